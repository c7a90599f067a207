/*
 * Encodes RGBA pixels as a PNG: Write checks the sizes, compresses the rows in memory and has
 * Chunk frame the header, the pixel data and the end mark, in that order. The chunks go to a
 * temporary file, which takes the target's name only once its stream is closed.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Salvo.Desktop;

/// <summary>Writes 8-bit RGBA pixels (rows top to bottom) as a PNG file.</summary>
public static class PngWriter
{

    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        // A longer span passes and its tail is ignored: a 2x2 picture uses the first 16 bytes.
        if (rgba.Length < width * height * 4) throw new ArgumentException("not enough pixels", nameof(rgba));

        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written next to the target and moved over it, so a reader never sees half a file.
        var tmp = path + ".tmp";
        using (var file = File.Create(tmp))
        {
            file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

            // Bytes 10 to 12 stay zero: deflate compression, the standard filter set, no
            // interlacing.
            var header = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
            header[8] = 8;  // bits per channel
            header[9] = 6;  // RGBA
            Chunk(file, "IHDR", header);

            using var packed = new MemoryStream();
            // This stream must be disposed before packed is read, as that writes the last
            // compressed block and the checksum.
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            {
                var stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }
            Chunk(file, "IDAT", packed.ToArray());
            Chunk(file, "IEND", []);
        }
        File.Move(tmp, path, overwrite: true);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone while the checksum also covers the type, so the empty
        // IEND chunk still takes 12 bytes.
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Salvo.Game.PngDecoder.ChunkCrc(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }
}
