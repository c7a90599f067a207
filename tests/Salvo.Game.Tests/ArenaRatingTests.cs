/*
 * Checks the arithmetic and state of `BattleModule` on a started client without opening a page.
 * Tests put scores, places and an opponent straight into the module, then call the scoring,
 * refresh or claim method and read the same properties back. Order matters: `CurMatchPlayer` must
 * be set before a score change is asked for, and again before each `RefreshScore`, which clears
 * it. A claim likewise needs `CurBattleData` to be set first. The leaderboard supplies the lowest
 * listed score from which places below the board are worked out.
 */
namespace Salvo.Game.Tests;

/// <summary>
/// The arena's score and rewards on a started client: the Elo changes against an opponent, the K
/// factor bands, the reward brackets, a fight's refresh, the ranking reward and its reference place,
/// the AI challenge's red dot, and "ModBattle" in the save, damaged ones included.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ArenaRatingTests : IDisposable
{
    /// <summary>
    /// Holds the host that is running now; the restart test replaces it, so `Dispose` ends the new
    /// host.
    /// </summary>
    private ProgressionTestHost? host;

    private ProgressionTestHost Start(JObject? save = null) => host = ProgressionTestHost.Start(save);

    public void Dispose() => host?.Dispose();

    /// <summary>
    /// The five zeros are just a valid cannon row; the score is what the rating tests vary.
    /// </summary>
    private static MatchPlayerInfo Opponent(Client client, long score) =>
        new("Rival", score, [0, 0, 0, 0, 0], client.Cannon.GetCannonData);

    /// <summary>
    /// The cases fit the usual Elo curve with a divisor of 400. For 1000 against 1200 the player's
    /// expectation is 1 / (1 + 10^0.5) = 0.24, so with K 32 a win gives 32 * 0.76 = 24.3, cut to
    /// 24, and a loss 32 * -0.24 = -7.7, cut to -7. Cutting goes toward zero, so a loss is never
    /// rounded up in size.
    /// </summary>
    [Theory]
    [InlineData(200, 200, 20, -20)]
    [InlineData(200, 180, 18, -21)]
    [InlineData(1000, 1200, 24, -7)]
    [InlineData(1000, 800, 7, -24)]
    [InlineData(2500, 2000, 1, -26)]
    [InlineData(0, 300, 33, -6)]
    public void A_fight_moves_the_score_by_K_times_the_surprise_truncated(int player, long opponent, int win, int loss)
    {
        var client = Start().Client;
        var battle = client.Battle;
        battle.CurrentScore = player;
        battle.CurMatchPlayer = Opponent(client, opponent);
        // The argument picks whose change is returned: true for the player, false for the
        // opponent.
        Assert.Equal(win, battle.GetScoreWhenSelfWin(true));
        Assert.Equal(loss, battle.GetScoreWhenOtherWin(true));
        // The two expectations always add up to one.
        Assert.Equal(1f, battle.GetExpectvalueSelf() + battle.GetExpectvalueOther(), 5);
    }

    [Fact]
    public void The_opponents_side_uses_its_own_K()
    {
        var client = Start().Client;
        var battle = client.Battle;
        battle.CurrentScore = 1000;
        battle.CurMatchPlayer = Opponent(client, 2500);
        // The player (K 32) gains nearly all of 32 for the upset; the opponent (K 28) loses nearly all of 28.
        Assert.Equal(31, battle.GetScoreWhenSelfWin(true));
        // The opponent's expectation is about 0.9998, so the loss is 28 * 0.9998 = 27.99, cut to
        // 27. In the reverse case the gain is about 0.005, which is cut to 0.
        Assert.Equal(-27, battle.GetScoreWhenSelfWin(false));
        Assert.Equal(0, battle.GetScoreWhenOtherWin(false));
    }

    /// <summary>
    /// The cases sit on both sides of each band edge. The first band includes its upper end (200
    /// gives 40, 201 gives 32), the later ones begin on the round number (1399 gives 32, 1400 gives
    /// 31). Scores below zero fall in the first band.
    /// </summary>
    [Theory]
    [InlineData(-5, 40)]
    [InlineData(200, 40)]
    [InlineData(201, 32)]
    [InlineData(1399, 32)]
    [InlineData(1400, 31)]
    [InlineData(1799, 31)]
    [InlineData(1800, 30)]
    [InlineData(2099, 30)]
    [InlineData(2100, 29)]
    [InlineData(2399, 29)]
    [InlineData(2400, 28)]
    public void K_factor_bands(long score, int k) => Assert.Equal(k, BattleModule.GetKValue(score));

    /// <summary>
    /// IDs run against the places: the best bracket has the highest ID, and a bracket includes its
    /// last place, so 3 is still in 12 while 4 is in 11. The last bracket has no lower end, as
    /// `int.MaxValue` shows.
    /// </summary>
    [Theory]
    [InlineData(1, 12)]
    [InlineData(3, 12)]
    [InlineData(4, 11)]
    [InlineData(10, 11)]
    [InlineData(11, 10)]
    [InlineData(500, 6)]
    [InlineData(501, 5)]
    [InlineData(10000, 2)]
    [InlineData(10001, 1)]
    [InlineData(20000, 1)]
    [InlineData(25000, 1)]
    [InlineData(int.MaxValue, 1)]
    public void A_ranking_falls_in_the_bracket_that_holds_it_rankings_past_20000_in_the_last(int ranking, int id)
    {
        var battle = Start().Client.Battle;
        Assert.Equal(id, battle.GetBattleData(ranking)!.ID);
    }

    /// <summary>
    /// Places count from 1, so zero and negative rankings give null instead of the nearest bracket.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void No_bracket_holds_a_ranking_above_the_top(int ranking) => Assert.Null(Start().Client.Battle.GetBattleData(ranking));

    [Fact]
    public void A_new_player_starts_at_200_with_no_progress_from_the_leaderboards_place()
    {
        var client = Start().Client;
        var battle = client.Battle;
        Assert.Equal(200, battle.CurrentScore);
        Assert.Equal(0, battle.ChangingRanking);
        int expected = 0;
        // The board reports the player's place through the callback's second argument, and it does
        // so before the call returns, since the value is used on the next line.
        client.LeaderBoard.GetLeaderBoard((_, r) => expected = r);
        Assert.Equal(client.LeaderBoard.CalcMyRank(client.LeaderBoard.GetMinPlayerScore()), expected);
        Assert.Equal(expected, battle.CurrentRanking);
        // With the reference equal to the current place, a new player has climbed nothing yet,
        // which agrees with the progress of 0.
        Assert.Equal(expected, battle.OnceRewardRanking);
        Assert.Null(battle.CurBattleData);
        Assert.False(battle.IsCanGetReward());
    }

    [Fact]
    public void A_lost_fight_floors_the_score_at_0_and_still_reports_the_whole_loss_once()
    {
        var client = Start().Client;
        var battle = client.Battle;
        // Equal scores in the K 40 band cost 20 points: 10 - 20 would be -10, so the stored score
        // stops at 0 while the callback still gets -20.
        battle.CurrentScore = 10;
        battle.CurMatchPlayer = Opponent(client, 10);
        battle.ChallengePlayer = Opponent(client, 50);
        battle.CheckNotify();
        // Collecting the reports in a list also catches a second callback, which a plain variable
        // would hide.
        var told = new List<int>();
        battle.RefreshScore(false, told.Add);
        Assert.Equal([-20], told);
        Assert.Equal(0, battle.CurrentScore);
        Assert.Null(battle.CurMatchPlayer);
        // The refresh drops the pending challenge as well as the fought opponent, and the red dot
        // goes out with it.
        Assert.Null(battle.ChallengePlayer);
        Assert.False(battle.ChallengeMark.IsNotify);
        // Far below the board: 21st at the lowest listed score, ten places per point below it.
        Assert.Equal(client.LeaderBoard.GetMinPlayerScore() * 10 + 21, battle.CurrentRanking);
        Assert.Equal(battle.GetBattleData(battle.CurrentRanking), battle.CurBattleData);
    }

    [Fact]
    public void A_won_fight_counts_the_places_climbed_above_the_reference_and_a_fall_keeps_them()
    {
        var client = Start().Client;
        var battle = client.Battle;
        int min = client.LeaderBoard.GetMinPlayerScore();
        battle.CurrentScore = min - 100;
        // The climb is measured from this reference, not from the place before the fight: 2000 -
        // 861 = 1139.
        battle.OnceRewardRanking = 2000;
        battle.ChangingRanking = 0;
        battle.CurMatchPlayer = Opponent(client, min - 100);
        battle.RefreshScore(true, _ => { });
        // +16 against an equal (K 32): 84 points under the lowest listed score.
        Assert.Equal(84 * 10 + 21, battle.CurrentRanking);
        Assert.Equal(2000 - 861, battle.ChangingRanking);

        // The refresh has cleared the opponent, so a new one is needed. This loss takes the 16
        // points back and leads to place 100 * 10 + 21 = 1021, worse than the new reference of
        // 100; the 1139 earned before must stay as they are.
        battle.CurMatchPlayer = Opponent(client, battle.CurrentScore);
        battle.OnceRewardRanking = 100;
        battle.RefreshScore(false, _ => { });
        Assert.Equal(2000 - 861, battle.ChangingRanking);
    }

    [Fact]
    public void Places_past_20000_never_add_progress()
    {
        var client = Start().Client;
        var battle = client.Battle;
        // Raising the whole board to 3000 fixes the lowest listed score, so the place follows from
        // the player's score alone.
        foreach (var info in client.LeaderBoard.playerInfoList) info.Score = 3000;
        // +16 to 500: 2500 points under the lowest listed score, place 25021.
        battle.CurrentScore = 484;
        // The reference lies 30000 - 25021 = 4979 places behind the new place, so the progress of
        // 0 comes from the limit of 20000 and not from a lack of climbing.
        battle.OnceRewardRanking = 30000;
        battle.CurMatchPlayer = Opponent(client, battle.CurrentScore);
        battle.RefreshScore(true, _ => { });
        Assert.Equal(25021, battle.CurrentRanking);
        Assert.Equal(0, battle.ChangingRanking);
        Assert.Equal(1, battle.CurBattleData!.ID);
    }

    [Fact]
    public void A_claim_pays_the_brackets_diamonds_once_and_moves_the_reference_to_the_next_50()
    {
        var client = Start().Client;
        var battle = client.Battle;
        // The values agree with each other: 500 - 420 = 80 places climbed, and the bracket of
        // place 420 asks for 50 per claim.
        battle.OnceRewardRanking = 500;
        battle.CurrentRanking = 420;
        battle.ChangingRanking = 80;
        battle.CurBattleData = battle.GetBattleData(420);
        Assert.Equal(50, (int)battle.CurBattleData!.RankingSpan);
        Assert.True(battle.IsCanGetReward());
        int before = client.Player.Diamond;
        battle.GetBattleReward();
        Assert.Equal(before + (int)battle.CurBattleData.RewardDiamond, (int)client.Player.Diamond);
        // One span is taken off, 80 - 50 = 30. The reference becomes 450, the next multiple of 50
        // from place 420, so 450 - 420 gives the same 30, too few for another claim.
        Assert.Equal(30, battle.ChangingRanking);
        Assert.Equal(450, battle.OnceRewardRanking);
        Assert.False(battle.IsCanGetReward());
    }

    [Theory]
    [InlineData(1, 50)]
    [InlineData(50, 50)]
    [InlineData(51, 100)]
    [InlineData(10521, 10550)]
    public void The_reference_place_after_a_claim_rounds_up_to_a_multiple_of_50(int ranking, int reference)
    {
        var battle = Start().Client.Battle;
        battle.CurrentRanking = ranking;
        battle.ChangingRanking = 10000;
        battle.CurBattleData = battle.GetBattleData(ranking);
        battle.GetBattleReward();
        Assert.Equal(reference, battle.OnceRewardRanking);
    }

    [Fact]
    public void A_pending_challenge_lights_the_red_dot_until_it_is_declined()
    {
        var battle = Start().Client.Battle;
        Assert.False(battle.ChallengeMark.IsNotify);
        battle.DoAIChallenge();
        Assert.NotNull(battle.ChallengePlayer);
        Assert.True(battle.ChallengeMark.IsNotify);
        battle.DefuseAIChallenge();
        Assert.Null(battle.ChallengePlayer);
        Assert.False(battle.ChallengeMark.IsNotify);
    }

    /// <summary>
    /// Scores from the very bottom, the middle and far beyond the last K band, so the draws are
    /// compared at both extremes.
    /// </summary>
    public static TheoryData<int> OfferScores => new() { 0, 1500, 100_000 };

    // The timed offer draws into a kept draft and makes the opponent only when asked: it must be the
    // opponent the direct match makes from the same draws, and leave the random numbers where it does.
    [Theory]
    [MemberData(nameof(OfferScores))]
    public void A_timed_offer_is_the_opponent_a_match_makes_from_the_same_draws_and_makes_nothing_until_asked(int score)
    {
        var client = Start().Client;
        var battle = client.Battle;
        battle.CurrentScore = score;
        var random = client.World.Random;
        random.Reseed(17);
        var direct = client.LeaderBoard.MatchPlayer();
        // One more draw serves as a fingerprint of the generator's state: the same number after
        // the offer shows that it used up the same draws as the direct match.
        int after = random.Range(0, 1_000_000);

        random.Reseed(17);
        battle.DoAIChallenge();
        Assert.Equal(after, random.Range(0, 1_000_000));
        // Asks whether an offer is pending without reading `ChallengePlayer`, since that read is
        // what makes the opponent.
        Assert.True(battle.HasChallenge);
        battle.DefuseAIChallenge();
        // Drawn again (the draft is kept): nothing is made until the offer is read.
        random.Reseed(17);
        // Only this second offer is measured; the first one has already done any work that happens
        // once, such as creating the draft.
        long before = GC.GetAllocatedBytesForCurrentThread();
        battle.DoAIChallenge();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The first read builds the opponent from the kept draft; the last check shows that later
        // reads return that same object.
        var offer = battle.ChallengePlayer!;
        Assert.Equal(direct.Nickname, offer.Nickname);
        Assert.Equal((long)direct.Score, (long)offer.Score);
        Assert.Equal(direct.Cannon, offer.Cannon);
        Assert.Equal(direct.ATK, offer.ATK);
        Assert.Same(offer, battle.ChallengePlayer);
    }

    [Fact]
    public void The_standing_survives_a_restart()
    {
        var h = Start();
        var battle = h.Client.Battle;
        battle.CurrentScore = 777;
        battle.CurrentRanking = 4321;
        battle.ChangingRanking = 12;
        battle.OnceRewardRanking = 4400;
        // The restart builds a new host, so both the local and the field have to follow it, and
        // the module must be fetched again from the new client.
        h = host = h.Restart();
        var saved = h.Saved(BattleModule.SaveKey);
        Assert.Equal(777, saved["CurrentScore"].AsInt());
        battle = h.Client.Battle;
        Assert.Equal((777, 4321, 12, 4400), (battle.CurrentScore, battle.CurrentRanking, battle.ChangingRanking, battle.OnceRewardRanking));
    }

    /// <summary>
    /// In the ranking and reference columns -1 stands for the leaderboard's own place. Each value
    /// is judged by itself: a score of "lots" falls back to 200 while the ranking 99 beside it is
    /// kept. Numbers in quotes, fractions, values too large for an int, negatives and a place of 0
    /// are refused, and an array in place of the object gives every default.
    /// </summary>
    [Theory]
    [InlineData("""{"CurrentScore":"lots","CurrentRanking":99,"ChangingRanking":[1],"OnceRewardRanking":150}""", 200, 99, 0, 150)]
    [InlineData("""{"CurrentScore":-40,"CurrentRanking":0,"ChangingRanking":-1,"OnceRewardRanking":-7}""", 200, -1, 0, -1)]
    [InlineData("""{"CurrentScore":650,"CurrentRanking":12.5,"ChangingRanking":33,"OnceRewardRanking":null}""", 650, -1, 33, -1)]
    [InlineData("""{"CurrentScore":99999999999,"CurrentRanking":true,"ChangingRanking":{},"OnceRewardRanking":"3"}""", 200, -1, 0, -1)]
    [InlineData("""[1,2,3]""", 200, -1, 0, -1)]
    public void A_damaged_ModBattle_loads_its_good_values_and_defaults_for_the_rest(string battleJson, int score, int ranking, int progress, int reference)
    {
        var doc = new JObject { ["ModBattle"] = JToken.Parse(battleJson)! };
        var client = Start(doc).Client;
        var battle = client.Battle;
        int board = 0;
        client.LeaderBoard.GetLeaderBoard((_, r) => board = r);
        Assert.Equal(score, battle.CurrentScore);
        Assert.Equal(ranking < 0 ? board : ranking, battle.CurrentRanking);
        Assert.Equal(progress, battle.ChangingRanking);
        Assert.Equal(reference < 0 ? board : reference, battle.OnceRewardRanking);
    }
}
