namespace Stratum.Desktop.Tests;

/// <summary>What a player's terminal shows while the game plays: warnings and errors, and the log lines only with "isDebug true".</summary>
[Collection(WindowCollection.Name)]
public sealed class ConsoleWindowTests(DisplaySession display) : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConsoleGetsWarningsAndErrorsOnlyUnlessDebugIsOn(bool debug)
    {
        var config = Path.Combine(data.Path, "config", "AppConfig.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(config)!);
        File.WriteAllText(config, $"isDebug {(debug ? "true" : "false")}\n");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Require(), ["WAYLAND_DISPLAY"] = null, ["ALSOFT_DRIVERS"] = "null" };
        // The built-in player makes moves, so the game in progress is saved many times over.
        using var run = DesktopProcess.Start(["--data-dir", data.Path, "--autoplay", "1", "--seed", "3", "--screenshot", Path.Combine(data.Path, "s.png"), "--after", "6"], env);
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(90)));

        var lines = run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var plain = lines.Where(l => !l.StartsWith("error: ", StringComparison.Ordinal) && !l.StartsWith("warning: ", StringComparison.Ordinal)).ToList();
        if (debug)
        {
            Assert.Contains(plain, l => l.Contains(" [DEBUG]: ", StringComparison.Ordinal));
            Assert.Contains(plain, l => l.StartsWith("jsonToSave:", StringComparison.Ordinal));
        }
        else Assert.True(plain.Count == 0, "log lines on the console with debug off:\n" + string.Join('\n', plain.Take(5)));
    }
}
