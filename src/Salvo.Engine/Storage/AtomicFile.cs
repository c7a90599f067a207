using System.Runtime.InteropServices;
using System.Text;

namespace Salvo.Engine;

/// <summary>
/// One file that is only ever replaced whole: the new bytes go to a temporary file beside it, are
/// flushed to disk, and the temporary file is renamed over the old one, so a crash or a full disk
/// leaves the old file or the new one, never a mix. With a backup path, the old file first becomes
/// the backup, without a moment with no backup.
/// The file's path strings and temporary names are made once and kept: the game saves every few
/// seconds, and on Linux a write then makes nothing at all (the file is written through the C
/// library with the kept names; elsewhere through a file handle, about half a kilobyte a write
/// where the backup is a copy).
/// </summary>
public sealed class AtomicFile
{
    /// <summary>What a temporary file adds to the file's name: "&lt;name&gt;.tmp-…".</summary>
    public const string TempInfix = ".tmp-";

    private readonly string? directory;
    private string temp = "", backupTemp = "";
    private byte[] tempZ = [], pathZ = [], backupTempZ = [];
    private bool directoryMade;

    /// <param name="path">The file, as the caller names it.</param>
    /// <param name="backupPath">Where the old file is kept on each write, or null for no backup.</param>
    public AtomicFile(string path, string? backupPath = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        BackupPath = backupPath;
        directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        pathZ = Native.Z(path);
        NewTempNames();
    }

    public string Path { get; }
    public string? BackupPath { get; }

    /// <summary>
    /// Writes through a file handle and keeps the backup by a copy, as where the C library's calls
    /// are not used; lets the tests run that path on Linux too.
    /// </summary>
    internal bool Managed { get; init; }

    private bool UsesNative => Native.Works && !Managed;

    /// <summary>write(2) as the C library's path calls it; the tests put a misbehaving one in its place.</summary>
    internal delegate nint WriteCall(int fd, ref byte buffer, nint count);

    /// <summary>The C library's own write(2).</summary>
    internal static readonly WriteCall LibcWrite = Native.Write;

    internal WriteCall NativeWrite { get; init; } = LibcWrite;

    /// <summary>Replaces the file with <paramref name="data"/>; false with the reason when the disk refused it.</summary>
    public bool TryWrite(ReadOnlySpan<byte> data, out string? error)
    {
        // The temporary names are the file's own: two writes at once take turns.
        lock (gate) return Write(data, out error);
    }

    private readonly object gate = new();

    private bool Write(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        bool tempMade = false;
        try
        {
            if (!directoryMade) MakeDirectory();
            tempMade = true;
            // The folder may have gone since the last write (cleared by the player or a test): once more.
            if (!WriteTemp(data))
            {
                MakeDirectory();
                if (!WriteTemp(data)) throw new IOException(lastError);
            }
            if (BackupPath != null && File.Exists(Path)) KeepBackup(BackupPath);
            // rename(2) swaps the name over in one step: the file is always complete.
            File.Move(temp, Path, overwrite: true);
            tempMade = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException)
        {
            error = e.Message;
            directoryMade = false;
            return false;
        }
        finally
        {
            if (tempMade)
            {
                TryDelete(temp);
                // Never trip over a temporary file a failed delete left behind.
                NewTempNames();
            }
        }
    }

    private string lastError = "";

    private void MakeDirectory()
    {
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        directoryMade = true;
    }

    // False (the reason in lastError) when the folder is missing; other failures throw.
    private bool WriteTemp(ReadOnlySpan<byte> data)
    {
        if (UsesNative)
        {
            int errno = Native.WriteNew(tempZ, data, NativeWrite);
            if (errno == 0) return true;
            lastError = $"{Marshal.GetPInvokeErrorMessage(errno)}: {temp}";
            if (errno == Native.ENOENT) return false;
            throw new IOException(lastError);
        }
        try
        {
            // No buffer of the stream's own: the bytes go out in one write.
            using var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
            fs.Write(data);
            fs.Flush(flushToDisk: true);
            return true;
        }
        catch (DirectoryNotFoundException e)
        {
            lastError = e.Message;
            return false;
        }
    }

