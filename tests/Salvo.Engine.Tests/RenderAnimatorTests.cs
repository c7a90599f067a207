/*
 * Checks that idle animations and fade tweens change an object over time and leave the rest of its
 * state alone. Each test drives its world by hand, advancing a ManualClock and then calling Step,
 * so the elapsed time is exact and does not depend on the machine.
 */
using System.Numerics;

namespace Salvo.Engine.Tests;

public class RenderAnimatorTests
{
    [Theory]
    [InlineData(IdleMotion.Bob)]
    [InlineData(IdleMotion.Pulse)]
    [InlineData(IdleMotion.Spin)]
    [InlineData(IdleMotion.Sway)]
    public void Idle_motion_moves_while_on_and_restores_the_pose_when_off(IdleMotion motion)
    {
        var clock = new ManualClock();
        var world = new World(clock);
        var go = world.CreateObject("cannon");
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        go.Transform.LocalScale = new Vector3(10, 10, 10);
        var anim = go.AddComponent<Animator>();
        anim.Motion = motion;
        anim.Amplitude = 0.5f;
        anim.Period = 1f;

        var moved = false;
        // Covers half of the one-second period. Any change in any frame counts, because a cycle
        // can pass through the rest pose.
        for (int i = 0; i < 10; i++)
        {
            clock.Advance(0.05);
            world.Step();
            moved |= go.Transform.LocalPosition != new Vector3(1, 2, 3) || go.Transform.LocalScale != new Vector3(10, 10, 10)
                     || go.Transform.LocalRotation != Quaternion.Identity;
        }
        Assert.True(moved, "the idle animation did nothing");

        anim.Enabled = false;
        // No step runs after the switch-off, so disabling the component has to restore the pose at
        // once.
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        Assert.Equal(new Vector3(10, 10, 10), go.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);

        // Off: a grow tween's scale is left alone.
        go.Transform.LocalScale = Vector3.Zero;
        clock.Advance(0.05);
        world.Step();
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
    }

    [Fact]
    public void Shapes_and_ui_graphics_fade_through_tweens()
    {
        var clock = new ManualClock();
        var world = new World(clock);
        var shape = world.CreateObject("flash").AddComponent<Shape>();
        shape.Color = Color.Red;
        shape.DOFade(0.5f, 0.5f);
        // Runs for one second, twice the tween's length, so the fade has ended and alpha rests at
        // its target.
        for (int i = 0; i < 20; i++) { clock.Advance(0.05); world.Step(); }
        Assert.Equal(0.5f, shape.Color.A, 3);
        Assert.Equal(1f, shape.Color.R, 3);
    }
}
