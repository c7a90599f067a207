using System.Diagnostics;
using Salvo.Benchmarks;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.FieldBenchmarks;

/// <summary>Plain timing of the loaded field, and a count of what a frame of it draws.</summary>
public static class FieldHarness
{
    public const int WarmupFrames = 600;
    private static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(2);
    public const int DefaultFrames = 2000;

    public static int Quick(int frames, bool sampleTypes)
    {
        var build = Stopwatch.StartNew();
        using var load = new FieldLoad();
        build.Stop();
        Console.WriteLine($"Field: {load.RestingFilled}/{load.RestingCount} resting bases and {load.FiringCount}/{load.WeaponCount} firing bases filled, " +
                          $"{load.LiveEnemies} enemies, {load.LiveBullets} bullets (started in {build.Elapsed.TotalMilliseconds:F0} ms)");

        return Measure(load.Frame, () => load.LiveEnemies, () => load.LiveBullets, frames, sampleTypes);
    }

    /// <summary>The same timing on an arena fight at its densest: both lanes full, five cannons a side.</summary>
    public static int Arena(int frames, bool sampleTypes)
    {
        var build = Stopwatch.StartNew();
        using var load = new ArenaLoad();
        build.Stop();
        Console.WriteLine($"Arena: {load.Cannons(true)} + {load.Cannons(false)} cannons, {load.LiveEnemies} enemies on both lanes, " +
                          $"a tap every {ArenaLoad.TapEvery} frames (started in {build.Elapsed.TotalMilliseconds:F0} ms)");
        return Measure(load.Frame, () => load.LiveEnemies, () => load.LiveBullets, frames, sampleTypes);
    }

    private static int Measure(Action step, Func<int> liveEnemies, Func<int> liveBullets, int frames, bool sampleTypes)
    {
        var warm = Stopwatch.StartNew();
        int warmFrames = 0;
        while (warmFrames < WarmupFrames || warm.Elapsed < WarmupTime) { step(); warmFrames++; }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        using var sampler = sampleTypes ? new AllocationSampler() : null;
        long enemies = 0, bullets = 0, worst = 0;
        var frame = new Stopwatch();
        var watch = new Stopwatch();
        int gcBefore = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        sampler?.Start();
        // Which frames allocate: a steady trickle, or a few frames with a lot (timers, saves).
        int allocFrames = 0;
        long largest = 0, largestAt = -1;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            frame.Restart();
            step();
            frame.Stop();
            watch.Stop();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (made > 0)
            {
                allocFrames++;
                if (made > largest) (largest, largestAt) = (made, i);
            }
            worst = Math.Max(worst, frame.ElapsedTicks);
            // Counted after the step, outside the timing: what was alive when the frame ended.
            enemies += liveEnemies();
            bullets += liveBullets();
        }
        sampler?.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;

        Console.WriteLine($"Frames: {frames} after {warmFrames} warm-up frames");
        Console.WriteLine($"Live at frame end (mean): {(double)enemies / frames:F1} enemies, {(double)bullets / frames:F1} bullets");
        Console.WriteLine($"Time: {watch.Elapsed.TotalMilliseconds / frames:F4} ms/frame (worst {worst * 1000.0 / Stopwatch.Frequency:F3} ms, {watch.Elapsed.TotalMilliseconds:F1} ms total)");
        Console.WriteLine($"Allocated: {(double)bytes / frames:F1} bytes/frame ({bytes} bytes total, {gcs} gen0 collections)");
        Console.WriteLine($"Frames that allocated: {allocFrames} of {frames}; the largest {largest} bytes (frame {largestAt})");
        sampler?.Print();
        return 0;
    }

    /// <summary>
    /// Plays the filled field as the game does (waves on, no top-up) for a while and prints what one
    /// frame of it draws, on average, so a bare loop can draw as much.
    /// </summary>
    public static int Count(double seconds)
    {
        using var load = new FieldLoad(fill: false);
        int steps = (int)(seconds * 60);
        for (int i = 0; i < steps; i++) load.Step();

        var cam = Camera.Main(load.World) ?? throw new InvalidOperationException("no camera");
        var shapes = new List<Shape>();
        var labels = new List<TextLabel3D>();
        var ui = new List<UIDrawCommand>();
        const int Sampled = 600;
        long nShapes = 0, nLabels = 0, nRects = 0, nTexts = 0, nEnemies = 0, nBullets = 0;
        for (int i = 0; i < Sampled; i++)
        {
            load.Step();
            shapes.Clear(); load.World.Rendering.CollectShapes(cam, shapes);
            labels.Clear(); load.World.Rendering.CollectLabels(cam, labels);
            ui.Clear(); load.World.UI.BuildDrawList(ui);
            nShapes += shapes.Count;
            nLabels += labels.Count;
            foreach (var c in ui) { if (c.Kind == UIDrawKind.Text) nTexts++; else nRects++; }
            nEnemies += load.LiveEnemies;
            nBullets += load.LiveBullets;
        }
        Console.WriteLine($"shapes={nShapes / Sampled} labels={nLabels / Sampled} uirects={nRects / Sampled} uitexts={nTexts / Sampled} " +
                          $"enemies={nEnemies / Sampled} bullets={nBullets / Sampled}");
        return 0;
    }
}
