namespace Stratum.Foundation;

/// <summary>A timer scheduler's record: an action with its arguments, interval, id and next tick.</summary>
public abstract class AbsTimerData
{
    public int NInterval;
    public uint NTimerId;
    public ulong UnNextTick;

    /// <summary>The action; a callback of another shape than the record's is stored as none.</summary>
    public abstract Delegate? Action { get; set; }

    /// <summary>Calls the action with the stored arguments; nothing without an action.</summary>
    public abstract void DoAction();

    /// <summary>"null action", or "target:" + the action's target + ",method:" + its method.</summary>
    public virtual string GetDebugInfo()
    {
        var action = Action;
        return action is null ? "null action" : "target:" + action.Target + ",method:" + action.Method;
    }
}
