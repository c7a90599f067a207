using System.Diagnostics;
using System.Globalization;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// Measuring switches for the benchmark script, read from the environment so players never meet
/// them: SALVO_UNCAPPED=1 lifts the 60 frames-a-second cap; SALVO_FRAME_STATS=1 prints, on stderr,
/// when the first frame with the main field showed (milliseconds since the process started) and, at
/// the end, the frame rate, the allocation per frame of the window loop and the peak memory.
/// SALVO_FRAME_STATS=startup adds a timeline of the start-up (host steps, then each frame until
/// the field shows) and SALVO_FRAME_STATS=types a list of what the window loop allocates.
/// </summary>
internal static class FrameStats
{
    /// <summary>Frames left out at the start of the rate and allocation figures (start-up, first pages).</summary>
    public const int SkipFrames = 120;

    public static bool Uncapped { get; } = Environment.GetEnvironmentVariable("SALVO_UNCAPPED") == "1";
    private static readonly string? Mode = Environment.GetEnvironmentVariable("SALVO_FRAME_STATS");
    private static readonly bool On = Mode is "1" or "types" or "startup";
    // "startup" also prints a timeline of the start-up: host steps and every frame until the field shows.
    private static readonly bool Timeline = Mode == "startup";
    // "types" also names what the window loop allocates, from the runtime's allocation samples.
    private static AllocationTypes? types;
    private static bool boardSeen;
    private static long frames, bytes0;
    private static readonly Stopwatch Watch = new();

    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>A step of the host's start-up, on the timeline.</summary>
    public static void Mark(string what)
    {
        if (Timeline) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {SinceStart(),7:F0} ms  {what}"));
    }

    /// <summary>Called after each drawn frame.</summary>
    public static void Drawn(World world)
    {
        if (!On) return;
        frames++;
        if (Timeline && !boardSeen)
            Mark($"frame {frames} drawn, scene {world.Scenes.ActiveScene.Name}, gc {GC.CollectionCount(0)}/{GC.CollectionCount(2)}");
        if (!boardSeen && Salvo.Game.GameSetup.FieldShows(world))
        {
            boardSeen = true;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first board frame: {SinceStart():F0} ms"));
        }
        if (frames == SkipFrames)
        {
            if (Mode == "types") types = new AllocationTypes();
            bytes0 = GC.GetAllocatedBytesForCurrentThread();
            Watch.Start();
        }
    }

    /// <summary>Called once when the window closes.</summary>
    public static void Report()
    {
        if (!On) return;
        long n = frames - SkipFrames;
        if (n > 0)
        {
            Watch.Stop();
            double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes0) / n;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window frames: {n} at {n / Watch.Elapsed.TotalSeconds:F1} frames/s, {bytes:F1} bytes/frame"));
        }
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak memory: {PeakRssKb() / 1024.0:F1} MB"));
        types?.Print();
    }

    /// <summary>Counts the runtime's allocation samples (one about every 100 KB) by type.</summary>
    private sealed class AllocationTypes : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<string, long> bytes = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.Payload == null) return;
            int at = e.PayloadNames!.IndexOf("TypeName");
            var type = at >= 0 ? e.Payload[at] as string ?? "?" : "?";
            lock (bytes) bytes[type] = bytes.GetValueOrDefault(type) + 100_000;
        }

        public void Print()
        {
            lock (bytes)
                foreach (var (type, n) in bytes.OrderByDescending(p => p.Value).Take(15))
                    Console.Error.WriteLine($"  ~{n,10:N0} bytes  {type}");
        }
    }

    /// <summary>The process's peak resident set (VmHWM), in KB; 0 where /proc is missing.</summary>
    public static long PeakRssKb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return 0;
    }
}
