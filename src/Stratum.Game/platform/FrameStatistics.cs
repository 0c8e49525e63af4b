using System.Globalization;
using System.Text;

namespace Stratum.Platform;

/// <summary>One presented frame as the window measured it: real milliseconds since the previous frame began, the
/// time spent in each part of it, what the GPU was asked to do, and the fixed steps that ran without being drawn.</summary>
public readonly record struct FrameSample(
    double IntervalMs, double UpdateMs, double DrawListMs, double SubmitMs, double PresentMs,
    int DrawCalls, int Sprites, int TexturesBound, int DroppedSteps);

/// <summary>What the process has used so far (read at the edges of a measured stretch, never per frame).</summary>
public readonly record struct ProcessReading(double CpuMs, long AllocatedBytes, int Gen0Collections, double RssPeakMb);

/// <summary>The figures of a stretch of frames: the same names the window's frame-statistics file uses.</summary>
public sealed record FrameFigures(
    int Frames, double FrameMsMean, double FrameMsMedian, double FrameMsP95, double CpuMsPerFrame, double RssMbPeak,
    double AllocBytesPerFrame, int Gen0Gcs, int DrawCalls, int Sprites, int TexturesBound,
    double UpdateMs, double DrawListMs, double SubmitMs, double PresentMs, int DroppedFrames);

/// <summary>
/// The window's frame statistics: after <see cref="WarmupFrames"/> frames, one JSON line per second of real time
/// with the figures of that second, and at <see cref="Finish"/> a summary line of every measured frame with the
/// start-up time. Fed once per presented frame; it allocates nothing per frame (the per-frame arrays are grown
/// ahead), so measuring does not disturb what it measures.
/// </summary>
public sealed class FrameStatistics
{
    public const int WarmupFrames = 60;
    public const double LineSeconds = 1.0;

    private readonly Func<ProcessReading> read;
    private readonly TextWriter? output;
    private readonly Stretch second = new(256), whole = new(1 << 14);
    private int warmup = WarmupFrames;
    private double secondStartedMs;

    /// <param name="read">Reads the process's figures; called at the start and end of each stretch.</param>
    /// <param name="output">Where the JSON lines go (flushed per line); null to keep the figures for the overlay only.</param>
    public FrameStatistics(Func<ProcessReading> read, TextWriter? output)
    {
        this.read = read;
        this.output = output;
    }

    /// <summary>The figures of the last complete second (null until one was measured); the overlay shows these.</summary>
    public FrameFigures? LastSecond { get; private set; }

    /// <summary>Frames counted so far after the warm-up.</summary>
    public int MeasuredFrames => whole.Count;

    /// <summary>Counts a frame presented at <paramref name="nowMs"/> real milliseconds (never decreasing).</summary>
    public void Frame(in FrameSample sample, double nowMs)
    {
        if (warmup > 0)
        {
            if (--warmup > 0) return;
            var start = read();
            second.Start(start);
            whole.Start(start);
            secondStartedMs = nowMs;
            return;
        }
        second.Add(sample);
        whole.Add(sample);
        if (nowMs - secondStartedMs < LineSeconds * 1000) return;
        var reading = read();
        LastSecond = second.Figures(reading);
        Write("second", LastSecond, null);
        second.Start(reading);
        secondStartedMs = nowMs;
    }

    /// <summary>Writes the summary of every frame after the warm-up; <paramref name="startupMs"/> is process start to the
    /// first presented frame; <paramref name="startupSteps"/> (milliseconds from process start, by name) follow the
    /// summary's other fields. Null when no frame was measured (the summary then has the start-up only).</summary>
    public FrameFigures? Finish(double startupMs, IReadOnlyList<(string Name, double Ms)>? startupSteps = null)
    {
        if (whole.Count == 0)
        {
            var empty = new JsonLine().Kind("summary").Num("startup_ms", startupMs, 1).Int("frames", 0);
            foreach (var (name, ms) in startupSteps ?? []) empty.Num(name, ms, 1);
            output?.WriteLine(empty.ToString());
            output?.Flush();
            return null;
        }
        var figures = whole.Figures(read());
        Write("summary", figures, startupMs, startupSteps);
        return figures;
    }

