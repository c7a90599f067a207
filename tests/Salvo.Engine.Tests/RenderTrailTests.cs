/*
 * Checks how a trail records points while its object moves, drops them by age, and works out
 * width, colour and age along its length. Make builds a world whose clock advances 0.1 s a step,
 * with one object and its trail; a test sets a position and then steps the world, because points
 * are recorded during the step. Trail times such as 0.25 and 1.05 fall between two steps, which
 * keeps rounding from deciding whether a point survives.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class RenderTrailTests
{
    /// <summary>
    /// The time is how many seconds a point lives; the minimum distance is how far the object must
    /// be from the last recorded point to add another.
    /// </summary>
    private static (World world, GameObject go, TrailRenderer trail) Make(float time = 0.5f, float minDistance = 0.1f)
    {
        var world = new World(new FixedStepClock(0.1));
        var go = world.CreateObject("bullet");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = time;
        trail.MinVertexDistance = minDistance;
        return (world, go, trail);
    }

    [Fact]
    public void Points_are_recorded_as_the_object_moves_and_age_out_after_the_trail_time()
    {
        var (world, go, trail) = Make(time: 0.25f);
        for (int i = 0; i < 5; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            world.Step();
        }
        // Frames at t = 0.1 .. 0.5; at 0.5 only points from 0.25 on survive.
        Assert.Equal(new[] { 2f, 3f, 4f }, trail.Points.Select(p => p.Position.X));
        Assert.All(trail.Points, p => Assert.True(world.Time.TimeSinceStart - p.Time <= 0.25 + 1e-9));

        // Standing still: no new points, and the old ones keep ageing away.
        for (int i = 0; i < 4; i++) world.Step();
        // Four more steps bring the time to 0.9, so even the newest point, from 0.5, is 0.4 s old
        // and past the limit of 0.25.
        Assert.Empty(trail.Points);
    }

    [Fact]
    public void A_long_flight_keeps_its_points_in_order_while_they_wrap_around_and_grow()
    {
        // Points are kept in a ring: they must read oldest first whatever wrapped or grew.
        var (world, go, trail) = Make(time: 1.05f);
        // A plain list that follows the same rules, against which the ring is compared after every
        // step.
        var expected = new List<(float X, double T)>();
        for (int i = 0; i < 120; i++)
        {
            if (i == 60) trail.Time = 4.05f; // more points live than the ring held: it grows while wrapped
            go.Transform.Position = new Vector3(i, 0, 0);
            world.Step();
            double now = world.Time.TimeSinceStart;
            expected.Add((i, now));
            // The trail's time is read afresh on each pass, so the model follows the change made
            // at i = 60.
            expected.RemoveAll(e => e.T < now - trail.Time);
            Assert.Equal(expected.Select(e => e.X), trail.Points.Select(p => p.Position.X));
            Assert.Equal(expected[^1].X, trail.Points[trail.Points.Count - 1].Position.X);
        }
        // With a time of 4.05 the ages 0, 0.1, ... 4.0 are alive, which makes 41 points.
        Assert.Equal(41, trail.Points.Count);
        // An index equal to Count lies one past the newest point and must throw, even if the ring
        // has a slot there.
        Assert.Throws<ArgumentOutOfRangeException>(() => trail.Points[trail.Points.Count]);
    }

    [Fact]
    public void Moves_shorter_than_the_minimum_distance_add_no_point()
    {
        var (world, go, trail) = Make(time: 10f, minDistance: 0.5f);
        // Distance is measured from the last recorded point, not from the previous frame: 0.2 and
        // 0.4 are too near 0, 0.6 is far enough, 0.7 is only 0.1 further, and 1.2 is 0.6 further.
        foreach (var x in new[] { 0f, 0.2f, 0.4f, 0.6f, 0.7f, 1.2f })
        {
            go.Transform.Position = new Vector3(x, 0, 0);
            world.Step();
        }
        Assert.Equal(new[] { 0f, 0.6f, 1.2f }, trail.Points.Select(p => p.Position.X));
    }

    [Fact]
    public void Points_age_by_scaled_time_so_a_paused_game_keeps_its_trails()
    {
        var (world, go, trail) = Make(time: 0.3f);
        go.Transform.Position = Vector3.Zero;
        world.Step();
        world.Time.TimeScale = 0f;
        // Ten steps would add 1 s of unscaled time, well past the 0.3 s limit, but at scale 0 the
        // point does not age.
        for (int i = 0; i < 10; i++) world.Step();
        Assert.Single(trail.Points);
        world.Time.TimeScale = 1f;
        for (int i = 0; i < 4; i++) world.Step();
        Assert.Empty(trail.Points);
    }

    [Fact]
    public void Clear_forgets_points_and_not_emitting_records_nothing_new()
    {
        var (world, go, trail) = Make(time: 10f);
        go.Transform.Position = Vector3.Zero; world.Step();
        go.Transform.Position = Vector3.UnitX; world.Step();
        Assert.Equal(2, trail.Points.Count);

        trail.Clear();
        Assert.Empty(trail.Points);

        trail.Emitting = false;
        go.Transform.Position = new Vector3(5, 0, 0); world.Step();
        Assert.Empty(trail.Points);
        trail.Emitting = true;
        // The object has not moved since the last step, but a cleared trail has no last point to
        // measure from, so one is recorded at once.
        world.Step();
        Assert.Equal(5f, Assert.Single(trail.Points).Position.X);
    }

    [Fact]
    public void Width_and_colour_run_from_start_at_the_object_to_end_at_the_oldest_point()
    {
        var (world, go, trail) = Make(time: 1f);
        trail.StartWidth = 0.4f;
        trail.EndWidth = 0f;
        trail.Color = new Color(1, 0.5f, 0);
        world.Step();
        // The fraction runs from 0 at the object to 1 at the oldest point; halfway between 0.4 and
        // 0 gives 0.2.
        Assert.Equal(0.4f, trail.WidthAt(0f), 5);
        Assert.Equal(0.2f, trail.WidthAt(0.5f), 5);
        // While EndColor is not set, the trail ends in its own colour with alpha 0.
        Assert.Equal(new Color(1, 0.5f, 0, 0), trail.ColorAt(1f));
        trail.EndColor = Color.Blue;
        Assert.Equal(Color.Blue, trail.ColorAt(1f));

        var p = trail.Points[0];
        // Five steps age the point by 0.5 s, half of the trail time of 1 s.
        for (int i = 0; i < 5; i++) world.Step();
        Assert.Equal(0.5f, trail.AgeFraction(p), 4);
    }

    [Fact]
    public void Only_trails_on_active_objects_are_in_the_draw_list()
    {
        var (world, go, trail) = Make();
        Assert.Contains(trail, world.Rendering.Trails);
        go.SetActive(false);
        Assert.DoesNotContain(trail, world.Rendering.Trails);
        go.SetActive(true);
        Assert.Contains(trail, world.Rendering.Trails);
        GameObject.DestroyImmediate(go);
        Assert.DoesNotContain(trail, world.Rendering.Trails);
    }
}
