/*
 * Checks saving to disk, reading the enciphered client configuration and the callback-driven loop,
 * with real files wherever a file is involved. CacheFile.RootDir is static, so CacheFileTests
 * points it at a fresh temporary directory before each test and puts the old value back
 * afterwards. Its later tests go through SaveStore, which adds a result kind or an error text to a
 * read or write under that same root. ClientConfigTests builds small asset folders with TempAssets
 * and writes the key and the enciphered text there before loading. ForEachAsyncTests works in
 * memory only and records the order of callbacks.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests change a static root
/// directory, so running beside another test of the collection would send its files to the wrong
/// place.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class CacheFileTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so this holds the root as it was
    /// before the redirect.
    /// </summary>
    private readonly string saved = CacheFile.RootDir;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-cache-").FullName;

    public CacheFileTests() { CacheFile.RootDir = dir + "/"; }

    /// <summary>
    /// The static is restored before the directory is deleted, so a failing delete cannot leave
    /// later tests pointing at this folder.
    /// </summary>
    public void Dispose()
    {
        CacheFile.RootDir = saved;
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Save_creates_a_missing_directory_and_read_gives_the_text_back()
    {
        Assert.True(CacheFile.Save("a/b/SaveData", "{\"k\":\"\\u00e9\"} é"));
        Assert.True(CacheFile.IsDirExist("a/b"));
        Assert.True(CacheFile.Read("a/b/SaveData", out var text));
        Assert.Equal("{\"k\":\"\\u00e9\"} é", text);
    }

    [Fact]
    public void Saving_over_a_longer_file_leaves_only_the_new_text_and_keeps_the_old_one_as_backup()
    {
        // The first text is 5000 characters and the second is 2, so writing over the file without
        // cutting it would leave 4998 old characters behind.
        CacheFile.Save("SaveData", new string('x', 5000));
        CacheFile.Save("SaveData", "{}");
        Assert.Equal("{}", File.ReadAllText(Path.Combine(dir, "SaveData")));
        Assert.Equal(new string('x', 5000), File.ReadAllText(Path.Combine(dir, "SaveData.bak")));
        // A third save shows that the backup is one generation deep: it now holds "{}", the second
        // text, and the 5000 characters are gone.
        CacheFile.Save("SaveData", "{\"n\":2}");
        Assert.Equal("{}", File.ReadAllText(Path.Combine(dir, "SaveData.bak")));
        Assert.Equal(["SaveData", "SaveData.bak"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_missing_file_reads_as_false_with_no_content()
    {
        Assert.False(CacheFile.Read("SaveData", out var text));
        Assert.Null(text);
        Assert.False(CacheFile.IsFileExist("SaveData"));
    }

    [Fact]
    public void File_errors_are_logged_and_reported_as_false()
    {
        // A file standing where a folder is needed makes the save fail, and a folder standing
        // where a file is expected makes the read fail, without relying on permissions.
        File.WriteAllText(Path.Combine(dir, "blocker"), "a file, not a folder");
        Directory.CreateDirectory(Path.Combine(dir, "folder"));
        using var log = new CapturedLog(dir);
        Assert.False(CacheFile.Save("blocker/SaveData", "{}"));
        Assert.False(CacheFile.Read("folder", out var text));
        Assert.Null(text);
        Assert.Contains(log.Of(LogLevel.Error), l => l.Contains("blocker"));
        // Here the target name itself is taken by a folder. The save must fail, leave that folder
        // in place and clean up its own temporary file.
        Assert.False(CacheFile.Save("folder", "{}"));
        Assert.True(Directory.Exists(Path.Combine(dir, "folder")));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp-*"));
    }

    [Fact]
    public void Delete_and_clear_report_without_throwing()
    {
        CacheFile.Save("d/x", "1");
        Assert.True(CacheFile.DeleteFile("d/x"));
        Assert.False(CacheFile.IsFileExist("d/x"));
        Assert.True(CacheFile.DeleteDir("d"));
        // The first call removed the directory, so the second has nothing to delete and answers
        // false instead of throwing.
        Assert.False(CacheFile.DeleteDir("d"));
        CacheFile.Save("y", "2");
        // Clear empties the root but keeps the directory itself.
        CacheFile.Clear();
        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void Moving_aside_never_overwrites_an_earlier_one_and_stale_temps_are_removed()
    {
        // Both moves get the same fixed time and so ask for the same name. The second must fall
        // back to the "-1" suffix, and the first file must still read "one".
        var now = new DateTime(2024, 3, 1, 12, 0, 5);
        File.WriteAllText(Path.Combine(dir, "SaveData"), "one");
        Assert.Equal("SaveData.corrupt-20240301-120005", CacheFile.MoveAside("SaveData", now));
        File.WriteAllText(Path.Combine(dir, "SaveData"), "two");
        Assert.Equal("SaveData.corrupt-20240301-120005-1", CacheFile.MoveAside("SaveData", now));
        Assert.Equal("one", File.ReadAllText(Path.Combine(dir, "SaveData.corrupt-20240301-120005")));

        File.WriteAllText(Path.Combine(dir, "SaveData.tmp-abc"), "half");
        // Shares the temporary suffix but belongs to another save name, so a cleanup that matched
        // on the suffix alone would delete it.
        File.WriteAllText(Path.Combine(dir, "Other.tmp-abc"), "not ours");
        CacheFile.RemoveStaleTemps("SaveData");
        Assert.False(File.Exists(Path.Combine(dir, "SaveData.tmp-abc")));
        Assert.True(File.Exists(Path.Combine(dir, "Other.tmp-abc")));
    }

    [Fact]
    public async Task A_watcher_never_sees_the_save_or_its_backup_missing_while_saves_rotate()
    {
        // Two saves are needed before the watcher starts: the first creates the save, and only the
        // second creates its backup. With one, the watcher would count a missing backup at once.
        CacheFile.Save("SaveData", "{\"n\":0}");
        CacheFile.Save("SaveData", "{\"n\":1}");
        var save = Path.Combine(dir, "SaveData");
        var backup = save + ".bak";
        int looks = 0, missing = 0;
        using var stop = new CancellationTokenSource();
        var watcher = Task.Run(() =>
        {
            // Only this task writes the two counters, and the test reads them after awaiting it,
            // so they need no lock.
            while (!stop.IsCancellationRequested)
            {
                if (!File.Exists(save) || !File.Exists(backup)) missing++;
                looks++;
            }
        });
        // Runs n from 2 to 2999. The last save writes 2999, which leaves 2998 in the backup, the
        // value checked at the end.
        for (int n = 2; n < 3000; n++) Assert.True(CacheFile.Save("SaveData", $"{{\"n\":{n}}}"));
        stop.Cancel();
        await watcher;
        // Zero missing files would prove nothing if the watcher had hardly run, so a minimum
        // number of looks is required first.
        Assert.True(looks > 1000, $"the watcher looked only {looks} times");
        Assert.Equal(0, missing);
        Assert.Equal("{\"n\":2998}", File.ReadAllText(backup));
    }

    [Fact]
    public void Reading_tells_an_absent_save_from_an_unreadable_or_damaged_one()
    {
        Assert.Equal(SaveReadKind.Absent, SaveStore.Read("SaveData").Kind);
        // A folder under the save's name exists but cannot be read as a file, which must give
        // Unreadable with an error rather than Absent. It is deleted again so that the loop below
        // can write a file there.
        Directory.CreateDirectory(Path.Combine(dir, "SaveData"));
        var folder = SaveStore.Read("SaveData");
        Assert.Equal(SaveReadKind.Unreadable, folder.Kind);
        Assert.NotNull(folder.Error);
        Directory.Delete(Path.Combine(dir, "SaveData"));

        // An empty file counts as Corrupt, not Absent, and so does "[1]", which is valid JSON but
        // not an object. A Document is present only for Ok.
        foreach (var (text, kind) in new[] { ("{\"a\":1}", SaveReadKind.Ok), ("[1]", SaveReadKind.Corrupt), ("", SaveReadKind.Corrupt), ("{\"a\":", SaveReadKind.Corrupt) })
        {
            File.WriteAllText(Path.Combine(dir, "SaveData"), text);
            var read = SaveStore.Read("SaveData");
            Assert.True(kind == read.Kind, $"{text}: {read.Kind}");
            Assert.Equal(kind == SaveReadKind.Ok, read.Document != null);
        }
    }

    [Fact]
    public void A_refused_write_reports_why_and_leaves_the_old_save_and_no_temporary_file()
    {
        Assert.True(SaveStore.Write("SaveData", "{\"n\":1}", out _));
        File.WriteAllText(Path.Combine(dir, "blocker"), "a file, not a folder");
        Assert.False(SaveStore.Write("blocker/SaveData", "{}", out var error));
        Assert.False(string.IsNullOrEmpty(error));
        // A folder named like the backup blocks the rotation of the old save. The write must then
        // be refused as a whole, leaving n at 1.
        Directory.CreateDirectory(Path.Combine(dir, "SaveData.bak"));
        Assert.False(SaveStore.Write("SaveData", "{\"n\":2}", out error));
        Assert.NotNull(error);
        Assert.Equal("{\"n\":1}", File.ReadAllText(Path.Combine(dir, "SaveData")));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp-*"));
    }
}

public sealed class ClientConfigTests
{
    // Made with: printf '{"Version":"2.1","VersionCode":21,"TVMode":true}' |
    //   openssl enc -des-cbc -provider legacy -provider default -K <hex of TestKey1> -iv <hex of TestIV01> | base64
    private const string OpenSslText = "IfiMZDV3rQa7O9yuupu9TxzKtod7PtR/ittqQraDwCqCG/tgjz2drPisbMaFItNvLH8TypTPNS8=";
    /// <summary>
    /// Key and IV are 8 ASCII characters each, the sizes DES takes. They must match the command
    /// above, so changing either means making OpenSslText again.
    /// </summary>
    private static readonly CipherKey TestKey = new("TestKey1", "TestIV01");

    [Fact]
    public void Text_enciphered_by_openssl_deciphers_and_enciphering_gives_the_same_text()
    {
        // The text is 48 bytes, a whole number of 8-byte blocks, so the padding adds one full
        // block: 56 bytes, or 76 Base64 characters. With a fixed key and IV the output is
        // repeatable and can be compared as text.
        const string plain = """{"Version":"2.1","VersionCode":21,"TVMode":true}""";
        Assert.Equal(plain, ClientConfig.Decipher(OpenSslText, TestKey));
        Assert.Equal(OpenSslText, ClientConfig.Encipher(plain, TestKey));
    }

    [Fact]
    public void The_packaged_configuration_loads()
    {
        var config = ClientConfig.Load(new ResourceStore(RepoPaths.Assets));
        Assert.False(string.IsNullOrEmpty(config.Version));
        Assert.True(config.VersionCode > 0);
        // The comparison is on the exact string, so it also pins the order of the three flags and
        // that version facts stay out of ToJson.
        Assert.Equal("""{"TVMode":false,"Log":false,"ShowFPS":false}""", config.ToJson().ToString());
    }

    /// <summary>
    /// The second row shows the conversions: the text "7" is read as the number 7, while the text
    /// "yes" does not count as true. The last two rows decipher correctly but hold no JSON object,
    /// so loading keeps the defaults instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("""{"Version":"3.0","VersionCode":30,"TVMode":true,"Log":true,"ShowFPS":true}""", "3.0", 30, true)]
    [InlineData("""{"VersionCode":"7","TVMode":"yes"}""", "", 7, false)]
    [InlineData("not json at all", "", 0, false)]
    [InlineData("[1,2,3]", "", 0, false)]
    public void Loading_takes_the_build_facts_and_an_unparsable_text_leaves_the_defaults(string plain, string version, int code, bool flags)
    {
        using var dir = new TempAssets();
        dir.Write("Resources/DESKey.json", """{"key":"TestKey1","iv":"TestIV01"}""");
        dir.Write("StreamingAssets/Config.json", ClientConfig.Encipher(plain, TestKey));
        var config = ClientConfig.Load(new ResourceStore(dir.Root));
        Assert.Equal(version, config.Version);
        Assert.Equal(code, config.VersionCode);
        Assert.Equal(flags, config.TVMode);
        Assert.Equal(flags, config.Log);
        Assert.Equal(flags, config.ShowFPS);
        // No row mentions these two, so they must keep their initial values.
        Assert.Equal("test", config.TypeName);
        Assert.True(config.SupportShare);
    }

    /// <summary>
    /// Two values of stored are signals, not file contents: null means the configuration file is
    /// missing, and "KEY" means the key file is missing. The third row is valid Base64 for one
    /// 8-byte block, so it gets past the Base64 step and fails later.
    /// </summary>
    [Theory]
    [InlineData(null, "Config.json")]
    [InlineData("%%% not base64", "Config.json")]
    [InlineData("AAAAAAAAAAA=", "Config.json")]
    [InlineData("KEY", "DESKey")]
    public void An_unreadable_configuration_names_the_file(string? stored, string named)
    {
        using var dir = new TempAssets();
        if (stored != "KEY") dir.Write("Resources/DESKey.json", """{"key":"TestKey1","iv":"TestIV01"}""");
        dir.Write("StreamingAssets/Config.json", stored is null or "KEY" ? ClientConfig.Encipher("{}", TestKey) : stored);
        // The file is written first and then deleted, so its folder exists and only the file
        // itself is missing.
        if (stored == null) File.Delete(Path.Combine(dir.Root, "StreamingAssets/Config.json"));
        var e = Assert.Throws<StartupException>(() => ClientConfig.Load(new ResourceStore(dir.Root)));
        Assert.Equal(named, e.FileName);
        Assert.Equal(StartupException.ConfigTextKey, e.TextKey);
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void The_native_configuration_fills_the_device_flags_and_keeps_the_type_name_when_absent()
    {
        var config = new ClientConfig();
        config.SetNativeConfig(null);
        Assert.Equal("test", config.TypeName);
        Assert.Equal(0, config.NativeConfig.Count);

        var native = JObject.Parse("""{"CanAutoLogin":true,"SupportPay":1,"SupportQuit":true,"UsePellar":true,"IsVentra":true,"PellarAppID":"p1"}""")!;
        config.SetNativeConfig(native);
        Assert.Equal("test", config.TypeName);
        Assert.True(config.CanAutoLogin && config.SupportQuit && config.UsePellar && config.IsVentra);
        Assert.False(config.SupportReview);
        Assert.Equal("p1", config.PellarAppID);
        // The configuration keeps the very object it was given, so later changes to that object
        // show through NativeConfig.
        Assert.Same(native, config.NativeConfig);

        // A second call replaces the device flags instead of merging them: the id and UsePellar,
        // absent here, fall back to their empty values. TypeName is the exception and survives
        // when absent, as checked above.
        config.SetNativeConfig(JObject.Parse("""{"TypeName":"google"}""")!);
        Assert.Equal("google", config.TypeName);
        Assert.Equal("", config.PellarAppID);
        Assert.False(config.UsePellar);
    }

    [Fact]
    public void The_backend_configuration_changes_only_the_switches_it_names_and_always_tells()
    {
        var config = new ClientConfig();
        var told = 0;
        config.OnChange = () => told++;
        // Listeners are told even when there is no configuration, so code waiting for the callback
        // is not left hanging.
        config.OnConfigInited(null);
        Assert.Equal(1, told);
        Assert.Null(config.ShareURL);

        // Switches the JSON does not name keep their value, so SupportShare stays true. ShareURL,
        // also absent, changes from null to the constant.
        config.OnConfigInited(JObject.Parse("""{"SupportIAP":true,"AdHideTime":[1,2]}""")!, "https://u", "https://f");
        Assert.True(config.SupportIAP);
        Assert.True(config.SupportShare);
        Assert.True(config.SupportFeedback);
        Assert.Equal(Defines.ORVANE_SHARE_URL, config.ShareURL);
        Assert.Equal("", config.ShareURL);
        Assert.Equal(2, config.AdHideTime!.Count);
        Assert.Equal("https://u", config.CheckUpdateURL);

        // SupportIAP is absent and keeps the true from the previous call, but AdHideTime is absent
        // and goes back to null. Only the switches carry over between calls.
        config.OnConfigInited(JObject.Parse("""{"SupportShare":false,"share_url":"https://s"}""")!);
        Assert.False(config.SupportShare);
        Assert.True(config.SupportIAP);
        Assert.Equal("https://s", config.ShareURL);
        Assert.Null(config.AdHideTime);
        Assert.Equal(3, told);
    }

    [Fact]
    public void The_application_id_is_32_upper_case_hex_characters()
    {
        Assert.Matches("^[0-9A-F]{32}$", Defines.ORVANE_CENTER_APPID);
    }

    private sealed class TempAssets : IDisposable
    {
        public string Root { get; } = Directory.CreateTempSubdirectory("salvo-config-").FullName;

        public void Write(string relative, string text)
        {
            var full = Path.Combine(Root, relative);
            // Callers pass nested paths such as "Resources/DESKey.json", and WriteAllText does not
            // create folders.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }

        public void Dispose() => Directory.Delete(Root, true);
    }
}

public sealed class ForEachAsyncTests
{
    [Fact]
    public void Blocks_that_continue_at_once_visit_every_element_in_order_then_the_end_once()
    {
        var seen = new List<string>();
        // Each block calls next before it returns, so the whole loop has finished when
        // ForEachAsync returns and the list can be checked without waiting.
        AsyncExt.ForEachAsync(["a", "b", "c"], (x, next) => { seen.Add(x); next(); }, () => seen.Add("end"));
        Assert.Equal(["a", "b", "c", "end"], seen);

        var empty = 0;
        AsyncExt.ForEachAsync(Array.Empty<int>(), (_, next) => next(), () => empty++);
        Assert.Equal(1, empty);
    }

    [Fact]
    public void A_block_that_continues_later_holds_the_next_one_back_until_it_does()
    {
        var seen = new List<string>();
        Action? later = null;
        AsyncExt.ForEachAsync([1, 2, 3], (x, next) =>
        {
            seen.Add("start " + x);
            // Element 2 stores its continuation instead of calling it, so ForEachAsync returns
            // after "start 2". Calling the stored action then runs element 3 and the end callback
            // within that one call.
            if (x == 2) later = next;
            else next();
        }, () => seen.Add("end"));
        Assert.Equal(["start 1", "start 2"], seen);
        later!();
        Assert.Equal(["start 1", "start 2", "start 3", "end"], seen);
    }

    [Fact]
    public void A_block_that_never_continues_stops_the_loop_for_good()
    {
        var visited = new List<int>();
        var ended = false;
        // Element 2 never calls next, so neither element 3 nor the end callback is reached.
        // Callers can use this to abandon a loop, but must not rely on the end callback for
        // cleanup.
        AsyncExt.ForEachAsync([1, 2, 3], (x, next) => { visited.Add(x); if (x != 2) next(); }, () => ended = true);
        Assert.Equal([1, 2], visited);
        Assert.False(ended);
    }
}
