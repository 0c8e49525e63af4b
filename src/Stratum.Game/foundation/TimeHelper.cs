namespace Stratum.Foundation;

/// <summary>The system clock in milliseconds since the Unix epoch, read through the injectable calendar clock (<see cref="WallClock"/>).</summary>
public static class TimeHelper
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public DateTime now;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    /// <summary>The Unix epoch as local time.</summary>
    public static readonly DateTime startTime = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();

    /// <summary>The last clock reading.</summary>
    public static DateTime now { get => W.now; set => W.now = value; }

    /// <summary>Milliseconds from the (local) epoch to the current local time.</summary>
    public static double GetSystemTime()
    {
        now = WallClock.Current.Now;
        return (now - startTime).TotalMilliseconds;
    }
}
