using System.Text;
using System.Text.Json;

namespace Salvo.Engine;

/// <summary>
/// A packaged cipher key resource: a JSON object with two ASCII strings, <c>key</c> and <c>iv</c>
/// (e.g. the resources "AESKey" and "DESKey"). The bytes used are the strings' ASCII bytes.
/// Keys are build inputs and are never written in code.
/// </summary>
public sealed class CipherKey
{
    public CipherKey(string key, string iv)
    {
        Key = CheckAscii(key, "key");
        IV = CheckAscii(iv, "iv");
    }

    public string Key { get; }
    public string IV { get; }
    public byte[] KeyBytes => Encoding.ASCII.GetBytes(Key);
    public byte[] IVBytes => Encoding.ASCII.GetBytes(IV);

    /// <summary>Parses the resource text; <paramref name="name"/> only labels the errors.</summary>
    public static CipherKey Parse(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"key resource {name} is not a JSON object");
            return new CipherKey(ReadString(root, "key", name), ReadString(root, "iv", name));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"key resource {name} is not valid JSON: {e.Message}", e);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"key resource {name}: {e.Message}", e);
        }
    }

    /// <summary>Loads the key resource from the neutral resources (a language folder never changes a key).</summary>
    public static CipherKey Load(ResourceStore resources, string name) =>
        Parse(resources.LoadText(name, localized: false), name);

    private static string ReadString(JsonElement root, string member, string name)
    {
        if (!root.TryGetProperty(member, out var v) || v.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"key resource {name} has no text member \"{member}\"");
        return v.GetString()!;
    }

    private static string CheckAscii(string s, string what)
    {
        ArgumentNullException.ThrowIfNull(s, what);
        foreach (var c in s)
            if (c > 0x7E || c < 0x20) throw new ArgumentException($"{what} must be printable ASCII", what);
        return s;
    }

    // The key is a secret: keep it out of logs and exception texts.
    public override string ToString() => $"CipherKey({Key.Length}-char key, {IV.Length}-char iv)";
}
