using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Lets the pointer pick the object up and slide it over the horizontal plane at its own
/// height: the pointer's ray from the main camera meets that plane where the object goes.
/// A press on the screen UI is the UI's, never a pick-up.
/// </summary>
public sealed class DragMarker : Behaviour
{
    private Vector3 grabOffset;

    /// <summary>How far from the object's centre (on its plane) a press still picks it up.</summary>
    public float PickRadius { get; set; } = 1f;
    /// <summary>Where the object may go, as X (left..right) by Z (near..far); null for anywhere.</summary>
    public RectF? Bounds { get; set; }
    public bool Dragging { get; private set; }
    /// <summary>Where <see cref="ReturnHome"/> puts the object.</summary>
    public Vector3 Home { get; set; }

    /// <summary>Puts the object back at <see cref="Home"/> and lets go of it.</summary>
    public void ReturnHome()
    {
        Dragging = false;
        Transform.Position = Home;
    }

    protected override void Update()
    {
        var input = World.Input;
        var cam = Camera.Main(World);
        if (cam == null) { Dragging = false; return; }
        var height = Transform.Position.Y;

        if (input.PointerPressed && !World.UI.IsPointerOverUI() && PlanePoint(cam, input.PointerPosition, height, out var hit))
        {
            var d = hit - Transform.Position;
            if (new Vector2(d.X, d.Z).Length() <= PickRadius)
            {
                Dragging = true;
                grabOffset = Transform.Position - hit;
            }
        }

        if (Dragging && (input.PointerHeld || input.PointerReleased) && PlanePoint(cam, input.PointerPosition, height, out hit))
            Transform.Position = Clamp(hit + grabOffset) with { Y = height };

        if (input.PointerReleased) Dragging = false;
    }

    /// <summary>Where the ray through a screen point meets the plane y = <paramref name="height"/>, in front of the camera.</summary>
    public static bool PlanePoint(Camera cam, Vector2 screen, float height, out Vector3 point)
    {
        var ray = cam.ScreenPointToRay(screen);
        point = default;
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return false;
        var t = (height - ray.Origin.Y) / ray.Direction.Y;
        if (t < 0f) return false;
        point = ray.GetPoint(t);
        return true;
    }

    private Vector3 Clamp(Vector3 p)
    {
        if (Bounds is not { } b) return p;
        return new Vector3(Mathf.Clamp(p.X, b.X, b.Right), p.Y, Mathf.Clamp(p.Z, b.Y, b.Bottom));
    }
}
