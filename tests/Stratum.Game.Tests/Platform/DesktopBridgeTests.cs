/*
 * Checks the answers of DesktopAndroidBridge when its sources are fixtures: temporary power-supply
 * and home folders, a list of network links, a wireless table file, a fixed clock and a
 * FakeWindow. The constructor makes the folders, a test writes the files or links it needs, and
 * Bridge() wires them into a bridge. Bridge() builds a new instance on each call, so whatever must
 * last between calls lives on disk, in links or in window. Sharing is followed through the Shared
 * event, the picture files and the recorded clipboard.
 */
using Stratum.Game.Tests.Foundation;
using Stratum.Platform;

namespace Stratum.Game.Tests.Platform;

/// <summary>The desktop's answers from fixtures: a fake power-supply folder, a fake home with its pictures folder, fake network links.</summary>
public sealed class DesktopBridgeTests : IDisposable
{
    private readonly TestDataFolder folder = new();
    private readonly string power;
    private readonly string home;
    private readonly FakeWindow window = new(540, 960);
    /// <summary>
    /// Not readonly, because the lambda in Bridge() reads this field when it is called: a test may
    /// assign a new list or change an entry, and the next bridge sees it.
    /// </summary>
    private List<NetworkFacts.Link> links = new();
    private readonly string wireless;

