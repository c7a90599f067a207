/*
 * Exercises the cannon module through a whole client started on a given save text: how levels and
 * layouts are read and written, which cannons merge, what a new highest level pays, and when
 * reward boxes and UFOs fall due. The timer tests push time forward by calling Update with seconds
 * or by running frames, usually with a RecordingField attached to take the placements. The
 * assertions then read the module's counters, the field's record of calls or the save file. The
 * host is process-wide, so one has to be disposed before the next is started.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

[Collection(GameStatics.Name)]
public class CannonModuleTests
{
    // Past the first two tutorial steps, so the box and UFO timers run on the normal field.
    const string TutorialDone = """{"ToturialModule":{"NowToturial":3}}""";

    [Fact]
    public void A_fresh_save_has_level_1_unlocked_empty_lists_and_saves_them_so()
    {
        using var host = new CannonShopTestHost();
        Assert.Equal(1, (int)host.Cannon.UnlockMaxCannonData.Level);
        Assert.Empty(host.Cannon.restCannonList);
        Assert.Empty(host.Cannon.weaponCannonList);
        Assert.Equal(50, host.Cannon.MaxCannonLevel);
        // The document is compared as text, so member order and the level's form as a plain number
        // are pinned too. SavedDocument saves first, which is how the fresh values reach the file.
        Assert.Equal("""{"RestCannonList":[],"WeaponCannonList":[],"UnlockMaxCannonData":1,"HeldBoxList":[]}""",
            host.SavedDocument()["ModCannon"].ToString());
    }

    [Fact]
    public void The_layout_and_the_unlocked_level_survive_a_restart_and_odd_entries_read_as_empty()
    {
        // The lists keep their length and positions: "x" and null become 0 where they stand, 2.0
        // becomes 2, and the negative entries -1 and -2 stay as they are.
        const string save = """{"ModCannon":{"RestCannonList":[3,0,-1,"x",-2,null,7],"WeaponCannonList":[5,5,0,2.0],"UnlockMaxCannonData":9}}""";
        string written;
        // SaveText is read inside the block because disposing the host deletes its data folder;
        // the second host then gets that text in a new folder, as a restart would.
        using (var host = new CannonShopTestHost(save))
        {
            Assert.Equal(new[] { 3, 0, -1, 0, -2, 0, 7 }, host.Cannon.restCannonList);
            Assert.Equal(new[] { 5, 5, 0, 2 }, host.Cannon.weaponCannonList);
            Assert.Same(host.CannonRow(9), host.Cannon.UnlockMaxCannonData);
            host.Cannon.restCannonList[1] = 4; // the field writes its lists in place
            host.Client.Save();
            written = host.SaveText;
        }
        using var again = new CannonShopTestHost(written);
        Assert.Equal(new[] { 3, 4, -1, 0, -2, 0, 7 }, again.Cannon.restCannonList);
        Assert.Equal(new[] { 5, 5, 0, 2 }, again.Cannon.weaponCannonList);
        Assert.Equal(9, (int)again.Cannon.UnlockMaxCannonData.Level);
    }

    [Theory]
    [InlineData(99, 50)] // a save from a longer table keeps the highest level this one has
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    public void A_saved_level_the_table_lacks_falls_back_to_the_nearest_level(int saved, int expected)
    {
        // With three dollar signs only a triple brace opens a hole, so the JSON's own braces stay
        // literal; saved = 99 gives UnlockMaxCannonData 99, which reads as 50, the last level.
        using var host = new CannonShopTestHost($$$"""{"ModCannon":{"UnlockMaxCannonData":{{{saved}}}}}""");
        Assert.Equal(expected, (int)host.Cannon.UnlockMaxCannonData.Level);
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(49, 49, true)]
    [InlineData(50, 50, false)] // the top level merges no further
    [InlineData(3, 4, false)]
    [InlineData(4, 3, false)]
    public void Only_equal_levels_below_the_top_merge(int a, int b, bool merges)
    {
        using var host = new CannonShopTestHost();
        Assert.Equal(merges, host.Cannon.IsCannonCompose(host.CannonRow(a), host.CannonRow(b)));
    }

    [Fact]
    public void A_new_highest_level_is_unlocked_once_pays_its_reward_and_is_reported()
    {
        using var host = new CannonShopTestHost("""{"ModCannon":{"UnlockMaxCannonData":4}}""");
        var unlocked = new List<CannonData>();
        Action<ClientEvent, object[]> onUnlock = (_, args) => unlocked.Add((CannonData)args[0]);
        // The event belongs to the type and not to the host, so the handler is removed at the end
        // to keep later tests from calling it.
        CannonModule.EventOnUnlockCannon.Register(onUnlock);
        var level5 = host.CannonRow(5);

        Assert.True(host.Cannon.ReFreshUnlockMaxCannonData(level5));

        Assert.Same(level5, host.Cannon.UnlockMaxCannonData);
        Assert.Equal(new[] { level5 }, unlocked);
        Assert.Equal((int)level5.UnLockReward, (int)host.Client.Player.Diamond);
        var (id, param) = Assert.Single(host.Analytics);
        Assert.Equal("炮塔等级", id);
        Assert.Equal(new Dictionary<string, object> { ["最高5级"] = 1 }, param);
        // The reward is saved at once.
        Assert.Equal(5, JObject.Parse(host.SaveText)!["ModCannon"]["UnlockMaxCannonData"].AsInt());

        // The same level again, and any lower one, pays and reports nothing.
        foreach (var level in new[] { 5, 4, 1 })
            Assert.False(host.Cannon.ReFreshUnlockMaxCannonData(host.CannonRow(level)));
        Assert.Single(unlocked);
        Assert.Single(host.Analytics);
        Assert.Equal((int)level5.UnLockReward, (int)host.Client.Player.Diamond);
        Assert.Same(level5, host.Cannon.UnlockMaxCannonData);
        CannonModule.EventOnUnlockCannon.Remove(onUnlock);
    }

    [Fact]
    public void Every_45_seconds_a_box_is_due_and_with_twenty_drawn_the_twentieth_is_big()
    {
        using var host = new CannonShopTestHost(TutorialDone, seed: 7);
        var field = new RecordingField(freeBases: 100);
        host.Cannon.Field = field;
        // Fixing the target at 20 makes the count exact: boxes 1 to 19 are little, and the 20th,
        // due after 900 s, is big.
        host.Cannon.bigRewardBoxSpawnNum = 20;

        host.Cannon.Update(44.9f);
        Assert.Empty(field.Boxes);
        host.Cannon.Update(0.1f);
        Assert.Single(field.Boxes);

        for (int box = 2; box <= 20; box++) host.Cannon.Update(45f);

        Assert.Equal(20, field.Boxes.Count);
        Assert.All(field.Boxes.Take(19), b => Assert.False(b.IsBig));
        Assert.True(field.Boxes[19].IsBig);
        // The big box sets the little count back to 0 and a new target from 20 to 25 is drawn.
        Assert.Equal(0, host.Cannon.littleRewardBoxSpawnNum);
        Assert.InRange(host.Cannon.bigRewardBoxSpawnNum, 20, 25);
        // The count restarts: the next box is little again.
        host.Cannon.Update(45f);
        Assert.False(field.Boxes[20].IsBig);
        Assert.Equal(1, host.Cannon.littleRewardBoxSpawnNum);
        // Little boxes use the -1 index, the big one -2; each placement refreshes the lists.
        Assert.Equal("box -2", field.Calls.Where(c => c.StartsWith("box")).ElementAt(19));
        Assert.Equal(21, field.Refreshes);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void After_a_start_the_first_big_box_is_the_20th_to_25th(int seed)
    {
        using var host = new CannonShopTestHost(TutorialDone, seed: seed);
        var field = new RecordingField(freeBases: 100);
        host.Cannon.Field = field;
        while (!field.Boxes.Any(b => b.IsBig) && field.Boxes.Count < 30) host.Cannon.Update(45f);
        // The 30-box cap ends the loop if no big box comes; FindIndex then gives -1, and -1 + 1 =
        // 0 falls outside the range, so the test fails instead of hanging.
        Assert.InRange(field.Boxes.FindIndex(b => b.IsBig) + 1, 20, 25);
    }

    [Fact]
    public void Boxes_hold_the_free_box_level_of_the_highest_unlocked_cannon()
    {
        using var host = new CannonShopTestHost("""{"ToturialModule":{"NowToturial":2},"ModCannon":{"UnlockMaxCannonData":10}}""");
        var field = new RecordingField(freeBases: 5);
        host.Cannon.Field = field;
        host.Cannon.Update(45f);
        Assert.Equal((false, (int)host.CannonRow(10).FreeBoxCannonLv), Assert.Single(field.Boxes));
        Assert.Equal(3, (int)host.CannonRow(10).FreeBoxCannonLv); // the table's own choice, so the test means something
    }

    [Fact]
    public void With_no_free_base_a_due_box_is_skipped_but_counted_and_the_lists_are_refreshed()
    {
        using var host = new CannonShopTestHost(TutorialDone);
        var field = new RecordingField(freeBases: 0);
        host.Cannon.Field = field;
        // Two boxes fall due within 90 s, short of the 180 s of a UFO, so the call list holds box
        // and refresh entries alone. Each refused box still restarts the timer and raises the
        // count.
        host.Cannon.Update(45f);
        host.Cannon.Update(45f);
        Assert.Empty(field.Boxes);
        Assert.Equal(new[] { "box -1", "refresh", "box -1", "refresh" }, field.Calls);
        Assert.Equal(2, host.Cannon.littleRewardBoxSpawnNum);
        Assert.Equal(0f, host.Cannon.tempRewardBoxTime);
    }

    [Fact]
    public void A_UFO_is_sent_every_180_seconds_as_one_of_the_two_UFOs()
    {
        using var host = new CannonShopTestHost(TutorialDone);
        // 1000 bases outlast the at most 240 boxes that 10,800 s can make due, so a full field
        // cannot affect the UFO count.
        var field = new RecordingField(freeBases: 1000);
        host.Cannon.Field = field;
        host.Cannon.Update(179f);
        Assert.Empty(field.UFOs);
        host.Cannon.Update(1f);
        Assert.Single(field.UFOs);
        for (int i = 0; i < 59; i++) host.Cannon.Update(180f);
        Assert.Equal(60, field.UFOs.Count);
        Assert.Equal(new[] { "UFO_1", "UFO_2" }, field.UFOs.Distinct().Order());
    }

    [Theory]
    [InlineData(GameMode.Battle, 3)]
    [InlineData(GameMode.Secret, 3)]
    [InlineData(GameMode.Normal, 1)]
    [InlineData(GameMode.Normal, 0)]
    public void Outside_the_normal_field_or_early_in_the_tutorial_the_timers_hold_still(GameMode mode, int tutorial)
    {
        using var host = new CannonShopTestHost($$$"""{"ToturialModule":{"NowToturial":{{{tutorial}}}}}""");
        var field = new RecordingField(freeBases: 10);
        host.Cannon.Field = field;
        // In the rows at tutorial step 3 this puts 30 s on the box timer before the mode changes;
        // at steps 0 and 1 the tutorial alone blocks the counting, as the mode is Normal.
        host.Cannon.Update(30f);
        var before = host.Cannon.tempRewardBoxTime;
        host.Game.Mode = mode;
        // 500 s would make both a box and a UFO due if the time were counted, so an empty call
        // list shows that both timers stood still.
        host.Cannon.Update(500f);
        Assert.Empty(field.Calls);
        Assert.Equal(before, host.Cannon.tempRewardBoxTime);
        if (tutorial >= 2)
        {
            // Back on the normal field the kept time counts on: 30 + 15 s makes the box due.
            host.Game.Mode = GameMode.Normal;
            host.Cannon.Update(15f);
            Assert.Single(field.Boxes);
        }
    }

    [Fact]
    public void The_timers_run_on_scaled_frame_time_and_stop_with_the_game()
    {
        using var host = new CannonShopTestHost(TutorialDone);
        var field = new RecordingField(freeBases: 10);
        host.Cannon.Field = field;
        // Run goes through World.Step and the UpdateFix component instead of calling Update
        // directly. With TimeScale 0, 60 s of frames count for nothing; with 1, 44.5 s stay short
        // of 45 and one more second passes it.
        host.World.Time.TimeScale = 0f;
        host.Run(60);
        Assert.Empty(field.Boxes);
        host.World.Time.TimeScale = 1f;
        host.Run(44.5);
        Assert.Empty(field.Boxes);
        host.Run(1);
        Assert.Single(field.Boxes);
    }

    [Fact]
    public void Without_a_field_the_timers_count_on_and_say_so_once()
    {
        using var log = new CapturedLog("[CannonModule]");
        using var host = new CannonShopTestHost(TutorialDone);
        for (int i = 0; i < 8; i++) host.Cannon.Update(45f); // boxes and two UFOs fall due
        // Eight stays under 20, the lowest target drawn for a big box, so no big box has reset the
        // count.
        Assert.Equal(8, host.Cannon.littleRewardBoxSpawnNum);
        Assert.Equal(new[] { "[CannonModule] no field yet: reward boxes and UFOs are not placed" }, log.Of(LogLevel.Info));
        // A field that appears later gets the next box.
        var field = new RecordingField(freeBases: 1);
        host.Cannon.Field = field;
        host.Cannon.Update(45f);
        Assert.Single(field.Boxes);
    }
}
