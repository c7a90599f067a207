namespace Salvo.Engine;

/// <summary>Frame time of one world: scaled and unscaled, driven by the injected clock.</summary>
public sealed class Time
{
    private readonly IClock clock;
    private double lastNow;
    private float timeScale = 1f;

    internal Time(IClock clock)
    {
        this.clock = clock;
        lastNow = clock.Now;
        StartReal = lastNow;
    }

    private double StartReal { get; }

    /// <summary>Longest frame the scaled clock will accept; a stall does not teleport the field.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the world started.</summary>
    public double TimeSinceStart { get; private set; }
    /// <summary>Unscaled seconds since the world started, counted in frames.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Real seconds since start, read from the clock now (also mid-frame).</summary>
    public double RealtimeSinceStartup => clock.Now - StartReal;
    public int FrameCount { get; private set; }

    internal void BeginFrame()
    {
        if (clock is IFrameClock fc) fc.BeginFrame();
        var now = clock.Now;
        var raw = (float)(now - lastNow);
        lastNow = now;
        if (raw < 0) raw = 0;
        UnscaledDeltaTime = MathF.Min(raw, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * timeScale;
        UnscaledTime += UnscaledDeltaTime;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }
}
