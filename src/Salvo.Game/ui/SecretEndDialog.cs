using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The end of a secret fight. A win shows the diamonds already paid and offers them once more for a
/// video; a defeat offers another try. OK (or Escape) goes back to the normal field. Whatever is
/// tapped first decides: later taps, and a video that answers after the page has gone, neither pay
/// twice nor lose what was earned.
/// </summary>
public sealed class SecretEndDialog : SingleUiBehaviour<SecretEndDialog>
{
    public const string TemplatePath = "UI/Menu/SecretEndDialog";
    public const string DoubleFeature = "秘境奖励双倍";
    public const string LoseTipKey = LString.SecretEndDialog_Content_LoseInfo_Tip;
    public const string AgainKey = LString.SecretEndDialog_Content_LoseInfo_Again_Text;
    public static readonly Vector2 PanelSize = new(900, 900);

    public Text? txtDiamond;
    public GameObject? goWin, goLose, goWinInfo, goLoseInfo;
    public bool isWin;

    // A way out of the page has been taken (a scene is loading or about to).
    private bool leaving;
    // A video was asked for and has not answered yet.
    private bool videoPending;

    public static UIGroup? Show(bool isWin)
    {
        if (ModMenu.Ins is not { } menu)
        {
            Log.Warning("SecretEndDialog: no menu layer");
            return null;
        }
        return menu.Overlay([TemplatePath], [isWin]);
    }

    private void OnUIShowArgs(bool isWin)
    {
        this.isWin = isWin;
        leaving = false;
        videoPending = false;
        goWin?.SetActive(isWin);
        goWinInfo?.SetActive(isWin);
        goLose?.SetActive(!isWin);
        goLoseInfo?.SetActive(!isWin);
        int reward = SecretPages.Host?.Secret.GetCurrentPointInfo()?.Data.RewardDiamond ?? 0;
        ShopPages.SetText(txtDiamond, "+" + reward.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        if (BackKey.TryTake(this)) BtnOK();
    }

    /// <summary>Back to the normal field.</summary>
    public void BtnOK()
    {
        // Also while a video plays: its answer still pays, wherever the player is by then.
        if (leaving) return;
        leaving = SecretPages.GoToMain();
    }

    /// <summary>A win: a video for the level's diamonds once more, then back to the normal field.</summary>
    public void BtnDouble()
    {
        if (leaving || videoPending || !isWin) return;
        var host = SecretPages.Host;
        if (host == null || !host.Secret.CanDoubleReward) return;
        videoPending = true;
        var page = this;
        bool started = false;
        started = WatchVideo(host, watched =>
        {
            page.videoPending = false;
            if (!watched) return;
            // Paid by the realm, once per win, whether or not this page is still there.
            host.Secret.PayDoubleReward();
            if (!page.IsDestroyed && !page.leaving) page.leaving = SecretPages.GoToMain();
        });
        if (!started) videoPending = false;
    }

    /// <summary>A defeat: the same level again for a free challenge, or for a video when none is left.</summary>
    public void BtnAgain()
    {
        if (leaving || videoPending || isWin) return;
        var host = SecretPages.Host;
        if (host == null) return;
        var secret = host.Secret;
        if (secret.FreeChallengeNum > 0)
        {
            if (!secret.Retry(byVideo: false)) return;
            host.Save();
            leaving = SecretPages.GoToBattle(again: true);
            return;
        }
        var page = this;
        SecretPages.OfferVideoChallenge(() =>
        {
            if (!page.IsDestroyed && !page.leaving && secret.Retry(byVideo: true))
            {
                page.leaving = SecretPages.GoToBattle(again: true);
                return;
            }
            // The page went while the video played: the watched video is kept as a challenge.
            secret.AddVideoChallenge();
            host.Save();
        });
    }

    private static bool WatchVideo(Client host, Action<bool> onFinish)
    {
        var ads = host.Ads;
        if (!ads.IsVideoReady(""))
        {
            ads.Toast(LocalizedUtil.ToLocalized(AdsModule.NotReadyKey));
            return false;
        }
        StatEvent.观看广告.Trigger(DoubleFeature + "-点击", 1);
        return ads.WatchVideo(watched =>
        {
            if (watched) StatEvent.观看广告.Trigger(DoubleFeature + "-看完", 1);
            onFinish(watched);
        });
    }

    // ---- template ----

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "SecretEndDialog");
        UIStyle.Blocker(root.Transform, UIStyle.Dim, "Dim");
        var panel = UIStyle.Dialog(root, PanelSize);
        var page = root.GameObject.AddComponent<SecretEndDialog>();
        var p = panel.Transform;
        var top = PanelSize.Y / 2;

