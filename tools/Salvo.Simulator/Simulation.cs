using System.Globalization;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Simulator;

/// <summary>How one simulated run is played.</summary>
public sealed record SimOptions
{
    public double Minutes { get; init; } = 60;
    public string Policy { get; init; } = "standard";
    public int Seed { get; init; } = 1;
    /// <summary>A save to start from (copied, never written); null starts a new player.</summary>
    public string? SavePath { get; init; }
    public bool Videos { get; init; }
    /// <summary>The player spends diamonds where it plainly pays: diamond cannons of the shop, emptying a full bank.</summary>
    public bool Diamonds { get; init; }
    /// <summary>Game seconds per frame: longer frames are played as exact sub-steps.</summary>
    public double StepSeconds { get; init; } = 0.5;
    /// <summary>The packaged resources; null takes the folder beside the program.</summary>
    public string? AssetsRoot { get; init; }
    /// <summary>Called after every game minute with the minutes played.</summary>
    public Action<double>? OnMinute { get; init; }
}

/// <summary>The state of the run at the end of one game minute.</summary>
public sealed record Sample(
    int Minute, double Coins, int Diamonds, int Rank, int BestLevel, long Kills, int BuyLevel, double BuyPrice,
    double IncomePerMinute, int IdleSeconds, double Attack, double RecommendedAttack, double CheapestShopHigher,
    double FiringAttack, int Breakthroughs)
{
    public const string Header =
        "minute,coins,diamonds,rank,best_cannon_level,kills,buy_level,buy_price,income_per_minute,idle_seconds,attack,recommended_attack,cheapest_shop_higher,firing_attack,breakthroughs";

    public string ToCsv() => string.Join(',',
        Minute.ToString(CultureInfo.InvariantCulture), Num(Coins), Diamonds.ToString(CultureInfo.InvariantCulture),
        Rank.ToString(CultureInfo.InvariantCulture), BestLevel.ToString(CultureInfo.InvariantCulture), Kills.ToString(CultureInfo.InvariantCulture),
        BuyLevel.ToString(CultureInfo.InvariantCulture), Num(BuyPrice), Num(IncomePerMinute), IdleSeconds.ToString(CultureInfo.InvariantCulture),
        Num(Attack), Num(RecommendedAttack), Num(CheapestShopHigher), Num(FiringAttack),
        Breakthroughs.ToString(CultureInfo.InvariantCulture));

    /// <summary>Whole numbers as integers, the rest rounded: the file is compared byte for byte.</summary>
    private static string Num(double v) =>
        double.IsNaN(v) ? "" : Math.Abs(v) < 1e15 ? Math.Round(v).ToString("0", CultureInfo.InvariantCulture) : v.ToString("E6", CultureInfo.InvariantCulture);

    /// <summary>The player's attack over the rank's recommended attack.</summary>
    public double AttackRatio => RecommendedAttack > 0 ? Attack / RecommendedAttack : double.NaN;
}

/// <summary>Milestones of a run, in game seconds from the start (null: not reached).</summary>
public sealed class Pacing
{
    public double? FirstMerge { get; set; }
    public SortedDictionary<int, double> RankReached { get; } = new();
    public SortedDictionary<int, double> LevelReached { get; } = new();
    /// <summary>The longest stretch with nothing bought or merged, and where it started.</summary>
    public double LongestWait { get; set; }
    public double LongestWaitStart { get; set; }
    /// <summary>The same, counted only in the first two hours.</summary>
    public double LongestWaitFirstTwoHours { get; set; }
    /// <summary>The longest stretch with more coins than the next five board purchases cost.</summary>
    public double LongestPile { get; set; }
    public double LongestPileStart { get; set; }
    public double? TimeToRank(int rank) => RankReached.TryGetValue(rank, out var t) ? t : null;
    public double? TimeToLevel(int level) => LevelReached.TryGetValue(level, out var t) ? t : null;
}

