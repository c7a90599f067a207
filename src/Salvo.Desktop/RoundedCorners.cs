using System.Numerics;
using Raylib_cs;

namespace Salvo.Desktop;

/// <summary>
/// Rounded rectangles with smooth corners without multisampling: each is corners cut from a picture
/// of a disc whose rim fades over about a pixel, and a cross of three bands of plain white. The discs (at a
/// few radii, so a small corner is never drawn from one more than twice its size) and the white sit
/// in the font's atlas (see <see cref="GlyphAtlas"/>), so panels, plain rectangles and text share
/// one texture and one batch.
/// </summary>
internal sealed class RoundedCorners
{
    /// <summary>The discs' radii in texels, largest first, steps of about √2; each disc's square starts at <see cref="DiscX"/>.</summary>
    private static readonly int[] Radii = { 64, 45, 32, 23, 16, 11, 8, 6, 4 };
    // The rim fades over this many texels: drawn from the next disc up (0.7 to 1 of its size) that
    // is 0.85 to 1.2 pixels on screen, about what multisampling's edge was.
    private const float RimTexels = 1.2f;
    private const int Gap = 2, WhiteSize = 8;

    /// <summary>Width and height of the strip of discs and white at the atlas's top left.</summary>
    public static int StripWidth => DiscX(Radii.Length) + WhiteSize;
    public static int StripHeight => 2 * Radii[0];

    private static int DiscX(int i)
    {
        int x = 0;
        for (int k = 0; k < i; k++) x += 2 * Radii[k] + Gap;
        return x;
    }

    // The middle of the white square: bilinear sampling there reads white only.
    private static Rectangle White => new(DiscX(Radii.Length) + 2, 2, WhiteSize - 4, WhiteSize - 4);

    /// <summary>
    /// Writes the strip into a grey-and-alpha image (two bytes a texel, <paramref name="stride"/> texels
    /// a row) at its top left: white everywhere, alpha the coverage.
    /// </summary>
    public static unsafe void WriteStrip(byte* image, int stride)
    {
        for (int i = 0; i < Radii.Length; i++)
        {
            int r = Radii[i], x0 = DiscX(i);
            for (int y = 0; y < 2 * r; y++)
                for (int x = 0; x < 2 * r; x++)
                {
                    // Coverage of the texel by the disc, from its centre's distance to the rim.
                    float dx = x + 0.5f - r, dy = y + 0.5f - r;
                    float a = Math.Clamp((r - MathF.Sqrt(dx * dx + dy * dy)) / RimTexels + 0.5f, 0f, 1f);
                    var at = image + 2 * (y * stride + x0 + x);
                    at[0] = 255;
                    at[1] = (byte)MathF.Round(a * 255f);
                }
        }
        int wx = DiscX(Radii.Length);
        for (int y = 0; y < WhiteSize; y++)
            for (int x = 0; x < WhiteSize; x++)
            {
                var at = image + 2 * (y * stride + wx + x);
                at[0] = 255;
                at[1] = 255;
            }
    }

    private readonly GlyphAtlas atlas;

    public RoundedCorners(GlyphAtlas atlas) { this.atlas = atlas; }

    /// <summary>Fills <paramref name="r"/> plainly.</summary>
    public void Fill(Rectangle r, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Raylib.DrawTexturePro(atlas.Texture, White, r, Vector2.Zero, 0f, color);
    }

    /// <summary>Fills <paramref name="r"/> with corners of <paramref name="radius"/> pixels (at most half the shorter side).</summary>
    public void Draw(Rectangle r, float radius, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) / 2f);
        var tex = atlas.Texture;
        if (radius < 0.5f)
        {
            Raylib.DrawTexturePro(tex, White, r, Vector2.Zero, 0f, color);
            return;
        }
        // The smallest disc at least as big as the corner: drawn at most √2 times smaller, so bilinear
        // filtering keeps its rim smooth without mipmaps.
        int i = Radii.Length - 1;
        while (i > 0 && Radii[i] < radius) i--;
        int R = Radii[i], dx = DiscX(i);
        float x0 = r.X, x1 = r.X + radius, x2 = r.X + r.Width - radius, x3 = r.X + r.Width;
        float y0 = r.Y, y1 = r.Y + radius, y2 = r.Y + r.Height - radius, y3 = r.Y + r.Height;
        // Corners: the disc's quarters.
        Piece(tex, new Rectangle(dx, 0, R, R), x0, y0, x1, y1, color);
        Piece(tex, new Rectangle(dx + R, 0, R, R), x2, y0, x3, y1, color);
        Piece(tex, new Rectangle(dx, R, R, R), x0, y2, x1, y3, color);
        Piece(tex, new Rectangle(dx + R, R, R, R), x2, y2, x3, y3, color);
        // The rest: a cross of three bands.
        Piece(tex, White, x1, y0, x2, y3, color);
        Piece(tex, White, x0, y1, x1, y2, color);
        Piece(tex, White, x2, y1, x3, y2, color);
    }

    private static void Piece(Texture2D tex, Rectangle source, float left, float top, float right, float bottom, Color color)
    {
        if (right - left <= 0f || bottom - top <= 0f) return;
        Raylib.DrawTexturePro(tex, source, new Rectangle(left, top, right - left, bottom - top), Vector2.Zero, 0f, color);
    }
}
