using System.Numerics;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Desktop.Tests;

/// <summary>
/// Framebuffer pixels and the screen units the game lays out in, on displays of several scales, with
/// the board letterboxed: a pixel over a button reaches that button, a pixel in a bar reaches none.
/// </summary>
public sealed class DisplayScaleTests
{
    // 1000 × 800 screen units is wider than the board's widest shape (3:4): 600 × 800 between bars
    // of 200 on each side, so the board's point (u, v) is at (200 + 600u, 800v).
    private const int W = 1000, H = 800;

    private static (World World, Image Target) Board()
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(W, H);
        var canvas = world.UI.CreateCanvas("Layer");
        canvas.ReferenceResolution = UIStyle.ReferenceResolution;
        var fit = ScreenFit.Install(canvas);
        var target = world.UI.Create<Image>("target", fit.GameArea!.Transform);
        target.Rect.SetAnchors(new Vector2(0.2f, 0.45f), new Vector2(0.3f, 0.55f));
        target.Rect.SizeDelta = Vector2.Zero;
        target.Rect.AnchoredPosition = Vector2.Zero;
        world.Step();
        return (world, target);
    }

    public static TheoryData<float, int, int> Displays => new()
    {
        { 1f, W, H },
        { 1.25f, 1250, 1000 },
        { 1.5f, 1500, 1200 },
        { 2f, 2000, 1600 },
        // A scale that does not divide the window: raylib truncates the framebuffer's size.
        { 1.75f, 1750, 1400 },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void A_pixel_over_a_button_of_the_letterboxed_board_reaches_it_at_every_scale(float scale, int rw, int rh)
    {
        var (world, target) = Board();
        var display = new DisplayScale(W, H, rw, rh);
        Assert.Equal(scale, display.Scale.X, 3);
        Assert.Equal(scale != 1f, display.IsScaled);

        // The button's middle, (0.25, 0.5) of the board, in framebuffer pixels.
        var pixel = new Vector2((200 + 600 * 0.25f) * scale, 400 * scale);
        var point = display.PixelToScreen(pixel);
        Assert.Equal(new Vector2(350, 400), point);
        Assert.Same(target.GameObject, world.UI.Raycast(point));
        // Just outside the button's edge and inside the left bar, nothing of it.
        Assert.NotSame(target.GameObject, world.UI.Raycast(display.PixelToScreen(new Vector2((200 + 600 * 0.31f) * scale, 400 * scale))));
        Assert.NotSame(target.GameObject, world.UI.Raycast(display.PixelToScreen(new Vector2(100 * scale, 400 * scale))));

        // The framebuffer's far corner is the screen's, and a screenshot has every pixel.
        Assert.Equal(new Vector2(W, H), display.PixelToScreen(new Vector2(rw, rh)));
        Assert.Equal((rw, rh), display.PixelSize);
        Assert.Equal(pixel, display.ScreenToPixel(point));
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(540, 960, 0, 0)]
    public void A_window_not_yet_sized_maps_one_to_one(int sw, int sh, int rw, int rh)
    {
        var display = new DisplayScale(sw, sh, rw, rh);
        Assert.Equal(Vector2.One, display.Scale);
        Assert.Equal(new Vector2(12, 34), display.PixelToScreen(new Vector2(12, 34)));
        Assert.Equal((sw, sh), display.PixelSize);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Raylib_s_high_dpi_mode_only_on_macOS(bool macOS, bool highDpi) =>
        Assert.Equal(highDpi, HighDpi.WindowFlags(macOS).HasFlag(Raylib_cs.ConfigFlags.HighDpiWindow));
}
