namespace Stratum.Engine;

/// <summary>
/// The world's registry of services: at most one instance per type, kept for the world's life and cleared with it.
/// <para>
/// How a new service registers: give its static name (<c>Instance</c>, <c>instance</c>, <c>getInstance()</c>, a
/// static event) a body that reads <c>World.Require().Services.GetOrAdd(() =&gt; new Service())</c> (made on first
/// use) or <c>Find&lt;Service&gt;()</c> (null when none), keep every field of its state in that instance, and let
/// a component that is the service <see cref="Set{T}"/> itself in <c>Awake</c> and <see cref="Remove{T}(T)"/> itself
/// in <c>OnDestroy</c>. Nothing of it is a process static, so two worlds (two tests) can run side by side. A
/// service that holds threads, files or sockets implements <see cref="IDisposable"/>: the world disposes it when
/// it is disposed.
/// </para>
/// Safe to use from any thread (worker threads of the world's services read it).
/// </summary>
public sealed class WorldServices
{
    private static int nextSlot;

    // One array index per service type, the same in every world: static facades read a service without a lock.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref nextSlot) - 1;
    }

    private readonly object gate = new();
    private object?[] slots = new object?[64];
    private readonly List<object> inOrder = new();

    /// <summary>The service of type <typeparamref name="T"/>, or null when none is registered.</summary>
    public T? Find<T>() where T : class
    {
        var current = Volatile.Read(ref slots);
        var i = Slot<T>.Index;
        return i < current.Length ? (T?)current[i] : null;
    }

    /// <summary>The service of type <typeparamref name="T"/>; fails naming the type when none is registered.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered in this world");

    /// <summary>The registered service, or the one <paramref name="create"/> makes, registered now (once, even when two threads ask).</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        var found = Find<T>();
        if (found != null) return found;
        lock (gate)
        {
            found = Find<T>();
            if (found != null) return found;
            var made = create();
            Store(Slot<T>.Index, made);
            inOrder.Add(made);
            return made;
        }
    }

    /// <summary>Registers <paramref name="service"/> as the service of type <typeparamref name="T"/>, in place of any before it.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (gate)
        {
            var old = Find<T>();
            if (old != null) inOrder.Remove(old);
            Store(Slot<T>.Index, service);
            inOrder.Add(service);
        }
    }

    /// <summary>Takes the service of type <typeparamref name="T"/> out, if it is <paramref name="service"/> (a newer one stays).</summary>
    public bool Remove<T>(T service) where T : class
    {
        lock (gate)
        {
            var old = Find<T>();
            if (old == null || !ReferenceEquals(old, service)) return false;
            Store(Slot<T>.Index, null);
            inOrder.Remove(old);
            return true;
        }
    }

    /// <summary>Takes the service of type <typeparamref name="T"/> out, whichever it is.</summary>
    public bool Remove<T>() where T : class
    {
        lock (gate)
        {
            var old = Find<T>();
            if (old == null) return false;
            Store(Slot<T>.Index, null);
            inOrder.Remove(old);
            return true;
        }
    }

    // Under the gate; readers see either the old array or the new one, both complete.
    private void Store(int index, object? value)
    {
        var next = (object?[])slots.Clone();
        if (index >= next.Length) Array.Resize(ref next, Math.Max(index + 1, next.Length * 2));
        next[index] = value;
        Volatile.Write(ref slots, next);
    }

    /// <summary>Forgets every service, disposing the disposable ones, newest first; a failing dispose is logged and the rest go on.</summary>
    internal void Clear()
    {
        object[] services;
        lock (gate)
        {
            services = inOrder.ToArray();
            inOrder.Clear();
            Volatile.Write(ref slots, new object?[slots.Length]);
        }
        for (var i = services.Length - 1; i >= 0; i--)
        {
            if (services[i] is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { ConsoleLog.LogError($"disposing {services[i].GetType().Name} failed: {e}"); }
        }
    }
}
