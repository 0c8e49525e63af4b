/*
 * Follows a share from the tap on a button to what the player gets, with the whole app in a
 * headless host. ShareFlowTests swaps in a RecordingBridge and examines the picture, text and
 * address handed over. ShareNoticeTests uses the real DesktopAndroidBridge with a pictures folder
 * below dataDir, and examines the saved file, the notice, the toast and the frame-rate overlay.
 * Both put their window and bridge into the world's PlatformServices after BuildApp() and then
 * step the host. Shares take several frames, so tests run the host for a while after a click
 * before they look at results.
 */
using Stratum.Engine;
using Stratum.Game.Tests.Shell;
using Stratum.Platform;
using Stratum.Shell;

namespace Stratum.Game.Tests.Platform;

/// <summary>A bridge that keeps what the game hands to the share dialog.</summary>
internal sealed class RecordingBridge : OffDeviceAndroidBridge
{
    /// <summary>
    /// Settable, because a test changes the platform name to get a picture without the banner.
    /// </summary>
    public string platformName = "desktop";
    public readonly List<(string body, string url, string? image, string subject)> shares = new();

    public override string getPlatformName() => platformName;

    /// <summary>
    /// Records the call in place of sharing, so no file is written and the clipboard stays
    /// untouched.
    /// </summary>
    public override void socialSharing(string body, string url, string? imageDataString, string subject) =>
        shares.Add((body, url, imageDataString, subject));
}

/// <summary>The share buttons through the whole app in the headless host, with a fake window.</summary>
public sealed class ShareFlowTests : ShellTestHost
{
    private readonly AppShell.App app;
    private readonly FakeWindow window = new(540, 960);
    private readonly RecordingBridge bridge = new();

    public ShareFlowTests()
    {
        app = BuildApp();
        var services = PlatformServices.For(host.World);
        services.Window = window;
        services.Android = bridge;
        host.Step();
    }


    /// <summary>
    /// Asks for three bytes per pixel whatever the image holds, so the pixel at a row and column
    /// starts at (row × width + column) × 3.
    /// </summary>
    private static StbImageSharp.ImageResult Decode(string? base64) =>
        StbImageSharp.ImageResult.FromMemory(Convert.FromBase64String(base64!), StbImageSharp.ColorComponents.RedGreenBlue);

    /// <summary>
    /// Starts a game, opens the game-over popup directly instead of playing until the game is lost,
    /// and taps its share button. The step after SetActive lets the popup take effect before the
    /// click, and the last 0.3 s let the share run to its end.
    /// </summary>
    private void ShareFromGameOver()
    {
        app.game.popups.OnEventStart();
        host.RunFor(0.5);
        app.game.popups.gameOverPopup!.SetActive(true);
        host.Step();
        host.Click(app.platform.gameOverShare.gameObject);
        host.RunFor(0.3);
    }

    [Fact]
    public void The_game_over_share_hands_the_screen_over_the_banner_with_the_text_and_address()
    {
        ShareFromGameOver();

        var (body, url, image, subject) = Assert.Single(bridge.shares);
        Assert.Equal(("I'm playing Stratum. Can you beat my score?", "https://stratum.example.org/", "ShareOrSave"), (body, url, subject));
        // The encoded picture also stays in the static iOSUtil.imageDataString.
        Assert.Equal(image, iOSUtil.imageDataString);
        var decoded = Decode(image);
        Assert.Equal((540, 960), (decoded.Width, decoded.Height));
        // The banner strip (its fake colour) fills the bottom 150 rows; the shrunk screen sits above it.
        var bannerRow = (960 - 10) * 540 * 3 + 270 * 3;
        // The byte is the red of row 950, column 270. The banner's red is 200, and the range of 10
        // either way allows for lossy JPEG.
        Assert.InRange(decoded.Data[bannerRow], 190, 210);
        var screenRow = 400 * 540 * 3 + 270 * 3;
        // Row 400 must show the screen's colour, red 10 and blue 30, and not the banner's 200 and
        // 50.
        Assert.InRange(decoded.Data[screenRow], 0, 20);
        Assert.InRange(decoded.Data[screenRow + 2], 20, 40);
        var (root, area) = Assert.Single(window.canvasRenders);
        Assert.Equal(TextCaptureCameraScaler.CanvasName, root.name);
        // The banner spans the full width of 540 and is 150 high.
        Assert.Equal(new PixelRect(0, 0, 540, 150), area);
        Assert.False(root.activeSelf); // shown only while it is drawn off screen
        Assert.False(root.GetComponent<Canvas>()!.enabled);
    }

