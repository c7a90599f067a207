using BenchmarkDotNet.Attributes;

namespace Salvo.FieldBenchmarks;

/// <summary>One headless frame of the main field under the heavy load of <see cref="FieldLoad"/>.</summary>
[MemoryDiagnoser]
public class FieldFrameBenchmark
{
    private FieldLoad load = null!;

    [GlobalSetup]
    public void Setup()
    {
        Salvo.Engine.Log.ToConsole = false;
        load = new FieldLoad();
        load.Run(FieldHarness.WarmupFrames);
    }

    [GlobalCleanup]
    public void Cleanup() => load.Dispose();

    [Benchmark(Description = "Main field frame (150 enemies, 300 bullets, all bases filled)")]
    public void Frame() => load.Frame();
}
