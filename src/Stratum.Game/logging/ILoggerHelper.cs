namespace Stratum.Logging;

/// <summary>The framework's logging interface, bound in the injector so injected objects log without naming the logger.</summary>
public interface ILoggerHelper
{
    void Debug(object? message, bool isShowStack = true, int user = 0);

    void Error(object? message, bool isShowStack = true);

    void Warning(object? message, bool isShowStack = true);

    /// <summary>A warning whose text is <paramref name="message"/> with "{0}" filled by <paramref name="argument"/>.</summary>
    void LogWarning(string message, object? argument, bool isShowStack = true);

    void log1(string msg);

    void Info(object? message, bool isShowStack = true);

    /// <summary>An info line of <paramref name="str"/> with its positional placeholders filled, stack tag on.</summary>
    void Log(string str, params object?[] param);
}
