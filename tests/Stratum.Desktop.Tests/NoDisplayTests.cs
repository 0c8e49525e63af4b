namespace Stratum.Desktop.Tests;

/// <summary>The program without a usable display: one line on stderr, a failure exit code, no stack trace.</summary>
public class NoDisplayTests
{
    [Theory]
    [InlineData(null)]      // no DISPLAY and no WAYLAND_DISPLAY at all
    [InlineData(":9873")]  // a display that names no running server
    public void PrintsOneLineAndFails(string? display)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("the display variables only exist on Linux and BSD");
        using var dir = new TempFolder();
        using var run = DesktopProcess.Start(["--data-dir", dir.Path], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = null,
            ["SDL_VIDEODRIVER"] = null,
        });
        int code = run.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.NotEqual(0, code);
        Assert.Equal("no display: set DISPLAY or use --headless" + Environment.NewLine, run.StandardError);
        Assert.Equal("", run.StandardOutput);
    }
}

internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "stratum-desktop-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A data folder that cannot be created stops the program before any window, with one line.</summary>
public class DataFolderTests
{
    [Fact]
    public void AnUnusableDataFolderIsOneClearLineAndAFailure()
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(file, "");
        using var run = DesktopProcess.Start(["--data-dir", Path.Combine(file, "data")], new Dictionary<string, string?>());
        Assert.Equal(1, run.WaitForExit(TimeSpan.FromSeconds(60)));
        var lines = run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Equal($"cannot use the data folder '{Path.Combine(file, "data")}': '{file}' is a file, so no folder can be made inside it", lines[0]);
    }
}
