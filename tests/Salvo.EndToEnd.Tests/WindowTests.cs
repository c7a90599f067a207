using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Salvo.Engine;
using Salvo.Game;
using Salvo.Tests.Support;

namespace Salvo.EndToEnd.Tests;

/// <summary>The real program in a real window on a private X server, driven like a player would.</summary>
public sealed class WindowTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(120);
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-e2e-").FullName;

    public WindowTests(XvfbDisplay x) { this.x = x; }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_short_run_writes_a_screenshot_of_the_drawn_field()
    {
        var shot = Path.Combine(dir, "out.png");
        using var game = SalvoProcess.Start(x.Display, "--data-dir", Path.Combine(dir, "data"), "--frames", "30", "--fixed-dt", "0.016", "--screenshot", shot);
        Assert.True(game.WaitForExit(ExitTimeout) == 0, game.StdErr);

        var img = PngImage.Load(shot);
        Assert.Equal((540, 960), (img.Width, img.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < img.Height; y += 8)
            for (int px = 0; px < img.Width; px += 8)
            {
                var (r, g, b, _) = img[px, y];
                colours.Add((r, g, b));
            }
        Assert.True(colours.Count > 20, $"only {colours.Count} colours on screen");
        Assert.True(Directory.Exists(Path.Combine(dir, "data")));
    }

    [Fact]
    public void Dragging_the_marker_with_the_mouse_moves_it_to_the_drop_point()
    {
        var (start, drop) = MarkerScreenPoints(new Vector3(2f, ShellScene.MarkerStart.Y, 5.5f));
        var shot = Path.Combine(dir, "out.png");
        using var game = SalvoProcess.Start(x.Display, "--data-dir", Path.Combine(dir, "data"), "--frames", "600", "--fixed-dt", "0.016", "--screenshot", shot);

        var window = XDoTool(TimeSpan.FromSeconds(60), "search", "--sync", "--onlyvisible", "--name", "^Salvo$").Split('\n')[0].Trim();
        Assert.False(string.IsNullOrEmpty(window), "no Salvo window appeared");
        Thread.Sleep(1500);

        var args = new List<string> { "mousemove", "--window", window, P(start.X), P(start.Y), "sleep", "0.3", "mousedown", "1", "sleep", "0.3" };
        for (int i = 1; i <= 8; i++)
        {
            var p = Vector2.Lerp(start, drop, i / 8f);
            args.AddRange(["mousemove", "--window", window, P(p.X), P(p.Y), "sleep", "0.1"]);
        }
        args.AddRange(["sleep", "0.2", "mouseup", "1", "sleep", "0.2", "mousemove", "--window", window, "10", "10"]);
        XDoTool(TimeSpan.FromSeconds(30), args.ToArray());
        Assert.False(game.HasExited, "the game ended before the drag was done; give it more frames");

        Assert.True(game.WaitForExit(ExitTimeout) == 0, game.StdErr);
        var img = PngImage.Load(shot);
        Assert.Equal((540, 960), (img.Width, img.Height));
        Assert.True(MarkerShare(img, drop) > 0.9, $"marker not at the drop point {drop}");
        Assert.True(MarkerShare(img, start) < 0.05, $"marker still at its start {start}");
    }

    [Fact]
    public void Without_a_display_the_program_says_so_and_exits_with_code_3()
    {
        using var game = SalvoProcess.Start(null, "--data-dir", Path.Combine(dir, "data"), "--frames", "5");
        Assert.Equal(3, game.WaitForExit(ExitTimeout));
        Assert.Contains("no display", game.StdErr);
        Assert.DoesNotContain("   at ", game.StdErr);
    }

    [Fact]
    public void An_unreachable_display_is_refused_the_same_way()
    {
        using var game = SalvoProcess.Start(":" + FreeDisplayNumber(), "--data-dir", Path.Combine(dir, "data"), "--frames", "5");
        Assert.Equal(3, game.WaitForExit(ExitTimeout));
        Assert.Contains("cannot open display", game.StdErr);
    }

    [Fact]
    public void Headless_runs_the_game_loop_and_quits_after_the_frames()
    {
        using var game = SalvoProcess.Start(null, "--headless", "--data-dir", Path.Combine(dir, "data"), "--frames", "200", "--fixed-dt", "0.016", "--seed", "4");
        Assert.True(game.WaitForExit(ExitTimeout) == 0, game.StdErr);
    }

    [Theory]
    [InlineData("--frames", "nope")]
    [InlineData("--lang", "de")]
    [InlineData("--headless", "--screenshot")]
    public void Bad_arguments_exit_with_code_2_and_a_message(string a, string b)
    {
        var args = b == "--screenshot" ? new[] { a, b, Path.Combine(dir, "x.png") } : new[] { a, b };
        using var game = SalvoProcess.Start(null, args);
        Assert.Equal(2, game.WaitForExit(ExitTimeout));
        Assert.Contains(a == "--headless" ? "--headless" : a, game.StdErr);
    }

    /// <summary>Where the marker starts and where a world point is, in window pixels, as the engine's camera sees them.</summary>
    private static (Vector2 start, Vector2 drop) MarkerScreenPoints(Vector3 target)
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(540, 960);
        ShellScene.Build(world);
        world.Step();
        var cam = Camera.Main(world)!;
        var s = cam.WorldToScreenPoint(world.Find(ShellScene.MarkerName)!.Transform.Position);
        var d = cam.WorldToScreenPoint(target);
        return (new Vector2(s.X, s.Y), new Vector2(d.X, d.Y));
    }

    /// <summary>Share of the pixels within 6 px of a point that have the marker's colour.</summary>
    private static double MarkerShare(PngImage img, Vector2 at)
    {
        int hits = 0, total = 0;
        for (int dy = -6; dy <= 6; dy++)
            for (int dx = -6; dx <= 6; dx++)
            {
                int px = (int)at.X + dx, py = (int)at.Y + dy;
                if (px < 0 || py < 0 || px >= img.Width || py >= img.Height) continue;
                var (r, g, b, _) = img[px, py];
                total++;
                if (r > 200 && g < 80 && b > 200) hits++;
            }
        return total == 0 ? 0 : (double)hits / total;
    }

    private string XDoTool(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo(Tools.Require("xdotool")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        return Tools.Run(psi, timeout);
    }

    private static string P(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static int FreeDisplayNumber()
    {
        for (int n = 190; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
    }
}
