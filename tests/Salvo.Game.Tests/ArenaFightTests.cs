/*
 * Most tests build one ArenaRig through Start, then either walk in from the main board or jump
 * into a fight with FightAgainst and a made-up Rival. Time moves only as they ask, through Frame,
 * Run and RunUntil, which returns the time it waited. Tests of single rules switch the spawner off
 * right after the fight starts, so that the lanes hold just the enemies they add. Pages are
 * reached through static Ins properties, which are null while the page is closed.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// Arena fights on the real game, headless: from the main board into the arena and back, won by
/// tapping and lost by waiting, given up by Escape, scored once, with the normal field as it was.
/// Also the rules of the lanes: cannons per base, the waves' level, aiming, taps, bullets of the
/// other side, the result page's timing and the life bars.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ArenaFightTests : IDisposable
{
    /// <summary>
    /// Stays null in the tests of pure rules, which never call Start; Dispose then has nothing to
    /// do.
    /// </summary>
    private ArenaRig? rig;

    private ArenaRig Start(int[]? weapon = null, int[]? rest = null, int rank = 1) => rig = new ArenaRig(weapon, rest, rank);

    public void Dispose() => rig?.Dispose();

    [Fact]
    public void A_match_from_the_leaderboard_is_won_by_tapping_and_scored_once_and_the_field_comes_back_as_it_was()
    {
        var r = Start(weapon: [10, 10, 10, 10, 10], rest: [3, 0, 5, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        // Checked again at the end: most of this bonus time has to survive the trip to the arena
        // and back.
        r.Client.Game.DoubleSpeedTime = 100f;
        // Copies, not references, so the comparison after the fight is with the values from before
        // it.
        var rest = r.Field.RestList.ToArray();
        var weapons = r.Field.WeaponList.ToArray();
        double coins = r.Client.Player.Coin;
        int before = r.Battle.CurrentScore;

        var board = Assert.IsType<MainBoard>(ModMenu.Ins!.TopGroup!.Get<MainBoard>());
        Assert.True(board.goPVP!.ActiveSelf);
        board.BtnPVP();
        r.Frame();
        var leader = LeaderBoard.Ins ?? throw new InvalidOperationException("no leaderboard");
        leader.BtnMatching();
        double waited = r.RunUntil(() => r.Scene == BattleScene.SceneName, 4, "in the arena");
        // The wait comes from the matching dialog; the extra 0.1 leaves room for the frames around
        // it.
        Assert.InRange(waited, MatchingDialog.MinWait, MatchingDialog.MaxWait + 0.1);
        Assert.Equal(GameMode.Battle, r.Client.Game.Mode);
        r.RunUntil(() => BattleBoard.Ins is { IsFighting: true }, 3, "fighting");
        // The rival's lane is emptied of cannons, so holding the player's lane wins.
        Assert.Null(LeaderBoard.Ins);
        Assert.Null(MatchingDialog.Ins);
        foreach (var cannon in OpponentCannons()) cannon.GameObject.SetActive(false);

        r.RunUntil(() => r.Spawner.IsFinish, 40, "finished", eachFrame: r.Tap);
        Assert.True(r.Spawner.IsPlayerWin);
        int change = r.Spawner.ScoreChange!.Value;
        Assert.True(change > 0);
        Assert.Equal(before + change, r.Battle.CurrentScore);
        r.RunUntil(() => BattleEndDialog.Ins != null, 2, "the result page");
        Assert.True(BattleEndDialog.Ins!.IsWin);
        Assert.Equal(ArenaPages.Signed(change), BattleEndDialog.Ins.txtScore!.Value);
        Assert.Null(r.Battle.CurMatchPlayer);

        // Pressed like a player: on the button's place on the screen.
        var ok = BattleEndDialog.Ins.GameObject.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "BtnOK");
        var at = ok.GetComponent<UIRect>()!.ScreenRect.Center;
        // Press and release need a frame each, so that the button sees the pointer go down and
        // then up.
        r.World.Input.SetPointer(at, true);
        r.Frame();
        r.World.Input.SetPointer(at, false);
        r.Frame();
        Assert.True(r.Client.Game.IsLoadingScene, "the button did not take the tap");
        // A second press while the scene is already loading must have no effect. The single page
        // and single result checked below would show it if it had.
        BattleEndDialog.Ins?.BtnOK();
        r.RunUntil(() => r.Scene == GameSetup.MainScene && !r.Client.Game.IsLoadingScene, 3, "back on the field");
        // Waits until the cannons have finished growing before the field is compared with the
        // copies.
        r.Run(Cannon.GrowTime + 0.2);
        Assert.Equal(GameMode.Normal, r.Client.Game.Mode);
        Assert.NotNull(ModMenu.Ins!.TopGroup!.Get<MainBoard>());
        Assert.Equal(1, ModMenu.Ins.PageCount);
        Assert.Equal(rest, r.Field.RestList.ToArray());
        Assert.Equal(weapons, r.Field.WeaponList.ToArray());
        // Compares the cannons actually standing with the saved levels; a base without a cannon
        // counts as level 0.
        Assert.Equal(weapons, r.Field.Row.WeaponList.Select(b => r.Field.On(b)?.Data?.Level ?? 0).Select(l => (int)l).ToArray());
        Assert.Equal(coins, r.Client.Player.Coin);
        Assert.True(r.Client.Game.DoubleSpeedTime > 50f);
        // A list with one entry proves that the win was reported once.
        Assert.Equal(["胜利"], r.FightResults);
        var saved = r.Field.Host.Saved(BattleModule.SaveKey);
        Assert.Equal(before + change, saved["CurrentScore"].AsInt());
        Assert.Equal(rest, r.Field.SavedLists().Resting);
    }

    private static IEnumerable<BattleCannon> OpponentCannons() =>
        World.Current!.RootObjects.SelectMany(o => o.GetComponentsInChildren<BattleCannon>()).Where(c => !c.IsPlayerOwn);

    [Fact]
    public void A_fight_without_taps_is_lost_to_the_first_enemy_over_the_players_line()
    {
        var r = Start();
        r.FightAgainst(r.Rival(r.Battle.CurrentScore, 10, 10, 10, 10, 10));
        r.RunUntil(() => r.Spawner.IsFinish, 30, "finished");
        Assert.False(r.Spawner.IsPlayerWin);
        Assert.Empty(r.Spawner.PlayerEnemyList);
        Assert.Empty(r.Spawner.OpponentEnemyList);
        Assert.Equal(-20, r.Spawner.ScoreChange);
        // The score starts at 200 here, and the defeat costs 20.
        Assert.Equal(180, r.Battle.CurrentScore);
        // Saved at once, before the result page.
        Assert.Null(BattleEndDialog.Ins);
        Assert.Equal(180, r.Field.Host.Saved(BattleModule.SaveKey)["CurrentScore"].AsInt());
        // No waves after the end.
        int waves = r.Spawner.SpawnTimes;
        // Three seconds do two jobs: they would let further waves appear, and they outlast the
        // delay before the result page, which is read next.
        r.Run(3);
        Assert.Equal(waves, r.Spawner.SpawnTimes);
        Assert.False(BattleEndDialog.Ins!.IsWin);
        Assert.Equal("-20", BattleEndDialog.Ins.txtScore!.Value);
        Assert.Equal(["失败"], r.FightResults);
    }

    [Fact]
    public void Escape_mid_fight_asks_then_gives_up_as_one_defeat_and_escape_on_the_result_leaves_once()
    {
        var r = Start();
        r.FightAgainst(r.Rival(200));
        r.PressEscape();
        Assert.NotNull(CommonChooseDialog.Ins);
        // The question pauses the game by setting the time scale to 0; answering no has to restore
        // 1.
        Assert.Equal(0f, r.World.Time.TimeScale);
        // Escape again answers no: the fight goes on.
        r.PressEscape();
        Assert.Null(CommonChooseDialog.Ins);
        Assert.False(r.Spawner.IsFinish);
        Assert.Equal(1f, r.World.Time.TimeScale);

        r.PressEscape();
        CommonChooseDialog.Ins!.BtnOK();
        Assert.True(r.Spawner.IsFinish);
        Assert.False(r.Spawner.IsPlayerWin);
        // Enemies reaching a line after the end change nothing.
        r.Spawner.UnSpawnAll(true, true);
        r.RunUntil(() => BattleEndDialog.Ins != null, 2, "the result page");
        // The second Escape must not leave the arena again; the page count at the end would reveal
        // a doubled exit.
        r.PressEscape();
        r.PressEscape();
        r.RunUntil(() => r.Scene == GameSetup.MainScene && !r.Client.Game.IsLoadingScene, 3, "back on the field");
        Assert.Equal(["失败"], r.FightResults);
        // 200 less a single 20: neither the call after the end nor the repeated Escapes may cost
        // points again.
        Assert.Equal(180, r.Battle.CurrentScore);
        Assert.Equal(1, ModMenu.Ins!.PageCount);
    }

    [Fact]
    public void A_reward_due_is_shown_and_paid_once_when_the_result_page_closes()
    {
        var r = Start();
        r.FightAgainst(r.Rival(200));
        // Makes a reward due, which IsCanGetReward confirms below before the page's text is
        // checked.
        r.Battle.OnceRewardRanking = 20000;
        r.Spawner.UnSpawnAll(true, true);
        r.RunUntil(() => BattleEndDialog.Ins != null, 2, "the result page");
        var data = r.Battle.CurBattleData!;
        Assert.True(r.Battle.IsCanGetReward());
        Assert.Equal("+" + (int)data.RewardDiamond, BattleEndDialog.Ins!.txtDiamond!.Value);
        int diamonds = r.Client.Player.Diamond;
        // Closing twice may pay once only: the balance must rise by exactly one RewardDiamond.
        BattleEndDialog.Ins.BtnOK();
        BattleEndDialog.Ins?.BtnOK();
        Assert.Equal(diamonds + (int)data.RewardDiamond, (int)r.Client.Player.Diamond);
    }

    [Fact]
    public void The_result_page_opens_1_1_seconds_after_the_line_is_crossed()
    {
        var r = Start();
        r.FightAgainst(r.Rival(200));
        // Stops new waves only. An enemy crossing the line still ends the fight and the result
        // page still opens.
        r.Spawner.Enabled = false;
        var line = BattleMiscPos.Ins!.trsPlayerUnSpawnLine!.Position;
        r.PlaceEnemy(playerLane: true, new Vector3(line.X, BattleEnemy.StandY, line.Z + 4f));
        r.RunUntil(() => r.Spawner.IsFinish, 2, "finished");
        double waited = r.RunUntil(() => BattleEndDialog.Ins != null, 3, "the result page");
        // Time is counted from the finish, with 0.05 either way for the length of a frame.
        Assert.InRange(waited, BattleSpawnEnemy.ResultDelay - 0.05, BattleSpawnEnemy.ResultDelay + 0.05);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_finish_line_ends_the_fight_only_for_an_enemy_of_its_own_lane(bool ownLane, bool ends)
    {
        var r = Start();
        r.FightAgainst(r.Rival(200));
        r.Spawner.Enabled = false;
        var line = BattleMiscPos.Ins!.trsPlayerUnSpawnLine!.Position;
        r.PlaceEnemy(playerLane: ownLane, new Vector3(line.X, BattleEnemy.StandY, line.Z + 4f)).MoveSpeed = ownLane ? -27f : 27f;
        // One second is ample for the crossing: 4 units at a speed of 27 take about 0.15 seconds.
        r.Run(1);
        Assert.Equal(ends, r.Spawner.IsFinish);
        if (ends) Assert.False(r.Spawner.IsPlayerWin);
    }

    [Fact]
    public void Cannons_stand_only_on_bases_with_a_level_on_both_sides()
    {
        var r = Start(weapon: [0, 5, 0, 7, 0]);
        r.FightAgainst(r.Rival(200, 3, 0, 0, 0, 9));
        var managers = r.World.RootObjects.SelectMany(o => o.GetComponentsInChildren<BattleWeaponBaseManager>()).ToList();
        var mine = managers.Single(m => m.IsPlayerOwn);
        var theirs = managers.Single(m => !m.IsPlayerOwn);
        // CannonList leaves out empty bases, so its positions are not base numbers: levels [0, 5,
        // 0, 7, 0] give two cannons. The parents checked next show that they stand on bases 1 and
        // 3.
        Assert.Equal([5, 7], mine.CannonList.Select(c => (int)c.Data!.Level));
        Assert.Equal([mine.WeaponList[1], mine.WeaponList[3]], mine.CannonList.Select(c => c.Transform.Parent));
        Assert.Equal([3, 9], theirs.CannonList.Select(c => (int)c.Data!.Level));
        Assert.Equal([theirs.WeaponList[0], theirs.WeaponList[4]], theirs.CannonList.Select(c => c.Transform.Parent));
    }

    /// <summary>
    /// The rows fit rank - 2 + wave / 5 in whole numbers, held between 1 and 50. Rank 10 gives 8 +
    /// 0 at wave 4 and 8 + 1 at wave 5. The lower limit applies after adding: rank 1 gives -1 + 2 =
    /// 1 at wave 14 and -1 + 3 = 2 at wave 15. Rank 49 at wave 30 would be 53 and is cut to 50.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 8)]
    [InlineData(10, 4, 8)]
    [InlineData(10, 5, 9)]
    [InlineData(10, 9, 9)]
    [InlineData(10, 10, 10)]
    [InlineData(1, 1, 1)]
    [InlineData(1, 14, 1)]
    [InlineData(1, 15, 2)]
    [InlineData(49, 30, 50)]
    public void Waves_rise_one_level_every_five_from_two_under_the_rank(int rank, int wave, int level) =>
        Assert.Equal(level, BattleSpawnEnemy.EnemyLevel(rank, wave));

    [Fact]
    public void Each_wave_drops_four_to_six_enemies_a_lane_at_distinct_points_of_the_same_level()
    {
        var r = Start(rank: 10);
        r.FightAgainst(r.Rival(200));
        r.Spawner.Enabled = false;
        // The loop's number has to match the spawner's own wave count, since the expected level is
        // worked out from it. Six waves are enough to include the rise at wave 5.
        for (int wave = 1; wave <= 6; wave++)
        {
            // New enemies are added at the end of the lists, so the counts taken before Spawn mark
            // where this wave begins.
            int mine = r.Spawner.PlayerEnemyList.Count, theirs = r.Spawner.OpponentEnemyList.Count;
            r.Spawner.Spawn();
            var newMine = r.Spawner.PlayerEnemyList.Skip(mine).ToList();
            var newTheirs = r.Spawner.OpponentEnemyList.Skip(theirs).ToList();
            Assert.InRange(newMine.Count, 4, 6);
            Assert.InRange(newTheirs.Count, 4, 6);
            Assert.Equal(newMine.Count, newMine.Select(e => e.Transform.Position).Distinct().Count());
            int level = BattleSpawnEnemy.EnemyLevel(10, wave);
            Assert.All(newMine.Concat(newTheirs), e => Assert.Equal(level, (int)e.data!.Level));
            Assert.All(newMine, e => Assert.True(e.IsPlayerOwn && e.Transform.Position.X < 0));
            Assert.All(newTheirs, e => Assert.True(!e.IsPlayerOwn && e.Transform.Position.X > 0));
            Assert.All(newMine.Concat(newTheirs), e => Assert.InRange(e.Life, (long)e.data!.MinLife, (long)e.data.MaxLife));
        }
    }

    /// <summary>
    /// Only the older half, rounded down, is considered, and the expected value is an index into
    /// the lane's list. Of four enemies the first two qualify, at 80 and 40, so index 1 wins
    /// although 20 and 10 are nearer. Of three only the first qualifies. A lone enemy is still
    /// chosen although half of one rounds down to 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    public void A_cannon_aims_at_the_nearest_of_the_older_half(int count, int expected)
    {
        var r = Start();
        r.FightAgainst(r.Rival(200));
        r.Spawner.Enabled = false;
        var cannon = r.World.RootObjects.SelectMany(o => o.GetComponentsInChildren<BattleCannon>()).First(c => c.IsPlayerOwn);
        var at = cannon.Transform.Position;
        // Spawn order is oldest first; the second is the nearest of all.
        float[] distances = [80f, 40f, 20f, 10f];
        var lane = new List<BattleEnemy>();
        for (int i = 0; i < count; i++) lane.Add(r.PlaceEnemy(true, new Vector3(at.X, BattleEnemy.StandY, at.Z + distances[i])));
        Assert.Equal(expected, cannon.ChooseTarget(r.Spawner.PlayerEnemyList));
    }

    [Fact]
    public void A_tap_fires_each_player_cannon_once_but_not_at_an_empty_lane_or_after_the_end()
    {
        var r = Start(weapon: [10, 0, 10, 0, 10]);
        r.FightAgainst(r.Rival(200));
        r.Spawner.Enabled = false;
        // Waiting a second without a tap shows that cannons do not fire by themselves.
        r.Run(1);
        Assert.Equal(0, r.Bullets);
        r.Tap();
        Assert.Equal(0, r.Bullets);

        // The huge life keeps the enemy alive, so the lane cannot empty between the tap and the
        // count.
        r.PlaceEnemy(true, new Vector3(-BattleScene.LaneX, BattleEnemy.StandY, 60f), life: long.MaxValue / 2);
        r.Tap();
        // One bullet for each of the three bases with a level; the two at 0 have no cannon.
        Assert.Equal(3, r.Bullets);

        r.Spawner.UnSpawnAll(false, true);
        r.PlaceEnemy(true, new Vector3(-BattleScene.LaneX, BattleEnemy.StandY, 60f), life: long.MaxValue / 2);
        int flying = r.Bullets;
        r.Tap();
        // After the end a tap may add nothing. The count is allowed to fall, because bullets
        // already in flight may disappear.
        Assert.True(r.Bullets <= flying);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_bullet_hurts_only_enemies_of_its_own_side_and_bounces_off_the_others(bool sameSide, bool hurts)
    {
        var r = Start();
        r.FightAgainst(r.Rival(200));
        r.Spawner.Enabled = false;
        var enemy = r.PlaceEnemy(playerLane: sameSide, new Vector3(-BattleScene.LaneX, BattleEnemy.StandY, 0f), life: 1000);
        // Put where the player's shots fly, whichever lane it belongs to.
        enemy.Transform.Position = new Vector3(-BattleScene.LaneX, BattleEnemy.StandY, 0f);
        // Keeps the enemy still at z = 0, so the bullet fired from z = -30 meets it in both rows.
        enemy.MoveSpeed = 0f;
        var from = r.World.CreateObject("Muzzle");
        from.Transform.Position = new Vector3(-BattleScene.LaneX, BattleScene.MuzzleY, -30f);
        var bullet = FieldPool.Spawn<BattleBullet>(BattleCannon.BulletName, null, from.Transform);
        bullet.IsPlayerOwn = true;
        bullet.Damage = 60;
        r.Run(0.3);
        // One hit of 60 from 1000 leaves 940; against the other side's enemy no life is lost.
        Assert.Equal(hurts ? 940 : 1000, enemy.Life);
        Assert.True(bullet.rd!.Velocity.Z < 0f, "the bullet bounced back");
    }

    [Fact]
    public void The_tap_meter_fills_with_quick_taps_and_drains_with_gaps()
    {
        var r = Start();
        r.FightAgainst(r.Rival(200));
        var board = BattleBoard.Ins!;
        // Clears whatever the meter gathered since the fight began, so the calls below start from
        // zero. They pass their own time step and run no frames.
        board.tempTime = board.totalTime = 0f;
        for (int i = 0; i < 15; i++) board.UpdateTapMeter(0.1f, tapped: true);
        // 1.5 seconds of tapping at every step is not yet enough; 3 seconds is.
        Assert.False(board.isDoubleSpeed());
        for (int i = 0; i < 15; i++) board.UpdateTapMeter(0.1f, tapped: true);
        Assert.True(board.isDoubleSpeed());
        // Taps a second apart drain it again.
        for (int i = 0; i < 30; i++) board.UpdateTapMeter(0.1f, tapped: i % 10 == 0);
        Assert.False(board.isDoubleSpeed());
    }

    /// <summary>
    /// The rows fit (distance - 8) / 100: 58 gives 0.5, and at 8 the bar is already empty, before
    /// the enemy is on the line itself.
    /// </summary>
    [Theory]
    [InlineData(58f, 0.5f)]
    [InlineData(8f, 0f)]
    public void A_lanes_bar_shows_how_near_its_nearest_landed_enemy_is(float distance, float life)
    {
        var r = Start();
        r.FightAgainst(r.Rival(200));
        r.Spawner.Enabled = false;
        var line = BattleMiscPos.Ins!.trsPlayerUnSpawnLine!.Position;
        // An empty lane reads as a full bar.
        Assert.True(BattleBoard.Ins!.ComputePlayerLife() >= 1f);
        var e = r.PlaceEnemy(true, new Vector3(line.X, BattleEnemy.StandY, line.Z + distance));
        e.MoveSpeed = 0f;
        Assert.Equal(life, BattleBoard.Ins.ComputePlayerLife(), 3);
        // One not yet landed does not count.
        e.IsCollision = false;
        Assert.True(BattleBoard.Ins.ComputePlayerLife() >= 1f);
    }

    /// <summary>
    /// Zero takes a plus sign too, so a fight that changes nothing reads "+0".
    /// </summary>
    [Theory]
    [InlineData(20, "+20")]
    [InlineData(0, "+0")]
    [InlineData(-7, "-7")]
    public void Score_changes_read_with_their_sign(int change, string text) => Assert.Equal(text, ArenaPages.Signed(change));
}
