using BenchmarkDotNet.Running;
using Salvo.FieldBenchmarks;

// "--quick [frames] [--types]": a few-second timing of the loaded field (--types samples what allocates).
// "--arena [frames] [--types]": the same for an arena fight with both lanes full.
// "--count [seconds]": what a frame of the field in normal play draws, for the bare drawing loop.
// "--write-save DIR": writes the filled field's save into DIR, for running the game itself on it.
// Anything else goes to BenchmarkDotNet.
if (args.Length > 1 && args[0] == "--write-save")
{
    FieldLoad.WriteSave(args[1]);
    return 0;
}
if (args.Length > 0 && args[0] is "--quick" or "--count" or "--arena")
{
    Salvo.Engine.Log.ToConsole = false;
    if (args[0] == "--count")
        return FieldHarness.Count(args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 30);
    var frames = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : FieldHarness.DefaultFrames;
    if (args[0] == "--arena") return FieldHarness.Arena(frames, sampleTypes: args.Contains("--types"));
    return FieldHarness.Quick(frames, sampleTypes: args.Contains("--types"));
}

BenchmarkSwitcher.FromAssembly(typeof(FieldFrameBenchmark).Assembly).Run(args);
return 0;
