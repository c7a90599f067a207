/*
 * Runs the shop page and its two kinds of rows. Show lays the page over the board, and opening it
 * selects the cannon tab; a tab change reaches ShowPanel, which rebuilds that tab's data list and
 * scrolls to the rows of interest. The recycling lists then hand each visible row its data through
 * UpdateCell, and the row works out from the player's progress how it can be had. A purchase goes
 * from the row to the cannon grid or the shop's buff levels. Rows keep a reference to the page so
 * they can have its list redrawn.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The shop: a cannon tab listing every level up to just past the highest reached (bought with coins,
/// diamonds or a video by how far below the highest it is) and a buff tab with the attack and coin
/// buffs, level by level. While it is open the game runs at normal speed and does not pause.
/// </summary>
public sealed class ShopDialog : SingleUiBehaviour<ShopDialog>
{
    public const string TemplatePath = MainBoard.ShopPath;
    public const string TitleKey = LString.ShopDialog_Content_Title_Text;
    public const string CannonTabKey = LString.ShopDialog_Content_Panel_Top_Cannon_Text;
    public const string BuffTabKey = LString.ShopDialog_Content_Panel_Top_Buff_Text;
    /// <summary>Names the tutorial's pointer looks for.</summary>
    public const string CannonTabName = "BtnCannonPanel", BuffTabName = "BtnBuffPanel";
    /// <summary>Seconds the lists take to glide to the rows of interest.</summary>
    public const float ScrollDuration = 0.45f;

    public static readonly Vector2 PanelSize = new(1000, 1640);
    /// <summary>
    /// Both kinds of rows build themselves to this height, which is also the one given to the
    /// lists, so the two stay in step.
    /// </summary>
    public const float RowHeight = 210f, RowSpacing = 14f;

    /// <summary>The shop opened at the tutorial's buff step.</summary>
    public static readonly ClientEvent EventOnOpenBuff = new();
    /// <summary>The buff tab opened at the tutorial's buff step.</summary>
    public static readonly ClientEvent EventOnBuyBuff = new();

    /// <summary>
    /// Filled by Build; the code that uses these accepts null.
    /// </summary>
    public RecyclingList? scrCannon, scrBuff;
    public GameObject? goCannonPanel, goBuffPanel;
    public TabBtn? tabCannon, tabBuff;

    /// <summary>The cannon rows shown, in shop order.</summary>
    public readonly List<ShopCannonInfo> cannonInfos = new();
    /// <summary>The buff rows shown: attack and coin buff of each level in turn.</summary>
    public readonly List<object> buffDatas = new();

    /// <summary>
    /// Null until the client is initialised; the page then lists nothing, UnlockedLevel falls back
    /// to 1 and IsBuffStep is false.
    /// </summary>
    private static Client? Host => Client.IsInited ? Client.Ins : null;

    /// <summary>Opens the shop over the current board (the tutorial's page first gives way to it).</summary>
    public static UIGroup? Show()
    {
        var menu = ModMenu.Ins;
        if (menu == null)
        {
            Log.Warning("ShopDialog: no menu layer");
            return null;
        }
        // The tutorial's panel gives way; it comes back over the shop when the shop has a step to show.
        ToturialDialog.Close();
        var group = menu.Overlay([UIStyle.BackdropPath, TemplatePath]);
        // Raised after the overlay call, so listeners run once the shop has been asked for.
        if (IsBuffStep()) EventOnOpenBuff.Trigger();
        return group;
    }

    /// <summary>The tutorial's buff step: step 6, at the tutorial's rank, no attack buff yet.</summary>
    public static bool IsBuffStep() =>
        Host is { } host && host.Toturial.NowToturial == ToturialModule.LastListenedStep && IsGiftRank(host);

    /// <summary>
    /// A missing rank gives false. Once an attack buff is owned the answer turns false as well,
    /// which is what limits the gift to one.
    /// </summary>
    internal static bool IsGiftRank(Client host) =>
        host.Player.CurrentRank is { } rank && rank.Rank == PlayerModule.TOTURIAL_RANK && host.Shop.MaxUnlockATKBuffLv == 0;

    /// <summary>
    /// Each opening starts on the cannon tab, whichever tab was showing before.
    /// </summary>
    public override void OnUIShow(object?[] args)
    {
        base.OnUIShow(args);
        BtnCannonPanel(true);
    }

    /// <summary>
    /// The time scale is set even when there is no game manager to hold back pausing.
    /// </summary>
    protected override void OnEnable()
    {
        if (GameManager.Ins is { } manager) manager.IsAllowPause = false;
        World.Time.TimeScale = 1f;
    }

    protected override void OnDisable()
    {
        if (GameManager.Ins is { } manager) manager.IsAllowPause = true;
    }

    /// <summary>True: the cannon tab; false: the buff tab.</summary>
    public void BtnCannonPanel(bool flag)
    {
        // Either tab may be null when the page was not made by Build; the panel is then switched
        // directly.
        var tab = flag ? tabCannon : tabBuff;
        if (tab != null && !tab.isActived)
        {
            // Turning the tab on comes back here through its listener.
            tab.SetActive(true);
            return;
        }
        // Reached when the tab is already on, as on a repeated opening: there is nothing to
        // activate, but the list still has to be brought up to date.
        ShowPanel(flag);
    }

    /// <summary>
    /// Both tabs report here. The one being turned off is ignored, and the other is told apart by
    /// the customArg that Build gave it.
    /// </summary>
    private void OnTab(bool on, string arg)
    {
        if (on) ShowPanel(arg == CannonTabName);
    }

    /// <summary>
    /// Shows one panel and hides the other, then refreshes before scrolling, because the target row
    /// may not exist until the list has its new count.
    /// </summary>
    private void ShowPanel(bool flag)
    {
        goCannonPanel?.SetActive(flag);
        goBuffPanel?.SetActive(!flag);
        if (flag)
        {
            RefreshCannonList();
            int top = UnlockedLevel;
            // With rows starting at level 1, index top - 5 is level top - 4, the one that can be
            // offered for a video. At 10 that is index 5, level 6. Below 6 the list stays where it
            // is.
            if (top >= 6) scrCannon?.ScrollTo(top - 5, ScrollDuration);
            return;
        }
        // Checked on each showing of the buff tab; it stops once an attack buff is owned.
        if (IsBuffStep()) EventOnBuyBuff.Trigger();
        RefreshBuffList();
        // Rows alternate attack and coin, so index 2 * (n - 1) is the attack row of level n. With
        // 3 as the higher of the two owned levels it scrolls to index 4, attack level 3, and the
        // next levels follow just below.
        if (Host?.Shop is { } shop && Math.Max(shop.MaxUnlockBuyBuffLv, shop.MaxUnlockATKBuffLv) >= 3)
            scrBuff?.ScrollTo(2 * Math.Max(shop.MaxUnlockBuyBuffLv - 1, shop.MaxUnlockATKBuffLv - 1), ScrollDuration);
    }

    /// <summary>U: the highest cannon level reached.</summary>
    public static int UnlockedLevel => Host?.Cannon.UnlockMaxCannonData is { } d ? (int)d.Level : 1;

    /// <summary>The last level the cannon tab lists: U, or U + 1 when U is odd.</summary>
    public static int LastListedLevel(int unlocked) => (unlocked + 1) / 2 * 2;

    /// <summary>Rebuilds the cannon rows from the shop's purchase states.</summary>
    public void RefreshCannonList()
    {
        // The list is emptied and refilled, not replaced, because the fill callback reads this
        // same list.
        cannonInfos.Clear();
        if (Host?.Shop is { } shop)
        {
            // Rounds up to an even level: 6 stays 6, and 7 becomes 8. The levels at the top of the
            // list show as locked rows.
            int last = LastListedLevel(UnlockedLevel);
            foreach (var info in shop.CannonInfos)
                if (info.CannonData.Level <= last) cannonInfos.Add(info);
        }
        if (scrCannon == null) return;
        // The same number of rows can still hold changed offers or prices, so an unchanged count
        // asks for a redraw instead.
        if (scrCannon.Count != cannonInfos.Count) scrCannon.Count = cannonInfos.Count;
        else scrCannon.Refresh();
    }

    /// <summary>Rebuilds the buff rows: attack level 1, coin level 1, attack level 2 …</summary>
    public void RefreshBuffList()
    {
        buffDatas.Clear();
        if (Host?.Shop is { } shop)
        {
            // Attack data sets the length: the loop ends at the first level without it. A level
            // with no coin buff adds one row instead of two, which shifts the even and odd places
            // that ShowPanel's scroll counts on.
            for (int k = 1; shop.GetATKBuffData(k) is { } atk; k++)
            {
                buffDatas.Add(atk);
                if (shop.GetBuyBuffData(k) is { } buy) buffDatas.Add(buy);
            }
        }
        if (scrBuff == null) return;
        if (scrBuff.Count != buffDatas.Count) scrBuff.Count = buffDatas.Count;
        else scrBuff.Refresh();
    }

    // ---- template ----

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "ShopDialog");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: TitleKey);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        var page = root.GameObject.AddComponent<ShopDialog>();
        var p = panel.Transform;
        // Positions below are measured from the panel's centre, so its top edge is at 820 and its
        // bottom edge at -820.
        var top = PanelSize.Y / 2;

        const float tabHeight = 112f, gap = 24f;
        var tabY = top - UIStyle.HeaderHeight - gap - tabHeight / 2;
        // The list takes what is left between the tabs and the bottom margin; its height and
        // centre both follow from these two edges.
        var listTop = tabY - tabHeight / 2 - gap;
        var listBottom = -top + UIStyle.Margin;
        var listSize = new Vector2(PanelSize.X - 2 * UIStyle.Margin, listTop - listBottom);
        var listCentre = new Vector2(0, (listTop + listBottom) / 2);

        (page.goCannonPanel, page.scrCannon) = List(p, "CannonPanel", listCentre, listSize,
            parentOfRow => CannonItem.Build(parentOfRow, listSize.X - 2 * RowSpacing),
            (go, i) => { if (i < page.cannonInfos.Count) go.GetComponent<CannonItem>()?.UpdateCell(page, page.cannonInfos[i]); });
        (page.goBuffPanel, page.scrBuff) = List(p, "BuffPanel", listCentre, listSize,
            parentOfRow => BuffItem.Build(parentOfRow, listSize.X - 2 * RowSpacing),
            (go, i) => { if (i < page.buffDatas.Count) go.GetComponent<BuffItem>()?.UpdateCell(page, page.buffDatas[i]); });

        // Two tabs and the gap between them span the list's width, which puts their centres at
        // half of a tab plus the gap on either side. The tabs come after the lists because each is
        // given the panel it belongs to.
        var tabSize = new Vector2((listSize.X - gap) / 2, tabHeight);
        var tabs = world.UI.CreateRect("Tabs", p);
        UIStyle.Place(tabs, UIStyle.Center, new Vector2(0, tabY), new Vector2(listSize.X, tabHeight));
        page.tabCannon = UIStyle.Tab(tabs.Transform, CannonTabKey, new Vector2(-(tabSize.X + gap) / 2, 0), tabSize, page.goCannonPanel);
        page.tabCannon.GameObject.Name = CannonTabName;
        // OnTab compares this argument, while the object's name above serves the tutorial's
        // pointer.
        page.tabCannon.customArg = CannonTabName;
        page.tabBuff = UIStyle.Tab(tabs.Transform, BuffTabKey, new Vector2((tabSize.X + gap) / 2, 0), tabSize, page.goBuffPanel);
        page.tabBuff.GameObject.Name = BuffTabName;
        page.tabBuff.customArg = BuffTabName;
        foreach (var tab in new[] { page.tabCannon, page.tabBuff })
        {
            tab.onActiveChange.AddListener(page.OnTab);
            tab.GameObject.AddComponent<AutoAudioBtn>();
        }
        return root.GameObject;
    }

    /// <summary>
    /// create makes a row object and fill writes the data of an index into it. Row objects are
    /// reused for other indices, so fill has to set whatever differs between rows. Both callers
    /// skip an index beyond their data.
    /// </summary>
    private static (GameObject, RecyclingList) List(Transform parent, string name, Vector2 centre, Vector2 size,
        Func<Transform, GameObject> create, Action<GameObject, int> fill) =>
        ShopPages.ScrollList(parent, name, centre, size, RowHeight, RowSpacing, create, fill);
}

/// <summary>One cannon row of the shop: its picture, level and bars, and the way it can be had now.</summary>
public sealed class CannonItem : Behaviour
{
    public const string VideoFeature = "商店获得";
    public const string BuyKey = LString.BUFFITEM_BTNBUY;
    public const string NoSpaceKey = LString.CANNONITEM_BTNCOINBUY;
    /// <summary>Levels up to this one are always sold for coins once reached.</summary>
    public const int CoinOnlyLevel = 5;

    public Slider? sliRate, sliATK;
    public CannonIcon? imgIcon;
    public Text? txtName, txtCoinCost, txtDiamondCost, txtLevel;
    public Button? btnCoinBuy, btnDiamondBuy, btnAds;
    public GameObject? goLock;
    public CommonRedPoint? redPointAds;
    /// <summary>
    /// Null until the first UpdateCell; the buttons do nothing before that.
    /// </summary>
    public ShopCannonInfo? Info;
    public ShopDialog? holder;

    /// <summary>How a row of level <paramref name="level"/> is offered with <paramref name="unlocked"/> the highest level reached.</summary>
    public static CannonOffer OfferFor(int level, int unlocked, float adsTime)
    {
        // The low levels are settled first, so the distance rules below apply from level 6 up.
        // With 10 reached, levels 1 to 5 cost coins, 6 is a video or coins, 7 and 8 cost diamonds,
        // and 9 and above are locked.
        if (level <= CoinOnlyLevel) return level <= unlocked ? CannonOffer.Coin : CannonOffer.Locked;
        // This includes the highest level reached and the one below it, which are not sold.
        if (level >= unlocked - 1) return CannonOffer.Locked;
        if (level == unlocked - 2 || level == unlocked - 3) return CannonOffer.Diamond;
        // A time above zero means the video is still cooling down, and the row is sold for coins
        // meanwhile.
        if (level == unlocked - 4) return adsTime <= 0f ? CannonOffer.Video : CannonOffer.Coin;
        return CannonOffer.Coin;
    }

    /// <summary>The offer this row shows now.</summary>
    public CannonOffer Offer { get; private set; }

    /// <summary>
    /// Zero stands for a row without data.
    /// </summary>
    private int Level => Info?.CannonData.Level ?? 0;

    /// <summary>
    /// Takes over a new or reused row: everything that depends on the level is written again, and
    /// the buttons come last because they read Info.
    /// </summary>
    public void UpdateCell(ShopDialog? holder, ShopCannonInfo info)
    {
        this.holder = holder;
        Info = info;
        int level = info.CannonData.Level;
        // Both bars show the level as a share of 50, so level 25 fills them halfway; they are not
        // separate statistics.
        var rate = level / 50f;
        sliRate?.SetValueWithoutNotify(rate);
        sliATK?.SetValueWithoutNotify(rate);
        ShopPages.SetText(txtName, ShopPages.LevelText(level));
        ShopPages.SetText(txtLevel, level.ToString(CultureInfo.InvariantCulture));
        imgIcon?.SetLevel(level, info.CannonData);
        UpdateButton();
    }

    /// <summary>
    /// Works out the offer afresh and shows the one matching control out of four. Without data or a
    /// client the row is left as it is.
    /// </summary>
    public void UpdateButton()
    {
        var host = Client.Ins;
        if (Info == null || host == null) return;
        int level = Level;
        Offer = OfferFor(level, ShopDialog.UnlockedLevel, host.Shop.AdsTime);
        btnCoinBuy?.GameObject.SetActive(Offer == CannonOffer.Coin);
        btnDiamondBuy?.GameObject.SetActive(Offer == CannonOffer.Diamond);
        btnAds?.GameObject.SetActive(Offer == CannonOffer.Video);
        goLock?.SetActive(Offer == CannonOffer.Locked);
        switch (Offer)
        {
            case CannonOffer.Coin:
                var price = host.Shop.GetCannonPrice(level);
                ShopPages.SetText(txtCoinCost, string.Format(CultureInfo.InvariantCulture, "x{0}", SUtility.FormatBigNum(price, 2)));
                // Still tappable when short: the tap explains and offers coins.
                ShopPages.ShowAffordable(btnCoinBuy?.GameObject, txtCoinCost, price <= host.Player.Coin);
                break;
            case CannonOffer.Diamond:
                // The diamond price is a fixed figure in the cannon's data, whereas the coin price
                // is asked from the shop.
                int cost = Info.CannonData.ShopCost;
                ShopPages.SetText(txtDiamondCost, string.Format(CultureInfo.InvariantCulture, "x{0}", SUtility.FormatBigNum(cost, 2)));
                ShopPages.ShowAffordable(btnDiamondBuy?.GameObject, txtDiamondCost, cost <= host.Player.Diamond);
                break;
            case CannonOffer.Video:
                redPointAds?.SetData(host.Shop.NotifyMark);
                break;
        }
    }

    private static RestingBaseManager? Grid => RestingBaseManager.Ins;

    /// <summary>
    /// Takes no coins itself: SpawnCannon is called to place the cannon, and only a non-null result
    /// is announced as bought. The list is refreshed after a failed try too.
    /// </summary>
    public void BtnCoinBuy()
    {
        if (Info == null) return;
        var grid = Grid;
        // Space is checked before the purchase is tried, so a full grid gives the space message
        // whatever the player can pay.
        if (grid == null || grid.GetEmptyRestBase() == null) ShopPages.Toast(NoSpaceKey);
        else if (grid.SpawnCannon(Level, false) != null) Bought();
        holder?.RefreshCannonList();
    }

    public void BtnDiamondBuy()
    {
        if (Info == null) return;
        var grid = Grid;
        if (grid == null || grid.GetEmptyRestBase() == null)
        {
            ShopPages.Toast(NoSpaceKey);
            return;
        }
        // Only a cannon that was really placed is announced; a null result gets no message from
        // here.
        if (grid.SpawnDiamondCannon(Level) != null) Bought();
    }

    public void BtnAds()
    {
        if (Info == null) return;
        int level = Level;
        ShopPages.WatchVideo(VideoFeature, () =>
        {
            // The row may have been given another level or closed while the video played.
            if (IsActiveAndEnabled) StartRoutine(AfterVideo(level));
            else GrantVideo(level);
        });
    }

    /// <summary>
    /// Puts the grant off to the end of the frame. A routine needs an active row, which is why
    /// BtnAds grants directly when the row has been closed.
    /// </summary>
    private System.Collections.IEnumerator AfterVideo(int level)
    {
        yield return new WaitForEndOfFrame();
        GrantVideo(level);
    }

    /// <summary>
    /// Works from the level passed in, not from the row, which may show another cannon by now.
    /// Placing the cannon and starting the cooldown both depend on a free place found here.
    /// </summary>
    private void GrantVideo(int level)
    {
        var host = Client.Ins;
        var grid = Grid;
        if (host != null && grid != null && grid.GetEmptyRestBase() != null)
        {
            var placed = grid.SpawnFreeCannon(level);
            // Added to the time, not written over it. Once it is above zero, OfferFor turns the
            // video row into a coin row.
            host.Shop.AdsTime += ShopModule.AdsCoolDown;
            if (placed != null) Bought();
        }
        else ShopPages.Toast(NoSpaceKey);
        // The page can be gone by the time the video ends; the pattern rules out both null and a
        // destroyed page.
        if (holder is { IsDestroyed: false } h) h.RefreshCannonList();
    }

    /// <summary>
    /// The shared ending of all three ways to get a cannon: the message and the sound.
    /// </summary>
    private void Bought()
    {
        ShopPages.Toast(BuyKey);
        ShopPages.PlayBuy(World);
    }

    // ---- template ----

    public static GameObject Build(Transform parent, float width)
    {
        var row = UIStyle.Panel(parent, new Vector2(width, ShopDialog.RowHeight), Vector2.Zero, ShopPages.RowColor, 28f, "CannonItem");
        row.RaycastTarget = false;
        // Replaces the size given above. A negative width counts against stretched anchors: the
        // row is 28 narrower than its parent, 14 on each side.
        row.Rect.SizeDelta = new Vector2(-2 * ShopDialog.RowSpacing, ShopDialog.RowHeight);
        var item = row.GameObject.AddComponent<CannonItem>();
        var t = row.Transform;
        const float h = ShopDialog.RowHeight;

        var frame = ShopPages.Part(t, "IconFrame", new Vector2(176, 176), Vector2.Zero, UIStyle.PanelInset, 24f);
        UIStyle.Place(frame.Rect, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(176, 176));
        item.imgIcon = CannonIcon.Build(frame.Transform, 170f, Vector2.Zero);
        // The icon brings its own level text; the row borrows it, so UpdateCell writes the number
        // onto the picture.
        item.txtLevel = item.imgIcon.txtLevel;

        var name = UIStyle.Label(t, "", UIStyle.HeadingSize, TextAlign.MiddleLeft, UIStyle.Gold, "txtName");
        UIStyle.Place(name.Rect, new Vector2(0, 1), new Vector2(220, -16), new Vector2(300, 68));
        name.Wrap = false;
        item.txtName = name;
        // Heights count from the row's middle: with a row of 210 the bars sit at -17 and -65,
        // below the name.
        item.sliRate = StatBar(t, "SliRate", LString.ShopDialog_Content_Panel_Panel_CannonPanel_CannonItem_SliRate_Text, -h / 2 + 88, new Color(0.35f, 0.8f, 1f));
        item.sliATK = StatBar(t, "SliATK", LString.ShopDialog_Content_Panel_Panel_CannonPanel_CannonItem_SliATK_Text, -h / 2 + 40, new Color(1f, 0.42f, 0.36f));

        // The three buttons share this size and the same place at the right end, since
        // UpdateButton leaves at most one of them active.
        var buttonSize = new Vector2(290, 120);
        var right = new Vector2(1, 0.5f);
        var (coin, coinText) = ShopPages.IconButton(t, "BtnCoinBuy", UIStyle.Primary, Vector2.Zero, buttonSize, item.BtnCoinBuy);
        UIStyle.Place(coin.GetComponent<UIRect>()!, right, new Vector2(-22, 0), buttonSize);
        ShopPages.Coin(coin.Transform, 62f, new Vector2(-buttonSize.X / 2 + 48, 0));
        item.btnCoinBuy = coin;
        item.txtCoinCost = coinText;
        coinText.GameObject.Name = "txtCoinCost";

        var (gem, gemText) = ShopPages.IconButton(t, "BtnDiamondBuy", ShopPages.DiamondButton, Vector2.Zero, buttonSize, item.BtnDiamondBuy);
        UIStyle.Place(gem.GetComponent<UIRect>()!, right, new Vector2(-22, 0), buttonSize);
        ShopPages.Diamond(gem.Transform, 66f, new Vector2(-buttonSize.X / 2 + 48, 0));
        item.btnDiamondBuy = gem;
        item.txtDiamondCost = gemText;
        gemText.GameObject.Name = "txtDiamondCost";

        var (ads, adsText) = ShopPages.IconButton(t, "BtnAds", UIStyle.Positive, Vector2.Zero, buttonSize, item.BtnAds);
        UIStyle.Place(ads.GetComponent<UIRect>()!, right, new Vector2(-22, 0), buttonSize);
        Icons.Video(ads.Transform, 64f, new Vector2(-buttonSize.X / 2 + 50, 0), UIStyle.Positive);
        // This caption is a fixed localized word, so UpdateButton has no price to write for the
        // video.
        adsText.GameObject.AddComponent<TextHelper>().Key = LString.Free;
        item.btnAds = ads;
        item.redPointAds = UIStyle.RedDot(ads.Transform, 44f);

        // The lock dims the whole row and puts a padlock where the buttons would be.
        var cover = ShopPages.Part(t, "goLock", Vector2.Zero, Vector2.Zero, ShopPages.LockCover, 28f);
        // Made last, so it lies over the rest of the row, and stretched to cover it fully.
        cover.Rect.Stretch();
        // Unlike the row's own panel, the cover takes presses, so they stop here while the row is
        // locked.
        cover.RaycastTarget = true;
        // Centres the padlock where the buttons sit: for a width of 1000 that is 500 - 145 - 22 =
        // 333 right of the middle.
        ShopPages.Lock(cover.Transform, 108f, Vector2.Zero).GetComponent<UIRect>()!.AnchoredPosition = new Vector2(width / 2 - buttonSize.X / 2 - 22, 0);
        item.goLock = cover.GameObject;
        return row.GameObject;
    }

    // A caption on the left of a thin bar.
    private static Slider StatBar(Transform t, string name, string key, float y, Color fill)
    {
        // The caption runs from 220 to 330 and the bar starts at 336, so a longer caption would
        // reach into the bar.
        var label = UIStyle.LabelKey(t, key, UIStyle.SmallSize, TextAlign.MiddleLeft, UIStyle.TextDim, name + "Text");
        UIStyle.Place(label.Rect, new Vector2(0, 0.5f), new Vector2(220, y), new Vector2(110, 44));
        label.Wrap = false;
        return ShopPages.Bar(t, name, new Vector2(0, 0.5f), new Vector2(336, y), new Vector2(200, 24), fill);
    }
}

/// <summary>How a cannon row of the shop can be had.</summary>
public enum CannonOffer { Locked, Coin, Diamond, Video }

/// <summary>One buff row of the shop: the attack or the coin buff of one level, owned, for sale or locked.</summary>
public sealed class BuffItem : Behaviour
{
    public const string AtkTipKey = LString.BUFFITEM_UPDATECELL;
    public const string BuyTipKey = LString.BUFFITEM_UPDATECELL_1;
    public const string BuyKey = LString.BUFFITEM_BTNBUY;
    public const string NoCoinKey = LString.BUFFITEM_BTNBUY_1;

    public Text? txtTip, txtCost, txtLv;
    public Image? imgBuff;
    public GameObject? goLock, goHave, goBuy;
    public GameObject? spATK, spBuy;
    /// <summary>
    /// UpdateCell sets one of these two and clears the other; which one is set decides the row's
    /// kind throughout.
    /// </summary>
    public ShopATKBuffData? AtkBuffData;
    public ShopBuyBuffData? BuyBuffData;
    public ShopDialog? holder;

    /// <summary>The row's state with <paramref name="owned"/> levels of its buff bought.</summary>
    public static BuffState StateFor(int level, int owned) =>
        level > owned + 1 ? BuffState.Locked : level == owned + 1 ? BuffState.Buy : BuffState.Owned;

    public BuffState State { get; private set; }

    /// <summary>
    /// Takes whichever buff is set, or 0 when the row has no data.
    /// </summary>
    private int Level => AtkBuffData?.Level ?? BuyBuffData?.Level ?? 0;
    private double Price => AtkBuffData?.Price ?? BuyBuffData?.Price ?? 0;

    /// <summary>Percent text of a buff fraction: 0.1 → "10%".</summary>
    public static string Percent(float fraction) =>
        (Math.Round(fraction * 100.0, 2)).ToString("0.##", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// The list mixes two types, so the data comes as an object and the casts sort it out. Anything
    /// else leaves the texts and buttons untouched.
    /// </summary>
    public void UpdateCell(ShopDialog? holder, object data)
    {
        this.holder = holder;
        AtkBuffData = data as ShopATKBuffData;
        BuyBuffData = data as ShopBuyBuffData;
        string tip;
        if (AtkBuffData != null) tip = LocalizedUtil.ToLocalized(AtkTipKey) + Percent(AtkBuffData.ATKBuff);
        else if (BuyBuffData != null)
        {
            tip = LocalizedUtil.ToLocalized(BuyTipKey) + Percent(BuyBuffData.BuyBuff);
            ShopPages.SetText(txtCost, SUtility.FormatBigNum(BuyBuffData.Price, 2));
        }
        else return;
        // The localized text can hold a backslash and an n as two characters; they become a real
        // line break here.
        ShopPages.SetText(txtTip, tip.Replace("\\n", "\n", StringComparison.Ordinal));
        ShopPages.SetText(txtLv, ShopPages.LevelText(Level));
        // Both pictures exist in each row, so a reused row has to switch one on and the other off.
        spATK?.SetActive(AtkBuffData != null);
        spBuy?.SetActive(BuyBuffData != null);
        UpdateButton();
    }

    public void UpdateButton()
    {
        var shop = Client.Ins?.Shop;
        if (shop == null || (AtkBuffData == null && BuyBuffData == null)) return;
        // Attack and coin buffs are bought separately, each counted by its own highest level.
        int owned = AtkBuffData != null ? shop.MaxUnlockATKBuffLv : shop.MaxUnlockBuyBuffLv;
        // With 2 levels owned, levels 1 and 2 are Owned, 3 is for sale, and 4 and above are
        // Locked, so levels are bought strictly in order.
        State = StateFor(Level, owned);
        goLock?.SetActive(State == BuffState.Locked);
        goBuy?.SetActive(State == BuffState.Buy);
        goHave?.SetActive(State == BuffState.Owned);
        // The price and its colour matter only on the buy button, which is hidden in the other two
        // states.
        if (State != BuffState.Buy) return;
        if (IsTutorialGift(Client.Ins))
        {
            // The tutorial gives this one away: a price the player cannot pay would say otherwise.
            ShopPages.SetText(txtCost, LocalizedUtil.ToLocalized(LString.Free));
            ShopPages.ShowAffordable(goBuy, txtCost, true);
            return;
        }
        ShopPages.SetText(txtCost, SUtility.FormatBigNum(Price, 2));
        ShopPages.ShowAffordable(goBuy, txtCost, Price <= (Client.Ins?.Player.Coin ?? 0));
    }

    /// <summary>The first attack buff during the tutorial's shop step, which is free.</summary>
    private bool IsTutorialGift(Client? host) =>
        host != null && AtkBuffData != null && AtkBuffData.Level == 1
        && host.Toturial.NowToturial == ToturialModule.LastListenedStep + 1 && ShopDialog.IsGiftRank(host);

    /// <summary>
    /// Buys the level shown, or hands over the tutorial's gift. The conditions are checked again at
    /// the tap instead of relying on what the row last displayed.
    /// </summary>
    public void BtnBuy()
    {
        var host = Client.Ins;
        if (host == null || (AtkBuffData == null && BuyBuffData == null)) return;
        var shop = host.Shop;
        // The gift belongs to the step after the one IsBuffStep tests. It sets the attack level to
        // 1, which makes this check false from then on.
        if (IsTutorialGift(host))
        {
            // The tutorial's gift: the first attack buff is free.
            shop.MaxUnlockATKBuffLv = 1;
            ShopPages.Toast(BuyKey);
            ToturialDialog.Close();
            holder?.RefreshBuffList();
            host.Save();
            return;
        }
        var price = Price;
        if (host.Player.Coin >= price)
        {
            // The whole price must be covered, but its fraction is not charged: at 10.7 the player
            // needs 10.7 and pays 10.
            host.Player.UseCoin(Math.Truncate(price));
            // Storing this level as the highest owned keeps the count right because the buy button
            // shows only on the level after it.
            if (AtkBuffData != null) shop.MaxUnlockATKBuffLv = Level;
            else shop.MaxUnlockBuyBuffLv = Level;
            ShopPages.Toast(BuyKey);
            ShopPages.PlayBuy(World);
            // Saved after both the coins and the level have changed, so the save holds the two
            // together.
            host.Save();
        }
        else
        {
            ShopPages.Toast(NoCoinKey);
            // A player short of coins is sent on: to the bank when purchases are supported and it
            // is full, otherwise to the page offering coins for ads.
            if (host.Config.SupportIAP && host.Bank.IsBankFull) FieldPages.Bank();
            else FieldPages.AdsCoin();
        }
        // Runs after a failed try as well. The whole list is redrawn because one purchase also
        // unlocks the next level's row.
        holder?.RefreshBuffList();
    }

    // ---- template ----

    public static GameObject Build(Transform parent, float width)
    {
        var row = UIStyle.Panel(parent, new Vector2(width, ShopDialog.RowHeight), Vector2.Zero, ShopPages.RowColor, 28f, "BuffItem");
        row.RaycastTarget = false;
        row.Rect.SizeDelta = new Vector2(-2 * ShopDialog.RowSpacing, ShopDialog.RowHeight);
        var item = row.GameObject.AddComponent<BuffItem>();
        var t = row.Transform;

        var frame = ShopPages.Part(t, "imgBuff", new Vector2(176, 176), Vector2.Zero, UIStyle.PanelInset, 24f);
        UIStyle.Place(frame.Rect, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(176, 176));
        item.imgBuff = frame;
        // Both pictures are built into the same frame, and UpdateCell shows the one that fits the
        // data.
        item.spATK = AttackIcon(frame.Transform);
        item.spBuy = CoinBuffIcon(frame.Transform);

        var lv = UIStyle.Label(t, "", UIStyle.BodySize, TextAlign.MiddleLeft, UIStyle.Gold, "txtLv");
        UIStyle.Place(lv.Rect, new Vector2(0, 1), new Vector2(220, -18), new Vector2(300, 52));
        lv.Wrap = false;
        item.txtLv = lv;
        var tip = UIStyle.Label(t, "", UIStyle.HeadingSize - 4, TextAlign.MiddleLeft, name: "txtTip");
        // Leaves 220 on the left for the picture and 330 on the right, enough for the 290 button
        // and its inset of 22.
        UIStyle.Place(tip.Rect, new Vector2(0, 0), new Vector2(220, 22), new Vector2(width - 220 - 330, 120));
        item.txtTip = tip;

        var size = new Vector2(290, 120);
        var right = new Vector2(1, 0.5f);
        // For sale: the buy button with the price.
        var (buy, cost) = ShopPages.IconButton(t, "BtnBuy", UIStyle.Primary, Vector2.Zero, size, item.BtnBuy);
        UIStyle.Place(buy.GetComponent<UIRect>()!, right, new Vector2(-22, 0), size);
        ShopPages.Coin(buy.Transform, 62f, new Vector2(-size.X / 2 + 48, 0));
        cost.GameObject.Name = "txtCost";
        item.txtCost = cost;
        item.goBuy = buy.GameObject;

        // Owned: a green tick and the word.
        var have = t.World.UI.CreateRect("goHave", t);
        UIStyle.Place(have, right, new Vector2(-22, 0), size);
        // The tick is two thin bars tilted against each other on a round green disc.
        var tick = ShopPages.Part(have.Transform, "Tick", new Vector2(72, 72), new Vector2(-size.X / 2 + 48, 0), UIStyle.Positive, 36f);
        ShopPages.Part(tick.Transform, "Short", new Vector2(12, 26), new Vector2(-10, -4), UIStyle.TextColor, 5f, 45f);
        ShopPages.Part(tick.Transform, "Long", new Vector2(12, 44), new Vector2(8, 4), UIStyle.TextColor, 5f, -38f);
        var owned = UIStyle.LabelKey(have.Transform, LString.ShopDialog_Content_Panel_Panel_BuffPanel_BuffItem_Have_Text, UIStyle.BodySize,
            TextAlign.MiddleLeft, UIStyle.Positive, "Text");
        owned.Rect.Stretch();
        // The disc ends 84 from the left edge, so starting the word at 100 keeps it clear.
        owned.Rect.OffsetMin = new Vector2(100, 0);
        owned.Wrap = false;
        item.goHave = have.GameObject;

        // As on the cannon rows, the cover comes last to lie on top, takes the presses and carries
        // the padlock where the button would be.
        var cover = ShopPages.Part(t, "goLock", Vector2.Zero, Vector2.Zero, ShopPages.LockCover, 28f);
        cover.Rect.Stretch();
        cover.RaycastTarget = true;
        ShopPages.Lock(cover.Transform, 108f, Vector2.Zero).GetComponent<UIRect>()!.AnchoredPosition = new Vector2(width / 2 - size.X / 2 - 22, 0);
        item.goLock = cover.GameObject;
        return row.GameObject;
    }

    // A sword on red: attack.
    private static GameObject AttackIcon(Transform parent)
    {
        var disc = ShopPages.Part(parent, "spATK", new Vector2(140, 140), Vector2.Zero, new Color(0.86f, 0.28f, 0.3f), 70f);
        var sword = parent.World.UI.CreateRect("Sword", disc.Transform);
        UIStyle.Place(sword, UIStyle.Center, Vector2.Zero, new Vector2(100, 100));
        // The parts below are laid out as an upright sword; turning their parent tilts them
        // together.
        sword.Transform.LocalRotation = Mathf.Euler(0f, 0f, -45f);
        ShopPages.Part(sword.Transform, "Blade", new Vector2(22, 78), new Vector2(0, 14), UIStyle.TextColor, 8f);
        ShopPages.Part(sword.Transform, "Edge", new Vector2(6, 70), new Vector2(4, 14), new Color(0.78f, 0.82f, 0.9f), 3f);
        ShopPages.Part(sword.Transform, "Guard", new Vector2(56, 12), new Vector2(0, -26), UIStyle.Gold, 6f);
        ShopPages.Part(sword.Transform, "Grip", new Vector2(14, 26), new Vector2(0, -42), new Color(0.45f, 0.28f, 0.16f), 6f);
        return disc.GameObject;
    }

    // A coin with a percent sign: cheaper cannons.
    private static GameObject CoinBuffIcon(Transform parent)
    {
        var disc = ShopPages.Part(parent, "spBuy", new Vector2(140, 140), Vector2.Zero, new Color(0.25f, 0.62f, 0.42f), 70f);
        var coin = ShopPages.Coin(disc.Transform, 96f, Vector2.Zero);
        // A child of the coin, so it is drawn over it and moves with it.
        var pct = UIStyle.Label(coin.Transform, "%", 58f, color: new Color(0.55f, 0.3f, 0.02f), name: "Percent");
        pct.Rect.Stretch();
        pct.Wrap = false;
        return disc.GameObject;
    }
}

/// <summary>The state of a buff row.</summary>
public enum BuffState { Locked, Buy, Owned }
