using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Stratum.Backend.Tests.Support;

/// <summary>Keeps each log entry as one formatted line (with the exception text, if any, after it).</summary>
public sealed class LineLogger<T> : ILogger<T>
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyList<string> Lines => lines.ToArray();

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        lines.Enqueue($"{logLevel}: {formatter(state, exception)}" + (exception is null ? "" : "\n" + exception));
}
