/*
 * Feeds FrameRateFigures made-up timestamps in seconds and checks the rate, the frame time and the
 * return to zero after Reset().
 */
using Stratum.Platform;

namespace Stratum.Game.Tests.Platform;

public sealed class FrameRateFiguresTests
{
    [Fact]
    public void Steady_frames_give_their_rate_and_a_slow_stretch_shows_within_the_window()
    {
        var figures = new FrameRateFigures();
        // One timestamp gives no interval yet, so both figures stay at 0.
        figures.Frame(10);
        Assert.Equal((0d, 0d), (figures.FramesPerSecond, figures.FrameMilliseconds));
        var t = 10d;
        for (var i = 0; i < 120; i++) figures.Frame(t += 1 / 60d);
        Assert.Equal(60, figures.FramesPerSecond, 0.01);
        Assert.Equal(16.667, figures.FrameMilliseconds, 0.01);

        for (var i = 0; i < 30; i++) figures.Frame(t += 1 / 20d); // 1.5 s at 20 frames per second
        // Exactly 20 means the earlier 60-per-second frames have left the window by now.
        Assert.Equal(20, figures.FramesPerSecond, 0.01);
        Assert.Equal(50, figures.FrameMilliseconds, 0.01);

        figures.Reset();
        figures.Frame(t + 5);
        Assert.Equal(0d, figures.FramesPerSecond);
    }
}
