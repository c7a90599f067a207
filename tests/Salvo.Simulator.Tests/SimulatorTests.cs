/*
 * Runs the simulator with fixed seeds and checks its pacing, balance, reports, offline pay,
 * command line and selling policy. Most tests call Simulation.Run and judge the samples and
 * milestones in its result, while the policy test drives a single decision on a prepared save.
 * ActiveStart holds one twenty-minute run that the tests of a class share. Test collections run
 * one after another, since the game's managers are reached through static members such as
 * RestingBaseManager.Ins.
 */
using Salvo.Simulator;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Salvo.Simulator.Tests;

internal static class Repo
{
    /// <summary>The repository's packaged resources, found from the test's output folder.</summary>
    public static string Assets
    {
        get
        {
            // Climbs from the output folder to the first parent holding Salvo.slnx, so the build
            // configuration's folder depth does not matter; Parent is null above the root, which
            // ends the loop.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Salvo.slnx"))) return Path.Combine(d.FullName, "assets");
            throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
        }
    }
}

/// <summary>The first twenty minutes of a new player under the standard policy, played once for the pacing checks.</summary>
public sealed class ActiveStart
{
    public const double Minutes = 20;
    /// <summary>
    /// xUnit builds one fixture per test class, so the run is played once for NeglectTests and once
    /// for PacingTests. Tests of a class share the result and must not change it.
    /// </summary>
    public RunResult Run { get; } = Simulation.Run(new SimOptions { Minutes = Minutes, Seed = 1, AssetsRoot = Repo.Assets });
}

/// <summary>
/// The same new player, who stops building the field after ten minutes and only raises the rank:
/// the next ranks' enemies outgrow the field and get through.
/// </summary>
public sealed class NeglectTests : IClassFixture<ActiveStart>
{
    private readonly RunResult active;
    public NeglectTests(ActiveStart start) => active = start.Run;

    [Fact]
    public void Leaving_the_grid_alone_lets_enemies_through()
    {
        // Length and seed match the active run, so the policy is the only difference between the
        // two.
        var run = Simulation.Run(new SimOptions { Minutes = ActiveStart.Minutes, Policy = "neglect", Seed = 1, AssetsRoot = Repo.Assets });
        // BuildsFor is in seconds: 600 / 60 + 1 = 11, so minutes 12 to 20 count. The extra minute
        // gives the rising rank time to tell.
        static bool Late(Sample s) => s.Minute > NeglectPolicy.BuildsFor / 60 + 1;
        var left = run.Samples.Where(Late).ToList();
        Assert.NotEmpty(left);
        Assert.True(left.Sum(s => s.Breakthroughs) > 0, "no enemy got through the neglected field");
        Assert.Contains(left, s => s.AttackRatio < Checks.MinAttackRatioAllowed);
        // The player who keeps building holds the same minutes.
        Assert.DoesNotContain(active.Samples.Where(Late), s => s.AttackRatio < Checks.MinAttackRatioAllowed);
    }
}

public sealed class PacingTests : IClassFixture<ActiveStart>
{
    private readonly RunResult run;
    public PacingTests(ActiveStart start) => run = start.Run;

    [Fact]
    public void A_new_player_reaches_rank_two_within_three_minutes_and_rank_five_within_twenty()
    {
        var p = run.Pacing;
        // Times are in seconds, and null means the rank was not reached; the pattern then fails,
        // so a missing milestone fails the test too.
        Assert.True(p.TimeToRank(2) is { } r2 && r2 <= 180, "rank 2 at " + Report.Time(p.TimeToRank(2)));
        Assert.True(p.TimeToRank(5) is { } r5 && r5 <= 20 * 60, "rank 5 at " + Report.Time(p.TimeToRank(5)));
        Assert.True(p.FirstMerge is { } m && m <= 60, "first merge at " + Report.Time(p.FirstMerge));
    }

    [Fact]
    public void Never_five_minutes_with_nothing_to_buy_or_merge()
    {
        // The limit is in seconds: 300 is five minutes.
        Assert.True(run.Pacing.LongestWaitFirstTwoHours <= 300,
            $"waited {Report.Time(run.Pacing.LongestWait)} from {Report.Time(run.Pacing.LongestWaitStart)}");
    }

    [Fact]
    public void The_board_never_costs_more_than_twice_a_higher_shop_cannon_and_coins_do_not_pile_up()
    {
        var c = Checks.Of(run);
        // The ratio is the board's price over the cheapest higher shop cannon: 300 against 150
        // gives 2.00, which just passes. It stays 0 when no sample had such a cannon.
        Assert.True(c.WorstBuyRatio <= Checks.MaxBuyRatio, $"board at {c.WorstBuyRatio:0.00}x the shop's cheapest higher cannon, minute {c.WorstBuyMinute}");
        Assert.True(run.Pacing.LongestPile <= 180, $"coins piled up for {Report.Time(run.Pacing.LongestPile)} from {Report.Time(run.Pacing.LongestPileStart)}");
    }

