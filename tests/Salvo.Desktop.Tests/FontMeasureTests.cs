/*
 * Tests text measuring with the shipped font: widths add up, follow the size, and queue the
 * measured characters for drawing. xUnit makes a new instance of the class for each test case, so
 * each has its own cache, disposed afterwards, and no count carries over from another test. Line
 * height is also checked on tiny hand-made font files.
 */
using System.Buffers.Binary;
using Salvo.Desktop;
using Salvo.Engine;

namespace Salvo.Desktop.Tests;

/// <summary>The UI measures with the packaged font; these run without a window (no atlas is built).</summary>
public sealed class FontMeasureTests : IDisposable
{
    private readonly FontCache fonts = new(Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "NotoSansCJK-Subset.otf"));

    public void Dispose() => fonts.Dispose();

    [Theory]
    [InlineData("Reset", 25f)]
    [InlineData("1,317 coins", 24f)]
    [InlineData("在草地上拖动粉色标记", 23f)]
    [InlineData("Mixed 中文 text。", 38f)]
    public void A_line_is_as_wide_as_its_pieces_so_wrapping_and_alignment_add_up(string text, float size)
    {
        ITextMeasurer m = fonts;
        var whole = m.MeasureWidth(text, size);
        float sum = 0;
        // The sum matches only while no kerning is applied between neighbours. Stepping by one
        // char is enough because none of these texts has a surrogate pair.
        for (int i = 0; i < text.Length; i++) sum += m.MeasureWidth(text.AsSpan(i, 1), size);
        Assert.True(whole > 0);
        Assert.Equal(whole, sum, 2);
        var cut = text.Length / 2;
        Assert.Equal(whole, m.MeasureWidth(text.AsSpan(0, cut), size) + m.MeasureWidth(text.AsSpan(cut), size), 2);
    }

    [Fact]
    public void Chinese_characters_are_wider_than_latin_ones_and_widths_follow_the_size()
    {
        var han = fonts.MeasureWidth("重", 32f);
        var latin = fonts.MeasureWidth("e", 32f);
        Assert.True(han > latin * 1.5f, $"重 {han} px, e {latin} px");
        // Same-size atlas: exactly proportional. Across atlases: close.
        Assert.Equal(fonts.MeasureWidth("重置", 30f) * 31f / 30f, fonts.MeasureWidth("重置", 31f), 2);
        // Twice the size should give about twice the width; 5 percent either way is allowed.
        Assert.InRange(fonts.MeasureWidth("重置", 64f) / fonts.MeasureWidth("重置", 32f), 1.9f, 2.1f);
        Assert.Equal(0f, fonts.MeasureWidth("", 32f));
    }

    [Fact]
    public void Measured_characters_are_queued_for_the_drawing_atlas()
    {
        var before = fonts.CodepointCount;
        fonts.MeasureWidth("齐射齐射", 40f);
        // Four characters were measured but only two are distinct, so the count grows by 2.
        // Neither may be in the set a new cache starts with.
        Assert.Equal(before + 2, fonts.CodepointCount);
    }

    [Fact]
    public void Line_height_is_the_size_plus_the_fonts_line_gap()
    {
        // Raylib scales a font so ascender to descender is the pixel size; this font has no gap.
        Assert.Equal(32f, fonts.LineHeight(32f), 3);
        // Ascender to descender is 800 + 200 = 1000, and the gap of 250 makes it 1250 / 1000 =
        // 1.25.
        Assert.Equal(1.25f, FontCache.LineHeightScale(FontWithHhea(ascender: 800, descender: -200, lineGap: 250)), 4);
        // A negative gap counts as none: the result is 1, not 950 / 1000 = 0.95.
        Assert.Equal(1f, FontCache.LineHeightScale(FontWithHhea(800, -200, -50)));
        // Six bytes cannot hold even the 12-byte header, so the scale falls back to 1.
        Assert.Equal(1f, FontCache.LineHeightScale(new byte[] { 0, 1, 0, 0, 0, 9 }));
    }

    /// <summary>A table directory with only an hhea table: enough for the line metrics.</summary>
    private static byte[] FontWithHhea(short ascender, short descender, short lineGap)
    {
        // Header 12, one directory entry 16, hhea table 36: 64 bytes in all, with the table
        // starting at 12 + 16 = 28, the offset written below.
        var b = new byte[12 + 16 + 36];
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 1);
        "hhea"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12 + 8), 28);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12 + 12), 36);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(28 + 4), ascender);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(28 + 6), descender);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(28 + 8), lineGap);
        return b;
    }
}
