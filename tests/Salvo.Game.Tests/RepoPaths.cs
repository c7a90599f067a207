namespace Salvo.Game.Tests;

/// <summary>Finds the repository (the folder holding Salvo.slnx) from the test binaries.</summary>
internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string Assets => Path.Combine(Root, "assets");

    /// <summary>Test data kept in the repository (tests/testdata).</summary>
    public static string TestData => Path.Combine(Root, "tests", "testdata");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Salvo.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root (Salvo.slnx) not found above " + AppContext.BaseDirectory);
    }
}
