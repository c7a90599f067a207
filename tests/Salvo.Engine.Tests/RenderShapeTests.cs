/*
 * Checks which shapes, labels and trails a world's draw lists hold, in what order, and what a
 * camera picks out of them. The tests that need a World build it on a ManualClock, add components
 * to objects, then read the lists after switching or destroying those objects. GameObject.Destroy
 * is followed by world.Step before the lists are read, while DestroyImmediate needs no step. Shape
 * size under nested scales and the light direction setting are checked as well.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class RenderShapeTests
{
    [Fact]
    public void Shapes_and_labels_join_the_draw_list_while_their_object_is_active()
    {
        var world = new World(new ManualClock());
        var parent = world.CreateObject("cannon");
        var child = world.CreateObject("barrel", parent.Transform);
        var body = parent.AddComponent<Shape>();
        var barrel = child.AddComponent<Shape>();
        var label = child.AddComponent<TextLabel3D>();
        Assert.Equal(new[] { body, barrel }, world.Rendering.Shapes);
        Assert.Equal(new[] { label }, world.Rendering.Labels);

        // Only the parent is switched off, yet the child's shape and label must leave too:
        // membership depends on the whole chain of parents, not on the object's own flag.
        parent.SetActive(false);
        Assert.Empty(world.Rendering.Shapes);
        Assert.Empty(world.Rendering.Labels);
        Assert.False(barrel.IsRegistered);

        parent.SetActive(true);
        Assert.Equal(2, world.Rendering.Shapes.Count);

        // This destroys the component and not its object, and the removal shows only after the
        // step.
        GameObject.Destroy(barrel);
        world.Step();
        Assert.Equal(new[] { body }, world.Rendering.Shapes);

        GameObject.Destroy(parent);
        world.Step();
        Assert.Empty(world.Rendering.Shapes);
        Assert.Empty(world.Rendering.Labels);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 40)]
    [InlineData(3, 400)]
    public void The_draw_lists_keep_the_order_things_came_on_through_pooling(int seed, int readEvery)
    {
        // Pooled objects switch on and off in bursts; the lists close their holes now and then (when read,
        // or when holes pile up) and every place kept must follow.
        var world = new World(new ManualClock());
        // A fixed seed repeats the same sequence of switches, so a failing row can be run again.
        var random = new Random(seed);
        var objects = Enumerable.Range(0, 150).Select(i => world.CreateObject("o" + i)).ToList();
        var shapes = objects.Select(o => o.AddComponent<Shape>()).ToList();
        // Every third object has a label (50 of 150) and every fifth a trail (30), so the three
        // lists get their holes at different places.
        var labels = objects.Where((_, i) => i % 3 == 0).Select(o => o.AddComponent<TextLabel3D>()).ToList();
        var trails = objects.Where((_, i) => i % 5 == 0).Select(o => o.AddComponent<TrailRenderer>()).ToList();
        // The model to compare against: active objects, ordered by when they last came on. All
        // start active, so it begins in creation order.
        var order = new List<GameObject>(objects);
        for (int step = 1; step <= 3000; step++)
        {
            var o = objects[random.Next(objects.Count)];
            // About one step in 40 destroys an object for good, on average some 75 of the 150 over
            // 3000 steps. The continue below also skips the comparison for that step.
            if (random.Next(40) == 0)
            {
                GameObject.DestroyImmediate(o);
                objects.Remove(o);
                order.Remove(o);
                shapes.RemoveAll(x => x.IsDestroyed);
                labels.RemoveAll(x => x.IsDestroyed);
                trails.RemoveAll(x => x.IsDestroyed);
                if (objects.Count == 0) break;
                continue;
            }
            o.SetActive(!o.ActiveSelf);
            // An object that comes back goes to the end and does not regain its old place: with A,
            // B, C on, switching A off and on gives B, C, A.
            order.Remove(o);
            if (o.ActiveSelf) order.Add(o);
            // Reading changes when holes are closed, so the interval matters: 400 allows at most 7
            // comparisons in 3000 steps and lets holes gather, while 3 reads almost continuously.
            if (step % readEvery != 0) continue;
            Assert.Equal(order.Select(x => x.GetComponent<Shape>()), world.Rendering.Shapes);
            Assert.Equal(order.Where(x => x.GetComponent<TextLabel3D>() != null).Select(x => x.GetComponent<TextLabel3D>()), world.Rendering.Labels);
            Assert.Equal(order.Where(x => x.GetComponent<TrailRenderer>() != null).Select(x => x.GetComponent<TrailRenderer>()), world.Rendering.Trails);
        }
        // Step 3000 may have skipped its comparison, so the final state is checked once more.
        Assert.Equal(order.Select(x => x.GetComponent<Shape>()), world.Rendering.Shapes);
    }

    [Fact]
    public void Shapes_added_to_an_inactive_object_register_only_once_it_becomes_active()
    {
        var world = new World(new ManualClock());
        var go = world.CreateObject("pooled");
        go.SetActive(false);
        var s = go.AddComponent<Shape>();
        Assert.Empty(world.Rendering.Shapes);
        go.SetActive(true);
        // Switching on an object that is already on must not register the shape a second time.
        go.SetActive(true);
        Assert.Equal(new[] { s }, world.Rendering.Shapes);
    }

    [Fact]
    public void Each_world_has_its_own_draw_list_and_light()
    {
        var a = new World(new ManualClock());
        var b = new World(new ManualClock());
        a.CreateObject("x").AddComponent<Shape>();
        // Settings belong to one world's scene; a change here must not show in the other world.
        a.Rendering.Settings.AmbientColor = Color.Black;
        Assert.Single(a.Rendering.Shapes);
        Assert.Empty(b.Rendering.Shapes);
        Assert.NotEqual(Color.Black, b.Rendering.Settings.AmbientColor);
        Assert.Same(a.Rendering, RenderScene.Of(a));
    }

    [Fact]
    public void Camera_collects_only_visible_shapes_on_layers_it_draws()
    {
        var world = new World(new ManualClock());
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        // Bits 0 and 8 are set (1 + 256 = 257), as the shifts bind tighter than the or. Layer 5 is
        // therefore not drawn.
        cam.CullingMask = 1 << 0 | 1 << 8;
        Shape Make(int layer, bool visible = true)
        {
            var go = world.CreateObject($"s{layer}");
            go.Layer = layer;
            var s = go.AddComponent<Shape>();
            s.Visible = visible;
            return s;
        }
        var s0 = Make(0);
        Make(5);
        var s8 = Make(8);
        // The layer matches here, so only the Visible flag can keep this shape out.
        Make(8, visible: false);

        var list = new List<Shape>();
        world.Rendering.CollectShapes(cam, list);
        Assert.Equal(new[] { s0, s8 }, list);

        var labelGo = world.CreateObject("lbl");
        // A label without text is not collected, although its layer is drawn; it appears once Text
        // is set.
        var empty = labelGo.AddComponent<TextLabel3D>();
        var labels = new List<TextLabel3D>();
        world.Rendering.CollectLabels(cam, labels);
        Assert.Empty(labels);
        empty.Text = "Lv.3";
        world.Rendering.CollectLabels(cam, labels);
        Assert.Equal(new[] { empty }, labels);
    }

    [Theory]
    [InlineData(ShapeKind.Box, 1f, 1f, 1f)]
    [InlineData(ShapeKind.Cylinder, 1f, 2f, 1f)]
    [InlineData(ShapeKind.Capsule, 1f, 2f, 1f)]
    [InlineData(ShapeKind.Disc, 1f, 0.1f, 1f)]
    [InlineData(ShapeKind.Cone, 1f, 1f, 1f)]
    [InlineData(ShapeKind.Sphere, 1f, 1f, 1f)]
    public void Size_is_the_unit_shape_scaled_by_the_whole_hierarchy(ShapeKind kind, float x, float y, float z)
    {
        var world = new World(new ManualClock());
        var parent = world.CreateObject("p");
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        var go = world.CreateObject("s", parent.Transform);
        go.Transform.LocalScale = new Vector3(1, 3, 0.5f);
        var s = go.AddComponent<Shape>();
        s.Kind = kind;
        // Scales multiply axis by axis: a cylinder of unit size (1, 2, 1) under parent scale (2,
        // 1, 1) and own scale (1, 3, 0.5) measures (2, 6, 0.5).
        Assert.Equal(new Vector3(x * 2, y * 3, z * 0.5f), s.Size);
    }

    [Fact]
    public void Light_direction_is_kept_unit_length_and_zero_is_refused()
    {
        // The length of 4 is divided out, leaving (0, -1, 0). A zero vector has no direction to
        // keep, so setting it throws.
        var settings = new RenderSettings { LightDirection = new Vector3(0, -4, 0) };
        Assert.Equal(-Vector3.UnitY, settings.LightDirection);
        Assert.Throws<ArgumentException>(() => settings.LightDirection = Vector3.Zero);
    }
}
