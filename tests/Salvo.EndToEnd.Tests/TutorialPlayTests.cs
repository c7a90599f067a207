using System.Diagnostics;
using System.Globalization;
using Salvo.Game;
using Salvo.Tests.Support;
using Xunit.Abstractions;

namespace Salvo.EndToEnd.Tests;

/// <summary>
/// A new player's first minutes in the real window, following the tutorial's panels: buy two
/// cannons, merge them, put the result on a firing base, and watch it kill the waves that this releases.
/// A class of its own so it runs beside the others, on its own X server.
/// </summary>
public sealed class TutorialPlayTests : IClassFixture<XvfbDisplay>, IDisposable
{
    // Game time runs faster than the clock so the waves come soon. The host draws at most 60 frames a
    // second and the mouse's part takes under 10 s of real time, so at least 1400 frames (56 s of game
    // time) are left for the fight; a level-2 cannon kills an enemy about every second.
    private const string FixedDt = "0.04";
    private const int Frames = 2000;
    private const string FightBase = "Weapon1";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(240);

    private readonly XvfbDisplay x;
    private readonly ITestOutputHelper output;
    private readonly Stopwatch run = new();
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-e2e-").FullName;

    public TutorialPlayTests(XvfbDisplay x, ITestOutputHelper output)
    {
        this.x = x;
        this.output = output;
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void TutorialPlay_a_new_player_buys_merges_and_places_a_cannon_that_then_kills_the_first_enemies()
    {
        var data = Path.Combine(dir, "data");
        var save = Path.Combine(data, Client.SaveFileName);
        var shot = Path.Combine(dir, "out.png");
        var buy = Player.ScreenRect(ToturialGuide.BuyCannonButton).Center;
        var mergeFrom = Player.CannonOn(ToturialGuide.MergeFromBase);
        var mergeTo = Player.CannonOn(ToturialGuide.MergeToBase);
        // A held cannon follows the pointer along the deck, so the player just points at the base.
        var fightBase = Player.CannonOn(FightBase);
        using var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", Frames.ToString(CultureInfo.InvariantCulture),
            "--fixed-dt", FixedDt, "--screenshot", shot);
        run.Start();

        var window = Player.FindWindow(x.Display, game);
        // The client saves once the field has laid out its (empty) grid: from then on the board takes clicks.
        var doc = WaitForSave(game, save, "start-up: the first save of a new player", d => Rest(d).Length > 0, StartTimeout);
        Assert.All(Rest(doc), v => Assert.Equal(0, v));
        Assert.Equal(0, Step(doc));
        Thread.Sleep(1000);

        // Panel 0 points at the buy button and asks for two cannons.
        int clicks = 0;
        while (Rest(doc).Count(v => v == 1) < ToturialModule.BuyCannonGoal)
        {
            Assert.True(clicks < ToturialModule.BuyCannonGoal + 2, $"buying: {clicks} clicks on Buy and still not two level-1 cannons: {Describe(doc)}");
            int before = Rest(doc).Count(v => v > 0);
            Play(game, Player.Click(window, buy), $"buy click {clicks + 1}");
            clicks++;
            doc = WaitForSave(game, save, $"buy click {clicks}: one more cannon on the grid", d => Rest(d).Count(v => v > 0) == before + 1, StepTimeout);
        }
        doc = WaitForSave(game, save, "buying: the tutorial's buy step saved as done", d => Step(d) == 1, StepTimeout);
        Assert.Equal([1, 1], Rest(doc).Take(2));
        double left = Coin(doc);
        Assert.True(left < PlayerModule.StartCoin, $"buying: the two cannons cost nothing (coins {left})");

        // Panel 1 drags the first base's cannon onto the second's.
        Play(game, Player.Drag(window, mergeFrom, mergeTo), "merge drag");
        doc = WaitForSave(game, save, $"merge: a level-2 cannon on {ToturialGuide.MergeToBase} and {ToturialGuide.MergeFromBase} empty",
            d => Rest(d) is [0, 2, ..], StepTimeout);
        Assert.All(Rest(doc).Skip(2), v => Assert.Equal(0, v));

        // Level 2 is a new highest cannon: its unlock page opens over the field; the player claims.
        // Panel 2 then drags a resting cannon onto a firing base; doing it closes the panel and lets the
        // waves go. On a busy machine the page may still be popping in or out when the claim or the drag
        // comes, so a player would claim and drag again: at most three times.
        var claim = Player.PageRect(UnlockCannonDialog.Build, "BtnGet").Center;
        static bool Placed(JObject d) => Weapon(d) is [2, ..] && Step(d) == 3;
        for (int tries = 1; ; tries++)
        {
            Thread.Sleep(1500);
            Play(game, Player.Click(window, claim), $"claiming the unlock reward ({tries})");
            Thread.Sleep(800);
            Play(game, Player.Drag(window, mergeTo, fightBase), $"placing drag ({tries})");
            if (tries == 3 || WaitUntil(save, Placed, TimeSpan.FromSeconds(10))) break;
        }
        doc = WaitForSave(game, save, $"placing: the level-2 cannon on {FightBase} and the tutorial's placing step saved", Placed, StepTimeout);
        Assert.All(Rest(doc), v => Assert.Equal(0, v));
        Assert.Equal(0, Kills(doc));
        Player.XDoTool(x.Display, TimeSpan.FromSeconds(10), Player.MoveAway(window).ToArray());
        Assert.False(game.HasExited, $"the game ended right after the cannon was placed; the waves had no time: give it more frames\n{game.StdErr}");

        var clock = Stopwatch.StartNew();
        game.AssertCleanExit(ExitTimeout, "the game did not quit cleanly at its last frame");
        doc = ReadSave(save) ?? throw new Xunit.Sdk.XunitException("no save left after quitting");
        output.WriteLine($"{run.Elapsed.TotalSeconds,6:0.0} s  quit after {Frames} frames: {Describe(doc)}");
        Assert.True(Kills(doc) > 0, $"fight: no enemy killed in the {clock.Elapsed.TotalSeconds:0} s after placing: {Describe(doc)}");
        Assert.True(Coin(doc) > left, $"fight: coins {Coin(doc)} did not rise above the {left} left after buying");
        Assert.Equal([2, 0, 0, 0, 0], Weapon(doc));
        // Reward boxes (and the cannons they turn into) may land on the grid meanwhile; the placed one stays placed.
        Assert.DoesNotContain(Rest(doc), v => v == 2);
        Assert.Equal(3, Step(doc));

        var img = PngImage.Load(shot);
        Assert.Equal((540, 960), (img.Width, img.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        for (int py = 0; py < img.Height; py += 8)
            for (int px = 0; px < img.Width; px += 8)
            {
                var (r, g, b, _) = img[px, py];
                colours.Add((r, g, b));
            }
        Assert.True(colours.Count > 20, $"the last frame looks blank: only {colours.Count} colours");
    }

    [Fact]
    public void TutorialPlay_the_first_merge_also_works_dragged_right_onto_left()
    {
        var data = Path.Combine(dir, "data-rl");
        var save = Path.Combine(data, Client.SaveFileName);
        var buy = Player.ScreenRect(ToturialGuide.BuyCannonButton).Center;
        var left = Player.CannonOn(ToturialGuide.MergeFromBase);
        var right = Player.CannonOn(ToturialGuide.MergeToBase);
        using var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "900", "--fixed-dt", FixedDt);
        run.Start();
        var window = Player.FindWindow(x.Display, game);
        var doc = WaitForSave(game, save, "start-up: the first save of a new player", d => Rest(d).Length > 0, StartTimeout);
        Thread.Sleep(1000);
        for (int i = 0; i < ToturialModule.BuyCannonGoal; i++)
        {
            int before = Rest(doc).Count(v => v > 0);
            Play(game, Player.Click(window, buy), $"buy click {i + 1}");
            doc = WaitForSave(game, save, $"buy click {i + 1}: one more cannon", d => Rest(d).Count(v => v > 0) == before + 1, StepTimeout);
        }
        doc = WaitForSave(game, save, "buying: the buy step saved as done", d => Step(d) == 1, StepTimeout);

        // The hint draws left onto right; the player drags the other way.
        Play(game, Player.Drag(window, right, left), "merge drag right onto left");
        doc = WaitForSave(game, save, $"merge: a level-2 cannon on {ToturialGuide.MergeFromBase} and {ToturialGuide.MergeToBase} empty",
            d => Rest(d) is [2, 0, ..], StepTimeout);
        game.AssertCleanExit(ExitTimeout);
    }

    /// <summary>Runs the xdotool actions; the game must still be running once they are done.</summary>
    private void Play(SalvoProcess game, List<string> actions, string step)
    {
        Assert.False(game.HasExited, $"{step}: the game had already ended\n{game.StdErr}");
        Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), actions.ToArray());
        Assert.False(game.HasExited, $"{step}: the game ended before the mouse was done; give it more frames\n{game.StdErr}");
    }

    /// <summary>Polls the save until it satisfies <paramref name="done"/>; fails naming the step, with the last save seen.</summary>
    private JObject WaitForSave(SalvoProcess game, string save, string step, Func<JObject, bool> done, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        JObject? last = null;
        while (clock.Elapsed < timeout)
        {
            last = ReadSave(save) ?? last;
            if (last != null && done(last))
            {
                output.WriteLine($"{run.Elapsed.TotalSeconds,6:0.0} s  {step}: {Describe(last)}");
                return last;
            }
            if (game.HasExited) break;
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException(
            $"{step}: not seen in the save within {clock.Elapsed.TotalSeconds:0} s (game running: {!game.HasExited})\n"
            + $"last save: {(last == null ? "none" : Describe(last))}\nstderr:\n{game.StdErr}");
    }

    private static bool WaitUntil(string save, Func<JObject, bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (ReadSave(save) is { } d && done(d)) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>The save as it is now; none before the first one. The client replaces it whole, so a read never sees half of one.</summary>
    private static JObject? ReadSave(string save) =>
        File.Exists(save) ? JObject.Parse(File.ReadAllText(save)) : null;

    private static int[] Rest(JObject d) => d["ModCannon"]["RestCannonList"].OptArray().Select(t => t.OptInt(-9)).ToArray();
    private static int[] Weapon(JObject d) => d["ModCannon"]["WeaponCannonList"].OptArray().Select(t => t.OptInt(-9)).ToArray();
    private static int Step(JObject d) => d[ToturialModule.SaveKey]["NowToturial"].OptInt(0);
    private static double Coin(JObject d) => d["ModPlayer"]["Coin"].OptDouble(double.NaN);
    private static int Kills(JObject d) => d["ModPlayer"]["DestroyEnemyNum"].OptInt(0);

    private static string Describe(JObject d) =>
        $"rest [{string.Join(",", Rest(d))}], weapon [{string.Join(",", Weapon(d))}], tutorial step {Step(d)}, coins {Coin(d)}, kills {Kills(d)}";
}
