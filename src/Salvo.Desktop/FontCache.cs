using System.Numerics;
using System.Text;
using Raylib_cs;
using Salvo.Engine;
using Image = Raylib_cs.Image;

namespace Salvo.Desktop;

/// <summary>
/// The game's font at a few pixel sizes, each with glyphs for every character drawn so far.
/// The packaged font has thousands of Chinese glyphs; rasterising all of them at every size
/// would take far too much memory, so the atlas (one texture for every size, see
/// <see cref="GlyphAtlas"/>) holds only what the texts used, and is made again when a text
/// brings new characters. The renderers hand over a frame's texts before drawing any, so
/// that happens about once a frame at most.
/// <para>
/// It is also the UI's text measurer. Measuring reads glyph advances straight from the
/// font file (the same numbers the atlas gets) so laying out a text full of new characters
/// does not rebuild an atlas per character; the widths match what drawing the text gives.
/// </para>
/// </summary>
public sealed class FontCache : IDisposable, ITextMeasurer
{
    private readonly byte[] fileData;
    private readonly GlyphAtlas atlas;
    private readonly Dictionary<(int size, int codepoint), int> advances = new();
    private readonly List<int> missing = new();
    private readonly float lineHeightScale;
    private bool disposed;

    public FontCache(string path)
    {
        try
        {
            fileData = File.ReadAllBytes(path);
            Problem = FontFileCheck.Problem(fileData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fileData = [];
            Problem = e.Message;
        }
        // A damaged font never reaches the native loader: raylib's own Latin font stands in so the
        // loading page can still say what is wrong.
        if (Problem != null) fileData = [];
        atlas = new GlyphAtlas(fileData);
        for (int c = 0x20; c < 0x7F; c++) atlas.Add(c);
        foreach (var c in "…·—“”‘’×÷°©¥€￥，。！？：；、（）《》【】「」") atlas.Add(c);
        lineHeightScale = LineHeightScale(fileData);
    }

    /// <summary>Why the font file was not used (raylib's built-in font draws instead), or null.</summary>
    public string? Problem { get; }

    /// <summary>How many characters the atlases carry.</summary>
    public int CodepointCount => atlas.CodepointCount;

    /// <summary>Makes sure the next atlas rebuild has every character of the text.</summary>
    public void Require(string? text) => Require(text.AsSpan());

    public void Require(ReadOnlySpan<char> text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < 0x20) continue;
            atlas.Add(r.Value);
        }
    }

    /// <summary>The font to draw text at this pixel size with.</summary>
    public Font Get(float pixelSize)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Problem != null) return Raylib.GetFontDefault();
        return atlas.Get(AtlasSize(pixelSize));
    }

    /// <summary>The texture every size's glyphs are in, with the rounded corners' pieces.</summary>
    internal GlyphAtlas Glyphs => atlas;

    /// <summary>
    /// Rasterises the glyphs of the sizes measured or wanted (<see cref="Want"/>, as labels' are) so
    /// far, with every character known so far, and packs them into the texture's pixels, as the first
    /// draw would; no GL, so another thread may do it while the window is not drawing yet (the cache
    /// is not shared: it is that thread's until handed over, and the window draws nothing from the
    /// atlas meanwhile). The first draw then only uploads the texture, unless a new character or
    /// size came since.
    /// </summary>
    public void PrepareAtlases()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Problem != null) return;
        foreach (var (size, _) in advances.Keys) atlas.Want(size);
        atlas.Prepare();
    }

    /// <summary>Makes sure <see cref="PrepareAtlases"/> and the next texture have this size (one drawn without measuring, as labels are).</summary>
    public void Want(float pixelSize)
    {
        if (Problem == null) atlas.Want(AtlasSize(pixelSize));
    }

    /// <summary>Sizes rasterised ahead and not in a texture yet.</summary>
    public int PreparedCount => atlas.PreparedCount;

    private static int AtlasSize(float pixelSize) => GlyphAtlas.AtlasSize(pixelSize);

    /// <summary>Width in pixels of the widest line of the text at a font size.</summary>
    public float MeasureWidth(string text, float fontSize)
    {
        float widest = 0;
        foreach (var line in text.Split('\n')) widest = MathF.Max(widest, MeasureWidth(line.AsSpan(), fontSize));
        return widest;
    }

    /// <summary>
    /// Width in pixels of one line as <see cref="Draw"/> lays it out: the sum of the glyph
    /// advances of the atlas that size draws with, scaled to the size.
    /// </summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (text.IsEmpty || fontSize <= 0f) return 0f;
        if (Problem != null) return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text.ToString(), fontSize, 0f).X;
        var size = AtlasSize(fontSize);
        missing.Clear();
        foreach (var r in text.EnumerateRunes())
        {
            var cp = DrawnCodepoint(r);
            atlas.Add(cp);
            if (!advances.ContainsKey((size, cp)) && !missing.Contains(cp)) missing.Add(cp);
        }
        if (missing.Count > 0) LoadAdvances(size);
        long sum = 0;
        foreach (var r in text.EnumerateRunes()) sum += advances[(size, DrawnCodepoint(r))];
        return sum * fontSize / size;
    }

    /// <summary>
    /// Baseline to baseline. Raylib sizes a font so that ascender to descender is the pixel
    /// size, so this is the size plus the font's own line gap.
    /// </summary>
    public float LineHeight(float fontSize) => fontSize * lineHeightScale;

    /// <summary>Control characters are drawn as the '?' fallback, as raylib does for glyphs it lacks.</summary>
    private static int DrawnCodepoint(Rune r) => r.Value < 0x20 ? '?' : r.Value;

    private unsafe void LoadAdvances(int size)
    {
        var cps = missing.ToArray();
        fixed (byte* data = fileData)
        fixed (int* cp = cps)
        {
            var glyphs = Raylib.LoadFontData(data, fileData.Length, size, cp, cps.Length, FontType.Default);
            if (glyphs == null) throw new InvalidOperationException("the font file cannot be read");
            try
            {
                // Drawing advances by the glyph's width when it has no advance (a glyph the font lacks).
                for (int i = 0; i < cps.Length; i++)
                    advances[(size, cps[i])] = glyphs[i].AdvanceX > 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width;
            }
            finally { Raylib.UnloadFontData(glyphs, cps.Length); }
        }
    }

    /// <summary>(ascender - descender + line gap) / (ascender - descender) from the font's hhea table; 1 when unreadable.</summary>
    public static float LineHeightScale(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return 1f;
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int i = 0; i < tables; i++)
        {
            var entry = 12 + 16 * i;
            if (entry + 16 > font.Length) break;
            if (!font.Slice(entry, 4).SequenceEqual("hhea"u8)) continue;
            var off = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font[(entry + 8)..]);
            if (off < 0 || off + 10 > font.Length) return 1f;
            int asc = System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian(font[(off + 4)..]);
            int desc = System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian(font[(off + 6)..]);
            int gap = System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian(font[(off + 8)..]);
            var height = asc - desc;
            return height > 0 && gap >= 0 ? (height + gap) / (float)height : 1f;
        }
        return 1f;
    }

    /// <summary>Every character the font maps to a glyph (its Unicode cmap, formats 4 and 12); empty when unreadable.</summary>
    public static HashSet<int> MappedCodepoints(ReadOnlySpan<byte> font)
    {
        var found = new HashSet<int>();
        if (font.Length < 12) return found;
        int tables = U16(font, 4);
        for (int i = 0; i < tables; i++)
        {
            var entry = 12 + 16 * i;
            if (entry + 16 > font.Length) break;
            if (!font.Slice(entry, 4).SequenceEqual("cmap"u8)) continue;
            var cmap = (int)U32(font, entry + 8);
            if (cmap < 0 || cmap + 4 > font.Length) return found;
            int subtables = U16(font, cmap + 2);
            for (int k = 0; k < subtables; k++)
            {
                var rec = cmap + 4 + 8 * k;
                if (rec + 8 > font.Length) break;
                int platform = U16(font, rec), encoding = U16(font, rec + 2);
                if (platform != 0 && !(platform == 3 && encoding is 1 or 10)) continue;
                var sub = cmap + (int)U32(font, rec + 4);
                if (sub < 0 || sub + 4 > font.Length) continue;
                switch (U16(font, sub))
                {
                    case 4: ReadFormat4(font, sub, found); break;
                    case 12: ReadFormat12(font, sub, found); break;
                }
            }
            return found;
        }
        return found;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> f, int sub, HashSet<int> found)
    {
        if (sub + 14 > f.Length) return;
        int segs = U16(f, sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        if (ranges + 2 * segs > f.Length) return;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s);
            int delta = (short)U16(f, deltas + 2 * s), rangeAt = ranges + 2 * s, range = U16(f, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var at = rangeAt + range + 2 * (c - start);
                    if (at + 2 > f.Length) break;
                    glyph = U16(f, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) found.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> f, int sub, HashSet<int> found)
    {
        if (sub + 16 > f.Length) return;
        long groups = U32(f, sub + 12);
        for (long g = 0; g < groups; g++)
        {
            var at = sub + 16 + 12 * (int)g;
            if (at + 12 > f.Length) return;
            long start = U32(f, at), end = U32(f, at + 4), glyph = U32(f, at + 8);
            for (long c = start; c <= end && c <= 0x10FFFF; c++)
                if (glyph + (c - start) != 0) found.Add((int)c);
        }
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(f[at..]);

    private static uint U32(ReadOnlySpan<byte> f, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(f[at..]);

    public Vector2 Measure(string line, float fontSize) => Measure(line.AsSpan(), fontSize);

    public unsafe Vector2 Measure(ReadOnlySpan<char> line, float fontSize)
    {
        fixed (byte* text = Utf8(line)) return Raylib.MeasureTextEx(Get(fontSize), (sbyte*)text, fontSize, 0f);
    }

    public void Draw(string line, Vector2 topLeft, float fontSize, Raylib_cs.Color color) => Draw(line.AsSpan(), topLeft, fontSize, color);

    public unsafe void Draw(ReadOnlySpan<char> line, Vector2 topLeft, float fontSize, Raylib_cs.Color color)
    {
        if (DrawLog.On) DrawLog.Text(new string(line), topLeft, fontSize, color);
        fixed (byte* text = Utf8(line)) Raylib.DrawTextEx(Get(fontSize), (sbyte*)text, topLeft, fontSize, 0f, color);
    }

    // Raylib wants UTF-8 with a closing zero; passing a string made a new copy at every call, dozens
    // a frame. Each text is encoded into one kept buffer instead (raylib does not hold on to it).
    private byte[] utf8 = new byte[256];

    private byte[] Utf8(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > utf8.Length) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return utf8;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        atlas.Dispose();
    }
}

internal static class ColorExt
{
    public static Raylib_cs.Color ToRaylib(this Salvo.Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
