/*
 * Checks the lines LoggerHelper builds, the mask and filter that decide which are written, and the
 * LogWriter that stores them. A logging call tells its observers before it returns, but a worker
 * thread does the console echo and the file write. Tests may therefore check observed levels at
 * once, but go through FlushLog, LogText or LogLines before they look at files or the console.
 * LogText is the whole day file, while LogLines leaves out its start line. Mask, filter, counter
 * and in-memory lists are static, so the expected values depend on a fresh state at the start of
 * each test.
 */
using System.Threading;
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Game.Tests.Foundation;
using Stratum.Logging;

namespace Stratum.Game.Tests.Logging;

public sealed class LoggerHelperTests : TestDataFolder
{
    private const string Stamp = "2024-03-05 07:08:09,012";

    /// <summary>
    /// Each row holds the key for the switch below, the full line and the console stream. Critical2
    /// ends with a line feed even without a stack and goes to the plain stream, while Except goes
    /// to the error stream.
    /// </summary>
    public static TheoryData<string, string, LogType> LevelLines => new()
    {
        { "info", Stamp + " [INFO]: hello", LogType.Log },
        { "warning", Stamp + " [WARNING]: hello", LogType.Warning },
        { "filtered-debug", Stamp + " [DEBUG]: hello", LogType.Log },
        { "critical2", Stamp + " [CRITICAL]: hello\n", LogType.Log },
        { "except", Stamp + " [EXCEPT]: context\nboom", LogType.Error },
    };

    [Theory]
    [MemberData(nameof(LevelLines))]
    public void Lines_have_the_timestamp_and_tag_format_and_echo_on_the_level_stream(string method, string expected, LogType stream)
    {
        // An unknown key would log nothing, and the comparison of the whole file would then fail.
        switch (method)
        {
            case "info": LoggerHelper.Info("hello", false); break;
            case "warning": LoggerHelper.Warning("hello", false); break;
            case "filtered-debug": LoggerHelper.Debug("any", "hello", false); break;
            case "critical2": LoggerHelper.Critical2("hello"); break;
            case "except": LoggerHelper.Except(new InvalidOperationException("boom"), "context"); break;
        }

        // Compares the complete file, so an additional line from anywhere fails as well.
        Assert.Equal("start....." + Environment.NewLine + expected + Environment.NewLine, LogText());
        Assert.Contains((stream, expected), Console);
    }

    [Fact]
    public void The_day_file_starts_with_a_bare_start_line_and_holds_utf8_lines()
    {
        LoggerHelper.Info("日本 ok", false);

        FlushLog();
        var bytes = File.ReadAllBytes(LogFile);
        // The expected bytes begin directly with the start line, so a byte order mark or a
        // timestamp before it would fail.
        var expected = System.Text.Encoding.UTF8.GetBytes("start....." + Environment.NewLine + Stamp + " [INFO]: 日本 ok" + Environment.NewLine);
        Assert.Equal(expected, bytes);
        // The date in the name comes from the test clock, not from the day the test runs.
        Assert.EndsWith(Path.Combine("log", "log_20240305.txt"), LogFile);
    }

    [Fact]
    public void Error_and_critical_put_the_stack_trace_after_a_line_feed()
    {
        LoggerHelper.Error("bad", true);
        LoggerHelper.Critical("worse", true);

        var text = LogText();
        // The first frame after the line feed must be this method, so the logger's own frames have
        // to be left out of the trace.
        Assert.Contains(Stamp + " [ERROR]: bad\n" + typeof(LoggerHelperTests).FullName + "." + nameof(Error_and_critical_put_the_stack_trace_after_a_line_feed) + "()", text);
        Assert.Contains(Stamp + " [CRITICAL]: worse\n" + typeof(LoggerHelperTests).FullName + ".", text);
        // Cuts each console text right after the message, because the stack differs: " [ERROR]:
        // bad" and its line feed are 14 characters after the stamp.
        Assert.Contains((LogType.Error, Stamp + " [ERROR]: bad\n"), Console.Select(c => (c.type, c.text[..(Stamp.Length + 14)])));
    }