    public DesktopBridgeTests()
    {
        power = Path.Combine(folder.Root, "power_supply");
        home = Path.Combine(folder.Root, "home");
        wireless = Path.Combine(folder.Root, "wireless");
        Directory.CreateDirectory(power);
        Directory.CreateDirectory(home);
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The clock is fixed so that the names of saved pictures can be predicted to the second. With
    /// withWindow false the window source returns null.
    /// </summary>
    private DesktopAndroidBridge Bridge(bool withWindow = true, Action<Stream, byte[]>? writePicture = null) => new(new DesktopAndroidBridge.Sources
    {
        WritePicture = writePicture,
        DataFolder = folder.Data,
        PowerSupplyRoot = power,
        Network = new NetworkFacts(() => links, wireless),
        PicturesFolder = () => PicturesFolder.Resolve(home),
        Window = () => withWindow ? window : null,
        LocalNow = () => new DateTime(2026, 5, 6, 7, 8, 9),
    });

    /// <summary>
    /// Values end in a newline, so the reader has to cope with it. A second call with the same name
    /// rewrites only the files it lists: setting BAT1's status to Full leaves its capacity at 73.
    /// </summary>
    private void Supply(string name, params (string file, string value)[] values)
    {
        var dir = Path.Combine(power, name);
        Directory.CreateDirectory(dir);
        foreach (var (file, value) in values) File.WriteAllText(Path.Combine(dir, file), value + "\n");
    }

    [Fact]
    public void Battery_level_and_charging_come_from_the_first_battery_and_a_machine_without_one_gives_the_table_values()
    {
        Assert.Equal((0, 0, 0f), (Bridge().batteryLevel(), Bridge().isbatteryCharge(), Bridge().getElectricValue()));
        Supply("AC", ("type", "Mains"), ("online", "1"));
        // A capacity that does not parse rules BAT0 out together with its status: the expected
        // charge flag of 0 comes from BAT1's Discharging, not from BAT0's Charging.
        Supply("BAT0", ("type", "Battery"), ("capacity", "not a number"), ("status", "Charging"));
        Supply("BAT1", ("type", "Battery"), ("capacity", "73"), ("status", "Discharging"));
        Assert.Equal((73, 0, 73f), (Bridge().batteryLevel(), Bridge().isbatteryCharge(), Bridge().getElectricValue()));
        // Full counts as charging, although the status is not literally Charging.
        Supply("BAT1", ("status", "Full"));
        Assert.Equal(1, Bridge().isbatteryCharge());
        // A reading above 100 is capped, so 104 comes back as 100.
        Supply("BAT1", ("capacity", "104"), ("status", "Charging"));
        Assert.Equal((100, 1), (Bridge().batteryLevel(), Bridge().isbatteryCharge()));
    }

    /// <summary>
    /// The last three cases fall back to Pictures: a value of just $HOME, a relative path and a
    /// value without quotes. A trailing slash is dropped, so /srv/pics/ comes back as /srv/pics.
    /// </summary>
    [Theory]
    [InlineData(null, "Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "Bilder")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/srv/pics/\"", "/srv/pics")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME\"", "Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"relative/pics\"", "Pictures")]
    [InlineData("XDG_PICTURES_DIR=$HOME/unquoted", "Pictures")]
    public void The_pictures_folder_follows_the_users_XDG_folders_else_Pictures_in_home(string? userDirs, string expected)
    {
        if (userDirs != null)
        {
            Directory.CreateDirectory(Path.Combine(home, ".config"));
            File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), userDirs + "\n");
        }
        // An absolute expectation is compared as it stands; a bare name is taken to lie in the
        // fake home.
        Assert.Equal(expected.StartsWith('/') ? expected : Path.Combine(home, expected), Bridge().GetDCIMPath());
    }

    [Fact]
    public void Network_kind_and_signal_come_from_the_interfaces_that_are_up()
    {
        Assert.Equal((0, 0), (Bridge().netWorkType(), Bridge().isWifiNet()));
        // lo is up as well, yet eth0 decides the kind. wlan0 is down, so this is not wifi, and the
        // level is 1 while no wireless table exists.
        links = [new("lo", true, true, false), new("eth0", true, false, false), new("wlan0", false, false, true)];
        Assert.Equal((NetworkFacts.Wired, 0, 1), (Bridge().netWorkType(), Bridge().isWifiNet(), Bridge().wifiLevel()));
        // eth0 stays up, so the next check also shows that wireless wins over wired when both are
        // available.
        links[2] = links[2] with { Up = true };
        // Two header lines come before the wlan0 row. The expected -56 is its level column, read
        // despite the trailing dot, not the 54 of the link column.
        File.WriteAllText(wireless, "Inter-| sta-|   Quality        |   Discarded packets\n face | tus | link level noise |  nwid  crypt\n wlan0: 0000   54.  -56.  -256        0      0\n");
        Assert.Equal((NetworkFacts.Wireless, 1, -56), (Bridge().netWorkType(), Bridge().isWifiNet(), Bridge().wifiLevel()));
    }

    [Fact]
    public void The_device_id_is_the_installation_id_of_the_data_folder()
    {
        // The first read creates the id and stores it in the data folder, which is why a separate
        // InstallationId and a second bridge give the same value.
        var id = Bridge().getSpecicalDeviceUUID();
        Assert.Equal(new InstallationId(folder.Data).Value, id);
        Assert.Equal(id, Bridge().imeiStr());
        Assert.Equal(folder.Data, Bridge().getFileDir());
        Assert.Equal(folder.Data, Bridge().getExternalFilesDir());
    }

    [Fact]
    public void The_start_up_flags_come_from_the_launch_configuration_with_their_defaults()
    {
        var bridge = Bridge();
        Assert.Equal((1, 0, 1, 1, 0, 0, 0), (bridge.iSAgeTip(), bridge.iSTaptapAntiAddiction(), bridge.iSShowPrivacyPolicy(),
            bridge.iSShowIndependentPrivacyPolicy(), bridge.IsDebugTest(), bridge.IsFPSDebugTest(), bridge.isRealAd()));
        Assert.Equal(LaunchFlags.DefaultStoreUrl, bridge.Flags.StoreUrl);

        Directory.CreateDirectory(Path.Combine(folder.Data, "config"));
        // Covers the parsing rules: true becomes 1, 5 is kept as it is, and yes is no integer, so
        // that flag keeps its default of 0. The later isagetip 7 does not replace iSAgeTip 0, so
        // letter case matters in keys.
        File.WriteAllText(Path.Combine(folder.Data, "config", "AppConfig.txt"),
            "iSAgeTip 0\r\nIsFPSDebugTest true\r\niSTaptapAntiAddiction yes\r\nisRealAd 5\r\nstoreUrl https://play.example.com/x\r\nisagetip 7\r\n");
        // A new bridge is built once the file exists; the one above was already asked for its
        // flags.
        bridge = Bridge();
        Assert.Equal((0, 1, 0, 5), (bridge.iSAgeTip(), bridge.IsFPSDebugTest(), bridge.iSTaptapAntiAddiction(), bridge.isRealAd()));
        Assert.Equal("https://play.example.com/x", bridge.Flags.StoreUrl);
        Assert.Single(folder.ConsoleErrors, e => e.Contains("'iSTaptapAntiAddiction' needs an integer"));
    }

    [Fact]
    public void Sharing_saves_the_picture_puts_text_and_address_on_the_clipboard_and_reports_both()
    {
        var bridge = Bridge();
        var outcomes = new List<DesktopAndroidBridge.ShareOutcome>();
        bridge.Shared += outcomes.Add;
        var jpeg = ShareImages.EncodeJpeg(FakeWindow.Solid(8, 4, 1, 2, 3));

        // Both shares fall in the same second of the fixed clock, so the second must get the
        // suffix -2 instead of overwriting the first.
        bridge.socialSharing("body", "https://u.example/", Convert.ToBase64String(jpeg), iOSUtil.ShareSubject);
        bridge.socialSharing("body", "https://u.example/", Convert.ToBase64String(jpeg), iOSUtil.ShareSubject);

        var saved = Path.Combine(home, "Pictures", "Stratum");
        Assert.Equal([Path.Combine(saved, "stratum-20260506-070809.jpg"), Path.Combine(saved, "stratum-20260506-070809-2.jpg")], outcomes.Select(o => o.SavedPath));
        Assert.All(outcomes, o => Assert.Equal(jpeg, File.ReadAllBytes(o.SavedPath!)));
        // Counting every file below the folder also shows that no temporary file is left beside
        // the two pictures.
        Assert.Equal(2, Directory.GetFiles(saved, "*", SearchOption.AllDirectories).Length);
        Assert.Equal(["body\nhttps://u.example/", "body\nhttps://u.example/"], window.clipboard);
        Assert.All(outcomes, o => Assert.True(o.CopiedToClipboard && o.SaveError == null && o.Folder == saved));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("write")]
    public void A_picture_that_cannot_be_written_is_reported_not_thrown_and_leaves_no_file(string failure)
    {
        var outcomes = new List<DesktopAndroidBridge.ShareOutcome>();
        var stratum = Path.Combine(home, "Pictures", "Stratum");
        Directory.CreateDirectory(Path.Combine(home, "Pictures"));
        // A plain file where the Stratum folder belongs makes creating that folder fail.
        if (failure == "folder") File.WriteAllText(stratum, "in the way");
        // Writes 2 of the 4 bytes before throwing, so a partly written file exists that has to be
        // cleared away.
        var bridge = Bridge(writePicture: failure != "write" ? null : (stream, bytes) =>
        {
            stream.Write(bytes, 0, bytes.Length / 2);
            throw new IOException("No space left on device");
        });
        bridge.Shared += outcomes.Add;

        bridge.socialSharing("body", "u", Convert.ToBase64String(new byte[] { 1, 2, 3, 4 }), iOSUtil.ShareSubject);

        var outcome = Assert.Single(outcomes);
        Assert.Null(outcome.SavedPath);
        Assert.NotNull(outcome.SaveError);
        // The text still reaches the clipboard: a failed save does not stop the rest of the share.
        Assert.Equal(["body\nu"], window.clipboard);
        // Checked only for the write failure, since in the other case stratum is a file and
        // listing it as a directory would throw.
        if (failure == "write") Assert.Empty(Directory.GetFileSystemEntries(stratum));
        Assert.Contains(folder.LogLines(), l => l.Contains("[ERROR]: share: the image was not saved"));
    }

    [Fact]
    public void A_name_taken_by_a_folder_is_skipped()
    {
        var taken = Path.Combine(home, "Pictures", "Stratum", "stratum-20260506-070809.jpg");
        // A directory holds the name the picture would get. File.Exists is false for a directory,
        // so a search for a free name that tests only for files would miss it.
        Directory.CreateDirectory(taken);
        var outcomes = new List<DesktopAndroidBridge.ShareOutcome>();
        var bridge = Bridge();
        bridge.Shared += outcomes.Add;
        bridge.socialSharing("", "", Convert.ToBase64String(new byte[] { 1 }), iOSUtil.ShareSubject);
        Assert.Equal(Path.Combine(home, "Pictures", "Stratum", "stratum-20260506-070809-2.jpg"), Assert.Single(outcomes).SavedPath);
        Assert.Empty(window.clipboard);
    }

    [Fact]
    public void Without_a_window_the_clipboard_answers_no()
    {
        Assert.Equal(0, Bridge(withWindow: false).copyTextToClipboard("x"));
        Assert.Equal(1, Bridge().copyTextToClipboard("x"));
        // The window is there but refuses the text; the bridge must pass that on as 0, the same
        // answer as without a window.
        window.clipboardWorks = false;
        Assert.Equal(0, Bridge().copyTextToClipboard("y"));
        Assert.Equal(["x"], window.clipboard);
    }
}
