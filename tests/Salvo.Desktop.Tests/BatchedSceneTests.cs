using System.Numerics;
using Raylib_cs;
using Salvo.Desktop;
using Salvo.Engine;
using Salvo.Game;
using Color = Salvo.Engine.Color;

namespace Salvo.Desktop.Tests;

/// <summary>
/// The scene pass drawn in batches gives the picture of the same frame drawn shape by shape
/// (SALVO_DRAW_UNBATCHED=1 in the game): the same world is drawn both ways, off screen, and the
/// pixels compared.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BatchedSceneTests : IClassFixture<XvfbWindow>
{
    private const int W = 270, H = 480;
    private readonly XvfbWindow window;

    public BatchedSceneTests(XvfbWindow window) { this.window = window; }

    public static TheoryData<string> Scenes => new() { "every kind", "game field" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Batched_shapes_draw_the_picture_drawn_one_by_one(string scene)
    {
        using var dir = new TempFolder();
        var (world, teardown) = scene == "game field" ? GameField(dir.Path) : (EveryKind(), (Action)(() => { }));
        try
        {
            var single = Render(world, batched: false);
            // Meshes both ways: traced spheres are compared with their meshes below.
            var batched = Render(world, batched: true, traced: false);
            var bg = Camera.Main(world)!.Background;
            var background = (R: (int)(bg.R * 255f + 0.5f), G: (int)(bg.G * 255f + 0.5f), B: (int)(bg.B * 255f + 0.5f));

            int drawn = 0, differ = 0;
            for (int i = 0; i < single.Length; i += 4)
            {
                if (Math.Abs(single[i] - background.R) + Math.Abs(single[i + 1] - background.G) + Math.Abs(single[i + 2] - background.B) > 6) drawn++;
                int d = Math.Max(Math.Abs(single[i] - batched[i]), Math.Max(Math.Abs(single[i + 1] - batched[i + 1]), Math.Abs(single[i + 2] - batched[i + 2])));
                if (d > 6) differ++;
            }
            int pixels = W * H;
            // The scene must cover a good part of the frame, or the comparison says nothing.
            Assert.True(drawn > pixels / 5, $"only {drawn} of {pixels} pixels show shapes");
            // Corners are moved on the CPU in the batch and in the shader one by one, so a pixel on an
            // edge may fall either side; anything more (a wrong light, order or place) is thousands.
            Assert.True(differ <= pixels / 500, $"{differ} of {pixels} pixels differ (drawn: {drawn})");
        }
        finally { teardown(); }
    }

    public static TheoryData<string> SphereScenes => new() { "every kind", "domes", "domes from an orthographic camera", "small spheres" };

    /// <summary>
    /// Solid spheres and cylinders traced per pixel in their boxes give the picture of their meshes: the same
    /// outlines (stretched, turned and mirrored ones too), the same light, and the depth of the
    /// round surface, so a dome half sunk in its block shows only its top half.
    /// </summary>
    [Theory]
    [MemberData(nameof(SphereScenes))]
    public void Traced_round_shapes_look_as_their_meshes(string scene)
    {
        var world = scene switch
        {
            "every kind" => EveryKind(),
            // Small on screen: these take the few-sided mesh's kind, traced as the big ones.
            "small spheres" => Spheres(),
            _ => Domes(orthographic: scene != "domes"),
        };
        var meshes = Render(world, batched: true, smallSpheres: 0f, traced: false);
        var traced = Render(world, batched: true);
        int Level(byte[] p, int x, int y, int x2, int y2)
        {
            int i = (y * W + x) * 4, j = (y2 * W + x2) * 4;
            return Math.Max(Math.Abs(p[i] - p[j]), Math.Max(Math.Abs(p[i + 1] - p[j + 1]), Math.Abs(p[i + 2] - p[j + 2])));
        }
        int differ = 0, offEdge = 0;
        for (int y = 2; y < H - 2; y++)
            for (int x = 2; x < W - 2; x++)
            {
                int i = (y * W + x) * 4;
                int d = Math.Max(Math.Abs(meshes[i] - traced[i]), Math.Max(Math.Abs(meshes[i + 1] - traced[i + 1]), Math.Abs(meshes[i + 2] - traced[i + 2])));
                if (d <= 24) continue;
                differ++;
                // The meshes' outlines are polygons of 18 to 28 sides and the traced ones round, so a pixel
                // by an outline (an edge of the meshes' picture within two pixels) may differ; one
                // inside a surface means a wrong shape, light or depth. (The meshes' light, made at
                // their corners, is up to about 20 levels off the traced one on big spheres.)
                bool edge = false;
                for (int dy = -2; dy <= 2 && !edge; dy++)
                    for (int dx = -2; dx <= 2 && !edge; dx++)
                        edge = Level(meshes, x, y, x + dx, y + dy) > 12;
                if (!edge) offEdge++;
            }
        Assert.True(differ > 0, "the traced and meshed pictures are the same: the scene traces nothing");
        Assert.True(offEdge <= 20, $"{offEdge} pixels away from any outline differ from the meshes' picture ({differ} in all)");
        Assert.True(differ <= W * H / 50, $"{differ} pixels differ from the meshes' picture ({offEdge} away from outlines)");
    }

    /// <summary>Domes as the field's cannons have them, half sunk in blocks, with rings, plates and barrels; stretched, turned and mirrored ones; one behind another.</summary>
    private static World Domes(bool orthographic)
    {
        var world = Lit(new Vector3(0, 12, -9), new Vector3(0, 0, 4));
        var cam = Camera.Main(world)!;
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 7f;
        Add(world, ShapeKind.Box, new Vector3(0, -0.5f, 4), new Vector3(16, 1, 20), Vector3.Zero, new Color(0.35f, 0.36f, 0.4f)).Lit = true;
        var rng = new Random(11);
        for (int i = 0; i < 12; i++)
        {
            var at = new Vector3(-4.5f + (i % 4) * 3f, 0.6f, (i / 4) * 3.5f);
            var c = new Color(0.2f + 0.8f * (float)rng.NextDouble(), 0.2f + 0.8f * (float)rng.NextDouble(), 0.2f + 0.8f * (float)rng.NextDouble());
            var block = new Color(1f - c.R, 1f - c.G, 1f - c.B);
            Add(world, ShapeKind.Box, at, new Vector3(2.2f, 1.2f, 2.2f), new Vector3(0, rng.Next(0, 90), 0), block).Lit = true;
            var scale = new Vector3(1.4f + (float)rng.NextDouble(), 0.8f + (float)rng.NextDouble(), 1.2f + (float)rng.NextDouble());
            if (i % 5 == 2) scale.Z = -scale.Z;
            var turn = new Vector3(rng.Next(-30, 30), rng.Next(0, 360), rng.Next(-30, 30));
            var dome = Add(world, ShapeKind.Sphere, at + new Vector3(0, 0.6f, 0), scale, turn, c);
            dome.Lit = i % 6 != 0;
            // A ring under the block, a plate on it, and a barrel through the dome, as the cannons have.
            Add(world, ShapeKind.Cylinder, at - new Vector3(0, 0.55f, 0), new Vector3(2.8f, 0.15f, 2.8f), Vector3.Zero, c).Lit = true;
            Add(world, ShapeKind.Disc, at + new Vector3(0, 0.62f, 0), new Vector3(2f, 1f, 1.8f), new Vector3(0, turn.Y, 0), block).Lit = true;
            Add(world, ShapeKind.Cylinder, at + new Vector3(0, 1f, 0.8f), new Vector3(0.4f, 0.9f, i % 4 == 1 ? -0.4f : 0.4f), new Vector3(70, turn.Y, 0), block).Lit = i % 6 != 1;
        }
        // A small ball in front of a big one, and one crossing a block's side.
        Add(world, ShapeKind.Sphere, new Vector3(1.5f, 3.5f, 6f), new Vector3(3f), Vector3.Zero, new Color(0.9f, 0.5f, 0.2f)).Lit = true;
        Add(world, ShapeKind.Sphere, new Vector3(1.2f, 3.4f, 4.4f), new Vector3(0.8f), Vector3.Zero, new Color(0.2f, 0.6f, 0.9f)).Lit = true;
        Add(world, ShapeKind.Sphere, new Vector3(-3.4f, 1.2f, 0f), new Vector3(1.2f), Vector3.Zero, new Color(0.9f, 0.9f, 0.3f)).Lit = true;
        return world;
    }

    [Fact]
    public void Small_spheres_drawn_with_fewer_sides_look_as_drawn_in_full()
    {
        var world = Spheres();
        var full = Render(world, batched: true, smallSpheres: 0f, traced: false);
        var lod = Render(world, batched: true, traced: false);
        // Every sphere with the few-sided mesh: the big ones' outlines and light then show it.
        var allSmall = Render(world, batched: true, smallSpheres: 10_000f, traced: false);
        int Differ(byte[] a, byte[] b)
        {
            int n = 0;
            for (int i = 0; i < a.Length; i += 4)
                if (Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2]))) > 12) n++;
            return n;
        }
        int small = Differ(full, lod), big = Differ(full, allSmall);
        Assert.True(big > 400, $"the few-sided mesh on big spheres changes only {big} pixels: the fixture shows nothing");
        // Rims of small spheres (about 3 800 pixels of them) may fall either side; a shading or size fault is more.
        Assert.True(small <= 200, $"{small} pixels differ where only small spheres take the few-sided mesh ({big} with every sphere)");
    }

    /// <summary>Rows of lit spheres from 4 to 15 pixels across, and four of about 60, in front of the camera.</summary>
    private static World Spheres()
    {
        var world = Lit(Vector3.Zero, new Vector3(0, 0, 10));
        // 60° of view over 480 pixels: about 41.6 pixels a unit at a depth of 10.
        const float pixelsPerUnit = H / (2f * 0.57735f * 10f);
        var rng = new Random(5);
        for (int i = 0; i < 48; i++)
        {
            var px = 4f + (i % 12);
            var at = new Vector3(-2.6f + (i % 8) * 0.75f, 2.8f - (i / 8) * 0.6f, 10f);
            var c = new Color(0.3f + 0.7f * (float)rng.NextDouble(), 0.3f + 0.7f * (float)rng.NextDouble(), 0.3f + 0.7f * (float)rng.NextDouble());
            Add(world, ShapeKind.Sphere, at, new Vector3(px / pixelsPerUnit), new Vector3(0, rng.Next(0, 360), 0), c).Lit = true;
        }
        for (int i = 0; i < 4; i++)
            Add(world, ShapeKind.Sphere, new Vector3(-2.1f + i * 1.4f, -2.5f, 10f), new Vector3(60f / pixelsPerUnit), Vector3.Zero, new Color(0.9f, 0.6f, 0.2f)).Lit = true;
        return world;
    }

    /// <summary>
    /// A tracing program that does not build (raylib then hands back its default one, which would draw
    /// every round shape as its unlit box) leaves round shapes to their meshes: the picture is theirs.
    /// </summary>
    [Fact]
    public void A_tracer_that_does_not_build_draws_the_meshes_instead()
    {
        var world = EveryKind();
        var meshes = Render(world, batched: true, traced: false);
        byte[] fallback;
        var logged = new List<string>();
        void Sink(LogLevel level, string message) { lock (logged) if (message == SceneRenderer.TracerNotBuilt) logged.Add(message); }
        Log.AddSink(Sink);
        try
        {
            using var renderer = new SceneRenderer(window.Fonts, batched: true, trace: true, tracedFragment: "#version 330\nthis does not compile");
            Assert.False(renderer.Traced);
            fallback = OffscreenPixels.Draw(W, H, () =>
            {
                renderer.Draw(world, Camera.Main(world));
                renderer.Draw(world, Camera.Main(world));
            });
        }
        finally { Log.RemoveSink(Sink); }
        // Said when the batch is made, not every frame.
        Assert.Single(logged);
        int differ = 0;
        for (int i = 0; i < meshes.Length; i += 4)
            if (Math.Max(Math.Abs(meshes[i] - fallback[i]), Math.Max(Math.Abs(meshes[i + 1] - fallback[i + 1]), Math.Abs(meshes[i + 2] - fallback[i + 2]))) > 6) differ++;
        Assert.True(differ <= W * H / 1000, $"{differ} of {W * H} pixels differ from the meshes' picture");
    }

    private byte[] Render(World world, bool batched, float? smallSpheres = null, bool traced = true)
    {
        using var renderer = new SceneRenderer(window.Fonts, batched, traced);
        if (smallSpheres is { } px) renderer.SmallSpherePixels = px;
        Assert.Equal(batched, renderer.Batched);
        Assert.Equal(batched && traced, renderer.Traced);
        return OffscreenPixels.Draw(W, H, () => renderer.Draw(world, Camera.Main(world)));
    }

    /// <summary>Every mesh kind, turned, stretched (normals) and mirrored (winding), lit and unlit, near and far, a see-through sphere over solids.</summary>
    private static World EveryKind()
    {
        var world = Lit(new Vector3(0, 16, -5), new Vector3(0, 0, 9));

        var ground = Add(world, ShapeKind.Box, new Vector3(0, -0.5f, 5), new Vector3(14, 1, 24), Vector3.Zero, new Color(0.3f, 0.55f, 0.3f));
        ground.Lit = true;
        var kinds = new[] { ShapeKind.Box, ShapeKind.Sphere, ShapeKind.Cylinder, ShapeKind.Disc, ShapeKind.Cone, ShapeKind.Capsule };
        var rng = new Random(7);
        for (int i = 0; i < 60; i++)
        {
            var kind = kinds[i % kinds.Length];
            var at = new Vector3(-5 + (i % 6) * 2f, 0.8f + (float)rng.NextDouble(), (i / 6) * 2f);
            var scale = new Vector3(0.6f + (float)rng.NextDouble(), 0.5f + 1.5f * (float)rng.NextDouble(), 0.6f + (float)rng.NextDouble());
            // Some mirrored (a negative scale turns their triangles the other way).
            if (i % 7 == 3) scale.X = -scale.X;
            var turn = new Vector3(rng.Next(-40, 40), rng.Next(0, 360), rng.Next(-40, 40));
            var c = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
            var s = Add(world, kind, at, scale, turn, c);
            s.Lit = i % 5 != 0;
        }
        Add(world, ShapeKind.Sphere, new Vector3(0, 1.5f, 3), new Vector3(5, 3, 5), Vector3.Zero, new Color(1f, 1f, 1f, 0.45f));
        return world;
    }

    /// <summary>An empty world of the test's size with a main camera at <paramref name="eye"/> and a sun from above.</summary>
    private static World Lit(Vector3 eye, Vector3 lookAt)
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(W, H);
        var camObj = world.CreateObject("camera");
        camObj.Tag = "MainCamera";
        camObj.AddComponent<Camera>();
        camObj.Transform.Position = eye;
        camObj.Transform.LookAt(lookAt);
        world.Rendering.Settings.LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        return world;
    }

    private static Shape Add(World world, ShapeKind kind, Vector3 at, Vector3 scale, Vector3 euler, Color color)
    {
        var go = world.CreateObject(kind.ToString());
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        go.Transform.LocalEulerAngles = euler;
        var s = go.AddComponent<Shape>();
        s.Kind = kind;
        s.Color = color;
        return s;
    }

    /// <summary>The real game from a new save, a few seconds into play: the field, its cannons and enemies.</summary>
    private static (World, Action) GameField(string dataDir)
    {
        var game = new HeadlessGame(new HeadlessGameOptions
        {
            DataDirectory = dataDir,
            AssetsRoot = Path.Combine(AppContext.BaseDirectory, "assets"),
            Seed = 3,
            StartUtc = new DateTime(2024, 6, 1, 10, 0, 0, DateTimeKind.Utc),
            Zone = TimeZoneInfo.Utc,
            Language = "en",
        });
        game.World.Screen.SetSize(W, H);
        Assert.True(game.RunToField());
        game.Play(20);
        Assert.NotNull(Camera.Main(game.World));
        Assert.True(game.World.Rendering.Shapes.Count > 20, $"{game.World.Rendering.Shapes.Count} shapes on the field");
        return (game.World, () =>
        {
            game.World.MakeCurrent();
            foreach (var go in game.World.RootObjects.ToList()) GameObject.DestroyImmediate(go);
            LocalizedDict.UnLoad();
        });
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("salvo-batch-").FullName;
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
