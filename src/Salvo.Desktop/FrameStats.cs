using System.Diagnostics;
using System.Globalization;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// Measuring switches for the benchmark script, read from the environment so players never meet
/// them: SALVO_UNCAPPED=1 lifts the 60 frames-a-second cap; SALVO_FRAME_STATS=1 prints, on stderr,
/// when the first frame with the main field showed (milliseconds since the process started) and, at
/// the end, the frame rate, the allocation per frame of the window loop and the peak memory.
/// SALVO_FRAME_STATS=types adds how many frames allocated nothing, a little or a lot, and the types
/// allocated; SALVO_FRAME_STATS=startup a timeline of the start-up (host steps, then each frame
/// until the field shows).
/// </summary>
internal static class FrameStats
{
    /// <summary>
    /// Frames left out at the start of the rate and allocation figures (start-up, first pages); 120,
    /// or SALVO_FRAME_STATS_SKIP (a later stretch, once the field's pools have grown).
    /// </summary>
    public static readonly int SkipFrames =
        int.TryParse(Environment.GetEnvironmentVariable("SALVO_FRAME_STATS_SKIP"), out var skip) && skip > 0 ? skip : 120;

    public static bool Uncapped { get; } = Environment.GetEnvironmentVariable("SALVO_UNCAPPED") == "1";
    private static readonly string? Mode = Environment.GetEnvironmentVariable("SALVO_FRAME_STATS");
    private static readonly bool On = Mode is "1" or "types" or "startup";
    // "startup" also prints a timeline of the start-up: host steps and every frame until the field shows.
    private static readonly bool Timeline = Mode == "startup";
    // "types" also sorts the frames by what they allocate and names the types, from the runtime's allocation samples.
    private static AllocationTypes? types;
    private static bool boardSeen;
    private static long frames, bytes0;
    private static readonly Stopwatch Watch = new();

    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>A step of the host's start-up, on the timeline.</summary>
    public static void Mark(string what)
    {
        // With what the runtime has compiled so far on every thread (methods, milliseconds): the
        // precompiled package should compile little.
        if (Timeline)
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {SinceStart(),7:F0} ms  {what}  [jit {System.Runtime.JitInfo.GetCompiledMethodCount()}, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms; this thread {System.Runtime.JitInfo.GetCompiledMethodCount(true)}, {System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds:F0} ms]"));
    }

    /// <summary>The timeline is on and the field has not shown yet: the parts of a frame are worth marking.</summary>
    public static bool Starting => Timeline && !boardSeen;

    /// <summary>Called after each step of the window loop: on the timeline until the field shows.</summary>
    public static void Stepped(World world, long step)
    {
        if (Timeline && !boardSeen) Mark($"step {step} done, scene {world.Scenes.ActiveScene.Name}");
    }

    /// <summary>Called after each drawn frame.</summary>
    public static void Drawn(World world)
    {
        if (!On) return;
        frames++;
        if (Timeline && !boardSeen)
            Mark($"frame {frames} drawn, scene {world.Scenes.ActiveScene.Name}, gc {GC.CollectionCount(0)}/{GC.CollectionCount(2)} paused {GC.GetTotalPauseDuration().TotalMilliseconds:F1} ms");
        if (!boardSeen && Salvo.Game.GameSetup.FieldShows(world))
        {
            boardSeen = true;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first board frame: {SinceStart():F0} ms"));
        }
        if (frames == SkipFrames)
        {
            if (Mode == "types") types = new AllocationTypes();
            bytes0 = lastBytes = GC.GetAllocatedBytesForCurrentThread();
            lastSaves = Salvo.Game.Client.Ins?.SaveCount ?? 0;
            Watch.Start();
        }
        else if (frames > SkipFrames && types != null) CountFrame();
    }

    // Frames by what they allocated: nothing, a little (under 8 KB), or a lot (saves, pools growing).
    private const long BigFrame = 8192;
    private static long lastBytes, zeroFrames, smallFrames, smallBytes, bigFrames, bigBytes, bigSaveFrames;
    private static int lastSaves;

    private static void CountFrame()
    {
        long now = GC.GetAllocatedBytesForCurrentThread(), n = now - lastBytes;
        lastBytes = now;
        int saves = Salvo.Game.Client.Ins?.SaveCount ?? 0;
        if (n == 0) zeroFrames++;
        else if (n < BigFrame) { smallFrames++; smallBytes += n; }
        else
        {
            bigFrames++;
            bigBytes += n;
            if (saves != lastSaves) bigSaveFrames++;
        }
        lastSaves = saves;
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
        if (types != null)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frames allocating nothing: {zeroFrames}; under {BigFrame} bytes: {smallFrames} ({smallBytes} bytes); more: {bigFrames} ({bigBytes} bytes, {bigSaveFrames} of them saved the game)"));
            types.Print();
        }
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
