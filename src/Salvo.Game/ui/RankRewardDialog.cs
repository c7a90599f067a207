using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The page after reaching a rank for the first time: the old and the new badge, the new rank's
/// attack bonus and its diamonds (already paid by the rank-up), with a video that pays them once
/// more. Closing it at the tutorial's shop rank, with no attack buff bought yet, leads to the shop.
/// </summary>
public sealed class RankRewardDialog : SingleUiBehaviour<RankRewardDialog>
{
    public const string TemplatePath = "UI/Menu/RankRewardDialog";
    public const string BackdropPath = UIStyle.BlockerPath;
    public const string ATKBuffKey = "UI_RANKREWARDDIALOG_ONENABLE";
    public const string StatClick = "升段奖励双倍-点击", StatWatched = "升段奖励双倍-看完";

    public static readonly Vector2 PanelSize = new(920, 1160);

    public Text? txtCurRankName, txtATKBuff, txtDiamond, txtBeforeRank, txtAfterRank;
    public RankBadge? imgBeforeRank, imgAfterRank;

    /// <summary>Set from the page's close on; a video ending later leaves the stack alone.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Opens the page over a touch blocker.</summary>
    public static UIGroup? Show()
    {
        var menu = ModMenu.Ins;
        if (menu == null || !menu.World.Resources.HasTemplate(TemplatePath))
        {
            Log.Info("RankRewardDialog: page not available, not shown");
            return null;
        }
        return menu.Overlay([BackdropPath, TemplatePath]);
    }

    public override void OnUIShow(object?[] args)
    {
        base.OnUIShow(args);
        IsClosed = false;
        var player = RankPages.Host?.Player;
        if (player == null) return;
        var now = player.CurrentRank;
        var before = player.GetRankData(now.Rank - 1);
        RankPages.SetText(txtCurRankName, now.RankName);
        RankPages.SetText(txtAfterRank, now.RankName);
        imgAfterRank?.SetRank(now);
        RankPages.SetText(txtBeforeRank, before?.RankName ?? "");
        imgBeforeRank?.SetRank(before);
        RankPages.SetText(txtATKBuff, LocalizedUtil.ToLocalized(ATKBuffKey, RankPages.Percent(now.ATKBuff)));
        RankPages.SetText(txtDiamond, $"+ {(int)now.RewardDiamond}");
        RankPages.PlayClip(World, a => a.reward);
    }

    public override void OnUIClose()
    {
        base.OnUIClose();
        if (IsClosed) return;
        IsClosed = true;
        var host = RankPages.Host;
        if (host == null) return;
        // The shop step of the tutorial starts here, once, while no attack buff has been bought.
        if (host.Player.CurrentRank.Rank == PlayerModule.TOTURIAL_RANK && host.Shop.MaxUnlockATKBuffLv == 0)
            PlayerModule.EventOnOpenShop.Trigger();
    }

    /// <summary>Takes the reward as it is.</summary>
    public void BtnGet() => Close();

    /// <summary>Plays a video that pays the rank's diamonds once more.</summary>
    public void BtnAds()
    {
        var ads = RankPages.Host?.Ads;
        if (ads == null) return;
        if (!ads.IsVideoReady(""))
        {
            RankPages.Toast(RankPages.NotReadyKey);
            return;
        }
        StatEvent.观看广告.Trigger(StatClick, 1);
        ads.WatchVideo(OnVideoPlayFinish);
    }

    /// <summary>A watched video pays the diamonds again and closes the page.</summary>
    public void OnVideoPlayFinish(bool watched)
    {
        if (!watched) return;
        var player = RankPages.Host?.Player;
        if (player == null) return;
        StatEvent.观看广告.Trigger(StatWatched, 1);
        player.GetDiamond(player.CurrentRank.RewardDiamond);
        Close();
    }

    private void Close()
    {
        if (IsClosed || IsDestroyed) return;
        if (!RankPages.CloseOwnGroup(this))
        {
            // Not on the menu layer (built by hand): finish the close here.
            OnUIClose();
            GameObject.Destroy(GameObject);
        }
    }

