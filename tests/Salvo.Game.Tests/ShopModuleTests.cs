/*
 * Checks the shop's rules without its pages: cannon prices, what is saved and how it is read back,
 * the video offer's red dot and the buff tables. Each test opens a CannonShopTestHost, with or
 * without a save text, changes the shop's state and reads the result; SaveWithBuys makes saves
 * whose purchase list has a chosen length. Several prices are compared for exact equality, because
 * the mix of single and double precision is part of the result. The shared collection keeps xUnit
 * from running this class in parallel with others in it.
 */
namespace Salvo.Game.Tests;

[Collection(GameStatics.Name)]
public class ShopModuleTests
{
    // 50 purchase states as a save of the packaged table has them, with some levels bought.
    static string SaveWithBuys(int count, params (int Level, int Times)[] bought)
    {
        var infos = new JArray();
        for (int level = 1; level <= count; level++)
        {
            // A level missing from bought yields the default tuple, so its Times is 0. Entries
            // above count are dropped; with count 0 the list is empty whatever was bought.
            var times = bought.FirstOrDefault(b => b.Level == level).Times;
            infos.Add(new JObject { ["CannonData"] = level, ["BuyTimes"] = times });
        }
        return new JObject { ["ModShop"] = new JObject { ["cannonInfoArray"] = infos } }.ToString();
    }

    [Fact]
    public void A_level_1_cannon_costs_100_and_after_10_purchases_the_single_precision_price_near_196_8()
    {
        using var host = new CannonShopTestHost();
        Assert.Equal(100d, host.Shop.GetCannonPrice(1));

        host.Shop[1]!.BuyTimes = 10;
        // The growth is e^(0.0677 * 10) = e^0.677, about 1.968, which on the base of 100 gives
        // about 196.8.
        var price = host.Shop.GetCannonPrice(1);
        // Worked wholly in single precision, then widened.
        Assert.Equal((double)(MathF.Exp(0.0677f * 10f) * 100f * 1f), price);
        // Only a value that fits single precision survives the round trip through float, so a
        // price worked out in double would fail here.
        Assert.Equal((double)(float)price, price);
        Assert.Equal(100 * Math.Exp(0.677), price, 1e-3);
    }

    [Fact]
    public void Higher_levels_price_from_their_factor_in_double_with_the_growth_in_single_precision()
    {
        using var host = new CannonShopTestHost();
        host.Shop[5]!.BuyTimes = 3;
        host.Shop.MaxUnlockBuyBuffLv = 10; // a coin bonus of 0.1
        var factor = host.CannonRow(5).PriceFactor;
        Assert.Equal(16200d, factor);

        var price = host.Shop.GetCannonPrice(5);

        // The casts matter: the growth and the 1 - 0.1 are each rounded to float first, then
        // widened and multiplied with the double factor. Exact equality breaks if either is
        // computed in double.
        Assert.Equal(factor * (double)MathF.Exp(0.0677f * 3f) * (double)(1f - 0.1f), price);
        Assert.Equal(16200 * Math.Exp(0.2031) * 0.9, price, 1e-2); // ≈ 17863.4
        // Not the level-1 formula: the table's factor counts from level 2 on.
        host.Shop[2]!.BuyTimes = 0;
        // With no purchases the growth is e^0 = 1, so the price is 357 * 0.9, about 321.3.
        Assert.Equal(357d * (double)(1f - 0.1f), host.Shop.GetCannonPrice(2));
    }

    [Fact]
    public void The_coin_bonus_of_the_highest_rank_reached_lowers_the_price()
    {
        using var host = new CannonShopTestHost();
        // Of the numbers in this row, only 0.006 enters the expected price below.
        host.Client.Player.OnceMaxRank = new RankData(JArray.Parse("""[3,3,"RankIcon_1",54,779,0.04,0.006,12,"a","b","c"]""")!);
        host.Shop.MaxUnlockBuyBuffLv = 2;
        // The rank's bonus and the buff's are added before they are taken off: 1 - 0.026 gives
        // 97.4, where applying them one after the other would give about 97.41.
        Assert.Equal((double)(1f * 100f * (1f - (0.006f + 0.02f))), host.Shop.GetCannonPrice(1));
    }

    [Fact]
    public void Purchase_counts_and_buff_levels_survive_a_restart_in_table_order()
    {
        string written;
        using (var host = new CannonShopTestHost())
        {
            host.Shop[3]!.BuyTimes += 4;
            host.Shop[50]!.BuyTimes = 1;
            host.Shop.MaxUnlockBuyBuffLv = 2;
            host.Shop.MaxUnlockATKBuffLv = 3;
            host.Shop.AdsTime = 120f;
            var doc = host.SavedDocument()["ModShop"].AsObject();
            // Compares names and order, so a new saved member or a changed order fails here;
            // AdsTime is not among them.
            Assert.Equal(new[] { "cannonInfoArray", "MaxUnlockBuyBuffLv", "MaxUnlockATKBuffLv" }, doc.Keys);
            var infos = doc["cannonInfoArray"].AsArray();
            Assert.Equal(50, infos.Count);
            Assert.Equal("""{"CannonData":3,"BuyTimes":4}""", infos[2].ToString());
            Assert.Equal(Enumerable.Range(1, 50), infos.Select(i => i["CannonData"].AsInt()));
            written = host.SaveText;
        }
        // Opened after the first host is disposed, with the save text handed over as its starting
        // state.
        using var again = new CannonShopTestHost(written);
        Assert.Equal(4, (int)again.Shop[3]!.BuyTimes);
        Assert.Equal(1, (int)again.Shop[50]!.BuyTimes);
        Assert.Equal(0, (int)again.Shop[4]!.BuyTimes);
        // The saved number is resolved to the table's own row object, not to an equal copy.
        Assert.Same(again.CannonRow(3), again.Shop[3]!.CannonData);
        Assert.Equal(2, again.Shop.MaxUnlockBuyBuffLv);
        Assert.Equal(3, again.Shop.MaxUnlockATKBuffLv);
        Assert.Equal(0f, again.Shop.AdsTime); // the cool-down is not saved
    }

