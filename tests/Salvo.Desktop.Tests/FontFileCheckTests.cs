/*
 * Gives FontFileCheck.Problem the shipped font whole, expecting null, and then damaged in nine
 * ways, expecting a reason. Each damage travels as a name, which a switch turns into bytes with
 * helpers that read or patch the table directory at the head of the file. That directory has a
 * big-endian 16-bit count at byte 4 and 16-byte entries from byte 12, with the offset at +8 and
 * the length at +12 of an entry. The last test shows FontCache passing such a problem on.
 */
using System.Buffers.Binary;
using Salvo.Desktop;

namespace Salvo.Desktop.Tests;

/// <summary>The native font loader trusts every offset in the file; the check must stop a damaged one first.</summary>
public sealed class FontFileCheckTests
{
    private static readonly byte[] Shipped =
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "NotoSansCJK-Subset.otf"));

    [Fact]
    public void The_shipped_font_passes()
    {
        Assert.Null(FontFileCheck.Problem(Shipped));
    }

    /// <summary>
    /// A name added here needs its own arm in the switch below, or the default arm throws.
    /// </summary>
    public static TheoryData<string> Damages() => new()
    {
        "empty", "first 11 bytes", "first 100 bytes", "first half", "the last table cut by a byte",
        "random bytes", "a byte of the outlines flipped", "a table offset past the end", "zero tables",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_refused_with_a_reason(string damage)
    {
        // Shipped is shared by the tests and the patching helpers write in place, so each case
        // works on a copy.
        var f = (byte[])Shipped.Clone();
        // Eleven bytes is one short of the 12-byte header. The flipped byte leaves the directory
        // and the file's length intact, so checking offsets alone would not find it.
        f = damage switch
        {
            "empty" => [],
            "first 11 bytes" => f[..11],
            "first 100 bytes" => f[..100],
            "first half" => f[..(f.Length / 2)],
            "the last table cut by a byte" => f[..(TablesEnd(f) - 1)],
            "random bytes" => RandomBytes(f.Length),
            "a byte of the outlines flipped" => Flip(f, Table(f, "CFF ").offset + 5000),
            "a table offset past the end" => SetOffset(f, 0, (uint)f.Length),
            "zero tables" => SetCount(f, 0),
            _ => throw new ArgumentException(damage),
        };
        Assert.False(string.IsNullOrEmpty(FontFileCheck.Problem(f)), damage);
    }

    [Fact]
    public void A_font_cache_on_a_truncated_file_reports_the_problem_instead_of_loading_it()
    {
        var path = Path.Combine(Path.GetTempPath(), $"salvo-font-{Guid.NewGuid():N}.otf");
        File.WriteAllBytes(path, Shipped[..(Shipped.Length / 3)]);
        try
        {
            using var cache = new FontCache(path);
            Assert.NotNull(cache.Problem);
        }
        finally { File.Delete(path); }
        // The file has been deleted by now, so the same path serves as the missing-file case.
        using var missing = new FontCache(path);
        Assert.NotNull(missing.Problem);
    }

    /// <summary>
    /// Largest offset plus length over the tables, whatever their order in the directory. Cutting
    /// at this end less one loses a byte of real data even if padding follows the last table.
    /// </summary>
    private static int TablesEnd(byte[] f)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4)), end = 0;
        for (int i = 0; i < count; i++)
        {
            var e = 12 + 16 * i;
            end = Math.Max(end, (int)(BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(e + 8)) + BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(e + 12))));
        }
        return end;
    }

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(9).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Tags are four bytes long, padded with spaces, hence "CFF " with its trailing space.
    /// </summary>
    private static (int offset, int length) Table(byte[] f, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            var e = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(f, e, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(e + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(e + 12)));
        }
        throw new InvalidOperationException("no table " + tag);
    }

    private static byte[] Flip(byte[] f, int at)
    {
        f[at] ^= 0x5A;
        return f;
    }

    private static byte[] SetOffset(byte[] f, int table, uint offset)
    {
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(12 + 16 * table + 8), offset);
        return f;
    }

    private static byte[] SetCount(byte[] f, ushort count)
    {
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), count);
        return f;
    }
}
