/*
 * Checks AtomicFile on real files: a write replaces the whole file, keeps the previous content as
 * the backup, reports failure by its result and an error text, and leaves no temporary file.
 * Behaviour common to both ways of writing is tested once with Managed off and once with it on.
 * Tests that need the C library return at once on systems other than Linux and count as passed
 * there. New builds the writer under test, and Temps finds what it left behind.
 */
using System.Text;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees the files of another.
    /// </summary>
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    // Both ways a write can go: the C library's calls (Linux) and the file handle and copy used elsewhere.
    public static TheoryData<bool> Paths => new() { false, true };

    private static AtomicFile New(string path, bool managed, string? backup = null) => new(path, backup) { Managed = managed };

    /// <summary>
    /// Matches the infix anywhere in a name and in subfolders too, so leftovers of the save and of
    /// its backup are both caught.
    /// </summary>
    private string[] Temps() => Directory.GetFiles(dir.Path, "*" + AtomicFile.TempInfix + "*", SearchOption.AllDirectories);

    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_write_replaces_the_file_whole_and_the_last_one_becomes_the_backup(bool managed)
    {
        var path = dir.Combine("save");
        var f = New(path, managed, path + ".bak");
        // The long text comes first on purpose: writing the short one over it in place would leave
        // a tail of x's behind.
        Assert.True(f.TryWrite(B(new string('x', 5000)), out _));
        // The first write has no earlier content to keep, so there must be no backup yet.
        Assert.False(File.Exists(path + ".bak"));
        Assert.True(f.TryWrite(B("{}"), out _));
        Assert.True(f.TryWrite(B("{\"n\":2}"), out var error));
        Assert.Null(error);
        Assert.Equal("{\"n\":2}", File.ReadAllText(path));
        // The backup is exactly one write behind: it holds the second text, and the 5000 x's are
        // gone.
        Assert.Equal("{}", File.ReadAllText(path + ".bak"));
        Assert.Empty(Temps());
    }

    public static TheoryData<string, bool> Removals => new()
    {
        { "file", false }, { "folder", false },
        { "file", true }, { "folder", true },
    };

    // The folder is made once and then taken as there: a folder removed between writes must be made again.
    [Theory]
    [MemberData(nameof(Removals))]
    public void A_folder_removed_between_writes_is_made_again(string removed, bool managed)
    {
        var path = dir.Combine("a", "b", "save");
        var f = New(path, managed, path + ".bak");
        Assert.True(f.TryWrite(B("1"), out _));
        // Deleting the top folder takes both levels and the save with it. In the other case the
        // folder stays, but the next write finds no old file to turn into a backup and must still
        // succeed.
        if (removed == "folder") Directory.Delete(dir.Combine("a"), recursive: true);
        else File.Delete(path);
        Assert.True(f.TryWrite(B("2"), out var error), error);
        Assert.Equal("2", File.ReadAllText(path));
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_refused_write_says_why_leaves_the_old_file_and_no_temporary_file_and_the_next_one_works(bool managed)
    {
        var path = dir.Combine("save");
        var f = New(path, managed, path + ".bak");
        Assert.True(f.TryWrite(B("old"), out _));
        // A folder where the backup goes: the old file cannot become the backup.
        Directory.CreateDirectory(path + ".bak");
        Assert.False(f.TryWrite(B("new"), out var error));
        Assert.False(string.IsNullOrEmpty(error));
        // The write fails at the backup step, so the new content must not have reached the save's
        // name by then.
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Empty(Temps());

        // The same writer is used again after the obstacle is gone, which shows that a failed
        // write leaves no state that blocks later ones.
        Directory.Delete(path + ".bak");
        Assert.True(f.TryWrite(B("new"), out error), error);
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal("old", File.ReadAllText(path + ".bak"));
        Assert.Empty(Temps());
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link(string oldPath, string newPath);

    // A run stopped between moving the backup and moving the new file leaves the file and its backup
    // as two names of one file; rename(2) then does nothing, and the kept temporary name stayed behind.
    [Theory]
    [MemberData(nameof(Paths))]
    public void Writes_go_on_after_a_stop_left_the_file_and_its_backup_as_one(bool managed)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = dir.Combine("save");
        File.WriteAllText(path, "both");
        Assert.Equal(0, Link(path, path + ".bak"));
        var f = New(path, managed, path + ".bak");
        // Three writes make sure that the file and its backup part again: the end state of 2 and 1
        // comes wholly from this loop, with nothing left of the shared content.
        for (int i = 0; i < 3; i++) Assert.True(f.TryWrite(B($"{i}"), out var error), $"write {i}: {error}");
        Assert.Equal("2", File.ReadAllText(path));
        Assert.Equal("1", File.ReadAllText(path + ".bak"));
        Assert.Empty(Temps());
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_file_under_a_plain_file_cannot_be_written_and_says_so(bool managed)
    {
        // The save's parent is a plain file, so the folder can neither be found nor made; the
        // writer must report that and leave the blocker as it was.
        dir.Write("blocker", "a file, not a folder");
        var f = New(dir.Combine("blocker", "save"), managed);
        Assert.False(f.TryWrite(B("x"), out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal("a file, not a folder", File.ReadAllText(dir.Combine("blocker")));
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Writes_from_several_threads_at_once_all_succeed_and_leave_one_of_them_whole(bool managed)
    {
        var path = dir.Combine("save");
        var f = New(path, managed, path + ".bak");
        // Each text is one letter repeated 3000 times, so a file mixed from two writers, or cut
        // short, equals none of the four.
        var texts = Enumerable.Range(0, 4).Select(t => new string((char)('a' + t), 3000)).ToArray();
        var writers = texts.Select(text => Task.Run(() =>
        {
            var bytes = B(text);
            // All four tasks share one writer, 200 writes in total. A failed assertion in a task
            // surfaces when the tasks are awaited.
            for (int i = 0; i < 50; i++) Assert.True(f.TryWrite(bytes, out var error), error);
        }));
        await Task.WhenAll(writers);
        // Which thread writes last is open, so the test asks only that the file, and likewise the
        // backup, is one complete text.
        Assert.Contains(File.ReadAllText(path), texts);
        Assert.Contains(File.ReadAllText(path + ".bak"), texts);
        Assert.Empty(Temps());
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_reader_holding_the_old_file_still_reads_it_whole(bool managed)
    {
        var path = dir.Combine("save");
        var f = New(path, managed);
        Assert.True(f.TryWrite(B(new string('o', 4096)), out _));
        // Sharing for delete matters on Windows, where an open file could otherwise not be
        // replaced; on Unix the open handle keeps the old content by itself.
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Assert.True(f.TryWrite(B("short"), out _));
        // Read only after the second write: a writer that changed the file in place would show the
        // reader the new text here.
        Assert.Equal(new string('o', 4096), new StreamReader(reader).ReadToEnd());
        Assert.Equal("short", File.ReadAllText(path));
    }

    // Only the C library's path makes nothing: the file handle and the copied backup make about 0.5 KB a write.
    [Fact]
    public void Writes_after_the_first_allocate_nothing_on_linux()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = dir.Combine("save");
        var f = New(path, managed: false, path + ".bak");
        // Prepared before the measurement so that building the texts does not count as allocation
        // by the writer.
        var texts = Enumerable.Range(0, 20).Select(i => B($"{{\"n\":{i}}}")).ToArray();
        // The first write makes the backup's place, the second the backup.
        Assert.True(f.TryWrite(texts[0], out _));
        Assert.True(f.TryWrite(texts[1], out _));
        // This counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i < texts.Length; i++) Assert.True(f.TryWrite(texts[i], out _));
        // The division is over 18 writes and drops the remainder, yet a single stray object still
        // shows: the smallest one takes 24 bytes in a 64-bit process, and 24 / 18 gives 1.
        long perWrite = (GC.GetAllocatedBytesForCurrentThread() - before) / (texts.Length - 2);
        Assert.True(perWrite == 0, $"{perWrite} bytes a write");
        Assert.Equal("{\"n\":19}", File.ReadAllText(path));
        Assert.Equal("{\"n\":18}", File.ReadAllText(path + ".bak"));
    }

    // write(2) as an odd file system answers it: a few bytes at a time, or nothing at all for a
    // non-empty rest. The fake stops a write that keeps asking instead of hanging the run.
    private static AtomicFile.WriteCall FakeWrite(string answer)
    {
        // Captured by the returned delegate, so the count runs on over all calls of one fake, and
        // each fake starts from zero.
        int calls = 0;
        return (int fd, ref byte buffer, nint count) =>
        {
            if (++calls > 1000) throw new InvalidOperationException("write(2) asked again and again after writing nothing");
            // The short answers pass through the real call, so the reported bytes do land in the
            // file. The 12 bytes of the new save take four calls at three bytes each.
            return answer switch
            {
                "three bytes at a time" => AtomicFile.LibcWrite(fd, ref buffer, Math.Min(count, 3)),
                "nothing" => 0,
                "three bytes, then nothing" => calls == 1 ? AtomicFile.LibcWrite(fd, ref buffer, Math.Min(count, 3)) : 0,
                _ => throw new ArgumentException(answer),
            };
        };
    }

    [Theory]
    [InlineData("three bytes at a time", true)]
    [InlineData("nothing", false)]
    [InlineData("three bytes, then nothing", false)]
    public void A_write_that_writes_less_goes_on_and_one_that_writes_nothing_fails(string answer, bool written)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = dir.Combine("save");
        // The old content is written without the fake, so only the write under test meets the odd
        // answers.
        Assert.True(New(path, managed: false, path + ".bak").TryWrite(B("old"), out _));
        var f = new AtomicFile(path, path + ".bak") { NativeWrite = FakeWrite(answer) };
        Assert.Equal(written, f.TryWrite(B("the new save"), out var error));
        if (written)
        {
            Assert.Null(error);
            Assert.Equal("the new save", File.ReadAllText(path));
            Assert.Equal("old", File.ReadAllText(path + ".bak"));
        }
        else
        {
            // This is Linux's text for EIO. A write that returns 0 sets no error number, so the
            // writer has to supply this error itself.
            Assert.StartsWith("Input/output error", error);
            Assert.Equal("old", File.ReadAllText(path));
        }
        // Holds for the failed cases too, even where three bytes had already gone into the
        // temporary file.
        Assert.Empty(Temps());
    }

    [Fact]
    public void Stale_temporary_files_of_the_file_go_and_everything_else_stays()
    {
        // Only the two names made of the save's full name and the infix may go. "saved.tmp-2a" is
        // the trap: it begins with the same letters but belongs to another file.
        foreach (var name in new[] { "save", "save.bak", "save.tmp-1f", "save.tmp-bak-1f", "saved.tmp-2a", "other.tmp-3b" })
            dir.Write(name, name);
        AtomicFile.RemoveStaleTemps(dir.Combine("save"));
        // Sorted by ordinal value because the order in which a directory lists its files is not
        // fixed.
        Assert.Equal(["other.tmp-3b", "save", "save.bak", "saved.tmp-2a"],
            Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // A folder not made yet is nothing to clean.
        AtomicFile.RemoveStaleTemps(dir.Combine("none", "save"));
    }
}
