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

    /// <summary>
    /// Starts the program, as the user <paramref name="runAs"/> (through runuser) when given, or through the command
    /// <paramref name="launcher"/> that execs it. <paramref name="environment"/> entries with a null value are removed.
    /// </summary>
    public static DesktopProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, string? runAs = null,
        string[]? launcher = null)
    {
        var dotnet = Dotnet;
        var psi = new ProcessStartInfo(runAs != null ? "runuser" : launcher != null ? launcher[0] : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (runAs != null)
        {
            foreach (var a in new[] { "-u", runAs, "--", dotnet }) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = Path.GetTempPath();
        }
        else if (launcher != null)
        {
            foreach (var a in launcher[1..]) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(dotnet);
        }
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

    private static string Dotnet
    {
        get
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            return string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? Tools.Find("dotnet") ?? "dotnet" : dotnet;
        }
    }

    /// <summary>
    /// Null when this test run can start the program as <paramref name="user"/> (it runs as root, runuser exists and
    /// the user can read the program); otherwise why not.
    /// </summary>
    public static string? CannotRunAs(string user)
    {
        if (!OperatingSystem.IsLinux()) return "runuser is Linux only";
        if (Environment.UserName != "root") return "only root can start the program as another user";
        if (Tools.Find("runuser") == null) return "runuser is not installed";
        var psi = new ProcessStartInfo("runuser") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-u", user, "--", "test", "-r", Assembly, "-a", "-x", Dotnet }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode == 0 ? null : $"the user {user} cannot read the built program under {AppContext.BaseDirectory}";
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

    /// <summary>Whether the program has exited within <paramref name="limit"/> (it keeps running when not).</summary>
    public bool ExitsWithin(TimeSpan limit) => process.WaitForExit(limit);

    public string StandardOutput { get { lock (stdout) return stdout.ToString(); } }
    public string StandardError { get { lock (stderr) return stderr.ToString(); } }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        // Killing only asks: until the program is gone its window is still on the display, and the next test's
        // search for "the Stratum window" could find this one.
        try { process.WaitForExit(TimeSpan.FromSeconds(10)); } catch (InvalidOperationException) { }
        process.Dispose();
    }
}
