using Stratum.Engine;

namespace Stratum.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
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

        if (options.Headless) return HeadlessModes.Run(options);
        return RunWindow(options);
    }

    private static int RunWindow(DesktopOptions options)
    {
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable)) return NoDisplay();
        // Pin SDL to the display the environment names; left to itself it falls back to an invisible
        // off-screen driver when that display cannot be opened.
        var driver = DisplayCheck.VideoDriverFor(Environment.GetEnvironmentVariable);
        if (driver != null) NativeUnix.SetEnvironment("SDL_VIDEODRIVER", driver);

        // Until the window and its GL context exist only the window library runs, so any failure up to
        // then means no usable display; it gets the one-line message instead of a stack trace.
        StratumGame game;
        try { game = new StratumGame(options, Demo.DemoScene.Build); }
        catch (Exception) { return NoDisplay(); }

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
