/*
 * Draws a small interface scene in a real raylib window and checks chosen pixels of the grey
 * material, once with its shader and once with shader text that cannot compile. XvfbWindow starts
 * a private X server, points DISPLAY at it and opens the window, which the tests of a class share
 * as their fixture. Scene builds the world, and Render draws it through a UIRenderer and reads the
 * frame back. Positions in the tests are window pixels, so they depend on the layout in Scene.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Salvo.Desktop;
using Salvo.Engine;
using Color = Salvo.Engine.Color;
using Image = Salvo.Engine.Image;

namespace Salvo.Desktop.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    // Raylib has one window per process and fonts build their atlases once one is open, so these run alone.
    public const string Name = "Raylib window";
}

/// <summary>A raylib window on a private X server, open for the tests of one class.</summary>
public sealed class XvfbWindow : IDisposable
{
    public const int Width = 200, Height = 100;
    private readonly Process server;
    /// <summary>
    /// Read before the constructor body changes DISPLAY; null means it was not set, and Dispose
    /// then unsets it again.
    /// </summary>
    private readonly string? oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");

    public XvfbWindow()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1 the server picks a free display itself and writes its number to
        // standard output, so no fixed number can clash with a running server.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        try { server = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("these tests need Xvfb: apt-get install -y xvfb libgl1-mesa-dri", e); }
        // The empty handler keeps standard error drained; a full pipe would block the server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        // Start-up fails on no line within 30 seconds, on null because the output was closed, or
        // on a line that is no number. Otherwise n holds the display, so "99" gives ":99".
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { } n || !int.TryParse(n.Trim(), out _))
            throw new InvalidOperationException("Xvfb did not start");
        // GLFW reads the native environment, which Environment.SetEnvironmentVariable does not change.
        SetEnv("DISPLAY", ":" + n.Trim());
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Opening the window connects to the X server, so DISPLAY has to be set by now.
        Raylib.InitWindow(Width, Height, "grey test");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window on the private X server");
        Fonts = new FontCache(Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "NotoSansCJK-Subset.otf"));
    }

    public FontCache Fonts { get; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
    private static void SetEnv(string name, string value) => SetEnv(name, value, 1);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    public void Dispose()
    {
        // Teardown runs against the order of set-up: the fonts go while the window's graphics
        // context still exists, and the window closes while its X server still runs.
        Fonts.Dispose();
        Raylib.CloseWindow();
        if (oldDisplay != null) SetEnv("DISPLAY", oldDisplay);
        else UnsetEnv("DISPLAY");
        // The wait ends after five seconds, so a server that will not die cannot hang the test
        // run.
        try { if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}

[Collection(WindowCollection.Name)]
public sealed class GreyRenderTests : IClassFixture<XvfbWindow>
{
    private readonly XvfbWindow window;

    public GreyRenderTests(XvfbWindow window) { this.window = window; }

    // Four flat quarters: red, green / blue, yellow.
    private static Picture Quarters()
    {
        // Four bytes a pixel, row by row from the top: i = 2 writes bytes 8 to 11, the lower left
        // pixel, blue.
        var px = new byte[2 * 2 * 4];
        byte[][] c = [[255, 0, 0, 255], [0, 255, 0, 255], [0, 0, 255, 255], [255, 255, 0, 255]];
        for (int i = 0; i < 4; i++) c[i].CopyTo(px, i * 4);
        // Without smoothing each pixel stays a flat 40 x 40 block when drawn at 80 x 80, so a
        // sample gets no colour from its neighbours.
        return new Picture(2, 2, px) { Smooth = false };
    }

    /// <summary>A grey and a normal copy of the picture side by side, and a grey and a normal orange panel below.</summary>
    private static World Scene()
    {
        var world = new World(clock: new ManualClock());
        world.Screen.SetSize(XvfbWindow.Width, XvfbWindow.Height);
        var canvas = world.UI.CreateCanvas("Canvas");
        // One interface unit stays one window pixel, which lets the tests name pixels from the
        // numbers given to Add.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var grey = new UIMaterial(UIShader.Find(UIShader.GreyName)!);
        // Anchors and pivot sit at the top left, and the interface's y axis points up, so y is
        // negated to count down from the top. The grey panel, with y 84 and height 14, covers rows
        // 84 to 97.
        Image Add(string name, float x, float y, float w, float h)
        {
            var img = world.UI.Create<Image>(name, canvas.Transform);
            img.Rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            img.Rect.Pivot = new Vector2(0, 1);
            img.Rect.SizeDelta = new Vector2(w, h);
            img.Rect.AnchoredPosition = new Vector2(x, -y);
            return img;
        }
        var greyPicture = Add("greyPicture", 0, 0, 80, 80);
        greyPicture.Picture = Quarters();
        greyPicture.Material = grey;
        Add("picture", 100, 0, 80, 80).Picture = Quarters();
        var panel = Add("greyPanel", 0, 84, 80, 14);
        panel.Color = new Color(0.96f, 0.53f, 0.17f);
        panel.Material = grey;
        return world;
    }

    private static (byte R, byte G, byte B)[,] Render(UIRenderer renderer, World world) =>
        ScreenPixels.Draw(() => renderer.Draw(world));

    /// <summary>
    /// The weights of red, green and blue add up to 1, so white stays 255. Pure red gives 0.299 *
    /// 255 = 76, yellow 226.
    /// </summary>
    private static int Luma(int r, int g, int b) => (int)MathF.Round(0.299f * r + 0.587f * g + 0.114f * b);

    [Fact]
    public void The_grey_material_draws_picture_pixels_in_their_luminance_and_leaves_others_in_colour()
    {
        using var renderer = new UIRenderer(window.Fonts);
        // Checked first, so that a shader that failed to load is reported as that and not as wrong
        // colours.
        Assert.True(renderer.HasGreyShader);
        var px = Render(renderer, Scene());

        // Quarter centres of each copy: (20,20) red, (60,20) green, (20,60) blue, (60,60) yellow.
        (int X, int Y, int R, int G, int B)[] quarters = [(20, 20, 255, 0, 0), (60, 20, 0, 255, 0), (20, 60, 0, 0, 255), (60, 60, 255, 255, 0)];
        foreach (var (x, y, r, g, b) in quarters)
        {
            var (gr, gg, gb) = px[x, y];
            Assert.True(gr == gg && gg == gb, $"grey copy at ({x},{y}) is ({gr},{gg},{gb})");
            Assert.InRange(gr, Luma(r, g, b) - 3, Luma(r, g, b) + 3);
            // The plain copy stands 100 pixels to the right, so the same offset hits the same
            // quarter there.
            var (cr, cg, cb) = px[x + 100, y];
            Assert.InRange(cr, r - 3, r + 3);
            Assert.InRange(cg, g - 3, g + 3);
            Assert.InRange(cb, b - 3, b + 3);
        }
        // The middle of the grey panel. Its orange has a luminance of about 157, well above the
        // limit of 100, which rules out a panel that is merely black.
        var (pr, pg, pb) = px[40, 91];
        Assert.True(pr == pg && pg == pb && pr > 100, $"grey panel is ({pr},{pg},{pb})");
    }

    [Fact]
    public void Without_the_shader_the_error_is_logged_and_grey_colours_still_show()
    {
        var logged = new List<string>();
        void Sink(LogLevel l, string m) { if (l == LogLevel.Error) lock (logged) logged.Add(m); }
        Log.AddSink(Sink);
        UIRenderer renderer;
        // The sink is needed only while the constructor runs, as the error is expected there. It
        // is removed even if the constructor throws, so it does not collect the messages of later
        // tests.
        try { renderer = new UIRenderer(window.Fonts, "this is not a shader"); }
        finally { Log.RemoveSink(Sink); }
        using (renderer)
        {
            Assert.False(renderer.HasGreyShader);
            Assert.Contains("没有找到UI/Default-Grey，你是否移除了它?", logged);
            var px = Render(renderer, Scene());
            var (pr, pg, pb) = px[40, 91];
            Assert.True(pr == pg && pg == pb && pr > 100, $"grey panel is ({pr},{pg},{pb})");
            // Graphics without the grey material are drawn as before.
            var (r, g, b) = px[120, 20];
            // The pixel lies in the red quarter of the plain copy, which spans x 100 to 139 and y
            // 0 to 39.
            Assert.True(r > 200 && g < 20 && b < 20, $"plain copy is ({r},{g},{b})");
        }
    }
}
