using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The resting grid the buy button buys onto.</summary>
public interface IBuyGrid
{
    /// <summary>Some resting base is free.</summary>
    bool HasEmptyRestBase { get; }

    /// <summary>A coin purchase of <paramref name="level"/> (two levels higher with <paramref name="isAdsUpLv"/>); true when a cannon was placed.</summary>
    bool SpawnCannon(int level, bool isAdsUpLv);
}

/// <summary>
/// The board over the normal field: rank badge and bar, coins and diamonds, the buy button with its
/// price and the level-up offer every few purchases, the boost timers, the manual-aim marker and the
/// buttons that open the other screens. A button whose page is not in the game yet stays hidden.
/// </summary>
public sealed class MainBoard : UIBehaviour
{
    public const string TemplatePath = "UI/Menu/MainBoard";
    public const string AtlasPath = "UI/Atlas/UI_Atlas_Menu";
    public const string TrashTipKey = "UI_CommonTip_1";
    public const string BuyLevelKey = "UI_MAINBOARD_UPDATEBUYPRICE";
    /// <summary>A touch must be held this long before it aims.</summary>
    public const float AimDelay = 0.15f;
    /// <summary>The level-up offer comes after 14 to 38 purchases.</summary>
    public const int OfferMin = 14, OfferSpread = 24;

    // Pages the board's buttons open, each over its backdrop.
    public const string CareerPath = "UI/Menu/CareerDialog";
    public const string AutoComposePath = "UI/Menu/AutoComposeDialog";
    public const string DoubleSpeedPath = "UI/Menu/DoubleSpeedDialog";
    public const string ShopPath = "UI/Menu/ShopDialog";
    public const string LeaderBoardPath = "UI/Menu/LeaderBoard";
    public const string ChooseSecretPath = "UI/Menu/ChooseSecretDialog";
    public const string IAPPath = "UI/Menu/IAPDialog";
    public const string UpCannonLvPath = "UI/Menu/UpCannonLvDialog";
    public const string OfflineRewardPath = "UI/Menu/OfflineRewardDialog";
    public const string DailySignPath = "UI/Menu/DailySignDialog";
    public const string AdsDiamondPath = "UI/Menu/AdsDiamondDialog";

    /// <summary>Raised each time the board is opened.</summary>
    public static readonly ClientEvent EventShowMainBoard = new();
    /// <summary>Raised when manual aim starts during the tutorial's aiming step.</summary>
    public static readonly ClientEvent EventManualAim = new();

    /// <summary>Finds the field's resting grid; the field installs it.</summary>
    public static Func<IBuyGrid?> GridSource { get; set; } = () => null;

    public CommonRedPoint? redPointRank, redPointBank, redPointShop;
    public Image? imgCurrentLevel;
    public Image? imgProgress;
    public Text? txtCurrentLevel;
    public Text? txtBuyCost;
    public Text? txtSpeedUpTime, txtAutoComposeTime;
    public UIRect? rectAim;
    public GameObject? goSecret;
    public GameObject? goSpeedEff, goComposeEff;
    public GameObject? goComposeZh, goComposeZht, goComposeEn;
    public UIRect? rect;
    public float time;
    public int buyTimes;
    public int randomNum;
    public Vector2 pos;
    public readonly List<Action> _action = new();

    // Beside the named elements: the counters, the buy button's face and the buttons that wait for their pages.
    public Text? txtCoin, txtDiamond, txtBuyLevel, txtRankNum, txtProgress;
    public Image? imgBuy;
    /// <summary>The coin counter's icon, where flying coins land.</summary>
    public UIRect? trsCoin;
    public GameObject? goRank, goAutoCompose, goDoubleSpeed, goStore, goPVP, goOpenIAP, goDelete;
    /// <summary>Right-hand column of feature buttons, packed from the top.</summary>
    public UIRect[] rightColumn = [];
    /// <summary>The field's aim line; when unset the field's own is used.</summary>
    public Transform? trsAimLimit;

    private bool listening;
    private bool affordable = true;

    /// <summary>Finds the field's aim line.</summary>
    public static Func<Transform?> AimLimitSource { get; set; } = () => PoolSpawnPos.Ins?.trsAimLimit;

    private Vector2 coinScreen;

    /// <summary>Opens the board as a new level of the menu layer and tells the listeners.</summary>
    public static UIGroup? Show()
    {
        if (ModMenu.Ins == null)
        {
            Log.Warning("MainBoard: no menu layer");
            return null;
        }
        var group = ModMenu.Ins.Cover([TemplatePath]);
        EventShowMainBoard.Trigger();
        return group;
    }

