using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Salvo.Engine;
using Salvo.Game;
using Salvo.Tests.Support;

namespace Salvo.EndToEnd.Tests;

/// <summary>What the desktop tests share: polling, the window's geometry from xdotool, ink in a screenshot.</summary>
internal static class Desktop
{
    public static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(180);
    // Wall-clock limits for things a few seconds of game time bring; a busy machine draws slowly.
    public static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(45);

    public static bool WaitFor(Func<bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (done()) return true;
            Thread.Sleep(150);
        }
        return done();
    }

    public static JObject Save(string data) => JObject.Parse(File.ReadAllText(Path.Combine(data, Client.SaveFileName)))!;

    public static double Coins(JObject save) => save["ModPlayer"]["Coin"].OptDouble(PlayerModule.StartCoin);

    /// <summary>The window's place and size as the X server has them.</summary>
    public static (int X, int Y, int W, int H) Geometry(string display, string window)
    {
        var values = Player.XDoTool(display, TimeSpan.FromSeconds(30), "getwindowgeometry", "--shell", window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split('=', 2)).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Waits for the window to reach a geometry; fails with the last one seen.</summary>
    public static void AssertGeometry(string display, string window, (int X, int Y, int W, int H) want, string step)
    {
        var last = (0, 0, 0, 0);
        if (!WaitFor(() => (last = Geometry(display, window)) == want, StepTimeout))
            Assert.Fail($"{step}: the window is {last}, expected {want}");
    }

    public static void Press(string display, string window, params string[] keys)
    {
        var args = new List<string>();
        foreach (var k in keys) args.AddRange(Player.Key(window, k));
        Player.XDoTool(display, TimeSpan.FromSeconds(30), args.ToArray());
    }

    public static void Click(string display, string window, params Vector2[] points)
    {
        var args = new List<string>();
        foreach (var p in points)
        {
            args.AddRange(Player.Click(window, p));
            // The page opened by a click pops in before the next one.
            args.AddRange(["sleep", "1.0"]);
        }
        args.AddRange(Player.MoveAway(window));
        Player.XDoTool(display, TimeSpan.FromSeconds(60), args.ToArray());
    }

    /// <summary>The near-white pixels of a rectangle (the board's captions), as a set.</summary>
    public static HashSet<(int, int)> WhiteMask(PngImage img, RectF r, int min = 190)
    {
        var set = new HashSet<(int, int)>();
        for (int y = (int)r.Y; y < (int)MathF.Ceiling(r.Bottom); y++)
            for (int x = (int)r.X; x < (int)MathF.Ceiling(r.Right); x++)
            {
                var (cr, cg, cb, _) = img[x, y];
                if (cr >= min && cg >= min && cb >= min) set.Add((x, y));
            }
        return set;
    }

    /// <summary>Shared pixels over all pixels of two masks: 1 for the same drawing, near 0 for different words.</summary>
    public static double Overlap(HashSet<(int, int)> a, HashSet<(int, int)> b)
    {
        var union = a.Union(b).Count();
        return union == 0 ? 1 : a.Intersect(b).Count() / (double)union;
    }

    /// <summary>Pixels of the style's gold (titles) inside a rectangle.</summary>
    public static int GoldInk(PngImage img, RectF r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
            {
                var (cr, cg, cb, _) = img[x, y];
                if (cr > 200 && cg > 160 && cb < 110) n++;
            }
        return n;
    }
}

