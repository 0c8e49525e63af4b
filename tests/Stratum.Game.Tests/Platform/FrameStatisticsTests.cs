/*
 * Feeds FrameStatistics frames of known length and a fake process reading, then parses the JSON
 * lines it writes. Frames of the warm-up are left out, each full second after it yields a "second"
 * line, and Finish() adds a "summary" over all measured frames. The fake counters are simple
 * functions of the frame count, so every expected figure can be worked out by hand.
 */
using System.Text.Json.Nodes;
using Stratum.Platform;

namespace Stratum.Game.Tests.Platform;

public sealed class FrameStatisticsTests
{
    /// <summary>A process whose CPU, allocations and collections grow by a fixed amount per frame fed.</summary>
    private sealed class FakeProcess
    {
        public int Frames;
        /// <summary>
        /// Per frame this adds 4 ms of CPU, 100 bytes and 0.01 MB of memory. The collection count
        /// is a whole-number division, so it rises by one at every 50th frame.
        /// </summary>
        public ProcessReading Read() => new(Frames * 4.0, Frames * 100L, Frames / 50, 150 + Frames / 100.0);
    }

    [Fact]
    public void After_the_warm_up_each_second_gets_a_line_of_its_own_frames_and_the_summary_covers_them_all()
    {
        var process = new FakeProcess();
        var output = new StringWriter();
        var stats = new FrameStatistics(process.Read, output);
        double now = 0;
        // 60 warm-up frames, then 2.5 s: 1 s at 10 ms a frame, 1 s at 20 ms, half a second at 10 ms. One frame in
        // the second second skipped a step.
        void Feed(int count, double ms, int droppedAt = -1)
        {
            for (var i = 0; i < count; i++)
            {
                // The process moves on before the frame is reported, so a reading taken in Frame()
                // already includes this frame's share.
                process.Frames++;
                now += ms;
                // The present time is what remains of the frame after the fixed 1 + 2 + 3 ms, for
                // example 4 ms of a 10 ms frame.
                stats.Frame(new FrameSample(ms, 1, 2, 3, ms - 6, 22, 590, 3, i == droppedAt ? 1 : 0), now);
            }
        }
        Feed(FrameStatistics.WarmupFrames, 16);
        Assert.Equal(0, stats.MeasuredFrames);
        Assert.Equal("", output.ToString());
        // 100 frames of 10 ms and then 50 of 20 ms each fill exactly one second.
        Feed(100, 10);
        Feed(50, 20, droppedAt: 7);
        // Only half a second, so it gets no line of its own and shows up in the summary alone.
        Feed(50, 10);
        var summary = stats.Finish(startupMs: 412.5);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Assert.Equal(["second", "second", "summary"], lines.Select(l => (string)l["kind"]!));
        var (first, second, whole) = (lines[0], lines[1], lines[2]);
        Assert.Equal((100, 10d, 10d, 4d, 100d), ((int)first["frames"]!, (double)first["frame_ms_median"]!, (double)first["frame_ms_p95"]!,
            (double)first["cpu_ms_per_frame"]!, (double)first["alloc_bytes_per_frame"]!));
        Assert.Equal((50, 20d, 1), ((int)second["frames"]!, (double)second["frame_ms_mean"]!, (int)second["dropped_frames"]!));
        Assert.Equal(0, (int)first["dropped_frames"]!);

        Assert.Equal(412.5, (double)whole["startup_ms"]!);
        Assert.Equal(200, (int)whole["frames"]!);
        Assert.Equal(10, (double)whole["frame_ms_median"]!);
        Assert.Equal(20, (double)whole["frame_ms_p95"]!); // 50 of the 200 frames took 20 ms
        // (150 × 10 + 50 × 20) / 200 = 12.5.
        Assert.Equal(12.5, (double)whole["frame_ms_mean"]!);
        Assert.Equal(1, (int)whole["dropped_frames"]!);
        // The counter goes from 60 / 50 = 1 after the warm-up to 260 / 50 = 5 at the end, and the
        // difference is reported.
        Assert.Equal(4, (int)whole["gen0_gcs"]!); // one collection per 50 frames of the fake
        Assert.Equal((22, 590, 3), ((int)whole["draw_calls"]!, (int)whole["sprites"]!, (int)whole["textures_bound"]!));
        // The mean present time is the mean frame time less 6 ms: 12.5 - 6 = 6.5.
        Assert.Equal((1d, 2d, 3d, 6.5d), ((double)whole["update_ms"]!, (double)whole["draw_list_ms"]!, (double)whole["submit_ms"]!, (double)whole["present_ms"]!));
        // The fake's memory after all 260 frames, warm-up included: 150 + 2.6.
        Assert.Equal(152.6, (double)whole["rss_mb_peak"]!);
        Assert.Equal(summary!.FrameMsMean, (double)whole["frame_ms_mean"]!);
        // The overlay shows the last whole second.
        Assert.Equal(50, stats.LastSecond!.Frames);
    }

    [Fact]
    public void A_run_shorter_than_the_warm_up_writes_a_summary_with_no_frames()
    {
        var output = new StringWriter();
        var stats = new FrameStatistics(() => default, output);
        for (var i = 0; i < 10; i++) stats.Frame(new FrameSample(16, 0, 0, 0, 0, 1, 1, 1, 0), i * 16);
        // Finish() returns null when nothing was measured, yet still writes its line with the
        // start-up time.
        Assert.Null(stats.Finish(900));
        // Parsing the whole output as one JSON value also shows that no other line was written.
        var line = JsonNode.Parse(output.ToString())!.AsObject();
        Assert.Equal(("summary", 900d, 0), ((string)line["kind"]!, (double)line["startup_ms"]!, (int)line["frames"]!));
    }
}
