using System.Numerics;
using Raylib_cs;

namespace Salvo.Desktop;

/// <summary>
/// Records what the window draws, call by call, so a bare Raylib-cs loop can draw the very same
/// frames again (bench/Salvo.BareRaylib --replay): the yardstick the game's frame rate is held
/// against. Switched on by SALVO_DRAW_LOG=FILE; SALVO_DRAW_LOG_FROM=N (default 300) is the first
/// frame kept and SALVO_DRAW_LOG_FRAMES=N (default 120) how many. Off, each hook is one test of a
/// static field.
/// </summary>
/// <remarks>
/// The file: "SALVODRAW1", then per frame the op <see cref="Op.Frame"/> (screen size, clear colour)
/// followed by ops until the next frame or <see cref="Op.End"/>. Scissors and the grey shader of
/// unaffordable buttons are not kept; pictures are kept by their size only.
/// </remarks>
internal static class DrawLog
{
    public const string Magic = "SALVODRAW1";

    public enum Op : byte { Frame = 1, Camera, Light, Mesh, Trail, Text, Rect, Rounded, Texture, End }

    private static BinaryWriter? writer;
    private static readonly int From = ReadInt("SALVO_DRAW_LOG_FROM", 300), Count = ReadInt("SALVO_DRAW_LOG_FRAMES", 120);
    private static int frame;

    /// <summary>True while the current frame is being kept.</summary>
    public static bool On { get; private set; }

    static DrawLog()
    {
        var path = Environment.GetEnvironmentVariable("SALVO_DRAW_LOG");
        if (string.IsNullOrEmpty(path)) return;
        writer = new BinaryWriter(File.Create(path));
        writer.Write(Magic);
    }

    private static int ReadInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v >= 0 ? v : fallback;

    /// <summary>A frame starts: from here on its calls are kept when it is in the window.</summary>
    public static void BeginFrame(int width, int height, Raylib_cs.Color clear)
    {
        if (writer == null) return;
        frame++;
        On = frame >= From && frame < From + Count;
        if (frame == From + Count) Close();
        if (!On) return;
        writer.Write((byte)Op.Frame);
        writer.Write(width); writer.Write(height);
        Write(clear);
    }

    public static void Close()
    {
        if (writer == null) return;
        writer.Write((byte)Op.End);
        writer.Dispose();
        writer = null;
        On = false;
    }

    public static void Camera(Matrix4x4 projection, Matrix4x4 view)
    {
        var w = writer!;
        w.Write((byte)Op.Camera);
        Write(projection); Write(view);
    }

    public static void Light(Vector3 dir, Vector3 color, Vector3 ambient)
    {
        var w = writer!;
        w.Write((byte)Op.Light);
        Write(dir); Write(color); Write(ambient);
    }

    /// <summary>A mesh draw: which of the renderer's meshes, the matrix as handed to raylib, colour and lighting.</summary>
    public static void Mesh(byte kind, Matrix4x4 model, Raylib_cs.Color color, float lit)
    {
        var w = writer!;
        w.Write((byte)Op.Mesh);
        w.Write(kind); Write(model); Write(color); w.Write(lit);
    }

    public static void Trail(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Raylib_cs.Color> colors)
    {
        var w = writer!;
        w.Write((byte)Op.Trail);
        w.Write(vertices.Length);
        for (int i = 0; i < vertices.Length; i++) { Write(vertices[i]); Write(colors[i]); }
    }

    public static void Text(string text, Vector2 at, float size, Raylib_cs.Color color)
    {
        var w = writer!;
        w.Write((byte)Op.Text);
        w.Write(text); Write(at); w.Write(size); Write(color);
    }

    public static void Rect(Rectangle r, Raylib_cs.Color color)
    {
        var w = writer!;
        w.Write((byte)Op.Rect);
        Write(r); Write(color);
    }

    public static void Rounded(Rectangle r, float roundness, Raylib_cs.Color color)
    {
        var w = writer!;
        w.Write((byte)Op.Rounded);
        Write(r); w.Write(roundness); Write(color);
    }

    public static void Texture(int texWidth, int texHeight, Rectangle source, Rectangle dest, Raylib_cs.Color color)
    {
        var w = writer!;
        w.Write((byte)Op.Texture);
        w.Write(texWidth); w.Write(texHeight); Write(source); Write(dest); Write(color);
    }

    private static void Write(Raylib_cs.Color c) { var w = writer!; w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }
    private static void Write(Vector2 v) { var w = writer!; w.Write(v.X); w.Write(v.Y); }
    private static void Write(Vector3 v) { var w = writer!; w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static void Write(Rectangle r) { var w = writer!; w.Write(r.X); w.Write(r.Y); w.Write(r.Width); w.Write(r.Height); }

    private static void Write(Matrix4x4 m)
    {
        var w = writer!;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++) w.Write(m[i, j]);
    }
}