/// <summary>The desktop's keys and the language choice in the real window, driven by real X input.</summary>
public sealed class DesktopKeysTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-e2e-").FullName;

    public DesktopKeysTests(XvfbDisplay x) { this.x = x; }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Space_buys_a_cannon_F1_shows_the_keys_and_no_key_acts_through_that_page()
    {
        var data = Path.Combine(dir, "data");
        Player.WriteSave(data);
        var title = Player.PageRect(KeysHelp.Build, "Title");
        var shot = Path.Combine(dir, "out.png");
        using var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "1200", "--fixed-dt", "0.016", "--screenshot", shot, "--lang", "en");
        var window = Player.FindWindow(x.Display, game);
        Player.WaitForField(game);

        Desktop.Press(x.Display, window, "space");
        Assert.True(Desktop.WaitFor(() => Player.SavedRest(data)[0] == 1, Desktop.StepTimeout), "Space bought nothing: " + string.Join(",", Player.SavedRest(data)));

        // The keys list covers the board: Space and B under it buy nothing.
        Desktop.Press(x.Display, window, "F1");
        Thread.Sleep(1500);
        Desktop.Press(x.Display, window, "space", "b");
        Assert.False(game.HasExited, "the game ended before the keys were pressed; give it more frames");
        game.AssertCleanExit(Desktop.ExitTimeout);

        Assert.Equal([1, 0], Player.SavedRest(data).Take(2));
        Assert.Equal(PlayerModule.StartCoin - ShopModule.FirstLevelPrice, Desktop.Coins(Desktop.Save(data)));
        var img = PngImage.Load(shot);
        Assert.True(Desktop.GoldInk(img, title) > 30, $"no keys list title in {title}");
    }

    [Fact]
    public void Chinese_chosen_in_the_settings_redraws_the_board_at_once_and_is_kept_after_a_restart()
    {
        var caption = Player.ScreenRect("txtBuyLevel");
        // The same board drawn by the command line's choice in each language, to compare with.
        var reference = new Dictionary<string, HashSet<(int, int)>>();
        foreach (var lang in new[] { "en", "zh" })
        {
            var refData = Path.Combine(dir, "ref-" + lang);
            Player.WriteSave(refData);
            var refShot = Path.Combine(dir, lang + ".png");
            using (var g = SalvoProcess.Start(x.Display, "--data-dir", refData, "--frames", "60", "--fixed-dt", "0.016", "--screenshot", refShot, "--lang", lang))
                g.AssertCleanExit(Desktop.ExitTimeout, "reference " + lang);
            reference[lang] = Desktop.WhiteMask(PngImage.Load(refShot), caption);
        }
        Assert.True(Desktop.Overlap(reference["en"], reference["zh"]) < 0.5, "the buy caption looks the same in both languages");

        var data = Path.Combine(dir, "data");
        Player.WriteSave(data);
        var open = Player.ScreenRect("BtnOpen").Center;
        var setting = Player.ScreenRect("BtnSetting").Center;
        var chinese = Player.PageRect(SettingDialog.Build, "BtnLang1").Center;
        var shot = Path.Combine(dir, "switched.png");
        // No --lang: it would win over the choice.
        using (var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "900", "--fixed-dt", "0.016", "--screenshot", shot))
        {
            var window = Player.FindWindow(x.Display, game);
            Player.WaitForField(game);
            Desktop.Click(x.Display, window, open, setting, chinese);
            Thread.Sleep(1000);
            Desktop.Press(x.Display, window, "Escape");
            Assert.False(game.HasExited, "the game ended before the language was chosen; give it more frames");
            game.AssertCleanExit(Desktop.ExitTimeout, "switching");
        }
        var switched = Desktop.WhiteMask(PngImage.Load(shot), caption);
        Assert.True(Desktop.Overlap(switched, reference["zh"]) > 0.8, $"not redrawn in Chinese: {Desktop.Overlap(switched, reference["zh"]):0.00} like zh");

        var again = Path.Combine(dir, "again.png");
        using (var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "60", "--fixed-dt", "0.016", "--screenshot", again))
        {
            game.AssertCleanExit(Desktop.ExitTimeout, "restart");
            Assert.Contains("设置语言:zh", game.StdErr);
        }
        var kept = Desktop.WhiteMask(PngImage.Load(again), caption);
        Assert.True(Desktop.Overlap(kept, reference["zh"]) > 0.8, $"the restart is not in Chinese: {Desktop.Overlap(kept, reference["zh"]):0.00} like zh");
    }
}

