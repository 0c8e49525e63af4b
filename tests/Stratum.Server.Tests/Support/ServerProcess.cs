using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Stratum.Server.Tests.Support;

/// <summary>The built server executable run as its own process (as an operator starts it), with its output collected.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> output = new();
    private readonly ConcurrentQueue<string> errors = new();

    private ServerProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) errors.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The folder of the built server (next to this test project's own build, same configuration).</summary>
    public static string BuiltServerFolder()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var parts = new Stack<string>();
        for (var d = here; d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Stratum.slnx")))
            {
                // tests/Stratum.Server.Tests/bin/<configuration>/<framework>/ → src/Stratum.Server/bin/<configuration>/<framework>/
                var rest = parts.Skip(2).ToArray();
                return Path.Combine([d.FullName, "src", "Stratum.Server", .. rest]);
            }
            parts.Push(d.Name);
        }
        throw new InvalidOperationException("repository root not found above " + here.FullName);
    }

    public static ServerProcess Start(string serverFolder, string workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(serverFolder, "Stratum.Server.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // Plain one-line console output, no colours; nothing inherited from a developer's environment.
        start.Environment["Logging__Console__FormatterName"] = "simple";
        start.Environment["Logging__Console__FormatterOptions__SingleLine"] = "true";
        start.Environment["Logging__Console__FormatterOptions__ColorBehavior"] = "Disabled";
        start.Environment.Remove("ASPNETCORE_ENVIRONMENT");
        start.Environment.Remove("DOTNET_ENVIRONMENT");
        return new ServerProcess(Process.Start(start)!);
    }

    public IReadOnlyList<string> Output => output.ToArray();
    public IReadOnlyList<string> Errors => errors.ToArray();
    public int Id => process.Id;

    /// <summary>Waits for the "Now listening on" line and returns that address.</summary>
    public Uri WaitForAddress(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            foreach (var line in output)
                if (ListeningLine().Match(line) is { Success: true } m) return new Uri(m.Groups[1].Value);
            if (process.HasExited) throw new InvalidOperationException($"server exited with {process.ExitCode}: {string.Join("\n", errors.Concat(output))}");
            Thread.Sleep(50);
        }
        throw new TimeoutException("server did not report its address: " + string.Join("\n", output));
    }

    /// <summary>The exit code, waiting at most <paramref name="timeout"/>.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) throw new TimeoutException("server did not exit: " + string.Join("\n", output));
        process.WaitForExit(); // drains the output readers
        return process.ExitCode;
    }

    /// <summary>Ends the process at once (SIGKILL): no shutdown code runs.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
