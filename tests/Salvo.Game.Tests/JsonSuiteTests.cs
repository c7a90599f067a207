/*
 * Runs the parser over each .json file of the suite folder as a theory case of its own, then
 * checks the nesting limit with generated text. Files lists the names, and the theory parses the
 * raw bytes on a second thread and judges the outcome by the file name's prefix. Names starting
 * with y_ must parse; for the others both success and a JParseException pass.
 */
namespace Salvo.Game.Tests;

/// <summary>The public JSON parsing suite: accept what must parse, survive everything else.</summary>
public class JsonSuiteTests
{
    private static string SuiteDir => Path.Combine(RepoPaths.TestData, "JSONTestSuite", "test_parsing");

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        // A placeholder row keeps the theory from being left without cases, so a missing folder
        // shows up as one failure that names the expected path.
        if (!Directory.Exists(SuiteDir)) { data.Add("<missing suite>"); return data; }
        foreach (var f in Directory.GetFiles(SuiteDir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Suite_file_parses_or_fails_with_our_error(string file)
    {
        Assert.True(Directory.Exists(SuiteDir), "JSON parsing suite not found at " + SuiteDir);
        var bytes = File.ReadAllBytes(Path.Combine(SuiteDir, file));
        Exception? error = null;
        JToken? result = null;
        // A separate thread with a small stack: deep nesting must fail with our error, not overflow.
        var t = new Thread(() =>
        {
            // An exception that left this thread unhandled would end the whole test process, so it
            // is carried over to the test thread.
            try { result = JToken.Parse(bytes); }
            catch (Exception e) { error = e; }
        }, 256 * 1024);
        t.Start();
        // Join both bounds a parser that loops forever and makes result and error safe to read
        // afterwards.
        Assert.True(t.Join(TimeSpan.FromSeconds(10)), $"{file}: parser hung");

        if (file.StartsWith("y_", StringComparison.Ordinal))
        {
            Assert.True(error == null, $"{file}: {error}");
            Assert.NotNull(result);
        }
        else if (error != null)
        {
            Assert.True(error is JParseException, $"{file}: {error.GetType().Name}: {error.Message}");
        }
    }

    [Fact]
    public void Nesting_is_bounded_with_the_parser_error()
    {
        // Together the two depths place the limit somewhere from 500 up to below 100,000 levels.
        var deep = new string('[', 100_000) + new string(']', 100_000);
        var e = Assert.Throws<JParseException>(() => JToken.Parse(deep));
        Assert.Contains("nesting", e.Message);
        var ok = new string('[', 500) + new string(']', 500);
        Assert.NotNull(JToken.Parse(ok));
    }
}
