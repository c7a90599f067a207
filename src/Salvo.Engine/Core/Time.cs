namespace Salvo.Engine;

/// <summary>Frame time of one world: scaled and unscaled, driven by the injected clock.</summary>
public sealed class Time
{
    private readonly IClock clock;
    private double lastNow;
    private float timeScale = 1f;
    // The frame being played in sub-steps: where it started, how long it is, in how many parts.
    private double frameStart, frameLength;
    private int subSteps = 1, subIndex;
    private double subNow;

    internal Time(IClock clock)
    {
        this.clock = clock;
        lastNow = clock.Now;
        StartReal = lastNow;
    }

    private double StartReal { get; }

    /// <summary>Longest frame the scaled clock will accept; a stall does not teleport the field.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// When set, a frame longer than <see cref="MaximumSubStep"/> is not cut short but played as
    /// several equal sub-steps no longer than that, each a whole engine frame. Fast-forward runs on a
    /// fixed step want this; a real clock does not (a stall would replay its whole length).
    /// </summary>
    public bool SplitsLongFrames { get; set; }

    /// <summary>
    /// Longest step a split frame plays. Physics sweeps a bullet's whole step against the field as it
    /// stood at the step's start (an enemy killed during the step still deflects the rest of it), so
    /// on steps of a full third of a second a field killed about a tenth less than at 1/60 s. Up to a
    /// quarter the rank-3 field stays within about 7 % (tested at 8 %), the rank-28 one within 5 %.
    /// </summary>
    public float MaximumSubStep { get; set; } = 0.25f;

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

    /// <summary>
    /// Real seconds since start, read from the clock now (also mid-frame). Inside a split frame it is
    /// the end of the sub-step being played, so real-time timers move with the sub-steps.
    /// </summary>
    public double RealtimeSinceStartup => (subSteps > 1 ? subNow : clock.Now) - StartReal;

    // Frame times are sums of float steps: a deadline that ends on a frame boundary must not slip a frame.
    private const double DeadlineSlack = 1e-5;

    /// <summary>Scaled time has reached <paramref name="until"/> (seconds since start); never for NaN.</summary>
    public bool HasReached(double until) => TimeSinceStart >= until - DeadlineSlack;

    /// <summary>Real time has reached <paramref name="until"/> (seconds since startup); never for NaN.</summary>
    public bool HasReachedRealtime(double until) => RealtimeSinceStartup >= until - DeadlineSlack;

    /// <summary>Engine frames played; a split frame counts each of its sub-steps.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Sub-steps of the frame being played (1 unless a long frame is split).</summary>
    public int SubStepCount => subSteps;

    /// <summary>
    /// This step ends its frame: the host draws after it. Always so unless a long frame is split; then
    /// only its last sub-step. Work that only shows something (a page's labels) can wait for it, as
    /// nothing is drawn between sub-steps.
    /// </summary>
    public bool IsLastSubStep => subIndex == subSteps - 1;

    /// <summary>Starts a frame and gives the number of sub-steps it is played in.</summary>
    internal int BeginFrame()
    {
        if (clock is IFrameClock fc) fc.BeginFrame();
        var now = clock.Now;
        var raw = now - lastNow;
        lastNow = now;
        if (raw < 0) raw = 0;
        frameStart = now - raw;
        frameLength = raw;
        var part = Math.Min(MaximumDeltaTime, MaximumSubStep);
        // A clock's rounding must not split a frame of exactly the maximum in two.
        subSteps = SplitsLongFrames && raw > part + 1e-6 ? (int)Math.Ceiling(raw / part - 1e-6) : 1;
        // Rounding may leave a part above the maximum; one more part keeps every part within it.
        if (subSteps > 1 && raw / subSteps > part + 1e-6) subSteps++;
        BeginStep(0);
        return subSteps;
    }

    /// <summary>Moves on to sub-step <paramref name="index"/> (0 is begun by <see cref="BeginFrame"/>).</summary>
    internal void BeginStep(int index)
    {
        subIndex = index;
        float step;
        if (subSteps == 1) step = MathF.Min((float)frameLength, MaximumDeltaTime);
        else
        {
            step = (float)(frameLength / subSteps);
            subNow = frameStart + frameLength * (index + 1) / subSteps;
        }
        UnscaledDeltaTime = step;
        DeltaTime = step * timeScale;
        UnscaledTime += UnscaledDeltaTime;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }
}
