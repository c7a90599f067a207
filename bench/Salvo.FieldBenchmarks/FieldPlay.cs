using System.Diagnostics;
using System.Globalization;
using Salvo.Benchmarks;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.FieldBenchmarks;

/// <summary>
/// The real game played headless from a save, enemies dying at the rate the cannons kill them (kills,
/// coins, rank progress and saves included): frame cost and allocation, and fast-forward rates.
/// </summary>
public static class FieldPlay
{
    private static readonly DateTime Start = new(2024, 6, 1, 4, 0, 0, DateTimeKind.Utc);

    /// <summary>A save of <paramref name="rank"/> with five firing cannons and a full resting grid.</summary>
    public static JObject Save(int rank, int[] weapon, int restLevel, int killsSoFar = 0)
    {
        var rest = new JArray();
        for (int i = 0; i < FieldScene.Columns * FieldScene.Rows - 1; i++) rest.Add(restLevel);
        return new JObject
        {
            ["ModCannon"] = new JObject { ["RestCannonList"] = rest, ["WeaponCannonList"] = JArray.From(weapon, static v => (JToken)v), ["UnlockMaxCannonData"] = weapon.Max() },
            ["ModPlayer"] = new JObject { ["Coin"] = 0, ["Diamond"] = 0, ["CurrentRank"] = rank, ["OnceMaxRank"] = rank, ["DestroyEnemyNum"] = killsSoFar },
            ["ToturialModule"] = new JObject { ["NowToturial"] = 7 },
            // Signed in on the morning the runs start, so the sign-in page does not sit over the board.
            ["DailySign"] = new JObject { ["LastSignTime"] = SystemModule.ToGameStamp(Start), ["SignDayNum"] = 1 },
        };
    }

    /// <summary>Rank 3, five level-3 cannons: one shot a kill. With enough kills the rank page opens.</summary>
    public static JObject Rank3(bool rankPageOpen = false) => Save(3, [3, 3, 3, 3, 3], 1, rankPageOpen ? 10_000 : 0);

    /// <summary>Rank 30 with cannons that need two or three hits a kill.</summary>
    public static JObject Rank30() => Save(30, [15, 16, 16, 16, 17], 10);

    /// <summary>
    /// Where fast-forward runs keep their save: a memory file system when the machine has one. The
    /// game saves every few game seconds, each save flushed to disk, so on a disk a fast-forward
    /// measures the disk; FIELD_PLAY_DIR overrides it.
    /// </summary>
    public static string FastForwardRoot =>
        Environment.GetEnvironmentVariable("FIELD_PLAY_DIR") is { Length: > 0 } d ? d
        : Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();

    public sealed class Run : IDisposable
    {
        private readonly string dir;

        public Run(JObject save, double frameSeconds, int seed = 5, string? root = null)
        {
            dir = root == null ? Directory.CreateTempSubdirectory("salvo-play-").FullName
                : Directory.CreateDirectory(Path.Combine(root, "salvo-play-" + Guid.NewGuid().ToString("N"))).FullName;
            File.WriteAllText(Path.Combine(dir, Client.SaveFileName), save.ToString());
            // A process-wide switch an earlier run in this process may have turned off: as a fresh game starts.
            ChangeRankDialog.IsCanOpen = true;
            Game = new HeadlessGame(new HeadlessGameOptions
            {
                DataDirectory = dir,
                AssetsRoot = Assets.Root,
                Seed = seed,
                FrameSeconds = frameSeconds,
                StartUtc = Start,
                Zone = TimeZoneInfo.Utc,
                Language = "en",
            });
            if (!Game.RunToField()) throw new InvalidOperationException("the field did not load");
        }

        public HeadlessGame Game { get; }
        public int Kills => Game.Client.Player.DestroyEnemyNum;

        /// <summary>
        /// What the game has to show for its play: coins, bank, saves written and a digest of the save
        /// file, so a change meant to be faster can show it played the same game.
        /// </summary>
        public string Outcome()
        {
            var client = Game.Client;
            var text = File.ReadAllBytes(Path.Combine(dir, Client.SaveFileName));
            var digest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(text))[..12];
            return FormattableString.Invariant($"coins {client.Player.Coin:R}, bank {client.Bank.BankCoinNum:R}, {client.SaveCount} saves, save {digest}");
        }

