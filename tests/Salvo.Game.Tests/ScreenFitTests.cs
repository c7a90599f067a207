/*
 * Builds a world with a manual clock and one canvas, installs ScreenFit on it and checks the
 * resulting rectangles for many screen sizes. Rig sets the screen size and the safe area first,
 * then installs the fit and steps one frame, so a test reads settled rectangles. Later changes of
 * size take effect on the next Step. Two units are in play: Size is in layout units before
 * scaling, while ScreenRect is in screen pixels. The last tests cover pages placed in a fitted
 * layer, elements stretched past the safe area, and the field camera's shift on tall screens.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The game and safe areas and the bars on screens of every shape, in a bare world.</summary>
public sealed class ScreenFitTests
{
    private static (World World, ScreenFit Fit) Rig(int w, int h, RectF? safe = null, bool bottomMargin = true)
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(w, h);
        // Without a given safe area the world's own default stays in force.
        if (safe is { } s) world.Screen.SafeArea = s;
        var canvas = world.UI.CreateCanvas("Layer");
        canvas.ReferenceResolution = UIStyle.ReferenceResolution;
        var fit = ScreenFit.Install(canvas);
        if (!bottomMargin)
        {
            fit.BottomMargin = false;
            // Install has already fitted this screen size. Clearing the remembered size lets Fit
            // lay out again with the new margin setting although the screen has not changed.
            fit.lastSize = default;
            fit.Fit();
        }
        world.Step();
        return (world, fit);
    }

    /// <summary>
    /// Reads the bar's own active flag, whatever its parents' state. A bar that was never created
    /// throws here instead of counting as hidden.
    /// </summary>
    private static bool Shown(UIRect? r) => r!.GameObject.ActiveSelf;

    /// <summary>
    /// The text names the bars expected to show: t and b for top and bottom, l and r for left and
    /// right. They come in pairs.
    /// </summary>
    public static TheoryData<int, int, string> Shapes => new()
    {
        { 1080, 1920, "" },
        { 1080, 2160, "" },       // 2.0, below the tallest supported shape
        { 1080, 2340, "tb" },     // 2.1667, just above it
        { 768, 1024, "" },        // 3:4, the widest supported shape
        { 1000, 1000, "lr" },
        { 1280, 720, "lr" },
        { 420, 1050, "tb" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Bars_appear_only_outside_the_supported_shapes_and_frame_the_game_area(int w, int h, string bars)
    {
        var (_, fit) = Rig(w, h);
        // One letter decides for both bars of a pair, so t also answers for the bottom and l for
        // the right.
        Assert.Equal(bars.Contains('t'), Shown(fit.TopEdge));
        Assert.Equal(bars.Contains('t'), Shown(fit.BottomEdge));
        Assert.Equal(bars.Contains('l'), Shown(fit.LeftEdge));
        Assert.Equal(bars.Contains('l'), Shown(fit.RightEdge));

        var game = fit.GameArea!.ScreenRect;
        var ratio = game.Height / game.Width;
        // Height over width runs from 4/3 (1.333) to 2436/1125 (about 2.1653), with 0.01 of slack
        // for rounding.
        Assert.InRange(ratio, 4f / 3f - 0.01f, 2436f / 1125f + 0.01f);
        Assert.Equal(w / 2f, game.Center.X, 1);
        Assert.Equal(h / 2f, game.Center.Y, 1);
        if (bars == "")
        {
            Assert.Equal(w, game.Width, 1);
            Assert.Equal(h, game.Height, 1);
        }
        else if (bars == "tb")
        {
            Assert.Equal(w, game.Width, 1);
            var top = fit.TopEdge!.ScreenRect;
            Assert.Equal(0f, top.Y, 1);
            // On 1080 × 2340 the tallest shape is 1080 × 2436 / 1125 = 2338.56 high, which leaves
            // 0.72 pixels above and below. The bar may end up to one pixel inside the game area,
            // but must not leave a gap before it.
            Assert.InRange(top.Bottom, game.Y - 0.01f, game.Y + 1.01f);   // the bar reaches the area, rounded up
            Assert.InRange(fit.BottomEdge!.ScreenRect.Y, game.Bottom - 1.01f, game.Bottom + 0.01f);
        }
        else
        {
            Assert.Equal(h, game.Height, 1);
            // The width follows from the height: 1280 × 720 gives a game area 540 wide with 370
            // pixels on each side, and 1000 × 1000 gives 750 with 125 on each side.
            Assert.Equal(0.75f, game.Width / game.Height, 3);
            Assert.InRange(fit.LeftEdge!.ScreenRect.Right, game.X - 0.01f, game.X + 1.01f);
            Assert.InRange(fit.RightEdge!.ScreenRect.X, game.Right - 1.01f, game.Right + 0.01f);
        }

        // The safe area always holds the whole reference layout, scaled to fit the game area.
        var safe = fit.SafeArea!;
        // Size is measured before scaling, so even a screen 420 pixels wide must report at least
        // 1080 × 1920 here. The pixel rectangle below shows that it still fits.
        Assert.True(safe.Size.X >= 1080f - 0.01f && safe.Size.Y >= 1920f - 0.01f, $"safe area {safe.Size}");
        var sr = safe.ScreenRect;
        Assert.True(sr.X >= game.X - 0.5f && sr.Right <= game.Right + 0.5f && sr.Y >= game.Y - 0.5f && sr.Bottom <= game.Bottom + 0.5f);
    }

    [Fact]
    public void A_resized_screen_is_fitted_again_on_the_next_frame()
    {
        var (world, fit) = Rig(540, 960);
        Assert.False(Shown(fit.LeftEdge));
        world.Screen.SetSize(1280, 720);
        world.Step();
        Assert.True(Shown(fit.LeftEdge));
        // The width is 540 on both screens, here as 720 × 3 / 4 and below as the full width, so it
        // is the bars that tell the two fits apart.
        Assert.Equal(540f, fit.GameArea!.ScreenRect.Width, 1);
        world.Screen.SetSize(540, 960);
        world.Step();
        Assert.False(Shown(fit.LeftEdge));
        Assert.Equal(540f, fit.GameArea.ScreenRect.Width, 1);
    }

    [Theory]
    [InlineData(true, 2260f)]
    [InlineData(false, 2340f)]
    public void A_bottom_inset_is_kept_or_given_to_the_pages(bool bottomMargin, float safeBottom)
    {
        // A 1080 × 2340 phone with an 80-pixel notch at the top and an 80-pixel bar at the bottom.
        var (_, fit) = Rig(1080, 2340, new RectF(0, 80, 1080, 2180), bottomMargin);
        var game = fit.GameArea!.ScreenRect;
        var safe = fit.SafeArea!.ScreenRect;
        Assert.Equal(80f, safe.Y, 1);
        // The safe area ends at 80 + 2180 = 2260 when the bottom inset is kept. Without it the
        // limit is the game area's own end, about 2339.28, not the screen's 2340. The top inset of
        // 80 holds either way.
        Assert.Equal(MathF.Min(safeBottom, game.Bottom), safe.Bottom, 1);
        // Roomier than the reference layout: unscaled, the whole space.
        Assert.Equal(1f, fit.SafeArea.Transform.LocalScale.X);
        Assert.Equal(safe.Height, fit.SafeArea.Size.Y, 1);
    }

    [Fact]
    public void A_safe_area_narrower_than_the_layout_scales_the_layout_down_to_fit()
    {
        // Side insets of 60 pixels on a 1080 × 1920 screen leave 960 pixels of width.
        var (_, fit) = Rig(1080, 1920, new RectF(60, 0, 960, 1920));
        var scale = fit.SafeArea!.Transform.LocalScale.X;
        Assert.Equal(960f / 1080f, scale, 4);
        Assert.Equal(1080f, fit.SafeArea.Size.X, 1);
        // The width fixes the scale at 960 / 1080 = 0.889, so the height in layout units has to
        // grow to 1920 / 0.889 = 2160 for the scaled area to fill all 1920 pixels.
        Assert.Equal(1920f / scale, fit.SafeArea.Size.Y, 1);
        var safe = fit.SafeArea.ScreenRect;
        Assert.Equal(60f, safe.X, 1);
        Assert.Equal(1020f, safe.Right, 1);
        Assert.Equal(1920f, safe.Height, 1);
    }

    [Fact]
    public void A_tallest_shape_wider_than_the_widest_is_refused_with_an_error()
    {
        var errors = new List<string>();
        // The log is shared by the whole process and may be written from other threads, hence the
        // lock, and the search for one line instead of an exact list.
        Action<LogLevel, string> sink = (level, line) => { if (level == LogLevel.Error) lock (errors) errors.Add(line); };
        Log.AddSink(sink);
        try
        {
            var (_, fit) = Rig(540, 960);
            // A ratio of 1 for the tallest shape lies below the widest shape's 4/3, so no screen
            // could satisfy both limits.
            fit.Tall = new Vector2(1, 1);
            Assert.False(fit.Check());
            Assert.Contains("ScreenFit: Tall rate < Wide rate!", errors);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Pages_of_a_fitted_layer_sit_in_its_safe_area()
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(1280, 720);
        // Registered before Cover is called, since Cover finds the page by this path.
        world.Resources.RegisterTemplate("UI/Test", (w, p) => UIStyle.Page(w, p, "Test").GameObject);
        var canvas = world.UI.CreateCanvas("ModTest");
        var stack = canvas.GameObject.AddComponent<TestLayer>();
        var fit = ScreenFit.Install(canvas, stack);
        var page = stack.Cover(new[] { "UI/Test" }).Items[0].Instance;
        world.Step();
        Assert.Same(fit.SafeArea!.Transform, page.Transform.Parent);
        Assert.Equal(fit.GameArea!.ScreenRect, page.GetComponent<UIRect>()!.ScreenRect);
    }

    [Fact]
    public void A_full_screen_element_reaches_the_game_area_on_its_flagged_sides_only()
    {
        var (world, fit) = Rig(1080, 2340, new RectF(60, 100, 960, 2100));
        var el = world.UI.CreateRect("Background", fit.SafeArea!.Transform);
        // Leaves a margin inside the safe area, so each side shows whether it was moved: top and
        // left must reach the game area, right and bottom must keep their distance.
        UIStyle.Fill(el, 40f);
        var full = el.GameObject.AddComponent<FullScreen>();
        full.ExtendToTop = true;
        full.ExtendToLeft = true;
        full.Apply();
        var before = fit.SafeArea.ScreenRect;
        var game = fit.GameArea!.ScreenRect;
        var r = el.ScreenRect;
        Assert.Equal(game.Y, r.Y, 1);
        Assert.Equal(game.X, r.X, 1);
        Assert.True(r.Right < before.Right - 1f);
        Assert.True(r.Bottom < before.Bottom - 1f);
        // Applied again, it does not grow further.
        full.Apply();
        // Compared without tolerance: a second Apply must work from the same starting edges, not
        // from the ones already extended.
        Assert.Equal(r, el.ScreenRect);
    }

    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1080, 2160, true)]
    public void The_field_camera_moves_back_only_on_screens_taller_than_16_by_9(int w, int h, bool moves)
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(w, h);
        var cam = world.CreateObject("Main Camera");
        // The added (1, 2, 3) puts the camera off the usual place, so a component that set a fixed
        // position would fail.
        var start = new Vector3(0f, 163.75f, -146.5f) + new Vector3(1, 2, 3);
        cam.Transform.LocalPosition = start;
        // Added only after the position is set, because the shift starts from where the camera
        // stands.
        cam.AddComponent<CameraPosFit>();
        world.Step();
        // Relative to where the field put it, so a field with its own camera placement keeps its view.
        var expected = moves ? start + new Vector3(0f, 63.82f * (2f - 1.78f), -22.37f * (2f - 1.78f)) : start;
        Assert.True(Vector3.Distance(expected, cam.Transform.LocalPosition) < 1e-3f, $"{cam.Transform.LocalPosition}");
    }

    /// <summary>
    /// Has no members of its own: it only gives AddComponent a concrete layer type on which Cover
    /// can be called.
    /// </summary>
    private sealed class TestLayer : UIMod<TestLayer> { }
}
