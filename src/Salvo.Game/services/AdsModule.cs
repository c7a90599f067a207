using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Mutes the sound effects while a video plays and brings them back after it.</summary>
public interface IVideoPlayAudio
{
    void VideoPlayStart();
    void VideoPlayCancel();
}

/// <summary>
/// Advertising: the plugin's rewarded videos (counted per day), interstitials and display ads,
/// and the maker's own cross-promotion ad. <see cref="WatchVideo"/> is the protocol every
/// reward button follows.
/// </summary>
public sealed class AdsModule : BaseModule
{
    public const string SaveKey = "AdsModule";
    public const string DefaultPlacement = "Default";
    /// <summary>The toast most pages show when no video is ready.</summary>
    public const string NotReadyKey = "UI_ADSDIAMONDDIALOG_BTNADS_1";
    public const string DailyWatchEvent = "每日观看";
    public const string DailyWatchParam = "观看{0}次";

    public long LastAdsTime;
    public int TodayAdsClickTimes;
    public PellarAds PellarAds = new();

    public PellarAdInfo? PellarAdInfo => PellarAds.AdInfo;
    public bool IsPellarAdReady => PellarAds.IsShow;

    // What the module uses of the rest of the game; the host points these at its modules.
    public Func<NativeModule?> Native { get; set; } = () => Client.Ins?.Native;
    public Func<long> NowTimeStamp { get; set; } = () => Client.Ins?.System.NowTimeStamp ?? SystemModule.ToGameStamp(DateTime.Now);
    public Func<long> TodayStart { get; set; } = () => Client.Ins?.System.TodayStart ?? SystemModule.ToGameStamp(DateTime.Now.Date);
    public Action<string, Dictionary<string, object>> Analytics { get; set; } = (id, p) => Client.Ins?.Analytcs.Event(id, null, p);
    public Action<string> Toast { get; set; } = CommonTip.Show;
    /// <summary>The sound to mute while a video plays: the current world's audio manager.</summary>
    public static Func<IVideoPlayAudio?> VideoAudio { get; set; } = () => AudioManager.Current;
    public Func<IVideoPlayAudio?> Audio { get; set; } = () => VideoAudio();
    public Func<bool> IsTVMode { get; set; } = () => Client.Ins?.Config.TVMode ?? false;
    /// <summary>Shows (true) or hides the busy indicator around the cross-promotion fetch.</summary>
    public Action<bool> Busy { get; set; } = on =>
    {
        if (on) WaitTip.Show();
        else WaitTip.Hide();
    };
    /// <summary>Opens the cross-promotion page; false when it could not open.</summary>
    public Func<Action<bool>, bool> ShowPellarAdDialog { get; set; }

