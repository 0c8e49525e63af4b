namespace Stratum.Engine;

/// <summary>
/// A clock that stands still until its owner moves it: tests fix the date, the running time and the game time
/// with it. <see cref="IEngineClock.RealNow"/> follows <see cref="Now"/>, so log stamps are fixed too.
/// </summary>
public sealed class SettableClock : IEngineClock
{
    private DateTime now;

    public SettableClock(DateTime now) => Now = now;

    public double timeAsDouble { get; set; }
    public float deltaTime { get; set; }
    public double unscaledTimeAsDouble { get; set; }
    public float unscaledDeltaTime { get; set; }
    public long frameCount { get; set; }

    /// <summary>The calendar time; an unspecified kind counts as local.</summary>
    public DateTime Now
    {
        get => now;
        set => now = value.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(value, DateTimeKind.Local) : value;
    }

    public DateTime UtcNow => Now.ToUniversalTime();
    public DateTime RealNow => Now;

    /// <summary>Moves every kind of time on by <paramref name="seconds"/> (game time at scale 1).</summary>
    public void Advance(double seconds)
    {
        Now = Now.AddSeconds(seconds);
        unscaledTimeAsDouble += seconds;
        timeAsDouble += seconds;
        deltaTime = unscaledDeltaTime = (float)seconds;
        frameCount++;
    }
}

/// <summary>The machine's clock where no world runs: calendar time is the local time, game and running time stay 0.</summary>
public sealed class SystemClock : IEngineClock
{
    public static readonly SystemClock Instance = new();

    private SystemClock() { }

    public double timeAsDouble => 0;
    public float deltaTime => 0;
    public double unscaledTimeAsDouble => 0;
    public float unscaledDeltaTime => 0;
    public long frameCount => 0;
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime RealNow => DateTime.Now;
}
