/*
 * Runs FrameRateOverlay in the headless host with an injected clock and reads its label. It first
 * shows the rate alone, then, once a FrameStatistics with a full second is set among the world's
 * services, three more lines and a larger panel.
 */
using Stratum.Engine;
using Stratum.Game.Tests.Shell;
using Stratum.Platform;

namespace Stratum.Game.Tests.Platform;

public sealed class FrameRateOverlayTests : ShellTestHost
{
    [Fact]
    public void Shown_it_gives_the_frame_rate_and_once_the_host_measures_frames_the_last_seconds_statistics()
    {
        Stratum.Shell.ShellArt.RegisterAll();
        var overlay = FrameRateOverlay.Build();
        double seconds = 0;
        overlay.realSeconds = () => seconds;
        host.Step();
        overlay.SetVisible(true);
        // The clock moves 0.02 s before each step, hence 50 fps and 20 ms.
        for (var i = 0; i < 10; i++) { seconds += 0.02; host.Step(); }
        Assert.Equal("50.0 fps  20.0 ms", overlay.label!.text);

        // The window's statistics among the world's services: a warm-up and one whole second of 100 frames.
        double cpuSeconds = 0;
        var stats = new FrameStatistics(() => new ProcessReading(cpuSeconds * 1000, (long)(cpuSeconds * 1_000_000), 0, 180), null);
        host.World.Services.Set(stats);
        double now = 0;
        for (var i = 0; i < FrameStatistics.WarmupFrames + 100; i++)
        {
            // Adds 10 ms of CPU and, through the reading above, 10000 bytes per frame.
            cpuSeconds += 0.01;
            // Frame 70 falls after the warm-up, so its dropped step is counted. 100 frames of 10
            // ms complete the second.
            stats.Frame(new FrameSample(10, 0.5, 0.25, 1.5, 6, 22, 590, 3, i == 70 ? 1 : 0), now += 10);
        }
        seconds += 0.02;
        host.Step();
        var lines = overlay.label.text.Split('\n');
        Assert.Equal(["50.0 fps  20.0 ms", "cpu 10.00 ms  median 10.00  p95 10.00  dropped 1",
            "alloc 10000 B  gen0 0  rss 180 MB  draws 22  sprites 590  textures 3", "update 0.50  list 0.25  submit 1.50  present 6.00 ms"], lines);
        Assert.Equal(FrameRateOverlay.StatisticsPanelSize, overlay.panel!.GetComponent<RectTransform>()!.sizeDelta);
    }
}
