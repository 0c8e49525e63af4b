/*
 * Runs the logger's error reporting against a local ReportServer, which hands each request it
 * received back through Next. A logging call only queues the report and a separate thread posts
 * it, so the tests wait on the server instead of looking at state right after the call. The order
 * of setup counts: ReportUrl must be set and StartPostError called before a line is logged, or
 * that line is not queued. These settings and the thread are static members of LoggerHelper, so
 * they outlive a single call and each test sets the ones it needs.
 */
using System.Text;
using System.Web;
using Stratum.Foundation;
using Stratum.Game.Tests.Foundation;
using Stratum.Logging;

namespace Stratum.Game.Tests.Logging;

public sealed class ErrorReportTests : TestDataFolder
{
    /// <summary>
    /// Limits each wait on another thread, so a report that does not come fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Compared character by character, so the clock the logger reads has to stand at exactly this
    /// moment.
    /// </summary>
    private const string Stamp = "2024-03-05 07:08:09,012";

    // The log files are open before a test begins, as after start-up.
    public ErrorReportTests() => Assert.NotNull(LoggerHelper.LogWriter);

    [Fact]
    public void An_error_is_posted_as_a_form_to_the_configured_endpoint()
    {
        using var server = new ReportServer();
        LoggerHelper.ReportUrl = server.Url("/int_error_inside.php");
        LoggerHelper.ContextInfo = "scene=menu & more";
        LoggerHelper.ptid = "7";
        LoggerHelper.userid = "u 1";
        // The plus sign here, the ampersand in the context and the equals and percent signs in the
        // message all have a meaning in form data. Without escaping, msg would end at the
        // ampersand and the plus would come back as a space.
        DeviceInfo.GraphicsDeviceName = "Test GPU+1";
        LoggerHelper.StartPostError();

        LoggerHelper.Error("bad thing=100%", false);

        var post = server.Next(Wait);
        Assert.NotNull(post);
        Assert.Equal("POST", post.Method);
        Assert.Equal("/int_error_inside.php", post.Path);
        Assert.Equal("application/x-www-form-urlencoded", post.ContentType);
        // The header counts UTF-8 bytes, not characters.
        Assert.Equal(Encoding.UTF8.GetByteCount(post.Body), post.ContentLength);
        var form = HttpUtility.ParseQueryString(post.Body);
        // AllKeys keeps the order of the body, so this checks the order of the fields as well as
        // their names.
        Assert.Equal(new string?[] { "ptid", "msg", "tp", "appVer", "device", "userid" }, form.AllKeys);
        Assert.Equal("7", form["ptid"]);
        Assert.Equal("scene=menu & more\n" + Stamp + " [ERROR]: bad thing=100%\n", form["msg"]);
        Assert.Equal("0", form["tp"]);
        Assert.Equal("1.0.1", form["appVer"]);
        Assert.Equal(DeviceInfo.Model + ";o:" + DeviceInfo.OperatingSystem + ";g:Test GPU+1;m:" + DeviceInfo.SystemMemorySizeMb, form["device"]);
        Assert.Equal("u 1", form["userid"]);
        // The name is static and would otherwise show up in the device field of later tests.
        DeviceInfo.GraphicsDeviceName = "";
    }

    [Fact]
    public void Only_error_critical_and_platform_errors_are_reported_in_order()
    {
        using var server = new ReportServer();
        LoggerHelper.ReportUrl = server.Url("/int_error_inside.php");
        LoggerHelper.StartPostError();

        // None of these five calls may queue a report. Posts arrive in the order they were queued,
        // so one that slipped through would come ahead of "first" and shift the list below.
        LoggerHelper.Info("i", false);
        LoggerHelper.Warning("w", false);
        LoggerHelper.Except(new Exception("x"));
        LoggerHelper.Critical2("c2");
        LoggerHelper.ProcessExceptionReport("warn", "st", PlatformLogType.Warning);
        LoggerHelper.Error("first", false);
        LoggerHelper.Critical("second");
        LoggerHelper.ProcessExceptionReport("third", "st", PlatformLogType.Exception);
        LoggerHelper.ProcessExceptionReport("fourth", "st", PlatformLogType.Error);

        var messages = Enumerable.Range(0, 4).Select(_ => HttpUtility.ParseQueryString(server.Next(Wait)!.Body)["msg"]).ToList();
        // Each message opens with a line feed because the context before it is empty. Platform
        // messages end with their stack text, while Error and Critical end with a line feed even
        // without a stack.
        Assert.Equal(
            ["\n" + Stamp + " [ERROR]: first\n", "\n" + Stamp + " [CRITICAL]: second\n",
             "\n" + Stamp + " [SYS_EXCEPT]: third\nst", "\n" + Stamp + " [SYS_ERROR]: fourth\nst"],
            messages);
    }

