using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Guards amounts that are saved: JSON has no NaN or infinity, so one must never be produced.</summary>
public static class FiniteAmount
{
    private static int refused;

    /// <summary>Times a non-finite amount was refused in this process.</summary>
    public static int Refused => refused;

    /// <summary><paramref name="next"/> when finite, else <paramref name="current"/> (the first refusal of a run is logged).</summary>
    public static double Keep(double current, double next, string what)
    {
        if (double.IsFinite(next)) return next;
        if (Interlocked.Increment(ref refused) <= 3)
            Log.Error($"[存档] refused {next} as {what}; keeping {current}");
        return current;
    }
}
