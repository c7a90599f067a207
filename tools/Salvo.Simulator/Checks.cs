namespace Salvo.Simulator;

/// <summary>The balance figures of a run the targets are checked against.</summary>
public sealed record Checks(double WorstBuyRatio, int WorstBuyMinute, double MinAttackRatio, double MaxAttackRatio)
{
    /// <summary>The board's price may be at most this many times the cheapest higher shop cannon.</summary>
    public const double MaxBuyRatio = 2;
    public const double MinAttackRatioAllowed = 0.8, MaxAttackRatioAllowed = 2;
    /// <summary>The first minutes are the tutorial's: the attack is judged from here on.</summary>
    public const int AttackFromMinute = 5;

    public static Checks Of(RunResult run)
    {
        ArgumentNullException.ThrowIfNull(run);
        double worst = 0;
        int worstAt = 0;
        double lo = double.NaN, hi = double.NaN;
        foreach (var s in run.Samples)
        {
            if (!double.IsNaN(s.CheapestShopHigher) && s.CheapestShopHigher > 0)
            {
                double r = s.BuyPrice / s.CheapestShopHigher;
                if (r > worst) { worst = r; worstAt = s.Minute; }
            }
            if (s.Minute < AttackFromMinute || double.IsNaN(s.AttackRatio)) continue;
            if (double.IsNaN(lo) || s.AttackRatio < lo) lo = s.AttackRatio;
            if (double.IsNaN(hi) || s.AttackRatio > hi) hi = s.AttackRatio;
        }
        return new Checks(worst, worstAt, lo, hi);
    }
}
