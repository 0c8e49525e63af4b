using Stratum.Engine;

namespace Stratum.Platform;

/// <summary>
/// What sharing needs from the window the game is drawn in: the frame just drawn, an interface layer drawn alone into
/// an off-screen target, the clipboard and the file manager. The desktop host provides it; a world without a window
/// has none, and sharing then ends without an image.
/// </summary>
public interface IPlatformWindow
{
    /// <summary>The back buffer's size in pixels.</summary>
    (int width, int height) ScreenSize { get; }

    /// <summary>
    /// The whole frame drawn this frame, read back from the GPU; call it from a routine waiting for the end of the
    /// frame. None when nothing has been drawn yet.
    /// </summary>
    RgbImage? ReadScreen();

    /// <summary>
    /// Draws the canvas under <paramref name="canvasRoot"/> alone (even while it is hidden) into an off-screen target
    /// of the screen's size over <paramref name="background"/>, and reads back the pixels of
    /// <paramref name="area"/> (screen pixels, origin bottom-left). None when there is no screen to size it by.
    /// </summary>
    RgbImage? RenderCanvas(GameObject canvasRoot, PixelRect area, Color background);

    /// <summary>Puts the text on the system clipboard; false when the clipboard refused it.</summary>
    bool SetClipboardText(string text);

    /// <summary>Opens the folder in the desktop's file manager; false when none could be started.</summary>
    bool OpenFolder(string path);
}

/// <summary>A rectangle of whole pixels, origin bottom-left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}
