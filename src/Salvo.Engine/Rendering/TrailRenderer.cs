using System.Numerics;

namespace Salvo.Engine;

/// <summary>A point a trail passed through, with the scaled time it was recorded.</summary>
public readonly record struct TrailPoint(Vector3 Position, double Time);

/// <summary>
/// A ribbon behind a moving object (bullets). Each LateUpdate it records the object's
/// world position when it has moved at least <see cref="MinVertexDistance"/> since the last
/// point, and drops points older than <see cref="Time"/> seconds of scaled time. The ribbon
/// runs from the object (start width/colour) to the oldest point (end width/colour).
/// </summary>
public sealed class TrailRenderer : Behaviour, IRegistrySlot
{
    int IRegistrySlot.RegistrySlot { get; set; } = -1;
    private readonly TrailPoints points = new();
    private RenderScene? scene;
    private float time = 0.5f;
    private Vector3 lastRecorded;
    private bool hasLast;

    /// <summary>How long a point lives, in seconds.</summary>
    public float Time
    {
        get => time;
        set => time = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Colour at the old end; null fades <see cref="Color"/> to transparent.</summary>
    public Color? EndColor { get; set; }
    public float MinVertexDistance { get; set; } = 0.1f;
    /// <summary>False stops recording new points; the old ones still age out.</summary>
    public bool Emitting { get; set; } = true;
    public bool Visible { get; set; } = true;

    /// <summary>Recorded points, oldest first.</summary>
    public IReadOnlyList<TrailPoint> Points => points;

    /// <summary>Forgets every point (a pooled bullet fired again).</summary>
    public void Clear() { points.Clear(); hasLast = false; }

    /// <summary>0 at the object, 1 at a point <see cref="Time"/> seconds old.</summary>
    public float AgeFraction(TrailPoint p) => time <= 0 ? 1f : Mathf.Clamp01((float)((World.Time.TimeSinceStart - p.Time) / time));

    public float WidthAt(float ageFraction) => Mathf.Lerp(StartWidth, EndWidth, ageFraction);

    public Color ColorAt(float ageFraction) => Color.Lerp(Color, EndColor ?? Color.WithAlpha(0f), ageFraction);

    protected override void OnEnable()
    {
        scene = RenderScene.Of(World);
        scene.Add(this);
    }

    protected override void OnDisable()
    {
        scene?.Remove(this);
        scene = null;
    }

    protected override void LateUpdate() => Record(Transform.Position, World.Time.TimeSinceStart);

    internal void Record(Vector3 position, double now)
    {
        var cutoff = now - time;
        while (points.Count > 0 && points[0].Time < cutoff) points.DropOldest();

        if (!Emitting) return;
        // Distance counts from the last recorded point even once it aged out, so an object
        // standing still ends with an empty trail instead of re-recording where it stands.
        if (hasLast && Vector3.Distance(lastRecorded, position) < MinVertexDistance) return;
        points.Add(new TrailPoint(position, now));
        lastRecorded = position;
        hasLast = true;
    }
}

/// <summary>
/// A trail's points, oldest first, in a ring: points age out at the old end and come in at the new
/// end every frame, and neither moves the others.
/// </summary>
internal sealed class TrailPoints : IReadOnlyList<TrailPoint>
{
    private TrailPoint[] ring = new TrailPoint[16];
    private int start;

    public int Count { get; private set; }

    public TrailPoint this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            int at = start + index;
            return ring[at < ring.Length ? at : at - ring.Length];
        }
    }

    public void Add(TrailPoint p)
    {
        if (Count == ring.Length)
        {
            // Grows in order, so the oldest is at the front again.
            var bigger = new TrailPoint[ring.Length * 2];
            for (int i = 0; i < Count; i++) bigger[i] = this[i];
            ring = bigger;
            start = 0;
        }
        int at = start + Count;
        ring[at < ring.Length ? at : at - ring.Length] = p;
        Count++;
    }

    public void DropOldest()
    {
        if (Count == 0) return;
        start = start + 1 == ring.Length ? 0 : start + 1;
        Count--;
    }

    public void Clear()
    {
        start = 0;
        Count = 0;
    }

    public IEnumerator<TrailPoint> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
