using System.Diagnostics;
using System.Globalization;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// Measuring switches for the benchmark script, read from the environment so players never meet
/// them: SALVO_UNCAPPED=1 lifts the 60 frames-a-second cap; SALVO_FRAME_STATS=1 prints, on stderr,
/// when the first frame with the main field showed (milliseconds since the process started) and, at
/// the end, the frame rate, the allocation per frame of the window loop and the peak memory.
/// </summary>
internal static class FrameStats
{
    /// <summary>Frames left out at the start of the rate and allocation figures (start-up, first pages).</summary>
    public const int SkipFrames = 120;

    public static bool Uncapped { get; } = Environment.GetEnvironmentVariable("SALVO_UNCAPPED") == "1";
    private static readonly bool On = Environment.GetEnvironmentVariable("SALVO_FRAME_STATS") == "1";
    private static bool boardSeen;
    private static long frames, bytes0;
    private static readonly Stopwatch Watch = new();

    /// <summary>Called after each drawn frame.</summary>
    public static void Drawn(World world)
    {
        if (!On) return;
        frames++;
        if (!boardSeen && Salvo.Game.GameSetup.FieldShows(world))
        {
            boardSeen = true;
            var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first board frame: {ms:F0} ms"));
        }
        if (frames == SkipFrames)
        {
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