    [Fact]
    public void The_fields_attack_stays_near_what_the_ranks_enemies_need()
    {
        var c = Checks.Of(run);
        // The ratios are NaN when no sample from AttackFromMinute on had one. Comparisons with NaN
        // are false, so without this line the next assertion would fail with a message that
        // explains nothing.
        Assert.False(double.IsNaN(c.MinAttackRatio), "no attack sampled after the tutorial's minutes");
        Assert.True(c.MinAttackRatio >= Checks.MinAttackRatioAllowed && c.MaxAttackRatio <= Checks.MaxAttackRatioAllowed,
            $"attack {c.MinAttackRatio:0.00}-{c.MaxAttackRatio:0.00}x the rank's recommended attack after minute {Checks.AttackFromMinute}");
    }

    [Fact]
    public void Samples_come_every_minute_and_add_up()
    {
        var s = run.Samples;
        // Compares the whole sequence, so a missing, repeated or misplaced minute fails: the
        // samples must be numbered 1 to 20.
        Assert.Equal(Enumerable.Range(1, (int)ActiveStart.Minutes), s.Select(v => v.Minute));
        Assert.All(s, v => Assert.InRange(v.IdleSeconds, 0, 60));
        // Kills and ranks only grow; the rank in the samples matches the milestones.
        Assert.True(s.Zip(s.Skip(1)).All(p => p.Second.Kills >= p.First.Kills && p.Second.Rank >= p.First.Rank));
        int lastRank = s[^1].Rank;
        // A comparison with null is false, so this also demands that the last sampled rank has a
        // recorded time.
        Assert.True(run.Pacing.TimeToRank(lastRank) <= ActiveStart.Minutes * 60);
        Assert.Null(run.Pacing.TimeToRank(lastRank + 1));
        Assert.True(s[^1].Kills > 1000, "the field fought: " + s[^1].Kills);
    }
}

public sealed class RunTests
{
    [Fact]
    public void A_seed_gives_the_same_csv_twice_and_another_seed_a_different_one()
    {
        // Three minutes keep the three runs short; only the seed varies between them.
        string Csv(int seed) => Simulation.Run(new SimOptions { Minutes = 3, Seed = seed, AssetsRoot = Repo.Assets }).Csv();
        var first = Csv(7);
        Assert.Equal(first, Csv(7));
        Assert.NotEqual(first, Csv(8));
        Assert.StartsWith(Sample.Header + "\n", first);
    }

    [Fact]
    public void The_idle_player_acts_only_when_it_looks_in()
    {
        // Sessions cover seconds 0 to 60 and 600 to 660 from the first decision, which are minutes
        // 1 and 11. Twelve minutes therefore include the second session and one waiting minute
        // after it.
        var run = Simulation.Run(new SimOptions { Minutes = 12, Policy = "idle", Seed = 1, AssetsRoot = Repo.Assets });
        // Looks in at the first second and again ten minutes on: every other minute is all waiting.
        Assert.All(run.Samples.Where(s => s.Minute is not (1 or 11)), s => Assert.Equal(60, s.IdleSeconds));
        Assert.True(run.Samples[0].IdleSeconds < 60);
    }

