namespace Stratum.Engine;

/// <summary>
/// The world's clock. Each frame is one fixed step of <see cref="FixedStep"/> seconds of real time; game time
/// advances by that step times <see cref="timeScale"/>. Kept in double so long sessions keep frame-exact waits.
/// Inside one frame every reading but <see cref="RealNow"/> stands still.
/// </summary>
public sealed class Clock : IEngineClock
{
    public const float FixedStep = 1f / 60f;

    private float scale = 1f;

    public double timeAsDouble { get; private set; }
    public double unscaledTimeAsDouble { get; private set; }
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public long frameCount { get; private set; }

    /// <summary>Multiplier of game time; 0 freezes game time (waits on real time keep running). Negative values are refused.</summary>
    public float timeScale
    {
        get => scale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            scale = value;
        }
    }

    /// <summary>The local wall-clock time of the session start, advanced by unscaled time: the engine's notion of "now".</summary>
    public DateTime startWallClock { get; set; } = DateTime.Now;

    /// <summary>The local date and time now, as the engine's clock sees it (headless: start time + unscaled time).</summary>
    public DateTime Now => startWallClock.AddSeconds(unscaledTimeAsDouble);

    public DateTime UtcNow => Now.ToUniversalTime();

    public DateTime RealNow => DateTime.Now;

    internal void Advance(float realStep)
    {
        frameCount++;
        unscaledDeltaTime = realStep;
        deltaTime = realStep * scale;
        unscaledTimeAsDouble += realStep;
        timeAsDouble += deltaTime;
    }
}
