using System.Collections;

namespace Salvo.Engine;

/// <summary>Something kept in one <see cref="OrderedRegistry{T}"/>: where it sits there, -1 while out of it.</summary>
internal interface IRegistrySlot
{
    int RegistrySlot { get; set; }
}

/// <summary>
/// Things in the order they were added, with removal in constant time: a removed entry leaves a hole
/// that is closed up when the list is next read, or when holes pile up. Pooled objects switch on and
/// off by the hundred each second, and a plain list shifted its whole tail at every removal. Each
/// thing keeps its own place (no lookup table to hash into at every switch).
/// </summary>
internal sealed class OrderedRegistry<T> : IReadOnlyList<T> where T : class, IRegistrySlot
{
    private readonly List<T?> items = new();
    private int holes;

    public void Add(T item)
    {
        if (item.RegistrySlot >= 0) return;
        item.RegistrySlot = items.Count;
        items.Add(item);
        if (holes > 64 && holes > items.Count / 2) Compact();
    }

    public void Remove(T item)
    {
        int at = item.RegistrySlot;
        if (at < 0 || at >= items.Count || !ReferenceEquals(items[at], item)) return;
        items[at] = null;
        item.RegistrySlot = -1;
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
            if (w != r) { x.RegistrySlot = w; items[w] = x; }
            w++;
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
