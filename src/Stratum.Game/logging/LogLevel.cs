namespace Stratum.Logging;

/// <summary>Log levels; their bits combine into <see cref="LoggerHelper.CurrentLogLevels"/>.</summary>
[Flags]
public enum LogLevel
{
    NONE = 0,
    DEBUG = 1,
    INFO = 2,
    WARNING = 4,
    ERROR = 8,
    EXCEPT = 16,
    CRITICAL = 32,
}
