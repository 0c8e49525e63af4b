namespace Stratum.Backend.Core;

/// <summary>The service's time source (UTC). Injected so tests can cross a reset boundary on purpose.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
}

/// <summary>The machine's clock; the only place the service reads real time.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTime UtcNow => DateTime.UtcNow;
}
