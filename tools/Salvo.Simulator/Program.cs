/*
 * Turns the command line into a simulated run and writes its figures. Cli.Run has Parse check the
 * arguments before anything is played, so a bad one ends the program with code 2 and no files. It
 * then does up to two independent jobs: a run through Simulation.Run, whose result goes to Report
 * for the files and the printed table, and the offline profile. Progress hangs on the run's
 * once-a-minute callback and draws on stderr, which leaves stdout to the figures.
 */
using System.Globalization;
using Salvo.Simulator;

return Cli.Run(args);

namespace Salvo.Simulator
{
    /// <summary>salvo-sim: plays the game headless with a scripted player and writes the pacing figures.</summary>
    public static class Cli
    {
        /// <summary>
        /// The defaults named here repeat those in SimOptions and Parse, so a change to one needs
        /// the other.
        /// </summary>
        public const string Usage = """
            usage: salvo-sim [--minutes M | --hours H] [--policy standard|idle|board|neglect] [--seed N] [--save FILE]
                             [--videos] [--diamonds] [--out DIR] [--name NAME] [--step S] [--offline-profile]
              --minutes/--hours  game time to play (default 60 minutes)
              --policy           the scripted player (default standard; board buys only at the board's button;
                                 neglect builds for 10 minutes, then only raises the rank)
              --seed             the game's random seed (default 1)
              --save FILE        start from a copy of this save instead of a new player
              --videos           the player watches videos for boxes and boosts
              --diamonds         the player spends diamonds: the shop's diamond cannons, the full bank
              --out DIR          where the CSV, plots and summary go (default sim-out)
              --name NAME        file name stem (default the policy's name)
              --step S           game seconds per frame (default 0.5)
              --offline-profile  also write what an absent player earns at several ranks
            """;

        /// <summary>
        /// Returns the exit code: 2 when Parse rejects the arguments, 0 once the jobs are done.
        /// Exceptions thrown later, by the run or the file writes, are not caught here.
        /// </summary>
        public static int Run(string[] args)
        {
            // The game's own log would drown the figures; its errors still show.
            Salvo.Engine.Log.ToConsole = false;
            Salvo.Engine.Log.AddSink(static (level, message) =>
            {
                if (level >= Salvo.Engine.LogLevel.Error) Console.Error.WriteLine($"[{level}] {message}");
            });
            SimOptions options;
            string outDir = "sim-out";
            string? name = null;
            bool offline = false;
            try
            {
                (options, outDir, name, offline) = Parse(args);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine("salvo-sim: " + e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
            // Parse sets Minutes to 0 when only the offline profile was asked for, and the run is
            // skipped.
            if (options.Minutes > 0)
            {
                // Runs under 30 game minutes get no bar; OnMinute then stays null and the
                // simulation skips the call.
                var bar = options.Minutes >= 30 ? new Progress(options.Minutes) : null;
                var run = Simulation.Run(options with { OnMinute = bar == null ? null : bar.Update });
                bar?.Done();
                // The default file stem is known only now, since it is the name the played policy
                // reports.
                name ??= run.Policy;
                Report.WriteAll(run, outDir, name);
                Console.Write(Report.PacingTable(run));
                // For example, 3600 game seconds played in 12 wall seconds print as 300x real
                // time.
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "{0:0} game seconds in {1:0.0} wall seconds: {2:0}x real time ({3:0.0} s of it in the policy)", run.GameSeconds, run.WallSeconds, run.GameSeconds / run.WallSeconds, run.PolicyWallSeconds));
            }
            if (offline)
            {
                var table = Report.OfflineTable(OfflineProfile.Measure(options.AssetsRoot));
                // Report.WriteAll creates the folder too, but it has not run when the profile is
                // asked for alone.
                Directory.CreateDirectory(outDir);
                File.WriteAllText(Path.Combine(outDir, "offline-profile.md"), table);
                Console.Write(table);
            }
            return 0;
        }

