namespace Salvo.Engine;

/// <summary>
/// Pixels made at run time (a downloaded picture, a generated QR code) that an <see cref="Image"/>
/// can show: rows from the top, four bytes (R, G, B, A) a pixel. The host uploads it once per
/// <see cref="Version"/>; whoever edits <see cref="Rgba"/> in place calls <see cref="MarkChanged"/>.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture has at least one pixel");
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Goes up with every <see cref="MarkChanged"/>; the host re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Blend neighbouring pixels when scaled (photos). Off for pictures whose hard edges matter,
    /// such as QR codes, which are then drawn with the nearest pixel.
    /// </summary>
    public bool Smooth { get; set; } = true;

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(x < 0 || x >= Width ? nameof(x) : nameof(y));
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>The pixels were changed in place: draw the new ones.</summary>
    public void MarkChanged() => Version++;
}