    [Fact]
    public void The_banner_is_captured_once_and_a_second_tap_during_a_share_is_not_a_second_share()
    {
        app.game.popups.pausePopup!.SetActive(true);
        host.Step();
        host.Click(app.platform.pauseShare.gameObject);
        // Called before the host has run on, so the tap's share is still under way and this
        // request must be dropped.
        iOSUtil.ShareTest(); // the same share asked for again while it runs
        host.RunFor(0.3);
        Assert.Single(bridge.shares);

        // The first share is over by now, so this tap counts as a new one.
        host.RunFor(0.3);
        host.Click(app.platform.pauseShare.gameObject);
        host.RunFor(0.3);
        Assert.Equal(2, bridge.shares.Count);
        // The second share reuses the banner picture of the first, so the canvas is rendered once
        // for two shares.
        Assert.Single(window.canvasRenders);
    }

    [Fact]
    public void On_platform_7316_the_screen_is_shared_alone()
    {
        bridge.platformName = AndroidUtil.P7316;
        ShareFromGameOver();
        var decoded = Decode(Assert.Single(bridge.shares).image);
        Assert.Equal((540, 960), (decoded.Width, decoded.Height));
        // The middle of the last row, 959: red near 10 is the screen, where the banner would give
        // about 200.
        Assert.InRange(decoded.Data[(959 * 540 + 270) * 3], 0, 20); // no banner colour at the bottom
    }

    [Fact]
    public void Without_a_window_image_nothing_is_shared_and_nothing_fails()
    {
        // ReadScreen() now returns null, so the share has to end before it reaches the bridge.
        window.screen = null;
        ShareFromGameOver();
        Assert.Empty(bridge.shares);
        Assert.Empty(errors);
    }

    [Fact]
    public void Saving_to_disk_writes_the_screen_alone_as_screenShot1()
    {
        var routine = app.platform.facade.StartCoroutine(iOSUtil.captureScreenToDisk());
        host.RunFor(0.3);
        // The coroutine must have ended before the file is read, or the picture might be
        // incomplete.
        Assert.False(routine.IsRunning);
        var path = Path.Combine(dataDir, "screenShot1.jpg");
        var decoded = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((540, 960), (decoded.Width, decoded.Height));
        // No .part file may remain once the picture has its final name.
        Assert.Empty(Directory.GetFiles(dataDir, "*.part"));
    }
}

/// <summary>The desktop's "save and show" as the player sees it, and the frame-rate overlay.</summary>
public sealed class ShareNoticeTests : ShellTestHost
{
    private readonly AppShell.App app;
    private readonly FakeWindow window = new(540, 960);
    private readonly string pictures;

    public ShareNoticeTests()
    {
        // Only the path is set here and no folder is made, which lets a test put a plain file in
        // its place.
        pictures = Path.Combine(dataDir, "pictures");
        app = BuildApp();
        var services = PlatformServices.For(host.World);
        services.Window = window;
        // The fixed clock gives the saved picture a known name, and the Window source is the same
        // fake the services hold.
        services.Android = new DesktopAndroidBridge(new DesktopAndroidBridge.Sources
        {
            DataFolder = dataDir,
            PicturesFolder = () => pictures,
            Window = () => window,
            LocalNow = () => new DateTime(2026, 1, 2, 3, 4, 5),
        });
        host.Step();
    }


    [Fact]
    public void The_share_buttons_sit_inside_their_panels_clear_of_the_other_buttons_and_the_notice_clear_of_both()
    {
        const float Margin = 40;
        // The three kinds of rectangle are compared in canvas coordinates, since panel, button and
        // notice have different parents.
        var notice = ((RectTransform)app.platform.notice.panel!.transform).GetCanvasRect();
        foreach (var (popup, share) in new[] { (app.game.gameOverCanvas.gameObject, app.platform.gameOverShare), (app.game.pauseCanvas.gameObject, app.platform.pauseShare) })
        {
            // The popup is switched on for measuring and off again at the end of the round, so
            // only one of the two is open at a time.
            popup.SetActive(true);
            var panel = (RectTransform)popup.transform.Find("Panel")!;
            var box = panel.GetCanvasRect();
            var button = ((RectTransform)share.transform).GetCanvasRect();
            // All four sides are checked: the button needs 40 px between itself and each edge of
            // the panel.
            Assert.True(button.xMin >= box.xMin + Margin && button.xMax <= box.xMax - Margin && button.yMin >= box.yMin + Margin && button.yMax <= box.yMax - Margin,
                $"{popup.name}: the share button {button} is not inside its panel {box} with {Margin} px to spare");
            // The share button itself is left out, as it would overlap with itself.
            foreach (var other in panel.GetComponentsInChildren<Button>().Where(b => b != share))
                Assert.False(((RectTransform)other.transform).GetCanvasRect().Overlaps(button), $"{popup.name}: the share button overlaps {other.name}");
            Assert.False(notice.Overlaps(box), $"the share notice {notice} covers the {popup.name} panel {box}");
            popup.SetActive(false);
        }
    }

