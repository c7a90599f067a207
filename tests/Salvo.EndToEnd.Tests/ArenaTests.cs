using Salvo.Engine;
using Salvo.Game;
using Salvo.Tests.Support;

namespace Salvo.EndToEnd.Tests;

/// <summary>
/// The arena in the real window: from the main board's arena button to a match, a fight fired by
/// clicks on the field, its result page and back, with the score in the save and the field as it
/// was; and a look at the fight itself. A class of its own on its own X server, run after the others
/// rather than beside them: a fight draws the most of any screen, and beside it the window tests that
/// click after fixed waits miss their moments.
/// </summary>
[Collection(ArenaWindow.Name)]
public sealed class ArenaTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(240);
    private static readonly int[] Weapons = [3, 3, 3, 3, 3];
    private static readonly int[] Rest = [2, 0, 4, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0];
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-e2e-").FullName;

    public ArenaTests(XvfbDisplay x) { this.x = x; }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string WriteSave(string data)
    {
        Player.WriteSave(data);
        var path = Path.Combine(data, Client.SaveFileName);
        var doc = JObject.Parse(File.ReadAllText(path))!;
        doc["ModCannon"] = new JObject
        {
            ["RestCannonList"] = JArray.From(Rest, static v => (JToken)v),
            ["WeaponCannonList"] = JArray.From(Weapons, static v => (JToken)v),
            ["UnlockMaxCannonData"] = 5,
        };
        doc["ModPlayer"] = new JObject { ["Coin"] = 1234.0, ["CurrentRank"] = 6, ["OnceMaxRank"] = 6 };
        File.WriteAllText(path, doc.ToString());
        return path;
    }

    // Every cannon of the save stands where it stood. The normal field keeps running before and after
    // the fight, so a reward box may have landed on a free base meanwhile.
    private static void AssertFieldKept(JObject saved)
    {
        var rest = saved["ModCannon"]["RestCannonList"].OptArray().Select(t => t.OptInt(-9)).ToArray();
        Assert.Equal(Rest.Length, rest.Length);
        for (int i = 0; i < Rest.Length; i++)
            if (Rest[i] > 0) Assert.Equal(Rest[i], rest[i]);
        Assert.Equal(Weapons, saved["ModCannon"]["WeaponCannonList"].OptArray().Select(t => t.OptInt(-1)));
    }

    /// <summary>The main board's arena button where the game places it, with the shop's button above it.</summary>
    private static RectF ArenaButton()
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(540, 960);
        world.MakeCurrent();
        // The board shows the buttons of the pages the game has.
        world.Resources.RegisterTemplate(MainBoard.ShopPath, ShopDialog.Build);
        world.Resources.RegisterTemplate(MainBoard.LeaderBoardPath, LeaderBoard.Build);
        var canvas = world.UI.CreateCanvas("ModMenu");
        canvas.ReferenceResolution = UIStyle.ReferenceResolution;
        var fit = ScreenFit.Install(canvas);
        var board = MainBoard.Build(world, fit.SafeArea!.Transform);
        board.SetActive(true);
        world.Step();
        return board.GetComponentsInChildren<UIRect>(includeInactive: true).First(r => r.GameObject.Name == "BtnPVP").ScreenRect;
    }

    // Clicks on the middle of the field, between the fight screen's bars.
    private static List<string> Taps(string window, int count)
    {
        var args = new List<string> { "mousemove", "--window", window, "270", "420", "sleep", "0.2" };
        for (int i = 0; i < count; i++) args.AddRange(["mousedown", "1", "sleep", "0.06", "mouseup", "1", "sleep", "0.1"]);
        return args;
    }

    private const string ArenaLoaded = "[ModeSwitch] Battle loaded", FieldLoaded = "[ModeSwitch] Main loaded", FightOver = "[Arena] fight over";
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Starts the game on the save (on real time: a busy machine draws fewer frames, but the fight's
    /// seconds stay seconds) and clicks from the board's arena button to a match, until the arena is there.
    /// </summary>
    private (SalvoProcess Game, string Save, string Shot, string Window) StartToArena(string name)
    {
        var data = Path.Combine(dir, name);
        var path = WriteSave(data);
        var pvp = ArenaButton().Center;
        var match = Player.PageRect(LeaderBoard.Build, "BtnMatching").Center;
        var shot = Path.Combine(dir, name + ".png");
        var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "60000", "--screenshot", shot, "--lang", "en", "--seed", "5");
        var window = Player.FindWindow(x.Display, game);
        Assert.True(game.WaitForLog("[Save Data]", StepLimit), "the field never came up\n" + game.Describe());
        // On a busy machine the board may not take clicks yet: the two clicks are tried again until the
        // arena loads. Again they do no harm: on the open leaderboard, on the matching page's backdrop
        // or on the field of the arena they change nothing.
        var loaded = false;
        for (int attempt = 0; attempt < 6 && !loaded; attempt++)
        {
            Thread.Sleep(1500);
            var args = Player.Click(window, pvp);
            args.AddRange(["sleep", "1.5"]);
            args.AddRange(Player.Click(window, match));
            Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), args.ToArray());
            loaded = game.WaitForLog(ArenaLoaded, TimeSpan.FromSeconds(10));
        }
        Assert.True(loaded, "no arena\n" + game.Describe());
        // The intro runs under two seconds.
        Thread.Sleep(2500);
        return (game, path, shot, window);
    }

    [Fact]
    public void A_match_from_the_board_is_fought_by_clicks_and_its_score_is_saved_with_the_field_unchanged()
    {
        var (game, path, shot, window) = StartToArena("data");
        using var _ = game;
        Player.XDoTool(x.Display, TimeSpan.FromSeconds(90), Taps(window, 150).ToArray());
        // Without taps the player's lane falls within seconds.
        Assert.True(game.WaitForLog(FightOver, StepLimit), "the fight did not end\n" + game.Describe());
        Thread.Sleep(2500);
        // The back key closes the result page as its button does (before it, and on the board, it does nothing).
        var keys = new List<string>();
        for (int i = 0; i < 3; i++) keys.AddRange([.. Player.Key(window, "Escape"), "sleep", "1.5"]);
        Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), keys.ToArray());
        Assert.True(game.WaitForLog(FieldLoaded, StepLimit), "not back on the field\n" + game.Describe());
        Thread.Sleep(1500);
        game.Quit();

        game.AssertCleanExit(ExitTimeout);
        var saved = JObject.Parse(File.ReadAllText(path))!;
        Assert.NotEqual(BattleModule.StartScore, saved["ModBattle"]["CurrentScore"].OptInt(BattleModule.StartScore));
        Assert.True(saved["ModBattle"]["CurrentRanking"].OptInt(0) > 0);
        AssertFieldKept(saved);
        // Back on the normal field: its green grass fills the sides of the window again.
        var img = PngImage.Load(shot);
        var (r, g, b, _) = img[20, 700];
        Assert.True(g > r && g > b, $"not the normal field at the end: {r},{g},{b}");
    }

    [Fact]
    public void The_fight_shows_both_lanes_with_enemies_and_quitting_in_the_middle_keeps_the_field()
    {
        var (game, path, shot, window) = StartToArena("data2");
        using var _ = game;
        Player.XDoTool(x.Display, TimeSpan.FromSeconds(60), Taps(window, 20).ToArray());
        game.Quit();

        game.AssertCleanExit(ExitTimeout);
        Assert.DoesNotContain(FightOver, game.StdErr);
        var img = PngImage.Load(shot);
        // The player's lane (green) on the left of the middle, the rival's (red) on the right.
        int greenLeft = 0, redRight = 0;
        for (int py = 300; py < 700; py += 4)
            for (int px = 40; px < 500; px += 4)
            {
                var (r, g, b, _) = img[px, py];
                if (px < 270 && g > r + 20 && g > b + 20) greenLeft++;
                if (px > 270 && r > g + 25 && r > b + 25) redRight++;
            }
        Assert.True(greenLeft > 200, $"no player's lane: {greenLeft}");
        Assert.True(redRight > 200, $"no rival's lane: {redRight}");
        var saved = JObject.Parse(File.ReadAllText(path))!;
        AssertFieldKept(saved);
        Assert.True(saved["ModPlayer"]["Coin"].OptDouble(0) >= 1234.0);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ArenaWindow
{
    public const string Name = "Arena window";
}
