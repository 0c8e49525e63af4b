/*
 * Listens to the static LoggerHelper.OnLog event until disposed; each access to the list takes its
 * lock, and Errors returns a copy, so a test can go through it while lines still arrive.
 */
using Stratum.Logging;

namespace Stratum.Game.Tests.Logging;

/// <summary>Collects the logger's error lines while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> errors = new();

    public LogCapture() => LoggerHelper.OnLog += OnLog;

    public List<string> Errors
    {
        get { lock (errors) return errors.ToList(); }
    }

    public void Clear()
    {
        lock (errors) errors.Clear();
    }

    private void OnLog(string line, LogLevel level)
    {
        if (level != LogLevel.ERROR) return;
        lock (errors) errors.Add(line);
    }

    public void Dispose() => LoggerHelper.OnLog -= OnLog;
}
