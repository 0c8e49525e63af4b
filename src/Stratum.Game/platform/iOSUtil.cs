using System.Collections;
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Logging;
using Stratum.Shell;

namespace Stratum.Platform;

/// <summary>
/// The iOS facade and the capture-and-share routines. Off iOS the facade's operations do nothing, answer a fixed
/// value or ask the Android bridge. As a scene component it prepares the sharing paths at start. The routines run on
/// the launch-settings object (<see cref="initSetting.Instance"/>); its state (<see cref="url"/>,
/// <see cref="imagePath"/>, <see cref="imageDataString"/>) belongs to the current world.
/// </summary>
public sealed class iOSUtil : MonoBehaviour
{
    public const string ShareSubject = "ShareOrSave";
    public const string ScreenShotFileName = "/ScreensShot.png";
    public const string SaveFailedTag = "shareSaveFailed";

    internal sealed class ShareState
    {
        public string? url;
        public string imagePath = "";
        public string? imageDataString;
        public Coroutine? shareRoutine;
        public Coroutine? diskRoutine;
    }

    private static ShareState State => PlatformServices.Current.Share;

    /// <summary>The store-page address shared with the screen: the launch configuration's "storeUrl"; never empty.</summary>
    public static string url
    {
        get => State.url ??= StoreUrlSetting();
        set => State.url = string.IsNullOrEmpty(value) ? StoreUrlSetting() : value;
    }

    /// <summary>Writable data folder + "/ScreensShot.png" once the component has started.</summary>
    public static string imagePath
    {
        get => State.imagePath;
        set => State.imagePath = value;
    }

    /// <summary>Base64 text of the image last attached for sharing; none before one.</summary>
    public static string? imageDataString
    {
        get => State.imageDataString;
        set => State.imageDataString = value;
    }

    protected override void Awake() => World.Current?.Services.Set(this);

    protected override void OnDestroy() => World.Current?.Services.Remove(this);

    protected override void Start()
    {
        imagePath = FileUtilNew.GetPersisitPath() + ScreenShotFileName;
        url = StoreUrlSetting();
    }

    private static string StoreUrlSetting() =>
        (AndroidUtil.Bridge as DesktopAndroidBridge)?.Flags.StoreUrl ?? LaunchFlags.Read(DataFolder.Path).StoreUrl;

    public static string getCurIOSLang() => "zh-Hans";

    /// <summary>The Android bridge's device id; "" when it answers none.</summary>
    public static string specicalDeviceUUID()
    {
        var id = AndroidUtil.getSpecicalDeviceUUID();
        return string.IsNullOrEmpty(id) ? "" : id;
    }

    public static bool isRealAd() => AndroidUtil.isRealAd() != 0;
    public static void copyTextToClipboard(string targetString) { }
    public static bool isTCRewardAdReady() => false;
    public static void createAndLoadTCRewardVideoAd() { }
    public static void showTCRewardVideoAd() { }
    public static void inAppEvaluate() { }
    public static void requestIDFA() { }
    public static void goToProductPage(string appid) { }
    public static void setStatusBarLight(int val) { }
    public static void setBannerHeight(int val) { }
    public static float getScaleFactor() => 0f;
    public static bool isChineseCNY() => false;
    public static int IsDebugTest() => 0;
    public static int IsFPSDebugTest() => 0;
    public static int IsDebugLayoutTest() => 0;
    public static void loadOpenAd() { }
    public static void presentOpenAd() { }

    /// <summary>The object the sharing routines run on: the launch-settings object, else this world's facade component.</summary>
    private static MonoBehaviour? Host
    {
        get
        {
            if (initSetting.Instance is { } launch && launch.isActiveAndEnabled) return launch;
            return World.Current?.Services.Find<iOSUtil>() is { isActiveAndEnabled: true } facade ? facade : null;
        }
    }

    /// <summary>Starts <see cref="captureScreenToShare"/> on the launch-settings object; a share still running is not doubled.</summary>
    public static void ShareTest()
    {
        if (State.shareRoutine is { IsRunning: true }) return;
        if (Host is not { } host)
        {
            LoggerHelper.Warning("share: no launch-settings object to run on", false);
            return;
        }
        State.shareRoutine = host.StartCoroutine(captureScreenToShare());
    }

    /// <summary>Starts <see cref="captureScreenToDisk"/> on the launch-settings object; one at a time.</summary>
    public static void SaveTest()
    {
        if (State.diskRoutine is { IsRunning: true } || Host is not { } host) return;
        State.diskRoutine = host.StartCoroutine(captureScreenToDisk());
    }

    private sealed class Capture
    {
        public RgbImage? top;
        public float scaleFactor = 1f;
    }

    /// <summary>Reads the whole frame at the end of the current frame.</summary>
    private static IEnumerator CaptureScreen(Capture into)
    {
        yield return new WaitForEndOfFrame();
        into.top = PlatformServices.Current.Window?.ReadScreen();
    }

