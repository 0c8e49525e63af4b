using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Threading;
using Stratum.Engine;
using Stratum.Foundation;

namespace Stratum.Logging;

/// <summary>
/// The framework's central logger. Each level method builds one line ("yyyy-MM-dd HH:mm:ss,fff" local time +
/// level tag + text), hands it to the <see cref="LogWriter"/> (daily file under the data folder, written on a pool
/// worker, echoed to the console log), optionally keeps it in memory and, for errors, queues it for the error
/// report. Level methods may be called from any thread and never throw.
/// </summary>
public static partial class LoggerHelper
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class LogState : IDisposable
    {
        public int currentLogLevels = 63;
        public string debugFilterStr = "";
        public ulong indexCounter;
        public volatile bool showLogLocal;
        public Thread? mainThread;
        public object localLogLock = new();
        public Queue<string> localLines = new();
        public List<string> localNormalLines = new();
        public List<string> localErrorLines = new();
        public object writerGate = new();
        public LogWriter? m_logWriter;
        public bool creatingWriter;
        public Action<string, LogLevel>? OnLog;
        public Action<string, LogLevel>? testDebugLog;

        // With its world: lines already handed over reach the file, then both files close.
        public void Dispose()
        {
            lock (writerGate)
            {
                m_logWriter?.WaitForPendingWrites(TimeSpan.FromSeconds(5));
                m_logWriter?.Release();
                m_logWriter = null;
            }
        }
    }

    private static LogState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new LogState());

    /// <summary>Line timestamp format (local time, milliseconds after a comma).</summary>
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss,fff";

    /// <summary>Most lines kept in <see cref="localShowLog"/>; the oldest goes first.</summary>
    public const int LocalShowLogLimit = 2000;
    /// <summary>Mask of enabled <see cref="LogLevel"/> bits (63 = all).</summary>
    public static int CurrentLogLevels
    {
        get => Volatile.Read(ref W.currentLogLevels);
        set => Volatile.Write(ref W.currentLogLevels, value);
    }

    /// <summary>When not empty, only filtered debug messages with this filter are written; plain debug messages are not.</summary>
    public static string DebugFilterStr
    {
        get => Volatile.Read(ref W.debugFilterStr);
        set => Volatile.Write(ref W.debugFilterStr, value ?? "");
    }

    /// <summary>The counter appended to plain debug messages; the last value handed out.</summary>
    public static ulong index => Interlocked.Read(ref W.indexCounter);

    /// <summary>Keep lines in memory for an on-screen log view.</summary>
    public static bool ShowLogLocal
    {
        get => W.showLogLocal;
        set => W.showLogLocal = value;
    }

    /// <summary>Copy of the in-memory lines of every level but warnings (at most <see cref="LocalShowLogLimit"/>).</summary>
    public static string[] localShowLog
    {
        get { lock (W.localLogLock) return W.localLines.ToArray(); }
    }

    /// <summary>Copy of the in-memory lines of levels other than warning and error.</summary>
    public static string[] localShowLog_normal
    {
        get { lock (W.localLogLock) return W.localNormalLines.ToArray(); }
    }

    /// <summary>Copy of the in-memory error lines, each wrapped as "[ff0000]" + line + "[-]".</summary>
    public static string[] localShowLog_error
    {
        get { lock (W.localLogLock) return W.localErrorLines.ToArray(); }
    }

    /// <summary>Empties the three in-memory line lists.</summary>
    public static void ClearLocalShowLog()
    {
        lock (W.localLogLock)
        {
            W.localLines.Clear();
            W.localNormalLines.Clear();
            W.localErrorLines.Clear();
        }
    }

    /// <summary>Observer called with (line, level) for every line, on the logging thread.</summary>
    public static event Action<string, LogLevel>? OnLog { add { var w = W; lock (w) w.OnLog += value; } remove { var w = W; lock (w) w.OnLog -= value; } }

    /// <summary>Second observer with the same calls as <see cref="OnLog"/>.</summary>
    public static event Action<string, LogLevel>? testDebugLog { add { var w = W; lock (w) w.testDebugLog += value; } remove { var w = W; lock (w) w.testDebugLog -= value; } }

    /// <summary>Records the calling thread as the main thread.</summary>
    public static void Start() => W.mainThread = Thread.CurrentThread;

    /// <summary>Whether the caller runs on the thread recorded by <see cref="Start"/>.</summary>
    public static bool IsMainThread => W.mainThread == Thread.CurrentThread;

    /// <summary>The file writer, made on first use (which runs the housekeeping and opens the day's log files).</summary>
    public static LogWriter? LogWriter => GetWriter();

    /// <summary>The writer's folder + "," + its status text.</summary>
    public static string GetInfo()
    {
        var w = GetWriter();
        return w is null ? "," : w.LogPath + "," + w.error;
    }

    private static LogWriter? GetWriter()
    {
        var w = Volatile.Read(ref W.m_logWriter);
        if (w is not null) return w;
        lock (W.writerGate)
        {
            if (W.m_logWriter is not null) return W.m_logWriter;
            // The writer's constructor runs the housekeeping, which may log; those lines must not try to make a
            // second writer (the lock is re-entrant, so only this thread can get here while it is being made).
            if (W.creatingWriter) return null;
            W.creatingWriter = true;
            try
            {
                var made = new LogWriter();
                Volatile.Write(ref W.m_logWriter, made);
                return made;
            }
            finally
            {
                W.creatingWriter = false;
            }
        }
    }

    private static bool IsOn(LogLevel level) => (CurrentLogLevels & (int)level) != 0;

    /// <summary>A debug line ending in " Index = " and the next counter value; only when no debug filter is set.</summary>
    public static void Debug(object? message, bool isShowStack = false, int user = 0)
    {
        if (!IsOn(LogLevel.DEBUG) || DebugFilterStr.Length != 0) return;
        var n = Interlocked.Increment(ref W.indexCounter);
        Log(StringTools.AppendString(" [DEBUG]: ", isShowStack ? GetStackInfo() : "", message, " Index = ", n), LogLevel.DEBUG);
    }

    /// <summary>A debug line written when no filter is set or the filter equals <paramref name="filter"/>.</summary>
    public static void Debug(string filter, string? message, bool isShowStack = true)
    {
        if (!IsOn(LogLevel.DEBUG)) return;
        var current = DebugFilterStr;
        if (current.Length != 0 && current != filter) return;
        Log(StringTools.AppendString(" [DEBUG]: ", isShowStack ? GetStackInfo() : "", message), LogLevel.DEBUG);
    }

    /// <summary>A debug line tagged with the frame <paramref name="stackframeIdx"/> levels above the caller (0 = the caller).</summary>
    public static void DebugStackFrame(object? message, int stackframeIdx)
    {
        if (!IsOn(LogLevel.DEBUG) || DebugFilterStr.Length != 0) return;
        Log(StringTools.AppendString(" [DEBUG]: ", GetStackInfo(stackframeIdx), " ", message), LogLevel.DEBUG);
    }

    public static void Info(object? message, bool isShowStack = true)
    {
        if (!IsOn(LogLevel.INFO)) return;
        Log(StringTools.AppendString(" [INFO]: ", isShowStack ? GetStackInfo() : "", message), LogLevel.INFO);
    }

    public static void Warning(object? message, bool isShowStack = true)
    {
        if (!IsOn(LogLevel.WARNING)) return;
        Log(StringTools.AppendString(" [WARNING]: ", isShowStack ? GetStackInfo() : "", message), LogLevel.WARNING);
    }

    /// <summary>An error line with the stack trace on the next lines; queued for the error report when it runs.</summary>
    public static void Error(object? message, bool isShowStack = true)
    {
        if (!IsOn(LogLevel.ERROR)) return;
        var line = Log(StringTools.AppendString(" [ERROR]: ", message, "\n", isShowStack ? GetStacksInfo() : ""), LogLevel.ERROR);
        QueueReport(line);
    }

    /// <summary>An exception's message, switched by the EXCEPT bit and written at CRITICAL.</summary>
    public static void Except(Exception ex, object? message = null)
    {
        if (!IsOn(LogLevel.EXCEPT)) return;
        var head = message is null ? "" : StringTools.AppendString(message, "\n");
        Log(StringTools.AppendString(" [EXCEPT]: ", head, ex.Message), LogLevel.CRITICAL);
    }

    /// <summary>A critical line with the stack trace on the next lines; queued for the error report when it runs.</summary>
    public static void Critical(object? message, bool isShowStack = false)
    {
        if (!IsOn(LogLevel.CRITICAL)) return;
        var line = Log(StringTools.AppendString(" [CRITICAL]: ", message, "\n", isShowStack ? GetStacksInfo() : ""), LogLevel.CRITICAL);
        QueueReport(line);
    }

    /// <summary>As <see cref="Critical"/> but written at DEBUG and never reported.</summary>
    public static void Critical2(object? message, bool isShowStack = false)
    {
        if (!IsOn(LogLevel.CRITICAL)) return;
        Log(StringTools.AppendString(" [CRITICAL]: ", message, "\n", isShowStack ? GetStacksInfo() : ""), LogLevel.DEBUG);
    }

    /// <summary>
    /// Handler for platform log messages: written (not echoed) at the mapped level with a " [SYS_" tag; errors and
    /// exceptions are queued for the report. Plain log messages are ignored.
    /// </summary>
    public static void ProcessExceptionReport(string message, string stackTrace, PlatformLogType type)
    {
        var level = type switch
        {
            PlatformLogType.Log => LogLevel.NONE,
            PlatformLogType.Error => LogLevel.ERROR,
            PlatformLogType.Warning => LogLevel.WARNING,
            PlatformLogType.Exception => LogLevel.EXCEPT,
            _ => LogLevel.DEBUG,
        };
        if (level == LogLevel.NONE || !IsOn(level)) return;
        var line = Log(StringTools.AppendString(" [SYS_", level.ToString(), "]: ", message, "\n", stackTrace), level, false);
        if (level is LogLevel.ERROR or LogLevel.EXCEPT) QueueReport(line);
    }

    /// <summary>Does nothing (kept for callers of the framework interface).</summary>
    public static void log1(string msg) { }

    /// <summary>
    /// Writes one line: the real local time (it moves inside a frame), then <paramref name="message"/>. The line goes to the writer (file and
    /// console echo), to the observers and, with <see cref="ShowLogLocal"/>, to the in-memory lists. Returns the line.
    /// </summary>
    public static string Log(string message, LogLevel level, bool writeEditorLog = true)
    {
        var line = WallClock.Current.RealNow.ToString(TimeFormat, CultureInfo.InvariantCulture) + message;
        var writer = GetWriter();
        if (writer is null)
        {
            // Only while the writer is being made (its housekeeping failed): keep the line visible on the console.
            if (writeEditorLog) EchoQuietly(line, level);
            return line;
        }
        writer.WriteLog(line, level, writeEditorLog);
        Notify(W.OnLog, line, level);
        Notify(W.testDebugLog, line, level);
        if (ShowLogLocal) KeepLocal(line, level);
        return line;
    }

    private static void EchoQuietly(string line, LogLevel level)
    {
        try
        {
            Stratum.Logging.LogWriter.Echo(line, level);
        }
        catch (Exception)
        {
            // A failing console listener must not reach the code that logged.
        }
    }

    private static void Notify(Action<string, LogLevel>? observer, string line, LogLevel level)
    {
        if (observer is null) return;
        try
        {
            observer(line, level);
        }
        catch (Exception e)
        {
            ConsoleLog.LogError("log observer failed: " + e.Message);
        }
    }

    private static void KeepLocal(string line, LogLevel level)
    {
        if (level == LogLevel.WARNING) return;
        lock (W.localLogLock)
        {
            if (level == LogLevel.ERROR)
            {
                var wrapped = "[ff0000]" + line + "[-]";
                W.localLines.Enqueue(wrapped);
                W.localErrorLines.Add(wrapped);
            }
            else
            {
                W.localLines.Enqueue(line);
                W.localNormalLines.Add(line);
            }
            if (W.localLines.Count > LocalShowLogLimit) W.localLines.Dequeue();
        }
    }

    /// <summary>"Type.Method(): " of the method that called the logger; "" when there is no such frame.</summary>
    public static string GetStackInfo()
    {
        var frame = CallerFrame(new StackTrace(1, false), 0);
        var method = frame?.GetMethod();
        if (method is null) return "";
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}(): ", method.DeclaringType?.FullName, method.Name);
    }

    /// <summary>
    /// As <see cref="GetStackInfo()"/> for the frame <paramref name="frameidx"/> levels above the logger's caller, with
    /// the source file name (when known) in place of the type name.
    /// </summary>
    public static string GetStackInfo(int frameidx)
    {
        var frame = CallerFrame(new StackTrace(1, true), frameidx);
        var method = frame?.GetMethod();
        if (method is null) return "";
        var file = frame!.GetFileName();
        var owner = string.IsNullOrEmpty(file) ? method.DeclaringType?.FullName : Path.GetFileName(file);
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}(): ", owner, method.Name);
    }

    /// <summary>The stack trace from the logger's caller outwards, one frame per line.</summary>
    public static string GetStacksInfo()
    {
        var trace = new StackTrace(1, true);
        var start = FirstCallerIndex(trace);
        if (start < 0) return "";
        var sb = new StringBuilder();
        for (var i = start; i < trace.FrameCount; i++)
        {
            var frame = trace.GetFrame(i);
            var method = frame?.GetMethod();
            if (method is null) continue;
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(method.DeclaringType?.FullName).Append('.').Append(method.Name).Append("()");
            var file = frame!.GetFileName();
            if (!string.IsNullOrEmpty(file))
                sb.Append(" (at ").Append(file).Append(':').Append(frame.GetFileLineNumber().ToString(CultureInfo.InvariantCulture)).Append(')');
        }
        return sb.ToString();
    }

    private static StackFrame? CallerFrame(StackTrace trace, int above)
    {
        var start = FirstCallerIndex(trace);
        if (start < 0 || above < 0) return null;
        var i = start + above;
        return i < trace.FrameCount ? trace.GetFrame(i) : null;
    }

    // The first frame outside the logger and its interface adapter.
    private static int FirstCallerIndex(StackTrace trace)
    {
        for (var i = 0; i < trace.FrameCount; i++)
        {
            var type = trace.GetFrame(i)?.GetMethod()?.DeclaringType;
            if (type is null) continue;
            while (type.DeclaringType is not null) type = type.DeclaringType;
            if (type != typeof(LoggerHelper) && type != typeof(LoggerAdapter)) return i;
        }
        return -1;
    }

    /// <summary>Closes both log files (later lines are dropped) and stops the report-data thread.</summary>
    public static void Release()
    {
        GetWriterIfMade()?.Release();
        StopPostReportData();
    }

    private static LogWriter? GetWriterIfMade() => Volatile.Read(ref W.m_logWriter);

    /// <summary>
    /// Returns the logger to its first-use state: releases the writer (the next line opens new files under the
    /// current data folder), stops both report threads and clears the switches, counters and in-memory lines.
    /// For tests and for a host that changes the data folder.
    /// </summary>
    internal static void Reset()
    {
        lock (W.writerGate)
        {
            W.m_logWriter?.WaitForPendingWrites(TimeSpan.FromSeconds(5));
            W.m_logWriter?.Release();
            Volatile.Write(ref W.m_logWriter, null);
        }
        Dispose();
        StopPostReportData();
        CurrentLogLevels = 63;
        DebugFilterStr = "";
        ShowLogLocal = false;
        Interlocked.Exchange(ref W.indexCounter, 0);
        W.OnLog = null;
        W.testDebugLog = null;
        ClearLocalShowLog();
        ResetReportFields();
    }
}
