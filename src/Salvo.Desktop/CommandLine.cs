/*
 * Turns the command line into launch options, a request for help or an error message. Parse walks
 * the arguments once, copying an immutable LaunchOptions with each accepted value, and returns at
 * the first problem, so a caller never gets half-read options. Options left out stay null, or
 * false for headless, which leaves the choice of a default to whoever reads them. Nothing is
 * printed and no path is touched here.
 */
using System.Globalization;

namespace Salvo.Desktop;

/// <summary>What the player (or a script) asked for on the command line.</summary>
public sealed record LaunchOptions
{
    public string? DataDirectory { get; init; }
    /// <summary>Quit after this many frames; null runs until the player quits.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Headless { get; init; }
    /// <summary>Seconds of game time per frame; null follows the real clock.</summary>
    public double? FixedDeltaTime { get; init; }
    public int? Seed { get; init; }
    public string? Language { get; init; }
}

/// <summary>
/// Holds one of three outcomes as Parse builds it: options, ShowHelp, or an error text; Options is
/// null in the last two.
/// </summary>
public sealed record ParseResult(LaunchOptions? Options, bool ShowHelp, string? Error)
{
    public static ParseResult Fail(string error) => new(null, false, error);
}

public static class CommandLine
{
    public static readonly IReadOnlyList<string> Languages = new[] { "en", "zh", "zht" };

    public const string Usage = """
        Usage: Salvo [options]

          --data-dir DIR     keep saves and settings in DIR (default ~/.local/share/Salvo)
          --frames N         quit after N frames, as if the player quit
          --screenshot FILE  write the last frame to FILE as PNG before quitting
          --headless         run the game without a window, drawing or sound
          --fixed-dt S       advance exactly S seconds of game time per frame (steps over
                             1/4 s are played in parts; headless, the game's dates follow)
          --seed N           seed the game's random numbers with N
          --lang LANG        play in en, zh (simplified Chinese) or zht (traditional Chinese)
          --help             show this text
        """;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        // Repeating an option is an error, rather than the last value winning.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Help wins over whatever follows it, but an error in an earlier argument is returned
            // first.
            if (a is "--help" or "-h") return new ParseResult(null, true, null);
            if (!a.StartsWith("--", StringComparison.Ordinal)) return ParseResult.Fail($"unexpected argument '{a}'");
            if (!seen.Add(a)) return ParseResult.Fail($"{a} given more than once");

            if (a == "--headless") { o = o with { Headless = true }; continue; }

            // The name is checked before the value, so an unknown option at the end is reported as
            // unknown, not as lacking a value. A new option must be added here and in the switch.
            if (a is not ("--data-dir" or "--frames" or "--screenshot" or "--fixed-dt" or "--seed" or "--lang"))
                return ParseResult.Fail($"unknown option '{a}'");
            if (i + 1 >= args.Count) return ParseResult.Fail($"{a} needs a value");
            // Takes the next argument as it stands, even one starting with dashes, and moves i
            // past it.
            var v = args[++i];

            switch (a)
            {
                case "--data-dir":
                    if (v.Length == 0) return ParseResult.Fail("--data-dir needs a directory");
                    o = o with { DataDirectory = v };
                    break;
                case "--frames":
                    // NumberStyles.None accepts digits only, so "+5", "-5" and " 5" fail, as does
                    // a number too large for an int.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        return ParseResult.Fail($"--frames needs a whole number above 0, not '{v}'");
                    o = o with { Frames = n };
                    break;
                case "--screenshot":
                    if (v.Length == 0) return ParseResult.Fail("--screenshot needs a file name");
                    o = o with { ScreenshotPath = v };
                    break;
                case "--fixed-dt":
                    // The invariant culture makes the point the decimal sign everywhere: "0.05"
                    // and "5e-2" both work. IsFinite is needed for NaN, which would slip through
                    // both range comparisons.
                    if (!double.TryParse(v, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var s)
                        || !double.IsFinite(s) || s <= 0 || s > 10)
                        return ParseResult.Fail($"--fixed-dt needs seconds above 0 and at most 10, not '{v}'");
                    o = o with { FixedDeltaTime = s };
                    break;
                case "--seed":
                    // Unlike the frame count, a seed may be zero or negative.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        return ParseResult.Fail($"--seed needs a whole number, not '{v}'");
                    o = o with { Seed = seed };
                    break;
                case "--lang":
                    if (!Languages.Contains(v)) return ParseResult.Fail($"--lang must be one of {string.Join(", ", Languages)}, not '{v}'");
                    o = o with { Language = v };
                    break;
            }
        }
        // Checked after the loop because the two options may come in either order.
        if (o.Headless && o.ScreenshotPath != null)
            return ParseResult.Fail("--screenshot needs a window; it cannot be used with --headless");
        return new ParseResult(o, false, null);
    }
}
