namespace Salvo.Game;

public static class AsyncExt
{
    /// <summary>
    /// Runs <paramref name="block"/> on each element in order, the next one only when the previous
    /// block has called its continuation (now or later); <paramref name="cb"/> runs once after the last.
    /// A block that never continues stops the loop for good. A block that continues at once continues
    /// the loop inside its own call.
    /// </summary>
    public static void ForEachAsync<T>(IEnumerable<T> list, Action<T, Action> block, Action cb)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(block);
        ArgumentNullException.ThrowIfNull(cb);
        var it = list.GetEnumerator();
        void Next()
        {
            if (!it.MoveNext())
            {
                it.Dispose();
                cb();
                return;
            }
            block(it.Current, Next);
        }
        Next();
    }
}
