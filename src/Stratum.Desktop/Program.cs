using Stratum.Engine;
using Stratum.Gameplay.Cli;

namespace Stratum.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        LaunchOptions options;
        try { options = LaunchCommandLine.Parse(args); }
        catch (CommandLineException e) { return GameCommandLine.Usage(Console.Error, e.Message); }
        if (options.Help)
        {
            Console.WriteLine(LaunchCommandLine.Usage);
            return ExitOk;
        }

        // A scenario's report is its whole output; the other modes echo the game's warnings and errors (and its log
        // lines with "isDebug true"; the check scene's lines always).
        if (options.ScenarioPath == null)
            ConsoleEcho.Attach(() => options.Demo || Stratum.Foundation.AppConfig.isDebug, Console.Error);
        // The headless modes run in their own (by default temporary) data folder.
        if (options.RunsWithoutWindow) return GameCommandLine.Run(options, Console.Out, Console.Error);

        DataFolder.Set(options.DataDir);
        // Everything the game writes goes here; a folder that cannot be created is the user's to fix, so it
        // gets one clear line rather than a failure deep inside the settings store.
        var folder = DataFolder.Resolve(options.DataDir);
        if (LaunchPaths.PrepareFolder(folder) is { } problem)
        {
            Console.Error.WriteLine($"cannot use the data folder '{folder}': {problem}");
            return ExitFailure;
        }

        // One writer per data folder, and a folder that cannot be written is said so at once: otherwise the game
        // would run with nothing saved, or two copies would overwrite each other's saved games.
        var (access, detail, held) = DataFolderAccess.Claim(DataFolder.Path);
        using (held)
        {
            if (access == DataFolderProblem.None) return RunWindow(options, options.Demo ? Demo.DemoScene.Build : Stratum.StartScene.Build, useDataFolder: true);
            Console.Error.WriteLine("error: " + DataFolderAccess.Describe(access, folder, detail));
            var shown = RunWindow(options with { Autoplay = null }, () => Stratum.Shell.DataFolderProblemScreen.Build(access, folder), useDataFolder: false);
            return shown == ExitOk ? ExitFailure : shown;
        }
    }

    private static int RunWindow(LaunchOptions options, Action scene, bool useDataFolder)
    {
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable)) return NoDisplay();
        // Pin SDL to the display the environment names; left to itself it falls back to an invisible
        // off-screen driver when that display cannot be opened.
        var driver = DisplayCheck.VideoDriverFor(Environment.GetEnvironmentVariable);
        if (driver != null) NativeUnix.SetEnvironment("SDL_VIDEODRIVER", driver);

        // Until the window and its GL context exist only the window library runs, so any failure up to
        // then means no usable display; it gets the one-line message instead of a stack trace.
        StratumGame game;
        try { game = new StratumGame(options, scene, useDataFolder); }
        catch (Exception) { return NoDisplay(); }

        // Ctrl+C or a polite kill closes the game like its window would, so the game in progress is saved.
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; game.RequestClose(); });
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; game.RequestClose(); });
        using (game)
        {
            try { game.Run(); }
            catch (Exception) when (!game.WindowOpened) { return NoDisplay(); }
            return game.ExitCode;
        }
    }

    private static int NoDisplay()
    {
        Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
        return ExitFailure;
    }
}
