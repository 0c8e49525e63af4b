namespace Stratum.Foundation;

/// <summary>
/// The calendar clock (local and UTC date and time), as opposed to the engine's game time.
/// Log timestamps, log file dates, file ages and time stamps read it so tests can fix the date.
/// </summary>
public interface IWallClock
{
    /// <summary>The current local date and time.</summary>
    DateTime Now { get; }

    /// <summary>The current UTC date and time.</summary>
    DateTime UtcNow { get; }
}
