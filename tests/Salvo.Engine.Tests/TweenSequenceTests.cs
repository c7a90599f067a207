/*
 * Tests how a Sequence lays out tweens, gaps and callbacks on one timeline, and how it loops,
 * completes, dies and owns its children. Each test builds a sequence on a TweenRig, steps the
 * clock, then compares transforms or logged callback times with the timeline worked out by hand.
 * Append works from the current end, Insert from an absolute time, and Prepend shifts what is
 * already there, so the order of the building calls decides the result. Building has to finish
 * before the sequence first runs.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class TweenSequenceTests
{
    /// <summary>
    /// Gives the time of the frame in which a callback runs, not its place on the timeline: a start
    /// at 0 is logged as 0.0625, the first frame.
    /// </summary>
    private static double Now(TweenRig rig) => rig.World.Time.TimeSinceStart;

    [Fact]
    public void AppendInsertJoinAndCallbacksKeepTheirTimes()
    {
        var rig = new TweenRig();
        var a = rig.NewTransform("a");
        var b = rig.NewTransform("b");
        var log = new List<string>();
        var s = rig.Tweens.Sequence();
        // The moves start at 0 and A falls at 1. The inserted scale runs from 0.5 to 1.5 and so
        // extends the end, which puts the 0.5 s gap after 1.5 and B at 2.
        s.Append(a.DOMoveX(1, 1).SetEase(Ease.Linear).OnStart(() => log.Add($"a@{Now(rig)}")))
            .Join(b.DOMoveX(1, 0.5f).SetEase(Ease.Linear).OnStart(() => log.Add($"b@{Now(rig)}")))
            .AppendCallback(() => log.Add($"A@{Now(rig)}"))
            .Insert(0.5f, a.DOScale(2f, 1).SetEase(Ease.Linear).OnStart(() => log.Add($"scale@{Now(rig)}")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"B@{Now(rig)}"))
            .InsertCallback(0.25f, () => log.Add($"C@{Now(rig)}"))
            .OnComplete(() => log.Add($"done@{Now(rig)}"));
        Assert.Equal(2f, s.Duration);
        rig.Run(0.75);
        Assert.Equal(0.75f, a.Position.X);
        Assert.Equal(1f, b.Position.X);
        // The scale tween is 0.25 s into its second, a quarter of the way from 1 to 2.
        Approx.Equal(1.25f, a.LocalScale.X);
        rig.Run(1.5);
        Assert.Equal(new[] { "a@0.0625", "b@0.0625", "C@0.25", "scale@0.5", "A@1", "B@2", "done@2" }, log);
        Assert.Equal(new Vector3(2), a.LocalScale);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void CallbacksPassedInOneFrameFireInTimeOrder()
    {
        var rig = new TweenRig();
        var log = new List<string>();
        var s = rig.Tweens.Sequence()
            .InsertCallback(0.3f, () => log.Add("late"))
            .InsertCallback(0.1f, () => log.Add("early"))
            .PrependCallback(() => log.Add("first"))
            .AppendInterval(1);
        // One frame passes 0, 0.1 and 0.3 together, so the order has to come from the timeline and
        // not from the order of the calls.
        rig.Step(0.3125);
        Assert.Equal(new[] { "first", "early", "late" }, log);
    }

    [Fact]
    public void ANestedSequenceRunsOnItsParentsClock()
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        var at = new List<double>();
        // The child lasts 0.5 s and is placed at 0.5 in the parent, so its callback at 0.25 fires
        // at 0.75 and the parent's last callback at 1.
        var child = rig.Tweens.Sequence()
            .InsertCallback(0.25f, () => at.Add(Now(rig)))
            .Insert(0, t.DOMoveX(1, 0.5f).SetEase(Ease.Linear));
        rig.Tweens.Sequence().AppendInterval(0.5f).Append(child).AppendCallback(() => at.Add(Now(rig)));
        rig.Run(0.75);
        Assert.Equal(new[] { 0.75 }, at);
        Assert.Equal(0.5f, t.Position.X);
        rig.Run(0.5);
        Assert.Equal(new[] { 0.75, 1.0 }, at);
        Assert.Equal(1f, t.Position.X);
    }

    [Fact]
    public void PrependingPushesEverythingLater()
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        var at = new List<double>();
        // X starts at 0 to 0.5 with the callback at 0.5. Prepending Y moves them 0.25 later, and
        // the prepended gap moves everything by another 0.25: Y runs 0.25 to 0.5, X 0.5 to 1, and
        // the callback fires at 1.
        var s = rig.Tweens.Sequence()
            .Append(t.DOMoveX(1, 0.5f))
            .AppendCallback(() => at.Add(Now(rig)))
            .Prepend(t.DOMoveY(1, 0.25f))
            .PrependInterval(0.25f);
        Assert.Equal(1f, s.Duration);
        rig.Run(0.5);
        Assert.Equal(1f, t.Position.Y);
        Assert.Equal(0f, t.Position.X);
        rig.Run(0.5);
        Assert.Equal(new[] { 1.0 }, at);
        Assert.Equal(new Vector3(1, 1, 0), t.Position);
    }

    [Fact]
    public void MergeAnimationHasBothCannonsShrunkWhenTheMergeStepRuns()
    {
        var rig = new TweenRig();
        var cannon = rig.NewTransform("cannon");
        var partner = rig.NewTransform("partner");
        cannon.LocalScale = partner.LocalScale = new Vector3(10);
        partner.Position = new Vector3(12, 5, -90);
        Vector3? posAtMerge = null, scaleAtMerge = null, partnerScaleAtMerge = null;
        double mergeAt = -1;
        // The move ends at 0.2 and both shrinks run from 0.2 to 0.3, so the callback is appended
        // at 0.3. It must see the final values of tweens ending at that same moment, hence the
        // exact comparisons below.
        rig.Tweens.Sequence()
            .Append(cannon.DOMove(partner.Position, 0.2f))
            .Insert(0.2f, partner.DOScale(0f, 0.1f))
            .Insert(0.2f, cannon.DOScale(0f, 0.1f))
            .AppendCallback(() =>
            {
                mergeAt = Now(rig);
                posAtMerge = cannon.Position;
                scaleAtMerge = cannon.LocalScale;
                partnerScaleAtMerge = partner.LocalScale;
            });
        // Frames of 0.05 are not exact in binary, so the merge time is compared with a tolerance.
        rig.Run(0.5, 0.05);
        Approx.Equal(0.3f, (float)mergeAt, 1e-5f);
        Assert.Equal(new Vector3(12, 5, -90), posAtMerge);
        Assert.Equal(Vector3.Zero, scaleAtMerge);
        Assert.Equal(Vector3.Zero, partnerScaleAtMerge);
    }

    [Fact]
    public void ALaterTweenStartsFromWhereTheEarlierOneLeftOff()
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        // The relative tween must read its start value when its turn comes: 5 + 2 = 7. Reading it
        // while the sequence is built would take 0 as the start and end at 2.
        rig.Tweens.Sequence()
            .Append(t.DOMoveX(5, 1))
            .Append(t.DOMoveX(2, 1).SetRelative().SetEase(Ease.Linear));
        rig.Run(1.5);
        Assert.Equal(6f, t.Position.X);
        rig.Run(0.5);
        Assert.Equal(7f, t.Position.X);
    }

    [Fact]
    public void AYoyoSequencePlaysEverythingBackToTheStart()
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        var hits = new List<double>();
        var s = rig.Tweens.Sequence()
            .Append(t.DOMoveX(4, 1).SetEase(Ease.Linear))
            .InsertCallback(0.5f, () => hits.Add(Now(rig)))
            .Append(t.DOScale(2f, 1).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // The outward pass takes 2 s, so 2.5 s is timeline position 1.5 on the way back: the scale
        // is half undone and the move is still at its end. At 3.5 s the position is 0.5, where the
        // callback is passed again.
        rig.Run(2.5);
        Approx.Equal(1.5f, t.LocalScale.X);
        Assert.Equal(4f, t.Position.X);
        rig.Run(1);
        Approx.Equal(2f, t.Position.X);
        Assert.Equal(Vector3.One, t.LocalScale);
        rig.Run(0.5);
        Assert.Equal(0f, t.Position.X);
        Assert.False(s.IsActive);
        // Passed going out and coming back.
        Assert.Equal(new[] { 0.5, 3.5 }, hits);
    }

    [Fact]
    public void ARestartingSequenceRewindsItsTweensEachLoop()
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        var calls = 0;
        var starts = new List<float>();
        // The callback sits at the start of the timeline and records X there, so it shows whether
        // the move was rewound before the loop began again.
        rig.Tweens.Sequence()
            .AppendCallback(() => { calls++; starts.Add(t.Position.X); })
            .Append(t.DOMoveX(3, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3);
        rig.Run(0.75);
        Approx.Equal(1.5f, t.Position.X);
        rig.Run(1);
        Assert.Equal(3f, t.Position.X);
        Assert.Equal(3, calls);
        // One frame moves X by 0.375, so the limit allows for a first frame's movement but not for
        // a leftover 3 from the previous loop.
        Assert.All(starts, x => Assert.True(x < 0.5f, $"loop started at {x}"));
    }

    [Fact]
    public void TheCareerCannonTurnsForeverOnUnscaledTime()
    {
        var rig = new TweenRig();
        var cannon = rig.NewTransform();
        // With scaled time stopped, only SetUpdate(true) lets this sequence advance.
        rig.World.Time.TimeScale = 0;
        var s = rig.Tweens.Sequence()
            .Append(cannon.DORotate(new Vector3(0, 360, 0), 50, RotateMode.WorldAxisAdd).SetEase(Ease.Linear))
            .AppendInterval(2)
            .SetLoops(-1)
            .SetUpdate(true);
        // A quarter of the 50 s turn takes forward from Z to X. At 51 s the full turn is done and
        // the 2 s pause is running, so the rotation is back at identity.
        rig.Run(12.5, 0.25);
        Approx.Equal(Vector3.UnitX, cannon.Forward);
        rig.Run(38.5, 0.25);
        Approx.Same(Quaternion.Identity, cannon.Rotation);
        rig.Run(13, 0.25); // 64 s: 12 s into the second turn
        Approx.Equal(new Vector3(MathF.Sin(12 / 50f * 2 * MathF.PI), 0, MathF.Cos(12 / 50f * 2 * MathF.PI)), cannon.Forward, 1e-3f);
        Assert.True(s.IsActive);
    }

    [Fact]
    public void AToastReplacedMidFadeStartsItsFullCycleAgain()
    {
        var rig = new TweenRig();
        var group = new Group { Alpha = 0 };
        var hidden = 0;
        Sequence? running = null;
        void Show()
        {
            // Alpha is cleared before the new fade starts, so it rises from 0. The old sequence
            // has to be killed as well, or it would go on writing alpha and count its own hide.
            group.Alpha = 0;
            running?.Kill();
            running = rig.Tweens.Sequence()
                .Append(group.DOFade(1, 0.2f))
                .AppendInterval(1.2f)
                .Append(group.DOFade(0, 0.6f))
                .AppendCallback(() => hidden++)
                .SetUpdate(true);
        }
        rig.World.Time.TimeScale = 0;
        Show();
        // The fade-out runs from 1.4 to 2.0 s, so 1.75 is inside it.
        rig.Run(1.75, 0.05); // fading out
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        Show();
        rig.Run(0.2, 0.05);
        Assert.Equal(1f, group.Alpha);
        // This is 1.7 s after the second Show. The first sequence would have ended 0.25 s after
        // that call, so a count of 0 shows it was stopped.
        rig.Run(1.5, 0.05);
        Assert.Equal(0, hidden);
        rig.Run(0.35, 0.05);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void CompletingASequenceRunsWhatIsLeft()
    {
        var rig = new TweenRig();
        var overlay = new Group { Alpha = 0 };
        var log = new List<string>();
        var s = rig.Tweens.Sequence()
            .Append(overlay.DOFade(1, 0.25f))
            .AppendCallback(() => log.Add("faded out"))
            .Append(overlay.DOFade(0, 0.25f))
            .AppendCallback(() => log.Add("faded in"));
        rig.Step(0.125);
        // Called halfway through the first fade, this must run the remaining fades and both
        // callbacks in timeline order before it returns, with no further step.
        s.Complete();
        Assert.Equal(new[] { "faded out", "faded in" }, log);
        Assert.Equal(0f, overlay.Alpha);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void KillingASequenceKillsWhatItOwns()
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        var killed = new List<string>();
        var inner = t.DOMoveX(1, 1).OnKill(() => killed.Add("inner"));
        var nested = rig.Tweens.Sequence().Append(t.DOMoveY(1, 1).OnKill(() => killed.Add("deep")));
        var s = rig.Tweens.Sequence().Append(inner).Join(nested).OnKill(() => killed.Add("outer"));
        rig.Step(0.25);
        // An owned tween ignores its own controls.
        inner.Kill();
        inner.Pause();
        Assert.True(inner.IsActive);
        Assert.True(inner.IsPlaying);
        // Only the outermost sequence counts as active; the tweens and the nested sequence it owns
        // do not.
        Assert.Equal(1, rig.Tweens.ActiveCount);
        s.Kill();
        Assert.False(inner.IsActive);
        Assert.False(nested.IsActive);
        // Children report their kill before the sequence that owns them, at both levels.
        Assert.Equal(new[] { "inner", "deep", "outer" }, killed);
        var y = t.Position.Y;
        rig.Run(1);
        Assert.Equal(y, t.Position.Y);
    }

    [Fact]
    public void ASequenceRefusesTweensItCannotOwn()
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        var s = rig.Tweens.Sequence();
        var owned = t.DOMoveX(1, 1);
        s.Append(owned);
        Assert.Throws<InvalidOperationException>(() => rig.Tweens.Sequence().Append(owned));
        Assert.Throws<ArgumentException>(() => s.Append(s));
        var playing = t.DOMoveY(1, 1);
        // This frame starts both the loose tween and s. A started tween can no longer be put in a
        // sequence, and a started sequence can no longer be extended.
        rig.Step(0.0625);
        Assert.Throws<InvalidOperationException>(() => rig.Tweens.Sequence().Append(playing));
        Assert.Throws<InvalidOperationException>(() => s.AppendInterval(1));
        var dead = t.DOMoveZ(1, 1);
        dead.Kill();
        Assert.Throws<InvalidOperationException>(() => rig.Tweens.Sequence().Append(dead));
    }

    [Fact]
    public void ADestroyedTargetInsideASequenceDropsOutAndTheRestGoesOn()
    {
        var rig = new TweenRig();
        var doomed = rig.World.CreateObject("doomed");
        var other = rig.NewTransform("other");
        var merged = false;
        var inner = doomed.Transform.DOMoveX(5, 1);
        var s = rig.Tweens.Sequence()
            .Append(inner)
            .Join(other.DOMoveX(5, 1))
            .AppendCallback(() => merged = true);
        rig.Run(0.5);
        // Only one of the two joined tweens loses its target. The other must still reach 5, and
        // the callback at 1 s must still fire.
        GameObject.DestroyImmediate(doomed);
        rig.Run(0.75);
        Assert.False(inner.IsActive);
        Assert.Equal(5f, other.Position.X);
        Assert.True(merged);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void ASequenceWhoseTargetIsDestroyedIsKilled()
    {
        var rig = new TweenRig();
        var page = rig.World.CreateObject("page");
        var rocket = rig.NewTransform("rocket", page.Transform);
        var closed = false;
        // Naming the page as target ties the whole sequence to it. Without that, only tweens whose
        // own target is gone would drop out, as in the test above, and the closing callback would
        // still run at 1.8 s.
        var s = rig.Tweens.Sequence()
            .Append(rocket.DOLocalMove(Vector3.Zero, 0.6f))
            .AppendInterval(0.6f)
            .Append(rocket.DOLocalMove(new Vector3(1115, 475, 0), 0.6f))
            .AppendCallback(() => closed = true)
            .SetTarget(page);
        rig.Run(0.25);
        GameObject.DestroyImmediate(page);
        rig.Run(2);
        Assert.False(s.IsActive);
        Assert.False(closed);
    }

    /// <summary>
    /// Stopped time blocks a scaled call for good, while an unscaled one still fires.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1)]
    [InlineData(false, 0f, 0)]
    [InlineData(true, 0f, 1)]
    public void DelayedCallsWaitTheirTime(bool unscaled, float timeScale, int expectedCalls)
    {
        var rig = new TweenRig();
        rig.World.Time.TimeScale = timeScale;
        var calls = new List<double>();
        // The unscaled clock is recorded because it advances in each of these cases.
        rig.Tweens.DelayedCall(0.5f, () => calls.Add(rig.World.Time.UnscaledTime), unscaled);
        // Stops one frame short of the 0.5 s delay.
        rig.Run(0.4375);
        Assert.Empty(calls);
        rig.Run(1);
        Assert.Equal(expectedCalls, calls.Count);
        if (expectedCalls > 0) Assert.Equal(0.5, calls[0], 6);
    }
}
