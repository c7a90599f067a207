/*
 * Checks the player module's coins, diamonds, ranks, kills, offline pay and merging time on a real
 * started client. Each test starts its own ProgressionTestHost, often on a save built by
 * PlayerSave, acts through host.Player and compares live values, events, tips and log lines. Where
 * a change has to reach the disk, host.Saved parses the save file as last written, so such a check
 * passes only if the module wrote it. Tests of persistence call host.Restart, which writes the
 * save and boots a second client on the same folder. Many expected numbers come from the shipped
 * tables, so a change to those tables can call for new numbers here.
 */
using Salvo.Engine;
using Salvo.Tests.Support;

namespace Salvo.Game.Tests;

/// <summary>
/// The collection keeps these tests from running in parallel with each other, which they need
/// because they share the static events and ChangeRankDialog.IsCanOpen.
/// </summary>
[Collection(GameStatics.Name)]
public class PlayerModuleTests
{
    // The tutorial is done, so it neither reports its steps nor opens its page over these.
    private static JObject PlayerSave(string modPlayer) =>
        JObject.Parse("{\"ModPlayer\":" + modPlayer + ",\"ToturialModule\":{\"NowToturial\":7}}")!;

    /// <summary>
    /// Each enemy takes table row 1 whatever its type, so tests vary the reward only through Type
    /// and GetCoin. The host must be started first, because the row comes from its client.
    /// </summary>
    private static Enemy MakeEnemy(ProgressionTestHost host, RewardType type, long coin)
    {
        var enemy = host.World.CreateObject("Enemy").AddComponent<Enemy>();
        enemy.Type = type;
        enemy.GetCoin = coin;
        enemy.data = host.Client.Enemy.GetEnemyData(1);
        return enemy;
    }

    /// <summary>
    /// Copies the parameters as each event arrives, so later changes to the sender's dictionary
    /// cannot alter what was recorded. Events sent before this call are missing from the list, so
    /// call it before the action under test.
    /// </summary>
    private static List<(string Id, Dictionary<string, object>? Param)> RecordAnalytics(ProgressionTestHost host)
    {
        var events = new List<(string, Dictionary<string, object>?)>();
        host.Client.Analytcs.Recorded += (id, p) => events.Add((id, p?.ToDictionary(kv => kv.Key, kv => kv.Value)));
        return events;
    }

    [Fact]
    public void A_first_start_has_2000_coins_no_diamonds_rank_1_and_an_eight_letter_nickname()
    {
        using var host = ProgressionTestHost.Start();
        var p = host.Player;
        Assert.Equal(2000d, p.Coin);
        Assert.Equal(0, (int)p.Diamond);
        Assert.Equal(1, (int)p.CurrentRank.Rank);
        Assert.Equal(1, (int)p.OnceMaxRank.Rank);
        Assert.Matches("^[A-Zb-z]{8}$", p.Nickname);
        Assert.Equal(0, (int)p.DestroyEnemyNum);
        Assert.Equal(0f, p.AutoComposeTime);
        Assert.False(p.IsAutoCompose());
        // The wall clock stands still until a test advances it, so the stamp taken at start-up
        // still equals the present and the time away is exactly 0.
        Assert.Equal(host.Client.System.NowTimeStamp, (long)p.OfflineTime);
        Assert.Equal(0, p.GetOfflineTime());

        var saved = p.ToJsonValue()!;
        // The full list of keys is compared, so a member newly written at its default must be
        // added here. UnSpawnTriggerTimes is left out while it is 0.
        Assert.Equal(["Coin", "Diamond", "CurrentRank", "OnceMaxRank", "Nickname", "DestroyEnemyNum", "autoComposeTime", "OfflineTime"], saved.Keys);
    }

