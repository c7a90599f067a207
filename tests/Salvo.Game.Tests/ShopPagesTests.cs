/*
 * Runs the shop pages inside a FieldRig, frame by frame. Every test calls Start first, because Rig
 * and Client lean on the rig it creates. A test then opens a page, presses its controls either by
 * calling the handler or by a real Tap, lets frames pass, and reads the outcome from the rig (Tip,
 * RestList, Opened), from the client's modules and from the page. List rows are reused as the list
 * scrolls, so a row is fetched again before its new state is read. xUnit makes a new instance for
 * each case, and Dispose ends that case's rig.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// The shop and its dialogs on the real field of a started game: what each cannon row offers, what
/// buying takes and places, the video offer and its cool-down, the buffs, the sale and unlock
/// dialogs as the field opens them, the level-up offer and the tutorial's shop steps.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ShopPagesTests : IDisposable
{
    /// <summary>
    /// Null until Start runs; Dispose allows for that, while Rig does not.
    /// </summary>
    private FieldRig? rig;
    /// <summary>
    /// Parameter names of the video events, in the order they were recorded; a video watched to its
    /// end leaves two, the click and the finish.
    /// </summary>
    private readonly List<string> stats = new();

    /// <summary>
    /// The save callback edits the save document, so a test can begin from states that no other
    /// parameter reaches, such as owned buffs or a tutorial step.
    /// </summary>
    private FieldRig Start(int unlocked = 12, double coins = 1_000_000, int diamonds = 0, int[]? rest = null, Action<JObject>? save = null)
    {
        rig = new FieldRig(rest: rest, coins: coins, unlocked: unlocked, diamonds: diamonds, save: save);
        rig.Client.Analytcs.Recorded += (id, p) =>
        {
            if (id == StatEvent.观看广告.ID && p != null) stats.AddRange(p.Keys);
        };
        // Shortens the video to 0.2 s, so the 0.5 s of WatchToTheEnd covers it with time left for
        // the reward to arrive.
        Plugin.VideoSeconds = 0.2f;
        return rig;
    }

    public void Dispose() => rig?.Dispose();

    private FieldRig Rig => rig!;
    private Client Client => Rig.Client;
    /// <summary>
    /// Fails the test at once if another kind of native module is installed, since the video length
    /// can only be set on this one.
    /// </summary>
    private static DesktopPlugin Plugin => Assert.IsType<DesktopPlugin>(NativeModule.Installed);
    private static string Text(string key) => LocalizedUtil.ToLocalized(key);

    private ShopDialog OpenShop()
    {
        ShopDialog.Show();
        // Gives the page a few frames to appear before Ins is read.
        Rig.Frames(3);
        return ShopDialog.Ins ?? throw new InvalidOperationException("the shop did not open");
    }

    // The row of data index i, scrolled into view.
    private static T Row<T>(FieldRig rig, RecyclingList list, int index) where T : Component
    {
        // The list only has row objects for what is in view, so it must scroll and then run a
        // frame before the row can be asked for.
        list.ScrollTo(index);
        rig.Frame();
        return list.GetVisibleRow(index)?.GetComponent<T>() ?? throw new InvalidOperationException("row " + index + " not in view");
    }

    /// <summary>
    /// Levels count from 1 and list indices from 0.
    /// </summary>
    private CannonItem CannonRow(ShopDialog shop, int level) => Row<CannonItem>(Rig, shop.scrCannon!, level - 1);

    private static char Letter(CannonOffer o) => o switch { CannonOffer.Coin => 'C', CannonOffer.Diamond => 'D', CannonOffer.Video => 'V', _ => 'L' };

    private void WatchToTheEnd() => Rig.Run(0.5);

    /// <summary>
    /// Holds Escape for one frame and lets go, so it reads as a single key press; the frames after
    /// it let the early end reach the page that asked for the video.
    /// </summary>
    private void CloseVideoEarly()
    {
        Rig.World.Input.SetKey(Key.Escape, true);
        Rig.Frame();
        Rig.World.Input.SetKey(Key.Escape, false);
        Rig.Frames(3);
    }

    /// <summary>
    /// Presses and releases in separate frames at the centre of the target. Unlike a direct call to
    /// a handler, this goes through the pointer, so anything lying on top that takes the press
    /// makes the test fail.
    /// </summary>
    private void Tap(GameObject target)
    {
        var at = target.GetComponent<UIRect>()!.ScreenRect.Center;
        Rig.World.Input.SetPointer(at, true);
        Rig.Frame();
        Rig.World.Input.SetPointer(at, false);
        Rig.Frame();
    }

    // ---- the cannon tab ----

    [Theory]
    [InlineData(1, 0f, "CL")]
    [InlineData(3, 0f, "CCCL")]
    [InlineData(9, 0f, "CCCCCDDLLL")]
    [InlineData(12, 0f, "CCCCCCCVDDLL")]
    [InlineData(12, 30f, "CCCCCCCCDDLL")]
    [InlineData(15, 0f, "CCCCCCCCCCVDDLLL")]
    public void Cannon_rows_offer_coins_diamonds_a_video_or_a_lock_by_distance_below_the_highest_level(int unlocked, float adsTime, string expected)
    {
        // With level 12 unlocked, level 8 is the video row, 9 and 10 cost diamonds, and 11 and 12
        // are locked. During a cool-down level 8 sells for coins instead. With level 9 unlocked
        // there is no video row even at rest.
        Start(unlocked);
        Client.Shop.AdsTime = adsTime;
        var shop = OpenShop();
        // The expected string also fixes the number of rows, one letter for each.
        Assert.Equal(expected.Length, shop.scrCannon!.Count);
        var seen = "";
        for (int level = 1; level <= expected.Length; level++)
        {
            var row = CannonRow(shop, level);
            Assert.Equal(ShopPages.LevelText(level), row.txtName!.Value);
            seen += Letter(row.Offer);
            // Exactly the offer's control shows.
            Assert.Equal(row.Offer == CannonOffer.Coin, row.btnCoinBuy!.GameObject.ActiveSelf);
            Assert.Equal(row.Offer == CannonOffer.Diamond, row.btnDiamondBuy!.GameObject.ActiveSelf);
            Assert.Equal(row.Offer == CannonOffer.Video, row.btnAds!.GameObject.ActiveSelf);
            Assert.Equal(row.Offer == CannonOffer.Locked, row.goLock!.ActiveSelf);
            if (row.Offer == CannonOffer.Coin)
                Assert.Equal("x" + SUtility.FormatBigNum(Client.Shop.GetCannonPrice(level), 2), row.txtCoinCost!.Value);
            if (row.Offer == CannonOffer.Diamond)
                Assert.Equal("x" + Client.Cannon.GetCannonData(level)!.ShopCost, row.txtDiamondCost!.Value);
        }
        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData(9, 4)]
    [InlineData(12, 7)]
    public void The_cannon_list_glides_to_the_rows_just_below_the_highest_level(int unlocked, int row)
    {
        Start(unlocked);
        var shop = OpenShop();
        // Waits slightly longer than the glide, so the visible rows are read at its end and not on
        // the way.
        Rig.Run(ShopDialog.ScrollDuration + 0.1);
        var visible = new List<int>();
        shop.scrCannon!.GetVisibleIndices(visible);
        Assert.Contains(row, visible);
        // The first row must have left the view; otherwise a list that never moved but was tall
        // enough could pass.
        Assert.DoesNotContain(0, visible);
    }

    [Fact]
    public void Buying_with_coins_charges_the_rising_price_and_places_the_cannon()
    {
        Start(coins: 1_000_000);
        var shop = OpenShop();
        var row = CannonRow(shop, 3);
        // Read before buying, because the purchase raises the count the price grows from.
        var price = Client.Shop.GetCannonPrice(3);
        row.BtnCoinBuy();
        Rig.Frame();

        Assert.Equal(1_000_000 - price, Client.Player.Coin, 6);
        Assert.Equal(1, (int)Client.Shop[3]!.BuyTimes);
        // The bought cannon lands in the first place, as the grid was empty.
        Assert.Equal(3, Rig.RestList[0]);
        Assert.Equal(Text(CannonItem.BuyKey), Rig.Tip);
        // The row shows the next, dearer price.
        row = CannonRow(shop, 3);
        Assert.True(Client.Shop.GetCannonPrice(3) > price);
        Assert.Equal("x" + SUtility.FormatBigNum(Client.Shop.GetCannonPrice(3), 2), row.txtCoinCost!.Value);
    }

    [Fact]
    public void Buying_with_diamonds_charges_the_level_s_diamond_cost_and_leaves_the_coin_price_alone()
    {
        Start(diamonds: 100);
        var shop = OpenShop();
        // With level 12 unlocked, level 9 is the lower of the two diamond rows.
        CannonRow(shop, 9).BtnDiamondBuy();
        Rig.Frame();

        Assert.Equal(100 - (int)Client.Cannon.GetCannonData(9)!.ShopCost, (int)Client.Player.Diamond);
        // The coin price grows with BuyTimes, so a diamond purchase must not count there.
        Assert.Equal(0, (int)Client.Shop[9]!.BuyTimes);
        Assert.Equal(9, Rig.RestList[0]);
        Assert.Equal(Text(CannonItem.BuyKey), Rig.Tip);
    }

    [Theory]
    [InlineData(CannonOffer.Coin, 3, RestingBaseManager.NoCoinTipKey, "coin offer")]
    [InlineData(CannonOffer.Diamond, 9, RestingBaseManager.NoDiamondTipKey, null)]
    public void Short_of_money_nothing_is_bought(CannonOffer offer, int level, string tip, string? opened)
    {
        // Enough to show that nothing is taken, yet too little for either the level 3 coin price
        // or the level 9 diamond cost.
        Start(coins: 10, diamonds: 1);
        var shop = OpenShop();
        var row = CannonRow(shop, level);
        Assert.Equal(offer, row.Offer);
        if (offer == CannonOffer.Coin) row.BtnCoinBuy();
        else row.BtnDiamondBuy();
        Rig.Frame();

        Assert.Equal(Text(tip), Rig.Tip);
        Assert.All(Rig.RestList, v => Assert.Equal(0, v));
        Assert.Equal(10, Client.Player.Coin);
        Assert.Equal(1, (int)Client.Player.Diamond);
        Assert.Equal(0, (int)Client.Shop[level]!.BuyTimes);
        // Where purchases are supported the diamond shop (or, with a full bank, the bank) is offered instead.
        var iap = Client.Config.SupportIAP;
        // Lack of coins opens one page: the bank if purchases are supported and it is full,
        // otherwise the coin offer. Lack of diamonds opens the diamond shop only where purchases
        // are supported, and nothing elsewhere, so the null in that case's data is never read.
        string[] expected = offer == CannonOffer.Coin
            ? [iap && Client.Bank.IsBankFull ? "bank" : opened!]
            : iap ? ["diamond shop"] : [];
        Assert.Equal(expected, Rig.Opened);
    }

    [Theory]
    [InlineData(CannonOffer.Coin, 3)]
    [InlineData(CannonOffer.Diamond, 9)]
    [InlineData(CannonOffer.Video, 8)]
    public void With_a_full_grid_each_row_says_so_charges_nothing_and_the_video_starts_no_cool_down(CannonOffer offer, int level)
    {
        // Twelve levels plus two more fill all 14 places. Equal levels are present, but buying
        // must not merge them to make room.
        int[] full = [.. Enumerable.Range(1, 12), 1, 2];
        Start(unlocked: 12, coins: 1_000_000, diamonds: 100, rest: full);
        var shop = OpenShop();
        var row = CannonRow(shop, level);
        Assert.Equal(offer, row.Offer);
        switch (offer)
        {
            case CannonOffer.Coin: row.BtnCoinBuy(); break;
            case CannonOffer.Diamond: row.BtnDiamondBuy(); break;
            default: row.BtnAds(); WatchToTheEnd(); break;
        }
        Rig.Frame();

        Assert.Equal(Text(CannonItem.NoSpaceKey), Rig.Tip);
        Assert.Equal(full, Rig.RestList);
        Assert.Equal(1_000_000, Client.Player.Coin);
        Assert.Equal(100, (int)Client.Player.Diamond);
        // The video was watched to its end here, yet without a cannon placed the offer stays open.
        Assert.Equal(0f, Client.Shop.AdsTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_video_row_gives_a_free_cannon_once_watched_and_then_rests_for_three_minutes_with_its_red_dot_off(bool watched)
    {
        // Level 12 puts the video offer on level 8, the row used throughout this test.
        Start(unlocked: 12);
        var shop = OpenShop();
        var row = CannonRow(shop, 8);
        Assert.Equal(CannonOffer.Video, row.Offer);
        Assert.True(Client.Shop.NotifyMark.IsNotify);
        Assert.True(row.redPointAds!.goRedPoint!.ActiveSelf);

        row.BtnAds();
        if (watched) WatchToTheEnd();
        else
        {
            // Lets the video begin first, so that Escape closes the video and not the shop.
            Rig.Frames(3);
            CloseVideoEarly();
        }
        Rig.Frame();

        if (!watched)
        {
            // The click is recorded as soon as the video is asked for; the finish entry is missing
            // because it was cut short.
            Assert.Equal(["商店获得-点击"], stats);
            Assert.All(Rig.RestList, v => Assert.Equal(0, v));
            Assert.Equal(CannonOffer.Video, CannonRow(shop, 8).Offer);
            Assert.True(Client.Shop.NotifyMark.IsNotify);
            return;
        }
        Assert.Equal(["商店获得-点击", "商店获得-看完"], stats);
        Assert.Equal(8, Rig.RestList[0]);
        Assert.Equal(1_000_000, Client.Player.Coin);
        // A free cannon does not count as a purchase, so the coin price of level 8 stays where it
        // was.
        Assert.Equal(0, (int)Client.Shop[8]!.BuyTimes);
        Assert.Equal(Text(CannonItem.BuyKey), Rig.Tip);
        // The lower bound leaves room for the time that passes between the end of the video and
        // this check, when the cool-down is already running.
        Assert.InRange(Client.Shop.AdsTime, 179f, ShopModule.AdsCoolDown);
        // Resting: the row sells for coins and the shop's red dot is off, here and on the board.
        Assert.Equal(CannonOffer.Coin, CannonRow(shop, 8).Offer);
        Assert.False(Client.Shop.NotifyMark.IsNotify);
        // Searches the groups of every open page for the board; Get gives null for a group that
        // does not hold one.
        var board = ModMenu.Ins!.Pages.SelectMany(p => p.Groups).Select(g => g.Get<MainBoard>()).First(b => b != null)!;
        Assert.False(board.redPointShop!.goRedPoint!.ActiveSelf);

        Rig.Run(ShopModule.AdsCoolDown + 1, 0.25);
        Assert.True(Client.Shop.NotifyMark.IsNotify);
        Assert.True(board.redPointShop.goRedPoint.ActiveSelf);
        // Rebuilds the list by hand, so the check does not rely on an open list noticing the end
        // of the cool-down.
        shop.RefreshCannonList();
        row = CannonRow(shop, 8);
        Assert.Equal(CannonOffer.Video, row.Offer);
        Assert.True(row.redPointAds!.goRedPoint!.ActiveSelf);
    }

    // ---- the buff tab ----

    private static Action<JObject> Buffs(int atk, int buy) => doc =>
        doc["ModShop"] = new JObject { ["MaxUnlockATKBuffLv"] = atk, ["MaxUnlockBuyBuffLv"] = buy };

    [Fact]
    public void Buff_rows_alternate_attack_and_coin_and_show_owned_for_sale_or_locked()
    {
        Start(save: Buffs(2, 0));
        var shop = OpenShop();
        // False selects the buff panel, true would select the cannons.
        shop.BtnCannonPanel(false);
        Rig.Frame();
        Assert.False(shop.goCannonPanel!.ActiveSelf);
        Assert.True(shop.goBuffPanel!.ActiveSelf);
        var list = shop.scrBuff!;
        // Attack and coin buffs take turns, 15 levels of each.
        Assert.Equal(30, list.Count);

        // Reading a later row may reuse the object of an earlier one, so each State is copied out
        // while its row is in view.
        var states = Enumerable.Range(0, 8).Select(i => Row<BuffItem>(Rig, list, i).State).ToArray();
        // Even indices are attack levels, odd ones coin levels. With attack at 2 and coin at 0,
        // indices 0 and 2 are owned, index 1 (coin 1) and index 4 (attack 3) are next to buy, and
        // the rest wait for the level before them.
        Assert.Equal(
            [BuffState.Owned, BuffState.Buy, BuffState.Owned, BuffState.Locked, BuffState.Buy, BuffState.Locked, BuffState.Locked, BuffState.Locked],
            states);
        var atk = Row<BuffItem>(Rig, list, 0);
        Assert.Equal(Text(BuffItem.AtkTipKey) + "10%", atk.txtTip!.Value);
        Assert.Equal("Lv.1", atk.txtLv!.Value);
        Assert.True(atk.spATK!.ActiveSelf);
        Assert.False(atk.spBuy!.ActiveSelf);
        var coin = Row<BuffItem>(Rig, list, 1);
        Assert.Equal(Text(BuffItem.BuyTipKey) + "1%", coin.txtTip!.Value);
        Assert.Equal("240K", coin.txtCost!.Value);
        Assert.True(coin.spBuy!.ActiveSelf);
        Assert.Equal("1.55M", Row<BuffItem>(Rig, list, 4).txtCost!.Value);
    }

    [Fact]
    public void The_buff_list_glides_to_the_levels_for_sale_once_past_level_two()
    {
        // The next attack level, 2, sits at index 2 and the next coin level, 5, at index 8. The
        // list has to move far enough to show index 6 and hide index 0.
        Start(save: Buffs(1, 4));
        var shop = OpenShop();
        shop.BtnCannonPanel(false);
        Rig.Run(ShopDialog.ScrollDuration + 0.1);
        var visible = new List<int>();
        shop.scrBuff!.GetVisibleIndices(visible);
        Assert.Contains(6, visible);
        Assert.DoesNotContain(0, visible);
    }

    [Fact]
    public void Buying_a_buff_takes_its_price_raises_its_level_and_makes_cannons_cheaper_and_short_coins_open_the_coin_offer()
    {
        // The first coin buff costs 240K; the extra 0.75 shows that the price is subtracted
        // exactly and the fraction is kept.
        Start(coins: 240_000.75, save: Buffs(2, 0));
        var shop = OpenShop();
        shop.BtnCannonPanel(false);
        Rig.Frame();
        var price = Client.Shop.GetCannonPrice(1);

        Row<BuffItem>(Rig, shop.scrBuff!, 1).BtnBuy();
        Rig.Frame();
        Assert.Equal(0.75, Client.Player.Coin, 6);
        Assert.Equal(1, Client.Shop.MaxUnlockBuyBuffLv);
        Assert.Equal(Text(BuffItem.BuyKey), Rig.Tip);
        // The first coin buff takes 1% off, so 100 becomes 99. Prices pass through single
        // precision, hence only three decimals are compared.
        Assert.Equal(price * 0.99, Client.Shop.GetCannonPrice(1), 3);
        Assert.Equal(BuffState.Owned, Row<BuffItem>(Rig, shop.scrBuff!, 1).State);
        // Index 3 is coin level 2, which was locked until level 1 at index 1 was bought.
        Assert.Equal(BuffState.Buy, Row<BuffItem>(Rig, shop.scrBuff!, 3).State);
        // The new level is in the save right after the purchase, without the shop being closed
        // first.
        Assert.Equal(1, Rig.Host.Saved(ShopModule.SaveKey)["MaxUnlockBuyBuffLv"].OptInt(0));

        // Index 4 is attack level 3 at 1.55M, far above the 0.75 coins left, so level and coins
        // must both stay as they are.
        Row<BuffItem>(Rig, shop.scrBuff!, 4).BtnBuy();
        Rig.Frame();
        Assert.Equal(Text(BuffItem.NoCoinKey), Rig.Tip);
        Assert.Equal(2, Client.Shop.MaxUnlockATKBuffLv);
        Assert.Equal(0.75, Client.Player.Coin, 6);
        Assert.Equal(["coin offer"], Rig.Opened);
    }

    // ---- the sale dialog ----

    [Theory]
    [InlineData("ok")]
    [InlineData("cancel")]
    [InlineData("close")]
    [InlineData("back key")]
    public void A_cannon_dropped_on_the_trash_asks_first_and_sells_for_its_price_only_on_yes(string answer)
    {
        Start(unlocked: 5, coins: 0, rest: [5]);
        // The field opens its sale page through this hook; here it leads to the real dialog, whose
        // answer goes back through the callback.
        FieldPages.SellCannon = (d, a) => SellCannonDialog.Show(d, a);
        Rig.Drag(Rig.CannonOn(Rig.Rest(0)), Rig.Trash);
        Rig.Frames(2);
        var dialog = SellCannonDialog.Ins;
        Assert.NotNull(dialog);
        Assert.Equal("Lv.5", dialog.txtLevel!.Value);
        Assert.Equal(" 16.2K", dialog.txtSellPrice!.Value);
        // The flag is off while the dialog is open and must return however the dialog ends, so it
        // is checked again after every answer.
        Assert.False(GameManager.Ins!.IsChangeUICameraDepth);

        switch (answer)
        {
            case "ok": dialog.BtnOK(); break;
            case "cancel": dialog.BtnCancel(); break;
            case "close": Tap(dialog.GameObject.Transform.FindDeep("Close")!.GameObject); break;
            // The back key, held for one frame and released, must count as a no.
            default:
                Rig.World.Input.SetKey(Key.Escape, true);
                Rig.Frame();
                Rig.World.Input.SetKey(Key.Escape, false);
                Rig.Frame();
                break;
        }
        Rig.Frames(3);

        Assert.Null(SellCannonDialog.Ins);
        Assert.True(GameManager.Ins.IsChangeUICameraDepth);
        if (answer == "ok")
        {
            // Equals the level 5 price factor of 16200, shown in the dialog as 16.2K.
            Assert.Equal(16200, Client.Player.Coin);
            Assert.Equal(0, Rig.RestList[0]);
        }
        else
        {
            Assert.Equal(0, Client.Player.Coin);
            Assert.Equal(5, Rig.RestList[0]);
            // The level in the data is not enough: the cannon object must also be back on its
            // place after a no.
            Assert.NotNull(Rig.On(Rig.Rest(0)));
        }
    }

    // ---- the unlock dialog ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_top_level_reached_while_a_cannon_is_held_opens_the_unlock_page_after_the_drop_and_a_video_doubles_the_reward(bool video)
    {
        // Sets a level 2 cannon on the first place and a level 1 cannon on place 12; the second is
        // only there to be held.
        var rest = new int[14];
        rest[0] = 2;
        rest[12] = 1;
        Start(unlocked: 2, rest: rest);
        FieldPages.UnlockCannon = d => UnlockCannonDialog.Show(d);
        var held = Rig.CannonOn(Rig.Rest(12));
        // Keeps the pointer down, so the new level 3 cannon arrives during a drag.
        Rig.Drag(held, Rig.Rest(6).Transform, release: false);
        Rig.Grid.SpawnFreeCannon(3);
        Rig.Run(0.6);
        // The level counts as unlocked at once; only the page waits for the hand to be free.
        Assert.Equal(3, Client.Cannon.UnlockMaxCannonData.Level.Value);
        Assert.Null(UnlockCannonDialog.Ins);

        Rig.Release();
        // The release itself does not open the page; it follows within the next 0.15 s.
        Assert.Null(UnlockCannonDialog.Ins);
        Rig.Run(0.15);
        var dialog = UnlockCannonDialog.Ins;
        Assert.NotNull(dialog);
        int reward = Client.Cannon.GetCannonData(3)!.UnLockReward;
        Assert.Equal(LocalizedUtil.ToLocalized(UnlockCannonDialog.NameKey, 3), dialog.txtCannonName!.Value);
        Assert.Equal("+" + reward, dialog.txtNormalReward!.Value);
        Assert.Equal("+" + 2 * reward, dialog.txtAdsReward!.Value);
        // The single reward is already paid when the page opens. BtnGet therefore adds nothing,
        // and the video adds one more reward to make it double.
        Assert.Equal(reward, (int)Client.Player.Diamond);
        // Stays set while the page is open and must be cleared by both ways of closing it.
        Assert.True(BuyCannonShow.Ins!.isCareerShow);

        if (video)
        {
            dialog.BtnAdsGet();
            WatchToTheEnd();
            Assert.Equal(["解锁炮塔奖励-点击", "解锁炮塔奖励-看完"], stats);
        }
        else dialog.BtnGet();
        Rig.Frames(2);

        Assert.Null(UnlockCannonDialog.Ins);
        Assert.False(BuyCannonShow.Ins.isCareerShow);
        Assert.Equal(video ? 2 * reward : reward, (int)Client.Player.Diamond);
    }

    // ---- the level-up offer ----

    [Theory]
    [InlineData("no thanks", 8)]
    [InlineData("close", 8)]
    [InlineData("video", 10)]
    [InlineData("video closed early", 8)]
    public void The_level_up_offer_buys_the_tapped_level_or_after_a_video_two_levels_higher_for_the_same_price(string answer, int placed)
    {
        Start(unlocked: 12, coins: 1_000_000);
        var board = ModMenu.Ins!.Pages.SelectMany(p => p.Groups).Select(g => g.Get<MainBoard>()).First(b => b != null)!;
        // Brings the board's count up to its random threshold, so the next buy makes the offer
        // without depending on chance.
        board.buyTimes = board.randomNum;
        // Level 8 is what the board sells with level 12 unlocked; its price is read before the
        // purchase raises it.
        var price = Client.Shop.GetCannonPrice(8);
        board.BtnBuyCannon();
        Rig.Frames(2);
        var dialog = UpCannonLvDialog.Ins;
        Assert.NotNull(dialog);
        Assert.Equal(LocalizedUtil.ToLocalized(UpCannonLvDialog.NameKey, 8), dialog.txtBeforeName!.Value);
        Assert.Equal(LocalizedUtil.ToLocalized(UpCannonLvDialog.NameKey, 10), dialog.txtAfterName!.Value);
        // Nothing is placed until the offer is answered, because the answer decides between level
        // 8 and level 10.
        Assert.All(Rig.RestList, v => Assert.Equal(0, v));

        switch (answer)
        {
            case "no thanks": dialog.BtnClose(); break;
            case "close": Tap(dialog.GameObject.Transform.FindDeep("Close")!.GameObject); break;
            case "video": dialog.BtnAds(); WatchToTheEnd(); break;
            default:
                dialog.BtnAds();
                Rig.Frames(3);
                CloseVideoEarly();
                // Cutting the video short leaves the offer open, so it still has to be declined,
                // which buys level 8.
                Assert.NotNull(UpCannonLvDialog.Ins);
                dialog.BtnClose();
                break;
        }
        Rig.Frames(2);

        Assert.Null(UpCannonLvDialog.Ins);
        Assert.Equal(placed, Rig.RestList[0]);
        Assert.Equal(1_000_000 - price, Client.Player.Coin, 6);
        // The purchase counts for level 8 even when level 10 is placed, as it is level 8 that was
        // paid for.
        Assert.Equal(1, (int)Client.Shop[8]!.BuyTimes);
    }

    // ---- the tutorial's shop steps ----

    private static Action<JObject> TutorialAt(int step, int rank) => doc =>
    {
        // Replaces the tutorial's section whole, but writes the rank into the player section that
        // is already there, so the coins and other values set by the rig survive.
        doc["ToturialModule"] = new JObject { ["NowToturial"] = step };
        ((JObject)doc["ModPlayer"])["CurrentRank"] = rank;
    };

    [Fact]
    public void At_the_shop_step_the_shop_points_to_the_buff_tab_then_to_the_attack_buff_which_is_free()
    {
        // With no coins at all, the attack buff can only be had if it is free.
        Start(coins: 0, save: TutorialAt(6, PlayerModule.TOTURIAL_RANK));
        // Raises the event that puts the tutorial's panel on the field, ready to point at the
        // shop.
        PlayerModule.EventOnOpenShop.Trigger();
        Rig.Frames(2);
        Assert.Equal((int)ToturialType.OpenShop, ToturialDialog.Ins!.index);

        var shop = OpenShop();
        // The tutorial's panel gave way and came back over the shop with the next step.
        var groups = ModMenu.Ins!.Pages[^1].Groups;
        Assert.Equal((int)ToturialType.OpenBuff, ToturialDialog.Ins!.index);
        // The last item of the last group is the topmost one, so the panel lies over the shop and
        // not behind it.
        Assert.Same(ToturialDialog.Ins.GameObject, groups[^1].Items[^1].Instance);
        // The panel must have moved, not been opened a second time.
        Assert.Single(groups, g => g.Get<ToturialDialog>() != null);

        // A real tap on the buff tab, through the tutorial's layer.
        Tap(shop.tabBuff!.GameObject);
        Assert.True(shop.goBuffPanel!.ActiveSelf);
        // The tap moves the step from 6 to 7, and the check on the save shows that it was stored
        // at once.
        Assert.Equal(7, Client.Toturial.NowToturial);
        Assert.Equal((int)ToturialType.BuyBuff, ToturialDialog.Ins!.index);
        Assert.Equal(7, Rig.Host.Saved(ToturialModule.SaveKey)["NowToturial"].OptInt(0));

        var first = Row<BuffItem>(Rig, shop.scrBuff!, 0);
        // The gift says it is free, not a price the player cannot pay.
        Assert.Equal(Text(LString.Free), first.txtCost!.Value);
        Tap(first.goBuy!);
        Assert.Equal(1, Client.Shop.MaxUnlockATKBuffLv);
        Assert.Equal(0, Client.Player.Coin);
        Assert.Equal(Text(BuffItem.BuyKey), Rig.Tip);
        // Taking the gift ends the tutorial's panel but leaves the same shop open beneath it.
        Assert.Null(ToturialDialog.Ins);
        Assert.Same(shop, ShopDialog.Ins);
        Assert.Equal(BuffState.Owned, Row<BuffItem>(Rig, shop.scrBuff!, 0).State);
    }

    /// <summary>
    /// Step 6 appears here too, but with rank 4 and without the event that brings up the tutorial's
    /// panel.
    /// </summary>
    [Theory]
    [InlineData(6, 4)]
    [InlineData(5, 5)]
    [InlineData(7, 4)]
    public void Away_from_the_shop_step_the_shop_says_nothing_to_the_tutorial_and_buffs_cost_coins(int step, int rank)
    {
        Start(coins: 0, save: TutorialAt(step, rank));
        var shop = OpenShop();
        shop.BtnCannonPanel(false);
        Rig.Frames(2);
        Assert.Null(ToturialDialog.Ins);
        Assert.Equal(step, Client.Toturial.NowToturial);

        Row<BuffItem>(Rig, shop.scrBuff!, 0).BtnBuy();
        // A free buff would have raised the level even with zero coins, so an unchanged level and
        // the no-coins tip show that the price was asked.
        Assert.Equal(0, Client.Shop.MaxUnlockATKBuffLv);
        Assert.Equal(Text(BuffItem.NoCoinKey), Rig.Tip);
    }

    [Fact]
    public void The_shop_keeps_the_game_running_at_normal_speed_and_lets_it_pause_again_when_closed()
    {
        Start();
        // Stops time beforehand, so the speed of 1 seen below can only come from opening the shop.
        Rig.World.Time.TimeScale = 0f;
        var shop = OpenShop();
        Assert.Equal(1f, Rig.World.Time.TimeScale);
        Assert.False(GameManager.Ins!.IsAllowPause);
        // Closes the shop through the menu, by the group that holds it, and needs a frame before
        // pausing is allowed again and Ins is cleared.
        ModMenu.Ins!.CloseGroupOf(shop.GameObject);
        Rig.Frame();
        Assert.True(GameManager.Ins.IsAllowPause);
        Assert.Null(ShopDialog.Ins);
    }
}
