using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Platform;

/// <summary>
/// Builds the share banner's canvas ("TextCaptureCanvas"): a strip along the bottom of the reference canvas with the
/// game's name, the localised share text and the QR code of the store address. The canvas component stays off, so
/// the banner is drawn only off screen, and the object starts hidden.
/// </summary>
public static class ShareBanner
{
    /// <summary>The strip's height in reference-canvas units (the canvas is 1080 × 1920).</summary>
    public const int StripHeight = 300;

    public static Color StripColor => ShellArt.PanelColor;

    public static TextCaptureCameraScaler Build(string url)
    {
        var canvas = Canvas.Create(TextCaptureCameraScaler.CanvasName, 50);
        canvas.enabled = false;
        var root = canvas.transform;
        var strip = UIBuild.Rect(root, "Strip", new Vector2(0.5f, 0), new Vector2(0, StripHeight / 2f), new Vector2(Canvas.ReferenceResolution.x, StripHeight));
        UIBuild.Image(strip, ShellArt.Panel, raycast: false);
        UIBuild.TaggedText(strip, "Title", "txtTitle", new Vector2(0, 0.5f), new Vector2(390, 62), new Vector2(700, 110), 86, ShellArt.Accent, TextAnchor.MiddleLeft, bold: true);
        UIBuild.TaggedText(strip, "Text", Language.shareToSocailText, new Vector2(0, 0.5f), new Vector2(390, -58), new Vector2(700, 120), 44, ShellArt.TextColor, TextAnchor.MiddleLeft);

        var qr = QrCodeSprite.For(url);
        var scaler = canvas.gameObject.AddComponent<TextCaptureCameraScaler>();
        scaler.googlePlayQRCodeObject = QrCode(strip, "GooglePlayQRCode", qr);
        scaler.androidQRCodeObject = QrCode(strip, "AndroidQRCode", qr);
        scaler.devWidth = Canvas.ReferenceResolution.x;
        scaler.devHeight = Canvas.ReferenceResolution.y;
        scaler.captureWidth = (int)Canvas.ReferenceResolution.x;
        scaler.captureHeight = StripHeight;
        scaler.background = StripColor;
        canvas.gameObject.SetActive(false);
        return scaler;
    }

    private static GameObject QrCode(RectTransform strip, string name, Sprite sprite)
    {
        var r = UIBuild.Rect(strip, name, new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(260, 260));
        var image = r.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.preserveAspect = true;
        image.raycastTarget = false;
        return r.gameObject;
    }
}
