using System.Numerics;

namespace Salvo.Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The canvas is scaled so the reference resolution fits the screen per <see cref="Canvas.MatchMode"/>.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blend between fitting the width (0) and the height (1) by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference resolution stays visible; the canvas grows in the other direction.</summary>
    Expand,
    /// <summary>The reference resolution fills the screen; the canvas is cut in the other direction.</summary>
    Shrink,
}

/// <summary>
/// A screen-space UI surface. A root canvas (one with no canvas above it) covers the whole
/// screen; its size in canvas units is the screen size divided by <see cref="ScaleFactor"/>.
/// Canvases are drawn by <see cref="SortingLayer"/>, then <see cref="SortOrder"/> (higher on top);
/// a nested canvas is drawn as part of its parent unless <see cref="OverrideSorting"/> is set.
/// </summary>
/// <remarks>
/// The root canvas places its transform like the original engine's overlay canvases: at the
/// screen centre, scaled by the scale factor, in pixels with y up from the bottom edge. So
/// the world position of any UI object is its screen pixel position with y flipped.
/// </remarks>
public sealed class Canvas : Behaviour
{
    private int sortOrder;
    private int sortingLayer;
    private bool overrideSorting;

    internal int RegistrationIndex;

    public int SortOrder { get => sortOrder; set => sortOrder = value; }
    /// <summary>Coarse drawing order, compared before <see cref="SortOrder"/>.</summary>
    public int SortingLayer { get => sortingLayer; set => sortingLayer = value; }
    /// <summary>For nested canvases: draw at this canvas's own sort order instead of inside the parent's.</summary>
    public bool OverrideSorting { get => overrideSorting; set => overrideSorting = value; }
    /// <summary>Whether the pointer can hit this canvas's graphics at all.</summary>
    public bool RaycastEnabled { get; set; } = true;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.Expand;
    /// <summary>0 fits the reference width, 1 the height (with <see cref="ScreenMatchMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight { get; set; }
    public float ConstantScaleFactor { get; set; } = 1f;

    public UIRect Rect => GetComponent<UIRect>() ?? throw new InvalidOperationException("canvas without a rect");

    /// <summary>No canvas on any object above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The top-most canvas of this one's hierarchy (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>Screen pixels per canvas unit, from the root canvas's scaling and the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            return root == this ? ComputeScale(World.Screen.Width, World.Screen.Height) : root.ScaleFactor;
        }
    }

    internal float ComputeScale(int width, int height)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
        float sx = width / ReferenceResolution.X, sy = height / ReferenceResolution.Y;
        switch (MatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink: return MathF.Max(sx, sy);
            default:
                // Blend in log space so a factor of 0.5 treats doubling width and height alike.
                var m = Mathf.Clamp01(MatchWidthOrHeight);
                return MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), m));
        }
    }

    protected internal override void OnAttached()
    {
        base.OnAttached();
        var rect = GameObject.GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>();
        rect.Canvas = this;
        World.UI.Register(this);
    }

    protected internal override void OnDetached()
    {
        base.OnDetached();
        World.UI.Unregister(this);
        if (GameObject.GetComponent<UIRect>() is { } rect && rect.Canvas == this) rect.Canvas = null;
    }
}
