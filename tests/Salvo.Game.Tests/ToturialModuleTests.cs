/*
 * Checks the tutorial's progress rules: which trigger, at which step and under which conditions,
 * moves the step, counts purchases, changes the panel, reports a statistic or saves. The table in
 * Cases holds one trigger per row, and one theory builds the matching game state, raises the
 * trigger and compares all effects. The other tests cover what a single trigger can't show: a full
 * walk from step 0 to 7, waiting rules, saving across restarts, event handlers and the hold on
 * enemy waves. Most of them run on ToturialTestRig, which has a menu; those about loading and
 * handlers start a bare ProgressionTestHost.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// These tests replace static hooks and raise static events, so they share a collection, which
/// xUnit runs one test at a time.
/// </summary>
[Collection(GameStatics.Name)]
public class ToturialModuleTests
{
    /// <summary>
    /// Names the game state a case starts from. The theory turns it into save data, kill count,
    /// attack override, page registration and open dialogs, so a new value needs its branch there.
    /// </summary>
    public enum Setup
    {
        None,
        /// <summary>A dialog is open over the main board.</summary>
        DialogOver,
        /// <summary>Enough kills for the next rank.</summary>
        RankUp,
        /// <summary>The highest cannon has reached the secret realm's opening level.</summary>
        SecretOpen,
        /// <summary>The highest cannon is one level short of it.</summary>
        SecretShut,
        /// <summary>Enough kills for the next rank, but a field weaker than the next rank recommends.</summary>
        RankUpWeak,
        /// <summary>The realm's level is reached, but this build has no realm page.</summary>
        SecretNoPage,
    }

    /// <summary>
    /// One event at one state, and what must follow. <see cref="Before"/> is the panel already shown.
    /// Unchanged step, count and panel when the expectations are left out.
    /// </summary>
    public sealed record Case(string Name, int Step, ToturialTrigger Trigger, int Count = 0, Setup Setup = Setup.None,
        ToturialType? Before = null, int? StepAfter = null, int? CountAfter = null, ToturialType? Shown = null,
        bool Closed = false, string? Stat = null, bool Saved = false, bool Over = false, int? Waiting = null)
    {
        /// <summary>
        /// xUnit prints a theory argument through ToString, so a failing row is reported by its
        /// name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The number that opens a name is the rule's number, the same one Waiting is compared with. As
    /// an example, the second purchase starts at step 0 with count 1 and must end at step 1 with
    /// count 2, the merge panel shown, one statistic reported and the save written. The hand merge
    /// also moves on, from step 1 to 2, but has no Saved flag, so the save must still say 1.
    /// </summary>
    public static readonly Case[] Cases =
    [
        new("1 main board at step 0 shows the buy panel", 0, ToturialTrigger.ShowMainBoard, Shown: ToturialType.BuyCannon),
        new("1 main board at step 2 does nothing", 2, ToturialTrigger.ShowMainBoard),
        new("2 the first bought cannon only counts", 0, ToturialTrigger.BuyCannon, Before: ToturialType.BuyCannon, CountAfter: 1),
        new("2 the second bought cannon opens the merge step", 0, ToturialTrigger.BuyCannon, Count: 1, Before: ToturialType.BuyCannon,
            StepAfter: 1, CountAfter: 2, Shown: ToturialType.ComposeCannon, Stat: "购买炮塔", Saved: true),
        new("2 buying after step 0 does nothing", 1, ToturialTrigger.BuyCannon, Count: 2),
        new("3 a hand merge opens the placing step, unsaved", 1, ToturialTrigger.ComposeCannon, Count: 2, Before: ToturialType.ComposeCannon,
            StepAfter: 2, Shown: ToturialType.CannonFight, Stat: "合成炮塔"),
        new("3 the main board at step 1 completes the merge step", 1, ToturialTrigger.ShowMainBoard, Count: 2,
            StepAfter: 2, Shown: ToturialType.CannonFight, Stat: "合成炮塔"),
        new("4 placing a cannon closes the tutorial", 2, ToturialTrigger.CannonFight, Before: ToturialType.CannonFight,
            StepAfter: 3, Closed: true, Stat: "上阵炮塔", Saved: true),
        new("4 placing after step 2 does nothing", 3, ToturialTrigger.CannonFight),
        new("5 an enemy at the base line shows the aiming panel", 3, ToturialTrigger.UnSpawnAll, Shown: ToturialType.ManualAim),
        new("5 not while a dialog is over the main board", 3, ToturialTrigger.UnSpawnAll, Setup: Setup.DialogOver),
        new("5 not after step 3", 4, ToturialTrigger.UnSpawnAll),
        new("6 aiming by hand closes the tutorial", 3, ToturialTrigger.ManualAim, Before: ToturialType.ManualAim,
            StepAfter: 4, Closed: true, Stat: "手动瞄准", Saved: true),
        new("7 a possible rank-up shows the rank panel", 4, ToturialTrigger.CanUpgradeRank, Setup: Setup.RankUp, Shown: ToturialType.UpgradeLevel),
        new("7 not while a dialog is over the main board, but later", 4, ToturialTrigger.CanUpgradeRank, Setup: Setup.DialogOver, Waiting: 7),
        new("7 not after step 4", 5, ToturialTrigger.CanUpgradeRank, Setup: Setup.RankUp),
        new("7 not while the field is weaker than the next rank wants", 4, ToturialTrigger.CanUpgradeRank, Setup: Setup.RankUpWeak, Waiting: 7),
        new("8 the career page with a rank-up ready", 4, ToturialTrigger.ShowCareerDialog, Setup: Setup.RankUp,
            Shown: ToturialType.UpgradeLevelInCareer),
        new("8 the career page without one", 4, ToturialTrigger.ShowCareerDialog),
        new("9 the rank page with a rank-up ready", 4, ToturialTrigger.ShowChangeRankDialog, Setup: Setup.RankUp,
            Shown: ToturialType.UpgradeLevelInChangeRank),
        new("9 the rank page without one", 4, ToturialTrigger.ShowChangeRankDialog),
        new("10 a rank change ends the rank step", 4, ToturialTrigger.RankChange, Before: ToturialType.UpgradeLevelInChangeRank,
            StepAfter: 5, Stat: "段位提升", Saved: true, Over: true),
        new("10 a later rank change does nothing", 5, ToturialTrigger.RankChange),
        new("11 reaching the realm's level opens it", 5, ToturialTrigger.UnlockCannon, Setup: Setup.SecretOpen,
            StepAfter: 6, Shown: ToturialType.OpenSecret, Stat: "开启秘境", Saved: true),
        new("11 a level short of it does nothing", 5, ToturialTrigger.UnlockCannon, Setup: Setup.SecretShut),
        new("11 at the rank step too, which it passes over", 4, ToturialTrigger.UnlockCannon, Setup: Setup.SecretOpen,
            StepAfter: 6, Shown: ToturialType.OpenSecret, Stat: "开启秘境", Saved: true),
        new("11 not once the realm is open", 6, ToturialTrigger.UnlockCannon, Setup: Setup.SecretOpen),
        new("11 never for a realm the game has no page for", 5, ToturialTrigger.UnlockCannon, Setup: Setup.SecretNoPage),
        new("12 the rank reward page leads into the shop", 6, ToturialTrigger.OpenShop, Shown: ToturialType.OpenShop),
        new("13 the shop at the buff step points at the buff tab", 6, ToturialTrigger.OpenBuff, Before: ToturialType.OpenShop,
            Shown: ToturialType.OpenBuff),
        new("14 the buff tab ends the tutorial", 6, ToturialTrigger.BuyBuff, Before: ToturialType.OpenBuff,
            StepAfter: 7, Shown: ToturialType.BuyBuff, Saved: true),
        new("14 the bound is the step, not the panel", 5, ToturialTrigger.BuyBuff, StepAfter: 7, Shown: ToturialType.BuyBuff, Saved: true),
        new("done: the shop does nothing", 7, ToturialTrigger.OpenShop),
    ];

    /// <summary>
    /// The theory takes one argument per row, so each case is wrapped in an array of its own.
    /// </summary>
    public static IEnumerable<object[]> CaseData => Cases.Select(c => new object[] { c });

    /// <summary>
    /// Goes through the game's own event when the module listens to one for this trigger, so the
    /// subscription is tested along with the rule; otherwise it calls Refresh.
    /// </summary>
    private static void Raise(ToturialTestRig rig, ToturialTrigger trigger)
    {
        var source = ToturialModule.Sources.Where(s => s.Trigger == trigger).Select(s => s.Event).FirstOrDefault();
        if (source == null)
        {
            // Its owner is not in the game yet: the table is driven directly.
            rig.Toturial.Refresh(trigger);
            return;
        }
        // The arguments have to fit the parameters of the event's handlers: a rank change carries
        // a flag and the rank, a cannon unlock carries the highest level, and the others carry
        // nothing.
        object[] args = trigger switch
        {
            ToturialTrigger.RankChange => [true, rig.Host.Player.CurrentRank],
            ToturialTrigger.UnlockCannon => [rig.Host.Client.Cannon.UnlockMaxCannonData],
            _ => [],
        };
        source.Trigger(args);
    }

    [Theory]
    [MemberData(nameof(CaseData))]
    public void Each_rule_applies_at_its_steps_and_conditions_with_its_effects(Case c)
    {
        // Read from the module instead of written as a number, so the cases stay on either side of
        // the opening level if it changes.
        var secretLv = new SecretModule().OpenLv;
        // The level has to be in the save before the game starts. SecretOpen and SecretNoPage
        // store the same level and differ only in the page registered below; SecretShut stores one
        // less.
        string extra = c.Setup switch
        {
            Setup.SecretOpen or Setup.SecretNoPage => $$""","ModCannon":{"UnlockMaxCannonData":{{secretLv}}}""",
            Setup.SecretShut => $$""","ModCannon":{"UnlockMaxCannonData":{{secretLv - 1}}}""",
            _ => "",
        };
        using var rig = new ToturialTestRig(c.Step, c.Count, extra);
        // An attack of 0 falls short of the recommendation, and the largest long meets any. Only
        // RankUpWeak is meant to fail on attack, so the other cases get the large value.
        using var attack = new AttackOverride(c.Setup == Setup.RankUpWeak ? 0 : long.MaxValue);
        var player = rig.Host.Player;
        // Both rank setups have exactly the number of kills the next rank asks for, so they differ
        // only in attack.
        if (c.Setup is Setup.RankUp or Setup.RankUpWeak) player.DestroyEnemyNum = player.CurrentRank.UpgradeNum;
        if (c.Setup != Setup.SecretNoPage) rig.RegisterRealmPage();
        else rig.World.Resources.UnregisterTemplate(MainBoard.ChooseSecretPath);
        // The earlier panel opens first, so that a dialog opened afterwards lies above it.
        if (c.Before is { } before) ToturialDialog.Show(before);
        if (c.Setup == Setup.DialogOver) rig.OpenOtherDialog();
        // Taken just before the trigger, because a case that expects no change is compared with
        // this state and not with a fixed one.
        bool openBefore = ToturialDialog.Ins != null;

        Raise(rig, c.Trigger);

        var t = rig.Toturial;
        Assert.Equal(c.StepAfter ?? c.Step, t.NowToturial);
        Assert.Equal(c.CountAfter ?? c.Count, t.BuyCannonCount);
        if (c.Shown is { } shown)
        {
            Assert.NotNull(ToturialDialog.Ins);
            Assert.Equal((int)shown, ToturialDialog.Ins!.index);
        }
        else if (c.Closed) Assert.Null(ToturialDialog.Ins);
        else
        {
            // With neither a new panel nor a close expected, the page must be as open as before
            // and on the same panel. The rank change uses this path: its step moves to 5 while the
            // rank page's panel stays.
            Assert.Equal(openBefore, ToturialDialog.Ins != null);
            if (c.Before is { } b) Assert.Equal((int)b, ToturialDialog.Ins!.index);
        }
        Assert.Equal(c.Stat is { } stat ? [stat] : Array.Empty<string>(), rig.Stats);
        var saved = rig.Saved;
        // Without a save the stored step must still be the starting one, even if the step in
        // memory has moved. A missing key reads as -1, which matches no step.
        Assert.Equal(c.Saved ? t.NowToturial : c.Step, saved["NowToturial"].OptInt(-1));
        if (c.Saved) Assert.Equal(t.BuyCannonCount, saved["BuyCannonCount"].OptInt(-1));
        Assert.Equal(c.Over ? 1 : 0, rig.OverRaised);
        // The list must match exactly, so a rule that waits without being expected to fails the
        // case too.
        Assert.Equal(c.Waiting is { } w ? [w] : Array.Empty<int>(), t.Waiting.Select(r => r.No));
    }

    /// <summary>Stands in for the field's attack, which these rigs have no field for.</summary>
    private sealed class AttackOverride : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor's body, so this holds the previous
        /// function by the time the constructor replaces it.
        /// </summary>
        private readonly Func<Client, long> before = ToturialModule.CurrentAttack;
        public AttackOverride(long attack) => ToturialModule.CurrentAttack = _ => attack;
        /// <summary>
        /// The hook is static and would outlive the test, so leaving out the using would carry the
        /// fake attack into later tests.
        /// </summary>
        public void Dispose() => ToturialModule.CurrentAttack = before;
    }

    [Fact]
    public void The_rank_prompt_that_came_with_too_weak_a_field_shows_once_the_field_is_strong_enough()
    {
        using var rig = new ToturialTestRig(4);
        using var attack = new AttackOverride(0);
        var player = rig.Host.Player;
        player.DestroyEnemyNum = player.CurrentRank.UpgradeNum;
        Raise(rig, ToturialTrigger.CanUpgradeRank);
        // Enough frames for the waiting rule to be looked at again while the attack is still 0,
        // showing that a recheck alone does not open the prompt.
        rig.Host.Frames(150);
        Assert.Null(ToturialDialog.Ins);

        // Merged up to the recommended attack: the next check of the waiting rules shows the prompt.
        ToturialModule.CurrentAttack = _ => long.MaxValue;
        rig.Host.Frames(90);
        Assert.Equal((int)ToturialType.UpgradeLevel, ToturialDialog.Ins?.index);
        Assert.Empty(rig.Toturial.Waiting);
    }

    [Fact]
    public void A_new_player_walks_through_every_step_to_the_end()
    {
        // Level 5 is below the realm's opening level, so the unlock of level 6 further down is a
        // real rise that crosses it.
        using var rig = new ToturialTestRig(0, extraSave: ""","ModCannon":{"UnlockMaxCannonData":5}""");
        using var attack = new AttackOverride(long.MaxValue);
        rig.RegisterRealmPage();
        var t = rig.Toturial;
        var player = rig.Host.Player;
        // Null stands for no open page, so step and panel can be compared as one pair.
        int? Panel() => ToturialDialog.Ins?.index;

        t.Refresh(ToturialTrigger.ShowMainBoard);
        Assert.Equal((int)ToturialType.BuyCannon, Panel());
        // Two purchases, because the first only raises the count and the step moves on the second.
        t.Refresh(ToturialTrigger.BuyCannon);
        t.Refresh(ToturialTrigger.BuyCannon);
        Assert.Equal((1, (int?)ToturialType.ComposeCannon), (t.NowToturial, Panel()));
        t.Refresh(ToturialTrigger.ComposeCannon);
        Assert.Equal((2, (int?)ToturialType.CannonFight), (t.NowToturial, Panel()));
        t.Refresh(ToturialTrigger.CannonFight);
        Assert.Equal((3, (int?)null), (t.NowToturial, Panel()));

        UnSpawnEnemy.EventUnSpawnAll.Trigger();
        Assert.Equal((int)ToturialType.ManualAim, Panel());
        t.Refresh(ToturialTrigger.ManualAim);
        Assert.Equal((4, (int?)null), (t.NowToturial, Panel()));
        Assert.True(t.IsToturialOver);

        // A kill that makes a rank-up possible: the panel on the main board, and the rank page's own
        // automatic opening holds back because the tutorial page is over the board.
        player.DestroyEnemyNum = player.CurrentRank.UpgradeNum - 1;
        var enemy = rig.World.CreateObject("Enemy").AddComponent<Enemy>();
        enemy.data = rig.Host.Client.Enemy.GetEnemyData(1);
        player.DestroyEnemy(enemy);
        Assert.Equal((int)ToturialType.UpgradeLevel, Panel());
        t.Refresh(ToturialTrigger.ShowCareerDialog);
        Assert.Equal((int)ToturialType.UpgradeLevelInCareer, Panel());
        ChangeRankDialog.EventShowChangeRankDialog.Trigger();
        Assert.Equal((int)ToturialType.UpgradeLevelInChangeRank, Panel());
        player.UpgradeRank(true);
        // Leaving the rank step is the one point in the walk where the tutorial-over event is
        // raised, although the steps continue to 7.
        Assert.Equal((5, 1), (t.NowToturial, rig.OverRaised));

        // Raises the highest cannon from 5 to 6 through the cannon module, whose unlock event then
        // opens the realm step.
        rig.Host.Client.Cannon.ReFreshUnlockMaxCannonData(rig.Host.Client.Cannon.GetCannonData(6)!);
        Assert.Equal((6, (int?)ToturialType.OpenSecret), (t.NowToturial, Panel()));
        PlayerModule.EventOnOpenShop.Trigger();
        Assert.Equal((int)ToturialType.OpenShop, Panel());
        t.Refresh(ToturialTrigger.OpenBuff);
        Assert.Equal((int)ToturialType.OpenBuff, Panel());
        t.Refresh(ToturialTrigger.BuyBuff);
        Assert.Equal((7, (int?)ToturialType.BuyBuff), (t.NowToturial, Panel()));

        // Six entries for seven steps: the last move, from 6 to 7, reports none. The order is that
        // of the steps, and a repeated report would fail here.
        Assert.Equal(["购买炮塔", "合成炮塔", "上阵炮塔", "手动瞄准", "段位提升", "开启秘境"], rig.Stats);
        Assert.Equal(7, rig.Saved["NowToturial"].AsInt());
        Assert.Single(rig.Menu.Pages);
    }

    [Fact]
    public void A_first_start_reports_entering_the_game_once_and_saves_the_flag_cleared()
    {
        // Not a using declaration, because the variable is assigned again after the restart; the
        // finally block then disposes the host that is current.
        var host = ProgressionTestHost.Start();
        try
        {
            Assert.Single(host.Log.Lines, l => l.Message == "[Analytcs] 新手引导 进入游戏=1");
            var t = host.Client.Toturial;
            Assert.Equal((0, 0, false, false), (t.NowToturial, t.BuyCannonCount, t.IsFirstEnter, t.IsToturialOver));
            // Compares the exact text, so renaming or reordering a field fails here before it can
            // break existing saves.
            Assert.Equal("""{"NowToturial":0,"BuyCannonCount":0,"IsFirstEnter":false}""", t.ToJsonValue()!.ToString());

            host = host.Restart();
            Assert.DoesNotContain(host.Log.Lines, l => l.Message.Contains("进入游戏", StringComparison.Ordinal));
            Assert.False(host.Client.Toturial.IsFirstEnter);
        }
        finally
        {
            host.Dispose();
        }
    }

    /// <summary>
    /// Each field falls back on its own: text for a number or null gives 0, and a missing or
    /// non-boolean first-enter flag counts as true. An array in place of the object gives all the
    /// defaults, while 3.0 is accepted as 3.
    /// </summary>
    [Theory]
    [InlineData("""{"NowToturial":5,"BuyCannonCount":2,"IsFirstEnter":false}""", 5, 2, false)]
    [InlineData("""{"NowToturial":"x","BuyCannonCount":null}""", 0, 0, true)]
    [InlineData("""[]""", 0, 0, true)]
    [InlineData("""{"NowToturial":3.0,"IsFirstEnter":"no"}""", 3, 0, true)]
    public void The_saved_object_is_read_leniently(string saved, int step, int count, bool firstEnter)
    {
        using var host = ProgressionTestHost.Start(JObject.Parse($$"""{"ToturialModule":{{saved}}}"""));
        var t = host.Client.Toturial;
        Assert.Equal((step, count), (t.NowToturial, t.BuyCannonCount));
        // A flag read as true shows itself only through this log line, since start-up clears it
        // before the test can look.
        Assert.Equal(firstEnter, host.Log.Lines.Any(l => l.Message == "[Analytcs] 新手引导 进入游戏=1"));
        Assert.False(t.IsFirstEnter);
        // Whatever was read is written back as a complete object with proper types, so a damaged
        // entry is repaired by the next save.
        Assert.Equal($$"""{"NowToturial":{{step}},"BuyCannonCount":{{count}},"IsFirstEnter":false}""", t.ToJsonValue()!.ToString());
    }

    /// <summary>
    /// One count per source, in the order of Sources, so two results can be compared entry by
    /// entry. A negative answer counts as no handlers.
    /// </summary>
    private static int[] HandlerCounts(ProgressionTestHost host) =>
        ToturialModule.Sources.Select(src => Math.Max(0, host.Client.Event.HandlerCount(src.Event))).ToArray();

    [Fact]
    public void Only_a_player_below_the_last_step_gets_tutorial_handlers_and_they_go_with_the_client()
    {
        int[] none;
        // A finished player at step 7 gives the baseline. The block ends this host before the next
        // one starts, so the two don't listen to the static events together.
        using (var done = ProgressionTestHost.Start(JObject.Parse("""{"ToturialModule":{"NowToturial":7}}""")))
        {
            // Other modules listen on some of these events too.
            none = HandlerCounts(done);
            PlayerModule.EventOnOpenShop.Trigger();
            Assert.Null(ToturialDialog.Ins);
        }
        using var host = ProgressionTestHost.Start(JObject.Parse("""{"ToturialModule":{"NowToturial":6}}"""));
        // Each source must gain exactly one handler: none missing, and none subscribed twice,
        // which would run a rule twice per event.
        Assert.Equal(none.Select(n => n + 1), HandlerCounts(host));
        // Has to bring the counts back to the baseline; a handler left behind would keep a
        // discarded module reacting to events.
        host.Client.Toturial.Destroy();
        Assert.Equal(none, HandlerCounts(host));
    }

    [Fact]
    public void The_aiming_panel_waits_while_a_dialog_is_open_and_comes_with_the_next_base_line_hit()
    {
        using var rig = new ToturialTestRig(3);
        var dialog = rig.OpenOtherDialog();
        UnSpawnEnemy.EventUnSpawnAll.Trigger();
        Assert.Null(ToturialDialog.Ins);

        // Closing the dialog shows nothing, because this rule does not join the waiting list as
        // the rank prompt does; the earlier hit is lost and another one is needed.
        rig.Menu.Back(true);
        Assert.Null(ToturialDialog.Ins);
        UnSpawnEnemy.EventUnSpawnAll.Trigger();
        Assert.Equal((int)ToturialType.ManualAim, ToturialDialog.Ins?.index);
        // Showing the aiming panel does not move the step; only aiming by hand does.
        Assert.Equal(3, rig.Toturial.NowToturial);
    }

    [Fact]
    public void A_restart_during_the_merge_step_completes_it_when_the_main_board_opens()
    {
        using var first = new ToturialTestRig(0, buyCount: 1);
        // The count was 1, so this purchase reaches 2 and moves to step 1, which is saved and is
        // what the restart loads.
        first.Toturial.Refresh(ToturialTrigger.BuyCannon);
        Assert.Equal(1, first.Saved["NowToturial"].AsInt());
        using var again = first.Host.Restart();
        var t = again.Client.Toturial;
        // The field's main board opens on start-up and completes the merge step at once.
        Assert.Equal((2, 2), (t.NowToturial, t.BuyCannonCount));
        Assert.Equal((int)ToturialType.CannonFight, ToturialDialog.Ins?.index);
        // The merge step is not saved: a second restart before placing finds step 1 again.
        Assert.Equal(1, again.Saved(ToturialModule.SaveKey)["NowToturial"].AsInt());
    }

    [Fact]
    public void The_field_holds_its_waves_back_while_the_placing_panel_is_shown()
    {
        using var rig = new ToturialTestRig(1, buyCount: 2);
        rig.Toturial.Refresh(ToturialTrigger.ComposeCannon);
        Assert.Equal(2, rig.Toturial.NowToturial);
        // The hold depends on the page being shown and not on the step: after Close the step is
        // still 2, yet waves are allowed again.
        Assert.False(SpawnEnemy.IsWaveAllowed());
        ToturialDialog.Close();
        Assert.True(SpawnEnemy.IsWaveAllowed());
        // This hook is static and outlives the rig, so it is left answering that no tutorial page
        // is shown.
        SpawnEnemy.IsToturialPageShown = static () => false;
    }
}