        /// <summary>
        /// Reads the arguments left to right, so a repeated option keeps its last value. All bad
        /// input leaves as an ArgumentException, whose message Run prints above the usage.
        /// </summary>
        public static (SimOptions Options, string OutDir, string? Name, bool Offline) Parse(string[] args)
        {
            var o = new SimOptions();
            string outDir = "sim-out";
            string? name = null;
            // Minutes has a default of 60, so its value can't tell whether a time was asked for;
            // timeGiven records that.
            bool offline = false, timeGiven = false;
            for (int i = 0; i < args.Length; i++)
            {
                // Moves the loop's own index onto the value, so the loop doesn't read it as an
                // option: with "--seed 7" at 0 and 1, i becomes 1 here and 2 on the next turn. At
                // the end of the array i stays put, and the message names the option.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                double Positive()
                {
                    // Taken before Value moves i, or the message would name the value in place of
                    // the option.
                    var flag = args[i];
                    var v = Value();
                    // Written as !(d > 0) because NaN parses as a number and fails every
                    // comparison; d <= 0 would let it through.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !(d > 0) || double.IsInfinity(d))
                        throw new ArgumentException($"{flag} wants a positive number, not \"{v}\"");
                    return d;
                }
                switch (args[i])
                {
                    case "--minutes": o = o with { Minutes = Positive() }; timeGiven = true; break;
                    case "--hours": o = o with { Minutes = Positive() * 60 }; timeGiven = true; break;
                    case "--policy":
                        var p = Value();
                        // Called only for its exception on an unknown name; the policy itself is
                        // thrown away and Simulation.Run makes its own.
                        Simulation.MakePolicy(p, false);
                        o = o with { Policy = p };
                        break;
                    case "--seed":
                        var s = Value();
                        // A sign is accepted, so negative seeds work; a number outside the int
                        // range fails like any other bad text.
                        o = o with { Seed = int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed) ? seed : throw new ArgumentException($"--seed wants a whole number, not \"{s}\"") };
                        break;
                    case "--save":
                        var f = Value();
                        // Checked here so that a missing file is reported with the usage before a
                        // game is started.
                        o = o with { SavePath = File.Exists(f) ? f : throw new ArgumentException($"no save file \"{f}\"") };
                        break;
                    case "--videos": o = o with { Videos = true }; break;
                    case "--diamonds": o = o with { Diamonds = true }; break;
                    case "--out": outDir = Value(); break;
                    case "--name": name = Value(); break;
                    case "--step": o = o with { StepSeconds = Positive() }; break;
                    case "--offline-profile": offline = true; break;
                    // Help takes the same path as an error: usage on stderr and exit code 2.
                    case "--help" or "-h": throw new ArgumentException("help");
                    default: throw new ArgumentException($"unknown option \"{args[i]}\"");
                }
            }
            // The profile alone plays no run unless a time is asked for too.
            if (offline && !timeGiven) o = o with { Minutes = 0 };
            return (o, outDir, name, offline);
        }
    }

    /// <summary>A bar on stderr, redrawn at each percent.</summary>
    internal sealed class Progress(double minutes)
    {
        /// <summary>
        /// Starts at -1, which no percentage equals, so a first call at 0% still draws.
        /// </summary>
        private int shown = -1;
        private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();

        public void Update(double done)
        {
            // Rounds down: 45 of 60 minutes give 75, which fills 30 of the 40 cells.
            int pct = (int)(100 * done / minutes);
            if (pct == shown) return;
            shown = pct;
            // Must stay within 0 to 40, as a negative count makes the string constructor below
            // throw.
            int filled = pct * 40 / 100;
            // The carriage return goes back to the line's start, so each bar overwrites the last.
            Console.Error.Write(string.Format(CultureInfo.InvariantCulture, "\r[{0}{1}] {2,3}% {3:0}/{4:0} game min, {5:0} s",
                new string('#', filled), new string(' ', 40 - filled), pct, done, minutes, watch.Elapsed.TotalSeconds));
        }

        /// <summary>
        /// Ends the bar's line, which Update leaves open; otherwise the next output would carry on
        /// behind it.
        /// </summary>
        public void Done() => Console.Error.WriteLine();
    }
}
