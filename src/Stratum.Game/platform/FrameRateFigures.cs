namespace Stratum.Platform;

/// <summary>
/// The figures of the frame-rate overlay: frames per second and the mean frame time over the last
/// <see cref="WindowSeconds"/> of real time, fed with one real time stamp per frame.
/// </summary>
public sealed class FrameRateFigures
{
    public const double WindowSeconds = 0.5;

    private readonly Queue<double> stamps = new();

    /// <summary>Frames per second over the window; 0 until two frames were seen.</summary>
    public double FramesPerSecond { get; private set; }

    /// <summary>Mean milliseconds between frames over the window; 0 until two frames were seen.</summary>
    public double FrameMilliseconds { get; private set; }

    /// <summary>Counts a frame that ended at <paramref name="seconds"/> of real time (never decreasing).</summary>
    public void Frame(double seconds)
    {
        stamps.Enqueue(seconds);
        while (stamps.Count > 2 && seconds - stamps.Peek() > WindowSeconds) stamps.Dequeue();
        if (stamps.Count < 2) return;
        var span = seconds - stamps.Peek();
        if (span <= 0) return;
        var intervals = stamps.Count - 1;
        FramesPerSecond = intervals / span;
        FrameMilliseconds = span * 1000 / intervals;
    }

    /// <summary>Forgets the frames seen (the overlay was hidden: the gap is not a frame).</summary>
    public void Reset()
    {
        stamps.Clear();
        FramesPerSecond = FrameMilliseconds = 0;
    }
}
