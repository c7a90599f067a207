/*
 * Runs the config tool in-process through its Run entry point, with string writers in place of the
 * console, so that exit code, output and errors can be checked together. The tests write key and
 * input files to a temporary folder, then check results against the game's own ClientConfig
 * cipher, which ties the tool's file format to what the game reads.
 */
using Salvo.ConfigTool;
using Salvo.Engine;

namespace Salvo.Game.Tests;

public sealed class ConfigToolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so theory rows get separate folders too.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-configtool-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private (int code, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Tuple elements are evaluated left to right, so the tool has finished before the writers
        // are read.
        return (ConfigTool.Program.Run(args, output, errors), output.ToString(), errors.ToString());
    }

    [Fact]
    public void Encrypt_then_decrypt_gives_the_object_back_and_the_game_reads_the_file()
    {
        var key = Path.Combine(dir, "key.json");
        File.WriteAllText(key, """{"key":"TestKey1","iv":"TestIV01"}""");
        var input = Path.Combine(dir, "plain.json");
        File.WriteAllText(input, """{"Version":"9.9","VersionCode":99,"ShowFPS":true}""");
        // The "out" folder is not created here, so encrypting succeeds only if the tool creates
        // it.
        var config = Path.Combine(dir, "out", "Config.json");

        var (code, _, errors) = Run("encrypt", "--key", key, input, config);
        Assert.True(code == 0, errors);
        Assert.DoesNotContain("Version", File.ReadAllText(config));
        var read = ClientConfig.Decipher(File.ReadAllText(config), new CipherKey("TestKey1", "TestIV01"));
        Assert.Equal("9.9", JObject.Parse(read)!["Version"].AsString());

        var (code2, output, _) = Run("decrypt", "--key", key, config);
        Assert.Equal(0, code2);
        Assert.Equal(99, JObject.Parse(output)!["VersionCode"].AsInt());
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"Version\":")]
    public void Encrypt_refuses_what_is_not_a_json_object(string plain)
    {
        var key = Path.Combine(dir, "key.json");
        File.WriteAllText(key, """{"key":"TestKey1","iv":"TestIV01"}""");
        var input = Path.Combine(dir, "plain.json");
        File.WriteAllText(input, plain);
        var config = Path.Combine(dir, "Config.json");
        var (code, _, errors) = Run("encrypt", "--key", key, input, config);
        Assert.Equal(1, code);
        Assert.Contains("JSON object", errors);
        // A refused input must leave no config file behind.
        Assert.False(File.Exists(config));
    }

    [Fact]
    public void Decrypt_with_the_wrong_key_fails_with_a_message()
    {
        var key = Path.Combine(dir, "key.json");
        // Only the key differs from the one used to encipher below; the IV is the same.
        File.WriteAllText(key, """{"key":"OtherKey","iv":"TestIV01"}""");
        var config = Path.Combine(dir, "Config.json");
        File.WriteAllText(config, ClientConfig.Encipher("""{"a":1}""", new CipherKey("TestKey1", "TestIV01")));
        var (code, output, errors) = Run("decrypt", "--key", key, config);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.StartsWith("salvo-config:", errors);
    }
}
