/*
 * Compares atlases rasterised ahead of time with those a FontCache makes on first draw. Three
 * tests run two caches over one font file: one measures text, calls PrepareAtlases and then Get,
 * the other goes to Get without preparing, and their glyph rectangles and texture pixels must
 * agree. Measuring comes before preparing because it tells the cache which characters and sizes
 * are needed. PreparedCount is the number of prepared atlases still waiting, and Get brings it
 * down. The other tests cover characters and sizes that arrive late.
 */
using Raylib_cs;
using Salvo.Desktop;

namespace Salvo.Desktop.Tests;

/// <summary>Atlases rasterised ahead (off the main thread at start-up) are the ones a first draw would make.</summary>
[Collection(WindowCollection.Name)]
public sealed class FontPrepareTests : IClassFixture<XvfbWindow>
{
    private static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "NotoSansCJK-Subset.otf");

    /// <summary>
    /// The tests only need a window, and with it a graphics context, to be open; they never use the
    /// fixture itself, so it is not kept.
    /// </summary>
    public FontPrepareTests(XvfbWindow window) { _ = window; }

    [Theory]
    [InlineData("Salvo 1,317 coins", 24f)]
    [InlineData("重置 Mixed 中文。", 40f)]
    public void A_prepared_atlas_is_the_picture_and_layout_a_first_draw_makes(string text, float size)
    {
        using var ahead = new FontCache(FontPath);
        using var plain = new FontCache(FontPath);
        ahead.MeasureWidth(text, size);
        plain.MeasureWidth(text, size);
        ahead.PrepareAtlases();
        Assert.Equal(1, ahead.PreparedCount);

        var a = ahead.Get(size);
        var b = plain.Get(size);
        // Zero shows that Get used up the waiting atlas and did not leave it behind.
        Assert.Equal(0, ahead.PreparedCount);
        Assert.Equal((b.BaseSize, b.GlyphCount, b.GlyphPadding), (a.BaseSize, a.GlyphCount, a.GlyphPadding));
        Assert.Equal((b.Texture.Width, b.Texture.Height), (a.Texture.Width, a.Texture.Height));
        unsafe
        {
            // Glyphs and Recs are native pointers without bounds checks, so the equal glyph counts
            // asserted above are what keep this loop inside both arrays.
            for (int i = 0; i < a.GlyphCount; i++)
            {
                Assert.Equal(b.Glyphs[i].Value, a.Glyphs[i].Value);
                Assert.Equal(b.Glyphs[i].AdvanceX, a.Glyphs[i].AdvanceX);
                Assert.Equal(b.Recs[i], a.Recs[i]);
            }
        }
        Assert.Equal(Pixels(b.Texture), Pixels(a.Texture));
    }

    [Fact]
    public void Sizes_prepared_side_by_side_and_a_size_only_wanted_give_the_atlas_first_draws_make()
    {
        // As at start-up: the interface measured several sizes, a field label wants one it never measures.
        float[] measured = { 16f, 24f, 32f };
        const float label = 60f;
        using var ahead = new FontCache(FontPath);
        using var plain = new FontCache(FontPath);
        foreach (var size in measured)
        {
            ahead.MeasureWidth("Salvo 1,317 重置", size);
            plain.MeasureWidth("Salvo 1,317 重置", size);
        }
        // Want names a size without any text, so the characters for it come from what was measured
        // at the other sizes.
        ahead.Want(label);
        plain.Require("Salvo 1,317 重置");
        ahead.PrepareAtlases();
        // Three measured sizes and the label make four waiting atlases.
        Assert.Equal(measured.Length + 1, ahead.PreparedCount);

        float[] all = [.. measured, label];
        // Drawing all four sizes first means plain, like ahead, holds the full set before
        // rectangles and pixels are compared.
        foreach (var size in all) plain.Get(size);
        foreach (var size in all)
        {
            var a = ahead.Get(size);
            var b = plain.Get(size);
            Assert.Equal((b.BaseSize, b.GlyphCount), (a.BaseSize, a.GlyphCount));
            unsafe
            {
                for (int i = 0; i < a.GlyphCount; i++)
                {
                    Assert.Equal(b.Glyphs[i].Value, a.Glyphs[i].Value);
                    Assert.Equal(b.Recs[i], a.Recs[i]);
                }
            }
        }
        Assert.Equal(0, ahead.PreparedCount);
        Assert.Equal(Pixels(plain.Get(label).Texture), Pixels(ahead.Get(label).Texture));
    }

    [Fact]
    public void A_size_first_drawn_after_preparing_gets_its_place_in_the_texture()
    {
        // No new character, only a size the preparing did not know (a label drawn larger than planned).
        using var ahead = new FontCache(FontPath);
        using var plain = new FontCache(FontPath);
        ahead.MeasureWidth("Salvo", 24f);
        plain.MeasureWidth("Salvo", 24f);
        ahead.PrepareAtlases();
        // Size 24 is drawn first so that 48 comes second in both caches; otherwise their glyphs
        // could be placed differently.
        plain.Get(24f);
        var a = ahead.Get(48f);
        var b = plain.Get(48f);
        unsafe
        {
            for (int i = 0; i < a.GlyphCount; i++) Assert.Equal(b.Recs[i], a.Recs[i]);
        }
        Assert.Equal(Pixels(b.Texture), Pixels(a.Texture));
    }

    [Fact]
    public void A_character_measured_after_preparing_gets_an_atlas_made_again_with_it()
    {
        using var fonts = new FontCache(FontPath);
        fonts.MeasureWidth("Salvo", 32f);
        fonts.PrepareAtlases();
        // These two characters are not in the atlas prepared a line earlier, so Get must not hand
        // that one out as it stands.
        fonts.MeasureWidth("齐射", 32f);
        var font = fonts.Get(32f);
        Assert.Equal(fonts.CodepointCount, font.GlyphCount);
        Assert.Equal(0, fonts.PreparedCount);
        unsafe
        {
            var found = false;
            // The glyph count alone does not say which characters are in, so the new one is looked
            // for by its code point.
            for (int i = 0; i < font.GlyphCount; i++) found |= font.Glyphs[i].Value == '齐';
            Assert.True(found);
        }
    }

    [Fact]
    public void Glyphs_prepared_after_the_texture_was_first_made_reach_the_next_draw()
    {
        // As a start-up goes: the atlas texture exists (the corners' pieces, another size) before the texts are laid out.
        using var fonts = new FontCache(FontPath);
        // This Get comes before any text is measured, so the texture is made without the glyphs of
        // size 24 that follow.
        _ = fonts.Get(32f);
        fonts.MeasureWidth("Salvo 123", 24f);
        fonts.PrepareAtlases();
        var font = fonts.Get(24f);
        Assert.Equal(fonts.CodepointCount, font.GlyphCount);
        // Id 0 is how raylib marks a texture that was not loaded.
        Assert.NotEqual(0u, font.Texture.Id);
    }

    private static byte[] Pixels(Texture2D texture)
    {
        var img = Raylib.LoadImageFromTexture(texture);
        try
        {
            // The copy below takes four bytes per pixel, so another format must be converted first
            // or the length would be wrong.
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            // ToArray copies the pixels into managed memory before the finally block frees the
            // native image they came from.
            unsafe { return new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray(); }
        }
        finally { Raylib.UnloadImage(img); }
    }
}
