namespace Qel.Lua;

/// <summary>Levels of the lines this layer writes to the host's log sink (same numbers as the host's log levels).</summary>
public enum LuaLogLevel
{
    Trace = 1,
    Debug = 2,
    Info = 3,
    Warning = 4,
    Error = 5,
}
