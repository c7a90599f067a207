using System.Buffers.Binary;

namespace Salvo.Desktop;

/// <summary>
/// Checks an OpenType/TrueType file before the native loader sees it: the loader trusts every offset
/// in the file, so a truncated or garbled font crashes the process instead of failing.
/// </summary>
public static class FontFileCheck
{
    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>Null when the file looks sound, else what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return $"too short to be a font ({f.Length} bytes)";
        var tag = BinaryPrimitives.ReadUInt32BigEndian(f);
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) return "not an OpenType or TrueType font";
        int count = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        if (count == 0 || 12 + 16L * count > f.Length) return "its table directory is cut off";
        var seen = new HashSet<string>();
        for (int i = 0; i < count; i++)
        {
            var entry = f.Slice(12 + 16 * i, 16);
            var name = System.Text.Encoding.ASCII.GetString(entry[..4]);
            uint sum = BinaryPrimitives.ReadUInt32BigEndian(entry[4..]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > f.Length) return $"table {name.TrimEnd()} lies beyond the end of the file";
            if (Checksum(f.Slice((int)offset, (int)length), name == "head") != sum) return $"table {name.TrimEnd()} is damaged (checksum)";
            seen.Add(name);
        }
        foreach (var t in Required)
            if (!seen.Contains(t)) return $"table {t} is missing";
        if (!seen.Contains("CFF ") && !(seen.Contains("glyf") && seen.Contains("loca"))) return "it has no glyph outlines";
        return null;
    }

    // The sum of the table as big-endian 32-bit words (zero-padded); the head table's own
    // checkSumAdjustment (bytes 8 to 11) is left out, as the format says.
    private static uint Checksum(ReadOnlySpan<byte> table, bool isHead)
    {
        uint sum = 0;
        for (int i = 0; i < table.Length; i += 4)
        {
            if (isHead && i == 8) continue;
            uint word = 0;
            for (int k = 0; k < 4; k++) word = (word << 8) | (i + k < table.Length ? table[i + k] : 0u);
            sum = unchecked(sum + word);
        }
        return sum;
    }
}
