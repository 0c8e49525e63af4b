using Stratum.Engine;

namespace Stratum.Foundation;

/// <summary>Running time since the app started, in seconds: the base of repeating ticks, unaffected by clock corrections.</summary>
public interface IRunningTime
{
    double realtimeSinceStartup { get; }
}

/// <summary>The running world's unscaled time; 0 before any world exists.</summary>
public sealed class EngineRunningTime : IRunningTime
{
    public static readonly EngineRunningTime Instance = new();

    private EngineRunningTime() { }

    public double realtimeSinceStartup => World.Current?.Clock.unscaledTimeAsDouble ?? 0;
}
