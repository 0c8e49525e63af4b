using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Threading;
using Stratum.Engine;
using Stratum.Foundation;

namespace Stratum.Logging;

/// <summary>
/// The open log files and the serialised writes. The standard writer appends every line to
/// "/log/log_yyyyMMdd.txt" and run-log lines to "/runlog/runlog_yyyyMMdd.txt" under the data folder (date of
/// creation); lines are written on a pool worker under one lock shared by all writers, each flushed at once.
/// </summary>
public sealed class LogWriter
{
    public const string m_logFileName = "log_{0}.txt";

    /// <summary>
    /// Most lines waiting for the worker. A flood past it (a runaway loop on many threads) would otherwise take the
    /// memory of the whole game; the lines beyond it are counted, and the count is written once the queue drains.
    /// </summary>
    public const int MaxQueuedLines = 100_000;
    public const string m_runlogFileName = "runlog_{0}.txt";

    private static readonly object writeLock = new();
    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private string m_logPath = "";
    private string m_logFilePath = "";
    private FileStream? logStream;
    private StreamWriter? logWriter;
    private FileStream? runlogStream;
    private StreamWriter? runlogWriter;
    private volatile Action<string, LogLevel, bool>? writeAction;
    private readonly ConcurrentQueue<(string msg, LogLevel level, bool echo)> queue = new();
    private int draining;
    private int pending;
    private int queued;
    private long dropped;

    /// <summary>"success", or the message of the last opening failure.</summary>
    public string error { get; private set; } = "";

    /// <summary>The folder last opened.</summary>
    public string LogPath => m_logPath;

    /// <summary>The file last opened.</summary>
    public string LogFilePath => m_logFilePath;

    /// <summary>
    /// The standard writer: opens the day's log and run-log files, then runs the housekeeping. An opening
    /// failure is reported on the console error stream and kept as <see cref="error"/>; lines are still echoed.
    /// </summary>
    public LogWriter()
    {
        var data = FileUtilNew.GetPersisitPath();
        var date = WallClock.Current.RealNow.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        writeAction = Write;

        var folder = data + "/log/";
        try
        {
            m_logPath = folder;
            Directory.CreateDirectory(folder);
            m_logFilePath = folder + string.Format(CultureInfo.InvariantCulture, m_logFileName, date);
            (logStream, logWriter) = Open(m_logFilePath, FileMode.Append);
            WriteLog("start.....", LogLevel.DEBUG, false);
            error = "success";
        }
        catch (Exception e)
        {
            ConsoleLog.LogError(e.Message + ",data dir:" + data + ",log path:" + folder);
            error = e.Message;
        }

        folder = data + "/runlog/";
        try
        {
            m_logPath = folder;
            Directory.CreateDirectory(folder);
            m_logFilePath = folder + string.Format(CultureInfo.InvariantCulture, m_runlogFileName, date);
            (runlogStream, runlogWriter) = Open(m_logFilePath, FileMode.Append);
            error = "success";
        }
        catch (Exception e)
        {
            ConsoleLog.LogError(e.Message + ",data dir:" + data + ",log path:" + folder);
            error = e.Message;
        }

        // Old logs go once both folders exist: on a first start their absence is expected, not a failure.
        LoggerHelper.DeleteLogs();
    }

    /// <summary>
    /// A writer of one named file, data folder + "/" + <paramref name="directoryname"/> + "/" + <paramref name="filename"/>
    /// (the folder is made when missing). A name that leads out of the data folder, or an opening failure, leaves it
    /// without a file; the message goes to the console error stream, <see cref="error"/> and <see cref="LoggerHelper.ContextInfo"/>.
    /// </summary>
    public LogWriter(string directoryname, string filename, FileMode mode = FileMode.Append)
    {
        writeAction = Write;
        var folder = FileUtilNew.GetLocalPath() + "/" + directoryname + "/";
        try
        {
            m_logPath = folder;
            m_logFilePath = folder + filename;
            if (!DataFolderGuard.IsInside(m_logFilePath))
                throw new UnauthorizedAccessException($"log file '{directoryname}/{filename}' is outside the data folder");
            Directory.CreateDirectory(folder);
            (logStream, logWriter) = Open(m_logFilePath, mode);
            WriteLog("start.....", LogLevel.DEBUG, false);
            error = "success";
        }
        catch (Exception e)
        {
            ConsoleLog.LogError(e.Message);
            error = e.Message;
            LoggerHelper.ContextInfo = e.Message;
        }
    }

