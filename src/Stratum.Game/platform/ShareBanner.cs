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

    private const float TextX = 390, TextWidth = 700, QrSize = 260;

    public static TextCaptureCameraScaler Build(string url)
    {
        var canvas = Canvas.Create(TextCaptureCameraScaler.CanvasName, 50);
        canvas.enabled = false;
        var root = canvas.transform;
        // The game's name over the invitation on the left, the code (built below) on the right.
        var strip = new UINode
        {
            Name = "Strip", Anchor = Anchors.Bottom, Offset = new Vector2(0, StripHeight / 2f), Size = new Vector2(Canvas.ReferenceResolution.x, StripHeight),
            Sprite = ShellArt.Panel, Raycast = false,
            Children =
            [
                UINode.Words("Title", Anchors.Left, new Vector2(TextX, 62), new Vector2(TextWidth, 110), 86, ShellArt.Accent, TextAnchor.MiddleLeft, bold: true, tag: "txtTitle"),
                UINode.Words("Text", Anchors.Left, new Vector2(TextX, -58), new Vector2(TextWidth, 120), 44, ShellArt.TextColor, TextAnchor.MiddleLeft, tag: Language.shareToSocailText),
            ],
        }.Build(root);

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
        var r = new UINode { Name = name, Anchor = Anchors.Right, Offset = new Vector2(-150, 0), Size = new Vector2(QrSize, QrSize) }.Build(strip);
        var image = r.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.preserveAspect = true;
        image.raycastTarget = false;
        return r.gameObject;
    }
}