    // ---- template ----

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "RankRewardDialog");
        // Its backdrop only blocks touches; the page dims the board itself.
        var dim = UIStyle.Blocker(root.Transform, UIStyle.Dim, "Dim");
        dim.RaycastTarget = false;
        var page = root.GameObject.AddComponent<RankRewardDialog>();
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: LString.RankRewardDialog_Content_Title_Text);
        var p = panel.Transform;
        float top = PanelSize.Y / 2 - UIStyle.HeaderHeight;

        // The new rank in big letters, then old → new.
        page.txtCurRankName = UIStyle.Label(p, "", 72f, TextAlign.MiddleCenter, UIStyle.Gold, "txtCurRankName");
        UIStyle.Place(page.txtCurRankName.Rect, UIStyle.Center, new Vector2(0, top - 24 - 50), new Vector2(840, 100));
        page.txtCurRankName.Wrap = false;
        var ranks = UIStyle.Panel(p, new Vector2(840, 400), new Vector2(0, top - 148 - 200), UIStyle.PanelInset, UIStyle.SmallRadius, "Ranks");
        ranks.RaycastTarget = false;
        var rays = UIStyle.Panel(ranks.Transform, new Vector2(330, 330), new Vector2(210, 40), new Color(1f, 0.85f, 0.4f, 0.24f), 165f, "Glow");
        rays.RaycastTarget = false;
        rays.GameObject.AddComponent<Pulse>();
        (page.imgBeforeRank, page.txtBeforeRank) = RankPages.BadgeWithName(ranks.Transform, 190, new Vector2(-230, 50), "imgBeforeRank", "txtBeforeRank",
            UIStyle.SmallSize);
        page.txtBeforeRank.Color = UIStyle.TextDim;
        (page.imgAfterRank, page.txtAfterRank) = RankPages.BadgeWithName(ranks.Transform, 270, new Vector2(210, 40), "imgAfterRank", "txtAfterRank");
        RankPages.Arrow(ranks.Transform, new Vector2(-50, 50), 100, UIStyle.Gold);

        // The rewards: diamonds and the attack bonus.
        float rewardTop = top - 148 - 400 - 24;
        var title = UIStyle.LabelKey(p, LString.RankRewardDialog_Content_Info_Reward_Title_Text, UIStyle.HeadingSize, TextAlign.MiddleCenter,
            UIStyle.Gold, "RewardTitle");
        UIStyle.Place(title.Rect, UIStyle.Center, new Vector2(0, rewardTop - 35), new Vector2(840, 70));
        title.Wrap = false;
        float rowY = rewardTop - 70 - 16 - 70;
        var gems = UIStyle.Panel(p, new Vector2(400, 140), new Vector2(-215, rowY), UIStyle.PanelInset, UIStyle.SmallRadius, "Diamonds");
        gems.RaycastTarget = false;
        RankPages.DiamondIcon(gems.Transform, 96, new Vector2(24, 0), new Vector2(0, 0.5f));
        page.txtDiamond = UIStyle.Label(gems.Transform, "", 60f, TextAlign.MiddleLeft, RankPages.DiamondColor, "txtDiamond");
        page.txtDiamond.Rect.Stretch();
        page.txtDiamond.Rect.OffsetMin = new Vector2(140, 0);
        page.txtDiamond.Wrap = false;
        var buff = UIStyle.Panel(p, new Vector2(400, 140), new Vector2(215, rowY), UIStyle.PanelInset, UIStyle.SmallRadius, "ATKBuff");
        buff.RaycastTarget = false;
        page.txtATKBuff = UIStyle.Label(buff.Transform, "", 48f, TextAlign.MiddleCenter, UIStyle.TextColor, "txtATKBuff");
        UIStyle.Fill(page.txtATKBuff.Rect, 12f);
        page.txtATKBuff.Wrap = false;

        // Take it, or double it by video.
        float buttonY = -PanelSize.Y / 2 + 48 + UIStyle.ButtonSize.Y / 2;
        var get = UIStyle.Button(p, LString.OK, ButtonStyle.Secondary, new Vector2(-215, buttonY), new Vector2(400, 132), page.BtnGet, name: "BtnGet");
        get.GameObject.AddComponent<AutoAudioBtn>();
        var ads = UIStyle.Button(p, LString.Double, ButtonStyle.Positive, new Vector2(215, buttonY), new Vector2(400, 132), page.BtnAds, name: "BtnAds");
        ads.GameObject.AddComponent<AutoAudioBtn>();
        RankPages.AddVideoSign(ads);
        return root.GameObject;
    }
}
