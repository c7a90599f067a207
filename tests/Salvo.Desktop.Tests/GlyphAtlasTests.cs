/*
 * Proves that text drawn early in a frame survives when the font texture is made again later in
 * that same frame. The theory draws one text, forces growth through a larger size or a new
 * character, then draws a second text below. ScreenPixels reads the frame back, and Ink counts the
 * lit pixels where each text should be.
 */
using System.Numerics;
using Salvo.Desktop;

namespace Salvo.Desktop.Tests;

/// <summary>The one texture of glyphs and panel pieces, made again while a frame is being drawn.</summary>
[Collection(WindowCollection.Name)]
public sealed class GlyphAtlasTests : IClassFixture<XvfbWindow>
{
    public GlyphAtlasTests(XvfbWindow window) { _ = window; }

    private static readonly string FontFile = Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "NotoSansCJK-Subset.otf");

    [Theory]
    [InlineData("a new size")]
    [InlineData("a new character")]
    public void What_was_drawn_before_the_atlas_grows_in_a_frame_still_shows(string growth)
    {
        using var fonts = new FontCache(FontFile);
        // Size 24 is asked for before the frame, so the growth comes between the two draws and not
        // with the first.
        fonts.Get(24);
        var px = ScreenPixels.Draw(() =>
        {
            fonts.Draw("Salvo", new Vector2(10, 10), 24, Raylib_cs.Color.White);
            // Both make the texture again before the second text is drawn.
            if (growth == "a new size") fonts.Draw("Salvo", new Vector2(10, 50), 48, Raylib_cs.Color.White);
            else
            {
                fonts.Require("炮");
                fonts.Draw("炮", new Vector2(10, 50), 24, Raylib_cs.Color.White);
            }
        });
        Assert.True(Ink(px, 10, 10, 80, 30) > 40, $"the first text vanished ({Ink(px, 10, 10, 80, 30)} lit pixels)");
        Assert.True(Ink(px, 10, 50, 150, 45) > 40, $"the second text is missing ({Ink(px, 10, 50, 150, 45)} lit pixels)");
    }

    private static int Ink((byte R, byte G, byte B)[,] px, int x0, int y0, int w, int h)
    {
        int n = 0;
        // Both loops stop at the picture's right and bottom edges; x0 and y0 must not be negative.
        for (int x = x0; x < x0 + w && x < px.GetLength(0); x++)
            for (int y = y0; y < y0 + h && y < px.GetLength(1); y++)
                if (px[x, y].R > 128) n++;
        return n;
    }
}
