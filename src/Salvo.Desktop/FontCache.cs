using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Salvo.Desktop;

/// <summary>
/// The game's font at a few pixel sizes, each with glyphs for every character drawn so far.
/// The packaged font has thousands of Chinese glyphs; rasterising all of them at every size
/// would take far too much memory, so an atlas holds only what the texts used, and is
/// rebuilt when a text brings new characters. The renderers hand over a frame's texts
/// before drawing any, so that happens at most once a frame per size.
/// </summary>
public sealed class FontCache : IDisposable
{
    private static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96 };
    private readonly byte[] fileData;
    private readonly string fileType;
    private readonly SortedSet<int> codepoints = new();
    private readonly Dictionary<int, (Font font, int version)> fonts = new();
    private int version;
    private bool disposed;

    public FontCache(string path)
    {
        fileData = File.ReadAllBytes(path);
        fileType = Path.GetExtension(path).ToLowerInvariant();
        for (int c = 0x20; c < 0x7F; c++) codepoints.Add(c);
        foreach (var c in "…·—“”‘’×÷°©¥€￥，。！？：；、（）《》【】「」") codepoints.Add(c);
        version = 1;
    }

    /// <summary>How many characters the atlases carry.</summary>
    public int CodepointCount => codepoints.Count;

    /// <summary>Makes sure the next atlas rebuild has every character of the text.</summary>
    public void Require(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < 0x20) continue;
            if (codepoints.Add(r.Value)) version++;
        }
    }

    /// <summary>The font to draw text at this pixel size with.</summary>
    public Font Get(float pixelSize)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var size = Sizes[^1];
        foreach (var s in Sizes) if (s >= pixelSize * 0.9f) { size = s; break; }
        if (fonts.TryGetValue(size, out var entry) && entry.version == version) return entry.font;
        if (entry.version != 0) Raylib.UnloadFont(entry.font);

        var cps = codepoints.ToArray();
        var font = Raylib.LoadFontFromMemory(fileType, fileData, size, cps, cps.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[size] = (font, version);
        return font;
    }

    /// <summary>
    /// Width in pixels of the widest line of the text at a font size; the UI's text
    /// layout measures with this.
    /// </summary>
    public float MeasureWidth(string text, float fontSize)
    {
        Require(text);
        var font = Get(fontSize);
        float widest = 0;
        foreach (var line in text.Split('\n'))
            widest = MathF.Max(widest, Raylib.MeasureTextEx(font, line, fontSize, 0f).X);
        return widest;
    }

    public Vector2 Measure(string line, float fontSize) => Raylib.MeasureTextEx(Get(fontSize), line, fontSize, 0f);

    public void Draw(string line, Vector2 topLeft, float fontSize, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(Get(fontSize), line, topLeft, fontSize, 0f, color);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var (font, _) in fonts.Values) Raylib.UnloadFont(font);
        fonts.Clear();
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
