using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The coins earned while away, offered once after start-up. The base payment is made before the
/// page shows, whatever the player does next; the page offers it once more for diamonds (double in
/// all) or twice more for a video (triple in all). It says how long the player was away and when
/// the 6-hour cap cut the time.
/// </summary>
public sealed class OfflineRewardDialog : UIBehaviour
{
    public const string TemplatePath = MainBoard.OfflineRewardPath;
    public const string TitleKey = LString.OfflineRewardDialog_Content_Title_Text;
    public const string PaidTipKey = "UI_LUCKYTURNITEM_GETREWARD_1";
    public const string NoDiamondKey = "UI_LUCKYTURNUPGRADEDIALOG_BTNOK";
    public const string AwayKey = "OfflineRewardDialog_Away";
    public const string CappedKey = "OfflineRewardDialog_Capped";
    public const string CollectKey = "OfflineRewardDialog_Collect";
    public const string DoubleKey = "OfflineRewardDialog_Double";
    public const string TripleKey = "OfflineRewardDialog_Triple";
    /// <summary>Less time away than this pays nothing and shows nothing.</summary>
    public const long MinAwaySeconds = 30;
    public const string VideoFeature = "离线收益三倍";

    public Text? txtCoin;
    public Text? txtDiamondCost;
    public Text? txtAway;
    public Text? txtCapped;
    public Button? btnDiamond, btnAds, btnCollect;

    private readonly OneReward extra = new();

    /// <summary>Seconds away that the page was opened for (0 until shown).</summary>
    public long AwaySeconds { get; private set; }

    public bool ExtraPaid => extra.Paid;

    private static Client? Host => DailyPages.Host;

    /// <summary>
    /// Pays the offline earnings when the player was away long enough and opens the page over them.
    /// True when the page opened. From here on the saved offline time follows the clock.
    /// </summary>
    public static bool Show()
    {
        if (Host is not { } host) return false;
        var player = host.Player;
        long away = player.GetOfflineTime();
        player.EndOfflineOffer();
        if (away < MinAwaySeconds) return false;
        bool opened = false;
        player.GetOfflineReward(away, coins =>
        {
            Log.Info($"[OfflineReward] {coins} coins for {away} s away");
            if (coins <= 0 || ModMenu.Ins is not { } menu) return;
            menu.Overlay([UIStyle.BackdropPath, TemplatePath], [away]);
            opened = true;
            Tip(coins);
        }, true);
        return opened;
    }

    private static void Tip(long coins) =>
        CommonTip.Show(LocalizedUtil.ToLocalized(PaidTipKey, SUtility.FormatBigNum(coins, 2)));

    public override void OnUIShow(object?[] args)
    {
        AwaySeconds = args.Length > 0 && args[0] is long s ? s : 0;
        if (Host is not { } host) return;
        var player = host.Player;
        BoostPages.SetText(txtCoin, "+" + SUtility.FormatBigNum((long)player.NowOfflineReward, 2));
        BoostPages.SetText(txtDiamondCost, "x" + player.OfflineDoubleRewardCost.ToString(CultureInfo.InvariantCulture));
        BoostPages.SetText(txtAway, LocalizedUtil.ToLocalized(AwayKey, TimeUtil.GetSimpleFormatTime(AwaySeconds)));
        bool capped = AwaySeconds > PlayerModule.OfflineHourCap * 3600;
        txtCapped?.GameObject.SetActive(capped);
        if (capped) BoostPages.SetText(txtCapped, LocalizedUtil.ToLocalized(CappedKey, (int)PlayerModule.OfflineHourCap));
    }

    /// <summary>Diamond button: the earnings once more for the price; too few diamonds, a toast and the page stays.</summary>
    public void BtnDiamond()
    {
        if (Host is not { } host || !extra.CanStart) return;
        var player = host.Player;
        if (player.Diamond < player.OfflineDoubleRewardCost)
        {
            CommonTip.Show(LocalizedUtil.ToLocalized(NoDiamondKey));
            return;
        }
        extra.TryPay(() => player.DiamondGetOfflineReward(Tip));
        Close();
    }

