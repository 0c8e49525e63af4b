using System.Threading;
using Stratum.Engine;

namespace Stratum.Foundation;

/// <summary>The engine clock the framework utilities read (calendar dates, log stamps, running time); tests replace it.</summary>
public static class WallClock
{
    private static IEngineClock? replaced;

    /// <summary>
    /// The clock in use: the one set here, else the running world's clock, else the machine's clock. Setting null
    /// goes back to the engine's. Safe to read from any thread.
    /// </summary>
    public static IEngineClock Current
    {
        get => Volatile.Read(ref replaced) ?? (IEngineClock?)World.Current?.Clock ?? SystemClock.Instance;
        set => Volatile.Write(ref replaced, value);
    }
}
