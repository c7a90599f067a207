using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>A turn towards a point given every frame, as the cannon aims: the same whatever the frame length.</summary>
public sealed class FollowTurnTests
{
    private const float TurnSeconds = 0.3f;
    private static readonly Vector3 Target = new(10f, 0f, 0f); // a quarter turn from facing +z

    private static float DegreesLeft(Transform t) =>
        Vector3.Distance(t.Forward, Vector3.UnitX) < 1e-6f ? 0f
            : MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(t.Forward), Vector3.UnitX), -1f, 1f)) * 180f / MathF.PI;

    // At 60 frames a second it turns as an eased look-at started over from the facing every frame did.
    [Fact]
    public void At_sixty_frames_a_second_it_turns_as_a_look_at_restarted_every_frame()
    {
        var rig = new TweenRig();
        var byTween = rig.NewTransform("tween");
        var byTurn = rig.NewTransform("turn");
        var turn = new FollowTurn();
        LookAtTweener? tween = null;
        for (int i = 0; i < 40; i++)
        {
            tween?.Kill();
            tween = byTween.DOLookAt(Target, TurnSeconds);
            turn.Follow(Target, TurnSeconds);
            turn.Step(byTurn, 1f / 60f);
            rig.Step(1.0 / 60);
            Assert.True(Quaternion.Dot(byTween.Rotation, byTurn.Rotation) > 1f - 1e-6f,
                $"frame {i}: {DegreesLeft(byTween):0.000}° left by the tween, {DegreesLeft(byTurn):0.000}° by the turn");
        }
    }

    // Frame lengths that divide half a second; a restarted tween snapped to the point at 1/3 s frames
    // and nearly so at 1/4 s, where 60 frames a second still lag about 3°.
    [Theory]
    [InlineData(0.1)]
    [InlineData(0.125)]
    [InlineData(0.25)]
    [InlineData(0.5)]
    public void Half_a_second_of_following_leaves_the_same_angle_at_any_frame_length(double frame)
    {
        var reference = Follow(1.0 / 60, 0.5);
        var atFrame = Follow(frame, 0.5);
        Assert.InRange(reference, 2f, 4f);
        Assert.InRange(atFrame, reference - 0.05f, reference + 0.05f);
    }

    private static float Follow(double frame, double seconds)
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        var turn = new FollowTurn();
        for (int i = 0, n = (int)Math.Round(seconds / frame); i < n; i++)
        {
            turn.Follow(Target, TurnSeconds);
            turn.Step(t, (float)frame);
        }
        return DegreesLeft(t);
    }
}
