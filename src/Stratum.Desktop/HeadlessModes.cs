using Stratum.Gameplay.Cli;

namespace Stratum.Desktop;

/// <summary>
/// The command-line modes that run without a window (`--headless --autoplay N …`, `--scenario FILE`). The game
/// layer runs them; the desktop host only hands over the arguments.
/// </summary>
internal static class HeadlessModes
{
    /// <summary>Runs the mode named by the arguments and returns the process exit code.</summary>
    public static int Run(string[] args)
    {
        if (GameCommandLine.Handles(args)) return GameCommandLine.Run(args, Console.Out, Console.Error);
        Console.Error.WriteLine("--headless needs a mode: --autoplay N or --scenario FILE");
        Console.Error.WriteLine(CommandLine.Usage);
        return Program.ExitUsage;
    }
}
