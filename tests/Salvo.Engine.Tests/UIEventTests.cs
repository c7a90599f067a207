/*
 * Checks how pointer input on a simulated screen finds its target and which handlers then hear
 * about it. A test builds a small hierarchy through UIFixture, then either asks World.UI.Raycast
 * directly or drives the pointer with Hover, Press, Move and Release. Those helpers step one frame
 * each, and the events are raised in that step, so asserts on clicks and logs come after them.
 * Raycast and IsPointerOverUI are also queried straight after a property change, with no frame in
 * between. Order of events is checked by giving several PointerRecorder components one shared
 * list.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class UIEventTests
{
    /// <summary>
    /// Each case changes one thing about the upper image and probes a point that both images cover.
    /// The change text selects the setup in the switch, and "none" matches no branch, so it checks
    /// the untouched order.
    /// </summary>
    [Theory]
    [InlineData("none", "top")]
    [InlineData("top not a raycast target", "bottom")]
    [InlineData("top inactive", "bottom")]
    [InlineData("top graphic disabled", "bottom")]
    [InlineData("group does not block", "bottom")]
    [InlineData("group blocks", "top")]
    [InlineData("group above parent does not block", "bottom")]
    [InlineData("ignoring parent groups", "top")]
    public void Pointer_hits_the_top_most_graphic_that_takes_raycasts(string change, string expected)
    {
        var f = new UIFixture();
        // bottom covers 100 to 300 on both axes and top covers 150 to 350, so the probe at (200,
        // 200) lies in both. The holder spans the whole canvas but has no graphic, so it cannot be
        // the answer itself.
        f.Image("bottom", null, 100, 100, 200, 200);
        var holder = f.Place("holder", null, 0, 0, 1080, 1920);
        var top = f.Image("top", holder.Transform, 150, 150, 200, 200);
        switch (change)
        {
            case "top not a raycast target": top.RaycastTarget = false; break;
            case "top inactive": top.GameObject.SetActive(false); break;
            case "top graphic disabled": top.Enabled = false; break;
            case "group does not block": top.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            // Alpha 0 with BlocksRaycasts left at its default: a fully transparent group still
            // takes the hit.
            case "group blocks": top.AddComponent<CanvasGroup>().Alpha = 0; break;
            case "group above parent does not block": holder.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            // The holder's group alone would turn the hit off, as in the case above; the image's
            // own group stops that setting from reaching it.
            case "ignoring parent groups":
                holder.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                top.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
                break;
        }
        Assert.Equal(expected, f.World.UI.Raycast(new Vector2(200, 200))?.Name);
    }

    [Fact]
    public void Later_canvases_by_sort_order_are_on_top_whatever_their_creation_order()
    {
        // The fixture's canvas is created first but sorts at 10, so the second canvas, at 0, lies
        // below it despite being newer.
        var f = new UIFixture();
        f.Canvas.SortOrder = 10;
        f.Image("high", null, 0, 0, 500, 500);
        var low = f.World.UI.CreateCanvas("low", sortOrder: 0);
        var lowImage = f.World.UI.Create<Image>("lowImage", low.Transform);
        // Stretched over the whole screen, lowImage is covered by the 500 x 500 image only near
        // the top-left. That is why (100, 100) finds "high" and (800, 800) finds "lowImage".
        lowImage.Rect.Stretch();
        Assert.Equal("high", f.World.UI.Raycast(new Vector2(100, 100))?.Name);
        Assert.Equal("lowImage", f.World.UI.Raycast(new Vector2(800, 800))?.Name);

        // The new order has to count at the next raycast, since no frame is stepped here.
        low.SortOrder = 20;
        Assert.Equal("lowImage", f.World.UI.Raycast(new Vector2(100, 100))?.Name);
    }

    [Fact]
    public void A_nested_canvas_with_its_own_sorting_is_ordered_apart_from_its_parent()
    {
        var f = new UIFixture();
        f.Canvas.SortOrder = 5;
        var pageObj = f.Place("page", null, 0, 0, 500, 500);
        // The nested canvas sits on the same object as its image and starts without its own
        // sorting, so the page still competes with its sibling by hierarchy order.
        var page = pageObj.GameObject.AddComponent<Canvas>();
        pageObj.GameObject.AddComponent<Image>();
        f.Image("later sibling", null, 0, 0, 500, 500);
        // Inside the parent's order a later sibling is on top.
        Assert.Equal("later sibling", f.World.UI.Raycast(new Vector2(100, 100))?.Name);

        // With the override on, the page's own number is compared with the parent's 5: 6 puts it
        // above the later sibling, 4 puts it below.
        page.OverrideSorting = true;
        page.SortOrder = 6;
        Assert.Equal("page", f.World.UI.Raycast(new Vector2(100, 100))?.Name);
        page.SortOrder = 4;
        Assert.Equal("later sibling", f.World.UI.Raycast(new Vector2(100, 100))?.Name);
    }

    [Fact]
    public void Pointer_over_ui_only_over_blocking_raycast_targets_of_active_canvases()
    {
        var f = new UIFixture();
        var img = f.Image("button", null, 100, 100, 200, 200);
        var ui = f.World.UI;

        // The overload without arguments uses the current pointer position, so the pointer is
        // placed first and stays at (150, 150) for the rest of the test.
        f.Hover(150, 150);
        Assert.True(ui.IsPointerOverUI());
        Assert.False(ui.IsPointerOverUI(new Vector2(600, 600)));

        var group = img.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.False(ui.IsPointerOverUI());
        group.BlocksRaycasts = true;
        group.Enabled = false;
        Assert.True(ui.IsPointerOverUI());

        f.Canvas.GameObject.SetActive(false);
        Assert.False(ui.IsPointerOverUI());
        // Active again before the component is disabled, so the last check depends on
        // Canvas.Enabled alone.
        f.Canvas.GameObject.SetActive(true);
        f.Canvas.Enabled = false;
        Assert.False(ui.IsPointerOverUI());
    }

    [Fact]
    public void Click_needs_the_release_over_the_pressed_target()
    {
        var f = new UIFixture();
        var a = f.Image("a", null, 0, 0, 300, 300).AddComponent<Button>();
        var b = f.Image("b", null, 400, 0, 300, 300).AddComponent<Button>();
        int ca = 0, cb = 0;
        a.OnClick.AddListener(() => ca++);
        b.OnClick.AddListener(() => cb++);

        // b covers x from 400 to 700, so this press on a ends over b, and neither button may count
        // it.
        f.Press(100, 100);
        f.Release(500, 100);
        Assert.Equal((0, 0), (ca, cb));

        // Leaving the button and coming back while held keeps the click alive, because what counts
        // is where the pointer is at release.
        f.Press(100, 100);
        f.Move(500, 100);
        f.Move(120, 100);
        f.Release(120, 100);
        Assert.Equal((1, 0), (ca, cb));

        // A release over a button is no click when the press began on empty space.
        f.Press(900, 900); // nothing there
        f.Release(100, 100);
        Assert.Equal((1, 0), (ca, cb));
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_up_the_hierarchy()
    {
        var f = new UIFixture();
        // Neither counter has a graphic, so only the label can be hit. It has no click handler,
        // which forces the click to look further up.
        var outer = f.Place("outer", null, 0, 0, 600, 600).GameObject.AddComponent<ClickCounter>();
        var middle = f.Place("middle", outer.Transform, 0, 0, 600, 600).GameObject.AddComponent<ClickCounter>();
        var label = f.Image("label", middle.Transform, 0, 0, 100, 100);

        f.Click(50, 50);
        Assert.Equal((0, 1), (outer.Clicks, middle.Clicks));

        // A disabled handler is passed over and the search goes on to its parent: outer rises to 1
        // while middle keeps its earlier 1.
        middle.Enabled = false;
        f.Click(50, 50);
        Assert.Equal((1, 1), (outer.Clicks, middle.Clicks));
        _ = label;
    }

    [Fact]
    public void Press_drag_and_release_go_to_the_pressed_object_in_order()
    {
        var f = new UIFixture();
        var log = new List<string>();
        var src = f.Image("src", null, 0, 0, 200, 200).AddComponent<PointerRecorder>();
        var dst = f.Image("dst", null, 500, 0, 200, 200).AddComponent<PointerRecorder>();
        // One list for both recorders, so the order between the two objects can be compared as
        // well as the order within each.
        src.Log = dst.Log = log;

        // Hovering first puts the enter in a frame of its own, ahead of the press.
        f.Hover(100, 100);
        f.Press(100, 100);
        f.Move(105, 100); // under the drag threshold
        Assert.Equal(new[] { "src:enter", "src:down" }, log);

        // One long move makes four events: the hover change comes first, then begin and drag go to
        // src although the pointer is already over dst. On release the order is up, drop, end, and
        // src gets no click.
        f.Move(600, 100);
        f.Release(600, 100);
        Assert.Equal(new[] { "src:enter", "src:down", "src:exit", "dst:enter", "src:begin", "src:drag", "src:up", "dst:drop", "src:end" }, log);
    }

    /// <summary>
    /// The button takes no drags, so the drag passes up to the ScrollRect on the view, and the
    /// button's press is dropped at that point.
    /// </summary>
    [Fact]
    public void A_drag_taken_by_a_list_behind_a_button_cancels_its_click()
    {
        var f = new UIFixture();
        var view = f.Image("view", null, 0, 0, 1080, 600);
        var scroll = view.AddComponent<ScrollRect>();
        var content = f.Place("content", view.Transform, 0, 0, 1080, 2000);
        scroll.Content = content;
        // Without inertia the content stays where the drag leaves it, which the position check and
        // the later click rely on.
        scroll.Inertia = false;
        var button = f.Image("button", content.Transform, 0, 0, 1080, 100).AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Press(500, 50);
        Assert.True(button.IsPointerDown);
        // The pointer goes 30 up and the drag starts here, at y 20. Only the next move, from 20 to
        // 0, scrolls, which gives 20 rather than 50.
        f.Move(500, 20);
        f.Move(500, 0);
        Assert.False(button.IsPointerDown);
        f.Release(500, 0);
        Assert.Equal(0, clicks);
        // The content follows the pointer from where the drag began (past the threshold).
        Assert.Equal(20f, content.AnchoredPosition.Y, 2);

        // The content now sits 20 higher, so the button covers y from -20 to 80 and a click at 10
        // still lands on it. It also shows that the cancelled press leaves nothing behind.
        f.Click(500, 10);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Masked_content_cannot_be_hit_outside_the_mask()
    {
        var f = new UIFixture();
        var view = f.Place("view", null, 0, 0, 500, 500);
        // The mask needs no image on its own object. The row spans y 400 to 700 and the view ends
        // at 500, so 450 is inside both and 600 is inside the row only.
        view.GameObject.AddComponent<RectMask>();
        f.Image("row", view.Transform, 0, 400, 500, 300); // reaches 200 below the view
        Assert.Equal("row", f.World.UI.Raycast(new Vector2(100, 450))?.Name);
        Assert.Null(f.World.UI.Raycast(new Vector2(100, 600)));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_other_handlers_still_run()
    {
        var f = new UIFixture();
        var button = f.Image("b", null, 0, 0, 100, 100).AddComponent<Button>();
        var ran = false;
        // The throwing listener is added first, so the second one runs only if the exception is
        // caught per listener.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran = true);
        var logged = new List<string>();
        // The sink is registered on the static Log and may be called from other threads, hence the
        // lock. It keeps exceptions only, and the assert searches for "boom" instead of expecting
        // a single entry.
        void Sink(LogLevel l, string m) { if (l == LogLevel.Exception) lock (logged) logged.Add(m); }
        Log.AddSink(Sink);
        try { f.Click(50, 50); }
        finally { Log.RemoveSink(Sink); }
        Assert.True(ran);
        Assert.Contains(logged, m => m.Contains("boom"));
    }

    [Fact]
    public void Buttons_ignore_clicks_while_not_interactable()
    {
        var f = new UIFixture();
        var button = f.Image("b", null, 0, 0, 100, 100).AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        f.Click(50, 50);
        // The group sits on the canvas, above the button, to show that a parent's Interactable
        // also stops clicks. The single zero check covers both the button's own flag and the
        // group's.
        var group = f.Canvas.AddComponent<CanvasGroup>();
        button.Interactable = true;
        group.Interactable = false;
        f.Click(50, 50);
        Assert.Equal(0, clicks);
        group.Interactable = true;
        f.Click(50, 50);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Enter_and_exit_walk_up_to_the_common_ancestor_only()
    {
        var f = new UIFixture();
        var log = new List<string>();
        var panel = f.Image("panel", null, 0, 0, 800, 400).AddComponent<PointerRecorder>();
        var a = f.Image("a", panel.Transform, 0, 0, 200, 200).AddComponent<PointerRecorder>();
        var b = f.Image("b", panel.Transform, 400, 0, 200, 200).AddComponent<PointerRecorder>();
        panel.Log = a.Log = b.Log = log;

        // Enter goes from the innermost object outwards, and the panel hears it although the
        // pointer is over its child.
        f.Hover(100, 100);
        Assert.Equal(new[] { "a:enter", "panel:enter" }, log);
        log.Clear();
        f.Hover(500, 100); // a sibling: the panel stays entered
        Assert.Equal(new[] { "a:exit", "b:enter" }, log);
        log.Clear();
        // b ends at x 600 and y 200, so (700, 300) is on the panel only. The panel was never left,
        // so it gets no second enter.
        f.Hover(700, 300); // the panel itself
        Assert.Equal(new[] { "b:exit" }, log);
        log.Clear();
        f.Hover(1000, 1000);
        Assert.Equal(new[] { "panel:exit" }, log);
    }

    /// <summary>
    /// Runs with the button on and off: the recorder beside it must log the same press events,
    /// while IsPointerDown follows interactable.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Down_and_up_reach_every_handler_of_the_pressed_button_even_released_elsewhere(bool interactable)
    {
        // Press effects sit beside the button on its object and must hear the press whatever its state.
        var f = new UIFixture();
        var img = f.Image("btn", null, 0, 0, 200, 200);
        var button = img.AddComponent<Button>();
        button.Interactable = interactable;
        // Placed on the same object as the button, so both are candidates for the same press. It
        // keeps its own default log.
        var rec = img.AddComponent<PointerRecorder>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Press(100, 100);
        Assert.Equal(interactable, button.IsPointerDown);
        // Leaving the button raises the exit, yet the up event still goes to the object that was
        // pressed.
        f.Move(600, 600);
        f.Release(600, 600);
        // (The recorder also takes drags; only the press events matter here.)
        var press = rec.Log.Where(e => e is "btn:enter" or "btn:down" or "btn:exit" or "btn:up");
        Assert.Equal(new[] { "btn:enter", "btn:down", "btn:exit", "btn:up" }, press);
        Assert.False(button.IsPointerDown);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void An_object_hidden_under_the_pointer_is_entered_again_when_it_returns()
    {
        var f = new UIFixture();
        var log = new List<string>();
        var back = f.Image("back", null, 0, 0, 400, 400).AddComponent<PointerRecorder>();
        // Created after back and overlapping its top-left part, so front is hit first at (100,
        // 100).
        var front = f.Image("front", null, 0, 0, 200, 200);
        var rec = front.AddComponent<PointerRecorder>();
        var button = front.AddComponent<Button>();
        back.Log = rec.Log = log;

        f.Hover(100, 100);
        Assert.True(button.IsPointerInside);
        front.GameObject.SetActive(false);
        // The pointer does not move; the call is there to step a frame so that the hit is worked
        // out again without the hidden object.
        f.Hover(100, 100);
        Assert.False(button.IsPointerInside);
        front.GameObject.SetActive(true);
        f.Hover(100, 100);
        Assert.True(button.IsPointerInside);
        // Hidden, the front's handlers hear nothing; the back is entered while it is exposed.
        Assert.Equal(new[] { "front:enter", "back:enter", "back:exit", "front:enter" }, log);
    }
}
