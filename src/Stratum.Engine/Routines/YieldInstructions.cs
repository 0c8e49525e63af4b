namespace Stratum.Engine;

/// <summary>Base of the things a step routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Resumes in the first frame whose game time (scaled) is at least the yield time + seconds, never in the same frame.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>As <see cref="WaitForSeconds"/>, on unscaled time: it runs on while the time scale is 0.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Resumes after this frame's drawing, before destroyed objects are removed.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes in the first later frame (routine phase) in which the condition holds.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
}

/// <summary>Resumes in the first later frame in which the condition no longer holds.</summary>
public sealed class WaitWhile : YieldInstruction
{
    public readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;
}
