/*
 * Checks how command-line arguments become launch options, almost wholly through
 * CommandLine.Parse. A good parse carries Options and a null Error; a refused one carries null
 * Options and an Error whose text names the problem. The last test goes through Program.Main
 * instead, to see the same outcomes turned into exit codes, and it swaps the console's writers
 * while it does so.
 */
using Salvo.Desktop;

namespace Salvo.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void All_options_together_are_read()
    {
        var r = CommandLine.Parse(["--data-dir", "/tmp/d", "--frames", "600", "--screenshot", "out.png",
            "--fixed-dt", "0.016", "--seed", "-7", "--lang", "zht"]);
        Assert.Null(r.Error);
        // Comparing whole objects relies on LaunchOptions having value equality, and it also
        // catches an option not given here, such as Headless, that failed to keep its default.
        Assert.Equal(new LaunchOptions
        {
            DataDirectory = "/tmp/d", Frames = 600, ScreenshotPath = "out.png",
            FixedDeltaTime = 0.016, Seed = -7, Language = "zht",
        }, r.Options);
    }

    [Fact]
    public void No_arguments_run_the_game_normally_and_help_skips_the_rest()
    {
        Assert.Equal(new LaunchOptions(), CommandLine.Parse([]).Options);
        // On its own --bogus would be refused as unknown, so the null Error shows that nothing
        // after --help is judged.
        var help = CommandLine.Parse(["--frames", "3", "--help", "--bogus"]);
        Assert.True(help.ShowHelp);
        Assert.Null(help.Error);
        Assert.True(CommandLine.Parse(["--headless", "--frames", "5"]).Options!.Headless);
        foreach (var opt in new[] { "--data-dir", "--frames", "--screenshot", "--headless", "--fixed-dt", "--seed", "--lang" })
            Assert.Contains(opt, CommandLine.Usage);
    }

    /// <summary>
    /// Some rows guard less obvious paths: 99999999999 is past the largest 32-bit integer,
    /// 2,147,483,647; NaN is neither below nor above zero, so a plain "zero or less" test would let
    /// it through; "0,016" must not be read with a decimal comma; "ZH" shows that case matters.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--frames", "-3", "--frames")]
    [InlineData("--frames", "ten", "--frames")]
    [InlineData("--frames", "99999999999", "--frames")]
    [InlineData("--fixed-dt", "0", "--fixed-dt")]
    [InlineData("--fixed-dt", "-0.1", "--fixed-dt")]
    [InlineData("--fixed-dt", "NaN", "--fixed-dt")]
    [InlineData("--fixed-dt", "Infinity", "--fixed-dt")]
    [InlineData("--fixed-dt", "0,016", "--fixed-dt")]
    [InlineData("--seed", "1.5", "--seed")]
    [InlineData("--lang", "fr", "--lang")]
    [InlineData("--lang", "ZH", "--lang")]
    [InlineData("--data-dir", "", "--data-dir")]
    [InlineData("--wat", "1", "unknown option")]
    [InlineData("stray", "1", "unexpected argument")]
    public void Bad_values_are_refused_with_a_message_naming_the_problem(string option, string value, string expected)
    {
        var r = CommandLine.Parse([option, value]);
        Assert.Null(r.Options);
        Assert.Contains(expected, r.Error);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "more than once")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--headless")]
    public void Missing_values_repeats_and_impossible_combinations_are_refused(string[] args, string expected)
    {
        var r = CommandLine.Parse(args);
        Assert.Null(r.Options);
        Assert.Contains(expected, r.Error);
    }

    [Fact]
    public void Bad_arguments_exit_with_code_2_and_help_with_0()
    {
        // The console writers belong to the whole process, so both are kept and put back in the
        // finally block even when an assertion throws; otherwise later output would vanish into
        // these temporary writers.
        var err = Console.Error;
        var output = Console.Out;
        try
        {
            var errText = new StringWriter();
            Console.SetError(errText);
            Console.SetOut(new StringWriter());
            Assert.Equal(Program.ExitBadArguments, Program.Main(["--frames", "x"]));
            Assert.Contains("--frames", errText.ToString());
            Assert.Equal(Program.ExitOk, Program.Main(["--help"]));
        }
        finally
        {
            Console.SetError(err);
            Console.SetOut(output);
        }
    }
}