    private void Write(string kind, FrameFigures f, double? startupMs, IReadOnlyList<(string Name, double Ms)>? extra = null)
    {
        if (output == null) return;
        var line = new JsonLine().Kind(kind);
        if (startupMs is { } s) line.Num("startup_ms", s, 1);
        line.Int("frames", f.Frames)
            .Num("frame_ms_mean", f.FrameMsMean).Num("frame_ms_median", f.FrameMsMedian).Num("frame_ms_p95", f.FrameMsP95)
            .Num("cpu_ms_per_frame", f.CpuMsPerFrame).Num("rss_mb_peak", f.RssMbPeak, 1)
            .Num("alloc_bytes_per_frame", f.AllocBytesPerFrame, 1).Int("gen0_gcs", f.Gen0Gcs)
            .Int("draw_calls", f.DrawCalls).Int("sprites", f.Sprites).Int("textures_bound", f.TexturesBound)
            .Num("update_ms", f.UpdateMs).Num("draw_list_ms", f.DrawListMs).Num("submit_ms", f.SubmitMs).Num("present_ms", f.PresentMs)
            .Int("dropped_frames", f.DroppedFrames);
        foreach (var (name, ms) in extra ?? []) line.Num(name, ms, 1);
        output.WriteLine(line.ToString());
        output.Flush();
    }

    /// <summary>A run of frames: the intervals (for the median and p95), sums of the parts, the last frame's GPU counts.</summary>
    private sealed class Stretch(int capacity)
    {
        private double[] intervals = new double[capacity];
        private double[] sorted = new double[capacity];
        private double update, drawList, submit, present;
        private int dropped;
        private FrameSample last;
        private ProcessReading start;

        public int Count { get; private set; }

        public void Start(ProcessReading reading)
        {
            start = reading;
            Count = 0;
            update = drawList = submit = present = 0;
            dropped = 0;
        }

        public void Add(in FrameSample s)
        {
            if (Count == intervals.Length)
            {
                Array.Resize(ref intervals, intervals.Length * 2);
                sorted = new double[intervals.Length];
            }
            intervals[Count++] = s.IntervalMs;
            update += s.UpdateMs;
            drawList += s.DrawListMs;
            submit += s.SubmitMs;
            present += s.PresentMs;
            dropped += s.DroppedSteps;
            last = s;
        }

        public FrameFigures Figures(ProcessReading end)
        {
            int n = Math.Max(1, Count);
            Array.Copy(intervals, sorted, Count);
            Array.Sort(sorted, 0, Count);
            double sum = 0;
            for (int i = 0; i < Count; i++) sum += sorted[i];
            return new FrameFigures(Count, sum / n, Median(sorted, Count), NearestRank(sorted, Count, 95),
                (end.CpuMs - start.CpuMs) / n, end.RssPeakMb, (double)(end.AllocatedBytes - start.AllocatedBytes) / n,
                end.Gen0Collections - start.Gen0Collections, last.DrawCalls, last.Sprites, last.TexturesBound,
                update / n, drawList / n, submit / n, present / n, dropped);
        }
    }

    internal static double Median(double[] sorted, int count) =>
        count == 0 ? 0 : count % 2 == 1 ? sorted[count / 2] : (sorted[count / 2 - 1] + sorted[count / 2]) / 2;

    /// <summary>Nearest-rank percentile, as the floor program computes it.</summary>
    internal static double NearestRank(double[] sorted, int count, double percent) =>
        count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(percent / 100 * count) - 1, 0, count - 1)];

    private sealed class JsonLine
    {
        private readonly StringBuilder text = new("{");

        private JsonLine Key(string key)
        {
            if (text.Length > 1) text.Append(',');
            text.Append('"').Append(key).Append("\":");
            return this;
        }

        public JsonLine Num(string key, double value, int decimals = 3) =>
            Key(key).Append(double.IsFinite(value) ? Math.Round(value, decimals).ToString("0.###", CultureInfo.InvariantCulture) : "null");

        public JsonLine Int(string key, long value) => Key(key).Append(value.ToString(CultureInfo.InvariantCulture));

        // A line's kind is one of a few plain words, so it is written as it is (the serializer would be a few MB
        // resident in the process whose memory the lines report).
        public JsonLine Kind(string kind) => Key("kind").Append("\"" + kind + "\"");

        private JsonLine Append(string s)
        {
            text.Append(s);
            return this;
        }

        public override string ToString() => text.ToString() + "}";
    }
}
