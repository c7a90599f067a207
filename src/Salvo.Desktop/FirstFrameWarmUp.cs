using System.Numerics;
using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// Draws small made-up scenes through the window's renderers into the back buffer, never shown:
/// the first frame that uses a shader in a given state pays for compiling it (a software renderer
/// compiles a program per state at its first draw) and for the renderers' own first run. While the
/// start-up thread is still playing the frames behind the loading page, the main thread has that
/// time to spare. Their own worlds: nothing of the game's is touched, and nothing is drawn from the
/// glyph atlas (text, plain and rounded panels): the atlas is the start-up thread's until it is
/// joined, which lays out and rasterises the first frame's glyphs meanwhile.
/// <para>
/// The work comes in steps, and stops between two once <c>stop</c> says so: a step the game's
/// first frame would pay anyway costs nothing extra, but one still running after the start-up
/// thread is done holds that frame back (under load one step can take tens of milliseconds).
/// </para>
/// </summary>
public static class FirstFrameWarmUp
{
    /// <summary>Runs the steps until <paramref name="stop"/> is true; returns how many ran.</summary>
    public static int Run(SceneRenderer scene, UIRenderer ui, int width, int height, Func<bool> stop)
    {
        // A recorded draw log counts frames; these are not the game's.
        if (DrawLog.On) return 0;
        var kinds = Enum.GetValues<ShapeKind>();
        var steps = new Action<World>[]
        {
            // Solid shapes of every kind, lit and plain, in the batch. A sphere small on screen (bullets,
            // coins) is traced as the big ones are; only when its mesh is batched instead (the tracer
            // did not build) does it have pages of its own to make.
            w =>
            {
                for (int i = 0; i < kinds.Length * 2; i++) AddShape(w, kinds[i % kinds.Length], i, i % 2 == 0, false, 1f);
                if (scene.Batched && !scene.Traced) AddShape(w, ShapeKind.Sphere, 0, true, false, 1f).Transform.LocalScale = new Vector3(0.05f);
            },
            // A see-through shape: those are drawn one by one.
            w => AddShape(w, ShapeKind.Sphere, 1, true, false, 0.5f),
            // Pictures only: they do not sample the glyph atlas. One grey, for the grey shader.
            w => AddPicture(w, false),
            w => AddPicture(w, true),
            // Mirrored shapes (their triangles go into pages of their own): the dearest step, and the
            // first frame may have none.
            w => { foreach (var k in kinds) AddShape(w, k, (int)k, true, true, 1f); },
        };
        int ran = 0;
        foreach (var step in steps)
        {
            if (stop()) break;
            var world = NewWorld(width, height);
            step(world);
            world.Step(() =>
            {
                var cam = Camera.Main(world);
                scene.Draw(world, cam);
                ui.Draw(world);
                Rlgl.DrawRenderBatchActive();
            });
            ran++;
            FrameStats.Mark($"  warm-up step {ran} drawn");
        }
        // The first real frame clears the back buffer again; nothing of this is ever swapped in.
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DrawRenderBatchActive();
        return ran;
    }

    private static World NewWorld(int width, int height)
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(width, height);
        var camObj = world.CreateObject("camera");
        camObj.Tag = "MainCamera";
        camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 10, -8);
        camObj.Transform.LookAt(Vector3.Zero);
        return world;
    }

    private static Shape AddShape(World world, ShapeKind kind, int at, bool lit, bool mirrored, float alpha)
    {
        var go = world.CreateObject("shape");
        go.Transform.Position = new Vector3(-5 + at, 0, at % 3);
        go.Transform.LocalScale = mirrored ? new Vector3(-1, 1, 1) : Vector3.One;
        var s = go.AddComponent<Shape>();
        s.Kind = kind;
        s.Lit = lit;
        s.Color = alpha < 1f ? new Salvo.Engine.Color(1, 1, 1, alpha) : new Salvo.Engine.Color(0.5f, 0.6f, 0.7f);
        return s;
    }

    private static void AddPicture(World world, bool grey)
    {
        var canvas = world.UI.CreateCanvas("warm-up");
        var r = world.UI.CreateRect("rect", canvas.Transform);
        r.SizeDelta = new Vector2(60, 40);
        var picture = r.GameObject.AddComponent<Salvo.Engine.Image>();
        picture.Picture = new Picture(4, 4, new byte[4 * 4 * 4]);
        picture.Grey = grey;
    }
}
