using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Fits one UI canvas to the screen: a game area of the screen's shape kept between the tallest
/// (<see cref="Tall"/>) and the widest (<see cref="Wide"/>) supported shapes, black bars outside it, and
/// a safe area inside it, clear of notches, that always holds the whole reference layout (scaled down
/// when the space is smaller). A page layer puts its pages in the safe area.
/// </summary>
public sealed class ScreenFit : Behaviour
{
    public static readonly Color EdgeColor = new(0f, 0f, 0f, 1f);

    /// <summary>The last fit made; cleared when that one goes.</summary>
    public static ScreenFit? Ins { get; private set; }

    public Canvas? Canvas;
    public Vector2 Tall = new(1125, 2436);
    public Vector2 Wide = new(3, 4);
    /// <summary>Keep the device's bottom inset; off lets pages reach the bottom edge.</summary>
    public bool BottomMargin = true;
    public UIRect? GameArea;
    public UIRect? SafeArea;
    public UIRect? LeftEdge, RightEdge, TopEdge, BottomEdge;
    public Vector2 lastSize;

    /// <summary>Canvas units per screen pixel of the last fit.</summary>
    public float Scale { get; private set; } = 1f;

    protected override void Awake() => Ins = this;

    protected override void OnEnable()
    {
        lastSize = default;
        Fit();
    }

    // Every frame, so a resized window is fitted before it is drawn again; an unchanged size stops at once.
    protected override void Update() => Fit();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Ins, this)) Ins = null;
    }

    public bool Check()
    {
        if (Canvas == null || GameArea == null || LeftEdge == null || RightEdge == null || TopEdge == null || BottomEdge == null)
            return false;
        if (Tall.Y / Tall.X < Wide.Y / Wide.X)
        {
            Log.Error("ScreenFit: Tall rate < Wide rate!");
            return false;
        }
        return true;
    }

    /// <summary>Lays the areas and bars out for the current screen, unless it has the size of the last fit.</summary>
    public void Fit()
    {
        if (!Check()) return;
        var screen = new Vector2(World.Screen.Width, World.Screen.Height);
        if (screen == lastSize) return;
        lastSize = screen;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ScreenFit: {0} x {1}", screen.X, screen.Y));
        foreach (var e in Edges) e.GameObject.SetActive(false);

        var reference = Canvas!.ReferenceResolution;
        float w = screen.X, h = screen.Y, rw = reference.X, rh = reference.Y;
        Vector2 size;
        if (rh / rw < h / w)
        {
            Scale = rw / w;
            size = screen * Scale;
            var tall = Tall.Y / Tall.X;
            if (h / w >= tall)
            {
                var bar = MathF.Ceiling((size.Y - tall * size.X) / 2);
                ShowBar(TopEdge!, new Vector2(0, bar));
                ShowBar(BottomEdge!, new Vector2(0, bar));
                size = new Vector2(size.X, tall * size.X);
            }
        }
        else
        {
            Scale = rh / h;
            size = screen * Scale;
            var g = Wide.Y / Wide.X;
            if (h / w < g)
            {
                var bar = MathF.Ceiling((size.X - size.Y / g) / 2);
                ShowBar(LeftEdge!, new Vector2(bar, 0));
                ShowBar(RightEdge!, new Vector2(bar, 0));
                size = new Vector2(size.Y / g, size.Y);
            }
        }
        UIStyle.Place(GameArea!, UIStyle.Center, Vector2.Zero, size);
        if (SafeArea != null) FitSafeArea(screen, size, reference);
    }

    private IEnumerable<UIRect> Edges => new[] { LeftEdge!, RightEdge!, TopEdge!, BottomEdge! };

    // A bar keeps its anchors to its side of the canvas; only its thickness changes.
    private static void ShowBar(UIRect edge, Vector2 thickness)
    {
        var s = edge.SizeDelta;
        edge.SizeDelta = new Vector2(thickness.X > 0 ? thickness.X : s.X, thickness.Y > 0 ? thickness.Y : s.Y);
        edge.AnchoredPosition = Vector2.Zero;
        edge.GameObject.SetActive(true);
    }

    private void FitSafeArea(Vector2 screen, Vector2 gameSize, Vector2 reference)
    {
        // The engine's safe area is in pixels from the top-left, y down.
        var safe = World.Screen.SafeArea;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SafeArea: ({0}, {1}, {2}, {3})", safe.X, safe.Y, safe.Width, safe.Height));
        var bottomInset = screen.Y - safe.Bottom;
        if (!BottomMargin && bottomInset > 0) safe = new RectF(safe.X, safe.Y, safe.Width, screen.Y - safe.Y);

        // In canvas units about the screen's centre, y up.
        var min = new Vector2(safe.X - screen.X / 2, screen.Y / 2 - safe.Bottom) * Scale;
        var max = min + new Vector2(safe.Width, safe.Height) * Scale;
        var gameMin = -gameSize / 2;
        var gameMax = gameSize / 2;
        var rMin = Vector2.Max(min, gameMin);
        var rMax = Vector2.Min(max, gameMax);
        var rSize = Vector2.Max(rMax - rMin, Vector2.Zero);
        var center = rSize == Vector2.Zero && (rMax.X < rMin.X || rMax.Y < rMin.Y) ? Vector2.Zero : (rMin + rMax) / 2;

        var area = SafeArea!;
        float scale;
        Vector2 size;
        if (rSize.X >= reference.X && rSize.Y >= reference.Y)
        {
            scale = 1f;
            size = rSize;
        }
        else
        {
            var sx = rSize.X / reference.X;
            var sy = rSize.Y / reference.Y;
            if (sx < sy)
            {
                scale = sx;
                size = new Vector2(reference.X, sx > 0 ? rSize.Y / sx : reference.Y);
            }
            else
            {
                scale = sy;
                size = new Vector2(sy > 0 ? rSize.X / sy : reference.X, reference.Y);
            }
        }
        UIStyle.Place(area, UIStyle.Center, center, size);
        area.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>
    /// Gives <paramref name="canvas"/> a game area, a safe area and four black bars, and a fit that keeps
    /// them in step with the screen. With a <paramref name="stack"/>, its pages go into the safe area.
    /// </summary>
    public static ScreenFit Install(Canvas canvas, UIStack? stack = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var ui = canvas.World.UI;
        var t = canvas.Transform;
        var game = ui.CreateRect("GameArea", t);
        var safe = ui.CreateRect("SafeArea", t);
        UIRect Edge(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
        {
            var img = ui.Create<Image>(name, t);
            img.Color = EdgeColor;
            img.Rect.SetAnchors(anchorMin, anchorMax);
            img.Rect.Pivot = pivot;
            img.Rect.SizeDelta = Vector2.Zero;
            img.Rect.AnchoredPosition = Vector2.Zero;
            img.GameObject.SetActive(false);
            return img.Rect;
        }
        var left = Edge("LeftEdge", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
        var right = Edge("RightEdge", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f));
        var top = Edge("TopEdge", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        var bottom = Edge("BottomEdge", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        var fit = canvas.GameObject.AddComponent<ScreenFit>();
        fit.Canvas = canvas;
        fit.GameArea = game;
        fit.SafeArea = safe;
        fit.LeftEdge = left;
        fit.RightEdge = right;
        fit.TopEdge = top;
        fit.BottomEdge = bottom;
        if (stack != null) stack.PageRoot = safe.Transform;
        fit.Fit();
        return fit;
    }

    /// <summary>The fit of the canvas <paramref name="t"/> is drawn on, else the last one made.</summary>
    public static ScreenFit? For(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<ScreenFit>() is { } fit) return fit;
        return Ins;
    }
}
