using System.Diagnostics;
using Stratum.Desktop.Demo;
using Stratum.Gameplay.Art;

namespace Stratum.Desktop.Tests;

/// <summary>
/// The real executable in a real window (the current display, or a private Xvfb): what the window shows,
/// how it answers the mouse and keys, and how it closes.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(DisplaySession display) : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>OpenAL's driver choice for a run: a list naming no real driver means no audio device on any
    /// machine; its "null" driver is a device that plays into nothing.</summary>
    private const string NoAudioDevice = "none-for-tests", SilentAudioDevice = "null";

    private DesktopProcess Start(params string[] args) => StartWith(NoAudioDevice, args);

    private DesktopProcess StartWith(string audioDrivers, params string[] args) => StartScene(audioDrivers, ["--demo", .. args]);

    private DesktopProcess StartScene(string audioDrivers, string[] args)
    {
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Require(),
            ["WAYLAND_DISPLAY"] = null,
            ["ALSOFT_DRIVERS"] = audioDrivers,
        };
        return DesktopProcess.Start(["--data-dir", data.Path, .. args], env);
    }

    [Fact]
    public void TheWindowPlaysAGameWithTheBuiltInPlayerAndShowsSeveralBlockKinds()
    {
        var png = Path.Combine(data.Path, "game.png");
        using var run = StartScene(NoAudioDevice, ["--autoplay", "1", "--seed", "3", "--screenshot", png, "--after", "12"]);
        Assert.Equal(0, run.WaitForExit(Limit));
        var frame = Frame.Load(png);
        var pixels = Enumerable.Range(0, frame.Height).SelectMany(y => Enumerable.Range(0, frame.Width).Select(x => frame.At(x, y))).ToList();
        // The six ordinary block colours: a game in progress shows at least four of them over a real area.
        var shown = Stratum.Gameplay.Art.GameArt.BlockColors.Take(6).Count(c => pixels.Count(p => Frame.Near(p, c, 40)) > 800);
        Assert.True(shown >= 4, $"only {shown} block colours on the board");
        // A first start only says that it wrote a fresh configuration file.
        Assert.Equal(["error: 找不到AppConfig配置"], Lines(run.StandardError).Where(l => l.StartsWith("error:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false, 8)] // long enough that a warm-up slowed by a busy machine still leaves whole seconds to measure
    [InlineData(true, 40)] // frames back to back: enough of them to fill more than a second
    public void FrameStatisticsGiveALineASecondAndASummaryWithTheFloorProgramsFields(bool unthrottled, int gameSeconds)
    {
        var stats = Path.Combine(data.Path, "frames.jsonl");
        string[] args = ["--autoplay", "1", "--seed", "3", "--frame-stats", stats, "--screenshot", Path.Combine(data.Path, "end.png"), "--after", gameSeconds.ToString()];
        using var run = StartScene(NoAudioDevice, unthrottled ? [.. args, "--unthrottled"] : args);
        Assert.Equal(0, run.WaitForExit(Limit));

        var lines = File.ReadAllLines(stats).Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)!.AsObject()).ToList();
        string[] fields = ["kind", "frames", "frame_ms_mean", "frame_ms_median", "frame_ms_p95", "cpu_ms_per_frame", "rss_mb_peak",
            "alloc_bytes_per_frame", "gen0_gcs", "draw_calls", "sprites", "textures_bound",
            "update_ms", "draw_list_ms", "submit_ms", "present_ms", "dropped_frames"];
        var seconds = lines.SkipLast(1).ToList();
        var summary = lines[^1];
        Assert.NotEmpty(seconds);
        Assert.All(seconds, l => Assert.Equal(fields, l.Select(p => p.Key)));
        Assert.All(seconds, l => Assert.Equal("second", (string)l["kind"]!));
        Assert.Equal(["kind", "startup_ms", .. fields[1..]], summary.Select(p => p.Key).Take(fields.Length + 1));
        // Then where the start-up went: steps from the process's start (on the window's thread and on the start-up
        // work's, which run side by side), in the order they happened, all before the first frame; then the JIT's time.
        var steps = summary.Skip(fields.Length + 1).ToList();
        Assert.Equal("jit_ms", steps[^1].Key);
        steps.RemoveAt(steps.Count - 1);
        Assert.Equal(["audio_opened_ms", "content_loaded_ms", "data_folder_claimed_ms", "first_frame_updated_ms", "gl_ready_ms",
            "main_entered_ms", "painted_ms", "scene_built_ms", "window_made_ms", "work_started_ms", "work_taken_ms"], steps.Select(p => p.Key).Order());
        var times = steps.Select(p => (double)p.Value!).Append((double)summary["startup_ms"]!).ToList();
        Assert.Equal(times.Order(), times);
        // The window waits for the work only once the work is done (the first frame's updates made after the window
        // and its GL context were, the audio device opened beside them), and uploads the sprites only after that.
        Assert.True(Step("gl_ready_ms") <= Step("first_frame_updated_ms") && Step("first_frame_updated_ms") <= Step("audio_opened_ms"));
        Assert.True(Step("painted_ms") <= Step("audio_opened_ms") && Step("audio_opened_ms") <= Step("work_taken_ms")
            && Step("work_taken_ms") <= Step("content_loaded_ms"));
        double Step(string name) => (double)steps.Single(p => p.Key == name).Value!;
        Assert.Equal("summary", (string)summary["kind"]!);

        // A step a frame; the summary counts every frame after the 60 of the warm-up (not the screenshot's), the
        // lines whole seconds of them. A loaded machine loses steps at 60 Hz, also during the warm-up, which then
        // covers more than 60 of them: only the upper bound is exact.
        int measured = (int)summary["frames"]!, dropped = (int)summary["dropped_frames"]!;
        Assert.InRange(measured + (unthrottled ? 0 : dropped), 1, gameSeconds * 60 - 60);
        Assert.InRange(seconds.Sum(l => (int)l["frames"]!), 1, measured);
        double Num(string key) => (double)summary[key]!;
        Assert.True(Num("startup_ms") > 0 && Num("startup_ms") < 60_000, $"start-up {Num("startup_ms")} ms");
        Assert.True(Num("frame_ms_median") > 0 && Num("frame_ms_p95") >= Num("frame_ms_median"));
        Assert.True(Num("cpu_ms_per_frame") > 0 && Num("rss_mb_peak") > 50);
        Assert.True(Num("draw_calls") >= 1 && Num("sprites") >= 20 && Num("textures_bound") >= 1, summary.ToJsonString());
        Assert.True(Num("submit_ms") > 0 && Num("present_ms") >= 0 && Num("update_ms") > 0);
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void ScreenshotShowsTheSceneWithEnglishAndChineseTextAndRunsSilentWithOneWarning()
    {
        var png = Path.Combine(data.Path, "shot.png");
        using var run = Start("--screenshot", png, "--after", "1.5");
        Assert.Equal(0, run.WaitForExit(Limit));

        var frame = Frame.Load(png);
        Assert.Equal((StratumGame.DefaultWindowWidth, StratumGame.DefaultWindowHeight), (frame.Width, frame.Height));
        Assert.True(frame.DistinctColours() >= 12, $"only {frame.DistinctColours()} colours: the frame looks blank");

        // Each block of the row in its own colour.
        for (int i = 0; i < Frame.BlockCells.Length; i++)
        {
            var cell = frame.In(Frame.BlockCells[i]).ToList();
            var share = cell.Count(p => Frame.Near(p, Frame.ColourOfBlock(i), 50)) / (double)cell.Count;
            Assert.True(share > 0.6, $"block {i}: {share:P0} of its middle has its colour");
        }

        // Text: light glyph pixels on the dark background, in the title's white and the Chinese title's gold.
        var title = frame.In(DemoScene.TitleRect).ToList();
        int bright = title.Count(p => Frame.Brightness(p) > 220);
        Assert.True(bright > 1000, $"the English title has only {bright} bright glyph pixels");
        Assert.True(title.Count(p => Frame.Brightness(p) < 60) > title.Count / 2, "the English title's box is not mostly background");
        var chinese = frame.In(DemoScene.ChineseRect).ToList();
        var gold = Stratum.Engine.Color.FromRgb(0xFF, 0xD8, 0x6B);
        int golden = chinese.Count(p => Frame.Near(p, gold, 30));
        Assert.True(golden > 700, $"the Chinese title has only {golden} glyph pixels in its colour");
        Assert.True(chinese.Count(p => Frame.Brightness(p) < 60) > chinese.Count / 2, "the Chinese title's box is not mostly background");

        var errors = Lines(run.StandardError);
        var warnings = errors.Where(l => l.StartsWith("warning:", StringComparison.Ordinal)).ToList();
        Assert.Equal([Stratum.Desktop.Audio.AudioOutput.NoDeviceWarning], warnings.Select(w => w["warning: ".Length..].Split(" (")[0]));
        Assert.DoesNotContain(errors, l => l.StartsWith("error:", StringComparison.Ordinal) || l.Contains("ALSA", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMouseIsTheTouchEscapeTheBackKeyF12ASavedScreenshotTypingReachesTheGameAndTheClickSounds()
    {
        var xdotool = Tools.Find("xdotool");
        if (xdotool == null) Assert.Skip("xdotool is not installed (package xdotool)");
        var png = Path.Combine(data.Path, "after-click.png");
        // With an audio device this time: the click's sound goes through the real OpenAL path.
        using var run = StartWith(SilentAudioDevice, "--screenshot", png, "--after", "6");
        var window = FindWindow(xdotool, display.Require());
        Thread.Sleep(1000); // let the first frames run

        var box = Letterbox.Fit(StratumGame.DefaultWindowWidth, StratumGame.DefaultWindowHeight);
        var (bx, by) = Frame.CentreInWindow(box, DemoScene.ButtonRect);
        XDoTool(xdotool, "mousemove", "--window", window, bx.ToString(), by.ToString(), "mousedown", "1", "sleep", "0.05", "mouseup", "1");
        XDoTool(xdotool, "key", "--window", window, "Escape");
        XDoTool(xdotool, "key", "--window", window, "F12");
        XDoTool(xdotool, "type", "--window", window, "ab");
        Assert.Equal(0, run.WaitForExit(Limit));

        var log = Lines(run.StandardError);
        Assert.DoesNotContain(log, l => l.StartsWith("warning:", StringComparison.Ordinal) || l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains("demo: button clicked (1)", log);
        Assert.Contains("demo: back key", log);
        // Typed characters may arrive over more than one frame; together they are the text typed.
        var typed = string.Concat(log.Where(l => l.StartsWith("demo: typed '", StringComparison.Ordinal)).Select(l => l["demo: typed '".Length..^1]));
        Assert.Equal("ab", typed);
        var saved = Directory.GetFiles(Path.Combine(data.Path, "screenshots"), "stratum-*.png");
        Assert.Single(saved);
        Assert.Contains($"screenshot saved: {saved[0]}", log);
        Assert.Equal((StratumGame.DefaultWindowWidth, StratumGame.DefaultWindowHeight), (Frame.Load(saved[0]).Width, Frame.Load(saved[0]).Height));

        var button = Frame.Load(png).In(DemoScene.ButtonRect).ToList();
        var clicked = button.Count(p => Frame.Near(p, DemoScene.ClickedColor, 45)) / (double)button.Count;
        Assert.True(clicked > 0.5, $"after the click only {clicked:P0} of the button shows its clicked colour");
    }

    [Theory]
    [InlineData(false)] // the window resized to a landscape 800 × 700 (above the minimum height)
    [InlineData(true)]  // F11: full screen at the display's size
    public void AResizedOrFullScreenWindowLetterboxesTheCanvasAndMapsTheMouseIntoIt(bool fullScreen)
    {
        var xdotool = Tools.Find("xdotool");
        if (xdotool == null) Assert.Skip("xdotool is not installed (package xdotool)");
        var png = Path.Combine(data.Path, "resized.png");
        using var run = Start("--screenshot", png, "--after", "5");
        var window = FindWindow(xdotool, display.Require());
        Thread.Sleep(500);
        int width = 800, height = 700;
        if (fullScreen)
        {
            XDoTool(xdotool, "key", "--window", window, "F11");
            var size = XDoTool(xdotool, "getdisplaygeometry").Trim().Split(' ');
            (width, height) = (int.Parse(size[0]), int.Parse(size[1]));
        }
        else XDoTool(xdotool, "windowsize", "--sync", window, "800", "700");
        Thread.Sleep(1000);

        // Without a window manager the X window may keep its size while the frame takes the display's; the
        // mouse is in window coordinates, so the click goes where the button is in the window as it is.
        var geometry = XDoTool(xdotool, "getwindowgeometry", "--shell", window).Split('\n')
            .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1]));
        var (bx, by) = Frame.CentreInWindow(Letterbox.Fit(geometry["WIDTH"], geometry["HEIGHT"]), DemoScene.ButtonRect);
        XDoTool(xdotool, "mousemove", "--window", window, bx.ToString(), by.ToString(), "mousedown", "1", "sleep", "0.05", "mouseup", "1");
        var box = Letterbox.Fit(width, height);
        Assert.Equal(0, run.WaitForExit(Limit));

        var frame = Frame.Load(png);
        Assert.Equal((width, height), (frame.Width, frame.Height));
        Assert.Equal(box, frame.Box);
        // Bars on both sides (these sizes are wider than the portrait canvas), the scene between them.
        Assert.True(box.X > 0, "the test sizes are meant to leave side bars");
        for (int y = 0; y < height; y += 37)
        {
            Assert.Equal((0, 0, 0), frame.At(0, y));
            Assert.Equal((0, 0, 0), frame.At(width - 1, y));
        }
        Assert.NotEqual((0, 0, 0), frame.At(box.X + 2, height / 2));
        var button = frame.In(DemoScene.ButtonRect).ToList();
        var clicked = button.Count(p => Frame.Near(p, DemoScene.ClickedColor, 45)) / (double)button.Count;
        Assert.True(clicked > 0.5, $"a click at the button's letterboxed place did not reach it ({clicked:P0} clicked colour)");
    }

    [Fact]
    public void TheWindowTellsTheWindowManagerItsMinimumSize()
    {
        var xdotool = Tools.Find("xdotool");
        var xprop = Tools.Find("xprop");
        if (xdotool == null || xprop == null) Assert.Skip("xdotool or xprop is not installed (packages xdotool, x11-utils)");
        using var run = Start();
        var window = FindWindow(xdotool, display.Require());
        Thread.Sleep(500);
        var psi = new ProcessStartInfo(xprop) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-id", window, "WM_NORMAL_HINTS" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Require();
        using var p = Process.Start(psi)!;
        var hints = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Contains($"program specified minimum size: {StratumGame.MinimumWindowWidth} by {StratumGame.MinimumWindowHeight}", hints);
        // Closed rather than killed, so the next test finds no window of this run still mapped.
        Assert.True(X11Close.Request(display.Require(), ulong.Parse(window)));
        Assert.Equal(0, run.WaitForExit(Limit));
    }

    [Fact]
    public void ClosingTheWindowLosesFocusThenQuitsAndExitsCleanly()
    {
        var xdotool = Tools.Find("xdotool");
        if (xdotool == null) Assert.Skip("xdotool is not installed (package xdotool)");
        using var run = Start();
        var window = FindWindow(xdotool, display.Require());
        Thread.Sleep(500);
        Assert.True(X11Close.Request(display.Require(), ulong.Parse(window)), "could not reach the X display to close the window");
        Assert.Equal(0, run.WaitForExit(Limit));

        var log = Lines(run.StandardError).Where(l => l.StartsWith("demo: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["demo: focus lost", "demo: pause on", "demo: quit"], log.TakeLast(3));
        Assert.Single(log, "demo: quit");
    }

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT, Ctrl+C in the terminal
    public void ATerminationSignalClosesLikeTheWindowDoes(int signal)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("POSIX signals");
        var xdotool = Tools.Find("xdotool");
        if (xdotool == null) Assert.Skip("xdotool is not installed (package xdotool)");
        // As from a terminal: a test run started as a background job ignores SIGINT, and the program keeps an
        // ignored signal ignored, as programs do.
        using var run = DesktopProcess.Start(["--data-dir", data.Path, "--demo"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Require(), ["WAYLAND_DISPLAY"] = null, ["ALSOFT_DRIVERS"] = NoAudioDevice },
            launcher: ["env", $"--default-signal={signal}"]);
        FindWindow(xdotool, display.Require());
        Thread.Sleep(500);
        Assert.Equal(0, Signal(run.Id, signal));
        Assert.Equal(0, run.WaitForExit(Limit));
        var log = Lines(run.StandardError).Where(l => l.StartsWith("demo: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["demo: focus lost", "demo: pause on", "demo: quit"], log.TakeLast(3));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Signal(int pid, int signal);

    [Fact]
    public void AScreenshotThatCannotBeWrittenFailsWithOneError()
    {
        var blocker = Path.Combine(data.Path, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var run = Start("--screenshot", Path.Combine(blocker, "shot.png"), "--after", "0.1");
        Assert.Equal(1, run.WaitForExit(Limit));
        var errors = Lines(run.StandardError).Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.StartsWith("error: cannot save screenshot", errors[0]);
    }

    /// <summary>The id of the program's window once it is mapped.</summary>
    internal static string FindWindow(string xdotool, string display)
    {
        var output = XDoTool(xdotool, display, ["search", "--sync", "--onlyvisible", "--name", "^Stratum$"]);
        var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
        Assert.False(string.IsNullOrEmpty(id), $"no window named Stratum appeared on {display}");
        return id;
    }

    private string XDoTool(string xdotool, params string[] args) => XDoTool(xdotool, display.Require(), args);

    internal static string XDoTool(string xdotool, string display, string[] args)
    {
        var psi = new ProcessStartInfo(xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return stdout.Result;
    }
}
