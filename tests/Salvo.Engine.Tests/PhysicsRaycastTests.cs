/*
 * Checks ray queries against single colliders and whole scenes: hit distance, point and normal,
 * order, filters and closest points. Each test builds its own PhysicsScene, places shapes mostly
 * along the +Z axis and casts from or near the origin, so expected distances can be read off the z
 * positions. Queries need no step first, and one test moves a collider after a step to show that
 * they use its current place.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class PhysicsRaycastTests
{
    /// <summary>
    /// It starts at the origin with unit length, so the distance of a hit equals the z of the hit
    /// point.
    /// </summary>
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    [Fact]
    public void A_ray_hits_a_sphere_on_its_near_side()
    {
        var s = new PhysicsScene();
        var ball = s.Sphere("Ball", new Vector3(0, 0, 10), radius: 1f);

        // The direction has length 5, yet the distance below is 9 world units, not 9 / 5, so the
        // query normalises it.
        Assert.True(s.Physics.Raycast(new Ray(Vector3.Zero, new Vector3(0, 0, 5)), out var hit)); // direction need not be unit
        Assert.Same(ball.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(9f, hit.Distance, 4);
        VectorAssert.Near(new Vector3(0, 0, 9), hit.Point);
        VectorAssert.Near(-Vector3.UnitZ, hit.Normal);

        // Three near misses: a range 0.1 short of the surface at 9, a ray 0.01 outside the radius
        // of 1, and a ray pointing away.
        Assert.False(s.Physics.Raycast(AlongZ, out _, maxDistance: 8.9f));
        Assert.False(s.Physics.Raycast(new Ray(new Vector3(1.01f, 0, 0), Vector3.UnitZ), out _));
        Assert.False(s.Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
    }

    /// <summary>
    /// Turned by 45 degrees, the box points an edge at the ray, at z = 10 - √2, about 8.586. Half a
    /// unit to the side the face lies 0.5 further back, at about 9.086, and its normal leans to the
    /// side the ray is on. At 90 degrees the box fills the same space as at 0.
    /// </summary>
    public static TheoryData<float, float, Vector3, Vector3> RotatedBoxes => new()
    {
        // yaw of a 2×2×2 box at z = 10, ray x offset, expected point, expected normal
        { 0f, 0.5f, new Vector3(0.5f, 0, 9), -Vector3.UnitZ },
        { 45f, 0.5f, new Vector3(0.5f, 0, 10 - (MathF.Sqrt(2) - 0.5f)), Vector3.Normalize(new Vector3(1, 0, -1)) },
        { 45f, -0.5f, new Vector3(-0.5f, 0, 10 - (MathF.Sqrt(2) - 0.5f)), Vector3.Normalize(new Vector3(-1, 0, -1)) },
        { 90f, 0.9f, new Vector3(0.9f, 0, 9), -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(RotatedBoxes))]
    public void A_ray_hits_a_turned_box_on_the_right_face(float yaw, float x, Vector3 point, Vector3 normal)
    {
        var s = new PhysicsScene();
        s.Box("Box", new Vector3(0, 0, 10), new Vector3(2), rotation: Mathf.Euler(0, yaw, 0));
        Assert.True(s.Physics.Raycast(new Ray(new Vector3(x, 0, 0), Vector3.UnitZ), out var hit));
        VectorAssert.Near(point, hit.Point);
        VectorAssert.Near(normal, hit.Normal);
        // The ray starts at z = 0 and runs along z, so the distance must equal the z of the
        // expected point.
        Assert.Equal(point.Z, hit.Distance, 3);
    }

    [Fact]
    public void Box_and_sphere_sizes_follow_the_world_scale_and_the_centre_offset()
    {
        var s = new PhysicsScene();
        var parent = s.World.CreateObject("Holder");
        parent.Transform.Position = new Vector3(0, 0, 10);
        parent.Transform.LocalScale = new Vector3(2, 3, 4);
        // The position is in world space although a parent is given: the box sits at z = 10, on
        // the holder, and takes only the scale from it.
        var box = s.Box("Box", new Vector3(0, 0, 10), Vector3.One, parent: parent.Transform);
        box.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0, -0.5f); // local units: 2 world units nearer
        Assert.True(s.Physics.Raycast(AlongZ, out var hit));
        // From the centre at 10, the offset takes 0.5 * 4 = 2 and the scaled half depth 0.5 * 4 =
        // 2, which leaves 6.
        Assert.Equal(10f - 2f - 2f, hit.Distance, 3);
        var bounds = box.GetComponent<Collider>()!.Bounds;
        VectorAssert.Near(new Vector3(0, 0, 8), bounds.Center);
        VectorAssert.Near(new Vector3(1, 1.5f, 2), bounds.Extents);

        var ball = s.Sphere("Ball", new Vector3(0, 0, 30), radius: 1f, parent: parent.Transform);
        _ = ball;
        // Starts at z = 20, past the box, whose back face is at z = 10, so only the ball can be
        // hit. Its radius becomes 1 * 4, and the near side is at z = 26.
        Assert.True(s.Physics.Raycast(new Ray(new Vector3(0, 0, 20), Vector3.UnitZ), out hit));
        Assert.Equal(30f - 4f - 20f, hit.Distance, 3); // radius grows with the largest scale axis
    }

    [Fact]
    public void RaycastAll_returns_every_hit_nearest_first()
    {
        var s = new PhysicsScene();
        // Made out of order on purpose for the sort: Far comes first and Near second. Middle is a
        // trigger and is still returned, while Aside lies 5 units off the ray.
        s.Sphere("Far", new Vector3(0, 0, 30));
        s.Sphere("Near", new Vector3(0, 0, 10));
        s.Box("Middle", new Vector3(0, 0, 20), Vector3.One, trigger: true);
        s.Sphere("Aside", new Vector3(5, 0, 20));

        var hits = s.Physics.RaycastAll(AlongZ);
        Assert.Equal(new[] { "Near", "Middle", "Far" }, hits.Select(h => h.Collider.Name));
        Assert.Equal(new[] { 9.5f, 19.5f, 29.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));

        // The list starts with a stale entry. Had the call appended to it, the names below would
        // begin with a hit that has no collider. The range of 25 cuts off Far at 29.5.
        var list = new List<RaycastHit> { default };
        Assert.Equal(2, s.Physics.RaycastAll(AlongZ, list, maxDistance: 25f));
        Assert.Equal(new[] { "Near", "Middle" }, list.Select(h => h.Collider.Name));
    }

    [Fact]
    public void Layer_masks_and_the_trigger_setting_choose_what_a_ray_sees()
    {
        var s = new PhysicsScene();
        // Zone reaches from z = 3 to 7 and Wall from 8 to 12, so Wall is hit only when Zone is
        // filtered out.
        var zone = s.Box("Zone", new Vector3(0, 0, 5), new Vector3(4), trigger: true);
        var wall = s.Box("Wall", new Vector3(0, 0, 10), new Vector3(4));
        wall.Layer = 3;

        Assert.True(s.Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("Zone", hit.Collider.Name);

        s.Physics.QueriesHitTriggers = false;
        Assert.True(s.Physics.Raycast(AlongZ, out hit));
        Assert.Equal("Wall", hit.Collider.Name);
        // The argument of the call wins over the scene-wide setting, which is still false here.
        Assert.True(s.Physics.Raycast(AlongZ, out hit, hitTriggers: true));
        Assert.Equal("Zone", hit.Collider.Name);

        // The mask drops layer 3 and with it Wall, and the scene-wide setting still hides Zone, so
        // nothing is left to hit.
        Assert.False(s.Physics.Raycast(AlongZ, out _, layerMask: ~(1 << 3)));
        Assert.True(s.Physics.Raycast(AlongZ, out hit, layerMask: 1 << 3));
        Assert.Equal("Wall", hit.Collider.Name);
        _ = zone;
    }

    [Fact]
    public void A_ray_ignores_what_it_starts_in_and_what_is_switched_off()
    {
        var s = new PhysicsScene();
        // The origin lies inside this sphere, and its far side at z = 2 must not count as a hit
        // either.
        var around = s.Sphere("Around", Vector3.Zero, radius: 2f);
        var off = s.Sphere("Off", new Vector3(0, 0, 5));
        var inactive = s.Box("Inactive", new Vector3(0, 0, 8), Vector3.One);
        var gone = s.Sphere("Gone", new Vector3(0, 0, 11));
        // The last in line, behind the disabled, the inactive and the destroyed collider. If one
        // of those still counted, the nearest hit would carry its name.
        s.Sphere("Target", new Vector3(0, 0, 14));
        off.GetComponent<Collider>()!.Enabled = false;
        inactive.SetActive(false);
        GameObject.DestroyImmediate(gone);
        _ = around;

        Assert.True(s.Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("Target", hit.Collider.Name);
    }

    [Fact]
    public void A_ray_sees_colliders_where_they_are_now_not_where_the_last_step_left_them()
    {
        var s = new PhysicsScene();
        var ball = s.Sphere("Ball", new Vector3(0, 0, 10));
        // One frame lets the physics see the ball at z = 10. The move after it is not followed by
        // a step, so a query using stored positions would report 9.5 and not 19.5.
        s.Frames(1);
        ball.Transform.Position = new Vector3(0, 0, 20);
        Assert.True(s.Physics.Raycast(AlongZ, out var hit));
        Assert.Equal(19.5f, hit.Distance, 3);

        var late = s.Sphere("Late", new Vector3(0, 0, 5)); // made after the step
        Assert.True(s.Physics.Raycast(AlongZ, out hit));
        Assert.Same(late.GetComponent<Collider>(), hit.Collider);
    }

    [Fact]
    public void A_collider_can_be_cast_against_alone_and_asked_for_its_closest_point()
    {
        var s = new PhysicsScene();
        var box = s.Box("Box", new Vector3(0, 0, 10), new Vector3(2), rotation: Mathf.Euler(0, 45, 0)).GetComponent<Collider>()!;
        // Nearer to the ray's start than the box. A scene query would return this sphere, but the
        // cast on the box alone must pass it by.
        s.Sphere("InFront", new Vector3(0, 0, 5));

        Assert.True(box.Raycast(AlongZ, out var hit, 100f));
        Assert.Equal(10f - MathF.Sqrt(2), hit.Distance, 3);
        // From outside, the closest point is on the edge turned towards the origin. A point inside
        // the box, here its centre, comes back unchanged.
        VectorAssert.Near(new Vector3(0, 0, 10 - MathF.Sqrt(2)), box.ClosestPoint(new Vector3(0, 0, 0)));
        VectorAssert.Near(new Vector3(0, 0, 10), box.ClosestPoint(new Vector3(0, 0, 10)));
    }
}
