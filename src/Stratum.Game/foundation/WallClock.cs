namespace Stratum.Foundation;

/// <summary>The calendar clock the framework utilities read; tests replace it to fix the date and time.</summary>
public static class WallClock
{
    private static IWallClock current = SystemWallClock.Instance;

    /// <summary>The clock in use; setting null restores the system clock. Safe to read from any thread.</summary>
    public static IWallClock Current
    {
        get => Volatile.Read(ref current);
        set => Volatile.Write(ref current, value ?? SystemWallClock.Instance);
    }
}