    /// <summary>
    /// Routine: captures the screen at the end of this frame, then the banner; shrinks the screen image so both fit
    /// the screen's height, stacks it over the banner (the screen alone on platform "7316"), attaches it and hands it
    /// to the platform's share with the localised text and the store address. A missing image ends it silently.
    /// </summary>
    public static IEnumerator captureScreenToShare()
    {
        var capture = new Capture();
        var banner = TextCaptureCameraScaler.Instance;
        if (Host is not { } host) yield break;
        yield return host.StartCoroutine(CaptureScreen(capture));
        if (banner == null) yield break;
        host.StartCoroutine(banner.captureTextCoroutine(image => CompleteShare(capture, image)));
    }

    private static void CompleteShare(Capture capture, RgbImage? banner)
    {
        if (capture.top is not { } top || banner == null) return;
        RgbImage shared;
        if (AndroidUtil.getPlatformName() == AndroidUtil.P7316) shared = top;
        else
        {
            capture.scaleFactor = ShareImages.ShrinkFactor(top.Height, banner.Height);
            shared = capture.scaleFactor > 0f ? mergeTexture(ShareImages.Scale(top, capture.scaleFactor), banner) : banner;
        }
        AttachImage(shared);
        AndroidUtil.socialSharing(LocalizationManager.Text(Language.shareToSocailText), url, imageDataString, ShareSubject);
    }

    /// <summary>
    /// Routine: captures the screen and the banner as <see cref="captureScreenToShare"/> does, then saves the screen
    /// image alone as data folder + "/screenShot1.jpg". A failed write is logged and shown as a short message; it
    /// leaves no partial file.
    /// </summary>
    public static IEnumerator captureScreenToDisk()
    {
        var capture = new Capture();
        var banner = TextCaptureCameraScaler.Instance;
        if (Host is not { } host) yield break;
        yield return host.StartCoroutine(CaptureScreen(capture));
        if (banner == null) yield break;
        host.StartCoroutine(banner.captureTextCoroutine(image =>
        {
            if (capture.top is not { } top || image == null) return;
            var jpeg = ShareImages.EncodeJpeg(ShareImages.Scale(top, capture.scaleFactor));
            var path = FileUtilNew.GetPersisitPath() + "/screenShot" + capture.scaleFactor.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".jpg";
            ConsoleLog.Log("Take A ScreenShot:" + path);
            if (!WriteWhole(path, jpeg, out var error))
            {
                LoggerHelper.Error("Take A ScreenShot failed: " + path + ": " + error, false);
                Toast.ShowMessage(LocalizationManager.Text(SaveFailedTag));
            }
        }));
    }

    /// <summary><see cref="imageDataString"/> = the Base64 JPEG of the image, or none without one.</summary>
    public static void AttachImage(RgbImage? image) =>
        imageDataString = image == null ? null : Convert.ToBase64String(ShareImages.EncodeJpeg(image));

    /// <summary>The bottom image with the top one centred above it (see <see cref="ShareImages.Merge"/>).</summary>
    public static RgbImage mergeTexture(RgbImage top, RgbImage bottom) => ShareImages.Merge(top, bottom);

    /// <summary>
    /// The older variant: after 1 s saves a screenshot as <see cref="imagePath"/>, after another 1 s reads it back
    /// and keeps it as Base64 PNG in <see cref="imageDataString"/>. It shares nothing itself.
    /// </summary>
    public static IEnumerator ShareScreenShot()
    {
        yield return new WaitForSeconds(1f);
        yield return new WaitForEndOfFrame();
        var path = imagePath.Length > 0 ? imagePath : FileUtilNew.GetPersisitPath() + ScreenShotFileName;
        if (PlatformServices.Current.Window?.ReadScreen() is { } screen && !WriteWhole(path, EncodePng(screen), out var error))
            LoggerHelper.Error("ShareScreenShot: cannot save " + path + ": " + error, false);
        yield return new WaitForSeconds(1f);
        var bytes = FileManager.ReadFileBytes(path);
        if (bytes == null) yield break;
        try
        {
            var decoded = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlue);
            imageDataString = Convert.ToBase64String(EncodePng(RgbImage.FromTopDown(decoded.Width, decoded.Height, decoded.Data)));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            LoggerHelper.Error("ShareScreenShot: " + path + " is not an image: " + e.Message, false);
        }
    }

    private static byte[] EncodePng(RgbImage image)
    {
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(image.TopDownPixels(), image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }

    /// <summary>Writes the file under a temporary name and renames it, so a failure leaves the old file or none.</summary>
    private static bool WriteWhole(string path, byte[] bytes, out string? error)
    {
        var temp = path + ".part";
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            error = e.Message;
            return false;
        }
    }
}
