using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The career page: the rank badge and name, attack, coins and diamonds, the bonuses of rank and
/// shop, the best cannon, and the kills towards the next rank, with the way into the rank page.
/// While it is open the model beside the buy button shows the best cannon, turning.
/// </summary>
public sealed class CareerDialog : SingleUiBehaviour<CareerDialog>
{
    public const string TemplatePath = MainBoard.CareerPath;
    public const string BackdropPath = UIStyle.BackdropPath;
    /// <summary>The diamond-by-video page the diamond counter's plus opens.</summary>
    public const string AdsDiamondPath = "UI/Menu/AdsDiamondDialog";
    public const string InterPlacement = "CareerDialog";
    public const string ATKKey = "UI_RankingItem_1";
    public const string ATKBuffKey = "BUFFITEM_UPDATECELL";
    public const string BuyBuffKey = "BUFFITEM_UPDATECELL_1";
    public const string BestCannonKey = "UI_SELLCANNONDIALOG_ONUISHOWARGS";

    public static readonly Vector2 PanelSize = new(960, 1290);

    /// <summary>Raised each time the page opens.</summary>
    public static readonly ClientEvent EventShowCareerDialog = new();

    public Text? txtCoin, txtDiamond, txtATK, txtRankName, txtATKBuff, txtBuyBuff;
    public RankBadge? imgRank;
    public Slider? sliExp;
    public CommonRedPoint? redPoint;
    // Beside the named elements: the kill count on the bar, the best cannon, the plus by the diamonds.
    public Text? txtExp, txtBestCannon;
    public GameObject? goAddDiamond;

    /// <summary>Opens the page over a dim backdrop (closing the tutorial overlay first) and shows an interstitial.</summary>
    public static UIGroup? Show()
    {
        RankPages.CloseTutorial();
        var menu = ModMenu.Ins;
        if (menu == null || !menu.World.Resources.HasTemplate(TemplatePath))
        {
            Log.Info("CareerDialog: page not available, not shown");
            return null;
        }
        var group = menu.Overlay([BackdropPath, TemplatePath]);
        EventShowCareerDialog.Trigger();
        // WatchInter mutes the effects while it plays and brings them back after.
        Client.Ins?.Ads.WatchInter(InterPlacement);
        return group;
    }

    public override void OnUIShow(object?[] args)
    {
        base.OnUIShow(args);
        SetCareerShow(true);
        var host = RankPages.Host;
        RankPages.SetText(txtATK, LocalizedUtil.ToLocalized(ATKKey, SUtility.FormatBigNum(host?.Player.CurrentATK ?? 0, 2)));
        redPoint?.SetData(host?.Player.NotifyMark);
        goAddDiamond?.SetActive(World.Resources.HasTemplate(AdsDiamondPath));
        Refresh();
    }

    public override void OnUIClose()
    {
        base.OnUIClose();
        SetCareerShow(false);
    }

    private static void SetCareerShow(bool on)
    {
        if (BuyCannonShow.Ins is not { IsDestroyed: false } show) return;
        show.isCareerShow = on;
        show.RefreshInfo();
    }

    protected override void Update() => Refresh();

    /// <summary>The figures that change while the page is open.</summary>
    public void Refresh()
    {
        var host = RankPages.Host;
        if (host == null) return;
        var player = host.Player;
        var rank = player.CurrentRank;
        imgRank?.SetRank(rank);
        RankPages.SetText(txtATKBuff, RankPages.Localized(ATKBuffKey) + RankPages.Percent(host.Game.ATKBuff));
        RankPages.SetText(txtBuyBuff, RankPages.Localized(BuyBuffKey) + RankPages.Percent(host.Game.BuyBuff));
        RankPages.SetText(txtCoin, SUtility.FormatBigNum(player.Coin, 2));
        RankPages.SetText(txtDiamond, SUtility.FormatBigNum((int)player.Diamond, 2));
        if (rank == null) return;
        RankPages.SetText(txtRankName, rank.RankName);
        int need = rank.UpgradeNum, kills = player.DestroyEnemyNum;
        // The last rank may need no kills; its bar stays full.
        sliExp?.SetValueWithoutNotify(need > 0 ? (float)kills / need : 1f);
        RankPages.SetText(txtExp, $"{kills}/{need}");
        if (host.Cannon.UnlockMaxCannonData is { } best)
            RankPages.SetText(txtBestCannon, LocalizedUtil.ToLocalized(BestCannonKey, (int)best.Level));
    }

    /// <summary>Opens the rank page.</summary>
    public void BtnChangeRank() => ChangeRankDialog.Show();

