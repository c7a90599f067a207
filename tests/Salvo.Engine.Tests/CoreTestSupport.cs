using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>A world on a manual clock, stepped one frame at a time.</summary>
internal sealed class Rig
{
    public Rig(int seed = 1)
    {
        Clock = new ManualClock();
        World = new World(Clock, seed, new WorldOptions { DataDirectory = Path.GetTempPath() });
    }

    public ManualClock Clock { get; }
    public World World { get; }

    public void Frame(double dt = 1.0 / 60, Action? draw = null)
    {
        Clock.Advance(dt);
        World.Step(draw);
    }

    public void Frames(int n, double dt = 1.0 / 60)
    {
        for (int i = 0; i < n; i++) Frame(dt);
    }

    public GameObject Make(string name, GameObject? parent = null) => World.CreateObject(name, parent?.Transform);
}

/// <summary>Shared list of "label:Event" lines written by probes.</summary>
internal sealed class Journal
{
    public List<string> Lines { get; } = new();
    public void Add(string line) => Lines.Add(line);
    public void Clear() => Lines.Clear();
    public List<string> Of(string label) => Lines.Where(l => l.StartsWith(label + ":", StringComparison.Ordinal)).Select(l => l[(label.Length + 1)..]).ToList();
}

/// <summary>A behaviour that writes every callback to a journal and can run extra code in each.</summary>
internal class Probe : Behaviour
{
    private readonly Journal journal;
    private readonly string label;

    public Probe(Journal journal, string label) { this.journal = journal; this.label = label; }

    public Action<Probe>? OnAwake, OnStartDo, OnUpdateDo;
    public bool ThrowInUpdate, ThrowInStart, ThrowInOnDestroy;

    private void W(string e) => journal.Add($"{label}:{e}");

    protected override void Awake() { W("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => W("OnEnable");
    protected override void Start()
    {
        W("Start");
        OnStartDo?.Invoke(this);
        if (ThrowInStart) throw new InvalidOperationException($"boom in Start of {label}");
    }
    protected override void Update()
    {
        W("Update");
        OnUpdateDo?.Invoke(this);
        if (ThrowInUpdate) throw new InvalidOperationException($"boom in Update of {label}");
    }
    protected override void LateUpdate() => W("LateUpdate");
    protected override void OnDisable() => W("OnDisable");
    protected override void OnDestroy()
    {
        W("OnDestroy");
        if (ThrowInOnDestroy) throw new InvalidOperationException($"boom in OnDestroy of {label}");
    }
}

/// <summary>Collects log lines for the duration of a test (sinks are global, so filter on a marker).</summary>
/// <summary>
/// Collects log lines while alive; with a marker, only lines that mention it
/// (tests running in parallel log at the same time).
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly string? marker;
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public LogCapture(string? marker = null)
    {
        this.marker = marker;
        Log.AddSink(OnLine);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (lines) return lines.ToList(); } }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (lines) return lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    private void OnLine(LogLevel level, string message)
    {
        if (marker == null || message.Contains(marker, StringComparison.Ordinal)) lock (lines) lines.Add((level, message));
    }

    public void Dispose() => Log.RemoveSink(OnLine);
}

internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and -q are the same).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tol = 1e-4f)
    {
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot >= 1f - tol, $"expected {expected}, got {actual} (|dot| {dot})");
    }

    public static void Equal(float expected, float actual, float tol = 1e-4f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");
    }
}
