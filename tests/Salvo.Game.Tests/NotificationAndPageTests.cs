/*
 * Checks when the daily notification is scheduled and cancelled, how a notification time is worked
 * out, and which PNG pictures the decoder accepts. The notification tests fix the local time and
 * zone, then read the outcome from the calls kept by the recording plugin. The decoder tests
 * compare a QR code made as PNG with the same code made as pixels, and then feed in damaged or
 * forged bytes.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

[Collection(GameStatics.Name)]
public sealed class NotificationModuleTests
{
    /// <summary>
    /// One hour past the 19:00 slot, so the test can tell today's date from a move to tomorrow.
    /// </summary>
    private static readonly DateTime Evening = new(2024, 5, 8, 20, 0, 0);

    [Fact]
    public void Background_schedules_todays_19_00_repeating_and_start_cancels()
    {
        using var rig = NativeRig.WithSecureSettings();
        var (native, plugin) = NativeRig.Started();
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2");
        var module = new NotificationModule { Native = () => native, LocalNow = () => Evening, Zone = zone };
        var done = 0;
        module.Init(null!, new JObject(), () => done++);
        Assert.Equal((1, 1), (done, plugin.Count("cleanNotification")));
        module.Ready();
        module.Register();
        var args = plugin.Last("localNotification");
        // 19:00 in a zone two hours ahead of UTC is 17:00 UTC. That moment has already passed at
        // 20:00 local time, yet the date stays 8 May.
        Assert.Equal(new DateTimeOffset(2024, 5, 8, 17, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), args[2]);
        Assert.Equal(true, args[3]);
        // Ready followed by Register leads to one scheduled message, not two.
        Assert.Equal(1, plugin.Count("localNotification"));
    }

    [Fact]
    public void A_delay_overrides_the_clock_fields_and_missing_fields_are_filled()
    {
        // AddSecond wins over Hour and Minute: 20:00 plus 60 seconds is 20:01, and 3:04 is
        // ignored.
        Assert.Equal(Evening.AddMinutes(1), new NotificationTime { Hour = 3, Minute = 4, AddSecond = 60 }.ToDateTime(Evening));
        var t = new NotificationTime { Minute = 30 };
        Assert.Equal(new DateTime(2024, 5, 8, 20, 30, 0), t.ToDateTime(Evening));
        // ToDateTime writes the filled-in values back into the object: the hour comes from the
        // given time and the second becomes 0.
        Assert.Equal((20, 30, 0), (t.Hour, t.Minute, t.Second));
        Assert.Equal(new DateTimeOffset(2024, 5, 8, 20, 1, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(),
            new NotificationTime { AddSecond = 60 }.ToTimeMillis(Evening, TimeZoneInfo.Utc));
    }

    [Fact]
    public void The_same_message_object_is_added_once()
    {
        var m = new NotificationModule();
        var info = new NotificationInfo { Title = "a" };
        m.AddRepeat(info);
        m.AddRepeat(info);
        // An equal title on another object still counts as a new message, since duplicates are
        // found by reference.
        m.AddRepeat(new NotificationInfo { Title = "a" });
        Assert.Equal(2, m.RepeatDayMessage.Count);
    }
}

public sealed class PngDecoderTests
{
    [Fact]
    public void A_qr_png_decodes_to_the_same_pixels_as_the_qr_picture()
    {
        var png = QRCodePicture.CreatePng("https://example.com/a", 2);
        Assert.True(PngDecoder.TryDecode(png, out var decoded, out var why), why);
        var direct = QRCodePicture.Create("https://example.com/a", 2);
        Assert.Equal((direct.Width, direct.Height), (decoded!.Width, decoded.Height));
        for (int y = 0; y < direct.Height; y++)
            for (int x = 0; x < direct.Width; x++)
                Assert.Equal(direct[x, y].R, decoded[x, y].R);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("signature")]
    [InlineData("checksum")]
    [InlineData("truncated")]
    [InlineData("huge")]
    public void Damaged_or_oversized_pictures_are_refused(string damage)
    {
        var png = QRCodePicture.CreatePng("x", 1);
        // Each case breaks one thing. Byte 20 is the first byte of the height, inside the header
        // chunk, so flipping it spoils that chunk's checksum. The header chunk ends after byte 33,
        // so a cut at 40 leaves the next chunk incomplete.
        byte[] bad = damage switch
        {
            "empty" => [],
            "signature" => [.. png.Take(7), 0, .. png.Skip(8)],
            "checksum" => Flip(png, 20),
            "truncated" => png[..40],
            _ => HugeHeader(),
        };
        Assert.False(PngDecoder.TryDecode(bad, out var pic, out var why));
        Assert.Null(pic);
        Assert.False(string.IsNullOrEmpty(why));
        // The message must name the size, which proves that the picture got past the checksum and
        // was refused for its dimensions.
        if (damage == "huge") Assert.Contains("size 100000x100000", why);
    }

    private static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0xFF; return c; }

    // A valid header chunk announcing 100000 x 100000 pixels.
    private static byte[] HugeHeader()
    {
        // Chunk type IHDR, then width and height as big-endian numbers: 0x000186A0 is 100000.
        var body = new byte[] { 0x49, 0x48, 0x44, 0x52, 0, 1, 0x86, 0xA0, 0, 1, 0x86, 0xA0, 8, 6, 0, 0, 0 };
        var crc = Crc(body);
        // The length field of 13 counts the data only, while the checksum also covers the four
        // type bytes, hence all 17 bytes of body.
        return [137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, .. body, (byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc];
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG uses it: the register starts with all bits set, takes each byte from
    /// its lowest bit, and is inverted at the end.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in bytes)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
