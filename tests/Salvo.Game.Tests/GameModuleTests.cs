/*
 * Checks the timed boosts, the bonuses and the day change of the game module on a
 * CannonShopTestHost with its own save and a settable wall clock. A test loads a save or sets
 * properties, moves time by calling Update or letting the host run, then compares the properties
 * and the save text. Update spends the boost time and sets the multipliers; isTomorrow compares
 * the stored marker with the start of the current day and moves it on when it answers true.
 * PlayerPrefsAES and EventOnTomorrow are static, so the class sits in an xunit collection, whose
 * tests do not run in parallel.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

[Collection(GameStatics.Name)]
public class GameModuleTests
{
    /// <summary>
    /// A purchase adds 120 and the sum is cut at 1800: 1750 + 120 = 1870 is stored as 1800, and
    /// buying at the limit changes nothing. Passing false takes no diamonds, so the balance stays
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 120f)]
    [InlineData(120f, 240f)] // bought twice
    [InlineData(1750f, 1800f)] // not 1870
    [InlineData(1800f, 1800f)]
    public void Double_speed_is_bought_120_seconds_at_a_time_up_to_1800(float before, float after)
    {
        using var host = new CannonShopTestHost();
        host.Game.DoubleSpeedTime = before;
        host.Game.AddDoubleSpeedTime(false);
        Assert.Equal(after, host.Game.DoubleSpeedTime);
        Assert.Equal(0, (int)host.Client.Player.Diamond);
        // The purchase is saved at once.
        Assert.Equal(after, JObject.Parse(host.SaveText)!["ModGame"]["doubleSpeedTime"].AsFloat());
    }

    [Fact]
    public void Double_speed_for_diamonds_costs_the_boost_price_of_the_highest_unlocked_cannon()
    {
        // The price comes from the row of the highest unlocked cannon, here 10, whose BonusCost is
        // 19, so two purchases leave 100 - 38 = 62 diamonds.
        using var host = new CannonShopTestHost("""{"ModCannon":{"UnlockMaxCannonData":10}}""");
        host.Client.Player.GetDiamond(100);
        host.Game.AddDoubleSpeedTime(true);
        host.Game.AddDoubleSpeedTime(true);
        Assert.Equal(240f, host.Game.DoubleSpeedTime);
        Assert.Equal(19, (int)host.CannonRow(10).BonusCost);
        Assert.Equal(100 - 2 * 19, (int)host.Client.Player.Diamond);
    }

    /// <summary>
    /// The cap works only upwards: a value under 1800 is kept as given, even the negative -3.
    /// </summary>
    [Theory]
    [InlineData(2000f, 1800f)]
    [InlineData(1799.5f, 1799.5f)]
    [InlineData(-3f, -3f)]
    public void Both_boost_setters_cap_at_the_time_limit(float set, float stored)
    {
        using var host = new CannonShopTestHost();
        host.Game.FiveCoinTime = set;
        host.Game.DoubleSpeedTime = set;
        Assert.Equal(stored, host.Game.FiveCoinTime);
        Assert.Equal(stored, host.Game.DoubleSpeedTime);
        // The UFO bonus adds 60 s through the setter.
        host.Game.FiveCoinTime = 1790f;
        host.Game.FiveCoinTime += 60f;
        Assert.Equal(1800f, host.Game.FiveCoinTime);
    }

    /// <summary>
    /// Update judges the speed by the time left before it takes dt off, so the frame that uses up
    /// the boost still reads 2. With 0.8 and 0.5 the time goes 0.8, 0.3, then 0 instead of -0.2,
    /// and only the third Update reads 1.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.5f)] // lands exactly on 0
    [InlineData(0.8f, 0.5f)] // overshoots below 0
    public void Double_speed_reads_2_on_the_frame_it_runs_out_and_1_after_with_the_music_following(float time, float dt)
    {
        using var host = new CannonShopTestHost();
        var music = new List<string>();
        host.Game.PlayBgm = music.Add;
        host.Game.DoubleSpeedTime = time;

        host.Game.Update(dt);
        Assert.Equal(2f, host.Game.DoubleSpeed);
        Assert.Equal(time - dt, host.Game.DoubleSpeedTime);
        Assert.Equal(new[] { "Doublebgm" }, music);

        host.Game.Update(dt);
        Assert.Equal(2f, host.Game.DoubleSpeed);
        Assert.Equal(0f, host.Game.DoubleSpeedTime);
        // The boost track is requested on each frame that starts with time left, the normal one
        // once, on the frame that ends the boost; the third Update must add nothing.
        Assert.Equal(new[] { "Doublebgm", "Doublebgm", "bgm" }, music);

        host.Game.Update(dt);
        Assert.Equal(1f, host.Game.DoubleSpeed);
        Assert.Equal(0f, host.Game.DoubleSpeedTime);
        Assert.Equal(3, music.Count);
    }

    [Fact]
    public void Five_fold_coins_last_while_time_is_left_and_the_time_stops_at_zero()
    {
        using var host = new CannonShopTestHost();
        Assert.Equal(1f, host.Game.FiveCoin);
        // 0.7 goes to 0.2, then stops at 0 rather than -0.3. As with the speed, the frame that
        // runs out still pays five-fold and the next one returns to 1.
        host.Game.FiveCoinTime = 0.7f;
        host.Game.Update(0.5f);
        Assert.Equal(5f, host.Game.FiveCoin);
        host.Game.Update(0.5f);
        Assert.Equal(5f, host.Game.FiveCoin);
        Assert.Equal(0f, host.Game.FiveCoinTime);
        host.Game.Update(0.5f);
        Assert.Equal(1f, host.Game.FiveCoin);
        Assert.Equal(0f, host.Game.FiveCoinTime);
    }

    [Fact]
    public void Boosts_count_down_on_scaled_frame_time_so_a_stopped_game_keeps_them()
    {
        using var host = new CannonShopTestHost();
        host.Game.FiveCoinTime = 10f;
        host.Game.DoubleSpeedTime = 10f;
        // A scale of 0 lets frames pass with no game time, so running on costs the boosts nothing.
        host.World.Time.TimeScale = 0f;
        host.Run(5);
        Assert.Equal(10f, host.Game.FiveCoinTime);
        Assert.Equal(10f, host.Game.DoubleSpeedTime);
        host.World.Time.TimeScale = 1f;
        host.Run(4);
        Assert.Equal(6f, host.Game.FiveCoinTime, 3);
        Assert.Equal(6f, host.Game.DoubleSpeedTime, 3);
        Assert.Equal(2f, host.Game.DoubleSpeed);
        Assert.Equal(5f, host.Game.FiveCoin);
    }

    [Fact]
    public void Boosts_survive_a_restart_uncapped_and_without_counting_the_time_away()
    {
        string written;
        using (var host = new CannonShopTestHost("""{"ModGame":{"doubleSpeedTime":2500,"fiveCoinTime":33.25}}"""))
        {
            // Read as saved, above the cap.
            Assert.Equal(2500f, host.Game.DoubleSpeedTime);
            host.Game.DoubleSpeedTime = 100.5f;
            host.Game.Mode = GameMode.Battle;
            var doc = host.SavedDocument()["ModGame"].AsObject();
            // Mode was just set to Battle and must not appear among the saved keys; the next game
            // therefore starts in Normal.
            Assert.Equal(new[] { "doubleSpeedTime", "fiveCoinTime", "LastExitGameTime" }, doc.Keys);
            written = host.SaveText;
        }
        var later = ManualWallClock.AtLocal(new DateTime(2024, 6, 1, 18, 0, 0), CannonShopTestHost.Utc8);
        using var again = new CannonShopTestHost(written, later);
        Assert.Equal(100.5f, again.Game.DoubleSpeedTime);
        Assert.Equal(33.25f, again.Game.FiveCoinTime);
        Assert.Equal(GameMode.Normal, again.Game.Mode);
        // Time left does not raise the multiplier by itself: that is Update's work, and the
        // untouched 100.5 shows that none has been spent yet.
        Assert.Equal(1f, again.Game.DoubleSpeed);
    }

    /// <summary>
    /// A shop level is worth 0.01 for coins and 0.1 for attack, added to the bonus of the rank:
    /// coin level 2 on rank 3 gives 0.006 + 0.02. Rank 1 has zero bonuses, so its row shows the
    /// shop part alone.
    /// </summary>
    public static TheoryData<int, int, int, float, float> Buffs => new()
    {
        // rank reached, shop coin level, shop attack level, coin bonus, attack bonus
        { 3, 0, 0, 0.006f, 0.04f },
        { 3, 2, 0, 0.006f + 0.02f, 0.04f },
        { 3, 0, 3, 0.006f, 0.04f + 0.3f },
        { 1, 10, 1, 0.1f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Buffs))]
    public void The_bonuses_add_the_highest_rank_reached_and_the_bought_shop_level(int rank, int buyLv, int atkLv, float buy, float atk)
    {
        using var host = new CannonShopTestHost();
        host.Client.Player.OnceMaxRank = RankRow(rank);
        host.Shop.MaxUnlockBuyBuffLv = buyLv;
        host.Shop.MaxUnlockATKBuffLv = atkLv;
        Assert.Equal(buy, host.Game.BuyBuff);
        Assert.Equal(atk, host.Game.ATKBuff);
    }

    // Rows as the packaged "Rank" table has them.
    static RankData RankRow(int rank) => new(rank switch
    {
        1 => JArray.Parse("""[1,1,"RankIcon_1",24,150,0.0,0.0,0,"a","b","c"]""")!,
        3 => JArray.Parse("""[3,3,"RankIcon_1",54,779,0.04,0.006,12,"a","b","c"]""")!,
        _ => throw new ArgumentOutOfRangeException(nameof(rank)),
    });

    public static TheoryData<int> Offsets => new() { 8, 0, -5, 9 };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void A_fresh_game_finds_the_new_day_once_just_after_local_midnight(int offsetHours)
    {
        var zone = ManualWallClock.FixedZone(TimeSpan.FromHours(offsetHours));
        using var host = new CannonShopTestHost(wall: ManualWallClock.AtLocal(new DateTime(2024, 6, 1, 23, 58, 0), zone));
        PlayerPrefsAES.SetInt(GameModule.FreeNumSetting, 0);
        var days = new List<DateTime>();
        Action<ClientEvent, object[]> onTomorrow = (_, _) => days.Add(host.Client.System.NowTime);
        GameModule.EventOnTomorrow.Register(onTomorrow);

        Assert.False(host.Game.isTomorrow()); // the marker of a fresh save is tonight's 23:59:59
        host.Run(4 * 60); // the 2-second check runs through midnight and on

        // The handler must have run once although the checks go on for about two minutes after
        // midnight; the first of them falls within the 3 seconds allowed.
        var day = Assert.Single(days);
        Assert.InRange(day, new DateTime(2024, 6, 2, 0, 0, 0), new DateTime(2024, 6, 2, 0, 0, 3));
        Assert.Equal(2, PlayerPrefsAES.GetInt(GameModule.FreeNumSetting));
        // The marker has moved to the end of the new day, which keeps later checks on that day
        // from reporting it again.
        Assert.Equal(SystemModule.ToGameStamp(new DateTime(2024, 6, 2, 23, 59, 59)), host.Game.TodayTime235959);
        Assert.Equal(host.Game.TodayTime235959, host.SavedDocument()["ModGame"]["LastExitGameTime"].AsLong());
        // The event is static, so a handler left on it would outlive this host and could be called
        // during other tests.
        GameModule.EventOnTomorrow.Remove(onTomorrow);
    }

    [Theory]
    [InlineData(-86400, true)] // two days old
    [InlineData(-1, true)] // yesterday 23:59:59
    [InlineData(0, true)] // today's start itself
    [InlineData(1, false)] // quit just after midnight
    [InlineData(12 * 3600, false)] // quit at noon today
    public void A_saved_marker_before_todays_start_is_a_new_day_once(long fromTodayStart, bool isNewDay)
    {
        var zone = ManualWallClock.FixedZone(TimeSpan.FromHours(-5));
        var wall = ManualWallClock.AtLocal(new DateTime(2024, 6, 1, 15, 0, 0), zone);
        // A marker at or before this stamp counts as an earlier day, while one second later
        // already counts as today.
        var todayStart = SystemModule.ToGameStamp(new DateTime(2024, 6, 1));
        using var host = new CannonShopTestHost($$$"""{"ModGame":{"LastExitGameTime":{{{todayStart + fromTodayStart}}}}}""", wall);
        Assert.Equal(isNewDay, host.Game.isTomorrow());
        Assert.False(host.Game.isTomorrow());
    }

    [Fact]
    public void A_marker_set_on_leaving_gives_no_new_day_on_the_same_day_and_one_after_midnight()
    {
        var zone = ManualWallClock.FixedZone(TimeSpan.FromHours(0));
        using var host = new CannonShopTestHost(wall: ManualWallClock.AtLocal(new DateTime(2024, 6, 1, 21, 0, 0), zone));
        host.Game.TodayTime235959 = host.Client.System.NowTimeStamp; // what pausing writes
        // 21:00 plus 2.9 hours is 23:54, still the day of the marker.
        host.Wall.Advance(TimeSpan.FromHours(2.9));
        Assert.False(host.Game.isTomorrow());
        host.Wall.Advance(TimeSpan.FromHours(0.2)); // 00:06 the next day
        Assert.True(host.Game.isTomorrow());
        Assert.False(host.Game.isTomorrow());
    }
}