/// <summary>Export and import of the save through the settings page, with the X clipboard read and filled by xclip.</summary>
public sealed class SaveTransferWindowTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-e2e-").FullName;

    public SaveTransferWindowTests(XvfbDisplay x) { this.x = x; }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string P(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private string ReadClipboard()
    {
        var psi = new ProcessStartInfo(Tools.Require("xclip")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-o", "-selection", "clipboard" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        return Tools.Run(psi, TimeSpan.FromSeconds(20));
    }

    // xclip stays behind to serve the text; its output is not taken, or reading it would wait for that copy to end.
    private void FillClipboard(string file)
    {
        var psi = new ProcessStartInfo(Tools.Require("xclip")) { UseShellExecute = false };
        foreach (var a in new[] { "-i", "-selection", "clipboard", file }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(20_000) && p.ExitCode == 0, "xclip could not take the clipboard");
    }

    [Fact]
    public void An_exported_save_read_back_from_the_clipboard_undoes_what_was_played_since()
    {
        const double coins = 5000;
        var data = Path.Combine(dir, "data");
        Player.WriteSave(data);
        var path = Path.Combine(data, Client.SaveFileName);
        var doc = JObject.Parse(File.ReadAllText(path))!;
        doc["ModPlayer"] = new JObject { ["Coin"] = coins };
        File.WriteAllText(path, doc.ToString());

        var open = Player.ScreenRect("BtnOpen").Center;
        var setting = Player.ScreenRect("BtnSetting").Center;
        var export = Player.PageRect(SettingDialog.Build, "BtnExport").Center;
        var import = Player.PageRect(SettingDialog.Build, "BtnImport").Center;
        var ok = Player.PageRect(CommonChooseDialog.Build, "BtnOK").Center;
        var quit = Player.PageRect(DesktopMenu.Build, "BtnQuit").Center;
        using var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "100000", "--fixed-dt", "0.016", "--lang", "en");
        var window = Player.FindWindow(x.Display, game);
        Player.WaitForField(game);

        Desktop.Click(x.Display, window, open, setting, export);
        string text = "";
        Assert.True(Desktop.WaitFor(() => (text = ReadClipboard()).StartsWith("SALVO1.", StringComparison.Ordinal), Desktop.StepTimeout),
            "no save text on the clipboard: " + text);
        var check = SaveTransfer.Decode(text);
        Assert.True(check.Ok, "the exported text does not read back: " + check.Problem);
        Assert.Equal(coins, check.Summary!.Coins);
        Assert.Equal(text.Trim(), File.ReadAllText(Path.Combine(data, SaveTransfer.ExportFileName)).Trim());

        // Play on: a cannon bought with Space changes the save.
        Desktop.Press(x.Display, window, "Escape");
        Thread.Sleep(1000);
        Desktop.Press(x.Display, window, "space");
        Assert.True(Desktop.WaitFor(() => Player.SavedRest(data)[0] == 1, Desktop.StepTimeout), "Space bought nothing");

        // Another program owns the clipboard now; the import reads the text from it.
        FillClipboard(Path.Combine(data, SaveTransfer.ExportFileName));
        Desktop.Click(x.Display, window, open, setting, import, ok);
        Assert.True(game.WaitForLog("[SaveTransfer] loading the new save", Desktop.StepTimeout), "the import did not load: " + game.Describe());
        Assert.True(Desktop.WaitFor(() => Player.SavedRest(data)[0] == 0 && Desktop.Coins(Desktop.Save(data)) == coins, Desktop.StepTimeout),
            $"the save is not the exported one: {string.Join(",", Player.SavedRest(data))}, {Desktop.Coins(Desktop.Save(data))} coins");
        Assert.False(game.HasExited, "the game ended during the import; give it more frames");
        // Quit from the Escape menu once the new game's field stands (a busy machine draws too slowly for a frame budget).
        Assert.True(Desktop.WaitFor(() => game.StdErr.Split(RestingBaseManager.GridReadyLog).Length > 2, Desktop.StepTimeout), "the imported field did not open");
        Thread.Sleep(2000);
        Desktop.Press(x.Display, window, "Escape");
        Thread.Sleep(1000);
        Assert.False(game.HasExited, "Escape after the import ended the game: " + game.Describe());
        // Only the click: the window is gone once it lands.
        Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), ["mousemove", "--window", window, P(quit.X), P(quit.Y), "sleep", "0.2", "mousedown", "1", "sleep", "0.4", "mouseup", "1"]);
        game.AssertCleanExit(Desktop.ExitTimeout);

        // The played-on save was kept before it was replaced.
        var backups = Directory.GetFiles(Path.Combine(data, "Backups"), "*" + SaveBackups.BeforeImport + "*");
        var kept = Assert.Single(backups);
        Assert.Equal(1, JObject.Parse(File.ReadAllText(kept))!["ModCannon"]["RestCannonList"].OptArray()[0].OptInt(-1));
        Assert.Equal(0, Player.SavedRest(data)[0]);
        Assert.Equal(coins, Desktop.Coins(Desktop.Save(data)));
    }
}

