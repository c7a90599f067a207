using System.Numerics;
using Raylib_cs;
using Salvo.Desktop;
using Salvo.Engine;
using Color = Salvo.Engine.Color;
using Image = Salvo.Engine.Image;

namespace Salvo.Desktop.Tests;

/// <summary>Rounded panels: smooth rims without multisampling, and no seams where their pieces meet.</summary>
[Collection(WindowCollection.Name)]
public sealed class RoundedCornerTests : IClassFixture<XvfbWindow>
{
    private readonly XvfbWindow window;

    public RoundedCornerTests(XvfbWindow window) { this.window = window; }

    // A 120 x 60 panel at (40, 20) with corners of 20 pixels, on black.
    private (byte R, byte G, byte B)[,] Render(Color color)
    {
        var world = new World(clock: new ManualClock());
        world.Screen.SetSize(XvfbWindow.Width, XvfbWindow.Height);
        var canvas = world.UI.CreateCanvas("Canvas");
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var img = world.UI.Create<Image>("panel", canvas.Transform);
        img.Rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        img.Rect.Pivot = new Vector2(0, 1);
        img.Rect.SizeDelta = new Vector2(120, 60);
        img.Rect.AnchoredPosition = new Vector2(40, -20);
        img.Color = color;
        img.CornerRadius = 20;

        using var renderer = new UIRenderer(window.Fonts);
        return ScreenPixels.Draw(() => renderer.Draw(world));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_rounded_panel_has_a_smooth_rim_and_one_even_fill(float alpha)
    {
        var px = Render(new Color(1f, 0.5f, 0f, alpha));
        var fill = px[100, 50];
        Assert.InRange(fill.R, (int)(255 * alpha) - 3, (int)(255 * alpha) + 3);

        // Outside the arc, in the panel's box: nothing drawn.
        Assert.Equal((byte)0, px[41, 21].R);
        Assert.Equal((byte)0, px[158, 78].R);

        // Across the middle and down it the fill is the same everywhere: pieces neither gap nor overlap.
        for (int x = 41; x <= 158; x++) Assert.True(Same(px[x, 50], fill), $"row at x={x}: {px[x, 50]} against {fill}");
        for (int y = 21; y <= 78; y++) Assert.True(Same(px[100, y], fill), $"column at y={y}: {px[100, y]} against {fill}");
        for (int x = 41; x <= 158; x++) Assert.True(Same(px[x, 30], fill) || x < 62 || x > 137, $"corner band at x={x}");

        // Along each corner's diagonal the rim passes through partly covered pixels.
        foreach (var (cx, cy, dx, dy) in new[] { (60, 40, -1, -1), (139, 40, 1, -1), (60, 59, -1, 1), (139, 59, 1, 1) })
        {
            bool partial = false;
            for (int k = 10; k <= 18 && !partial; k++)
            {
                var r = px[cx + dx * k, cy + dy * k].R;
                partial = r > fill.R * 0.08f && r < fill.R * 0.92f;
            }
            Assert.True(partial, $"the corner at ({cx},{cy}) has no softened rim");
        }
    }

    private static bool Same((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;
}
