using Salvo.Engine;
using Xunit.Abstractions;

namespace Salvo.Game.Tests;

/// <summary>
/// Fast-forward on long fixed steps: the same seed plays the same game whatever the step, and the
/// game's dates move with game time.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class FastForwardTests
{
    private readonly ITestOutputHelper output;
    public FastForwardTests(ITestOutputHelper output) => this.output = output;

    private static readonly DateTime Start = new(2024, 6, 1, 4, 0, 0, DateTimeKind.Utc);

    /// <summary>Rank 3, five firing cannons, past the tutorial, nothing owed offline.</summary>
    internal static JObject RankThreeSave() => new()
    {
        ["ModCannon"] = new JObject
        {
            ["RestCannonList"] = new JArray(),
            ["WeaponCannonList"] = JArray.From([3, 3, 3, 3, 3], static v => (JToken)v),
            ["UnlockMaxCannonData"] = 3,
        },
        ["ModPlayer"] = new JObject { ["Coin"] = 0, ["Diamond"] = 0, ["CurrentRank"] = 3, ["OnceMaxRank"] = 3 },
        ["ToturialModule"] = new JObject { ["NowToturial"] = 7 },
    };

    /// <summary>Rank 28 with cannons that need one to three hits a kill: far from the next rank.</summary>
    internal static JObject RankTwentyEightSave() => new()
    {
        ["ModCannon"] = new JObject
        {
            ["RestCannonList"] = new JArray(),
            ["WeaponCannonList"] = JArray.From([15, 16, 16, 16, 17], static v => (JToken)v),
            ["UnlockMaxCannonData"] = 17,
        },
        ["ModPlayer"] = new JObject { ["Coin"] = 0, ["Diamond"] = 0, ["CurrentRank"] = 28, ["OnceMaxRank"] = 28 },
        ["ToturialModule"] = new JObject { ["NowToturial"] = 7 },
    };

    private sealed record Outcome(int Kills, double Coins);

    internal static HeadlessGame StartGame(TempDir dir, JObject save, double frameSeconds, int seed, DateTime start)
    {
        File.WriteAllText(Path.Combine(dir.Path, Client.SaveFileName), save.ToString());
        var game = new HeadlessGame(new HeadlessGameOptions
        {
            DataDirectory = dir.Path,
            AssetsRoot = RepoPaths.Assets,
            Seed = seed,
            FrameSeconds = frameSeconds,
            StartUtc = start,
            Zone = TimeZoneInfo.Utc,
            Language = "en",
        });
        Assert.True(game.RunToField(), "the field did not load");
        return game;
    }

    /// <summary>Kills and coins over <paramref name="seconds"/> of game time, after half a minute for the field to fill.</summary>
    private static Outcome Play(JObject save, double frameSeconds, double seconds, int seed)
    {
        using var dir = new TempDir();
        var game = StartGame(dir, save, frameSeconds, seed, Start);
        try
        {
            game.Play(30);
            var player = game.Client.Player;
            int kills0 = player.DestroyEnemyNum;
            double coins0 = player.Coin;
            game.Play(seconds);
            return new Outcome(player.DestroyEnemyNum - kills0, player.Coin - coins0);
        }
        finally { Teardown(game.World); }
    }

    internal static void Teardown(World world)
    {
        world.MakeCurrent();
        foreach (var go in world.RootObjects.ToList()) GameObject.DestroyImmediate(go);
        LocalizedDict.UnLoad();
    }

    /// <summary>How far kills and coins per game hour may drift from a run at 60 frames a second.</summary>
    public const double Tolerance = 0.05;

    /// <summary>
    /// Plays <paramref name="seconds"/> of <paramref name="save"/> on each of <paramref name="seeds"/>
    /// seeds at 60 frames a second and at each of <paramref name="steps"/>; gives the steps whose
    /// kills (and, when asked, coins) summed over the seeds drift from the summed 60-frame runs by
    /// more than <paramref name="tolerance"/>. Each seed's figures go to the test output.
    /// One seed of these fields moves by up to a tenth from step to step by chance (a breach more or
    /// less clears dozens of enemies), so a single seed cannot tell a bias from luck; the sums can.
    /// </summary>
    private List<string> Drift(Func<JObject> save, double seconds, int seeds, int minKills, double[] steps, double tolerance, bool coins)
    {
        var driftSeeds = Enumerable.Range(5, seeds).ToArray();
        var baseline = driftSeeds.Select(seed => Play(save(), 1.0 / 60, seconds, seed)).ToArray();
        var baseKills = baseline.Sum(static o => o.Kills);
        var baseCoins = baseline.Sum(static o => o.Coins);
        output.WriteLine($"1/60 s: kills {baseKills}, coins {baseCoins:0}; seeds {string.Join(", ", baseline.Select(static o => o.Kills))}");
        foreach (var (seed, run) in driftSeeds.Zip(baseline))
            Assert.True(run.Kills > minKills, $"too few kills to compare on seed {seed}: {run}");
        var off = new List<string>();
        foreach (var step in steps)
        {
            var runs = driftSeeds.Select(seed => Play(save(), step, seconds, seed)).ToArray();
            double dk = (runs.Sum(static o => o.Kills) - baseKills) / (double)baseKills;
            double dc = (runs.Sum(static o => o.Coins) - baseCoins) / baseCoins;
            var perSeed = string.Join(", ", runs.Zip(baseline, static (r, b) =>
                FormattableString.Invariant($"{r.Kills} ({(r.Kills - b.Kills) / (double)b.Kills:+0.0%;-0.0%})")));
            output.WriteLine(FormattableString.Invariant($"{step:0.###} s: kills {dk:+0.0%;-0.0%}, coins {dc:+0.0%;-0.0%}; seeds {perSeed}"));
            if (Math.Abs(dk) > tolerance || (coins && Math.Abs(dc) > tolerance))
                off.Add(FormattableString.Invariant($"step {step} s: kills {dk:+0.0%;-0.0%}, coins {dc:+0.0%;-0.0%} over seeds {driftSeeds[0]}–{driftSeeds[^1]}"));
        }
        return off;
    }

    // Cannons needing two or three hits a kill, so fire rate, flight and contacts all count.
    // Ten minutes of one seed move by 4–6 % from step to step by chance; the sum of twelve by
    // about 1.5 %, well inside the tolerance, while a bias of 9 % still fails.
    [Fact]
    public void Kills_and_coins_per_game_time_hold_at_long_steps() =>
        Assert.Empty(Drift(RankTwentyEightSave, 600, seeds: 12, 1000, [0.1, 0.5, 1.0, 10.0], Tolerance, coins: true));

    // Five cannons needing three to five hits a kill, the field breaking through every half minute
    // or so: the kill rate is what the aim, the bullets' flight and the clears make of it. A single
    // step of a full third of a second killed a tenth less; ten minutes of the rank-28 field above
    // did not show it, so this one plays half an hour. Half an hour of one seed moves by 2–4 % by
    // chance, the sum of six by about 1.5 %. Steps of 1/30–0.05 s once killed a tenth more (bullets
    // slipped through enemies that had stepped onto them), quarter-second steps 5 % less.
    [Fact]
    public void Rank_three_kills_per_game_time_hold_at_every_step_up_to_the_maximum() =>
        Assert.Empty(Drift(RankThreeSave, 1800, seeds: 6, 2500, [0.04, 0.1, 0.25, 1.0 / 3, 1.0], Tolerance, coins: false));

    // The board's counters are set on the drawn part of a long frame only; after every frame they
    // must show what the game holds at its end, not what it held a part earlier.
    [Theory]
    [InlineData(1.0)]
    [InlineData(1.0 / 60)]
    public void The_board_shows_the_kills_and_coins_of_the_end_of_every_frame(double frameSeconds)
    {
        using var dir = new TempDir();
        var game = StartGame(dir, RankThreeSave(), frameSeconds, seed: 5, Start);
        try
        {
            var board = game.World.RootObjects.Select(r => r.GetComponentInChildren<MainBoard>()).First(b => b != null)!;
            var player = game.Client.Player;
            int frames = (int)Math.Round(90 / frameSeconds), changed = 0;
            string last = "";
            for (int i = 0; i < frames; i++)
            {
                game.Step();
                Assert.Equal($"{player.DestroyEnemyNum}/{player.CurrentRank.UpgradeNum}", board.txtProgress!.Value);
                Assert.Equal(SUtility.FormatBigNum(player.Coin, 2), board.txtCoin!.Value);
                if (board.txtProgress.Value != last) { changed++; last = board.txtProgress.Value; }
            }
            Assert.True(changed > 10, $"the kills moved only {changed} times");
        }
        finally { Teardown(game.World); }
    }

    [Fact]
    public void Dates_move_with_game_time()
    {
        using var dir = new TempDir();
        // Ten minutes before midnight: the day turns over during the run.
        var game = StartGame(dir, RankTwentyEightSave(), 10.0, seed: 3, new DateTime(2024, 6, 1, 23, 50, 0, DateTimeKind.Utc));
        try
        {
            var client = game.Client;
            var startStamp = client.System.NowTimeStamp;
            var startSeconds = game.GameSeconds;
            Assert.InRange(startStamp - SystemModule.ToGameStamp(new DateTime(2024, 6, 1, 23, 50, 0)), 0, 30);
            double? ranAt = null;
            client.Timer.AddTimer(startStamp + 300, () => ranAt = game.GameSeconds);
            int tomorrows = 0;
            Action<ClientEvent, object[]> OnTomorrow = (_, _) => tomorrows++;
            GameModule.EventOnTomorrow.Register(OnTomorrow);
            try { game.Play(20 * 60); }
            finally { GameModule.EventOnTomorrow.Remove(OnTomorrow); }

            Assert.InRange(client.System.NowTimeStamp - startStamp, 20 * 60, 20 * 60 + 10);
            // Checked once a game second, on sub-steps of at most a quarter of one.
            Assert.NotNull(ranAt);
            Assert.InRange(ranAt!.Value - startSeconds, 300, 302);
            Assert.Equal(1, tomorrows);
            Assert.Equal(new DateTime(2024, 6, 2), client.System.NowTime.Date);
        }
        finally { Teardown(game.World); }
    }
}

internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("salvo-ff-").FullName;
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
