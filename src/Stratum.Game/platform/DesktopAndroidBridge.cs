using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Logging;

namespace Stratum.Platform;

/// <summary>
/// The bridge on the desktop: the off-device answers, except where the machine has the fact — the installation's
/// device id, network and battery from the operating system, the clipboard and the pictures folder, the data folder
/// and packaged assets, the start-up flags from the launch configuration. Sharing is "save and show": the image is
/// saved in the pictures folder, the text and address go to the clipboard, and <see cref="Shared"/> tells the game.
/// </summary>
public sealed class DesktopAndroidBridge : OffDeviceAndroidBridge
{
    /// <summary>Where the desktop finds its facts; tests point them at fixtures.</summary>
    public sealed record Sources
    {
        public required string DataFolder { get; init; }
        public string PowerSupplyRoot { get; init; } = PowerSupply.LinuxRoot;
        public NetworkFacts Network { get; init; } = new();
        public Func<string> PicturesFolder { get; init; } = Platform.PicturesFolder.ForCurrentUser;
        public Func<IPlatformWindow?> Window { get; init; } = () => null;
        public Func<DateTime> LocalNow { get; init; } = () => WallClock.Current.Now;
        internal Action<Stream, byte[]>? WritePicture { get; init; }
    }

    /// <summary>The outcome of a share on the desktop: the saved image (or why it was not saved) and the clipboard.</summary>
    public sealed record ShareOutcome(string? SavedPath, string? SaveError, string Folder, bool CopiedToClipboard);

    private readonly Sources sources;
    private readonly InstallationId installation;
    private readonly PictureSaver saver;
    private LaunchFlags? flags;

    public DesktopAndroidBridge(Sources sources)
    {
        this.sources = sources;
        installation = new InstallationId(sources.DataFolder);
        saver = new PictureSaver(sources.PicturesFolder, sources.WritePicture);
    }

    /// <summary>Raised on the calling (main) thread after each <see cref="socialSharing"/>.</summary>
    public event Action<ShareOutcome>? Shared;

    /// <summary>The launch flags, read from the launch configuration on first use.</summary>
    public LaunchFlags Flags => flags ??= LaunchFlags.Read(sources.DataFolder);

    public override string? getSpecicalDeviceUUID() => installation.Value;
    public override string imeiStr() => installation.Value;

    public override int isWifiNet() => sources.Network.ConnectionKind() == NetworkFacts.Wireless ? 1 : 0;
    public override int netWorkType() => sources.Network.ConnectionKind();
    public override int wifiLevel() => sources.Network.WirelessSignal() ?? base.wifiLevel();

    public override int batteryLevel() => PowerSupply.Read(sources.PowerSupplyRoot)?.Level ?? base.batteryLevel();
    public override int isbatteryCharge() => PowerSupply.Read(sources.PowerSupplyRoot) is { Charging: true } ? 1 : base.isbatteryCharge();
    public override float getElectricValue() => PowerSupply.Read(sources.PowerSupplyRoot)?.Level ?? base.getElectricValue();

    public override void CopyLabelText(string msg) => copyTextToClipboard(msg);

    /// <summary>1 when the text is on the clipboard, 0 without a window or when the clipboard refused it.</summary>
    public override int copyTextToClipboard(string str2paste) => sources.Window() is { } window && window.SetClipboardText(str2paste) ? 1 : 0;

    public override string GetDCIMPath() => sources.PicturesFolder();
    public override string getExternalFilesDir() => Folder(sources.DataFolder);
    public override string getFileDir() => Folder(sources.DataFolder);
    public override byte[]? ReadAssetFile(string filename) => PackagedResources.LoadBytes(filename);

    public override int iSAgeTip() => Flags["iSAgeTip"];
    public override int iSTaptapAntiAddiction() => Flags["iSTaptapAntiAddiction"];
    public override int iSShowPrivacyPolicy() => Flags["iSShowPrivacyPolicy"];
    public override int iSShowIndependentPrivacyPolicy() => Flags["iSShowIndependentPrivacyPolicy"];
    public override int IsDebugTest() => Flags["IsDebugTest"];
    public override int IsFPSDebugTest() => Flags["IsFPSDebugTest"];
    public override int isRealAd() => Flags["isRealAd"];
    public override bool isCanShareOther() => true;

    /// <summary>The desktop's separate privacy page is the game's own page with the packaged text.</summary>
    public override void showIndependentPrivacy()
    {
        if (!Stratum.Shell.PrivacyPolicyScreen.Open()) LoggerHelper.Warning("showIndependentPrivacy: this scene has no privacy page", false);
    }

    /// <summary>
    /// Saves the Base64 JPEG (when there is one) in the pictures folder, puts the body and address on the clipboard,
    /// and raises <see cref="Shared"/>. A failed save is logged and reported, never thrown.
    /// </summary>
    public override void socialSharing(string body, string url, string? imageDataString, string subject)
    {
        string? path = null, error = null;
        if (!string.IsNullOrEmpty(imageDataString))
        {
            byte[]? jpeg = null;
            try
            {
                jpeg = Convert.FromBase64String(imageDataString);
            }
            catch (FormatException)
            {
                error = "the image is not Base64 text";
            }
            if (jpeg != null)
            {
                var saved = saver.Save(jpeg, sources.LocalNow());
                (path, error) = (saved.Path, saved.Error);
            }
            if (error != null) LoggerHelper.Error("share: the image was not saved: " + error, false);
            else LoggerHelper.Info("share: image saved to " + path, false);
        }
        var text = string.IsNullOrEmpty(url) ? body : body.Length == 0 ? url : body + "\n" + url;
        var copied = text.Length > 0 && copyTextToClipboard(text) == 1;
        Shared?.Invoke(new ShareOutcome(path, error, saver.Folder, copied));
    }

    private static string Folder(string path) => StringTools.ChangePathFormat(Path.TrimEndingDirectorySeparator(path));
}
