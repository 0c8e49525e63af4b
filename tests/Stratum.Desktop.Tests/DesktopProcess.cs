using System.Diagnostics;

namespace Stratum.Desktop.Tests;

/// <summary>Runs the real Stratum.Desktop executable (the build output copied next to the tests).</summary>
internal sealed class DesktopProcess : IDisposable
{
    private readonly Process process;
    private readonly System.Text.StringBuilder stdout = new();
    private readonly System.Text.StringBuilder stderr = new();

    private DesktopProcess(Process process) { this.process = process; }

    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "Stratum.Desktop.dll");

    /// <summary>Starts the program. <paramref name="environment"/> entries with a null value are removed.</summary>
    public static DesktopProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = Tools.Find("dotnet") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(Assembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Keep crash dumps and the user's own data folder out of test runs.
        psi.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        psi.Environment.Remove("STRATUM_DATA_DIR");
        foreach (var (k, v) in environment)
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;

        var p = new Process { StartInfo = psi };
        var run = new DesktopProcess(p);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (run.stdout) run.stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (run.stderr) run.stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return run;
    }

    public int Id => process.Id;

    /// <summary>Waits for the exit; kills the program and fails the test when it runs longer than the limit.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit();
            Assert.Fail($"Stratum.Desktop did not exit within {limit.TotalSeconds} s; stderr:\n{StandardError}");
        }
        process.WaitForExit(); // drains the output readers
        return process.ExitCode;
    }

    public string StandardOutput { get { lock (stdout) return stdout.ToString(); } }
    public string StandardError { get { lock (stderr) return stderr.ToString(); } }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.Dispose();
    }
}
