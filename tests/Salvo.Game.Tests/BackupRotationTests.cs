using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// The rotating backups as the running game takes them, under fast-forward's game clock: a player
/// who leaves the game running over midnight every evening for nine days.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class BackupRotationTests
{
    private static HeadlessGame Start(string dataDir, DateTime startUtc)
    {
        var game = new HeadlessGame(new HeadlessGameOptions
        {
            DataDirectory = dataDir,
            AssetsRoot = RepoPaths.Assets,
            Seed = 7,
            FrameSeconds = 10,
            StartUtc = startUtc,
            Zone = TimeZoneInfo.Utc,
            Language = "en",
        });
        Assert.True(game.RunToField(), "the field did not load");
        return game;
    }

    private static void Stop(HeadlessGame game)
    {
        game.World.MakeCurrent();
        game.Quit();
        foreach (var go in game.World.RootObjects.ToList()) GameObject.DestroyImmediate(go);
        LocalizedDict.UnLoad();
    }

    private static string OldSave(int coins) => "{\"ModPlayer\":{\"Coin\":" + coins + ",\"CurrentRank\":3}}";

    [Fact]
    public void Evenings_over_midnight_keep_one_backup_a_day_taken_at_midnight_and_the_last_hours()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, Client.SaveFileName), FastForwardTests.RankThreeSave().ToString());
        // Kept from a month before, so the rotation has something to push out.
        for (int i = 0; i < 6; i++)
        {
            SaveBackups.Take(dir.Path, SaveBackups.Hourly, OldSave(i), new DateTime(2024, 5, 1, 10 + i, 0, 0));
            SaveBackups.Take(dir.Path, SaveBackups.Daily, OldSave(100 + i), new DateTime(2024, 5, 1 + i, 9, 0, 0));
        }

        const int evenings = 9;
        for (int d = 0; d < evenings; d++)
        {
            // 23:50 to 00:15: the day turns over ten minutes into each run.
            var game = Start(dir.Path, new DateTime(2024, 6, 1 + d, 23, 50, 0, DateTimeKind.Utc));
            try { game.Play(25 * 60); }
            finally { Stop(game); }
        }

        var kept = SaveBackups.List(dir.Path);
        Assert.All(kept, b => Assert.NotNull(b.Summary));
        var daily = kept.Where(b => b.Kind == SaveBackups.Daily).ToList();
        var hourly = kept.Where(b => b.Kind == SaveBackups.Hourly).ToList();
        Assert.Equal(hourly.Count + daily.Count, kept.Count);

        // The last seven days, one each, taken in the game's first seconds of the day (checked every
        // two game seconds), not at start-up the evening before or at the next played hour.
        Assert.Equal(SaveBackups.Keep[SaveBackups.Daily], daily.Count);
        Assert.Equal(
            Enumerable.Range(0, daily.Count).Select(i => new DateTime(2024, 6, 1 + evenings - i)),
            daily.Select(b => b.Taken.Date));
        Assert.All(daily, b => Assert.InRange(b.Taken.TimeOfDay, TimeSpan.Zero, TimeSpan.FromSeconds(10)));

        // 9 × 25 minutes of play: three played hours this month, and the three newest of May.
        Assert.Equal(SaveBackups.Keep[SaveBackups.Hourly], hourly.Count);
        var june = hourly.Where(b => b.Taken.Month == 6).ToList();
        Assert.Equal(3, june.Count);
        Assert.Equal([5.0, 4.0, 3.0], hourly.Where(b => b.Taken.Month == 5).Select(b => b.Summary!.Coins));
        // Play time carries over between runs: an hour of it, not an hour of the clock, between them.
        Assert.All(june.Zip(june.Skip(1)), p => Assert.True(p.First.Taken - p.Second.Taken > TimeSpan.FromHours(12)));
    }
}
