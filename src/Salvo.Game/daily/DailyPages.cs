using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The daily pages: offline earnings, the sign-in and the lucky wheel with its upgrade page.
/// Registering them is what puts their buttons on the main board and the side menu.
/// </summary>
public static class DailyPages
{
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var r = world.Resources;
        r.RegisterTemplate(OfflineRewardDialog.TemplatePath, OfflineRewardDialog.Build);
        r.RegisterTemplate(DailySignDialog.TemplatePath, DailySignDialog.Build);
        r.RegisterTemplate(LuckyTurnDialog.TemplatePath, LuckyTurnDialog.Build);
        r.RegisterTemplate(LuckyTurnUpgradeDialog.TemplatePath, LuckyTurnUpgradeDialog.Build);
    }

    internal static Client? Host => Client.IsInited ? Client.Ins : null;

    /// <summary>
    /// A rewarded video for a page's reward, with the feature's analytics pair ("-点击" on the click,
    /// "-看完" once watched). False, with the not-ready toast, when no video is ready;
    /// otherwise <paramref name="onFinish"/> hears later whether it was watched.
    /// </summary>
    internal static bool WatchVideo(string feature, Action<bool> onFinish, string notReadyKey = AdsModule.NotReadyKey)
    {
        var ads = Host?.Ads;
        if (ads == null) return false;
        if (!ads.IsVideoReady(""))
        {
            ads.Toast(LocalizedUtil.ToLocalized(notReadyKey));
            return false;
        }
        StatEvent.观看广告.Trigger(feature + "-点击", 1);
        return ads.WatchVideo(watched =>
        {
            if (watched) StatEvent.观看广告.Trigger(feature + "-看完", 1);
            onFinish(watched);
        });
    }
}

/// <summary>
/// One reward a page hands out by one of several buttons: it is paid at most once, and while a video
/// for it plays no other button pays it. A video that ends after its page has closed still pays.
/// </summary>
internal sealed class OneReward
{
    public bool Paid { get; private set; }
    public bool Waiting { get; private set; }

    public bool CanStart => !Paid && !Waiting;

    /// <summary>Pays now, unless it was paid or a video for it is under way.</summary>
    public bool TryPay(Action pay)
    {
        if (!CanStart) return false;
        Paid = true;
        pay();
        return true;
    }

    /// <summary>Pays through a watched video of <paramref name="feature"/>; a video not watched leaves it open.</summary>
    public void PayByVideo(string feature, Action pay)
    {
        if (!CanStart) return;
        Waiting = true;
        if (DailyPages.WatchVideo(feature, watched =>
            {
                Waiting = false;
                if (!watched || Paid) return;
                Paid = true;
                pay();
            }))
            return;
        Waiting = false;
    }
}
