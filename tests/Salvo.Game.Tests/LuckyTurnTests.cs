/*
 * Drives the lucky wheel through a headless game rig, from the pure draw arithmetic up to a
 * player's tap, the video and the landing prize. A test calls `Start` first, optionally seeding
 * diamonds or the save document, and then reaches the module through `Wheel` and the page through
 * `OpenWheel`. Time is moved in two ways: `Run` and `Frames` advance the game loop, while `Wall`
 * moves the clock that decides which day it is. xUnit builds a new instance per test case and
 * disposes it afterwards, so the rig does not leak between cases. The shared collection keeps
 * these tests from running in parallel with others that touch the same static game state.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// The lucky wheel: the prize draw, the prizes at a multiplier, the daily limit around midnight and
/// against a clock set back, the upgrade page, the save, and a spin on the page as a player makes it.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class LuckyTurnTests : IDisposable
{
    /// <summary>
    /// Null until `Start` runs. `Wheel` and `OpenWheel` dereference it with `!`, so calling them
    /// earlier ends in a null reference.
    /// </summary>
    private DailyRig? rig;

    public void Dispose() => rig?.Dispose();

    private DailyRig Start(int diamonds = 0, Action<JObject>? save = null)
    {
        rig = new DailyRig(diamonds: diamonds, save: save);
        return rig;
    }

    private LuckyTurnModule Wheel => rig!.Client.LuckyTurn;

    /// <summary>
    /// Shows the page the way the game does, then gives it two frames to appear before looking for
    /// it on top. Throws when another page or none is there, so a test stops at the cause and not
    /// at a later null.
    /// </summary>
    private LuckyTurnDialog OpenWheel()
    {
        LuckyTurnDialog.Show();
        rig!.Frames(2);
        return rig.Top<LuckyTurnDialog>() ?? throw new InvalidOperationException("the wheel did not open");
    }

    /// <summary>
    /// Position i gets enum value i + 1, because the sector types are numbered from 1. `Sectors(0,
    /// 0, 0, 100, 0, 0)` therefore gives the whole chance to index 3, the type with value 4.
    /// </summary>
    private static LuckyTurnItem[] Sectors(params int[] chances) =>
        chances.Select((c, i) => new LuckyTurnItem((LuckyTurnItemType)(i + 1), c)).ToArray();

    // ---- the draw ----

    [Theory]
    [InlineData(55, 2)]
    [InlineData(0, 0)]
    [InlineData(29, 0)]
    [InlineData(30, 1)]
    [InlineData(99, 5)]
    public void A_draw_falls_in_the_sector_whose_running_sum_covers_it(int r, int sector) =>
        Assert.Equal(sector, LuckyTurnDialog.SectorOf(r, Sectors(30, 20, 10, 20, 10, 10)));

    /// <summary>
    /// The running sums are 30, 50, 60, 80 and 90, so 95 lies beyond the last one. The draw must
    /// answer -1 here and not fall back to the last sector.
    /// </summary>
    [Fact]
    public void A_draw_past_chances_that_add_up_to_less_than_100_finds_no_sector() =>
        Assert.Equal(-1, LuckyTurnDialog.SectorOf(95, Sectors(30, 20, 10, 20, 10)));

    [Fact]
    public void Many_seeded_draws_land_in_the_sectors_as_often_as_their_chances_say()
    {
        // The fixed seed makes a run repeatable, so the tolerance below cannot fail by chance on
        // one run and pass on the next.
        var random = new GameRandom(1234);
        var items = LuckyTurnDialog.DefaultItems;
        // The check further down compares a percentage of draws with `probability` directly, which
        // holds only if the chances add up to 100.
        Assert.Equal(100, items.Sum(i => i.probability));
        const int n = 40000;
        var counts = new int[items.Length];
        for (int i = 0; i < n; i++) counts[LuckyTurnDialog.GetRandomValue(random, items)]++;
        // With 40000 draws the standard deviation of a share is at most 0.25 percentage points, so
        // a band of one point is at least four deviations wide and still exposes a wrong chance.
        for (int i = 0; i < items.Length; i++)
            Assert.InRange(100.0 * counts[i] / n, items[i].probability - 1.0, items[i].probability + 1.0);
    }

    // ---- the prizes ----

    [Theory]
    [InlineData(1.0f, LuckyTurnItemType.DiamondX20, 20)]
    [InlineData(1.5f, LuckyTurnItemType.DiamondX20, 30)]
    [InlineData(1.5f, LuckyTurnItemType.SpeedUpX300S, 180)]
    [InlineData(1.5f, LuckyTurnItemType.Gold5TimesX1Min, 90)]
    [InlineData(1.5f, LuckyTurnItemType.CannonX4, 6)]
    [InlineData(2.5f, LuckyTurnItemType.CannonX4, 10)]
    public void A_prize_is_its_base_times_the_multiplier_and_the_next_spin_is_at_one_again(float u, LuckyTurnItemType type, int expected)
    {
        var r = Start();
        // The multiplier must be in place before the payment, which uses it up. Going by the
        // expected numbers, 1.5 turns a base of 120 into 180 for `SpeedUpX300S`, 60 into 90 for
        // `Gold5TimesX1Min` and 4 into 6 for `CannonX4`.
        Wheel.UpgradeTimes = u;
        LuckyTurnDialog.PayPrize(r.Client, type);
        // Prizes end up in different places: diamonds on the player, boosts as seconds on the
        // game, cannons as reward boxes waiting in the field's rest list. The counts are absolute,
        // so they rely on a fresh game holding none of them.
        int got = type switch
        {
            LuckyTurnItemType.DiamondX20 => r.Player.Diamond,
            LuckyTurnItemType.SpeedUpX300S => (int)r.Client.Game.DoubleSpeedTime,
            LuckyTurnItemType.Gold5TimesX1Min => (int)r.Client.Game.FiveCoinTime,
            _ => r.Field.RestList.Count(v => v == CannonModule.LittleRewardBoxEntry),
        };
        Assert.Equal(expected, got);
        Assert.Equal(1f, (float)Wheel.UpgradeTimes);
        // Read from the save as well, since a multiplier reset only in memory would return after a
        // restart and be paid twice. The fallback of 0 makes a missing key fail.
        Assert.Equal(1f, r.Saved(LuckyTurnModule.SaveKey)["UpgradeTimes"].OptFloat(0f));
    }

    /// <summary>
    /// At x2 the cases are worth 172800 and 28800 seconds, which is 48 and 8 hours. Both exceed six
    /// hours, so a cap applied by mistake would show in either case.
    /// </summary>
    [Theory]
    [InlineData(LuckyTurnItemType.GoldX24H, 86400f)]
    [InlineData(LuckyTurnItemType.GoldX4H, 14400f)]
    public void A_coin_prize_pays_the_earnings_of_its_hours_once_and_uncapped(LuckyTurnItemType type, float seconds)
    {
        var r = Start();
        Wheel.UpgradeTimes = 2f;
        var coins = r.Player.Coin;
        LuckyTurnDialog.PayPrize(r.Client, type);
        // The amount is taken from what the payment recorded, then compared with the rise in
        // coins, the toast and a fresh calculation. Paying twice would break the first comparison.
        long paid = r.Player.NowOfflineReward;
        Assert.Equal(coins + paid, r.Player.Coin, 6);
        Assert.Equal(LocalizedUtil.ToLocalized("UI_LUCKYTURNITEM_GETREWARD_1", SUtility.FormatBigNum(paid, 0)), r.Tip);
        // Two days' worth for the 24-hour sector at x2: more than the six-hour cap would allow.
        Assert.Equal(r.Player.GetOfflineReward(2 * seconds, null, false), paid);
    }

    // ---- a spin on the page ----

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_watched_video_turns_the_wheel_onto_the_drawn_sector_and_pays_it_once(int sector)
    {
        var r = Start();
        var page = OpenWheel();
        // One sector holding all 100 points makes the outcome certain whatever number is drawn.
        // The list has to be replaced before the button is pressed, because the draw reads the
        // page's own `items`.
        var chances = new int[6];
        chances[sector] = 100;
        page.items = Sectors(chances);
        r.Tap(page, "BtnAds");
        r.WatchToTheEnd();
        Assert.True(page._isStarted);
        // The spin is counted and saved while the wheel is still turning, before the prize is
        // paid, so quitting mid-spin does not give the turn back.
        Assert.Equal(1, (int)Wheel.TodayTurnTimes);
        Assert.Equal(1, r.Saved(LuckyTurnModule.SaveKey)["TodayTurnTimes"].OptInt(0));
        Assert.Equal(LocalizedUtil.ToLocalized(LuckyTurnDialog.TimesKey, 4, 5), page.txtFreeTimes!.Value);

        // Neither closed nor spun again while it turns.
        page.BtnCloseClick();
        r.PressBack();
        page.BtnAds();
        // Two seconds fall inside the spin. With the 2.2 seconds run further down, 4.2 in total,
        // the wheel has come to rest.
        r.Run(2);
        Assert.Same(page, r.Top<LuckyTurnDialog>());
        Assert.Equal(1, r.Client.Ads.TodayAdsClickTimes);
        // Even in the case of sector 3, which pays 20 diamonds, nothing has arrived while the
        // wheel turns.
        int diamonds = r.Player.Diamond;
        Assert.Equal(0, diamonds);

        r.Run(2.2);
        Assert.False(page._isStarted);
        // Whole turns plus 60 degrees per sector, six sectors making the circle: sector 3 stops
        // 180 degrees past the last full turn.
        Assert.Equal(LuckyTurnDialog.TurnNum * 360f + 60f * sector, page.Angle, 3);
        // The sector drawn stands under the pointer, at the top of the wheel.
        var top = Enumerable.Range(0, 6).MaxBy(i => DailyRig.Named(page, "Sector" + i).Transform.Position.Y);
        Assert.Equal(sector, top);
        if (sector == 3) Assert.Equal(20, (int)r.Player.Diamond);
        r.Run(1);
        if (sector == 3) Assert.Equal(20, (int)r.Player.Diamond);
        // One entry for the tap and one for the finished video. The press made during the spin
        // leaves no entry.
        Assert.Equal(["大转盘-点击", "大转盘-看完"], r.Stats);
        page.BtnCloseClick();
        r.Frames(2);
        Assert.Null(r.Top<LuckyTurnDialog>());
    }

    [Fact]
    public void A_page_torn_down_mid_spin_still_pays_the_drawn_prize()
    {
        var r = Start();
        var page = OpenWheel();
        page.items = Sectors(0, 0, 0, 100, 0, 0);
        page.BtnAds();
        r.WatchToTheEnd();
        Assert.True(page._isStarted);
        // Destroyed directly, because the page refuses to close while it turns. The prize must not
        // depend on the animation reaching its end.
        GameObject.Destroy(page.GameObject);
        r.Frames(2);
        Assert.Equal(20, (int)r.Player.Diamond);
    }

    [Fact]
    public void With_no_spins_left_the_button_says_so_and_plays_no_video()
    {
        // The last spin is a minute old and falls on the same day, so the five used turns still
        // count when the game loads.
        var r = Start(save: doc => doc["LuckyTurn"] = new JObject { ["TodayTurnTimes"] = 5, ["LastTurnTime"] = DailyRig.NowStamp - 60 });
        var page = OpenWheel();
        r.Tap(page, "BtnAds");
        r.Run(0.5);
        Assert.Equal(LocalizedUtil.ToLocalized(LuckyTurnDialog.NoTurnsKey), r.Tip);
        Assert.Equal(0, r.Client.Ads.TodayAdsClickTimes);
        Assert.False(page._isStarted);
    }

    [Fact]
    public void Midnight_gives_a_new_day_of_spins_and_lights_the_dot_but_a_second_day_change_or_a_clock_set_back_gives_none()
    {
        // The rig's clock starts at noon, as the steps show: 11 h 59 min later it is 23:59, and
        // two more minutes reach 00:01.
        var r = Start(save: doc => doc["LuckyTurn"] = new JObject { ["TodayTurnTimes"] = 5, ["LastTurnTime"] = DailyRig.NowStamp, ["UpgradeTimes"] = 2, ["isFirstOpenToday"] = false });
        Assert.False(Wheel.NotifyMark.IsNotify);
        // 23:59 the same day: still the same day's count.
        r.Wall.Advance(TimeSpan.FromHours(11) + TimeSpan.FromMinutes(59));
        r.Run(3);
        Assert.Equal(5, (int)Wheel.TodayTurnTimes);
        r.Wall.Advance(TimeSpan.FromMinutes(2));
        r.Run(3);
        Assert.Equal(0, (int)Wheel.TodayTurnTimes);
        // An unspent multiplier of 2 does not carry over into the new day.
        Assert.Equal(1f, (float)Wheel.UpgradeTimes);
        Assert.True(Wheel.NotifyMark.IsNotify);

        // Spins on the new day, then the day-change heard again and the clock put back a day.
        Wheel.Turn();
        Wheel.Turn();
        GameModule.EventOnTomorrow.Trigger();
        Assert.Equal(2, (int)Wheel.TodayTurnTimes);
        r.Wall.Advance(TimeSpan.FromDays(-1));
        GameModule.EventOnTomorrow.Trigger();
        // The save is now loaded with a last spin that lies a day after the clock. The two used
        // turns must remain, otherwise setting the clock back would earn free spins.
        r.RestartAfter(TimeSpan.Zero);
        Assert.Equal(2, (int)Wheel.TodayTurnTimes);
    }

    [Fact]
    public void A_last_spin_saved_years_ahead_locks_the_wheel_for_today_only()
    {
        // A stamp three years ahead must count as today's, yet waiting for the clock to pass it
        // would lock the wheel for years. The next day change has to clear it.
        var r = Start(save: doc => doc["LuckyTurn"] = new JObject { ["TodayTurnTimes"] = 5, ["LastTurnTime"] = DailyRig.NowStamp + 3L * 365 * 86400 });
        Assert.Equal(0, Wheel.TurnsLeft);
        r.Wall.Advance(TimeSpan.FromDays(1));
        r.Run(3);
        Assert.Equal(5, Wheel.TurnsLeft);
    }

    [Fact]
    public void Opening_the_wheel_puts_its_dot_out_for_the_day()
    {
        var r = Start();
        Assert.True(Wheel.NotifyMark.IsNotify);
        OpenWheel();
        Assert.False(Wheel.NotifyMark.IsNotify);
        Assert.False(Wheel.isFirstOpenToday);
        // Five minutes later it is still the same day, so the dot staying out shows that the
        // opening was saved.
        r.RestartAfter(TimeSpan.FromMinutes(5));
        Assert.False(Wheel.NotifyMark.IsNotify);
    }

    // ---- the upgrade ----

    [Theory]
    [InlineData(1.0f, 10)]
    [InlineData(1.5f, 20)]
    [InlineData(2.0f, 30)]
    [InlineData(2.5f, 40)]
    [InlineData(3.0f, 40)]
    public void The_upgrade_price_is_the_one_listed_for_the_multiplier_it_leads_to(float u, int cost)
    {
        Start();
        Wheel.UpgradeTimes = u;
        // The price belongs to the step being bought: 1.0 leads to 1.5 for 10, and 2.5 leads to
        // 3.0 for 40. At 3.0 there is no further step and the last price stays.
        Assert.Equal(cost, Wheel.UpgradeCost);
    }

    /// <summary>
    /// The cases are a purchase (100 - 10 = 90), a player one diamond short of the price of 10, and
    /// a multiplier already at its maximum. A null `bonus` marks the refusals.
    /// </summary>
    [Theory]
    [InlineData(100, 1.0f, 1.5f, 90, "0.5")]
    [InlineData(9, 1.0f, 1.0f, 9, null)]
    [InlineData(100, 3.0f, 3.0f, 100, null)]
    public void The_upgrade_page_sells_one_step_for_the_next_spin(int diamonds, float before, float after, int left, string? bonus)
    {
        var r = Start(diamonds: diamonds);
        Wheel.UpgradeTimes = before;
        var wheel = OpenWheel();
        r.Tap(wheel, "BtnUpgradeLevel");
        r.Frames(2);
        var page = r.Top<LuckyTurnUpgradeDialog>()!;
        Assert.Equal("x" + before.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), page.txtBefore!.Value);
        r.Tap(page, "BtnOK");
        r.Frames(2);
        Assert.Equal(after, (float)Wheel.UpgradeTimes);
        Assert.Equal(left, (int)r.Player.Diamond);
        if (bonus != null)
        {
            Assert.Null(r.Top<LuckyTurnUpgradeDialog>());
            Assert.Equal(LocalizedUtil.ToLocalized(LuckyTurnUpgradeDialog.BoughtKey, bonus), r.Tip);
            // The wheel page underneath must refresh its label without being reopened. The text is
            // fixed because only the case from 1.0 to 1.5 gets here.
            Assert.Equal("x1.5", wheel.txtUpgradeTimes!.Value);
        }
        else
        {
            Assert.Same(page, r.Top<LuckyTurnUpgradeDialog>());
            // At the maximum the player has diamonds enough, so the message must name the limit
            // and not the money.
            Assert.Equal(LocalizedUtil.ToLocalized(before >= 3f ? LuckyTurnUpgradeDialog.AtMaxKey : LuckyTurnUpgradeDialog.NoDiamondKey), r.Tip);
        }
    }

    // ---- the save ----

    [Fact]
    public void The_day_s_spins_and_the_multiplier_survive_a_restart()
    {
        var r = Start(diamonds: 100);
        Wheel.Turn();
        Wheel.Upgrade();
        // Ten minutes keep the restart within the same day. A day change would reset both the
        // count and the multiplier and hide a loss in the save.
        r.RestartAfter(TimeSpan.FromMinutes(10));
        Assert.Equal(1, (int)Wheel.TodayTurnTimes);
        Assert.Equal(1.5f, (float)Wheel.UpgradeTimes);
        Assert.Equal(90, (int)r.Player.Diamond);
    }

    /// <summary>
    /// The two fields recover differently. A multiplier out of range, such as 1000 or -2, drops to
    /// 1 and is not cut to the maximum, while a count of 900 is cut to 5 and -7 rises to 0. Text in
    /// place of a number gives the default.
    /// </summary>
    [Theory]
    [InlineData("{\"UpgradeTimes\":1000}", 0, 1f)]
    [InlineData("{\"UpgradeTimes\":-2,\"TodayTurnTimes\":-7}", 0, 1f)]
    [InlineData("{\"UpgradeTimes\":\"big\",\"TodayTurnTimes\":\"many\",\"isFirstOpenToday\":3}", 0, 1f)]
    [InlineData("{\"TodayTurnTimes\":900,\"UpgradeTimes\":2.5}", 5, 2.5f)]
    public void Broken_values_load_within_bounds(string saved, int turns, float upgrade)
    {
        Start(save: doc => doc["LuckyTurn"] = JObject.Parse(saved)!);
        Assert.Equal(turns, (int)Wheel.TodayTurnTimes);
        Assert.Equal(upgrade, (float)Wheel.UpgradeTimes);
        Assert.InRange(Wheel.TurnsLeft, 0, Wheel.MaxTurnTimes);
    }
}
