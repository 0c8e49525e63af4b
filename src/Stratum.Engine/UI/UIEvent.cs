namespace Stratum.Engine;

/// <summary>A list of listeners an interface element calls (clicks, value changes). Listeners run in the order added.</summary>
public class UIEvent
{
    private List<Action> listeners = new();

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        foreach (var l in listeners.ToArray()) l();
    }

    internal UIEvent Copy() => new() { listeners = new List<Action>(listeners) };
}

/// <summary>As <see cref="UIEvent"/>, with a value.</summary>
public class UIEvent<T>
{
    private List<Action<T>> listeners = new();

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray()) l(value);
    }

    internal UIEvent<T> Copy() => new() { listeners = new List<Action<T>>(listeners) };
}
