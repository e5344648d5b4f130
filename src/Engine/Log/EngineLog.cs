using System.Diagnostics;

namespace Qel.Engine;

public enum LogLevel
{
    Log,
    Warning,
    Error,
    Exception,
    Assert,
}

/// <summary>Receives every engine log message, on whichever thread logged it.</summary>
public delegate void LogHook(string message, string stackTrace, LogLevel level);

/// <summary>
/// The engine's log. Any thread may log and (un)register hooks. Every message goes to every hook, in the order
/// the hooks were added. A hook may log again (that re-enters the hooks, a few levels deep at most); an exception
/// thrown by a hook is written to standard error and never goes back through the log, so a failing hook cannot
/// loop on itself.
/// </summary>
public static class EngineLog
{
    private const int MaxHookDepth = 4;

    private static LogHook[] s_hooks = Array.Empty<LogHook>();

    [ThreadStatic] private static int t_depth;

    /// <summary>Also write every message to the console, one entry each (see <see cref="ConsoleEcho"/>); the
    /// executable turns this on.</summary>
    public static bool EchoToConsole { get; set; }

    public static void AddHook(LogHook hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        while (true)
        {
            var old = Volatile.Read(ref s_hooks);
            var next = new LogHook[old.Length + 1];
            old.CopyTo(next, 0);
            next[^1] = hook;
            if (Interlocked.CompareExchange(ref s_hooks, next, old) == old) return;
        }
    }

    /// <summary>Removes the last registration of that same delegate; false when it was not registered.</summary>
    public static bool RemoveHook(LogHook hook)
    {
        while (true)
        {
            var old = Volatile.Read(ref s_hooks);
            int i = Array.LastIndexOf(old, hook);
            if (i < 0) return false;
            var next = new LogHook[old.Length - 1];
            Array.Copy(old, 0, next, 0, i);
            Array.Copy(old, i + 1, next, i, old.Length - i - 1);
            if (Interlocked.CompareExchange(ref s_hooks, next, old) == old) return true;
        }
    }

    public static void Log(string message) => Emit(message, "", LogLevel.Log);

    /// <summary>An information line that its source has already written to the console (script print output):
    /// delivered to the hooks, never echoed a second time.</summary>
    public static void LogShown(string message) => Emit(message, "", LogLevel.Log, echo: false);

    public static void Warning(string message) => Emit(message, CallerStack(), LogLevel.Warning);

    public static void Error(string message) => Emit(message, CallerStack(), LogLevel.Error);

    /// <summary>The message is the exception's type and message; the stack text is its stack trace.</summary>
    public static void Exception(Exception exception) =>
        Emit($"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? CallerStack(), LogLevel.Exception);

    /// <summary>Logs an assertion failure (the caller decides whether to throw as well).</summary>
    public static void Assert(string message) => Emit(message, CallerStack(), LogLevel.Assert);

    /// <summary>Logs <paramref name="message"/> as an assertion failure when the condition is false.</summary>
    public static void Assert(bool condition, string message)
    {
        if (!condition) Emit(message, CallerStack(), LogLevel.Assert);
    }

    public static void Write(LogLevel level, string message, string? stackTrace = null) =>
        Emit(message, stackTrace ?? (level == LogLevel.Log ? "" : CallerStack()), level);

    /// <summary>A record whose console entry is <paramref name="consoleText"/> (the short form of a long record text:
    /// the hooks and the log file get the whole <paramref name="message"/>); null keeps it off the console (a detail
    /// for the file whose caller reports the failure to the user in plainer words).</summary>
    public static void Write(LogLevel level, string message, string? stackTrace, string? consoleText) =>
        Emit(message, stackTrace ?? (level == LogLevel.Log ? "" : CallerStack()), level, echo: consoleText is not null, consoleText: consoleText);

    private static void Emit(string message, string stack, LogLevel level, bool echo = true, string? consoleText = null)
    {
        if (echo && EchoToConsole) ConsoleEcho.Write(level, consoleText ?? message, stack);

        var hooks = Volatile.Read(ref s_hooks);
        if (hooks.Length == 0) return;
        if (t_depth >= MaxHookDepth)
        {
            Console.Error.WriteLine($"log hooks nested too deep, message not delivered: {message}");
            return;
        }
        t_depth++;
        try
        {
            foreach (var h in hooks)
            {
                try { h(message, stack, level); }
                catch (Exception e) { Console.Error.WriteLine($"log hook failed: {e.GetType().Name}: {e.Message}"); }
            }
        }
        finally { t_depth--; }
    }

    private static string CallerStack()
    {
        // Skip Emit's callers inside this class so the first line is the code that logged.
        var st = new StackTrace(2, true);
        return st.ToString();
    }
}
