using Stratum.Logging;

namespace Stratum.Shell;

/// <summary>Where the shell writes its diagnostics: the framework's logger (daily log file and console).</summary>
internal static class ShellLog
{
    public static void Error(string message) => LoggerHelper.Error(message, false);
    public static void Warning(string message) => LoggerHelper.Warning(message, false);
    public static void Info(string message) => LoggerHelper.Info(message, false);
    public static void Debug(string message) => LoggerHelper.Debug(message);
}
