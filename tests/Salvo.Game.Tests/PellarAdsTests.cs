/*
 * Checks how the advert client forms its requests and reads replies, with a local server returning
 * whatever the running test assigns to answer. Fetch runs frames until GetAd calls back; tests
 * then examine the advert, claim its reward or load its picture, and look at the recorded
 * requests, the error list and the cache folder. PellarAds.Host and WebRequest.Timeout are static,
 * so both are saved at construction and put back in Dispose.
 */
using System.Text;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The cross-promotion client against a real HTTP server on 127.0.0.1.</summary>
[Collection(GameStatics.Name)]
public sealed class PellarAdsTests : IDisposable
{
    /// <summary>
    /// IMG is a marker that the picture tests replace with the server's own address, which is known
    /// only once the server is running.
    /// </summary>
    private const string AdJson = "{\"id\":42,\"type\":1,\"url\":\"https://example.com/app?x=1\",\"img\":\"IMG\",\"rewarded\":false}";
    private readonly ClientRig rig = new();
    private readonly string oldHost = PellarAds.Host;
    private readonly TimeSpan oldTimeout = WebRequest.Timeout;
    private readonly List<string> errors = new();
    private Func<LocalHttpServer.Request, (int, byte[])?> answer = _ => null;
    private readonly LocalHttpServer server;
    private readonly PellarAds ads;

    public PellarAdsTests()
    {
        server = new LocalHttpServer(r => answer(r));
        // The extra slash checks how addresses are joined: the request path must still come out as
        // /api/Adv/get_adv, with a single slash in front.
        PellarAds.Host = server.BaseUrl + "/";
        ads = new PellarAds
        {
            AppId = () => "app-7",
            DeviceId = () => "dev 9&x=1",
            DataFolder = () => rig.AssetsRoot,
            ShowError = errors.Add,
        };
    }

    public void Dispose()
    {
        PellarAds.Host = oldHost;
        WebRequest.Timeout = oldTimeout;
        server.Dispose();
        rig.Dispose();
    }

    private void Until(Func<bool> done) => Replies.Until(done, () => rig.Frame());

    private (bool Ok, PellarAdInfo? Info, string Error) Fetch()
    {
        (bool, PellarAdInfo?, string)? result = null;
        ads.GetAd((ok, info, error) => result = (ok, info, error));
        Until(() => result != null);
        return result!.Value;
    }

    private static (int, byte[]) Reply(string json) => LocalHttpServer.Json(json);

    [Fact]
    public void A_fetched_ad_is_read_from_the_reply_and_the_form_carries_app_and_device()
    {
        answer = _ => Reply("{\"code\":1,\"msg\":\"\",\"data\":" + AdJson + "}");
        var (ok, info, error) = Fetch();
        Assert.True(ok, error);
        Assert.Same(ads.AdInfo, info);
        Assert.Equal((42, PellarAdType.Install, "https://example.com/app?x=1", "IMG", false),
            (info!.ID, info.ADType, info.ADUrl, info.ImageUrl, info.IsRewarded));
        // The advert's id names its folder under the data folder, which keeps the pictures of
        // different adverts apart.
        Assert.Equal(rig.AssetsRoot + "/ADImages/42", info.texturePath);
        var req = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/api/Adv/get_adv"), (req.Method, req.Path));
        Assert.StartsWith("application/x-www-form-urlencoded", req.ContentType);
        Assert.Equal(new Dictionary<string, string> { ["app_id"] = "app-7", ["udid"] = "dev 9&x=1" }, req.Form());
        // Compared as text, so ToJson must write the same fields in the same order as the reply.
        Assert.Equal(JObject.Parse(AdJson)!.ToString(), info.ToJson().ToString());
    }

