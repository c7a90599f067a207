/*
 * Runs reward boxes and UFOs on a simulated field, frame by frame, and checks what the player
 * would see against what the game has saved. Most tests build a FieldRig from a list of resting
 * bases, where 0 is an empty base, a positive number a cannon's level, -1 a little box and -2 a
 * big one. They then push a timer to its edge or tap through real screen input, and compare
 * RestList with SavedLists, the held boxes and the diamonds. Pages, pool and tips are reached
 * through statics such as ModMenu.Ins and PoolSpawnPos.Ins, so the class joins the GameStatics
 * collection, and a test has to create its rig before using them.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// Reward boxes and UFOs on the real field: where boxes land, how they open, how they live with
/// dragging and merging and the saved layout, the UFO's flight, and the two bonus pages' payments.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class RewardBoxTests
{
    /// <summary>
    /// Length of the resting list, so base indices run from 0 to 13.
    /// </summary>
    private const int RestCount = 14;

    /// <summary>
    /// Pads the given entries with empty bases up to the full list: Rest(4, 0, 2) is 4, 0, 2 and
    /// eleven zeros. More than 14 entries make CopyTo throw.
    /// </summary>
    private static int[] Rest(params int[] first)
    {
        var list = new int[RestCount];
        first.CopyTo(list, 0);
        return list;
    }

    /// <summary>A grid with every base taken by cannons of different levels, except the listed ones (left 0) and the given boxes.</summary>
    private static int[] FullExcept(int[] free, params (int Index, int Entry)[] boxes)
    {
        // Base i gets level i + 1, so base 5 holds level 6 and no two cannons share a level that
        // could merge.
        var list = Enumerable.Range(1, RestCount).ToArray();
        foreach (var i in free) list[i] = 0;
        // Boxes are written after the free bases are cleared, so an index named in both lists ends
        // up with the box.
        foreach (var (i, e) in boxes) list[i] = e;
        return list;
    }

    /// <summary>
    /// Looks at the base's first child only; the result is null both for an empty base and for one
    /// holding a cannon, so a null here does not prove the base is free.
    /// </summary>
    private static RewardBox? BoxOn(FieldRig rig, int i) => rig.Rest(i).FirstChild?.GameObject.GetComponent<RewardBox>();

    /// <summary>
    /// Makes a little box due within one frame instead of playing through the whole wait.
    /// </summary>
    private static void DueBox(FieldRig rig)
    {
        // Half a sixtieth of a second short of 45: the timer stands at about 44.992, and one frame
        // of 1/60 s carries it to about 45.008, just over the mark.
        rig.Client.Cannon.tempRewardBoxTime = 45f - 0.5f / 60f;
        rig.Frame();
    }

    /// <summary>
    /// Presses and releases in separate frames so that the game sees both edges of the tap. The
    /// screen point is worked out once, before the first frame, so a moving target is hit where it
    /// was when the tap began.
    /// </summary>
    private static void TapWorld(FieldRig rig, Vector3 at)
    {
        var p = rig.ScreenOf(at);
        rig.World.Input.SetPointer(p, true);
        rig.Frame();
        rig.World.Input.SetPointer(p, false);
        rig.Frame();
    }

    /// <summary>
    /// Aims 4 units above the base's own position, at the body of the box and not at the floor
    /// under it.
    /// </summary>
    private static void TapBox(FieldRig rig, int i) => TapWorld(rig, rig.Rest(i).Transform.Position + new Vector3(0f, 4f, 0f));

    private static T? Page<T>() where T : class => ModMenu.Ins?.TopGroup?.Get<T>();

    /// <summary>
    /// Taps a page's button through the pointer, as a player would, rather than calling its
    /// handler; a button covered by something else therefore fails the test.
    /// </summary>
    private static void TapButton(FieldRig rig, Component page, string name)
    {
        // Inactive objects are searched too, so a hidden button is found by name and then fails at
        // the raycast below with a message that names it.
        var button = page.GameObject.GetComponentsInChildren<Transform>(includeInactive: true).First(t => t.GameObject.Name == name);
        var at = button.GameObject.GetComponent<UIRect>()!.ScreenRect.Center;
        // The topmost element at the centre must be the button or something inside it, such as its
        // label or icon.
        var hit = rig.World.UI.Raycast(at);
        Assert.True(hit != null && Within(hit.Transform, button), $"{name} is not what a tap there hits");
        rig.World.Input.SetPointer(at, true);
        rig.Frame();
        rig.World.Input.SetPointer(at, false);
        rig.Frame();
    }

    /// <summary>
    /// Counts a transform as within itself, then climbs the parents until it meets the ancestor or
    /// runs out.
    /// </summary>
    private static bool Within(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Checks that the desktop plugin is the one installed and cuts its videos to one second, so a
    /// run of 1.5 seconds is enough to watch one to its end.
    /// </summary>
    private static DesktopPlugin Videos()
    {
        var plugin = Assert.IsType<DesktopPlugin>(NativeModule.Installed);
        plugin.VideoSeconds = 1f;
        return plugin;
    }

    private static int Diamonds(FieldRig rig) => rig.Client.Player.Diamond;

    /// <summary>
    /// Read from the row of the highest unlocked cannon at the moment of the call, so the price can
    /// change once a higher level is unlocked.
    /// </summary>
    private static int BonusCost(FieldRig rig) => rig.Client.Cannon.UnlockMaxCannonData.BonusCost;

    /// <summary>
    /// Comes from the same row as the cost, and likewise follows the unlocked level; read it again
    /// after anything that may unlock a cannon.
    /// </summary>
    private static int FreeBoxLevel(FieldRig rig) => rig.Client.Cannon.UnlockMaxCannonData.FreeBoxCannonLv;

    private static string Text(string key) => LocalizedUtil.ToLocalized(key);

    // ---- landing ----

    [Fact]
    public void A_due_little_box_lands_on_the_first_empty_base_and_the_saved_layout_holds_it()
    {
        // Base 0 holds a level 4 cannon and base 2 a level 2 one, so base 1 is the first gap and
        // the box must show up there as -1.
        using var rig = new FieldRig(rest: Rest(4, 0, 2), unlocked: 12);
        DueBox(rig);
        var box = BoxOn(rig, 1);
        Assert.NotNull(box);
        Assert.Equal(GoName.LittleRewardBox, box!.GameObject.Name);
        Assert.Equal(GoTag.RewardBox, box.GameObject.Tag);
        Assert.Equal(BoxType.LittleRewardBox, box.boxType);
        Assert.Equal(FreeBoxLevel(rig), box.Data!.Level.Value);
        Assert.Equal(5, FreeBoxLevel(rig)); // not the unlocked level: the row's own choice
        Assert.Equal(Rest(4, -1, 2), rig.RestList);
        Assert.Equal(Rest(4, -1, 2), rig.SavedLists().Resting);
        // It grows in and cannot be opened until it has.
        Assert.False(box.isCanOpen);
        // Runs just past the growing time; the box was still closed to taps right after landing,
        // and now it must be at full scale with its animation playing.
        rig.Run(RewardBox.GrowTime + 0.05);
        Assert.True(box.isCanOpen);
        Assert.Equal(new Vector3(RewardBox.FullScale), box.Transform.LocalScale);
        Assert.True(box.ani!.IsPlaying);
    }

    /// <summary>
    /// Follows one box through three states: due with nowhere to go, carried over a restart in
    /// HeldBoxList, and finally landed on a freed base and struck from that list.
    /// </summary>
    [Fact]
    public void With_the_grid_full_a_due_box_waits_saved_and_lands_when_a_base_frees_up()
    {
        var full = FullExcept([]);
        using var rig = new FieldRig(rest: full);
        DueBox(rig);
        Assert.Equal(1, rig.Client.Cannon.littleRewardBoxSpawnNum);
        // Every base must still have its cannon as first child; a box pushed in beside or instead
        // of one would show here or in RestList.
        Assert.All(rig.Grid.RestingList, b => Assert.Null(b.FirstChild!.GameObject.GetComponent<RewardBox>()));
        Assert.Equal(full, rig.RestList);
        Assert.Equal([CannonModule.LittleRewardBoxEntry], rig.Client.Cannon.heldBoxList);
        Assert.Equal("[-1]", rig.Client.Cannon.ToJsonValue()!["HeldBoxList"].ToString());

        // Kept across a restart, and still waiting while the grid stays full.
        rig.Restart();
        rig.Run(2);
        Assert.Equal([CannonModule.LittleRewardBoxEntry], rig.Client.Cannon.heldBoxList);

        // A base frees up: the box lands there.
        var sold = rig.CannonOn(rig.Rest(5));
        // The cannon is handed to the pool directly, not sold through play, so the grid's cannon
        // list has to be refreshed afterwards for base 5 to count as free.
        FieldPool.Unspawn(sold.GameObject);
        rig.Grid.RefreshCannonList();
        // Held boxes are tried at intervals, so the landing is checked only after one whole
        // interval and a little more.
        rig.Run(CannonModule.HeldBoxInterval + 0.1);
        Assert.Equal(BoxType.LittleRewardBox, BoxOn(rig, 5)!.boxType);
        Assert.Empty(rig.Client.Cannon.heldBoxList);
        Assert.Equal(-1, rig.SavedLists().Resting[5]);
    }

    [Fact]
    public void Held_boxes_in_a_damaged_save_keep_only_box_entries_and_at_most_a_grid_s_worth()
    {
        // The damaged list has 34 entries: -1, 7, -2, 0 and thirty more -1. Dropping 7 and 0
        // leaves 32 boxes, which are then cut to MaxHeldBoxes, and the order of the kept ones must
        // survive, so the list starts with -1, -2.
        using var rig = new FieldRig(rest: FullExcept([]), save: s => s["ModCannon"]!.OptObject()["HeldBoxList"] =
            JArray.From(new[] { -1, 7, -2, 0 }.Concat(Enumerable.Repeat(-1, 30)), static v => (JToken)v));
        Assert.Equal(CannonModule.MaxHeldBoxes, rig.Client.Cannon.heldBoxList.Count);
        Assert.Equal([-1, -2], rig.Client.Cannon.heldBoxList.Take(2));
    }

    [Fact]
    public void A_box_asked_for_on_a_taken_base_is_not_put_beside_what_stands_there()
    {
        // The spawn is asked for by index, past the usual search for an empty base, so the method
        // itself has to notice that base 0 is taken; a second child would mean two things on one
        // base.
        using var rig = new FieldRig(rest: Rest(3));
        rig.Client.Cannon.SpawnLittleRewardBox(0);
        Assert.Equal(1, rig.Rest(0).Transform.ChildCount);
        Assert.Equal(Rest(3), rig.RestList);
    }

    // ---- opening ----

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void A_little_box_nobody_taps_turns_into_its_cannon_10_4_seconds_after_it_appeared(int unlocked)
    {
        // The two checks stand at 10.3 and 10.45 seconds after the box appeared, on either side of
        // 10.4. Running it with level 1 and level 12 unlocked shows that the wait is the same
        // while the cannon's level follows FreeBoxLevel.
        using var rig = new FieldRig(rest: Rest(2), unlocked: unlocked);
        DueBox(rig);
        rig.Run(10.3);
        Assert.NotNull(BoxOn(rig, 1));
        rig.Run(0.15);
        Assert.Null(BoxOn(rig, 1));
        var cannon = rig.CannonOn(rig.Rest(1));
        Assert.Equal(FreeBoxLevel(rig), cannon.Data!.Level.Value);
        Assert.Equal(Rest(2, FreeBoxLevel(rig)), rig.RestList);
        Assert.Equal(Rest(2, FreeBoxLevel(rig)), rig.SavedLists().Resting);
        // The box went back to the pool's holder, switched off.
        var box = PoolSpawnPos.Ins!.trsRewardBox!.Children.Select(c => c.GameObject).Single(g => g.Name == GoName.LittleRewardBox);
        Assert.False(box.ActiveSelf);
    }

    [Fact]
    public void A_tap_opens_a_little_box_at_once_but_not_while_it_grows()
    {
        // Only base 0 is empty ahead of the level 7 cannon, so the box lands there.
        using var rig = new FieldRig(rest: Rest(0, 7), unlocked: 12);
        DueBox(rig);
        // A tenth of a second in, the box is still growing and the first tap must be ignored;
        // after 0.4 seconds more the same tap opens it, long before the 10.4 seconds at which it
        // would open alone.
        rig.Run(0.1);
        TapBox(rig, 0);
        Assert.NotNull(BoxOn(rig, 0));
        rig.Run(0.4);
        TapBox(rig, 0);
        Assert.Null(BoxOn(rig, 0));
        Assert.Equal(FreeBoxLevel(rig), rig.CannonOn(rig.Rest(0)).Data!.Level.Value);
        Assert.Equal(Rest(FreeBoxLevel(rig), 7), rig.RestList);
    }

    [Fact]
    public void A_tap_on_the_board_over_a_box_does_not_open_it()
    {
        using var rig = new FieldRig(rest: Rest(-1));
        var box = BoxOn(rig, 0)!;
        // Same point as TapBox uses, so without the cover this press and release would open the
        // box.
        var at = rig.ScreenOf(rig.Rest(0).Transform.Position + new Vector3(0f, 4f, 0f));
        // A screen-wide element over the field stands for any page there.
        var cover = rig.World.UI.CreateCanvas("Cover", 500);
        var img = rig.World.UI.Create<Image>("Blocker", cover.Transform);
        img.Rect.Stretch();
        // The image is fully transparent, which shows that it is the element's presence in the UI
        // and not its look that keeps the tap from the field.
        img.Color = new Color(0f, 0f, 0f, 0f);
        rig.Frame();
        rig.World.Input.SetPointer(at, true);
        rig.Frame();
        rig.World.Input.SetPointer(at, false);
        rig.Frame();
        Assert.Same(box, BoxOn(rig, 0));
    }

    // ---- a box is not a cannon ----

    [Fact]
    public void A_cannon_dropped_on_a_box_goes_back_and_the_box_stays()
    {
        // The drop must change nothing: the cannon is back under base 0 and at its position, the
        // box is the same object, and the list still reads 2, -1.
        using var rig = new FieldRig(rest: Rest(2, -1));
        var cannon = rig.CannonOn(rig.Rest(0));
        var box = BoxOn(rig, 1);
        rig.Drag(cannon, rig.Rest(1).Transform);
        Assert.Same(cannon, rig.On(rig.Rest(0)));
        Assert.Equal(rig.Rest(0).Transform.Position.X, cannon.Transform.Position.X, 3);
        Assert.Same(box, BoxOn(rig, 1));
        Assert.Equal(Rest(2, -1), rig.RestList);
    }

    [Fact]
    public void Automatic_merging_passes_over_boxes()
    {
        // Two level 1 cannons stand at bases 0 and 2 with a big box between them and a little box
        // after. One merge gives level 2 on base 0 and empties base 2, while both boxes keep their
        // entries.
        using var rig = new FieldRig(rest: Rest(1, -2, 1, -1));
        rig.Client.Player.AutoComposeTime = 600;
        rig.Grid.AutoCompose(true);
        rig.Run(1.5);
        Assert.Equal(2, rig.CannonOn(rig.Rest(0)).Data!.Level.Value);
        Assert.NotNull(BoxOn(rig, 1));
        Assert.True(rig.Rest(2).IsEmpty);
        Assert.Equal(Rest(2, -2, 0, -1), rig.RestList);
    }

    // ---- saved boxes ----

    [Fact]
    public void Saved_boxes_come_back_on_their_bases_and_start_their_wait_anew()
    {
        // Both kinds of box are restored from the saved list, with the empty base and the cannon
        // beside them left as they were.
        using var rig = new FieldRig(rest: Rest(-1, 0, -2, 3), unlocked: 12);
        Assert.Equal(BoxType.LittleRewardBox, BoxOn(rig, 0)!.boxType);
        Assert.Equal(BoxType.BigRewardBox, BoxOn(rig, 2)!.boxType);
        Assert.Equal(Rest(-1, 0, -2, 3), rig.RestList);

        // Five seconds of the little box's wait are used up before the restart. Six seconds after
        // it the old wait would be at 11, past 10.4, but the new one is only at 6; another 4.5
        // brings the new one to 10.5 and the box opens.
        rig.Run(5);
        rig.Restart();
        Assert.NotNull(BoxOn(rig, 0));
        Assert.NotNull(BoxOn(rig, 2));
        // The wait began again with the new field: still a box where the old one would have opened.
        rig.Run(6);
        Assert.NotNull(BoxOn(rig, 0));
        rig.Run(4.5);
        Assert.Equal(FreeBoxLevel(rig), rig.CannonOn(rig.Rest(0)).Data!.Level.Value);
        // A big box never opens by itself.
        Assert.NotNull(BoxOn(rig, 2));
        Assert.Equal(Rest(FreeBoxLevel(rig), 0, -2, 3), rig.SavedLists().Resting);
    }

    // ---- the big box ----

    /// <summary>(free bases besides the box's own, cannons expected).</summary>
    public static TheoryData<int[], int> BigBoxRooms => new()
    {
        { [], 1 },
        { [9], 2 },
        { [4, 9, 13], 4 },
        { [3, 4, 5, 9, 13], 4 },
    };

    /// <summary>
    /// The box's own base counts as room, because it is emptied before the page appears. With 4, 9
    /// and 13 free there are four places with base 6, and all are filled; with 3, 4, 5, 9 and 13
    /// free the four lowest, 3 to 6, are filled and 9 and 13 stay empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(BigBoxRooms))]
    public void A_big_box_paid_with_diamonds_fills_up_to_four_empty_bases(int[] free, int cannons)
    {
        using var rig = new FieldRig(rest: FullExcept(free, (6, -2)), unlocked: 12, diamonds: 100);
        // Filled when the field was rebuilt, before the saved cannons raised the unlocked level.
        int level = BoxOn(rig, 6)!.Data!.Level;
        Assert.NotEqual(FreeBoxLevel(rig), level);
        // Taken after the field is built, so the later difference is the price of the box alone.
        int diamonds = Diamonds(rig); // the saved cannons' unlocks paid some
        TapBox(rig, 6);
        // The box is gone at once, before any choice.
        Assert.True(rig.Rest(6).IsEmpty);
        Assert.Equal(0, rig.RestList[6]);
        var page = Page<BigRewardBoxDialog>();
        Assert.NotNull(page);
        // The page sits on a blocker that was opened just before it, and nothing else is in the
        // group.
        Assert.Equal([UIStyle.BlockerPath, BigRewardBoxDialog.TemplatePath], ModMenu.Ins!.TopGroup!.Items.Select(i => i.Prefab.Path));
        Assert.Equal($"x{BonusCost(rig)}", page!.txtDiamondCost!.Value);
        Assert.All(page.txtLevels, t => Assert.Equal(level.ToString(), t.Value));

        TapButton(rig, page, "BtnDiamond");
        Assert.Null(Page<BigRewardBoxDialog>());
        Assert.Equal(diamonds - BonusCost(rig), Diamonds(rig));
        // Works out the expected bases by itself: the box's base joins the free ones, they are
        // sorted by index, and the first few are taken.
        var placed = new[] { 6 }.Concat(free).Order().Take(cannons).ToArray();
        foreach (var i in placed) Assert.Equal(level, rig.RestList[i]);
        foreach (var i in new[] { 6 }.Concat(free).Except(placed)) Assert.Equal(0, rig.RestList[i]);
        Assert.Equal(rig.RestList, rig.SavedLists().Resting);
        // What did not fit waits as little boxes.
        Assert.Equal(Enumerable.Repeat(CannonModule.LittleRewardBoxEntry, RewardBox.BigBoxCannons - cannons), rig.Client.Cannon.heldBoxList);
    }

    /// <summary>
    /// Room is the free bases plus the box's own: none free makes 1 and one free makes 2, both
    /// short of 4, so the notice shows; three free make exactly 4 and it stays hidden.
    /// </summary>
    [Theory]
    [InlineData(new int[0], true)]
    [InlineData(new[] { 9 }, true)]
    [InlineData(new[] { 3, 4, 9 }, false)]
    public void The_gift_pages_say_before_paying_when_the_grid_has_no_room_for_all(int[] free, bool says)
    {
        using var rig = new FieldRig(rest: FullExcept(free, (6, -2)), unlocked: 12, diamonds: 100);
        TapBox(rig, 6);
        var page = Page<BigRewardBoxDialog>()!;
        Assert.Equal(says, page.txtRoom!.GameObject.ActiveSelf);
        // The notice names the room first and the number of cannons second, for example 2 and 4
        // when base 9 is free.
        if (says) Assert.Equal(LocalizedUtil.ToLocalized(RewardDialog.RoomKey, free.Length + 1, RewardBox.BigBoxCannons), page.txtRoom.Value);
    }

    [Fact]
    public void A_big_box_with_too_few_diamonds_gives_nothing_and_the_page_still_closes()
    {
        // Three diamonds do not cover the price. The box was already gone when the page opened, so
        // the refused payment leaves the grid empty, with the tip shown and the diamonds
        // untouched.
        using var rig = new FieldRig(rest: Rest(0, -2), unlocked: 12, diamonds: 3);
        TapBox(rig, 1);
        var page = Page<BigRewardBoxDialog>()!;
        TapButton(rig, page, "BtnDiamond");
        Assert.Equal(Text(RewardBox.NoDiamondTipKey), rig.Tip);
        Assert.Null(Page<BigRewardBoxDialog>());
        Assert.Equal(3, Diamonds(rig));
        Assert.Equal(new int[RestCount], rig.RestList);
    }

    [Fact]
    public void Closing_the_big_box_page_without_choosing_leaves_neither_box_nor_reward()
    {
        // The box is used up by the tap that opens it, not by the choice, so closing the page
        // loses it for good: no diamonds spent, no cannons, and no -2 put back.
        using var rig = new FieldRig(rest: Rest(0, -2), unlocked: 12, diamonds: 100);
        TapBox(rig, 1);
        var page = Page<BigRewardBoxDialog>()!;
        TapButton(rig, page, "Close");
        rig.Run(0.5);
        Assert.Null(Page<BigRewardBoxDialog>());
        Assert.Equal(100, Diamonds(rig));
        Assert.Equal(new int[RestCount], rig.RestList);
    }

    [Fact]
    public void A_big_box_video_watched_to_the_end_pays_without_diamonds_and_one_closed_early_pays_nothing()
    {
        // The first video is closed before its end and the second is left to finish, on the same
        // page, so an abandoned video must leave the page ready for another try.
        using var rig = new FieldRig(rest: Rest(0, -2, 0, 0, 0, 0), unlocked: 12, diamonds: 100);
        var plugin = Videos();
        TapBox(rig, 1);
        var page = Page<BigRewardBoxDialog>()!;

        TapButton(rig, page, "BtnAds");
        rig.Frames(3);
        Assert.NotNull(plugin.Card);
        plugin.Card!.Close();
        rig.Frames(3);
        Assert.Same(page, Page<BigRewardBoxDialog>());
        Assert.Equal(new int[RestCount], rig.RestList);

        TapButton(rig, page, "BtnAds");
        // Longer than the one-second video. The four cannons then fill bases 0 to 3, base 1 being
        // the box's old place.
        rig.Run(1.5);
        Assert.Null(Page<BigRewardBoxDialog>());
        Assert.Equal(100, Diamonds(rig));
        Assert.Equal(Rest(5, 5, 5, 5), rig.RestList);
    }

    [Fact]
    public void Without_a_ready_video_the_page_says_so_and_stays()
    {
        using var rig = new FieldRig(rest: Rest(-2), unlocked: 12);
        // With no native ad source the request cannot start a video; the page must stay open so
        // the player can still pay or close it.
        rig.Client.Ads.Native = () => null;
        TapBox(rig, 0);
        var page = Page<BigRewardBoxDialog>()!;
        TapButton(rig, page, "BtnAds");
        Assert.Equal(Text(AdsModule.NotReadyKey), rig.Tip);
        Assert.Same(page, Page<BigRewardBoxDialog>());
        Assert.Equal(new int[RestCount], rig.RestList);
    }

    [Fact]
    public void A_page_answers_once_even_if_the_diamond_button_is_pressed_twice_in_a_frame()
    {
        // The handler is called directly because two pointer taps would need frames in between.
        // Answering twice would take the price twice and hand out a second set of four cannons.
        using var rig = new FieldRig(rest: Rest(-2), unlocked: 12, diamonds: 100);
        TapBox(rig, 0);
        var page = Page<BigRewardBoxDialog>()!;
        page.BtnDiamond();
        page.BtnDiamond();
        rig.Frame();
        Assert.Equal(100 - BonusCost(rig), Diamonds(rig));
        Assert.Equal(Rest(5, 5, 5, 5), rig.RestList);
    }

    // ---- the UFO ----

    private static UFO FlyingUFO(FieldRig rig) =>
        PoolSpawnPos.Ins!.trsRewardBox!.Children.Select(c => c.GameObject.GetComponent<UFO>()).Single(u => u != null && u.GameObject.ActiveSelf)!;

    /// <summary>
    /// Brings the UFO's timer half a frame short of 180 seconds, as DueBox does for boxes. The
    /// lookup behind it uses Single, so it throws unless exactly one UFO is active.
    /// </summary>
    private static UFO SendUFO(FieldRig rig)
    {
        rig.Client.Cannon.tempUFOTime = 180f - 0.5f / 60f;
        rig.Frame();
        return FlyingUFO(rig);
    }

    [Fact]
    public void A_UFO_flies_through_its_points_hovers_twice_and_ends_in_the_pool()
    {
        using var rig = new FieldRig();
        var ufo = SendUFO(rig);
        Assert.Contains(ufo.GameObject.Name, GoName.UFO);
        Assert.Same(PoolSpawnPos.Ins!.trsRewardBox, ufo.Transform.Parent);

        // Collects the position after each flown frame, for the check that the path comes close to
        // its points and does not only end its legs correctly.
        var seen = new List<Vector3>();
        void Fly(double seconds)
        {
            for (int i = 0; i < (int)Math.Round(seconds * 60); i++)
            {
                rig.Frame();
                seen.Add(ufo.Transform.Position);
            }
        }
        // The checks at 0.5 and 1.1 seconds stand on either side of the moment from which the UFO
        // may be tapped.
        Fly(0.5);
        Assert.False(ufo.isCanOpen);
        Fly(0.6);
        Assert.True(ufo.isCanOpen);

        // Takes off the 1.1 seconds already flown, so this stops 8.5 seconds into the flight. The
        // UFO must be at the end of its first leg here and still there at 9.7, which proves the
        // hover.
        Fly(8 - 1.1 + 0.5);
        AssertNear(UFO.Leg1[^1], ufo.Transform.Position, 0.01f);
        Fly(1.2);
        AssertNear(UFO.Leg1[^1], ufo.Transform.Position, 0.01f);
        // Now at 14.5 seconds, and at 15.7 after the next run: the same pair of checks for the
        // hover at the end of the second leg.
        Fly(4 + 0.8);
        AssertNear(UFO.Leg2[^1], ufo.Transform.Position, 0.01f);
        Fly(1.2);
        AssertNear(UFO.Leg2[^1], ufo.Transform.Position, 0.01f);
        // At 20.8 seconds the UFO is still out; the last 0.4 brings it to 21.2, by when it must be
        // switched off and back under its holder, with no page opened since nobody tapped it.
        Fly(5.1);
        Assert.True(ufo.GameObject.ActiveSelf);
        // Every point of the flight was passed close by.
        foreach (var p in UFO.Leg1.Concat(UFO.Leg2).Concat(UFO.Leg3.Take(3)))
            Assert.True(seen.Min(s => Vector3.Distance(s, p)) < 1.5f, $"the flight passed {p} at {seen.Min(s => Vector3.Distance(s, p))}");
        Fly(0.4);
        Assert.False(ufo.GameObject.ActiveSelf);
        Assert.Same(PoolSpawnPos.Ins!.trsRewardBox, ufo.Transform.Parent);
        Assert.Null(ModMenu.Ins!.TopGroup?.Get<UFOBonusDialog>());

        // The next UFO from the pool starts its own flight from the start.
        var again = SendUFO(rig);
        // A pooled UFO that kept the state of its last flight would be far along or gone by now;
        // three seconds in, it must still be active and within this stretch.
        rig.Run(3);
        Assert.True(again.GameObject.ActiveSelf);
        Assert.True(again.Transform.Position.X < 80f && again.Transform.Position.X > -40f);
    }

    [Fact]
    public void A_UFO_tapped_mid_flight_and_sent_out_again_flies_only_its_new_flight()
    {
        // Guards against the first flight's remaining steps moving or ending the UFO after the
        // pool has given it out again.
        using var rig = new FieldRig();
        var ufo = SendUFO(rig);
        rig.Run(5);
        ufo.Open();
        ModMenu.Ins!.Back(true);
        Assert.False(ufo.GameObject.ActiveSelf);
        // Placing by the same name has to return the very same object, otherwise the test would
        // not exercise reuse at all.
        var again = UFO.Place(rig.World, ufo.GameObject.Name)!;
        Assert.Same(ufo, again);
        Assert.Equal(PoolSpawnPos.Ins!.posSpawnUFO!.Position, again.Transform.Position);
        Assert.False(again.isCanOpen);
        // Past where the first flight would have ended, the second one is in its first hover.
        rig.Run(8.5);
        Assert.True(again.GameObject.ActiveSelf);
        AssertNear(UFO.Leg1[^1], again.Transform.Position, 0.01f);
        // The second flight is now at 20.5 seconds, and 25.5 have passed since the first began, so
        // a leftover ending of the first would have switched the UFO off already. After 0.7 more
        // the second flight ends by itself.
        rig.Run(12);
        Assert.True(again.GameObject.ActiveSelf);
        rig.Run(0.7);
        Assert.False(again.GameObject.ActiveSelf);
    }

    private static void AssertNear(Vector3 want, Vector3 got, float within) =>
        Assert.True(Vector3.Distance(want, got) <= within, $"expected about {want}, got {got}");

    [Fact]
    public void A_tapped_UFO_leaves_and_its_page_offers_four_boxes_or_five_fold_coins()
    {
        using var rig = new FieldRig(unlocked: 12);
        var ufo = SendUFO(rig);
        // Half a second in, the UFO cannot be opened yet and the tap must do nothing. After one
        // more second it can; its position is read anew because it has moved.
        rig.Run(0.5);
        TapWorld(rig, ufo.Transform.Position);
        Assert.Null(Page<UFOBonusDialog>());
        rig.Run(1);
        TapWorld(rig, ufo.Transform.Position);

        Assert.False(ufo.GameObject.ActiveSelf);
        var page = Page<UFOBonusDialog>()!;
        Assert.NotNull(page);
        Assert.Equal([UIStyle.BackdropPath, UFOBonusDialog.TemplatePath], ModMenu.Ins!.TopGroup!.Items.Select(i => i.Prefab.Path));
        Assert.Contains(page.ufoBonus, new[] { UFOBonus.FourCannon, UFOBonus.FiveCoin });
        Assert.Equal(ufo.UFOBonusType, page.ufoBonus);
        Assert.Equal(Text(UFOBonusDialog.BonusKey(page.ufoBonus)), page.txtBonus!.Value);
        // Exactly one of the first and third pictures is shown, according to the bonus drawn; the
        // second stays hidden for both.
        Assert.Equal(page.ufoBonus == UFOBonus.FourCannon, page.imgBouns_1!.GameObject.ActiveSelf);
        Assert.False(page.imgBouns_2!.GameObject.ActiveSelf);
        Assert.Equal(page.ufoBonus == UFOBonus.FiveCoin, page.imgBouns_3!.GameObject.ActiveSelf);
        Assert.Equal($"x{BonusCost(rig)}", page.txtDiamondCost!.Value);
    }

    [Fact]
    public void The_UFO_draws_both_bonuses_and_never_double_speed()
    {
        var seen = new HashSet<UFOBonus>();
        using var rig = new FieldRig();
        // Sends out up to twenty UFOs, but stops as soon as two different bonuses have come up;
        // those two must then be the cannons and the coins.
        for (int i = 0; i < 20 && seen.Count < 2; i++)
        {
            var ufo = SendUFO(rig);
            rig.Run(1.1);
            ufo.Open();
            seen.Add(ufo.UFOBonusType);
            // Closes the page the UFO opened, so pages do not pile up from one round to the next.
            ModMenu.Ins!.Back(true);
            rig.Frame();
        }
        Assert.Equal(new[] { UFOBonus.FourCannon, UFOBonus.FiveCoin }, seen.Order());
    }

    /// <summary>
    /// From 0 a minute gives 60; from 1790 it would give 1850, which is held at the cap of 1800.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(1790f, 1800f)]
    public void Five_fold_coins_bought_with_diamonds_add_a_minute_up_to_the_cap(float before, float after)
    {
        using var rig = new FieldRig(unlocked: 12, diamonds: 100);
        rig.Client.Game.FiveCoinTime = before;
        // Opens the page with the callback that pays the bonus, so neither a flight nor a lucky
        // draw is needed to test the payment.
        UFOBonusDialog.Show(UFOBonus.FiveCoin, isCost => UFO.GiveBonus(UFOBonus.FiveCoin, isCost));
        rig.Frame();
        TapButton(rig, Page<UFOBonusDialog>()!, "BtnDiamond");
        Assert.Equal(100 - BonusCost(rig), Diamonds(rig));
        Assert.Equal(after, rig.Client.Game.FiveCoinTime, 1);
        Assert.Null(Page<UFOBonusDialog>());
    }

    [Fact]
    public void Too_few_diamonds_for_the_UFO_give_nothing_and_close_the_page()
    {
        // Two diamonds do not cover the price, so the coin time must stay at 0 and the page must
        // still close, as it does for the big box.
        using var rig = new FieldRig(unlocked: 12, diamonds: 2);
        UFOBonusDialog.Show(UFOBonus.FiveCoin, isCost => UFO.GiveBonus(UFOBonus.FiveCoin, isCost));
        rig.Frame();
        TapButton(rig, Page<UFOBonusDialog>()!, "BtnDiamond");
        Assert.Equal(Text(RewardBox.NoDiamondTipKey), rig.Tip);
        Assert.Equal(0f, rig.Client.Game.FiveCoinTime);
        Assert.Equal(2, Diamonds(rig));
        Assert.Null(Page<UFOBonusDialog>());
    }

    [Fact]
    public void Four_boxes_from_a_UFO_video_land_only_on_the_empty_bases_and_the_video_is_counted()
    {
        // Two free bases for four boxes: 2 and 11 take one each, the other twelve keep their
        // cannons, and the remaining two boxes are held.
        using var rig = new FieldRig(rest: FullExcept([2, 11]), unlocked: 12, diamonds: 100);
        int diamonds = Diamonds(rig);
        var events = new List<(string Id, IReadOnlyDictionary<string, object>? Param)>();
        // Subscribed before the UFO is sent, so the recorded events cover the button press as well
        // as the end of the video.
        rig.Client.Analytcs.Recorded += (id, p) => events.Add((id, p));
        Videos();
        var ufo = SendUFO(rig);
        rig.Run(1.1);
        ufo.Open();
        // Whatever was drawn, the page answers for the bonus it shows.
        var page = Page<UFOBonusDialog>()!;
        page.action = isCost => UFO.GiveBonus(UFOBonus.FourCannon, isCost);

        TapButton(rig, page, "BtnAds");
        Assert.Contains(events, e => e.Id == "观看广告" && e.Param!.ContainsKey(UFOBonusDialog.ClickLabel));
        Assert.DoesNotContain(events, e => e.Param?.ContainsKey(UFOBonusDialog.WatchedLabel) == true);
        // The press is reported at once, but the watched label may appear only after the
        // one-second video has run out, together with the reward.
        rig.Run(1.5);
        Assert.Contains(events, e => e.Id == "观看广告" && e.Param!.ContainsKey(UFOBonusDialog.WatchedLabel));
        Assert.Null(Page<UFOBonusDialog>());
        Assert.Equal(diamonds, Diamonds(rig));
        Assert.Equal(BoxType.LittleRewardBox, BoxOn(rig, 2)!.boxType);
        Assert.Equal(BoxType.LittleRewardBox, BoxOn(rig, 11)!.boxType);
        Assert.Equal(FullExcept([], (2, -1), (11, -1)), rig.RestList);
        // The two that found no base wait for room instead of vanishing.
        Assert.Equal([CannonModule.LittleRewardBoxEntry, CannonModule.LittleRewardBoxEntry], rig.Client.Cannon.heldBoxList);
    }
}
