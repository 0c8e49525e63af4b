using Stratum.Engine;

namespace Stratum.Foundation;

/// <summary>
/// The engine's notion of "now" (<see cref="Clock.Now"/> of the running world), or the machine's clock before any
/// world exists. Readable from any thread.
/// </summary>
public sealed class EngineWallClock : IWallClock
{
    public static readonly EngineWallClock Instance = new();

    private EngineWallClock() { }

    public DateTime Now => World.Current?.Clock.Now ?? DateTime.Now;

    public DateTime UtcNow => Now.ToUniversalTime();
}
