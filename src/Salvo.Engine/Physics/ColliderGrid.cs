using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// A uniform grid of the live colliders, by their world boxes, so a fast body's sweep looks only at
/// what lies near its path instead of at every collider. Colliders stay filed from step to step and
/// move cell only when their box leaves its cells; a collider too large for a few cells (the ground,
/// long walls) is kept on one list every query sees. Cells, once made, are kept: the steady state
/// allocates nothing.
/// </summary>
internal sealed class ColliderGrid
{
    /// <summary>A collider over more cells than this is not filed in cells but on the large list.</summary>
    public const int MaxCellsPerCollider = 64;
    private const int CoordMask = 0x1FFFFF, CoordLimit = 1 << 20;
    // Cells are recycled between flights: made roomy, a reused cell seldom has to grow (and allocate).
    private const int CellCapacity = 16;

    private readonly Dictionary<long, List<Collider>> cells = new();
    private readonly List<Collider> large = new();
    // Emptied cells leave the map and wait here, so flights through new ground allocate nothing.
    private readonly Stack<List<Collider>> spare = new();
    private float inverseCell;
    private int stamp;

    public ColliderGrid(float cellSize) => CellSize = cellSize;

    public float CellSize
    {
        get => 1f / inverseCell;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "the cell size must be positive");
            inverseCell = 1f / value;
        }
    }

    /// <summary>Empties the grid (after a change of cell size).</summary>
    public void Clear(List<Collider> all)
    {
        foreach (var list in cells.Values)
        {
            list.Clear();
            spare.Push(list);
        }
        cells.Clear();
        large.Clear();
        for (int i = 0; i < all.Count; i++) all[i].GridState = Collider.NotFiled;
    }

    /// <summary>Files <paramref name="c"/> by its current box, moving it when its cells changed.</summary>
    public void Update(Collider c)
    {
        Range(c.AabbMin, c.AabbMax, out var lo, out var hi);
        long count = (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);
        if (count > MaxCellsPerCollider)
        {
            if (c.GridState == Collider.FiledLarge) return;
            Remove(c);
            large.Add(c);
            c.GridState = Collider.FiledLarge;
            return;
        }
        if (c.GridState == Collider.FiledInCells && lo == c.GridLo && hi == c.GridHi) return;
        Remove(c);
        c.GridLo = lo;
        c.GridHi = hi;
        c.GridState = Collider.FiledInCells;
        for (int x = lo.X; x <= hi.X; x++)
            for (int y = lo.Y; y <= hi.Y; y++)
                for (int z = lo.Z; z <= hi.Z; z++)
                {
                    var key = Key(x, y, z);
                    if (!cells.TryGetValue(key, out var list))
                        cells.Add(key, list = spare.Count > 0 ? spare.Pop() : new List<Collider>(CellCapacity));
                    list.Add(c);
                }
    }

    public void Remove(Collider c)
    {
        if (c.GridState == Collider.FiledLarge) SwapRemove(large, c);
        else if (c.GridState == Collider.FiledInCells)
        {
            var lo = c.GridLo; var hi = c.GridHi;
            for (int x = lo.X; x <= hi.X; x++)
                for (int y = lo.Y; y <= hi.Y; y++)
                    for (int z = lo.Z; z <= hi.Z; z++)
                    {
                        var key = Key(x, y, z);
                        if (!cells.TryGetValue(key, out var list)) continue;
                        SwapRemove(list, c);
                        if (list.Count > 0) continue;
                        cells.Remove(key);
                        spare.Push(list);
                    }
        }
        c.GridState = Collider.NotFiled;
    }

    /// <summary>
    /// Every filed collider whose cells meet the box from <paramref name="min"/> to <paramref name="max"/>,
    /// each once, into <paramref name="results"/> (cleared first). A superset: callers still test the boxes.
    /// </summary>
    public void Query(Vector3 min, Vector3 max, ColliderBuffer results)
    {
        results.Clear();
        int s = ++stamp;
        for (int i = 0; i < large.Count; i++)
        {
            large[i].GridStamp = s;
            results.Add(large[i]);
        }
        Range(min, max, out var lo, out var hi);
        long count = (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);
        if (count > cells.Count)
        {
            // A query wider than the filed cells: walk the cells instead of the range.
            foreach (var (key, list) in cells)
            {
                if (!KeyIn(key, lo, hi)) continue;
                Collect(list, s, results);
            }
            return;
        }
        for (int x = lo.X; x <= hi.X; x++)
            for (int y = lo.Y; y <= hi.Y; y++)
                for (int z = lo.Z; z <= hi.Z; z++)
                    if (cells.TryGetValue(Key(x, y, z), out var list)) Collect(list, s, results);
    }

    private static void Collect(List<Collider> list, int s, ColliderBuffer results)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.GridStamp == s) continue;
            c.GridStamp = s;
            results.Add(c);
        }
    }

    private void Range(Vector3 min, Vector3 max, out Int3 lo, out Int3 hi)
    {
        lo = new Int3(Cell(min.X), Cell(min.Y), Cell(min.Z));
        hi = new Int3(Cell(max.X), Cell(max.Y), Cell(max.Z));
    }

    // Far-away or broken coordinates are held at the edge of the grid; the boxes are still tested.
    private int Cell(float v)
    {
        var f = MathF.Floor(v * inverseCell);
        if (!(f > -CoordLimit)) return -CoordLimit;
        if (!(f < CoordLimit - 1)) return CoordLimit - 1;
        return (int)f;
    }

    private static long Key(int x, int y, int z) =>
        (long)(x & CoordMask) | ((long)(y & CoordMask) << 21) | ((long)(z & CoordMask) << 42);

    private static bool KeyIn(long key, Int3 lo, Int3 hi)
    {
        int x = Unpack(key), y = Unpack(key >> 21), z = Unpack(key >> 42);
        return x >= lo.X && x <= hi.X && y >= lo.Y && y <= hi.Y && z >= lo.Z && z <= hi.Z;
    }

    private static int Unpack(long bits)
    {
        int v = (int)(bits & CoordMask);
        return v >= CoordLimit ? v - (1 << 21) : v;
    }

    private static void SwapRemove(List<Collider> list, Collider c)
    {
        int at = list.IndexOf(c);
        if (at < 0) return;
        int last = list.Count - 1;
        list[at] = list[last];
        list.RemoveAt(last);
    }
}

internal readonly record struct Int3(int X, int Y, int Z);

/// <summary>
/// A growable list of colliders for the queries of a step. Its items sit in structs, so filling it
/// skips the type check every store into an array of a non-sealed class pays.
/// </summary>
internal sealed class ColliderBuffer
{
    private struct Slot { public Collider Item; }

    private Slot[] slots = new Slot[64];

    public int Count { get; private set; }

    public Collider this[int i] => slots[i].Item;

    public void Add(Collider c)
    {
        if (Count == slots.Length) Array.Resize(ref slots, slots.Length * 2);
        slots[Count++].Item = c;
    }

    /// <summary>Empties the buffer, dropping its references.</summary>
    public void Clear()
    {
        Array.Clear(slots, 0, Count);
        Count = 0;
    }
}
