using Salvo.Engine;

namespace Salvo.Game.Tests;

[Collection(GameStatics.Name)]
public sealed class NotificationModuleTests
{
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
        Assert.Equal(new DateTimeOffset(2024, 5, 8, 17, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), args[2]);
        Assert.Equal(true, args[3]);
        Assert.Equal(1, plugin.Count("localNotification"));
    }

    [Fact]
    public void A_delay_overrides_the_clock_fields_and_missing_fields_are_filled()
    {
        Assert.Equal(Evening.AddMinutes(1), new NotificationTime { Hour = 3, Minute = 4, AddSecond = 60 }.ToDateTime(Evening));
        var t = new NotificationTime { Minute = 30 };
        Assert.Equal(new DateTime(2024, 5, 8, 20, 30, 0), t.ToDateTime(Evening));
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
        m.AddRepeat(new NotificationInfo { Title = "a" });
        Assert.Equal(2, m.RepeatDayMessage.Count);
    }
}

[Collection(GameStatics.Name)]
public sealed class PellarAdDialogTests : IDisposable
{
    private readonly ClientRig rig = new();
    private readonly string oldHost = PellarAds.Host;
    private readonly List<string> toasts = new();
    private Func<LocalHttpServer.Request, (int, byte[])?> answer = _ => null;
    private readonly LocalHttpServer server;
    private readonly AdsModule ads = new();

    public PellarAdDialogTests()
    {
        server = new LocalHttpServer(r => answer(r));
        PellarAds.Host = server.BaseUrl;
        ads.Toast = toasts.Add;
        ads.PellarAds.ShowError = toasts.Add;
        ads.PellarAds.DataFolder = () => rig.AssetsRoot;
        LocalizedDict.Ins.Dict[PellarAdDialog.AlreadyRewardedKey] = "奖励已经领取过啦";
    }

    public void Dispose()
    {
        PellarAds.Host = oldHost;
        server.Dispose();
        rig.Dispose();
    }

    private void Until(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "no answer in time");
            rig.Frame();
            Thread.Sleep(2);
        }
    }

    private PellarAdDialog Open(int type, bool rewarded, Action<bool>? onReward = null)
    {
        answer = _ => LocalHttpServer.Json($"{{\"code\":1,\"data\":{{\"id\":5,\"type\":{type},\"url\":\"https://e.x/\",\"rewarded\":{(rewarded ? "true" : "false")}}}}}");
        var fetched = false;
        ads.PellarAds.GetAd((_, _, _) => fetched = true);
        Until(() => fetched);
        return PellarAdDialog.Show(ads, onReward)!;
    }

    [Fact]
    public void Nothing_opens_without_a_loaded_ad()
    {
        Assert.Null(PellarAdDialog.Show(ads, _ => { }));
        Assert.Null(rig.World.Find("PellarAdDialog"));
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    public void The_page_shows_the_art_of_the_kind_and_the_back_button_after_three_seconds(int type, bool install, bool view)
    {
        var page = Open(type, false);
        Assert.Equal((install, view), (page.goInstall!.ActiveSelf, page.goView!.ActiveSelf));
        Assert.False(page.btnBack!.ActiveSelf);
        rig.Frames(170);
        Assert.False(page.btnBack.ActiveSelf);
        rig.Frames(15);
        Assert.True(page.btnBack.ActiveSelf);
    }

    [Fact]
    public void An_ad_already_rewarded_shows_the_toast_without_a_request()
    {
        var got = new List<bool>();
        var page = Open(1, true, got.Add);
        var before = server.Requests.Count;
        page.GetReward();
        rig.Frames(3);
        Assert.Equal(["奖励已经领取过啦"], toasts);
        Assert.Equal(before, server.Requests.Count);
        Assert.Empty(got);
        Assert.False(page.IsClosed);
    }

    [Theory]
    [InlineData("{\"code\":1,\"data\":{\"reward\":true}}", true, true)]
    [InlineData("{\"code\":1,\"data\":{\"reward\":false}}", false, false)]
    [InlineData("{\"code\":3,\"msg\":\"no\"}", false, false)]
    public void A_granted_claim_closes_the_page_and_every_answer_reaches_the_handler(string reply, bool reward, bool closed)
    {
        var got = new List<bool>();
        var page = Open(2, false, got.Add);
        answer = _ => LocalHttpServer.Json(reply);
        page.GetReward();
        Until(() => got.Count > 0);
        Assert.Equal([reward], got);
        Assert.Equal(closed, page.IsClosed);
    }

    [Fact]
    public void Closing_calls_no_handler()
    {
        var got = new List<bool>();
        var page = Open(1, false, got.Add);
        page.OnCloseClick();
        rig.Frames(2);
        Assert.True(page.IsClosed);
        Assert.Empty(got);
        Assert.Null(rig.World.Find("PellarAdDialog"));
    }

    [Fact]
    public void Outside_tv_mode_the_entry_does_nothing()
    {
        var called = false;
        ads.ShowPellarAd(_ => called = true);
        rig.Frames(3);
        Assert.False(called);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void In_tv_mode_a_failed_fetch_toasts_and_reports_no_reward()
    {
        ads.IsTVMode = () => true;
        var busy = new List<bool>();
        ads.Busy = busy.Add;
        answer = _ => LocalHttpServer.Json("{\"code\":0,\"msg\":\"down\"}");
        bool? got = null;
        ads.ShowPellarAd(r => got = r);
        Until(() => got != null);
        Assert.False(got);
        Assert.Equal(["down"], toasts);
        Assert.Equal([true, false], busy);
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
        if (damage == "huge") Assert.Contains("size 100000x100000", why);
    }

    private static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0xFF; return c; }

    // A valid header chunk announcing 100000 x 100000 pixels.
    private static byte[] HugeHeader()
    {
        var body = new byte[] { 0x49, 0x48, 0x44, 0x52, 0, 1, 0x86, 0xA0, 0, 1, 0x86, 0xA0, 8, 6, 0, 0, 0 };
        var crc = Crc(body);
        return [137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, .. body, (byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc];
    }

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
