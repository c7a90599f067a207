/*
 * Runs the started game's field headless through FieldRig and checks what a player would see and
 * what the save would keep. Each test seeds a save with a layout and some money, then calls the
 * grid's spawn methods or lets frames pass. It then compares the live level lists, the saved
 * lists, the balances, the tip and the pages asked for. In those lists a number is the level of
 * the cannon on that base, and 0 is an empty base. The grid, the row and the display model are
 * reached through statics, so both classes sit in one xUnit collection, which keeps them from
 * running in parallel, and each test disposes its rig.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The grid of the normal field on a started game: buying, the saved layout, automatic merging.</summary>
[Collection(GameStatics.Name)]
public sealed class FieldGridTests
{
    /// <summary>
    /// The lists keep a zero for each empty base, so an expected layout must have exactly these
    /// lengths to compare equal.
    /// </summary>
    private const int RestCount = 14, WeaponCount = 5;

    /// <summary>
    /// Pads the given levels with zeros to a full grid: Rest(4, 0, 2) is 4, 0, 2 and then eleven
    /// zeros. More than fourteen levels make CopyTo throw.
    /// </summary>
    private static int[] Rest(params int[] first)
    {
        var list = new int[RestCount];
        first.CopyTo(list, 0);
        return list;
    }

    [Fact]
    public void An_empty_save_gives_an_empty_field_and_the_first_refresh_writes_one_zero_per_base()
    {
        using var rig = new FieldRig();
        Assert.Equal(RestCount, rig.Grid.RestingList.Count);
        // Just a lower bound for the bases in the scene; the length of the level list is pinned to
        // five below.
        Assert.True(rig.Row.WeaponList.Count >= 5);
        Assert.All(rig.Grid.RestingList, b => Assert.True(b.IsEmpty));
        Assert.Equal(new int[RestCount], rig.RestList);
        Assert.Equal(new int[WeaponCount], rig.WeaponList);
        // Reads the lists back from the save, so the zeros are shown to have been written and not
        // merely held in memory.
        var (resting, firing) = rig.SavedLists();
        Assert.Equal(new int[RestCount], resting);
        Assert.Equal(new int[WeaponCount], firing);
        Assert.Equal("Cube1", rig.Rest(0).GameObject.Name);
        Assert.Equal("Cube2", rig.Rest(1).GameObject.Name);
    }

    [Fact]
    public void A_purchase_lands_on_the_first_empty_base_charges_the_price_counts_it_and_saves_the_layout()
    {
        // The gap lies between two cannons, so a purchase put behind the last cannon instead of on
        // the first empty base would show up.
        using var rig = new FieldRig(rest: Rest(4, 0, 2));
        var client = rig.Client;
        // Must be read before buying, because the purchase itself raises the price, as the last
        // check shows.
        double price = client.Shop.GetCannonPrice(1);
        double before = client.Player.Coin;
        int buys = 0;
        RestingBaseManager.EventBuyCannon.Register((_, _) => buys++);

        var bought = rig.Grid.SpawnCannon(1, false);

        Assert.NotNull(bought);
        Assert.Same(bought, rig.On(rig.Rest(1)));
        Assert.Equal(1, bought!.Data!.Level.Value);
        Assert.Equal(before - price, client.Player.Coin);
        Assert.Equal(1, (int)client.Shop[1]!.BuyTimes);
        Assert.Equal(1, buys);
        Assert.Equal(Rest(4, 1, 2), rig.RestList);
        Assert.Equal(Rest(4, 1, 2), rig.SavedLists().Resting);
        // The next purchase costs more.
        Assert.True(client.Shop.GetCannonPrice(1) > price);
    }

    [Fact]
    public void The_level_up_offer_places_two_levels_higher_at_the_price_and_count_of_the_level_asked()
    {
        using var rig = new FieldRig();
        var client = rig.Client;
        // The price of the level asked for, 2, although the cannon placed is of level 4.
        double price = client.Shop.GetCannonPrice(2);
        // A balance equal to the price has to be enough. It ending at exactly 0 also shows that
        // level 2 was charged and not level 4.
        client.Player.Coin = price;

        var bought = rig.Grid.SpawnCannon(2, isAdsUpLv: true);

        Assert.Equal(4, bought!.Data!.Level.Value);
        Assert.Equal(0, client.Player.Coin);
        // The count that drives the price goes up for the level asked, so the offer leaves the
        // price of level 4 alone.
        Assert.Equal(1, (int)client.Shop[2]!.BuyTimes);
        Assert.Equal(0, (int)client.Shop[4]!.BuyTimes);
        Assert.Equal(4, rig.RestList[0]);
    }

    [Theory]
    [InlineData(false, false, "coin offer")]
    [InlineData(true, false, "coin offer")]
    [InlineData(true, true, "bank")]
    public void Too_few_coins_charge_nothing_show_the_tip_and_offer_the_bank_only_when_it_is_full_and_payments_work(bool iap, bool bankFull, string offered)
    {
        using var rig = new FieldRig(coins: 10);
        var client = rig.Client;
        client.Config.SupportIAP = iap;
        // A bank counts as full when its coins reach MaxCoin; without this line the bank stays
        // below it and the coin offer is expected.
        if (bankFull) client.Bank.BankCoinNum = client.Bank.Data.MaxCoin;

        Assert.Null(rig.Grid.SpawnCannon(1, false));

        Assert.Equal(10, client.Player.Coin);
        Assert.Equal(0, (int)client.Shop[1]!.BuyTimes);
        Assert.Equal(LocalizedUtil.ToLocalized(RestingBaseManager.NoCoinTipKey), rig.Tip);
        // Compares the whole list, so opening both pages, or one page twice, would fail too.
        Assert.Equal([offered], rig.Opened);
        Assert.All(rig.Grid.RestingList, b => Assert.True(b.IsEmpty));
    }

    [Fact]
    public void A_full_grid_refuses_every_purchase_with_its_tip_and_a_free_cannon_silently()
    {
        var full = Enumerable.Repeat(3, RestCount).ToArray();
        full[0] = 1;
        // The money is far more than any of these purchases needs, so the refusals below can come
        // only from the lack of room.
        using var rig = new FieldRig(rest: full, coins: 1e9, diamonds: 1000, unlocked: 3);
        var client = rig.Client;
        int buys = 0;
        RestingBaseManager.EventBuyCannon.Register((_, _) => buys++);

        Assert.Null(rig.Grid.GetEmptyRestBase());
        Assert.Null(rig.Grid.SpawnCannon(1, false));
        // The buy event is raised for this refused purchase too. A listener must not take it as
        // proof that a cannon was placed or paid for.
        Assert.Equal(1, buys);
        Assert.Equal(LocalizedUtil.ToLocalized(RestingBaseManager.NoSpaceTipKey), rig.Tip);
        Assert.Null(rig.Grid.SpawnDiamondCannon(2));
        Assert.Null(rig.Grid.SpawnFreeCannon(2));
        // Both balances are read after all three attempts, so no refused path may have charged
        // first and given up later.
        Assert.Equal(1e9, client.Player.Coin);
        Assert.Equal(1000, (int)client.Player.Diamond);
        Assert.Equal(full, rig.RestList);
    }

    [Fact]
    public void Diamond_purchases_cost_the_rows_shop_price_and_lacking_diamonds_open_the_shop_where_payments_work()
    {
        // Exactly the price of one level-2 cannon: the first purchase brings the balance to 0 and
        // the second one has to fail.
        using var rig = new FieldRig(diamonds: 11);
        var client = rig.Client;
        client.Config.SupportIAP = true;
        int cost = client.Cannon.GetCannonData(2)!.ShopCost;
        // Ties the rig's 11 diamonds to the table. If the table's price changes, the test stops
        // here with a clear cause instead of at a later balance.
        Assert.Equal(11, cost);

        var bought = rig.Grid.SpawnDiamondCannon(2);
        Assert.Equal(2, bought!.Data!.Level.Value);
        Assert.Equal(0, (int)client.Player.Diamond);
        // Paying with diamonds does not count as a coin purchase, so it does not push up the coin
        // price of that level.
        Assert.Equal(0, (int)client.Shop[2]!.BuyTimes);

        Assert.Null(rig.Grid.SpawnDiamondCannon(2));
        Assert.Equal(LocalizedUtil.ToLocalized(RestingBaseManager.NoDiamondTipKey), rig.Tip);
        Assert.Equal(["diamond shop"], rig.Opened);
        Assert.Equal(Rest(2), rig.RestList);
    }

    [Fact]
    public void The_field_is_rebuilt_from_the_saved_lists_after_a_restart()
    {
        using var rig = new FieldRig(rest: Rest(0, 5, 0, 9), weapon: [0, 7, 0, 0, 12], unlocked: 12);
        Assert.Equal(5, rig.CannonOn(rig.Rest(1)).Data!.Level.Value);
        Assert.Equal(12, rig.CannonOn(rig.Weapon(4)).Data!.Level.Value);
        // Lands on base 0, the first empty one. The layout now differs from the seeded save, so
        // the restart has to bring back what was played and not what was loaded.
        rig.Grid.SpawnFreeCannon(3);

        // The rig swaps in a new host here. Cannons and bases fetched earlier belong to the closed
        // game, so everything below is looked up again.
        rig.Restart();

        Assert.Equal(Rest(3, 5, 0, 9), rig.RestList);
        Assert.Equal([0, 7, 0, 0, 12], rig.WeaponList);
        Assert.Equal(3, rig.CannonOn(rig.Rest(0)).Data!.Level.Value);
        Assert.Equal(9, rig.CannonOn(rig.Rest(3)).Data!.Level.Value);
        // Where a cannon stands decides this: those on the firing row may fire, those on the
        // resting grid may not.
        Assert.True(rig.CannonOn(rig.Weapon(1)).IsCanFire);
        Assert.False(rig.CannonOn(rig.Rest(1)).IsCanFire);
        // Each manager sums just its own bases: levels 3, 5 and 9 for the grid, 7 and 12 for the
        // row.
        Assert.Equal(rig.Client.Cannon.GetCannonData(3)!.ATK.Value + rig.Client.Cannon.GetCannonData(5)!.ATK.Value + rig.Client.Cannon.GetCannonData(9)!.ATK.Value,
            rig.Grid.TotalATK);
        Assert.Equal(rig.Client.Cannon.GetCannonData(7)!.ATK.Value + rig.Client.Cannon.GetCannonData(12)!.ATK.Value, rig.Row.TotalATK);
    }

    [Fact]
    public void A_saved_grid_longer_than_the_field_keeps_what_fits_and_says_so()
    {
        // Seventeen places, with level 2 on the first two and 0 on the rest, so the three places
        // cut off hold no cannon.
        var tooLong = Enumerable.Range(1, RestCount + 3).Select(i => i <= 2 ? 2 : 0).ToArray();
        using var rig = new FieldRig(rest: tooLong);
        Assert.Equal(Rest(2, 2), rig.RestList);
        Assert.Contains(rig.Host.Log.Of(LogLevel.Error), l => l.Contains("the saved grid has 17 places, the field 14", StringComparison.Ordinal));
    }

    [Fact]
    public void Automatic_merging_takes_the_lowest_level_first_onto_the_earlier_base_then_goes_on_pair_by_pair()
    {
        using var rig = new FieldRig(rest: Rest(3, 1, 3, 0, 3, 1), unlocked: 3);
        // Any time left turns automatic merging on; 0 turns it off, as the next test uses it.
        rig.Client.Player.AutoComposeTime = 600;
        var seen = new List<string>();
        string last = "";
        // Five seconds at 60 frames a second. Looking after each frame and noting only changes
        // gives the merges in order, and the first entry is the starting layout because last
        // begins empty.
        for (int i = 0; i < 5 * 60; i++)
        {
            rig.Frame();
            var now = string.Join(",", rig.RestList.Take(6));
            if (now != last) seen.Add(last = now);
        }
        // The level-1 pair first, onto the earlier of its bases; then the first two level-3 cannons.
        Assert.Equal(["3,1,3,0,3,1", "3,2,3,0,3,0", "4,2,0,0,3,0"], seen);
        // Levels 4, 2 and 3 are left with no pair among them, so no request may stay queued and no
        // merge may be under way.
        Assert.Equal(0, rig.Grid.composeNum);
        Assert.False(rig.Grid.isComposing);
        Assert.Equal(Rest(4, 2, 0, 0, 3), rig.SavedLists().Resting);
    }

    [Fact]
    public void With_automatic_merging_off_every_change_queues_a_request_and_switching_it_on_starts_merging()
    {
        // A pair that could merge at once, so its staying apart shows that merging is really off.
        using var rig = new FieldRig(rest: Rest(2, 2));
        rig.Client.Player.AutoComposeTime = 0;
        rig.Run(2);
        int queued = rig.Grid.composeNum;
        Assert.True(queued >= 1);
        // A level-1 cannon has no partner here, yet placing it still queues a request: requests
        // follow changes of the layout, not possible merges.
        rig.Grid.SpawnFreeCannon(1);
        Assert.True(rig.Grid.composeNum > queued);
        Assert.Equal(Rest(2, 2, 1), rig.RestList);

        rig.Client.Player.AutoComposeTime = 600;
        rig.Run(1.5);
        // The requests kept while merging was off are worked off now: the pair becomes level 3 on
        // base 0, base 1 empties and the lone level 1 stays.
        Assert.Equal(Rest(3, 0, 1), rig.RestList);
    }

    [Fact]
    public void A_cannon_being_dragged_is_never_chosen_by_automatic_merging()
    {
        // With nothing held, bases 0 and 1 would be the pair to merge. Holding the first cannon
        // forces the choice onto bases 1 and 2.
        using var rig = new FieldRig(rest: Rest(2, 2, 2));
        rig.Client.Player.AutoComposeTime = 600;
        var held = rig.CannonOn(rig.Rest(0));
        // Press leaves the pointer down, so the cannon stays held through the whole run until
        // Release.
        rig.Press(held);
        Assert.True(held.isDraging);
        rig.Run(1.5);
        // The other two merged onto the second base; the held one stayed out of it.
        Assert.Equal(3, rig.CannonOn(rig.Rest(1)).Data!.Level.Value);
        Assert.True(held.GameObject.ActiveSelf);
        // A dragged cannon remains the child of its base, so that base does not become empty while
        // it is in the air.
        Assert.Same(held, rig.On(rig.Rest(0)));
        rig.Release();
    }
}

/// <summary>The model beside the buy button.</summary>
[Collection(GameStatics.Name)]
public sealed class CannonShowTests
{
    /// <summary>
    /// Single throws unless exactly one child is active, so each call also checks that the model
    /// shown before was hidden.
    /// </summary>
    private static Cannon Shown() =>
        BuyCannonShow.Ins!.Transform.Children.Select(c => c.GameObject).Single(g => g.ActiveSelf).GetComponent<Cannon>()!;

    [Fact]
    public void It_shows_the_cannon_for_sale_follows_a_new_top_level_and_shows_the_top_one_while_the_career_page_asks()
    {
        using var rig = new FieldRig(unlocked: 1);
        Assert.Equal(1, Shown().Data!.Level.Value);
        Assert.True(Shown().isUseToShow);

        rig.Grid.SpawnFreeCannon(20);
        rig.Run(0.6);
        int forSale = rig.Client.Cannon.GetCannonData(20)!.BuyCannonLv;
        // Guards the test itself: if the level for sale were the top level, the checks below could
        // not tell the two models apart.
        Assert.NotEqual(20, forSale);
        Assert.Equal(forSale, Shown().Data!.Level.Value);

        var show = BuyCannonShow.Ins!;
        show.isCareerShow = true;
        // The flag is followed by a refresh both times, since it is RefreshInfo that picks the
        // model to show.
        show.RefreshInfo();
        Assert.Equal(20, Shown().Data!.Level.Value);
        var before = Shown().Transform.Rotation;
        rig.Run(2);
        Assert.NotEqual(before, Shown().Transform.Rotation);
        // A display model never fires.
        Assert.Null(rig.World.Find(Cannon.BulletName));

        show.isCareerShow = false;
        show.RefreshInfo();
        Assert.Equal(forSale, Shown().Data!.Level.Value);
        // The career view turned the model for two seconds; going back must leave the show at its
        // stored rotation.
        Assert.Equal(show._quaternion, show.Transform.Rotation);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("destroyed")]
    [InlineData("renamed")]
    [InlineData("parent hidden")]
    public void The_trash_bin_model_gives_way_to_the_board_s_trash_button_and_comes_back_without_it(string gone)
    {
        using var rig = new FieldRig();
        var trash = rig.Trash.GetComponent<TrashBase>()!;
        // Fetched before the button goes, since after a rename or a removal the name no longer
        // leads to it.
        var button = rig.World.Find(TrashBase.BoardButtonName)!;
        // The trash looks for the button at intervals, so two of them are sure to contain a look
        // wherever its timer stands.
        rig.Run(TrashBase.CheckInterval * 2);
        Assert.False(trash.Bin!.ActiveSelf);
        // The trash stays a drop place: only its look changes.
        Assert.True(trash.GameObject.ActiveInHierarchy);

        // However the button goes, the bin the trash keeps from its last look must not hold it up.
        switch (gone)
        {
            case "hidden": button.SetActive(false); break;
            case "destroyed": GameObject.Destroy(button); break;
            // The object is still alive and visible here, so the name has to be checked again and
            // not just the kept reference.
            case "renamed": button.Name = "BtnGone"; break;
            // The button's own active flag stays on; it is hidden only through its parent, so a
            // look at that flag alone would miss it.
            case "parent hidden": button.Transform.Parent!.GameObject.SetActive(false); break;
        }
        rig.Run(TrashBase.CheckInterval * 2);
        Assert.True(trash.Bin.ActiveSelf);

        // A button of that name that comes up later is found again.
        var again = rig.World.CreateObject(TrashBase.BoardButtonName);
        // In the hidden cases the old button still exists under the same name, so the look must
        // arrive at the new, visible one.
        rig.Run(TrashBase.CheckInterval * 2);
        Assert.False(trash.Bin.ActiveSelf);
        again.SetActive(false);
        rig.Run(TrashBase.CheckInterval * 2);
        Assert.True(trash.Bin.ActiveSelf);
    }
}
