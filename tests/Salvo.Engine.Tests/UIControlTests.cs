/*
 * Drives sliders, toggles, input fields and buttons the way a player would, with simulated
 * presses, moves, clicks and keys, and checks their values, events and drawn result. MakeSlider
 * and MakeField build a control with its parts wired up and return it with the fixture that owns
 * the world and its input. Listeners collect events in lists, so the tests can check their order
 * and number as well as the final state. Frame is called where a change needs a frame to take
 * effect before it is read, and Draw returns the commands that would be painted.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class UIControlTests
{
    /// <summary>A slider spanning x 40..1040 at y 100..140, its value 0..10.</summary>
    private static (UIFixture, Slider) MakeSlider(bool handle = false)
    {
        var f = new UIFixture();
        // 1000 px for a range of 10 makes 100 px per unit, so a pointer at x stands for (x - 40) /
        // 100.
        var bg = f.Image("slider", null, 40, 100, 1000, 40);
        var s = bg.AddComponent<Slider>();
        s.MaxValue = 10;
        var fillArea = f.World.UI.CreateRect("fillArea", bg.Transform);
        fillArea.Stretch();
        var fill = f.World.UI.Create<Image>("fill", fillArea.Transform).Rect;
        // With no extra size the fill is exactly as large as its anchors make it, and the slider
        // shows its value by moving those anchors.
        fill.SizeDelta = Vector2.Zero;
        s.FillRect = fill;
        if (handle)
        {
            var area = f.World.UI.CreateRect("handleArea", bg.Transform);
            area.Stretch();
            var h = f.World.UI.Create<Image>("handle", area.Transform).Rect;
            h.SizeDelta = new Vector2(40, 40);
            s.HandleRect = h;
        }
        return (f, s);
    }

    [Fact]
    public void Slider_takes_the_value_under_the_pointer_and_follows_the_drag()
    {
        var (f, s) = MakeSlider();
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);

        // (540 - 40) / 100 gives 5. The press alone sets the value, before any drag.
        f.Press(540, 120);
        Assert.Equal(5f, s.Value, 3);
        f.Move(545, 120); // under the drag threshold: a slider still tracks at once
        Assert.Equal(5.05f, s.Value, 3);
        f.Move(290, 120);
        Assert.Equal(2.5f, s.Value, 3);
        // Far beyond the right end, so the value stops at the maximum of 10.
        f.Move(2000, 120);
        Assert.Equal(10f, s.Value, 3);
        f.Release(2000, 120);
        // The release adds no fifth event, because the value did not change. Rounding takes out
        // float noise before the lists are compared.
        Assert.Equal(new[] { 5f, 5.05f, 2.5f, 10f }, seen.Select(v => MathF.Round(v, 3)));

        // The fill covers the value's share of the track.
        Assert.Equal(1040f, s.FillRect!.ScreenRect.Right, 1);
        s.Value = 2;
        // Lets the new value reach the layout: an anchor of 0.2 on a 1000 px track that starts at
        // 40 puts the right edge at 240.
        f.Frame();
        Assert.Equal(0.2f, s.FillRect.AnchorMax.X, 4);
        Assert.Equal(240f, s.FillRect.ScreenRect.Right, 1);
    }

    [Theory]
    [InlineData(270f, 2f)]
    [InlineData(305f, 3f)]   // 2.65 rounds to 3
    [InlineData(40f, 0f)]
    [InlineData(-100f, 0f)]
    public void Whole_number_sliders_snap(float x, float expected)
    {
        var (f, s) = MakeSlider();
        s.WholeNumbers = true;
        // Position is turned into a value, then rounded: 270 gives 2.3 and snaps to 2. At -100 the
        // pointer is left of the track and the value stops at 0.
        f.Press(x, 120);
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void Grabbing_the_handle_does_not_make_it_jump()
    {
        var (f, s) = MakeSlider(handle: true);
        s.Value = 5;
        f.Frame();
        Assert.Equal(540f, s.HandleRect!.ScreenRect.Center.X, 1);
        // The slider remembers how far off centre the handle was grabbed, so the value stays 5 and
        // not 5.1. The move of 100 px that follows then adds exactly 1.
        f.Press(550, 120); // 10 px right of the handle's centre
        Assert.Equal(5f, s.Value, 3);
        f.Move(650, 120);
        Assert.Equal(6f, s.Value, 3);
    }

    [Fact]
    public void Slider_value_is_clamped_to_its_range_and_reversed_directions_invert()
    {
        var (f, s) = MakeSlider();
        s.Value = 42;
        Assert.Equal(10f, s.Value);
        // The lower bound is no longer 0, so -1 has to end at 2.
        s.MinValue = 2;
        s.Value = -1;
        Assert.Equal(2f, s.Value);

        s.Direction = SliderDirection.RightToLeft;
        // Back to 0 so the sum below is simple: 290 lies a quarter along the track, which counted
        // from the right is 0.75 of 10, or 7.5.
        s.MinValue = 0;
        f.Press(290, 120);
        Assert.Equal(7.5f, s.Value, 3);
        s.Interactable = false;
        // Ends the earlier press first, so the next one is a new press that a slider without
        // interaction must ignore.
        f.Release(290, 120);
        f.Press(540, 120);
        Assert.Equal(7.5f, s.Value, 3);
    }

    [Fact]
    public void Toggles_of_a_group_are_exclusive()
    {
        var f = new UIFixture();
        var group = f.Place("group", null, 0, 0, 1080, 200).GameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var t = f.Image($"t{i}", group.Transform, i * 300, 0, 200, 200).AddComponent<Toggle>();
            // A for loop has one variable shared by all its lambdas, so each listener needs its
            // own copy to log the right index.
            var k = i;
            t.OnValueChanged.AddListener(on => log.Add($"t{k}={on}"));
            // Joined after the listener is attached, so the log also catches t0 being turned on by
            // the group.
            t.Group = group;
            toggles[i] = t;
        }
        f.Frame(); // the group starts with its first toggle on
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.IsOn));

        f.Click(350, 100);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        // The order matters to listeners: the old toggle reports off before the new one reports
        // on.
        Assert.Equal(new[] { "t0=True", "t0=False", "t1=True" }, log);

        log.Clear();
        f.Click(350, 100); // the only one on stays on
        // Setting it from code is refused like the click. Since nothing changed in either case, no
        // event may be logged.
        toggles[1].IsOn = false;
        Assert.True(toggles[1].IsOn);
        Assert.Empty(log);

        // Now the last toggle may be turned off, yet two still can't be on together: turning on
        // toggle 0 turns off toggle 2.
        group.AllowSwitchOff = true;
        f.Click(350, 100);
        Assert.Equal(new[] { false, false, false }, toggles.Select(t => t.IsOn));
        toggles[2].IsOn = true;
        toggles[0].IsOn = true;
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.IsOn));
    }

    [Fact]
    public void A_toggle_shows_its_mark_only_while_on()
    {
        var f = new UIFixture();
        var bg = f.Image("bg", null, 0, 0, 100, 100);
        var mark = f.Image("mark", bg.Transform, 0, 0, 100, 100);
        var t = bg.AddComponent<Toggle>();
        t.Graphic = mark;
        f.Frame();
        // Only the background is drawn while the toggle is off. The click adds the mark as a
        // second command.
        Assert.Single(f.Draw());
        f.Click(50, 50);
        Assert.True(t.IsOn);
        Assert.Equal(2, f.Draw().Count);
    }

    private static (UIFixture, InputField, Text) MakeField(InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var f = new UIFixture();
        var bg = f.Image("field", null, 0, 0, 600, 100);
        var label = f.World.UI.Create<Text>("label", bg.Transform);
        label.Rect.Stretch();
        // Keeps the label, which covers the whole field, from taking the click meant for the field
        // below it.
        label.RaycastTarget = false;
        var field = bg.AddComponent<InputField>();
        field.TextComponent = label;
        field.ContentType = type;
        field.CharacterLimit = limit;
        return (f, field, label);
    }

    /// <summary>
    /// A limit of 0 means no limit. Characters are checked one at a time: IntegerNumber takes a
    /// minus only in first place, and Alphanumeric drops blanks, underscores and accented letters.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 0, "Hi there!", "Hi there!")]
    [InlineData(InputContentType.Standard, 4, "abcdef", "abcd")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(InputContentType.IntegerNumber, 0, "1-2", "12")]
    [InlineData(InputContentType.Alphanumeric, 0, "a b_c9é", "abc9")]
    [InlineData(InputContentType.Password, 3, "secret", "sec")]
    public void Input_field_takes_typed_characters_its_type_allows(InputContentType type, int limit, string typed, string expected)
    {
        var (f, field, _) = MakeField(type, limit);
        f.Type("x"); // not focused yet: ignored
        Assert.Equal("", field.Text);
        f.Click(300, 50);
        Assert.True(field.IsFocused);
        f.Type(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Backspace_removes_and_enter_ends_editing()
    {
        var (f, field, label) = MakeField();
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        f.Click(300, 50);
        f.Type("abc");
        // The trailing bar is the caret. It belongs to the label while the field has focus, never
        // to field.Text, and is gone after Enter.
        Assert.Equal("abc|", label.Value);
        f.Tap(Key.Backspace);
        Assert.Equal("ab", field.Text);
        f.Tap(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal("ab", label.Value);
        // One change event for each typed character and one for the backspace. Enter adds none and
        // reports only the end of editing.
        Assert.Equal(new[] { "a", "ab", "abc", "ab" }, changes);
        Assert.Equal(new[] { "ab" }, ends);

        f.Type("zzz");
        Assert.Equal("ab", field.Text);
    }

    [Fact]
    public void Pressing_elsewhere_ends_editing_and_escape_restores_the_text()
    {
        var (f, field, _) = MakeField();
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        f.Click(300, 50);
        f.Type("keep");
        // Outside the 600 by 100 field, so this press takes the focus away.
        f.Click(900, 900);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "keep" }, ends);

        f.Click(300, 50);
        f.Type("!!");
        // Drops the "!!" and returns to the text held when editing began. The end event still
        // fires and carries the restored text.
        f.Tap(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.Equal("keep", field.Text);
        Assert.Equal(new[] { "keep", "keep" }, ends);
    }

    [Fact]
    public void Password_text_is_masked_and_code_set_text_is_validated()
    {
        var (f, field, label) = MakeField(InputContentType.Password);
        field.Text = "hunter2";
        f.Frame();
        Assert.Equal("*******", label.Value);
        // The mask must hold for the draw commands too, not just for the label's value.
        Assert.DoesNotContain(f.Draw(), c => c.Text != null && c.Text.Contains("hunter"));

        // Changing the type filters the text already there: of "hunter2" only the digit remains.
        field.ContentType = InputContentType.IntegerNumber;
        Assert.Equal("2", field.Text);
        field.CharacterLimit = 2;
        field.Text = "12345";
        Assert.Equal("12", field.Text);
    }

    [Fact]
    public void Placeholder_shows_only_while_empty()
    {
        var (f, field, _) = MakeField();
        var hint = f.World.UI.Create<Text>("hint", field.Transform);
        hint.Value = "Enter code";
        field.Placeholder = hint;
        // The placeholder follows text set from code as well, with no focus or typing needed.
        field.Text = "";
        Assert.True(hint.Enabled);
        field.Text = "A1";
        Assert.False(hint.Enabled);
        _ = f;
    }

    [Fact]
    public void Button_tints_its_graphic_while_pressed_and_when_disabled()
    {
        var f = new UIFixture();
        var img = f.Image("b", null, 0, 0, 100, 100);
        img.Color = new Color(1, 0.5f, 0.5f);
        var b = img.AddComponent<Button>();
        // The pressed tint multiplies the image's own colour: 0.78 times 1 for red and 0.78 times
        // 0.5, or 0.39, for green.
        f.Press(50, 50);
        var pressed = f.Draw()[0].Color;
        Assert.Equal(0.78f, pressed.R, 3);
        Assert.Equal(0.39f, pressed.G, 3);
        f.Release(50, 50);
        // Moves the pointer off the button, so no hover state can colour the next check.
        f.Hover(500, 500);
        Assert.Equal(img.Color, f.Draw()[0].Color);
        b.Interactable = false;
        Assert.Equal(0.5f, f.Draw()[0].Color.A, 3);
        // With no transition the button stops tinting. The renderer colour is then set to white by
        // hand, because white multiplies to no change and clears the tint of the disabled state.
        b.Transition = SelectableTransition.None;
        b.Interactable = true;
        img.RendererColor = Color.White;
        Assert.Equal(img.Color, f.Draw()[0].Color);
    }
}
