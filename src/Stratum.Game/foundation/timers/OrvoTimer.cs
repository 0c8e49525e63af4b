using Stratum.Engine;

namespace Stratum.Foundation.Timers;

/// <summary>
/// A scene timer that raises interval callbacks after an initial delay, and a completion after a number of
/// intervals (or never, when endless). It starts paused: <see cref="resume"/> or <see cref="reStart"/> runs it.
/// </summary>
public sealed class OrvoTimer : MonoBehaviour
{
    public delegate void TimerCallback(OrvoTimer timer);

    public float delay;
    public float interval = 1f;
    /// <summary>0 or less: endless.</summary>
    public int repeatCount;
    public bool autoDestory = true;
    public UIEvent onIntervalEvent = new();
    public UIEvent onCompleteEvent = new();
    public TimerCallback? onIntervalCall;
    public TimerCallback? onCompleteCall;

    public float currentTime;
    public int currentCount;
    public float lastTime;

    public OrvoTimer() => enabled = false;

    public void stop() => enabled = false;
    public void resume() => enabled = true;

    public void reset()
    {
        currentTime = 0f;
        currentCount = 0;
        lastTime = 0f;
    }

    public void reStart()
    {
        reset();
        resume();
    }

    protected override void Update() => Advance(Time.deltaTime);

    /// <summary>One fixed step of the timer (the frame loop calls it with the step's game time).</summary>
    internal void Advance(float step)
    {
        currentTime += step;
        if (currentTime < delay) return;
        if (currentTime - lastTime < interval) return;
        lastTime = currentTime;
        currentCount += 1;
        if (repeatCount <= 0)
        {
            if (currentCount == int.MaxValue) reset();
        }
        else if (currentCount >= repeatCount)
        {
            enabled = false;
            onCompleteCall?.Invoke(this);
            onCompleteEvent.Invoke();
            if (autoDestory && !enabled) Destroy(this);
            return;
        }
        onIntervalCall?.Invoke(this);
        onIntervalEvent.Invoke();
    }
}
