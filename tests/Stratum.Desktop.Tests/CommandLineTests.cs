/*
 * Checks CommandLine.Parse directly, without starting the program. A good command line gives an
 * options object, whose defaults, values and forwarded arguments are compared; a bad one throws
 * CommandLineException, whose message is compared.
 */
using Stratum.Desktop;

namespace Stratum.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void NoArgumentsMeansTheWindowWithDefaults()
    {
        var o = CommandLine.Parse([]);
        Assert.False(o.Headless);
        Assert.Null(o.DataDir);
        Assert.Null(o.Seed);
        Assert.Null(o.ScreenshotPath);
        Assert.Equal(CommandLine.DefaultScreenshotAfter, o.ScreenshotAfter);
        Assert.Empty(o.ModeArguments);
    }

    [Fact]
    public void ReadsEveryWindowOption()
    {
        var o = CommandLine.Parse(["--data-dir", "/tmp/d", "--seed", "-42", "--screenshot", "out.png", "--after", "2.5"]);
        Assert.Equal("/tmp/d", o.DataDir);
        // A single leading dash does not make a word an option: -42 is taken as the value, while
        // --data-dir in the same place means that the value is missing.
        Assert.Equal(-42, o.Seed);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal(2.5, o.ScreenshotAfter);
    }

    [Fact]
    public void AcceptsNameEqualsValue()
    {
        var o = CommandLine.Parse(["--seed=7", "--screenshot=a b.png", "--after=0"]);
        Assert.Equal(7, o.Seed);
        Assert.Equal("a b.png", o.ScreenshotPath);
        // Zero is the lowest delay accepted; -1 is refused below.
        Assert.Equal(0, o.ScreenshotAfter);
    }

    [Fact]
    public void HeadlessForwardsWhatItDoesNotKnowInOrder()
    {
        var o = CommandLine.Parse(["--headless", "--autoplay", "5", "--seed", "3", "--board", "10x12", "--json", "--data-dir", "d"]);
        Assert.True(o.Headless);
        Assert.Equal(3, o.Seed);
        Assert.Equal("d", o.DataDir);
        // The seed and the data folder are taken out with their values, even from between
        // forwarded arguments, and the rest keeps its order, so 10x12 still follows --board.
        Assert.Equal(["--autoplay", "5", "--board", "10x12", "--json"], o.ModeArguments);
    }

    /// <summary>
    /// 99999999999 is whole but beyond the 32-bit range, and gets the same message as 1.5. NaN and
    /// Infinity are texts that .NET can parse as a double, and NaN &lt; 0 is false, so a check for
    /// negative numbers alone would let them through.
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
    public void RefusesBadCommandLines(string[] args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        // Only a part of the message is compared, so a row may leave out its ending.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AfterIsReadWithTheInvariantCultureWhateverTheLocale()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German uses the dot to group digits, so parsing 1.25 with this culture would give
            // 125.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(1.25, CommandLine.Parse(["--screenshot", "a.png", "--after", "1.25"]).ScreenshotAfter);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }
}
