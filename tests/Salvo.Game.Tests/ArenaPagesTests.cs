/*
 * Plays the arena's pages headless: a test starts a game from a save that holds just a battle
 * score, opens a page or works a button, and steps frames before it looks at the result. Pages are
 * reached through static `Ins` fields, so the shared test collection matters: tests in one
 * collection don't run in parallel and can't see each other's pages. Waits are measured in
 * simulated seconds by `RunUntil`, which returns the time that passed. The rig is kept in a field
 * so that `Dispose` tears it down even when an assertion fails.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// The arena's pages on the main board of a started game: the leaderboard's rows and the player's
/// line, the matching page's wait, the challenge button, its offers and the challenge page.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ArenaPagesTests : IDisposable
{
    private ArenaRig? rig;

    private ArenaRig Start(int score = 200)
    {
        rig = new ArenaRig(save: doc => doc["ModBattle"] = new JObject { ["CurrentScore"] = score });
        return rig;
    }

    public void Dispose() => rig?.Dispose();

    private static LeaderBoard OpenLeaderBoard(ArenaRig r)
    {
        LeaderBoard.Show();
        r.Frame();
        return LeaderBoard.Ins ?? throw new InvalidOperationException("no leaderboard");
    }

    /// <summary>
    /// The list hands out a row only while it is in view, so the index is scrolled to and a frame
    /// is run before the row is asked for.
    /// </summary>
    private static RankingItem Row(ArenaRig r, LeaderBoard page, int index)
    {
        page.scrLeader!.ScrollTo(index);
        r.Frame();
        return page.scrLeader.GetVisibleRow(index)?.GetComponent<RankingItem>() ?? throw new InvalidOperationException("row " + index + " not in view");
    }

    [Fact]
    public void The_board_lists_twenty_lines_with_medals_for_the_first_three()
    {
        var r = Start();
        var page = OpenLeaderBoard(r);
        Assert.Equal(20, page.scrLeader!.Count);
        // `i` counts from zero and places from one: index 2 is place 3 and still has a medal,
        // index 3 shows the text "4".
        for (int i = 0; i < 20; i++)
        {
            var row = Row(r, page, i);
            var info = page.lines[i];
            Assert.Same(info, row.info);
            Assert.Equal(i < 3, row.imgRanking!.GameObject.ActiveSelf);
            Assert.Equal(i >= 3, row.txtRanking!.GameObject.ActiveSelf);
            if (i < 3) Assert.Equal(ArenaPages.MedalName(i + 1), row.imgRanking.GameObject.Name);
            else Assert.Equal((i + 1).ToString(), row.txtRanking.Value);
            Assert.Equal("Captain_" + info.Nickname, row.txtNickname!.Value);
            Assert.Equal(LocalizedUtil.ToLocalized("UI_RankingItem_2", (int)info.Score), row.txtScore!.Value);
            Assert.Equal(LocalizedUtil.ToLocalized("UI_RankingItem_1", SUtility.FormatBigNum(info.ATK, 2)), row.txtATK!.Value);
        }
        // Anything but an entry clears a row.
        var first = Row(r, page, 0);
        first.UpdateCell(first.GameObject, "not an entry");
        Assert.Equal("", first.txtNickname!.Value);
        Assert.False(first.imgRanking!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(2600, 2, true)]
    [InlineData(200, -1, false)]
    public void The_players_line_shows_a_medal_on_the_podium_and_the_number_below_it(int score, int ranking, bool medal)
    {
        var r = Start(score);
        var page = OpenLeaderBoard(r);
        // A `ranking` of -1 means the place isn't fixed by the test data: it is then read from the
        // page, and the next line requires it to lie past the 20 listed places.
        int expected = ranking > 0 ? ranking : page.MyRanking;
        Assert.True(expected > 20 || ranking > 0);
        Assert.Equal(medal, page.imgMyRanking!.GameObject.ActiveSelf);
        Assert.Equal(!medal, page.txtMyRanking!.GameObject.ActiveSelf);
        // The number is filled in even while the medal hides it: at score 2600 the text is
        // inactive yet holds "2".
        Assert.Equal(expected.ToString(), page.txtMyRanking.Value);
        Assert.Equal("Captain_" + r.Client.Player.Nickname, page.txtMyNickname!.Value);
        Assert.Equal(score.ToString(), page.txtMyScore!.Value);
        Assert.StartsWith("ATK:", page.txtMyATK!.Value);
        // The player's own line is in the list as well when it is on the board.
        Assert.Equal(medal, page.lines.Any(l => l.Row == null && l.Ranking == ranking));
    }

    [Fact]
    public void Matching_waits_on_real_time_even_with_game_time_stopped_and_cancel_closes_it()
    {
        var r = Start();
        OpenLeaderBoard(r).BtnMatching();
        r.Frame();
        MatchingDialog.Ins!.BtnCancel();
        r.Frame();
        Assert.Null(MatchingDialog.Ins);
        // As long as the limit the second half gives a full wait, so a cancelled wait that still
        // ran would have changed the scene by now.
        r.Run(4);
        Assert.Equal(GameSetup.MainScene, r.Scene);

        LeaderBoard.Ins!.BtnMatching();
        r.Frame();
        var wait = MatchingDialog.Ins!.loadTime;
        Assert.InRange(wait, MatchingDialog.MinWait, MatchingDialog.MaxWait);
        // With the scale at 0 scaled time stands still, so loading can begin only if the wait
        // counts unscaled time.
        r.World.Time.TimeScale = 0f;
        double waited = r.RunUntil(() => r.Client.Game.IsLoadingScene, 4, "loading");
        // One frame ran before the measurement began, so the result may fall a frame (about 0.017
        // s) short of `loadTime`; 0.05 s leaves room for three.
        Assert.InRange(waited, wait - 0.05, wait + 0.05);
        Assert.NotNull(r.Battle.CurMatchPlayer);
        Assert.Equal(GameMode.Battle, r.Client.Game.Mode);
        // Once it loads the wait cannot be cancelled.
        MatchingDialog.Ins?.BtnCancel();
        r.RunUntil(() => BattleBoard.Ins != null, 2, "on the fight screen");
    }

    [Fact]
    public void A_match_found_while_another_scene_change_runs_is_dropped_and_its_page_closes()
    {
        var r = Start();
        OpenLeaderBoard(r).BtnMatching();
        r.Frame();
        // Set by hand to imitate another scene change; it stays set until the page has closed, so
        // the match ends while the flag is up.
        r.Client.Game.IsLoadingScene = true;
        r.RunUntil(() => MatchingDialog.Ins == null, 4, "closed");
        Assert.Null(r.Battle.CurMatchPlayer);
        Assert.Equal(GameMode.Normal, r.Client.Game.Mode);
        r.Client.Game.IsLoadingScene = false;
        Assert.Equal(GameSetup.MainScene, r.Scene);
    }

    [Fact]
    public void The_challenge_button_without_an_offer_says_so_and_opens_nothing()
    {
        var r = Start();
        var controller = AIChallengeController.Ins ?? throw new InvalidOperationException("no challenge button");
        Assert.True(controller.GameObject.ActiveInHierarchy);
        controller.BtnChallenge();
        r.Frame();
        Assert.Null(ChallengeDialog.Ins);
        Assert.Equal(LocalizedUtil.ToLocalized("UI_CHALLENGEDIALOG_SHOW"), r.Field.Tip);
    }

    [Fact]
    public void An_offer_comes_10_to_15_seconds_into_a_cycle_and_goes_3_to_6_seconds_later()
    {
        var r = Start();
        var controller = AIChallengeController.Ins!;
        // Starts a fresh cycle, so the time measured next counts from here and not from the start
        // of the game.
        controller.RandomChallenge();
        double came = r.RunUntil(() => r.Battle.ChallengeMark.IsNotify, 16, "offered");
        Assert.InRange(came, 10, 15.1);
        Assert.NotNull(r.Battle.ChallengePlayer);
        double went = r.RunUntil(() => !r.Battle.ChallengeMark.IsNotify, 7, "withdrawn");
        // Counted from the frame in which the offer was seen; the extra 0.1 s at both ends absorbs
        // frame steps.
        Assert.InRange(went, 3 - 0.1, 6.1);
        Assert.Null(r.Battle.ChallengePlayer);
    }

    [Fact]
    public void The_offer_stays_while_its_page_is_open_and_declining_clears_the_dot_at_once()
    {
        var r = Start();
        var controller = AIChallengeController.Ins!;
        r.Battle.DoAIChallenge();
        controller._challengeTimer = 0f;
        // Leaves half a second before the offer would be withdrawn. That rest explains the last
        // check: 0.5 s plus 10 to 15 s gives 10.5 to 15.5 s until the next offer, inside the
        // asserted 10 to 15.6.
        controller._challengeObsoleteTimer = controller._challengeObsoleteTime - 0.5f;
        controller.BtnChallenge();
        r.Frame();
        var page = ChallengeDialog.Ins ?? throw new InvalidOperationException("no challenge page");
        Assert.Contains(r.Battle.ChallengePlayer!.Nickname, page.txtDesc!.Value);
        Assert.True(controller.IsOpenChallenge);
        // Far longer than a whole cycle of at most 15 + 6 seconds, so the dot can survive only if
        // the open page holds the withdrawal back.
        r.Run(60);
        Assert.True(r.Battle.ChallengeMark.IsNotify);

        page.BtnDefuse();
        r.Frame();
        Assert.Null(ChallengeDialog.Ins);
        Assert.False(controller.IsOpenChallenge);
        Assert.False(r.Battle.ChallengeMark.IsNotify);
        // The cycle runs on to its withdrawal, then a new offer comes 10 to 15 s later.
        double next = r.RunUntil(() => r.Battle.ChallengeMark.IsNotify, 17, "offered again");
        Assert.InRange(next, 10, 15.6);
    }

    [Fact]
    public void Accepting_fights_the_challenger_behind_the_loading_page()
    {
        var r = Start();
        var rival = r.Rival(321, 1, 2, 3, 0, 0);
        r.Battle.ChallengePlayer = rival;
        // The challenger was assigned directly, so the red dot has to be brought in line with it
        // by this call.
        r.Battle.CheckNotify();
        ChallengeDialog.Show();
        r.Frame();
        ChallengeDialog.Ins!.BtnOK();
        // A second press in the same frame must do no harm; the null check covers a page that the
        // first press has already closed. No frame runs before the next checks, so the loading
        // page and the opponent must be set by the press itself.
        ChallengeDialog.Ins?.BtnOK();
        Assert.NotNull(LoadBoard.Ins);
        Assert.Same(rival, r.Battle.CurMatchPlayer);
        r.RunUntil(() => BattleBoard.Ins != null, 2, "on the fight screen");
        Assert.Null(LoadBoard.Ins);
        // Neither the challenge page nor the loading page may stay open beneath the fight screen.
        Assert.Equal(1, ModMenu.Ins!.PageCount);
        Assert.Equal("Captain_Rival", BattleBoard.Ins!.txtEnemyName!.Value);
        Assert.Equal(LocalizedUtil.ToLocalized("UI_RankingItem_2", 321L), BattleBoard.Ins.txtScore!.Value);
        // Game time stands still through the intro, then the fight starts.
        Assert.Equal(0f, r.World.Time.TimeScale);
        // Frames go on while the time scale is 0, so the intro has to run on unscaled time to end
        // within these 3 seconds.
        r.RunUntil(() => BattleBoard.Ins.IsFighting, 3, "fighting");
        Assert.Equal(1f, r.World.Time.TimeScale);
    }
}
