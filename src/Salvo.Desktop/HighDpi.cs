using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// How the window's pixels relate to the units the game lays out, draws and gets the mouse in
/// ("screen units", raylib's screen size). On Linux and Windows they are the same: the window is
/// made of pixels and drawn at full resolution whatever the desktop's scale. On a Mac's Retina
/// screen the window is measured in points and its framebuffer has two or more pixels a point.
/// </summary>
public readonly record struct DisplayScale(int ScreenWidth, int ScreenHeight, int RenderWidth, int RenderHeight)
{
    /// <summary>Framebuffer pixels per screen unit, across and down.</summary>
    public Vector2 Scale => new(
        ScreenWidth > 0 && RenderWidth > 0 ? (float)RenderWidth / ScreenWidth : 1f,
        ScreenHeight > 0 && RenderHeight > 0 ? (float)RenderHeight / ScreenHeight : 1f);

    public bool IsScaled => RenderWidth != ScreenWidth || RenderHeight != ScreenHeight;

    /// <summary>A framebuffer pixel (a screenshot's, or the desktop pointer's on a scaled screen) in screen units.</summary>
    public Vector2 PixelToScreen(Vector2 pixel) => pixel / Scale;

    /// <summary>A point in screen units as a framebuffer pixel.</summary>
    public Vector2 ScreenToPixel(Vector2 point) => point * Scale;

    /// <summary>The size a screenshot has: the framebuffer's, every pixel drawn.</summary>
    public (int Width, int Height) PixelSize => (RenderWidth > 0 ? RenderWidth : ScreenWidth, RenderHeight > 0 ? RenderHeight : ScreenHeight);

    public override string ToString() =>
        $"{ScreenWidth}x{ScreenHeight} drawn at {RenderWidth}x{RenderHeight} (scale {Scale.X:0.##})";
}

/// <summary>The window's high-DPI handling: when raylib is asked for it, and reading the framebuffer at its real size.</summary>
public static unsafe class HighDpi
{
    /// <summary>
    /// Raylib's high-DPI mode only where the window would otherwise be drawn at a fraction of the
    /// screen's pixels: on macOS, whose windows are in points. On X11 and Windows the window already
    /// has one pixel per unit, and raylib 5.5's mode there goes wrong at the first resize (the
    /// screen size then reads in pixels while drawing and the mouse stay scaled), so it stays off.
    /// </summary>
    public static ConfigFlags WindowFlags(bool macOS) => macOS ? ConfigFlags.HighDpiWindow : 0;

    public static ConfigFlags WindowFlags() => WindowFlags(RuntimeInformation.IsOSPlatform(OSPlatform.OSX));

    public static DisplayScale Current() =>
        new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>
    /// Writes the back buffer as a PNG, every framebuffer pixel. Raylib's own screen image is the
    /// screen size times the desktop's scale even when the framebuffer is not scaled, and then
    /// reads past what was drawn.
    /// </summary>
    public static void Screenshot(string path)
    {
        var (w, h) = Current().PixelSize;
        // What is still queued in raylib's batch is not on the back buffer yet.
        Rlgl.DrawRenderBatchActive();
        var pixels = Rlgl.ReadScreenPixels(w, h);
        if (pixels == null)
        {
            Log.Error($"cannot read the window's pixels for {path}");
            return;
        }
        try
        {
            PngWriter.Write(path, w, h, new ReadOnlySpan<byte>(pixels, w * h * 4));
            Log.Info($"screenshot written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write screenshot {path}: {e.Message}");
        }
        finally { Raylib.MemFree(pixels); }
    }
}
