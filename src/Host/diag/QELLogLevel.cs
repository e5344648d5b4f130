/// <summary>Levels of the host's log. <see cref="QELLog"/> drops host calls below its threshold.</summary>
public enum QELLogLevel
{
    All = 0,
    Trace = 1,
    Debug = 2,
    Info = 3,
    Warning = 4,
    Error = 5,
}

/// <summary>Receives every engine log message: its text, the engine's stack text and its level.</summary>
public delegate void LogCallback(string condition, string stackTrace, QELLogLevel logLevel);
