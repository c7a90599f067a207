/*
 * Tests how a save leaves the game as text, comes back, and is kept in backups. SaveTextTests
 * works on strings alone: it encodes a save, damages the result in known ways and checks the
 * reason Decode gives. SaveTransferPageTests drives the running game through StartRig, where
 * Import or a restore only opens a dialog and the game is swapped after OK is pressed. That swap
 * creates a new Client, so those tests read Client.Ins again afterwards. SaveBackupsTests passes
 * its own folder and times to SaveBackups to check what is kept and what is pruned.
 */
using System.Text;
using Salvo.Engine;

namespace Salvo.Game.Tests;

public sealed class SaveTextTests
{
    /// <summary>
    /// Coin is written as 12345.0 on purpose for the checks below: the text must come back
    /// character for character, while the summary reads it as 12345.
    /// </summary>
    private const string Save = """{"ModPlayer":{"Coin":12345.0,"CurrentRank":7},"ModCannon":{"UnlockMaxCannonData":9}}""";

    private static string Code(string json) => SaveTransfer.Encode(json);

    /// <summary>
    /// Builds a code by hand so that it can carry a body that is no valid save. The checksum is the
    /// third dot-separated part of a real Encode result for the same text, so Decode gets past the
    /// checksum and has to refuse the body for what it holds.
    /// </summary>
    private static string WithBody(string json, string? checksumOf = null)
    {
        var body = Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
        var sum = Code(checksumOf ?? json).Split('.')[2];
        return SaveTransfer.Header + "." + body + "." + sum;
    }

    [Fact]
    public void A_save_goes_out_as_one_line_and_comes_back_the_same_with_what_it_holds()
    {
        var code = Code(Save);
        Assert.DoesNotContain('\n', code);
        Assert.StartsWith(SaveTransfer.Header + ".", code);
        // Leading spaces and a trailing line break, as pasted text often has, must not count as
        // damage.
        var back = SaveTransfer.Decode("  " + code + "\r\n");
        Assert.True(back.Ok);
        Assert.Equal(Save, back.Json);
        // The summary's values are rank 7, coins 12345 and best cannon 9, in that order.
        Assert.Equal(new SaveSummary(7, 12345, 9), back.Summary);
    }

