using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>One kept copy of the save, as the backups page lists it.</summary>
public sealed record SaveBackup(string Path, string Kind, DateTime Taken, SaveSummary? Summary);

/// <summary>
/// Copies of the save kept in the data folder's "Backups" besides "SaveData.bak": one per hour of
/// play and one per calendar day, the last few of each, and one taken before an import or a restore
/// replaces the save. Names carry the local time they were taken ("SaveData.hourly-20261225-081500"),
/// so they sort by age.
/// </summary>
public static class SaveBackups
{
    public const string Folder = "Backups";
    public const string Hourly = "hourly", Daily = "daily", BeforeImport = "before-import", BeforeRestore = "before-restore";
    private const string Prefix = Client.SaveFileName + ".";
    private const string StampFormat = "yyyyMMdd-HHmmss";

    /// <summary>How many of each kind are kept; the oldest beyond it goes.</summary>
    public static readonly IReadOnlyDictionary<string, int> Keep = new Dictionary<string, int>
    {
        [Hourly] = 6,
        [Daily] = 7,
        [BeforeImport] = 3,
        [BeforeRestore] = 3,
    };

    public static string FolderOf(string dataDir) => System.IO.Path.Combine(dataDir, Folder);

    /// <summary>Keeps <paramref name="saveText"/> as a backup of <paramref name="kind"/>; the path written, or null when it could not be.</summary>
    public static string? Take(string dataDir, string kind, string? saveText, DateTime now)
    {
        if (!Keep.ContainsKey(kind)) throw new ArgumentException("no such kind of backup: " + kind, nameof(kind));
        if (string.IsNullOrEmpty(saveText)) return null;
        var dir = FolderOf(dataDir);
        var path = System.IO.Path.Combine(dir, Prefix + kind + "-" + now.ToString(StampFormat, CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(dir);
            // Written aside and moved in, so a backup is never half a file.
            var temp = path + ".tmp";
            File.WriteAllText(temp, saveText);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SaveBackups] cannot write {path}: {e.Message}");
            return null;
        }
        Prune(dir, kind);
        return path;
    }

    /// <summary>The day's backup, unless one was already taken on the day of <paramref name="now"/>.</summary>
    public static string? TakeDailyIfDue(string dataDir, string? saveText, DateTime now)
    {
        var today = now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        if (List(dataDir, withSummary: false).Any(b => b.Kind == Daily && b.Taken.ToString("yyyyMMdd", CultureInfo.InvariantCulture) == today)) return null;
        return Take(dataDir, Daily, saveText, now);
    }

    /// <summary>The backups on disk, newest first; with <paramref name="withSummary"/>, what each would load.</summary>
    public static IReadOnlyList<SaveBackup> List(string dataDir, bool withSummary = true)
    {
        var dir = FolderOf(dataDir);
        if (!Directory.Exists(dir)) return [];
        var result = new List<SaveBackup>();
        foreach (var path in Directory.EnumerateFiles(dir, Prefix + "*"))
        {
            if (!Parse(System.IO.Path.GetFileName(path), out var kind, out var taken)) continue;
            result.Add(new SaveBackup(path, kind, taken, withSummary ? Read(path) : null));
        }
        return result.OrderByDescending(b => b.Taken).ThenBy(b => b.Kind, StringComparer.Ordinal).ToList();
    }

    /// <summary>What a backup file holds, or null when it is not a sound save.</summary>
    public static SaveSummary? Read(string path)
    {
        try
        {
            var text = File.ReadAllText(path);
            return JToken.Parse(text) is JObject doc ? SaveTransfer.Summarize(doc) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    private static bool Parse(string name, out string kind, out DateTime taken)
    {
        kind = "";
        taken = default;
        if (!name.StartsWith(Prefix, StringComparison.Ordinal) || name.Length < Prefix.Length + StampFormat.Length + 2) return false;
        var rest = name[Prefix.Length..];
        var stamp = rest[^StampFormat.Length..];
        kind = rest[..^(StampFormat.Length + 1)];
        return Keep.ContainsKey(kind) && rest[^(StampFormat.Length + 1)] == '-'
            && DateTime.TryParseExact(stamp, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out taken);
    }

    private static void Prune(string dir, string kind)
    {
        var mine = new List<(string Path, DateTime Taken)>();
        foreach (var path in Directory.EnumerateFiles(dir, Prefix + kind + "-*"))
            if (Parse(System.IO.Path.GetFileName(path), out var k, out var t) && k == kind) mine.Add((path, t));
        foreach (var old in mine.OrderByDescending(b => b.Taken).Skip(Keep[kind]))
        {
            try { File.Delete(old.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[SaveBackups] cannot remove {old.Path}: {e.Message}");
            }
        }
    }
}
