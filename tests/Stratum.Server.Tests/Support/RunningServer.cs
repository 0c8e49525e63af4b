using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Stratum.Backend.Core;
using Stratum.Backend.Storage;
using Stratum.Backend.Tests.Support;

namespace Stratum.Server.Tests.Support;

/// <summary>The real back-end host on 127.0.0.1 with a random port, over a fresh test database, with a hand-moved clock and captured logs.</summary>
public sealed class RunningServer : IDisposable
{
    public static readonly DateTime StartTime = new(2026, 3, 11, 12, 0, 0, DateTimeKind.Utc);

    private readonly WebApplication app;

    private RunningServer(WebApplication app, TestDatabase db, ManualClock clock, LogCapture logs)
    {
        this.app = app;
        Db = db;
        Clock = clock;
        Logs = logs;
        Address = new Uri(app.Urls.Single(u => u.StartsWith("http://127.0.0.1:", StringComparison.Ordinal)));
    }

    public Uri Address { get; }
    public TestDatabase Db { get; }
    public ManualClock Clock { get; }
    public LogCapture Logs { get; }

    /// <summary>Starts a server and waits for its indexes; <paramref name="settings"/> are extra "--Key=Value" arguments.</summary>
    public static RunningServer Start(string store, params string[] settings) => Start(store, null, settings);

    /// <summary>
    /// Starts a SQLite server whose store is wrapped by <paramref name="wrapStore"/> (when given: the start does not
    /// wait for the indexes, which may be held back by the wrapper).
    /// </summary>
    public static RunningServer Start(string store, Func<IBackendStore, IBackendStore>? wrapStore, params string[] settings)
    {
        var db = TestDatabase.Create(store);
        var clock = new ManualClock(StartTime);
        var logs = new LogCapture();
        string[] args =
        [
            "--urls=http://127.0.0.1:0",
            "--Backend:PasswordIterations=1000",
            // Everything the host and the framework log, down to debug, goes to the capture.
            "--Logging:LogLevel:Default=Debug",
            "--Logging:LogLevel:Microsoft=Debug",
            "--Logging:LogLevel:Microsoft.AspNetCore=Debug",
            .. db.ServerArguments(),
            .. settings,
        ];
        var app = BackendHost.Build(args, services =>
        {
            if (wrapStore != null) services.AddSingleton<Func<IBackendStore>>(() => wrapStore(db.OpenStore()));
            services.AddSingleton<IClock>(clock);
            services.RemoveAll<ILoggerProvider>();
            services.AddSingleton<ILoggerProvider>(logs);
        });
        app.StartAsync().GetAwaiter().GetResult();
        // Tests start from a ready server; the port itself opens before the indexes are in.
        if (wrapStore is null) app.Services.GetRequiredService<BackendServiceHolder>().Service?.Indexed.Wait(TimeSpan.FromSeconds(30));
        return new RunningServer(app, db, clock, logs);
    }

    public void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
        Db.Dispose();
    }
}

/// <summary>Keeps every log line (with exception text) for later inspection.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;
    public string AllText => string.Join("\n", lines);

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);
    public void Dispose() { }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = $"{logLevel} {category}: {formatter(state, exception)}";
            if (state is IEnumerable<KeyValuePair<string, object?>> values)
                text += " " + string.Join(" ", values.Select(kv => kv.Key + "=" + kv.Value));
            if (exception != null) text += "\n" + exception;
            lines.Enqueue(text);
        }
    }
}
