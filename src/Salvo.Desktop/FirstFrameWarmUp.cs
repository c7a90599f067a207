using System.Numerics;
using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// Draws a small made-up scene through the window's renderers into the back buffer, never shown:
/// the first frame that uses a shader in a given state pays for compiling it (a software renderer
/// compiles a program per state at its first draw) and for the renderers' own first run. While the
/// start-up thread is still playing the frames behind the loading page, the main thread has that
/// time to spare. Its own world: nothing of the game's is touched, and nothing is drawn from the
/// glyph atlas (text, plain and rounded panels): the atlas is the start-up thread's until it is
/// joined, which lays out and rasterises the first frame's glyphs meanwhile.
/// </summary>
internal static class FirstFrameWarmUp
{
    public static void Run(SceneRenderer scene, UIRenderer ui, int width, int height)
    {
        // A recorded draw log counts frames; this one is not the game's.
        if (DrawLog.On) return;
        var world = new World(new ManualClock());
        world.Screen.SetSize(width, height);
        var camObj = world.CreateObject("camera");
        camObj.Tag = "MainCamera";
        camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 10, -8);
        camObj.Transform.LookAt(Vector3.Zero);

        var kinds = Enum.GetValues<ShapeKind>();
        for (int i = 0; i < kinds.Length * 2; i++)
        {
            var go = world.CreateObject("shape");
            go.Transform.Position = new Vector3(-5 + i, 0, i % 3);
            // Some mirrored: their triangles go into pages of their own.
            go.Transform.LocalScale = i % 4 == 1 ? new Vector3(-1, 1, 1) : Vector3.One;
            var s = go.AddComponent<Shape>();
            s.Kind = kinds[i % kinds.Length];
            s.Lit = i % 3 != 0;
            // One see-through shape: those are drawn one by one.
            s.Color = i == 1 ? new Salvo.Engine.Color(1, 1, 1, 0.5f) : new Salvo.Engine.Color(0.5f, 0.6f, 0.7f);
        }

        // Pictures only: they do not sample the glyph atlas. One grey, for the grey shader.
        var canvas = world.UI.CreateCanvas("warm-up");
        var picture = Rect(world, canvas.Transform).AddComponent<Salvo.Engine.Image>();
        picture.Picture = new Picture(4, 4, new byte[4 * 4 * 4]);
        var grey = Rect(world, canvas.Transform).AddComponent<Salvo.Engine.Image>();
        grey.Picture = new Picture(4, 4, new byte[4 * 4 * 4]);
        grey.Grey = true;

        world.Step(() =>
        {
            var cam = Camera.Main(world);
            scene.Draw(world, cam);
            ui.Draw(world);
            Rlgl.DrawRenderBatchActive();
        });
        // The first real frame clears the back buffer again; nothing of this is ever swapped in.
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DrawRenderBatchActive();
    }

    private static GameObject Rect(World world, Salvo.Engine.Transform parent)
    {
        var r = world.UI.CreateRect("rect", parent);
        r.SizeDelta = new Vector2(60, 40);
        return r.GameObject;
    }
}
