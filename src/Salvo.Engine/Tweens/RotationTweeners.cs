using System.Numerics;

namespace Salvo.Engine;

/// <summary>How an Euler-angle rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180°).</summary>
    Fast,
    /// <summary>Angle by angle from the start angles to the given ones, so 360 means a full turn.</summary>
    FastBeyond360,
    /// <summary>The given angles are a turn added about the world axes.</summary>
    WorldAxisAdd,
    /// <summary>The given angles are a turn added about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>A rotation given in Euler degrees (the value of the tweener).</summary>
internal sealed class EulerRotateTweener : Tweener<Vector3>
{
    private readonly Transform transform;
    private readonly bool local;
    private readonly RotateMode mode;
    private Quaternion q0, q1;

    public EulerRotateTweener(Transform transform, Vector3 endEuler, RotateMode mode, bool local) : base(endEuler)
    {
        this.transform = transform;
        this.local = local;
        this.mode = mode;
        accessTarget = transform;
    }

    private bool Adds => mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd;
    internal override bool UsesRelative => !Adds;

    private Quaternion Current => local ? transform.LocalRotation : transform.Rotation;

    internal override Vector3 ReadValue() => Mathf.ToEuler(Current);

    internal override void WriteValue(Vector3 euler) => Write(Mathf.Euler(euler));

    internal override void Prepare()
    {
        // Axis-adding turns start from the actual rotation; the others from the start angles.
        q0 = Adds ? Current : Mathf.Euler(startValue);
        q1 = Mathf.Euler(endValue);
    }

    internal override void Render(int loopIndex, double pos, bool silent)
    {
        if (!IsAlive(transform)) { KillInternal(); return; }
        var x = Direction(loopIndex, pos);
        var e = x >= 1 ? 1f : x <= 0 ? 0f : EaseValue(x);
        Quaternion q;
        switch (mode)
        {
            case RotateMode.Fast:
                q = x >= 1 ? q1 : x <= 0 ? q0 : Quaternion.Slerp(q0, q1, e);
                break;
            case RotateMode.FastBeyond360:
                q = Mathf.Euler(x >= 1 ? endValue : x <= 0 ? startValue : startValue + (endValue - startValue) * e);
                break;
            case RotateMode.WorldAxisAdd:
                q = Mathf.Euler(endValue * e) * q0;
                break;
            default:
                q = q0 * Mathf.Euler(endValue * e);
                break;
        }
        Write(q);
    }

    internal override void OnLoopStart(int loopIndex)
    {
        if (loopType != LoopType.Incremental) return;
        if (Adds) { q0 = Mathf.Euler(endValue) * q0; return; }
        base.OnLoopStart(loopIndex);
    }

    private void Write(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        if (local) transform.LocalRotation = q; else transform.Rotation = q;
    }
}

/// <summary>Turns a transform to face a world point (read at start: the turn ends facing where the point was).</summary>
public sealed class LookAtTweener : Tween
{
    private readonly Transform transform;
    private Vector3 point;
    private readonly Vector3 up;
    private Quaternion q0, q1;

    internal LookAtTweener(Transform transform, Vector3 point, Vector3 up)
    {
        this.transform = transform;
        this.point = point;
        this.up = up;
        accessTarget = transform;
    }

    public Vector3 Point => point;

    /// <summary>
    /// Turns towards a new point from the current rotation, starting the turn over (without the delay).
    /// With auto-kill off, one tween can follow a moving aim point every frame.
    /// </summary>
    public LookAtTweener ChangeTarget(Vector3 worldPoint)
    {
        if (!isActive || parent != null) return this;
        point = worldPoint;
        startupDone = true;
        Startup();
        Reset(includeDelay: false, play: true);
        return this;
    }

    internal override void Startup()
    {
        q0 = transform.Rotation;
        var dir = point - transform.Position;
        q1 = dir.LengthSquared() < 1e-12f ? q0 : Mathf.LookRotation(dir, up);
    }

    internal override void Render(int loopIndex, double pos, bool silent)
    {
        if (!IsAlive(transform)) { KillInternal(); return; }
        var x = Direction(loopIndex, pos);
        transform.Rotation = x >= 1 ? q1 : x <= 0 ? q0 : Quaternion.Slerp(q0, q1, EaseValue(x));
    }
}
