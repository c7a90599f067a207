/*
 * Tests the page stack of `UIMod` with bare pages in a small world. `PageRig` builds the world, a
 * canvas with a `TestLayer` and the templates Board and A to D, whose probe pages write the
 * messages they get into one shared journal. The stack is a list of levels: `Cover` puts a new
 * level on top and hides the one below, `Overlay` adds a group to the top level, and `Back` closes
 * the top group. Tests run such steps, then compare `Shape` for the structure and the journal for
 * messages and their order. Destroying a closed page completes only when a frame is stepped.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>A page layer of its own, without the start-up the menu layer carries.</summary>
internal sealed class TestLayer : UIMod { }

/// <summary>Writes every message it gets, with its object's state at that moment, into the rig's journal.</summary>
internal class ProbePage : UIBehaviour
{
    /// <summary>
    /// Null for pages that a test registers itself without a journal; `Note` then writes nothing.
    /// </summary>
    public List<string>? Journal;
    public string Label = "";

    /// <summary>
    /// Adds "(off)" when the object is inactive at that moment. The expected texts never contain
    /// it, so a message sent after a page was hidden, or before it was shown again, fails the
    /// comparison.
    /// </summary>
    private void Note(string what) => Journal?.Add(Label + "." + what + (GameObject.ActiveSelf ? "" : "(off)"));

    public override void OnUISpawned() => Note("spawned");
    public override void OnUIDespawn() => Note("despawn");
    public override void OnUIShow(object?[] args) => Note("show");
    public override void OnUIClose() => Note("close");
    public override void OnUIPause(bool cover) => Note(cover ? "covered" : "overlaid");
    public override void OnUIResume(bool fromCover) => Note(fromCover ? "uncovered" : "resumed");
}

/// <summary>A page taking two arguments, and a second component on the same root.</summary>
internal sealed class ArgsPage : ProbePage
{
    /// <summary>
    /// Stays null until `OnUIShowArgs` has run, which is how tests see that unfitting arguments did
    /// not get through.
    /// </summary>
    public (int n, string s)? Got;
    /// <summary>
    /// Private and no override, so it is reached by its name and parameter list alone. Renaming it
    /// or changing the parameters breaks the tests without a compile error.
    /// </summary>
    private void OnUIShowArgs(int n, string s) => Got = (n, s);
}

/// <summary>
/// Takes the stack messages through `IUIStackBehaviour` without being a `UIBehaviour`, to show that
/// the interface is enough.
/// </summary>
internal sealed class SecondComponent : Behaviour, IUIStackBehaviour
{
    public List<string> Seen = new();
    /// <summary>
    /// Notes the number of arguments, so "show:2" proves that the whole array arrived.
    /// </summary>
    public void OnUIShow(object?[] args) => Seen.Add("show:" + args.Length);
    public void OnUIClose() => Seen.Add("close");
    public void OnUIPause(bool cover) => Seen.Add("pause");
    public void OnUIResume(bool fromCover) => Seen.Add("resume");
}

internal sealed class SinglePage : SingleUiBehaviour<SinglePage> { }

internal sealed class PageRig : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly World World;
    public readonly TestLayer Layer;
    public readonly List<string> Journal = new();
    public readonly Canvas Canvas;

    /// <summary>
    /// The two switches are off by default, so that the stack tests see plain pages directly under
    /// the layer; the canvas and container tests turn on one each.
    /// </summary>
    public PageRig(bool canvasPerObject = false, bool groupObject = false)
    {
        Root = Directory.CreateTempSubdirectory("salvo-pages-").FullName;
        World = new World(Clock, 3, new WorldOptions { AssetsRoot = Root, DataDirectory = Root });
        World.MakeCurrent();
        // A fixed size, since the raycast test aims at the middle of the screen, (270, 480).
        World.Screen.SetSize(540, 960);
        foreach (var name in new[] { "Board", "A", "B", "C", "D" }) Register(name);
        // Order 40 here and the offset of 5 below give the sort orders the canvas tests expect:
        // 40, 45, 50.
        Canvas = World.UI.CreateCanvas("Layer", 40);
        Canvas.SortingLayer = 2;
        Layer = Canvas.GameObject.AddComponent<TestLayer>();
        Layer.CreateCanvasPerObject = canvasPerObject;
        Layer.CreateGroupObject = groupObject;
        Layer.CanvasSortOffset = 5;
    }

    public string Root { get; }

    /// <summary>
    /// Registers a factory that builds a fresh page on each call. Journal and label are set before
    /// the object is returned, so the page can already note its spawned message. Only A gets the
    /// component that takes arguments.
    /// </summary>
    public void Register(string name) => World.Resources.RegisterTemplate("T/" + name, (w, parent) =>
    {
        var root = w.UI.CreateRect(name, parent);
        var probe = name == "A" ? root.GameObject.AddComponent<ArgsPage>() : root.GameObject.AddComponent<ProbePage>();
        probe.Journal = Journal;
        probe.Label = name;
        return root.GameObject;
    });

    /// <summary>
    /// Turns the short form into template paths: "B+A" becomes T/B and T/A, in that order.
    /// </summary>
    public static string[] Paths(string items) => items.Split('+').Select(n => "T/" + n).ToArray();

    /// <summary>Runs "cover X+Y", "overlay X", "back", "back keep" (release to the pool).</summary>
    public void Run(string op)
    {
        var parts = op.Split(' ');
        switch (parts[0])
        {
            case "cover": Layer.Cover(Paths(parts[1])); break;
            case "overlay": Layer.Overlay(Paths(parts[1])); break;
            // A lone "back" destroys the page; a second word, as in "back keep", passes false and
            // releases it to the pool.
            case "back": Layer.Back(parts.Length == 1); break;
            default: throw new ArgumentException(op);
        }
    }

    /// <summary>Levels bottom first ("/"), groups in order ("|"), items ("+"); a hidden instance ends in "*".</summary>
    public string Shape() => string.Join(" / ", Layer.Pages.Select(p =>
        string.Join(" | ", p.Groups.Select(g => string.Join("+", g.Items.Select(i => i.Instance.Name + (i.Instance.ActiveSelf ? "" : "*")))))));

    public void Frame() { Clock.Advance(1.0 / 60); World.Step(); }

    public void Dispose()
    {
        // Copied first, because destroying a root object changes the list being walked.
        foreach (var go in World.RootObjects.ToList()) GameObject.DestroyImmediate(go);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public sealed class PageStackTests
{
    /// <summary>
    /// Overlaying pauses only the group directly below, while covering reaches all groups of the
    /// level: with Board, B and D open, `cover C` tells all three, but `overlay C` on Board and B
    /// tells only B. Within a group all items are spawned before the first is shown, and all are
    /// closed before the first is despawned.
    /// </summary>
    public static TheoryData<string, string, string> StackCases => new()
    {
        // steps before the last ; the last step | shape afterwards | messages of the last step
        { "overlay A", "A", "A.spawned A.show" },
        { "cover Board; overlay A", "Board | A", "Board.overlaid A.spawned A.show" },
        { "cover Board; overlay B+A", "Board | B+A", "Board.overlaid B.spawned A.spawned B.show A.show" },
        { "cover Board; overlay B; overlay C", "Board | B | C", "B.overlaid C.spawned C.show" },
        { "cover Board; overlay B; overlay C; back", "Board | B", "C.close C.despawn B.resumed" },
        { "cover Board; overlay B; cover C", "Board* | B* / C", "Board.covered B.covered C.spawned C.show" },
        { "cover Board; overlay B; overlay D; cover C", "Board* | B* | D* / C", "Board.covered B.covered D.covered C.spawned C.show" },
        // The covered level is back on before any of it hears that it is uncovered.
        { "cover Board; overlay B; overlay D; cover C; back", "Board | B | D", "C.close C.despawn Board.uncovered B.uncovered D.uncovered" },
        { "cover Board; cover C; overlay B; back", "Board* / C", "B.close B.despawn C.resumed" },
        { "cover Board; back", "", "Board.close Board.despawn" },
        { "overlay B+C; back", "", "B.close C.close B.despawn C.despawn" },
        { "cover Board; overlay B; back; back", "", "Board.close Board.despawn" },
    };

    [Theory]
    [MemberData(nameof(StackCases))]
    public void Cover_overlay_and_back_keep_the_levels_and_send_the_messages(string steps, string shape, string messages)
    {
        using var rig = new PageRig();
        var ops = steps.Split("; ");
        // All steps but the last only set the scene; the journal is cleared after them so that it
        // holds the messages of the last step alone.
        foreach (var op in ops[..^1]) rig.Run(op);
        rig.Journal.Clear();
        rig.Run(ops[^1]);
        Assert.Equal(shape, rig.Shape());
        // A page hears every message while it is on: covered before it goes off, uncovered after it is back.
        Assert.Equal(messages, string.Join(" ", rig.Journal));
    }

    [Fact]
    public void Back_with_nothing_open_logs_and_changes_nothing()
    {
        using var rig = new PageRig();
        using var log = new CapturedLog("没有任何界面可以回退");
        rig.Layer.Back(true);
        Assert.Single(log.Of(LogLevel.Error));
        Assert.Equal(0, rig.Layer.PageCount);
        rig.Run("overlay B");
        rig.Run("back");
        // The stack is empty again after a page has come and gone, and must complain just as it
        // did when nothing had been opened, giving the second error.
        rig.Layer.Back(true);
        Assert.Equal(2, log.Of(LogLevel.Error).Count);
    }

    [Fact]
    public void Arguments_reach_OnUIShowArgs_after_OnUIShow_and_every_page_component_of_the_root_hears_the_messages()
    {
        using var rig = new PageRig();
        rig.World.Resources.RegisterTemplate("T/Two", (w, p) =>
        {
            var root = w.UI.CreateRect("Two", p);
            root.GameObject.AddComponent<ArgsPage>();
            root.GameObject.AddComponent<SecondComponent>();
            // A page component below the root is not one of the page's own.
            w.UI.CreateRect("Child", root.Transform).GameObject.AddComponent<SecondComponent>();
            return root.GameObject;
        });
        var group = rig.Layer.Overlay(["T/Two"], [7, "seven"]);
        var go = group.Items[0].Instance;
        Assert.Equal((7, "seven"), go.GetComponent<ArgsPage>()!.Got);
        var second = go.GetComponent<SecondComponent>()!;
        var child = go.Transform.GetChild(0).GameObject.GetComponent<SecondComponent>()!;
        // Opening B pauses the page, the first back resumes it and the second closes it, which
        // gives the four entries expected below.
        rig.Layer.Overlay(["T/B"]);
        rig.Layer.Back(true);
        rig.Layer.Back(true);
        Assert.Equal(["show:2", "pause", "resume", "close"], second.Seen);
        Assert.Empty(child.Seen);
    }

    /// <summary>
    /// In turn: too few, swapped types, none, null for the int, and too many. Each has to fail the
    /// match with (int, string).
    /// </summary>
    private static readonly object?[][] WrongArgs = [[7], ["seven", 7], [], [null, "seven"], [7, "seven", 8]];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Arguments_that_do_not_fit_OnUIShowArgs_are_logged_and_the_page_still_opens(int which)
    {
        var args = WrongArgs[which];
        using var rig = new PageRig();
        using var log = new CapturedLog("OnUIShowArgs");
        var group = rig.Layer.Overlay(["T/A"], args);
        Assert.Null(group.Items[0].Instance.GetComponent<ArgsPage>()!.Got);
        Assert.Single(log.Of(LogLevel.Error));
        Assert.Equal("A", rig.Shape());
        // The page must be a full member of the stack despite the error, so it has to close in the
        // usual way.
        rig.Layer.Back(true);
        Assert.Equal(0, rig.Layer.PageCount);
    }

    [Fact]
    public void A_single_page_is_found_from_its_show_until_its_close()
    {
        using var rig = new PageRig();
        rig.World.Resources.RegisterTemplate("T/Single", (w, p) =>
        {
            var root = w.UI.CreateRect("Single", p);
            root.GameObject.AddComponent<SinglePage>();
            return root.GameObject;
        });
        Assert.Null(SinglePage.Ins);
        // The page shares its group with B, so `Get` has to look past the first item to find it.
        var group = rig.Layer.Overlay(["T/B", "T/Single"]);
        Assert.Same(group.Get<SinglePage>(), SinglePage.Ins);
        rig.Layer.Overlay(["T/C"]);
        // Being overlaid does not unregister the page; only its own close does.
        Assert.NotNull(SinglePage.Ins);
        rig.Layer.Back(true);
        rig.Layer.Back(true);
        // No frame has run, so the object is not yet destroyed. `Ins` must be cleared by the close
        // itself.
        Assert.Null(SinglePage.Ins);
    }

    [Fact]
    public void Pages_released_to_the_pool_are_reused_newest_first_and_destroyed_ones_are_skipped()
    {
        using var rig = new PageRig();
        // A separate object with the same path still finds the pool, so templates are compared by
        // path and not by reference.
        var template = new UITemplate("T/B");
        var first = rig.Layer.Overlay(["T/B"]).Items[0].Instance;
        // The first instance is still open, so the pool has nothing to offer and a second one is
        // built.
        var second = rig.Layer.Overlay(["T/B"]).Items[0].Instance;
        Assert.NotSame(first, second);
        // Back closes the top one first, so `second` enters the pool before `first`. The list
        // grows at its end, and reuse takes from the end.
        rig.Layer.Back(false);
        rig.Layer.Back(false);
        var pool = rig.Layer.PoolOf(template)!;
        Assert.Empty(pool.Spawned);
        Assert.Equal([second, first], pool.Despawned);
        Assert.False(first.ActiveSelf);
        Assert.Same(rig.Layer.Transform, first.Transform.Parent);

        // The newest released (first, closed last) comes back, on, and told it was spawned.
        rig.Journal.Clear();
        var again = rig.Layer.Overlay(["T/B"]).Items[0].Instance;
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(["B.spawned", "B.show"], rig.Journal);

        // An instance destroyed while it waited in the pool is dropped with an error.
        GameObject.DestroyImmediate(second);
        using var log = new CapturedLog("生成物体:T/B时出错");
        // Only the destroyed instance is left in the pool. It must be thrown out and a new one
        // built within the same call, so the caller still gets a page.
        var fresh = rig.Layer.Overlay(["T/B"]).Items[0].Instance;
        Assert.NotSame(second, fresh);
        Assert.False(fresh.IsDestroyed);
        Assert.Single(log.Of(LogLevel.Error));
        Assert.Empty(pool.Despawned);
        Assert.Equal([first, fresh], pool.Spawned);
    }

    [Fact]
    public void Closing_with_destroy_takes_the_page_off_at_once_and_destroys_it_at_the_end_of_the_frame()
    {
        using var rig = new PageRig();
        var go = rig.Layer.Overlay(["T/B"]).Items[0].Instance;
        // Destroying is put off to the end of the frame, so until then the instance has to be
        // inactive and stay out of the pool, or an overlay in the same frame could pick it up.
        rig.Layer.Back(true);
        Assert.False(go.ActiveSelf);
        Assert.Empty(rig.Layer.PoolOf(new UITemplate("T/B"))!.Despawned);
        rig.Frame();
        Assert.True(go.IsDestroyed);
        Assert.NotSame(go, rig.Layer.Overlay(["T/B"]).Items[0].Instance);
    }

    [Fact]
    public void A_missing_template_opens_nothing_and_leaves_the_stack_as_it_was()
    {
        using var rig = new PageRig();
        rig.Run("cover Board");
        rig.Journal.Clear();
        // T/B exists and comes first, yet the journal must stay empty: the missing path has to be
        // noticed before B is spawned or Board is told that it is overlaid.
        Assert.Throws<KeyNotFoundException>(() => rig.Layer.Overlay(["T/B", "T/Nowhere"]));
        Assert.Throws<KeyNotFoundException>(() => rig.Layer.Cover(["T/Nowhere"]));
        Assert.Equal("Board", rig.Shape());
        Assert.Empty(rig.Journal);
    }

    /// <summary>Sort orders of the top level's instances in stack order; "-" for an item without its own canvas.</summary>
    private static string Orders(PageRig rig) => string.Join(" ", rig.Layer.Pages[^1].Groups.SelectMany(g => g.Items)
        .Select(i => i.InstanceCanvas is { } c ? $"{i.Instance.Name}={c.SortOrder}" : "-"));

    [Fact]
    public void Each_instance_gets_its_own_canvas_ordered_up_the_top_level_on_the_layer_s_sorting_layer()
    {
        using var rig = new PageRig(canvasPerObject: true);
        rig.Run("cover Board");
        rig.Run("overlay B+C");
        // Counted from the layer's order 40 in steps of 5, across group borders: Board is slot 0,
        // B slot 1 and C slot 2.
        Assert.Equal("Board=40 B=45 C=50", Orders(rig));
        foreach (var item in rig.Layer.Pages[0].Groups.SelectMany(g => g.Items))
        {
            Assert.True(item.InstanceCanvas!.OverrideSorting);
            Assert.Equal(2, item.InstanceCanvas.SortingLayer);
        }

        // A new level counts from the layer's own order again; closing it gives the old orders back.
        rig.Run("cover D");
        Assert.Equal("D=40", Orders(rig));
        rig.Run("back");
        Assert.Equal("Board=40 B=45 C=50", Orders(rig));

        // An instance that is off takes no slot.
        rig.Layer.Pages[0].Groups[1].Items[0].Instance.SetActive(false);
        rig.Run("overlay D");
        // B is skipped and merely keeps its old 45, which C now takes as the second active
        // instance; D follows with 50. Equal numbers are harmless here because B is not shown.
        Assert.Equal("Board=40 B=45 C=45 D=50", Orders(rig));
    }

    [Fact]
    public void Later_pages_draw_above_earlier_ones_even_when_an_earlier_instance_comes_back_from_the_pool()
    {
        using var rig = new PageRig(canvasPerObject: true);
        foreach (var name in new[] { "Red", "Blue" })
            rig.World.Resources.RegisterTemplate("T/" + name, (w, p) =>
            {
                var img = w.UI.Create<Image>(name, p);
                img.Rect.Stretch();
                img.Color = name == "Red" ? new Color(1, 0, 0) : new Color(0, 0, 1);
                return img.GameObject;
            });
        // Blue is built first and waits in the pool while Red opens, so when it returns it is the
        // older object. Drawing by age would put it below Red; the order must follow the stack.
        rig.Layer.Overlay(["T/Blue"]);
        rig.Layer.Back(false);
        rig.Layer.Overlay(["T/Red"]);
        rig.Layer.Overlay(["T/Blue"]);
        var draw = new List<UIDrawCommand>();
        rig.World.UI.BuildDrawList(draw);
        Assert.Equal([new Color(1, 0, 0), new Color(0, 0, 1)], draw.Select(d => d.Color));
        // Both images fill the screen, so the hit in the middle shows that input follows the same
        // order as drawing.
        Assert.Equal("Blue", rig.World.UI.Raycast(new System.Numerics.Vector2(270, 480))!.Name);
    }

    [Fact]
    public void Groups_get_a_container_filling_the_layer_that_goes_with_the_group()
    {
        using var rig = new PageRig(groupObject: true);
        var group = rig.Layer.Overlay(["T/B", "T/C"]);
        var container = group.groupObject!;
        Assert.Equal("Group", container.Name);
        Assert.Same(rig.Layer.Transform, container.Transform.Parent);
        Assert.All(group.Items, i => Assert.Same(container.Transform, i.Instance.Transform.Parent));
        var rect = container.GetComponent<UIRect>()!;
        // Pages stretch to their parent, so a container smaller than the layer would shrink them.
        Assert.Equal(rig.Canvas.Rect.Size, rect.Size);
        rig.Layer.Back(true);
        // The container is destroyed at the end of the frame, like the pages in it.
        rig.Frame();
        Assert.True(container.IsDestroyed);
    }

    [Fact]
    public void A_page_can_close_its_own_group_from_under_a_page_opened_over_it()
    {
        using var rig = new PageRig();
        rig.Run("cover Board");
        var b = rig.Layer.Overlay(["T/B"]).Items[0].Instance;
        rig.Run("overlay C");
        rig.Journal.Clear();
        // C stays on top throughout, so neither C nor Board gets a message: for them nothing about
        // being covered has changed.
        Assert.True(rig.Layer.CloseGroupOf(b));
        Assert.Equal("Board | C", rig.Shape());
        Assert.Equal(["B.close", "B.despawn"], rig.Journal);
        // The group has left the stack, so a second call finds nothing and reports false instead
        // of closing another page.
        Assert.False(rig.Layer.CloseGroupOf(b));
        // The top group closes with a plain back.
        Assert.True(rig.Layer.CloseGroupOf(rig.Layer.TopGroup!.Items[0].Instance));
        Assert.Equal("Board", rig.Shape());
        // This time the top group was closed, so the one below comes to the front and is told so,
        // unlike above.
        Assert.Contains("Board.resumed", rig.Journal);
    }

    [Fact]
    public void BackTo_closes_the_groups_above_the_given_one()
    {
        using var rig = new PageRig();
        rig.Run("cover Board");
        var b = rig.Layer.Overlay(["T/B"]);
        rig.Run("cover C");
        rig.Run("overlay D");
        // The stack is Board | B / C | D. Closing D and then C ends the upper level and brings the
        // lower one back on, so Board and B must appear without the star of a hidden page; B
        // itself stays open.
        rig.Layer.BackTo(b);
        Assert.Equal("Board | B", rig.Shape());
    }
}
