using System.Globalization;
using System.Net.Http.Headers;
using System.Net;
using System.Text;
using System.Threading;
using Stratum.Foundation;

namespace Stratum.Logging;

public static partial class LoggerHelper
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class ReportState : IDisposable
    {
        public string ContextInfo = "";
        public string? userid;
        public string? ptid;
        public string appver = "1.0.1";
        public string? deviceModel;
        public string? operatingSystem;
        public string? graphicsDeviceName;
        public int systemMemorySize;
        public string reportUrl = "";
        public object postLock = new();
        public Queue<string>? postErrors;
        public Thread? postErrThread;
        public object reportDataLock = new();
        public Queue<string>? reportDataQueue;
        public Thread? reportDataThread;

        // With its world: both report threads end at their next turn.
        public void Dispose()
        {
            lock (postLock)
            {
                postErrors = null;
                postErrThread = null;
                Monitor.PulseAll(postLock);
            }
            lock (reportDataLock)
            {
                reportDataQueue = null;
                reportDataThread = null;
                Monitor.PulseAll(reportDataLock);
            }
        }
    }

    private static ReportState R => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new ReportState());

    /// <summary>Text sent in front of every reported message.</summary>
    public static string ContextInfo { get => R.ContextInfo; set => R.ContextInfo = value; }

    /// <summary>User id sent with reports; nothing in the game sets it.</summary>
    public static string? userid { get => R.userid; set => R.userid = value; }

    /// <summary>Platform id sent with reports; nothing in the game sets it.</summary>
    public static string? ptid { get => R.ptid; set => R.ptid = value; }

    /// <summary>Application version sent with reports.</summary>
    public static string appver { get => R.appver; set => R.appver = value; }

    public static string? deviceModel { get => R.deviceModel; set => R.deviceModel = value; }
    public static string? operatingSystem { get => R.operatingSystem; set => R.operatingSystem = value; }
    public static string? graphicsDeviceName { get => R.graphicsDeviceName; set => R.graphicsDeviceName = value; }
    public static int systemMemorySize { get => R.systemMemorySize; set => R.systemMemorySize = value; }
    /// <summary>
    /// The error-report endpoint, an absolute http or https URL (a setting; launch configuration key "R.reportUrl").
    /// Empty or anything else turns reporting off.
    /// </summary>
    public static string ReportUrl
    {
        get => Volatile.Read(ref R.reportUrl);
        set => Volatile.Write(ref R.reportUrl, value?.Trim() ?? "");
    }

    /// <summary>Time-out of one report post.</summary>
    public const int PostTimeoutMs = 600000;
    /// <summary>The running report thread, or null.</summary>
    internal static Thread? PostErrThread
    {
        get { lock (R.postLock) return R.postErrThread; }
    }
    // Made on the first post, not with the logger: most runs never post, and the HTTP stack is a few MB resident.
    private static class ReportClient
    {
        internal static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = TimeSpan.FromMilliseconds(PostTimeoutMs),
        };
    }

    /// <summary>Whether <paramref name="url"/> turns reporting on: an absolute http or https URL.</summary>
    public static bool IsReportUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Captures the device description and starts the report thread; from then on error and critical lines are
    /// queued and posted one by one to <see cref="ReportUrl"/>. A second call while running does nothing.
    /// </summary>
    public static void StartPostError()
    {
        deviceModel = DeviceInfo.Model;
        operatingSystem = DeviceInfo.OperatingSystem;
        graphicsDeviceName = DeviceInfo.GraphicsDeviceName;
        systemMemorySize = DeviceInfo.SystemMemorySizeMb;
        Thread thread;
        lock (R.postLock)
        {
            if (R.postErrors is not null) return;
            R.postErrors = new Queue<string>();
            thread = new Thread(PostError) { IsBackground = true, Name = "error report" };
            R.postErrThread = thread;
        }
        thread.Start();
    }

    /// <summary>The report thread's loop: posts queued lines until <see cref="Dispose"/>; a failed post is dropped.</summary>
    public static void PostError()
    {
        while (true)
        {
            string line;
            lock (R.postLock)
            {
                // A thread stopped by Dispose leaves the queue to the one a later StartPostError made.
                if (R.postErrors is null || R.postErrThread != Thread.CurrentThread) return;
                if (R.postErrors.Count == 0)
                {
                    Monitor.Wait(R.postLock, 50);
                    continue;
                }
                line = R.postErrors.Dequeue();
            }
            var url = ReportUrl;
            if (IsReportUrl(url)) PostWebRequest(url, BuildReport(line), Encoding.UTF8);
        }
    }

    /// <summary>The form text of one report: every value form-escaped.</summary>
    internal static string BuildReport(string line)
    {
        var device = StringTools.AppendString(deviceModel, ";o:", operatingSystem, ";g:", graphicsDeviceName, ";m:",
            systemMemorySize.ToString(CultureInfo.InvariantCulture));
        return StringTools.AppendString(
            "ptid=", Escape(ptid),
            "&msg=", Escape(ContextInfo + "\n"), Escape(line),
            "&tp=0&appVer=", Escape(appver),
            "&device=", Escape(device),
            "&userid=", Escape(userid));
    }

    private static string Escape(string? value) => WebUtility.UrlEncode(value ?? "");

    private static void QueueReport(string line)
    {
        if (ReportUrl.Length == 0) return;
        lock (R.postLock)
        {
            if (R.postErrors is null) return;
            R.postErrors.Enqueue(line);
            Monitor.Pulse(R.postLock);
        }
    }

    /// <summary>
    /// A blocking form-encoded HTTP POST of <paramref name="paramData"/> (encoded with <paramref name="dataEncode"/>);
    /// returns the response text, or "" on any failure, an error status included. Never logs: a failing endpoint
    /// must not feed the report queue.
    /// </summary>
    public static string PostWebRequest(string postUrl, string paramData, Encoding dataEncode)
    {
        try
        {
            var body = dataEncode.GetBytes(paramData);
            using var request = new HttpRequestMessage(HttpMethod.Post, postUrl) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            request.Content.Headers.ContentLength = body.Length;
            using var response = ReportClient.Http.Send(request);
            if (!response.IsSuccessStatusCode) return "";
            using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
            return reader.ReadToEnd();
        }
        catch (Exception)
        {
            return "";
        }
    }

    /// <summary>Stops the report thread; lines still queued are dropped.</summary>
    public static void Dispose()
    {
        lock (R.postLock)
        {
            R.postErrors = null;
            R.postErrThread = null;
            Monitor.PulseAll(R.postLock);
        }
    }

    /// <summary>Starts the report-data queue, whose thread takes one entry per turn and discards it.</summary>
    public static void StartPostReportData()
    {
        Thread thread;
        lock (R.reportDataLock)
        {
            if (R.reportDataQueue is not null) return;
            R.reportDataQueue = new Queue<string>();
            thread = new Thread(DrainReportData) { IsBackground = true, Name = "report data" };
            R.reportDataThread = thread;
        }
        thread.Start();
    }

    /// <summary>Accepts one entry of report data (discarded by the report-data thread); nothing before <see cref="StartPostReportData"/>.</summary>
    public static void reportData(string message)
    {
        lock (R.reportDataLock)
        {
            R.reportDataQueue?.Enqueue(message);
            Monitor.Pulse(R.reportDataLock);
        }
    }

    private static void DrainReportData()
    {
        while (true)
        {
            lock (R.reportDataLock)
            {
                if (R.reportDataQueue is null || R.reportDataThread != Thread.CurrentThread) return;
                if (R.reportDataQueue.Count == 0) Monitor.Wait(R.reportDataLock, 50);
                else R.reportDataQueue.Dequeue();
            }
        }
    }

    /// <summary>The running report-data thread, or null.</summary>
    internal static Thread? ReportDataThread
    {
        get { lock (R.reportDataLock) return R.reportDataThread; }
    }

    private static void StopPostReportData()
    {
        lock (R.reportDataLock)
        {
            R.reportDataQueue = null;
            R.reportDataThread = null;
            Monitor.PulseAll(R.reportDataLock);
        }
    }

    /// <summary>Does nothing.</summary>
    public static void ReportError(string message) { }

    /// <summary>Does nothing.</summary>
    public static void UploadLogFile() { }

    private static void ResetReportFields()
    {
        ContextInfo = "";
        userid = null;
        ptid = null;
        appver = "1.0.1";
        ReportUrl = "";
    }
}
