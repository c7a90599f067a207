using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// A uniform grid of the live colliders, by their world boxes, so a fast body's sweep looks only at
/// what lies near its path instead of at every collider. Colliders stay filed from step to step and
/// move cell only when their box leaves its cells; a collider too large for a few cells (the ground,
/// long walls) is kept on one list every query sees. Cells hold slot numbers, and a query tests the
/// boxes kept in <see cref="ColliderSlots"/>: the colliders a query passes over are never read, so a
/// crowded field costs a walk over small arrays rather than a read of every object near the path.
/// Cells, once made, are kept: the steady state allocates nothing.
/// </summary>
internal sealed class ColliderGrid
{
    /// <summary>A collider over more cells than this is not filed in cells but on the large list.</summary>
    public const int MaxCellsPerCollider = 64;
    private const int CoordMask = 0x1FFFFF, CoordLimit = 1 << 20;
    // Cells are recycled between flights: made roomy, a reused cell seldom has to grow (and allocate).
    private const int CellCapacity = 16;

    private readonly ColliderSlots slots;
    private readonly Dictionary<long, List<int>> cells = new();
    private readonly List<int> large = new();
    // Emptied cells leave the map and wait here, so flights through new ground allocate nothing.
    private readonly Stack<List<int>> spare = new();
    private float inverseCell;
    private int stamp;

    public ColliderGrid(ColliderSlots slots, float cellSize)
    {
        this.slots = slots;
        CellSize = cellSize;
    }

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
    public void Clear()
    {
        foreach (var list in cells.Values)
        {
            list.Clear();
            spare.Push(list);
        }
        cells.Clear();
        large.Clear();
        slots.ForgetFiling();
    }

    /// <summary>Files <paramref name="c"/> by the box its slot holds, moving it when its cells changed.</summary>
    public void Update(Collider c)
    {
        ref var box = ref slots.Boxes[c.Slot];
        Range(box.Min, box.Max, out var lo, out var hi);
        long count = (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);
        if (count > MaxCellsPerCollider)
        {
            if (c.GridState == Collider.FiledLarge) return;
            Remove(c);
            large.Add(c.Slot);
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
                        cells.Add(key, list = spare.Count > 0 ? spare.Pop() : new List<int>(CellCapacity));
                    list.Add(c.Slot);
                }
    }

    public void Remove(Collider c)
    {
        if (c.GridState == Collider.FiledLarge) SwapRemove(large, c.Slot);
        else if (c.GridState == Collider.FiledInCells)
        {
            var lo = c.GridLo; var hi = c.GridHi;
            for (int x = lo.X; x <= hi.X; x++)
                for (int y = lo.Y; y <= hi.Y; y++)
                    for (int z = lo.Z; z <= hi.Z; z++)
                    {
                        var key = Key(x, y, z);
                        if (!cells.TryGetValue(key, out var list)) continue;
                        SwapRemove(list, c.Slot);
                        if (list.Count > 0) continue;
                        cells.Remove(key);
                        spare.Push(list);
                    }
        }
        c.GridState = Collider.NotFiled;
    }

    /// <summary>
    /// Every filed collider whose box meets the box from <paramref name="min"/> to <paramref name="max"/>
    /// (edges included), each once, into <paramref name="results"/> (cleared first); the test a sweep makes.
    /// </summary>
    public void Query(Vector3 min, Vector3 max, SlotBuffer results) => Query(min, max, min, max, 0f, results);

    /// <summary>
    /// Every filed collider whose box comes within <paramref name="offset"/> of the box from
    /// <paramref name="min"/> to <paramref name="max"/>, tested as the pair search tests two boxes.
    /// </summary>
    public void QueryNear(Vector3 min, Vector3 max, float offset, SlotBuffer results)
    {
        var pad = new Vector3(offset);
        Query(min - pad, max + pad, min, max + pad, offset, results);
    }

    // The cells from cellMin to cellMax are walked; a box b is taken unless hi < b.Min or b.Max + offset < lo
    // on some axis, which is, to the last bit, the test the callers made on the colliders themselves.
    private void Query(Vector3 cellMin, Vector3 cellMax, Vector3 lo, Vector3 hi, float offset, SlotBuffer results)
    {
        results.Clear();
        int s = ++stamp;
        var boxes = slots.Boxes;
        for (int i = 0; i < large.Count; i++) Take(boxes, large[i], s, lo, hi, offset, results);
        Range(cellMin, cellMax, out var clo, out var chi);
        long count = (long)(chi.X - clo.X + 1) * (chi.Y - clo.Y + 1) * (chi.Z - clo.Z + 1);
        if (count > cells.Count)
        {
            // A query wider than the filed cells: walk the cells instead of the range.
            foreach (var (key, list) in cells)
            {
                if (!KeyIn(key, clo, chi)) continue;
                for (int i = 0; i < list.Count; i++) Take(boxes, list[i], s, lo, hi, offset, results);
            }
            return;
        }
        for (int x = clo.X; x <= chi.X; x++)
            for (int y = clo.Y; y <= chi.Y; y++)
                for (int z = clo.Z; z <= chi.Z; z++)
                    if (cells.TryGetValue(Key(x, y, z), out var list))
                        for (int i = 0; i < list.Count; i++) Take(boxes, list[i], s, lo, hi, offset, results);
    }

