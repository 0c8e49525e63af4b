using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>Where the shell writes its diagnostics.</summary>
internal static class ShellLog
{
    public static void Error(string message) => ConsoleLog.LogError(message);
    public static void Warning(string message) => ConsoleLog.LogWarning(message);
    public static void Debug(string message) => ConsoleLog.Log(message);
}
