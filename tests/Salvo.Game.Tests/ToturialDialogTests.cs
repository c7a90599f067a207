/*
 * Checks the tutorial page on a running game: which panel is open, how it sits among the menu's
 * groups, and where its pointer and text box land on screen. Tests open a panel directly with
 * ToturialDialog.Show or through a module trigger, run frames so the page can follow its targets,
 * then read the open page through Page. Expected positions come from the real button rectangles or
 * from projecting field objects through the main camera. Some tests skip the page and ask
 * ToturialGuide.Resolve for a target's position. The last two need no menu layer: one covers the
 * steps running without a page, the other the layout shift on tall screens.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// The open page, the game manager and the events are static, so these tests share a collection,
/// which xUnit runs one test at a time.
/// </summary>
[Collection(GameStatics.Name)]
public class ToturialDialogTests
{
    /// <summary>
    /// Looks up the static instance at each use, since closing the page sets it to null; a test
    /// that needs the page after closing must keep its own reference.
    /// </summary>
    private static ToturialDialog Page => ToturialDialog.Ins ?? throw new InvalidOperationException("the tutorial page is not open");

    private static void Near(Vector2 expected, Vector2? actual, float tolerance = 2f)
    {
        // A null position means the pointer is hidden, so it gets its own failure instead of
        // counting as a distance.
        Assert.NotNull(actual);
        Assert.True(Vector2.Distance(expected, actual!.Value) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>A field object straight ahead of the main camera, <paramref name="right"/> units to the side.</summary>
    private static GameObject FieldObject(World world, string name, float right, string tag = "Untagged", Transform? parent = null)
    {
        var cam = Camera.Main(world)!.Transform;
        var go = world.CreateObject(name, parent);
        go.Tag = tag;
        // Only an object without a parent is placed in front of the camera; with a parent the side
        // offset is ignored and the object stays where its parent puts it.
        if (parent == null) go.Transform.Position = cam.Position + cam.Forward * 20f + cam.Right * right;
        return go;
    }

    private static Vector2 ScreenOf(World world, GameObject go)
    {
        // Projects the world position and drops the depth, so the caller must use it for objects
        // in front of the camera.
        var p = Camera.Main(world)!.WorldToScreenPoint(go.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void Show_opens_one_group_over_the_board_with_only_its_panel_and_stops_pausing_until_closed()
    {
        using var rig = new ToturialTestRig(0);
        var manager = GameManager.Ins!;
        ToturialDialog.Show(ToturialType.ComposeCannon);
        // Two groups are the board and the tutorial. The second Show below must switch panels
        // inside the same group, so the count stays at 2.
        Assert.Equal(2, rig.Menu.TopGroupCount);
        Assert.Equal((int)ToturialType.ComposeCannon, Page.index);
        // Panels are indexed by the enum's value: ComposeCannon is 1, so only the second entry is
        // active.
        Assert.Equal([false, true, false, false, false, false, false, false, false, false, false], Page.goToturials.Select(g => g.ActiveSelf));
        Assert.False(manager.IsAllowPause);

        ToturialDialog.Show(ToturialType.OpenSecret);
        Assert.Equal(2, rig.Menu.TopGroupCount);
        Assert.Equal((int)ToturialType.OpenSecret, Page.index);
        Assert.Equal(1, Page.goToturials.Count(g => g.ActiveSelf));
        Assert.True(Page.goToturials[(int)ToturialType.OpenSecret].ActiveSelf);

        // Kept because Ins is null after closing, while the reset of index can only be read from
        // the old page.
        var page = Page;
        ToturialDialog.Close();
        Assert.Null(ToturialDialog.Ins);
        Assert.Equal(0, page.index);
        Assert.True(manager.IsAllowPause);
        Assert.Equal(1, rig.Menu.TopGroupCount);
        Assert.Same(rig.Board, rig.Menu.TopGroup);

        // Closing again, with nothing open, leaves the board alone.
        ToturialDialog.Close();
        Assert.Same(rig.Board, rig.Menu.TopGroup);
    }

    [Fact]
    public void Closing_the_tutorial_under_another_dialog_closes_only_the_tutorial()
    {
        using var rig = new ToturialTestRig(2);
        ToturialDialog.Show(ToturialType.CannonFight);
        var other = rig.OpenOtherDialog();
        // Placing a cannon at step 2 closes the tutorial although it is not the top group. Closing
        // whatever is on top would take the other dialog away and leave the tutorial open.
        rig.Toturial.Refresh(ToturialTrigger.CannonFight);
        Assert.Null(ToturialDialog.Ins);
        Assert.Same(other, rig.Menu.TopGroup);
        Assert.Equal(2, rig.Menu.TopGroupCount);
        Assert.Equal(3, rig.Toturial.NowToturial);
    }

    [Fact]
    public void Every_panel_reads_its_text_from_the_dictionaries()
    {
        using var rig = new ToturialTestRig(0);
        ToturialDialog.Show(ToturialType.BuyCannon);
        foreach (var type in Enum.GetValues<ToturialType>())
        {
            var guide = ToturialGuide.For(type);
            Assert.Equal(type, guide.Type);
            // Only one panel is active at a time, so the inactive ones have to be searched too.
            var text = Page.goToturials[(int)type].GetComponentInChildren<Text>(includeInactive: true)!;
            var expected = LocalizedUtil.ToLocalized(guide.TextKey);
            // A key missing from the dictionaries could come back as itself and match the panel's
            // equally untranslated text; this catches that.
            Assert.NotEqual(guide.TextKey, expected);
            Assert.Equal(expected, text.Value);
        }
    }

    [Fact]
    public void The_pointer_sits_on_the_buy_button_and_a_tap_there_still_reaches_the_button()
    {
        using var rig = new ToturialTestRig(0);
        rig.Toturial.Refresh(ToturialTrigger.ShowMainBoard);
        rig.Frames(2);
        var buy = rig.ButtonCentre(ToturialGuide.BuyCannonButton);
        Near(buy, Page.PointerScreen);
        Assert.True(Page.goPointer!.ActiveInHierarchy);
        // The arrow rests on the button's top edge, clear of the words on it, and no ring pulses over them.
        var button = rig.World.Find(ToturialGuide.BuyCannonButton)!.GetComponent<UIRect>()!.ScreenRect;
        // Screen Y grows downwards, so button.Y is the top edge, and an arrow image stays clear
        // when its bottom is no greater than that, give or take 2 pixels.
        Near(new Vector2(button.Center.X, button.Y), Page.trsPointer!.ScreenPosition);
        Assert.False(Page.imgRing!.GameObject.ActiveSelf);
        foreach (var part in Page.trsArrow!.GameObject.GetComponentsInChildren<Image>())
            Assert.True(part.Rect.ScreenRect.Bottom <= button.Y + 2f, $"{part.Name} reaches into the button: {part.Rect.ScreenRect}");
        // The text box is kept off the button.
        Assert.False(Page.imgBubbles[0].Rect.ScreenRect.Contains(buy));

        // Nothing on the page takes a touch.
        Assert.All(Page.GameObject.GetComponentsInChildren<Graphic>(includeInactive: true), g => Assert.False(g.RaycastTarget, g.Name));
        // Press and release get a frame each, so that the input system sees both states and can
        // make a click of them.
        rig.World.Input.SetPointer(buy, true);
        rig.Frames(1);
        rig.World.Input.SetPointer(buy, false);
        rig.Frames(1);
        Assert.Equal([ToturialGuide.BuyCannonButton], ToturialTestRig.BoardClicks);
    }

    [Fact]
    public void A_page_opened_over_the_panel_hides_it_until_that_page_closes()
    {
        using var rig = new ToturialTestRig(0);
        rig.Toturial.Refresh(ToturialTrigger.ShowMainBoard);
        rig.Frames(2);
        var panel = Page.goToturials[(int)ToturialType.BuyCannon];
        Assert.True(panel.ActiveSelf);

        var other = rig.OpenOtherDialog();
        rig.Frames(1);
        Assert.True(Page.IsCovered);
        Assert.False(panel.ActiveSelf);
        Assert.False(Page.goPointer!.ActiveSelf);

        // Closes the group that holds the covering dialog, leaving the tutorial's own group in
        // place to be uncovered.
        rig.Menu.CloseGroupOf(other.Items[1].Instance);
        rig.Frames(1);
        Assert.False(Page.IsCovered);
        Assert.True(panel.ActiveSelf);
        Assert.True(Page.goPointer.ActiveSelf);
    }

    [Fact]
    public void A_target_that_is_not_on_screen_hides_the_pointer_and_it_comes_back_with_the_target()
    {
        using var rig = new ToturialTestRig(6);
        ToturialDialog.Show(ToturialType.OpenShop);
        rig.Frames(1);
        // The board has no shop button yet: the pointer has nowhere to go, but the panel with its
        // text must stay up.
        Assert.Null(Page.PointerScreen);
        Assert.False(Page.goPointer!.ActiveSelf);
        Assert.True(Page.goToturials[(int)ToturialType.OpenShop].ActiveSelf);

        // The shop button appears where the text box is: the box moves to the other side.
        var store = rig.World.UI.Create<Image>(ToturialGuide.StoreButton, rig.Board.Items[0].Instance.Transform);
        UIStyle.Place(store.Rect, UIStyle.Center, new Vector2(0, ToturialDialog.BubbleOffset), new Vector2(200, 200));
        // Still the old side: the page reacts to a new target only when a frame runs.
        Assert.Equal(1, Page.BubbleSide);
        rig.Frames(1);
        Near(store.Rect.ScreenRect.Center, Page.PointerScreen);
        Assert.True(Page.goPointer.ActiveSelf);
        Assert.Equal(-1, Page.BubbleSide);
        Assert.False(Page.imgBubbles[(int)ToturialType.OpenShop].Rect.ScreenRect.Contains(store.Rect.ScreenRect.Center));
    }

    [Fact]
    public void A_button_on_a_dialog_wins_over_the_same_name_on_the_board_and_hidden_ones_do_not_count()
    {
        using var rig = new ToturialTestRig(4);
        var dialog = rig.OpenOtherDialog();
        // The board already has a button of this name, so the lookup has two candidates and must
        // prefer the one on the upper dialog.
        var onDialog = rig.World.UI.Create<Image>(ToturialGuide.RankButton, dialog.Items[1].Instance.Transform);
        UIStyle.Place(onDialog.Rect, UIStyle.Center, new Vector2(100, -300), new Vector2(150, 150));
        ToturialDialog.Show(ToturialType.UpgradeLevel);
        rig.Frames(1);
        Near(onDialog.Rect.ScreenRect.Center, Page.PointerScreen);

        // An inactive object still exists under its name, so the lookup has to check that it is
        // active before falling back to the board's button.
        onDialog.GameObject.SetActive(false);
        rig.Frames(1);
        Near(rig.ButtonCentre(ToturialGuide.RankButton), Page.PointerScreen);
        // Near the top of the screen the arrow comes from below.
        Assert.True(Page.PointsUp);
    }

    [Fact]
    public void The_merge_panel_carries_the_finger_from_the_first_base_to_the_second()
    {
        using var rig = new ToturialTestRig(1, buyCount: 2);
        // The field's own first two resting bases.
        var from = rig.World.Find(ToturialGuide.MergeFromBase)!;
        var to = rig.World.Find(ToturialGuide.MergeToBase)!;
        Assert.True(from.CompareTag(ToturialGuide.RestingBaseTag) && to.CompareTag(ToturialGuide.RestingBaseTag));
        ToturialDialog.Show(ToturialType.ComposeCannon);
        Vector2 a = ScreenOf(rig.World, from), b = ScreenOf(rig.World, to);
        // The points must lie far apart compared with the 2 and 4 pixel tolerances, or start,
        // middle and end would pass for one another.
        Assert.True(Vector2.Distance(a, b) > 100f);
        Near(a, Page.PointerScreen);
        Assert.True(Page.trsPath!.GameObject.ActiveSelf);

        // At 60 frames a second, 48 frames are 0.8 s, where the finger is halfway. After 84 frames
        // (1.4 s) it rests on the second base, and after 102 (1.7 s) it is back at the first.
        // Changing the gesture's timing means changing these counts.
        rig.Host.Frames(48, 1.0 / 60);
        Near((a + b) / 2f, Page.PointerScreen, 4f);
        rig.Host.Frames(36, 1.0 / 60);
        Near(b, Page.PointerScreen);
        // The gesture starts over.
        rig.Host.Frames(18, 1.0 / 60);
        Near(a, Page.PointerScreen);

        // A drag needs both ends, so losing the second base hides the path as well as the pointer.
        to.SetActive(false);
        rig.Frames(1);
        Assert.Null(Page.PointerScreen);
        Assert.False(Page.trsPath.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_placing_panel_goes_from_a_base_with_a_cannon_to_a_free_firing_base()
    {
        // The real field with no cannons on it; stand-ins go onto its bases.
        using var rig = new ToturialTestRig(2, extraSave: ""","ModCannon":{"RestCannonList":[],"WeaponCannonList":[]}""");
        var w = rig.World;
        var rest = w.FindAllWithTag(ToturialGuide.RestingBaseTag);
        var weapons = w.FindAllWithTag(ToturialGuide.WeaponBaseTag);
        Assert.True(rest.Count > 2 && weapons.Count > 2);
        // The second resting base gets the cannon, so taking simply the first base would fail. The
        // first firing base is occupied for the same reason, which makes weapons[1] the free one.
        var withCannon = rest[1];
        FieldObject(w, "Cannon", 0f, ToturialGuide.CannonTag, withCannon.Transform);
        FieldObject(w, "Cannon", 0f, ToturialGuide.CannonTag, weapons[0].Transform);

        var guide = ToturialGuide.For(ToturialType.CannonFight);
        Near(ScreenOf(w, withCannon), ToturialGuide.Resolve(w, guide.From));
        Near(ScreenOf(w, weapons[1]), ToturialGuide.Resolve(w, guide.To));

        // With every firing base taken, a drop on one still counts.
        foreach (var b in weapons.Skip(1)) FieldObject(w, "Cannon", 0f, ToturialGuide.CannonTag, b.Transform);
        Near(ScreenOf(w, weapons[0]), ToturialGuide.Resolve(w, guide.To));
    }

    [Fact]
    public void The_aiming_panel_presses_high_on_the_field_or_on_an_enemy_in_sight()
    {
        using var rig = new ToturialTestRig(3);
        // The real field may have enemies of its own, and one in sight would replace the default
        // spot checked first.
        foreach (var old in rig.World.FindAllWithTag(ToturialGuide.EnemyTag)) old.SetActive(false);
        var guide = ToturialGuide.For(ToturialType.ManualAim);
        Assert.Equal(ToturialGesture.Hold, guide.Gesture);
        var screen = new Vector2(rig.World.Screen.Width, rig.World.Screen.Height);
        // With no enemy in sight the spot is half the width and 0.3 of the height: x 540 and y 576
        // on a 1080 by 1920 screen.
        Near(screen * new Vector2(0.5f, 0.3f), ToturialGuide.Resolve(rig.World, guide.From));

        var enemy = FieldObject(rig.World, "Enemy", 1.5f, ToturialGuide.EnemyTag);
        Near(ScreenOf(rig.World, enemy), ToturialGuide.Resolve(rig.World, guide.From));
        // Behind the camera it is not in sight.
        var cam = Camera.Main(rig.World)!.Transform;
        // A point behind the camera can still project to coordinates inside the screen, so its
        // depth has to be checked too.
        enemy.Transform.Position = cam.Position - cam.Forward * 5f;
        Near(screen * new Vector2(0.5f, 0.3f), ToturialGuide.Resolve(rig.World, guide.From));
    }

    [Fact]
    public void Without_the_menu_layer_the_steps_still_advance_and_no_page_opens()
    {
        using var host = ProgressionTestHost.Start();
        var t = host.Client.Toturial;
        t.Refresh(ToturialTrigger.ShowMainBoard);
        // The first purchase only counts and the second moves to step 1, which tries to show
        // ComposeCannon; without a page that attempt ends in the log line below.
        t.Refresh(ToturialTrigger.BuyCannon);
        t.Refresh(ToturialTrigger.BuyCannon);
        Assert.Equal(1, t.NowToturial);
        Assert.Null(ToturialDialog.Ins);
        Assert.Contains(host.Log.Lines, l => l.Message == "ToturialDialog: page not available, ComposeCannon not shown");
    }

    /// <summary>
    /// A null y means the element must keep its place. 1922 is barely taller than 1920 and still
    /// counts as not tall; at 2160 and 2340 the shift grows with the height.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, -66.1)]
    [InlineData(1080, 2160, -37.6)]
    [InlineData(1080, 1920, null)]
    [InlineData(1080, 1922, null)]
    [InlineData(1920, 1080, null)]
    public void On_tall_screens_the_fitted_element_moves_down(int width, int height, double? y)
    {
        var world = new World(new ManualClock(), 1);
        world.MakeCurrent();
        world.Screen.SetSize(width, height);
        var canvas = world.UI.CreateCanvas("Canvas", 0);
        var rect = world.UI.CreateRect("Panel", canvas.Transform);
        UIStyle.Place(rect, UIStyle.Center, new Vector2(30, 40), new Vector2(100, 100));
        rect.GameObject.AddComponent<ToturialPosFit>();
        world.Step();
        var p = rect.Transform.LocalPosition;
        if (y is { } down)
        {
            // The fit replaces the position instead of adding to it: the 30 set above becomes 0,
            // and y no longer depends on the 40.
            Assert.Equal(0f, p.X);
            Assert.Equal(down, p.Y, 0.1);
            Assert.Equal(new Vector2(0f, p.Y), rect.AnchoredPosition);
        }
        else Assert.Equal(new Vector2(30, 40), new Vector2(p.X, p.Y));
    }
}
