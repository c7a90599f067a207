using Salvo.Engine;

namespace Salvo.Desktop;

public static class Program
{
    public const int ExitOk = 0, ExitFailure = 1, ExitBadArguments = 2, ExitNoDisplay = 3;

    public static int Main(string[] args)
    {
        FrameStats.Mark("main");
        var parsed = CommandLine.Parse(args);
        if (parsed.ShowHelp)
        {
            Console.Out.Write(CommandLine.Usage);
            return ExitOk;
        }
        if (parsed.Error != null)
        {
            Console.Error.WriteLine($"Salvo: {parsed.Error}");
            Console.Error.WriteLine("Try 'Salvo --help' for the options.");
            return ExitBadArguments;
        }

        var options = parsed.Options!;
        var dataDir = options.DataDirectory ?? World.DefaultDataDirectory();
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Salvo: cannot use data directory {dataDir}: {e.Message}");
            return ExitFailure;
        }
        options = options with { DataDirectory = Path.GetFullPath(dataDir) };

        if (!options.Headless) StartJitProfile(options.DataDirectory);
        using var quit = new QuitSignal();
        try
        {
            return options.Headless ? HeadlessHost.Run(options, quit) : WindowHost.Run(options, quit);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Console.Error.WriteLine($"Salvo: stopped by an error: {e.Message}");
            return ExitFailure;
        }
    }

    /// <summary>Kept in the data folder: the methods the last start-up compiled.</summary>
    public const string JitProfileFile = "startup.jitprofile";

    // The runtime compiles, on other cores, the methods the last start-up needed while this one opens
    // its window (most of the window's 0.3 s is spent waiting on the X server and the GL driver). The
    // profile is rewritten on the way out; a missing or stale one only means a slower start.
    private static void StartJitProfile(string dataDir)
    {
        System.Runtime.ProfileOptimization.SetProfileRoot(dataDir);
        System.Runtime.ProfileOptimization.StartProfile(JitProfileFile);
    }
}

/// <summary>Turns Ctrl+C and SIGTERM into a normal quit at the end of the current frame.</summary>
public sealed class QuitSignal : IDisposable
{
    private readonly List<System.Runtime.InteropServices.PosixSignalRegistration> registrations = new();
    private volatile bool requested;

    public QuitSignal()
    {
        foreach (var sig in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM })
            registrations.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(sig, ctx => { ctx.Cancel = true; requested = true; }));
    }

    public bool Requested => requested;
    public void Request() => requested = true;

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
