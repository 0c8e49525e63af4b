using System.Diagnostics;
using Stratum.Platform;

namespace Stratum.Desktop.Tests;

/// <summary>Sharing from the game-over popup in the real window: one JPEG in the pictures folder, the text on the clipboard.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShareWindowTests(DisplaySession display) : IDisposable
{
    // The built-in player's game of this seed ends in about 65 s of play, the same in the window as headless.
    private const string GameSeed = "3";
    private readonly TempFolder root = new();

    public void Dispose() => root.Dispose();

    [Fact]
    public void The_game_over_share_saves_the_screen_with_the_banner_and_puts_text_and_address_on_the_clipboard()
    {
        var xdotool = Tools.Find("xdotool");
        if (xdotool == null) Assert.Skip("xdotool is not installed (package xdotool)");
        var xclip = Tools.Find("xclip");
        if (xclip == null) Assert.Skip("xclip is not installed (package xclip)");
        var home = Path.Combine(root.Path, "home");
        Directory.CreateDirectory(home);
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Require(),
            ["WAYLAND_DISPLAY"] = null,
            ["ALSOFT_DRIVERS"] = "none-for-tests",
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = null,
        };
        // No ad fills, so no interstitial of the ad break stands over the game-over popup.
        var data = Path.Combine(root.Path, "data");
        Directory.CreateDirectory(Path.Combine(data, "config"));
        File.WriteAllText(Path.Combine(data, "config", "AppConfig.txt"), "adNetwork nofill\n");
        using var run = DesktopProcess.Start(["--data-dir", data, "--autoplay", "1", "--seed", GameSeed], env);
        var window = WindowTests.FindWindow(xdotool, display.Require());
        var over = Stopwatch.StartNew();
        while (!run.StandardOutput.Contains("summary ", StringComparison.Ordinal) && over.Elapsed < TimeSpan.FromSeconds(150)) Thread.Sleep(200);
        Assert.Contains("summary ", run.StandardOutput);

        // The share button sits at the foot of the game-over panel, which is centred on the 1080 × 1920 canvas (y down here).
        // The popup opens a little after the game ends (later on a busy machine): tap until a picture is saved.
        var slot = Stratum.Gameplay.GameScreen.GameOverShareSlot;
        var (x, y) = Letterbox.Fit(StratumGame.DefaultWindowWidth, StratumGame.DefaultWindowHeight).ToWindow(540 + slot.x, 960 - slot.y);
        var folder = Path.Combine(home, "Pictures", PictureSaver.FolderName);
        bool Saved() => Directory.Exists(folder) && Directory.GetFiles(folder, "*.jpg").Length > 0;
        for (var tap = 0; tap < 10 && !Saved(); tap++)
        {
            WindowTests.XDoTool(xdotool, display.Require(), ["mousemove", "--window", window, ((int)x).ToString(), ((int)y).ToString(), "mousedown", "1", "sleep", "0.05", "mouseup", "1"]);
            var waited = Stopwatch.StartNew();
            while (!Saved() && waited.Elapsed < TimeSpan.FromSeconds(4)) Thread.Sleep(100);
        }
        Assert.True(Saved(), "no picture was saved after tapping the share button");
        Thread.Sleep(500);
        var saved = Assert.Single(Directory.GetFiles(folder));
        Assert.Matches(@"stratum-\d{8}-\d{6}\.jpg$", saved);

        var clipboard = Run(xclip, ["-o", "-selection", "clipboard"]);
        Assert.Equal("I'm playing Stratum. Can you beat my score?\n" + LaunchFlags.DefaultStoreUrl, clipboard);

        var image = Frame.Load(saved);
        Assert.Equal((StratumGame.DefaultWindowWidth, StratumGame.DefaultWindowHeight), (image.Width, image.Height));
        // The banner strip fills the bottom 150 rows: its panel colour left of the texts, the QR code on the right.
        var strip = Enumerable.Range(0, 14).SelectMany(i => Enumerable.Range(0, 100).Select(j => image.At(5 + i, image.Height - 125 + j))).ToList();
        Assert.True(strip.Count(p => Frame.Near(p, ShareBanner.StripColor, 20)) > 1200, "no banner strip at the bottom of the picture");
        var qr = Enumerable.Range(0, 100).SelectMany(i => Enumerable.Range(0, 100).Select(j => image.At(415 + i, image.Height - 125 + j))).ToList();
        int white = qr.Count(p => Frame.Brightness(p) > 200), black = qr.Count(p => Frame.Brightness(p) < 60);
        Assert.True(white > 2000 && black > 2000, $"the QR code area has {white} light and {black} dark pixels");
        // The ad network that never fills reports its own errors; sharing reports none.
        Assert.DoesNotContain(run.StandardError.Split('\n'), l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains("share", StringComparison.OrdinalIgnoreCase));
    }

    private string Run(string program, string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Require();
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) p.Kill();
        Assert.True(p.ExitCode == 0, $"{program} failed: {p.StandardError.ReadToEnd()}");
        return output.Result;
    }
}
