/*
 * Checks easing curves in two ways: by calling Easing.Evaluate at chosen times, and by running
 * tweens and sequences on a TweenRig, whose clock moves only when a test steps it. The running
 * tests look halfway through a one-second tween, where each curve gives a distinct, easily
 * computed value.
 */
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class TweenEaseTests
{
    /// <summary>
    /// The expected values follow from the formulas: InOutQuad at 0.25 is 2 * 0.25² = 0.125, and
    /// InBounce at 0.5 is one minus OutBounce at 0.5, 1 - 0.765625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    public void CurvesHitKnownValues(Ease ease, float t, float expected) =>
        Approx.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);

    /// <summary>
    /// Read from the enum at run time, so a newly added Ease member must also satisfy the end-point
    /// test below.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtZeroEndsAtOneAndIsContinuousNearTheEnds(Ease ease)
    {
        // The ends must be exact; the points just inside them catch a curve that special-cases 0
        // or 1 and jumps beside it.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Approx.Equal(0f, Easing.Evaluate(ease, 1e-6f), 0.01f);
        Approx.Equal(1f, Easing.Evaluate(ease, 1f - 1e-6f), 0.01f);
    }

    [Fact]
    public void BackOvershootCanBeSet()
    {
        // With no overshoot OutBack is a plain cubic out.
        Approx.Equal(0.875f, Easing.Evaluate(Ease.OutBack, 0.5f, 0f), 1e-5f);
    }

    [Fact]
    public void TweenersDefaultToOutQuadAndSequencesRunLinear()
    {
        var rig = new TweenRig();
        float a = 0, b = 0;
        // No ease is set here, so 0.75 at half time can only come from the default, 1 - 0.5².
        rig.Tweens.To(() => a, v => a = v, 1f, 1f);
        var s = rig.Tweens.Sequence();
        s.Append(rig.Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear)).SetEase(Ease.Linear);
        rig.Run(0.5);
        Approx.Equal(0.75f, a);
        Approx.Equal(0.5f, b);
    }

    [Fact]
    public void AnEasedSequenceEasesItsWholeTimeline()
    {
        var rig = new TweenRig();
        float x = 0;
        var s = rig.Tweens.Sequence();
        s.Append(rig.Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear)).SetEase(Ease.InQuad);
        // The sequence maps 0.5 to 0.25 of its timeline, and the linear child then reads 0.25.
        rig.Run(0.5);
        Approx.Equal(0.25f, x);
    }

    [Fact]
    public void ACustomCurveIsUsed()
    {
        var rig = new TweenRig();
        float x = 0;
        // Half time gives 0.125 of the way to 10.
        rig.Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(t => t * t * t);
        rig.Run(0.5);
        Approx.Equal(1.25f, x);
        rig.Run(0.5);
        Assert.Equal(10f, x);
    }
}