    [Fact]
    public void Stack_tag_names_the_calling_method_also_through_the_adapter()
    {
        LoggerHelper.Info("direct");
        LoggerAdapter.Instance.Info("adapted");
        LoggerAdapter.Instance.Log("{0}-{1}", 1, "b");
        LoggerAdapter.Instance.LogWarning("w {0}", 5);

        // All four calls expect the same tag. The adapter puts its own frame between caller and
        // logger, and if that were not skipped the tag would name the adapter.
        var tag = typeof(LoggerHelperTests).FullName + "." + nameof(Stack_tag_names_the_calling_method_also_through_the_adapter) + "(): ";
        var lines = LogLines();
        Assert.Contains(Stamp + " [INFO]: " + tag + "direct", lines);
        Assert.Contains(Stamp + " [INFO]: " + tag + "adapted", lines);
        Assert.Contains(Stamp + " [INFO]: " + tag + "1-b", lines);
        Assert.Contains(Stamp + " [WARNING]: " + tag + "w 5", lines);
    }

    [Fact]
    public void A_bad_format_text_through_the_adapter_is_logged_as_it_stands()
    {
        // The open brace is no valid format, so string.Format would throw. The raw text is logged
        // instead, with the arguments in brackets after it.
        LoggerAdapter.Instance.Log("broken {1", 3);

        Assert.Contains(LogLines(), l => l.EndsWith("broken {1 [3]", StringComparison.Ordinal));
    }

    [Fact]
    public void Mask_62_drops_debug_and_keeps_info_and_above()
    {
        // 62 is 63 without bit 1, the debug bit, so all other levels stay on.
        LoggerHelper.CurrentLogLevels = 62;

        LoggerHelper.Debug("plain");
        LoggerHelper.Debug("f", "filtered");
        LoggerHelper.DebugStackFrame("frame", 0);
        LoggerHelper.Info("i", false);
        LoggerHelper.Warning("w", false);
        LoggerHelper.Error("e", false);

        var lines = LogLines();
        Assert.DoesNotContain(lines, l => l.Contains("[DEBUG]"));
        Assert.Contains(Stamp + " [INFO]: i", lines);
        Assert.Contains(Stamp + " [WARNING]: w", lines);
        Assert.Contains(Stamp + " [ERROR]: e", lines);
        // A suppressed debug message must not use up a number.
        Assert.Equal(0UL, LoggerHelper.index);
    }

    [Fact]
    public void A_debug_filter_lets_only_its_own_filtered_messages_through()
    {
        // Once a filter is set, Debug without a filter name and DebugStackFrame are dropped too,
        // because they have no name that could match.
        LoggerHelper.DebugFilterStr = "net";

        LoggerHelper.Debug("plain");
        LoggerHelper.DebugStackFrame("frame", 0);
        LoggerHelper.Debug("net", "mine", false);
        LoggerHelper.Debug("ui", "other", false);

        Assert.Equal([Stamp + " [DEBUG]: mine"], LogLines());
    }

    [Fact]
    public void Plain_debug_messages_count_up_from_one()
    {
        // The counter is raised before it is printed, so the first number is 1. It is static and
        // has to stand at zero when the test begins.
        LoggerHelper.Debug("a");
        LoggerHelper.Debug("b");
        LoggerHelper.Debug("c");

        Assert.Equal(
            [Stamp + " [DEBUG]: a Index = 1", Stamp + " [DEBUG]: b Index = 2", Stamp + " [DEBUG]: c Index = 3"],
            LogLines());
    }

    [Fact]
    public void DebugStackFrame_tags_the_caller_or_a_frame_above_it()
    {
        // Depth 0 means the direct caller; a larger number would name a method further up the
        // stack.
        LoggerHelper.DebugStackFrame("here", 0);

        var line = Assert.Single(LogLines());
        Assert.StartsWith(Stamp + " [DEBUG]: ", line);
        // There are two spaces between the tag and the message.
        Assert.EndsWith("." + nameof(DebugStackFrame_tags_the_caller_or_a_frame_above_it) + "():  here", line);
        Assert.Contains(nameof(LoggerHelperTests) + ".cs." + nameof(DebugStackFrame_tags_the_caller_or_a_frame_above_it), line);
    }

