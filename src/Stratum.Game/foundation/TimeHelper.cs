namespace Stratum.Foundation;

/// <summary>The system clock in milliseconds since the Unix epoch, read through the injectable calendar clock (<see cref="WallClock"/>).</summary>
public static class TimeHelper
{
    /// <summary>The Unix epoch as local time.</summary>
    public static readonly DateTime startTime = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();

    /// <summary>The last clock reading.</summary>
    public static DateTime now;

    /// <summary>Milliseconds from the (local) epoch to the current local time.</summary>
    public static double GetSystemTime()
    {
        now = WallClock.Current.Now;
        return (now - startTime).TotalMilliseconds;
    }
}