/// <summary>A screen larger than the window, like a desktop monitor.</summary>
public sealed class MonitorDisplay : XvfbDisplay
{
    public const int Width = 1280, Height = 1024;

    public MonitorDisplay() : base(Width, Height) { }
}

/// <summary>The window on a monitor: its first size, fullscreen with F11, and its place kept between runs.</summary>
public sealed class WindowPlacementWindowTests : IClassFixture<MonitorDisplay>, IDisposable
{
    private readonly MonitorDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-e2e-").FullName;

    public WindowPlacementWindowTests(MonitorDisplay x) { this.x = x; }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // One run of the game on the monitor: the steps act on its window, then it must end cleanly by itself (and save the placement).
    private void Play(string data, string run, Action<string> steps)
    {
        using var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "1200", "--fixed-dt", "0.016");
        var window = Player.FindWindow(x.Display, game);
        Player.WaitForField(game);
        steps(window);
        Assert.False(game.HasExited, $"{run}: the game ended before the steps were done; give it more frames");
        game.AssertCleanExit(Desktop.ExitTimeout, run);
    }

    [Fact]
    public void F11_toggles_fullscreen_and_back_and_a_restart_keeps_the_place_the_size_and_fullscreen()
    {
        var data = Path.Combine(dir, "data");
        Player.WriteSave(data);
        var full = (0, 0, MonitorDisplay.Width, MonitorDisplay.Height);
        // 90 % of the monitor's height in the game's portrait shape, centred.
        const int h = MonitorDisplay.Height * 9 / 10, w = (h * 9 + 8) / 16;
        var first = ((MonitorDisplay.Width - w) / 2, (MonitorDisplay.Height - h) / 2, w, h);
        var moved = (100, 40, 450, 800);

        Play(data, "first run", window =>
        {
            Desktop.AssertGeometry(x.Display, window, first, "first start");
            Desktop.Press(x.Display, window, "F11");
            Desktop.AssertGeometry(x.Display, window, full, "F11");
            Desktop.Press(x.Display, window, "F11");
            Desktop.AssertGeometry(x.Display, window, first, "F11 again");
            Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), "windowmove", window, "100", "40", "windowsize", window, "450", "800");
            Desktop.AssertGeometry(x.Display, window, moved, "moved by the player");
        });
        // Back where the player left it; then quit in fullscreen.
        Play(data, "second run", window =>
        {
            Desktop.AssertGeometry(x.Display, window, moved, "restart");
            Desktop.Press(x.Display, window, "F11");
            Desktop.AssertGeometry(x.Display, window, full, "F11 after the restart");
        });
        // Fullscreen again at the start, and F11 returns to the kept window.
        Play(data, "third run", window =>
        {
            Desktop.AssertGeometry(x.Display, window, full, "restart in fullscreen");
            Desktop.Press(x.Display, window, "F11");
            Desktop.AssertGeometry(x.Display, window, moved, "F11 after a fullscreen start");
        });
    }
}
