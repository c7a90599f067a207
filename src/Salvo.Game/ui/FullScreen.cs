using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Lets a page element (a background, a dim) reach past the safe area to the game area's edges on the
/// sides that are flagged, so notches cut into the layout but not into the picture.
/// </summary>
public sealed class FullScreen : Behaviour
{
    public bool ExtendToTop, ExtendToBottom, ExtendToLeft, ExtendToRight;

    private Vector2 baseMin, baseMax;
    private bool hasBase;
    private Vector2 lastScreen;
    private RectF lastArea;

    protected override void OnEnable() => Apply(force: true);

    protected override void LateUpdate() => Apply(force: false);

    /// <summary>Lays the element out again: from its own place, each flagged side out to the game area.</summary>
    public void Apply(bool force = true)
    {
        var rect = GetComponent<UIRect>();
        var parent = Transform.Parent?.GameObject.GetComponent<UIRect>();
        var area = ScreenFit.For(Transform)?.GameArea;
        if (rect == null || parent == null || area == null) return;
        var screen = new Vector2(World.Screen.Width, World.Screen.Height);
        var areaRect = area.ScreenRect;
        if (!force && hasBase && screen == lastScreen && areaRect == lastArea) return;
        lastScreen = screen;
        lastArea = areaRect;
        if (!hasBase)
        {
            baseMin = rect.OffsetMin;
            baseMax = rect.OffsetMax;
            hasBase = true;
        }
        rect.OffsetMin = baseMin;
        rect.OffsetMax = baseMax;
        var r = rect.ScreenRect;

        // Screen pixels per unit of the parent's space, which the offsets are in.
        var unit = parent.LocalToScreen(Vector2.UnitX) - parent.LocalToScreen(Vector2.Zero);
        var px = unit.Length();
        if (px <= 0f) return;
        var min = baseMin;
        var max = baseMax;
        if (ExtendToLeft) min.X -= (r.X - areaRect.X) / px;
        if (ExtendToRight) max.X += (areaRect.Right - r.Right) / px;
        if (ExtendToTop) max.Y += (r.Y - areaRect.Y) / px;
        if (ExtendToBottom) min.Y -= (areaRect.Bottom - r.Bottom) / px;
        rect.OffsetMin = min;
        rect.OffsetMax = max;
    }
}
