using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The rank page: the current and the next rank side by side, the attack the player has against
/// the attack the next rank calls for, a button that raises the rank once enough enemies fell
/// (grey until then) and one that lowers it after a rewarded video.
/// </summary>
public sealed class ChangeRankDialog : SingleUiBehaviour<ChangeRankDialog>
{
    public const string PagePath = "UI/Menu/ChangeRankDialog";
    public const string BackdropPath = UIStyle.BackdropPath;
    public const string UpRankKey = "UI_CHANGERANKDIALOG_BTNUPRANK";
    public const string CannotUpRankKey = "UI_CHANGERANKDIALOG_BTNUPRANK_1";
    public const string CannotDownRankKey = "UI_CHANGERANKDIALOG_BTNDOWNRANK";
    public const string DownRankKey = "UI_CHANGERANKDIALOG_BTNDOWNRANK_1";
    /// <summary>Asks before lowering: names the rank below and the kills that will be lost.</summary>
    public const string DownRankConfirmKey = "UI_CHANGERANKDIALOG_DOWNRANK_CONFIRM";
    public const string ReachedColor = "<color=#00A600>", MissingColor = "<color=red>", CloseColor = "</color>";
    public const string StatClick = "降低段位-点击", StatWatched = "降低段位-看完";

    public static readonly Vector2 PanelSize = new(960, 1190);
    /// <summary>Tint of the raise button while the rank cannot go up.</summary>

    /// <summary>
    /// The player module may open this page by itself when the rank becomes raisable; it clears the
    /// flag when it does and every rank change sets it again.
    /// </summary>
    public static bool IsCanOpen = true;

    public static readonly ClientEvent EventShowChangeRankDialog = new();

    public Text? txtCurrentATK, txtRecommendATK;
    public Image? imgUpRankBtn;
    public RankData? nextRankData;
    // Beside the named elements: the raise button, both badges with their names, the kill count.
    public Button? btnUpRank;
    public RankBadge? imgCurrentRank, imgNextRank;
    public Text? txtCurrentRank, txtNextRank, txtKills;
    public Slider? sliKills;

    private bool? upShown;
    // What the labels show, so they are written again only when it changes (the page runs every frame).
    private long shownAtk = -1;
    private double shownWanted = double.NaN;
    private bool shownReached;
    private int shownKills = -1, shownNeed = -1;
    private BigNumNotation shownNotation;

    /// <summary>Opens the page over a dim backdrop, closing the tutorial overlay first. Without the menu layer or the templates it only logs.</summary>
    public static void Show()
    {
        RankPages.CloseTutorial();
        var menu = ModMenu.Ins;
        if (menu == null || !menu.World.Resources.HasTemplate(PagePath) || !menu.World.Resources.HasTemplate(BackdropPath))
        {
            Log.Info("ChangeRankDialog: page not available, not shown");
            return;
        }
        menu.Overlay([BackdropPath, PagePath]);
        EventShowChangeRankDialog.Trigger();
    }

    public override void OnUIShow(object?[] args)
    {
        base.OnUIShow(args);
        upShown = null;
        shownAtk = -1;
        shownWanted = double.NaN;
        shownKills = shownNeed = -1;
        SetData();
    }

    /// <summary>
    /// The rank above, but never past the number of cannon levels (the table's last rank has no rank
    /// above it, so it shows itself), and the state of the raise button.
    /// </summary>
    public void SetData()
    {
        var host = RankPages.Host;
        if (host == null) return;
        var player = host.Player;
        var current = player.CurrentRank;
        nextRankData = player.GetRankData(Math.Min(host.Cannon.MaxCannonLevel, current.Rank + 1)) ?? current;
        imgCurrentRank?.SetRank(current);
        imgNextRank?.SetRank(nextRankData);
        RankPages.SetText(txtCurrentRank, current.RankName);
        RankPages.SetText(txtNextRank, nextRankData.RankName);
        Refresh();
    }

    // The page only shows: in a long frame played in parts it is brought up to date for the part that is drawn.
    protected override void Update()
    {
        if (World.Time.IsLastSubStep) Refresh();
    }

