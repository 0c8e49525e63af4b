using System.Globalization;

namespace Stratum.Logging;

/// <summary>Exposes <see cref="LoggerHelper"/> through <see cref="ILoggerHelper"/>; one shared instance.</summary>
public sealed class LoggerAdapter : ILoggerHelper
{
    /// <summary>The shared instance the injector hands out for singleton injection.</summary>
    public static LoggerAdapter Instance { get; } = new();

    private LoggerAdapter() { }

    public void Debug(object? message, bool isShowStack = true, int user = 0) => LoggerHelper.Debug(message, isShowStack, user);

    public void Error(object? message, bool isShowStack = true) => LoggerHelper.Error(message, isShowStack);

    public void Warning(object? message, bool isShowStack = true) => LoggerHelper.Warning(message, isShowStack);

    public void LogWarning(string message, object? argument, bool isShowStack = true) =>
        LoggerHelper.Warning(FormatQuietly(message, [argument]), isShowStack);

    public void log1(string msg) => LoggerHelper.log1(msg);

    public void Info(object? message, bool isShowStack = true) => LoggerHelper.Info(message, isShowStack);

    public void Log(string str, params object?[] param) => LoggerHelper.Info(FormatQuietly(str, param), true);

    // Logging never throws at its caller: a text that is not a valid format is logged as it stands, with its arguments.
    private static string FormatQuietly(string format, object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " [" + string.Join(", ", args) + "]";
        }
    }
}
