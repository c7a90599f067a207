using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Desktop;

/// <summary>The parts of a run shared by the window and headless hosts.</summary>
internal static class GameHost
{
    public static World CreateWorld(LaunchOptions options, IAudioDevice audio)
    {
        IClock clock = options.FixedDeltaTime is { } dt ? new FixedStepClock(dt) : new StopwatchClock();
        var world = new World(clock, options.Seed ?? Environment.TickCount, new WorldOptions
        {
            AudioDevice = audio,
            AssetsRoot = AssetsRoot,
            DataDirectory = options.DataDirectory,
        });
        world.MakeCurrent();
        return world;
    }

    public static void StartGame(World world, LaunchOptions options, Action<StartupException> onFailed, StartupException? failure = null) =>
        GameSetup.Install(world, new GameStartOptions
        {
            Language = options.Language,
            OnStartupFailed = onFailed,
            StartupFailure = failure,
        });

    /// <summary>Tells why start-up stopped on the console (the loading page shows it too).</summary>
    public static void ReportFailure(StartupException e) =>
        Console.Error.WriteLine($"Salvo: the game cannot start: {e.Message}");

    public static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");
}

internal static class HeadlessHost
{
    public static int Run(LaunchOptions options, QuitSignal quit)
    {
        StartupException? failed = null;
        // A fixed step fast-forwards, with the game's dates on game time; without one real time is
        // paced like the window's 60 frames a second.
        var game = new HeadlessGame(new HeadlessGameOptions
        {
            DataDirectory = options.DataDirectory ?? World.DefaultDataDirectory(),
            AssetsRoot = GameHost.AssetsRoot,
            Seed = options.Seed ?? Environment.TickCount,
            FrameSeconds = options.FixedDeltaTime,
            Language = options.Language,
            OnStartupFailed = e => failed = e,
        });
        var paced = options.FixedDeltaTime == null;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (long frame = 1; !quit.Requested && !game.World.Application.QuitRequested; frame++)
        {
            // Nobody can read a loading page here: a start-up that stopped ends the run with an error.
            if (failed != null)
            {
                GameHost.ReportFailure(failed);
                return Program.ExitFailure;
            }
            game.Step();
            if (options.Frames is { } n && frame >= n) break;
            if (paced)
            {
                var wait = frame / 60.0 - watch.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        game.Quit();
        FrameStats.Report();
        return Program.ExitOk;
    }
}
