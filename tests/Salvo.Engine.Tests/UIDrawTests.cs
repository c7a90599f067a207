/*
 * Checks the list of draw commands that the UI produces: order, colour, screen rectangles,
 * clipping and the splitting of text into lines and pieces. Each test builds a small tree on a
 * fixture, calls Draw and reads the commands, often drawing again after one change to see just its
 * effect. Rectangles are given in canvas units but come out in screen pixels, which differ when
 * the fixture is made smaller. Most text tests go through MakeText, whose fixed measurer gives
 * known character widths so that line breaks and positions can be worked out by hand.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class UIDrawTests
{
    [Fact]
    public void Draw_list_follows_canvas_order_then_hierarchy_order()
    {
        var f = new UIFixture();
        // Puts the fixture's own canvas above the other one, so its image is drawn last although
        // it is created first.
        f.Canvas.SortOrder = 1;
        f.Image("top canvas", null, 0, 0, 10, 10);
        var under = f.World.UI.CreateCanvas("under", sortOrder: 0);
        // The widths are all different, so in the lists below a width is enough to identify an
        // item.
        var panel = f.Image("panel", under.Transform, 0, 0, 100, 100);
        f.Image("first child", panel.Transform, 0, 0, 20, 20);
        var second = f.Image("second child", panel.Transform, 0, 0, 30, 30);
        f.Image("grandchild", second.Transform, 0, 0, 40, 40);
        f.Image("later sibling of panel", under.Transform, 0, 0, 50, 50);

        var widths = f.Draw().Select(c => c.Rect.Width);
        Assert.Equal(new[] { 100f, 20f, 30f, 40f, 50f, 10f }, widths);

        // The move takes the grandchild along: 30 and 40 now come before 20, and the order around
        // the panel stays as it was.
        second.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { 100f, 30f, 40f, 20f, 50f, 10f }, f.Draw().Select(c => c.Rect.Width));
    }

    [Fact]
    public void Alpha_multiplies_down_canvas_groups_and_fully_clear_items_are_left_out()
    {
        var f = new UIFixture();
        var outer = f.Place("outer", null, 0, 0, 500, 500);
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = f.Place("inner", outer.Transform, 0, 0, 500, 500);
        var innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var img = f.Image("img", inner.Transform, 0, 0, 100, 100);
        img.Color = new Color(1, 0, 0, 0.8f);
        var loose = f.Image("loose", null, 0, 0, 10, 10);
        // A fully clear image outside both groups. It must give no command, which is why a single
        // one is expected.
        loose.Color = Color.Clear;

        var cmds = f.Draw();
        Assert.Single(cmds);
        // The image's own 0.8 times 0.5 for each of the two groups gives 0.2. Only alpha is
        // multiplied, so red stays 1.
        Assert.Equal(0.2f, cmds[0].Color.A, 4);
        Assert.Equal(1f, cmds[0].Color.R);

        // Cuts off the outer group, leaving 0.8 times 0.5, which is 0.4.
        innerGroup.IgnoreParentGroups = true;
        Assert.Equal(0.4f, f.Draw()[0].Color.A, 4);
        innerGroup.Alpha = 0;
        Assert.Empty(f.Draw());
        inner.GameObject.SetActive(false);
        Assert.Empty(f.Draw());
    }

    [Fact]
    public void Commands_are_in_screen_pixels_with_kinds_and_clip()
    {
        var f = new UIFixture(540, 960); // canvas scale 0.5
        // At half scale this covers 50 to 250 px both ways, the clip rectangle expected of its
        // children.
        var view = f.Place("view", null, 100, 100, 400, 400);
        view.GameObject.AddComponent<RectMask>();
        var rounded = f.Image("rounded", view.Transform, 0, 0, 200, 100);
        rounded.CornerRadius = 30;
        var sprite = f.Image("sprite", view.Transform, 0, 200, 100, 100);
        sprite.SetSprite("UI/Atlas/UI_Atlas_Menu", "Icon_UI_Number_1");
        sprite.Type = ImageType.Filled;
        sprite.FillAmount = 0.25f;
        // Starts 500 units down in a mask 400 high, so it lies wholly outside and is left out of
        // the list.
        f.Image("outside", view.Transform, 0, 500, 100, 100);

        var cmds = f.Draw();
        Assert.Equal(2, cmds.Count);
        var r = cmds[0];
        Assert.Equal(UIDrawKind.RoundedRect, r.Kind);
        Assert.Equal(new RectF(50, 50, 100, 50), r.Rect);
        // The corner radius is scaled like positions and sizes, from 30 to 15.
        Assert.Equal(15f, r.CornerRadius, 3);
        Assert.Equal(new RectF(50, 50, 200, 200), r.Clip);
        // An image that is not of the filled type reports a full fill of 1.
        Assert.Equal(1f, r.Fill);
        var s = cmds[1];
        Assert.Equal(UIDrawKind.Sprite, s.Kind);
        Assert.Equal(("UI/Atlas/UI_Atlas_Menu", "Icon_UI_Number_1"), (s.Atlas, s.Sprite));
        Assert.Equal(0.25f, s.Fill);
        Assert.Equal(new RectF(50, 150, 50, 50), s.Rect);
    }

    [Fact]
    public void Rotated_items_keep_their_size_and_turn_about_their_centre()
    {
        var f = new UIFixture();
        var img = f.World.UI.Create<Image>("spin", f.Root);
        img.Rect.SizeDelta = new Vector2(200, 100);
        img.Transform.LocalRotation = Mathf.Euler(0, 0, 30);
        var c = f.Draw()[0];
        Assert.Equal(540f, c.Rect.Center.X, 2);
        Assert.Equal(960f, c.Rect.Center.Y, 2);
        // The rectangle is the one before turning, with the angle given apart. The box around the
        // turned image would be about 223 wide.
        Assert.Equal(200f, c.Rect.Width, 2);
        Assert.Equal(-30f, c.Rotation, 2); // counter-clockwise in y-up UI space
    }

    [Fact]
    public void Grey_images_lose_their_colour()
    {
        var f = new UIFixture();
        var img = f.Image("g", null, 0, 0, 10, 10);
        img.Color = new Color(1, 0, 0);
        img.Grey = true;
        var c = f.Draw()[0];
        Assert.True(c.Grey);
        Assert.Equal(c.Color.R, c.Color.G);
        Assert.Equal(c.Color.G, c.Color.B);
    }

    [Fact]
    public void A_grey_material_greys_images_and_texts_and_the_default_restores_them()
    {
        var f = new UIFixture();
        var img = f.Image("g", null, 0, 0, 100, 100);
        img.Color = new Color(0.9f, 0.2f, 0.1f);
        var label = f.World.UI.Create<Text>("t", img.Transform);
        label.Rect.Stretch();
        label.Value = "Hi";
        label.Color = new Color(0.1f, 0.8f, 0.3f, 0.5f);
        // The names passed here are known ones, hence the null-forgiving mark. An unknown name
        // gives null, as the last line of the test shows.
        var grey = new UIMaterial(UIShader.Find(UIShader.GreyName)!);
        img.Material = label.Material = grey;

        var cmds = f.Draw();
        Assert.Equal(2, cmds.Count);
        foreach (var c in cmds)
        {
            Assert.True(c.Grey);
            Assert.Equal(c.Color.R, c.Color.G, 4);
            Assert.Equal(c.Color.G, c.Color.B, 4);
        }
        // Grey is the weighted sum of the channels, here about 0.398, and not their plain average
        // of 0.4. Alpha is no part of it and stays 0.5 for the text.
        Assert.Equal(0.299f * 0.9f + 0.587f * 0.2f + 0.114f * 0.1f, cmds[0].Color.R, 4);
        Assert.Equal(0.5f, cmds[1].Color.A, 4);

        // Both ways back to normal are covered: a material with the default shader for the image
        // and no material at all for the text.
        img.Material = new UIMaterial(UIShader.Find(UIShader.DefaultName)!);
        label.Material = null;
        cmds = f.Draw();
        Assert.All(cmds, c => Assert.False(c.Grey));
        Assert.Equal(new Color(0.9f, 0.2f, 0.1f), cmds[0].Color);
        Assert.Null(UIShader.Find("UI/NoSuchShader"));
    }

    private static (UIFixture, Text, FixedMeasurer) MakeText(string s, float width, float height = 400, TextAlign align = TextAlign.UpperLeft)
    {
        var f = new UIFixture();
        var m = new FixedMeasurer();
        // Replaces the world's measurer, so widths are fixed numbers and its call count can be
        // read by the tests.
        f.World.UI.TextMeasurer = m;
        var r = f.Place("label", null, 100, 200, width, height);
        var t = r.GameObject.AddComponent<Text>();
        t.FontSize = 20; // 10 px per narrow character, 20 px per wide one, lines 20 apart
        t.Alignment = align;
        t.Value = s;
        return (f, t, m);
    }

    /// <summary>
    /// Words stay whole if they fit, and a word too long for a line is cut. Wide characters may
    /// break anywhere, except that closing marks can't begin a line and opening marks can't end
    /// one. So a closing mark that doesn't fit pulls the character before it down, and an opening
    /// quote moves down even where it would fit.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 100f, new[] { "hello", "world foo" })]
    [InlineData("short", 100f, new[] { "short" })]
    [InlineData("abcdefghijklmno", 100f, new[] { "abcdefghij", "klmno" })]
    [InlineData("one\ntwo three four", 100f, new[] { "one", "two three", "four" })]
    [InlineData("a\n\nb", 100f, new[] { "a", "b" })]
    [InlineData("你好世界你好", 100f, new[] { "你好世界你", "好" })]
    [InlineData("ab 你好世界你好", 100f, new[] { "ab 你好世", "界你好" })]
    [InlineData("exactly10!", 100f, new[] { "exactly10!" })]
    [InlineData("你好世界你。", 100f, new[] { "你好世界", "你。" })]
    [InlineData("你好世界」。", 100f, new[] { "你好世", "界」。" })]
    [InlineData("你好世界「好」", 100f, new[] { "你好世界", "「好」" })]
    [InlineData("你好世界“重置”", 100f, new[] { "你好世界", "“重置”" })]
    public void Text_breaks_lines_at_the_rect_width(string s, float width, string[] expected)
    {
        var (f, _, _) = MakeText(s, width);
        // An empty line gives no command, so "a\n\nb" yields just two. A text exactly as wide as
        // the box, ten characters of 10 px, stays on one line.
        var lines = f.Draw().Select(c => c.Text).ToArray();
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Lines_are_placed_by_alignment_in_screen_pixels()
    {
        var (f, t, _) = MakeText("hello world foo", 100, 100, TextAlign.MiddleCenter);
        // Each line is centred by its own width: "hello" takes 50 px and starts at 100 + 25,
        // "world foo" takes 90 px and starts at 100 + 5.
        var cmds = f.Draw();
        // Two lines of 20 px in a 100 px box: the block starts 30 px down.
        Assert.Equal(new RectF(125, 230, 50, 20), cmds[0].Rect);
        Assert.Equal(new RectF(105, 250, 90, 20), cmds[1].Rect);
        Assert.All(cmds, c => Assert.Equal(20f, c.FontSize));

        // The box ends at x 200 and y 300. Lines end at its right edge, and the block of 40 px
        // starts at 260.
        t.Alignment = TextAlign.LowerRight;
        cmds = f.Draw();
        Assert.Equal(new RectF(150, 260, 50, 20), cmds[0].Rect);
        Assert.Equal(new RectF(110, 280, 90, 20), cmds[1].Rect);

        // The text is 150 px wide but stays in one piece, even though the box has only 100.
        t.Wrap = false;
        Assert.Single(f.Draw());
    }

    [Fact]
    public void Font_size_scales_with_the_canvas()
    {
        var f = new UIFixture(540, 960);
        var t = f.Place("t", null, 0, 0, 400, 100).GameObject.AddComponent<Text>();
        t.FontSize = 40;
        t.Value = "x";
        Assert.Equal(20f, f.Draw()[0].FontSize);
    }

    [Fact]
    public void Rich_text_colour_tags_split_a_line_into_coloured_pieces()
    {
        // Wide enough that only tags split the text. A closing colour tag returns to the text's
        // own colour, the b tags are taken out without a split, and the unknown tag is kept as
        // plain characters.
        var (f, t, _) = MakeText("<color=red>AB</color>CD <color=#00A600>E</color> <b>F</b> <nope>", 1000);
        t.Color = new Color(0, 0, 1, 0.5f);
        var cmds = f.Draw();
        Assert.Equal(new[] { "AB", "CD ", "E", " F <nope>" }, cmds.Select(c => c.Text));
        // The tag gives red, green and blue, while the alpha of 0.5 still comes from the text's
        // own colour.
        Assert.Equal(new Color(1, 0, 0, 0.5f), cmds[0].Color);
        Assert.Equal(t.Color, cmds[1].Color);
        Assert.Equal(0xA6 / 255f, cmds[2].Color.G, 4);
        // Tags take no room: two characters of 10 px put this piece at 100 + 20, and five put the
        // next at 100 + 50.
        Assert.Equal(120f, cmds[1].Rect.X);  // after "AB"
        Assert.Equal(150f, cmds[2].Rect.X);  // after "ABCD "

        t.RichText = false;
        Assert.Equal("<color=red>AB</color>CD <color=#00A600>E</color> <b>F</b> <nope>", f.Draw()[0].Text);
    }

    [Fact]
    public void Line_breaks_are_kept_until_the_text_or_its_size_changes()
    {
        var (f, t, m) = MakeText("hello world foo bar", 100);
        f.Draw();
        // The number of measurer calls shows whether lines were broken again. It must stay the
        // same through repeated draws and a frame in between.
        var calls = m.Calls;
        Assert.True(calls > 0);
        f.Draw();
        f.Frame();
        f.Draw();
        Assert.Equal(calls, m.Calls);

        t.Value = "other text here";
        f.Draw();
        Assert.True(m.Calls > calls);
        // Taken anew, so the wider rectangle has to cause measuring by itself. The 150 px text
        // then fits in 200 on one line.
        calls = m.Calls;
        t.Rect.SizeDelta = new Vector2(200, 400);
        Assert.Equal(new[] { "other text here" }, f.Draw().Select(c => c.Text));
        Assert.True(m.Calls > calls);
    }

    [Fact]
    public void Default_measurer_wraps_without_a_font()
    {
        var f = new UIFixture();
        var t = f.Place("t", null, 0, 0, 140, 400).GameObject.AddComponent<Text>();
        t.FontSize = 28; // 14 per narrow character: 10 fit in 140
        t.Value = "abcdefghijklmnopqrst";
        Assert.Equal(new[] { "abcdefghij", "klmnopqrst" }, f.Draw().Select(c => c.Text));
        // The preferred width ignores wrapping, 20 characters of 14 px, while the height counts
        // the two wrapped lines at 1.2 times the font size.
        Assert.Equal(280f, t.PreferredWidth, 2);
        Assert.Equal(2 * 28 * 1.2f, t.PreferredHeight, 2);
    }
}