    private static void Take(ColliderSlots.Box[] boxes, int slot, int s, Vector3 lo, Vector3 hi, float offset, SlotBuffer results)
    {
        ref var b = ref boxes[slot];
        if (b.Stamp == s) return;
        b.Stamp = s;
        if (!ColliderSlots.Meets(ref b, lo, hi, offset)) return;
        results.Add(slot);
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

    private static void SwapRemove(List<int> list, int slot)
    {
        int at = list.IndexOf(slot);
        if (at < 0) return;
        int last = list.Count - 1;
        list[at] = list[last];
        list.RemoveAt(last);
    }
}

/// <summary>
/// A slot for every registered collider, holding a copy of its world box next to the slot's query
/// stamp in one small array. The grid and the x ranking read these instead of the colliders, which lie
/// all over the heap: on a full field that reading was most of a step, and grew faster than the field.
/// </summary>
internal sealed class ColliderSlots
{
    public struct Box
    {
        public Vector3 Min;
        public int Stamp;
        public Vector3 Max;
    }

    /// <summary>What a physics step needs to know of a collider to pick its partners, without reading it.</summary>
    public struct Info
    {
        public int Rank;      // among this step's live colliders along x
        public int Order;     // place in the ranked list when the step began
        public int Body;      // the body's key, 0 for none
        public int Layer;
        public byte Flags;
    }

    public const byte Live = 1, Trigger = 2, Seeks = 4, Dynamic = 8;

    /// <summary>Whether box b comes within <paramref name="offset"/> of lo..hi: apart when hi &lt; b.Min or b.Max + offset &lt; lo on some axis.</summary>
    public static bool Meets(ref Box b, Vector3 lo, Vector3 hi, float offset) =>
        !(hi.X < b.Min.X || b.Max.X + offset < lo.X
          || hi.Y < b.Min.Y || b.Max.Y + offset < lo.Y
          || hi.Z < b.Min.Z || b.Max.Z + offset < lo.Z);

    private struct Owner { public Collider? Item; }

    public Box[] Boxes = new Box[64];
    public Info[] Infos = new Info[64];
    private Owner[] owners = new Owner[64];
    private int[] free = new int[16];
    private int freeCount, used;

    public Collider this[int slot] => owners[slot].Item!;

    /// <summary>Slots from 0 to this have been handed out; free ones hold no collider.</summary>
    public int Used => used;

    public Collider? At(int slot) => owners[slot].Item;

    public int Take(Collider c)
    {
        int slot;
        if (freeCount > 0) slot = free[--freeCount];
        else
        {
            if (used == Boxes.Length)
            {
                Array.Resize(ref Boxes, used * 2);
                Array.Resize(ref Infos, used * 2);
                Array.Resize(ref owners, used * 2);
            }
            slot = used++;
        }
        owners[slot].Item = c;
        Boxes[slot] = default;
        Infos[slot] = default;
        return slot;
    }

    public void Release(int slot)
    {
        owners[slot].Item = null;
        if (freeCount == free.Length) Array.Resize(ref free, free.Length * 2);
        free[freeCount++] = slot;
    }

    /// <summary>Copies the collider's current box into its slot.</summary>
    public void Write(Collider c)
    {
        ref var b = ref Boxes[c.Slot];
        b.Min = c.AabbMin;
        b.Max = c.AabbMax;
    }

    /// <summary>Marks every collider with a slot as filed nowhere.</summary>
    public void ForgetFiling()
    {
        for (int i = 0; i < used; i++)
            if (owners[i].Item is { } c) c.GridState = Collider.NotFiled;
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

/// <summary>
/// The registered colliders, ranked along x by the left edge of their boxes. An entry is the edge and
/// the collider's slot, eight bytes: ranking moves those and never reads the colliders themselves.
/// </summary>
internal sealed class RankedColliders
{
    private struct Entry
    {
        public float Key;
        public int Slot;
    }

    private readonly ColliderSlots slots;
    private Entry[] entries = new Entry[64];

    public RankedColliders(ColliderSlots slots) => this.slots = slots;

    public int Count { get; private set; }

    public Collider this[int i] => slots[entries[i].Slot];

    public int SlotAt(int i) => entries[i].Slot;

    public void Add(Collider c)
    {
        if (Count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        entries[Count++] = new Entry { Slot = c.Slot };
    }

    /// <summary>Drops the colliders no longer registered, keeping the order of the rest; <paramref name="dropped"/> hears each.</summary>
    public void RemoveUnregistered(Action<Collider> dropped)
    {
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var e = entries[r];
            var c = slots.At(e.Slot);
            if (c is { Registered: true }) entries[w++] = e;
            else if (c != null) dropped(c);
        }
        Count = w;
    }

    /// <summary>
    /// Insertion sort by the boxes' left edges as <see cref="ColliderSlots"/> holds them: stable, and
    /// quick on a list that stays nearly sorted from step to step.
    /// </summary>
    public void SortByMinX()
    {
        var boxes = slots.Boxes;
        var list = entries;
        int n = Count;
        for (int i = 0; i < n; i++) list[i].Key = boxes[list[i].Slot].Min.X;
        for (int i = 1; i < n; i++)
        {
            var e = list[i];
            int j = i - 1;
            if (!(list[j].Key > e.Key)) continue;
            do { list[j + 1] = list[j]; j--; } while (j >= 0 && list[j].Key > e.Key);
            list[j + 1] = e;
        }
    }
}

/// <summary>A growable list of slot numbers for the queries of a step.</summary>
internal sealed class SlotBuffer
{
    private int[] items = new int[64];

    public int Count { get; private set; }

    public int this[int i] => items[i];

    public void Add(int slot)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = slot;
    }

    public void Clear() => Count = 0;
}
