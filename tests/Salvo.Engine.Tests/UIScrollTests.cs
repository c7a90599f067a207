/*
 * Checks scrolling and the recycling of list rows, by drag, wheel, code and glide. ListFixture
 * builds a masked view whose object carries both the ScrollRect and the RecyclingList, and its
 * callbacks record how many rows were created and which indexes were filled. Tests move the
 * content, then compare its y position and the rows seen on screen. A growing content y means the
 * list has moved up and later rows show, and a negative one means it was pulled below its top.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class UIScrollTests
{
    /// <summary>A 1080 x 500 view at the top of the screen listing rows 100 high, each with a label naming its index.</summary>
    private sealed class ListFixture
    {
        public readonly UIFixture F = new();
        public readonly ScrollRect Scroll;
        public readonly RecyclingList List;
        public readonly UIRect Content;
        public readonly List<int> Filled = new();
        public int Created;

        public ListFixture(int count, float spacing = 0)
        {
            var view = F.Image("view", null, 0, 0, 1080, 500);
            view.AddComponent<RectMask>();
            Scroll = view.AddComponent<ScrollRect>();
            // Off by default here so that content stops where a drag leaves it; the glide test
            // turns it back on.
            Scroll.Inertia = false;
            Content = F.World.UI.CreateRect("content", view.Transform);
            Scroll.Content = Content;
            List = view.AddComponent<RecyclingList>();
            List.ItemHeight = 100;
            List.Spacing = spacing;
            List.CreateItem = parent =>
            {
                Created++;
                var row = F.World.UI.Create<Image>("row", parent);
                F.World.UI.Create<Text>("label", row.Transform).Rect.Stretch();
                return row.GameObject;
            };
            // Called again when a row is reused for another index, so it must set everything that
            // depends on the index.
            List.FillItem = (go, i) =>
            {
                Filled.Add(i);
                go.GetComponentInChildren<Text>()!.Value = $"row {i}";
            };
            // Set last: it fills the visible rows at once, so the height, spacing and both
            // callbacks have to be in place.
            List.Count = count;
        }

        /// <summary>Data index shown by each active row, by screen order top to bottom, with its screen top.</summary>
        public List<(string Label, float Top)> Visible()
        {
            var rows = new List<(string, float)>();
            foreach (var t in Content.Transform.Children)
            {
                // Rows switched off are left out, or their old labels would show up in the result.
                if (!t.GameObject.ActiveSelf) continue;
                var r = t.GameObject.GetComponent<UIRect>()!;
                rows.Add((t.GameObject.GetComponentInChildren<Text>()!.Value, r.ScreenRect.Y));
            }
            // Reused rows keep no fixed order among the children, so the screen position decides.
            rows.Sort((a, b) => a.Item2.CompareTo(b.Item2));
            return rows;
        }
    }

    [Fact]
    public void Only_visible_rows_exist_and_are_reused_as_the_list_scrolls()
    {
        var l = new ListFixture(50);
        // A 500 high view holds exactly five rows of 100.
        Assert.Equal(5, l.Created);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, l.Filled);
        Assert.Equal(("row 0", 0f), l.Visible()[0]);

        l.Filled.Clear();
        l.Scroll.ContentPosition = new Vector2(0, 50); // half a row: six rows show
        Assert.Equal(6, l.Created);
        Assert.Equal(new[] { 5 }, l.Filled);

        l.Filled.Clear();
        // From 1230 the view reaches to 1730, which touches rows 12 to 17. None of them was
        // showing before, so all six rows are refilled and none is created. The fill order is not
        // part of the check, hence the sort.
        l.Scroll.ContentPosition = new Vector2(0, 1230);
        Assert.Equal(6, l.Created);
        Assert.Equal(new[] { 12, 13, 14, 15, 16, 17 }, l.Filled.OrderBy(i => i));
        var vis = l.Visible();
        Assert.Equal(new[] { "row 12", "row 13", "row 14", "row 15", "row 16", "row 17" }, vis.Select(v => v.Item1));
        Assert.Equal(-30f, vis[0].Item2, 2);
        Assert.Equal(470f, vis[5].Item2, 2);

        // One more row down refills exactly one row.
        l.Filled.Clear();
        // Rows 13 to 17 stay as they are; the row that showed 12 is reused for 18.
        l.Scroll.ContentPosition = new Vector2(0, 1330);
        Assert.Equal(new[] { 18 }, l.Filled);
    }

    [Fact]
    public void Dragging_scrolls_the_list_and_fills_the_rows_that_come_into_view()
    {
        var l = new ListFixture(50);
        var f = l.F;
        f.Press(500, 450);
        // The 20 spent on starting the drag does not scroll, so the content ends at 430 - 130 =
        // 300 and row 3 is at the top.
        f.Move(500, 430);   // starts the drag
        f.Move(500, 130);   // 300 up
        f.Release(500, 130);
        Assert.Equal(300f, l.Content.AnchoredPosition.Y, 2);
        var vis = l.Visible();
        Assert.Equal("row 3", vis[0].Item1);
        Assert.Equal("row 7", vis[^1].Item1);
        Assert.True(l.Created <= 6);
    }

    [Fact]
    public void Wheel_scrolls_and_stops_at_the_ends()
    {
        var l = new ListFixture(10);  // 1000 of content in a 500 view
        var f = l.F;
        // The pointer has to be over the view for the wheel to reach it. No frame is stepped until
        // the wheel is added.
        f.World.Input.SetPointer(new Vector2(500, 200), false);
        f.World.Input.AddWheel(-1);   // towards the user: further down the list
        f.Frame();
        Assert.Equal(80f, l.Content.AnchoredPosition.Y, 2);
        // One step moves 80, so twenty would ask for 1600 more; the end lies at 1000 - 500 = 500.
        f.World.Input.AddWheel(-20);
        f.Frame();
        Assert.Equal(500f, l.Content.AnchoredPosition.Y, 2);
        f.World.Input.AddWheel(100);
        f.Frame();
        Assert.Equal(0f, l.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Pulling_past_the_top_resists_and_springs_back()
    {
        var l = new ListFixture(50);
        var f = l.F;
        f.Press(500, 100);
        f.Move(500, 120);
        f.Move(500, 420); // 300 down past the top
        var pulled = l.Content.AnchoredPosition.Y;
        // Less than the full 300 of the drag: the pull is damped, and negative because the content
        // lies below its top.
        Assert.InRange(pulled, -299f, -1f);
        f.Release(500, 420);
        // Two seconds at the default frame time, enough for the spring to settle.
        for (int i = 0; i < 120; i++) f.Frame();
        Assert.Equal(0f, l.Content.AnchoredPosition.Y, 2);
        Assert.Equal("row 0", l.Visible()[0].Item1);
    }

    [Fact]
    public void Clamped_lists_never_leave_their_edges()
    {
        var l = new ListFixture(50);
        l.Scroll.MovementType = ScrollMovement.Clamped;
        var f = l.F;
        // The same drag as in the pulling test, but here the content must not move at all.
        f.Press(500, 100);
        f.Move(500, 120);
        f.Move(500, 420);
        Assert.Equal(0f, l.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_glide_continues_after_release_and_slows_down()
    {
        // 200 rows make 20000 of content, so the glide cannot reach the end and be stopped by it.
        var l = new ListFixture(200);
        l.Scroll.Inertia = true;
        var f = l.F;
        f.Press(500, 450);
        f.Move(500, 430);
        // Seven moves of 50, one per frame, give the scroll a steady speed to carry on with after
        // release.
        for (int y = 400; y >= 100; y -= 50) f.Move(500, y);
        f.Release(500, 100);
        var atRelease = l.Content.AnchoredPosition.Y;
        f.Frame();
        // Distance covered in one frame, used as the speed and compared with the same measure
        // about 30 frames later.
        var speed1 = l.Content.AnchoredPosition.Y - atRelease;
        for (int i = 0; i < 30; i++) f.Frame();
        var before = l.Content.AnchoredPosition.Y;
        f.Frame();
        var speed2 = l.Content.AnchoredPosition.Y - before;
        Assert.True(speed1 > 0 && speed2 > 0 && speed2 < speed1, $"{speed1} then {speed2}");
    }

    /// <summary>
    /// Row 48 would ask for 4800, but 5000 of content in a 500 view stops at 4500, where row 45 is
    /// on top. A negative index is held at the start.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, "row 0")]
    [InlineData(7, 700f, "row 7")]
    [InlineData(48, 4500f, "row 45")]   // cannot scroll past the end: the last rows sit at the bottom
    [InlineData(-3, 0f, "row 0")]
    public void Scroll_to_puts_a_row_at_the_top(int index, float expectedY, string expectedTop)
    {
        var l = new ListFixture(50);
        l.List.ScrollTo(index);
        Assert.Equal(expectedY, l.Content.AnchoredPosition.Y, 2);
        Assert.Equal(expectedTop, l.Visible()[0].Item1);
    }

    [Fact]
    public void Smooth_scroll_to_arrives_after_its_duration()
    {
        // Spacing counts towards the distance between rows, so row 10 starts at 10 x 110 = 1100.
        var l = new ListFixture(50, spacing: 10);
        l.List.ScrollTo(10, 0.5f);
        l.F.Frame(0.1f);
        var mid = l.Content.AnchoredPosition.Y;
        Assert.InRange(mid, 1f, 1099f);
        // Brings the total to 0.6 seconds, past the 0.5 asked for.
        for (int i = 0; i < 5; i++) l.F.Frame(0.1f);
        Assert.Equal(1100f, l.Content.AnchoredPosition.Y, 2);
        Assert.Equal("row 10", l.Visible()[0].Item1);
    }

    [Fact]
    public void Changing_the_count_refills_and_drops_rows_past_the_end()
    {
        var l = new ListFixture(50);
        l.List.ScrollTo(45);
        l.Filled.Clear();
        // Three rows are 300 high, less than the view, so the position of 4500 is no longer
        // possible and returns to 0.
        l.List.Count = 3;
        Assert.Equal(new[] { "row 0", "row 1", "row 2" }, l.Visible().Select(v => v.Item1));
        Assert.Equal(0f, l.Content.AnchoredPosition.Y, 2);
        l.List.Count = 0;
        Assert.Empty(l.Visible());
    }

    [Fact]
    public void Rows_outside_the_view_are_clipped_away_from_drawing()
    {
        var l = new ListFixture(50);
        l.Scroll.ContentPosition = new Vector2(0, 50);
        var cmds = l.F.Draw();
        // The view draws a rect too, but 500 high, so the height picks out the rows. They keep
        // their full size even when partly hidden; the cut comes from Clip, which is the view's
        // own rect.
        var rows = cmds.Where(c => c.Kind == UIDrawKind.Rect && c.Rect.Height == 100).ToList();
        Assert.Equal(6, rows.Count);
        Assert.All(rows, c => Assert.Equal(new RectF(0, 0, 1080, 500), c.Clip));
    }
}
