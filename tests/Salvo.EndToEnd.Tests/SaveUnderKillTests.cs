using System.Diagnostics;
using Salvo.Game;
using Xunit.Abstractions;

namespace Salvo.EndToEnd.Tests;

/// <summary>
/// The real game, headless on a fixed time step (so it plays and saves many times a second), killed
/// with SIGKILL at random moments over many runs on one data folder: after each kill the save and its
/// backup are both there and readable, and the coins on disk never go back.
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class SaveUnderKillTests : IDisposable
{
    private const int Runs = 24, Seed = 1717;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-gamekill-").FullName;
    private readonly ITestOutputHelper output;

    public SaveUnderKillTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose() => Directory.Delete(dir, true);

    // Five cannons on the firing row and the tutorial behind: the game earns from kills by itself.
    private const string PlayedSave =
        """{"ModCannon":{"RestCannonList":[0,0,0,0,0,0,0,0,0,0,0,0,0,0],"WeaponCannonList":[5,5,5,5,5],"UnlockMaxCannonData":5},"ModPlayer":{"Coin":0},"ToturialModule":{"NowToturial":7,"IsFirstEnter":false}}""";

    [Fact]
    public void Killing_the_playing_game_at_random_moments_never_loses_the_save_its_backup_or_progress()
    {
        File.WriteAllText(Path.Combine(dir, "SaveData"), PlayedSave);
        var random = new Random(Seed);
        var save = Path.Combine(dir, "SaveData");
        var backup = save + ".bak";
        int unreadable = 0, missingBackups = 0, progressLost = 0;
        double coins = 0;
        var problems = new List<string>();
        for (int run = 0; run < Runs; run++)
        {
            using (var game = SalvoProcess.Start(null, "--headless", "--fixed-dt", "0.0166667", "--data-dir", dir, "--seed", run.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            {
                // Every other run dies at a random moment of start-up, the rest while playing.
                if (run % 2 == 1) Thread.Sleep(random.Next(0, 900));
                else
                {
                    Assert.True(game.WaitForLog("[客户端]初始化完成", TimeSpan.FromSeconds(60)), game.Describe());
                    Thread.Sleep(random.Next(0, 700));
                }
                Assert.False(game.HasExited, $"run {run}: the game ended by itself\n{game.Describe()}");
            }   // Dispose kills it (SIGKILL)
            Thread.Sleep(100);

            var doc = File.Exists(save) ? JToken.OptParse(File.ReadAllText(save), null) as JObject : null;
            if (doc == null) { unreadable++; problems.Add($"run {run}: SaveData missing or unreadable"); }
            if (!File.Exists(backup) || JToken.OptParse(File.ReadAllText(backup), null) is not JObject)
            {
                missingBackups++;
                problems.Add($"run {run}: SaveData.bak missing or unreadable");
            }
            if (doc == null) continue;
            var now = doc["ModPlayer"]["Coin"].OptDouble(-1);
            if (now < coins) { progressLost++; problems.Add($"run {run}: coins went back from {coins} to {now}"); }
            coins = Math.Max(coins, now);
        }
        output.WriteLine($"runs {Runs}, unreadable saves {unreadable}, missing backups {missingBackups}, progress lost {progressLost}, coins at the end {coins}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(coins > 0, "the game earned nothing in all those runs");
        Assert.Empty(Directory.GetFiles(dir, "SaveData.corrupt-*"));
    }
}

/// <summary>
/// A copy of the built game with one packaged file broken: a headless run stops with the reason on
/// the error output and a non-zero exit code instead of waiting on the loading page for ever.
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class BrokenPackageTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("salvo-broken-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    public static TheoryData<string, string> Breaks() => new()
    {
        // what is broken, the text the reason must contain
        { "no Rank table", "\"Rank\"" },
        { "short Cannon row", "\"Cannon\"" },
        { "Enemy cell of the wrong type", "\"Enemy\"" },
        { "Data not JSON", "Data" },
        { "AESKey missing", "AESKey" },
        { "language.txt garbage", "language.txt" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_headless_run_on_a_broken_package_exits_with_the_reason(string what, string named)
    {
        var copy = CopyOfGame(root);
        var resources = Path.Combine(copy, "assets", "Resources");
        static void Replace(string path, string text)
        {
            File.Delete(path);
            File.WriteAllText(path, text);
        }
        var dataPath = Path.Combine(resources, "Data.json");
        var data = JObject.Parse(File.ReadAllText(dataPath))!;
        switch (what)
        {
            case "no Rank table": data.Remove("Rank"); Replace(dataPath, data.ToString()); break;
            case "short Cannon row":
                data["Cannon"]["Values"].AsArray()[0] = new JArray { 1, 1 };
                Replace(dataPath, data.ToString());
                break;
            case "Enemy cell of the wrong type":
                data["Enemy"]["Values"].AsArray()[0].AsArray()[0] = "one";
                Replace(dataPath, data.ToString());
                break;
            case "Data not JSON": Replace(dataPath, "{\"Cannon\":[1,"); break;
            case "AESKey missing": File.Delete(Path.Combine(resources, "AESKey.json")); break;
            case "language.txt garbage": Replace(Path.Combine(copy, "assets", "StreamingAssets", "language.txt"), "\u0001\u0002 not a language"); break;
        }

        using var game = SalvoProcess.StartDll(Path.Combine(copy, "Salvo.dll"), null,
            "--headless", "--fixed-dt", "0.0166667", "--frames", "100000", "--data-dir", Path.Combine(root, "data"));
        var code = game.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(code == 1, $"{what}: exit {code}\n{game.Describe()}");
        Assert.Contains("cannot start", game.StdErr);
        Assert.Contains(named, game.StdErr);
        Assert.False(File.Exists(Path.Combine(root, "data", "SaveData")), "a save was written by a game that never started");
    }

    /// <summary>The built game copied under <paramref name="root"/> as hard links: cheap, and a file to break is replaced, never written through.</summary>
    public static string CopyOfGame(string root)
    {
        var copy = Path.Combine(root, "game");
        Tools.Run("cp", TimeSpan.FromSeconds(60), "-al", Path.GetDirectoryName(SalvoProcess.DllPath)!, copy);
        return copy;
    }
}

/// <summary>A damaged font never reaches the native loader: the window opens with a stand-in font and says what is wrong.</summary>
[Collection(RunsAlone.Name)]
public sealed class BrokenFontWindowTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay x;
    private readonly string root = Directory.CreateTempSubdirectory("salvo-font-").FullName;

    public BrokenFontWindowTests(XvfbDisplay x) { this.x = x; }

    public void Dispose() => Directory.Delete(root, true);

    [Theory]
    [InlineData("truncated")]
    [InlineData("random")]
    public void A_damaged_font_shows_the_loading_page_message_and_the_run_exits_with_an_error(string damage)
    {
        var copy = BrokenPackageTests.CopyOfGame(root);
        var font = Path.Combine(copy, "assets", "Fonts", "NotoSansCJK-Subset.otf");
        var bytes = File.ReadAllBytes(font);
        File.Delete(font);
        if (damage == "random") new Random(3).NextBytes(bytes);
        File.WriteAllBytes(font, damage == "truncated" ? bytes[..(bytes.Length / 2)] : bytes);

        var shot = Path.Combine(root, "out.png");
        using var game = SalvoProcess.StartDll(Path.Combine(copy, "Salvo.dll"), x.Display,
            "--data-dir", Path.Combine(root, "data"), "--frames", "90", "--fixed-dt", "0.016", "--screenshot", shot, "--lang", "zh");
        var code = game.WaitForExit(TimeSpan.FromSeconds(120));
        Assert.True(code == 1, $"exit {code}\n{game.Describe()}");
        Assert.Contains("NotoSansCJK-Subset.otf", game.StdErr);
        Assert.Contains("cannot start", game.StdErr);
        // The window drew the loading page (not a black screen) with its red error text.
        var img = Salvo.Tests.Support.PngImage.Load(shot);
        int errorText = 0;
        for (int py = 0; py < img.Height; py++)
            for (int px = 0; px < img.Width; px++)
            {
                var (r, g, b, _) = img[px, py];
                if (r > 200 && g < 170 && b < 170) errorText++;
            }
        Assert.True(errorText > 200, $"only {errorText} pixels of error text on screen");
    }
}

/// <summary>
/// Tests that start many game processes: they run on their own, after the parallel ones, so they
/// neither slow the window tests' timed input nor are slowed by it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
