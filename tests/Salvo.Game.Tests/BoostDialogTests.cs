/*
 * Drives the pages that sell boosts, diamonds and coins on a running field, mostly by calling
 * their button methods directly. The constructor gives each test case a fresh rig with 5000 coins
 * and 100 diamonds and starts collecting analytics labels; the expected balances below start from
 * those figures unless a test sets its own. A test usually sets a balance or timer, gets its page
 * from Open, pays through Buy in one of the Pay ways, then checks balance, timer, toast and
 * labels. Frames have to pass between these steps, because the video card and its outcome do not
 * arrive within the button call.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// The boost and currency pages on the real field: what a video (watched or not) and diamonds buy,
/// the caps, the day's free diamonds, the bank's payouts and the pages the field opens for coins.
/// Videos are the desktop's sponsor card, shortened.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class BoostDialogTests : IDisposable
{
    private readonly FieldRig rig;
    private readonly DesktopPlugin plugin;
    /// <summary>
    /// Keys of the recorded video events in the order they came. Nothing clears the list, so an
    /// assertion on it covers everything since the test began.
    /// </summary>
    private readonly List<string> labels = new();

    public BoostDialogTests()
    {
        // The two 1s are the pair that the auto merge test expects to disappear.
        rig = new FieldRig(rest: [1, 1, 2], coins: 5000, unlocked: 5, diamonds: 100);
        plugin = Assert.IsType<DesktopPlugin>(NativeModule.Installed);
        // Must stay below the 0.3 s that Buy runs for a watched video, or the reward would not
        // have come when the assertions run.
        plugin.VideoSeconds = 0.2f;
        rig.Client.Analytcs.Recorded += (id, p) =>
        {
            if (id == StatEvent.观看广告.ID && p != null) labels.AddRange(p.Keys);
        };
    }

    public void Dispose() => rig.Dispose();

    private Client Client => rig.Client;
    private ModMenu Menu => ModMenu.Ins!;
    /// <summary>
    /// Looked up at each use from the highest unlocked cannon, so the expected price follows the
    /// game's data.
    /// </summary>
    private int BonusCost => Client.Cannon.UnlockMaxCannonData.BonusCost;

    /// <summary>
    /// Gives null both when no page is open and when the top page has no such component, so it
    /// serves checks for presence and for absence.
    /// </summary>
    private T? Top<T>() where T : class => Menu.TopGroup?.Get<T>();

    /// <summary>
    /// Calls the page's own show method, lets one frame pass so that the page can fill its fields,
    /// and returns its component. A refused page fails the assertion; a page of another kind throws
    /// with the missing type's name.
    /// </summary>
    private T Open<T>(Func<UIGroup?> show) where T : class
    {
        var group = show();
        Assert.NotNull(group);
        rig.Frame();
        return group!.Get<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);
    }

    /// <summary>
    /// Looks the text up as the game does, so the expected toasts do not depend on the language in
    /// use.
    /// </summary>
    private static string Text(string key, params object[] args) => LocalizedUtil.ToLocalized(key, args);

    /// <summary>
    /// The outcomes of a purchase: video played to its end, video closed early, no video to be had,
    /// or payment in diamonds.
    /// </summary>
    public enum Pay { Watched, Cancelled, NotReady, Diamonds }

    /// <summary>Taps the page's video or diamond button and plays the video (if any) out.</summary>
    private void Buy(Action video, Action diamonds, Pay how)
    {
        switch (how)
        {
            case Pay.Diamonds:
                diamonds();
                break;
            case Pay.NotReady:
                // This is not put back afterwards, so a NotReady purchase has to be the last video
                // purchase of its test.
                Client.Ads.Native = () => null;
                video();
                break;
            default:
                video();
                // The card comes up some frames after the button call, and both video outcomes
                // need it to be there.
                rig.Frames(3);
                Assert.NotNull(plugin.Card);
                // Closing at once cuts the 0.2 s video short; running 0.3 s instead lets it
                // finish.
                if (how == Pay.Cancelled) plugin.Card!.Close();
                else rig.Run(0.3);
                break;
        }
        // Lets the outcome reach the balance, the toast and the page before the caller looks at
        // them.
        rig.Frames(2);
    }

    // ---- double speed and auto merge ----

    public static TheoryData<bool, float, Pay, int, float, int, bool, string?> BoostCases => new()
    {
        // double speed?, time before, how, diamonds held, time after, diamonds spent, rocket?, toast
        { true, 0f, Pay.Watched, 100, 120f, 0, true, null },
        { true, 0f, Pay.Cancelled, 100, 0f, 0, false, null },
        { true, 0f, Pay.NotReady, 100, 0f, 0, false, AdsModule.NotReadyKey },
        { true, 240f, Pay.Diamonds, 100, 360f, -1, true, null },
        { true, 1750f, Pay.Diamonds, 100, 1800f, -1, true, null },
        { true, 1750f, Pay.Watched, 100, 1800f, 0, true, null },
        { true, 0f, Pay.Diamonds, 0, 0f, 0, false, BoostPages.NoDiamondKey },
        { false, 0f, Pay.Watched, 100, 120f, 0, true, null },
        { false, 0f, Pay.Cancelled, 100, 0f, 0, false, null },
        { false, 0f, Pay.NotReady, 100, 0f, 0, false, AdsModule.NotReadyKey },
        { false, 1750f, Pay.Diamonds, 100, 1800f, -1, true, null },
        { false, 0f, Pay.Diamonds, 0, 0f, 0, false, BoostPages.NoDiamondKey },
    };

    /// <summary>
    /// A boost adds 120 s and stops at 1800 s: 240 becomes 360, while 1750 + 120 = 1870 is cut to
    /// 1800. A spent value of -1 stands for BonusCost, since the price comes from the game's data
    /// and cannot be written into the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoostCases))]
    public void A_boost_adds_two_minutes_up_to_the_cap_for_a_watched_video_or_its_diamond_price(
        bool speed, float before, Pay how, int diamonds, float after, int spent, bool rocket, string? toast)
    {
        Client.Player.Diamond = diamonds;
        // The two boosts keep their seconds in different modules, so these local functions let one
        // test body serve both.
        float Time() => speed ? Client.Game.DoubleSpeedTime : Client.Player.AutoComposeTime;
        void SetTime(float t) { if (speed) Client.Game.DoubleSpeedTime = t; else Client.Player.AutoComposeTime = t; }
        // Game time stands still: only the purchase moves the timer.
        rig.World.Time.TimeScale = 0f;
        SetTime(before);
        BoostDialog page = speed ? Open<DoubleSpeedDialog>(DoubleSpeedDialog.Show) : Open<AutoComposeDialog>(AutoComposeDialog.Show);

        Buy(page.BtnAdsFree, page.BtnPayDiamond, how);

        Assert.Equal(after, Time());
        // The full price also when the cap cuts the time short.
        Assert.Equal(diamonds - (spent < 0 ? BonusCost : spent), (int)Client.Player.Diamond);
        Assert.Equal(toast == null ? null : Text(toast), rig.Tip);
        BoostEffect? effect = speed ? Top<DoubleSpeedEffect>() : Top<AutoComposeEffect>();
        // The rocket is the sign of a completed purchase: a cancelled video, a missing one or too
        // few diamonds must not launch it.
        Assert.Equal(rocket, effect != null);
        // The page stays open under its rocket.
        Assert.False(page.IsDestroyed);
        var click = speed ? "双倍射速-点击" : "自动合成-点击";
        var watched = speed ? "双倍射速-看完" : "自动合成-看完";
        // A click is expected only where a video really starts, so NotReady leaves no label, just
        // like diamonds.
        string[] expected = how switch
        {
            Pay.Watched => [click, watched],
            Pay.Cancelled => [click],
            _ => [],
        };
        Assert.Equal(expected, labels);
        // The new time is what the page shows.
        Assert.Equal(TimeUtil.GetSimpleFormatTime(after), page.txtTime!.Value);
        // The slider shows the share of the 1800 s cap, so 360 s stands at 0.2.
        Assert.Equal(after / 1800f, page.sliTime!.Value, 4);
        Assert.Equal("x" + BonusCost, page.txtDiamondCost!.Value);
    }

    [Fact]
    public void A_diamond_purchase_is_saved_and_a_video_purchase_of_double_speed_too()
    {
        // With game time stopped, the saved values must come out at exactly 120 and then 240.
        rig.World.Time.TimeScale = 0f;
        var page = Open<DoubleSpeedDialog>(DoubleSpeedDialog.Show);
        Buy(page.BtnAdsFree, page.BtnPayDiamond, Pay.Watched);
        // Reads what the host has stored, not the live module, so a purchase that changed only
        // memory would fail here.
        Assert.Equal(120f, rig.Host.Saved(GameModule.SaveKey)["doubleSpeedTime"].OptFloat(0f));
        Buy(page.BtnAdsFree, page.BtnPayDiamond, Pay.Diamonds);
        Assert.Equal(240f, rig.Host.Saved(GameModule.SaveKey)["doubleSpeedTime"].OptFloat(0f));
        // One price is missing although two boosts were bought, because the first was paid for
        // with a video.
        Assert.Equal(100 - BonusCost, rig.Host.Saved("ModPlayer")["Diamond"].OptInt(0));
    }

    [Fact]
    public void A_watched_auto_merge_video_merges_the_waiting_pair_at_once()
    {
        // Game time has to run here, unlike in the purchase tests, so that the merge can play out
        // in the 3 seconds below.
        rig.World.Time.TimeScale = 1f;
        var page = Open<AutoComposeDialog>(AutoComposeDialog.Show);
        // Empty places are 0 in the list and are filtered out.
        Assert.Equal([1, 1, 2], rig.RestList.Where(l => l > 0));
        Buy(page.BtnAdsFree, page.BtnPayDiamond, Pay.Watched);
        rig.Run(3);
        // Only the absence of level 1 is checked, because the merged pair makes a 2 that could go
        // on to merge with the 2 already there.
        Assert.DoesNotContain(1, rig.RestList);
    }

    [Fact]
    public void The_double_speed_timer_counts_down_on_the_page_and_on_the_board()
    {
        // After 10.5 s about 119.5 s are left. The half second keeps the result away from a whole
        // second, so that both texts read 01:59 even if a frame more or less is counted.
        Client.Game.DoubleSpeedTime = 130f;
        var page = Open<DoubleSpeedDialog>(DoubleSpeedDialog.Show);
        // The dialog is now the top page, so the board is looked for through all pages; Top would
        // not find it.
        var board = ModMenu.Ins!.Pages.SelectMany(p => p.Groups).Select(g => g.Get<MainBoard>()).First(b => b != null)!;
        rig.Run(10.5);
        Assert.InRange(Client.Game.DoubleSpeedTime, 119f, 120f);
        Assert.Equal("01:59", page.txtTime!.Value);
        Assert.Equal("01:59", board.txtSpeedUpTime!.Value);
        Assert.Equal(Client.Game.DoubleSpeedTime / 1800f, page.sliTime!.Value, 4);
        Assert.Equal(2f, Client.Game.DoubleSpeed);
    }

    [Fact]
    public void The_rocket_flies_in_holds_flies_off_and_closes_its_page_on_real_time()
    {
        // Game time stands still for the whole flight, so a rocket that used scaled time would
        // never leave its starting point.
        rig.World.Time.TimeScale = 0f;
        var effect = DoubleSpeedEffect.Show()!.Get<DoubleSpeedEffect>()!;
        var rocket = effect.trsRocket!;
        // No frame has run since Show, so the rocket must already be placed at its start.
        Assert.Equal(BoostEffect.From, rocket.LocalPosition);
        // The checks fall at 0.7 s (arrived), 1.1 s (still holding) and 1.9 s (gone), which leaves
        // slack around each phase.
        rig.Run(0.7);
        Assert.Equal(Vector3.Zero, rocket.LocalPosition);
        rig.Run(0.4);
        Assert.Equal(Vector3.Zero, rocket.LocalPosition);
        Assert.Same(effect, Top<DoubleSpeedEffect>());
        rig.Run(0.8);
        Assert.True(effect.IsDone);
        Assert.Equal(BoostEffect.To, rocket.LocalPosition);
        // The page is given one more frame after IsDone to close itself and leave the board on
        // top.
        rig.Frame();
        Assert.Null(Top<DoubleSpeedEffect>());
        Assert.NotNull(Top<MainBoard>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_the_rocket_flies_a_tap_reaches_the_page_under_it(bool speed)
    {
        BoostDialog page = speed ? Open<DoubleSpeedDialog>(DoubleSpeedDialog.Show) : Open<AutoComposeDialog>(AutoComposeDialog.Show);
        // Paying in diamonds launches the rocket without a video card, which would otherwise lie
        // over the page.
        page.BtnPayDiamond();
        // At 0.3 s the rocket is still on its way, well before the end of its flight, so its page
        // is open above the dialog.
        rig.Run(0.3);
        BoostEffect? effect = speed ? Top<DoubleSpeedEffect>() : Top<AutoComposeEffect>();
        Assert.NotNull(effect);
        Assert.False(effect!.IsDone);

        // The rocket's page takes no touch: the close button under it is what a tap hits, and it closes the page.
        var close = page.GameObject.GetComponentsInChildren<Transform>(includeInactive: false).First(t => t.GameObject.Name == "Close");
        var at = close.GameObject.GetComponent<UIRect>()!.ScreenRect.Center;
        // Asking for the hit object first makes a failure name what blocked the tap, before the
        // real press and release are tried.
        var hit = rig.World.UI.Raycast(at);
        Assert.True(hit != null && IsUnder(hit.Transform, close), "the tap does not reach the close button: " + hit?.Name);
        // Press and release need a frame each to count as a tap; the extra frame afterwards lets
        // the page close.
        rig.World.Input.SetPointer(at, true);
        rig.Frame();
        rig.World.Input.SetPointer(at, false);
        rig.Frame();
        rig.Frame();
        // IsDestroyed is tested first so that the game object of a destroyed page is not touched.
        Assert.True(page.IsDestroyed || !page.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Climbs the parents from t, which itself counts as under the ancestor. The raycast may return
    /// a graphic inside the button instead of the button's own object.
    /// </summary>
    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    // ---- free diamonds ----

    [Fact]
    public void Free_diamonds_are_two_a_day_and_come_back_on_a_new_day()
    {
        // The day's count is kept in the preferences; without an entry the page must offer the
        // full two.
        PlayerPrefsAES.DeleteKey(GameModule.FreeNumSetting);
        Client.Player.Diamond = 0;
        var page = Open<AdsDiamondDialog>(AdsDiamondDialog.Show);
        Assert.Equal("+5", page.txtDiamond!.Value);
        Assert.Equal("2/2", page.txtWatchTimes!.Value);

        // This page has no diamond button, so the second action is empty and must never be chosen.
        Buy(page.BtnAds, () => { }, Pay.Watched);
        Assert.True(page.IsDestroyed);
        Assert.Equal(5, (int)Client.Player.Diamond);
        Assert.Equal(Text(AdsDiamondDialog.RewardTipKey, 5), rig.Tip);
        // The default of -1 tells a missing entry from a stored count of 0.
        Assert.Equal(1, PlayerPrefsAES.GetInt(GameModule.FreeNumSetting, -1));
        Assert.Equal(["免费获得-点击", "免费获得-看完"], labels);

        page = Open<AdsDiamondDialog>(AdsDiamondDialog.Show);
        Assert.Equal("1/2", page.txtWatchTimes!.Value);
        // A cancelled video uses up none of the day's two and leaves the page open, so the next
        // purchase can go through the same page.
        Buy(page.BtnAds, () => { }, Pay.Cancelled);
        Assert.Equal("1/2", page.txtWatchTimes.Value);
        Buy(page.BtnAds, () => { }, Pay.Watched);
        Assert.Equal(10, (int)Client.Player.Diamond);

        // Used up: a toast and no video.
        page = Open<AdsDiamondDialog>(AdsDiamondDialog.Show);
        Assert.Equal("0/2", page.txtWatchTimes!.Value);
        // Called directly because Buy insists on a video card, and here none may appear.
        page.BtnAds();
        rig.Frames(3);
        Assert.Null(plugin.Card);
        Assert.Equal(Text(AdsDiamondDialog.UsedUpKey), rig.Tip);

        // The day turns while the page is open, and the game's own 2-second check sees it first.
        rig.Host.Wall.Advance(TimeSpan.FromHours(13));
        Assert.True(Client.Game.isTomorrow());
        rig.Frame();
        Assert.Equal("2/2", page.txtWatchTimes.Value);
        Assert.Equal(2, page.FreeNum);
        // The new day's count falls from 2 to 1, while the diamonds go on from 10 to 15.
        Buy(page.BtnAds, () => { }, Pay.Watched);
        Assert.Equal(15, (int)Client.Player.Diamond);
        Assert.Equal(1, PlayerPrefsAES.GetInt(GameModule.FreeNumSetting, -1));
    }

    [Fact]
    public void The_first_opening_on_a_new_day_shows_the_full_count()
    {
        // Stands for a day whose videos are used up, so showing 2/2 proves a real reset.
        PlayerPrefsAES.SetInt(GameModule.FreeNumSetting, 0);
        // Closed overnight: the page's own test finds the new day before the game's timer does.
        rig.Host.Wall.Advance(TimeSpan.FromHours(13));
        var page = Open<AdsDiamondDialog>(AdsDiamondDialog.Show);
        Assert.Equal("2/2", page.txtWatchTimes!.Value);
        // The reset must be written back, not merely shown; otherwise the old 0 would return at
        // the next opening.
        Assert.Equal(2, PlayerPrefsAES.GetInt(GameModule.FreeNumSetting, -1));
    }

    [Fact]
    public void The_board_s_diamond_button_opens_the_free_diamonds_where_there_are_no_purchases()
    {
        Assert.False(Client.Config.SupportIAP);
        var board = Top<MainBoard>()!;
        board.BtnOpenIAP();
        rig.Frame();
        Assert.NotNull(Top<AdsDiamondDialog>());
    }

    // ---- coin gift ----

    [Fact]
    public void The_coin_gift_pays_three_quarters_of_the_buy_price_for_a_watched_video()
    {
        // Taken before any payment, as the base for the text, the reward and the balance alike.
        var price = Client.Shop.GetCannonPrice(Client.Cannon.UnlockMaxCannonData.BuyCannonLv);
        var page = Open<AdsCoinDialog>(AdsCoinDialog.Show);
        Assert.Equal("+" + SUtility.FormatBigNum(0.75 * price, 2), page.txtReward!.Value);

        // Cancelling first shows that it pays nothing and leaves the page usable for the watched
        // video that follows.
        Buy(page.BtnAds, () => { }, Pay.Cancelled);
        Assert.Equal(5000, Client.Player.Coin);
        Assert.False(page.IsDestroyed);

        Buy(page.BtnAds, () => { }, Pay.Watched);
        Assert.Equal(0.75 * price, page.RewardCoin);
        Assert.Equal(5000 + 0.75 * price, Client.Player.Coin);
        Assert.Equal(Text(AdsCoinDialog.RewardTipKey, SUtility.FormatBigNum(0.75 * price, 2)), rig.Tip);
        Assert.True(page.IsDestroyed);
        // The gift has no analytics of its own.
        Assert.Empty(labels);
    }

    [Theory]
    [InlineData(false, false, typeof(AdsCoinDialog))]
    [InlineData(true, false, typeof(AdsCoinDialog))]
    [InlineData(false, true, typeof(AdsCoinDialog))]
    [InlineData(true, true, typeof(BankDialog))]
    public void A_purchase_short_of_coins_offers_the_coin_gift_or_with_purchases_and_a_full_bank_the_bank(bool iap, bool full, Type page)
    {
        BoostPages.Register(rig.World);
        Client.Config.SupportIAP = iap;
        // Without a coin the cannon cannot be bought: SpawnCannon returns null, and that failed
        // purchase is what opens the page.
        Client.Player.Coin = 0;
        Client.Bank.BankCoinNum = full ? Client.Bank.Data.MaxCoin : 10;
        Assert.Null(rig.Grid.SpawnCannon(1, false));
        rig.Frame();
        // The expected page arrives as a Type, which the generic Top cannot take, so the open
        // items are compared by name.
        var names = Menu.TopGroup!.Items.Select(i => i.Instance.Name).ToList();
        Assert.Contains(page.Name, names);
    }

    // ---- bank ----

    public static TheoryData<double, int, Pay, double, int, string?> BankCases => new()
    {
        // in the bank, diamonds held, how, coins paid out, diamonds spent (-1: the bank's price), toast
        { 4000, 100, Pay.Diamonds, 4000, -1, null },
        { 4000, 100, Pay.Watched, 4000, 0, null },
        { 4000, 100, Pay.Cancelled, 0, 0, null },
        { 4000, 0, Pay.Diamonds, 0, 0, BankModule.NoDiamondTipKey },
        { 4000, 100, Pay.NotReady, 0, 0, AdsModule.NotReadyKey },
        { 0, 100, Pay.Diamonds, 0, 0, null },
        { 0, 100, Pay.Watched, 0, 0, null },
    };

    /// <summary>
    /// The payout is all or nothing: 4000 coins in the bank bring the player from 5000 to 9000 and
    /// leave the bank at 0, while a refused or cancelled payment changes neither. A spent value of
    /// -1 stands for the bank's own price.
    /// </summary>
    [Theory]
    [MemberData(nameof(BankCases))]
    public void The_bank_pays_out_all_its_coins_for_diamonds_or_a_watched_video(double inBank, int diamonds, Pay how, double paid, int spent, string? toast)
    {
        Client.Player.Diamond = diamonds;
        Client.Bank.BankCoinNum = inBank;
        var cost = Client.Bank.Data.CostDiamond;
        var page = Open<BankDialog>(BankDialog.Show);
        Assert.Equal(SUtility.FormatBigNum(inBank, 2), page.txtCoinNum!.Value);
        Assert.Equal("x" + cost, page.txtCost!.Value);
        Assert.Equal((float)(inBank / Client.Bank.Data.MaxCoin), page.sliCoin!.Value, 4);
        // An empty bank offers nothing to spend on.
        Assert.Equal(inBank > 0, page.btnAdsGetCoin!.Interactable);
        Assert.Equal(inBank > 0, page.btnCostGetCoin!.Interactable);

        // An empty bank starts no video, so Buy, which requires the card, cannot be used. The
        // diamond case still goes through Buy: it calls the method past the disabled button, and
        // the method itself must refuse.
        if (inBank == 0 && how == Pay.Watched)
        {
            page.BtnAdsGetCoin();
            rig.Frames(3);
            Assert.Null(plugin.Card);
        }
        else Buy(page.BtnAdsGetCoin, page.BtnCostGetCoin, how);

        Assert.Equal(5000 + paid, Client.Player.Coin);
        Assert.Equal(paid > 0 ? 0 : inBank, Client.Bank.BankCoinNum);
        Assert.Equal(diamonds - (spent < 0 ? cost : spent), (int)Client.Player.Diamond);
        Assert.Equal(toast == null ? null : Text(toast), rig.Tip);
        Assert.False(page.IsDestroyed);
        // A payout sends 5 to 9 coins to the counter; they are gone once they arrive.
        if (paid > 0) Assert.InRange(page.flying.Count, 5, 9);
        else Assert.Empty(page.flying);
        // Just past the flight time the list must be empty and the coin objects gone from the
        // page, so that repeated payouts do not pile them up.
        rig.Run(BankDialog.BurstFlyTime + 0.1);
        Assert.Empty(page.flying);
        Assert.DoesNotContain(page.GameObject.GetComponentsInChildren<UIRect>(), r => r.GameObject.Name == BoostPages.CoinResource);
        if (paid > 0) Assert.Equal(0 + "", page.txtCoinNum.Value);
    }

    [Fact]
    public void Burst_coins_end_on_the_coin_counter()
    {
        Client.Bank.BankCoinNum = 500;
        var page = Open<BankDialog>(BankDialog.Show);
        // Called without Buy, whose frames would move the coins before their starting distances
        // are measured.
        page.BtnCostGetCoin();
        // A copy, because the page empties its own list when the coins arrive.
        var coins = page.flying.ToList();
        Assert.NotEmpty(coins);
        var counter = CoinPos.Ins!.trsCoin!.Position;
        // Distance is measured in the plane of the screen, leaving out depth.
        static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
        var start = coins.Select(c => Vector2.Distance(Flat(c.Transform.Position), Flat(counter))).ToList();
        // Stops 0.05 s before the landing, when at most a tenth of the way plus one pixel may
        // remain: a coin that started 400 px away must be within 41 px.
        rig.Run(BankDialog.BurstFlyTime - 0.05);
        for (int i = 0; i < coins.Count; i++)
        {
            var left = Vector2.Distance(Flat(coins[i].Transform.Position), Flat(counter));
            Assert.True(left < 0.1f * start[i] + 1f, $"coin {i}: {left} px of {start[i]} left");
        }
        // Carries the clock 0.05 s past the landing, when the coins must be destroyed.
        rig.Run(0.1);
        Assert.All(coins, c => Assert.True(c.IsDestroyed));
    }

    [Fact]
    public void Collecting_a_full_bank_turns_its_red_dot_off()
    {
        // One coin short of full, then 10 more through AddBankCoin: the crossing raises the mark,
        // and the slider must still read exactly 1.
        Client.Bank.BankCoinNum = Client.Bank.Data.MaxCoin - 1;
        Client.Bank.AddBankCoin(10);
        Assert.True(Client.Bank.NotifyMark.IsNotify);
        var page = Open<BankDialog>(BankDialog.Show);
        Assert.Equal(1f, page.sliCoin!.Value, 4);
        Buy(page.BtnAdsGetCoin, page.BtnCostGetCoin, Pay.Watched);
        Assert.False(Client.Bank.NotifyMark.IsNotify);
        Assert.Equal(["银行取出-点击", "银行取出-看完"], labels);
    }
}
