namespace Stratum.Engine;

/// <summary>The current world's clock, read the way scene code reads time.</summary>
public static class Time
{
    private static Clock C => World.Require().Clock;

    /// <summary>Game time in seconds since the world started (scaled).</summary>
    public static float time => (float)C.timeAsDouble;
    public static double timeAsDouble => C.timeAsDouble;
    public static float deltaTime => C.deltaTime;
    public static float unscaledTime => (float)C.unscaledTimeAsDouble;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float realtimeSinceStartup => (float)C.unscaledTimeAsDouble;
    public static long frameCount => C.frameCount;
    public static float fixedDeltaTime => Clock.FixedStep;
    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }

    /// <summary>The engine's local "now": use it instead of DateTime.Now so hosts and tests can move time.</summary>
    public static DateTime Now => C.Now;
}