        public void Dispose()
        {
            Game.World.MakeCurrent();
            foreach (var root in Game.World.RootObjects.ToList()) GameObject.DestroyImmediate(root);
            LocalizedDict.UnLoad();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Game seconds played before frames are measured: pools grow to what the field needs and
    /// label texts are made once each in the first minutes, which is not the steady state.
    /// </summary>
    public static double WarmGameSeconds = 300;

    /// <summary>Frame cost and allocation of real play at 60 frames a second.</summary>
    public static void Frames(string label, JObject save, int frames, bool sampleTypes)
    {
        using var run = new Run(save, 1.0 / 60);
        run.Game.Play(WarmGameSeconds);
        GC.Collect();
        using var sampler = sampleTypes ? new AllocationSampler() : null;
        sampler?.Start();
        int kills0 = run.Kills;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        double cpu0 = ThreadCpu.Seconds();
        var watch = Stopwatch.StartNew();
        int allocFrames = 0, saveFrames = 0;
        long saveBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            int saves = run.Game.Client.SaveCount;
            run.Game.Step();
            long made = GC.GetAllocatedBytesForCurrentThread() - b;
            if (made != 0) allocFrames++;
            if (run.Game.Client.SaveCount != saves) { saveFrames++; saveBytes += made; }
        }
        watch.Stop();
        double cpuMs = (ThreadCpu.Seconds() - cpu0) * 1000 / frames;
        double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes0) / frames;
        sampler?.Stop();
        var page = ChangeRankDialog.Ins != null ? "rank page open" : "rank page closed";
        Console.WriteLine(FormattableString.Invariant(
            $"play {label}: {cpuMs:F4} ms/frame CPU ({watch.Elapsed.TotalMilliseconds / frames:F4} wall), {bytes:F1} bytes/frame ({allocFrames} of {frames} frames allocated; {saveFrames} frames saved the game, {saveBytes / 1024.0:F1} KB in them), {(run.Kills - kills0) * 3600.0 / (frames / 60.0):F0} kills/game hour, {page}"));
        sampler?.Print();
    }

    /// <summary>
    /// Game seconds played per wall second over an idle game hour, at <paramref name="frameSeconds"/> a
    /// frame, from a fresh process's start; then the same for a second stretch in the same game, once
    /// the runtime has compiled the game's code fully (what a long simulation runs at).
    /// </summary>
    public static void FastForward(string label, JObject save, double frameSeconds, double gameSeconds = 3600, int seed = 5)
    {
        var root = FastForwardRoot;
        using var run = new Run(save, frameSeconds, seed, root);
        int kills0 = run.Kills;
        var watch = Stopwatch.StartNew();
        double cpu0 = ThreadCpu.Seconds();
        run.Game.Play(gameSeconds);
        watch.Stop();
        double cpu = ThreadCpu.Seconds() - cpu0;
        int kills = run.Kills - kills0;
        var outcome = run.Outcome();
        double first = gameSeconds / watch.Elapsed.TotalSeconds;
        watch.Restart();
        run.Game.Play(gameSeconds);
        watch.Stop();
        double second = gameSeconds / watch.Elapsed.TotalSeconds;
        // The game thread's CPU time leaves out the time other processes held its core (the machine
        // is shared); the wall figure is what a player waits.
        Console.WriteLine(FormattableString.Invariant(
            $"fastforward {label} step {frameSeconds:0.###} s: {first:F0}x real time ({gameSeconds / cpu:F0}x of the game thread's CPU), then {second:F0}x in the next {gameSeconds:0} game s, {kills * 3600.0 / gameSeconds:F0} kills/game hour{(seed != 5 ? $", seed {seed}" : "")} (saves in {root}); after the first stretch {outcome}"));
    }

    public static int RunAll(string[] args)
    {
        bool types = args.Contains("--types");
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 3600;
        Frames("rank 30", Rank30(), frames, types);
        Frames("rank 3", Rank3(rankPageOpen: true), frames, types);
        foreach (var dt in new[] { 1.0 / 60, 0.1, 0.5, 1.0 })
            FastForward("rank 3", Rank3(), dt, dt < 0.05 ? 600 : 3600);
        FastForward("rank 30", Rank30(), 1.0);
        return 0;
    }
}