public sealed class RunResult
{
    public required IReadOnlyList<Sample> Samples { get; init; }
    public required Pacing Pacing { get; init; }
    public required string Policy { get; init; }
    public double GameSeconds { get; init; }
    public double WallSeconds { get; init; }
    /// <summary>Wall seconds of the run spent in the policy's decisions (the rest is the game's frames and start-up).</summary>
    public double PolicyWallSeconds { get; init; }

    public string Csv()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(Sample.Header).Append('\n');
        foreach (var s in Samples) sb.Append(s.ToCsv()).Append('\n');
        return sb.ToString();
    }
}

/// <summary>
/// Plays the real game headless on fixed steps: the policy acts once every game second, the state is
/// sampled once every game minute.
/// </summary>
public static class Simulation
{
    /// <summary>Board purchases a pile of coins is measured against.</summary>
    public const int PileDepth = 5;

    public static IPolicy MakePolicy(string name, bool videos, bool diamonds = false) => name switch
    {
        "standard" => new StandardPolicy(videos) { Diamonds = diamonds },
        "idle" => new IdlePolicy(videos) { Diamonds = diamonds },
        "board" => new BoardPolicy(videos) { Diamonds = diamonds },
        "neglect" => new NeglectPolicy(videos) { Diamonds = diamonds },
        _ => throw new ArgumentException($"unknown policy \"{name}\" (standard, idle, board, neglect)", nameof(name)),
    };

