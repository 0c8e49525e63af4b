using Stratum.Engine;

namespace Stratum.Desktop;

/// <summary>
/// Echoes the engine's console log to standard error: warnings and errors always, plain log lines (debug and info
/// lines, the saved-game text of every save) only while <paramref name="verbose"/> says so, so a player's terminal
/// shows what needs attention and nothing else.
/// </summary>
internal sealed class ConsoleEcho(Func<bool> verbose, TextWriter output)
{
    /// <summary>Starts echoing; lines are written on the thread that logged them.</summary>
    public static ConsoleEcho Attach(Func<bool> verbose, TextWriter output)
    {
        var echo = new ConsoleEcho(verbose, output);
        ConsoleLog.Listen(echo.Write, echo.Shows);
        return echo;
    }

    /// <summary>Whether a line of the type is echoed now.</summary>
    public bool Shows(LogType type) => type != LogType.Log || verbose();

    private void Write(LogType type, string message)
    {
        var prefix = type switch { LogType.Warning => "warning: ", LogType.Error => "error: ", _ => "" };
        output.WriteLine(prefix + message);
    }
}