    public AdsModule()
    {
        ShowPellarAdDialog = onReward => PellarAdDialog.Show(this, onReward) != null;
        PellarAds.AppId = () => Client.Ins?.Config.PellarAppID ?? "";
        PellarAds.DeviceId = () => Client.Ins?.Native.GetDeviceID() ?? "";
        PellarAds.HideTime = () => Client.Ins?.Config.AdHideTime;
        PellarAds.LocalNow = () => Client.Ins?.System.NowTime ?? DateTime.Now;
        PellarAds.ShowError = text => Toast(text);
    }

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        PellarAds.Init();
        var saved = (json ?? new JObject())[SaveKey].OptObject();
        LastAdsTime = saved["LastAdsTime"].OptLong();
        TodayAdsClickTimes = saved["TodayAdsClickTimes"].OptInt();
        if (LastAdsTime > 0 && LastAdsTime < TodayStart())
        {
            Analytics(DailyWatchEvent, new Dictionary<string, object>
            {
                [string.Format(CultureInfo.InvariantCulture, DailyWatchParam, TodayAdsClickTimes)] = 1,
            });
            TodayAdsClickTimes = 0;
        }
        cb();
        Native()?.InitAds();
    }

    public void Ready() { }

    public void Destroy() { }

    public string? ToJsonKey() => SaveKey;

    public JObject? ToJsonValue() => JsonOut.Build(WriteJson);

    public void WriteJson(JsonOut w)
    {
        w.BeginObject();
        if (LastAdsTime > 0) w.Member("LastAdsTime", LastAdsTime);
        if (TodayAdsClickTimes > 0) w.Member("TodayAdsClickTimes", TodayAdsClickTimes);
        w.EndObject();
    }

    public bool IsVideoReady(string placement) => Native()?.IsVideoAdsReady(placement ?? "") ?? false;

    /// <summary>Requests a rewarded video and counts it; the values reach the save with the next save.</summary>
    public void ShowVideo(string placement, Action<JObject?>? start, Action<JObject?>? finish)
    {
        LastAdsTime = NowTimeStamp();
        TodayAdsClickTimes += 1;
        var native = Native();
        if (native == null)
        {
            Log.Error("[AdModule]:ShowVideo without the native module");
            finish?.Invoke(null);
            return;
        }
        native.ShowVideoAds(placement, start, finish);
    }

    /// <summary>The plugin's interstitial; not counted.</summary>
    public void ShowInter(string placement, Action<JObject?>? start, Action<JObject?>? finish)
    {
        var native = Native();
        if (native == null)
        {
            finish?.Invoke(null);
            return;
        }
        native.ShowInterAds(placement, start, finish);
    }

    /// <summary>
    /// The reward-button protocol: a toast with <paramref name="notReadyKey"/>'s text when no video
    /// is ready (false, nothing counted); otherwise the video plays with the sound effects muted,
    /// <paramref name="onFinish"/> gets whether it was watched to the end ("Status" true), and the
    /// sound comes back after it in every case.
    /// </summary>
    public bool WatchVideo(Action<bool> onFinish, string notReadyKey = NotReadyKey)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        if (!IsVideoReady(""))
        {
            Toast(LocalizedUtil.ToLocalized(notReadyKey));
            return false;
        }
        ShowVideo(DefaultPlacement, _ => Audio()?.VideoPlayStart(), reply => FinishVideo(reply, onFinish));
        return true;
    }

    /// <summary>The interstitial with the same sound handling; <paramref name="onFinish"/> is optional.</summary>
    public void WatchInter(string placement, Action<bool>? onFinish = null) =>
        ShowInter(placement, _ => Audio()?.VideoPlayStart(), reply => FinishVideo(reply, onFinish));

    private void FinishVideo(JObject? reply, Action<bool>? onFinish)
    {
        try
        {
            onFinish?.Invoke(reply?["Status"].OptBool(false) ?? false);
        }
        finally
        {
            Audio()?.VideoPlayCancel();
        }
    }

    public void ShowBanner(string placement) => Native()?.ShowBannerAds(placement);

    public void HideBanner() => Native()?.HideBannerAds();

    public void ShowNative(UIRect? rect, Camera? mainCamera, string placement)
    {
        if (rect == null) { Log.Error("[AdModule]:ShowNative Rect is NULL"); return; }
        Native()?.ShowNativeAds(placement, GetCornerInfo(rect, mainCamera));
    }

    public void HideNative() => Native()?.HideNativeAds();

    public void ShowFloat(UIRect? rect, Camera? mainCamera, string placement)
    {
        if (rect == null) { Log.Error("[AdModule]:ShowFloat Rect is NULL"); return; }
        Native()?.ShowFloatAds(placement, GetCornerInfo(rect, mainCamera));
    }

    public void HideFloat() => Native()?.HideFloatAds();

    /// <summary>
    /// "left|top|width|height" of a rectangle as fractions of the screen, measured from the top
    /// left. Screen-space canvases already give pixels, so the camera only matters to callers
    /// whose rectangle is not on such a canvas.
    /// </summary>
    public static string GetCornerInfo(UIRect rect, Camera? mainCamera)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var screen = rect.World.Screen;
        var r = rect.ScreenRect;
        float w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        // Engine screen pixels run down from the top; the corners here are in viewport terms (y up).
        float leftX = r.X / w, topY = 1f - r.Y / h, rightX = r.Right / w, bottomY = 1f - r.Bottom / h;
        return GetCornerInfo(leftX, topY, rightX, bottomY);
    }

    /// <summary>From the top-left and bottom-right corners in viewport terms (0..1, y up).</summary>
    public static string GetCornerInfo(float topLeftX, float topLeftY, float bottomRightX, float bottomRightY) =>
        string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}|{3}",
            topLeftX, 1f - topLeftY, bottomRightX - topLeftX, topLeftY - bottomRightY);

    /// <summary>The cross-promotion entry (TV mode only): the loaded ad's page, or a fresh fetch first.</summary>
    public void ShowPellarAd(Action<bool>? onReward)
    {
        if (!IsTVMode()) return;
        if (PellarAdInfo is { IsRewarded: false })
        {
            ShowPellarAdDialog(onReward ?? (_ => { }));
            return;
        }
        Busy(true);
        PellarAds.GetAd((ok, _, error) =>
        {
            Busy(false);
            if (ok)
            {
                ShowPellarAdDialog(onReward ?? (_ => { }));
                return;
            }
            Toast(error);
            onReward?.Invoke(false);
        });
    }

    /// <summary>After the page closes (TV mode), fetch again so the next offer is fresh.</summary>
    public void ClosePellarAd()
    {
        if (IsTVMode()) PellarAds.GetAd(null);
    }
}
