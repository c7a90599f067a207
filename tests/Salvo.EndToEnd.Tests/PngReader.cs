/*
 * Wraps a decoded picture for tests to read; Load passes a file's bytes to Decode, which alone
 * creates instances.
 */
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Tests.Support;

/// <summary>A screenshot read back through the game's own checked PNG decoder.</summary>
public sealed class PngImage
{
    private readonly Picture picture;

    private PngImage(Picture picture) { this.picture = picture; }

    public int Width => picture.Width;
    public int Height => picture.Height;
    public byte[] Rgba => picture.Rgba;

    public (byte R, byte G, byte B, byte A) this[int x, int y] => picture[x, y];

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>
    /// A failed decode throws InvalidDataException carrying the decoder's error, so a bad
    /// screenshot stops the test with a reason.
    /// </summary>
    public static PngImage Decode(byte[] file) =>
        PngDecoder.TryDecode(file, out var picture, out var error) ? new PngImage(picture!) : throw new InvalidDataException(error);
}