    private void Refresh()
    {
        var host = RankPages.Host;
        if (host == null) return;
        var player = host.Player;
        long atk = player.CurrentATK;
        var notation = SUtility.Notation;
        bool notationChanged = notation != shownNotation;
        shownNotation = notation;
        if (atk != shownAtk || notationChanged)
        {
            shownAtk = atk;
            RankPages.SetText(txtCurrentATK, SUtility.FormatBigNum(atk, 2));
        }
        if (nextRankData != null)
        {
            var wanted = nextRankData.RecommendATK;
            bool reached = wanted <= atk;
            if (wanted != shownWanted || reached != shownReached || notationChanged)
            {
                shownWanted = wanted;
                shownReached = reached;
                RankPages.SetText(txtRecommendATK, (reached ? ReachedColor : MissingColor) + SUtility.FormatBigNum(wanted, 2) + CloseColor);
            }
        }
        var rank = player.CurrentRank;
        int need = rank.UpgradeNum, kills = player.DestroyEnemyNum;
        if (kills != shownKills || need != shownNeed)
        {
            shownKills = kills;
            shownNeed = need;
            RankPages.SetProgress(txtKills, kills, need);
        }
        sliKills?.SetValueWithoutNotify(need > 0 ? (float)kills / need : 1f);
        // A kill while the page is open can make the rank-up possible.
        SetUpRankButton(player.IsUpgradeRank(true));
    }

    // Grey and untouchable while the rank cannot go up.
    private void SetUpRankButton(bool enable)
    {
        if (upShown == enable) return;
        upShown = enable;
        if (btnUpRank == null) return;
        UGUIGrey.SetBtnDisableGrey(btnUpRank, enable, UIStyle.TextColor);
    }

    /// <summary>Raises the rank when it may go up; a rank reached for the first time opens its reward page.</summary>
    public void BtnUpRank()
    {
        RankPages.CloseTutorial();
        if (CareerDialog.Ins is { } career) RankPages.CloseOwnGroup(career);
        RankPages.CloseOwnGroup(this);
        var player = RankPages.Host?.Player;
        if (player == null) return;
        if (!player.IsUpgradeRank(true))
        {
            RankPages.Toast(CannotUpRankKey);
            return;
        }
        player.UpgradeRank(true);
        RankPages.PlayClip(World, a => a.rankup);
        RankPages.Toast(UpRankKey);
        if (!player.IsAlreadyGetReward) RankRewardDialog.Show();
    }

    /// <summary>Lowers the rank after a watched video; the rank below must exist.</summary>
    public void BtnDownRank()
    {
        RankPages.CloseOwnGroup(this);
        var host = RankPages.Host;
        if (host == null) return;
        if (!host.Player.IsUpgradeRank(false))
        {
            RankPages.Toast(CannotDownRankKey);
            return;
        }
        if (!host.Ads.IsVideoReady(""))
        {
            RankPages.Toast(RankPages.NotReadyKey);
            return;
        }
        // Lowering starts the kill count again: say so before the player watches for it.
        var player = host.Player;
        var below = player.GetRankData(player.CurrentRank.Rank - 1);
        if (player.DestroyEnemyNum > 0 && below != null && ModMenu.Ins?.World.Resources.HasTemplate(CommonChooseDialog.TemplatePath) == true)
        {
            string tip = LocalizedUtil.ToLocalized(DownRankConfirmKey, below.RankName,
                $"{player.DestroyEnemyNum}/{player.CurrentRank.UpgradeNum}", below.UpgradeNum);
            CommonChooseDialog.Show(ok => { if (ok) WatchForDownRank(); }, tip);
            return;
        }
        WatchForDownRank();
    }

    private static void WatchForDownRank()
    {
        var host = RankPages.Host;
        if (host == null) return;
        if (!host.Ads.IsVideoReady(""))
        {
            RankPages.Toast(RankPages.NotReadyKey);
            return;
        }
        StatEvent.观看广告.Trigger(StatClick, 1);
        // The effects are muted while it plays and come back after it, watched or not.
        host.Ads.WatchVideo(OnVideoPlayFinish);
    }

