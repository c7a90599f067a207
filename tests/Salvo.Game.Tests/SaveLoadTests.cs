/*
 * Starts the game on prepared files in a data directory, plays some frames, and compares the
 * running client with what is then on disk. A typical test writes SaveData or its backup through
 * StartRig, calls StartToField, reads the tip, the log and the client's save flags, then quits and
 * often starts again to see that the trouble is over. The disk tests also mount a small tmpfs over
 * the data directory, which Dispose detaches. The game is reached through statics such as
 * CommonTip.Ins, hence the GameStatics collection.
 */
using System.Diagnostics;
using Salvo.Engine;
using Xunit.Abstractions;

namespace Salvo.Game.Tests;

/// <summary>
/// The real start-up and play on saves that are missing, unreadable, damaged or of the wrong shape,
/// on a disk that fills up or turns read-only, and the timed save in steady play.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class SaveLoadTests : IDisposable
{
    /// <summary>
    /// xunit creates the class anew for each test case, so no case sees the files of another.
    /// </summary>
    private readonly StartRig rig = new();
    private readonly ITestOutputHelper output;
    /// <summary>
    /// Set only once a tmpfs is really mounted on the data directory; null tells Dispose that there
    /// is nothing to detach.
    /// </summary>
    private string? mounted;

    public SaveLoadTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        rig.Dispose();
        // The -l option detaches the mount even while something still holds it. The result is
        // ignored, so a failed unmount does not fail the test.
        if (mounted != null) Run("umount", "-l", mounted);
    }

    /// <summary>
    /// A valid save to start from or to damage: 14 empty resting bases, five level 5 weapons, 3
    /// diamonds and the given coins. The default of 99 is easy to tell from a fresh start.
    /// </summary>
    private static JObject Played(double coins = 99) =>
        FieldRig.Save(rest: new int[14], weapon: [5, 5, 5, 5, 5], coins: coins, unlocked: 5, diamonds: 3);

    /// <summary>
    /// Null when no tip exists or it is hidden, so a comparison with null means that nothing is
    /// being told.
    /// </summary>
    private static string? Tip() => CommonTip.Ins is { GameObject.ActiveSelf: true } tip ? tip.Content!.Value : null;

    /// <summary>
    /// Falls back to -1 when the amount cannot be read as a number, which keeps a missing value
    /// apart from a real 0.
    /// </summary>
    private static double SavedCoin(string text) => JObject.Parse(text)!["ModPlayer"]["Coin"].OptDouble(-1);

    /// <summary>
    /// Only the good backup restores 99 coins and tells the player. A cut-off backup and an absent
    /// one both lead silently to a new game with StartCoin.
    /// </summary>
    [Theory]
    [InlineData("good", 99.0, Client.SaveFromBackupTextKey)]
    [InlineData("corrupt", PlayerModule.StartCoin, null)]
    [InlineData("absent", PlayerModule.StartCoin, null)]
    public void A_missing_save_continues_from_a_good_backup(string backup, double coins, string? told)
    {
        Directory.CreateDirectory(rig.DataDir);
        if (backup == "good") File.WriteAllText(rig.BackupPath, Played().ToString());
        if (backup == "corrupt") File.WriteAllText(rig.BackupPath, "{\"ModPlayer\":");

        var client = rig.StartToField();
        Assert.Equal(coins, client.Player.Coin);
        Assert.Equal(told == null ? null : LocalizedUtil.ToLocalized(told), Tip());
        Assert.Null(client.SaveBlocked);
        // The recovered or new state must already be on disk once the field is reached, without
        // waiting for a later save.
        Assert.Equal(coins, SavedCoin(rig.ReadSave()!));
        if (backup == "corrupt")
            Assert.Equal("{\"ModPlayer\":", File.ReadAllText(Directory.GetFiles(rig.DataDir, "SaveData.bak.corrupt-*").Single()));

        // Told once: the next start finds its save.
        rig.World.SendApplicationQuit();
        Assert.False(rig.StartToField().SaveRecovered);
        Assert.Null(Tip());
    }

    [Fact]
    public void A_folder_named_SaveData_is_never_written_over_and_the_backup_is_not_touched()
    {
        // A directory in the place of the file exists but cannot be read as a save, which must not
        // be confused with having no save.
        Directory.CreateDirectory(rig.SavePath);
        File.WriteAllText(Path.Combine(rig.SavePath, "inside"), "someone's files");
        var backup = Played().ToString();
        File.WriteAllText(rig.BackupPath, backup);
        // Kept along with the text, since rewriting the backup with the same content would change
        // only its time.
        var backupTime = File.GetLastWriteTimeUtc(rig.BackupPath);
        using var log = new CapturedLog("存档");

        var client = rig.StartToField();
        // Plays from the backup, says why nothing is saved.
        Assert.Equal(99, client.Player.Coin);
        Assert.Contains(rig.SavePath, client.SaveBlocked);
        Assert.Equal(LocalizedUtil.ToLocalized(Client.SaveUnreadableTextKey, rig.SavePath), Tip());
        Assert.Single(log.Of(LogLevel.Error), l => l.Contains(rig.SavePath));

        // Earns coins and then goes through the ways a save can be set off: an explicit call,
        // twelve seconds of timed saving, a pause and a quit. None of them may write.
        client.Player.GetCoin(1000);
        client.Save();
        for (int i = 0; i < 12; i++) rig.Frame(1.0);
        rig.World.SendApplicationPause(true);
        rig.World.SendApplicationQuit();

        Assert.True(Directory.Exists(rig.SavePath));
        Assert.Equal(["inside"], Directory.GetFileSystemEntries(rig.SavePath).Select(Path.GetFileName));
        Assert.Equal(backup, File.ReadAllText(rig.BackupPath));
        Assert.Equal(backupTime, File.GetLastWriteTimeUtc(rig.BackupPath));
        // The exact list also rules out temporary files or copies set aside next to the two
        // entries.
        Assert.Equal(["SaveData", "SaveData.bak"],
            Directory.GetFileSystemEntries(rig.DataDir, "SaveData*").Select(Path.GetFileName).Order());
        Assert.Equal(0, client.SaveCount);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_save_the_game_may_not_read_is_never_written_over()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        // Root reads a file whatever its mode, so the test would prove nothing there.
        Skip.If(Environment.IsPrivilegedProcess, "file permissions do not stop root from reading");
        var text = Played(500).ToString();
        rig.WriteSave(text);
        File.SetUnixFileMode(rig.SavePath, UnixFileMode.None);
        // The mode is given back even when a check fails, and the comparison after the block needs
        // it to read the file.
        try
        {
            var client = rig.StartToField();
            Assert.NotNull(client.SaveBlocked);
            // There is no backup here, so play starts with StartCoin although the unreadable file
            // holds 500.
            Assert.Equal(PlayerModule.StartCoin, client.Player.Coin);
            client.Save();
            rig.World.SendApplicationQuit();
        }
        finally { File.SetUnixFileMode(rig.SavePath, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        Assert.Equal(text, File.ReadAllText(rig.SavePath));
        Assert.False(File.Exists(rig.BackupPath));
    }

    public static TheoryData<string, string, string> WrongMembers() => new()
    {
        // path replaced, its JSON in the save, the member reported
        { "ModPlayer", "[1,2]", "ModPlayer" },
        { "ModPlayer.Coin", "\"abc\"", "ModPlayer.Coin" },
        { "ModPlayer.Coin", "null", "ModPlayer.Coin" },
        { "ModCannon.WeaponCannonList", "{\"a\":1}", "ModCannon.WeaponCannonList" },
        { "ModCannon.RestCannonList.3", "\"x\"", "ModCannon.RestCannonList.3" },
    };

    [Theory]
    [MemberData(nameof(WrongMembers))]
    public void A_member_of_the_wrong_type_is_reported_and_the_save_as_read_kept_aside_once(string path, string json, string reported)
    {
        var doc = Played();
        var steps = path.Split('.');
        JToken parent = doc;
        // Walks to the parent of the last step, taking a number as an array index and anything
        // else as a member name. For ModCannon.RestCannonList.3 it stops at the list, and element
        // 3 is replaced below.
        foreach (var step in steps[..^1]) parent = int.TryParse(step, out var i) ? parent.AsArray()[i] : parent[step];
        var value = JToken.Parse(json)!;
        if (parent is JArray array) array[int.Parse(steps[^1])] = value;
        else parent[steps[^1]] = value;
        // Spaces and a number form the writer would not use: what is kept aside is the file as it was.
        var original = doc.ToString().Replace("\"Diamond\":3", "\"Diamond\" : 3.00");
        rig.WriteSave(original);
        using var log = new CapturedLog("存档");

        var client = rig.StartToField();
        // Only the damaged member may be listed, so a wrong coin amount must not condemn the whole
        // of ModPlayer.
        Assert.Equal([reported], client.ReplacedMembers);
        Assert.Contains(log.Of(LogLevel.Error), l => l.Contains(reported));
        Assert.Equal(LocalizedUtil.ToLocalized(Client.SaveRepairedTextKey), Tip());
        var kept = Directory.GetFiles(rig.DataDir, "SaveData.corrupt-*").Single();
        Assert.Equal(original, File.ReadAllText(kept));

        // Quitting writes the repaired state. The second start then finds nothing to replace, and
        // the count of copies set aside stays at one.
        rig.World.SendApplicationQuit();
        var again = rig.StartToField();
        Assert.Empty(again.ReplacedMembers);
        Assert.Single(Directory.GetFiles(rig.DataDir, "SaveData.corrupt-*"));
    }

    [Fact]
    public void The_games_own_saves_and_numbers_kept_as_text_are_not_taken_for_wrong_members()
    {
        // First a save written by the game itself must load without complaint, then one with 4321
        // as text and 7.0 for a whole number; both are readable as numbers and so are no damage.
        var client = rig.StartToField();
        client.Player.GetCoin(12345.5);
        rig.Frames(120);
        rig.World.SendApplicationQuit();
        Assert.Empty(rig.StartToField().ReplacedMembers);

        var doc = Played();
        doc["ModPlayer"]["Coin"] = "4321";
        doc["ModPlayer"]["Diamond"] = 7.0;
        rig.WriteSave(doc.ToString());
        var lenient = rig.StartToField();
        Assert.Empty(lenient.ReplacedMembers);
        Assert.Equal(4321, lenient.Player.Coin);
        Assert.Empty(Directory.GetFiles(rig.DataDir, "SaveData.corrupt-*"));
    }

    [Fact]
    public void A_non_finite_amount_is_refused_and_the_last_finite_one_saved()
    {
        var client = rig.StartPastTutorial();
        client.Player.Coin = 500;
        client.Player.GetCoin(double.NaN);
        client.Player.UseCoin(double.NegativeInfinity);
        Assert.Equal(500, client.Player.Coin);
        // Adding the largest double to itself overflows to infinity, so the sum is refused and the
        // old amount stays.
        client.Player.Coin = double.MaxValue;
        client.Player.GetCoin(double.MaxValue);
        Assert.Equal(double.MaxValue, client.Player.Coin);
        client.Bank.BankCoinNum = 40;
        // Zero divided by zero is NaN, assigned here straight to the property, which must keep 40.
        client.Bank.BankCoinNum = 0.0 / 0.0;
        Assert.Equal(40, client.Bank.BankCoinNum);

        client.Save();
        var doc = JObject.Parse(rig.ReadSave()!)!;
        Assert.Equal(double.MaxValue, doc["ModPlayer"]["Coin"].OptDouble(-1));
        Assert.Equal(40, doc["ModBank"]["BankCoinNum"].OptDouble(-1));
        rig.World.SendApplicationQuit();
        Assert.Equal(double.MaxValue, rig.StartToField().Player.Coin);
    }

    [Fact]
    public void Coins_from_kills_reach_the_disk_within_the_save_interval_and_steady_play_saves_rarely()
    {
        rig.WriteSave(Played(0).ToString());
        var client = rig.StartToField();
        const double dt = 1.0 / 60;
        // earnedAt is the time at which coins first differed from the disk, and -1 while the two
        // agree; worstGap is the longest such stretch seen.
        double now = 0, earnedAt = -1, worstGap = 0;
        var disk = SavedCoin(rig.ReadSave()!);
        var seenSaves = client.SaveCount;

        (int saves, double seconds) Play(double seconds)
        {
            var first = client.SaveCount;
            for (double t = 0; t < seconds; t += dt)
            {
                rig.Frame(dt);
                now += dt;
                // The file is read again only when SaveCount has moved, not on each of the 60
                // frames a second.
                if (client.SaveCount != seenSaves)
                {
                    seenSaves = client.SaveCount;
                    disk = SavedCoin(rig.ReadSave()!);
                }
                // Ongoing earnings do not restart the clock: it runs from the first unsaved coin
                // until a frame in which disk and player agree.
                if (client.Player.Coin == disk) earnedAt = -1;
                else if (earnedAt < 0) earnedAt = now;
                else worstGap = Math.Max(worstGap, now - earnedAt);
            }
            return (client.SaveCount - first, seconds);
        }

        var field = Play(120);
        Assert.True(client.Player.Coin > 0, "the cannons earned nothing");
        // The same measurement goes on for 30 seconds with the rank page open, to show that an
        // open page does not cause a stream of saves.
        ChangeRankDialog.Show();
        Assert.NotNull(ChangeRankDialog.Ins);
        var rankOpen = Play(30);

        output.WriteLine($"largest gap between earning and saving: {worstGap:0.00} s");
        output.WriteLine($"saves per second: field {field.saves / field.seconds:0.00}, rank page open {rankOpen.saves / rankOpen.seconds:0.00}");
        // Two frames of slack, because both the earning and the save are noticed only at the end
        // of a frame.
        Assert.InRange(worstGap, 0, Client.AutoSaveInterval + 2 * dt);
        Assert.InRange(field.saves / field.seconds, 0, 1);
        Assert.InRange(rankOpen.saves / rankOpen.seconds, 0, 1);
    }

    [Fact]
    public void Leaving_the_window_saves_at_once()
    {
        rig.WriteSave(Played().ToString());
        var client = rig.StartToField();
        client.Player.GetCoin(777);
        // A single frame passes after the coins are earned, so it is the pause that has to bring
        // them to disk.
        rig.Frame();
        rig.World.SendApplicationPause(true);
        Assert.Equal(client.Player.Coin, SavedCoin(rig.ReadSave()!));
    }

    public static TheoryData<string> DiskFaults() => new() { "full", "read-only" };

    [SkippableTheory]
    [MemberData(nameof(DiskFaults))]
    public void A_failing_disk_is_told_once_logged_rarely_and_retried_until_it_works(string fault)
    {
        Directory.CreateDirectory(rig.DataDir);
        // A file system of 512 KB can be filled quickly and made read-only without touching the
        // real disk.
        var why = Run("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", rig.DataDir);
        Skip.If(why != null, "needs a small tmpfs mounted by the test (root with mount rights): " + why);
        // Noted only after the mount has worked, so that Dispose does not unmount anything on a
        // skipped run.
        mounted = rig.DataDir;
        rig.WriteSave(Played().ToString());
        var client = rig.StartToField();
        rig.Frames(10);
        // The last save before the fault; it has to be on disk unchanged after three minutes of
        // failing attempts.
        var good = rig.ReadSave()!;
        using var log = new CapturedLog("[Save Data]");
        using var all = new CapturedLog();

        var filler = Path.Combine(rig.DataDir, "filler");
        if (fault == "full") Fill(filler);
        else Assert.Null(Run("mount", "-o", "remount,ro", rig.DataDir));

        client.Player.GetCoin(5000);
        client.Save();
        for (int i = 0; i < 180; i++) rig.Frame(1.0);   // three minutes of timed retries
        Assert.True(client.SaveFailing);
        Assert.Equal(LocalizedUtil.ToLocalized(Client.SaveFailedTextKey), CommonTip.Ins!.Content!.Value);
        var errors = log.Of(LogLevel.Error);
        // Over 180 seconds one error at the start and one a minute after it make three or four,
        // depending on whether the last falls inside the run.
        Assert.InRange(errors.Count, 3, 4);   // the first failure, then at most one a minute
        Assert.Empty(all.Of(LogLevel.Exception));
        Assert.DoesNotContain(log.Of(LogLevel.Info), l => l == "[Save Data]");
        Assert.Equal(good, rig.ReadSave());
        Assert.True(JToken.OptParse(File.ReadAllText(rig.BackupPath), null) is JObject);

        if (fault == "full") File.Delete(filler);
        else Assert.Null(Run("mount", "-o", "remount,rw", rig.DataDir));
        // Six seconds without an explicit Save: the timed retry alone has to notice that the disk
        // works again.
        for (int i = 0; i < 6; i++) rig.Frame(1.0);
        Assert.False(client.SaveFailing);
        // What was earned while the disk failed is on it now (the field may have earned a little more since the last save).
        var saved = SavedCoin(rig.ReadSave()!);
        // At least the old amount plus the 5000 earned during the fault, and at most what the
        // player has now.
        Assert.InRange(saved, SavedCoin(good) + 5000, client.Player.Coin);
        Assert.Contains(log.Of(LogLevel.Info), l => l.Contains("works again"));
        Assert.Empty(Directory.GetFiles(rig.DataDir, "SaveData.tmp-*"));
    }

    /// <summary>
    /// Writes 4 KB blocks, flushing each to the disk, until an IOException says that no room is
    /// left. The file stays, and deleting it frees the space again.
    /// </summary>
    private static void Fill(string path)
    {
        using var fs = new FileStream(path, FileMode.Create);
        var block = new byte[4096];
        try { while (true) { fs.Write(block); fs.Flush(true); } }
        catch (IOException) { }
    }

    // Runs a command; null on success, else what it said.
    private static string? Run(string file, params string[] args)
    {
        // A command that cannot be started at all gives its message instead of an exception, so a
        // machine without mount skips the test rather than failing it.
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Read to the end before waiting for the exit, since a child blocked on a full error
            // pipe would not finish.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"{file} exited {p.ExitCode}: {err.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e) { return e.Message; }
    }
}
