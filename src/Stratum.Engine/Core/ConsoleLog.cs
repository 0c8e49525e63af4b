namespace Stratum.Engine;

/// <summary>Severity of a console log entry.</summary>
public enum LogType { Log, Warning, Error }

/// <summary>
/// The engine's developer console: three streams (log, warning, error). It is not the game's log files;
/// listeners (the desktop's echo, the command-line modes, tests) subscribe to <see cref="MessageLogged"/>. A
/// listener added in a world hears that world's entries only; one added outside every world (the program's echo)
/// hears every world of the process. The same holds for <see cref="EchoToStandardError"/>.
/// Safe to call from any thread; listeners run on the caller's thread.
/// </summary>
public static class ConsoleLog
{
    private sealed class Listeners
    {
        public Action<LogType, string>? logged;
        // Listeners that say which entries they want; replaced whole on a change, so a reader needs no lock.
        public volatile (Action<LogType, string> listener, Func<LogType, bool> hears)[] choosy = [];
        public volatile bool echo;

        public bool Hears(LogType type)
        {
            if (echo || logged != null) return true;
            foreach (var (_, hears) in choosy)
                if (hears(type)) return true;
            return false;
        }

        public void Deliver(LogType type, string message)
        {
            logged?.Invoke(type, message);
            foreach (var (listener, hears) in choosy)
                if (hears(type)) listener(type, message);
        }
    }

    private static Listeners Own => World.Ambient.Services.GetOrAdd(() => new Listeners());
    private static Listeners Process => World.Root.Services.GetOrAdd(() => new Listeners());

    /// <summary>Raised for every entry of the current world (of every world, when added outside all), on the thread that logged it.</summary>
    public static event Action<LogType, string>? MessageLogged
    {
        add { var own = Own; lock (own) own.logged += value; }
        remove { var own = Own; lock (own) own.logged -= value; }
    }

    /// <summary>
    /// Adds a listener that hears only the entries <paramref name="hears"/> accepts (asked at each entry), so that
    /// <see cref="Hears"/> can tell a caller nobody wants a line it would build at a cost. Scoped as <see cref="MessageLogged"/>.
    /// </summary>
    public static void Listen(Action<LogType, string> listener, Func<LogType, bool> hears)
    {
        var own = Own;
        lock (own) own.choosy = [.. own.choosy, (listener, hears)];
    }

    /// <summary>Whether an entry of the type would reach anyone now (a listener, or the echo to standard error).</summary>
    public static bool Hears(LogType type)
    {
        var own = Own;
        var process = Process;
        return own.Hears(type) || (!ReferenceEquals(own, process) && process.Hears(type));
    }

    /// <summary>When true, entries are also written to standard error (the desktop program turns this on for the process).</summary>
    public static bool EchoToStandardError { get => Own.echo || Process.echo; set => Own.echo = value; }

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
        var own = Own;
        var process = Process;
        own.Deliver(type, message);
        if (!ReferenceEquals(own, process)) process.Deliver(type, message);
    }
}
