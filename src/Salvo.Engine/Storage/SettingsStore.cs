using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Salvo.Engine;

/// <summary>
/// A plain key/value settings store kept in one JSON file (an object of key → text).
/// Numbers are stored as invariant text, so a typed get of a missing or unparsable entry gives the default.
/// Writes go to a temporary file that is then renamed over the old one, so a crash leaves either the
/// old file or the new one, never half of it. A file that cannot be parsed is moved aside and the store
/// starts empty.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>File of the plain store in the data directory.</summary>
    public const string PlainFileName = "prefs.json";
    /// <summary>File of the store behind the encrypted settings (hashed keys, enciphered values).</summary>
    public const string SecureFileName = "prefs-secure.json";

    private readonly object gate = new();
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private bool dirty;
    private readonly AtomicFile file;

    /// <param name="filePath">The store's file; its folder is created on the first save.</param>
    /// <param name="autoSave">Write the file after every change (on by default so nothing set is lost on a crash).</param>
    public SettingsStore(string filePath, bool autoSave = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        file = new AtomicFile(FilePath);
        AutoSave = autoSave;
        Load();
    }

    public string FilePath { get; }
    public bool AutoSave { get; set; }

    /// <summary>True while there are changes the file does not hold yet.</summary>
    public bool IsDirty { get { lock (gate) return dirty; } }

    public IReadOnlyList<string> Keys { get { lock (gate) return values.Keys.ToList(); } }

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    /// <summary>The stored text, or false when the key is not there.</summary>
    public bool TryGetRaw(string key, out string value)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var v)) { value = v; return true; }
        }
        value = "";
        return false;
    }

    public string GetString(string key, string defaultValue = "") => TryGetRaw(key, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGetRaw(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : defaultValue;

    public long GetLong(string key, long defaultValue = 0) =>
        TryGetRaw(key, out var v) && long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGetRaw(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public void SetString(string key, string value)
    {
        CheckText(key, nameof(key));
        CheckText(value, nameof(value));
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old == value) return;
            values[key] = value;
            dirty = true;
        }
        if (AutoSave) Save();
    }

    public void SetInt(string key, int value) => SetLong(key, value);

    /// <summary>Stores the number as invariant text; the same number again makes no text (the alive stamp comes every few seconds).</summary>
    public void SetLong(string key, long value)
    {
        Span<char> text = stackalloc char[20];
        value.TryFormat(text, out int n, default, CultureInfo.InvariantCulture);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.AsSpan().SequenceEqual(text[..n])) return;
        }
        SetString(key, new string(text[..n]));
    }
    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public bool DeleteKey(string key)
    {
        bool removed;
        lock (gate)
        {
            removed = values.Remove(key);
            if (removed) dirty = true;
        }
        if (removed && AutoSave) Save();
        return removed;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            dirty = true;
        }
        if (AutoSave) Save();
    }

    /// <summary>
    /// Writes the file if anything changed. False when the write failed (logged); the changes stay in
    /// memory and the next save tries again.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            if (!dirty) return true;
            WriteText();
            if (!file.TryWrite(text.WrittenSpan, out var error))
            {
                Log.Error($"could not write settings file {FilePath}: {error}");
                return false;
            }
            dirty = false;
            return true;
        }
    }

    // The file's text, its writer, the keys in order and the file's names are kept: a stamp written
    // every few seconds (the game's alive stamp) then makes nothing but its own text.
    private readonly ArrayBufferWriter<byte> text = new(1024);
    private readonly List<string> orderedKeys = [];
    private Utf8JsonWriter? writer;
    // Sorting by a comparer object makes a delegate per sort; a kept one does not.
    private static readonly Comparison<string> OrdinalOrder = string.CompareOrdinal;

    private void WriteText()
    {
        text.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(text, new JsonWriterOptions { Indented = true });
        else writer.Reset(text);
        orderedKeys.Clear();
        foreach (var k in values.Keys) orderedKeys.Add(k);
        orderedKeys.Sort(OrdinalOrder);
        writer.WriteStartObject();
        foreach (var k in orderedKeys) writer.WriteString(k, values[k]);
        writer.WriteEndObject();
        writer.Flush();
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    // A lone surrogate cannot be written to the file; refuse it here rather than leave an entry that
    // makes every later save fail.
    internal static void CheckText(string text, string what)
    {
        ArgumentNullException.ThrowIfNull(text, what);
        try { StrictUtf8.GetByteCount(text); }
        catch (EncoderFallbackException) { throw new ArgumentException("text is not valid UTF-16 (lone surrogate)", what); }
    }

    private void Load()
    {
        AtomicFile.RemoveStaleTemps(FilePath);
        if (!File.Exists(FilePath)) return;
        string text;
        try
        {
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not read settings file {FilePath}: {e.Message}; starting empty");
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"expected an object, found {doc.RootElement.ValueKind}");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: values[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number: values[p.Name] = p.Value.GetRawText(); break;
                    default: Log.Warning($"settings file {FilePath}: ignoring '{p.Name}', not a text or number"); break;
                }
            }
        }
        catch (JsonException e)
        {
            values.Clear();
            var aside = MoveAside();
            Log.Error(aside != null
                ? $"settings file {FilePath} is corrupt ({e.Message}); moved to {aside}, starting empty"
                : $"settings file {FilePath} is corrupt ({e.Message}); could not move it aside, starting empty");
        }
    }

    private string? MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.corrupt-{stamp}";
        for (int i = 1; File.Exists(target); i++) target = $"{FilePath}.corrupt-{stamp}-{i}";
        try
        {
            File.Move(FilePath, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not move {FilePath} aside: {e.Message}");
            return null;
        }
    }
}
