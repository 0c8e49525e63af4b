namespace Stratum.Gameplay.Cli;

/// <summary>What the command line asked for, for every mode: the window, the built-in player (in the window or
/// headless), a scenario, the host's check scene, the usage.</summary>
public sealed record LaunchOptions
{
    public const double DefaultScreenshotAfter = 1.0;

    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Seconds of game time before the screenshot is taken.</summary>
    public double ScreenshotAfter { get; init; } = DefaultScreenshotAfter;
    public bool Headless { get; init; }
    public bool Help { get; init; }
    /// <summary>Shows the host's own check scene (sprites, both scripts, a tween, a button) instead of the game.</summary>
    public bool Demo { get; init; }
    /// <summary>The built-in player's options (--autoplay), in the window or headless.</summary>
    public AutoplayOptions? Autoplay { get; init; }
    /// <summary>Where the window writes its frame statistics (--frame-stats): JSON lines, one a second and a summary at exit.</summary>
    public string? FrameStatsPath { get; init; }
    /// <summary>Vsync and the fixed step off (--unthrottled): frames run back to back, so their cost shows directly.</summary>
    public bool Unthrottled { get; init; }
    /// <summary>The scenario file to play (--scenario); always without a window.</summary>
    public string? ScenarioPath { get; init; }

    /// <summary>True for the modes the game layer runs without a window.</summary>
    public bool RunsWithoutWindow => ScenarioPath != null || Headless;
}

/// <summary>A command line that cannot be run; the message is shown to the user as it is.</summary>
public sealed class CommandLineException(string message) : Exception(message);
