namespace Stratum.Desktop;

internal enum PointerPhase { Began, Moved, Ended, Canceled }

/// <summary>A change of the primary touch, in reference-canvas pixels (origin top-left, y down).</summary>
internal readonly record struct PointerTouch(PointerPhase Phase, float X, float Y);

/// <summary>
/// Turns the left mouse button into the primary touch. A touch begins only with a press on the canvas
/// (not on a letterbox bar, not while the window is unfocused); once begun it follows the mouse, held
/// onto the canvas, until the button is released (ended) or the window loses focus (canceled).
/// The engine turns these changes into per-frame phases (stationary included).
/// </summary>
internal sealed class MouseTouchTracker
{
    private bool buttonWasDown;
    private bool touching;
    private (float X, float Y) last;

    /// <summary>True while a touch is in progress (between its began and its ended/canceled).</summary>
    public bool Touching => touching;

    /// <summary>What changed since the previous sample, or null when nothing did.</summary>
    public PointerTouch? Sample(bool buttonDown, float windowX, float windowY, Letterbox box, bool focused)
    {
        bool pressed = buttonDown && !buttonWasDown;
        buttonWasDown = buttonDown;

        if (!touching)
        {
            if (!pressed || !focused || !box.Contains(windowX, windowY)) return null;
            touching = true;
            last = box.ToReferenceClamped(windowX, windowY);
            return new PointerTouch(PointerPhase.Began, last.X, last.Y);
        }

        if (!focused || box.IsEmpty)
        {
            touching = false;
            return new PointerTouch(PointerPhase.Canceled, last.X, last.Y);
        }

        var now = box.ToReferenceClamped(windowX, windowY);
        if (!buttonDown)
        {
            touching = false;
            last = now;
            return new PointerTouch(PointerPhase.Ended, now.X, now.Y);
        }
        if (now == last) return null;
        last = now;
        return new PointerTouch(PointerPhase.Moved, now.X, now.Y);
    }
}
