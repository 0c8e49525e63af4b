using System.Threading;

namespace Stratum.Foundation;

/// <summary>The calendar clock the framework utilities read; tests replace it to fix the date and time.</summary>
public static class WallClock
{
    private static IWallClock current = EngineWallClock.Instance;

    /// <summary>The clock in use; setting null restores the engine clock. Safe to read from any thread.</summary>
    public static IWallClock Current
    {
        get => Volatile.Read(ref current);
        set => Volatile.Write(ref current, value ?? EngineWallClock.Instance);
    }
}
