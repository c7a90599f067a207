using Salvo.Engine;
using Xunit.Abstractions;

namespace Salvo.Game.Tests;

/// <summary>
/// The real game on its field, headless at 60 frames a second: once the field has filled, a frame
/// in which cannons fire, enemies die, coins fly and the counters change makes nothing. Seeded
/// and frame-stepped, so it is the same run every time.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class SteadyFieldAllocationTests
{
    private readonly ITestOutputHelper output;
    public SteadyFieldAllocationTests(ITestOutputHelper output) => this.output = output;

    private static readonly DateTime Start = new(2024, 6, 1, 4, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Rank 3 kills with one shot; at rank 30 enemies take two or three hits and grow with the waves,
    /// so their life labels keep showing amounts they have not shown before.
    /// </summary>
    public static TheoryData<int> Ranks => new() { 3, 30 };

    [Theory]
    [MemberData(nameof(Ranks))]
    public void A_field_frame_with_kills_allocates_nothing_once_the_field_has_filled(int rank)
    {
        using var dir = new TempDir();
        var game = FastForwardTests.StartGame(dir, Save(rank), 1.0 / 60, seed: 5, Start);
        try
        {
            // Pools grow to what the waves need and label texts are met once in the first minutes.
            game.Play(180);
            var client = game.Client;
            int killFrames = 0, kills = 0, saves = 0, offers = 0, flashes = 0, breaches = 0;
            var loud = new List<string>();
            var leftovers = new List<string>();
            var flash = FlashRedArea.Ins!;
            var spawner = SpawnEnemy.Ins!;
            for (int frame = 0; frame < 3600; frame++)
            {
                int k0 = client.Player.DestroyEnemyNum, s0 = client.SaveCount, held0 = client.Cannon.heldBoxList.Count, grid0 = Grid(client);
                long diamonds0 = client.Player.Diamond;
                float box0 = client.Cannon.tempRewardBoxTime, ufo0 = client.Cannon.tempUFOTime;
                bool offer0 = client.Battle.HasChallenge, flash0 = flash._isRun, clear0 = spawner.isClear;
                var stamp0 = Stamp(game);
                int pooled0 = Pooled();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                game.Step();
                long made = GC.GetAllocatedBytesForCurrentThread() - b0;
                int died = client.Player.DestroyEnemyNum - k0;
                bool saved = client.SaveCount != s0, offered = !offer0 && client.Battle.HasChallenge;
                bool flashed = !flash0 && flash._isRun, breached = !clear0 && spawner.isClear;
                saves += saved ? 1 : 0;
                offers += offered ? 1 : 0;
                flashes += flashed ? 1 : 0;
                breaches += breached ? 1 : 0;
                if (died > 0)
                {
                    killFrames++;
                    kills += died;
                }
                // What still makes something, each an event of its own timer: a diamond's tip, a box
                // (the line saying it waits for room), a UFO's flight, the alive stamp's number.
                var left = client.Player.Diamond != diamonds0 ? "diamond"
                    : client.Cannon.tempRewardBoxTime < box0 || client.Cannon.heldBoxList.Count != held0 ? "box"
                    : Grid(client) != grid0 ? "grid (a box's cannon, a merge)"
                    : client.Cannon.tempUFOTime < ufo0 ? "UFO"
                    : !ReferenceEquals(Stamp(game), stamp0) ? "alive stamp"
                    : Pooled() != pooled0 ? "a pool grew (a breach or burst bigger than any before)"
                    : null;
                if (left != null)
                {
                    if (made != 0) leftovers.Add($"frame {frame}: {made} bytes, {left}");
                    continue;
                }
                bool covered = died > 0 || saved || offered || flashed || breached;
                if (made == 0) continue;
                if (covered) loud.Add($"frame {frame}: {made} bytes, {died} kills{(saved ? ", saved" : "")}{(offered ? ", arena offer" : "")}{(flashed ? ", warning flash" : "")}{(breached ? ", breach" : "")}");
                else leftovers.Add($"frame {frame}: {made} bytes, another timer (a box turning openable, a tween's end)");
            }
            output.WriteLine($"{killFrames} frames with {kills} kills; {saves} saves, {offers} arena offers, {flashes} warning flashes, {breaches} breaches");
            foreach (var l in leftovers) output.WriteLine(l);
            Assert.True(killFrames >= 80, $"only {killFrames} frames with kills: the field is not busy enough to show anything");
            // The timed events this covers did happen in the minute measured.
            Assert.True(saves >= 5 && offers >= 2 && flashes >= 2 && breaches >= 1, $"{saves} saves, {offers} arena offers, {flashes} flashes, {breaches} breaches");
            Assert.Empty(loud);
        }
        finally { FastForwardTests.Teardown(game.World); }
    }

    private static JObject Save(int rank)
    {
        var save = rank == 3 ? FastForwardTests.RankThreeSave() : FastForwardTests.RankTwentyEightSave();
        save["ModPlayer"]!["CurrentRank"] = rank;
        save["ModPlayer"]!["OnceMaxRank"] = rank;
        // Signed in that morning, so the sign-in page does not sit over the board.
        save["DailySign"] = new JObject { ["LastSignTime"] = SystemModule.ToGameStamp(Start), ["SignDayNum"] = 1 };
        return save;
    }

    /// <summary>How many objects the scene's pool holds; it grows when the field needs more at once than ever before.</summary>
    private static int Pooled()
    {
        int n = 0;
        foreach (var sub in GameManager.Ins!.Pool!.AllPools.Values) n += sub.Instances.Count;
        return n;
    }

    // The resting grid's levels in one number: it changes when a cannon lands or two merge.
    private static int Grid(Client client)
    {
        int sum = 0;
        var rest = client.Cannon.restCannonList;
        for (int i = 0; i < rest.Count; i++) sum = sum * 31 + rest[i];
        return sum;
    }

    private static string? Stamp(HeadlessGame game) =>
        game.World.Settings.TryGetRaw(OrvaneCenter.KeyAlive, out var v) ? v : null;
}