    // A second name for the old file (a hard link, or a copy where links are not possible) is made
    // under a temporary name and then renamed over the old backup.
    private void KeepBackup(string backup)
    {
        bool made = false;
        try
        {
            // The name is kept from write to write: one a failed delete left is out of the way first.
            if (File.Exists(backupTemp)) File.Delete(backupTemp);
            made = true;
            if (Managed || !Native.TryLink(pathZ, backupTempZ))
            {
                File.Copy(Path, backupTemp);
                using var fs = new FileStream(backupTemp, FileMode.Open, FileAccess.ReadWrite);
                fs.Flush(flushToDisk: true);
            }
            File.Move(backupTemp, backup, overwrite: true);
            // When the backup already is the file (a run stopped between the two renames left both
            // names on one file), rename(2) does nothing and leaves the second name behind.
            if (File.Exists(backupTemp)) File.Delete(backupTemp);
            made = false;
        }
        finally
        {
            if (made) TryDelete(backupTemp);
        }
    }

    private void NewTempNames()
    {
        var id = Guid.NewGuid().ToString("N");
        temp = Path + TempInfix + id;
        backupTemp = Path + TempInfix + "bak-" + id;
        tempZ = Native.Z(temp);
        backupTempZ = Native.Z(backupTemp);
    }

    /// <summary>
    /// Deletes the temporary files a stopped run left beside <paramref name="path"/> (a crash between
    /// writing one and renaming it leaves it behind; the file itself is whole). Call before writing.
    /// </summary>
    public static void RemoveStaleTemps(string path)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (dir == null || !Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, System.IO.Path.GetFileName(full) + TempInfix + "*")) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Deletes a file if it can; a file that will not go is left.</summary>
    internal static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // The C library's file calls, given paths as kept zero-ended UTF-8 bytes (pinned, not copied).
    private static class Native
    {
        public const int ENOENT = 2, EINTR = 4, EIO = 5;
        // Linux's values; other systems number them differently and take the managed path.
        private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_EXCL = 0x80, O_CLOEXEC = 0x80000;

        public static readonly bool Works = OperatingSystem.IsLinux() && Probe();

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int Open(byte[] path, int flags, int mode);
        [DllImport("libc", EntryPoint = "write", SetLastError = true)]
        public static extern nint Write(int fd, ref byte buffer, nint count);
        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        private static extern int Fsync(int fd);
        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        private static extern int Close(int fd);
        [DllImport("libc", EntryPoint = "link", SetLastError = true)]
        private static extern int Link(byte[] oldPath, byte[] newPath);
        [DllImport("libc", EntryPoint = "getpid")]
        private static extern int GetPid();

        public static byte[] Z(string s)
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
            Encoding.UTF8.GetBytes(s, bytes);
            return bytes;
        }

        private static bool Probe()
        {
            try { return GetPid() > 0; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        }

        /// <summary>Creates the file (it must not exist), writes all of it and flushes it to disk; 0 or the error number.</summary>
        public static int WriteNew(byte[] path, ReadOnlySpan<byte> data, WriteCall write)
        {
            int fd;
            do fd = Open(path, O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, 0b110_110_110);
            while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (fd < 0) return Marshal.GetLastPInvokeError();
            int errno = 0;
            int done = 0;
            while (done < data.Length)
            {
                nint n = write(fd, ref MemoryMarshal.GetReference(data[done..]), data.Length - done);
                if (n < 0)
                {
                    int e = Marshal.GetLastPInvokeError();
                    if (e == EINTR) continue;
                    errno = e;
                    break;
                }
                // Nothing written of a non-empty rest (seen on some network and user-space file
                // systems) would be asked again for ever: the disk refused it.
                if (n == 0)
                {
                    errno = EIO;
                    break;
                }
                done += (int)n;
            }
            if (errno == 0 && Fsync(fd) != 0) errno = Marshal.GetLastPInvokeError();
            if (Close(fd) != 0 && errno == 0) errno = Marshal.GetLastPInvokeError();
            return errno;
        }

        /// <summary>A second name for a file; false where that is not possible (then copy).</summary>
        public static bool TryLink(byte[] existing, byte[] newName)
        {
            if (OperatingSystem.IsWindows()) return false;
            try { return Link(existing, newName) == 0; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        }
    }
}
