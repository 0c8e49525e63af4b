using Stratum.Engine;

namespace Stratum.Foundation;

/// <summary>The engine clock the framework utilities read (calendar dates, log stamps, running time); tests replace it.</summary>
public static class WallClock
{
    private sealed class Replaced(IEngineClock clock)
    {
        public readonly IEngineClock clock = clock;
    }

    /// <summary>
    /// The clock in use: the one set here for the current world, else the running world's clock, else the
    /// machine's clock. Setting null goes back to the engine's. Safe to read from any thread.
    /// </summary>
    public static IEngineClock Current
    {
        get => World.Ambient.Services.Find<Replaced>()?.clock ?? (IEngineClock?)World.Current?.Clock ?? SystemClock.Instance;
        set
        {
            if (value is null) World.Ambient.Services.Remove<Replaced>();
            else World.Ambient.Services.Set(new Replaced(value));
        }
    }
}
