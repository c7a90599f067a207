/*
 * Plays the secret realm on a started game with its UI: tests set state and input, step frames,
 * then check pages, scenes, saved data and rewards. Start comes first in a test, because it builds
 * the host that the helper properties read. OpenList, EnterFromList and WinLevelOne build on one
 * another to reach the level list, the fight and the end page. Scene changes, videos and fights
 * take frames, so RunUntil polls for InBattle, OnMain or the end page up to a limit. Dispose shuts
 * the host down and resets the end hook on SecretSpawnEnemy.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// The secret realm played headless on the real game: from the main board into the level list, into
/// a level, the fight aimed by a held pointer, the end page and back to the normal field as it was.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class SecretPagesTests : IDisposable
{
    private ProgressionTestHost? host;
    /// <summary>
    /// Filled by the handler in Start with entries of the form event id, colon, parameter name; the
    /// parameter values are not kept.
    /// </summary>
    private readonly List<string> stats = new();

    public void Dispose()
    {
        host?.Dispose();
        SecretSpawnEnemy.ResetEnd();
    }

    /// <summary>
    /// The default of 6 is the lowest unlocked level at which the realm button shows. An empty
    /// secret save leaves the module at its own defaults, among them three free challenges.
    /// </summary>
    private ProgressionTestHost Start(int unlocked = 6, int[]? rest = null, int[]? weapon = null, int diamonds = 0, string secret = "{}")
    {
        var doc = FieldRig.Save(rest ?? [1, 2, 0, 3], weapon ?? [4, 0, 5, 0, 0], 5000, unlocked, diamonds);
        doc["ModSecret"] = JObject.Parse(secret)!;
        host = ProgressionTestHost.Start(doc, withUi: true);
        var client = host.Client;
        client.Analytcs.Recorded += (id, p) =>
        {
            if (p != null && (id == StatEvent.秘境结局.ID || id == StatEvent.秘境关卡.ID || id == StatEvent.观看广告.ID))
                stats.AddRange(p.Keys.Select(k => id + ":" + k));
        };
        // The field's own waves would only get in the way of counting.
        if (SpawnEnemy.Ins is { } spawner) spawner.Enabled = false;
        Plugin.VideoSeconds = 0.2f;
        Run(0.6);
        return host;
    }

    private ProgressionTestHost Host => host!;
    private Client Client => Host.Client;
    private SecretModule Secret => Client.Secret;
    private World World => Host.World;
    private static DesktopPlugin Plugin => Assert.IsType<DesktopPlugin>(NativeModule.Installed);

    private void Frame() => Host.Frame();
    private void Frames(int n) => Host.Frames(n);
    /// <summary>
    /// Counts sixty frames to a second and rounds, so Run(0.1) is 6 frames and Run(0.6) is 36.
    /// </summary>
    private void Run(double seconds) => Host.Frames((int)Math.Round(seconds * 60));

    /// <summary>
    /// Tests the condition before each frame and once more after the last, so a limit of 3 seconds
    /// means at most 180 frames and 181 checks. A condition that already holds costs no frame; a
    /// timeout returns false for the caller to assert on.
    /// </summary>
    private bool RunUntil(Func<bool> done, double seconds)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    /// <summary>
    /// Press and release get a frame each, as both changes made before one frame would leave no
    /// press to see. The target must have a UIRect, and its centre must not be covered.
    /// </summary>
    private void Tap(GameObject target)
    {
        var at = target.GetComponent<UIRect>()!.ScreenRect.Center;
        World.Input.SetPointer(at, true);
        Frame();
        World.Input.SetPointer(at, false);
        Frame();
    }

    private GameObject Find(GameObject under, string name) =>
        under.GetComponentsInChildren<Transform>(includeInactive: false).FirstOrDefault(t => t.GameObject.Name == name)?.GameObject
        ?? throw new InvalidOperationException(name + " not shown");

    /// <summary>
    /// Opens the list by a tap as a player does, so the main board must be up with its realm button
    /// shown; below an unlocked level of 6 the button is hidden and Find throws.
    /// </summary>
    private ChooseSecretDialog OpenList()
    {
        var board = Page<MainBoard>("MainBoard") ?? throw new InvalidOperationException("no main board");
        Tap(Find(board.GameObject, "BtnSecret"));
        Frames(2);
        return ChooseSecretDialog.Ins ?? throw new InvalidOperationException("the level list did not open");
    }

    /// <summary>
    /// Levels count from 1 and list rows from 0, so level 50 is row 49. The list is scrolled first
    /// because the lookup finds rows in view, and the frame lets the scroll take effect.
    /// </summary>
    private SecretItem Row(ChooseSecretDialog list, int level)
    {
        list.scrList!.ScrollTo(level - 1);
        Frame();
        return list.scrList.GetVisibleRow(level - 1)?.GetComponent<SecretItem>() ?? throw new InvalidOperationException("row " + level + " not in view");
    }

    /// <summary>
    /// The level must be open and a free challenge must be left; otherwise the tap leaves the scene
    /// as it is and the wait of 3 seconds fails.
    /// </summary>
    private void EnterFromList(int level)
    {
        var list = OpenList();
        Tap(Row(list, level).GameObject);
        Assert.True(RunUntil(InBattle, 3), "the secret field did not open");
    }

    /// <summary>
    /// The scene name alone is not enough to go on: enemies must have spawned, the board must exist
    /// and the loading layer must be empty, because a page on it could take the pointer meant for
    /// the field.
    /// </summary>
    private bool InBattle() =>
        World.Scenes.ActiveScene.Name == SecretScene.SceneName && SecretSpawnEnemy.Ins is { PlayerEnemyList.Count: > 0 }
        && Page<SecretBoard>("SecretBoard") != null && ModLoad.Ins is { PageCount: 0 } && !Client.Game.IsLoadingScene;

    private bool OnMain() =>
        World.Scenes.ActiveScene.Name == GameSetup.MainScene && Page<MainBoard>("MainBoard") is { IsActiveAndEnabled: true }
        && ModLoad.Ins is { PageCount: 0 } && !Client.Game.IsLoadingScene;

    private T? Page<T>(string name) where T : Component => World.Find(name)?.GetComponent<T>();

    private List<Cannon> Cannons() => World.FindAllWithTag(GoTag.Cannon)
        .Where(g => g.ActiveInHierarchy).Select(g => g.GetComponent<Cannon>()!).Where(c => c != null).ToList();

    private Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.Main(World)!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    // Holds the pointer on the enemy nearest the line until the fight ends.
    private bool FightByHolding(double seconds)
    {
        // The condition also does the aiming: in each pass it moves the held pointer to the living
        // enemy with the smallest Z. The end page is checked first, so the pointer stops moving
        // once it is open. With no enemy left and no page yet it goes on waiting, since the page
        // follows the last kill with a delay.
        bool ended = RunUntil(() =>
        {
            var enemies = SecretSpawnEnemy.Ins?.PlayerEnemyList.Where(e => !e.IsDestroyed).ToList() ?? [];
            if (SecretEndDialog.Ins != null) return true;
            if (enemies.Count > 0)
            {
                var target = enemies.MinBy(e => e.Transform.Position.Z)!;
                World.Input.SetPointer(ScreenOf(target.Transform.Position), true);
            }
            return false;
        }, seconds);
        World.Input.SetPointer(World.Input.PointerPosition, false);
        Frame();
        return ended;
    }

    // Level 1 won by holding the pointer; its end page is open. Returns the level's reward.
    private int WinLevelOne()
    {
        Start(6);
        EnterFromList(1);
        Assert.True(FightByHolding(25), "the fight did not end");
        Assert.True(SecretEndDialog.Ins!.isWin);
        return Secret.GetSecretPointData(1)!.RewardDiamond;
    }

    private void LetTheEnemiesThrough() =>
        Assert.True(RunUntil(() => SecretEndDialog.Ins != null, 30), "no end page after the enemies reached the line");

    /// <summary>
    /// Reads both rows of bases as cannon levels, with 0 for an empty one: the conditional chain
    /// gives null when a base has no child or no cannon. Equal arrays before and after thus mean
    /// equal levels in equal places.
    /// </summary>
    private (int[] Resting, int[] Firing) FieldLayout()
    {
        var rest = RestingBaseManager.Ins!.RestingList.Select(b => (int?)b.FirstChild?.GameObject.GetComponent<Cannon>()?.Data?.Level ?? 0).ToArray();
        var weapon = WeaponBaseManager.Ins!.WeaponList.Select(b => (int?)b.FirstChild?.GameObject.GetComponent<Cannon>()?.Data?.Level ?? 0).ToArray();
        return (rest, weapon);
    }

    // ---- the way in ----

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(20, true)]
    public void The_realm_button_shows_once_the_best_cannon_reaches_the_opening_level(int unlocked, bool shown)
    {
        Start(unlocked);
        var board = Page<MainBoard>("MainBoard")!;
        Assert.Equal(shown, board.goSecret!.ActiveSelf);
    }

    [Fact]
    public void The_list_shows_every_level_locked_open_or_cleared_with_its_reward_and_the_challenges_left()
    {
        // With 8 unlocked, levels 1 to 8 are open and 9 is locked. Level 2 is then marked as
        // cleared by hand, which makes the progress 1 of 50, or 0.02 on the slider.
        Start(8);
        Secret.GetSecretPointInfo(2)!.State = PointState.Pass;
        Secret.FreeChallengeNum = 2;
        var list = OpenList();
        Frame();

        Assert.Equal(50, list.scrList!.Count);
        Assert.Equal(LocalizedUtil.ToLocalized(LString.UI_CHOOSESECRETDIALOG_ONUISHOW, 1, 50), list.txtProgress!.Value);
        Assert.Equal(1f / 50, list.sliProgress!.Value, 4);
        Assert.Equal("2/3", list.txtTimes!.Value);
        // Levels 8 and 9 are the border between open and locked, and 50 is the last row. A locked
        // row has no level text but still shows its reward.
        foreach (var (level, text, locked) in new[] { (1, "Lv.1", false), (2, LocalizedUtil.ToLocalized(LString.SECRETITEM_UPDATECELL_1), false), (8, "Lv.8", false), (9, "", true), (50, "", true) })
        {
            var row = Row(list, level);
            Assert.Equal(text, row.txtLv!.Value);
            Assert.Equal(locked, row.goLock!.ActiveSelf);
            Assert.Equal("+" + Secret.GetSecretPointData(level)!.RewardDiamond, row.txtReward!.Value);
        }
    }

    [Theory]
    [InlineData(9)]  // locked
    [InlineData(2)]  // cleared
    public void Tapping_a_level_that_is_not_open_does_nothing(int level)
    {
        Start(8);
        Secret.GetSecretPointInfo(2)!.State = PointState.Pass;
        var list = OpenList();
        Tap(Row(list, level).GameObject);
        // Leaves time for a wrongly started entry to show. Scene, challenges and mode are checked
        // because an entry changes all three.
        Run(0.5);
        Assert.Equal(GameSetup.MainScene, World.Scenes.ActiveScene.Name);
        Assert.Equal(3, Secret.FreeChallengeNum);
        Assert.Equal(GameMode.Normal, Client.Game.Mode);
    }

    [Fact]
    public void With_no_challenge_left_a_tap_asks_for_a_video_that_pays_one_and_the_next_tap_enters()
    {
        Start(secret: """{"FreeChallengeNum":0}""");
        var list = OpenList();
        Tap(Row(list, 1).GameObject);
        Frames(2);
        Assert.Equal(GameSetup.MainScene, World.Scenes.ActiveScene.Name);
        var ask = CommonChooseDialog.Ins ?? throw new InvalidOperationException("no question");
        Assert.Equal(LocalizedUtil.ToLocalized(SecretPages.AskVideoKey), ask.txtTip!.Value);
        ask.BtnOK();
        // The video lasts 0.2 seconds, so 0.6 covers it. Its end adds one challenge and saves it
        // but does not enter the level, which takes the second tap below.
        Run(0.6);
        Assert.Equal(1, Secret.FreeChallengeNum);
        Assert.Equal(1, Host.Saved(SecretModule.SaveKey)["FreeChallengeNum"].OptInt());

        Tap(Row(list, 1).GameObject);
        Assert.True(RunUntil(InBattle, 3));
        Assert.Equal(0, Secret.FreeChallengeNum);
    }

    [Theory]
    [InlineData(12)]
    // Open in an old save although no cannon has reached it: the fight lends its cannon all the same.
    [InlineData(20)]
    public void Entering_loads_the_secret_field_with_a_cannon_of_the_levels_number_and_its_formation(int level)
    {
        Start(14, rest: [1, 1, 2], weapon: [9, 0, 0, 0, 0]);
        Secret.GetSecretPointInfo(level)!.State = PointState.CanIn;
        EnterFromList(level);

        Assert.Equal(GameMode.Secret, Client.Game.Mode);
        Assert.Equal(level, Secret.CurrentPointLv);
        Assert.Equal(2, Secret.FreeChallengeNum);
        // The challenge was saved before the field changed.
        Assert.Equal(2, Host.Saved(SecretModule.SaveKey)["FreeChallengeNum"].OptInt());
        var manager = SecretWeaponBaseManager.Ins!;
        var cannon = Assert.Single(Cannons());
        Assert.Same(manager.Cannon, cannon);
        Assert.Equal(level, (int)cannon.Data!.Level);
        Assert.Same(manager.WeaponList[0].Transform, cannon.Transform.Parent);
        var row = Secret.GetSecretPointData(level)!;
        var enemies = SecretSpawnEnemy.Ins!.PlayerEnemyList;
        Assert.Equal(row.EnemyPosList.Count, enemies.Count);
        Assert.All(enemies, e => Assert.Equal((long)row.Life, e.Life));
        // Compares order as well as content: the enemy at index n must stand at entry n of the
        // level's position list.
        Assert.Equal(row.EnemyPosList, enemies.Select(e => e.Transform.LocalPosition));
        // Borrowing a cannon unlocks nothing, also once it has grown in.
        Run(Cannon.GrowTime + 0.2);
        Assert.Equal(14, (int)Client.Cannon.UnlockMaxCannonData.Level);
    }

    // ---- the fight ----

    [Fact]
    public void Holding_over_the_enemies_wins_pays_once_and_back_restores_the_field_as_it_was()
    {
        Start(6, diamonds: 5);
        var before = FieldLayout();
        EnterFromList(1);
        var cannon = SecretWeaponBaseManager.Ins!.Cannon!;
        // The cannon cannot be picked up.
        World.Input.SetPointer(ScreenOf(cannon.Transform.Position + new Vector3(0, 5, 0)), true);
        Run(0.3);
        Assert.False(cannon.isDraging);
        Assert.Same(SecretWeaponBaseManager.Ins.WeaponList[0].Transform, cannon.Transform.Parent);
        World.Input.SetPointer(World.Input.PointerPosition, false);
        Frame();

        Assert.True(FightByHolding(25), "the fight did not end");
        var end = SecretEndDialog.Ins!;
        int reward = Secret.GetSecretPointData(1)!.RewardDiamond;
        Assert.True(end.isWin);
        Assert.True(end.goWin!.ActiveSelf);
        Assert.False(end.goLose!.ActiveSelf);
        Assert.Equal("+" + reward, end.txtDiamond!.Value);
        Assert.Equal(5 + reward, (int)Client.Player.Diamond);
        Assert.Equal(PointState.Pass, Secret.GetSecretPointInfo(1)!.State);
        var saved = Host.Saved(SecretModule.SaveKey);
        Assert.Equal("Pass", saved["SecretPointInfos"].OptArray()[0]["State"].OptString());
        Assert.Equal(2, saved["FreeChallengeNum"].OptInt());
        Assert.Equal(5 + reward, Host.Saved(PlayerModule.SaveKey)["Diamond"].OptInt());
        Assert.Contains(StatEvent.秘境结局.ID + ":" + SecretSpawnEnemy.WinStat, stats);
        Assert.Contains(StatEvent.秘境关卡.ID + ":最高1关", stats);

        // OK twice and Escape in the same moment: one way back, nothing more paid.
        end.BtnOK();
        end.BtnOK();
        World.Input.SetKey(Key.Escape, true);
        Frame();
        World.Input.SetKey(Key.Escape, false);
        Frame();
        Assert.True(RunUntil(OnMain, 3), "not back on the normal field");
        Assert.Equal(GameMode.Normal, Client.Game.Mode);
        Assert.Equal(5 + reward, (int)Client.Player.Diamond);
        Run(Cannon.GrowTime + 0.1);
        var after = FieldLayout();
        Assert.Equal(before.Resting, after.Resting);
        Assert.Equal(before.Firing, after.Firing);
        Assert.Equal(before.Firing, Client.Cannon.weaponCannonList.ToArray());
        Assert.Null(SecretBoard.Group);
        Assert.Equal(1, ModMenu.Ins!.PageCount);
    }

    [Fact]
    public void The_last_kill_opens_the_end_page_a_little_later_and_hits_on_the_dead_pay_nothing()
    {
        Start(6, diamonds: 5);
        EnterFromList(1);
        // The copy keeps the enemies in reach for the second round of hits, whatever happens to
        // the live list as they die.
        var enemies = SecretSpawnEnemy.Ins!.PlayerEnemyList.ToList();
        foreach (var e in enemies) e.TakeDamage(e.Life);
        foreach (var e in enemies) e.TakeDamage(100);
        Run(1.0);
        // The end page comes between 1.0 and 1.2 seconds after the last kill, and at 1.0 the
        // balance is still 5. The further second below leaves room for a second payment, which
        // must not come.
        Assert.Null(SecretEndDialog.Ins);
        Assert.Equal(5, (int)Client.Player.Diamond);
        Run(0.2);
        Assert.NotNull(SecretEndDialog.Ins);
        Assert.True(SecretSpawnEnemy.Ins!.IsPlayerWin);
        Run(1);
        Assert.Equal(5 + (int)Secret.GetSecretPointData(1)!.RewardDiamond, (int)Client.Player.Diamond);
        // Holding the pointer on the end page does not aim the cannon beneath it.
        World.Input.SetPointer(new Vector2(World.Screen.Width / 2f, World.Screen.Height / 3f), true);
        Run(0.4);
        Assert.False(Client.Cannon.IsFireOnCommand);
        World.Input.SetPointer(World.Input.PointerPosition, false);
        Frame();
    }

    [Fact]
    public void An_enemy_at_the_line_loses_once_and_another_try_costs_a_challenge_and_rebuilds_the_field()
    {
        Start(6);
        EnterFromList(1);
        int lost = 0;
        // Counts the losses and still opens the page, because the wait below looks for the dialog.
        SecretSpawnEnemy.ShowEnd = isWin =>
        {
            if (!isWin) lost++;
            SecretEndDialog.Show(isWin);
        };
        LetTheEnemiesThrough();
        // Other enemies may reach the line during these 2 seconds; they must not report a second
        // loss.
        Run(2);
        Assert.Equal(1, lost);
        var end = SecretEndDialog.Ins!;
        Assert.False(end.isWin);
        Assert.True(end.goLoseInfo!.ActiveSelf);
        Assert.Empty(SecretSpawnEnemy.Ins!.PlayerEnemyList);
        Assert.Equal(PointState.CanIn, Secret.GetSecretPointInfo(1)!.State);
        Assert.Equal(0, (int)Client.Player.Diamond);
        Assert.Single(stats, s => s == StatEvent.秘境结局.ID + ":" + SecretSpawnEnemy.LoseStat);

        // Kept to prove that the retry builds a new field, since a reused spawner could satisfy
        // InBattle just as well.
        var oldSpawner = SecretSpawnEnemy.Ins;
        end.BtnAgain();
        end.BtnAgain();
        Assert.True(RunUntil(InBattle, 3), "the level did not start again");
        Assert.NotSame(oldSpawner, SecretSpawnEnemy.Ins);
        // Entry took one of three challenges and the retry another, so the doubled call of
        // BtnAgain must leave 1, not 0.
        Assert.Equal(1, Secret.FreeChallengeNum);
        Assert.Equal(1, Secret.CurrentPointLv);
        Assert.Equal(3, SecretSpawnEnemy.Ins!.PlayerEnemyList.Count);
        Assert.Single(Cannons());
    }

    [Fact]
    public void A_retry_paid_by_a_video_leaves_the_challenges_at_zero()
    {
        Start(6, secret: """{"FreeChallengeNum":1}""");
        EnterFromList(1);
        Assert.Equal(0, Secret.FreeChallengeNum);
        LetTheEnemiesThrough();
        SecretEndDialog.Ins!.BtnAgain();
        Frames(2);
        // The video pays one challenge and the retry spends it at once, so the count ends at 0
        // again. Had the retry been free on top of the payment, 1 would be left.
        CommonChooseDialog.Ins!.BtnOK();
        Assert.True(RunUntil(InBattle, 3), "the video's retry did not start");
        Assert.Equal(0, Secret.FreeChallengeNum);
    }

    [Fact]
    public void A_watched_double_reward_video_pays_the_reward_once_more_and_returns_to_the_field()
    {
        int reward = WinLevelOne();
        var end = SecretEndDialog.Ins!;
        end.BtnDouble();
        // A second press while the first video is pending must not lead to another payout.
        end.BtnDouble();
        Assert.True(RunUntil(OnMain, 5), "not back on the normal field");
        Assert.Equal(2 * reward, (int)Client.Player.Diamond);
        Assert.Contains(StatEvent.观看广告.ID + ":" + SecretEndDialog.DoubleFeature + "-看完", stats);
        Run(1);
        Assert.Equal(2 * reward, (int)Client.Player.Diamond);
    }

    [Fact]
    public void A_double_reward_video_answered_after_the_page_went_still_pays_once()
    {
        int reward = WinLevelOne();
        // Makes the video outlast the page: OK is pressed 3 frames in, the normal field returns
        // with a single reward, and the 2 seconds waited after that take in the end of the video.
        Plugin.VideoSeconds = 1.5f;
        var end = SecretEndDialog.Ins!;
        end.BtnDouble();
        Frames(3);
        end.BtnOK();
        Assert.True(RunUntil(OnMain, 3));
        Assert.Equal(reward, (int)Client.Player.Diamond);
        Run(2);
        Assert.Equal(2 * reward, (int)Client.Player.Diamond);
        // The late answer pays but must not change the scene or open a page, since the player is
        // already back.
        Assert.True(OnMain());
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_page_stays()
    {
        int reward = WinLevelOne();
        Plugin.VideoSeconds = 5f;
        SecretEndDialog.Ins!.BtnDouble();
        Frames(3);
        World.Input.SetKey(Key.Escape, true);
        Frame();
        World.Input.SetKey(Key.Escape, false);
        Run(0.5);
        Assert.Equal(reward, (int)Client.Player.Diamond);
        // The key closes the video alone; the same release must not also close the end page or
        // leave the scene.
        Assert.NotNull(SecretEndDialog.Ins);
        Assert.Equal(SecretScene.SceneName, World.Scenes.ActiveScene.Name);
    }

    // ---- the board ----

    [Theory]
    [InlineData(0.1, false)]
    [InlineData(0.2, true)]
    public void A_hold_aims_only_after_a_moment(double seconds, bool aims)
    {
        Start(6);
        EnterFromList(1);
        var board = Page<SecretBoard>("SecretBoard")!;
        World.Input.SetPointer(new Vector2(World.Screen.Width / 2f, World.Screen.Height / 3f), true);
        // 6 frames must be too short and 12 long enough, which puts the threshold between 0.1 and
        // 0.2 seconds.
        Run(seconds);
        Assert.Equal(aims, Client.Cannon.IsFireOnCommand);
        Assert.Equal(aims, board.rectAim!.GameObject.ActiveSelf);
        World.Input.SetPointer(World.Input.PointerPosition, false);
        Frame();
        Assert.False(Client.Cannon.IsFireOnCommand);
        Assert.False(board.rectAim.GameObject.ActiveSelf);
    }
}
