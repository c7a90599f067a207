using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Keeps a board element over a thing on the field (the trash button over the red sell tile). The
/// field's camera frames the field differently for each window shape, so a place fixed against the
/// board's edge drifts off the tile in a wide window; this follows the tile whenever the screen
/// changes shape.
/// </summary>
public sealed class StickToField : Behaviour
{
    /// <summary>The tag of the field object to stand over.</summary>
    public string TargetTag = GoTag.Trash;
    /// <summary>Finds the object instead of the tag, when set.</summary>
    public Func<World, Transform?>? Target;
    /// <summary>Shift in the parent's units from the object's point.</summary>
    public Vector2 Offset;

    private Vector2 placedFor;
    private Vector3 cameraAt;

    protected override void LateUpdate() => Follow();

    /// <summary>Moves the element over its object if the screen or the camera moved since the last time; true when it is placed.</summary>
    public bool Follow()
    {
        var screen = new Vector2(World.Screen.Width, World.Screen.Height);
        var cam = Camera.Main(World);
        if (cam == null || screen.X <= 0 || screen.Y <= 0) return false;
        var camAt = cam.Transform.Position;
        // A shaking camera wobbles around its rest: only a new window shape or a moved camera counts.
        if (screen == placedFor && Vector3.DistanceSquared(camAt, cameraAt) < 25f) return true;
        var target = Target != null ? Target(World) : World.FindWithTag(TargetTag)?.Transform;
        var rect = GetComponent<UIRect>();
        var parent = Transform.Parent?.GameObject.GetComponent<UIRect>();
        if (target == null || rect == null || parent == null) return false;
        var p = cam.WorldToScreenPoint(target.Position);
        if (!parent.ScreenToLocal(new Vector2(p.X, p.Y), out var local)) return false;
        // Parent-local coordinates are the element's own position (its pivot, so the middle); the
        // layout keeps a position set so.
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.EnsureLayout();
        Transform.LocalPosition = new Vector3(local + Offset, Transform.LocalPosition.Z);
        placedFor = screen;
        cameraAt = camAt;
        return true;
    }
}