    [Fact]
    public void Every_saved_value_comes_back_after_a_restart()
    {
        using var host = ProgressionTestHost.Start(PlayerSave("{\"CurrentRank\":3,\"OnceMaxRank\":5}"));
        var p = host.Player;
        p.Coin = 1234567890123.25;
        p.Diamond = 37;
        p.Nickname = "Zebrafin";
        p.DestroyEnemyNum = 12;
        p.AutoComposeTime = 119.98334f;
        // This is 14400 seconds before the default clock of the host, 1717214400, so a restart
        // that put the present time in its place would be noticed.
        p.OfflineTime = 1717200000;
        p.UnSpawnTriggerTimes = 3;

        // Restart marks the first host as disposed, so its using does nothing more and the data
        // folder lives until the second host is disposed.
        using var again = host.Restart();
        var q = again.Player;
        Assert.Equal(1234567890123.25, q.Coin);
        Assert.Equal(37, (int)q.Diamond);
        Assert.Equal(3, (int)q.CurrentRank.Rank);
        Assert.Equal(5, (int)q.OnceMaxRank.Rank);
        Assert.Equal("Zebrafin", q.Nickname);
        Assert.Equal(12, (int)q.DestroyEnemyNum);
        Assert.Equal(119.98334f, q.AutoComposeTime);
        Assert.Equal(1717200000L, (long)q.OfflineTime);
        Assert.Equal(3, q.UnSpawnTriggerTimes);
    }

    /// <summary>
    /// Coins are a double that passes through JSON text, so the writer must keep all significant
    /// digits and the reader must not narrow them. As a float, 123456789 would come back as
    /// 123456792.
    /// </summary>
    [Theory]
    [InlineData(2000d)]
    [InlineData(123456789d)]            // whole, beyond a float's 24 bits
    [InlineData(1892.9999971389771)]    // after paying a price in float
    [InlineData(1234567890123.25)]
    [InlineData(1.5e20)]                // beyond 64-bit integers
    [InlineData(0.5)]
    [InlineData(-500d)]
    public void Coins_of_any_size_come_back_exactly(double coin)
    {
        using var host = ProgressionTestHost.Start();
        host.Player.Coin = coin;
        using var again = host.Restart();
        Assert.Equal(coin, again.Player.Coin);
    }

    /// <summary>
    /// Each row pairs the ModPlayer object of a save with a check on the started player. For the
    /// saved time of 0, a plain subtraction from the clock would give 1717214400 seconds away, so
    /// the module has to treat 0 as a special case and stamp the present instead.
    /// </summary>
    public static TheoryData<string, Action<PlayerModule>> LenientSaves => new()
    {
        // Unreadable members take their defaults.
        { "{\"Coin\":\"lots\",\"Diamond\":null,\"DestroyEnemyNum\":[]}", p => { Assert.Equal(2000d, p.Coin); Assert.Equal(0, (int)p.Diamond); Assert.Equal(0, (int)p.DestroyEnemyNum); } },
        // An empty nickname is replaced by a random one.
        { "{\"Nickname\":\"\"}", p => Assert.Matches("^[A-Zb-z]{8}$", p.Nickname) },
        // The automatic-merge cap applies to what is added, not to what was saved.
        { "{\"autoComposeTime\":5000}", p => Assert.Equal(5000f, p.AutoComposeTime) },
        // A saved offline time of 0 means none is recorded.
        { "{\"OfflineTime\":0}", p => { Assert.Equal(0, p.GetOfflineTime()); Assert.True(p.OfflineTime > 0); } },
        // Whole numbers saved as reals are read as numbers.
        { "{\"Diamond\":12.0,\"Coin\":7}", p => { Assert.Equal(12, (int)p.Diamond); Assert.Equal(7d, p.Coin); } },
    };

    [Theory]
    [MemberData(nameof(LenientSaves))]
    public void Saved_members_are_read_leniently(string modPlayer, Action<PlayerModule> check)
    {
        using var host = ProgressionTestHost.Start(PlayerSave(modPlayer));
        check(host.Player);
    }

