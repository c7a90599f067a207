/*
 * Tests AdsModule and the ad hiding window. Each AdsModuleTests case builds a Fixture, which
 * starts a NativeModule over a recording plugin and replaces the module's hooks for sound, toasts,
 * analytics and clock with ones the test can inspect. Init must run first with a save; then the
 * test calls an ad method, reads the recorded arguments and plays the native side by answering the
 * callback ids with JSON through Plugin.Reply. AdShowTimeTests needs no rig: it feeds JSON windows
 * and fixed dates straight to AdShowTime and PellarAds.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// Sharing one collection keeps these tests from running in parallel with others that touch the
/// same process-wide state, such as LocalizedDict.Ins.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class AdsModuleTests
{
    /// <summary>
    /// Keeps the current state in Muted and the order of calls in Log, so a test can tell a single
    /// mute and unmute from repeated ones that end in the same state.
    /// </summary>
    private sealed class Audio : IVideoPlayAudio
    {
        public bool Muted;
        public readonly List<string> Log = new();
        public void VideoPlayStart() { Muted = true; Log.Add("mute"); }
        public void VideoPlayCancel() { Muted = false; Log.Add("unmute"); }
    }

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the rig already exists when
        /// NativeRig.Started is called.
        /// </summary>
        public readonly ClientRig Rig = NativeRig.WithSecureSettings();
        public readonly NativeModule Native;
        public readonly RecordingPlugin Plugin;
        public readonly AdsModule Ads = new();
        public readonly Audio Sound = new();
        public readonly List<string> Toasts = new();
        public readonly List<(string Id, Dictionary<string, object> Param)> Events = new();
        /// <summary>
        /// Mid-afternoon on purpose: an hour earlier is still the same day, while 86400 seconds
        /// earlier falls on the day before.
        /// </summary>
        public long Now = SystemModule.ToGameStamp(new DateTime(2024, 5, 8, 15, 0, 0));

        public Fixture()
        {
            (Native, Plugin) = NativeRig.Started();
            Ads.Native = () => Native;
            Ads.Audio = () => Sound;
            Ads.Toast = Toasts.Add;
            Ads.Analytics = (id, p) => Events.Add((id, p));
            // Both clock hooks read Now when called, so they cannot disagree. TodayStart drops the
            // time of day: 15:00 on 8 May becomes 00:00 on 8 May.
            Ads.NowTimeStamp = () => Now;
            Ads.TodayStart = () => SystemModule.ToGameStamp(SystemModule.FromGameStamp(Now).Date);
        }

        public void Init(string save)
        {
            // The callback has to have run exactly once by the time Init returns; a later or
            // repeated call would fail here.
            var done = 0;
            Ads.Init(null!, JObject.Parse(save)!, () => done++);
            Assert.Equal(1, done);
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Only a JSON true under Status grants the reward. A missing key, a string, an array, text
    /// that is not JSON and an empty reply each count as a refusal rather than an error.
    /// </summary>
    public static TheoryData<string?, bool?> FinishReplies => new()
    {
        { "{\"Status\":true}", true },
        { "{\"Status\":false}", false },
        { "{}", false },
        { "{\"Status\":\"yes\"}", false },
        { "[true]", false },
        { "not json", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(FinishReplies))]
    public void A_ready_video_mutes_on_start_grants_only_on_status_true_and_always_restores_sound(string? finish, bool? granted)
    {
        using var f = new Fixture();
        f.Init("{}");
        f.Plugin.Answers["isVideoAdsReady"] = true;
        var results = new List<bool>();
        Assert.True(f.Ads.WatchVideo(results.Add));

        var args = f.Plugin.Last("showVideoAds");
        Assert.Equal("Default", args[0]);
        // The start and finish callbacks get consecutive ids, start first. The replies below use
        // them in that order, as a real video would.
        Assert.Equal((int)args[1]! + 1, (int)args[2]!);
        Assert.Equal("", f.Plugin.Last("isVideoAdsReady")[0]);
        f.Plugin.Reply((int)args[1]!, "{}");
        Assert.True(f.Sound.Muted);
        f.Plugin.Reply((int)args[2]!, finish!);
        // Comparing the whole list also proves that the result callback ran exactly once,
        // including for malformed replies.
        Assert.Equal([granted!.Value], results);
        Assert.False(f.Sound.Muted);
        Assert.Equal(["mute", "unmute"], f.Sound.Log);
        Assert.Empty(f.Toasts);
        // The count goes up and the time is stored in every row, also where the reward is refused,
        // so the counter does not measure rewards granted.
        Assert.Equal(1, f.Ads.TodayAdsClickTimes);
        Assert.Equal(f.Now, f.Ads.LastAdsTime);
    }

    [Fact]
    public void Sound_comes_back_even_when_the_page_fails_on_the_reward()
    {
        using var f = new Fixture();
        f.Init("{}");
        f.Plugin.Answers["isVideoAdsReady"] = true;
        f.Ads.WatchVideo(_ => throw new InvalidOperationException("page broke"));
        var args = f.Plugin.Last("showVideoAds");
        f.Plugin.Reply((int)args[1]!, "{}");
        // The page's exception travels out through Reply, yet the sound must be back afterwards.
        // Restoring it therefore cannot depend on the result callback returning normally.
        Assert.Throws<InvalidOperationException>(() => f.Plugin.Reply((int)args[2]!, "{\"Status\":true}"));
        Assert.False(f.Sound.Muted);
    }

    [Fact]
    public void A_video_that_is_not_ready_shows_the_toast_and_counts_nothing()
    {
        using var f = new Fixture();
        LocalizedDict.Ins.Dict[AdsModule.NotReadyKey] = "no video";
        f.Init("{}");
        f.Plugin.Answers["isVideoAdsReady"] = false;
        var results = new List<bool>();
        Assert.False(f.Ads.WatchVideo(results.Add));
        Assert.Equal(["no video"], f.Toasts);
        // The callback is not called at all, not even with false; the caller learns of the failure
        // only from WatchVideo's return value.
        Assert.Empty(results);
        Assert.Equal(0, f.Plugin.Count("showVideoAds"));
        Assert.Equal(0, f.Ads.TodayAdsClickTimes);
        Assert.Equal(0, f.Ads.LastAdsTime);
        Assert.Empty(f.Sound.Log);
    }

    [Fact]
    public void Interstitials_handle_sound_the_same_way_without_counting()
    {
        using var f = new Fixture();
        f.Init("{}");
        bool? done = null;
        f.Ads.WatchInter("CareerDialog", ok => done = ok);
        var args = f.Plugin.Last("showInterAds");
        // The name given by the caller goes to the plugin unchanged, and the two callback ids
        // follow it as they do for videos.
        Assert.Equal("CareerDialog", args[0]);
        f.Plugin.Reply((int)args[1]!, "{}");
        f.Plugin.Reply((int)args[2]!, "{\"Status\":true}");
        Assert.True(done);
        Assert.Equal(["mute", "unmute"], f.Sound.Log);
        Assert.Equal(0, f.Ads.TodayAdsClickTimes);
        // Interstitials are shown without asking the plugin whether a video is ready.
        Assert.Equal(0, f.Plugin.Count("isVideoAdsReady"));
    }

    [Fact]
    public void A_start_on_a_later_day_reports_the_last_days_count_once_and_starts_again()
    {
        using var f = new Fixture();
        // Exactly one day back, so the stored time lies before TodayStart and the saved count of 7
        // belongs to a finished day.
        var yesterday = f.Now - 86400;
        f.Init($"{{\"AdsModule\":{{\"LastAdsTime\":{yesterday},\"TodayAdsClickTimes\":7}}}}");
        var (id, param) = Assert.Single(f.Events);
        Assert.Equal("每日观看", id);
        // The count is part of the parameter's name, with 1 as its value: 7 views become the key
        // "观看7次".
        Assert.Equal("观看7次", Assert.Single(param).Key);
        Assert.Equal(1, param["观看7次"]);
        Assert.Equal(0, f.Ads.TodayAdsClickTimes);
        Assert.Equal(1, f.Plugin.Count("initAds"));
        // A counter at zero is left out of the save, while the time of the last ad stays even
        // though it is from the day before.
        Assert.Equal($"{{\"LastAdsTime\":{yesterday}}}", f.Ads.ToJsonValue()!.ToString());
    }

    /// <summary>
    /// Covers a missing section, a section of the wrong type and fields of the wrong types; each
    /// must read as zero instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"AdsModule\":[]}")]
    [InlineData("{\"AdsModule\":{\"LastAdsTime\":\"x\",\"TodayAdsClickTimes\":{}}}")]
    public void Without_saved_counters_the_module_starts_at_zero_and_reports_nothing(string save)
    {
        using var f = new Fixture();
        f.Init(save);
        Assert.Empty(f.Events);
        Assert.Equal((0L, 0), (f.Ads.LastAdsTime, f.Ads.TodayAdsClickTimes));
        Assert.Equal("{}", f.Ads.ToJsonValue()!.ToString());
    }

    [Fact]
    public void The_same_days_count_is_kept_and_saved()
    {
        using var f = new Fixture();
        // 14:00 on the same day, after TodayStart, so the count carries on and no daily event is
        // sent.
        var earlier = f.Now - 3600;
        f.Init($"{{\"AdsModule\":{{\"LastAdsTime\":{earlier},\"TodayAdsClickTimes\":3}}}}");
        Assert.Empty(f.Events);
        Assert.Equal(3, f.Ads.TodayAdsClickTimes);
        Assert.Equal($"{{\"LastAdsTime\":{earlier},\"TodayAdsClickTimes\":3}}", f.Ads.ToJsonValue()!.ToString());
        Assert.Equal("AdsModule", f.Ads.ToJsonKey());
    }

    [Fact]
    public void Corner_info_of_the_whole_screen_is_0_0_1_1_and_a_missing_rect_is_logged()
    {
        using var f = new Fixture();
        f.Rig.World.Screen.SetSize(1080, 1920);
        var canvas = f.Rig.World.UI.CreateCanvas("C");
        var whole = f.Rig.World.UI.CreateRect("whole", canvas.Transform);
        whole.Stretch();
        Assert.Equal("0|0|1|1", AdsModule.GetCornerInfo(whole, null));

        var quarter = f.Rig.World.UI.CreateRect("q", canvas.Transform);
        // Covers x from 0.5 to 1 and y from 0 to 0.5. The second number expected is 0.5 and not 0,
        // so it is measured from the y = 1 edge (1 - 0.5); the last two are width and height, not
        // the far corner.
        quarter.AnchorMin = new Vector2(0.5f, 0f);
        quarter.AnchorMax = new Vector2(1f, 0.5f);
        quarter.SizeDelta = Vector2.Zero;
        Assert.Equal("0.5|0.5|0.5|0.5", AdsModule.GetCornerInfo(quarter, null));

        using var log = new CapturedLog("[AdModule]");
        f.Ads.ShowNative(null, null, "p");
        f.Ads.ShowFloat(null, null, "p");
        Assert.Equal(["[AdModule]:ShowNative Rect is NULL", "[AdModule]:ShowFloat Rect is NULL"], log.Of(LogLevel.Error));
        // A missing rect stops at the log and never reaches the plugin.
        Assert.Equal(0, f.Plugin.Count("showNativeAds"));
        f.Ads.ShowNative(whole, null, "p");
        Assert.Equal(new object?[] { "p", "0|0|1|1" }, f.Plugin.Last("showNativeAds"));
    }
}

/// <summary>
/// A window reads [[first day, last day], [from hour, to hour]], with Sunday as 0. Days are
/// inclusive and may wrap past the weekend; the from hour is inside and the to hour outside. With
/// [[5,1],[20,23]] Friday 20:00 is hidden, while Friday 23:00 and Tuesday 21:00 are shown. A
/// malformed window hides nothing.
/// </summary>
public sealed class AdShowTimeTests
{
    // 2024-05-06 is a Monday.
    [Theory]
    [InlineData("[[5,1],[20,23]]", "2024-05-10 20:00", false)] // Friday
    [InlineData("[[5,1],[20,23]]", "2024-05-11 22:59", false)] // Saturday
    [InlineData("[[5,1],[20,23]]", "2024-05-12 21:00", false)] // Sunday
    [InlineData("[[5,1],[20,23]]", "2024-05-13 20:30", false)] // Monday
    [InlineData("[[5,1],[20,23]]", "2024-05-07 21:00", true)]  // Tuesday
    [InlineData("[[5,1],[20,23]]", "2024-05-09 21:00", true)]  // Thursday
    [InlineData("[[5,1],[20,23]]", "2024-05-10 23:00", true)]
    [InlineData("[[5,1],[20,23]]", "2024-05-10 19:59", true)]
    [InlineData("[[3,3],[0,24]]", "2024-05-08 00:00", false)]  // Wednesday
    [InlineData("[[3,3],[0,24]]", "2024-05-08 23:59", false)]
    [InlineData("[[3,3],[0,24]]", "2024-05-09 12:00", true)]
    [InlineData("[[3,3],[0,24]]", "2024-05-07 12:00", true)]
    [InlineData("[[0,2],[9,10]]", "2024-05-12 09:00", false)]  // Sunday
    [InlineData("[[0,2],[9,10]]", "2024-05-06 09:59", false)]  // Monday
    [InlineData("[[0,2],[9,10]]", "2024-05-07 09:30", false)]  // Tuesday
    [InlineData("[[0,2],[9,10]]", "2024-05-07 10:00", true)]
    [InlineData("[[0,2],[9,10]]", "2024-05-08 09:30", true)]   // Wednesday
    [InlineData("[[7,9],[0,24]]", "2024-05-08 09:30", true)]   // days out of range hide nothing
    [InlineData("[[1]]", "2024-05-06 09:30", true)]
    [InlineData("[\"a\",\"b\"]", "2024-05-06 09:30", true)]
    public void The_window_hides_the_ad_on_its_days_between_its_hours(string config, string at, bool shown)
    {
        var time = new AdShowTime(JArray.Parse(config)!);
        Assert.Equal(shown, time.IsShow(DateTime.Parse(at, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Days_are_taken_in_monday_first_order_wrapping_past_sunday()
    {
        // The range 5 to 1 covers Friday to Monday, but the list starts from Monday and puts
        // Sunday last, giving 1, 5, 6, 0 rather than 5, 6, 0, 1.
        Assert.Equal([1, 5, 6, 0], new AdShowTime(JArray.Parse("[[5,1],[0,1]]")!).WeekDays);
        Assert.Equal([1, 2, 3], new AdShowTime(JArray.Parse("[[1,3],[0,1]]")!).WeekDays);
        Assert.Equal([0], new AdShowTime(JArray.Parse("[[0,0],[0,1]]")!).WeekDays);
    }

    /// <summary>
    /// A null or empty setting never hides the ad. The third row covers all of Monday, and the
    /// fixed clock is a Monday noon, which shows that HideTime is really consulted.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("[]", true)]
    [InlineData("[[1,1],[0,24]]", false)]
    public void Without_a_window_the_ad_may_always_show(string? config, bool shown)
    {
        var ads = new PellarAds
        {
            HideTime = () => config == null ? null : JArray.Parse(config),
            LocalNow = () => new DateTime(2024, 5, 6, 12, 0, 0),
        };
        Assert.Equal(shown, ads.IsShow);
    }
}
