using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>A world on a manual clock, stepped in fixed frames.</summary>
internal sealed class TweenRig
{
    public readonly ManualClock Clock = new();
    public readonly World World;

    public TweenRig()
    {
        World = new World(clock: Clock);
        World.MakeCurrent();
    }

    public TweenManager Tweens => World.Tweens;

    public void Step(double dt)
    {
        Clock.Advance(dt);
        World.Step();
    }

    /// <summary>Runs <paramref name="seconds"/> in frames of <paramref name="frame"/> (exact binary fractions keep sums exact).</summary>
    public void Run(double seconds, double frame = 0.0625)
    {
        var n = (int)Math.Round(seconds / frame);
        for (int i = 0; i < n; i++) Step(frame);
    }

    /// <summary>Runs exactly <paramref name="seconds"/>, in frames short enough for the clock's frame cap.</summary>
    public void RunExactly(double seconds)
    {
        while (seconds > 0.25) { Step(0.25); seconds -= 0.25; }
        if (seconds > 0) Step(seconds);
    }

    public Transform NewTransform(string name = "obj", Transform? parent = null) => World.CreateObject(name, parent).Transform;
}

internal sealed class Swatch : IColorTarget
{
    public Color Color { get; set; } = Color.White;
}

internal sealed class Group : IAlphaTarget
{
    public float Alpha { get; set; } = 1f;
}

/// <summary>A colour on a component, so its destruction can be tested.</summary>
internal sealed class SpriteLike : Component, IColorTarget
{
    public Color Color { get; set; } = Color.White;
}

internal static class Approx
{
    public static void Equal(float expected, float actual, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    public static void Equal(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    public static void Same(Quaternion expected, Quaternion actual, float tol = 1e-4f) =>
        Assert.True(1f - MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) <= tol,
            $"expected {expected}, got {actual}");
}
