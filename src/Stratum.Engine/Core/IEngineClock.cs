namespace Stratum.Engine;

/// <summary>
/// The engine's one notion of time, in three kinds: game time (fixed 1/60 s steps times the time scale), unscaled
/// running time (the same steps, not scaled), and calendar time (the local date and time the game sees). Waits,
/// timers and dates read it so a headless host can run a minute in milliseconds and a test can cross midnight.
/// <see cref="RealNow"/> is the exception for what must follow the machine: log time stamps.
/// </summary>
public interface IEngineClock
{
    /// <summary>Game time in seconds since the world started: fixed steps times the time scale.</summary>
    double timeAsDouble { get; }

    /// <summary>Game seconds of the current frame.</summary>
    float deltaTime { get; }

    /// <summary>Running time in seconds since the world started, not scaled.</summary>
    double unscaledTimeAsDouble { get; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    float unscaledDeltaTime { get; }

    /// <summary>Frames run so far.</summary>
    long frameCount { get; }

    /// <summary>The local date and time as the game sees it (the session start advanced by running time).</summary>
    DateTime Now { get; }

    /// <summary><see cref="Now"/> in UTC.</summary>
    DateTime UtcNow { get; }

    /// <summary>The machine's local time at the moment of the call, which moves inside a frame (log time stamps).</summary>
    DateTime RealNow { get; }
}
