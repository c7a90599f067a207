/*
 * Checks button press effects, the grey look and page fades against simulated time and pointer
 * input. The button and grey tests build a FeedbackWorld, whose manual clock moves only in Frame,
 * so a test picks the exact moment at which it reads a scale, colour or click count.
 * PageEffectTests instead starts a whole game through a StartRig, registers small page templates
 * and moves them through ModMenu. A typical test runs a frame so that components start, feeds the
 * pointer or menu, runs past the tween's length and compares with the resting pose.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>A bare world with one full-screen canvas and a pointer, for the button effects.</summary>
internal sealed class FeedbackWorld
{
    public readonly ManualClock Clock = new();
    public readonly World World;
    public readonly Canvas Canvas;
    /// <summary>
    /// Centre is half of the 1080 by 1920 screen. Away lies well outside the 300 by 120 bare
    /// button, which spans x 390 to 690 and y 900 to 1020.
    /// </summary>
    public static readonly Vector2 Centre = new(540, 960), Away = new(50, 50);

    public FeedbackWorld()
    {
        World = new World(clock: Clock);
        World.MakeCurrent();
        World.Screen.SetSize(1080, 1920);
        Canvas = World.UI.CreateCanvas("Canvas");
    }

    /// <summary>A styled button in the middle of the screen (the effects come with it).</summary>
    public Button StyledButton() => UIStyle.Button(Canvas.Transform, null, caption: "Go");

    /// <summary>A bare button in the middle of the screen carrying <typeparamref name="T"/>.</summary>
    public T Bare<T>() where T : Component, new()
    {
        var img = World.UI.Create<Image>("Bare", Canvas.Transform);
        UIStyle.Place(img.Rect, UIStyle.Center, Vector2.Zero, new Vector2(300, 120));
        img.AddComponent<Button>();
        return img.AddComponent<T>();
    }

    /// <summary>
    /// The clock has to advance before the step, otherwise the step would see no time pass for this
    /// frame.
    /// </summary>
    public void Frame(float dt = 1f / 60f) { Clock.Advance(dt); World.Step(); }
    /// <summary>
    /// The small margin absorbs float rounding in the summed steps, so a run does not gain a frame:
    /// 0.15 seconds gives nine frames of 1/60, not ten.
    /// </summary>
    public void Run(float seconds) { for (var t = 0f; t < seconds - 1e-4f; t += 1f / 60f) Frame(); }
    /// <summary>
    /// Setting the pointer also runs one frame, so the press or release has been processed when
    /// this returns, and each call costs 1/60 second of tween time.
    /// </summary>
    public void Pointer(Vector2 at, bool down) { World.Input.SetPointer(at, down); Frame(); }
}

public sealed class ButtonPressEffectTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_styled_button_grows_under_the_pointer_gives_when_pressed_and_rests_again_while_time_is_stopped()
    {
        var f = new FeedbackWorld();
        var button = f.StyledButton();
        var t = button.Transform;
        Assert.NotNull(button.GetComponent<UIButtonScale>());
        // The effect must have started before the pointer arrives, because a press that lands
        // before the start moves nothing.
        f.Frame();
        // With scaled time at zero, the tweens below can only finish if they run on unscaled time.
        f.World.Time.TimeScale = 0f;

        f.Pointer(FeedbackWorld.Centre, false);
        f.Frame(0.05f);
        // Half-way: a tween, not a jump.
        Assert.InRange(t.LocalScale.X, 1.001f, 1.049f);
        f.Run(0.1f);
        Near(UIButtonScale.GameHover, t.LocalScale);

        f.Pointer(FeedbackWorld.Centre, true);
        f.Run(0.15f);
        Near(UIButtonScale.DefaultPressed, t.LocalScale);

        var clicks = 0;
        // The listener is added while the button is already held, so the one click counted below
        // has to come from the release.
        button.OnClick.AddListener(() => clicks++);
        f.Pointer(FeedbackWorld.Centre, false);
        f.Run(0.15f);
        // The pointer is still over the button here, yet the scale ends at 1 and not at the hover
        // size: a release leads back to rest until the pointer enters anew.
        Near(Vector3.One, t.LocalScale);
        Assert.Equal(1, clicks);

        f.Pointer(FeedbackWorld.Centre, false); // still over it: no new enter
        f.Pointer(FeedbackWorld.Away, false);
        f.Run(0.15f);
        Near(Vector3.One, t.LocalScale);
    }

    /// <summary>
    /// These names choose the component in the switch below, where anything other than "scale" and
    /// "offset" falls to the rotation effect.
    /// </summary>
    public static TheoryData<string> Effects => new() { "scale", "offset", "rotation" };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_reaches_its_pressed_value_on_top_of_where_it_rests_and_comes_back(string effect)
    {
        var f = new FeedbackWorld();
        Component c = effect switch
        {
            "scale" => f.Bare<UIButtonScale>(),
            "offset" => f.Bare<UIButtonOffset>(),
            _ => f.Bare<UIButtonRotation>(),
        };
        var t = c.Transform;
        // A resting pose that is not the identity, so "on top of" shows.
        t.LocalScale = new Vector3(2f, 2f, 1f);
        t.LocalRotation = Mathf.Euler(0, 0, 30);
        // Only the rotation case sets its own pressed value; scale and offset are tested with
        // their defaults. It is set before the first frame, so it is in place when the effect
        // starts.
        if (c is UIButtonRotation r) r.pressed = new Vector3(0, 0, 15);
        f.Frame();
        // Read after the first frame and before the press, so it is the true resting position that
        // the offset is measured from.
        var restPos = t.LocalPosition;

        f.Pointer(FeedbackWorld.Centre, true);
        f.Run(0.3f);
        switch (c)
        {
            // Scale goes to the pressed value itself even though the button rests at 2, while the
            // other two add to the rest: the offset moves by (2, -2, 0), and the rotation goes
            // from 30 by 15 to 45 degrees.
            case UIButtonScale: Near(UIButtonScale.DefaultPressed, t.LocalScale); break;
            case UIButtonOffset: Near(restPos + new Vector3(2, -2, 0), t.LocalPosition); break;
            default: Assert.Equal(45f, Mathf.ToEuler(t.LocalRotation).Z, 2); break;
        }

        f.Pointer(FeedbackWorld.Centre, false);
        f.Run(0.3f);
        // Scale, position and rotation are all compared for each effect, so an effect that
        // disturbed a property it does not own would fail too.
        Near(new Vector3(2f, 2f, 1f), t.LocalScale);
        Near(restPos, t.LocalPosition);
        Assert.Equal(30f, Mathf.ToEuler(t.LocalRotation).Z, 2);
    }

    [Fact]
    public void A_button_hidden_while_pressed_is_at_rest_when_it_shows_again()
    {
        var f = new FeedbackWorld();
        var button = f.StyledButton();
        f.Frame();
        f.Pointer(FeedbackWorld.Centre, true);
        f.Run(0.15f);
        Near(UIButtonScale.DefaultPressed, button.Transform.LocalScale);

        // The pointer leaves and lifts while the button is hidden. The scale must be back at 1
        // straight after the button is shown, before any frame runs, and the later check rules out
        // a leftover tween that would move it again.
        button.GameObject.SetActive(false);
        f.Pointer(FeedbackWorld.Away, false);
        f.Run(0.2f);
        button.GameObject.SetActive(true);
        Near(Vector3.One, button.Transform.LocalScale);
        f.Run(0.2f);
        Near(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void Nothing_moves_before_the_effect_has_started()
    {
        var f = new FeedbackWorld();
        // The pointer is set directly, not through Pointer, because that would run a frame before
        // the button exists. This way the press and the start fall into the same frame.
        f.World.Input.SetPointer(FeedbackWorld.Centre, true);
        var scale = f.Bare<UIButtonScale>();
        // The press lands in the frame the button appears, before its start.
        f.Frame();
        Assert.True(scale.Started);
        f.Run(0.2f);
        Near(Vector3.One, scale.Transform.LocalScale);
        // The recorded resting scale must not have been taken from a half-pressed button, or the
        // effect would later return to the wrong size.
        Assert.Equal(Vector3.One, scale.mScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_sets_the_activate_target_to_its_state(bool state)
    {
        var f = new FeedbackWorld();
        var activate = f.Bare<UIButtonActivate>();
        var target = f.World.CreateObject("Target");
        // The target begins in the opposite state, so that both cases show a real change.
        target.SetActive(!state);
        activate.target = target;
        activate.state = state;
        f.Frame();
        f.Pointer(FeedbackWorld.Centre, true);
        // The press alone changes nothing; the target switches in the frame of the release.
        Assert.Equal(!state, target.ActiveSelf);
        f.Pointer(FeedbackWorld.Centre, false);
        Assert.Equal(state, target.ActiveSelf);
    }
}

public sealed class GreyLookTests
{
    private static List<UIDrawCommand> Draw(World w)
    {
        var list = new List<UIDrawCommand>();
        w.UI.BuildDrawList(list);
        return list;
    }

    [Fact]
    public void Grey_all_reaches_every_graphic_below_hidden_ones_too_and_restores_the_given_material()
    {
        var f = new FeedbackWorld();
        var button = f.StyledButton();
        var hidden = UIStyle.Label(button.Transform, "later", name: "Hidden");
        hidden.GameObject.SetActive(false);
        // Inactive children are asked for explicitly, otherwise the hidden label would drop out of
        // the list and go unchecked.
        var graphics = button.GameObject.GetComponentsInChildren<Graphic>(includeInactive: true);
        Assert.True(graphics.Count >= 4); // face, shine, caption, hidden label

        UGUIGrey.SetGreyMaterailAll(button, true);
        Assert.All(graphics, g => Assert.True(UGUIGrey.IsGrey(g), g.Name));
        var cmds = Draw(f.World);
        Assert.NotEmpty(cmds);
        // Both the grey flag and the colour are checked: equal red, green and blue mean that no
        // tint is left in the command.
        Assert.All(cmds, c => Assert.True(c.Grey && c.Color.R == c.Color.G && c.Color.G == c.Color.B, $"{c.Kind} {c.Color}"));

        var own = new UIMaterial(UIShader.Find(UIShader.DefaultName)!) { Name = "Own" };
        // The same helper takes a component or a game object. Given a material, it puts that one
        // on the graphics; the single-graphic call below passes none and leaves null.
        UGUIGrey.SetGreyMaterailAll(button.GameObject, false, own);
        Assert.All(graphics, g => Assert.Same(own, g.Material));
        UGUIGrey.SetGreyMaterail(graphics[0], false);
        Assert.Null(graphics[0].Material);
        Assert.All(Draw(f.World), c => Assert.False(c.Grey));
        // The first command has its primary colour again, so greying must not overwrite the
        // graphic's own colour for good.
        Assert.Equal(UIStyle.Primary, Draw(f.World)[0].Color);
    }

    [Fact]
    public void Disable_grey_turns_the_button_off_and_grey_and_back_on_with_the_label_colour()
    {
        var f = new FeedbackWorld();
        var button = f.StyledButton();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var caption = button.Transform.Find("Caption")!.GameObject.GetComponent<Text>()!;
        f.Frame();

        // The flag means enabled, not grey: false turns the button off and greys it, and true
        // undoes both. The optional colour goes to the caption.
        UGUIGrey.SetBtnDisableGrey(button, false);
        Assert.False(button.Interactable);
        Assert.True(UGUIGrey.IsGrey(button.GetComponent<Image>()));
        Assert.True(UGUIGrey.IsGrey(caption));
        f.Pointer(FeedbackWorld.Centre, true);
        f.Pointer(FeedbackWorld.Centre, false);
        Assert.Equal(0, clicks);

        UGUIGrey.SetBtnDisableGrey(button, true, UIStyle.Gold);
        Assert.True(button.Interactable);
        Assert.False(UGUIGrey.IsGrey(button.GetComponent<Image>()));
        Assert.Equal(UIStyle.Gold, caption.Color);
        f.Pointer(FeedbackWorld.Centre, true);
        f.Pointer(FeedbackWorld.Centre, false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_styled_button_greys_itself_while_it_is_not_interactable()
    {
        var f = new FeedbackWorld();
        var button = f.StyledButton();
        f.Frame();
        Assert.False(UGUIGrey.IsGrey(button.GetComponent<Image>()));
        button.Interactable = false;
        // The grey follows Interactable during a frame, so one has to run after each change before
        // the graphics are checked.
        f.Frame();
        Assert.All(button.GameObject.GetComponentsInChildren<Graphic>(), g => Assert.True(UGUIGrey.IsGrey(g), g.Name));
        // Solid grey, not the default half-transparent disabled tint.
        Assert.Equal(1f, Draw(f.World)[0].Color.A);
        button.Interactable = true;
        f.Frame();
        Assert.All(button.GameObject.GetComponentsInChildren<Graphic>(), g => Assert.False(UGUIGrey.IsGrey(g), g.Name));
    }

    [Fact]
    public void A_styled_button_s_grey_follows_a_control_put_in_place_of_its_own()
    {
        var f = new FeedbackWorld();
        var button = f.StyledButton();
        f.Frame();
        var image = button.GetComponent<Image>()!;
        button.Interactable = false;
        f.Frame();
        Assert.True(UGUIGrey.IsGrey(image));

        // The button goes and an interactable one takes its place on the same object.
        GameObject.Destroy(button);
        f.Frame();
        // The destroyed button's reference still leads to its game object, which keeps the same
        // image. Nothing here clears the grey by hand, so the styling must look up the current
        // control and not hold on to the first one.
        var again = button.GameObject.AddComponent<Button>();
        f.Frame();
        Assert.False(UGUIGrey.IsGrey(image));
        again.Interactable = false;
        f.Frame();
        Assert.True(UGUIGrey.IsGrey(image));
    }

    [Fact]
    public void A_page_may_grey_parts_of_an_enabled_styled_button_itself()
    {
        // The buy button greys its face when coins are short but stays tappable.
        var f = new FeedbackWorld();
        var button = f.StyledButton();
        UGUIGrey.SetGreyMaterail(button.GetComponent<Image>(), true);
        // Two frames give the styling's own update the chance to wipe the grey. It must act on a
        // change of the control's state and leave a grey set by the page alone.
        f.Frame();
        f.Frame();
        Assert.True(UGUIGrey.IsGrey(button.GetComponent<Image>()));
    }

    [Fact]
    public void Without_the_grey_shader_there_is_no_grey_material_and_the_error_is_logged()
    {
        var logged = new List<string>();
        // The list is locked because a sink may be called from another thread. The sink is removed
        // in the finally block so that it does not outlive this test.
        void Sink(LogLevel l, string m) { if (l == LogLevel.Error) lock (logged) logged.Add(m); }
        Log.AddSink(Sink);
        // The lookup passed in finds nothing, which plays the missing shader without touching the
        // shared material checked below.
        try { Assert.Null(UGUIGrey.BuildGreyMaterial(_ => null)); }
        finally { Log.RemoveSink(Sink); }
        Assert.Contains("没有找到UI/Default-Grey，你是否移除了它?", logged);
        Assert.NotNull(UGUIGrey.UI_Default_Grey_Mat);
        Assert.True(UGUIGrey.UI_Default_Grey_Mat!.Shader.Desaturates);
        // Reading the property twice must give one instance, as the grey material is shared and
        // not built per use.
        Assert.Same(UGUIGrey.UI_Default_Grey_Mat, UGUIGrey.UI_Default_Grey_Mat);
    }
}

/// <summary>Page effects on the real layers of a started game.</summary>
[Collection(GameStatics.Name)]
public sealed class PageEffectTests : IDisposable
{
    private const string FadePath = "Test/FadeBoard", ResumeFadePath = "Test/ResumeFadeBoard", PlainPath = "Test/Plain", DialogPath = "Test/PopDialog";
    private readonly StartRig rig = new();
    private readonly World world;
    private readonly ModMenu menu;

    public PageEffectTests()
    {
        rig.StartPastTutorial();
        world = rig.World;
        menu = ModMenu.Ins!;
        menu.Back(true);
        world.Resources.RegisterTemplate(FadePath, (w, p) => Board(w, p, "FadeBoard", false));
        world.Resources.RegisterTemplate(ResumeFadePath, (w, p) => Board(w, p, "ResumeFadeBoard", true));
        world.Resources.RegisterTemplate(PlainPath, (w, p) => UIStyle.Page(w, p, "Plain").GameObject);
        // The dialog carries two effects at once: the frame's scale pop from UIStyle.Dialog and a
        // fade on the root from 0 to 1 over 0.2 seconds.
        world.Resources.RegisterTemplate(DialogPath, (w, p) =>
        {
            var root = UIStyle.Page(w, p, "PopDialog");
            UIStyle.Dialog(root, title: "Test");
            var fade = root.GameObject.AddComponent<TweenAlpha>();
            fade.from = 0f;
            fade.to = 1f;
            fade.duration = 0.2f;
            return root.GameObject;
        });
    }

    private static GameObject Board(World w, Transform? p, string name, bool onlyOnResume)
    {
        var root = UIStyle.Page(w, p, name);
        root.GameObject.AddComponent<UIFadeIn>().onlyOnResume = onlyOnResume;
        return root.GameObject;
    }

    public void Dispose()
    {
        // Tests here stop time, so the scale is put back while the rig's world still exists.
        world.Time.TimeScale = 1f;
        rig.Dispose();
    }

    private void Run(float seconds) { for (var t = 0f; t < seconds - 1e-4f; t += 0.05f) rig.Frame(0.05); }

    /// <summary>
    /// Black asks for a cover that is more than half opaque, BlackOn only for an active one. The
    /// end of a fade is checked with BlackOn, since a faint but active cover would pass the other.
    /// </summary>
    private bool Black => Salvo.Game.Black.Ins is { } b && b.GameObject.ActiveSelf && b.fadeGroup!.Alpha > 0.5f;
    private bool BlackOn => Salvo.Game.Black.Ins is { } b && b.GameObject.ActiveSelf;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fade_in_page_clears_out_of_black_when_shown_unless_only_on_resume_and_always_when_uncovered(bool onlyOnResume)
    {
        world.Time.TimeScale = 0f;
        menu.Cover([onlyOnResume ? ResumeFadePath : FadePath]);
        // No frame runs between showing the page and this check, so the black has to be up at once
        // or the page would flash before its fade.
        Assert.Equal(!onlyOnResume, Black);
        Run(UIFadeIn.Duration + 0.1f);
        Assert.False(BlackOn);

        // A dialog over it closing is no uncovering.
        menu.Overlay([PlainPath]);
        menu.Back(true);
        Assert.False(BlackOn);

        // Covering the page and going back uncovers it, which starts the fade for both variants,
        // unlike the overlay above.
        menu.Cover([PlainPath]);
        menu.Back(true);
        Assert.True(Black);
        Run(UIFadeIn.Duration + 0.1f);
        Assert.False(BlackOn);
    }

    [Fact]
    public void A_dialog_replays_its_tweens_each_time_it_is_shown_on_real_time()
    {
        world.Time.TimeScale = 0f;
        var group = menu.Overlay([DialogPath]);
        var root = group.Items[0].Instance;
        var frame = root.Transform.Find("DialogFrame")!;
        var alpha = root.GetComponent<CanvasGroup>()!;
        // The starting values must hold before the first frame, or the dialog would show at full
        // size for a moment.
        Assert.Equal(UIStyle.PopFrom, frame.LocalScale.X, 3);
        Assert.Equal(0f, alpha.Alpha, 3);
        Run(0.4f);
        Assert.Equal(1f, frame.LocalScale.X, 3);
        Assert.Equal(1f, alpha.Alpha, 3);

        // Covered mid-pop and uncovered: whole, and no replay.
        menu.Back(true);
        group = menu.Overlay([DialogPath]);
        // The dialog was closed and opened anew, so its instance and frame are looked up again.
        root = group.Items[0].Instance;
        frame = root.Transform.Find("DialogFrame")!;
        rig.Frame(0.05);
        menu.Cover([PlainPath]);
        // Covering must finish the pop at once, as no frame runs after it. The same check after
        // going back shows that uncovering does not restart it.
        Assert.Equal(1f, frame.LocalScale.X, 3);
        menu.Back(true);
        Assert.Equal(1f, frame.LocalScale.X, 3);

        // Shown again from the same page object: it replays from the start.
        foreach (var page in root.GetComponents<IUIStackBehaviour>()) page.OnUIShow([]);
        Assert.Equal(UIStyle.PopFrom, frame.LocalScale.X, 3);
        Run(0.4f);
        Assert.Equal(1f, frame.LocalScale.X, 3);
    }
}
