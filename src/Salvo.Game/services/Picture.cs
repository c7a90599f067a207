/*
 * Keeps a width, a height and an RGBA byte array that the constructor has checked against each
 * other, so the indexer can turn a position straight into an offset.
 */
namespace Salvo.Game;

/// <summary>A decoded picture: rows from the top, four bytes (R, G, B, A) a pixel.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture has at least one pixel");
        ArgumentNullException.ThrowIfNull(rgba);
        // Widening to long keeps the product from wrapping at int range, as 32768 x 32768 x 4
        // would.
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // In a picture 10 wide, (3, 2) starts at byte 92.
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }
}