    /// <summary>Video button: the earnings twice more for a watched video; a video not watched leaves the page open.</summary>
    public void BtnAds()
    {
        extra.PayByVideo(VideoFeature, () =>
        {
            Host?.Player.AdsGetOfflineReward(Tip);
            Close();
        });
    }

    /// <summary>Keeps the base payment, already made.</summary>
    public void BtnCollect() => Close();

    private void Close() => BoostPages.Close(this);

    // ---- template ----

    public static readonly Vector2 PanelSize = new(920, 1120);
    public static readonly Vector2 ActionSize = new(380, 140);

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "OfflineRewardDialog");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: TitleKey);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        var page = root.GameObject.AddComponent<OfflineRewardDialog>();
        var p = panel.Transform;
        var top = PanelSize.Y / 2;

        // A small heap of coins over a soft halo.
        var badge = BoostPages.Badge(p, new Vector2(0, top - UIStyle.HeaderHeight - 150), 220f, UIStyle.Gold with { A = 0.35f });
        BoostPages.Coin(badge.Transform, 110f, new Vector2(-38, -22));
        BoostPages.Coin(badge.Transform, 110f, new Vector2(40, -14));
        BoostPages.Coin(badge.Transform, 120f, new Vector2(0, 34));

        page.txtCoin = UIStyle.Label(p, "+0", 96f, color: UIStyle.Gold, name: "txtCoin");
        UIStyle.Place(page.txtCoin.Rect, UIStyle.Center, new Vector2(0, 60), new Vector2(PanelSize.X - 2 * UIStyle.Margin, 120));
        page.txtCoin.Wrap = false;
        page.txtAway = UIStyle.Label(p, "", UIStyle.BodySize, color: UIStyle.TextColor, name: "txtAway");
        UIStyle.Place(page.txtAway.Rect, UIStyle.Center, new Vector2(0, -30), new Vector2(PanelSize.X - 2 * UIStyle.Margin, 70));
        page.txtCapped = UIStyle.Label(p, "", UIStyle.SmallSize, color: UIStyle.ErrorText, name: "txtCapped");
        UIStyle.Place(page.txtCapped.Rect, UIStyle.Center, new Vector2(0, -95), new Vector2(PanelSize.X - 2 * UIStyle.Margin, 60));
        page.txtCapped.GameObject.SetActive(false);

        // The two extras side by side, each with what it makes of the earnings above it.
        var y = -top + 220 + ActionSize.Y / 2;
        var left = new Vector2(-ActionSize.X / 2 - 24, y);
        var right = new Vector2(ActionSize.X / 2 + 24, y);
        (page.btnDiamond, page.txtDiamondCost) = BoostPages.DiamondButton(p, left, ActionSize, page.BtnDiamond, "BtnDiamond");
        page.btnAds = BoostPages.VideoButton(p, right, ActionSize, page.BtnAds, "BtnAds");
        Caption(p, DoubleKey, left + new Vector2(0, ActionSize.Y / 2 + 36));
        Caption(p, TripleKey, right + new Vector2(0, ActionSize.Y / 2 + 36));

        page.btnCollect = UIStyle.Button(p, CollectKey, ButtonStyle.Secondary, new Vector2(0, -top + 60 + 60), new Vector2(500, 120), page.BtnCollect, name: "BtnCollect");
        page.btnCollect.GameObject.AddComponent<AutoAudioBtn>();
        return root.GameObject;
    }

    private static void Caption(Transform parent, string key, Vector2 at)
    {
        var t = UIStyle.LabelKey(parent, key, UIStyle.SmallSize, color: UIStyle.TextDim, name: "Caption" + key);
        UIStyle.Place(t.Rect, UIStyle.Center, at, new Vector2(ActionSize.X + 20, 60));
        t.Wrap = false;
    }
}
