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

    public static int Quick(int frames, bool sampleTypes, int enemyLoad = FieldLoad.DefaultEnemies, int bulletLoad = FieldLoad.DefaultBullets)
    {
        var build = Stopwatch.StartNew();
        using var load = new FieldLoad(enemies: enemyLoad, bullets: bulletLoad);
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

    /// <summary>The loads of the sweep, enemies and bullets kept alive.</summary>
    public static readonly (int Enemies, int Bullets)[] SweepLoads = [(0, 0), (50, 100), (150, 300), (300, 600), (600, 1200)];

    /// <summary>A sweep counts what is live at the end of every this many frames.</summary>
    private const int CountEvery = 10;

    /// <summary>Time and allocation per frame of the kept-up field at each load of <see cref="SweepLoads"/>.</summary>
    public static int Sweep(int frames)
    {
        var lines = new List<(string Text, double Ms)>();
        double baseMs = double.NaN;
        // The first load measured would otherwise run on code the JIT has not finished optimising.
        using (var warm = new FieldLoad(enemies: FieldLoad.DefaultEnemies, bullets: FieldLoad.DefaultBullets))
        {
            var w = Stopwatch.StartNew();
            while (w.Elapsed < WarmupTime) warm.Frame();
        }
        foreach (var (e, b) in SweepLoads)
        {
            using var load = new FieldLoad(enemies: e, bullets: b);
            for (int i = 0; i < 300; i++) load.Frame();
            GC.Collect();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            double cpu0 = ThreadCpu.Seconds();
            long enemies = 0, bullets = 0, pairs = 0, samples = 0;
            double countingCpu = 0;
            for (int i = 0; i < frames; i++)
            {
                load.Frame();
                if (i % CountEvery != 0) continue;
                // Counting the live bullets reads every pooled one: bookkeeping, kept out of the frame's time.
                watch.Stop();
                double c0 = ThreadCpu.Seconds();
                enemies += load.LiveEnemies;
                bullets += load.LiveBullets;
                pairs += load.World.Physics.ContactPairCount;
                samples++;
                countingCpu += ThreadCpu.Seconds() - c0;
                watch.Start();
            }
            watch.Stop();
            double cpuMs = (ThreadCpu.Seconds() - cpu0 - countingCpu) * 1000 / frames;
            double wallMs = watch.Elapsed.TotalMilliseconds / frames;
            // CPU time of this thread: what the frame costs, without the time other processes took the core.
            double ms = double.IsNaN(cpuMs) ? wallMs : cpuMs;
            double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / frames;
            if (e == FieldLoad.DefaultEnemies) baseMs = ms;
            lines.Add((FormattableString.Invariant(
                $"sweep {e}/{b}: {ms:F4} ms/frame CPU ({wallMs:F4} wall), {bytes:F1} bytes/frame, live {enemies / (double)samples:F0} enemies {bullets / (double)samples:F0} bullets, {pairs / (double)samples:F0} touching pairs"), ms));
        }
        // One run on one machine for every load, so the ratios hold even when the machine is busy.
        foreach (var (text, ms) in lines)
            Console.WriteLine(FormattableString.Invariant($"{text}, {ms / baseMs:F2}x the 150/300 frame"));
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
