/*
 * Tests when a single tween starts, loops, pauses and ends, and in which order its callbacks run.
 * Most tests drive a Probe, which tweens its own field and logs events, and compare value and log
 * after a known number of frames. Frame lengths are binary fractions such as 0.0625, so most
 * values can be compared exactly. The last tests cover tweens created from callbacks and routines
 * that wait for a tween.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class TweenTimingTests
{
    /// <summary>
    /// Linear ease keeps X proportional to elapsed time, so expected values can be worked out
    /// directly. Step and completion events carry the time of their frame.
    /// </summary>
    private sealed class Probe
    {
        public float X;
        public readonly List<string> Events = new();
        public Tweener<float> Tween(TweenRig rig, float end, float duration) =>
            rig.Tweens.To(() => X, v => X = v, end, duration).SetEase(Ease.Linear)
                .OnStart(() => Events.Add("start"))
                .OnStepComplete(() => Events.Add($"step@{rig.World.Time.TimeSinceStart}"))
                .OnComplete(() => Events.Add($"complete@{rig.World.Time.TimeSinceStart}"))
                .OnKill(() => Events.Add("kill"));
    }

    [Fact]
    public void ADelayHoldsTheTweenAndItsStartValueIsReadAfterIt()
    {
        var rig = new TweenRig();
        var p = new Probe();
        p.Tween(rig, 10, 1).SetDelay(0.5f);
        rig.Run(0.25);
        // Start is read when the delay ends, so the tween runs from 2 to 10 and stands at 2 + 8 *
        // 0.5 = 6 half a second later.
        p.X = 2; // changed during the delay
        rig.Run(0.1875);
        Assert.Empty(p.Events);
        // The delay ends exactly on this frame, so the tween starts with no time of its own and X
        // stays at 2.
        rig.Step(0.0625);
        Assert.Equal(new[] { "start" }, p.Events);
        Assert.Equal(2f, p.X);
        rig.Run(0.5);
        Assert.Equal(6f, p.X);
        Assert.Equal(new[] { "start" }, p.Events);
        rig.Run(0.5);
        Assert.Equal(10f, p.X);
        Assert.Equal(new[] { "start", "step@1.5", "complete@1.5", "kill" }, p.Events);
    }

    [Fact]
    public void LeftoverTimeAfterTheDelayIsNotLost()
    {
        var rig = new TweenRig();
        var p = new Probe();
        p.Tween(rig, 10, 1).SetDelay(0.25f);
        // The frame overshoots the delay by 0.0625 s, which must count as progress: 10 * 0.0625 =
        // 0.625.
        rig.Step(0.3125);
        Approx.Equal(0.625f, p.X);
    }

    /// <summary>
    /// At 1.5 s the second loop is half done. Incremental adds 10 for each finished loop, giving 10
    /// + 5 there and 30 after three; Yoyo ends at 0 after an even number of loops and at 10 after
    /// an odd one.
    /// </summary>
    [Theory]
    // loops, type, value at 1.5 s, value at the end
    [InlineData(2, LoopType.Restart, 5f, 10f)]
    [InlineData(2, LoopType.Yoyo, 5f, 0f)]
    [InlineData(3, LoopType.Yoyo, 5f, 10f)]
    [InlineData(3, LoopType.Incremental, 15f, 30f)]
    public void LoopsReplayTheTween(int loops, LoopType type, float atOneAndHalf, float atEnd)
    {
        var rig = new TweenRig();
        var p = new Probe();
        var tw = p.Tween(rig, 10, 1).SetLoops(loops, type);
        rig.Run(1.25);
        Assert.Equal(new[] { "start", "step@1" }, p.Events);
        rig.Run(0.25);
        Assert.Equal(atOneAndHalf, p.X);
        rig.Run(loops - 1.5);
        Assert.Equal(atEnd, p.X);
        Assert.False(tw.IsActive);
        Assert.Equal(loops, p.Events.Count(e => e.StartsWith("step")));
        // Kill is the last event, so completion is the one before it.
        Assert.Equal($"complete@{loops}", p.Events[^2]);
    }

    [Fact]
    public void AYoyoGoesBackAtTheSameSpeed()
    {
        var rig = new TweenRig();
        var p = new Probe();
        p.Tween(rig, 8, 1).SetLoops(2, LoopType.Yoyo);
        var seen = new List<float>();
        // Each frame moves 2 units, and the turning point 8 is seen once, so no time is lost at
        // the turn.
        for (int i = 0; i < 8; i++) { rig.Step(0.25); seen.Add(p.X); }
        Assert.Equal(new[] { 2f, 4f, 6f, 8f, 6f, 4f, 2f, 0f }, seen);
    }

    [Fact]
    public void EndlessLoopsNeverComplete()
    {
        var rig = new TweenRig();
        var p = new Probe();
        var tw = p.Tween(rig, 1, 0.5f).SetLoops(-1, LoopType.Yoyo);
        rig.Run(10);
        Assert.True(tw.IsActive);
        // Ten seconds hold 20 loops of 0.5 s, and each must report a step.
        Assert.Equal(20, p.Events.Count(e => e.StartsWith("step")));
        Assert.DoesNotContain(p.Events, e => e.StartsWith("complete"));
    }

    [Fact]
    public void AFrameLongerThanSeveralLoopsCountsEachOfThem()
    {
        var rig = new TweenRig();
        var p = new Probe();
        p.Tween(rig, 1, 0.0625f).SetLoops(4);
        // The frame is five loop lengths long but only four loops exist, so four steps are
        // reported and the rest of the time is unused.
        rig.Step(0.3125);
        Assert.Equal(4, p.Events.Count(e => e.StartsWith("step")));
        Assert.Equal(1f, p.X);
        Assert.Equal("kill", p.Events[^1]);
    }

    [Fact]
    public void CallbacksRunInOrderAroundTheEnd()
    {
        var rig = new TweenRig();
        var order = new List<string>();
        float x = 0;
        var tw = rig.Tweens.To(() => x, v => x = v, 1, 0.125f)
            .OnStart(() => order.Add("start"))
            .OnUpdate(() => order.Add($"update {x}"))
            .OnStepComplete(() => order.Add("step"))
            .OnComplete(() => order.Add("complete"))
            .OnKill(() => order.Add("kill"));
        // The frame covers the whole tween, so each callback fires in it. The update already sees
        // the final value, before the step and completion events.
        rig.Step(0.25);
        Assert.Equal(new[] { "start", "update 1", "step", "complete", "kill" }, order);
    }

    [Fact]
    public void UnscaledTweensRunWhileTimeIsStopped()
    {
        var rig = new TweenRig();
        var scaled = rig.NewTransform();
        var unscaled = rig.NewTransform();
        scaled.DOMoveX(10, 1).SetEase(Ease.Linear);
        var done = false;
        unscaled.DOMoveX(10, 1).SetEase(Ease.Linear).SetUpdate(true).OnComplete(() => done = true);
        rig.World.Time.TimeScale = 0;
        rig.Run(1);
        Assert.Equal(0f, scaled.Position.X);
        Assert.True(done);
        Assert.Equal(10f, unscaled.Position.X);
        rig.World.Time.TimeScale = 0.5f;
        // One second at half speed gives the scaled tween 0.5 s, having gained nothing while time
        // stood still.
        rig.Run(1);
        Approx.Equal(5f, scaled.Position.X);
    }

    [Fact]
    public void APausedTweenHoldsUntilPlayed()
    {
        var rig = new TweenRig();
        var p = new Probe();
        var tw = p.Tween(rig, 10, 1);
        rig.Run(0.25);
        tw.Pause();
        Assert.False(tw.IsPlaying);
        // The second spent paused must not count, so 0.75 s is still needed afterwards.
        rig.Run(1);
        Assert.Equal(2.5f, p.X);
        tw.Play();
        rig.Run(0.75);
        Assert.Equal(10f, p.X);
    }

    [Fact]
    public void ATweenMadeInACallbackStartsNextFrame()
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        // The follow-up tween gets no time from the frame that created it, so X is still 1 after
        // it. The next 0.125 s covers half the way from 1 to 2.
        t.DOMoveX(1, 0.25f).OnComplete(() => t.DOMoveX(2, 0.25f).SetEase(Ease.Linear));
        rig.Run(0.25);
        Assert.Equal(1f, t.Position.X);
        rig.Step(0.125);
        Assert.Equal(1.5f, t.Position.X);
    }

    [Fact]
    public void ARoutineCanWaitForATween()
    {
        var rig = new TweenRig();
        var go = rig.World.CreateObject("waiter");
        var w = go.AddComponent<Waiter>();
        // Make has to be set before the first step, because Start runs the routine that calls it.
        w.Make = () => go.Transform.DOMoveY(3, 0.5f);
        rig.Run(0.4375);
        Assert.False(w.Done);
        // Goes one frame past the tween's 0.5 s, which leaves the routine a frame to resume.
        rig.Run(0.125);
        Assert.True(w.Done);
        Assert.Equal(3f, go.Transform.Position.Y);
    }

    private sealed class Waiter : Behaviour
    {
        public Func<Tween>? Make;
        public bool Done;
        protected override void Start() => StartRoutine(Wait());
        private System.Collections.IEnumerator Wait()
        {
            // The tween is created inside the routine, and Done is set only once the wait on it is
            // over.
            yield return Make!().WaitForCompletion();
            Done = true;
        }
    }
}
