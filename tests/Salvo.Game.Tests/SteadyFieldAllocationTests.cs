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
        var save = rank == 3 ? FastForwardTests.RankThreeSave() : FastForwardTests.RankTwentyEightSave();
        save["ModPlayer"]!["CurrentRank"] = rank;
        save["ModPlayer"]!["OnceMaxRank"] = rank;
        // Signed in that morning, so the sign-in page does not sit over the board.
        save["DailySign"] = new JObject { ["LastSignTime"] = SystemModule.ToGameStamp(Start), ["SignDayNum"] = 1 };
        var game = FastForwardTests.StartGame(dir, save, 1.0 / 60, seed: 5, Start);
        try
        {
            // Pools grow to what the waves need and label texts are met once in the first minutes.
            game.Play(180);
            var client = game.Client;
            int killFrames = 0, kills = 0, saves = 0;
            long otherBytes = 0;
            var loud = new List<string>();
            for (int frame = 0; frame < 1800; frame++)
            {
                int k0 = client.Player.DestroyEnemyNum, s0 = client.SaveCount;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                game.Step();
                long made = GC.GetAllocatedBytesForCurrentThread() - b0;
                int died = client.Player.DestroyEnemyNum - k0;
                // A save writes a file (a few small objects of the file system's): not the field's work.
                if (client.SaveCount != s0) { saves++; continue; }
                if (died == 0) { otherBytes += made; continue; }
                killFrames++;
                kills += died;
                if (made != 0) loud.Add($"frame {frame}: {made} bytes, {died} kills");
            }
            // The rest: timers of their own (an arena offer, the alive stamp) and interface tweens.
            output.WriteLine($"{killFrames} frames with {kills} kills; {saves} saves; {otherBytes} bytes in the other frames");
            Assert.True(killFrames >= 40, $"only {killFrames} frames with kills: the field is not busy enough to show anything");
            Assert.Empty(loud);
        }
        finally { FastForwardTests.Teardown(game.World); }
    }
}
