using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Simulator;

/// <summary>What a player away for some hours is paid on return at one rank, by the game's own rule.</summary>
public sealed record OfflineRow(int Rank, string RankName, IReadOnlyList<(double Hours, long Coins)> Paid, double ActivePerHour);

public static class OfflineProfile
{
    public static readonly int[] Ranks = [1, 2, 5, 10, 20, 30, 40, 50];
    public static readonly double[] Hours = [1, 6, 24];

    /// <summary>
    /// Starts the game at each rank and pays the capped offline reward for each time away, as the
    /// return page does. Beside it, an hour of active income estimated from the rank's enemies
    /// (six spawned a second, coins by the kill rule).
    /// </summary>
    public static List<OfflineRow> Measure(string? assetsRoot, IReadOnlyList<int>? ranks = null)
    {
        var rows = new List<OfflineRow>();
        foreach (int rank in ranks ?? Ranks)
        {
            var save = new JObject
            {
                ["ModPlayer"] = new JObject { ["Coin"] = 0, ["Diamond"] = 0, ["CurrentRank"] = rank, ["OnceMaxRank"] = rank },
                ["ToturialModule"] = new JObject { ["NowToturial"] = 7 },
            };
            using var sim = new SimGame(save.ToString(), seed: 1, stepSeconds: 0.5, assetsRoot);
            var player = sim.Client.Player;
            var paid = new List<(double, long)>();
            foreach (var h in Hours) paid.Add((h, player.GetOfflineReward((float)(h * 3600), null, isLimit: true)));
            var enemy = sim.Client.Enemy.GetEnemyData(rank)!;
            double coinsPerKill = (Enemy.CoinOf(enemy.MinLife) + Enemy.CoinOf(enemy.MaxLife)) / 2.0;
            rows.Add(new OfflineRow(rank, player.CurrentRank.RankName_en, paid, coinsPerKill * 6 * 3600));
        }
        return rows;
    }
}
