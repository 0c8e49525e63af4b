using Stratum.Engine;
using Stratum.Gameplay.Scenario;

namespace Stratum.Gameplay.Cli;

/// <summary>
/// The headless command-line modes of the game: <c>--headless --autoplay N [--seed S] [--board 8x10|10x12]
/// [--json] [--trace FILE]</c> and <c>--scenario FILE</c>. Without <c>--data-dir</c> they run in a fresh
/// temporary data folder, so they never touch the player's settings or best scores.
/// </summary>
public static class GameCommandLine
{
    /// <summary>True when the arguments ask for one of the headless modes handled here.</summary>
    public static bool Handles(string[] args) => args.Contains("--scenario") || (args.Contains("--headless") && args.Contains("--autoplay"));

    /// <summary>Runs the mode the arguments name; returns the exit code (0 success, 1 failure, 2 bad arguments or input).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? Value(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }

        var dataDir = Value("--data-dir");
        var scenarioPath = Value("--scenario");
        if (args.Contains("--scenario") && scenarioPath == null) return Usage(error, "--scenario needs a file");

        if (scenarioPath != null)
        {
            if (Value("--seed") is { } st && !int.TryParse(st, out _)) return Usage(error, $"--seed '{st}' is not a whole number");
            return RunScenario(scenarioPath, dataDir, output, error);
        }
        AutoplayOptions options;
        try { options = ReadAutoplay(args) ?? throw new FormatException("--autoplay needs a number of games, 1 or more"); }
        catch (FormatException e) { return Usage(error, e.Message); }
        return RunAutoplay(options, dataDir, output, error);
    }

    /// <summary>
    /// The autoplay options in the arguments (--autoplay N [--seed S] [--board 8x10|10x12] [--json] [--trace FILE]),
    /// or null when there is no --autoplay. Throws <see cref="FormatException"/> with a message for malformed values.
    /// </summary>
    public static AutoplayOptions? ReadAutoplay(IReadOnlyList<string> args)
    {
        string? Value(string name)
        {
            var i = args.ToList().IndexOf(name);
            return i >= 0 && i + 1 < args.Count ? args[i + 1] : null;
        }
        if (!args.Contains("--autoplay")) return null;
        int? seed = null;
        if (Value("--seed") is { } seedText)
        {
            if (!int.TryParse(seedText, out var s)) throw new FormatException($"--seed '{seedText}' is not a whole number");
            seed = s;
        }
        var board8x8 = true;
        if (Value("--board") is { } boardText)
        {
            switch (boardText.ToLowerInvariant())
            {
                case "8x10": case "8x8": board8x8 = true; break;
                case "10x12": case "10x10": board8x8 = false; break;
                default: throw new FormatException($"--board '{boardText}' is not 8x10 or 10x12");
            }
        }
        var gamesText = Value("--autoplay");
        if (gamesText == null || !int.TryParse(gamesText, out var games) || games < 1) throw new FormatException("--autoplay needs a number of games, 1 or more");
        var tracePath = Value("--trace");
        if (args.Contains("--trace") && tracePath == null) throw new FormatException("--trace needs a file");
        return new AutoplayOptions(games, seed ?? 1, board8x8, args.Contains("--json"), tracePath);
    }

    private static int Usage(TextWriter error, string message)
    {
        error.WriteLine("error: " + message);
        error.WriteLine("usage: --headless --autoplay N [--seed S] [--board 8x10|10x12] [--json] [--trace FILE] | --scenario FILE");
        return 2;
    }

    private static int RunScenario(string path, string? dataDir, TextWriter output, TextWriter error)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot read scenario '{path}': {e.Message}");
            return 2;
        }
        var parsed = ScenarioParser.Parse(text);
        if (!parsed.Ok)
        {
            foreach (var message in parsed.errors) error.WriteLine($"{path}: {message}");
            return 2;
        }
        return InHost(dataDir, parsed.script!.seed, error, host =>
        {
            using var runner = new ScenarioRunner(host, parsed.script);
            output.Write(runner.RunAll());
            return 0;
        });
    }

    private static int RunAutoplay(AutoplayOptions options, string? dataDir, TextWriter output, TextWriter error) =>
        InHost(dataDir, options.seed, error, host =>
        {
            GameScreen.Build();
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

    private static int InHost(string? dataDir, int? seed, TextWriter error, Func<HeadlessHost, int> body)
    {
        var temporary = dataDir == null;
        var folder = dataDir ?? Path.Combine(Path.GetTempPath(), "stratum-headless-" + Guid.NewGuid().ToString("N"));
        var errors = 0;
        void OnLog(LogType type, string message)
        {
            if (type != LogType.Error) return;
            errors++;
            error.WriteLine("error: " + message);
        }
        DataFolderLock? held = null;
        if (!temporary)
        {
            var full = Path.GetFullPath(folder);
            var (problem, detail, claimed) = DataFolderAccess.Claim(full);
            if (problem != DataFolderProblem.None)
            {
                error.WriteLine("error: " + DataFolderAccess.Describe(problem, full, detail));
                return 1;
            }
            held = claimed;
        }
        try
        {
            // Listening on the world before the host opens its store there: a damaged store's report counts too.
            var world = new World();
            ConsoleLog.MessageLogged += OnLog;
            using var host = new HeadlessHost(world, folder, seed, rethrowExceptions: false);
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
    public sealed class HostTouches(HeadlessHost host) : ITouchInjector
    {
        public void Press(Vector2 screen) => host.Press(screen);
        public void Drag(Vector2 screen) => host.Drag(screen);
        public void Release(Vector2 screen) => host.Release(screen);
    }
}