    private static (FileStream, StreamWriter) Open(string path, FileMode mode)
    {
        var stream = new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite);
        return (stream, new StreamWriter(stream, utf8));
    }

    /// <summary>
    /// Queues a line for a pool worker that runs <see cref="Write"/>; nothing once released. One worker drains the
    /// queue at a time, so the lines of one writer reach its file in the order they were handed over. While
    /// <see cref="MaxQueuedLines"/> lines are waiting, a new one is only counted (see <see cref="DroppedLines"/>).
    /// </summary>
    public void WriteLog(string msg, LogLevel level, bool writeEditorLog)
    {
        if (writeAction is null) return;
        if (Interlocked.Increment(ref queued) > MaxQueuedLines)
        {
            Interlocked.Decrement(ref queued);
            Interlocked.Increment(ref dropped);
            return;
        }
        Interlocked.Increment(ref pending);
        queue.Enqueue((msg, level, writeEditorLog));
        if (Interlocked.CompareExchange(ref draining, 1, 0) == 0)
            // The worker carries the caller's flow, so its console echo reaches the caller's world.
            ThreadPool.QueueUserWorkItem(static w => w.Drain(), this, preferLocal: false);
    }

    private void Drain()
    {
        while (true)
        {
            while (queue.TryDequeue(out var item))
            {
                Interlocked.Decrement(ref queued);
                try
                {
                    Write(item.msg, item.level, item.echo);
                    // Written while this line still counts as pending, so a wait for the writes sees the count too.
                    if (queue.IsEmpty) WriteDroppedCount();
                }
                finally
                {
                    Interlocked.Decrement(ref pending);
                }
            }
            Volatile.Write(ref draining, 0);
            // A line queued after the last dequeue but before the flag was cleared found the flag set: take it now.
            if (queue.IsEmpty || Interlocked.CompareExchange(ref draining, 1, 0) != 0) return;
        }
    }

    private void WriteDroppedCount()
    {
        var lost = Interlocked.Exchange(ref dropped, 0);
        if (lost == 0) return;
        var line = WallClock.Current.Now.ToString(LoggerHelper.TimeFormat, CultureInfo.InvariantCulture) + " [WARNING]: " +
            lost.ToString(CultureInfo.InvariantCulture) + " log lines were dropped: more than " +
            MaxQueuedLines.ToString(CultureInfo.InvariantCulture) + " were waiting to be written";
        Write(line, LogLevel.WARNING, true);
    }

    /// <summary>
    /// Under the shared lock: echoes the line to the console stream of its level (when asked), then appends it to the
    /// log file and flushes. A failure goes to the console error stream only.
    /// </summary>
    public void Write(string msg, LogLevel level, bool writeEditorLog)
    {
        lock (writeLock)
        {
            try
            {
                if (writeEditorLog) Echo(msg, level);
                if (logWriter is not null)
                {
                    logWriter.WriteLine(msg);
                    logWriter.Flush();
                }
            }
            catch (Exception e)
            {
                ConsoleLog.LogError(e.Message + "  " + msg + " " + level + "    " + (writeEditorLog ? "True" : "False"));
            }
        }
    }

    /// <summary>Appends a line to the run log and flushes; nothing when the run log is not open.</summary>
    public void WriteLog1(string msg)
    {
        lock (writeLock)
        {
            try
            {
                if (runlogWriter is null) return;
                runlogWriter.WriteLine(msg);
                runlogWriter.Flush();
            }
            catch (Exception e)
            {
                ConsoleLog.LogError(e.Message + "  " + msg);
            }
        }
    }

    /// <summary>Lines refused since the count was last written (it is written, and reset, when the queue drains).</summary>
    public long DroppedLines => Interlocked.Read(ref dropped);

    /// <summary>Waits until every line handed over so far is written, or the time-out passes; true when none is left.</summary>
    public bool WaitForPendingWrites(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        var spin = new SpinWait();
        while (Volatile.Read(ref pending) > 0)
        {
            if (Environment.TickCount64 >= deadline) return false;
            spin.SpinOnce();
        }
        return true;
    }

    /// <summary>Closes both files; lines handed over afterwards are dropped.</summary>
    public void Release()
    {
        lock (writeLock)
        {
            writeAction = null;
            logWriter?.Dispose();
            runlogWriter?.Dispose();
            logStream?.Dispose();
            runlogStream?.Dispose();
            logWriter = null;
            runlogWriter = null;
            logStream = null;
            runlogStream = null;
        }
    }

    /// <summary>Does nothing: logs are not uploaded.</summary>
    public void UploadTodayLog() { }

    /// <summary>Echoes a line on the console stream of its level; levels other than the six named ones are not echoed.</summary>
    internal static void Echo(string msg, LogLevel level)
    {
        switch (level)
        {
            case LogLevel.DEBUG or LogLevel.INFO:
                ConsoleLog.Log(msg);
                break;
            case LogLevel.WARNING:
                ConsoleLog.LogWarning(msg);
                break;
            case LogLevel.ERROR or LogLevel.EXCEPT or LogLevel.CRITICAL:
                ConsoleLog.LogError(msg);
                break;
        }
    }
}
