using System.Diagnostics;

namespace Salvo.Engine;

/// <summary>Where real time comes from. Tests and fixed-step runs inject their own.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never goes back.</summary>
    double Now { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}

/// <summary>Advances a fixed step each time the world starts a frame (deterministic fast-forward runs).</summary>
public sealed class FixedStepClock : IClock, IFrameClock
{
    public FixedStepClock(double step) { Step = step > 0 ? step : throw new ArgumentOutOfRangeException(nameof(step)); }
    public double Step { get; }
    public double Now { get; private set; }
    void IFrameClock.BeginFrame() => Now += Step;
}

/// <summary>A clock that wants to hear when a frame begins.</summary>
public interface IFrameClock
{
    void BeginFrame();
}
