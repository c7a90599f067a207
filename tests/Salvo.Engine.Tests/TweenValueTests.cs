/*
 * Checks the values tweens write: where they end, what they pass through, and how delay, relative,
 * from and changed-end settings alter them. Each test builds its own rig, starts tweens on
 * transforms, local variables or small holder objects, and then moves time on by hand with Run or
 * Step, so results depend on simulated seconds and not on a real clock. Linear ease is set where a
 * value partway is checked, because only then does the share of time passed equal the share of the
 * change. Settings are chained before time advances, and Assert.Equal asks for an exact landing
 * where Approx allows for rounding in rotations and space conversions.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class TweenValueTests
{
    /// <summary>
    /// Three different components with mixed signs, so a swapped axis or a lost sign can't pass as
    /// a correct landing.
    /// </summary>
    private static readonly Vector3 Target = new(3.3f, -7.1f, 12.9f);

    // Each kind is built on a transform under a moved, turned and scaled parent, so world and local differ.
    [Theory]
    [InlineData("move")]
    [InlineData("localMove")]
    [InlineData("moveAxes")]
    [InlineData("scale")]
    [InlineData("scaleUniform")]
    [InlineData("rotateFast")]
    [InlineData("localRotateFast")]
    [InlineData("rotateQuaternion")]
    [InlineData("localRotateQuaternion")]
    [InlineData("lookAt")]
    public void TransformTweensLandOnTheirEndValue(string kind)
    {
        var rig = new TweenRig();
        var parent = rig.NewTransform("parent");
        parent.Position = new Vector3(10, 0, -4);
        parent.Rotation = Mathf.Euler(0, 30, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var t = rig.NewTransform("child", parent);
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalRotation = Mathf.Euler(10, 20, 30);
        // The same angles as the rotateFast case, so the Euler and quaternion tweens are held to
        // one end rotation.
        var q = Mathf.Euler(0, 135, 45);
        Action check;
        Tween tween;
        switch (kind)
        {
            // World positions pass through the parent's turn and scale on their way in and out, so
            // this check is approximate. The local cases skip that conversion and are compared
            // exactly.
            case "move": tween = t.DOMove(Target, 0.5f); check = () => Approx.Equal(Target, t.Position); break;
            case "localMove": tween = t.DOLocalMove(Target, 0.5f); check = () => Assert.Equal(Target, t.LocalPosition); break;
            case "moveAxes":
                // Two tweens share one transform but own different axes. Neither may write back
                // the other's axis or the untouched y, which must still be 2 at the end. The kept
                // tween is the longer one, so it is still playing when the z tween's 0.25 seconds
                // are up.
                tween = t.DOLocalMoveX(5, 0.5f);
                t.DOLocalMoveZ(-5, 0.25f);
                check = () => Assert.Equal(new Vector3(5, 2, -5), t.LocalPosition);
                break;
            case "scale": tween = t.DOScale(new Vector3(0.5f, 3, 0), 0.5f); check = () => Assert.Equal(new Vector3(0.5f, 3, 0), t.LocalScale); break;
            case "scaleUniform": tween = t.DOScale(10f, 0.5f); check = () => Assert.Equal(new Vector3(10), t.LocalScale); break;
            case "rotateFast": tween = t.DORotate(new Vector3(0, 135, 45), 0.5f); check = () => Approx.Same(q, t.Rotation); break;
            case "localRotateFast": tween = t.DOLocalRotate(Vector3.Zero, 0.5f); check = () => Approx.Same(Quaternion.Identity, t.LocalRotation); break;
            case "rotateQuaternion": tween = t.DORotateQuaternion(q, 0.5f); check = () => Approx.Same(q, t.Rotation); break;
            case "localRotateQuaternion": tween = t.DOLocalRotateQuaternion(q, 0.5f); check = () => Approx.Same(q, t.LocalRotation); break;
            case "lookAt":
                tween = t.DOLookAt(Target, 0.5f);
                // Aiming turns the transform without moving it, so the expected forward is the
                // unit vector from its present position to the target.
                check = () => Approx.Equal(Vector3.Normalize(Target - t.Position), t.Forward);
                break;
            default: throw new ArgumentException(kind);
        }
        Assert.Same(t, tween.Target);
        // Half of the 0.5 second duration, so the tween must still be playing. The next run brings
        // the total to 0.5625, past the end, where a finished tween also stops being active.
        rig.Run(0.25);
        Assert.True(tween.IsPlaying);
        rig.Run(0.3125);
        Assert.False(tween.IsActive);
        check();
    }

    [Fact]
    public void AWorldMoveIsHalfwayInWorldSpaceAtHalfTime()
    {
        var rig = new TweenRig();
        var parent = rig.NewTransform("parent");
        parent.Position = new Vector3(5, 5, 5);
        parent.Rotation = Mathf.Euler(0, 90, 0);
        var t = rig.NewTransform("child", parent);
        // Read before the tween is made, since the midpoint is worked out from the world position
        // it leaves. With the parent turned by 90 degrees, a path worked out along local axes
        // would miss that midpoint.
        var start = t.Position;
        t.DOMove(new Vector3(-5, 5, 5), 1f).SetEase(Ease.Linear);
        rig.Run(0.5);
        Approx.Equal((start + new Vector3(-5, 5, 5)) / 2, t.Position);
    }

    [Fact]
    public void BeyondAndAxisAddRotationsMakeFullTurns()
    {
        var rig = new TweenRig();
        var beyond = rig.NewTransform();
        var world = rig.NewTransform();
        var local = rig.NewTransform();
        // Rolled first so that the local y axis no longer matches the world one, which makes
        // LocalAxisAdd tell itself apart from WorldAxisAdd.
        local.Rotation = Mathf.Euler(0, 0, 90);
        // A turn of 360 degrees ends at the rotation it began with, so a shortest-path tween would
        // stand still. The checks at a quarter and a half of the way prove that the turn is really
        // made.
        beyond.DORotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        world.DORotate(new Vector3(0, 360, 0), 1f, RotateMode.WorldAxisAdd).SetEase(Ease.Linear);
        local.DORotate(new Vector3(0, 360, 0), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);

        rig.Run(0.25);
        // A quarter of 360 is 90 degrees about y, which takes forward from +z to +x. Another
        // quarter makes 180 degrees and points it to -z.
        Approx.Equal(Vector3.UnitX, beyond.Forward);
        Approx.Equal(Vector3.UnitX, world.Forward);
        rig.Run(0.25);
        Approx.Equal(-Vector3.UnitZ, beyond.Forward);
        Approx.Equal(-Vector3.UnitZ, world.Forward);
        // Turning about its own y, which the z-roll laid along world -x.
        Approx.Equal(-Vector3.UnitZ, local.Forward);
        // After the full turn each transform is back at its starting rotation, including the roll
        // of the local one.
        rig.Run(0.5);
        Approx.Same(Quaternion.Identity, beyond.Rotation);
        Approx.Same(Quaternion.Identity, world.Rotation);
        Approx.Same(Mathf.Euler(0, 0, 90), local.Rotation);
    }

    [Fact]
    public void AFastRotationTakesTheShortWayRound()
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        // From 350 to 10 degrees the short way is 20 degrees through 0, so the midpoint is the
        // identity. Going the long way would put it at 180 degrees.
        t.Rotation = Mathf.Euler(0, 350, 0);
        t.DORotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        rig.Run(0.5);
        Approx.Same(Quaternion.Identity, t.Rotation);
    }

    [Fact]
    public void GetterSetterTweensOfEveryValueType()
    {
        var rig = new TweenRig();
        float f = 1;
        var v2 = Vector2.Zero;
        var v3 = Vector3.One;
        var c = Color.Black;
        var q = Quaternion.Identity;
        var endQ = Mathf.Euler(0, 90, 0);
        // The lambdas capture the local, so the tween reads its start through the getter and the
        // assertions see what the setter wrote. From 1 to -3 the halfway value is -1.
        Tween.To(() => f, x => f = x, -3f, 1f).SetEase(Ease.Linear);
        Tween.To(() => v2, x => v2 = x, new Vector2(4, -4), 1f).SetEase(Ease.Linear);
        Tween.To(() => v3, x => v3 = x, new Vector3(3, 5, 7), 1f).SetEase(Ease.Linear);
        Tween.To(() => c, x => c = x, new Color(1, 0.5f, 0, 0), 1f).SetEase(Ease.Linear);
        Tween.To(() => q, x => q = x, endQ, 1f).SetEase(Ease.Linear);
        rig.Run(0.5);
        Approx.Equal(-1f, f);
        Assert.Equal(new Vector2(2, -2), v2);
        Assert.Equal(new Vector3(2, 3, 4), v3);
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), c);
        Approx.Same(Mathf.Euler(0, 45, 0), q);
        rig.Run(0.5);
        // At the end the values must equal the requested ones exactly, with no interpolation error
        // left over, even for the quaternion.
        Assert.Equal(-3f, f);
        Assert.Equal(new Vector2(4, -4), v2);
        Assert.Equal(new Vector3(3, 5, 7), v3);
        Assert.Equal(new Color(1, 0.5f, 0, 0), c);
        Assert.Equal(endQ, q);
    }

    [Fact]
    public void FadesChangeOnlyAlphaAndColourTweensEveryChannel()
    {
        var rig = new TweenRig();
        var faded = new Swatch { Color = new Color(0.2f, 0.4f, 0.6f, 1f) };
        var tinted = new Swatch { Color = Color.White };
        var group = new Group { Alpha = 0 };
        var sprite = new Color(0.2f, 0.4f, 0.6f, 1f);
        faded.DOFade(0f, 0.5f).SetEase(Ease.Linear);
        // Keeps the default ease, so only its final colour is checked and no value on the way.
        tinted.DOColor(new Color(1, 1, 1, 0.58f), 1f);
        group.DOFade(1f, 1f).SetEase(Ease.Linear);
        Tween.ToAlpha(() => sprite, x => sprite = x, 0.5f, 0.5f).SetEase(Ease.Linear);
        // The durations differ: at 0.25 seconds the group is a quarter of the way from 0 to 1,
        // while the sprite is halfway from 1 to 0.5 (0.75) and the swatch halfway from 1 to 0
        // (0.5).
        rig.Run(0.25);
        Approx.Equal(0.25f, group.Alpha);
        Approx.Equal(0.75f, sprite.A);
        Approx.Equal(0.5f, faded.Color.A);
        rig.Run(0.25);
        // Red, green and blue are compared exactly: a fade may write alpha only and has to carry
        // the other channels through unchanged.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), faded.Color);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), sprite);
        rig.Run(0.5);
        Assert.Equal(new Color(1, 1, 1, 0.58f), tinted.Color);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void AFloatTweenHandsOutEachValue()
    {
        var rig = new TweenRig();
        var seen = new List<float>();
        rig.Tweens.Float(2, 4, 0.5f, seen.Add).SetEase(Ease.Linear);
        // Four ticks of 0.125 each cover a quarter of the range of 2, giving steps of 0.5. The
        // callback is called once per tick and the starting value 2 is not handed out.
        rig.Run(0.5, 0.125);
        Assert.Equal(new[] { 2.5f, 3f, 3.5f, 4f }, seen);
    }

    [Fact]
    public void ARelativeTweenAddsToTheValueFoundWhenItStarts()
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        t.DOMove(new Vector3(0, 10, 0), 1f).SetRelative().SetDelay(0.5f);
        // Moved during the delay: the offset applies to where it is when the tween starts.
        t.Position = new Vector3(1, 1, 1);
        // The 0.5 second delay plus the 1 second duration. The offset (0, 10, 0) on top of (1, 1,
        // 1) gives (1, 11, 1).
        rig.Run(1.5);
        Assert.Equal(new Vector3(1, 11, 1), t.Position);
    }

    [Fact]
    public void FromJumpsToTheGivenValueAndReturnsToTheCurrentOne()
    {
        var rig = new TweenRig();
        var tick = rig.NewTransform();
        tick.LocalScale = new Vector3(2);
        // From() swaps the ends: 1.5 becomes the start and is applied at once, before any tick,
        // while the current scale 2 becomes the end value.
        var tw = tick.DOScale(1.5f, 0.3f).From();
        Assert.Equal(new Vector3(1.5f), tick.LocalScale);
        Assert.Equal(new Vector3(2), tw.EndValue);

        var other = rig.NewTransform();
        // From with an argument sets only the start and keeps 4 as the end, so the linear midpoint
        // between -4 and 4 is 0.
        other.DOLocalMoveX(4, 1f).From(-4).SetEase(Ease.Linear);
        Assert.Equal(-4f, other.LocalPosition.X);

        var rel = rig.NewTransform();
        rel.LocalPosition = new Vector3(1, 0, 0);
        // Relative and From together: the start is the current 1 plus 2, which is 3, and the tween
        // returns to 1.
        rel.DOLocalMoveX(2, 1f).SetRelative().From();
        Assert.Equal(3f, rel.LocalPosition.X);

        rig.Run(0.5);
        Assert.Equal(0f, other.LocalPosition.X);
        rig.Run(0.5);
        Assert.Equal(new Vector3(2), tick.LocalScale);
        Assert.Equal(4f, other.LocalPosition.X);
        Assert.Equal(1f, rel.LocalPosition.X);
    }

    [Fact]
    public void ChangeEndValueReusesOneTween()
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        // Without auto-kill a completed tween stays active, which is what allows it to be given a
        // new end below.
        var tw = t.DOMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetAutoKill(false);
        rig.Run(1);
        Assert.True(tw.IsComplete);
        Assert.True(tw.IsActive);
        // Snapping makes the current position (10, 0, 0) the new start, so halfway is (10, 5, 0).
        // From the old start at the origin x would be 5 there.
        tw.ChangeEndValue(new Vector3(10, 10, 0), snapStartValue: true);
        rig.Run(0.5);
        Assert.Equal(new Vector3(10, 5, 0), t.Position);
        rig.Run(0.5);
        Assert.Equal(new Vector3(10, 10, 0), t.Position);
    }

    [Fact]
    public void AZeroLengthTweenCompletesOnItsFirstTick()
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        var completed = 0;
        t.DOMove(Target, 0f).OnComplete(() => completed++);
        // Creating the tween moves nothing, even with no duration. The value and the callback wait
        // for the first tick, and a tick of zero seconds is enough.
        Assert.Equal(Vector3.Zero, t.Position);
        rig.Step(0);
        Assert.Equal(Target, t.Position);
        Assert.Equal(1, completed);
        // A later tick must not call the completion callback a second time.
        rig.Step(0.1);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void NegativeDurationsAreRejected()
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        Assert.Throws<ArgumentOutOfRangeException>(() => t.DOMove(Target, -1f));
        // NaN needs its own case because it compares false with every number, so a plain test for
        // less than zero would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.DOScale(1f, float.NaN));
    }
}
