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

    /// <summary>Milliseconds from the process's start to now.</summary>
    public static double SinceProcessStartMs()
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalMilliseconds;
    }

    public void Dispose() => status?.Dispose();
}
