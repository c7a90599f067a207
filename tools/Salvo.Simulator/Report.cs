/*
 * Turns a finished run into a CSV, four PNG plots and a markdown pacing table, and formats the
 * offline profile's table. WriteAll is the entry for a run's files and calls Plots and
 * PacingTable, while the two table methods only return text, so the command line can also print
 * them. All the drawing goes through Save, which gives the plots one look and size. Nothing is
 * kept between calls.
 */
using System.Globalization;
using System.Text;
using ScottPlot;

namespace Salvo.Simulator;

/// <summary>The run's files: the CSV, the plots beside it and the pacing summary.</summary>
public static class Report
{
    /// <summary>
    /// Keeps the decimal point the same on every machine, whatever its locale.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Files of an earlier run with the same folder and name are overwritten.
    /// </summary>
    public static void WriteAll(RunResult run, string dir, string name)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name + ".csv"), run.Csv());
        Plots(run, dir, name);
        File.WriteAllText(Path.Combine(dir, name + "-pacing.md"), PacingTable(run));
    }

    /// <summary>
    /// Picks the unit by size, with the first matching arm winning: 90 gives "90 s", 600 gives
    /// "10.0 min" and 9000 gives "2.5 h".
    /// </summary>
    public static string Time(double? seconds) => seconds switch
    {
        null => "not reached",
        < 120 => string.Format(Inv, "{0:0} s", seconds),
        < 7200 => string.Format(Inv, "{0:0.0} min", seconds / 60),
        _ => string.Format(Inv, "{0:0.0} h", seconds / 3600),
    };

    /// <summary>The milestones and the balance checks of a run, as a markdown table.</summary>
    public static string PacingTable(RunResult run)
    {
        var p = run.Pacing;
        var sb = new StringBuilder();
        sb.Append(Inv, $"Policy {run.Policy}, {run.GameSeconds / 60:0} game minutes.\n\n");
        sb.Append("| Milestone | Game time |\n|---|---|\n");
        sb.Append("| First merge | ").Append(Time(p.FirstMerge)).Append(" |\n");
        // Only ranks gained during the run are recorded, so one started from a save at rank 12
        // shows 2, 5 and 10 as "not reached". The levels below work the same way.
        foreach (int r in new[] { 2, 5, 10, 20 }) sb.Append(Inv, $"| Rank {r} | {Time(p.TimeToRank(r))} |\n");
        foreach (int l in new[] { 10, 20, 30 }) sb.Append(Inv, $"| Cannon level {l} | {Time(p.TimeToLevel(l))} |\n");
        sb.Append(Inv, $"| Longest wait with nothing bought or merged | {Time(p.LongestWait)} (from {Time(p.LongestWaitStart)}) |\n");
        // The depth comes from the constant the simulation measures with, so the label follows it.
        sb.Append(Inv, $"| Longest stretch with more coins than the next {Simulation.PileDepth} purchases cost | {Time(p.LongestPile)} (from {Time(p.LongestPileStart)}) |\n");
        var c = Checks.Of(run);
        sb.Append(Inv, $"| Board price over the cheapest higher shop cannon, worst | {c.WorstBuyRatio:0.00}× (minute {c.WorstBuyMinute}) |\n");
        sb.Append(Inv, $"| Attack over the rank's recommended attack after minute {Checks.AttackFromMinute} | {c.MinAttackRatio:0.00}–{c.MaxAttackRatio:0.00}× |\n");
        return sb.ToString();
    }

    /// <summary>
    /// The header takes its columns from OfflineProfile.Hours and the cells come from each row's
    /// Paid, so the two must have the same length and order for the table to line up.
    /// </summary>
    public static string OfflineTable(IReadOnlyList<OfflineRow> rows)
    {
        var sb = new StringBuilder("| Rank | Name |");
        foreach (var h in OfflineProfile.Hours) sb.Append(Inv, $" {h:0} h away |");
        sb.Append(" Active hour (estimate) |\n|---|---|");
        // One separator per absence column; with the two before and one after, three absences make
        // six columns.
        foreach (var _ in OfflineProfile.Hours) sb.Append("---|");
        sb.Append("---|\n");
        foreach (var r in rows)
        {
            sb.Append(Inv, $"| {r.Rank} | {r.RankName} |");
            foreach (var (_, coins) in r.Paid) sb.Append(' ').Append(Big(coins)).Append(" |");
            sb.Append(' ').Append(Big(r.ActivePerHour)).Append(" |\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Shortens by size: 12345 becomes "12.3 K" and 2.5e16 stays in exponent form as "2.5e16".
    /// Comparing the absolute value gives negative amounts the same units.
    /// </summary>
    public static string Big(double v) => Math.Abs(v) switch
    {
        < 1e4 => v.ToString("0", Inv),
        < 1e6 => (v / 1e3).ToString("0.#", Inv) + " K",
        < 1e9 => (v / 1e6).ToString("0.##", Inv) + " M",
        < 1e12 => (v / 1e9).ToString("0.##", Inv) + " B",
        < 1e15 => (v / 1e12).ToString("0.##", Inv) + " T",
        _ => v.ToString("0.##e0", Inv),
    };

    private static void Plots(RunResult run, string dir, string name)
    {
        var s = run.Samples;
        // Samples come at whole game minutes, so a run of 30 seconds has none and gets no plots;
        // its CSV holds just the header.
        if (s.Count == 0) return;
        double[] x = s.Select(v => (double)v.Minute).ToArray();
        // Values below 1 are raised to 1 and plot as 0, because the logarithm of zero is minus
        // infinity and that of a negative number is NaN. 1000 coins plot as 3.
        double[] Log(Func<Sample, double> f) => s.Select(v => Math.Log10(Math.Max(1, f(v)))).ToArray();

        Save(dir, name + "-coins.png", "Coins (log10)", plt =>
        {
            plt.Add.Scatter(x, Log(v => v.Coins)).LegendText = "coins held";
            plt.Add.Scatter(x, Log(v => v.IncomePerMinute)).LegendText = "income per minute";
            plt.Add.Scatter(x, Log(v => v.BuyPrice)).LegendText = "buy button price";
        });
        Save(dir, name + "-progress.png", "Rank and best cannon level", plt =>
        {
            plt.Add.Scatter(x, s.Select(v => (double)v.Rank).ToArray()).LegendText = "rank";
            plt.Add.Scatter(x, s.Select(v => (double)v.BestLevel).ToArray()).LegendText = "best cannon level";
            plt.Add.Scatter(x, s.Select(v => (double)v.BuyLevel).ToArray()).LegendText = "buy level";
        });
        Save(dir, name + "-attack.png", "Attack over the rank's recommended attack", plt =>
        {
            plt.Add.Scatter(x, s.Select(v => v.AttackRatio).ToArray()).LegendText = "attack ratio";
            // The bounds are the constants in Checks, so the plot moves with them.
            plt.Add.HorizontalLine(Checks.MinAttackRatioAllowed).LegendText = "lower bound";
            plt.Add.HorizontalLine(Checks.MaxAttackRatioAllowed).LegendText = "upper bound";
        });
        Save(dir, name + "-idle.png", "Seconds a minute with nothing bought or merged", plt =>
        {
            // Each bar is one sampled minute, from 0 to 60 seconds high.
            var bars = plt.Add.Bars(x, s.Select(v => (double)v.IdleSeconds).ToArray());
            bars.LegendText = "idle seconds";
        });
    }

    /// <summary>
    /// Makes a new Plot for each file, so no series carries over; draw adds the series, and the
    /// labels shared by all plots follow.
    /// </summary>
    private static void Save(string dir, string file, string title, Action<Plot> draw)
    {
        var plt = new Plot();
        draw(plt);
        plt.Title(title);
        plt.XLabel("game minutes");
        plt.ShowLegend(Alignment.UpperLeft);
        plt.SavePng(Path.Combine(dir, file), 900, 500);
    }
}
