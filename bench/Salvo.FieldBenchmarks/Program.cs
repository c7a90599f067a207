using BenchmarkDotNet.Running;
using Salvo.FieldBenchmarks;

// "--quick [frames] [--types] [--load E B]": a few-second timing of the loaded field (--types samples what allocates).
// "--play [frames] [--types]": the game played from rank-3 and rank-30 saves: frame cost, allocation, fast-forward.
// "--sweep [frames] [--clumped]": time and allocation per frame at loads from 0/0 to 600/1200 enemies/bullets.
// "--arena [frames] [--types]": the same for an arena fight with both lanes full.
// "--count [seconds]": what a frame of the field in normal play draws, for the bare drawing loop.
// "--write-save DIR": writes the filled field's save into DIR, for running the game itself on it.
// Either save with "--signed-today" after it has signed in on this computer's today, so the window
// opens on the field itself rather than under the day's sign-in page.
// Anything else goes to BenchmarkDotNet.
if (args.Length > 2 && args[0] == "--write-play-save")
{
    // "--write-play-save DIR rank3|rank3-page|rank30": the saves the play benchmark starts from.
    Directory.CreateDirectory(args[1]);
    var save = args[2] switch { "rank3" => FieldPlay.Rank3(), "rank3-page" => FieldPlay.Rank3(rankPageOpen: true), "rank30" => FieldPlay.Rank30(), _ => null };
    if (save == null) { Console.Error.WriteLine($"unknown save {args[2]}"); return 2; }
    if (args.Contains("--signed-today")) FieldLoad.SignToday(save);
    File.WriteAllText(Path.Combine(args[1], Salvo.Game.Client.SaveFileName), save.ToString());
    return 0;
}
if (args.Length > 1 && args[0] == "--write-save")
{
    FieldLoad.WriteSave(args[1], signedToday: args.Contains("--signed-today"));
    return 0;
}
if (args.Length > 2 && args[0] == "--fast-forward")
{
    // "--fast-forward rank3|rank30 STEP [SEED]": one idle game hour at STEP seconds a frame.
    Salvo.Engine.Log.ToConsole = false;
    int seed = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 5;
    FieldPlay.FastForward(args[1], args[1] == "rank30" ? FieldPlay.Rank30() : FieldPlay.Rank3(), double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), seed: seed);
    return 0;
}
if (args.Length > 0 && args[0] == "--play")
{
    Salvo.Engine.Log.ToConsole = false;
    return FieldPlay.RunAll(args);
}
if (args.Length > 0 && args[0] == "--sweep")
{
    Salvo.Engine.Log.ToConsole = false;
    // "--clumped": bullets topped up at their muzzles, many on one spot (the first form of this load).
    FieldLoad.Clumped = args.Contains("--clumped");
    return FieldHarness.Sweep(args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 1000);
}
if (args.Length > 0 && args[0] is "--quick" or "--count" or "--arena")
{
    Salvo.Engine.Log.ToConsole = false;
    if (args[0] == "--count")
        return FieldHarness.Count(args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 30);
    var frames = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : FieldHarness.DefaultFrames;
    if (args[0] == "--arena") return FieldHarness.Arena(frames, sampleTypes: args.Contains("--types"));
    // "--load E B": keep E enemies and B bullets instead of the default load.
    int at = Array.IndexOf(args, "--load");
    var (le, lb) = at > 0 && at + 2 < args.Length ? (int.Parse(args[at + 1]), int.Parse(args[at + 2])) : (FieldLoad.DefaultEnemies, FieldLoad.DefaultBullets);
    return FieldHarness.Quick(frames, sampleTypes: args.Contains("--types"), le, lb);
}

BenchmarkSwitcher.FromAssembly(typeof(FieldFrameBenchmark).Assembly).Run(args);
return 0;
