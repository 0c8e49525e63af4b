using Stratum.Gameplay.Cli;
using Stratum.Logging;

namespace Stratum.Game.Tests.Ads;

public sealed class AutoplayWithAdsTests
{
    [Fact]
    public void Headless_autoplay_sees_its_interstitials_close_by_themselves_and_ends_every_game()
    {
        var shown = 0;
        Action<string, LogLevel> onLog = (line, _) => { if (line.Contains("interstitial shown:", StringComparison.Ordinal)) System.Threading.Interlocked.Increment(ref shown); };
        LoggerHelper.OnLog += onLog;
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            var code = GameCommandLine.Run(["--headless", "--autoplay", "4", "--seed", "7"], output, error);
            Assert.True(code == 0, error.ToString());
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(4, lines.Count(l => l.StartsWith("game ", StringComparison.Ordinal)));
            Assert.StartsWith("summary games 4", lines[^1]);
        }
        finally { LoggerHelper.OnLog -= onLog; }
        Assert.True(shown >= 2, $"only {shown} interstitials were shown");
    }
}
