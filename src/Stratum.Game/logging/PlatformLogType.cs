namespace Stratum.Logging;

/// <summary>Kinds of platform log message that <see cref="LoggerHelper.ProcessExceptionReport"/> maps to levels.</summary>
public enum PlatformLogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