    public static RunResult Run(SimOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.StepSeconds <= 0) throw new ArgumentException("the step must be positive", nameof(options));
        var policy = MakePolicy(options.Policy, options.Videos, options.Diamonds);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var save = options.SavePath == null ? null : File.ReadAllText(options.SavePath);
        using var sim = new SimGame(save, options.Seed, options.StepSeconds, options.AssetsRoot);
        var result = Play(sim.Game, policy, options);
        watch.Stop();
        return new RunResult
        {
            Samples = result.Samples, Pacing = result.Pacing, Policy = policy.Name,
            GameSeconds = result.GameSeconds, WallSeconds = watch.Elapsed.TotalSeconds, PolicyWallSeconds = result.PolicySeconds,
        };
    }

    private static (List<Sample> Samples, Pacing Pacing, double GameSeconds, double PolicySeconds) Play(HeadlessGame game, IPolicy policy, SimOptions options)
    {
        var client = game.Client;
        var samples = new List<Sample>();
        var pacing = new Pacing();
        int seconds = (int)Math.Round(options.Minutes * 60);
        double coinsAtMinute = client.Player.Coin, spentInMinute = 0;
        int idleInMinute = 0, throughInMinute = 0;
        // An enemy reaching the line clears the field: how often the rank's waves got through.
        Action<ClientEvent, object[]> onThrough = (_, _) => throughInMinute++;
        UnSpawnEnemy.EventUnSpawnAll.Register(onThrough);
        var wait = new Stretch();
        var waitEarly = new Stretch();
        var pile = new Stretch();
        int maxRank = client.Player.CurrentRank.Rank, maxLevel = client.Cannon.UnlockMaxCannonData.Level;
        double t0 = game.GameSeconds;
        long policyTicks = 0;

        // One decision a game second, or one a frame when frames are longer; whole seconds of game
        // time are counted from the game's clock, so every span is booked to the seconds it covered.
        int done = 0;
        while (done < seconds && !game.World.Application.QuitRequested)
        {
            game.Play(1);
            double now = game.GameSeconds - t0;
            int upTo = Math.Min(seconds, (int)Math.Floor(now + 1e-6));
            if (upTo <= done) continue;
            long ticks = System.Diagnostics.Stopwatch.GetTimestamp();
            var step = policy.Act(client, game.World);
            bool piled = client.Player.Coin > NextPurchases(client, PileDepth);
            policyTicks += System.Diagnostics.Stopwatch.GetTimestamp() - ticks;
            spentInMinute += step.Spent;
            if (step.Merged > 0) pacing.FirstMerge ??= now;
            int rank = client.Player.CurrentRank.Rank;
            for (; maxRank < rank; maxRank++) pacing.RankReached[maxRank + 1] = now;
            int level = client.Cannon.UnlockMaxCannonData.Level;
            for (; maxLevel < level; maxLevel++) pacing.LevelReached[maxLevel + 1] = now;

            for (int s = done + 1; s <= upTo; s++)
            {
                if (step.Idle) idleInMinute++;
                wait.Mark(step.Idle, s);
                waitEarly.Mark(step.Idle && s <= 7200, s);
                pile.Mark(piled, s);
                if (s % 60 != 0) continue;
                double coins = client.Player.Coin;
                samples.Add(Snapshot(client, s / 60, coins - coinsAtMinute + spentInMinute, idleInMinute, throughInMinute));
                coinsAtMinute = coins;
                spentInMinute = 0;
                idleInMinute = 0;
                throughInMinute = 0;
                options.OnMinute?.Invoke(s / 60.0);
            }
            done = upTo;
        }
        UnSpawnEnemy.EventUnSpawnAll.Remove(onThrough);
        (pacing.LongestWait, pacing.LongestWaitStart) = (wait.Longest, wait.LongestStart);
        pacing.LongestWaitFirstTwoHours = waitEarly.Longest;
        (pacing.LongestPile, pacing.LongestPileStart) = (pile.Longest, pile.LongestStart);
        return (samples, pacing, game.GameSeconds - t0, (double)policyTicks / System.Diagnostics.Stopwatch.Frequency);
    }

    /// <summary>Runs of consecutive seconds a condition held: the longest and where it began.</summary>
    private sealed class Stretch
    {
        private int start = -1;
        public double Longest { get; private set; }
        public double LongestStart { get; private set; }

        /// <summary>Second <paramref name="s"/> (the span s−1…s) did or did not hold.</summary>
        public void Mark(bool on, int s)
        {
            if (!on) { start = -1; return; }
            if (start < 0) start = s - 1;
            if (s - start > Longest) { Longest = s - start; LongestStart = start; }
        }
    }

    /// <summary>What the next <paramref name="count"/> purchases at the board's buy button cost.</summary>
    public static double NextPurchases(Client client, int count)
    {
        var level = client.Cannon.UnlockMaxCannonData.BuyCannonLv;
        double price = client.Shop.GetCannonPrice(level), sum = 0;
        for (int i = 0; i < count; i++) sum += price * Math.Exp(ShopModule.PriceGrowth * i);
        return sum;
    }

    /// <summary>The cheapest cannon above the buy button's level that the shop sells for coins; NaN when none.</summary>
    public static double CheapestShopHigher(Client client)
    {
        int unlocked = client.Cannon.UnlockMaxCannonData.Level;
        int buy = client.Cannon.UnlockMaxCannonData.BuyCannonLv;
        double best = double.NaN;
        for (int level = buy + 1; level <= unlocked; level++)
        {
            // The video offer turns back into a coin offer while the video cools down: count the coin form.
            var offer = CannonItem.OfferFor(level, unlocked, 1f);
            if (offer != CannonOffer.Coin || client.Shop[level] == null) continue;
            double p = client.Shop.GetCannonPrice(level);
            if (double.IsNaN(best) || p < best) best = p;
        }
        return best;
    }

    private static Sample Snapshot(Client client, int minute, double income, int idle, int through)
    {
        var p = client.Player;
        var top = client.Cannon.UnlockMaxCannonData;
        return new Sample(minute, p.Coin, p.Diamond, p.CurrentRank.Rank, top.Level, client.Stats.Kills, top.BuyCannonLv,
            client.Shop.GetCannonPrice(top.BuyCannonLv), income, idle, p.CurrentATK, p.CurrentRank.RecommendATK, CheapestShopHigher(client),
            WeaponBaseManager.Ins is { IsDestroyed: false } row ? row.TotalATK : 0, through);
    }
}
