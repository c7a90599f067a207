using BenchmarkDotNet.Attributes;

namespace Salvo.Benchmarks;

/// <summary>One engine frame of the busy field, after it has settled into its steady state.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private FrameScene scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new FrameScene();
        scene.Run(QuickHarness.WarmupFrames);
    }

    [Benchmark(Description = "World.Step (2k objects, 300 colliders, 200 tweens)")]
    public void Frame() => scene.Frame();
}