    /// <summary>
    /// The rows follow the order in which Decode finds trouble: empty text, header, checksum, JSON,
    /// then shape. Each row passes the stages before its own, so a wrong reason points at the stage
    /// that changed.
    /// </summary>
    public static TheoryData<string, string, SaveTextProblem> Broken()
    {
        var code = Code(Save);
        var parts = code.Split('.');
        // Gives a character that differs from its argument, so a replacement can never leave the
        // text unchanged by chance.
        char Other(char c) => c == 'A' ? 'B' : 'A';
        // The middle of the body is clear of any "=" padding at its end, so the change hits real
        // data.
        var mid = parts[1].Length / 2;
        // The row "cut in the body" drops exactly 4 characters, so the rest is still well-formed
        // Base64 and only the checksum can notice. A body that is not Base64 is reported as
        // Checksum too. An array is a Json problem, while an object with wrong contents is a Shape
        // problem.
        return new()
        {
            { "empty", "", SaveTextProblem.Empty },
            { "blank", "   ", SaveTextProblem.Empty },
            { "wrong header", "SALVO2." + parts[1] + "." + parts[2], SaveTextProblem.Header },
            { "no header", parts[1] + "." + parts[2], SaveTextProblem.Header },
            { "plain JSON", Save, SaveTextProblem.Header },
            { "one character changed", parts[0] + "." + parts[1][..mid] + Other(parts[1][mid]) + parts[1][(mid + 1)..] + "." + parts[2], SaveTextProblem.Checksum },
            { "checksum changed", parts[0] + "." + parts[1] + "." + Other(parts[2][0]) + parts[2][1..], SaveTextProblem.Checksum },
            { "cut short", code[..(code.Length - 5)], SaveTextProblem.Checksum },
            { "cut in the body", parts[0] + "." + parts[1][..(parts[1].Length - 4)] + "." + parts[2], SaveTextProblem.Checksum },
            { "not Base64", parts[0] + ".!!!!." + parts[2], SaveTextProblem.Checksum },
            { "Base64 of non-JSON", WithBody("this is not json"), SaveTextProblem.Json },
            { "Base64 of a JSON array", WithBody("[1,2,3]"), SaveTextProblem.Json },
            { "no player", WithBody("""{"ModCannon":{}}"""), SaveTextProblem.Shape },
            { "player not an object", WithBody("""{"ModPlayer":5}"""), SaveTextProblem.Shape },
            { "a module not an object", WithBody("""{"ModPlayer":{},"ModCannon":[1]}"""), SaveTextProblem.Shape },
            { "coins as text", WithBody("""{"ModPlayer":{"Coin":"lots"}}"""), SaveTextProblem.Shape },
            { "negative coins", WithBody("""{"ModPlayer":{"Coin":-5}}"""), SaveTextProblem.Shape },
            { "rank zero", WithBody("""{"ModPlayer":{"CurrentRank":0}}"""), SaveTextProblem.Shape },
            { "rank a fraction", WithBody("""{"ModPlayer":{"CurrentRank":2.5}}"""), SaveTextProblem.Shape },
            { "best cannon zero", WithBody("""{"ModPlayer":{},"ModCannon":{"UnlockMaxCannonData":0}}"""), SaveTextProblem.Shape },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Every_damaged_or_foreign_text_is_refused_with_its_reason(string what, string text, SaveTextProblem expected)
    {
        var check = SaveTransfer.Decode(text);
        Assert.False(check.Ok, what);
        Assert.Equal(expected, check.Problem);
        Assert.Null(check.Document);
    }

    [Fact]
    public void A_save_missing_figures_reads_with_the_game_defaults()
    {
        // An empty player object is enough for a valid save. Rank and best cannon then read as 1
        // and coins as PlayerModule.StartCoin, whereas an explicit zero rank is refused above.
        var check = SaveTransfer.Decode(WithBody("""{"ModPlayer":{}}"""));
        Assert.True(check.Ok);
        Assert.Equal(new SaveSummary(1, PlayerModule.StartCoin, 1), check.Summary);
    }
}

/// <summary>Export, import and restore through the settings page on the real game.</summary>
[Collection(GameStatics.Name)]
public sealed class SaveTransferPageTests : IDisposable
{
    private readonly StartRig rig = new();

    public void Dispose() => rig.Dispose();

    private sealed class Clip : IClipboard
    {
        public string? Text;
        public void SetText(string text) => Text = text;
        public string? GetText() => Text;
    }

    /// <summary>
    /// Puts an in-memory clipboard into the running application and returns it, so a test can read
    /// what Export copied or plant text for Import. Its Text starts as null, which stands for an
    /// empty clipboard.
    /// </summary>
    private Clip Clipboard()
    {
        var clip = new Clip();
        rig.World.Application.Clipboard = clip;
        return clip;
    }

    /// <summary>
    /// Answers the open dialog and waits for the game to settle. It suits both answers: after OK
    /// the loop waits for the reloaded game, and after Cancel for the dialog to close.
    /// </summary>
    private void Confirm(bool ok)
    {
        rig.Frames(2);
        var dialog = rig.World.Find("CommonChooseDialog")!.GetComponent<CommonChooseDialog>()!;
        if (ok) dialog.BtnOK(); else dialog.BtnCancel();
        // Waits until the client is ready, the main scene is active and no page is open, for at
        // most 60 frames. Running out of frames raises no error here, so the caller's own checks
        // have to show it.
        for (int i = 0; i < 60 && !(Client.IsInited && rig.World.Scenes.ActiveScene.Name == GameSetup.MainScene && ModLoad.Ins!.PageCount == 0); i++)
            rig.Frame();
        rig.Frames(3);
    }

    // Warnings and errors logged on this test's thread (other test classes log on theirs meanwhile).
    private static List<string> ProblemsLoggedDuring(Action act)
    {
        var thread = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        Action<LogLevel, string> sink = (level, line) =>
        {
            if (level != LogLevel.Info && Environment.CurrentManagedThreadId == thread) lock (seen) seen.Add($"{level}: {line}");
        };
        Log.AddSink(sink);
        // The sink is removed even when the action throws; otherwise it would go on collecting
        // lines from later tests.
        try { act(); }
        finally { Log.RemoveSink(sink); }
        return seen;
    }

    [Fact]
    public void Export_then_import_brings_back_the_exported_game_and_keeps_the_replaced_one_as_a_backup()
    {
        var client = rig.StartPastTutorial();
        rig.Frames(3);
        var clip = Clipboard();
        // The test does not call Save before exporting, so the code must carry the live values and
        // not those last written to disk.
        client.Player.Coin = 777777;
        client.Player.Diamond = 42;
        var code = SaveTransferPages.Export(rig.World);
        Assert.Equal(code, clip.Text);
        // The file has a line break that the clipboard text lacks; Decode trims it on the way back
        // in.
        Assert.Equal(code + "\n", File.ReadAllText(SaveTransferPages.ExportPath(rig.World)));

        // Saves a different state, so the import has something to replace. The 5 coins are looked
        // for again in the backup.
        client.Player.Coin = 5;
        client.Player.Diamond = 1;
        client.Save();
        // At this point the text has only been checked and the dialog requested. The old game
        // keeps running until Confirm presses OK.
        var check = SaveTransferPages.Import(rig.World);
        Assert.True(check.Ok);
        Assert.Equal(777777, check.Summary!.Coins);
        Assert.Empty(ProblemsLoggedDuring(() => Confirm(true)));

        var now = Client.Ins!;
        // The import builds a new Client, so the earlier reference is stale and everything below
        // reads the new one.
        Assert.NotSame(client, now);
        Assert.Equal(777777, now.Player.Coin);
        Assert.Equal(42, (int)now.Player.Diamond);
        Assert.True(DesktopKeys.BoardOnTop(rig.World));
        var kept = Assert.Single(SaveBackups.List(rig.DataDir), b => b.Kind == SaveBackups.BeforeImport);
        Assert.Equal(5, kept.Summary!.Coins);

        // The new game answers the back key with its menu, as the first one did; it does not quit.
        var input = rig.World.Input;
        // The key is held for one frame and then released, so the game sees a single press.
        input.SetKey(Key.Escape, true);
        rig.Frame();
        input.SetKey(Key.Escape, false);
        rig.Frames(2);
        Assert.False(rig.World.Application.QuitRequested);
        Assert.True(DesktopMenu.IsOpen(rig.World));
    }

    [Fact]
    public void The_old_field_stops_the_moment_an_import_is_confirmed()
    {
        var client = rig.StartPastTutorial();
        rig.Frames(3);
        var clip = Clipboard();
        clip.Text = SaveTransfer.Encode("""{"ModPlayer":{"Coin":99}}""");
        Enemy? enemy = null;
        // Enemies appear only as the game runs, so this steps up to 600 frames until one is active
        // and alive.
        for (int i = 0; i < 600 && enemy == null; i++)
        {
            rig.Frame();
            enemy = rig.World.RootObjects.SelectMany(r => r.GetComponentsInChildren<Enemy>()).FirstOrDefault(e => e.GameObject.ActiveInHierarchy && e.Life > 0);
        }
        Assert.NotNull(enemy);
        Assert.True(SaveTransferPages.Import(rig.World).Ok);
        rig.Frames(2);
        var dialog = rig.World.Find("CommonChooseDialog")!.GetComponent<CommonChooseDialog>()!;

        // A shot landing later in the frame of the click: the old game is gone, the new one not loaded yet.
        var problems = ProblemsLoggedDuring(() =>
        {
            // No frame runs between the click and the hit, so the enemy still belongs to the old
            // game. The hit must cause no warning or error while no new game is loaded.
            dialog.BtnOK();
            enemy!.TakeDamage(long.MaxValue / 2);
        });
        Assert.Empty(problems);
        for (int i = 0; i < 60 && !(Client.IsInited && ModLoad.Ins!.PageCount == 0); i++) rig.Frame();
        Assert.NotSame(client, Client.Ins);
        Assert.Equal(99, Client.Ins!.Player.Coin);
        // The late hit must not be credited to the new game either, so its kill count starts at
        // zero.
        Assert.Equal(0, Client.Ins.Stats.Kills);
    }

    [Fact]
    public void A_refused_or_cancelled_import_changes_nothing()
    {
        var client = rig.StartPastTutorial();
        rig.Frames(3);
        var clip = Clipboard();
        client.Player.Coin = 1234;
        client.Save();
        // Compares only the player's section of the saved file, so changes in other modules while
        // frames pass do not matter.
        string Kept() => JObject.Parse(rig.ReadSave()!)![PlayerModule.SaveKey].ToString();
        var before = Kept();

        var code = SaveTransfer.Encode("""{"ModPlayer":{"Coin":99}}""");
        // Dropping the last three characters shortens the checksum. The refusal must come straight
        // from Import, with no dialog shown.
        clip.Text = code[..^3];
        Assert.Equal(SaveTextProblem.Checksum, SaveTransferPages.Import(rig.World).Problem);
        rig.Frames(3);
        Assert.Null(rig.World.Find("CommonChooseDialog"));

        // The whole code is valid, so the dialog does open this time and the refusal comes from
        // the player.
        clip.Text = code;
        Assert.True(SaveTransferPages.Import(rig.World).Ok);
        Confirm(false);
        Assert.Same(client, Client.Ins);
        Assert.Equal(1234, client.Player.Coin);
        // Saves again before comparing, so a change made only in memory would reach the file and
        // be noticed.
        client.Save();
        Assert.Equal(before, Kept());
        Assert.DoesNotContain(SaveBackups.List(rig.DataDir), b => b.Kind == SaveBackups.BeforeImport);
    }

    [Fact]
    public void An_empty_clipboard_falls_back_to_the_export_file()
    {
        var client = rig.StartPastTutorial();
        rig.Frames(3);
        // Installs a clipboard whose text is null, which makes Import turn to the export file. The
        // coins 31337 exist only there, so they show which source was read.
        Clipboard();
        File.WriteAllText(SaveTransferPages.ExportPath(rig.World), SaveTransfer.Encode("""{"ModPlayer":{"Coin":31337}}""") + "\n");
        var check = SaveTransferPages.Import(rig.World);
        Assert.True(check.Ok);
        Assert.Equal(31337, check.Summary!.Coins);
    }

    [Fact]
    public void A_backup_restores_from_the_backups_page_after_confirmation()
    {
        var client = rig.StartPastTutorial();
        rig.Frames(3);
        client.Player.Coin = 4242;
        client.Save();
        // The backup is taken from the file just saved with 4242 coins. The game then moves on to
        // 1 coin, so the two states can be told apart after the restore.
        SaveBackups.Take(rig.DataDir, SaveBackups.Hourly, rig.ReadSave(), new DateTime(2026, 12, 24, 10, 0, 0));
        client.Player.Coin = 1;
        client.Save();

        SaveTransferPages.ShowBackups();
        rig.Frames(3);
        var page = rig.World.Find("BackupsDialog")!.GetComponent<BackupsDialog>()!;
        var row = Assert.Single(page.Shown);
        // The row shows coins in short form: 4242 appears as 4.24K.
        Assert.Contains("4.24K", page.txtRows[0]!.Value);
        page.BtnRestore(0);
        Assert.Empty(ProblemsLoggedDuring(() => Confirm(true)));
        Assert.Equal(4242, Client.Ins!.Player.Coin);
        // The restore first backs up the state it replaces, here the save with 1 coin.
        Assert.Contains(SaveBackups.List(rig.DataDir), b => b.Kind == SaveBackups.BeforeRestore && b.Summary!.Coins == 1);
    }
}

public sealed class SaveBackupsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-backups-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Gives a small valid save whose coin count works as a label, so a backup can be recognised
    /// from its summary alone.
    /// </summary>
    private static string SaveWith(int coins) => "{\"ModPlayer\":{\"Coin\":" + coins + ",\"CurrentRank\":3}}";

    [Fact]
    public void Over_weeks_of_play_the_last_hours_and_days_are_kept_and_nothing_else()
    {
        var start = new DateTime(2026, 12, 1, 8, 0, 0);
        // Ten hours of play on each of 20 days, an hourly backup each hour and the day's first.
        for (int day = 0; day < 20; day++)
            for (int hour = 0; hour < 10; hour++)
            {
                var now = start.AddDays(day).AddHours(hour);
                // The coins encode when the save was made: day 19, hour 9 gives 19 * 100 + 9 =
                // 1909.
                var save = SaveWith(day * 100 + hour);
                SaveBackups.Take(dir, SaveBackups.Hourly, save, now);
                // Called every hour, but only the first call of a day should store anything, so
                // each daily backup carries that day's hour 0.
                SaveBackups.TakeDailyIfDue(dir, save, now);
            }
        var kept = SaveBackups.List(dir);
        var hourly = kept.Where(b => b.Kind == SaveBackups.Hourly).ToList();
        var daily = kept.Where(b => b.Kind == SaveBackups.Daily).ToList();
        // The expected counts come from SaveBackups.Keep, so changing a limit there does not break
        // this test.
        Assert.Equal(SaveBackups.Keep[SaveBackups.Hourly], hourly.Count);
        Assert.Equal(SaveBackups.Keep[SaveBackups.Daily], daily.Count);
        // The newest hours of the last day, and the first hour of each of the last days.
        Assert.Equal(Enumerable.Range(0, hourly.Count).Select(i => 1900.0 + 9 - i), hourly.Select(b => b.Summary!.Coins));
        // Daily backups read 1900, 1800 and so on, newest first, one for each day's first hour.
        Assert.Equal(Enumerable.Range(0, daily.Count).Select(i => (19.0 - i) * 100), daily.Select(b => b.Summary!.Coins));
        // Counts the files on disk as well, so a pruned backup must really be deleted and not
        // merely left out of the list.
        Assert.Equal(hourly.Count + daily.Count, Directory.GetFiles(SaveBackups.FolderOf(dir)).Length);
        // Pairs each backup with the next one. Equal times are allowed because an hourly and a
        // daily backup can be taken at the same moment.
        Assert.True(kept.Zip(kept.Skip(1)).All(p => p.First.Taken >= p.Second.Taken), "newest first");
    }

    [Fact]
    public void Nothing_is_kept_of_an_empty_save_and_foreign_files_in_the_folder_are_left_alone()
    {
        Assert.Null(SaveBackups.Take(dir, SaveBackups.Hourly, "", DateTime.Now));
        Directory.CreateDirectory(SaveBackups.FolderOf(dir));
        var foreign = Path.Combine(SaveBackups.FolderOf(dir), "notes.txt");
        File.WriteAllText(foreign, "mine");
        // The name follows the hourly pattern with a time before all those taken below, so pruning
        // must treat it as the oldest hourly backup although its text cannot be parsed.
        var broken = Path.Combine(SaveBackups.FolderOf(dir), "SaveData.hourly-20261201-080000");
        File.WriteAllText(broken, "{not json");
        // Ten newer backups, one minute apart, take the hourly kind over its limit. The text file
        // must survive because its name is not a backup's.
        for (int i = 0; i < 10; i++) SaveBackups.Take(dir, SaveBackups.Hourly, SaveWith(i), new DateTime(2026, 12, 2, 8, i, 0));
        Assert.True(File.Exists(foreign));
        Assert.False(File.Exists(broken)); // the oldest hourly, damaged or not, goes first
        Assert.All(SaveBackups.List(dir), b => Assert.NotNull(b.Summary));
    }
}
