/*
 * Checks that settings are stored enciphered and read back correctly, down to the bytes in the
 * file. Open puts an EncryptedSettingsStore over a settings file in a temporary folder; tests
 * write through it, then read with a second store, look at the backing entries, or plant raw
 * entries there. The world's own store and the static PlayerPrefsAES facade are tested against the
 * same file. The interop tests run the openssl program in both directions, so the format is judged
 * by an independent implementation.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public sealed class PlayerPrefsAESTests : IDisposable
{
    /// <summary>
    /// The key text is used as its ASCII bytes, so its length picks the cipher: 16 characters give
    /// AES-128, 24 give AES-192 and 32 give AES-256. The iv is one 16-byte block whatever the key
    /// size.
    /// </summary>
    private const string Key16 = "k3Y9sQ2mX7pL4vB8";
    private const string Key24 = "Z1x2C3v4B5n6M7a8S9d0F1g2";
    private const string Key32 = "P0o9I8u7Y6t5R4e3W2q1A2s3D4f5G6h7";
    private const string Iv = "Iv0123456789ABCD";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// files.
    /// </summary>
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Must be the path a World uses when its DataDirectory is the "data" folder, because one test
    /// reads through Open what the world's store wrote.
    /// </summary>
    private string SecureFile => dir.Combine("data", SettingsStore.SecureFileName);

    private EncryptedSettingsStore Open(string key = Key16, string iv = Iv) =>
        new(new SettingsStore(SecureFile), new CipherKey(key, iv));

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("lang", "7572559ca86e781ba8fe8073a0b725c6")]
    [InlineData("UDID", "e51be273e7c5fba69926d343887715b7")]
    [InlineData("FreeNum", "4de90188e1621624b1ea8bb018acbe3b")]
    [InlineData("Tessel_Password", "4e7b6196947f1f3955bdce1a3307c584")]
    [InlineData("语言", "295bb704f5205801d57d672780b94117")]   // UTF-8 bytes, not UTF-16
    public void Keys_are_stored_as_lower_case_md5_hex(string key, string expected)
    {
        Assert.Equal(expected, EncryptedSettingsStore.HashKey(key));
        Assert.Equal(expected, PlayerPrefsAES.HashKey(key));

        // The backing store must hold the hash as its only key, with no trace of the clear name.
        using var s = Open();
        s.SetString(key, "v");
        Assert.Equal([expected], s.Backing.Keys);
    }

    [Fact]
    public void Neither_names_nor_values_appear_in_the_file()
    {
        using (var s = Open())
        {
            s.SetString("Tessel_Username", "alice-the-player");
            s.SetString("Tessel_Password", "hunter2-secret");
            s.SetInt("FreeNum", 2);
        }
        var text = File.ReadAllText(SecureFile);
        foreach (var clear in new[] { "Tessel", "alice-the-player", "hunter2-secret", "FreeNum" })
            Assert.DoesNotContain(clear, text);

        using var r = Open();
        Assert.Equal("alice-the-player", r.GetString("Tessel_Username"));
        Assert.Equal("hunter2-secret", r.GetString("Tessel_Password"));
        Assert.Equal(2, r.GetInt("FreeNum", 0));
    }

    [Fact]
    public void Typed_values_round_trip_across_a_reload()
    {
        using (var s = Open(Key32))
        {
            // An empty string is a real value: it has to come back as "" and not as the default.
            s.SetString("UDID", "");
            s.SetString("lang", "zht");
            s.SetInt("FreeNum", -5);
            // This is 2^53 + 1, the first whole number a double cannot hold; passing through one
            // would turn the final 3 into a 2.
            s.SetLong("Big", 9_007_199_254_740_993L);
            s.SetFloat("F", 0.1f);
        }
        using var r = Open(Key32);
        Assert.True(r.HasKey("UDID"));
        Assert.Equal("", r.GetString("UDID", "dflt"));
        Assert.Equal("zht", r.GetString("lang"));
        Assert.Equal(-5, r.GetInt("FreeNum", 2));
        Assert.Equal(9_007_199_254_740_993L, r.GetLong("Big"));
        Assert.Equal(0.1f, r.GetFloat("F"));
        Assert.True(r.DeleteKey("lang"));
        // A fresh store on the same file no longer finds the key, so the deletion reached the file
        // while r was still open.
        Assert.False(Open(Key32).HasKey("lang"));
    }

    /// <summary>
    /// Raw entries that fail at different stages; null means no entry is written. Fifteen bytes is
    /// not a whole number of AES blocks, while sixteen is one block and gets as far as the padding.
    /// Even an enciphered empty string fills a block, so an empty entry is not a valid value.
    /// </summary>
    public static TheoryData<string, string?> Unreadable => new()
    {
        { "missing", null },
        { "not base64", "***" },
        { "wrong length", Convert.ToBase64String(new byte[15]) },
        { "bad padding", Convert.ToBase64String(new byte[16]) },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Unreadable_entries_give_the_default(string why, string? raw)
    {
        using var s = Open();
        // Goes around the encryption and plants the raw text under the hashed name.
        if (raw != null) s.Backing.SetString(EncryptedSettingsStore.HashKey("FreeNum"), raw);
        Assert.True(2 == s.GetInt("FreeNum", 2), why);
        Assert.Equal("dflt", s.GetString("FreeNum", "dflt"));
        Assert.Equal(1.5f, s.GetFloat("FreeNum", 1.5f));
    }

    [Fact]
    public void Values_written_with_another_key_or_unparsable_numbers_give_the_default()
    {
        using (var other = Open(Key24)) other.SetInt("FreeNum", 1);
        // Changes one letter and keeps the length valid. Name hashes do not depend on the key, so
        // the entry is found and only its deciphering goes wrong.
        using var s = Open(Key24.Replace('Z', 'Y'));
        Assert.Equal(2, s.GetInt("FreeNum", 2));

        // This value deciphers properly but is not a number, so the failure is in the parsing.
        s.SetString("lang", "en");
        Assert.Equal(7, s.GetInt("lang", 7));
        Assert.Equal(7L, s.GetLong("lang", 7));
    }

    [Theory]
    [InlineData("key", "iv", "must be 16, 24 or 32")]
    [InlineData("0123456789abcdef0", Iv, "must be 16, 24 or 32")]
    [InlineData(Key16, "short", "iv must be 16")]
    public void Wrong_key_sizes_are_refused(string key, string iv, string message)
    {
        // The first case has both sizes wrong and expects the complaint about the key. The message
        // must also name the resource, so that whoever reads it knows which file to correct.
        var e = Assert.Throws<ArgumentException>(() => Open(key, iv));
        Assert.Contains(message, e.Message);
        Assert.Contains("AESKey", e.Message);
    }

    [Theory]
    [InlineData("""{"key": "0123456789abcdef"}""", "\"iv\"")]
    [InlineData("""{"key": 5, "iv": "0123456789abcdef"}""", "\"key\"")]
    [InlineData("""["0123456789abcdef"]""", "not a JSON object")]
    [InlineData("""{"key": "0123456789abcdé", "iv": "0123456789abcdef"}""", "ASCII")]
    [InlineData("{key", "not valid JSON")]
    public void Broken_key_resources_name_the_resource(string json, string message)
    {
        // The key with the accented letter has 15 characters but 16 bytes in UTF-8, so a check on
        // the byte count alone would let it through.
        var e = Assert.Throws<InvalidDataException>(() => CipherKey.Parse(json, "AESKey"));
        Assert.Contains("AESKey", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_world_store_takes_its_key_from_the_packaged_resource_and_never_guesses_one()
    {
        var options = new WorldOptions { AssetsRoot = dir.Combine("assets"), DataDirectory = dir.Combine("data") };
        var bare = new World(new ManualClock(), options: options);
        // Without the resource, access must fail and not fall back to some built-in key.
        var e = Assert.Throws<FileNotFoundException>(() => bare.SecureSettings);
        Assert.Contains("AESKey", e.Message);

        dir.Write("assets/Resources/AESKey.json", $$"""{"key": "{{Key16}}", "iv": "{{Iv}}"}""");
        // A decoy for the language lookup: its key has 18 characters, a size the store refuses, so
        // picking it up would make the writes below fail.
        dir.Write("assets/Resources/en/AESKey.json", """{"key": "not the key at all", "iv": "nor this iv....."}""");
        var world = new World(new ManualClock(), options: options);
        world.Resources.Language = "en";       // a language folder must not change the key
        // The facade works on the current world, which is static state, so the previous one is put
        // back even if a write throws.
        var previous = World.Current;
        world.MakeCurrent();
        try
        {
            PlayerPrefsAES.SetInt("FreeNum", 2);
            PlayerPrefsAES.SetString("UDID", "device-1");
        }
        finally { World.Current = previous; }

        using var direct = Open();             // same key, same file: reads what the facade wrote
        Assert.Equal(2, direct.GetInt("FreeNum"));
        Assert.Equal("device-1", direct.GetString("UDID"));
    }

    [Fact]
    public void The_shipped_key_resources_are_well_formed()
    {
        var resources = new ResourceStore(Path.Combine(RepoRoot(), "assets"));
        var aes = CipherKey.Load(resources, "AESKey");
        var des = CipherKey.Load(resources, "DESKey");
        Assert.Contains(aes.Key.Length, new[] { 16, 24, 32 });
        Assert.Equal(16, aes.IV.Length);
        // DES takes an 8-byte key and works on 8-byte blocks, hence the shorter lengths for this
        // resource.
        Assert.Equal(8, des.Key.Length);
        Assert.Equal(8, des.IV.Length);
        foreach (var s in new[] { aes.Key, aes.IV, des.Key, des.IV })
            Assert.True(s.All(char.IsAsciiLetterOrDigit), "key material should be ASCII letters and digits");
        using var store = new EncryptedSettingsStore(new SettingsStore(SecureFile), aes);
        store.SetString("lang", "en");
        Assert.Equal("en", store.GetString("lang"));
    }

    // ---- interop with openssl: the format is plain AES-CBC/PKCS#7 + Base64, readable by any tool ----

    public static TheoryData<string, string> OpensslCases => new()
    {
        { Key16, "zh" },
        { Key24, "device-0123456789abcdef-long-enough-to-span-several-blocks" },
        { Key32, "密码 ✓" },
        { Key16, "exactly16bytes!!" },
    };

    /// <summary>
    /// The cases cover all three key sizes, text outside ASCII and a value of several blocks. The
    /// 16-byte value fills its block exactly, so PKCS#7 adds a whole extra block of padding.
    /// </summary>
    [Theory]
    [MemberData(nameof(OpensslCases))]
    public void A_value_written_here_deciphers_with_openssl(string key, string value)
    {
        using var s = Open(key);
        s.SetString("Tessel_Password", value);
        var stored = s.Backing.GetString(EncryptedSettingsStore.HashKey("Tessel_Password"));

        // The -A option makes openssl treat the Base64 as a single line, which is how the store
        // keeps it.
        var plain = RunOpenssl(["enc", "-d", Cipher(key), "-K", Hex(key), "-iv", Hex(Iv), "-base64", "-A"], Encoding.ASCII.GetBytes(stored));

        Assert.Equal(value, Encoding.UTF8.GetString(plain));
    }

    [Theory]
    [MemberData(nameof(OpensslCases))]
    public void A_value_enciphered_by_openssl_reads_back_here(string key, string value)
    {
        var b64 = Encoding.ASCII.GetString(RunOpenssl(["enc", Cipher(key), "-K", Hex(key), "-iv", Hex(Iv), "-base64", "-A"], Encoding.UTF8.GetBytes(value))).Trim();
        using var s = Open(key);
        s.Backing.SetString(EncryptedSettingsStore.HashKey("UDID"), b64);

        Assert.Equal(value, s.GetString("UDID", "dflt"));
        // With a fixed key and iv, AES-CBC gives the same output for the same input, so the texts
        // can be compared directly.
        Assert.Equal(b64, s.Encrypt(value));    // same key and iv: the same text
    }

    /// <summary>
    /// A 16-character key gives "-aes-128-cbc".
    /// </summary>
    private static string Cipher(string key) => $"-aes-{key.Length * 8}-cbc";

    private static string Hex(string ascii) => Convert.ToHexString(Encoding.ASCII.GetBytes(ascii));

    private static byte[] RunOpenssl(string[] args, byte[] input)
    {
        var exe = FindOpenssl();
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both output streams are being read before any input is written. Otherwise openssl could
        // block on a full pipe while this method blocks on writing to it.
        var stderr = p.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        p.StandardInput.BaseStream.Write(input);
        // Closing the input signals its end; openssl keeps waiting for more until then.
        p.StandardInput.Close();
        // The output must be copied completely before it is turned into an array.
        copy.Wait();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"openssl {string.Join(' ', args)} failed: {stderr.Result}");
        return output.ToArray();
    }

    /// <summary>
    /// Tries the usual Unix folders first, then those on PATH in order, and fails the test if none
    /// has the program.
    /// </summary>
    private static string FindOpenssl()
    {
        var dirs = new List<string> { "/usr/bin", "/usr/local/bin" };
        dirs.AddRange((Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries));
        foreach (var d in dirs)
        {
            var f = Path.Combine(d, OperatingSystem.IsWindows() ? "openssl.exe" : "openssl");
            if (File.Exists(f)) return f;
        }
        Assert.Fail("openssl is not installed; these interop tests need it (apt-get install openssl)");
        // Not reached, since Assert.Fail throws; the compiler still wants a return value.
        return "";
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until it finds the solution file, so it does not
    /// depend on the working directory.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Salvo.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root (Salvo.slnx) not found above " + AppContext.BaseDirectory);
    }
}
