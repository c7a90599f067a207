using System.Numerics;

namespace Salvo.Engine;

public enum IdleMotion { Bob, Pulse, Spin, Sway }

/// <summary>
/// A looping idle animation of a transform (by default its own): bobbing, pulsing, spinning or
/// swaying around the pose it had when the animation was switched on. Switching it off puts
/// the pose back, so grow and shrink tweens can run while it is off.
/// </summary>
public sealed class Animator : Behaviour
{
    private Vector3 basePosition, baseScale;
    private Quaternion baseRotation;
    private float phase;
    private bool playing;

    public Transform? Target { get; set; }
    public IdleMotion Motion { get; set; } = IdleMotion.Bob;
    /// <summary>World units for bobbing, a fraction of the scale for pulsing, degrees for swaying (spinning makes one turn a period).</summary>
    public float Amplitude { get; set; } = 0.1f;
    /// <summary>Seconds per cycle.</summary>
    public float Period { get; set; } = 1f;
    public bool UnscaledTime { get; set; }

    public bool IsPlaying => playing;

    private Transform T => Target ?? Transform;

    protected override void OnEnable()
    {
        var t = T;
        basePosition = t.LocalPosition;
        baseScale = t.LocalScale;
        baseRotation = t.LocalRotation;
        phase = 0f;
        playing = true;
    }

    protected override void OnDisable()
    {
        if (!playing) return;
        playing = false;
        var t = T;
        if (t.IsDestroyed) return;
        t.LocalPosition = basePosition;
        t.LocalScale = baseScale;
        t.LocalRotation = baseRotation;
    }

    protected override void Update()
    {
        var dt = UnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        if (Period <= 0f) return;
        phase = (phase + dt / Period) % 1f;
        var wave = MathF.Sin(phase * MathF.Tau);
        var t = T;
        switch (Motion)
        {
            case IdleMotion.Bob: t.LocalPosition = basePosition + new Vector3(0f, Amplitude * wave, 0f); break;
            case IdleMotion.Pulse: t.LocalScale = baseScale * (1f + Amplitude * wave); break;
            case IdleMotion.Spin: t.LocalRotation = baseRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, phase * MathF.Tau); break;
            case IdleMotion.Sway: t.LocalRotation = baseRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Amplitude * wave * Mathf.Deg2Rad); break;
        }
    }
}
