/*
 * Checks that a text label filled from a span of characters behaves as one filled from a string.
 * One test draws two labels in separate fixtures and compares their text commands. The other feeds
 * a changing count through one label and one command list, watching the layout counter and the
 * bytes allocated on the thread.
 */
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>
/// A label given characters (<see cref="Text.SetValue"/>) instead of a string: it must draw exactly
/// what the same text as a string draws, lay out again only when the characters change, and make
/// nothing when they do.
/// </summary>
public sealed class LabelCharactersTests
{
    /// <summary>
    /// Each row gives the text, whether to wrap and whether to read tags; the last has no spaces to
    /// break at.
    /// </summary>
    public static TheoryData<string, bool, bool> Texts() => new()
    {
        { "1234/2580", false, true },
        { "a text long enough to wrap onto more than one line here", true, true },
        { "two\nlines", false, true },
        { "<color=red>12.5</color>AB and <b>bold</b>", false, true },
        { "<color=red>tags as text</color>", false, false },
        { "收集金币，升级炮塔，击败敌人", true, true },
    };

    private static (Text Label, UIFixture Fixture) Label(bool wrap, bool rich)
    {
        var f = new UIFixture();
        var t = f.Place("t", null, 0, 0, 300, 400).GameObject.AddComponent<Text>();
        t.Wrap = wrap;
        t.RichText = rich;
        t.FontSize = 40;
        return (t, f);
    }

    private static List<(RectF Rect, Color Color, string Text)> Drawn(UIFixture f) =>
        f.Draw().Where(c => c.Kind == UIDrawKind.Text).Select(c => (c.Rect, c.Color, new string(c.Characters))).ToList();

    [Theory]
    [MemberData(nameof(Texts))]
    public void Characters_draw_what_the_same_string_draws(string text, bool wrap, bool rich)
    {
        var (s, fs) = Label(wrap, rich);
        s.Value = text;
        var (c, fc) = Label(wrap, rich);
        c.SetValue(text.AsSpan());
        var expected = Drawn(fs);
        // Guards the comparison: two labels that drew nothing would also be equal.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, Drawn(fc));
        Assert.Equal(text, c.Value);
        // Read as a string, it keeps drawing the same.
        Assert.Equal(expected, Drawn(fc));
    }

    [Fact]
    public void Only_changed_characters_lay_out_again_and_a_changing_count_makes_nothing()
    {
        var (t, f) = Label(wrap: false, rich: true);
        var commands = new List<UIDrawCommand>();
        var buf = new char[16];
        void Show(int kills)
        {
            kills.TryFormat(buf, out int n);
            // For 19 this puts the slash at index 2 and 2580 from index 3, seven characters in the
            // shared buffer.
            buf[n++] = '/';
            "2580".AsSpan().CopyTo(buf.AsSpan(n));
            t.SetValue(buf.AsSpan(0, n + 4));
            commands.Clear();
            f.World.UI.BuildDrawList(commands);
        }

        for (int k = 0; k < 20; k++) Show(k);
        int layouts = t.Layout.Recomputes;
        Show(19);
        Assert.Equal(layouts, t.Layout.Recomputes);
        Assert.Equal("19/2580", new string(commands.Single(c => c.Kind == UIDrawKind.Text).Characters));

        // The calls above have done the one-time work, so only what an update itself allocates is
        // counted. The loop goes from two digits to four, so text that grows may not allocate
        // either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 20; k < 1020; k++) Show(k);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(layouts + 1000, t.Layout.Recomputes);
        Assert.Equal("1019/2580", new string(commands.Single(c => c.Kind == UIDrawKind.Text).Characters));
        // The command carries characters only; a string here would have had to be made.
        Assert.Null(commands.Single(c => c.Kind == UIDrawKind.Text).Text);

        // A string again is drawn from the string.
        t.Value = "done";
        commands.Clear();
        f.World.UI.BuildDrawList(commands);
        Assert.Equal("done", commands.Single(c => c.Kind == UIDrawKind.Text).Text);
    }
}
