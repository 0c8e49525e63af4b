using System.Collections;
using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Platform;

/// <summary>
/// The share banner: a strip at the bottom of its own canvas ("TextCaptureCanvas"), drawn only off screen into a
/// target of the screen's size, captured once and kept for the life of the component. Its canvas never draws in
/// the game's frame.
/// </summary>
public sealed class TextCaptureCameraScaler : MonoBehaviour
{
    public const string CanvasName = "TextCaptureCanvas";

    public GameObject? iOSQRCodeObject;
    public GameObject? googlePlayQRCodeObject;
    public GameObject? androidQRCodeObject;
    public float devHeight = 1334;
    public float devWidth = 750;
    public int captureHeight = 210;
    public int captureWidth = 750;
    public bool awakeInit;
    public RgbImage? screenShot;

    /// <summary>The colour under the banner's own drawing.</summary>
    public Color background = Color.black;

    /// <summary>The screen size the set-up sized the off-screen target to.</summary>
    public (int width, int height) targetSize;

    /// <summary>Whether the set-up fitted the design to the screen's height (a relatively wider screen) rather than its width.</summary>
    public bool matchHeight;

    /// <summary>The current world's banner, found in the scene on first request (which runs its set-up); none without one.</summary>
    public static TextCaptureCameraScaler? Instance
    {
        get
        {
            var world = World.Current;
            if (world is null) return null;
            var found = world.Services.Find<TextCaptureCameraScaler>()
                ?? world.AllObjects().Select(go => go.GetComponent<TextCaptureCameraScaler>()).FirstOrDefault(c => c != null);
            if (found != null && !found.awakeInit) found.SetUp();
            return found;
        }
    }

    protected override void Awake()
    {
        World.Current?.Services.Set(this);
        if (!awakeInit) SetUp();
    }

    protected override void OnDestroy() => World.Current?.Services.Remove(this);

    private static IPlatformWindow? Window => PlatformServices.Current.Window;

    /// <summary>Fits the design to the screen, sizes the target and picks the QR code of the language. Runs once.</summary>
    public void SetUp()
    {
        awakeInit = true;
        var (width, height) = Window?.ScreenSize ?? (Stratum.Engine.Screen.width, Stratum.Engine.Screen.height);
        if (width > 0 && height > 0)
        {
            var aspect = width / (float)height;
            var half = devHeight * 0.5f;
            matchHeight = 2 * half * aspect >= devWidth;
            targetSize = (width, height);
        }
        ShowQrCodeOfLanguage();
    }

    /// <summary>The banner strip's rectangle on the screen, in pixels from the bottom-left corner.</summary>
    public (float x, float y, float width, float height) getCaptureMainRect()
    {
        var (width, height) = Window?.ScreenSize ?? (Stratum.Engine.Screen.width, Stratum.Engine.Screen.height);
        return ShareImages.CaptureRect(width, height, devWidth, devHeight, captureWidth, captureHeight);
    }

    /// <summary>
    /// Routine: shows the banner, captures it unless an image is cached, waits for the end of the frame, then gives
    /// the cached image (none without a window) to <paramref name="onCompletion"/> and hides the banner.
    /// </summary>
    public IEnumerator captureTextCoroutine(Action<RgbImage?>? onCompletion)
    {
        ShowQrCodeOfLanguage();
        gameObject.SetActive(true);
        if (screenShot == null && Window is { } window)
        {
            var rect = ShareImages.ToPixels(getCaptureMainRect());
            if (!rect.IsEmpty) screenShot = window.RenderCanvas(gameObject, rect, background);
            yield return new WaitForEndOfFrame();
        }
        onCompletion?.Invoke(screenShot);
        gameObject.SetActive(false);
    }

    /// <summary>Hides the banner.</summary>
    public void disable() => gameObject.SetActive(false);

    private void ShowQrCodeOfLanguage()
    {
        var chinese = LocalizationManager.Instance?.IsChinese ?? false;
        googlePlayQRCodeObject?.SetActive(!chinese);
        androidQRCodeObject?.SetActive(chinese);
    }
}
