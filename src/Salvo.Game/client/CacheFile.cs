using System.Globalization;
using System.Text;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The player's files: a flat folder of named text files under the persistent data directory.
/// Every name is appended to <see cref="RootDir"/> as it is. A save never rewrites a file in place:
/// the new content goes to a temporary file beside it, is flushed to disk and then renamed over the
/// old one, whose last good version stays beside it as "&lt;name&gt;.bak". A crash or a full disk
/// therefore leaves the old file or the new one, never a mix.
/// </summary>
public static class CacheFile
{
    public const string BackupSuffix = ".bak";
    public const string TempInfix = ".tmp-";

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>The persistent data directory followed by "/".</summary>
    public static string RootDir { get; set; } = World.DefaultDataDirectory() + "/";

    public static string FullPath(string file) => RootDir + file;

    public static string BackupName(string file) => file + BackupSuffix;

    public static bool Read(string file, out string? content)
    {
        content = null;
        try
        {
            var path = FullPath(file);
            if (!File.Exists(path)) return false;
            content = File.ReadAllText(path, Encoding.UTF8);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            content = null;
            return false;
        }
    }

    public static bool Save(string file, string content) => Save(file, Utf8NoBom.GetBytes(content ?? ""));

    public static bool Save(string file, byte[] data)
    {
        string? temp = null;
        try
        {
            var path = FullPath(file);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            temp = path + TempInfix + Guid.NewGuid().ToString("N");
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(data, 0, data.Length);
                fs.Flush(flushToDisk: true);
            }
            // Replace keeps the old file as the backup (a hard link on Linux) and then renames the new one
            // over it, so the name always points at a complete file.
            if (File.Exists(path)) File.Replace(temp, path, path + BackupSuffix, ignoreMetadataErrors: true);
            else File.Move(temp, path);
            temp = null;
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
        finally
        {
            if (temp != null) TryDelete(temp);
        }
    }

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
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{file}.corrupt-{stamp}";
        for (int i = 1; File.Exists(FullPath(target)); i++) target = $"{file}.corrupt-{stamp}-{i}";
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

    /// <summary>Deletes temporary files a crash left behind beside <paramref name="file"/>.</summary>
    public static void RemoveStaleTemps(string file)
    {
        try
        {
            var path = Path.GetFullPath(FullPath(file));
            var dir = Path.GetDirectoryName(path);
            if (dir == null || !Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + TempInfix + "*")) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