    /// <summary>
    /// 63 &amp; ~16 is 47, every bit but Except's own. Nothing is written then, although the
    /// critical bit is on and the line would have carried that level.
    /// </summary>
    [Theory]
    [InlineData(16, true)]
    [InlineData(63 & ~16, false)]
    public void Except_is_switched_by_its_own_bit_and_written_at_critical(int mask, bool written)
    {
        LoggerHelper.CurrentLogLevels = mask;
        var levels = new List<LogLevel>();
        LoggerHelper.OnLog += (_, level) => levels.Add(level);

        LoggerHelper.Except(new Exception("boom"));

        Assert.Equal(written ? [LogLevel.CRITICAL] : [], levels);
        Assert.Equal(written ? [Stamp + " [EXCEPT]: boom"] : [], LogLines());
    }

    /// <summary>
    /// The bit that is tested and the level that is reported differ: 32 lets the line through, yet
    /// observers receive DEBUG. With mask 1 the debug bit is on and still nothing is written.
    /// </summary>
    [Theory]
    [InlineData(32, true)]
    [InlineData(1, false)]
    public void Critical2_is_switched_by_the_critical_bit_and_written_at_debug(int mask, bool written)
    {
        LoggerHelper.CurrentLogLevels = mask;
        var levels = new List<LogLevel>();
        LoggerHelper.testDebugLog += (_, level) => levels.Add(level);

        LoggerHelper.Critical2("c");

        Assert.Equal(written ? [LogLevel.DEBUG] : [], levels);
    }

    /// <summary>
    /// Assert has no level of its own here and is written as DEBUG. The tag is the level's name
    /// with SYS_ before it.
    /// </summary>
    [Theory]
    [InlineData(PlatformLogType.Error, "ERROR", LogLevel.ERROR)]
    [InlineData(PlatformLogType.Warning, "WARNING", LogLevel.WARNING)]
    [InlineData(PlatformLogType.Exception, "EXCEPT", LogLevel.EXCEPT)]
    [InlineData(PlatformLogType.Assert, "DEBUG", LogLevel.DEBUG)]
    public void Platform_messages_are_written_at_their_mapped_level_without_echo(PlatformLogType type, string tag, LogLevel level)
    {
        var levels = new List<LogLevel>();
        LoggerHelper.OnLog += (_, l) => levels.Add(l);

        LoggerHelper.ProcessExceptionReport("msg", "trace", type);

        Assert.Equal([level], levels);
        Assert.Contains(Stamp + " [SYS_" + tag + "]: msg\ntrace", LogText());
        // Has to follow LogText: an echo would come from the worker, so a check before the lines
        // were written could pass too early.
        Assert.DoesNotContain(Console, c => c.text.Contains("[SYS_"));
    }

    [Fact]
    public void Plain_platform_log_messages_are_ignored()
    {
        LoggerHelper.ProcessExceptionReport("msg", "trace", PlatformLogType.Log);

        Assert.Empty(LogLines());
    }

    [Fact]
    public void In_memory_lines_cap_only_the_main_list_and_wrap_errors()
    {
        // Lines are kept in memory only from the moment this is switched on.
        LoggerHelper.ShowLogLocal = true;
        LoggerHelper.Warning("not kept", false);
        LoggerHelper.Error("red", false);
        for (var i = 0; i < 2000; i++) LoggerHelper.Info("n" + i, false);

        // The main list holds at most 2000 lines and gives up the oldest, so the 2000 info lines,
        // being the newest, fill it from n0 to n1999.
        var all = LoggerHelper.localShowLog;
        Assert.Equal(2000, all.Length);
        Assert.Equal(Stamp + " [INFO]: n0", all[0]);
        Assert.Equal(Stamp + " [INFO]: n1999", all[^1]);
        Assert.Equal(2000, LoggerHelper.localShowLog_normal.Length);
        // The line feed that Error adds is inside the colour marks.
        Assert.Equal(["[ff0000]" + Stamp + " [ERROR]: red\n[-]"], LoggerHelper.localShowLog_error);
        Assert.DoesNotContain(all.Concat(LoggerHelper.localShowLog_normal), l => l.Contains("not kept"));
    }

