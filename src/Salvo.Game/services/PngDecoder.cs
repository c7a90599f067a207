/*
 * Turns PNG bytes into a Picture with 8 bits a channel. TryDecode calls Decode, which walks the
 * chunks, checks each length and checksum, and gathers header, palette, transparency and
 * compressed data. After IEND it inflates the data, undoes the row filters and writes the pixels,
 * pass by pass if interlaced. Refusals at any depth are thrown as InvalidDataException, which
 * TryDecode turns into false and a message. The inflated size is computed from the header
 * beforehand, and Inflate delivers exactly that many bytes, so the row loop needs no length checks
 * of its own.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Reads PNG pictures from untrusted bytes into RGBA. Anything it cannot vouch for (a bad
/// signature or checksum, a size over the limit, data that ends early) is refused with a reason.
/// </summary>
public static class PngDecoder
{
    /// <summary>Widest and tallest picture accepted.</summary>
    public const int MaxSide = 4096;

    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Null data is treated as empty and fails the signature test. Exceptions other than
    /// InvalidDataException pass through to the caller.
    /// </summary>
    public static bool TryDecode(byte[]? data, out Picture? picture, out string error)
    {
        picture = null;
        try
        {
            picture = Decode(data ?? []);
            error = "";
            return true;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return false;
        }
    }

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    private static Picture Decode(byte[] data)
    {
        if (!IsPng(data)) throw new InvalidDataException("not a PNG picture");
        int pos = 8, width = 0, height = 0, depth = 0, colour = 0, interlace = 0;
        bool haveHeader = false, ended = false;
        byte[]? palette = null, alpha = null;
        var idat = new MemoryStream();
        while (!ended)
        {
            // Twelve bytes is the smallest chunk: length, type and checksum of four bytes each,
            // with no data.
            if (pos + 12 > data.Length) throw new InvalidDataException("PNG ends early");
            var len = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            // The check above keeps the right side from being negative, and passing this one means
            // len fits an int, which the casts below rely on.
            if (len > data.Length - pos - 12) throw new InvalidDataException("PNG chunk runs past the end");
            var type = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, (int)len);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + (int)len));
            // The checksum covers the type and the data but not the length field.
            if (Crc(data.AsSpan(pos + 4, (int)len + 4)) != crc) throw new InvalidDataException("PNG checksum mismatch");
            pos += 12 + (int)len;
            var name = System.Text.Encoding.ASCII.GetString(type);
            if (!haveHeader && name != "IHDR") throw new InvalidDataException("PNG without a header");
            switch (name)
            {
                case "IHDR":
                    if (haveHeader || len != 13) throw new InvalidDataException("bad PNG header");
                    haveHeader = true;
                    // A value above int.MaxValue would turn negative in the cast; clamped, it
                    // fails the MaxSide test below and is reported as a huge size.
                    width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                    height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                    depth = body[8];
                    colour = body[9];
                    interlace = body[12];
                    // Checked before any buffer is sized from these numbers, which bounds the
                    // memory a small file can ask for.
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                        throw new InvalidDataException($"PNG size {width}x{height} is outside 1..{MaxSide}");
                    if (body[10] != 0 || body[11] != 0 || interlace > 1) throw new InvalidDataException("unknown PNG compression, filter or interlace");
                    // Depths below 8 pass only for grey (0) and palette (3), the single-channel
                    // types, so packed samples never span several channels.
                    var ok = colour switch
                    {
                        0 => depth is 1 or 2 or 4 or 8 or 16,
                        3 => depth is 1 or 2 or 4 or 8,
                        2 or 4 or 6 => depth is 8 or 16,
                        _ => false,
                    };
                    if (!ok) throw new InvalidDataException($"unsupported PNG colour type {colour} at depth {depth}");
                    break;
                case "PLTE":
                    // An entry is three bytes, and 256 entries make 768.
                    if (len % 3 != 0 || len == 0 || len > 768) throw new InvalidDataException("bad PNG palette");
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    // The meaning depends on the colour type, so Pixel interprets it and checks
                    // its length: one transparent colour for types 0 and 2, an alpha per palette
                    // index for type 3, unused for 4 and 6.
                    alpha = body.ToArray();
                    break;
                case "IDAT":
                    // The compressed stream may be split at any byte, so the pieces are joined and
                    // inflated only once all have been read.
                    idat.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    // A lower-case first letter (bit 0x20 set) marks a chunk a decoder may skip;
                    // an upper-case one means the picture cannot be read properly without it.
                    if ((type[0] & 0x20) == 0) throw new InvalidDataException("unknown critical PNG chunk " + name);
                    break;
            }
        }
        if (colour == 3 && palette == null) throw new InvalidDataException("palette PNG without a palette");

        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bitsPerPixel = channels * depth;
        // Distance in bytes to the matching byte of the pixel on the left, used by the filters.
        // Packed depths give 0 here and are raised to 1, so they look at the previous byte.
        var bpp = Math.Max(1, bitsPerPixel / 8);
        // A picture without interlacing is handled as one pass that starts at (0, 0) with steps of
        // 1.
        var passes = interlace == 1 ? Adam7(width, height) : [(0, 0, 1, 1, width, height)];
        long expected = 0;
        // Each row has one filter byte and then its pixels rounded up to whole bytes: 10 pixels at
        // 1 bit take 1 + 2 bytes. Empty passes have no rows at all.
        foreach (var p in passes)
            if (p.W > 0 && p.H > 0) expected += (long)p.H * (1 + ((long)p.W * bitsPerPixel + 7) / 8);

        var raw = Inflate(idat.ToArray(), expected);
        var rgba = new byte[(long)width * height * 4];
        var at = 0;
        foreach (var (x0, y0, dx, dy, w, h) in passes)
        {
            if (w <= 0 || h <= 0) continue;
            var stride = (int)(((long)w * bitsPerPixel + 7) / 8);
            // Each pass starts with a row of zeros as its predecessor, since filters do not reach
            // across passes.
            var prev = new byte[stride];
            var line = new byte[stride];
            for (int y = 0; y < h; y++)
            {
                var filter = raw[at];
                Array.Copy(raw, at + 1, line, 0, stride);
                at += 1 + stride;
                Unfilter(filter, line, prev, bpp);
                for (int x = 0; x < w; x++)
                    Pixel(line, x, depth, colour, palette, alpha, rgba, ((long)(y0 + y * dy) * width + x0 + x * dx) * 4);
                (prev, line) = (line, prev);
            }
        }
        return new Picture(width, height, rgba);
    }

    private static (int X0, int Y0, int Dx, int Dy, int W, int H)[] Adam7(int width, int height)
    {
        int[] x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        var r = new (int, int, int, int, int, int)[7];
        // The sizes are divisions rounded up. For the second pass (start 4, step 8) a width of 5
        // gives (5 - 4 + 7) / 8 = 1 column and a width of 4 gives 0, which callers must skip.
        for (int i = 0; i < 7; i++)
            r[i] = (x0[i], y0[i], dx[i], dy[i], (width - x0[i] + dx[i] - 1) / dx[i], (height - y0[i] + dy[i] - 1) / dy[i]);
        return r;
    }

    private static byte[] Inflate(byte[] compressed, long expected)
    {
        // The buffer is sized by the header, not by the stream, so reading stops at the expected
        // size however much more the data would inflate to.
        var output = new byte[expected];
        try
        {
            using var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
            var got = 0;
            while (got < output.Length)
            {
                // A read may return fewer bytes than asked for, hence the loop; 0 means the stream
                // has ended.
                var n = z.Read(output, got, output.Length - got);
                if (n == 0) break;
                got += n;
            }
            if (got < output.Length) throw new InvalidDataException("PNG pixel data ends early");
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            // Rethrown as the one type TryDecode catches.
            throw new InvalidDataException("PNG pixel data does not inflate: " + e.Message);
        }
        return output;
    }

    /// <summary>
    /// Restores the row in place, from left to right, because the left neighbour must already be
    /// restored when it is added. Byte sums wrap on purpose: 250 + 10 gives 4.
    /// </summary>
    private static void Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return;
            case 1: for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; return;
            case 2: for (int i = 0; i < line.Length; i++) line[i] += prev[i]; return;
            // The two neighbours are added as int, so the sum does not wrap before halving: 200
            // and 100 give 150.
            case 3:
                for (int i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) / 2);
                return;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks whichever of left, above and upper left is closest to a + b - c, with
                    // ties going to left, then above. For a = 10, b = 20, c = 15, p is 15 and c is
                    // chosen.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default: throw new InvalidDataException("unknown PNG filter " + filter);
        }
    }

    private static void Pixel(byte[] line, int x, int depth, int colour, byte[]? palette, byte[]? alpha, byte[] rgba, long o)
    {
        int Sample(int index)
        {
            if (depth == 8) return line[index];
            // Samples of 16 bits are stored high byte first, and the output keeps just that byte.
            if (depth == 16) return line[index * 2];
            var perByte = 8 / depth;
            var b = line[index / perByte];
            // The leftmost pixel sits in the highest bits. At depth 2, index 1 gives a shift of 4,
            // which selects bits 5 and 4.
            var shift = 8 - depth * (index % perByte + 1);
            return (b >> shift) & ((1 << depth) - 1);
        }
        // Stretches packed grey to the full range, so the largest value becomes 255: 3 * 85 or 15
        // * 17. Palette indices must not go through this.
        int Scale(int v) => depth switch { 1 => v * 255, 2 => v * 85, 4 => v * 17, _ => v };
        // The transparent colour is compared at full depth; by high byte alone, 0x1200 and 0x12FF
        // would both match.
        int Raw16(int index) => depth == 16 ? (line[index * 2] << 8) | line[index * 2 + 1] : Sample(index);

        byte r, g, b, a = 255;
        switch (colour)
        {
            case 0:
                r = g = b = (byte)Scale(Sample(x));
                if (alpha is { Length: >= 2 } && Raw16(x) == ((alpha[0] << 8) | alpha[1])) a = 0;
                break;
            case 2:
                r = (byte)Sample(x * 3); g = (byte)Sample(x * 3 + 1); b = (byte)Sample(x * 3 + 2);
                if (alpha is { Length: >= 6 } && Raw16(x * 3) == ((alpha[0] << 8) | alpha[1])
                    && Raw16(x * 3 + 1) == ((alpha[2] << 8) | alpha[3]) && Raw16(x * 3 + 2) == ((alpha[4] << 8) | alpha[5])) a = 0;
                break;
            case 3:
                var idx = Sample(x);
                // All three colour bytes must exist: index 2 reads bytes 6 to 8, so it needs a
                // palette of at least 9.
                if (idx * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                r = palette[idx * 3]; g = palette[idx * 3 + 1]; b = palette[idx * 3 + 2];
                // Indices past the end of the list stay opaque.
                if (alpha != null && idx < alpha.Length) a = alpha[idx];
                break;
            case 4:
                r = g = b = (byte)Sample(x * 2); a = (byte)Sample(x * 2 + 1);
                break;
            default:
                r = (byte)Sample(x * 4); g = (byte)Sample(x * 4 + 1); b = (byte)Sample(x * 4 + 2); a = (byte)Sample(x * 4 + 3);
                break;
        }
        rgba[o] = r; rgba[o + 1] = g; rgba[o + 2] = b; rgba[o + 3] = a;
    }

    private static uint Crc(ReadOnlySpan<byte> bytes) => Update(0xFFFFFFFFu, bytes) ^ 0xFFFFFFFFu;

    /// <summary>The CRC a PNG chunk carries: over its type and then its data.</summary>
    public static uint ChunkCrc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data) =>
        Update(Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;

    /// <summary>
    /// Works on the raw register, without the inversion at start and end, so ChunkCrc can feed type
    /// and data one after the other and get the same result as one joined span.
    /// </summary>
    private static uint Update(uint c, ReadOnlySpan<byte> bytes)
    {
        foreach (var x in bytes) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Eight shift steps of the bit-reversed CRC-32 polynomial, one for each bit of the
            // byte value n.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