    private static Client? Host => Client.IsInited ? Client.Ins : null;

    /// <summary>Each time the board becomes active: a new offer count, red dots, listeners, the buttons that have pages.</summary>
    protected override void OnEnable()
    {
        randomNum = DrawOfferCount();
        var host = Host;
        redPointRank?.SetData(host?.Player.NotifyMark);
        redPointShop?.SetData(host?.Shop.NotifyMark);
        if (!listening)
        {
            CannonModule.EventOnUnlockCannon.Register(OnRefreshInfo);
            PlayerModule.EventOnRankChange.Register(OnRefreshInfo);
            listening = true;
        }
        var lang = Localization.Language;
        goComposeZh?.SetActive(lang == LanguageEnum.zh);
        goComposeZht?.SetActive(lang == LanguageEnum.zht);
        goComposeEn?.SetActive(lang == LanguageEnum.en);
        ShowLinks();
        RefreshInfo();
        UpdateHud();
        coinScreen = default;
        AimCoins();
    }

    // Flying coins land on the coin counter; its place on the screen moves when the window changes shape.
    private void AimCoins()
    {
        var screen = new Vector2(World.Screen.Width, World.Screen.Height);
        if (screen == coinScreen || CoinPos.Ins is not { } target || trsCoin == null) return;
        coinScreen = screen;
        target.trsCoin = trsCoin.Transform;
        target.Refresh();
    }

    protected override void OnDisable()
    {
        if (listening)
        {
            CannonModule.EventOnUnlockCannon.Remove(OnRefreshInfo);
            PlayerModule.EventOnRankChange.Remove(OnRefreshInfo);
            listening = false;
        }
        EndAim();
    }

    private int DrawOfferCount() => OfferMin + World.Random.Range(0, OfferSpread);

    /// <summary>Whether the page at <paramref name="path"/> is in the game.</summary>
    public bool HasPage(string path) => World.Resources.HasTemplate(path);

    private void ShowLinks()
    {
        // The badge and bar always show; they only react to a tap once the career page exists.
        if (goRank?.GetComponent<Button>() is { } rank)
            rank.Transition = HasPage(CareerPath) ? SelectableTransition.ColorTint : SelectableTransition.None;
        goStore?.SetActive(HasPage(ShopPath));
        goPVP?.SetActive(HasPage(LeaderBoardPath));
        goOpenIAP?.SetActive(HasPage(IAPPath) || HasPage(AdsDiamondPath));
        PackColumn();
    }

