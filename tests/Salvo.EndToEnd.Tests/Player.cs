using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Salvo.Engine;
using Salvo.Game;
using Salvo.Tests.Support;

namespace Salvo.EndToEnd.Tests;

/// <summary>What the tests need to play the real window: where things are on screen, the mouse, the pictures.</summary>
internal static class Player
{
    /// <summary>The field ("Main") as the engine lays it out in a 540 × 960 window, without a window.</summary>
    public static World Layout()
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(540, 960);
        ShellScene.Build(world);
        world.Step();
        return world;
    }

    /// <summary>Where the body of a cannon standing on the named base is, in window pixels, as the engine's camera sees it.</summary>
    public static Vector2 CannonOn(string baseName)
    {
        var world = Layout();
        var cam = Camera.Main(world)!;
        var s = cam.WorldToScreenPoint(world.Find(baseName)!.Transform.Position + new Vector3(0f, 5f, 0f));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// A save that puts cannons of these levels on the first resting bases, past the tutorial (its panels
    /// guide the hand), signed in today and without time away, so no greeting page opens over the field.
    /// </summary>
    public static void WriteSave(string dataDir, params int[] rest)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, Client.SaveFileName),
            "{\"ModCannon\":{\"RestCannonList\":[" + string.Join(",", rest) + "],\"UnlockMaxCannonData\":" + rest.DefaultIfEmpty(1).Max() + "},"
            + "\"ToturialModule\":{\"NowToturial\":7}," + StartPages.SignedTodayMember() + "}");
    }

    /// <summary>
    /// Readies the save an earlier run left in <paramref name="dataDir"/> for one more start that greets
    /// with nothing: signed in today, and no time away (a slow machine can take half a minute between runs).
    /// </summary>
    public static void SkipStartPages(string dataDir)
    {
        var path = Path.Combine(dataDir, Client.SaveFileName);
        var doc = JObject.Parse(File.ReadAllText(path))!;
        StartPages.SignedToday(doc);
        if (doc["ModPlayer"] is JObject player) player.Remove("OfflineTime");
        File.WriteAllText(path, doc.ToString());
    }

    /// <summary>The resting layout in the save the game left in <paramref name="dataDir"/>.</summary>
    public static int[] SavedRest(string dataDir)
    {
        var doc = JObject.Parse(File.ReadAllText(Path.Combine(dataDir, Client.SaveFileName)))!;
        return doc["ModCannon"]["RestCannonList"].OptArray().Select(t => t.OptInt(-1)).ToArray();
    }

    /// <summary>
    /// The main board as the engine lays it out in a 540 × 960 window, in a fitted layer like the game's,
    /// with its side menu open.
    /// </summary>
    public static World BoardLayout()
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(540, 960);
        // The game's pages, so the board and the side menu show the entries the game shows.
        world.Resources.RegisterTemplate(SettingDialog.TemplatePath, SettingDialog.Build);
        ShellPages.Register(world);
        var canvas = world.UI.CreateCanvas("ModMenu");
        canvas.ReferenceResolution = UIStyle.ReferenceResolution;
        var fit = ScreenFit.Install(canvas);
        var board = MainBoard.Build(world, fit.SafeArea!.Transform);
        board.SetActive(true);
        var side = board.GetComponentInChildren<MainBoardLeftPage>()!;
        side.rect!.GameObject.SetActive(true);
        side.rect.Transform.LocalPosition = side.rect.Transform.LocalPosition with { X = side.traTarget!.LocalPosition.X };
        world.Step();
        return world;
    }

    /// <summary>Screen rectangle of the named object of a page built by <paramref name="build"/>, as it opens in the window.</summary>
    public static RectF PageRect(Func<World, Transform?, GameObject> build, string name, string? under = null)
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(540, 960);
        var canvas = world.UI.CreateCanvas("ModMenu");
        canvas.ReferenceResolution = UIStyle.ReferenceResolution;
        var fit = ScreenFit.Install(canvas);
        var page = build(world, fit.SafeArea!.Transform);
        page.SetActive(true);
        world.Step();
        var rects = page.GetComponentsInChildren<UIRect>(includeInactive: true);
        // Names repeat across a page's parts: look below the named part when one is given.
        if (under != null) rects = rects.First(r => r.GameObject.Name == under).GameObject.GetComponentsInChildren<UIRect>(includeInactive: true);
        return rects.First(r => r.GameObject.Name == name).ScreenRect;
    }

    /// <summary>Screen rectangle of a UI object of the main board (the side menu's entries where they are when it is open).</summary>
    public static RectF ScreenRect(string name) =>
        BoardLayout().RootObjects.SelectMany(r => r.GetComponentsInChildren<UIRect>(includeInactive: true))
            .First(r => r.GameObject.Name == name).ScreenRect;

    /// <summary>Waits for the window of this game (not one a game before it left behind) and returns its id.</summary>
    public static string FindWindow(string display, SalvoProcess game)
    {
        var window = XDoTool(display, TimeSpan.FromSeconds(60), "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture),
            "--name", "^Salvo$").Split('\n')[0].Trim();
        Assert.False(string.IsNullOrEmpty(window), "no Salvo window appeared");
        return window;
    }

    /// <summary>xdotool arguments that press at one point, move in steps to another and let go there.</summary>
    public static List<string> Drag(string window, Vector2 from, Vector2 to)
    {
        var args = new List<string> { "mousemove", "--window", window, P(from.X), P(from.Y), "sleep", "0.3", "mousedown", "1", "sleep", "0.3" };
        for (int i = 1; i <= 8; i++)
        {
            var p = Vector2.Lerp(from, to, i / 8f);
            args.AddRange(["mousemove", "--window", window, P(p.X), P(p.Y), "sleep", "0.1"]);
        }
        args.AddRange(["sleep", "0.2", "mouseup", "1", "sleep", "0.2"]);
        return args;
    }

    // Held longer than a frame of a busy machine takes: a press and release seen in one frame are no click.
    private const string Hold = "0.4";

    /// <summary>xdotool arguments for a click: move there, press, a short hold, release.</summary>
    public static List<string> Click(string window, Vector2 at) =>
        ["mousemove", "--window", window, P(at.X), P(at.Y), "sleep", "0.2", "mousedown", "1", "sleep", Hold, "mouseup", "1", "sleep", "0.2"];

    /// <summary>xdotool arguments that focus the window and press and release a key.</summary>
    public static List<string> Key(string window, string key) =>
        ["windowfocus", "--sync", window, "sleep", "0.2", "keydown", key, "sleep", Hold, "keyup", key, "sleep", "0.2"];

    /// <summary>
    /// Waits until the field stands with its saved grid, and a moment more for the board's pages and the
    /// grid's pop-in to settle (on a busy machine a second of the clock is far less of game time).
    /// </summary>
    public static void WaitForField(SalvoProcess game)
    {
        Assert.True(game.WaitForLog(RestingBaseManager.GridReadyLog, TimeSpan.FromSeconds(60)), "the field did not open: " + game.Describe());
        Thread.Sleep(2000);
    }

    public static List<string> MoveAway(string window) => ["mousemove", "--window", window, "10", "10"];

    /// <summary>Bounds of the near-white pixels inside a rectangle (the overlay's texts are white), or null.</summary>
    public static (int left, int top, int right, int bottom)? WhiteInk(PngImage img, RectF r, out List<int> inkRows, int min = 225)
    {
        int l = int.MaxValue, t = int.MaxValue, rt = -1, b = -1;
        inkRows = new List<int>();
        for (int y = (int)MathF.Floor(r.Y); y < (int)MathF.Ceiling(r.Bottom); y++)
        {
            var any = false;
            for (int x = (int)MathF.Floor(r.X); x < (int)MathF.Ceiling(r.Right); x++)
            {
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                var (cr, cg, cb, _) = img[x, y];
                if (cr < min || cg < min || cb < min) continue;
                any = true;
                l = Math.Min(l, x); rt = Math.Max(rt, x); t = Math.Min(t, y); b = Math.Max(b, y);
            }
            if (any) inkRows.Add(y);
        }
        return rt < 0 ? null : (l, t, rt, b);
    }

    public static string XDoTool(string display, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo(Tools.Require("xdotool")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        return Tools.Run(psi, timeout);
    }

    private static string P(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
