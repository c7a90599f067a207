using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Moves its object down on screens taller than 16:9 (height / width above 1.78), so a panel laid out
/// for the reference screen keeps its place against the field, which sits lower on tall screens.
/// </summary>
public sealed class ToturialPosFit : Behaviour
{
    public const float ReferenceRatio = 1.78f;
    /// <summary>Canvas units moved per unit of ratio above the reference.</summary>
    public const float ShiftPerRatio = -171.05f;

    /// <summary>Where the object goes on a screen of this size, or none when it stays where it is.</summary>
    public static System.Numerics.Vector3? FittedPosition(int width, int height)
    {
        if (width <= 0) return null;
        float r = (float)height / width;
        if (r <= ReferenceRatio) return null;
        return new System.Numerics.Vector3(0f, (r - ReferenceRatio) * ShiftPerRatio, 0f);
    }

    protected override void Awake()
    {
        if (FittedPosition(World.Screen.Width, World.Screen.Height) is not { } pos) return;
        // A UI rect takes its position from its layout; bring that up to date first so the move sticks.
        GetComponent<UIRect>()?.EnsureLayout();
        Transform.LocalPosition = pos;
    }
}