    /// <summary>Opens the diamond-by-video page when the game has it.</summary>
    public void BtnAddDiamond()
    {
        var menu = ModMenu.Ins;
        if (menu == null || !World.Resources.HasTemplate(AdsDiamondPath)) return;
        menu.Overlay([UIStyle.BackdropPath, AdsDiamondPath]);
    }

    /// <summary>Nothing to set: the page reads everything while it is open.</summary>
    public void SetData() { }

    // ---- template ----

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "CareerDialog");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: LString.CareerDialog_Content_Title_Text);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        var page = root.GameObject.AddComponent<CareerDialog>();
        var p = panel.Transform;
        float top = PanelSize.Y / 2 - UIStyle.HeaderHeight;

        // The rank: badge on the left, name, attack and the bar towards the next rank on the right.
        var rankBox = UIStyle.Panel(p, new Vector2(880, 400), new Vector2(0, top - 24 - 200), UIStyle.PanelInset, UIStyle.SmallRadius, "Rank");
        rankBox.RaycastTarget = false;
        var glow = UIStyle.Panel(rankBox.Transform, new Vector2(330, 330), new Vector2(-255, 0), new Color(1f, 0.85f, 0.4f, 0.22f), 165f, "Glow");
        glow.RaycastTarget = false;
        page.imgRank = RankBadge.Create(rankBox.Transform, 300, new Vector2(-255, 0));
        var r = rankBox.Transform;
        page.txtRankName = UIStyle.Label(r, "", UIStyle.TitleSize, TextAlign.MiddleLeft, UIStyle.Gold, "txtRankName");
        UIStyle.Place(page.txtRankName.Rect, new Vector2(0, 1), new Vector2(440, -40), new Vector2(420, 80));
        page.txtRankName.Wrap = false;
        page.txtATK = UIStyle.Label(r, "", UIStyle.BodySize, TextAlign.MiddleLeft, name: "txtATK");
        UIStyle.Place(page.txtATK.Rect, new Vector2(0, 1), new Vector2(440, -130), new Vector2(420, 64));
        page.txtATK.Wrap = false;
        var expTitle = UIStyle.LabelKey(r, LString.CareerDialog_Content_Info_Exp, UIStyle.SmallSize, TextAlign.MiddleLeft, UIStyle.TextDim, "ExpTitle");
        UIStyle.Place(expTitle.Rect, new Vector2(0, 0), new Vector2(440, 130), new Vector2(420, 50));
        expTitle.Wrap = false;
        (page.sliExp, page.txtExp) = RankPages.ProgressBar(r, new Vector2(400, 56), new Vector2(440, 60), new Vector2(0, 0), "sliExp");

        // Purse: coins and diamonds, the diamonds with a plus for free ones.
        float purseY = top - 24 - 400 - 24 - 60;
        var coins = Pill(p, "Coins", new Vector2(-222, purseY));
        RankPages.CoinIcon(coins.Transform, 72, new Vector2(12, 0), new Vector2(0, 0.5f));
        page.txtCoin = PillText(coins.Transform, "txtCoin");
        var gems = Pill(p, "Diamonds", new Vector2(222, purseY));
        RankPages.DiamondIcon(gems.Transform, 72, new Vector2(12, 0), new Vector2(0, 0.5f));
        page.txtDiamond = PillText(gems.Transform, "txtDiamond");
        var plus = UIStyle.Panel(gems.Transform, new Vector2(84, 84), Vector2.Zero, UIStyle.Positive, 42f, "BtnAddDiamond");
        UIStyle.Place(plus.Rect, new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(84, 84));
        var plusText = UIStyle.Label(plus.Transform, "+", 64f, name: "Plus");
        plusText.Rect.Stretch();
        plusText.Wrap = false;
        plus.GameObject.AddComponent<Button>().OnClick.AddListener(page.BtnAddDiamond);
        plus.GameObject.AddComponent<AutoAudioBtn>();
        page.goAddDiamond = plus.GameObject;

        // Bonuses: attack and price from rank and shop, and the best cannon unlocked.
        float bonusTop = purseY - 60 - 32;
        var bonusTitle = UIStyle.LabelKey(p, LString.CareerDialog_Content_Equip_Title_Text, UIStyle.HeadingSize, TextAlign.MiddleLeft, UIStyle.Gold, "BonusTitle");
        UIStyle.Place(bonusTitle.Rect, UIStyle.Center, new Vector2(0, bonusTop - 35), new Vector2(880, 70));
        bonusTitle.Wrap = false;
        float tileY = bonusTop - 70 - 16 - 110;
        page.txtATKBuff = Tile(p, "ATKBuff", new Vector2(-295, tileY), UIStyle.Danger, CrossedBlades);
        page.txtBuyBuff = Tile(p, "BuyBuff", new Vector2(0, tileY), UIStyle.Positive, s => RankPages.CoinIcon(s, 46, Vector2.Zero));
        page.txtBestCannon = Tile(p, "BestCannon", new Vector2(295, tileY), new Color(0.55f, 0.4f, 0.9f), CannonSign,
            LString.CareerDialog_Content_MaxCannon_Title_Text);

        // The way to the rank page, with the red dot while a rank-up waits.
        float buttonY = -PanelSize.Y / 2 + 48 + UIStyle.ButtonSize.Y / 2;
        var change = UIStyle.Button(p, LString.ChangeRankDialog_Title, ButtonStyle.Primary, new Vector2(0, buttonY), UIStyle.WideButtonSize,
            page.BtnChangeRank, name: ToturialGuide.ChangeRankButton);
        change.GameObject.AddComponent<AutoAudioBtn>();
        page.redPoint = UIStyle.RedDot(change.Transform, 52f);
        return root.GameObject;
    }

    private static Image Pill(Transform parent, string name, Vector2 position)
    {
        var pill = UIStyle.Panel(parent, new Vector2(420, 120), position, UIStyle.PanelInset, 60f, name);
        pill.RaycastTarget = false;
        return pill;
    }

    private static Text PillText(Transform pill, string name)
    {
        var text = UIStyle.Label(pill, "0", UIStyle.HeadingSize, TextAlign.MiddleLeft, name: name);
        text.Rect.Stretch();
        text.Rect.OffsetMin = new Vector2(104, 0);
        text.Rect.OffsetMax = new Vector2(-108, 0);
        text.Wrap = false;
        return text;
    }

    // Two blades crossed: attack.
    private static void CrossedBlades(Transform sign)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            var blade = UIStyle.Panel(sign, new Vector2(12, 50), Vector2.Zero, UIStyle.TextColor, 5f, "Blade");
            blade.Transform.LocalRotation = Mathf.Euler(0f, 0f, s * 40f);
            blade.RaycastTarget = false;
            var guard = UIStyle.Panel(blade.Transform, new Vector2(26, 8), new Vector2(0, -12), UIStyle.Gold, 4f, "Guard");
            guard.RaycastTarget = false;
        }
    }

    // A barrel on a round base: the cannon.
    private static void CannonSign(Transform sign)
    {
        var barrel = UIStyle.Panel(sign, new Vector2(16, 40), new Vector2(6, 6), UIStyle.TextColor, 7f, "Barrel");
        barrel.Transform.LocalRotation = Mathf.Euler(0f, 0f, -35f);
        barrel.RaycastTarget = false;
        var body = UIStyle.Panel(sign, new Vector2(34, 34), new Vector2(-4, -8), UIStyle.TextColor, 17f, "Body");
        body.RaycastTarget = false;
        var foot = UIStyle.Panel(sign, new Vector2(46, 10), new Vector2(-4, -24), UIStyle.Gold, 5f, "Foot");
        foot.RaycastTarget = false;
    }

    // A square tile: a round sign at the top, a value or two lines under it.
    private static Text Tile(Transform parent, string name, Vector2 position, Color color, Action<Transform> drawSign, string? titleKey = null)
    {
        var tile = UIStyle.Panel(parent, new Vector2(280, 220), position, UIStyle.PanelInset, UIStyle.SmallRadius, name);
        tile.RaycastTarget = false;
        var sign = UIStyle.Panel(tile.Transform, new Vector2(72, 72), Vector2.Zero, color, 36f, "Sign");
        UIStyle.Place(sign.Rect, UIStyle.Top, new Vector2(0, -16), new Vector2(72, 72));
        sign.RaycastTarget = false;
        drawSign(sign.Transform);
        if (titleKey != null)
        {
            var title = UIStyle.LabelKey(tile.Transform, titleKey, 30f, TextAlign.MiddleCenter, UIStyle.TextDim, "Title");
            UIStyle.Place(title.Rect, UIStyle.Bottom, new Vector2(0, 78), new Vector2(260, 44));
            title.Wrap = false;
        }
        var value = UIStyle.Label(tile.Transform, "", 40f, TextAlign.MiddleCenter, name: "txt" + name);
        UIStyle.Place(value.Rect, UIStyle.Bottom, new Vector2(0, titleKey != null ? 18 : 16), new Vector2(264, titleKey != null ? 60 : 116));
        value.Wrap = true;
        return value;
    }
}