    // Visible feature buttons stack from the top with no gaps where hidden ones would be.
    private void PackColumn()
    {
        float y = 0;
        foreach (var r in rightColumn)
        {
            if (!r.GameObject.ActiveSelf) continue;
            r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, ColumnTop - y);
            y += r.SizeDelta.Y + ColumnGap;
        }
    }

    private void OnRefreshInfo(ClientEvent evt, object[] args) => RefreshInfo();

    /// <summary>Secret-realm button, rank name and badge.</summary>
    public void RefreshInfo()
    {
        var host = Host;
        if (host == null) return;
        var unlocked = host.Cannon.UnlockMaxCannonData;
        goSecret?.SetActive(HasPage(ChooseSecretPath) && unlocked != null && unlocked.Level >= host.Secret.OpenLv);
        PackColumn();
        var rank = host.Player.CurrentRank;
        if (rank == null) return;
        SetText(txtCurrentLevel, rank.RankName);
        SetText(txtRankNum, ((int)rank.Rank).ToString(CultureInfo.InvariantCulture));
        if (imgCurrentLevel != null)
        {
            RankBadge.Paint(imgCurrentLevel, rank);
            txtRankNum?.GameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        var input = World.Input;
        var held = IsHeld(input);
        if (!held && _action.Count > 0)
        {
            var run = _action.ToArray();
            _action.Clear();
            foreach (var a in run) a();
        }
        ManualAim(held);
        // The counters and boost buttons only show: in a long frame played in parts, the drawn part sets them.
        if (World.Time.IsLastSubStep) UpdateHud();
        AimCoins();
    }

    /// <summary>A touch or any key is held.</summary>
    internal static bool IsHeld(Input input)
    {
        if (input.PointerHeld) return true;
        foreach (var k in AllKeys) if (input.GetKey(k)) return true;
        return false;
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private void ManualAim(bool held)
    {
        var host = Host;
        if (host == null) return;
        var pointer = World.Input.PointerPosition;
        var canAim = held && !host.Cannon.IsAnyCannonDrag && host.Toturial.NowToturial >= 2
            && !SUtility.IsPointerOverUI(World, pointer);
        if (!canAim)
        {
            EndAim();
            return;
        }
        // The line is looked at first, so a touch held below it never starts counting.
        if (AimLineY() is not { } lineY || pointer.Y >= lineY)
        {
            EndAim();
            return;
        }
        time += World.Time.DeltaTime;
        if (time <= AimDelay) return;
        host.Cannon.IsFireOnCommand = true;
        if (rect != null && rect.ScreenToLocal(pointer, out var local)) pos = local;
        if (rectAim != null)
        {
            rectAim.AnchoredPosition = pos;
            rectAim.GameObject.SetActive(true);
        }
        if (ToturialDialog.Ins is { index: 3 }) EventManualAim.Trigger();
    }

    private void EndAim()
    {
        time = 0f;
        if (Host is { } host) host.Cannon.IsFireOnCommand = false;
        rectAim?.GameObject.SetActive(false);
    }

    /// <summary>Screen y (pixels from the top) of the aim line, or null without a field or camera.</summary>
    public float? AimLineY()
    {
        var line = trsAimLimit is { IsDestroyed: false } own ? own : AimLimitSource();
        var cam = Camera.Main(World);
        if (line == null || cam == null) return null;
        return cam.WorldToScreenPoint(line.Position).Y;
    }

    private void UpdateHud()
    {
        var host = Host;
        if (host == null) return;
        var player = host.Player;
        var rank = player.CurrentRank;
        if (imgProgress != null && rank != null)
        {
            // The last rank may need no kills; its bar stays full rather than dividing by zero.
            imgProgress.FillAmount = rank.UpgradeNum > 0 ? (float)(int)player.DestroyEnemyNum / (int)rank.UpgradeNum : 1f;
            int kills = (int)player.DestroyEnemyNum, need = (int)rank.UpgradeNum;
            if (kills != shownKills || need != shownNeed || txtProgress?.Characters.Length == 0)
            {
                shownKills = kills;
                shownNeed = need;
                RankPages.SetProgress(txtProgress, kills, need);
            }
        }
        // The board runs every frame: a label is only rebuilt when what it shows has changed.
        if (txtCoin != null) SUtility.SetBigNum(txtCoin, player.Coin, 2);
        int diamond = (int)player.Diamond;
        if (diamond != shownDiamond || txtDiamond?.Value is not { Length: > 0 })
        {
            shownDiamond = diamond;
            SetText(txtDiamond, diamond.ToString(CultureInfo.InvariantCulture));
        }
        UpdateBuyPrice();
        UpdateRemainTime();
    }

    // Whole seconds each boost timer shows; int.MinValue before the first draw.
    private int shownSpeedSeconds = int.MinValue, shownComposeSeconds = int.MinValue;
    private int shownKills = -1, shownNeed = -1, shownDiamond = -1, shownBuyLevel = -1;
    private string? shownBuyLanguage;

    public void UpdateBuyPrice()
    {
        var host = Host;
        if (host?.Cannon.UnlockMaxCannonData is not { } max) return;
        var data = host.Cannon.GetCannonData(max.BuyCannonLv);
        if (data == null) return;
        var price = host.Shop.GetCannonPrice(data.Level);
        if (txtBuyCost != null) SUtility.SetBigNum(txtBuyCost, price, 2);
        int level = (int)data.Level;
        var language = World.Resources.Language;
        if (level != shownBuyLevel || !ReferenceEquals(language, shownBuyLanguage))
        {
            shownBuyLevel = level;
            shownBuyLanguage = language;
            SetText(txtBuyLevel, LocalizedUtil.ToLocalized(BuyLevelKey, level));
        }
        var can = price <= host.Player.Coin;
        if (can == affordable) return;
        affordable = can;
        // Still tappable when short of coins (the tap explains and offers coins), so only its face greys.
        if (imgBuy != null)
            foreach (var face in imgBuy.GameObject.GetComponentsInChildren<Image>(includeInactive: true)) UGUIGrey.SetGreyMaterail(face, !can);
        if (txtBuyCost != null) txtBuyCost.Color = can ? UIStyle.TextColor : UIStyle.ShortPriceText;
    }

    /// <summary>The price on the buy button is more than the coins there are.</summary>
    public bool IsBuyDisabled => !affordable;

    public void UpdateRemainTime()
    {
        var host = Host;
        if (host == null) return;
        Boost(host.Game.DoubleSpeedTime, txtSpeedUpTime, ref shownSpeedSeconds, goSpeedEff, goDoubleSpeed, DoubleSpeedPath);
        Boost(host.Player.AutoComposeTime, txtAutoComposeTime, ref shownComposeSeconds, goComposeEff, goAutoCompose, AutoComposePath);
    }

    // A boost's button shows while its page exists or while the boost runs, so a running boost is never hidden.
    private void Boost(float left, Text? text, ref int shown, GameObject? eff, GameObject? button, string page)
    {
        var on = left > 0;
        // The timer text changes once a second; only then is a new one made.
        if (text != null)
        {
            int whole = on ? (int)left : -1;
            if (shown != whole)
            {
                shown = whole;
                SetText(text, on ? TimeUtil.GetSimpleFormatTime(left) : "");
            }
        }
        if (eff != null && eff.ActiveSelf != on) eff.SetActive(on);
        if (button == null) return;
        var hasPage = HasPage(page);
        var show = hasPage || on;
        if (button.ActiveSelf != show) button.SetActive(show);
        if (button.GetComponent<Button>() is { } b)
        {
            b.Interactable = hasPage;
            b.Transition = hasPage ? SelectableTransition.ColorTint : SelectableTransition.None;
        }
    }

    // ---- buttons ----

    public void BtnBuyCannon()
    {
        var host = Host;
        if (host?.Cannon.UnlockMaxCannonData is not { } max) return;
        var grid = GridSource();
        if (grid == null)
        {
            Log.Warning("MainBoard: no resting grid to buy onto");
            return;
        }
        if (buyTimes == randomNum && grid.HasEmptyRestBase)
        {
            buyTimes = 0;
            randomNum = DrawOfferCount();
            if (HasPage(UpCannonLvPath))
            {
                ModMenu.Ins?.Overlay([UIStyle.BlockerPath, UpCannonLvPath], [(Action<bool>)UpCannonLv]);
                return;
            }
            // Without the offer page the tap buys as usual rather than doing nothing.
            Log.Info("UpCannonLvDialog: page not built yet");
        }
        if (!grid.SpawnCannon(max.BuyCannonLv, false)) return;
        buyTimes += 1;
        if (AudioManager.For(World) is { } audio) audio.PlayAudio(audio.buy);
    }

    /// <summary>The level-up offer's answer: buy the offered level, two levels higher when it was taken.</summary>
    public void UpCannonLv(bool IsUP)
    {
        if (Host?.Cannon.UnlockMaxCannonData is not { } max) return;
        GridSource()?.SpawnCannon(max.BuyCannonLv, IsUP);
    }

    public void BtnRank()
    {
        if (HasPage(CareerPath)) CareerDialog.Show();
    }
    public void BtnAutoCompose() => Open(AutoComposePath);
    public void BtnDoubleSpeed() => Open(DoubleSpeedPath);
    public void BtnStore() { if (HasPage(ShopPath)) ShopDialog.Show(); }
    public void BtnPVP() => Open(LeaderBoardPath);
    public void BtnSecret() { if (HasPage(ChooseSecretPath)) ChooseSecretDialog.Show(); }
    // The diamond shop where purchases are supported, else free diamonds for a video.
    public void BtnOpenIAP()
    {
        if (Host?.Config.SupportIAP == true && HasPage(IAPPath)) Open(IAPPath, UIStyle.BlockerPath);
        else Open(AdsDiamondPath);
    }
    public void BtnDelete() => CommonTip.Show(LocalizedUtil.ToLocalized(TrashTipKey));

    // Opens a page over its backdrop by path; buttons of pages not in the game are hidden, so this never opens a missing one.
    private void Open(string path, string backdrop = UIStyle.BackdropPath)
    {
        if (!HasPage(path) || ModMenu.Ins == null) return;
        ModMenu.Ins.Overlay([backdrop, path]);
    }

    // ---- pages that open by themselves ----

    /// <summary>The offline earnings after start-up: paid, and their page opened; true when it opened.</summary>
    public static bool ShowOfflineReward() => Host != null && OfflineRewardDialog.Show();

    /// <summary>The daily sign-in page, once per run, when the tutorial is over and today is not signed.</summary>
    public static void ShowDailySignIfDue()
    {
        if (Host is not { } host || host.Sign.HasShowDailySign || !host.Toturial.IsToturialOver || !host.Sign.CanSign) return;
        DailySignDialog.Show();
    }

    public override void OnUIResume(bool fromCover)
    {
        var host = Host;
        if (host == null || !host.Toturial.IsToturialOver) return;
        if (ModMenu.Ins is { TopGroupCount: > 1 }) return;
        if (!IsHeld(World.Input)) ShowDailySignIfDue();
        else _action.Add(ShowDailySignIfDue);
    }

    private static void SetText(Text? t, string value)
    {
        // Only a new string makes a label lay itself out again.
        if (t != null && t.Value != value) t.Value = value;
    }

    private static readonly Color[] BadgeColors =
    [
        new(0.72f, 0.47f, 0.27f), new(0.62f, 0.68f, 0.76f), new(0.95f, 0.72f, 0.2f), new(0.3f, 0.78f, 0.72f),
        new(0.36f, 0.56f, 0.95f), new(0.66f, 0.42f, 0.92f), new(0.93f, 0.36f, 0.42f), new(0.98f, 0.55f, 0.2f),
        new(0.2f, 0.75f, 0.45f), new(0.85f, 0.85f, 0.95f), new(1f, 0.84f, 0.32f),
    ];

    /// <summary>A tier colour from the badge's number ("RankIcon_3"), for when the badge art is not there.</summary>
    public static Color BadgeColor(string? icon)
    {
        var s = icon ?? "";
        var i = s.LastIndexOf('_');
        return i >= 0 && int.TryParse(s.AsSpan(i + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? BadgeColors[(n - 1) % BadgeColors.Length] : BadgeColors[0];
    }

    // ---- template ----

    public static readonly Color BarColor = new(0.07f, 0.10f, 0.18f, 0.82f);
    public static readonly Color DiamondColor = new(0.42f, 0.86f, 1f);
    public const float ColumnTop = -250f, ColumnGap = 28f;
    public static readonly Vector2 FeatureSize = new(150, 168);

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "MainBoard");
        // Built inactive: the board and its side menu set themselves up when the page is first shown.
        root.GameObject.SetActive(false);
        var board = root.GameObject.AddComponent<MainBoard>();
        board.rect = root;
        // Coming back to the field from a full-screen board clears out of black; at start-up the
        // loading page is the curtain already.
        root.GameObject.AddComponent<UIFadeIn>().onlyOnResume = true;
        var t = root.Transform;

        BuildRank(board, t);
        BuildPurse(board, t);
        BuildColumn(board, t);
        BuildBottom(board, t);
        // Features that bring their own piece of the board add it once their template is in the game.
        if (world.Resources.HasTemplate(AIChallengeController.TemplatePath)) world.Resources.Instantiate(world, AIChallengeController.TemplatePath, t);

        board.rectAim = AimMarker(t);

        MainBoardLeftPage.Build(board, t);
        // Last: the captionless icons of every part above explain themselves on hover.
        MainBoardTooltips.Add(board);
        return root.GameObject;
    }

    /// <summary>The aim marker, hidden: a ring with a cross, drawn over the field where the player holds.</summary>
    internal static UIRect AimMarker(Transform t)
    {
        var aim = t.World.UI.CreateRect("rectAim", t);
        UIStyle.Place(aim, UIStyle.Center, Vector2.Zero, new Vector2(150, 150));
        var ring = UIStyle.Panel(aim.Transform, new Vector2(150, 150), Vector2.Zero, new Color(1f, 0.3f, 0.25f, 0.9f), 75f, "Ring");
        ring.RaycastTarget = false;
        var hole = UIStyle.Panel(ring.Transform, new Vector2(118, 118), Vector2.Zero, new Color(1f, 1f, 1f, 0.18f), 59f, "Hole");
        hole.RaycastTarget = false;
        foreach (var (size, name) in new[] { (new Vector2(10, 60), "V"), (new Vector2(60, 10), "H") })
        {
            var line = UIStyle.Panel(aim.Transform, size, Vector2.Zero, new Color(1f, 0.3f, 0.25f, 0.9f), 5f, name);
            line.RaycastTarget = false;
        }
        aim.GameObject.SetActive(false);
        return aim;
    }

    private static void BuildRank(MainBoard board, Transform t)
    {
        var panel = UIStyle.Panel(t, new Vector2(500, 160), color: BarColor, radius: 80f, name: "BtnRank");
        UIStyle.Place(panel.Rect, UIStyle.TopLeft, new Vector2(24, -24), new Vector2(500, 160));
        var btn = panel.GameObject.AddComponent<Button>();
        UIStyle.Feedback(btn);
        btn.OnClick.AddListener(board.BtnRank);
        panel.GameObject.AddComponent<AutoAudioBtn>();
        board.goRank = panel.GameObject;

        var rim = UIStyle.Panel(panel.Transform, new Vector2(140, 140), Vector2.Zero, UIStyle.Gold, 70f, "Badge");
        UIStyle.Place(rim.Rect, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(140, 140));
        rim.RaycastTarget = false;
        var badge = UIStyle.Panel(rim.Transform, new Vector2(118, 118), Vector2.Zero, BadgeColors[0], 59f, "imgCurrentLevel");
        badge.RaycastTarget = false;
        board.imgCurrentLevel = badge;
        var num = UIStyle.Label(badge.Transform, "1", 60f, name: "txtRankNum");
        num.Rect.Stretch();
        num.Wrap = false;
        board.txtRankNum = num;
        board.redPointRank = UIStyle.RedDot(rim.Transform, 44f);

        var name = UIStyle.Label(panel.Transform, "", 44f, TextAlign.MiddleLeft, UIStyle.Gold, "txtCurrentLevel");
        UIStyle.Place(name.Rect, new Vector2(0, 1), new Vector2(172, -18), new Vector2(300, 60));
        name.Wrap = false;
        board.txtCurrentLevel = name;

        var bar = UIStyle.Panel(panel.Transform, new Vector2(300, 40), Vector2.Zero, new Color(0f, 0f, 0f, 0.45f), 20f, "Bar");
        UIStyle.Place(bar.Rect, new Vector2(0, 0), new Vector2(172, 26), new Vector2(300, 40));
        bar.RaycastTarget = false;
        var fill = UIStyle.Panel(bar.Transform, Vector2.Zero, Vector2.Zero, UIStyle.Positive, 20f, "imgProgress");
        UIStyle.Fill(fill.Rect, 4f);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        board.imgProgress = fill;
        var count = UIStyle.Label(bar.Transform, "", 28f, name: "txtProgress");
        count.Rect.Stretch();
        count.Wrap = false;
        board.txtProgress = count;
    }

    private static void BuildPurse(MainBoard board, Transform t)
    {
        var coins = Pill(t, "Coins", new Vector2(-24, -30));
        var coin = UIStyle.Panel(coins.Transform, new Vector2(68, 68), Vector2.Zero, UIStyle.Gold, 34f, "Coin");
        UIStyle.Place(coin.Rect, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(68, 68));
        coin.RaycastTarget = false;
        var inner = UIStyle.Panel(coin.Transform, new Vector2(42, 42), Vector2.Zero, new Color(0.93f, 0.6f, 0.1f), 21f, "Inner");
        inner.RaycastTarget = false;
        board.trsCoin = coin.Rect;
        board.txtCoin = PillText(coins.Transform, "txtCoin");

        var gems = Pill(t, "Diamonds", new Vector2(-24, -122));
        var gem = UIStyle.Panel(gems.Transform, new Vector2(50, 50), Vector2.Zero, DiamondColor, 8f, "Diamond");
        UIStyle.Place(gem.Rect, new Vector2(0, 0.5f), new Vector2(17, 0), new Vector2(50, 50));
        gem.Transform.LocalRotation = Mathf.Euler(0f, 0f, 45f);
        gem.RaycastTarget = false;
        board.txtDiamond = PillText(gems.Transform, "txtDiamond");

        var plus = UIStyle.Panel(gems.Transform, new Vector2(64, 64), Vector2.Zero, UIStyle.Positive, 32f, "BtnOpenIAP");
        UIStyle.Place(plus.Rect, new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(64, 64));
        var p = UIStyle.Label(plus.Transform, "+", 56f, name: "Plus");
        p.Rect.Stretch();
        p.Wrap = false;
        var iap = plus.GameObject.AddComponent<Button>();
        UIStyle.Feedback(iap);
        iap.OnClick.AddListener(board.BtnOpenIAP);
        plus.GameObject.AddComponent<AutoAudioBtn>();
        board.goOpenIAP = plus.GameObject;
    }

    private static Image Pill(Transform t, string name, Vector2 position)
    {
        var pill = UIStyle.Panel(t, new Vector2(360, 84), color: BarColor, radius: 42f, name: name);
        UIStyle.Place(pill.Rect, UIStyle.TopRight, position, new Vector2(360, 84));
        pill.RaycastTarget = false;
        return pill;
    }

    private static Text PillText(Transform pill, string name)
    {
        var text = UIStyle.Label(pill, "0", 46f, TextAlign.MiddleLeft, name: name);
        text.Rect.Stretch();
        text.Rect.OffsetMin = new Vector2(96, 0);
        text.Rect.OffsetMax = new Vector2(-80, 0);
        text.Wrap = false;
        return text;
    }

    private static void BuildColumn(MainBoard board, Transform t)
    {
        var store = Feature(t, "BtnStore", "ShopDialog_Content_Title_Text", UIStyle.Primary, "$", board.BtnStore);
        board.goStore = store.GameObject;
        board.redPointShop = UIStyle.RedDot(store.Transform, 44f);
        var pvp = Feature(t, "BtnPVP", "LeaderBoard_Content_Title_Text", UIStyle.Danger, "VS", board.BtnPVP);
        board.goPVP = pvp.GameObject;
        var secret = Feature(t, "BtnSecret", "ChooseSecretDialog_Content_Title_Text", new Color(0.55f, 0.4f, 0.9f), "?", board.BtnSecret);
        board.goSecret = secret.GameObject;
        board.rightColumn = [store.Rect, pvp.Rect, secret.Rect];
    }

    // A square feature button with a big glyph and its caption under it.
    private static Image Feature(Transform t, string name, string captionKey, Color color, string glyph, Action onClick)
    {
        var holder = UIStyle.Panel(t, FeatureSize, color: new Color(0, 0, 0, 0), radius: 0f, name: name);
        UIStyle.Place(holder.Rect, UIStyle.TopRight, new Vector2(-30, ColumnTop), FeatureSize);
        var face = UIStyle.Panel(holder.Transform, new Vector2(130, 130), Vector2.Zero, color, 34f, "Face");
        UIStyle.Place(face.Rect, UIStyle.Top, Vector2.Zero, new Vector2(130, 130));
        face.RaycastTarget = false;
        var g = UIStyle.Label(face.Transform, glyph, 64f, name: "Glyph");
        g.Rect.Stretch();
        g.Wrap = false;
        var caption = UIStyle.LabelKey(holder.Transform, captionKey, 28f, name: "Caption");
        UIStyle.Place(caption.Rect, UIStyle.Bottom, Vector2.Zero, new Vector2(200, 40));
        caption.Wrap = false;
        var b = holder.GameObject.AddComponent<Button>();
        b.TargetGraphic = face;
        UIStyle.Feedback(b);
        b.OnClick.AddListener(onClick);
        holder.GameObject.AddComponent<AutoAudioBtn>();
        holder.GameObject.SetActive(false);
        return holder;
    }

    private static void BuildBottom(MainBoard board, Transform t)
    {
        var buy = UIStyle.Panel(t, new Vector2(420, 190), color: UIStyle.Primary, radius: 44f, name: "BtnBuyCannon");
        UIStyle.Place(buy.Rect, UIStyle.Bottom, new Vector2(0, 36), new Vector2(420, 190));
        var shine = UIStyle.Panel(buy.Transform, Vector2.Zero, Vector2.Zero, new Color(1f, 1f, 1f, 0.12f), 40f, "Shine");
        shine.Rect.SetAnchors(new Vector2(0, 0.55f), Vector2.One);
        shine.Rect.SizeDelta = new Vector2(-14, -10);
        shine.Rect.AnchoredPosition = new Vector2(0, -5);
        shine.RaycastTarget = false;
        var b = buy.GameObject.AddComponent<Button>();
        b.PressedColor = new Color(0.8f, 0.8f, 0.8f);
        UIStyle.Feedback(b);
        b.OnClick.AddListener(board.BtnBuyCannon);
        board.imgBuy = buy;
        var level = UIStyle.Label(buy.Transform, "", 46f, name: "txtBuyLevel");
        UIStyle.Place(level.Rect, UIStyle.Top, new Vector2(0, -20), new Vector2(400, 64));
        level.Wrap = false;
        board.txtBuyLevel = level;
        var price = world(t).UI.CreateRect("Price", buy.Transform);
        UIStyle.Place(price, UIStyle.Bottom, new Vector2(0, 24), new Vector2(400, 80));
        var coin = UIStyle.Panel(price.Transform, new Vector2(56, 56), Vector2.Zero, UIStyle.Gold, 28f, "Coin");
        UIStyle.Place(coin.Rect, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(56, 56));
        coin.RaycastTarget = false;
        var coinInner = UIStyle.Panel(coin.Transform, new Vector2(34, 34), Vector2.Zero, new Color(0.93f, 0.6f, 0.1f), 17f, "Inner");
        coinInner.RaycastTarget = false;
        var cost = UIStyle.Label(price.Transform, "", 58f, name: "txtBuyCost");
        cost.Rect.Stretch();
        cost.Rect.OffsetMin = new Vector2(100, 0);
        cost.Rect.OffsetMax = new Vector2(-40, 0);
        cost.Wrap = false;
        board.txtBuyCost = cost;

        (board.goAutoCompose, board.txtAutoComposeTime, board.goComposeEff) =
            BoostButton(t, "BtnAutoCompose", new Vector2(-444, 24), UIStyle.Positive, board.BtnAutoCompose);
        var auto = board.goAutoCompose.Transform;
        board.goComposeZh = Caption(auto, "goComposeZh", "自动合成");
        board.goComposeZht = Caption(auto, "goComposeZht", "自動合成");
        board.goComposeEn = Caption(auto, "goComposeEn", "AUTO");
        (board.goDoubleSpeed, board.txtSpeedUpTime, board.goSpeedEff) =
            BoostButton(t, "BtnDoubleSpeed", new Vector2(-292, 24), new Color(0.3f, 0.6f, 0.98f), board.BtnDoubleSpeed);
        var speed = UIStyle.Label(board.goDoubleSpeed.Transform, "x2", 60f * BoostScale, name: "Glyph");
        UIStyle.Place(speed.Rect, UIStyle.Top, new Vector2(0, -22 * BoostScale), new Vector2(BoostSize, 70 * BoostScale));
        speed.Wrap = false;

        var trash = UIStyle.Panel(t, new Vector2(120, 120), color: new Color(0.35f, 0.38f, 0.45f, 0.92f), radius: 60f, name: "BtnDelete");
        UIStyle.Place(trash.Rect, new Vector2(0, 0), new Vector2(36, 262), new Vector2(120, 120));
        var bin = UIStyle.Panel(trash.Transform, new Vector2(50, 56), new Vector2(0, -6), UIStyle.TextColor, 8f, "Bin");
        bin.RaycastTarget = false;
        var lid = UIStyle.Panel(trash.Transform, new Vector2(66, 12), new Vector2(0, 30), UIStyle.TextColor, 6f, "Lid");
        lid.RaycastTarget = false;
        var delete = trash.GameObject.AddComponent<Button>();
        UIStyle.Feedback(delete);
        delete.OnClick.AddListener(board.BtnDelete);
        trash.GameObject.AddComponent<AutoAudioBtn>();
        // Over the red sell tile, whatever the window's shape.
        trash.GameObject.AddComponent<StickToField>();
        board.goDelete = trash.GameObject;
    }

    private static World world(Transform t) => t.World;

    // Both boosts share the space left of the buy button; the cannon on show stands on its right.
    private const float BoostScale = 0.76f, BoostSize = 190f * BoostScale;

    private static (GameObject Button, Text Timer, GameObject Effect) BoostButton(Transform t, string name, Vector2 position, Color color, Action onClick)
    {
        var holder = world(t).UI.CreateRect(name, t);
        UIStyle.Place(holder, UIStyle.Bottom, position, new Vector2(BoostSize, BoostSize));
        var glow = UIStyle.Panel(holder.Transform, new Vector2(BoostSize + 24, BoostSize + 24), Vector2.Zero, new Color(1f, 0.9f, 0.35f, 0.55f), 60f * BoostScale, "Effect");
        glow.RaycastTarget = false;
        glow.GameObject.AddComponent<Pulse>();
        glow.GameObject.SetActive(false);
        var face = UIStyle.Panel(holder.Transform, new Vector2(BoostSize, BoostSize), Vector2.Zero, color, 44f * BoostScale, "Face");
        var b = holder.GameObject.AddComponent<Button>();
        b.TargetGraphic = face;
        UIStyle.Feedback(b);
        b.OnClick.AddListener(onClick);
        holder.GameObject.AddComponent<AutoAudioBtn>();
        var timerBack = UIStyle.Panel(face.Transform, new Vector2(BoostSize - 20, 52 * BoostScale), Vector2.Zero, new Color(0f, 0f, 0f, 0.35f), 26f * BoostScale, "TimerBack");
        UIStyle.Place(timerBack.Rect, UIStyle.Bottom, new Vector2(0, 14 * BoostScale), new Vector2(BoostSize - 20, 52 * BoostScale));
        timerBack.RaycastTarget = false;
        var timer = UIStyle.Label(timerBack.Transform, "", 36f, name: "Timer");
        timer.Rect.Stretch();
        timer.Wrap = false;
        holder.GameObject.SetActive(false);
        return (holder.GameObject, timer, glow.GameObject);
    }

    private static GameObject Caption(Transform parent, string name, string text)
    {
        var l = UIStyle.Label(parent, text, (text.Length > 4 ? 46f : 40f) * BoostScale, name: name);
        UIStyle.Place(l.Rect, UIStyle.Top, new Vector2(0, -30 * BoostScale), new Vector2(BoostSize, 64 * BoostScale));
        l.Wrap = false;
        return l.GameObject;
    }
}

/// <summary>Breathes its object's scale in and out on real time: the look of a running boost.</summary>
public sealed class Pulse : Behaviour
{
    public float Period = 1.2f, Amount = 0.06f;
    private float t;

    protected override void OnEnable() => t = 0f;

    protected override void Update()
    {
        t += World.Time.UnscaledDeltaTime;
        var s = 1f + Amount * MathF.Sin(t * MathF.Tau / Period);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
