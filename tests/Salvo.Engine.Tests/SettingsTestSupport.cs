/*
 * Gives each test its own folder on disk, under a random name that keeps tests and earlier runs
 * from colliding.
 */
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // System.IO.Path is written out because the Path property hides the class name here.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "salvo-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>Writes a file, creating its folders.</summary>
    public string Write(string relative, string content)
    {
        // Callers always write "/", and splitting there yields the platform's own separators.
        var full = Combine(relative.Split('/'));
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, content);
        return full;
    }

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed; the folder is then left
        // behind.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