    [Theory]
    [InlineData(3)] // shorter than the table
    [InlineData(49)]
    [InlineData(51)] // longer
    [InlineData(0)]
    public void A_purchase_list_of_another_length_than_the_table_starts_every_level_afresh(int count)
    {
        using var host = new CannonShopTestHost(SaveWithBuys(count, (1, 7), (2, 5), (3, 2)));
        Assert.Equal(50, host.Shop.CannonInfos.Count());
        // The list is dropped as a whole: counts saved for levels that do exist in the table are
        // not carried over either.
        Assert.All(host.Shop.CannonInfos, info => Assert.Equal(0, (int)info.BuyTimes));
        Assert.Equal(Enumerable.Range(1, 50), host.Shop.CannonInfos.Select(i => (int)i.CannonData.Level));
        Assert.Equal(100d, host.Shop.GetCannonPrice(1));
    }

    [Fact]
    public void A_purchase_list_as_long_as_the_table_is_taken_as_saved_with_lenient_members()
    {
        var doc = JObject.Parse(SaveWithBuys(50, (1, 7), (2, 5)))!;
        var infos = doc["ModShop"]["cannonInfoArray"].AsArray();
        // Spoils one entry in the middle of a list of the right length. Each bad member falls back
        // on its own, and the neighbouring entries keep their counts.
        infos[3] = new JObject { ["BuyTimes"] = "x" }; // no level, no number
        using var host = new CannonShopTestHost(doc.ToString());
        Assert.Equal(7, (int)host.Shop[1]!.BuyTimes);
        Assert.Equal(5, (int)host.Shop[2]!.BuyTimes);
        Assert.Equal(0, (int)host.Shop[4]!.BuyTimes);
        // Shop[4] still finds this entry although its data is now level 1, so the lookup goes by
        // place in the list.
        Assert.Same(host.CannonRow(1), host.Shop[4]!.CannonData); // the level defaults to 1
    }

    /// <summary>
    /// 9 and 10 stand on either side of the unlock limit. A time of zero or below would count as
    /// rested, so the -1 case fails on its level alone.
    /// </summary>
    [Theory]
    [InlineData(9, 0f, false)]
    [InlineData(9, -1f, false)]
    [InlineData(10, 0f, true)]
    [InlineData(10, 5f, false)]
    [InlineData(30, 0f, true)]
    public void The_red_dot_shows_the_video_offer_from_level_10_while_it_is_not_cooling_down(int unlocked, float adsTime, bool on)
    {
        // With three dollar signs only triple braces interpolate, so the single braces of the JSON
        // stay literal.
        using var host = new CannonShopTestHost($$$"""{"ModCannon":{"UnlockMaxCannonData":{{{unlocked}}}}}""");
        host.Shop.AdsTime = adsTime;
        // A zero time step makes the shop judge the mark again without using up any of adsTime.
        host.Shop.Update(0f);
        Assert.Equal(on, host.Shop.NotifyMark.IsNotify);
    }

    [Fact]
    public void The_video_offer_cools_down_for_its_time_on_the_frame_clock()
    {
        using var host = new CannonShopTestHost("""{"ModCannon":{"UnlockMaxCannonData":12}}""");
        host.Frame();
        Assert.True(host.Shop.NotifyMark.IsNotify);
        host.Shop.AdsTime += ShopModule.AdsCoolDown;
        host.Run(1);
        Assert.False(host.Shop.NotifyMark.IsNotify);
        // Makes 179.5 s in all, still resting; the 0.75 s that follow bring it to 180.25 s, past
        // the end of the cool-down.
        host.Run(178.5);
        Assert.False(host.Shop.NotifyMark.IsNotify);
        host.Run(0.75);
        Assert.True(host.Shop.NotifyMark.IsNotify);
    }

    [Fact]
    public void Buff_tables_are_keyed_by_level()
    {
        using var host = new CannonShopTestHost();
        Assert.Equal(0.02f, (float)host.Shop.GetBuyBuffData(2)!.BuyBuff);
        Assert.Equal(0.3f, (float)host.Shop.GetATKBuffData(3)!.ATKBuff);
        // Levels outside a table, such as 0 below and 16 above, give null and do not throw.
        Assert.Null(host.Shop.GetBuyBuffData(0));
        Assert.Null(host.Shop.GetATKBuffData(16));
    }
}
