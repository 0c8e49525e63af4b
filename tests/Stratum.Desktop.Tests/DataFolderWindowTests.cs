using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Desktop.Tests;

/// <summary>
/// A data folder the game cannot use: it cannot be written, or another copy of the game holds it. The window says so
/// instead of starting the game, the console gets one line, nothing in the folder changes and the exit code is 1.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DataFolderWindowTests(DisplaySession display) : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private DesktopProcess StartGame(string dataDir, string png, string? runAs = null)
    {
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Require(),
            ["WAYLAND_DISPLAY"] = null,
            ["ALSOFT_DRIVERS"] = "null",
        };
        return DesktopProcess.Start(["--data-dir", dataDir, "--screenshot", png, "--after", "1"], env, runAs);
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The message panel is drawn, with its quit button, where the game's home screen would be.</summary>
    private static void AssertProblemShown(string png)
    {
        var frame = Frame.Load(png);
        var button = frame.In(DataFolderProblemScreen.QuitButtonRect).ToList();
        var blue = button.Count(p => p.B > 180 && p.B > p.R + 60) / (double)button.Count;
        Assert.True(blue > 0.6, $"no quit button where the message's button belongs ({blue:P0} button colour)");
        var panel = frame.In(new Rect(140, 900, 800, 400)).ToList();
        var panelColour = panel.Count(p => Frame.Near(p, ShellArt.PanelColor, 12)) / (double)panel.Count;
        Assert.True(panelColour > 0.5, $"no message panel in the middle of the window ({panelColour:P0} panel colour)");
        // Light text on the panel: the message and the folder's path.
        Assert.True(panel.Count(p => Frame.Brightness(p) > 150) > 500, "the message panel shows no text");
    }

    [Theory]
    [InlineData(false)] // the folder is not the player's: nothing can be made in it
    [InlineData(true)]  // the folder is open to all, but SQLite can open the store file only read-only
    public void AFolderOrStoreTheUserCannotWriteIsSaidInTheWindowWithNothingMovedAndExitsOne(bool folderWritable)
    {
        display.Require();
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("file modes and runuser are Linux only");
            return;
        }
        if (DesktopProcess.CannotRunAs("nobody") is { } reason) Assert.Skip(reason);
        // A healthy store the player may read but not write: root's files, opened by the user nobody.
        var data = Path.Combine(temp.Path, "data");
        Directory.CreateDirectory(data);
        using (var store = new SettingsStore(Path.Combine(data, "settings.db"))) store.SetInt("BestScore8x8", 4321);
        SqliteQuiet();
        var shots = Path.Combine(temp.Path, "shots");
        Directory.CreateDirectory(shots);
        File.SetUnixFileMode(temp.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherExecute | UnixFileMode.OtherRead);
        File.SetUnixFileMode(shots, (UnixFileMode)0x1FF);
        if (folderWritable) File.SetUnixFileMode(data, (UnixFileMode)0x1FF);
        var before = Directory.GetFiles(data).Order().Select(f => (f, File.ReadAllBytes(f))).ToList();

        var png = Path.Combine(shots, "shot.png");
        using var run = StartGame(data, png, runAs: "nobody");
        Assert.Equal(1, run.WaitForExit(Limit));

        var line = Assert.Single(Lines(run.StandardError));
        Assert.StartsWith($"error: the data folder '{data}' cannot be written", line);
        if (folderWritable) Assert.Contains("settings.db' cannot be written (it opens read-only)", line);
        AssertProblemShown(png);
        // Only the (empty) lock file may be new: the store stays where it was, byte for byte.
        var after = Directory.GetFiles(data).Where(f => Path.GetFileName(f) != DataFolderLock.FileName).Order().Select(f => (f, File.ReadAllBytes(f))).ToList();
        Assert.Equal(before.Select(b => b.f), after.Select(a => a.f));
        for (var i = 0; i < before.Count; i++) Assert.Equal(before[i].Item2, after[i].Item2);
    }

    [Fact]
    public void ASecondCopyOnTheSameFolderSaysSoInItsWindowAndExitsOne()
    {
        display.Require();
        var data = Path.Combine(temp.Path, "data");
        Directory.CreateDirectory(data);
        // The first copy's hold on the folder, as the running game keeps it.
        using var first = DataFolderLock.TryAcquire(data);
        Assert.NotNull(first);

        var png = Path.Combine(temp.Path, "second.png");
        using var run = StartGame(data, png);
        Assert.Equal(1, run.WaitForExit(Limit));
        var line = Assert.Single(Lines(run.StandardError));
        Assert.Equal($"error: the data folder '{data}' is in use by another copy of Stratum; close it first", line);
        AssertProblemShown(png);
        // The second copy wrote nothing: no store, no configuration, no logs.
        Assert.Equal([Path.Combine(data, DataFolderLock.FileName)], Directory.GetFileSystemEntries(data));

        // The message's button quits, with the same exit code.
        var xdotool = Tools.Find("xdotool");
        if (xdotool == null) Assert.Skip("xdotool is not installed (package xdotool)");
        using var clicked = DesktopProcess.Start(["--data-dir", data],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Require(), ["WAYLAND_DISPLAY"] = null, ["ALSOFT_DRIVERS"] = "null" });
        var window = WindowTests.FindWindow(xdotool, display.Require());
        var (bx, by) = Frame.CentreInWindow(Letterbox.Fit(StratumGame.DefaultWindowWidth, StratumGame.DefaultWindowHeight), DataFolderProblemScreen.QuitButtonRect);
        // A loaded machine may show the message later than the window appears: the player clicks again until it takes.
        // A click that finds the window already gone came after one that took (the program is on its way out).
        for (var attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                WindowTests.XDoTool(xdotool, display.Require(), ["mousemove", "--window", window, bx.ToString(), by.ToString(), "mousedown", "1", "sleep", "0.05", "mouseup", "1"]);
            }
            catch (Xunit.Sdk.XunitException) when (clicked.ExitsWithin(TimeSpan.FromSeconds(10)))
            {
                break;
            }
            if (clicked.ExitsWithin(TimeSpan.FromSeconds(1))) break;
        }
        Assert.Equal(1, clicked.WaitForExit(Limit));
    }

    // The store above is closed; its connection pool must not keep the file open for the child.
    private static void SqliteQuiet() => Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
}