    [Fact]
    public void The_notice_goes_with_the_popup_it_was_shared_from_so_it_never_covers_the_score_bar_in_play()
    {
        app.game.popups.OnEventStart();
        host.RunFor(0.5);
        app.game.popups.OnEventPause(true);
        host.RunFor(0.3);
        host.Click(app.platform.pauseShare.gameObject);
        host.RunFor(0.3);
        var notice = app.platform.notice;
        Assert.True(notice.panel!.activeSelf);
        // A full second more than the share needed, to show that the notice does not time out
        // while paused.
        host.RunFor(1);
        Assert.True(notice.panel.activeSelf); // it waits while the popup is open

        // Ending the pause closes the popup, and the notice has to disappear with it within 0.1 s.
        app.game.popups.OnEventPause(false);
        host.RunFor(0.1);
        Assert.False(app.game.pauseCanvas.gameObject.activeSelf);
        Assert.False(notice.panel.activeSelf);
    }

    [Fact]
    public void After_a_share_the_notice_shows_the_saved_path_and_its_button_opens_the_folder()
    {
        app.game.popups.OnEventStart();
        host.RunFor(0.5);
        app.game.popups.gameOverPopup!.SetActive(true);
        host.Step();
        host.Click(app.platform.gameOverShare.gameObject);
        host.RunFor(0.3);

        var saved = Path.Combine(pictures, "Stratum", "stratum-20260102-030405.jpg");
        Assert.True(File.Exists(saved));
        var notice = app.platform.notice;
        Assert.True(notice.panel!.activeSelf);
        Assert.Equal("Picture saved: " + saved + "\nThe text and link are on the clipboard.", notice.message!.text);
        // Text and address are joined by a newline into one clipboard entry.
        Assert.Equal(["I'm playing Stratum. Can you beat my score?\nhttps://stratum.example.org/"], window.clipboard);

        host.RunFor(0.3);
        host.Click(notice.openFolderButton!.gameObject);
        Assert.Equal([Path.Combine(pictures, "Stratum")], window.openedFolders);
        // Opening the folder also closes the notice.
        Assert.False(notice.panel.activeSelf);
    }

    [Fact]
    public void A_picture_that_cannot_be_saved_is_a_short_message()
    {
        // A file in place of the pictures folder means that the Stratum folder below it cannot be
        // created, so the save fails.
        File.WriteAllText(pictures, "a file where the pictures folder should be");
        app.game.popups.OnEventStart();
        host.RunFor(0.5);
        app.game.popups.gameOverPopup!.SetActive(true);
        host.Step();
        host.Click(app.platform.gameOverShare.gameObject);
        host.RunFor(0.5);
        // The failure is told by the toast alone; the notice, with its button for opening the
        // folder, stays hidden.
        Assert.False(app.platform.notice.panel!.activeSelf);
        Assert.True(Toast.instance!.isShowing);
        Assert.Equal("The picture could not be saved.", Toast.instance.messageTransform!.text);
        Assert.Empty(Directory.GetFiles(dataDir, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_frame_rate_overlay_follows_its_launch_flag_and_the_toggle()
    {
        var overlay = app.platform.frameRate;
        Assert.False(overlay.Visible);
        overlay.Toggle();
        var t = 0d;
        // The clock moves 1/30 s each time it is read, so the label shows 30 fps however fast the
        // test runs.
        overlay.realSeconds = () => t += 1 / 30d;
        host.RunFor(0.2);
        Assert.True(overlay.Visible);
        Assert.Equal("30.0 fps  33.3 ms", overlay.label!.text);
        overlay.Toggle();
        Assert.False(overlay.Visible);

        Directory.CreateDirectory(Path.Combine(dataDir, "config"));
        File.WriteAllText(Path.Combine(dataDir, "config", "AppConfig.txt"), "IsFPSDebugTest 1\n");
        // The flag file is in place before the app is built anew, and the new overlay is visible
        // without a toggle.
        Restart();
        var again = BuildApp();
        host.Step();
        Assert.True(again.platform.frameRate.Visible);
    }
}
