namespace Stratum.Foundation;

/// <summary>A registration made while an event is being delivered, entered into the table when the outermost delivery ends.</summary>
public sealed class EventAddData
{
    public string type = "";
    public double id = -1;
    public EventDispatcher.EventBack? func;

    public void Clear()
    {
        func = null;
        type = "";
        id = -1;
    }
}

/// <summary>An event queued for delivery on the main thread.</summary>
public sealed class EventMainThreadData
{
    public string type = "";
    public object?[]? param;
}

/// <summary>A pending-dispatch record.</summary>
public sealed class DispatchEventData
{
    public string type = "";
    public object?[]? param;
}