    /// <summary>
    /// Pairs each kind of bad reply with a piece of text that the reported error has to contain,
    /// not with the whole message.
    /// </summary>
    public static TheoryData<string, string?> BadReplies => new()
    {
        { "code 0", "refused" },
        { "no code", "" },
        { "malformed", "返回值为空" },
        { "array", "返回值为空" },
        { "empty", "返回值为空" },
        { "data array", "返回值为空" },
        { "data without id", "ad without a valid id" },
        { "negative id", "ad without a valid id" },
        { "fractional id", "ad without a valid id" },
        { "http 500", "HTTP 500" },
        { "oversized", "too large" },
        { "time-out", "timed out" },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_failed_fetch_reports_why_and_keeps_the_ad_it_had(string kind, string? error)
    {
        // A good fetch comes first, so that there is an advert for the failed one to leave
        // untouched.
        answer = _ => Reply("{\"code\":1,\"data\":" + AdJson + "}");
        var (_, first, _) = Fetch();
        // Shortened only after the good fetch, so that one keeps the normal limit while the
        // unanswered request fails after 0.4 seconds.
        WebRequest.Timeout = TimeSpan.FromMilliseconds(400);
        // The time-out kind falls through to null, which leaves the request unanswered. The
        // oversized reply has MaxReplyBytes letters in its message alone, so the JSON around them
        // takes it over the limit.
        answer = _ => kind switch
        {
            "code 0" => Reply("{\"code\":0,\"msg\":\"refused\",\"data\":" + AdJson + "}"),
            "no code" => Reply("{\"data\":" + AdJson + "}"),
            "malformed" => Reply("{\"code\":1,\"data\":"),
            "array" => Reply("[1,2]"),
            "empty" => Reply(""),
            "data array" => Reply("{\"code\":1,\"data\":[1]}"),
            "data without id" => Reply("{\"code\":1,\"data\":{\"type\":1}}"),
            "negative id" => Reply("{\"code\":1,\"data\":{\"id\":-3}}"),
            "fractional id" => Reply("{\"code\":1,\"data\":{\"id\":1.5}}"),
            "http 500" => LocalHttpServer.Json("{\"code\":1}", 500),
            "oversized" => Reply("{\"code\":1,\"msg\":\"" + new string('x', WebRequest.MaxReplyBytes) + "\"}"),
            _ => null,
        };
        var (ok, info, why) = Fetch();
        Assert.False(ok);
        Assert.Null(info);
        Assert.Contains(error!, why);
        // The same object must remain, not an equal copy, so a failed fetch may not clear or
        // rebuild the advert.
        Assert.Same(first, ads.AdInfo);
    }

    [Fact]
    public void Without_a_host_nothing_is_requested_and_there_is_no_ad()
    {
        PellarAds.Host = "";
        answer = _ => Reply("{\"code\":1,\"data\":" + AdJson + "}");
        (bool, PellarAdInfo?, string)? result = null;
        ads.GetAd((ok, info, error) => result = (ok, info, error));
        // Read without running a frame, so GetAd has to call back before it returns when there is
        // no host. The frames after it would let a late request show up.
        Assert.Equal((false, null, PellarAds.NoHost), result!.Value);
        rig.Frames(5);
        Assert.Empty(server.Requests);
        Assert.Null(ads.AdInfo);
    }

    /// <summary>
    /// The columns are the reply, the value given to the handler, IsRewarded afterwards and the
    /// error shown. A well-formed answer marks the advert even when reward is false: the second row
    /// reports false, yet IsRewarded becomes true. Error codes and unreadable replies leave it
    /// unmarked, so the reward can be claimed again.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":1,\"data\":{\"reward\":true}}", true, true, null)]
    [InlineData("{\"code\":1,\"data\":{\"reward\":false}}", false, true, null)]
    [InlineData("{\"code\":2,\"msg\":\"already\"}", false, false, "already")]
    [InlineData("{\"code\":1,\"data\":\"yes\"}", false, false, "返回值为空")]
    [InlineData("<html>", false, false, "返回值为空")]
    public void Claiming_the_reward_posts_the_ad_id_and_reads_the_answer(string reply, bool rewarded, bool marked, string? toast)
    {
        answer = _ => Reply("{\"code\":1,\"data\":" + AdJson + "}");
        var (_, info, _) = Fetch();
        answer = r => Reply(reply);
        bool? got = null;
        info!.GetReward(r => got = r);
        Until(() => got != null);
        Assert.Equal(rewarded, got);
        Assert.Equal(marked, info.IsRewarded);
        Assert.Equal(toast == null ? [] : [toast], errors);
        // The last request is the claim; the one before it fetched the advert.
        var req = server.Requests.Last();
        Assert.Equal("/api/Adv/get_adv_reward", req.Path);
        Assert.Equal(new Dictionary<string, string> { ["app_id"] = "app-7", ["udid"] = "dev 9&x=1", ["adv_id"] = "42" }, req.Form());
    }

    [Fact]
    public void A_picture_that_decodes_is_kept_with_a_qr_code_and_cached_under_the_ad_id()
    {
        var png = QRCodePicture.CreatePng("picture", 3);
        // One function serves both requests: the picture bytes on /pic, and on other paths the
        // advert whose image address points back there.
        answer = r => r.Path == "/pic" ? (200, png) : Reply("{\"code\":1,\"data\":" + AdJson.Replace("IMG", server.BaseUrl + "/pic") + "}");
        var (_, info, _) = Fetch();
        var loaded = false;
        info!.LoadADTextureAysnc(() => loaded = true);
        Until(() => loaded);
        Assert.NotNull(info.ADTexture);
        Assert.NotNull(info.QRCodeTexture);
        var cached = Path.Combine(rig.AssetsRoot, "ADImages", "42", "42.png");
        // The cache must hold the downloaded bytes unchanged, not a picture encoded again.
        Assert.Equal(png, File.ReadAllBytes(cached));
        // Full paths are compared because texturePath is joined with forward slashes while
        // Path.Combine uses the platform's separator.
        Assert.Equal(Path.GetFullPath(cached), Path.GetFullPath(info.CacheFile));

        // The next run takes it from the cache without downloading.
        var before = server.Requests.Count;
        var (_, again, _) = Fetch();
        var second = false;
        again!.LoadADTextureAysnc(() => second = true);
        // Asserted with no wait: when the picture is cached, the callback has to run inside the
        // call itself.
        Assert.True(second);
        // The one extra request is the advert fetch, which leaves none for the picture.
        Assert.Equal(before + 1, server.Requests.Count);
        Assert.Equal(info.ADTexture!.Width, again.ADTexture!.Width);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("http 404")]
    public void A_picture_that_does_not_decode_is_logged_and_nothing_is_kept(string kind)
    {
        var png = QRCodePicture.CreatePng("picture", 3);
        // The truncated picture keeps the first half of a valid PNG, so it starts with a correct
        // signature and fails only further on; the garbage fails from its first byte.
        answer = r => r.Path != "/pic" ? Reply("{\"code\":1,\"data\":" + AdJson.Replace("IMG", server.BaseUrl + "/pic") + "}")
            : kind switch
            {
                "garbage" => (200, Encoding.ASCII.GetBytes("<html>not a picture</html>")),
                "truncated" => (200, png[..(png.Length / 2)]),
                _ => (404, Array.Empty<byte>()),
            };
        var (_, info, _) = Fetch();
        // Opened after the fetch, so only the picture load falls within the captured span.
        using var log = new CapturedLog(PellarAdInfo.DownloadFail);
        var loaded = false;
        info!.LoadADTextureAysnc(() => loaded = true);
        // The callback has to come on failure too, or a caller waiting for the picture would wait
        // for ever.
        Until(() => loaded);
        Assert.Null(info.ADTexture);
        Assert.Null(info.QRCodeTexture);
        Assert.Single(log.Of(LogLevel.Error));
        // Not even the folder may exist, so a picture has to prove readable before anything is
        // written to the cache.
        Assert.False(Directory.Exists(Path.Combine(rig.AssetsRoot, "ADImages")));
    }
}
