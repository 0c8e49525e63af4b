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
        var mainEntered = ProcessFigures.StampMs();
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
        if (!options.RunsWithoutWindow) NativeUnix.SeparateStandardError();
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

        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable)) return NoDisplay();
        // The claim, the world and its scene, the sprites and the font need no window: they are made while the
        // window library starts.
        using var startup = StartupWork.Begin(options, DataFolder.Path, options.Demo ? Demo.DemoScene.Build : Stratum.StartScene.Build,
            options.Demo ? null : Stratum.StartScene.RegisterArt, mainEntered);
        var shown = RunWindow(options, startup);
        // A data folder the game cannot use was shown in the window; the game did not run, so the exit says it failed.
        return shown == ExitOk && startup.Problem != DataFolderProblem.None ? ExitFailure : shown;
    }

    private static int RunWindow(LaunchOptions options, StartupWork startup)
    {
        // Pin SDL to the display the environment names; left to itself it falls back to an invisible
        // off-screen driver when that display cannot be opened.
        var driver = DisplayCheck.VideoDriverFor(Environment.GetEnvironmentVariable);
        if (driver != null) NativeUnix.SetEnvironment("SDL_VIDEODRIVER", driver);

        // Until the window and its GL context exist only the window library runs, so any failure up to
        // then means no usable display; it gets the one-line message instead of a stack trace.
        StratumGame game;
        try { game = new StratumGame(options, startup); }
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