    [Fact]
    public void Lines_are_not_kept_in_memory_when_the_switch_is_off()
    {
        LoggerHelper.Info("x", false);

        Assert.Empty(LoggerHelper.localShowLog);
        Assert.Empty(LoggerHelper.localShowLog_normal);
    }

    [Fact]
    public void Many_threads_logging_at_once_leave_every_line_whole_and_every_counter_value_once()
    {
        const int threads = 8, perThread = 400;
        LoggerHelper.ShowLogLocal = true;
        // Long lines make it easier to see when two writes run into each other.
        var padding = new string('x', 300);
        // Holds the threads until all eight are ready, so that they really log at the same time.
        using var go = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                LoggerHelper.Debug($"t{t} i{i} {padding}");
                // Reads the list while other threads add to it, which must neither throw nor
                // disturb them.
                if (i % 50 == 0) _ = LoggerHelper.localShowLog;
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        var lines = LogLines();
        Assert.Equal(threads * perThread, lines.Length);
        // Anchored at both ends and with exactly 300 padding characters, so a line that is cut or
        // mixed with another does not match.
        var pattern = new System.Text.RegularExpressions.Regex(@"^" + Stamp + @" \[DEBUG\]: t(\d) i(\d+) x{300} Index = (\d+)$");
        var seen = new HashSet<string>();
        var indexes = new HashSet<ulong>();
        foreach (var line in lines)
        {
            var m = pattern.Match(line);
            Assert.True(m.Success, "torn line: " + line[..Math.Min(80, line.Length)]);
            // Add returns false for a value already present, so a line written twice fails here
            // and a repeated counter value in the next check.
            Assert.True(seen.Add(m.Groups[1].Value + "/" + m.Groups[2].Value));
            Assert.True(indexes.Add(ulong.Parse(m.Groups[3].Value)));
        }
        Assert.Equal((ulong)(threads * perThread), LoggerHelper.index);
        // The numbers must be 1 to 3200 without gaps. They are sorted first, because the order in
        // the file may differ from the order of counting.
        Assert.Equal(Enumerable.Range(1, threads * perThread).Select(i => (ulong)i), indexes.Order());
        Assert.Equal(2000, LoggerHelper.localShowLog.Length);
        // All 3200 lines are here while the main list stops at 2000: this list has no such limit.
        Assert.Equal(threads * perThread, LoggerHelper.localShowLog_normal.Length);
    }

