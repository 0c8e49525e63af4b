namespace Stratum.Desktop;

/// <summary>
/// The command-line modes that run without a window (`--headless --autoplay N …`, `--scenario …`). The game
/// layer supplies them; the desktop host only hands over the data folder, the seed and the mode's own arguments.
/// </summary>
internal static class HeadlessModes
{
    /// <summary>Runs the mode named by the arguments and returns the process exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        // The game's headless modes plug in here once Stratum.Game provides them.
        var mode = options.ModeArguments.Count > 0 ? options.ModeArguments[0] : "(none)";
        Console.Error.WriteLine($"--headless: no headless mode '{mode}' in this build");
        return Program.ExitUsage;
    }
}
