using System.Globalization;
using System.Text;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The player's files: a flat folder of named text files under the persistent data directory.
/// Every name is appended to <see cref="RootDir"/> as it is. A save never rewrites a file in place:
/// the new content goes to a temporary file beside it, is flushed to disk and then renamed over the
/// old one, whose last good version stays beside it as "&lt;name&gt;.bak". A crash or a full disk
/// therefore leaves the old file or the new one, never a mix, and a good backup at every moment.
/// </summary>
public static class CacheFile
{
    public const string BackupSuffix = ".bak";
    public const string TempInfix = AtomicFile.TempInfix;

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>The persistent data directory followed by "/".</summary>
    public static string RootDir
    {
        get => rootDir;
        set
        {
            lock (Files)
            {
                rootDir = value;
                Files.Clear();
            }
        }
    }

    private static string rootDir = World.DefaultDataDirectory() + "/";

    public static string FullPath(string file) => RootDir + file;

    public static string BackupName(string file) => file + BackupSuffix;

    public static bool Read(string file, out string? content) => TryRead(file, out content, out _) == CacheReadKind.Ok;

    /// <summary>
    /// Reads a file, telling a file that is not there from one that is there but cannot be read
    /// (permissions, an I/O error, a folder of that name): the second must never be written over.
    /// </summary>
    public static CacheReadKind TryRead(string file, out string? content, out string? error)
    {
        content = null;
        error = null;
        var path = FullPath(file);
        try
        {
            if (Directory.Exists(path))
            {
                error = "it is a folder, not a file";
                return CacheReadKind.Unreadable;
            }
            if (!File.Exists(path)) return CacheReadKind.Absent;
            content = File.ReadAllText(path, Encoding.UTF8);
            return CacheReadKind.Ok;
        }
        catch (FileNotFoundException) { return CacheReadKind.Absent; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Error($"could not read {path}: {e.Message}");
            error = e.Message;
            return CacheReadKind.Unreadable;
        }
    }

    public static bool Save(string file, string content) => Save(file, Utf8NoBom.GetBytes(content ?? ""));

    public static bool Save(string file, byte[] data)
    {
        if (Write(file, data, out var error)) return true;
        Log.Error($"could not save {FullPath(file)}: {error}");
        return false;
    }

    /// <summary>Saves like <see cref="Save(string, byte[])"/> but hands the failure back instead of logging it.</summary>
    public static bool Write(string file, byte[] data, out string? error) => Write(file, data.AsSpan(), out error);

    /// <inheritdoc cref="Write(string, byte[], out string?)"/>
    public static bool Write(string file, ReadOnlySpan<byte> data, out string? error)
    {
        AtomicFile target;
        lock (Files)
        {
            if (!Files.TryGetValue(file, out target!))
            {
                var path = FullPath(file);
                Files[file] = target = new AtomicFile(path, path + BackupSuffix);
            }
        }
        return target.TryWrite(data, out error);
    }

    // Each file's paths and temporary names, made on its first write under the current root.
    private static readonly Dictionary<string, AtomicFile> Files = new(StringComparer.Ordinal);

    public static bool IsFileExist(string file) => File.Exists(FullPath(file));

    public static bool IsDirExist(string dir) => Directory.Exists(FullPath(dir));

    public static bool DeleteFile(string file)
    {
        try
        {
            File.Delete(FullPath(file));
            return true;
        }
        catch { return false; }
    }

    public static bool DeleteDir(string dir)
    {
        try
        {
            Directory.Delete(FullPath(dir), recursive: true);
            return true;
        }
        catch { return false; }
    }

    public static void Clear()
    {
        try
        {
            if (Directory.Exists(RootDir)) Directory.Delete(RootDir, recursive: true);
            Directory.CreateDirectory(RootDir);
        }
        catch { }
    }

    /// <summary>
    /// Renames a file that must not be overwritten to "&lt;name&gt;.corrupt-&lt;local time&gt;" and returns
    /// the new name (relative to <see cref="RootDir"/>), or null when it could not be moved (logged).
    /// </summary>
    public static string? MoveAside(string file, DateTime now)
    {
        var target = AsideName(file, now);
        try
        {
            File.Move(FullPath(file), FullPath(target));
            return target;
        }
        catch (Exception e)
        {
            Log.Error($"could not move {FullPath(file)} aside: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Writes <paramref name="content"/> to a new "&lt;name&gt;.corrupt-&lt;local time&gt;" beside the file and
    /// returns its name, or null when it could not be written (logged).
    /// </summary>
    public static string? KeepCopy(string file, string content, DateTime now)
    {
        var target = AsideName(file, now);
        if (Write(target, Utf8NoBom.GetBytes(content), out var error)) return target;
        Log.Error($"could not keep a copy of {FullPath(file)}: {error}");
        return null;
    }

    private static string AsideName(string file, DateTime now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{file}.corrupt-{stamp}";
        for (int i = 1; File.Exists(FullPath(target)); i++) target = $"{file}.corrupt-{stamp}-{i}";
        return target;
    }

    /// <summary>Deletes temporary files a crash left behind beside <paramref name="file"/>.</summary>
    public static void RemoveStaleTemps(string file) => AtomicFile.RemoveStaleTemps(FullPath(file));
}

/// <summary>What reading a file found.</summary>
public enum CacheReadKind
{
    Absent,
    Ok,
    /// <summary>It is there but could not be read; it must not be written over.</summary>
    Unreadable,
}
