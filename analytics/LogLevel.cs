namespace Tallowin.Analytics;

/// <summary>How much the client writes to the engine log; each level includes the ones above it.</summary>
public enum LogLevel
{
    DEBUG = 0,
    WARNING = 1,
    ERROR = 2,
    FATAL = 3,
}
