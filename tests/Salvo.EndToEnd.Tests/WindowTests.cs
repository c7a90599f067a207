/*
 * Runs the game as a separate process and judges it from outside, by exit code, standard error,
 * save file and screenshot. The class fixture starts one X server for the whole class, while xUnit
 * builds a new instance for each test, so each test has its own temporary folder. A run is given a
 * number of frames and ends by itself; files are read only after the exit, when nothing can still
 * be writing them. The tests without a usable display check the refusals, with codes 2 and 3, and
 * a headless run.
 */
using System.Numerics;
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
        game.AssertCleanExit(ExitTimeout);

        var img = PngImage.Load(shot);
        Assert.Equal((540, 960), (img.Width, img.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        // Every eighth pixel both ways gives 68 × 120 = 8160 samples, enough to tell a drawn field
        // from a blank or one-coloured window.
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
    public void Dragging_a_cannon_onto_one_of_its_level_merges_them_into_the_next_level()
    {
        var data = Path.Combine(dir, "data");
        // The save must be there before the start, since the program loads it. Dropping the first
        // level 2 on the second empties the source and raises the target, so 2, 2, 5 becomes 0, 3,
        // 5.
        Player.WriteSave(data, 2, 2, 5);
        var from = Player.CannonOn("Cube1");
        var onto = Player.CannonOn("Cube2");
        var shot = Path.Combine(dir, "out.png");
        using var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "600", "--fixed-dt", "0.016", "--screenshot", shot);

        var window = Player.FindWindow(x.Display, game);
        Player.WaitForField(game);
        var args = Player.Drag(window, from, onto);
        args.AddRange(Player.MoveAway(window));
        Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), args.ToArray());
        // Input sent to a game that has used up its 600 frames is lost; without this check that
        // would show up later as a puzzling wrong save.
        Assert.False(game.HasExited, "the game ended before the drag was done; give it more frames");

        game.AssertCleanExit(ExitTimeout);
        var rest = Player.SavedRest(data);
        Assert.Equal([0, 3, 5], rest.Take(3));
        Assert.All(rest.Skip(3), v => Assert.Equal(0, v));
        var img = PngImage.Load(shot);
        Assert.Equal((540, 960), (img.Width, img.Height));
    }

    [Fact]
    public void Without_a_display_the_program_says_so_and_exits_with_code_3()
    {
        using var game = SalvoProcess.Start(null, "--data-dir", Path.Combine(dir, "data"), "--frames", "5");
        Assert.Equal(3, game.WaitForExit(ExitTimeout));
        Assert.Contains("no display", game.StdErr);
        // A .NET stack trace indents its lines this way, so this tells a handled refusal from a
        // crash.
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
        game.AssertCleanExit(ExitTimeout);
    }

    [Theory]
    [InlineData("--frames", "nope")]
    [InlineData("--lang", "de")]
    [InlineData("--headless", "--screenshot")]
    public void Bad_arguments_exit_with_code_2_and_a_message(string a, string b)
    {
        // The screenshot option gets a real value here, so the refusal comes from combining it
        // with headless and not from a missing file name.
        var args = b == "--screenshot" ? new[] { a, b, Path.Combine(dir, "x.png") } : new[] { a, b };
        using var game = SalvoProcess.Start(null, args);
        Assert.Equal(2, game.WaitForExit(ExitTimeout));
        Assert.Contains(a == "--headless" ? "--headless" : a, game.StdErr);
    }

    /// <summary>
    /// A running X server leaves a socket and a lock file named after its number; a number with
    /// neither has nobody listening.
    /// </summary>
    private static int FreeDisplayNumber()
    {
        for (int n = 190; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
    }
}
