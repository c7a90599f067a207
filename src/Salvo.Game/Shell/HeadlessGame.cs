using Salvo.Engine;

namespace Salvo.Game;

/// <summary>How to start a game without a window.</summary>
public sealed class HeadlessGameOptions
{
    /// <summary>Where the save and settings live.</summary>
    public required string DataDirectory { get; init; }
    /// <summary>The packaged resources; null takes the folder beside the program.</summary>
    public string? AssetsRoot { get; init; }
    public int Seed { get; init; }
    /// <summary>
    /// Seconds of game time per frame, any length: frames longer than the engine's maximum step are
    /// played as sub-steps, and the game's dates follow game time from <see cref="StartUtc"/>.
    /// Null follows the machine's clocks instead.
    /// </summary>
    public double? FrameSeconds { get; init; } = 1.0 / 60;
    /// <summary>The instant game time starts at on a fixed step; null is the machine's now.</summary>
    public DateTime? StartUtc { get; init; }
    /// <summary>The time zone dates are read in; null is the machine's.</summary>
    public TimeZoneInfo? Zone { get; init; }
    public string? Language { get; init; }
    public IAudioDevice? AudioDevice { get; init; }
    /// <summary>Called when start-up stops on a packaged file it cannot use.</summary>
    public Action<StartupException>? OnStartupFailed { get; init; }
}

/// <summary>
/// The whole game run without a window: fast-forward runs, the balance tools and the headless host.
/// On a fixed step every frame plays exactly <see cref="HeadlessGameOptions.FrameSeconds"/> of game
/// time and the game's wall clock moves with it, so an hour played is an hour on every timer.
/// </summary>
public sealed class HeadlessGame
{
    public HeadlessGame(HeadlessGameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        IClock clock = options.FrameSeconds is { } dt ? new FixedStepClock(dt) : new StopwatchClock();
        World = new World(clock, options.Seed, new WorldOptions
        {
            AudioDevice = options.AudioDevice ?? new SilentAudioDevice(),
            AssetsRoot = options.AssetsRoot,
            DataDirectory = options.DataDirectory,
        });
        World.MakeCurrent();
        if (options.FrameSeconds != null)
            WallClock = new WorldWallClock(World, options.StartUtc ?? DateTime.UtcNow, options.Zone);
        else if (options.Zone != null || options.StartUtc != null)
            throw new ArgumentException("a start date or zone needs a fixed frame length", nameof(options));
        GameSetup.Install(World, new GameStartOptions
        {
            Language = options.Language,
            WallClock = WallClock,
            OnStartupFailed = options.OnStartupFailed,
        });
    }

    public World World { get; }
    /// <summary>The game's wall clock on a fixed step; null when it reads the machine's.</summary>
    public WorldWallClock? WallClock { get; }
    public Client Client => Client.Ins ?? throw new InvalidOperationException("the game has not made its client");
    /// <summary>Game seconds played (unscaled: what the game's timers and dates count).</summary>
    public double GameSeconds => World.Time.RealtimeSinceStartup;
    /// <summary>Frames the host has run; a long frame may hold several engine sub-steps.</summary>
    public long Frames { get; private set; }

    public void Step()
    {
        World.Step();
        World.Audio.Update();
        Frames++;
    }

    /// <summary>True once start-up is done and the main field shows with no loading page.</summary>
    public bool OnField => GameSetup.FieldShows(World);

    /// <summary>Runs frames until the main field shows; false when it has not after <paramref name="maxFrames"/>.</summary>
    public bool RunToField(int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !OnField; i++) Step();
        return OnField;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> more game seconds have been played.</summary>
    public void Play(double seconds)
    {
        var until = GameSeconds + seconds - 1e-9;
        while (GameSeconds < until && !World.Application.QuitRequested) Step();
    }

    /// <summary>Ends the run as a quitting player would (the game saves).</summary>
    public void Quit() => World.SendApplicationQuit();
}
