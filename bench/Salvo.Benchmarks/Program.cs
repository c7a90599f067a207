using BenchmarkDotNet.Running;
using Salvo.Benchmarks;

// "--quick [frames] [--types]" is a few-second check (--types samples what allocates);
// anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "--quick")
{
    var frames = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : QuickHarness.DefaultFrames;
    return QuickHarness.Run(frames, sampleTypes: args.Contains("--types"));
}

BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmark).Assembly).Run(args);
return 0;