    /// <summary>The video's end: a watched one lowers the rank. The page is closed by then.</summary>
    public static void OnVideoPlayFinish(bool watched)
    {
        if (!watched) return;
        var player = RankPages.Host?.Player;
        // The rank may have changed while the video played.
        if (player == null || !player.IsUpgradeRank(false)) return;
        StatEvent.观看广告.Trigger(StatWatched, 1);
        player.UpgradeRank(false);
        RankPages.Toast(DownRankKey);
    }

    // ---- template ----

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "ChangeRankDialog");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: LString.ChangeRankDialog_Content_Title_Text);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        var page = root.GameObject.AddComponent<ChangeRankDialog>();
        var p = panel.Transform;
        float top = PanelSize.Y / 2 - UIStyle.HeaderHeight;

        // Now and next, side by side.
        var ranks = UIStyle.Panel(p, new Vector2(880, 430), new Vector2(0, top - 24 - 215), UIStyle.PanelInset, UIStyle.SmallRadius, "Ranks");
        ranks.RaycastTarget = false;
        (page.imgCurrentRank, page.txtCurrentRank) = RankPages.BadgeWithName(ranks.Transform, 250, new Vector2(-230, 40), "imgCurrentRank", "txtCurrentRank");
        (page.imgNextRank, page.txtNextRank) = RankPages.BadgeWithName(ranks.Transform, 250, new Vector2(230, 40), "imgNextRank", "txtNextRank");
        RankPages.Arrow(ranks.Transform, new Vector2(0, 40), 110, UIStyle.Gold);

        // Attack now against the attack the next rank calls for.
        float infoTop = top - 24 - 430 - 24;
        page.txtCurrentATK = InfoRow(p, LString.ChangeRankDialog_Content_Info_CurrentATK_CurrentATK, "txtCurrentATK", infoTop - 60);
        page.txtRecommendATK = InfoRow(p, LString.ChangeRankDialog_Content_Info_RecommendATK_RecommendATK, "txtRecommendATK", infoTop - 60 - 136);

        // Kills towards the next rank.
        float barY = infoTop - 60 - 136 - 130;
        var bar = RankPages.ProgressBar(p, new Vector2(820, 60), new Vector2(0, barY), UIStyle.Center, "Kills");
        page.txtKills = bar.Count;
        page.sliKills = bar.Slider;

        // Lower (by video) and raise.
        float buttonY = -PanelSize.Y / 2 + 48 + UIStyle.ButtonSize.Y / 2;
        var down = UIStyle.Button(p, LString.ChangeRankDialog_Content_Info_DownRank_Text, ButtonStyle.Secondary, new Vector2(-220, buttonY),
            new Vector2(400, 132), page.BtnDownRank, name: "BtnDownRank");
        down.GameObject.AddComponent<AutoAudioBtn>();
        RankPages.AddVideoSign(down);
        var up = UIStyle.Button(p, LString.ChangeRankDialog_Content_Info_NextRank_Text, ButtonStyle.Primary, new Vector2(220, buttonY),
            new Vector2(400, 132), page.BtnUpRank, name: ToturialGuide.UpRankButton);
        up.GameObject.AddComponent<AutoAudioBtn>();
        page.btnUpRank = up;
        page.imgUpRankBtn = up.GetComponent<Image>();
        return root.GameObject;
    }

    private static Text InfoRow(Transform parent, string labelKey, string name, float y)
    {
        var row = UIStyle.Panel(parent, new Vector2(880, 120), new Vector2(0, y), UIStyle.PanelInset, UIStyle.SmallRadius, name + "Row");
        row.RaycastTarget = false;
        var label = UIStyle.LabelKey(row.Transform, labelKey, UIStyle.BodySize, TextAlign.MiddleLeft, UIStyle.TextDim, "Label");
        UIStyle.Place(label.Rect, new Vector2(0, 0.5f), new Vector2(UIStyle.Margin, 0), new Vector2(460, 100));
        label.Wrap = false;
        var value = UIStyle.Label(row.Transform, "", UIStyle.HeadingSize, TextAlign.MiddleRight, name: name);
        UIStyle.Place(value.Rect, new Vector2(1, 0.5f), new Vector2(-UIStyle.Margin, 0), new Vector2(380, 100));
        value.Wrap = false;
        return value;
    }
}
