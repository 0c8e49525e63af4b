using Stratum.Engine;

namespace Stratum.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        // A scenario runs without a window and reads its own options.
        if (args.Contains("--scenario")) return HeadlessModes.Run(args);

        DesktopOptions options;
        try { options = CommandLine.Parse(args); }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }

        ConsoleLog.EchoToStandardError = true;
        DataFolder.Set(options.DataDir);
        // Everything the game writes goes here; a folder that cannot be created is the user's to fix, so it
        // gets one clear line rather than a failure deep inside the settings store.
        try { _ = DataFolder.Path; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"cannot use the data folder '{DataFolder.Resolve(options.DataDir)}': {e.Message}");
            return ExitFailure;
        }

        if (options.Headless) return HeadlessModes.Run(args);

        // One writer per data folder, and a folder that cannot be written is said so at once: otherwise the game
        // would run with nothing saved, or two copies would overwrite each other's saved games.
        var folder = DataFolder.Path;
        var (problem, detail, held) = DataFolderAccess.Claim(folder);
        using (held)
        {
            if (problem == DataFolderProblem.None) return RunWindow(options, options.Demo ? Demo.DemoScene.Build : Stratum.StartScene.Build, useDataFolder: true);
            Console.Error.WriteLine("error: " + DataFolderAccess.Describe(problem, folder, detail));
            var shown = RunWindow(options with { Autoplay = null }, () => Stratum.Shell.DataFolderProblemScreen.Build(problem, folder), useDataFolder: false);
            return shown == ExitOk ? ExitFailure : shown;
        }
    }

    private static int RunWindow(DesktopOptions options, Action scene, bool useDataFolder)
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
