/*
 * Feeds MouseTouchTracker one mouse reading at a time and checks the touch event each gives, or
 * null when nothing changed. The tracker remembers the previous button state and touch between
 * calls, so the order of samples within a test matters and each scenario starts with a new
 * tracker. Positions go in as window pixels and come out in canvas units.
 */
namespace Stratum.Desktop.Tests;

public class MouseTouchTrackerTests
{
    // A 1280 × 1024 window: the canvas spans x 352..928 at 1024/1920 scale, bars on both sides.
    private static readonly Letterbox Box = Letterbox.Fit(1280, 1024);

    [Fact]
    public void PressDragReleaseIsBeganMovedEndedInCanvasPixels()
    {
        var t = new MouseTouchTracker();
        Assert.Null(t.Sample(false, 640, 512, Box, focused: true));
        Assert.Equal(new PointerTouch(PointerPhase.Began, 540, 960), t.Sample(true, 640, 512, Box, true));
        Assert.True(t.Touching);
        Assert.Null(t.Sample(true, 640, 512, Box, true)); // held still: no change
        // Window x 352 is the canvas's left edge, hence 0; y 512 stays at 960.
        Assert.Equal(new PointerTouch(PointerPhase.Moved, 0, 960), t.Sample(true, 352, 512, Box, true));
        Assert.Equal(new PointerTouch(PointerPhase.Ended, 0, 960), t.Sample(false, 352, 512, Box, true));
        Assert.False(t.Touching);
        Assert.Null(t.Sample(false, 352, 512, Box, true));
    }

    [Fact]
    public void APressOnABarOrWhileUnfocusedBeginsNothing()
    {
        var t = new MouseTouchTracker();
        Assert.Null(t.Sample(true, 100, 500, Box, true));          // on the left bar
        // A touch can begin only when the button goes down, so a refused press stays refused until
        // release.
        Assert.Null(t.Sample(true, 640, 500, Box, true));          // still the same press, now over the canvas
        Assert.Null(t.Sample(false, 640, 500, Box, true));
        Assert.Null(t.Sample(true, 640, 500, Box, focused: false)); // unfocused window
        // This release is what lets the press on the next line count as new.
        Assert.Null(t.Sample(false, 640, 500, Box, true));
        Assert.Equal(PointerPhase.Began, t.Sample(true, 640, 500, Box, true)?.Phase);
    }

    [Fact]
    public void DraggingOntoABarKeepsTheTouchOnTheCanvasEdge()
    {
        var t = new MouseTouchTracker();
        t.Sample(true, 640, 512, Box, true);
        // Both axes clamp: 1250 lies past the right edge at 928, and -30 above the top.
        Assert.Equal(new PointerTouch(PointerPhase.Moved, 1080, 0), t.Sample(true, 1250, -30, Box, true));
        Assert.Equal(new PointerTouch(PointerPhase.Ended, 1080, 0), t.Sample(false, 1250, -30, Box, true));
    }

    [Fact]
    public void LosingFocusOrTheCanvasCancelsAtTheLastPosition()
    {
        var t = new MouseTouchTracker();
        t.Sample(true, 640, 512, Box, true);
        // The cancel repeats the last reported point, 540, 960; mapping 700, 700 would give 652.5,
        // 1312.5.
        Assert.Equal(new PointerTouch(PointerPhase.Canceled, 540, 960), t.Sample(true, 700, 700, Box, focused: false));
        Assert.Null(t.Sample(true, 700, 700, Box, true)); // the button is still the old press

        var u = new MouseTouchTracker();
        u.Sample(true, 640, 512, Box, true);
        // A zero-sized window gives an empty box, which cancels the touch even with focus kept and
        // the button down.
        Assert.Equal(PointerPhase.Canceled, u.Sample(true, 640, 512, Letterbox.Fit(0, 0), true)?.Phase);
    }
}
