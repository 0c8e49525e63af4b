/*
 * Stands in for the platform window: it returns images of one known colour and records canvas
 * renders, clipboard texts and opened folders in public lists. Tests set screen or clipboardWorks
 * to make it fail, then read the lists.
 */
using Stratum.Engine;
using Stratum.Platform;

namespace Stratum.Game.Tests.Platform;

/// <summary>A window that answers with a given screen image and banner colour and records what the game asked of it.</summary>
internal sealed class FakeWindow(int width, int height) : IPlatformWindow
{
    /// <summary>
    /// Null makes ReadScreen() answer that there is no image.
    /// </summary>
    public RgbImage? screen = Solid(width, height, 10, 20, 30);
    public readonly List<(GameObject root, PixelRect area)> canvasRenders = new();
    public readonly List<string> clipboard = new();
    public readonly List<string> openedFolders = new();
    public bool clipboardWorks = true;

    public (int width, int height) ScreenSize => (width, height);

    public RgbImage? ReadScreen() => screen;

    public RgbImage? RenderCanvas(GameObject canvasRoot, PixelRect area, Color background)
    {
        canvasRenders.Add((canvasRoot, area));
        return Solid(area.Width, area.Height, 200, 100, 50);
    }

    public bool SetClipboardText(string text)
    {
        // A refused text is not recorded, so clipboard holds only what was accepted.
        if (clipboardWorks) clipboard.Add(text);
        return clipboardWorks;
    }

    public bool OpenFolder(string path)
    {
        openedFolders.Add(path);
        return true;
    }

    public static RgbImage Solid(int w, int h, byte r, byte g, byte b)
    {
        var image = new RgbImage(w, h);
        // Pixels holds three bytes per pixel, so the step is 3: an 8 by 4 image has 96 bytes and
        // takes 32 rounds.
        for (var i = 0; i < image.Pixels.Length; i += 3) (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]) = (r, g, b);
        return image;
    }
}
