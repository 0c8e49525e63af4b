using System.Globalization;
using Stratum.Logging;

namespace Stratum.Foundation;

/// <summary>
/// The clock and timer service: a current time in milliseconds that can be corrected to a server's clock, one-time
/// completions (due on that corrected clock) and repeating ticks (counted in running time), all run from
/// <see cref="Tick"/>. Registrations and removals wait for the start of the next tick, so callbacks may register
/// and remove freely. Both clocks are the engine clock (<see cref="WallClock"/>): its calendar time for the current
/// time, its unscaled running time for the ticks. Main thread only; the world ticks it in the services phase.
/// </summary>
public sealed class TimeCtrl
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public TimeCtrl? instance;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public delegate void CompleteHandler(double id);

    public delegate void EveryHandle(double id, double timeLeft);

    private static TimeCtrl? instance { get => W.instance; set => W.instance = value; }

    private Dictionary<double, CompleteHandler> completeHandles = new();
    private Dictionary<double, double> completeTimes = new();
    private Dictionary<double, EveryHandle> everySecondHandles = new();
    private Dictionary<double, EveryHandle> everyMillisecondHandles = new();
    private Dictionary<double, EveryHandle> everyMinuteHandles = new();
    private Dictionary<double, double> everyHandleTimesMax = new();
    private Dictionary<double, double> everyHandleTimes = new();
    private Dictionary<double, TimeCtrlData>? addList;
    private List<double> delList = new();
    private readonly List<double> checkCompleteRemoveList = new();
    private double timeDifference;
    private double lastTime;
    private double lastMillisecond;
    private double lastMinute;
    private double timeId;
    private bool isInit;
    private bool isSetServerTime;
    private double frameTime;
    private double localFrameTime;

    /// <summary>The service, made on first request.</summary>
    public static TimeCtrl Instance => instance ??= new TimeCtrl();

    /// <summary>Runs the service's per-frame tick, if the service exists; the frame loop's owner calls it once per frame.</summary>
    public static void Tick() => instance?.OnUpdate();

    /// <summary>Drops every timer and forgets the service; the next <see cref="Instance"/> is a new one (ids from 1).</summary>
    public static void DisposeClass()
    {
        instance?.Init();
        instance = null;
    }

    /// <summary>Server clock minus system clock, in ms.</summary>
    public double TimeDifference => timeDifference;

    public bool IsSetServerTime => isSetServerTime;

    public double GetSysTime() => TimeHelper.GetSystemTime();

    /// <summary>The corrected clock in ms since the epoch.</summary>
    public double GetNowTimeMs()
    {
        EnsureInit();
        return GetSysTime() + timeDifference;
    }

    /// <summary>The corrected clock in seconds since the epoch.</summary>
    public double GetNowTime() => GetNowTimeMs() / 1000;

    /// <summary>The corrected clock as read at the start of the current tick (ms).</summary>
    public double GetFrameTime()
    {
        EnsureInit();
        return frameTime;
    }

    /// <summary>Corrects the clock to the server time <paramref name="t"/> (ms since the epoch); pending completions move with it.</summary>
    public void SetServerTime(double t)
    {
        EnsureInit();
        if (!isSetServerTime)
        {
            lastTime = 0;
            lastMillisecond = 0;
            lastMinute = 0;
            isSetServerTime = true;
        }
        timeDifference = t - GetSysTime();
        frameTime = GetNowTimeMs();
    }

    public void WriteServerTime(double t) => SetServerTime(t);

    /// <summary>The short date (device format) of the local epoch plus <paramref name="timeStamp"/> seconds, given as decimal text.</summary>
    public string GetAddTime(string timeStamp) =>
        TimeHelper.startTime.AddSeconds(double.Parse(timeStamp, NumberStyles.Float, CultureInfo.InvariantCulture)).ToString("d", CultureInfo.CurrentCulture);

    /// <summary>A one-time timer at the absolute time <paramref name="deadLine"/> (ms, corrected clock); -1 without a callback or for a negative time.</summary>
    public double AddDeadLine(double deadLine, CompleteHandler? complete, EveryHandle? every = null) =>
        deadLine < 0 ? -1 : Queue(TimeEventType.deadLine, deadLine, complete, every);

    public double SetDeadLine(double seconds, CompleteHandler? complete, EveryHandle? every = null) => AddDeadLine(seconds * 1000, complete, every);

    /// <summary>As <see cref="SetDeadLine"/> with the seconds as decimal text; text that is no number fails with <see cref="FormatException"/>.</summary>
    public double SetDeadLineStr(string seconds, CompleteHandler? complete, EveryHandle? every = null) => SetDeadLine(ParseNumber(seconds), complete, every);

    public double SetDeadLineMs(double ms, CompleteHandler? complete, EveryHandle? every = null) => AddDeadLine(ms, complete, every);

    /// <summary>As <see cref="SetDeadLineMs"/> with the milliseconds as decimal text; text that is no number fails with <see cref="FormatException"/>.</summary>
    public double SetDeadLineMsStr(string ms, CompleteHandler? complete, EveryHandle? every = null) => AddDeadLine(ParseNumber(ms), complete, every);

    /// <summary>A one-time timer <paramref name="sec"/> seconds after the current tick's clock reading.</summary>
    public double AddCountDown(double sec, CompleteHandler? complete, EveryHandle? every = null)
    {
        EnsureInit();
        return Queue(TimeEventType.countDown, frameTime + sec * 1000, complete, every);
    }

    public double SetCountDown(double sec, CompleteHandler? complete, EveryHandle? every = null) => AddCountDown(sec, complete, every);

    /// <summary>A one-time timer <paramref name="ms"/> milliseconds after the current tick's clock reading.</summary>
    public double AddCountDownMs(double ms, CompleteHandler? complete, EveryHandle? every = null)
    {
        EnsureInit();
        return Queue(TimeEventType.countDownMs, frameTime + ms, complete, every);
    }

    public double SetCountDownMs(double ms, CompleteHandler? complete, EveryHandle? every = null) => AddCountDownMs(ms, complete, every);

    /// <summary>A repeating tick every <paramref name="t"/> seconds of running time; -1 without a callback.</summary>
    public double AddSecond(EveryHandle? every, double t) => QueueEvery(TimeEventType.sec, every, t);

    /// <summary>A repeating tick every <paramref name="t"/> milliseconds of running time; -1 without a callback.</summary>
    public double AddMs(EveryHandle? every, double t) => QueueEvery(TimeEventType.ms, every, t);

    /// <summary>A repeating tick every <paramref name="t"/> minutes of running time; -1 without a callback.</summary>
    public double AddMinute(EveryHandle? every, double t) => QueueEvery(TimeEventType.minute, every, t);

    public double SetEverySecond(EveryHandle? every) => AddSecond(every, 1);

    public double SetEveryMs(EveryHandle? every) => AddMs(every, 1);

    public double SetEveryMinute(EveryHandle? every) => AddMinute(every, 1);

    public double SetEverySecondByTime(EveryHandle? every, double t) => AddSecond(every, t);

    public double SetEveryMsByTime(EveryHandle? every, double t) => AddMs(every, t);

    public double SetEveryMinuteByTime(EveryHandle? every, double t) => AddMinute(every, t);

    /// <summary>Removes the timer at the start of the next tick (a registration still waiting is dropped with it).</summary>
    public void RemoveTime(double id)
    {
        EnsureInit();
        delList.Add(id);
    }

    /// <summary>Drops every timer; registrations still waiting for the next tick are kept.</summary>
    public void Clear() => Init();

    /// <summary>The next timer id.</summary>
    public double GetTimeId()
    {
        EnsureInit();
        return ++timeId;
    }

    /// <summary>
    /// One tick: applies waiting registrations, then waiting removals, reads both clocks, fires due completions (a
    /// failing one is logged and tried again next tick), then the seconds, milliseconds and minutes passes.
    /// </summary>
    public void OnUpdate()
    {
        EnsureInit();
        CheckAdd();
        CheckDel();
        CheckTime();
        CheckComplete(frameTime);
        CheckSecond();
        CheckMs();
        CheckMinute();
    }

    private void Init()
    {
        completeHandles = new();
        completeTimes = new();
        everySecondHandles = new();
        everyMillisecondHandles = new();
        everyMinuteHandles = new();
        everyHandleTimesMax = new();
        everyHandleTimes = new();
        delList = new();
        timeDifference = 0;
        lastTime = 0;
        lastMillisecond = 0;
        lastMinute = 0;
        // Registrations that survive a Clear keep their ids; new ids start after them so none is overwritten.
        timeId = addList is { Count: > 0 } ? addList.Keys.Max() : 0;
        isInit = true;
        isSetServerTime = false;
        frameTime = GetNowTimeMs();
    }

    private void EnsureInit()
    {
        if (!isInit) Init();
    }

    private double Queue(int type, double deadLine, CompleteHandler? complete, EveryHandle? every)
    {
        if (complete is null) return -1;
        var id = GetTimeId();
        (addList ??= new())[id] = new TimeCtrlData { type = type, deadLine = deadLine, completeHandle = complete, everyHandle = every, id = id };
        return id;
    }

    private double QueueEvery(int type, EveryHandle? every, double t)
    {
        if (every is null) return -1;
        var id = GetTimeId();
        (addList ??= new())[id] = new TimeCtrlData { type = type, everyHandle = every, id = id, t = t };
        return id;
    }

    private static double ParseNumber(string text) => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    private void CheckAdd()
    {
        if (addList is not { Count: > 0 }) return;
        var queued = addList;
        addList = new();
        foreach (var d in queued.Values)
        {
            switch (d.type)
            {
                case TimeEventType.deadLine:
                case TimeEventType.countDown:
                case TimeEventType.countDownMs:
                    completeHandles[d.id] = d.completeHandle!;
                    completeTimes[d.id] = d.deadLine;
                    if (d.everyHandle is not null)
                        (d.type == TimeEventType.countDownMs ? everyMillisecondHandles : everySecondHandles)[d.id] = d.everyHandle;
                    break;
                case TimeEventType.sec:
                case TimeEventType.ms:
                case TimeEventType.minute:
                    var table = d.type == TimeEventType.sec ? everySecondHandles : d.type == TimeEventType.ms ? everyMillisecondHandles : everyMinuteHandles;
                    table[d.id] = d.everyHandle!;
                    everyHandleTimes[d.id] = 0;
                    everyHandleTimesMax[d.id] = d.t;
                    break;
            }
        }
    }

    private void CheckDel()
    {
        if (delList.Count == 0) return;
        var removals = delList;
        delList = new();
        foreach (var id in removals)
        {
            RemoveFromTables(id);
            addList?.Remove(id);
        }
    }

    private void RemoveFromTables(double id)
    {
        completeHandles.Remove(id);
        completeTimes.Remove(id);
        everySecondHandles.Remove(id);
        everyMillisecondHandles.Remove(id);
        everyMinuteHandles.Remove(id);
        everyHandleTimesMax.Remove(id);
        everyHandleTimes.Remove(id);
    }

    private void CheckTime()
    {
        frameTime = GetNowTimeMs();
        localFrameTime = (float)WallClock.Current.unscaledTimeAsDouble * 1000f;
    }

    private void CheckComplete(double now)
    {
        checkCompleteRemoveList.Clear();
        foreach (var (id, handler) in completeHandles)
        {
            if (delList.Contains(id) || !completeTimes.TryGetValue(id, out var due)) continue;
            if (!(now > due)) continue;
            try
            {
                handler(id);
                checkCompleteRemoveList.Add(id);
            }
            catch (Exception e)
            {
                LoggerHelper.Error(e.Message);
            }
        }
        foreach (var id in checkCompleteRemoveList) RemoveFromTables(id);
    }

    private void CheckSecond()
    {
        if (everySecondHandles.Count == 0) return;
        var elapsed = localFrameTime - lastTime;
        if (elapsed < 1000) return;
        RunPass(everySecondHandles, 1000, elapsed);
        lastTime = localFrameTime;
    }

    private void CheckMs()
    {
        if (everyMillisecondHandles.Count == 0) return;
        var elapsed = localFrameTime - lastMillisecond;
        if (!(elapsed > 0)) return;
        RunPass(everyMillisecondHandles, 1, elapsed);
        lastMillisecond = localFrameTime;
    }

    private void CheckMinute()
    {
        if (everyMinuteHandles.Count == 0) return;
        var elapsed = localFrameTime - lastMinute;
        if (elapsed < 60000) return;
        RunPass(everyMinuteHandles, 60000, elapsed);
        lastMinute = localFrameTime;
    }

    private void RunPass(Dictionary<double, EveryHandle> table, double unitMs, double elapsedMs)
    {
        foreach (var (id, handler) in table)
        {
            if (delList.Contains(id)) continue;
            var left = completeTimes.TryGetValue(id, out var due) ? (due - frameTime) / unitMs : 0;
            CheckEvery(id, handler, left, elapsedMs / unitMs);
        }
    }

    private void CheckEvery(double id, EveryHandle handler, double timeLeft, double added)
    {
        var accumulated = everyHandleTimes.GetValueOrDefault(id) + added;
        var period = everyHandleTimesMax.TryGetValue(id, out var p) ? p : 1;
        if (accumulated < period)
        {
            everyHandleTimes[id] = accumulated;
            return;
        }
        everyHandleTimes.Remove(id);
        try
        {
            handler(id, Math.Floor(timeLeft));
        }
        catch (Exception e)
        {
            LoggerHelper.Error(e.Message);
        }
    }
}
