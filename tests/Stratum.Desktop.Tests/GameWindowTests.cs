using System.Diagnostics;
using System.Text.Json.Nodes;
using Stratum.Engine;
using Stratum.Gameplay;
using Stratum.Gameplay.Art;

namespace Stratum.Desktop.Tests;

/// <summary>
/// The game itself in the real window, played with xdotool as a player would: a known saved board is put in
/// the data folder, the home screen resumes it, and what the game saved afterwards tells what happened.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests(DisplaySession display) : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    private static readonly Letterbox Box = Letterbox.Fit(StratumGame.DefaultWindowWidth, StratumGame.DefaultWindowHeight);

    // Row 0: a two-cell block (colour 0) at columns 0–1 and a single at column 7, another single on that one in
    // row 1 (two rows: the board is not refilled); one single in the preview row.
    private const string SavedBoard = """
        {"blocksInGameToSave":[
          {"blocks":[{"colorID":0,"blockType":2,"currentX":0,"currentY":0},{"colorID":3,"blockType":1,"currentX":7,"currentY":0}]},
          {"blocks":[{"colorID":5,"blockType":1,"currentX":7,"currentY":1}]},
          {"blocks":[{"colorID":4,"blockType":1,"currentX":3,"currentY":-1}]}],
         "currentScore":40,"hintInfors":[],"savetime":1,"secondChance":false}
        """;

    private DesktopProcess StartGame(string xdotool, out string window, params string[] args)
    {
        using (var store = new SettingsStore(Path.Combine(data.Path, "settings.db")))
        {
            store.SetString(GameProgressTracker.Key(GameMode.Mode_8X8), SavedBoard);
            // A returning player: past the tutorial, ad choices made, today's reward collected, so no start-up
            // dialog covers the home screen.
            store.SetInt(BlockController.TutorialKey, 1);
            store.SetInt(Stratum.Ads.AdManager.ConsentVerifiedKey, 1);
            store.SetInt(Stratum.Shell.SessionManager.SessionCountKey, 5);
            store.SetString(Stratum.Shell.DailyRewardManager.LastRewardCollectionDateKey, DateTime.Now.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Require(),
            ["WAYLAND_DISPLAY"] = null,
            ["ALSOFT_DRIVERS"] = "none-for-tests",
        };
        var run = DesktopProcess.Start(["--data-dir", data.Path, "--seed", "7", .. args], env);
        window = WindowTests.FindWindow(xdotool, display.Require());
        Thread.Sleep(1500);
        return run;
    }

    /// <summary>Where a board cell's centre is in the window (the 8-wide board's camera in the portrait window); cells are centred on whole units.</summary>
    private static (int X, int Y) CellInWindow(float column, float row)
    {
        using var host = new GameHost();
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.transform.position = new Vector3(3.5f, 4.6f, -10f);
        camera.AddComponent<CameraSize>().mainCamera = camera.GetComponent<Camera>();
        var screen = GameHost.ToScreen(new Vector3(column, row, 0));
        var (x, y) = Box.ToWindow(screen.x, Box.ReferenceHeight - screen.y);
        return ((int)x, (int)y);
    }

    /// <summary>A canvas point (reference pixels, y up) in the window.</summary>
    private static (int X, int Y) CanvasInWindow(float x, float y)
    {
        var (wx, wy) = Box.ToWindow(x, Box.ReferenceHeight - y);
        return ((int)wx, (int)wy);
    }

    private void Click(string xdotool, string window, (int X, int Y) at) =>
        WindowTests.XDoTool(xdotool, display.Require(), ["mousemove", "--window", window, at.X.ToString(), at.Y.ToString(), "mousedown", "1", "sleep", "0.05", "mouseup", "1"]);

    private List<string> Screenshots()
    {
        var folder = Path.Combine(data.Path, "screenshots");
        return Directory.Exists(folder) ? [.. Directory.GetFiles(folder, "*.png").Order()] : [];
    }

    /// <summary>Waits for what the window does in its own time (a loaded machine runs it late), up to a limit.</summary>
    private static void Eventually(Func<bool> done)
    {
        var limit = Stopwatch.StartNew();
        while (!done() && limit.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(100);
    }

    /// <summary>The saved game as the running window last wrote it, or null while there is none.</summary>
    private JsonObject? SavedGameOrNull()
    {
        using var store = new SettingsStore(Path.Combine(data.Path, "settings.db"));
        var text = store.GetString(GameProgressTracker.Key(GameMode.Mode_8X8));
        return string.IsNullOrEmpty(text) ? null : JsonNode.Parse(text)!.AsObject();
    }

    private JsonObject SavedGame()
    {
        using var store = new SettingsStore(Path.Combine(data.Path, "settings.db"));
        var text = store.GetString(GameProgressTracker.Key(GameMode.Mode_8X8));
        Assert.False(string.IsNullOrEmpty(text), "no saved game after closing the window");
        return JsonNode.Parse(text)!.AsObject();
    }

    private static IEnumerable<(int type, int colour, int x, int y)> Blocks(JsonObject saved) =>
        saved["blocksInGameToSave"]!.AsArray().SelectMany(r => r!["blocks"]!.AsArray())
            .Select(b => ((int)b!["blockType"]!, (int)b["colorID"]!, (int)(float)b["currentX"]!, (int)(float)b["currentY"]!));

    [Fact]
    public void ABlockDraggedWithAbsolutePointerMovesWhileTheButtonIsHeldMovesOnTheBoard()
    {
        var xdotool = Tools.Find("xdotool");
        if (xdotool == null) Assert.Skip("xdotool is not installed (package xdotool)");
        using var run = StartGame(xdotool, out var window);
        Click(xdotool, window, CanvasInWindow(540, 960 - 330)); // Continue
        Thread.Sleep(2000);

        var from = CellInWindow(0, 0);
        var to = CellInWindow(4, 0);
        var steps = new List<string> { "mousemove", "--window", window, from.X.ToString(), from.Y.ToString(), "mousedown", "1", "sleep", "0.1" };
        // Absolute moves only, in steps, as a hand on a tablet or a remote desktop moves the pointer.
        for (var i = 1; i <= 4; i++)
            steps.AddRange(["mousemove", "--window", window, (from.X + (to.X - from.X) * i / 4).ToString(), to.Y.ToString(), "sleep", "0.1"]);
        WindowTests.XDoTool(xdotool, display.Require(), [.. steps]);
        // A screenshot while the button is still held: the block follows the pointer, not only the release.
        // The button goes up only once the shot is on disk, so a slow machine cannot take it after the release.
        WindowTests.XDoTool(xdotool, display.Require(), ["sleep", "0.3", "key", "--window", window, "F12"]);
        Eventually(() => Screenshots().Count == 1);
        WindowTests.XDoTool(xdotool, display.Require(), ["mouseup", "1"]);
        // The game saves after each move: close once the move is saved (or the limit passed, and the asserts tell).
        Eventually(() => SavedGameOrNull() is { } saved && Blocks(saved).Any(b => b is { type: 2, colour: 0, x: 4 }));
        Assert.True(X11Close.Request(display.Require(), ulong.Parse(window)), "could not reach the X display to close the window");
        Assert.Equal(0, run.WaitForExit(Limit));

        var heldPath = Assert.Single(Screenshots());
        var held = Frame.Load(heldPath);
        var colour = GameArt.BlockColors[0];
        foreach (var column in new[] { 4, 5 })
        {
            var (x, y) = CellInWindow(column, 0);
            var cell = Enumerable.Range(-8, 17).Select(dx => held.At(x + dx, y)).ToList();
            Assert.True(cell.Count(p => Frame.Near(p, colour, 50)) > cell.Count / 2, $"while held, column {column} does not show the dragged block");
        }

        var blocks = Blocks(SavedGame()).ToList();
        Assert.True(blocks.Any(b => b is { type: 2, colour: 0, x: 4 }), "saved: " + string.Join(" ", blocks));
        Assert.DoesNotContain(blocks, b => b is { type: 2, colour: 0, x: 0 });
    }

    [Fact]
    public void F12ShowsWhereTheScreenshotWentAndYesInTheQuitDialogEndsTheProgram()
    {
        var xdotool = Tools.Find("xdotool");
        if (xdotool == null) Assert.Skip("xdotool is not installed (package xdotool)");
        using var run = StartGame(xdotool, out var window);
        WindowTests.XDoTool(xdotool, display.Require(), ["key", "--window", window, "F12", "sleep", "1", "key", "--window", window, "F12"]);
        Eventually(() => Screenshots().Count == 2);
        var shots = Screenshots();
        Assert.Equal(2, shots.Count);
        // The short message rises near the bottom of the screen: its text's light glyphs on the second shot only.
        var band = new Stratum.Engine.Rect(200, 215, 680, 90);
        int Glyphs(string png) => Frame.Load(png).In(band).Count(p => Frame.Brightness(p) > 200);
        Assert.True(Glyphs(shots[0]) < 50, $"{Glyphs(shots[0])} bright pixels before any message");
        Assert.True(Glyphs(shots[1]) > 300, $"only {Glyphs(shots[1])} bright pixels where the message should be");

        WindowTests.XDoTool(xdotool, display.Require(), ["sleep", "3", "key", "--window", window, "Escape", "sleep", "1.5"]);
        Click(xdotool, window, CanvasInWindow(540 + 200, 960 - 250)); // "Yes" in "Leave the game?"
        // Quitting, not minimising: the program ends by itself, cleanly.
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
    }
}
