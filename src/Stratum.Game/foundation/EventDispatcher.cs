using System.Diagnostics;
using Stratum.Logging;

namespace Stratum.Foundation;

/// <summary>
/// Process-wide publish/subscribe keyed by event-type strings. Delivery is synchronous on the caller's thread (the
/// main thread); listeners added or removed during a delivery take effect when the outermost delivery ends, so a
/// listener may change the listeners, itself included. Other threads queue events with
/// <see cref="DispatchEventMainThread"/>, delivered by <see cref="OnUpdate"/> within a time budget.
/// </summary>
public static class EventDispatcher
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public object lockobj = new();
        public Dictionary<string, Dictionary<double, EventBack?>> _events = new();
        public double _currentIndex;
        public List<EventAddData> delayAddList = new();
        public Dictionary<double, string> delayRemoveList = new();
        public Queue<EventMainThreadData?> _mainThreadData = new();
        public int mainThreadDataLen;
        public List<EventAddData>? eventAddDataPool;
        public List<DispatchEventData> delayDispatchList = new();
        public bool isDispatching;
        public double budgetMs = MainThreadBudgetMs;
        public int dispatchCount;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public delegate void EventBack(object?[] args);

    /// <summary>Deeper nesting of deliveries than this is refused.</summary>
    public const int MaxDispatchDepth = 50;

    /// <summary>Milliseconds of delivery after which a main-thread drain stops until the next call.</summary>
    public const double MainThreadBudgetMs = 15;

    /// <summary>
    /// The current world's delivery budget in real milliseconds (<see cref="MainThreadBudgetMs"/>). Tests of the
    /// queue's order widen it: on a loaded machine one delivery alone can take longer than 15 ms of real time.
    /// </summary>
    internal static double MainThreadBudget
    {
        get => W.budgetMs;
        set => W.budgetMs = value;
    }

    private static object lockobj => W.lockobj;
    private static Dictionary<string, Dictionary<double, EventBack?>> _events { get => W._events; set => W._events = value; }
    private static double _currentIndex { get => W._currentIndex; set => W._currentIndex = value; }
    private static List<EventAddData> delayAddList { get => W.delayAddList; set => W.delayAddList = value; }
    private static Dictionary<double, string> delayRemoveList { get => W.delayRemoveList; set => W.delayRemoveList = value; }
    private static Queue<EventMainThreadData?> _mainThreadData => W._mainThreadData;
    private static int mainThreadDataLen { get => W.mainThreadDataLen; set => W.mainThreadDataLen = value; }
    private static List<EventAddData>? eventAddDataPool { get => W.eventAddDataPool; set => W.eventAddDataPool = value; }
    private static List<DispatchEventData> delayDispatchList => W.delayDispatchList;

    /// <summary>True while any delivery is in progress.</summary>
    public static bool isDispatching { get => W.isDispatching; private set => W.isDispatching = value; }

    /// <summary>Current nesting depth of deliveries.</summary>
    public static int dispatchCount { get => W.dispatchCount; private set => W.dispatchCount = value; }

    /// <summary>Events queued for the main thread and not delivered yet.</summary>
    public static int MainThreadQueueLength
    {
        get { lock (lockobj) return _mainThreadData.Count; }
    }

    /// <summary>
    /// Registers <paramref name="func"/> for <paramref name="type"/> and returns its id (1, 2, 3, …). During a
    /// delivery the listener is held back until the outermost delivery ends.
    /// </summary>
    public static double AddEventListener(string type, EventBack func)
    {
        _currentIndex += 1;
        var id = _currentIndex;
        if (isDispatching) Add2DelayAddList(type, id, func);
        else AddEventFun(type, id, func);
        return id;
    }

    /// <summary>Removes a listener; during a delivery it is skipped from now on and removed when the outermost delivery ends. Unknown ids are ignored.</summary>
    public static void RemoveEventListener(string type, double id)
    {
        if (isDispatching)
        {
            Add2DelayDelList(id, type);
            return;
        }
        if (_events.TryGetValue(type, out var listeners)) listeners.Remove(id);
    }

    /// <summary>Whether the table holds <paramref name="id"/> under <paramref name="type"/> (held-back changes do not count).</summary>
    public static bool HasEventListener(string type, double id) => _events.TryGetValue(type, out var listeners) && listeners.ContainsKey(id);

    /// <summary>Delivers the event now to every listener of the type; a failing listener is logged and the others still run.</summary>
    public static void DispatchEvent(string type, params object?[]? args) => DispatchEventFun(type, args);

    /// <summary>Queues the event for <see cref="OnUpdate"/>; safe from any thread.</summary>
    public static void DispatchEventMainThread(string type, params object?[]? args)
    {
        lock (lockobj) _mainThreadData.Enqueue(new EventMainThreadData { type = type, param = args });
    }

    /// <summary>
    /// Delivers queued events, oldest first, on the calling (main) thread: at most as many as were queued when it
    /// started, stopping after a delivery that ends more than <see cref="MainThreadBudgetMs"/> of real time after the
    /// start. Holds the dispatcher's lock throughout, so producers wait meanwhile.
    /// </summary>
    public static void OnUpdate()
    {
        lock (lockobj)
        {
            mainThreadDataLen = _mainThreadData.Count;
            if (mainThreadDataLen == 0) return;
            // Real elapsed time: the engine clock stands still inside a frame, so it cannot bound a frame's work.
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < mainThreadDataLen; i++)
            {
                if (_mainThreadData.Count == 0) continue;
                var data = _mainThreadData.Dequeue();
                if (data is null) continue;
                DispatchEvent(data.type, data.param);
                if (Stopwatch.GetElapsedTime(start).TotalMilliseconds > W.budgetMs) break;
            }
        }
    }

    /// <summary>Forgets every listener, queued event and held-back change; ids start again at 1.</summary>
    public static void Dispose()
    {
        _events = new Dictionary<string, Dictionary<double, EventBack?>>();
        lock (lockobj)
        {
            _mainThreadData.Clear();
            delayDispatchList.Clear();
            delayRemoveList.Clear();
            delayAddList.Clear();
        }
        _currentIndex = 0;
    }

    /// <summary>"dump event:\n", then "type:count\n" for every type with 6 or more listeners.</summary>
    public static string Dump()
    {
        var text = new System.Text.StringBuilder("dump event:\n");
        foreach (var (type, listeners) in _events)
            if (listeners.Count > 5) text.Append(type).Append(':').Append(listeners.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        return text.ToString();
    }

    private static void DispatchEventFun(string type, object?[]? args)
    {
        // Held-back registrations of this type (present only when nested in another delivery) are remembered as
        // records with their ids: removals during the delivery take records out of the list, so positions
        // would come to name other records.
        List<(EventAddData record, double id)>? pending = null;
        lock (lockobj)
        {
            foreach (var record in delayAddList)
                if (record.type == type) (pending ??= new()).Add((record, record.id));
        }
        _events.TryGetValue(type, out var listeners);
        if (listeners is null && pending is null) return;

        isDispatching = true;
        dispatchCount++;
        if (dispatchCount > MaxDispatchDepth)
        {
            LoggerHelper.Error("----------dispatchCount>50-----------:" + type);
            dispatchCount--;
            return;
        }

        var callArgs = args is null || args.Length == 0 ? [] : args;
        if (listeners is not null)
        {
            try
            {
                foreach (var (id, func) in listeners)
                {
                    if (func is null || IsRemovalPending(id)) continue;
                    try
                    {
                        func(callArgs);
                    }
                    catch (Exception e)
                    {
                        LoggerHelper.Error("DispatchEvent error:" + e);
                    }
                }
            }
            catch (InvalidOperationException)
            {
                // The table changed under the walk; the rest of this delivery is dropped.
            }
        }

        if (pending is not null)
        {
            foreach (var (record, id) in pending)
            {
                EventBack? func;
                lock (lockobj) func = record.id == id && delayAddList.Contains(record) ? record.func : null;
                try
                {
                    func?.Invoke(callArgs);
                }
                catch (Exception)
                {
                    // A listener not yet in the table fails silently.
                }
            }
        }

        dispatchCount = Math.Max(0, dispatchCount - 1);
        if (dispatchCount == 0) MergeHeldBack();
    }

    private static void MergeHeldBack()
    {
        isDispatching = false;
        lock (lockobj)
        {
            var adds = delayAddList;
            delayAddList = new List<EventAddData>();
            foreach (var record in adds)
            {
                if (record.func is not null) AddEventFun(record.type, record.id, record.func);
                RecoverEventAddData(record);
            }
            var removes = delayRemoveList;
            delayRemoveList = new Dictionary<double, string>();
            foreach (var (id, type) in removes) RemoveEventListener(type, id);
        }
    }

    private static bool IsRemovalPending(double id)
    {
        lock (lockobj) return delayRemoveList.ContainsKey(id);
    }

    private static void AddEventFun(string type, double id, EventBack func)
    {
        if (!_events.TryGetValue(type, out var listeners)) _events[type] = listeners = new Dictionary<double, EventBack?>();
        listeners[id] = func;
    }

    private static void Add2DelayAddList(string type, double id, EventBack func)
    {
        lock (lockobj)
        {
            var record = GetEventAddData();
            record.type = type;
            record.id = id;
            record.func = func;
            delayAddList.Add(record);
        }
    }

    private static void Add2DelayDelList(double id, string type)
    {
        lock (lockobj)
        {
            for (var i = delayAddList.Count - 1; i >= 0; i--)
                if (delayAddList[i].id == id) delayAddList.RemoveAt(i);
            delayRemoveList.TryAdd(id, type);
        }
    }

    private static EventAddData GetEventAddData()
    {
        if (eventAddDataPool is not { Count: > 0 }) return new EventAddData();
        var record = eventAddDataPool[0];
        eventAddDataPool.RemoveAt(0);
        return record;
    }

    private static void RecoverEventAddData(EventAddData data)
    {
        data.Clear();
        (eventAddDataPool ??= new List<EventAddData>()).Add(data);
    }
}
