using System.Diagnostics;
using System.Numerics;
using Salvo.Engine;
using Salvo.Game;
using Salvo.Tests.Support;
using Xunit.Abstractions;

namespace Salvo.EndToEnd.Tests;

/// <summary>
/// The secret realm in the real window: from the main board of a player whose best cannon has
/// reached the realm's level, into the level list and level 1, the fight aimed by holding the mouse,
/// the end page and back to the field. A class of its own so it runs on its own X server.
/// </summary>
public sealed class SecretRealmTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private const string FixedDt = "0.016";
    private const string Frames = "20000";
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan FightTimeout = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(120);
    private static readonly int[] Resting = [1, 2, 0, 3];
    private static readonly int[] Firing = [4, 0, 5, 0, 0];

    private readonly XvfbDisplay x;
    private readonly ITestOutputHelper output;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-e2e-").FullName;

    public SecretRealmTests(XvfbDisplay x, ITestOutputHelper output)
    {
        this.x = x;
        this.output = output;
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void SecretRealm_level_one_is_entered_from_the_board_won_by_holding_the_mouse_and_left_back_to_the_field()
    {
        var data = Path.Combine(dir, "data");
        var save = Path.Combine(data, Client.SaveFileName);
        Directory.CreateDirectory(data);
        File.WriteAllText(save,
            "{\"ModCannon\":{\"RestCannonList\":[" + string.Join(",", Resting) + "],\"WeaponCannonList\":[" + string.Join(",", Firing) + "],\"UnlockMaxCannonData\":6},"
            + "\"ModPlayer\":{\"Coin\":100,\"Diamond\":7},\"ToturialModule\":{\"NowToturial\":7}," + StartPages.SignedTodayMember() + "}");
        var realm = RealmButton();
        var row = FirstRow();

        // First visit: into level 1, and quit in the middle of the fight for a picture of it.
        var battle = Path.Combine(dir, "battle.png");
        using (var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", Frames, "--fixed-dt", FixedDt, "--screenshot", battle))
        {
            var window = Player.FindWindow(x.Display, game);
            Enter(game, window, realm, row, save, challengesLeft: 2);
            // The formation walks in for twenty seconds; two are enough to see it on the lane.
            Thread.Sleep(2000);
            Assert.False(game.HasExited, game.StdErr);
            game.RequestQuit();
            game.AssertCleanExit(ExitTimeout, "quitting in the fight");
        }
        var doc = ReadSave(save)!;
        // Quitting in the fight keeps the player's own field as it was.
        AssertField(doc);
        var img = PngImage.Load(battle);
        int enemies = Purple(img);
        Assert.True(enemies > 300, $"no secret enemies on the battle picture: {enemies} purple pixels");

        Player.SkipStartPages(data);
        // Second visit: the fight is won by holding the mouse over the lane, then OK leads back.
        using (var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", Frames, "--fixed-dt", FixedDt))
        {
            var window = Player.FindWindow(x.Display, game);
            Enter(game, window, realm, row, save, challengesLeft: 1);
            doc = Fight(game, window, save);
            Thread.Sleep(1500);
            var ok = Player.PageRect(SecretEndDialog.Build, "BtnOK", under: "goWinInfo").Center;
            const string back = "[ModeSwitch] Normal ready in Main";
            for (int attempt = 1; attempt <= 3 && !game.StdErr.Contains(back, StringComparison.Ordinal); attempt++)
            {
                Player.XDoTool(x.Display, StepTimeout, SlowClick(window, ok));
                game.WaitForLog(back, TimeSpan.FromSeconds(10 * attempt));
            }
            Assert.True(game.StdErr.Contains(back, StringComparison.Ordinal), "not back on the field after OK\n" + game.Describe());
            Thread.Sleep(1000);
            game.RequestQuit();
            game.AssertCleanExit(ExitTimeout, "quitting on the field");
        }
        doc = ReadSave(save)!;
        var secret = doc[SecretModule.SaveKey];
        Assert.Equal("Pass", secret["SecretPointInfos"].OptArray()[0]["State"].OptString());
        Assert.Equal(1, secret["FreeChallengeNum"].OptInt(-1));
        // Level 1 pays 10 diamonds in the shipped table.
        Assert.Equal(7 + 10, doc["ModPlayer"]["Diamond"].OptInt(-1));
        AssertField(doc);
    }

    // On a busy machine the game may draw only a few frames a second and miss a short click; the
    // clicks are held a while and the way in is tried again until the save shows the challenge spent.
    private void Enter(SalvoProcess game, string window, Vector2 realm, Vector2 row, string save, int challengesLeft)
    {
        Assert.True(game.WaitForLog("[Save Data]", StepTimeout), "the game never saved after starting\n" + game.Describe());
        Thread.Sleep(1500);
        bool Spent() => ReadSave(save) is { } d && d[SecretModule.SaveKey]["FreeChallengeNum"].OptInt(-1) == challengesLeft;
        for (int attempt = 1; attempt <= 3 && !Spent(); attempt++)
        {
            Player.XDoTool(x.Display, StepTimeout, SlowClick(window, realm));
            Thread.Sleep(1500);
            Player.XDoTool(x.Display, StepTimeout, SlowClick(window, row));
            WaitFor(game, Spent, TimeSpan.FromSeconds(10 * attempt));
        }
        Assert.True(Spent(), "entering level 1 spends a challenge: not seen in the save\n" + game.Describe());
        Assert.True(game.WaitForLog("[ModeSwitch] Secret ready in Secret", StepTimeout), "the secret field did not open\n" + game.Describe());
    }

    private static string[] SlowClick(string window, Vector2 at) =>
        ["mousemove", "--window", window, P(at.X), P(at.Y), "sleep", "0.3", "mousedown", "1", "sleep", "0.4", "mouseup", "1", "sleep", "0.2"];

    // Holds the mouse down and sweeps it across the lane ahead of the cannon until the level is saved as passed.
    private JObject Fight(SalvoProcess game, string window, string save)
    {
        var sweep = Sweep();
        var clock = Stopwatch.StartNew();
        Player.XDoTool(x.Display, StepTimeout, "mousemove", "--window", window, P(sweep[0].X), P(sweep[0].Y), "sleep", "0.2", "mousedown", "1");
        try
        {
            while (clock.Elapsed < FightTimeout)
            {
                var args = new List<string>();
                foreach (var p in sweep.Concat(Enumerable.Reverse(sweep)))
                    args.AddRange(["mousemove", "--window", window, P(p.X), P(p.Y), "sleep", "0.06"]);
                Player.XDoTool(x.Display, StepTimeout, args.ToArray());
                if (ReadSave(save) is { } d && Passed(d))
                {
                    output.WriteLine($"won after {clock.Elapsed.TotalSeconds:0.0} s of holding");
                    return d;
                }
                Assert.False(game.HasExited, game.Describe());
            }
        }
        finally
        {
            Player.XDoTool(x.Display, StepTimeout, "mouseup", "1");
        }
        throw new Xunit.Sdk.XunitException($"level 1 not won within {FightTimeout.TotalSeconds:0} s of holding\n{game.Describe()}");
    }

    private static bool Passed(JObject d) => d[SecretModule.SaveKey]["SecretPointInfos"].OptArray() is { Count: > 0 } l && l[0]["State"].OptString() == "Pass";

    /// <summary>
    /// Points on the lane, left to right: first across the far lane where level 1's formation walks
    /// in, then across the near lane at a wider angle. The shots fly on along the aim, and the far
    /// sweep's angles lose the outer enemy (x −18) halfway down the lane; the near sweep keeps it in
    /// reach until it is nearly at the line, so a formation not finished early is still caught.
    /// </summary>
    private static List<Vector2> Sweep()
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(540, 960);
        SecretScene.Build(world);
        world.Step();
        var cam = Camera.Main(world)!;
        var points = new List<Vector2>();
        foreach (var (from, to, step, z) in new[] { (-22f, 10f, 2f, 60f), (-40f, 25f, 2.5f, -40f) })
        {
            for (float xw = from; xw <= to; xw += step)
            {
                var s = cam.WorldToScreenPoint(new Vector3(xw, 0f, z));
                points.Add(new Vector2(s.X, s.Y));
            }
        }
        return points;
    }

    /// <summary>The main board's realm button where the game shows it: with every page group of the game registered.</summary>
    private static Vector2 RealmButton()
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(540, 960);
        ShellPages.Register(world);
        world.Resources.RegisterTemplate(SettingDialog.TemplatePath, SettingDialog.Build);
        world.Resources.RegisterTemplate(PellarAdDialog.PagePath, PellarAdDialog.Build);
        var canvas = world.UI.CreateCanvas("ModMenu");
        canvas.ReferenceResolution = UIStyle.ReferenceResolution;
        var fit = ScreenFit.Install(canvas);
        var board = MainBoard.Build(world, fit.SafeArea!.Transform);
        // The button shows for this player; the column packs round it when the board opens.
        board.GetComponent<MainBoard>()!.goSecret!.SetActive(true);
        board.SetActive(true);
        world.Step();
        return board.GetComponentsInChildren<UIRect>(includeInactive: false).First(r => r.GameObject.Name == "BtnSecret").ScreenRect.Center;
    }

    /// <summary>Level 1's row of the level list as the list opens.</summary>
    private static Vector2 FirstRow()
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(540, 960);
        var canvas = world.UI.CreateCanvas("ModMenu");
        canvas.ReferenceResolution = UIStyle.ReferenceResolution;
        var fit = ScreenFit.Install(canvas);
        var page = ChooseSecretDialog.Build(world, fit.SafeArea!.Transform);
        page.SetActive(true);
        var list = page.GetComponent<ChooseSecretDialog>()!.scrList!;
        list.Count = 50;
        world.Step();
        return list.GetVisibleRow(0)!.GetComponent<UIRect>()!.ScreenRect.Center;
    }

    /// <summary>Pixels of the secret enemies' purple body.</summary>
    private static int Purple(PngImage img)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var (r, g, b, _) = img[x, y];
                if (b > 120 && r > 70 && g < r - 25 && b > r + 20 && g < 110) n++;
            }
        return n;
    }

    private static void WaitFor(SalvoProcess game, Func<bool> done, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout && !done() && !game.HasExited) Thread.Sleep(100);
    }

    private static JObject? ReadSave(string save)
    {
        try { return File.Exists(save) ? JObject.Parse(File.ReadAllText(save)) : null; }
        catch (IOException) { return null; }
    }

    // The grid is saved with every base, the empty ones as 0.
    private static void AssertField(JObject d)
    {
        var rest = Rest(d);
        Assert.Equal(Resting, rest.Take(Resting.Length));
        Assert.All(rest.Skip(Resting.Length), v => Assert.Equal(0, v));
        Assert.Equal(Firing, Weapon(d));
    }

    private static int[] Rest(JObject d) => d["ModCannon"]["RestCannonList"].OptArray().Select(t => t.OptInt(-9)).ToArray();
    private static int[] Weapon(JObject d) => d["ModCannon"]["WeaponCannonList"].OptArray().Select(t => t.OptInt(-9)).ToArray();
    private static string P(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
