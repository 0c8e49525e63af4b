using Stratum.Engine;
using Stratum.Gameplay.Scenario;

namespace Stratum.Gameplay.Cli;

/// <summary>
/// The headless command-line modes of the game: <c>--headless --autoplay N [--seed S] [--board 8x10|10x12]
/// [--json] [--trace FILE]</c> and <c>--scenario FILE [--seed S]</c>. Without <c>--data-dir</c> they run in a fresh
/// temporary data folder, so they never touch the player's settings or best scores.
/// </summary>
public static class GameCommandLine
{
    /// <summary>Reads the arguments with <see cref="LaunchCommandLine"/> and runs the headless mode they name (an
    /// --autoplay without --headless runs headless too); returns the exit code (0 success, 1 failure, 2 bad
    /// arguments or input).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        LaunchOptions options;
        try { options = LaunchCommandLine.Parse(args); }
        catch (CommandLineException e) { return Usage(error, e.Message); }
        if (options.ScenarioPath == null && options.Autoplay == null) return Usage(error, "a headless mode is needed: --autoplay N or --scenario FILE");
        return Run(options, output, error);
    }

    /// <summary>Runs the scenario or the autoplay the options name; returns the exit code (0 success, 1 failure, 2 bad input).</summary>
    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        if (options.ScenarioPath != null) return RunScenario(options.ScenarioPath, options.Seed, options.DataDir, output, error);
        if (options.Autoplay == null) throw new ArgumentException("the options name no headless mode", nameof(options));
        return RunAutoplay(options.Autoplay, options.DataDir, output, error);
    }

    /// <summary>Writes a refused command line the way every mode does: the reason, then the usage.</summary>
    public static int Usage(TextWriter error, string message)
    {
        error.WriteLine("error: " + message);
        error.WriteLine(LaunchCommandLine.Usage);
        return 2;
    }

    private static int RunScenario(string path, int? seed, string? dataDir, TextWriter output, TextWriter error)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"error: cannot read scenario '{path}': {LaunchPaths.FileProblem(path, e)}");
            return 2;
        }
        var parsed = ScenarioParser.Parse(text);
        if (!parsed.Ok)
        {
            foreach (var message in parsed.errors) error.WriteLine($"{path}: {message}");
            return 2;
        }
        var script = parsed.script!;
        // A seed on the command line replaces the file's, so one position can be replayed with other rows to come.
        if (seed != null) script.seed = seed;
        return InHost(dataDir, script.seed, error, host =>
        {
            using var runner = new ScenarioRunner(host, script);
            output.Write(runner.RunAll());
            return 0;
        });
    }

    private static int RunAutoplay(AutoplayOptions options, string? dataDir, TextWriter output, TextWriter error) =>
        InHost(dataDir, options.seed, error, host =>
        {
            // The gems balance and the input gate of the shell, for a rescue paid with gems.
            var managers = new GameObject("ShellManagers");
            managers.AddComponent<Stratum.Shell.ProfileManager>();
            managers.AddComponent<Stratum.Shell.InputManager>();
            managers.AddComponent<Stratum.Shell.CurrencyManager>();
            GameScreen.Build();
            // The ad layer runs as in the game; its ads complete and close by themselves.
            var ads = Stratum.Ads.AdScene.Build();
            ads.services.Use(new Stratum.Ads.Network.AdNetworkProfile { autoClose = true });
            ads.adObject.SetActive(true);
            host.Step();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            using var player = new AutoPlayer(new HostTouches(host), options, output, () => clock.Elapsed.TotalSeconds);
            while (!player.Finished)
            {
                host.Step();
                player.Tick();
            }
            if (player.Failure != null)
            {
                error.WriteLine("error: " + player.Failure);
                return 1;
            }
            return 0;
        });

    private static int InHost(string? dataDir, int? seed, TextWriter error, Func<GameHost, int> body)
    {
        var temporary = dataDir == null;
        var folder = dataDir ?? Path.Combine(Path.GetTempPath(), "stratum-headless-" + Guid.NewGuid().ToString("N"));
        if (dataDir != null && LaunchPaths.PrepareFolder(dataDir) is { } unusable)
        {
            error.WriteLine($"error: cannot use the data folder '{LaunchPaths.Full(dataDir)}': {unusable}");
            return 1;
        }
        var errors = 0;
        void OnLog(LogType type, string message)
        {
            errors++;
            error.WriteLine("error: " + message);
        }
        DataFolderLock? held = null;
        SettingsStore? store = null;
        if (!temporary)
        {
            var full = Path.GetFullPath(folder);
            (var problem, var detail, held, store) = DataFolderAccess.Claim(full);
            if (problem != DataFolderProblem.None)
            {
                error.WriteLine("error: " + DataFolderAccess.Describe(problem, full, detail));
                return 1;
            }
        }
        try
        {
            // Listening on the world before the host opens a temporary folder's store: a damaged store's report counts too.
            var world = new World();
            ConsoleLog.Listen(OnLog, static type => type == LogType.Error);
            using var host = new GameHost(world, folder, seed, rethrowExceptions: false, settings: store);
            var code = body(host);
            return code == 0 && errors > 0 ? 1 : code;
        }
        finally
        {
            held?.Dispose();
            if (temporary)
            {
                try { Directory.Delete(folder, true); }
                catch (IOException) { }
            }
        }
    }

    /// <summary>Touches of the built-in player injected into a host (headless, or the one inside the window).</summary>
    public sealed class HostTouches(GameHost host) : ITouchInjector
    {
        public void Press(Vector2 screen) => host.Press(screen);
        public void Drag(Vector2 screen) => host.Drag(screen);
        public void Release(Vector2 screen) => host.Release(screen);
    }
}
