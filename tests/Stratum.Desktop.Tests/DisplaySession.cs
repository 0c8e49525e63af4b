using System.Diagnostics;

namespace Stratum.Desktop.Tests;

/// <summary>
/// The X display the window tests run on: the current one when DISPLAY is set, otherwise a private Xvfb
/// server started for the test run (when Xvfb is installed). Without either, window tests skip with the reason.
/// </summary>
public sealed class DisplaySession : IDisposable
{
    private readonly Process? xvfb;

    public DisplaySession()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            Display = current;
            return;
        }
        var server = Tools.Find("Xvfb");
        if (server == null)
        {
            SkipReason = "no display: DISPLAY is not set and Xvfb (package xvfb) is not installed";
            return;
        }
        try
        {
            // -displayfd makes the server pick a free display number and print it once it accepts clients.
            var psi = new ProcessStartInfo(server)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            var line = xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
            if (string.IsNullOrWhiteSpace(line) || !int.TryParse(line.Trim(), out var number))
                throw new InvalidOperationException($"Xvfb printed no display number ('{line}')");
            Display = ":" + number;
        }
        catch (Exception e)
        {
            SkipReason = $"no display: Xvfb could not be started ({e.Message})";
            Stop();
        }
    }

    /// <summary>The DISPLAY value to give the program, or null when there is none (see <see cref="SkipReason"/>).</summary>
    public string? Display { get; }
    public string? SkipReason { get; }
    public bool Private => xvfb != null;

    /// <summary>Skips the calling test when there is no display.</summary>
    public string Require()
    {
        if (Display == null) Assert.Skip(SkipReason ?? "no display");
        return Display;
    }

    private void Stop()
    {
        if (xvfb == null) return;
        try { if (!xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
    }

    public void Dispose() => Stop();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplaySession>
{
    public const string Name = "window";
}

internal static class Tools
{
    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
