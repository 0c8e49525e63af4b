namespace Stratum.Foundation;

/// <summary>The machine's own clock and time zone.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();

    private SystemWallClock() { }

    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
}
