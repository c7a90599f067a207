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
            var batched = Render(world, batched: true);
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

    private byte[] Render(World world, bool batched, float? smallSpheres = null, bool traced = true)
    {
        using var renderer = new SceneRenderer(window.Fonts, batched, traced);
        if (smallSpheres is { } px) renderer.SmallSpherePixels = px;
        Assert.Equal(batched, renderer.Batched);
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
