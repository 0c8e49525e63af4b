/*
 * Checks how LaunchCommandLine.Parse turns an argument array into one options object, or refuses
 * it with a CommandLineException. The accepted cases compare parsed properties, covering separate
 * and joined values, defaults, and the window, headless, autoplay and scenario modes. The refused
 * cases share a theory that looks for a fragment of the message, so the wording of the errors is
 * part of what is tested. No state is shared, but the last test swaps the current culture and must
 * put it back even when its assertion fails.
 */
using Stratum.Gameplay.Cli;

namespace Stratum.Game.Tests.Gameplay;

public class LaunchCommandLineTests
{
    [Fact]
    public void NoArgumentsMeansTheWindowWithDefaults()
    {
        var o = LaunchCommandLine.Parse([]);
        Assert.False(o.Headless);
        Assert.Null(o.DataDir);
        Assert.Null(o.Seed);
        Assert.Null(o.ScreenshotPath);

    }

    [Fact]
    public void ReadsEveryWindowOption()
    {
        // The value -42 starts with a dash and must still be read as the value of --seed, not as
        // another option.
        var o = LaunchCommandLine.Parse(["--data-dir", "/tmp/d", "--seed", "-42", "--screenshot", "out.png", "--after", "2.5"]);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(-42, o.Seed);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal(2.5, o.ScreenshotAfter);
    }

    [Fact]
    public void ReadsTheFrameStatisticsOptionsOfTheWindow()
    {
        // Autoplay without --headless keeps the window, which --frame-stats and --unthrottled
        // require; adding --headless here would make Parse throw.
        var o = LaunchCommandLine.Parse(["--frame-stats", "f.jsonl", "--unthrottled", "--autoplay", "1"]);
        Assert.Equal(("f.jsonl", true), (o.FrameStatsPath, o.Unthrottled));
        Assert.False(o.RunsWithoutWindow);
        var plain = LaunchCommandLine.Parse([]);
        Assert.Equal((null, false), (plain.FrameStatsPath, plain.Unthrottled));
    }

    [Fact]
    public void AcceptsNameEqualsValue()
    {
        // Zero is the lowest delay accepted, and the space in the file name must survive the split
        // at the equals sign.
        var o = LaunchCommandLine.Parse(["--seed=7", "--screenshot=a b.png", "--after=0"]);
        Assert.Equal(7, o.Seed);
        Assert.Equal("a b.png", o.ScreenshotPath);
        Assert.Equal(0, o.ScreenshotAfter);
    }

    [Fact]
    public void HeadlessAutoplayReadsEveryOptionIntoOneRecord()
    {
        var o = LaunchCommandLine.Parse(["--headless", "--autoplay", "5", "--seed", "3", "--board", "10x12", "--json", "--data-dir", "d", "--trace", "t.jsonl"]);
        Assert.True(o.Headless);
        Assert.True(o.RunsWithoutWindow);
        Assert.Equal(3, o.Seed);
        Assert.Equal("d", o.DataDir);
        // Compared by value: the seed 3 shows up both here and in o.Seed, and board 10x12 turns
        // into board8x8 false.
        Assert.Equal(new AutoplayOptions(5, 3, board8x8: false, json: true, "t.jsonl"), o.Autoplay);
    }

    [Fact]
    public void AutoplayInTheWindowAndScenarioAreModesOfTheSameRecord()
    {
        var window = LaunchCommandLine.Parse(["--autoplay", "2", "--board", "8x10"]);
        Assert.False(window.RunsWithoutWindow);
        // With no --seed the autoplay options carry seed 1, and it is the 8x10 board that sets
        // board8x8.
        Assert.Equal(new AutoplayOptions(2, 1, board8x8: true, json: false, null), window.Autoplay);

        // A scenario runs without a window even when --headless is absent.
        var scenario = LaunchCommandLine.Parse(["--scenario", "s.txt", "--seed", "9"]);
        Assert.True(scenario.RunsWithoutWindow);
        Assert.Equal("s.txt", scenario.ScenarioPath);
        Assert.Equal(9, scenario.Seed);
    }

    /// <summary>
    /// A following option is not swallowed as a value, so --seed --data-dir x reports the missing
    /// seed, while -1 after --after gets as far as the range check. 99999999999 overflows a 32-bit
    /// integer, and NaN has its own case because a plain below-zero comparison is false for it.
    /// Where a line breaks two rules, the case also fixes which one is reported: --demo with
    /// --headless and --autoplay names the window.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "stray" }, "unknown option 'stray'")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--seed", "--data-dir", "x" }, "--seed needs a value")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number, got '1.5'")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed needs a whole number")]
    [InlineData(new[] { "--data-dir", " " }, "--data-dir needs a folder")]
    [InlineData(new[] { "--screenshot", "a.png", "--after", "-1" }, "--after needs a number of seconds (0 or more), got '-1'")]
    [InlineData(new[] { "--screenshot", "a.png", "--after", "NaN" }, "--after needs a number of seconds")]
    [InlineData(new[] { "--screenshot", "a.png", "--after", "Infinity" }, "--after needs a number of seconds")]
    [InlineData(new[] { "--after", "2" }, "--after only goes with --screenshot FILE")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "does not go with --headless")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--headless", "--autoplay", "1", "--frame-stats", "f" }, "--frame-stats needs the window; it does not go with --headless")]
    [InlineData(new[] { "--headless", "--autoplay", "1", "--unthrottled" }, "--unthrottled needs the window; it does not go with --headless")]
    [InlineData(new[] { "--scenario", "s", "--unthrottled" }, "--unthrottled needs the window; it does not go with --scenario")]
    [InlineData(new[] { "--frame-stats" }, "--frame-stats needs a value")]
    [InlineData(new[] { "--unthrottled=1" }, "--unthrottled takes no value")]
    [InlineData(new[] { "--headless" }, "--headless needs a mode: --autoplay N or --scenario FILE")]
    [InlineData(new[] { "--autoplay", "0" }, "--autoplay needs a number of games, 1 or more, got '0'")]
    [InlineData(new[] { "--autoplay", "2", "--board", "9x9" }, "--board '9x9' is not 8x10 or 10x12")]
    [InlineData(new[] { "--board", "7x7" }, "--board needs --autoplay N")]
    [InlineData(new[] { "--headless", "--scenario", "s", "--json" }, "--json needs --autoplay N")]
    [InlineData(new[] { "--trace", "t" }, "--trace needs --autoplay N")]
    [InlineData(new[] { "--demo", "--autoplay", "1" }, "it does not go with --autoplay")]
    [InlineData(new[] { "--demo", "--headless", "--autoplay", "1" }, "--demo needs the window")]
    [InlineData(new[] { "--scenario", "s", "--autoplay", "1" }, "--scenario and --autoplay are two modes")]
    [InlineData(new[] { "--scenario", "s", "--screenshot", "a.png" }, "--screenshot needs the window")]
    [InlineData(new[] { "--json=1", "--autoplay", "1" }, "--json takes no value")]
    public void RefusesBadCommandLines(string[] args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => LaunchCommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AfterIsReadWithTheInvariantCultureWhateverTheLocale()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes decimals with a comma and groups digits with a dot, so a
            // culture-sensitive parse could turn 1.25 into 125.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(1.25, LaunchCommandLine.Parse(["--screenshot", "a.png", "--after", "1.25"]).ScreenshotAfter);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }
}
