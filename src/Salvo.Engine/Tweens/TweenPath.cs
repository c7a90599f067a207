using System.Numerics;

namespace Salvo.Engine;

public enum PathType
{
    /// <summary>Straight lines between the points.</summary>
    Linear,
    /// <summary>A smooth Catmull-Rom curve through the points.</summary>
    CatmullRom,
}

/// <summary>
/// A path through points, flattened into a polyline: a Catmull-Rom curve is sampled at a fixed number
/// of points per segment (every control point is one of the samples). Positions along it are found
/// by distance, so a tween moves at constant speed along the polyline.
/// </summary>
public sealed class TweenPath
{
    public const int DefaultSamplesPerSegment = 10;

    private readonly Vector3[] samples;
    private readonly float[] distances;

    public TweenPath(IReadOnlyList<Vector3> points, PathType type = PathType.CatmullRom, int samplesPerSegment = DefaultSamplesPerSegment)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("a path needs at least one point", nameof(points));
        if (samplesPerSegment < 1) throw new ArgumentOutOfRangeException(nameof(samplesPerSegment));

        // Repeated points would make zero-length segments with no direction.
        var pts = new List<Vector3>(points.Count);
        foreach (var p in points)
            if (pts.Count == 0 || Vector3.DistanceSquared(pts[^1], p) > 1e-12f) pts.Add(p);

        ControlPoints = pts.ToArray();
        Type = type;
        samples = type == PathType.Linear || pts.Count < 2 ? ControlPoints.ToArray() : SampleCatmullRom(pts, samplesPerSegment);
        distances = new float[samples.Length];
        for (int i = 1; i < samples.Length; i++) distances[i] = distances[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
    }

    public PathType Type { get; }

    /// <summary>The points the path goes through (repeats removed).</summary>
    public IReadOnlyList<Vector3> ControlPoints { get; }

    /// <summary>The polyline actually followed.</summary>
    public IReadOnlyList<Vector3> Samples => samples;

    /// <summary>Length of the polyline.</summary>
    public float Length => distances[^1];

    /// <summary>The point at a fraction (0..1) of the path's length; both ends exact.</summary>
    public Vector3 PointAt(float fraction)
    {
        if (fraction <= 0f || samples.Length == 1) return samples[0];
        if (fraction >= 1f) return samples[^1];
        var d = fraction * Length;
        int lo = 0, hi = distances.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (distances[mid] <= d) lo = mid; else hi = mid;
        }
        var seg = distances[hi] - distances[lo];
        return seg <= 0f ? samples[lo] : Vector3.Lerp(samples[lo], samples[hi], (d - distances[lo]) / seg);
    }

    /// <summary>Direction of travel at a fraction, looking <paramref name="lookAhead"/> of the length ahead.</summary>
    public Vector3 DirectionAt(float fraction, float lookAhead = 0.01f)
    {
        if (lookAhead <= 0f) lookAhead = 0.01f;
        var a = fraction + lookAhead <= 1f ? PointAt(fraction) : PointAt(1f - lookAhead);
        var b = fraction + lookAhead <= 1f ? PointAt(fraction + lookAhead) : PointAt(1f);
        return b - a;
    }

    /// <summary>Uniform Catmull-Rom point between p1 (t = 0) and p2 (t = 1).</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private static Vector3[] SampleCatmullRom(List<Vector3> p, int perSegment)
    {
        var n = p.Count;
        var result = new Vector3[(n - 1) * perSegment + 1];
        var k = 0;
        for (int i = 0; i < n - 1; i++)
        {
            // The ends get mirrored neighbours so the curve leaves and arrives along its end segments.
            var p0 = i > 0 ? p[i - 1] : 2f * p[0] - p[1];
            var p3 = i + 2 < n ? p[i + 2] : 2f * p[n - 1] - p[n - 2];
            result[k++] = p[i];
            for (int s = 1; s < perSegment; s++) result[k++] = CatmullRom(p0, p[i], p[i + 1], p3, s / (float)perSegment);
        }
        result[k] = p[n - 1];
        return result;
    }
}

/// <summary>Moves a transform along a path that starts where the transform is when the tween starts.</summary>
public sealed class PathTweener : Tween
{
    private readonly Transform transform;
    private readonly Vector3[] waypoints;
    private readonly PathType type;
    private readonly bool local;
    private readonly int samplesPerSegment;
    private bool orient;
    private float lookAhead = 0.01f;
    private Vector3 up = Vector3.UnitY;
    private TweenPath? path;

    internal PathTweener(Transform transform, Vector3[] waypoints, PathType type, bool local, int samplesPerSegment)
    {
        this.transform = transform;
        this.waypoints = waypoints;
        this.type = type;
        this.local = local;
        this.samplesPerSegment = samplesPerSegment;
        accessTarget = transform;
    }

    /// <summary>The path followed; built when the tween starts.</summary>
    public TweenPath? Path => path;

    /// <summary>Turns the transform to face along the path while it moves.</summary>
    public PathTweener SetOrientToPath(bool orientToPath = true, float lookAheadFraction = 0.01f, Vector3? upAxis = null)
    {
        orient = orientToPath;
        lookAhead = lookAheadFraction > 0f ? MathF.Min(lookAheadFraction, 0.5f) : 0.01f;
        up = upAxis ?? Vector3.UnitY;
        return this;
    }

    internal override void Startup()
    {
        var start = local ? transform.LocalPosition : transform.Position;
        var pts = new Vector3[waypoints.Length + 1];
        pts[0] = start;
        for (int i = 0; i < waypoints.Length; i++) pts[i + 1] = relative ? start + waypoints[i] : waypoints[i];
        path = new TweenPath(pts, type, samplesPerSegment);
    }

    internal override void Render(int loopIndex, double pos, bool silent)
    {
        if (path == null) return;
        if (!IsAlive(transform)) { KillInternal(); return; }
        var x = Direction(loopIndex, pos);
        var f = x >= 1 ? 1f : x <= 0 ? 0f : EaseValue(x);
        var p = path.PointAt(f);
        if (local) transform.LocalPosition = p; else transform.Position = p;
        if (!orient) return;
        var dir = path.DirectionAt(f, lookAhead);
        // Running a yoyo back, the object faces the way it goes.
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) dir = -dir;
        if (dir.LengthSquared() < 1e-12f) return;
        var q = Mathf.LookRotation(dir, up);
        if (local) transform.LocalRotation = q; else transform.Rotation = q;
    }
}
