using System.Globalization;
using System.Net.Http.Headers;
using System.Net;
using System.Text;
using System.Threading;
using Stratum.Foundation;

namespace Stratum.Logging;

public static partial class LoggerHelper
{
    /// <summary>Text sent in front of every reported message.</summary>
    public static string ContextInfo = "";

    /// <summary>User id sent with reports; nothing in the game sets it.</summary>
    public static string? userid;

    /// <summary>Platform id sent with reports; nothing in the game sets it.</summary>
    public static string? ptid;

    /// <summary>Application version sent with reports.</summary>
    public static string appver = "1.0.1";

    public static string? deviceModel;
    public static string? operatingSystem;
    public static string? graphicsDeviceName;
    public static int systemMemorySize;

    private static string reportUrl = "";

    /// <summary>
    /// The error-report endpoint, an absolute http or https URL (a setting; launch configuration key "reportUrl").
    /// Empty or anything else turns reporting off.
    /// </summary>
    public static string ReportUrl
    {
        get => Volatile.Read(ref reportUrl);
        set => Volatile.Write(ref reportUrl, value?.Trim() ?? "");
    }

    /// <summary>Time-out of one report post.</summary>
    public const int PostTimeoutMs = 600000;

    private static readonly object postLock = new();
    private static Queue<string>? postErrors;
    private static Thread? postErrThread;

    /// <summary>The running report thread, or null.</summary>
    internal static Thread? PostErrThread
    {
        get { lock (postLock) return postErrThread; }
    }

    private static readonly object reportDataLock = new();
    private static Queue<string>? reportDataQueue;
    private static Thread? reportDataThread;

    private static readonly HttpClient http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = TimeSpan.FromMilliseconds(PostTimeoutMs),
    };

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
        lock (postLock)
        {
            if (postErrors is not null) return;
            postErrors = new Queue<string>();
            thread = new Thread(PostError) { IsBackground = true, Name = "error report" };
            postErrThread = thread;
        }
        thread.Start();
    }

    /// <summary>The report thread's loop: posts queued lines until <see cref="Dispose"/>; a failed post is dropped.</summary>
    public static void PostError()
    {
        while (true)
        {
            string line;
            lock (postLock)
            {
                // A thread stopped by Dispose leaves the queue to the one a later StartPostError made.
                if (postErrors is null || postErrThread != Thread.CurrentThread) return;
                if (postErrors.Count == 0)
                {
                    Monitor.Wait(postLock, 50);
                    continue;
                }
                line = postErrors.Dequeue();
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
        lock (postLock)
        {
            if (postErrors is null) return;
            postErrors.Enqueue(line);
            Monitor.Pulse(postLock);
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
            using var response = http.Send(request);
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
        lock (postLock)
        {
            postErrors = null;
            postErrThread = null;
            Monitor.PulseAll(postLock);
        }
    }

    /// <summary>Starts the report-data queue, whose thread takes one entry per turn and discards it.</summary>
    public static void StartPostReportData()
    {
        Thread thread;
        lock (reportDataLock)
        {
            if (reportDataQueue is not null) return;
            reportDataQueue = new Queue<string>();
            thread = new Thread(DrainReportData) { IsBackground = true, Name = "report data" };
            reportDataThread = thread;
        }
        thread.Start();
    }

    /// <summary>Accepts one entry of report data (discarded by the report-data thread); nothing before <see cref="StartPostReportData"/>.</summary>
    public static void reportData(string message)
    {
        lock (reportDataLock)
        {
            reportDataQueue?.Enqueue(message);
            Monitor.Pulse(reportDataLock);
        }
    }

    private static void DrainReportData()
    {
        while (true)
        {
            lock (reportDataLock)
            {
                if (reportDataQueue is null || reportDataThread != Thread.CurrentThread) return;
                if (reportDataQueue.Count == 0) Monitor.Wait(reportDataLock, 50);
                else reportDataQueue.Dequeue();
            }
        }
    }

    /// <summary>The running report-data thread, or null.</summary>
    internal static Thread? ReportDataThread
    {
        get { lock (reportDataLock) return reportDataThread; }
    }

    private static void StopPostReportData()
    {
        lock (reportDataLock)
        {
            reportDataQueue = null;
            reportDataThread = null;
            Monitor.PulseAll(reportDataLock);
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