    [Fact]
    public void Files_are_written_beside_the_csv()
    {
        var dir = Directory.CreateTempSubdirectory("salvo-sim-out-").FullName;
        try
        {
            var run = Simulation.Run(new SimOptions { Minutes = 2, Seed = 1, AssetsRoot = Repo.Assets });
            Report.WriteAll(run, dir, "short");
            Assert.Equal(run.Csv(), File.ReadAllText(Path.Combine(dir, "short.csv")));
            foreach (var png in new[] { "coins", "progress", "attack", "idle" })
            {
                var bytes = File.ReadAllBytes(Path.Combine(dir, $"short-{png}.png"));
                // Checks only the start of the PNG signature, which shows that an image was
                // written but not what it draws.
                Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            }
            Assert.Contains("| Rank 2 |", File.ReadAllText(Path.Combine(dir, "short-pacing.md")));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public sealed class OfflineTests
{
    [Fact]
    public void Offline_pay_is_capped_at_six_hours_and_rises_with_the_rank()
    {
        var rows = OfflineProfile.Measure(Repo.Assets, [1, 10]);
        Assert.Equal([1, 10], rows.Select(r => r.Rank));
        foreach (var r in rows)
        {
            // The keys are doubles, but 1, 6 and 24 are exact, so looking them up with whole
            // numbers works.
            var paid = r.Paid.ToDictionary(p => p.Hours, p => p.Coins);
            Assert.True(paid[1] > 0);
            // Pay is in whole coins, so rounding one hour can shift the sixfold sum by up to six.
            // With 100 coins for an hour, six hours must pay 594 to 606.
            Assert.InRange(paid[6], paid[1] * 6 - 6, paid[1] * 6 + 6);
            Assert.Equal(paid[6], paid[24]);
        }
        // Paid[0] is the one-hour entry, because Measure follows the order of
        // OfflineProfile.Hours.
        Assert.True(rows[1].Paid[0].Coins > rows[0].Paid[0].Coins * 10);
    }
}

public sealed class CommandLineTests
{
    /// <summary>
    /// The cases cover values out of range, unreadable or unknown, a missing save, an unknown
    /// option and an option without its value. Assert.Throws wants exactly ArgumentException, so a
    /// derived type such as ArgumentNullException would fail.
    /// </summary>
    [Theory]
    [InlineData("--minutes", "0")]
    [InlineData("--minutes", "-3")]
    [InlineData("--hours", "abc")]
    [InlineData("--step", "NaN")]
    [InlineData("--policy", "greedy")]
    [InlineData("--seed", "1.5")]
    [InlineData("--save", "/no/such/save")]
    [InlineData("--frobnicate")]
    [InlineData("--out")]
    public void Bad_options_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => Cli.Parse(args));

    [Fact]
    public void Options_are_read()
    {
        var (o, dir, name, offline) = Cli.Parse(["--hours", "2", "--policy", "idle", "--seed", "9", "--videos", "--out", "x", "--step", "0.25"]);
        // Comparing the whole options object also catches a change to an option that was not
        // given. Two hours become 120 minutes.
        Assert.Equal(new SimOptions { Minutes = 120, Policy = "idle", Seed = 9, Videos = true, StepSeconds = 0.25 }, o);
        Assert.Equal(("x", (string?)null, false), (dir, name, offline));
        // The offline profile alone plays no run.
        Assert.Equal(0, Cli.Parse(["--offline-profile"]).Options.Minutes);
    }

    [Fact]
    public void A_bad_option_exits_with_usage_and_writes_nothing()
    {
        // The unique folder is never created here, so finding it afterwards means that the refused
        // run wrote something.
        var dir = Path.Combine(Path.GetTempPath(), "salvo-sim-bad-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(2, Cli.Run(["--minutes", "x", "--out", dir]));
        Assert.False(Directory.Exists(dir));
    }
}

public sealed class PolicyTests
{
    /// <summary>Past the tutorial, a resting cannon of each level 1–14 on every resting base (nothing pairs) and a full firing row.</summary>
    private static string FullGridSave(double coins) => new Salvo.Game.JObject
    {
        ["ModCannon"] = new Salvo.Game.JObject
        {
            ["RestCannonList"] = Salvo.Game.JArray.From(Enumerable.Range(1, Salvo.Game.FieldScene.Columns * Salvo.Game.FieldScene.Rows - 1).ToArray(), static v => (Salvo.Game.JToken)v),
            ["WeaponCannonList"] = Salvo.Game.JArray.From([15, 15, 15, 15, 15], static v => (Salvo.Game.JToken)v),
            ["UnlockMaxCannonData"] = 15,
        },
        ["ModPlayer"] = new Salvo.Game.JObject { ["Coin"] = coins, ["Diamond"] = 0, ["CurrentRank"] = 10, ["OnceMaxRank"] = 10 },
        ["ToturialModule"] = new Salvo.Game.JObject { ["NowToturial"] = 7 },
    }.ToString();

    /// <summary>
    /// With no coins, the 100 from selling the level-1 cannon buys nothing higher, so the policy
    /// keeps it. With 1e9 coins it sells, and the purchase takes the freed base.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1e9, true)]
    public void A_full_grid_that_cannot_merge_sells_its_weakest_only_when_the_coins_buy_something(double coins, bool sells)
    {
        using var sim = new SimGame(FullGridSave(coins), seed: 1, stepSeconds: 0.5, Repo.Assets);
        var grid = Salvo.Game.RestingBaseManager.Ins!;
        Assert.Null(grid.GetEmptyRestBase());
        // Read before Act, which changes the balance through both the sale and the purchases.
        var before = sim.Client.Player.Coin;
        var step = new StandardPolicy(videos: false).Act(sim.Client, sim.World);
        // The policy refreshes this list itself only after moving cannons, and the level-15 firing
        // row leaves it nothing to move, so the test refreshes before reading levels.
        grid.RefreshCannonList();
        var levels = grid.CannonList.Select(c => (int)c.Data!.Level).ToList();
        Assert.Equal(!sells, levels.Contains(1));
        if (sells)
        {
            Assert.True(step.Bought >= 1);
            // The sale paid the level-1 list price; the purchases took what they cost.
            Assert.Equal(before + 100 - step.Spent, sim.Client.Player.Coin, 3);
        }
        else Assert.Equal(default, step);
    }
}
