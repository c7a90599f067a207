namespace Salvo.Engine;

/// <summary>
/// The one uniform generator. Integer draws take inclusive bounds on both ends;
/// float draws can return either end.
/// </summary>
public sealed class GameRandom
{
    private System.Random rng;

    public GameRandom(int seed) { rng = new System.Random(seed); Seed = seed; }
    public GameRandom() : this(Environment.TickCount) { }

    // Lets tests drive the generator to its extremes.
    internal GameRandom(System.Random source, int seed) { rng = source; Seed = seed; }

    public int Seed { get; private set; }

    public void Reseed(int seed) { rng = new System.Random(seed); Seed = seed; }

    /// <summary>An integer in [min, max], both included. Swapped bounds are accepted.</summary>
    public int Range(int min, int max)
    {
        if (min > max) (min, max) = (max, min);
        return (int)rng.NextInt64(min, (long)max + 1);
    }

    /// <summary>A float in [min, max], both ends reachable.</summary>
    public float Range(float min, float max)
    {
        var t = Value;
        if (t <= 0f) return min;
        if (t >= 1f) return max;
        // Worked in double: in float, min + (max - min) can miss max and even leave the range.
        var v = (float)(min + ((double)max - min) * t);
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    /// <summary>A float in [0, 1], both ends reachable.</summary>
    public float Value => (float)(rng.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));
}
