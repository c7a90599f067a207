/*
 * Starts a client through ProgressionTestHost, usually from a hand-made save, and reads the
 * leaderboard module that comes up. Two kinds of start matter: one whose last drift lies before
 * today's midnight, where random steps are added and only ranges can be checked, and one stamped
 * today, where the scores are predictable. StillBoard gives the second kind to the ranking and
 * opponent tests. Tests that restart the client store the new host in the shared field, so that
 * Dispose reaches it.
 */
namespace Salvo.Game.Tests;

/// <summary>
/// The simulated leaderboard on a started client: the daily drift and its once-a-day rule, the
/// board with the player slotted in, the ranking below the board, the choice of opponents with its
/// ties, the opponents' cannons, and "LeaderBoard" in the save, damaged ones included.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class LeaderBoardModuleTests : IDisposable
{
    private ProgressionTestHost? host;

    private ProgressionTestHost Start(JObject? save = null, ManualWallClock? wall = null) =>
        host = ProgressionTestHost.Start(save, wall);

    public void Dispose() => host?.Dispose();

    private static long Stamp(DateTime local) => SystemModule.ToGameStamp(local);

    /// <summary>
    /// Stamps built from this day only count as "today" while the host starts on its default date;
    /// a test that passes its own clock sets it on the same day.
    /// </summary>
    private static readonly DateTime Today = ProgressionTestHost.DefaultLocalNow.Date;

    /// <summary>
    /// Leaves ATKRatios or ScoreRatios out of the save when null is passed, which the module reads
    /// as no drift for the rows.
    /// </summary>
    private static JObject SaveWith(long lastFloat, JToken? atk = null, JToken? score = null, int battleScore = 200)
    {
        var board = new JObject { ["LastFloatTime"] = lastFloat };
        if (atk != null) board["ATKRatios"] = atk;
        if (score != null) board["ScoreRatios"] = score;
        return new JObject
        {
            ["LeaderBoard"] = board,
            ["ModBattle"] = new JObject { ["CurrentScore"] = battleScore },
        };
    }

    private static JArray Repeat(int n, JToken value) => JArray.From(Enumerable.Range(0, n), _ => value);

    /// <summary>
    /// With no save the drift starts from zero, so the stored values are exactly one day's step:
    /// -0.02 to 0.06 on the attack ratio and -20 to 29 on the score.
    /// </summary>
    [Fact]
    public void A_new_save_drifts_every_row_at_once_within_the_daily_steps()
    {
        var client = Start().Client;
        var board = client.LeaderBoard;
        int rows = board.playerDataList.Count;
        Assert.Equal(20, rows);
        Assert.Equal(client.System.NowTimeStamp, board.LastFloatTime);
        var saved = board.ToJsonValue()!;
        var atk = saved["ATKRatios"].OptArray();
        var score = saved["ScoreRatios"].OptArray();
        Assert.Equal(rows, atk.Count);
        Assert.Equal(rows, score.Count);
        Assert.All(atk, a => Assert.InRange(a.AsFloat(), -0.02f, 0.06f));
        Assert.All(score, s => Assert.InRange(s.AsInt(), -20, 29));
        // The drift shows on the board at once.
        for (int i = 0; i < rows; i++)
            Assert.Equal((int)board.playerDataList[i].Score + score[i].AsInt(), (int)board.playerInfoList[i].Score);
    }

    [Theory]
    // Drifted before today's midnight: today's first start drifts.
    [InlineData(-1, true)]
    [InlineData(0, false)]
    [InlineData(3600, false)]
    public void The_drift_runs_on_the_first_start_of_a_day_only(int secondsAfterMidnight, bool drifts)
    {
        // The boundary is local midnight, not 24 hours: -1 is 23:59:59 of the day before and
        // drifts, while midnight itself already belongs to today and does not.
        long last = Stamp(Today) + secondsAfterMidnight;
        var client = Start(SaveWith(last, Repeat(20, 0.5f), Repeat(20, -12))).Client;
        var board = client.LeaderBoard;
        Assert.Equal(drifts ? client.System.NowTimeStamp : last, board.LastFloatTime);
        var last20 = board.playerInfoList[19];
        // After a drift the row holds random steps, so the exact figures below hold only for the
        // cases without one.
        if (drifts) return;
        // Row 20 of the table: attack 4,380,000 and score 1250, with ratio 0.5 and offset -12.
        Assert.Equal(4_380_000L * 3 / 2, last20.ATK);
        Assert.Equal(1238, (int)last20.Score);
    }

    [Fact]
    public void Running_past_midnight_does_not_drift_again_but_the_next_start_does()
    {
        // Five minutes on from 23:59 is 00:04 of the next day. The frames give a running client
        // every chance to drift; the stamp and saved values must stay, since the day is compared
        // at start only.
        var wall = ManualWallClock.AtLocal(Today.AddHours(23).AddMinutes(59), ProgressionTestHost.DefaultZone);
        var h = Start(null, wall);
        var board = h.Client.LeaderBoard;
        long first = board.LastFloatTime;
        var before = board.ToJsonValue()!.ToString();
        wall.Advance(TimeSpan.FromMinutes(5));
        h.Frames(200);
        Assert.Equal(first, board.LastFloatTime);
        Assert.Equal(before, board.ToJsonValue()!.ToString());

        h = host = h.Restart();
        Assert.True(h.Client.LeaderBoard.LastFloatTime > first);
        Assert.NotEqual(before, h.Client.LeaderBoard.ToJsonValue()!.ToString());
    }

    [Fact]
    public void Drift_accumulates_on_what_was_saved()
    {
        // A stamp of 0 lies long before today, so one step is added to the saved values: 1 becomes
        // 0.98 to 1.06, and 1000 becomes 980 to 1029.
        var client = Start(SaveWith(0, Repeat(20, 1f), Repeat(20, 1000))).Client;
        var saved = client.LeaderBoard.ToJsonValue()!;
        Assert.All(saved["ATKRatios"].OptArray(), a => Assert.InRange(a.AsFloat(), 0.98f, 1.06f));
        Assert.All(saved["ScoreRatios"].OptArray(), s => Assert.InRange(s.AsInt(), 980, 1029));
    }

    /// <summary>
    /// The rank is 21 plus ten for each point below the lowest listed score: 150 against 250 gives
    /// 100 * 10 + 21 = 1021, and a level score gives 21. A score above the minimum belongs on the
    /// board, which the method answers with 0.
    /// </summary>
    [Theory]
    [InlineData(150, 250, 1021)]
    [InlineData(250, 250, 21)]
    [InlineData(220, 250, 321)]
    [InlineData(0, 1250, 12521)]
    [InlineData(251, 250, 0)]
    public void Below_the_board_each_score_point_costs_ten_places(int score, int min, int ranking)
    {
        var client = Start().Client;
        client.Battle.CurrentScore = score;
        Assert.Equal(ranking, client.LeaderBoard.CalcMyRank(min));
    }

    /// <summary>
    /// The stamp is one minute past today's midnight, which holds the drift back. Tests may
    /// therefore rely on fixed scores, such as 1250 for the lowest row.
    /// </summary>
    private LeaderBoardModule StillBoard(int playerScore)
    {
        // No drift today and none stored: the board holds the table's own scores.
        var client = Start(SaveWith(Stamp(Today) + 60, battleScore: playerScore)).Client;
        return client.LeaderBoard;
    }

    /// <summary>
    /// A player who makes the board pushes out row 20, so 1251 lands on place 20. One at 1220 stays
    /// off it and gets the rank of the formula, 30 * 10 + 21 = 321.
    /// </summary>
    [Theory]
    [InlineData(3000, 1)]
    [InlineData(2575, 3)]   // level with second place: listed players stay above on a tie
    [InlineData(2576, 2)]
    [InlineData(1251, 20)]
    [InlineData(1250, 21)]  // level with the lowest listed score
    [InlineData(1220, 321)]
    public void The_board_slots_the_player_in_by_score(int score, int ranking)
    {
        var board = StillBoard(score);
        List<LeaderPlayerInfo>? lines = null;
        int got = -1;
        // The callback has to run before GetLeaderBoard returns, because the results are checked
        // straight after the call.
        board.GetLeaderBoard((l, r) => { lines = l; got = r; });
        Assert.Equal(ranking, got);
        Assert.Equal(20, lines!.Count);
        Assert.Equal(Enumerable.Range(1, 20), lines.Select(l => (int)l.Ranking));
        Assert.True(lines.Zip(lines.Skip(1)).All(p => p.First.Score >= p.Second.Score));
        // The player's own line is told apart by having no table row behind it.
        var mine = lines.Where(l => l.Row == null).ToList();
        if (ranking <= 20)
        {
            Assert.Single(mine);
            Assert.Equal(ranking, (int)mine[0].Ranking);
            // The lowest listed player made room.
            Assert.DoesNotContain(lines, l => l.Row?.ID == 20);
        }
        else Assert.Empty(mine);
    }

    [Fact]
    public void A_generated_player_with_the_players_nickname_does_not_take_the_players_place()
    {
        // The first listed player gets the player's name. A search by nickname would stop there
        // and answer 1, while a score of 2000 belongs on place 10.
        var board = StillBoard(2000);
        host!.Client.Player.Nickname = board.playerInfoList[0].Nickname;
        int got = 0;
        board.GetLeaderBoard((_, r) => got = r);
        Assert.Equal(10, got);
    }

    [Fact]
    public void The_nearest_listed_score_is_the_opponent_the_first_in_the_table_on_a_tie()
    {
        // The player at 500 stands above the rows set to 100, so the opponent comes from the list.
        // 520 and 480 are both 20 away, and index 4 wins over index 7. Once index 2 is also 20
        // away, it comes first.
        var board = StillBoard(500);
        foreach (var info in board.playerInfoList) info.Score = 100;
        board.playerInfoList[4].Score = 520;
        board.playerInfoList[7].Score = 480;
        var op = board.MatchPlayer();
        Assert.Equal(board.playerInfoList[4].Nickname, op.Nickname);
        Assert.Equal(520L, (long)op.Score);
        Assert.Equal(5, op.Cannon.Count);

        board.playerInfoList[2].Score = 480;
        Assert.Equal(board.playerInfoList[2].Nickname, board.MatchPlayer().Nickname);
    }

    /// <summary>
    /// 1250 only equals the lowest listed score, so even that player gets a generated rival. The
    /// rival's score is the player's moved by -200 to 199 with a floor: 1250 gives 1050 to 1449,
    /// and 0 gives 180 to 219.
    /// </summary>
    [Theory]
    [InlineData(1250)]
    [InlineData(200)]
    [InlineData(0)]
    public void A_player_not_above_every_listed_score_meets_made_up_rivals_never_under_180(int score)
    {
        var board = StillBoard(score);
        var names = board.playerInfoList.Select(i => i.Nickname).ToHashSet();
        // The rivals are random, so the ranges are checked over many draws.
        for (int i = 0; i < 40; i++)
        {
            var op = board.MatchPlayer();
            Assert.DoesNotContain(op.Nickname, names);
            Assert.Equal(8, op.Nickname.Length);
            Assert.InRange((long)op.Score, Math.Max(score - 200, 180), Math.Max(score + 199, 219));
        }
    }

    [Fact]
    public void Opponent_cannons_are_the_players_each_moved_by_at_most_two_levels_and_shuffled()
    {
        var board = StillBoard(200);
        var weapons = host!.Client.Cannon.weaponCannonList;
        weapons.Clear();
        // Levels 0 and 50 sit at the ends of the allowed range, where a move of two could leave
        // it.
        weapons.AddRange([10, 10, 0, 3, 50]);
        var mine = weapons.OrderBy(l => l).ToArray();
        var orders = new HashSet<string>();
        for (int run = 0; run < 60; run++)
        {
            var levels = board.GetCannonByATK(0);
            Assert.Equal(5, levels.Count);
            Assert.All(levels, l => Assert.InRange(l, 0, 50));
            // Sorted pairing finds a partner within two for each, if any matching does.
            var sorted = levels.OrderBy(l => l).ToArray();
            for (int i = 0; i < 5; i++) Assert.InRange(sorted[i], mine[i] - 2, mine[i] + 2);
            // Moved by at most two, the levels 10, 10 and 50 stay at 8 or more and 0 and 3 stay at
            // 5 or less. The H and L pattern thus changes only when the order does, not when a
            // level shifts.
            orders.Add(string.Join(",", levels.Select(l => l >= 8 ? "H" : "L")));
        }
        // The level-50 cannon does not always stand on the last base.
        Assert.True(orders.Count > 1);
    }

    /// <summary>
    /// The cleared row is filled up to five bases of level 0, and each may then rise by two at
    /// most, never going below 0.
    /// </summary>
    [Fact]
    public void A_short_firing_row_counts_as_empty_bases()
    {
        var board = StillBoard(200);
        host!.Client.Cannon.weaponCannonList.Clear();
        var levels = board.GetCannonByATK(0);
        Assert.Equal(5, levels.Count);
        Assert.All(levels, l => Assert.InRange(l, 0, 2));
    }

    [Fact]
    public void An_opponents_attack_is_the_sum_of_its_cannons_attack()
    {
        var client = Start().Client;
        // Level 0 is an empty base and adds nothing, so the sum is twice the attack of level 3
        // plus that of level 12.
        var op = new MatchPlayerInfo("Rival", 300, [0, 3, 3, 12, 0], client.Cannon.GetCannonData);
        long expected = 2 * (long)client.Cannon.GetCannonData(3)!.ATK + client.Cannon.GetCannonData(12)!.ATK;
        Assert.Equal(expected, (decimal)op.ATK);
    }

    [Fact]
    public void The_drift_survives_a_restart_on_the_same_day()
    {
        // The first start drifts and saves. The second falls on the same day, so it must load
        // those values without adding another step.
        var h = Start();
        var before = h.Client.LeaderBoard.ToJsonValue()!.ToString();
        var scores = h.Client.LeaderBoard.playerInfoList.Select(i => (int)i.Score).ToArray();
        h = host = h.Restart();
        Assert.Equal(before, h.Client.LeaderBoard.ToJsonValue()!.ToString());
        Assert.Equal(scores, h.Client.LeaderBoard.playerInfoList.Select(i => (int)i.Score).ToArray());
        Assert.Equal(before, h.Saved(LeaderBoardModule.SaveKey).ToString());
    }

    [Fact]
    public void Damaged_drift_values_count_as_no_drift_and_the_good_ones_stay()
    {
        // Only four ratios and five offsets are saved for 20 rows, so the later rows also test
        // missing entries. The real 3.5 and the number beyond the int range are dropped to 0, not
        // rounded or cut.
        var atk = new JArray { 0.5f, "much", new JObject(), 0.25f };
        var score = new JArray { -12, 3.5f, "x", 40, 99999999999L };
        var client = Start(SaveWith(Stamp(Today) + 60, atk, score)).Client;
        var infos = client.LeaderBoard.playerInfoList;
        var rows = client.LeaderBoard.playerDataList;
        Assert.Equal((long)(1.5f * (float)rows[0].ATK), infos[0].ATK);
        // No drift still goes through single precision.
        Assert.Equal((long)(float)rows[1].ATK, infos[1].ATK);
        Assert.Equal((long)(float)rows[2].ATK, infos[2].ATK);
        Assert.Equal((long)(1.25f * (float)rows[3].ATK), infos[3].ATK);
        Assert.Equal((long)(float)rows[5].ATK, infos[5].ATK);
        Assert.Equal(new[] { -12, 0, 0, 40, 0, 0 }, Enumerable.Range(0, 6).Select(i => (int)infos[i].Score - (int)rows[i].Score));
        // Written back whole: one clean value per row.
        var saved = client.LeaderBoard.ToJsonValue()!;
        Assert.Equal(20, saved["ATKRatios"].OptArray().Count);
        Assert.Equal(0, saved["ScoreRatios"].OptArray()[2].AsInt());
    }

    /// <summary>
    /// The damage covers a stamp that is text, a stamp written as a real, lists of the wrong kind
    /// and a section that is not an object. In each case the drift runs at this start and all 20
    /// rows are there.
    /// </summary>
    [Theory]
    [InlineData("""{"LastFloatTime":"today","ATKRatios":[0.5],"ScoreRatios":[7]}""")]
    [InlineData("""{"LastFloatTime":1.5e3,"ATKRatios":{},"ScoreRatios":"none"}""")]
    [InlineData("""[]""")]
    public void A_damaged_LeaderBoard_drifts_afresh_without_crashing(string json)
    {
        var client = Start(new JObject { ["LeaderBoard"] = JToken.Parse(json)! }).Client;
        var board = client.LeaderBoard;
        Assert.Equal(client.System.NowTimeStamp, board.LastFloatTime);
        Assert.Equal(20, board.playerInfoList.Count);
        Assert.Equal(20, board.ToJsonValue()!["ScoreRatios"].OptArray().Count);
    }
}
