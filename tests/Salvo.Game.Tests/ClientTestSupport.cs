using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>A world on a manual clock with its own asset folder, stepped one frame at a time.</summary>
internal sealed class ClientRig : IDisposable
{
    public ClientRig()
    {
        AssetsRoot = Path.Combine(Path.GetTempPath(), "salvo-client-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(AssetsRoot);
        Clock = new ManualClock();
        World = new World(Clock, 1, new WorldOptions { AssetsRoot = AssetsRoot, DataDirectory = AssetsRoot });
        World.MakeCurrent();
    }

    public string AssetsRoot { get; }
    public ManualClock Clock { get; }
    public World World { get; }

    public void Frame(double dt = 1.0 / 60) { Clock.Advance(dt); World.Step(); }

    public void Frames(int n, double dt = 1.0 / 60) { for (int i = 0; i < n; i++) Frame(dt); }

    /// <summary>Writes a resource file under Resources/ (relative path with extension).</summary>
    public void WriteResource(string relative, string text)
    {
        var full = Path.Combine(World.Resources.ResourcesDirectory, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void WriteStreaming(string relative, string text)
    {
        var full = Path.Combine(World.Resources.StreamingAssetsDirectory, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Runs when the rig is disposed (to put back process-wide state a test changed).</summary>
    public event Action? Disposing;

    public void Dispose()
    {
        Disposing?.Invoke();
        try { Directory.Delete(AssetsRoot, true); } catch (IOException) { }
    }
}

/// <summary>Log lines written while alive; with a marker only those that mention it (tests log in parallel).</summary>
internal sealed class CapturedLog : IDisposable
{
    private readonly string? marker;
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public CapturedLog(string? marker = null)
    {
        this.marker = marker;
        Log.AddSink(OnLine);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (lines) return lines.ToList(); } }

    public List<string> Of(LogLevel level) { lock (lines) return lines.Where(l => l.Level == level).Select(l => l.Message).ToList(); }

    private void OnLine(LogLevel level, string message)
    {
        if (marker == null || message.Contains(marker, StringComparison.Ordinal)) lock (lines) lines.Add((level, message));
    }

    public void Dispose() => Log.RemoveSink(OnLine);
}

/// <summary>Tests that touch process-wide statics run on their own, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStatics
{
    public const string Name = "Game statics";
}
