using System.Diagnostics;
using Stratum.Platform;

namespace Stratum.Desktop;

/// <summary>Reads what the process has used (CPU of every thread, the render threads of a software rasteriser
/// included; bytes allocated; gen-0 collections; peak resident memory) without allocating, so the frame
/// statistics do not count their own reading.</summary>
internal sealed class ProcessFigures : IDisposable
{
    private readonly FileStream? status;
    private readonly byte[] buffer = new byte[4096];

    public ProcessFigures()
    {
        try { status = new FileStream("/proc/self/status", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { status = null; }
    }

    public ProcessReading Read() => new(
        Environment.CpuUsage.TotalTime.TotalMilliseconds,
        GC.GetTotalAllocatedBytes(precise: true),
        GC.CollectionCount(0),
        PeakResidentMb());

    /// <summary>VmHWM from /proc (kB), or the runtime's figure where there is no /proc.</summary>
    private double PeakResidentMb()
    {
        if (status == null)
        {
            using var p = Process.GetCurrentProcess();
            return p.PeakWorkingSet64 / (1024.0 * 1024.0);
        }
        status.Seek(0, SeekOrigin.Begin);
        int length = 0, n;
        while (length < buffer.Length && (n = status.Read(buffer, length, buffer.Length - length)) > 0) length += n;
        var text = buffer.AsSpan(0, length);
        int at = text.IndexOf("VmHWM:"u8);
        if (at < 0) return 0;
        long kb = 0;
        foreach (var b in text[(at + 6)..])
        {
            if (b is >= (byte)'0' and <= (byte)'9') kb = kb * 10 + (b - '0');
            else if (b == '\n') break;
        }
        return kb / 1024.0;
    }

    /// <summary>A monotonic clock in milliseconds for the start-up's steps: cheap from the first call, where reading the
    /// process's start time costs milliseconds the first time (the local time zone, the process's record), so that is
    /// read once the start-up is over (<see cref="ProcessStartStampMs"/>).</summary>
    public static double StampMs() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    /// <summary>When the process started, on the <see cref="StampMs"/> clock (to the start time's resolution: 10 ms on Linux).</summary>
    public static double ProcessStartStampMs()
    {
        using var p = Process.GetCurrentProcess();
        var start = p.StartTime;
        var now = DateTime.Now;
        return StampMs() - (now - start).TotalMilliseconds;
    }

    public void Dispose() => status?.Dispose();
}
