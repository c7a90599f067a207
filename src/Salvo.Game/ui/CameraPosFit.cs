using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Pulls the field camera up and back on screens taller than 16:9, so the field's full width stays in
/// view. The desktop window can change shape, so it is applied again whenever the screen does.
/// </summary>
public sealed class CameraPosFit : Behaviour
{
    public const float BaseRatio = 1.78f;

    private Vector3 original;
    private Vector2 lastScreen;

    protected override void Awake()
    {
        original = Transform.LocalPosition;
        Apply();
    }

    protected override void Update() => Apply();

    public void Apply()
    {
        var screen = new Vector2(World.Screen.Width, World.Screen.Height);
        if (screen == lastScreen) return;
        lastScreen = screen;
        Transform.LocalPosition = original + OffsetFor(screen.Y / screen.X);
    }

    /// <summary>
    /// How far the camera moves from where the field placed it for a height-to-width ratio: nothing up
    /// to 16:9, then up and back in step with the ratio.
    /// </summary>
    public static Vector3 OffsetFor(float ratio)
    {
        if (!(ratio > BaseRatio)) return Vector3.Zero;
        var d = ratio - BaseRatio;
        return new Vector3(0f, 63.82f * d, -22.37f * d);
    }
}
