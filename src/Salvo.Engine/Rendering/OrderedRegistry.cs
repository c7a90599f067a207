using System.Collections;

namespace Salvo.Engine;

/// <summary>
/// Things in the order they were added, with removal in constant time: a removed entry leaves a hole
/// that is closed up when the list is next read, or when holes pile up. Pooled objects switch on and
/// off by the hundred each second, and a plain list shifted its whole tail at every removal.
/// </summary>
internal sealed class OrderedRegistry<T> : IReadOnlyList<T> where T : class
{
    private readonly List<T?> items = new();
    private readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);
    private int holes;

    public void Add(T item)
    {
        if (index.ContainsKey(item)) return;
        index.Add(item, items.Count);
        items.Add(item);
        if (holes > 64 && holes > items.Count / 2) Compact();
    }

    public void Remove(T item)
    {
        if (!index.Remove(item, out var at)) return;
        items[at] = null;
        holes++;
    }

    public int Count { get { Compact(); return items.Count; } }

    public T this[int i] { get { Compact(); return items[i]!; } }

    public Enumerator GetEnumerator()
    {
        Compact();
        return new Enumerator(items);
    }

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var x = items[r];
            if (x == null) continue;
            if (w != r) index[x] = w;
            items[w++] = x;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }

    public struct Enumerator : IEnumerator<T>
    {
        private readonly List<T?> items;
        private int i;

        internal Enumerator(List<T?> items) { this.items = items; i = -1; }

        public T Current => items[i]!;
        object IEnumerator.Current => Current;
        public bool MoveNext() => ++i < items.Count;
        public void Reset() => i = -1;
        public void Dispose() { }
    }
}
