using System.Diagnostics;

/// <summary>
/// The engine's log as the host sees it. Every message goes to the writer (the console by default) and then, on
/// the calling thread, to <see cref="QELLog.OnEngineLog"/>, which is the engine log hook. When the engine's own log
/// exists it takes over by setting <see cref="Writer"/> and calling <see cref="QELLog.OnEngineLog"/> from its hook,
/// with <see cref="ForwardToHook"/> turned off so nothing arrives twice.
/// </summary>
public static class EngineLog
{
    /// <summary>Where the text of a message goes besides the hook; null writes nothing.</summary>
    public static Action<EngineLogType, string>? Writer { get; set; } = WriteConsole;

    /// <summary>Whether messages are handed to the hook here (true until the engine's log installs its own hook).</summary>
    public static bool ForwardToHook { get; set; } = true;

    public static void Info(string text) => Write(EngineLogType.Log, text);
    public static void Warning(string text) => Write(EngineLogType.Warning, text);
    public static void Error(string text) => Write(EngineLogType.Error, text);
    public static void Exception(Exception e) => Write(EngineLogType.Exception, e.GetType().Name + ": " + e.Message, e.StackTrace ?? "");

    /// <summary>Errors carry the stack text of the caller, as an engine log does; other messages none.</summary>
    public static void Write(EngineLogType type, string text)
    {
        var stack = type is EngineLogType.Error or EngineLogType.Exception or EngineLogType.Assert
            ? new StackTrace(2, true).ToString()
            : "";
        Write(type, text, stack);
    }

    public static void Write(EngineLogType type, string text, string stack)
    {
        Writer?.Invoke(type, text);
        if (ForwardToHook) QELLog.OnEngineLog(text, stack, type);
    }

    private static void WriteConsole(EngineLogType type, string text)
    {
        var w = type is EngineLogType.Error or EngineLogType.Exception or EngineLogType.Assert ? Console.Error : Console.Out;
        w.WriteLine(text);
    }
}
