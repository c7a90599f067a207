/*
 * Turns the enciphered client configuration into readable JSON and back from the command line.
 * Main hands the console's writers to Run, which can equally be called with other writers and
 * judged by its exit code. Run sorts the arguments, loads the key, then deciphers to the output or
 * enciphers into the config file. Help returns 0, a call without arguments 2, and failures
 * reported through Fail 1.
 */
using System.Security.Cryptography;
using System.Text;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.ConfigTool;

/// <summary>
/// Reads and writes the packaged client configuration "Config.json" (Base64 of DES-CBC text) so that
/// nobody edits the Base64 by hand.
/// </summary>
public static class Program
{
    public const string Usage = """
        Usage: salvo-config decrypt [--key KEYFILE] [CONFIG]
               salvo-config encrypt [--key KEYFILE] INPUT.json [CONFIG]

          decrypt   print the JSON held in CONFIG
          encrypt   encipher the JSON object in INPUT.json into CONFIG
          --key     the key resource (default assets/Resources/DESKey.json)
          CONFIG    default assets/StreamingAssets/Config.json
        Paths are relative to the current folder; run it from the repository root.
        """;

    public const string DefaultKey = "assets/Resources/DESKey.json";
    public const string DefaultConfig = "assets/StreamingAssets/Config.json";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count == 0 || args[0] is "-h" or "--help")
        {
            stdout.Write(Usage);
            return args.Count == 0 ? 2 : 0;
        }
        var command = args[0];
        var keyFile = DefaultKey;
        var rest = new List<string>();
        // The key option may stand anywhere after the command, and the last one wins. Other
        // arguments are kept in order as file names, and the cases below check their number.
        for (int i = 1; i < args.Count; i++)
        {
            if (args[i] == "--key")
            {
                if (++i >= args.Count) return Fail(stderr, "--key needs a file");
                keyFile = args[i];
            }
            else rest.Add(args[i]);
        }
        try
        {
            // The key is read before the command is examined, so an unreadable key file is
            // reported ahead of a wrong command.
            var key = CipherKey.Parse(File.ReadAllText(keyFile, Encoding.UTF8), keyFile);
            switch (command)
            {
                case "decrypt" when rest.Count <= 1:
                {
                    var config = rest.Count == 1 ? rest[0] : DefaultConfig;
                    stdout.WriteLine(ClientConfig.Decipher(File.ReadAllText(config, Encoding.UTF8), key));
                    return 0;
                }
                case "encrypt" when rest.Count is 1 or 2:
                {
                    var input = File.ReadAllText(rest[0], Encoding.UTF8);
                    // Parsing comes before any write, so input that is not a JSON object leaves
                    // the existing config untouched.
                    if (JToken.OptParse(input, null) is not JObject obj)
                        return Fail(stderr, $"{rest[0]} does not hold a JSON object");
                    var config = rest.Count == 2 ? rest[1] : DefaultConfig;
                    // The full path matters for a bare name such as Config.json: its own directory
                    // part is empty, which CreateDirectory rejects.
                    var dir = Path.GetDirectoryName(Path.GetFullPath(config));
                    if (dir != null) Directory.CreateDirectory(dir);
                    // Enciphers the parsed object's formatted text, so the input's own layout is
                    // not kept. The encoding writes no byte order mark ahead of the Base64.
                    File.WriteAllText(config, ClientConfig.Encipher(obj.ToFormatString(), key) + "\n", new UTF8Encoding(false));
                    stdout.WriteLine($"wrote {config}");
                    return 0;
                }
                default:
                    return Fail(stderr, $"unknown command or wrong arguments: {string.Join(' ', args)}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                       or FormatException or CryptographicException or ArgumentException)
        {
            // The listed exception types become a short message and exit code 1; other types leave
            // Run unhandled.
            return Fail(stderr, e.Message);
        }
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("salvo-config: " + message);
        stderr.WriteLine("Try 'salvo-config --help'.");
        return 1;
    }
}