    [Fact]
    public void Making_the_writer_in_a_fresh_folder_makes_the_log_folders_without_an_error()
    {
        // The folders are not there until the first logging call makes the writer, and creating
        // them must not count as an error.
        Assert.False(Directory.Exists(Path.Combine(Data, "log")));

        LoggerHelper.Info("first", false);

        Assert.Equal([Stamp + " [INFO]: first"], LogLines());
        Assert.Empty(ConsoleErrors);
        Assert.EndsWith(",success", LoggerHelper.GetInfo());
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_leaves_lines_echoed_and_the_failure_as_status()
    {
        // A plain file with this name keeps the folder from being created on every system.
        File.WriteAllText(Path.Combine(Data, "log"), "a file where the folder should be");

        LoggerHelper.Info("still seen", false);
        FlushLog();

        Assert.Contains(ConsoleErrors, e => e.Contains(",data dir:" + FileUtilNew.GetPersisitPath() + ",log path:" + FileUtilNew.GetPersisitPath() + "/log/"));
        Assert.Contains((LogType.Log, Stamp + " [INFO]: still seen"), Console);
        // The run log is opened on its own, so the failure of the day file does not affect it.
        Assert.True(File.Exists(Path.Combine(Data, "runlog", "runlog_20240305.txt")));
    }

    [Fact]
    public void A_throwing_observer_does_not_reach_the_caller()
    {
        LoggerHelper.OnLog += (_, _) => throw new InvalidOperationException("observer");

        LoggerHelper.Info("safe", false);

        Assert.Equal([Stamp + " [INFO]: safe"], LogLines());
        // The exception is caught and shown as a console error, and the line that set it off is
        // still written.
        Assert.Contains(ConsoleErrors, e => e.Contains("observer"));
    }

    [Fact]
    public void After_release_lines_are_dropped_and_the_files_are_closed()
    {
        LoggerHelper.Info("before", false);
        FlushLog();
        LoggerHelper.Release();

        LoggerHelper.Info("after", false);

        Assert.Equal([Stamp + " [INFO]: before"], LogLines());
        // On Windows an open file normally cannot be deleted, so this shows that it was closed. On
        // Unix the delete works either way.
        File.Delete(LogFile);
        Assert.False(File.Exists(LogFile));
    }

    [Fact]
    public void WriteLog1_appends_to_the_run_log_only()
    {
        LoggerHelper.Info("main", false);
        LoggerHelper.LogWriter!.WriteLog1("run line");
        FlushLog();

        // The run log has no start line and adds no timestamp. It is still open in the writer, so
        // it has to be read with sharing.
        Assert.Equal("run line" + Environment.NewLine, ReadShared(Path.Combine(Data, "runlog", "runlog_20240305.txt")));
        Assert.DoesNotContain("run line", LogText());
    }

    [Fact]
    public void A_named_writer_writes_below_the_data_folder_and_refuses_names_that_leave_it()
    {
        var named = new LogWriter("extra", "one.txt");
        named.WriteLog("line", LogLevel.INFO, false);
        // This waits on the named writer itself, and Release then closes its file so that a plain
        // read can open it.
        Assert.True(named.WaitForPendingWrites(TimeSpan.FromSeconds(10)));
        named.Release();
        // WriteLog stores the text as given; timestamp and level tag are added before a line
        // reaches the writer.
        Assert.Equal("start....." + Environment.NewLine + "line" + Environment.NewLine, File.ReadAllText(Path.Combine(Data, "extra", "one.txt")));
        Assert.Equal("success", named.error);

        // Resolves to a folder beside the data folder, so no file may be made. The constructor
        // does not throw but leaves the reason in error.
        var outside = new LogWriter("../escape", "two.txt");

        Assert.False(File.Exists(Path.Combine(Root, "escape", "two.txt")));
        Assert.Contains("outside the data folder", outside.error);
        // The reason also becomes the context, which is the text that error reports begin with.
        Assert.Equal(outside.error, LoggerHelper.ContextInfo);
        outside.Release();
    }

    [Fact]
    public void A_flood_past_the_queue_bound_drops_only_the_excess_and_writes_its_count_once_drained()
    {
        var named = new LogWriter("flood", "flood.txt");
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The worker echoes "hold" to the console and waits there: every line after it stays queued.
        void Hold(LogType type, string message)
        {
            if (message != "hold") return;
            entered.Set();
            release.Wait();
        }
        ConsoleLog.MessageLogged += Hold;
        try
        {
            // The echo must be on, since that is how the worker reaches Hold.
            named.WriteLog("hold", LogLevel.INFO, true);
            // Once this is set the worker has taken "hold" off the queue, so the whole bound is
            // free for the lines that follow.
            Assert.True(entered.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
            const int extra = 250, threads = 8;
            var total = LogWriter.MaxQueuedLines + extra;
            // Thread t writes t, t + 8, t + 16 and so on, so each number below the total is
            // written exactly once.
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (var i = t; i < total; i += threads) named.WriteLog("line " + i, LogLevel.INFO, false);
            });
            // The worker still stands in Hold and takes nothing away, so the excess is exactly
            // 250, even with eight threads adding at once.
            Assert.Equal(extra, named.DroppedLines);
            release.Set();
            Assert.True(named.WaitForPendingWrites(TimeSpan.FromSeconds(60)));
        }
        finally
        {
            // Needed here as well: if a check above fails, the worker would stay in Hold and could
            // not finish.
            release.Set();
            ConsoleLog.MessageLogged -= Hold;
            named.Release();
        }
        var lines = File.ReadAllLines(Path.Combine(Data, "flood", "flood.txt"));
        Assert.Equal(["start.....", "hold"], lines[..2]);
        // Leaves out the start line and "hold" at the front and the warning at the end.
        var written = lines[2..^1];
        Assert.Equal(LogWriter.MaxQueuedLines, written.Length);
        // Which lines are dropped depends on how the threads interleave, so only their number and
        // that none is repeated can be checked.
        Assert.Equal(LogWriter.MaxQueuedLines, written.Distinct().Count());
        Assert.All(written, l => Assert.StartsWith("line ", l));
        Assert.EndsWith(" [WARNING]: 250 log lines were dropped: more than 100000 were waiting to be written", lines[^1]);
        // Writing the warning sets the count back, so a later flood would be counted from zero.
        Assert.Equal(0, named.DroppedLines);
    }

