/*
 * Turns the argument list into one immutable LaunchOptions, or throws CommandLineException whose
 * message GameCommandLine.Run prints above the usage before returning 2. Parse works in two
 * phases: a loop reads and checks each option by itself, then a series of checks refuses options
 * that clash. The second phase has to wait for the loop because options may come in any order.
 * Besides the options record, the phases share a few locals and the set of option names seen,
 * which tells a given option from a default.
 */
using System.Globalization;

namespace Stratum.Gameplay.Cli;

/// <summary>The one parser of the executable's command line: every mode's options, read into one <see cref="LaunchOptions"/>.</summary>
public static class LaunchCommandLine
{
    /// <summary>
    /// Printed under the reason when GameCommandLine.Usage refuses a command line. Nothing ties
    /// this text to the switch in Parse, so a new or changed option has to be edited in both
    /// places.
    /// </summary>
    public const string Usage =
        "usage: Stratum.Desktop [--data-dir DIR] [--seed S] [--screenshot FILE [--after SECONDS]] [--demo]\n" +
        "                       [--frame-stats FILE] [--unthrottled]\n" +
        "                       [--autoplay N [--board 8x10|10x12] [--rescue never|gems|video] [--json] [--trace FILE]]\n" +
        "       Stratum.Desktop --headless --autoplay N [--seed S] [--board 8x10|10x12] [--rescue never|gems|video] [--json] [--trace FILE] [--data-dir DIR]\n" +
        "       Stratum.Desktop --scenario FILE [--seed S] [--data-dir DIR]   (format: docs/scenario.md)";

    /// <summary>
    /// Options refused when no --autoplay is given. Names are matched against the seen set, so they
    /// must be spelled exactly as in the switch; with several orphans, the order here decides which
    /// is reported: "--trace f --json" names --json.
    /// </summary>
    private static readonly string[] AutoplayOnly = ["--board", "--json", "--trace", "--rescue"];

    /// <summary>Reads the arguments. Throws <see cref="CommandLineException"/> for an unknown option, a missing or
    /// malformed value, and options that do not go together.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        // Each option replaces this record with a changed copy, so a repeated option with a value
        // keeps the last one given.
        var options = new LaunchOptions();
        var seen = new HashSet<string>();
        int? games = null;
        string? boardText = null;
        string? tracePath = null;
        var rescue = RescueRule.never;

