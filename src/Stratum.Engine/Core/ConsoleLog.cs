namespace Stratum.Engine;

/// <summary>Severity of a console log entry.</summary>
public enum LogType { Log, Warning, Error }

/// <summary>
/// The engine's developer console: three streams (log, warning, error). It is not the game's log files;
/// listeners (the desktop host's stderr echo, tests) subscribe to <see cref="MessageLogged"/>.
/// Safe to call from any thread; listeners run on the caller's thread.
/// </summary>
public static class ConsoleLog
{
    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event Action<LogType, string>? MessageLogged;

    /// <summary>When true, entries are also written to standard error (the desktop host turns this on).</summary>
    public static bool EchoToStandardError { get; set; }

    public static void Log(string message) => Write(LogType.Log, message);
    public static void LogWarning(string message) => Write(LogType.Warning, message);
    public static void LogError(string message) => Write(LogType.Error, message);

    private static void Write(LogType type, string message)
    {
        if (EchoToStandardError)
        {
            var prefix = type switch { LogType.Warning => "warning: ", LogType.Error => "error: ", _ => "" };
            Console.Error.WriteLine(prefix + message);
        }
        MessageLogged?.Invoke(type, message);
    }
}
