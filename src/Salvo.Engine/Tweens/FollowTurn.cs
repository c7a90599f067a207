using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// A turn towards a point that moves every frame, as an eased look-at turn started over from where
/// the object faces at every frame of 1/60 s — but the same whatever the frame length. A tween
/// restarted each frame depended on the frame rate: a frame as long as the turn finished it at
/// once, so on long fast-forward steps aim snapped where at 60 frames a second it lagged.
/// When no new point comes, the last turn finishes as that tween would have: eased, in its time.
/// </summary>
public sealed class FollowTurn
{
    /// <summary>The frame the turn is defined at: one frame of this length does one eased step of the turn.</summary>
    public const double ReferenceFrame = 1.0 / 60;

    private Vector3 point;
    private float seconds;
    private bool hasPoint, finishing;
    private Quaternion from, to;
    private double elapsed;

    public Ease Ease { get; set; } = Ease.OutQuad;

    /// <summary>True while a turn is under way (a point this frame, or the last one's turn not yet done).</summary>
    public bool IsTurning => hasPoint || finishing;

    /// <summary>This frame's point to face, reached over <paramref name="turnSeconds"/>.</summary>
    public void Follow(Vector3 worldPoint, float turnSeconds)
    {
        point = worldPoint;
        seconds = turnSeconds;
        hasPoint = true;
    }

    /// <summary>Drops the turn under way; the facing stays where it is.</summary>
    public void Stop() => hasPoint = finishing = false;

    /// <summary>Turns <paramref name="transform"/> for a frame of <paramref name="dt"/> seconds.</summary>
    public void Step(Transform transform, float dt)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (hasPoint)
        {
            hasPoint = false;
            var dir = point - transform.Position;
            from = transform.Rotation;
            to = dir.LengthSquared() < 1e-12f ? from : Mathf.LookRotation(dir, Vector3.UnitY);
            elapsed = dt;
            finishing = true;
            transform.Rotation = Quaternion.Slerp(from, to, Fraction(dt, seconds, Ease));
            return;
        }
        if (!finishing) return;
        elapsed += dt;
        if (elapsed >= seconds - Tween.Epsilon)
        {
            finishing = false;
            transform.Rotation = to;
            return;
        }
        transform.Rotation = Quaternion.Slerp(from, to, Easing.Evaluate(Ease, (float)(elapsed / seconds)));
    }

    /// <summary>
    /// The share of the remaining turn done in <paramref name="dt"/> seconds of a turn of
    /// <paramref name="seconds"/> restarted every frame: the eased step of one reference frame,
    /// compounded over the frames <paramref name="dt"/> holds (fractions of a frame included).
    /// </summary>
    public static float Fraction(float dt, float seconds, Ease ease = Ease.OutQuad)
    {
        if (!(dt > 0f)) return 0f;
        if (!(seconds > ReferenceFrame)) return 1f;
        double left = 1.0 - Easing.Evaluate(ease, (float)(ReferenceFrame / seconds));
        if (left <= 0) return 1f;
        return (float)(1.0 - Math.Pow(left, dt / ReferenceFrame));
    }
}
