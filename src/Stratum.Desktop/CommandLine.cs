using System.Globalization;

namespace Stratum.Desktop;

/// <summary>What the command line asked for. Options the desktop host does not know are kept in
/// <see cref="ModeArguments"/> for the headless modes, in their original order.</summary>
internal sealed record DesktopOptions
{
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Seconds of game time before the screenshot is taken.</summary>
    public double ScreenshotAfter { get; init; } = CommandLine.DefaultScreenshotAfter;
    public bool Headless { get; init; }
    public bool Help { get; init; }
    /// <summary>Shows the host's own check scene (sprites, both scripts, a tween, a button) instead of the game.</summary>
    public bool Demo { get; init; }
    public IReadOnlyList<string> ModeArguments { get; init; } = [];
    /// <summary>The built-in player's options when the window should show it playing (--autoplay without --headless).</summary>
    public Stratum.Gameplay.Cli.AutoplayOptions? Autoplay { get; init; }
}

/// <summary>A command line that cannot be run; the message is shown to the user as it is.</summary>
internal sealed class CommandLineException(string message) : Exception(message);

/// <summary>Parses the options of the one executable (window and headless modes).</summary>
internal static class CommandLine
{
    public const double DefaultScreenshotAfter = 1.0;

    public const string Usage =
        "usage: Stratum.Desktop [--data-dir DIR] [--seed S] [--screenshot FILE [--after SECONDS]] [--demo]\n" +
        "                       [--autoplay N [--board 8x10|10x12] [--json] [--trace FILE]]\n" +
        "       Stratum.Desktop --headless --autoplay N [--seed S] [--board 8x10|10x12] [--json] [--trace FILE] [--data-dir DIR]\n" +
        "       Stratum.Desktop --scenario FILE [--data-dir DIR]";

    /// <summary>Reads the arguments. Throws <see cref="CommandLineException"/> for a missing or malformed
    /// value, and for an unknown option outside the headless modes (which take their own options).</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        var forwarded = new List<string>();
        bool sawAfter = false;

        for (int i = 0; i < args.Count; i++)
        {
            var (name, inlineValue) = Split(args[i]);
            string Value()
            {
                if (inlineValue != null) return inlineValue;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{name} needs a value");
                return args[++i];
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
                    if (!double.TryParse(after, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                        || !double.IsFinite(seconds) || seconds < 0)
                        throw new CommandLineException($"--after needs a number of seconds (0 or more), got '{after}'");
                    options = options with { ScreenshotAfter = seconds };
                    sawAfter = true;
                    break;
                case "--headless":
                    if (inlineValue != null) throw new CommandLineException("--headless takes no value");
                    options = options with { Headless = true };
                    break;
                case "--demo":
                    if (inlineValue != null) throw new CommandLineException("--demo takes no value");
                    options = options with { Demo = true };
                    break;
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                default:
                    forwarded.Add(args[i]);
                    break;
            }
        }

        if (sawAfter && options.ScreenshotPath == null)
            throw new CommandLineException("--after only goes with --screenshot FILE");
        if (options.Headless && options.ScreenshotPath != null)
            throw new CommandLineException("--screenshot needs the window; it does not go with --headless");
        if (!options.Headless && !options.Help && forwarded.Count > 0)
        {
            // In the window only the built-in player's options are known beyond the host's own.
            Stratum.Gameplay.Cli.AutoplayOptions? autoplay;
            try { autoplay = Stratum.Gameplay.Cli.GameCommandLine.ReadAutoplay(args); }
            catch (FormatException e) { throw new CommandLineException(e.Message); }
            if (autoplay == null) throw new CommandLineException($"unknown option '{forwarded[0]}'");
            var known = new HashSet<string> { "--autoplay", "--board", "--trace", "--json" };
            for (var k = 0; k < forwarded.Count; k++)
            {
                if (!known.Contains(forwarded[k])) throw new CommandLineException($"unknown option '{forwarded[k]}'");
                if (forwarded[k] != "--json") k++; // skip its value
            }
            options = options with { Autoplay = autoplay };
        }

        return options with { ModeArguments = forwarded };
    }

    private static (string Name, string? Value) Split(string arg)
    {
        if (!arg.StartsWith("--", StringComparison.Ordinal)) return (arg, null);
        int eq = arg.IndexOf('=');
        return eq < 0 ? (arg, null) : (arg[..eq], arg[(eq + 1)..]);
    }
}