    [Fact]
    public void The_day_file_keeps_the_date_of_the_writer_past_midnight()
    {
        // One millisecond before midnight. The file name is fixed when the writer is made, while
        // each line takes its stamp from the clock at the time of the call.
        Clock.Now = new DateTime(2024, 3, 5, 23, 59, 59, 999);
        LoggerHelper.Info("late", false);
        Clock.Now = new DateTime(2024, 3, 6, 0, 0, 0, 1);
        LoggerHelper.Info("next day", false);

        FlushLog();
        var text = ReadShared(Path.Combine(Data, "log", "log_20240305.txt"));
        Assert.Contains("2024-03-05 23:59:59,999 [INFO]: late", text);
        Assert.Contains("2024-03-06 00:00:00,001 [INFO]: next day", text);
        Assert.False(File.Exists(Path.Combine(Data, "log", "log_20240306.txt")));
    }

    [Fact]
    public void Lines_of_one_frame_carry_the_real_time_they_were_written_at()
    {
        // Without the test clock the stamps follow real time, as the comparison with DateTime.Now
        // below requires.
        WallClock.Current = null!;
        using var host = NewHost();
        host.Step();
        var lines = new List<string>();
        void Keep(string line, LogLevel level) { lock (lines) lines.Add(line); }
        LoggerHelper.OnLog += Keep;
        var frameTime = host.Clock.Now;
        try
        {
            LoggerHelper.Info("before the work", false);
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            // Spins for 30 ms of real time without another host step, so the frame clock stands
            // still.
            while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < 30) { }
            LoggerHelper.Info("after the work", false);
        }
        finally
        {
            LoggerHelper.OnLog -= Keep;
        }

        // The frame time did not move between the two lines, so a difference in their stamps can
        // only come from real time.
        Assert.Equal(frameTime, host.Clock.Now);
        // The stamp takes up the first 23 characters of a line.
        var stamps = lines.Select(l => DateTime.ParseExact(l[..23], "yyyy-MM-dd HH:mm:ss,fff", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(2, stamps.Count);
        // 29 instead of 30 leaves a millisecond for the difference between Stopwatch and the
        // system clock; the high upper limit allows for a slow machine.
        Assert.InRange((stamps[1] - stamps[0]).TotalMilliseconds, 29, 10_000);
        Assert.InRange((DateTime.Now - stamps[1]).TotalSeconds, 0, 60);
    }

    [Fact]
    public void Main_thread_is_the_one_that_called_start()
    {
        LoggerHelper.Start();
        // Starts as true, so the check fails if the thread never sets it.
        var other = true;
        var t = new Thread(() => other = LoggerHelper.IsMainThread);
        t.Start();
        t.Join();

        Assert.True(LoggerHelper.IsMainThread);
        Assert.False(other);
    }
}
