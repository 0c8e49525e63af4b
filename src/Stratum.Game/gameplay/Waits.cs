using Stratum.Engine;

namespace Stratum.Gameplay;

/// <summary>
/// The waits the board's routines yield again and again, made once: a wait only says how long, and each routine
/// keeps its own resume time, so one instance serves every routine.
/// </summary>
internal static class Waits
{
    public static readonly WaitForEndOfFrame EndOfFrame = new();
    private static readonly WaitForSeconds S004 = new(0.04f), S008 = new(0.08f), S02 = new(0.2f), S023 = new(0.23f),
        S03 = new(0.3f), S035 = new(0.35f), S15 = new(1.5f);

    /// <summary>A wait of the given seconds: a shared one for the board's usual pauses, a new one otherwise.</summary>
    public static WaitForSeconds Seconds(float seconds) => seconds switch
    {
        0.04f => S004,
        0.08f => S008,
        0.2f => S02,
        0.23f => S023,
        0.3f => S03,
        0.35f => S035,
        1.5f => S15,
        _ => new WaitForSeconds(seconds),
    };
}
