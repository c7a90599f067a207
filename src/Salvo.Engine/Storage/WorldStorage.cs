using System.Runtime.CompilerServices;

namespace Salvo.Engine;

/// <summary>
/// The world's data directory and its two settings stores: <c>world.Settings</c> (plain, "prefs.json")
/// and <c>world.SecureSettings</c> (encrypted, "prefs-secure.json"), both made on first use.
/// </summary>
public static class WorldStorage
{
    private sealed class Stores
    {
        public SettingsStore? Plain;
        public EncryptedSettingsStore? Secure;
    }

    private static readonly ConditionalWeakTable<World, Stores> ByWorld = new();

    extension(World world)
    {
        /// <summary>Creates the data directory when it is missing and returns it.</summary>
        public string EnsureDataDirectory()
        {
            Directory.CreateDirectory(world.DataDirectory);
            return world.DataDirectory;
        }

        /// <summary>The plain settings store.</summary>
        public SettingsStore Settings
        {
            get
            {
                // Read on hot paths (every kill asks for the vibration switch): no lock once made.
                if (ByWorld.TryGetValue(world, out var made) && Volatile.Read(ref made.Plain) is { } plain) return plain;
                var s = ByWorld.GetValue(world, _ => new Stores());
                lock (s)
                    return s.Plain ??= new SettingsStore(Path.Combine(world.EnsureDataDirectory(), SettingsStore.PlainFileName));
            }
        }

        /// <summary>
        /// The encrypted settings store. Its key comes from the packaged resource "AESKey"; without it this
        /// throws, rather than falling back to some key of its own.
        /// </summary>
        public EncryptedSettingsStore SecureSettings
        {
            get
            {
                var s = ByWorld.GetValue(world, _ => new Stores());
                lock (s)
                {
                    if (s.Secure != null) return s.Secure;
                    var key = CipherKey.Load(world.Resources, EncryptedSettingsStore.KeyResource);
                    var backing = new SettingsStore(Path.Combine(world.EnsureDataDirectory(), SettingsStore.SecureFileName));
                    return s.Secure = new EncryptedSettingsStore(backing, key);
                }
            }
        }
    }

    internal static World CurrentWorld() =>
        World.Current ?? throw new InvalidOperationException("no current world for the settings");
}

/// <summary>The plain settings of the current world (<c>World.Current.Settings</c>).</summary>
public static class PlayerPrefs
{
    private static SettingsStore Store => WorldStorage.CurrentWorld().Settings;

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static long GetLong(string key, long defaultValue = 0) => Store.GetLong(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetLong(string key, long value) => Store.SetLong(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static bool DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();
}

/// <summary>The encrypted settings of the current world (<c>World.Current.SecureSettings</c>).</summary>
public static class PlayerPrefsAES
{
    private static EncryptedSettingsStore Store => WorldStorage.CurrentWorld().SecureSettings;

    /// <summary>The stored form of a key: lower-case hex MD5 of its UTF-8 text.</summary>
    public static string HashKey(string key) => EncryptedSettingsStore.HashKey(key);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static long GetLong(string key, long defaultValue = 0) => Store.GetLong(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetLong(string key, long value) => Store.SetLong(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static bool DeleteKey(string key) => Store.DeleteKey(key);
    public static bool Save() => Store.Save();
}