        // The heading: a gold "Victory" or a red "Defeat".
        var win = UIStyle.LabelKey(p, LString.Win, 110f, TextAlign.MiddleCenter, UIStyle.Gold, "goWin");
        UIStyle.Place(win.Rect, UIStyle.Center, new Vector2(0, top - 140), new Vector2(800, 160));
        win.Wrap = false;
        page.goWin = win.GameObject;
        var lose = UIStyle.LabelKey(p, LString.Lose, 110f, TextAlign.MiddleCenter, UIStyle.Danger, "goLose");
        UIStyle.Place(lose.Rect, UIStyle.Center, new Vector2(0, top - 140), new Vector2(800, 160));
        lose.Wrap = false;
        page.goLose = lose.GameObject;

        // A win: the diamonds, and the buttons to take them or double them.
        var winInfo = world.UI.CreateRect("goWinInfo", p);
        winInfo.Stretch();
        var w = winInfo.Transform;
        ShopPages.Part(w, "Glow", new Vector2(260, 260), new Vector2(-120, 40), new Color(0.42f, 0.86f, 1f, 0.18f), 130f);
        RankPages.DiamondIcon(w, 170, new Vector2(-120, 40)).RaycastTarget = false;
        var diamond = UIStyle.Label(w, "", 96f, TextAlign.MiddleLeft, UIStyle.TextColor, "txtDiamond");
        UIStyle.Place(diamond.Rect, UIStyle.Center, new Vector2(110, 40), new Vector2(300, 140));
        diamond.Wrap = false;
        page.txtDiamond = diamond;
        UIStyle.Button(w, LString.OK, ButtonStyle.Secondary, new Vector2(-205, -top + 130), onClick: page.BtnOK, name: "BtnOK")
            .GameObject.AddComponent<AutoAudioBtn>();
        var twice = UIStyle.Button(w, LString.Double, ButtonStyle.Positive, new Vector2(205, -top + 130), onClick: page.BtnDouble, name: "BtnDouble");
        twice.GameObject.AddComponent<AutoAudioBtn>();
        RankPages.AddVideoSign(twice);
        page.goWinInfo = winInfo.GameObject;

        // A defeat: why, and the buttons to leave or try again.
        var loseInfo = world.UI.CreateRect("goLoseInfo", p);
        loseInfo.Stretch();
        var l = loseInfo.Transform;
        var tip = UIStyle.LabelKey(l, LoseTipKey, UIStyle.HeadingSize, TextAlign.MiddleCenter, UIStyle.TextColor, "Tip");
        UIStyle.Place(tip.Rect, UIStyle.Center, new Vector2(0, 40), new Vector2(780, 260));
        UIStyle.Button(l, LString.OK, ButtonStyle.Secondary, new Vector2(-205, -top + 130), onClick: page.BtnOK, name: "BtnOK")
            .GameObject.AddComponent<AutoAudioBtn>();
        UIStyle.Button(l, AgainKey, ButtonStyle.Primary, new Vector2(205, -top + 130), onClick: page.BtnAgain, name: "BtnAgain")
            .GameObject.AddComponent<AutoAudioBtn>();
        page.goLoseInfo = loseInfo.GameObject;
        return root.GameObject;
    }
}
