/*
 * Tells TimeCtrl.CheckAdd which tables a queued registration enters.
 */
namespace Stratum.Foundation;

/// <summary>Kinds of time-control registrations.</summary>
public static class TimeEventType
{
    public const int deadLine = 0;
    public const int countDown = 1;
    /// <summary>
    /// Unlike the two kinds above, its optional everyHandle runs in the milliseconds pass.
    /// </summary>
    public const int countDownMs = 2;
    public const int sec = 3;
    public const int ms = 4;
    public const int minute = 5;
}
