using Raylib_cs;

namespace Salvo.Desktop;

/// <summary>
/// One texture holding the game's font at every pixel size in use, each with glyphs for every
/// character drawn so far, and the rounded corners' discs and white (see <see cref="RoundedCorners"/>).
/// Text, panels and plain rectangles thus share a texture, and raylib draws a UI of alternating
/// panels and labels as one batch instead of one per change of texture: under llvmpipe, after the
/// 3D pass, each of those batches cost more than its pixels (a busy frame had 74 of them).
/// The texture is made again when a size or a character is added; each size's glyphs are kept as an
/// image, so only sizes whose characters changed are rasterised again.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96 };
    // Raylib's padding around each glyph, and the space between the packed pieces.
    private const int GlyphPadding = 4, PackGap = 2;
    // Kept within what every GL 3.3 driver takes.
    private const int MaxSide = 4096;

    private readonly byte[] fileData;
    private readonly SortedSet<int> codepoints = new();
    private readonly Dictionary<int, SizeGlyphs> sizes = new();
    private int version = 1, builtVersion;
    private Texture2D texture;
    private bool built;
    // The pixels of the next texture when packed ahead (no GL), and what they were packed for.
    private Raylib_cs.Image packed;
    private (int version, int sizes) packedFor;

    /// <param name="fileData">The font file; empty makes an atlas of the corners' pieces only.</param>
    public GlyphAtlas(byte[] fileData) { this.fileData = fileData; }

    /// <summary>The atlas size a text of this pixel size is drawn from (scaled to it).</summary>
    public static int AtlasSize(float pixelSize)
    {
        foreach (var s in Sizes) if (s >= pixelSize * 0.9f) return s;
        return Sizes[^1];
    }

    public int CodepointCount => codepoints.Count;

    /// <summary>Adds a character to the next texture made; true when it was new.</summary>
    public bool Add(int codepoint)
    {
        if (!codepoints.Add(codepoint)) return false;
        version++;
        return true;
    }

    private bool Current => built && (fileData.Length == 0 || builtVersion == version);

    /// <summary>The font of atlas size <paramref name="size"/> (one of <see cref="AtlasSize"/>'s), its texture the shared one.</summary>
    public Font Get(int size)
    {
        // A size wanted ahead has no font until a texture is made with it.
        if (sizes.TryGetValue(size, out var entry) && Current && (fileData.Length == 0 || entry.Font.Glyphs != null)) return entry.Font;
        if (entry == null) sizes[size] = new SizeGlyphs(size);
        Build();
        return sizes[size].Font;
    }

    /// <summary>Makes sure the next texture has glyphs of atlas size <paramref name="size"/>.</summary>
    public void Want(int size)
    {
        if (sizes.ContainsKey(size)) return;
        sizes[size] = new SizeGlyphs(size);
        // The texture made before has no place for it.
        builtVersion = 0;
    }

    /// <summary>Sizes whose glyphs are rasterised for the current characters but not in the texture yet.</summary>
    public int PreparedCount => sizes.Values.Count(e => e.Glyphs != null && e.Version == version && !(built && builtVersion == version));

    /// <summary>The shared texture, made again first when a character was added.</summary>
    public Texture2D Texture
    {
        get
        {
            if (!Current) Build();
            return texture;
        }
    }

    // One size's glyphs: raylib's glyph data and its own atlas image, kept to pack the shared one again.
    private sealed class SizeGlyphs(int size)
    {
        public readonly int Size = size;
        public int Version;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Raylib_cs.Image Image;
        public int X, Y;
        public Font Font;

        public void Free()
        {
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
            if (Recs != null) Raylib.MemFree(Recs);
            if (Image.Data != null) Raylib.UnloadImage(Image);
            Glyphs = null;
            Recs = null;
            Image = default;
        }
    }

    private void Build()
    {
        if (fileData.Length > 0) Rasterise();
        if (packed.Data == null || packedFor != (version, sizes.Count)) Pack();
        var image = packed;
        packed = default;
        if (built)
        {
            // What raylib's batch holds still samples the old texture: draw it before that goes.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(texture);
        }
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        built = true;
        builtVersion = version;
        foreach (var e in sizes.Values)
            e.Font = new Font { BaseSize = e.Size, GlyphCount = e.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = e.Recs, Glyphs = e.Glyphs };
    }

    /// <summary>
    /// Rasterises what is out of date and lays every size out into the next texture's pixels, as the
    /// next texture would; no GL, so the start-up thread may do it before the window draws, which
    /// then only uploads them (unless a character or a size came since).
    /// </summary>
    public void Prepare()
    {
        Rasterise();
        if (packed.Data == null || packedFor != (version, sizes.Count)) Pack();
    }

    // Lays the corners' strip and each size's glyphs out into one image, moving the glyphs' rectangles with their piece.
    private void Pack()
    {
        if (packed.Data != null) Raylib.UnloadImage(packed);
        packed = default;
        // The corners' strip at the top left, then each size's glyphs in columns.
        int width = RoundedCorners.StripWidth, height = RoundedCorners.StripHeight;
        int colX = 0, colW = width, y = height + PackGap;
        var placed = new List<(SizeGlyphs e, int x, int y)>();
        foreach (var e in sizes.Values.Where(e => e.Image.Data != null).OrderByDescending(e => e.Image.Height))
        {
            if (y + e.Image.Height > MaxSide && y > 0)
            {
                colX += colW + PackGap;
                colW = 0;
                y = 0;
            }
            placed.Add((e, colX, y));
            colW = Math.Max(colW, e.Image.Width);
            width = Math.Max(width, colX + e.Image.Width);
            height = Math.Max(height, y + e.Image.Height);
            y += e.Image.Height + PackGap;
        }
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        new Span<byte>(pixels, width * height * 2).Clear();
        RoundedCorners.WriteStrip(pixels, width);
        foreach (var (e, x, py) in placed)
        {
            var src = (byte*)e.Image.Data;
            long row = e.Image.Width * 2L;
            for (int r = 0; r < e.Image.Height; r++)
                Buffer.MemoryCopy(src + r * row, pixels + ((long)(py + r) * width + x) * 2, row, row);
            // The glyphs' rectangles move with their piece.
            for (int i = 0; i < e.Count; i++)
            {
                e.Recs[i].X += x - e.X;
                e.Recs[i].Y += py - e.Y;
            }
            e.X = x;
            e.Y = py;
        }
        packed = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        packedFor = (version, sizes.Count);
    }

    // Glyphs of every size whose characters are out of date, each into an image of its own.
    // No GL: the start-up thread may do it before the window draws. The sizes are rasterised side
    // by side (each its own font data and image; the font file is only read), which at start-up,
    // with four or five sizes to make, takes most of it off the start-up thread's time.
    public void Rasterise()
    {
        if (fileData.Length == 0) return;
        var stale = sizes.Values.Where(e => e.Version != version || e.Glyphs == null).ToArray();
        if (stale.Length == 0) return;
        var cps = codepoints.ToArray();
        // The biggest size here, the others on the pool.
        Array.Sort(stale, static (a, b) => b.Size.CompareTo(a.Size));
        var others = new Task[stale.Length - 1];
        for (int i = 1; i < stale.Length; i++)
        {
            var e = stale[i];
            others[i - 1] = Task.Run(() => RasteriseOne(e, cps));
        }
        try { RasteriseOne(stale[0], cps); }
        finally
        {
            // Every task is over before anything is freed or read again.
            try { Task.WaitAll(others); }
            catch (AggregateException e) when (e.InnerExceptions.Count > 0)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
            }
        }
    }

    private void RasteriseOne(SizeGlyphs e, int[] cps)
    {
        e.Free();
        fixed (byte* data = fileData)
        fixed (int* cp = cps)
            e.Glyphs = Raylib.LoadFontData(data, fileData.Length, e.Size, cp, cps.Length, FontType.Default);
        if (e.Glyphs == null) throw new InvalidOperationException("the font file cannot be read");
        e.Count = cps.Length;
        Rectangle* recs;
        e.Image = Raylib.GenImageFontAtlas(e.Glyphs, &recs, e.Count, e.Size, GlyphPadding, 0);
        e.Recs = recs;
        if (e.Image.Format != PixelFormat.UncompressedGrayAlpha) Raylib.ImageFormat(ref e.Image, PixelFormat.UncompressedGrayAlpha);
        e.Version = version;
        e.X = e.Y = 0;
    }

    public void Dispose()
    {
        if (packed.Data != null) Raylib.UnloadImage(packed);
        packed = default;
        foreach (var e in sizes.Values) e.Free();
        sizes.Clear();
        if (built) Raylib.UnloadTexture(texture);
        built = false;
    }
}
