/*
 * Turns a tween's linear progress into eased progress with pure, stateless functions. Evaluate
 * settles the two ends itself and picks a formula by enum member for the values between; the
 * Elastic and Bounce families go through one Out helper each, and their In and InOut forms are
 * mirrored from it. Back and Elastic results can leave 0..1 on the way, so callers that need a
 * bounded value must clamp, as Sequence.Render does.
 */
namespace Salvo.Engine;

/// <summary>How a tween's progress maps onto its value.</summary>
public enum Ease
{
    /// <summary>
    /// A new member needs its own case in Easing.Evaluate, which throws for values it has no case
    /// for.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>The easing curves. Every curve gives 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    /// <summary>
    /// With this value InBack dips to about -0.1 (near t = 0.42) before it rises.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>
    /// Eases <paramref name="t"/> (0..1). <paramref name="overshootOrAmplitude"/> is the overshoot of the
    /// Back curves or the amplitude of the Elastic ones (NaN: the usual default); <paramref name="period"/>
    /// is the Elastic period (0: the usual default).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = float.NaN, float period = 0f)
    {
        // The ends are returned exactly because some formulas miss them: InExpo would give 2^-10,
        // about 0.001, at 0. They also come before the switch, so an undefined ease throws only
        // for progress strictly between 0 and 1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            // The factor 4 makes the halves meet: 4 * 0.5^3 = 0.5. Quart and Quint need 8 and 16
            // for the same reason.
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.InBack:
            {
                // NaN marks the default so that 0 stays usable; an overshoot of 0 leaves a plain
                // cubic.
                var s = float.IsNaN(overshootOrAmplitude) ? DefaultOvershoot : overshootOrAmplitude;
                return (s + 1f) * t * t * t - s * t * t;
            }
            case Ease.OutBack:
            {
                var s = float.IsNaN(overshootOrAmplitude) ? DefaultOvershoot : overshootOrAmplitude;
                var u = t - 1f;
                return 1f + (s + 1f) * u * u * u + s * u * u;
            }
            case Ease.InOutBack:
            {
                // Each half is scaled by 1/2, which would shrink the dip too; the larger overshoot
                // brings it back to about 0.1.
                var s = (float.IsNaN(overshootOrAmplitude) ? DefaultOvershoot : overshootOrAmplitude) * 1.525f;
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((s + 1f) * 2f * t - s) / 2f
                    : (Pow(2f * t - 2f, 2) * ((s + 1f) * (t * 2f - 2f) + s) + 2f) / 2f;
            }
            case Ease.InElastic: return 1f - OutElastic(1f - t, overshootOrAmplitude, period > 0 ? period : 0.3f);
            case Ease.OutElastic: return OutElastic(t, overshootOrAmplitude, period > 0 ? period : 0.3f);
            case Ease.InOutElastic:
            {
                var p = period > 0 ? period : 0.45f;
                return t < 0.5f
                    ? (1f - OutElastic(1f - 2f * t, overshootOrAmplitude, p)) / 2f
                    : (1f + OutElastic(2f * t - 1f, overshootOrAmplitude, p)) / 2f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, null);
        }
    }

    /// <summary>
    /// Multiplies n - 1 times, so n must be at least 1; a negative v is fine, and InOutBack passes
    /// one.
    /// </summary>
    private static float Pow(float v, int n)
    {
        var r = v;
        for (int i = 1; i < n; i++) r *= v;
        return r;
    }

    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // Below 1, Asin(1 / a) would be NaN, so smaller amplitudes count as 1.
        var a = float.IsNaN(amplitude) || amplitude < 1f ? 1f : amplitude;
        // The phase shift makes the sine term -1 / a at t = 0, so the curve starts at 0. With a =
        // 1 and period 0.3 it peaks near 1.35 at t = 0.15.
        var s = a == 1f ? period / 4f : period / (2f * MathF.PI) * MathF.Asin(1f / a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period) + 1f;
    }

    private static float OutBounce(float t)
    {
        // Since n = d * d, the first arc reaches 1 at t = 1 / d. Later arcs are centred on their
        // spans and lifted to touch 1 at both ends: the second gives 0.25 + 0.75.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