    [Fact]
    public void Nothing_is_queued_before_the_report_thread_starts_or_while_the_endpoint_is_empty()
    {
        using var server = new ReportServer();
        LoggerHelper.ReportUrl = server.Url("/int_error_inside.php");
        // The endpoint is valid here and only the thread is missing; the next line logged has the
        // thread but no endpoint.
        LoggerHelper.Error("before start", false);
        LoggerHelper.ReportUrl = "";
        LoggerHelper.StartPostError();
        LoggerHelper.Error("reporting off", false);
        // Restored before the last line, so a line queued by mistake would reach this server first
        // and fail the check.
        LoggerHelper.ReportUrl = server.Url("/int_error_inside.php");

        LoggerHelper.Error("on", false);

        Assert.Equal("\n" + Stamp + " [ERROR]: on\n", HttpUtility.ParseQueryString(server.Next(Wait)!.Body)["msg"]);
    }

    [Fact]
    public void A_failed_post_is_dropped_and_the_next_line_still_goes()
    {
        using var failing = new ReportServer(status: 500);
        LoggerHelper.ReportUrl = failing.Url("/int_error_inside.php");
        LoggerHelper.StartPostError();
        LoggerHelper.Error("lost", false);
        // Waiting here makes sure the first report was sent before the second is logged.
        Assert.NotNull(failing.Next(Wait));

        LoggerHelper.Error("again", false);

        Assert.Contains("again", failing.Next(Wait)!.Body);
        // A retry of the lost report would appear as a third request within this short wait.
        Assert.Null(failing.Next(TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public void Dispose_stops_the_report_thread()
    {
        // Nothing is logged in this test, so no server has to listen at this address.
        LoggerHelper.ReportUrl = "http://127.0.0.1:9/int_error_inside.php";
        LoggerHelper.StartPostError();
        // Taken before Dispose, which sets the property to null.
        var thread = LoggerHelper.PostErrThread!;

        LoggerHelper.Dispose();

        Assert.True(thread.Join(Wait));
        Assert.Null(LoggerHelper.PostErrThread);
    }

    [Fact]
    public void A_restart_after_Dispose_leaves_one_report_thread_posting()
    {
        using var server = new ReportServer();
        LoggerHelper.ReportUrl = server.Url("/int_error_inside.php");
        LoggerHelper.StartPostError();
        var first = LoggerHelper.PostErrThread!;

        LoggerHelper.Dispose();
        LoggerHelper.StartPostError();

        // The restart follows Dispose at once. If it cancelled the stop request before the first
        // thread had seen it, two threads would post; the join shows that the first one ended.
        Assert.True(first.Join(Wait));
        Assert.True(LoggerHelper.PostErrThread!.IsAlive);
        LoggerHelper.Error("after restart", false);
        // The raw body is searched, where form encoding has turned the space into a plus.
        Assert.Contains("after+restart", server.Next(Wait)!.Body);
    }

    [Fact]
    public void PostWebRequest_returns_the_answer_or_empty_on_any_failure()
    {
        using var ok = new ReportServer(answer: "thanks");
        using var broken = new ReportServer(status: 503, answer: "down");

        Assert.Equal("thanks", LoggerHelper.PostWebRequest(ok.Url("/x"), "a=1", Encoding.UTF8));
        Assert.Equal("a=1", ok.Next(Wait)!.Body);
        // The server does send "down" with its 503, but a failure status must give the empty
        // string, not that body.
        Assert.Equal("", LoggerHelper.PostWebRequest(broken.Url("/x"), "a=1", Encoding.UTF8));
        Assert.Equal("", LoggerHelper.PostWebRequest($"http://127.0.0.1:{ReportServer.FreePort()}/x", "a=1", Encoding.UTF8));
        Assert.Equal("", LoggerHelper.PostWebRequest("not a url", "a=1", Encoding.UTF8));
    }

    /// <summary>
    /// An absolute address alone is not enough: on Unix .NET reads a path with a leading slash as
    /// an absolute file address, so the scheme has to be checked too.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/int_error_inside.php", true)]
    [InlineData("https://reports.example/int_error_inside.php", true)]
    [InlineData("ftp://reports.example/int_error_inside.php", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/int_error_inside.php", false)]
    [InlineData("", false)]
    public void Only_absolute_http_and_https_endpoints_turn_reporting_on(string url, bool on)
    {
        Assert.Equal(on, LoggerHelper.IsReportUrl(url));
    }

    [Fact]
    public void Report_data_is_accepted_and_discarded_by_its_own_thread()
    {
        // No thread runs yet, so the call only has to return without throwing.
        LoggerHelper.reportData("ignored before start");
        LoggerHelper.StartPostReportData();
        var thread = LoggerHelper.ReportDataThread!;
        LoggerHelper.reportData("discarded");

        LoggerHelper.Release();

        Assert.True(thread.Join(Wait));
        Assert.Null(LoggerHelper.ReportDataThread);
    }
}
