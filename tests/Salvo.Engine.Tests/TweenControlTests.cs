/*
 * Checks how tweens are killed, completed, rewound and retargeted, and what happens when their
 * target is destroyed or a callback, setter or getter throws. Each test makes its own TweenRig,
 * starts tweens on transforms or plain values, and moves time on with Run or a single Step before
 * reading values and recorded events. Many times are exact binary fractions such as 0.25 and
 * 0.0625, which lets float results be compared without tolerance. Unless SetAutoKill(false) is
 * set, a tween goes inactive once it completes.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class TweenControlTests
{
    [Theory]
    // complete?, expected x, OnComplete ran
    [InlineData(false, 2.5f, false)]
    [InlineData(true, 10f, true)]
    public void KillStopsWhereItIsOrJumpsToTheEnd(bool complete, float expectedX, bool completed)
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        var events = new List<string>();
        var tw = t.DOMoveX(10, 1).SetEase(Ease.Linear)
            .OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill"));
        // A quarter of a linear move from 0 to 10 leaves x at 2.5, where a plain kill must stop
        // it.
        rig.Run(0.25);
        tw.Kill(complete);
        Assert.False(tw.IsActive);
        Assert.Equal(expectedX, t.Position.X);
        Assert.Equal(completed ? new[] { "complete", "kill" } : new[] { "kill" }, events);
        rig.Run(1);
        Assert.Equal(expectedX, t.Position.X);
        // Killing a dead tween does nothing: the event list must still hold exactly one "kill".
        tw.Kill();
        Assert.Single(events, "kill");
    }

    [Fact]
    public void CompleteSetsTheEndValueEvenBeforeTheDelayIsOver()
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        var events = new List<string>();
        var tw = t.DOScale(4f, 1).SetDelay(2)
            .OnStart(() => events.Add("start")).OnStepComplete(() => events.Add("step")).OnComplete(() => events.Add("complete"));
        // No time has passed and the delay of 2 s is untouched, yet the callbacks run in their
        // usual order: start, step, complete.
        tw.Complete();
        Assert.Equal(new Vector3(4), t.LocalScale);
        Assert.Equal(new[] { "start", "step", "complete" }, events);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void CompletingAYoyoLandsWhereItsLastLoopEnds()
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        // Four loops go 0 to 10, back to 0, to 10 and back to 0, so the end value is 0 and not the
        // target of 10.
        t.DOMoveX(10, 1).SetLoops(4, LoopType.Yoyo).Complete();
        Assert.Equal(0f, t.Position.X);
        var endless = rig.NewTransform();
        // An endless tween has no last loop, so completing it finishes the loop it is in. At 1.25
        // s that is the second one, from 10 back to 0.
        var tw = endless.DOMoveX(10, 1).SetLoops(-1, LoopType.Yoyo);
        rig.Run(1.25); // into the second, backward loop
        tw.Complete();
        Assert.Equal(0f, endless.Position.X);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void WithoutAutoKillACompletedTweenCanBeRestarted()
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        var completions = 0;
        var tw = t.DOMoveX(10, 1).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completions++);
        rig.Run(1);
        Assert.True(tw.IsActive);
        Assert.True(tw.IsComplete);
        Assert.False(tw.IsPlaying);
        tw.Restart();
        Assert.Equal(0f, t.Position.X);
        rig.Run(0.5);
        Assert.Equal(5f, t.Position.X);
        // Rewind returns to the start and also pauses, which is why the next second changes
        // nothing until Play is called.
        tw.Rewind();
        Assert.Equal(0f, t.Position.X);
        rig.Run(1);
        Assert.Equal(0f, t.Position.X);
        tw.Play();
        rig.Run(1);
        // The first run and the one after Play reached the end; the restarted run was rewound
        // halfway and does not count.
        Assert.Equal(2, completions);
        tw.Kill();
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void KillingFromItsOwnUpdateStopsAtOnce()
    {
        var rig = new TweenRig();
        float x = 0;
        var completed = false;
        // Declared ahead of its assignment because the update callback refers to the variable.
        Tweener<float>? tw = null;
        tw = rig.Tweens.To(() => x, v => x = v, 10, 1).SetEase(Ease.Linear)
            .OnUpdate(() => { if (x >= 5) tw!.Kill(); })
            .OnComplete(() => completed = true);
        rig.Run(2);
        // The callback sees the value already set in that update, so x stops at 5 and the
        // remaining time neither moves nor completes it.
        Assert.Equal(5f, x);
        Assert.False(completed);
    }

    [Fact]
    public void KillTweensOfTouchesOnlyThatTarget()
    {
        var rig = new TweenRig();
        var a = rig.NewTransform("a");
        var b = rig.NewTransform("b");
        a.DOMoveX(1, 1);
        a.DOScale(2f, 1);
        var keep = b.DOMoveX(1, 1);
        // This tween drives no transform; only SetTarget ties it to a, which makes the count for a
        // three: move, scale and this one.
        var tagged = rig.Tweens.Float(0, 1, 1, _ => { }).SetTarget(a);
        rig.Tweens.Float(0, 1, 1, _ => { }).SetId("fade");
        rig.Step(0.0625);
        Assert.True(rig.Tweens.IsTweening(a));
        Assert.Equal(3, a.DOKill());
        Assert.False(tagged.IsActive);
        Assert.True(keep.IsActive);
        Assert.False(rig.Tweens.IsTweening(a));
        Assert.Equal(1, rig.Tweens.KillById("fade"));
        // The move on b is the only tween left by now, since the tweens on a and the "fade" one
        // are already gone.
        Assert.Equal(1, rig.Tweens.KillAll());
        rig.Step(0.0625);
        Assert.Equal(0, rig.Tweens.ActiveCount);
    }

    [Fact]
    public void CompleteTweensOfFinishesThem()
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        t.DOMove(new Vector3(1, 2, 3), 5);
        t.DOScale(3f, 5);
        Assert.Equal(2, t.DOComplete());
        Assert.Equal(new Vector3(1, 2, 3), t.Position);
        Assert.Equal(new Vector3(3), t.LocalScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATweenOnADestroyedObjectIsKilledWithoutTouchingIt(bool immediate)
    {
        var rig = new TweenRig();
        var go = rig.World.CreateObject("enemy");
        var events = new List<string>();
        var tw = go.Transform.DOMoveZ(-50, 1).OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill"));
        // Its delay is not over when the object is destroyed, so the kill must also reach tweens
        // that have not started; the scale stays at one.
        var before = go.Transform.DOScale(3f, 1).SetDelay(0.5f);
        rig.Run(0.25);
        if (immediate) GameObject.DestroyImmediate(go);
        else GameObject.Destroy(go);
        rig.Step(0.0625); // a deferred destroy lands at the end of this frame
        // The position is taken after the object is gone; any later change would mean that a tween
        // still writes to it.
        var z = go.Transform.LocalPosition.Z;
        rig.Run(1);
        Assert.False(tw.IsActive);
        Assert.False(before.IsActive);
        Assert.Equal(new[] { "kill" }, events);
        Assert.Equal(z, go.Transform.LocalPosition.Z);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    [Fact]
    public void AColourTweenOnADestroyedComponentStops()
    {
        var rig = new TweenRig();
        var go = rig.World.CreateObject("sprite");
        var sprite = go.AddComponent<SpriteLike>();
        var tw = sprite.DOFade(0f, 1);
        // The getter and setter are plain delegates that do not reveal whom they act on; SetTarget
        // supplies the component whose destruction stops the tween.
        var viaSetter = rig.Tweens.To(() => sprite.Color, c => sprite.Color = c, Color.Red, 1).SetTarget(sprite);
        rig.Run(0.25);
        GameObject.DestroyImmediate(go);
        var alpha = sprite.Color.A;
        rig.Run(1);
        Assert.False(tw.IsActive);
        Assert.False(viaSetter.IsActive);
        Assert.Equal(alpha, sprite.Color.A);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheTweenGoesOn()
    {
        var rig = new TweenRig();
        var lines = new List<string>();
        // Log sinks are global, so lines from other tests are filtered out by message, and the
        // lock guards against lines arriving from other threads.
        void Sink(LogLevel level, string line) { lock (lines) if (line.Contains("tween callback broke")) lines.Add(line); }
        Log.AddSink(Sink);
        try
        {
            var t = rig.NewTransform();
            t.DOMoveX(4, 0.5f).OnStart(() => throw new InvalidOperationException("tween callback broke"));
            rig.Run(0.5);
            Assert.Equal(4f, t.Position.X);
            Assert.Single(lines);
        }
        finally { Log.RemoveSink(Sink); }
    }

    [Fact]
    public void AThrowingSetterKillsOnlyItsTween()
    {
        var rig = new TweenRig();
        var calls = 0;
        // The setter fails on its first call and kills the tween, so the count stays at 1 over the
        // remaining frames.
        var bad = rig.Tweens.To(() => 0f, _ => { calls++; throw new InvalidOperationException("setter"); }, 1, 1);
        float x = 0;
        var good = rig.Tweens.To(() => x, v => x = v, 1, 0.5f);
        rig.Run(0.5);
        Assert.False(bad.IsActive);
        Assert.Equal(1, calls);
        Assert.Equal(1f, x);
        Assert.False(good.IsActive);
    }

    [Fact]
    public void AThrowingGetterEndsTheTweenNotTheFrame()
    {
        var rig = new TweenRig();
        var killed = false;
        // The setter's parameter type is spelled out because a getter that only throws gives the
        // compiler no type to infer.
        var bad = rig.Tweens.To(() => throw new InvalidOperationException("getter"), (float _) => { }, 1f, 1).OnKill(() => killed = true);
        var t = rig.NewTransform();
        t.DOMoveX(1, 0.25f);
        rig.Run(0.25);
        Assert.False(bad.IsActive);
        Assert.True(killed);
        // The other tween reaches its end, so the exception did not cut the frame short.
        Assert.Equal(1f, t.Position.X);
    }

    [Fact]
    public void OneLookAtTweenCanFollowAMovingAimPoint()
    {
        var rig = new TweenRig();
        var cannon = rig.NewTransform();
        cannon.Position = new Vector3(0, 5, -100);
        // Without auto kill the tween outlives its first turn and can be aimed again afterwards.
        var aim = cannon.DOLookAt(new Vector3(0, 5, 0), 0.1f).SetAutoKill(false);
        rig.Run(0.125);
        Approx.Equal(Vector3.UnitZ, cannon.Forward);
        // From (0, 5, -100) the new point lies straight along +X, a quarter turn from the current
        // +Z.
        aim.ChangeTarget(new Vector3(100, 5, -100));
        Approx.Equal(Vector3.UnitZ, cannon.Forward); // no jump: the turn starts where it is
        rig.Run(0.125);
        Approx.Equal(Vector3.UnitX, cannon.Forward);
        // Retargeting reuses the tween and does not add a second one.
        Assert.Equal(1, rig.Tweens.ActiveCount);
    }
}
