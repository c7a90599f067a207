/*
 * Checks that SettingsStore keeps its values in a JSON file, copes with damaged or half-written
 * files, and reports writes that fail. The usual pattern is to write through one store and open a
 * second on the same path, so the values come from disk and not from memory. By default a change
 * is saved at once; with autoSave off it waits for Save, and IsDirty tells that it is pending. The
 * last tests reach the stores through a World and through the static PlayerPrefs, which works on
 * World.Current.
 */
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The data folder is not created here: TempDir makes only its root, and the store adds the
    /// missing folder when it writes.
    /// </summary>
    private string PrefsFile => dir.Combine("data", SettingsStore.PlainFileName);

    [Fact]
    public void Values_survive_a_reload_from_disk()
    {
        var s = new SettingsStore(PrefsFile);
        s.SetInt("IsAudioOn", 0);
        s.SetFloat("Vol", 0.3f);
        // This value is far above the int limit of 2147483647, so it survives only if it is kept
        // as a long.
        s.SetLong("ORVANE_ALIVE", 1_700_000_000_123L);
        s.SetString("ORVANE_SESSION_NOW", "abc,1700000000");
        s.SetString("Name", "炮台 \"quoted\"\n");
        // The smallest normal float comes back equal only if enough digits are written.
        s.SetFloat("Tiny", 1.17549435E-38f);

        var r = new SettingsStore(PrefsFile);
        // The default differs from the stored 0, so a lost value would show up as 1.
        Assert.Equal(0, r.GetInt("IsAudioOn", 1));
        Assert.Equal(0.3f, r.GetFloat("Vol", 1f));
        Assert.Equal(1_700_000_000_123L, r.GetLong("ORVANE_ALIVE"));
        Assert.Equal("abc,1700000000", r.GetString("ORVANE_SESSION_NOW"));
        Assert.Equal("炮台 \"quoted\"\n", r.GetString("Name"));
        Assert.Equal(1.17549435E-38f, r.GetFloat("Tiny"));
        // Loading values does not count as a change.
        Assert.False(r.IsDirty);
    }

    [Fact]
    public void Deletes_survive_a_reload_too()
    {
        var s = new SettingsStore(PrefsFile);
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        // The result tells whether the key was there, and the delete is saved at once, as the
        // fresh stores below show.
        Assert.True(s.DeleteKey("a"));
        Assert.False(s.DeleteKey("missing"));
        Assert.False(new SettingsStore(PrefsFile).HasKey("a"));
        Assert.True(new SettingsStore(PrefsFile).HasKey("b"));

        s.DeleteAll();
        Assert.Empty(new SettingsStore(PrefsFile).Keys);
    }

    /// <summary>
    /// Each getter parses the stored text by its own type: 99999999999 is too big for an int and
    /// gives the default 7, yet it is a valid long and float, while "1e3" is a float of 1000 but no
    /// integer.
    /// </summary>
    [Theory]
    [InlineData(null, 7, 7f, 7L)]          // missing
    [InlineData("abc", 7, 7f, 7L)]
    [InlineData("1.5", 7, 1.5f, 7L)]       // not an integer
    [InlineData("", 7, 7f, 7L)]
    [InlineData("99999999999", 7, 99999999999f, 99999999999L)] // too big for an int
    [InlineData("-3", -3, -3f, -3L)]
    [InlineData("1e3", 7, 1000f, 7L)]
    public void Typed_gets_fall_back_to_the_default(string? stored, int expectedInt, float expectedFloat, long expectedLong)
    {
        var s = new SettingsStore(PrefsFile);
        // A null row leaves the key out altogether, which differs from storing an empty text.
        if (stored != null) s.SetString("k", stored);
        Assert.Equal(expectedInt, s.GetInt("k", 7));
        Assert.Equal(expectedFloat, s.GetFloat("k", 7f));
        Assert.Equal(expectedLong, s.GetLong("k", 7L));
        // Text is returned as stored, even when empty or not a number; the default is only for a
        // missing key.
        Assert.Equal(stored ?? "dflt", s.GetString("k", "dflt"));
    }

    [Fact]
    public void A_hand_written_file_with_numbers_loads()
    {
        // JSON numbers are accepted beside quoted ones. The boolean is skipped on its own, without
        // the whole file being treated as corrupt.
        dir.Write("data/prefs.json", """{ "Vol": 0.5, "IsAudioOn": 1, "Flag": true, "ORVANE_HB_INTERVAL": "30" }""");
        var s = new SettingsStore(PrefsFile);
        Assert.Equal(0.5f, s.GetFloat("Vol"));
        Assert.Equal(1, s.GetInt("IsAudioOn"));
        Assert.Equal(30, s.GetInt("ORVANE_HB_INTERVAL"));
        Assert.False(s.HasKey("Flag"));
    }

    /// <summary>
    /// Not only broken JSON counts as corrupt: the array and the bare text are valid JSON, but
    /// their root is not an object with keys.
    /// </summary>
    [Theory]
    [InlineData("{\"IsAudioOn\": \"1\"")]   // cut short by a crash of some older writer
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("")]
    [InlineData("\0\0\0\0")]
    public void A_corrupt_file_is_set_aside_logged_and_the_store_starts_empty(string content)
    {
        dir.Write("data/prefs.json", content);
        // The capture must start before the store is made, because the constructor reads the file
        // and logs the error.
        using var log = new LogCapture(PrefsFile);

        var s = new SettingsStore(PrefsFile);

        Assert.Empty(s.Keys);
        // The damaged file is kept under a new name with its content unchanged, and the one error
        // line names that file, so its content can still be recovered.
        var aside = Assert.Single(Directory.GetFiles(dir.Combine("data"), "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(aside, line.Message);

        // and the store works afterwards
        s.SetInt("IsAudioOn", 1);
        Assert.Equal(1, new SettingsStore(PrefsFile).GetInt("IsAudioOn"));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_overwrite_the_first_one_set_aside()
    {
        dir.Write("data/prefs.json", "{broken 1");
        // The store is opened only for its constructor, which sets the broken file aside.
        _ = new SettingsStore(PrefsFile);
        dir.Write("data/prefs.json", "{broken 2");
        _ = new SettingsStore(PrefsFile);
        // The order of a directory listing is not guaranteed, so the contents are sorted before
        // they are compared.
        var kept = Directory.GetFiles(dir.Combine("data"), "prefs.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["{broken 1", "{broken 2"], kept);
    }

    [Fact]
    public void Writes_leave_no_temporary_files()
    {
        var s = new SettingsStore(PrefsFile);
        for (int i = 0; i < 20; i++) s.SetInt("n", i);
        s.DeleteKey("n");
        s.SetString("x", "y");
        // The prefs file must be the only one in the folder after repeated saves and a delete.
        Assert.Equal([PrefsFile], Directory.GetFiles(dir.Combine("data")));
    }

    [Fact]
    public void The_file_holds_exactly_the_keys_in_order_after_a_longer_text_and_a_stamp_allocates_nothing()
    {
        var s = new SettingsStore(PrefsFile);
        s.SetString("b", new string('y', 3000));
        s.SetString("a", "1");
        s.SetString("C", "炮台 \"q\"");
        // Shorter than the last file: nothing of it may be left at the end.
        s.DeleteKey("b");
        Assert.Equal("{\n  \"C\": \"\\u70AE\\u53F0 \\u0022q\\u0022\",\n  \"a\": \"1\"\n}", File.ReadAllText(PrefsFile));

        // The alive stamp every few seconds: the file keeps its names, so the write makes nothing on
        // Linux (elsewhere a file handle).
        s.SetLong("ORVANE_ALIVE", 1);
        // The texts are built before the measurement starts, so their own memory is not counted.
        // The numbers run from 2 to 11, so the last stamp is one character longer than the others.
        var stamps = Enumerable.Range(2, 10).Select(t => "170000000" + t).ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var stamp in stamps) s.SetString("ORVANE_ALIVE", stamp);
        long perStamp = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        Assert.True(OperatingSystem.IsLinux() ? perStamp == 0 : perStamp < 256, $"{perStamp} bytes a stamp");
        Assert.Equal("170000000" + 11, new SettingsStore(PrefsFile).GetString("ORVANE_ALIVE"));
    }

    [Fact]
    public void The_old_file_is_replaced_whole_never_rewritten_in_place()
    {
        var s = new SettingsStore(PrefsFile);
        s.SetString("ORVANE_CONFIG", new string('x', 4096));
        var before = File.ReadAllText(PrefsFile);
        // Sharing for delete lets the file be renamed over on Windows while this handle is still
        // open.
        using var reader = new FileStream(PrefsFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        s.SetString("ORVANE_CONFIG", "short");

        // the handle still sees the complete old file: the new one was renamed over it
        Assert.Equal(before, new StreamReader(reader).ReadToEnd());
        Assert.Equal("short", new SettingsStore(PrefsFile).GetString("ORVANE_CONFIG"));
    }

    [Fact]
    public void Text_that_cannot_be_stored_is_refused_and_does_not_block_later_saves()
    {
        var s = new SettingsStore(PrefsFile);
        s.SetInt("IsAudioOn", 1);
        // Half of a surrogate pair has no valid UTF-8 form, whether in a value or, as in the next
        // line, in a key. It must be refused before it enters the store, otherwise every later
        // save would fail on it.
        Assert.Throws<ArgumentException>(() => s.SetString("Name", "bad \ud800 half"));
        Assert.Throws<ArgumentException>(() => s.SetString("\udc00", "v"));
        Assert.False(s.HasKey("Name"));
        s.SetInt("IsAudioOn", 0);
        Assert.False(s.IsDirty);
        Assert.Equal(0, new SettingsStore(PrefsFile).GetInt("IsAudioOn", 1));
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_is_removed_and_the_real_file_kept()
    {
        var s = new SettingsStore(PrefsFile);
        s.SetInt("IsVibrationOn", 0);
        // The leftover holds a different value and is cut short, so the test would notice if it
        // were taken for the real file.
        var stale = dir.Write("data/prefs.json.tmp-0123456789abcdef", "{\"IsVibrationOn\": \"1\", \"half");

        var r = new SettingsStore(PrefsFile);

        Assert.Equal(0, r.GetInt("IsVibrationOn", 1));
        Assert.False(File.Exists(stale));
    }

    [Fact]
    public void Without_auto_save_nothing_is_written_until_save()
    {
        var s = new SettingsStore(PrefsFile, autoSave: false);
        s.SetInt("IsAudioOn", 0);
        Assert.True(s.IsDirty);
        // The change lives only in memory until Save, so not even the file exists yet.
        Assert.False(File.Exists(PrefsFile));
        Assert.True(s.Save());
        Assert.False(s.IsDirty);
        Assert.Equal(0, new SettingsStore(PrefsFile).GetInt("IsAudioOn", 1));
    }

    [Fact]
    public void A_failed_write_is_reported_and_kept_for_the_next_save()
    {
        // A file in the place of the folder makes the write fail on any system, without relying on
        // permissions.
        var blocker = dir.Write("blocked", "a file where the folder should be");
        var file = Path.Combine(blocker, SettingsStore.PlainFileName);
        using var log = new LogCapture(file);
        var s = new SettingsStore(file, autoSave: false);
        s.SetInt("IsAudioOn", 0);

        Assert.False(s.Save());
        Assert.True(s.IsDirty);
        // The value stays readable from memory although it never reached the disk.
        Assert.Equal(0, s.GetInt("IsAudioOn", 1));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);

        // With the obstacle gone, the same store writes the pending change; it need not be set
        // again.
        File.Delete(blocker);
        Assert.True(s.Save());
        Assert.Equal(0, new SettingsStore(file).GetInt("IsAudioOn", 1));
    }

    [Fact]
    public void The_world_keeps_both_stores_in_its_data_directory_and_creates_it()
    {
        dir.Write("assets/Resources/AESKey.json", """{"key": "0123456789abcdef", "iv": "fedcba9876543210"}""");
        var dataDir = dir.Combine("deep", "er", "data");
        var world = new World(new ManualClock(), options: new WorldOptions { AssetsRoot = dir.Combine("assets"), DataDirectory = dataDir });

        // Three levels of folders are missing here and are created in one call.
        Assert.Equal(dataDir, world.EnsureDataDirectory());
        Assert.True(Directory.Exists(dataDir));
        // The world hands out one store and does not build a new one at each read.
        Assert.Same(world.Settings, world.Settings);
        world.Settings.SetInt("IsAudioOn", 1);
        world.SecureSettings.SetInt("FreeNum", 2);

        Assert.Equal(Path.Combine(dataDir, "prefs.json"), world.Settings.FilePath);
        Assert.Equal(Path.Combine(dataDir, "prefs-secure.json"), world.SecureSettings.Backing.FilePath);
        Assert.True(File.Exists(world.Settings.FilePath));
        Assert.True(File.Exists(world.SecureSettings.Backing.FilePath));
        // The secure store files its values under hashed key names; this one must not turn up in
        // the plain store.
        Assert.False(world.Settings.HasKey(EncryptedSettingsStore.HashKey("FreeNum")));
    }

    [Fact]
    public void The_plain_facade_uses_the_current_world()
    {
        var world = new World(new ManualClock(), options: new WorldOptions { AssetsRoot = dir.Combine("assets"), DataDirectory = dir.Combine("data") });
        // World.Current is shared by everything in the process, so it is put back in the finally
        // block, even when an assertion fails.
        var previous = World.Current;
        world.MakeCurrent();
        try
        {
            PlayerPrefs.SetInt("IsVibrationOn", 0);
            PlayerPrefs.SetFloat("Vol", 0.25f);
            Assert.True(PlayerPrefs.Save());
        }
        finally { World.Current = previous; }
        Assert.Equal(0, world.Settings.GetInt("IsVibrationOn", 1));
        // The world's data directory is the folder that PrefsFile points into, so a plain store
        // can read what the facade wrote.
        Assert.Equal(0.25f, new SettingsStore(PrefsFile).GetFloat("Vol"));
    }
}
