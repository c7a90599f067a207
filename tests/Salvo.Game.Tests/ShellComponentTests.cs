/*
 * Tests the parts shared by the game's pages: back buttons and key, toasts, busy indicator, fades,
 * confirmation and loading pages, red dots, tabs and conditional display. ShellComponentTests
 * starts a game, empties its menu and registers small page templates, which tests stack with Cover
 * and Overlay and compare through Shape. Timed effects are stepped by hand through Frames, often
 * with game time stopped. ShellControlTests needs just a canvas and checks how controls follow
 * their marks, toggles and condition methods.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The shell components on the real layers of a started game.</summary>
[Collection(GameStatics.Name)]
public sealed class ShellComponentTests : IDisposable
{
    private const string BoardPath = "Test/Board", DialogPath = "Test/Dialog";
    private readonly StartRig rig = new();
    private readonly World world;
    private readonly ModMenu menu;

    public ShellComponentTests()
    {
        rig.StartPastTutorial();
        world = rig.World;
        menu = ModMenu.Ins!;
        // The tests stack their own pages on an empty menu.
        menu.Back(true);
        world.Resources.RegisterTemplate(BoardPath, (w, p) => UIStyle.Page(w, p, "Board").GameObject);
        world.Resources.RegisterTemplate(DialogPath, (w, p) =>
        {
            var root = UIStyle.Page(w, p, "Dialog");
            UIStyle.CloseButton(UIStyle.Dialog(root, title: "Test"));
            return root.GameObject;
        });
        // Has two back buttons in one group, both of which hear the same key release; the Escape
        // test uses it to show that one release is still one step back.
        world.Resources.RegisterTemplate(TwoButtonsPath, (w, p) =>
        {
            var root = UIStyle.Page(w, p, "TwoButtons");
            var panel = UIStyle.Dialog(root, title: "Test");
            UIStyle.CloseButton(panel);
            UIStyle.Button(panel.Transform, LString.Cancel, ButtonStyle.Secondary, new Vector2(0, -200)).GameObject.AddComponent<MenuBackBtn>();
            return root.GameObject;
        });
    }

    private const string TwoButtonsPath = "Test/TwoButtons";

    public void Dispose()
    {
        // Some tests stop game time, so it is set running again before the rig goes.
        world.Time.TimeScale = 1f;
        rig.Dispose();
    }

    private void Frames(float seconds, float dt = 0.05f)
    {
        // The small tolerance keeps float rounding from adding a frame: 0.1 seconds in steps of
        // 0.05 runs at t = 0 and 0.05, then stops even if the sum comes out just under 0.1.
        for (var t = 0f; t < seconds - 1e-4f; t += dt) rig.Frame(dt);
    }

    /// <summary>
    /// The back step belongs to the release, so the key goes down in one frame and up in the next.
    /// </summary>
    private void Escape()
    {
        world.Input.SetKey(Key.Escape, true);
        rig.Frame();
        world.Input.SetKey(Key.Escape, false);
        rig.Frame();
    }

    private void Tap(GameObject target)
    {
        var at = target.GetComponent<UIRect>()!.ScreenRect.Center;
        world.Input.SetPointer(at, true);
        rig.Frame();
        world.Input.SetPointer(at, false);
        rig.Frame();
    }

    /// <summary>
    /// Searches the items of the group in order and throws if none contains the name. The same
    /// template can be open twice, and limiting the search to one group picks the right copy.
    /// </summary>
    private static GameObject Find(UIGroup group, string name) =>
        group.Items.Select(i => i.Instance.Transform.FindDeep(name)).First(t => t != null)!.GameObject;

    /// <summary>
    /// Writes the menu as text: a slash between pages, a bar between groups of a page, a plus
    /// between items of a group. Board with one dialog over its backdrop reads "Board |
    /// AlphaBGBlock+Dialog".
    /// </summary>
    private string Shape() => string.Join(" / ", menu.Pages.Select(p => string.Join(" | ", p.Groups.Select(g => string.Join("+", g.Items.Select(i => i.Instance.Name))))));

    // ---- back button and back key ----

    [Fact]
    public void Escape_closes_the_top_dialog_and_stops_at_the_board()
    {
        menu.Cover([BoardPath]);
        menu.Overlay([UIStyle.BackdropPath, DialogPath]);
        menu.Overlay([UIStyle.BackdropPath, DialogPath]);
        world.Input.SetKey(Key.Escape, true);
        rig.Frame();
        // Nothing on the way down: the release is the back step.
        Assert.Equal("Board | AlphaBGBlock+Dialog | AlphaBGBlock+Dialog", Shape());
        world.Input.SetKey(Key.Escape, false);
        rig.Frame();
        // Two back buttons are on screen, one release closes one dialog.
        Assert.Equal("Board | AlphaBGBlock+Dialog", Shape());
        Escape();
        Assert.Equal("Board", Shape());
        Escape();
        Escape();
        Assert.Equal("Board", Shape());

        // Two back buttons on the same page: still one step.
        menu.Overlay([DialogPath]);
        menu.Overlay([UIStyle.BackdropPath, TwoButtonsPath]);
        Escape();
        Assert.Equal("Board | Dialog", Shape());

        // A full page over it with its own back button: the step back uncovers the dialog, which
        // must not take the same release.
        menu.Cover([DialogPath]);
        Escape();
        Assert.Equal("Board | Dialog", Shape());
    }

    [Fact]
    public void A_release_of_the_back_key_is_taken_once_and_only_by_the_top_group()
    {
        var board = menu.Cover([BoardPath]).Items[0].Instance.GetComponent<UIRect>()!;
        Assert.False(BackKey.TryTake(board));
        world.Input.SetKey(Key.Escape, true);
        rig.Frame();
        // The key is down but not yet released, so there is nothing to take.
        Assert.False(BackKey.TryTake(board));
        world.Input.SetKey(Key.Escape, false);
        rig.Frame();
        var field = world.UI.CreateRect("Loose", null);
        // A rect that belongs to no menu group is refused, and the refusal must not use up the
        // release, which the board takes on the next line.
        Assert.False(BackKey.TryTake(field));
        Assert.True(BackKey.TryTake(board));
        Assert.False(BackKey.TryTake(board));
        rig.Frame();
        // Neither a second call in the same frame nor one in the next frame finds the release
        // again.
        Assert.False(BackKey.TryTake(board));
    }

    [Fact]
    public void Back_buttons_that_ignore_the_key_or_pages_that_block_leave_escape_without_effect()
    {
        menu.Cover([BoardPath]);
        var dialog = menu.Overlay([DialogPath]);
        WaitingDialog.Show();
        Assert.NotNull(WaitingDialog.Ins);
        Escape();
        Assert.Equal("Board | Dialog | WaitingDialog", Shape());
        // The waiting page ignored the key, yet it also kept the dialog beneath from taking it.
        // Closing it from code still works.
        menu.Back(true);
        Assert.Null(WaitingDialog.Ins);

        Find(dialog, "Close").GetComponent<MenuBackBtn>()!.dontRespondToEscapeKey = true;
        Escape();
        Assert.Equal("Board | Dialog", Shape());

        // A full page over it with its own back button: the step back uncovers the dialog, which
        // must not take the same release.
        menu.Cover([DialogPath]);
        Escape();
        Assert.Equal("Board | Dialog", Shape());
    }

    [Fact]
    public void A_tap_on_the_back_button_closes_its_dialog_and_restarts_game_time()
    {
        menu.Cover([BoardPath]);
        var dialog = menu.Overlay([UIStyle.BackdropPath, DialogPath]);
        world.Time.TimeScale = 0f;
        rig.Frame();
        Tap(Find(dialog, "Close"));
        Assert.Equal("Board", Shape());
        Assert.Equal(1f, world.Time.TimeScale);
    }

    [Fact]
    public void A_dialog_on_the_menu_layer_takes_touches_meant_for_the_board_under_it()
    {
        MainBoard.Show();
        rig.Frame();
        var reset = world.Find("BtnDelete")!;
        var at = reset.GetComponent<UIRect>()!.ScreenRect.Center;
        // Shows that the point hits the button while nothing covers it, so the change after
        // Overlay is the backdrop's doing.
        Assert.Same(reset, world.UI.Raycast(at));
        menu.Overlay([UIStyle.BackdropPath, DialogPath]);
        Assert.Equal("AlphaBGBlock", world.UI.Raycast(at)!.Name);
        menu.Back(true);
        Assert.Same(reset, world.UI.Raycast(at));
    }

    // ---- toast ----

    public static TheoryData<float, float> ToastTimes => new()
    {
        // seconds after Show, alpha (negative: the toast is off)
        { 0.1f, 0.5f }, { 0.2f, 1f }, { 0.8f, 1f }, { 1.4f, 1f }, { 1.7f, 0.5f }, { 1.95f, 1f / 12 }, { 2.05f, -1f },
    };

    /// <summary>
    /// The times describe a fade in of 0.2 seconds, full alpha until 1.4 and a fade out of 0.6 that
    /// ends at 2.0. At 1.7 seconds 0.3 of 0.6 is left, giving 0.5; at 1.95 it is 0.05 of 0.6,
    /// giving 1/12.
    /// </summary>
    [Theory]
    [MemberData(nameof(ToastTimes))]
    public void A_toast_fades_in_holds_and_fades_out_on_real_time(float after, float alpha)
    {
        // With game time stopped, a toast that ran on scaled time would stay at alpha 0.
        world.Time.TimeScale = 0f;
        CommonTip.Show("Not enough coins");
        var tip = CommonTip.Ins!;
        Assert.Same(tip.GameObject.Transform.Parent, ModTip.Ins!.PageRoot);
        Assert.Equal("Not enough coins", tip.Content!.Value);
        Frames(after);
        if (alpha < 0) Assert.False(tip.GameObject.ActiveSelf);
        else
        {
            Assert.True(tip.GameObject.ActiveSelf);
            Assert.Equal(alpha, tip.fadeGroup!.Alpha, 0.02f);
        }
    }

    [Fact]
    public void A_new_toast_replaces_the_showing_one_and_runs_the_whole_cycle_again()
    {
        CommonTip.Show("first");
        var tip = CommonTip.Ins!;
        // Well into the fade out, so a second toast that merely carried on the old cycle would be
        // gone soon after.
        Frames(1.7f);
        Assert.True(tip.fadeGroup!.Alpha < 0.6f);
        CommonTip.Show("a longer second message");
        Assert.Same(tip, CommonTip.Ins);
        Assert.Equal("a longer second message", tip.Content!.Value);
        Assert.Equal(0f, tip.fadeGroup.Alpha);
        Frames(1.3f);
        Assert.Equal(1f, tip.fadeGroup.Alpha, 0.01f);
        // Makes 2.1 seconds since the second Show, just past the full cycle of 2.0.
        Frames(0.8f);
        Assert.False(tip.GameObject.ActiveSelf);

        // The pill fits its text, and a third toast after the end shows again.
        CommonTip.Show("ok");
        Assert.True(tip.GameObject.ActiveSelf);
        Assert.True(tip.box!.SizeDelta.X < 400f);
        // Three toasts have been shown, but the pool holds one instance, which was used again each
        // time.
        Assert.Single(ModTip.Ins!.PoolOf(new UITemplate(CommonTip.TemplatePath))!.Spawned);
    }

    // ---- busy indicator, fade ----

    [Fact]
    public void The_busy_indicator_shows_only_after_a_second_and_never_when_hidden_before()
    {
        world.Time.TimeScale = 0f;
        WaitTip.Show();
        var tip = WaitTip.Ins!;
        Frames(0.95f);
        // The object is on from the start and only its alpha is held back, so the wait can be
        // counted while nothing is seen.
        Assert.True(tip.GameObject.ActiveSelf);
        Assert.Equal(0f, tip.fadeGroup!.Alpha);
        WaitTip.Hide();
        // Runs past the moment at which the first Show would have become visible; Hide must have
        // cancelled it.
        Frames(1.5f);
        Assert.False(tip.GameObject.ActiveSelf);
        Assert.Equal(0f, tip.fadeGroup.Alpha);

        WaitTip.Show();
        var waited = 0f;
        // Steps in hundredths to find the first visible frame. The cap of 2 seconds ends the loop
        // if the indicator stays hidden, and the range check below then fails.
        while (tip.fadeGroup.Alpha == 0f && waited < 2f)
        {
            rig.Frame(0.01);
            waited += 0.01f;
        }
        Assert.InRange(waited, 0.995f, 1.02f);
        // The first visible frame shows a small alpha, and 0.1 seconds later it is full, so the
        // indicator fades in quickly instead of jumping.
        Assert.InRange(tip.fadeGroup.Alpha, 0.05f, 0.2f);
        Frames(0.1f, 0.01f);
        Assert.Equal(1f, tip.fadeGroup.Alpha);
        WaitTip.Hide();
        Assert.Equal(0f, tip.fadeGroup.Alpha);
    }

    [Fact]
    public void Fades_run_their_callbacks_in_order_at_black_and_at_the_end()
    {
        var calls = new List<string>();
        // FadeIn uncovers the screen: alpha starts at 1, is 0.5 halfway at 0.25 seconds and
        // reaches 0 at 0.5, when the callback runs and the object goes off.
        Black.FadeIn(0.5f, () => calls.Add("in"));
        var black = Black.Ins!;
        Assert.True(black.GameObject.ActiveSelf);
        Assert.Equal(1f, black.fadeGroup!.Alpha);
        Frames(0.25f);
        Assert.Equal(0.5f, black.fadeGroup.Alpha, 0.02f);
        Frames(0.3f);
        Assert.Equal(["in"], calls);
        Assert.False(black.GameObject.ActiveSelf);

        calls.Clear();
        // The time given covers both halves: 0.5 seconds to black and 0.5 back. The first callback
        // notes the alpha, so "out:1" proves that it runs at full black, where a scene can change
        // unseen.
        Black.FadeOutIn(1f, () => calls.Add("out:" + black.fadeGroup.Alpha), () => calls.Add("in"));
        Assert.Equal(0f, black.fadeGroup.Alpha);
        Frames(0.25f);
        Assert.Equal(0.5f, black.fadeGroup.Alpha, 0.02f);
        Assert.Empty(calls);
        Frames(0.3f);
        Assert.Equal(["out:1"], calls);
        Frames(0.5f);
        Assert.Equal(["out:1", "in"], calls);
        Assert.False(black.GameObject.ActiveSelf);

        // A new fade stops the running one: its callbacks never come.
        calls.Clear();
        Black.FadeIn(0.5f, () => calls.Add("first"));
        Black.FadeIn(0.5f, () => calls.Add("second"));
        Frames(0.6f);
        Assert.Equal(["second"], calls);
    }

    // ---- confirmation page ----

    public static TheoryData<string, bool> Answers => new() { { "BtnOK", true }, { "BtnCancel", false }, { "Escape", false } };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_confirmation_page_answers_before_it_closes_and_leaves_the_board(string how, bool expected)
    {
        menu.Cover([BoardPath]);
        var heard = new List<(bool ok, bool stillOpen)>();
        // Notes inside the callback whether the page still exists, because that can no longer be
        // told once the tap is over.
        CommonChooseDialog.Show(ok => heard.Add((ok, CommonChooseDialog.Ins != null)), "Sell this cannon?");
        var page = CommonChooseDialog.Ins!;
        Assert.Equal("Sell this cannon?", page.txtTip!.Value);
        Assert.Equal("Board | AlphaBlock+CommonChooseDialog", Shape());
        rig.Frame();
        if (how == "Escape") Escape();
        else Tap(Find(menu.TopGroup!, how));
        // One entry is expected, so a second answer fails as well as a wrong one; Escape counts as
        // Cancel.
        Assert.Equal([(expected, true)], heard);
        Assert.Null(CommonChooseDialog.Ins);
        Assert.Equal("Board", Shape());
    }

    [Fact]
    public void A_confirmation_whose_answer_opens_another_page_closes_itself_not_the_new_page()
    {
        menu.Cover([BoardPath]);
        // The answer puts a new dialog on top before the confirmation closes. If closing just
        // removed the top group, the new dialog would go and the confirmation would stay.
        CommonChooseDialog.Show(ok => menu.Overlay([DialogPath]), "Watch a video?");
        CommonChooseDialog.Ins!.BtnOK();
        CommonChooseDialog.Ins?.BtnOK();
        Assert.Equal("Board | Dialog", Shape());
        Assert.Null(CommonChooseDialog.Ins);
    }

    [Fact]
    public void The_confirmation_page_captions_are_localised()
    {
        var group = menu.Overlay([UIStyle.BlockerPath, CommonChooseDialog.TemplatePath], [(Action<bool>)(_ => { }), "?"]);
        Assert.Equal(LocalizedUtil.ToLocalized(LString.OK), Find(group, "BtnOK").Transform.FindDeep("Caption")!.GameObject.GetComponent<Text>()!.Value);
        // Compares with the plain text, since a lookup that returned its key unchanged could still
        // pass the comparison above.
        Assert.Equal("Cancel", Find(group, "BtnCancel").Transform.FindDeep("Caption")!.GameObject.GetComponent<Text>()!.Value);
    }

    // ---- loading page ----

    [Fact]
    public void The_loading_page_opens_on_its_own_layer_above_the_menu_and_closing_it_leaves_the_menu_alone()
    {
        menu.Cover([BoardPath]);
        LoadBoard.Show();
        Assert.NotNull(LoadBoard.Ins);
        // The page count of the loading layer goes up while the menu keeps its own pages, which is
        // why the menu's shape is the same after the close.
        Assert.Equal(1, ModLoad.Ins!.PageCount);
        var centre = new Vector2(270, 480);
        Assert.Same(LoadBoard.Ins!.GameObject, world.UI.Raycast(centre));
        ModLoad.Ins.Back(true);
        Assert.Null(LoadBoard.Ins);
        Assert.Equal("Board", Shape());
    }
}

/// <summary>Red dots, tabs and conditional display need no running game: a canvas is enough.</summary>
public sealed class ShellControlTests : IDisposable
{
    private readonly PageRig rig = new();

    public void Dispose() => rig.Dispose();

    private CommonRedPoint Dot() => UIStyle.RedDot(rig.Canvas.Transform);

    [Fact]
    public void A_red_dot_follows_its_mark_from_the_moment_it_is_bound()
    {
        var dot = Dot();
        Assert.False(dot.goRedPoint!.ActiveSelf);
        var parent = new NotifyMark();
        var child = new NotifyMark();
        child.SetParentNotify(parent);
        // Raised before the dot is bound, so SetData has to read the current state and cannot rely
        // on a later change. The dot is bound to the parent, which takes its state from the child.
        child.ChangeNotify(true);
        dot.SetData(parent);
        Assert.True(dot.goRedPoint.ActiveSelf);
        child.ChangeNotify(false);
        Assert.False(dot.goRedPoint.ActiveSelf);
        child.ChangeNotify(true);
        Assert.True(dot.goRedPoint.ActiveSelf);
    }

    [Fact]
    public void Binding_again_keeps_one_handler_and_a_new_mark_or_none_lets_go_of_the_old_one()
    {
        var dot = Dot();
        var a = new NotifyMark();
        var b = new NotifyMark();
        dot.SetData(a);
        dot.SetData(a);
        // Two handlers on one mark would show up as a count of 2.
        Assert.Equal(1, a.ListenerCount);
        dot.SetData(b);
        Assert.Equal(0, a.ListenerCount);
        Assert.Equal(1, b.ListenerCount);
        a.ChangeNotify(true);
        Assert.False(dot.goRedPoint!.ActiveSelf);
        b.ChangeNotify(true);
        Assert.True(dot.goRedPoint.ActiveSelf);

        dot.SetData(null);
        Assert.Equal(0, b.ListenerCount);
        Assert.False(dot.goRedPoint.ActiveSelf);
        // The mark is already raised, so it is lowered first to make sure that raising it is a
        // real change.
        b.ChangeNotify(false);
        b.ChangeNotify(true);
        Assert.False(dot.goRedPoint.ActiveSelf);
    }

    [Fact]
    public void A_red_dot_that_goes_inactive_forgets_its_mark_until_it_is_bound_again()
    {
        var dot = Dot();
        var mark = new NotifyMark();
        mark.ChangeNotify(true);
        dot.SetData(mark);
        dot.GameObject.SetActive(false);
        Assert.Equal(0, mark.ListenerCount);
        Assert.Null(dot.mark);
        dot.GameObject.SetActive(true);
        // The mark is still raised, but the dot has let go of it and so comes back hidden; the
        // owner has to call SetData again.
        Assert.False(dot.goRedPoint!.ActiveSelf);
        dot.SetData(mark);
        Assert.True(dot.goRedPoint.ActiveSelf);

        // Bound while inactive, it keeps the one handler when it becomes active.
        dot.GameObject.SetActive(false);
        dot.SetData(mark);
        dot.GameObject.SetActive(true);
        Assert.Equal(1, mark.ListenerCount);
    }

    [Fact]
    public void Turning_a_tab_on_turns_the_other_active_tab_beside_it_off()
    {
        var bar = rig.World.UI.CreateRect("Tabs", rig.Canvas.Transform);
        var pages = new[] { "a", "b", "c" }.Select(n => rig.World.UI.CreateRect("Content-" + n, rig.Canvas.Transform).GameObject).ToArray();
        var tabs = new[] { "a", "b", "c" }.Select((n, i) =>
        {
            var tab = UIStyle.Tab(bar.Transform, "UI_Tab_" + n, new Vector2(i * 300, 0), new Vector2(280, 120), pages[i]);
            tab.customArg = n;
            return tab;
        }).ToArray();
        var events = new List<string>();
        // Each entry holds the tab's argument, its new state and whether its page was showing when
        // the event came. The position of the argument in "abc" picks the page, so b is page 1.
        foreach (var t in tabs) t.onActiveChange.AddListener((on, arg) => events.Add($"{arg}:{on}:{pages["abc".IndexOf(arg)].ActiveSelf}"));
        Assert.All(pages, p => Assert.False(p.ActiveSelf));

        tabs[0].SetActive(true);
        Assert.Equal(["a:True:True"], events);
        Assert.True(tabs[0].activeNode!.ActiveSelf);
        Assert.False(tabs[0].disactiveNode!.ActiveSelf);

        events.Clear();
        tabs[1]._toggle!.IsOn = true;
        // The tab turned on reports first and the one turned off second, with the pages already
        // switched in both events.
        Assert.Equal(["b:True:True", "a:False:False"], events);
        Assert.False(tabs[0].isActived);
        Assert.False(tabs[0]._toggle!.IsOn);

        // Off by code does nothing; a tab whose object is off is left alone.
        events.Clear();
        tabs[1].SetActive(false);
        Assert.True(tabs[1].isActived);
        // With its object off, tab b is not counted as a neighbour, so turning c on sends no event
        // for b and leaves it marked as active.
        tabs[1].GameObject.SetActive(false);
        tabs[2].SetActive(true);
        Assert.Equal(["c:True:True"], events);
        Assert.True(tabs[1].isActived);
    }

    /// <summary>
    /// One method for each case of the lookup: public, private, a result that is not bool, and one
    /// that needs an argument.
    /// </summary>
    private sealed class Conditions : Behaviour
    {
        public bool Yes() => true;
        private bool No() => false;
        public int Number() => 3;
        public bool WithArg(int n) => n > 0;
    }

    /// <summary>
    /// The targets show when the method's answer equals the wanted value, so No with false shows
    /// them. A null for shown marks the cases that log an error and leave the targets alone.
    /// </summary>
    [Theory]
    [InlineData("Yes", true, true, null)]
    [InlineData("Yes", false, false, null)]
    [InlineData("No", true, false, null)]
    [InlineData("No", false, true, null)]
    [InlineData("Number", true, null, "ShowByFunc: Conditions.Number should return bool!")]
    [InlineData("Missing", true, null, "ShowByFunc: Conditions.Missing not found!")]
    [InlineData("WithArg", true, null, "ShowByFunc: Conditions.WithArg not found!")]
    public void Conditional_display_shows_its_targets_when_the_answer_matches(string func, bool show, bool? shown, string? error)
    {
        using var log = new CapturedLog("ShowByFunc");
        var holder = rig.World.CreateObject("Holder", rig.Canvas.Transform);
        var conditions = holder.AddComponent<Conditions>();
        var on = rig.World.CreateObject("On", rig.Canvas.Transform);
        var off = rig.World.CreateObject("Off", rig.Canvas.Transform);
        // One target starts on and the other off, so either outcome has to change one of them, and
        // after an error both must be as they were.
        off.SetActive(false);
        holder.AddComponent<ShowByFunc>().Setup(conditions, func, show, on, off);
        if (shown is { } s)
        {
            Assert.Equal(s, on.ActiveSelf);
            Assert.Equal(s, off.ActiveSelf);
            Assert.Empty(log.Lines);
        }
        else
        {
            Assert.True(on.ActiveSelf);
            Assert.False(off.ActiveSelf);
            Assert.Equal([error!], log.Of(LogLevel.Error));
        }
    }
}
