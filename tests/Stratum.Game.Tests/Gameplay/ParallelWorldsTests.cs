/*
 * Checks that games run at the same time in one process do not disturb one another. Autoplay runs
 * the command line once and returns its exit code, its trace and the printed game lines. The test
 * collects these results one run after another, then again with a thread per run, and compares
 * them pair by pair.
 */
using Stratum.Gameplay.Cli;

namespace Stratum.Game.Tests.Gameplay;

public sealed class ParallelWorldsTests
{
    private static (int code, string trace, string games) Autoplay(int seed, string board)
    {
        var trace = Path.GetTempFileName();
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            var code = GameCommandLine.Run(["--headless", "--autoplay", "3", "--seed", seed.ToString(), "--board", board, "--trace", trace], output, error);
            // The summary line carries wall-clock figures; the per-game lines are the game's own.
            var games = string.Join("\n", output.ToString().Split('\n').Where(l => l.StartsWith("game ", StringComparison.Ordinal)));
            return (code, File.ReadAllText(trace), games + error);
        }
        finally
        {
            File.Delete(trace);
        }
    }

    [Fact]
    public void Games_played_side_by_side_on_threads_match_the_same_games_played_alone()
    {
        var runs = new[] { (3, "8x10"), (4, "10x12"), (5, "8x10"), (6, "10x12") };
        var alone = runs.Select(r => Autoplay(r.Item1, r.Item2)).ToArray();

        var together = new (int code, string trace, string games)[runs.Length];
        // Each thread fills its own slot of the array, and the joins below finish before any slot
        // is read.
        var threads = runs.Select((r, i) => new System.Threading.Thread(() => together[i] = Autoplay(r.Item1, r.Item2))).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        for (var i = 0; i < runs.Length; i++)
        {
            Assert.Equal(0, alone[i].code);
            Assert.NotEmpty(alone[i].trace);
            Assert.Equal(alone[i], together[i]);
        }
        // Seeds 3 and 5 share the 8x10 board, so a trace that ignored the seed would fail here.
        Assert.NotEqual(alone[0].trace, alone[2].trace);
    }
}
