namespace Stratum.Desktop;

/// <summary>
/// Where the pointer is, in MonoGame's window coordinates, also while the button is held.
/// MonoGame reads the position as the global pointer minus the window's place, and SDL on X11 answers
/// the global pointer from a cache that only raw device motion refreshes; while the button holds the mouse
/// captured, a warped pointer (xdotool's absolute moves, remote desktops, some tablets) leaves that reading at
/// the press point. SDL's own window-relative position follows every motion event, warps included. It can
/// differ from MonoGame's by a fixed offset (a full-screen window the window system did not resize), so the
/// offset is measured while the button is up, when MonoGame's reading is current, and held during a press.
/// </summary>
internal sealed class PointerPosition
{
    private (float X, float Y) offset;

    /// <param name="monoGame">MonoGame's reading.</param>
    /// <param name="sdl">SDL's window-relative position, or null when SDL cannot be asked.</param>
    /// <param name="held">A touch is in progress (the button went down earlier and is still down).</param>
    public (float X, float Y) Read((float X, float Y) monoGame, (float X, float Y)? sdl, bool held)
    {
        if (sdl is not { } s) return monoGame;
        if (held) return (s.X + offset.X, s.Y + offset.Y);
        offset = (monoGame.X - s.X, monoGame.Y - s.Y);
        return monoGame;
    }
}
