namespace Stratum.Foundation;

/// <summary>A timer record with an action without arguments.</summary>
public sealed class TimerData : AbsTimerData
{
    private System.Action? action;

    public override Delegate? Action
    {
        get => action;
        set => action = value as System.Action;
    }

    public override void DoAction() => action?.Invoke();
}

/// <summary>A timer record with an action of one argument.</summary>
public sealed class TimerData<T> : AbsTimerData
{
    private Action<T>? action;

    public T Arg1 = default!;

    public override Delegate? Action
    {
        get => action;
        set => action = value as Action<T>;
    }

    public override void DoAction() => action?.Invoke(Arg1);
}

/// <summary>A timer record with an action of two arguments.</summary>
public sealed class TimerData<T, U> : AbsTimerData
{
    private Action<T, U>? action;

    public T Arg1 = default!;
    public U Arg2 = default!;

    public override Delegate? Action
    {
        get => action;
        set => action = value as Action<T, U>;
    }

    public override void DoAction() => action?.Invoke(Arg1, Arg2);
}

/// <summary>A timer record with an action of three arguments.</summary>
public sealed class TimerData<T, U, V> : AbsTimerData
{
    private Action<T, U, V>? action;

    public T Arg1 = default!;
    public U Arg2 = default!;
    public V Arg3 = default!;

    public override Delegate? Action
    {
        get => action;
        set => action = value as Action<T, U, V>;
    }

    public override void DoAction() => action?.Invoke(Arg1, Arg2, Arg3);
}
