/*
 * Checks where rects end up on the screen for given anchors, pivots, offsets, scales and parents.
 * Expected values are in screen pixels with y down from the top, while anchored positions and
 * offsets are in canvas units with y up, so signs flip between setup and assert. The canvas is
 * laid out against 1080 x 1920 units, and other screen sizes bring in a scale factor. ScreenRect
 * is often read straight after a change with no frame stepped, so it has to reflect the latest
 * values.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class UILayoutTests
{
    /// <summary>
    /// Compares the four components separately within tol pixels, since scaling brings in rounding;
    /// the message prints both rects because the bare condition would not say which part was off.
    /// </summary>
    private static void AssertRect(RectF expected, RectF actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tol && MathF.Abs(expected.Y - actual.Y) < tol
            && MathF.Abs(expected.Width - actual.Width) < tol && MathF.Abs(expected.Height - actual.Height) < tol,
            $"expected {expected}, got {actual}");
    }

    // screen w, h; anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta; expected screen rect
    public static TheoryData<string, int, int, float[], float[]> Cases => new()
    {
        { "centre", 1080, 1920, new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100 }, new float[] { 440, 910, 200, 100 } },
        { "stretch", 1080, 1920, new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0 }, new float[] { 0, 0, 1080, 1920 } },
        { "top-left corner", 1080, 1920, new float[] { 0, 1, 0, 1, 0, 1, 50, -60, 100, 100 }, new float[] { 50, 60, 100, 100 } },
        { "bottom-right corner", 1080, 1920, new float[] { 1, 0, 1, 0, 1, 0, -10, 10, 100, 50 }, new float[] { 970, 1860, 100, 50 } },
        { "positive y is up", 1080, 1920, new float[] { .5f, .5f, .5f, .5f, 0, 0, 0, 100, 100, 100 }, new float[] { 540, 760, 100, 100 } },
        { "top strip", 1080, 1920, new float[] { 0, 1, 1, 1, .5f, 1, 0, 0, -40, 120 }, new float[] { 20, 0, 1040, 120 } },
        { "half-size screen scales down", 540, 960, new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100 }, new float[] { 220, 455, 100, 50 } },
        { "tall phone keeps width, top anchor", 1080, 2340, new float[] { .5f, 1, .5f, 1, .5f, 1, 0, -100, 200, 50 }, new float[] { 440, 100, 200, 50 } },
        { "tall phone, bottom anchor", 1080, 2340, new float[] { .5f, 0, .5f, 0, .5f, 0, 0, 100, 200, 50 }, new float[] { 440, 2190, 200, 50 } },
        { "very tall small phone", 720, 1600, new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0 }, new float[] { 0, 0, 720, 1600 } },
        { "tablet 3:4 fits height", 1536, 2048, new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 1080, 1920 }, new float[] { 192, 0, 1152, 2048 } },
    };

    /// <summary>
    /// Tracing two cases: "bottom-right corner" anchors at (1080, 1920), the offset moves the pivot
    /// to (1070, 1910), and a 100 x 50 rect ending there starts at (970, 1860). On the 1536 x 2048
    /// tablet the scale is the smaller of 1.422 and 1.067, so 1080 units become 1152 pixels, with
    /// 192 left on each side.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_position_map_to_screen_pixels(string _, int w, int h, float[] p, float[] e)
    {
        var f = new UIFixture(w, h);
        var r = f.World.UI.CreateRect("r", f.Root);
        r.AnchorMin = new Vector2(p[0], p[1]);
        r.AnchorMax = new Vector2(p[2], p[3]);
        r.Pivot = new Vector2(p[4], p[5]);
        r.AnchoredPosition = new Vector2(p[6], p[7]);
        // Size is added to the span between the anchors. For "top strip" that span is 1080, so -40
        // gives a width of 1040 starting at 20.
        r.SizeDelta = new Vector2(p[8], p[9]);
        AssertRect(new RectF(e[0], e[1], e[2], e[3]), r.ScreenRect);
    }

    [Fact]
    public void Offsets_set_margins_of_a_stretched_rect()
    {
        var f = new UIFixture();
        var r = f.World.UI.CreateRect("r", f.Root);
        r.SetAnchors(Vector2.Zero, Vector2.One);
        // Each offset is measured from its own anchor corner, y up. Width is 1080 - 10 - 30 =
        // 1040, height is 1920 - 20 - 40 = 1860, and the top edge lies at 40.
        r.OffsetMin = new Vector2(10, 20);   // left, bottom
        r.OffsetMax = new Vector2(-30, -40); // right, top
        AssertRect(new RectF(10, 40, 1040, 1860), r.ScreenRect);
        Assert.Equal(new Vector2(10, 20), r.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), r.OffsetMax);
    }

    [Fact]
    public void Nested_rects_lay_out_inside_their_parent()
    {
        var f = new UIFixture();
        var panel = f.Place("panel", null, 100, 100, 400, 300);
        var inner = f.World.UI.CreateRect("inner", panel.Transform);
        // Stretched first, then pulled in by 10 on each side: the 400 x 300 panel at (100, 100)
        // leaves 380 x 280 at (110, 110).
        inner.Stretch();
        inner.OffsetMin = new Vector2(10, 10);
        inner.OffsetMax = new Vector2(-10, -10);
        var dot = f.World.UI.CreateRect("dot", inner.Transform);
        // Anchored to the parent's bottom-right; the pivot keeps its centred default, so half of
        // the dot hangs outside the parent.
        dot.AnchorMin = dot.AnchorMax = new Vector2(1, 0);
        dot.SizeDelta = new Vector2(20, 20);

        AssertRect(new RectF(110, 110, 380, 280), inner.ScreenRect);
        // Centred on the inner rect's bottom-right corner (490, 390).
        AssertRect(new RectF(480, 380, 20, 20), dot.ScreenRect);
    }

    /// <summary>
    /// Expand takes the smaller of the width and height ratios and Shrink the larger. The match
    /// mode blends them by ratio, not by plain average: 2160 x 1920 has ratios 2 and 1, and a match
    /// of 0.5 gives the square root of 2, not 1.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, ScreenMatchMode.Expand, 0f, 1f)]
    [InlineData(1080, 2340, ScreenMatchMode.Expand, 0f, 1f)]
    [InlineData(1080, 2340, ScreenMatchMode.Shrink, 0f, 1.21875f)]
    [InlineData(1080, 2340, ScreenMatchMode.MatchWidthOrHeight, 1f, 1.21875f)]
    [InlineData(1080, 2340, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(2160, 1920, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.41421356f)]
    [InlineData(1920, 1080, ScreenMatchMode.Expand, 0f, 0.5625f)]
    public void Scale_factor_follows_the_match_mode(int w, int h, ScreenMatchMode mode, float match, float expected)
    {
        var f = new UIFixture(w, h);
        f.Canvas.MatchMode = mode;
        f.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
        // The canvas measures itself in units, so its width is the screen width divided by the
        // scale.
        Assert.Equal(w / expected, f.Canvas.Rect.Size.X, 1);
    }

    [Fact]
    public void Anchored_position_survives_a_screen_resize()
    {
        var f = new UIFixture();
        var top = f.World.UI.CreateRect("top", f.Root);
        top.AnchorMin = top.AnchorMax = new Vector2(0.5f, 1);
        top.Pivot = new Vector2(0.5f, 1);
        top.SizeDelta = new Vector2(200, 50);
        top.AnchoredPosition = new Vector2(0, -100);
        AssertRect(new RectF(440, 100, 200, 50), top.ScreenRect);

        // Only the height grows, so the scale stays 1 and the top-anchored rect keeps its distance
        // from the top edge.
        f.World.Screen.SetSize(1080, 2340);
        f.Frame();
        Assert.Equal(new Vector2(0, -100), top.AnchoredPosition);
        AssertRect(new RectF(440, 100, 200, 50), top.ScreenRect);

        // The scale drops to 0.5 and halves the rect. No frame is stepped, so reading ScreenRect
        // must itself pick up the new size.
        f.World.Screen.SetSize(540, 1170);
        AssertRect(new RectF(220, 50, 100, 25), top.ScreenRect);
    }

    [Fact]
    public void Moving_the_transform_moves_the_rect_and_reads_back_as_anchored_position()
    {
        var f = new UIFixture();
        var r = f.Place("r", null, 100, 100, 50, 50);
        var before = r.Transform.LocalPosition;
        // Adding (30, -20) to the local position turns the anchored (100, -100) into (130, -120).
        r.Transform.LocalPosition = before + new Vector3(30, -20, 0); // what a tween does
        Assert.Equal(new Vector2(130, -120), r.AnchoredPosition);
        AssertRect(new RectF(130, 120, 50, 50), r.ScreenRect);
        // The layout done in a frame must keep the moved position and not put the old one back.
        f.Frame();
        AssertRect(new RectF(130, 120, 50, 50), r.ScreenRect);
    }

    [Fact]
    public void Reparenting_without_keeping_world_position_keeps_the_anchored_layout()
    {
        var f = new UIFixture();
        var a = f.Place("a", null, 0, 0, 500, 500);
        var b = f.Place("b", null, 500, 1000, 300, 300);
        var child = f.Place("child", a.Transform, 10, 10, 20, 20);
        AssertRect(new RectF(10, 10, 20, 20), child.ScreenRect);
        // With false the child keeps its offset of (10, 10) and so lands inside b, at (510, 1010).
        // With true, further down, it keeps its place on the screen and the offset changes
        // instead.
        child.Transform.SetParent(b.Transform, false);
        AssertRect(new RectF(510, 1010, 20, 20), child.ScreenRect);
        child.Transform.SetParent(a.Transform, true);
        AssertRect(new RectF(510, 1010, 20, 20), child.ScreenRect);
    }

    [Fact]
    public void Scale_and_rotation_come_from_the_transform()
    {
        var f = new UIFixture();
        var parent = f.Place("p", null, 100, 100, 200, 100);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        // Pivot top-left at (100,100): a 2x scale grows right and down.
        AssertRect(new RectF(100, 100, 400, 200), parent.ScreenRect);

        var spin = f.World.UI.CreateRect("spin", f.Root);
        spin.SizeDelta = new Vector2(200, 100);
        // Unturned, the rect would be (440, 910, 200, 100) around the centre (540, 960).
        spin.Transform.LocalRotation = Mathf.Euler(0, 0, 90);
        // Turned a quarter: the bounds swap width and height around the screen centre.
        AssertRect(new RectF(490, 860, 100, 200), spin.ScreenRect);
        Assert.True(spin.ScreenToLocal(new Vector2(540, 870), out var local));
        // 90 pixels above the centre lies along the rect's +x after a counter-clockwise quarter turn.
        Assert.Equal(90f, local.X, 2);
        Assert.Equal(0f, local.Y, 2);
    }

    [Fact]
    public void World_position_of_a_ui_object_is_its_screen_pixel_with_y_up()
    {
        var f = new UIFixture(540, 960);
        var r = f.Place("r", null, 100, 200, 10, 10);
        // Transform.Position is read directly below, so the layout is brought up to date first.
        r.EnsureLayout();
        var p = r.Transform.Position;
        Assert.Equal(50f, p.X, 3);
        // The scale is 0.5, so the top-left pivot lies 100 pixels below the top: 860 from the
        // bottom in world space, but 100 in ScreenPosition, which counts down.
        Assert.Equal(960f - 100f, p.Y, 3);
        Assert.Equal(new Vector2(50, 100), r.ScreenPosition);
    }

    [Fact]
    public void A_parent_that_gets_its_rect_after_its_children_still_lays_them_out()
    {
        var f = new UIFixture();
        // A plain object with no rect gives the stretched child nothing to fill, so it collapses
        // to zero size at the canvas centre.
        var parent = f.World.CreateObject("parent", f.Root);
        var child = f.World.UI.CreateRect("child", parent.Transform);
        child.Stretch();
        Assert.Equal(new RectF(540, 960, 0, 0), child.ScreenRect);
        // Adding the image gives the parent a rect, and the existing child must then follow it
        // without being created or attached again.
        var rect = parent.AddComponent<Image>().Rect;
        rect.SizeDelta = new Vector2(200, 100);
        Assert.Equal(new RectF(440, 910, 200, 100), child.ScreenRect);
    }
}
