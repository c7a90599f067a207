/*
 * Checks how local poses combine into world poses, how cached world values stay current, and how
 * parenting, looking, conversions and Euler angles behave. Each test builds objects in a fresh
 * rig, sets local or world values and compares the result with hand-worked numbers, a matrix
 * rebuilt from the local poses, or a round trip through the inverse. World values are cached, so
 * several tests read a pose before they change an ancestor; without that first read a stale cache
 * could not show.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class CoreTransformTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The pose is set after parenting and in local terms, so pos, euler and scale are relative to
    /// parent, or to the world when parent is null.
    /// </summary>
    private static GameObject Posed(Rig r, string name, GameObject? parent, Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var o = r.Make(name, parent);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalEulerAngles = euler;
        o.Transform.LocalScale = scale;
        return o;
    }

    // parent pose, child local position -> child world position (worked by hand).
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> ChildWorldCases => new()
    {
        { V(1, 2, 3), V(0, 0, 0), V(1, 1, 1), V(1, 0, 0), V(2, 2, 3) },
        { V(1, 2, 3), V(0, 90, 0), V(1, 1, 1), V(1, 0, 0), V(1, 2, 2) },
        { V(1, 2, 3), V(0, 90, 0), V(2, 2, 2), V(1, 0, 0), V(1, 2, 1) },
        { V(0, 0, 0), V(90, 0, 0), V(1, 1, 1), V(0, 0, 1), V(0, -1, 0) },
        { V(0, 0, 0), V(0, 0, 90), V(1, 3, 1), V(1, 1, 0), V(-3, 1, 0) },
        { V(5, 0, 0), V(0, 0, 0), V(2, 1, 0.5f), V(1, 1, 4), V(7, 1, 2) },
    };

    /// <summary>
    /// A point is scaled, then turned, then moved. In the fifth row (1, 1, 0) scales to (1, 3, 0)
    /// and a roll of 90 takes that to (-3, 1, 0); turning first would give (-1, 3, 0).
    /// </summary>
    [Theory]
    [MemberData(nameof(ChildWorldCases))]
    public void Child_world_position_follows_parent(Vector3 pPos, Vector3 pEuler, Vector3 pScale, Vector3 local, Vector3 expectedWorld)
    {
        var r = new Rig();
        var p = Posed(r, "p", null, pPos, pEuler, pScale);
        var c = r.Make("c", p);
        c.Transform.LocalPosition = local;
        Approx.Equal(expectedWorld, c.Transform.Position);
        Approx.Equal(expectedWorld, p.Transform.TransformPoint(local));
    }

    [Fact]
    public void Three_levels_compose_position_rotation_and_scale()
    {
        var r = new Rig();
        // p's offset of 5 along z doubles to 10 under g's scale, turns to -10 under its yaw of 180
        // and lands at (10, 0, -10).
        var g = Posed(r, "g", null, V(10, 0, 0), V(0, 180, 0), V(2, 2, 2));
        var p = Posed(r, "p", g, V(0, 0, 5), V(0, 90, 0), V(1, 3, 1));
        var c = r.Make("c", p);
        c.Transform.LocalPosition = V(1, 0, 0);

        Approx.Equal(V(10, 0, -10), p.Transform.Position);
        // p's +X is g's (Y90) -Z, which g's Y180 turns into world +Z; scaled by 2.
        Approx.Equal(V(10, 0, -8), c.Transform.Position);
        Approx.SameRotation(Mathf.Euler(0, 270, 0), c.Transform.Rotation);
        Approx.Equal(V(0, 270, 0), c.Transform.EulerAngles, 1e-3f);
        Approx.Equal(V(2, 6, 2), c.Transform.LossyScale);
    }

    [Fact]
    public void World_setters_land_where_asked_under_a_moved_parent()
    {
        var r = new Rig();
        var p = Posed(r, "p", null, V(3, -1, 2), V(10, 90, 0), V(2, 2, 2));
        var c = r.Make("c", p);
        // The setters take world values and must store local ones that undo p's pose. Position is
        // read back only after Rotation is set, so a rotation setter that disturbed it would show.
        c.Transform.Position = V(4, 5, 6);
        c.Transform.Rotation = Mathf.Euler(0, 45, 0);
        Approx.Equal(V(4, 5, 6), c.Transform.Position);
        Approx.SameRotation(Mathf.Euler(0, 45, 0), c.Transform.Rotation);
        Approx.Equal(V(4, 5, 6), p.Transform.TransformPoint(c.Transform.LocalPosition));
    }

    [Fact]
    public void Cached_world_values_follow_every_ancestor_change()
    {
        var r = new Rig();
        var a = r.Make("a");
        var b = r.Make("b", a);
        var c = r.Make("c", b);
        b.Transform.LocalPosition = V(1, 0, 0);
        c.Transform.LocalPosition = V(0, 1, 0);
        Approx.Equal(V(1, 1, 0), c.Transform.Position);

        a.Transform.LocalPosition = V(10, 0, 0);
        Approx.Equal(V(11, 0, 0), b.Transform.Position); // refreshes b only
        // b is now up to date while c still holds values from before a moved; the change to b must
        // not make c miss that move. 10 + 2 gives x 12.
        b.Transform.LocalPosition = V(2, 0, 0);
        Approx.Equal(V(12, 1, 0), c.Transform.Position);

        // c lies at (2, 1, 0) in a's frame; a roll of 90 makes that (-1, 2, 0), and a's x of 10
        // gives (9, 2, 0).
        a.Transform.LocalEulerAngles = V(0, 0, 90);
        Approx.Equal(V(9, 2, 0), c.Transform.Position);
    }

    // The world matrix made from scratch from the local poses, the way a fresh transform makes it.
    private static Matrix4x4 FromScratch(Transform t)
    {
        // System.Numerics treats points as row vectors, so the step applied first stands first:
        // scale, rotation, translation, then the parent's matrix on the right.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? local : local * FromScratch(t.Parent);
    }

    // seed, how often a step reads a pose (1 in n), and whether reads go to leaves only (so inner
    // transforms are refreshed only through their descendants).
    public static TheoryData<int, int, bool> TreeWalkCases => new()
    {
        { 1, 1, false },
        { 2, 3, false },
        { 3, 3, true },
        { 4, 7, true },
        { 5, 2, false },
    };

    [Theory]
    [MemberData(nameof(TreeWalkCases))]
    public void World_poses_stay_current_through_moves_reparenting_and_sparse_reads(int seed, int readEvery, bool leavesOnly)
    {
        var r = new Rig();
        var rnd = new System.Random(seed);
        var nodes = new List<Transform>();
        for (int i = 0; i < 14; i++)
        {
            // Testing i first makes the first node a root and keeps an index from being drawn for
            // the empty list.
            var parent = i == 0 || rnd.Next(5) == 0 ? null : nodes[rnd.Next(nodes.Count)].GameObject;
            nodes.Add(r.Make("n" + i, parent).Transform);
        }
        // Gives -2 to 2. Angles therefore span -180 to 180, and scales 0.5 to 1.5, never 0, which
        // a world setter under such a parent could not invert.
        float F() => (float)(rnd.NextDouble() * 4 - 2);
        for (int step = 0; step < 3000; step++)
        {
            var t = nodes[rnd.Next(nodes.Count)];
            switch (rnd.Next(6))
            {
                case 0: t.LocalPosition = V(F(), F(), F()); break;
                case 1: t.LocalEulerAngles = V(F() * 90, F() * 90, F() * 90); break;
                case 2: t.LocalScale = V(1 + F() / 4, 1 + F() / 4, 1 + F() / 4); break;
                case 3: t.Position = V(F(), F(), F()); break;
                case 4:
                    var p = nodes[rnd.Next(nodes.Count)];
                    // Walks from the candidate p up to its root, p included. Finding t there means
                    // t would become its own ancestor, which SetParent refuses with an exception.
                    bool cycle = false;
                    for (var a = p; a != null; a = a.Parent) cycle |= a == t;
                    if (!cycle) t.SetParent(rnd.Next(4) == 0 ? null : p, rnd.Next(2) == 0);
                    break;
                default: break;
            }
            // Skipped reads let several changes pile up on stale caches before a pose is read.
            if (rnd.Next(readEvery) != 0) continue;
            var read = nodes[rnd.Next(nodes.Count)];
            if (leavesOnly && read.ChildCount > 0) continue;
            // Exact equality: the cached matrix must come from the same products in the same order
            // as FromScratch, since another order could round differently.
            Assert.Equal(FromScratch(read), read.LocalToWorldMatrix);
        }
        foreach (var n in nodes) Assert.Equal(FromScratch(n), n.LocalToWorldMatrix);
    }

    public static TheoryData<bool> Stays => new() { true, false };

    [Theory]
    [MemberData(nameof(Stays))]
    public void SetParent_keeps_world_pose_or_local_pose(bool worldPositionStays)
    {
        var r = new Rig();
        // The parent's yaw of 90 and scale of 2 make the two modes differ: keeping the world pose
        // halves the local scale to 0.5, keeping the local pose turns the object to 30 + 90 = 120.
        var newParent = Posed(r, "np", null, V(5, 0, -2), V(0, 90, 0), V(2, 2, 2));
        var o = Posed(r, "o", null, V(1, 2, 3), V(0, 30, 0), V(1, 1, 1));
        var worldPos = o.Transform.Position;
        var worldRot = o.Transform.Rotation;

        o.Transform.SetParent(newParent.Transform, worldPositionStays);

        Assert.Same(newParent.Transform, o.Transform.Parent);
        Assert.DoesNotContain(o, r.World.RootObjects);
        if (worldPositionStays)
        {
            Approx.Equal(worldPos, o.Transform.Position);
            Approx.SameRotation(worldRot, o.Transform.Rotation);
            Approx.Equal(V(1, 1, 1), o.Transform.LossyScale);
            Approx.Equal(V(0.5f, 0.5f, 0.5f), o.Transform.LocalScale);
        }
        else
        {
            Approx.Equal(V(1, 2, 3), o.Transform.LocalPosition);
            Approx.Equal(newParent.Transform.TransformPoint(V(1, 2, 3)), o.Transform.Position);
            Approx.SameRotation(Mathf.Euler(0, 120, 0), o.Transform.Rotation);
        }

        // Detaching with the world pose kept must leave the object where either mode had put it,
        // and list it as a root again.
        o.Transform.SetParent(null, true);
        Assert.Contains(o, r.World.RootObjects);
        Approx.Equal(worldPositionStays ? worldPos : newParent.Transform.TransformPoint(V(1, 2, 3)), o.Transform.Position);
    }

    /// <summary>
    /// A descendant and the object itself are both refused as parents, and the last check shows
    /// that the failed calls left a without one.
    /// </summary>
    [Fact]
    public void SetParent_refuses_a_cycle()
    {
        var r = new Rig();
        var a = r.Make("a");
        var b = r.Make("b", a);
        var c = r.Make("c", b);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        Assert.Null(a.Transform.Parent);
    }

    // from, target -> expected forward
    public static TheoryData<Vector3, Vector3, Vector3> LookCases => new()
    {
        { V(0, 0, 0), V(0, 0, 10), V(0, 0, 1) },
        { V(0, 0, 0), V(10, 0, 0), V(1, 0, 0) },
        { V(1, 1, 1), V(1, 1, -5), V(0, 0, -1) },
        { V(0, 0, 0), V(3, 4, 0), V(0.6f, 0.8f, 0) },
        { V(0, 0, 0), V(0, 10, 0), V(0, 1, 0) },
        { V(0, 0, 0), V(0, -2, 0), V(0, -1, 0) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookAt_points_forward_at_the_target(Vector3 from, Vector3 target, Vector3 expectedForward)
    {
        var r = new Rig();
        // With a turned parent, LookAt cannot simply store its result as the local rotation.
        var p = Posed(r, "p", null, V(0, 0, 0), V(20, 70, 5), V(1, 1, 1));
        var o = r.Make("o", p);
        o.Transform.Position = from;
        o.Transform.LookAt(target);
        Approx.Equal(expectedForward, o.Transform.Forward);
        Assert.True(MathF.Abs(Vector3.Dot(o.Transform.Right, o.Transform.Forward)) < 1e-4f);
        // Looking straight up or down leaves Up horizontal, so Up.Y > 0 could not hold in those
        // two cases.
        if (MathF.Abs(expectedForward.Y) < 0.99f)
        {
            Assert.True(MathF.Abs(o.Transform.Right.Y) < 1e-4f, "right stays level");
            Assert.True(o.Transform.Up.Y > 0, "up stays up");
        }
    }

    /// <summary>
    /// Pins the sign of Right, which the level check above leaves open: up crossed with forward, Y
    /// × X, is -Z.
    /// </summary>
    [Fact]
    public void LookAt_along_x_keeps_right_handed_screen_axes()
    {
        var r = new Rig();
        var o = r.Make("o");
        o.Transform.LookAt(V(10, 0, 0));
        Approx.Equal(V(0, 0, -1), o.Transform.Right);
        Approx.Equal(V(0, 1, 0), o.Transform.Up);
    }

    [Fact]
    public void Point_and_direction_conversions_round_trip()
    {
        var r = new Rig();
        var rnd = new Random(7);
        float F(float lo, float hi) => lo + (float)rnd.NextDouble() * (hi - lo);
        for (int i = 0; i < 50; i++)
        {
            // Scales stay at 0.5 or more, so each matrix has an inverse. Unequal axes under a
            // turned parent also bring in shear, which the point conversions have to undo.
            var p = Posed(r, "p", null, V(F(-9, 9), F(-9, 9), F(-9, 9)), V(F(0, 360), F(0, 360), F(0, 360)), V(F(0.5f, 3), F(0.5f, 3), F(0.5f, 3)));
            var c = Posed(r, "c", p, V(F(-3, 3), F(-3, 3), F(-3, 3)), V(F(0, 360), F(0, 360), F(0, 360)), V(F(0.5f, 2), F(0.5f, 2), F(0.5f, 2)));
            var pt = V(F(-5, 5), F(-5, 5), F(-5, 5));
            Approx.Equal(pt, c.Transform.InverseTransformPoint(c.Transform.TransformPoint(pt)), 1e-3f);
            Approx.Equal(pt, c.Transform.TransformPoint(c.Transform.InverseTransformPoint(pt)), 1e-3f);
            Approx.Equal(pt, c.Transform.InverseTransformDirection(c.Transform.TransformDirection(pt)), 1e-3f);
            Approx.Equal(c.Transform.Position, c.Transform.TransformPoint(Vector3.Zero), 1e-3f);
            GameObject.DestroyImmediate(p);
        }
    }

    // Euler angles in 0..360 away from the +-90 pitch poles survive a round trip.
    public static TheoryData<Vector3> EulerCases => new()
    {
        V(0, 0, 0), V(0, 90, 0), V(30, 0, 0), V(0, 0, 45), V(10, 20, 30), V(330, 200, 100),
        V(45, 135, 270), V(80, 359, 1), V(275, 10, 10), V(0, 180, 180),
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_round_trips(Vector3 e)
    {
        var back = Mathf.ToEuler(Mathf.Euler(e));
        for (int axis = 0; axis < 3; axis++)
        {
            // Angles are compared round the circle: 359.995 for an expected 0 differs by 359.995,
            // and 360 minus that leaves 0.005, which passes.
            var d = MathF.Abs(back[axis] - e[axis]) % 360f;
            Assert.True(MathF.Min(d, 360f - d) < 1e-2f, $"{e} came back as {back}");
            Assert.InRange(back[axis], 0f, 360f);
        }
        Approx.SameRotation(Mathf.Euler(e), Mathf.Euler(back));
    }

    /// <summary>
    /// At a pitch of ±90 yaw and roll turn about the same axis, so many triples describe one
    /// rotation. The angles may come back different; only the rotation is compared.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 0, 40)]
    [InlineData(90, 200, 50)]
    [InlineData(270, 10, 0)]
    [InlineData(89.95f, 120, 30)]
    public void Euler_at_the_poles_gives_the_same_rotation(float x, float y, float z)
    {
        var q = Mathf.Euler(x, y, z);
        Approx.SameRotation(q, Mathf.Euler(Mathf.ToEuler(q)), 1e-3f);
    }

    // Rotation order: z, then x, then y; positive angles as in a left-handed, y-up world.
    public static TheoryData<Vector3, Vector3, Vector3> EulerAxisCases => new()
    {
        { V(0, 90, 0), V(0, 0, 1), V(1, 0, 0) },
        { V(90, 0, 0), V(0, 0, 1), V(0, -1, 0) },
        { V(0, 0, 90), V(1, 0, 0), V(0, 1, 0) },
        { V(90, 90, 0), V(1, 0, 0), V(0, 0, -1) },
        { V(0, 90, 90), V(1, 0, 0), V(0, 1, 0) },
    };

    /// <summary>
    /// Rows that turn about two axes fix the order: with (0, 90, 90), roll takes +X to +Y and yaw
    /// leaves it there, while yaw first would end at -Z.
    /// </summary>
    [Theory]
    [MemberData(nameof(EulerAxisCases))]
    public void Euler_turns_axes_the_expected_way(Vector3 euler, Vector3 v, Vector3 expected)
    {
        Approx.Equal(expected, Vector3.Transform(v, Mathf.Euler(euler)));
    }

    [Fact]
    public void Version_changes_when_an_ancestor_moves_and_only_then()
    {
        var r = new Rig();
        var g = r.Make("g");
        var p = r.Make("p", g);
        var c = r.Make("c", p);
        var sibling = r.Make("s", g);
        // Reading Version must not change it, and neither may a move of s, which is no ancestor of
        // c.
        var v0 = c.Transform.Version;
        Assert.Equal(v0, c.Transform.Version);

        sibling.Transform.LocalPosition = V(1, 0, 0);
        Assert.Equal(v0, c.Transform.Version);

        g.Transform.LocalPosition = V(0, 1, 0);
        var v1 = c.Transform.Version;
        Assert.NotEqual(v0, v1);

        p.Transform.LocalEulerAngles = V(0, 10, 0);
        var v2 = c.Transform.Version;
        Assert.NotEqual(v1, v2);

        g.Transform.LocalScale = V(2, 2, 2);
        // Reading p brings p up to date after g's change, yet c must still notice it. c's position
        // stays the same here, so Version has to cover scale as well.
        _ = p.Transform.Position;
        Assert.NotEqual(v2, c.Transform.Version);
    }

    /// <summary>
    /// A path starts below the transform it is called on and gives null if a step is missing;
    /// FindDeep takes a bare name and reaches a grandchild.
    /// </summary>
    [Fact]
    public void Find_walks_a_path_of_names()
    {
        var r = new Rig();
        var root = r.Make("Root");
        var panel = r.Make("Panel", root);
        var button = r.Make("Button", panel);
        Assert.Same(button.Transform, root.Transform.Find("Panel/Button"));
        Assert.Null(root.Transform.Find("Panel/Missing"));
        Assert.Same(button.Transform, root.Transform.FindDeep("Button"));
    }
}
