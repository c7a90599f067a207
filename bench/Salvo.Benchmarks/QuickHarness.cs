/*
 * Times FrameScene without BenchmarkDotNet. Run builds the scene, steps it until warm, collects
 * garbage, notes the counters, steps the measured frames and prints the differences per frame. The
 * frame count must be above zero, since the averages divide by it.
 */
using System.Diagnostics;

namespace Salvo.Benchmarks;

/// <summary>A plain timing run: warm up, step a fixed number of frames, print time and allocation per frame.</summary>
public static class QuickHarness
{
    public const int WarmupFrames = 600;
    // Long enough for tiered compilation to settle on the optimised code.
    private static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(1.5);
    public const int DefaultFrames = 2000;

    public static int Run(int frames, bool sampleTypes = false)
    {
        var build = Stopwatch.StartNew();
        var scene = new FrameScene();
        build.Stop();
        Console.WriteLine($"Scene: {scene.ObjectCount} objects, {scene.World.RunningBehaviourCount} running behaviours, " +
                          $"{scene.ColliderCount} colliders, {scene.TweenCount} tweens (built in {build.Elapsed.TotalMilliseconds:F0} ms)");

        var warm = Stopwatch.StartNew();
        var warmFrames = 0;
        // Both limits must be met: at 1 ms a frame, 600 frames take only 0.6 s, so the loop goes
        // on to about 1500.
        while (warmFrames < WarmupFrames || warm.Elapsed < WarmupTime) { scene.Frame(); warmFrames++; }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees what the finalizers let go of, so less warm-up garbage is
        // left to trigger collections in the measured run.
        GC.Collect();

        // Created before the baselines are read, so its own set-up is not counted.
        using var sampler = sampleTypes ? new AllocationSampler() : null;
        var tally = scene.Tally.Snapshot();
        var watch = new Stopwatch();
        var gcBefore = GC.CollectionCount(0);
        // Covers this thread only, the one that steps the scene.
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        sampler?.Start();
        watch.Start();
        scene.Run(frames);
        watch.Stop();
        sampler?.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var gcs = GC.CollectionCount(0) - gcBefore;
        // The tally has been running since the scene was built; subtracting the snapshot leaves
        // the measured frames.
        var seen = scene.Tally.Since(tally);

        Console.WriteLine($"Frames: {frames} after {warmFrames} warm-up frames");
        Console.WriteLine($"Time: {watch.Elapsed.TotalMilliseconds / frames:F4} ms/frame ({watch.Elapsed.TotalMilliseconds:F1} ms total)");
        Console.WriteLine($"Allocated: {(double)bytes / frames:F1} bytes/frame ({bytes} bytes total, {gcs} gen0 collections)");
        Console.WriteLine($"Contacts per frame: trigger enter {Per(seen.TriggerEnter)} stay {Per(seen.TriggerStay)} exit {Per(seen.TriggerExit)}, " +
                          $"collision enter {Per(seen.CollisionEnter)} stay {Per(seen.CollisionStay)} exit {Per(seen.CollisionExit)}; " +
                          $"{scene.World.Physics.ContactPairCount} pairs touching now, {seen.Respawns} balls put back");
        sampler?.Print();
        return 0;

        string Per(long n) => ((double)n / frames).ToString("F1");
    }
}
