using System.Numerics;
using Raylib_cs;

namespace Salvo.Desktop;

/// <summary>
/// Rounded rectangles with smooth corners without multisampling: each is nine pieces of one
/// picture of a disc whose rim fades over a pixel (mipmapped, so small corners stay smooth),
/// corners from its quarters and the rest from its solid middle. Every piece samples that one
/// texture, so they stay in raylib's batch; drawn as triangles, raylib's rounded rectangle had
/// stepped corners once the window stopped multisampling.
/// </summary>
internal sealed unsafe class RoundedCorners : IDisposable
{
    private const int Radius = 64;
    private readonly Texture2D disc;

    /// <summary>Needs the GL context.</summary>
    public RoundedCorners()
    {
        int size = Radius * 2;
        var img = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        var px = (Color*)img.Data;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Coverage of the texel by the disc, from its centre's distance to the rim.
                float dx = x + 0.5f - Radius, dy = y + 0.5f - Radius;
                float a = Math.Clamp(Radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                px[y * size + x] = new Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(a * 255f));
            }
        // Smaller levels made here: the driver's own mipmap pass cost a tenth of a second at
        // start-up under llvmpipe (it compiles a blit program on first use).
        Raylib.ImageMipmaps(ref img);
        disc = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(disc, TextureFilter.Trilinear);
    }

    /// <summary>Fills <paramref name="r"/> with corners of <paramref name="radius"/> pixels (at most half the shorter side).</summary>
    public void Draw(Rectangle r, float radius, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) / 2f);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(r, color);
            return;
        }
        float x0 = r.X, x1 = r.X + radius, x2 = r.X + r.Width - radius, x3 = r.X + r.Width;
        float y0 = r.Y, y1 = r.Y + radius, y2 = r.Y + r.Height - radius, y3 = r.Y + r.Height;
        // Corners: the disc's quarters.
        Piece(new Rectangle(0, 0, Radius, Radius), x0, y0, x1, y1, color);
        Piece(new Rectangle(Radius, 0, Radius, Radius), x2, y0, x3, y1, color);
        Piece(new Rectangle(0, Radius, Radius, Radius), x0, y2, x1, y3, color);
        Piece(new Rectangle(Radius, Radius, Radius, Radius), x2, y2, x3, y3, color);
        // The rest from the solid middle: a cross of three bands.
        var solid = new Rectangle(Radius - 2, Radius - 2, 4, 4);
        Piece(solid, x1, y0, x2, y3, color);
        Piece(solid, x0, y1, x1, y2, color);
        Piece(solid, x2, y1, x3, y2, color);
    }

    private void Piece(Rectangle source, float left, float top, float right, float bottom, Color color)
    {
        if (right - left <= 0f || bottom - top <= 0f) return;
        Raylib.DrawTexturePro(disc, source, new Rectangle(left, top, right - left, bottom - top), Vector2.Zero, 0f, color);
    }

    public void Dispose() => Raylib.UnloadTexture(disc);
}