        for (var i = 0; i < args.Count; i++)
        {
            var (name, inlineValue) = Split(args[i]);
            // Takes the text after '=' or else the next argument, moving the loop's own index so
            // that the value is not read again as an option. Call it at most once per option: a
            // second call would swallow another argument.
            string Value()
            {
                // An empty inline value counts as given: "--seed=" yields "" and is refused by the
                // number check, not as a missing value.
                if (inlineValue != null) return inlineValue;
                // Only a double dash marks the next argument as an option, so "--seed -5" reads
                // -5. A value that itself begins with "--" has to be written inline, as in
                // "--trace=--x".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{name} needs a value");
                return args[++i];
            }
            void NoValue()
            {
                if (inlineValue != null) throw new CommandLineException($"{name} takes no value");
            }

            switch (name)
            {
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) throw new CommandLineException("--data-dir needs a folder");
                    options = options with { DataDir = dir };
                    break;
                case "--seed":
                    var seed = Value();
                    // The invariant culture keeps parsing the same on every machine. Text beyond
                    // the int range, such as 3000000000, fails here too.
                    if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                        throw new CommandLineException($"--seed needs a whole number, got '{seed}'");
                    options = options with { Seed = s };
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) throw new CommandLineException("--screenshot needs a file name");
                    options = options with { ScreenshotPath = file };
                    break;
                case "--after":
                    var after = Value();
                    // The finite check is needed beside the range check: "NaN" parses, and NaN < 0
                    // is false.
                    if (!double.TryParse(after, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                        || !double.IsFinite(seconds) || seconds < 0)
                        throw new CommandLineException($"--after needs a number of seconds (0 or more), got '{after}'");
                    options = options with { ScreenshotAfter = seconds };
                    break;
                case "--autoplay":
                    var gamesText = Value();
                    // NumberStyles.None admits digits alone, so "+5" and "-1" are refused by the
                    // parse, and 0 by the range check.
                    if (!int.TryParse(gamesText, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new CommandLineException($"--autoplay needs a number of games, 1 or more, got '{gamesText}'");
                    games = n;
                    break;
                case "--board":
                    // Read once the mode is known: without --autoplay the board is refused as such, whatever its value.
                    boardText = Value();
                    break;
                case "--rescue":
                    var rule = Value();
                    // Matching is case-sensitive here, unlike --board: "Gems" is refused.
                    rescue = rule switch
                    {
                        "never" => RescueRule.never,
                        "gems" => RescueRule.gems,
                        "video" => RescueRule.video,
                        _ => throw new CommandLineException($"--rescue '{rule}' is not never, gems or video"),
                    };
                    break;
                case "--trace":
                    var trace = Value();
                    if (string.IsNullOrWhiteSpace(trace)) throw new CommandLineException("--trace needs a file");
                    tracePath = trace;
                    break;
                case "--scenario":
                    var scenario = Value();
                    if (string.IsNullOrWhiteSpace(scenario)) throw new CommandLineException("--scenario needs a file");
                    options = options with { ScenarioPath = scenario };
                    break;
                case "--frame-stats":
                    var stats = Value();
                    if (string.IsNullOrWhiteSpace(stats)) throw new CommandLineException("--frame-stats needs a file");
                    options = options with { FrameStatsPath = stats };
                    break;
                case "--unthrottled":
                    NoValue();
                    options = options with { Unthrottled = true };
                    break;
                case "--json":
                    // Nothing is stored here; the flag is read back from the seen set when the
                    // autoplay options are built.
                    NoValue();
                    break;
                case "--headless":
                    NoValue();
                    options = options with { Headless = true };
                    break;
                case "--demo":
                    NoValue();
                    options = options with { Demo = true };
                    break;
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                default:
                    throw new CommandLineException($"unknown option '{args[i]}'");
            }
            // The name goes in without its inline value, so "--board=8x10" and "--board 8x10" both
            // leave "--board" for the checks below.
            seen.Add(name);
        }

        // Help skips the checks on combinations, but the loop has already run to the end, so an
        // unknown option beside --help still throws.
        if (options.Help) return options;
        if (seen.Contains("--after") && options.ScreenshotPath == null)
            throw new CommandLineException("--after only goes with --screenshot FILE");
        // FirstOrDefault gives null when none of the names was seen, and the pattern then fails.
        if (games == null && AutoplayOnly.FirstOrDefault(seen.Contains) is { } orphan)
            throw new CommandLineException($"{orphan} needs --autoplay N");
        if (options.ScenarioPath != null)
        {
            if (games != null) throw new CommandLineException("--scenario and --autoplay are two modes; give one of them");
            if (options.Demo) throw new CommandLineException("--demo needs the window; it does not go with --scenario");
            if (options.ScreenshotPath != null) throw new CommandLineException("--screenshot needs the window; it does not go with --scenario");
            if (WindowOnly(seen) is { } windowOnly) throw new CommandLineException($"{windowOnly} needs the window; it does not go with --scenario");
        }
        if (options.Headless)
        {
            if (options.ScreenshotPath != null) throw new CommandLineException("--screenshot needs the window; it does not go with --headless");
            if (options.Demo) throw new CommandLineException("--demo needs the window; it does not go with --headless");
            if (WindowOnly(seen) is { } windowOnly) throw new CommandLineException($"{windowOnly} needs the window; it does not go with --headless");
            // --headless only removes the window and names nothing to run; together with
            // --scenario it is accepted.
            if (games == null && options.ScenarioPath == null) throw new CommandLineException("--headless needs a mode: --autoplay N or --scenario FILE");
        }
        // Reached for autoplay in the window, as --headless has already refused --demo above.
        if (options.Demo && games != null)
            throw new CommandLineException("--demo shows the host's check scene, where nobody can play; it does not go with --autoplay");

        // Case is ignored, and 8x8 and 10x10 are accepted as other spellings of the two boards. No
        // --board at all gives true, the same as 8x10.
        var board8x8 = boardText?.ToLowerInvariant() switch
        {
            null or "8x10" or "8x8" => true,
            "10x12" or "10x10" => false,
            _ => throw new CommandLineException($"--board '{boardText}' is not 8x10 or 10x12"),
        };
        // Built last because --seed may follow --autoplay. The fallback seed of 1 goes into the
        // autoplay options alone; options.Seed stays null, which lets a scenario keep the seed
        // from its file.
        if (games is { } count)
            options = options with { Autoplay = new AutoplayOptions(count, options.Seed ?? 1, board8x8, seen.Contains("--json"), tracePath, rescue) };
        return options;
    }

    /// <summary>
    /// Returns the first window option that was given, or null. --screenshot and --demo are not
    /// listed because the callers test them separately with their own messages.
    /// </summary>
    private static string? WindowOnly(HashSet<string> seen) => new[] { "--frame-stats", "--unthrottled" }.FirstOrDefault(seen.Contains);

    private static (string Name, string? Value) Split(string arg)
    {
        // A word without "--" stays whole, so "-h" matches its case while "-h=1" ends up as an
        // unknown option.
        if (!arg.StartsWith("--", StringComparison.Ordinal)) return (arg, null);
        // Only the first '=' splits, so a value may contain more: "--trace=a=b.txt" gives
        // "--trace" and "a=b.txt".
        var eq = arg.IndexOf('=');
        return eq < 0 ? (arg, null) : (arg[..eq], arg[(eq + 1)..]);
    }
}
