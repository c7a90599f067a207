using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Salvo.Engine;

/// <summary>
/// Settings whose keys and values are unreadable in the file: each key is stored as the lower-case hex
/// MD5 of its UTF-8 text, each value as Base64 of its AES-CBC (PKCS#7) encipherment with the key and IV
/// of the packaged resource "AESKey". Sits on top of a plain <see cref="SettingsStore"/>.
/// A typed get gives the default when the entry is missing, does not decipher or does not parse.
/// </summary>
public sealed class EncryptedSettingsStore : IDisposable
{
    /// <summary>Name of the packaged key resource.</summary>
    public const string KeyResource = "AESKey";

    private readonly object gate = new();
    private readonly Aes aes;
    private readonly byte[] iv;

    public EncryptedSettingsStore(SettingsStore backing, CipherKey key)
    {
        ArgumentNullException.ThrowIfNull(backing);
        ArgumentNullException.ThrowIfNull(key);
        if (key.Key.Length is not (16 or 24 or 32))
            throw new ArgumentException($"{KeyResource}: key must be 16, 24 or 32 characters, is {key.Key.Length}", nameof(key));
        if (key.IV.Length != 16)
            throw new ArgumentException($"{KeyResource}: iv must be 16 characters, is {key.IV.Length}", nameof(key));
        Backing = backing;
        aes = Aes.Create();
        aes.Key = key.KeyBytes;
        iv = key.IVBytes;
    }

    /// <summary>Builds the store with the key read from the packaged resource <paramref name="keyResource"/>.</summary>
    public static EncryptedSettingsStore FromResources(SettingsStore backing, ResourceStore resources, string keyResource = KeyResource) =>
        new(backing, CipherKey.Load(resources, keyResource));

    public SettingsStore Backing { get; }

    /// <summary>The stored form of a key: lower-case hex MD5 of its UTF-8 text.</summary>
    public static string HashKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(key)));
    }

    public string Encrypt(string plain)
    {
        SettingsStore.CheckText(plain, nameof(plain));
        byte[] data;
        lock (gate) data = aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), iv, PaddingMode.PKCS7);
        return Convert.ToBase64String(data);
    }

    public bool TryDecrypt(string stored, out string plain)
    {
        plain = "";
        byte[] cipher;
        try { cipher = Convert.FromBase64String(stored); }
        catch (FormatException) { return false; }
        if (cipher.Length == 0 || cipher.Length % 16 != 0) return false;
        try
        {
            byte[] data;
            lock (gate) data = aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
            plain = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException) { return false; }
    }

    public bool HasKey(string key) => Backing.HasKey(HashKey(key));
    public bool DeleteKey(string key) => Backing.DeleteKey(HashKey(key));
    public void DeleteAll() => Backing.DeleteAll();
    public bool Save() => Backing.Save();

    public bool TryGetString(string key, out string value)
    {
        value = "";
        var hashed = HashKey(key);
        if (!Backing.TryGetRaw(hashed, out var stored)) return false;
        if (TryDecrypt(stored, out value)) return true;
        Log.Warning($"encrypted setting {hashed} does not decipher; using the default");
        return false;
    }

    public string GetString(string key, string defaultValue = "") => TryGetString(key, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGetString(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : defaultValue;

    public long GetLong(string key, long defaultValue = 0) =>
        TryGetString(key, out var v) && long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGetString(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public void SetString(string key, string value) => Backing.SetString(HashKey(key), Encrypt(value));
    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));
    public void SetLong(string key, long value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void Dispose() => aes.Dispose();
}
