/*
 * Plays four seeded games through the command line, headless and on autoplay, then checks the exit
 * code, the printed lines and the JSON trace to show that an ad break leaves no game hanging.
 */
using System.Text.Json;
using Stratum.Gameplay.Cli;

namespace Stratum.Game.Tests.Ads;

public sealed class AutoplayWithAdsTests
{
    [Fact]
    public void Headless_autoplay_sees_its_interstitials_close_by_themselves_and_ends_every_game()
    {
        var trace = Path.GetTempFileName();
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            var code = GameCommandLine.Run(["--headless", "--autoplay", "4", "--seed", "7", "--trace", trace], output, error);
            // The captured error text is the assertion message, so a failed run reports its cause.
            Assert.True(code == 0, error.ToString());
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(4, lines.Count(l => l.StartsWith("game ", StringComparison.Ordinal)));
            Assert.StartsWith("summary games 4", lines[^1]);
            // Each trace line is parsed as a JSON document of its own and must have an "event"
            // property, otherwise GetProperty throws.
            var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
            Assert.Equal(4, events.Count(e => e == "gameover"));
            // Every game over (and the first restart) brings an ad break; the 60 s gap lets some through.
            Assert.InRange(events.Count(e => e == "ad"), 2, 5);
        }
        finally { File.Delete(trace); }
    }
}