    /// <summary>
    /// The expected values rest on a shipped table whose ranks run from 1 to 50. A saved 99 drops
    /// to 50, while 0 and -3 have no rank below them and rise to 1.
    /// </summary>
    [Theory]
    [InlineData(99, 50)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    public void A_saved_rank_the_table_lacks_takes_the_nearest_rank_below_it_or_the_lowest(int saved, int expected)
    {
        using var host = ProgressionTestHost.Start(PlayerSave($"{{\"CurrentRank\":{saved},\"OnceMaxRank\":{saved}}}"));
        Assert.Equal(expected, (int)host.Player.CurrentRank.Rank);
        Assert.Equal(expected, (int)host.Player.OnceMaxRank.Rank);
        // The error must quote the number found in the save, not the fallback, so the log still
        // shows what was lost.
        Assert.Contains(host.Log.Of(LogLevel.Error), l => l.Contains("CurrentRank " + saved, StringComparison.Ordinal));
        // The game goes on: a kill is counted and saved with the rank it fell back to.
        host.Player.DestroyEnemy(MakeEnemy(host, RewardType.Coin, 4));
        Assert.Equal(expected, host.Player.ToJsonValue()!["CurrentRank"].AsInt());
    }

    [Fact]
    public void Nicknames_use_upper_case_letters_and_lower_case_b_to_z_but_never_a()
    {
        using var host = ProgressionTestHost.Start();
        var seen = new HashSet<char>();
        // 300 names give 2400 letters over 51 allowed ones, about 47 draws for each, so a letter
        // missing from the result points to the alphabet and not to chance.
        for (int i = 0; i < 300; i++)
        {
            var name = host.Player.GetRandomNickname();
            Assert.Equal(8, name.Length);
            seen.UnionWith(name);
        }
        // 26 capitals plus 25 letters from b to z. Both sides are sorted before the comparison
        // because a hash set promises no order.
        var allowed = Enumerable.Range('A', 26).Concat(Enumerable.Range('b', 25)).Select(c => (char)c);
        Assert.Equal(allowed.OrderBy(c => c), seen.OrderBy(c => c));
    }

    /// <summary>
    /// The difference in coins is checked because the player starts with 2000. The product is cut
    /// down to a whole number, not rounded: 3 × 2.5 = 7.5 pays 7.
    /// </summary>
    [Theory]
    [InlineData(7L, 5f, 35d)]
    [InlineData(7L, 1f, 7d)]
    [InlineData(3L, 2.5f, 7d)]              // 7.5 truncated
    [InlineData(16777217L, 1f, 16777216d)]  // the product is taken in single precision
    [InlineData(0L, 5f, 0d)]
    public void A_coin_enemy_pays_its_coins_times_the_five_fold_factor(long coin, float fiveCoin, double paid)
    {
        using var host = ProgressionTestHost.Start();
        host.Game.FiveCoin = fiveCoin;
        var before = host.Player.Coin;
        host.Player.DestroyEnemy(MakeEnemy(host, RewardType.Coin, coin));
        Assert.Equal(paid, host.Player.Coin - before);
        // The row that pays 0 coins also expects one kill, so counting must not depend on the
        // reward.
        Assert.Equal(1, (int)host.Player.DestroyEnemyNum);
        Assert.Equal(0, (int)host.Player.Diamond);
    }

    [Fact]
    public void A_diamond_enemy_pays_one_to_five_diamonds_with_a_tip_and_saves()
    {
        using var host = ProgressionTestHost.Start();
        // A factor of 5 and an enemy worth 1000 coins would show up at once if a diamond enemy
        // paid coins too.
        host.Game.FiveCoin = 5;
        host.Player.DestroyEnemy(MakeEnemy(host, RewardType.Diamond, 1000));
        int d = host.Player.Diamond;
        // The amount is drawn at random, so only its range is fixed. The tip and the save below
        // are compared with the amount really paid.
        Assert.InRange(d, 1, 5);
        Assert.Equal(2000d, host.Player.Coin);
        Assert.Equal(1, (int)host.Player.DestroyEnemyNum);
        Assert.Equal([LocalizedUtil.ToLocalized(PlayerModule.DiamondTipKey, d)], host.Tips);
        // No save is requested by the test, so the kill itself has to write the file.
        Assert.Equal(d, host.Saved(PlayerModule.SaveKey)["Diamond"].AsInt());
    }

    [Fact]
    public void The_kill_that_reaches_the_rank_threshold_raises_the_event_turns_the_mark_on_and_tries_the_rank_page_once()
    {
        using var host = ProgressionTestHost.Start();
        var p = host.Player;
        int need = p.CurrentRank.UpgradeNum;
        // Two short of the threshold: the first kill must change nothing, the second reaches it
        // exactly and the third goes one past it.
        p.DestroyEnemyNum = need - 2;
        int raised = 0;
        PlayerModule.EventOnCanUpgradeRank.Register((_, _) => raised++);
        var marks = new List<bool>();
        // The list ends as false, true: the third kill leaves the mark on and so adds no entry.
        p.NotifyMark.OnChange += marks.Add;

        p.DestroyEnemy(MakeEnemy(host, RewardType.Coin, 4));
        Assert.False(p.IsUpgradeRank(true));
        Assert.Equal(0, raised);
        Assert.False(p.NotifyMark.IsNotify);

        p.DestroyEnemy(MakeEnemy(host, RewardType.Coin, 4));
        Assert.True(p.IsUpgradeRank(true));
        Assert.Equal(1, raised);
        Assert.True(p.NotifyMark.IsNotify);
        // The flag drops even though this host has no UI to show a page, and that keeps the third
        // kill from trying again.
        Assert.False(ChangeRankDialog.IsCanOpen);

        // Every further kill while a rank-up is possible raises the event again; the page is not tried again.
        p.DestroyEnemy(MakeEnemy(host, RewardType.Coin, 4));
        Assert.Equal(2, raised);
        Assert.Equal([false, true], marks);
        Assert.Single(host.Log.Lines, l => l.Message.StartsWith("ChangeRankDialog:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Provides the two objects the rank page is built from: a bare backdrop and a page carrying
    /// the ChangeRankDialog component. Call it before the kill that should open the page.
    /// </summary>
    private static void RegisterRankPage(World world)
    {
        world.Resources.RegisterTemplate(ChangeRankDialog.BackdropPath, (w, parent) => w.CreateObject("AlphaBGBlock", parent));
        world.Resources.RegisterTemplate(ChangeRankDialog.PagePath, (w, parent) =>
        {
            var go = w.CreateObject("ChangeRankDialog", parent);
            go.AddComponent<ChangeRankDialog>();
            return go;
        });
    }

    /// <summary>
    /// A coin enemy is used so that the kill changes the count without the random diamonds and the
    /// tip.
    /// </summary>
    private static void Kill(ProgressionTestHost host) => host.Player.DestroyEnemy(MakeEnemy(host, RewardType.Coin, 4));

    /// <summary>
    /// The save holds 149 kills and rank 1 needs 150, so the first kill already makes the rank-up
    /// possible.
    /// </summary>
    [Fact]
    public void The_rank_page_opens_by_itself_once_per_rank_change_and_never_over_a_dialog()
    {
        // Signed in today: closing a dialog would bring the sign-in page over the board.
        using var host = ProgressionTestHost.Start(StartPages.SignedToday(PlayerSave("{\"DestroyEnemyNum\":149}"), ProgressionTestHost.DefaultLocalNow), withUi: true);
        RegisterRankPage(host.World);
        var menu = ModMenu.Ins!;
        int shown = 0;
        ChangeRankDialog.EventShowChangeRankDialog.Register((_, _) => shown++);

        Kill(host);
        Assert.NotNull(ChangeRankDialog.Ins);
        Assert.Equal(2, menu.TopGroup!.Items.Count);
        Assert.Equal(1, shown);

        // Closed by the player: further kills do not bring it back before the next rank change.
        menu.Back(true);
        // Closing gets one frame to finish before the page is looked up.
        host.Frame();
        Assert.Null(ChangeRankDialog.Ins);
        Kill(host);
        Assert.Equal(1, menu.TopGroupCount);   // the main board alone

        // After a rank change it may open again, but not while a dialog is over the top page.
        host.Player.UpgradeRank(true);
        menu.Overlay([ChangeRankDialog.BackdropPath]);   // a dialog over the main board
        // The rank-up reset the kills to 0, so the count is put one below the new rank's threshold
        // for the next kill to reach it.
        host.Player.DestroyEnemyNum = host.Player.CurrentRank.UpgradeNum - 1;
        Kill(host);
        Assert.Null(ChangeRankDialog.Ins);
        // A try held back by the dialog must not use up the one opening for this rank; otherwise
        // the kill after the dialog closes could not open the page.
        Assert.True(ChangeRankDialog.IsCanOpen);
        Assert.True(host.Player.NotifyMark.IsNotify);

        menu.Back(true);
        // This kill takes the count one past the threshold, so the page has to open on any count
        // that allows a rank-up, not just on the exact one.
        Kill(host);
        Assert.NotNull(ChangeRankDialog.Ins);
        Assert.False(ChangeRankDialog.IsCanOpen);
        Assert.Equal(2, shown);
    }

    /// <summary>
    /// Going up needs both a higher rank in the table and enough kills: at rank 1, 149 are too few
    /// and 150 suffice. Going down needs only a lower rank, so rank 2 allows it with 0 kills.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, false)]
    [InlineData(1, 149, false, false)]
    [InlineData(1, 150, true, false)]
    [InlineData(2, 0, false, true)]
    [InlineData(50, int.MaxValue, false, true)]   // the top rank goes no higher
    public void Rank_moves_are_possible_as_the_table_and_the_kills_allow(int rank, int kills, bool up, bool down)
    {
        using var host = ProgressionTestHost.Start(PlayerSave($"{{\"CurrentRank\":{rank},\"OnceMaxRank\":{rank},\"DestroyEnemyNum\":{kills}}}"));
        Assert.Equal(up, host.Player.IsUpgradeRank(true));
        Assert.Equal(down, host.Player.IsUpgradeRank(false));
    }

    [Fact]
    public void Reaching_a_new_rank_pays_its_diamonds_once_reports_it_and_saves()
    {
        using var host = ProgressionTestHost.Start(PlayerSave("{\"DestroyEnemyNum\":150,\"UnSpawnTriggerTimes\":4}"));
        var p = host.Player;
        var events = RecordAnalytics(host);
        int valid = 0;
        host.Client.Analytcs.Validated += () => valid++;
        object[]? changed = null;
        PlayerModule.EventOnRankChange.Register((_, args) => changed = args);
        // Cleared by hand so that the later check proves the rank change itself sets the flag
        // again.
        ChangeRankDialog.IsCanOpen = false;

        p.UpgradeRank(true);

        var two = p.GetRankData(2)!;
        Assert.Same(two, p.CurrentRank);
        Assert.Same(two, p.OnceMaxRank);
        // The flag tells whether the rank's reward had been paid earlier, so it is false on the
        // very move that pays it.
        Assert.False(p.IsAlreadyGetReward);
        Assert.Equal((int)two.RewardDiamond, (int)p.Diamond);
        Assert.Equal(0, (int)p.DestroyEnemyNum);
        Assert.Equal(0, p.UnSpawnTriggerTimes);
        Assert.True(ChangeRankDialog.IsCanOpen);
        Assert.False(p.NotifyMark.IsNotify);
        Assert.Equal(new object[] { true, two }, changed);
        Assert.Equal(1, valid);
        // The second event must carry the 4 breakthroughs from the save, so it has to be sent
        // before the counter is reset to 0. The first carries the new highest rank, 2.
        Assert.Collection(events,
            e => { Assert.Equal("段位等级", e.Id); Assert.Equal(new Dictionary<string, object> { ["最高2级"] = 1 }, e.Param); },
            e => { Assert.Equal("连续崩毁", e.Id); Assert.Equal(new Dictionary<string, object> { ["最多4次"] = 1 }, e.Param); });
        var saved = host.Saved(PlayerModule.SaveKey);
        Assert.Equal(2, saved["CurrentRank"].AsInt());
        Assert.Equal((int)two.RewardDiamond, saved["Diamond"].AsInt());
        Assert.False(saved.ContainsKey("UnSpawnTriggerTimes"));
    }

    /// <summary>
    /// The player stands at rank 3 with a highest rank of 5, so reaching 4 is no new record and the
    /// 9 diamonds must stay as they are.
    /// </summary>
    [Fact]
    public void Going_up_to_a_rank_reached_before_pays_nothing_and_going_down_keeps_the_highest_rank()
    {
        using var host = ProgressionTestHost.Start(PlayerSave("{\"CurrentRank\":3,\"OnceMaxRank\":5,\"DestroyEnemyNum\":779,\"Diamond\":9}"));
        var p = host.Player;
        var events = RecordAnalytics(host);

        p.UpgradeRank(true);
        Assert.Equal(4, (int)p.CurrentRank.Rank);
        Assert.Equal(5, (int)p.OnceMaxRank.Rank);
        Assert.True(p.IsAlreadyGetReward);
        Assert.Equal(9, (int)p.Diamond);

        // The move up has already cleared the kills, so a fresh 30 is needed to show that the move
        // down clears them as well.
        p.DestroyEnemyNum = 30;
        object[]? changed = null;
        PlayerModule.EventOnRankChange.Register((_, args) => changed = args);
        p.UpgradeRank(false);
        Assert.Equal(3, (int)p.CurrentRank.Rank);
        Assert.Equal(5, (int)p.OnceMaxRank.Rank);
        Assert.True(p.IsAlreadyGetReward);
        Assert.Equal(9, (int)p.Diamond);
        Assert.Equal(0, (int)p.DestroyEnemyNum);
        Assert.Equal(new object[] { false, p.CurrentRank }, changed);
        // The move up sends both events although the highest rank stays at 5; the move down sends
        // only the second.
        Assert.Equal(["段位等级", "连续崩毁", "连续崩毁"], events.Select(e => e.Id));
        // The change is in the save at once, not only at the next pause.
        Assert.Equal(3, host.Saved(PlayerModule.SaveKey)["CurrentRank"].AsInt());
    }

    /// <summary>
    /// The module listens to the static event, so triggering it is enough and no enemy is needed.
    /// The count is read back from the file, which means the handler saves by itself.
    /// </summary>
    [Fact]
    public void A_breakthrough_is_counted_and_saved()
    {
        using var host = ProgressionTestHost.Start();
        UnSpawnEnemy.EventUnSpawnAll.Trigger();
        UnSpawnEnemy.EventUnSpawnAll.Trigger();
        Assert.Equal(2, host.Player.UnSpawnTriggerTimes);
        Assert.Equal(2, host.Saved(PlayerModule.SaveKey)["UnSpawnTriggerTimes"].AsInt());
    }

    /// <summary>
    /// The cap is 21600 seconds: at rank 1, 36000 capped seconds pay the same 888685 as 21600,
    /// while uncapped they pay ten sixths of that, 1481142. Near 6e14, the pay at rank 50,
    /// neighbouring floats lie 67108864 apart, so another order of multiplication or a wider type
    /// can change the expected numbers.
    /// </summary>
    [Theory]
    // rank, seconds away, capped?, coins (every step in single precision)
    [InlineData(1, 36000, true, 888685L)]
    [InlineData(1, 36000, false, 1481142L)]
    [InlineData(1, 21600, true, 888685L)]
    [InlineData(30, 36000, true, 307707412480L)]
    [InlineData(30, 36000, false, 512845709312L)]
    [InlineData(50, 36000, true, 604306260623360L)]
    [InlineData(50, 21600, false, 604306260623360L)]
    [InlineData(1, 29, true, 1193L)]
    public void Offline_earnings_count_at_most_six_hours_when_capped(int rank, int away, bool isLimit, long expected)
    {
        using var host = ProgressionTestHost.Start(PlayerSave($"{{\"CurrentRank\":{rank},\"OnceMaxRank\":{rank}}}"));
        var p = host.Player;
        host.Wall.Advance(TimeSpan.FromSeconds(away));
        Assert.Equal(away, p.GetOfflineTime());
        var before = p.Coin;
        // A start value of -1 cannot be a reward, so a callback that was not run is noticed.
        long reported = -1;

        var reward = p.GetOfflineReward(p.GetOfflineTime(), c => reported = c, isLimit);

        Assert.Equal(expected, reward);
        Assert.Equal(expected, reported);
        Assert.Equal(expected, (long)p.NowOfflineReward);
        Assert.Equal(before + expected, p.Coin);
        // Counted again from now.
        Assert.Equal(host.Client.System.NowTimeStamp, (long)p.OfflineTime);
        Assert.Equal(0, p.GetOfflineTime());
    }

    /// <summary>
    /// The three hours run from 23:00 past midnight to 02:00, so a calculation from the time of day
    /// alone would fail; 10800 seconds are expected.
    /// </summary>
    [Fact]
    public void Offline_time_follows_the_game_clock_in_any_time_zone()
    {
        var wall = ManualWallClock.AtLocal(new DateTime(2024, 6, 1, 23, 0, 0), TimeZoneInfo.Utc);
        using var host = ProgressionTestHost.Start(wall: wall);
        wall.Advance(TimeSpan.FromHours(3));
        Assert.Equal(3 * 3600, host.Player.GetOfflineTime());
    }

    [Fact]
    public void The_offline_reward_is_paid_once_more_for_diamonds_or_twice_more_after_a_video()
    {
        using var host = ProgressionTestHost.Start(PlayerSave("{\"Diamond\":50}"));
        var p = host.Player;
        host.Wall.Advance(TimeSpan.FromHours(1));
        var baseReward = p.GetOfflineReward(p.GetOfflineTime(), null, true);
        Assert.Equal(20, p.OfflineDoubleRewardCost);
        // The balance before any offline pay. The base reward makes it start + 1 share, the
        // diamonds bring it to 2 shares and the video adds 2 more, making 4.
        var start = p.Coin - baseReward;

        long got = 0;
        p.DiamondGetOfflineReward(c => got = c);
        Assert.Equal(baseReward, got);
        Assert.Equal(30, (int)p.Diamond);
        Assert.Equal(start + 2 * baseReward, p.Coin);
        Assert.Equal(30, host.Saved(PlayerModule.SaveKey)["Diamond"].AsInt());

        // The callback receives only what this call adds, two shares, and not the total paid so
        // far. No diamonds are taken.
        p.AdsGetOfflineReward(c => got = c);
        Assert.Equal(2 * baseReward, got);
        Assert.Equal(start + 4 * baseReward, p.Coin);
        Assert.Equal(30, (int)p.Diamond);
    }

    /// <summary>
    /// The setter applies the cap, unlike loading, which keeps a saved 5000. The third row reaches
    /// the cap only while AUTOCOMPOSE_TIME is at least 50.
    /// </summary>
    [Theory]
    [InlineData(2000f, 1800f)]
    [InlineData(1800f, 1800f)]
    [InlineData(1750f + PlayerModule.AUTOCOMPOSE_TIME, 1800f)]
    [InlineData(120f, 120f)]
    public void Automatic_merging_time_is_capped_at_1800_seconds(float set, float stored)
    {
        using var host = ProgressionTestHost.Start();
        host.Player.AutoComposeTime = set;
        Assert.Equal(stored, host.Player.AutoComposeTime);
    }

    [Fact]
    public void Automatic_merging_runs_down_with_scaled_frame_time_and_stops_at_zero()
    {
        using var host = ProgressionTestHost.Start();
        var p = host.Player;
        // 0.5 and 0.25 are exact in binary, so the remaining time can be compared without a
        // tolerance.
        p.AutoComposeTime = 0.5f;
        host.Frame(0.25);
        Assert.Equal(0.25f, p.AutoComposeTime);
        Assert.True(p.IsAutoCompose());

        // With a time scale of 0 the five frames pass in real time but use up no merging time.
        host.World.Time.TimeScale = 0;
        host.Frames(5, 0.25);
        Assert.Equal(0.25f, p.AutoComposeTime);

        host.World.Time.TimeScale = 1;
        // The frame is longer than the 0.25 seconds left, so the result must stop at 0 and not
        // become -0.05.
        host.Frame(0.3);
        Assert.Equal(0f, p.AutoComposeTime);
        Assert.False(p.IsAutoCompose());
        host.Frame(0.3);
        Assert.Equal(0f, p.AutoComposeTime);
    }

    /// <summary>
    /// The balances simply go below zero: 2000 - 2500 = -500 and 0 - 3 = -3. Code that must not
    /// overspend has to compare the balance with the price before it calls these methods.
    /// </summary>
    [Fact]
    public void Spending_is_not_guarded_here()
    {
        using var host = ProgressionTestHost.Start();
        host.Player.UseCoin(2500);
        host.Player.UseDiamond(3);
        Assert.Equal(-500d, host.Player.Coin);
        Assert.Equal(-3, (int)host.Player.Diamond);
        Assert.Equal(-3, host.Saved(PlayerModule.SaveKey)["Diamond"].AsInt());
    }
}
