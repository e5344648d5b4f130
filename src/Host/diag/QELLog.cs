using System.Collections.Immutable;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using Qel.Engine;
using qel;
using EngineLogLevel = Qel.Engine.LogLevel;

/// <summary>
/// The host's logging facility. Host code logs with a tag and a level into the engine log; the engine log hook
/// (<see cref="OnEngineLog"/>) receives every engine message from any thread, forwards errors to the scripts'
/// traceback function and hands every message to the log callbacks, one of which appends it to the daily file.
/// Locks: <c>_lockObj</c> around the traceback call, <c>_callbackLock</c> around delivery and, inside it, the file
/// lock (see QELLog.File.cs). All are re-entrant monitors, so a callback may log again on the same thread.
/// </summary>
public static partial class QELLog
{
    private const string Tag = "QELLog";

    // A callback that logs while it handles a message re-enters the hook; past this depth on one thread the
    // message goes to the console only, so a log sink that keeps failing cannot recurse without end.
    private const int MaxHookDepth = 4;

    private static readonly object _lockObj = new();
    private static readonly object _callbackLock = new();
    private static ImmutableArray<LogCallback> _logCallbackEvent = ImmutableArray<LogCallback>.Empty;
    private static volatile bool _hasRegisterLogCallback;
    private static volatile bool _isLogFile;
    private static volatile QELLogLevel _logLevel = QELLogLevel.Warning;
    private static readonly LogCallback _fileCallback = FileLogCallback;
    private static readonly LogHook _engineHook = OnEngineLog;
    private static readonly object _hookInstallLock = new();

    [ThreadStatic] private static int _hookDepth;

    /// <summary>Receives the raw text of every error logged through this class.</summary>
    public static event Action<string>? LogErrorEvent;

    /// <summary>
    /// The scripts' traceback function (message, stack text). Called on the logging thread under a lock; the
    /// receiver must hand calls from other threads to the main thread, since only it may enter the Lua state.
    /// </summary>
    public static Action<string, string>? TracebackHandler { get; set; }

    /// <summary>Receives the report text of an exception while the application is on its first start.</summary>
    public static Action<string>? FirstStartExceptionReporter { get; set; }

    /// <summary>The script stack for error records; null or empty without a Lua state.</summary>
    public static Func<string?>? ScriptStackProvider { get; set; }

    /// <summary>Local time of records and of the daily file name; tests set a fixed clock.</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>Lowest level that host calls pass on; <see cref="QELLogLevel.Warning"/> at start.</summary>
    public static QELLogLevel LogLevel
    {
        get => _logLevel;
        set => _logLevel = value;
    }

    /// <summary>File logging: adds or removes the daily-file callback.</summary>
    public static bool IsLogFile
    {
        get => _isLogFile;
        set
        {
            _isLogFile = value;
            if (value) AddLogCallback(_fileCallback); else RemoveLogCallback(_fileCallback);
        }
    }

    public static void Trace(string tag, string log) => DoLog(tag, log, null, QELLogLevel.Trace);
    public static void Trace(string tag, string log, params object?[] args) => DoLog(tag, log, args, QELLogLevel.Trace);
    public static void Debug(string tag, string log) => DoLog(tag, log, null, QELLogLevel.Debug);
    public static void Debug(string tag, string log, params object?[] args) => DoLog(tag, log, args, QELLogLevel.Debug);
    public static void Info(string tag, string log) => DoLog(tag, log, null, QELLogLevel.Info);
    public static void Info(string tag, string log, params object?[] args) => DoLog(tag, log, args, QELLogLevel.Info);
    public static void Warning(string tag, string err) => DoLog(tag, err, null, QELLogLevel.Warning);
    public static void Warning(string tag, string err, params object?[] args) => DoLog(tag, err, args, QELLogLevel.Warning);
    public static void LogWarning(string tag, string err) => DoLog(tag, err, null, QELLogLevel.Warning);
    public static void LogWarning(string tag, string err, params object?[] args) => DoLog(tag, err, args, QELLogLevel.Warning);

    /// <summary>Each object's text followed by ", ", at the information level.</summary>
    public static void Logs(string tag, params object?[] logs)
    {
        var sb = new StringBuilder();
        foreach (var o in logs) sb.Append(o?.ToString()).Append(", ");
        DoLog(tag, sb.ToString(), null, QELLogLevel.Info);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string tag, string err) => LogErrorWithStack(tag, err, 2);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string tag, string err, params object?[] args) => LogErrorWithStack(tag, string.Format(err, args), 2);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogError(string tag, string err) => LogErrorWithStack(tag, err, 2);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogError(string tag, string err, params object?[] args) => LogErrorWithStack(tag, string.Format(err, args), 2);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogException(string tag, Exception e)
    {
        var text = string.Format("Exception: {0}", e.Message);
        if (e.InnerException != null) text += string.Format(" InnerException: {0}", e.InnerException.Message);
        text += " , " + e.StackTrace;
        LogErrorWithStack(tag, text, 2);
    }

    /// <summary>An error record with the caller's place (frame <paramref name="stack"/>) and the script stack.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogErrorWithStack(string tag, string err, int stack) => LogErrorWithStack(tag, err, stack + 1, onConsole: true);

    /// <summary>An error record for the log file and the hooks only: the caller reports the failure to the user in
    /// its own words (a missing resource, not the missing index entry that was one step of finding it).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void FileError(string tag, string err, params object?[] args) =>
        LogErrorWithStack(tag, string.Format(err, args), 2, onConsole: false);

    /// <summary>A warning for the log file and the hooks only (see <see cref="FileError"/>).</summary>
    internal static void FileWarning(string tag, string err, params object?[] args)
    {
        if (QELLogLevel.Warning < _logLevel) return;
        DoLog(tag, string.Format(err, args), null, QELLogLevel.Warning, consoleText: null, onConsole: false);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogErrorWithStack(string tag, string err, int stack, bool onConsole)
    {
        var frame = GetTopStack(stack);
        string? luaStack = null;
        try { luaStack = ScriptStackProvider?.Invoke(); }
        catch (Exception e) { luaStack = "(script stack unavailable: " + e.Message + ")"; }
        var text = string.Format("{0}\n\n{1}:{2}\t{3}\n\nLuaStack: {4}", err, frame?.GetFileName(),
            frame?.GetFileLineNumber() ?? 0, frame?.GetMethod(), luaStack ?? "");
        // The console shows the error itself; the record with the host frame and the script stack goes to the file.
        DoLog(tag, text, null, QELLogLevel.Error, consoleText: err, onConsole);
        LogErrorEvent?.Invoke(err);
    }

    /// <summary>Frame <paramref name="stack"/> of the caller's stack (0 is the caller of this method), or the
    /// outermost frame when the stack is shallower.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static StackFrame? GetTopStack(int stack)
    {
        var st = new StackTrace(1, true);
        if (st.FrameCount == 0) return null;
        return st.GetFrame(Math.Clamp(stack, 0, st.FrameCount - 1));
    }

    /// <summary>One line on standard output, without the engine log: safe from any thread and from inside the hook.</summary>
    public static void LogConsole_MultiThread(string tag, string log, params object?[] args)
    {
        var text = args.Length > 0 ? string.Format(log, args) : log;
        Console.Out.WriteLine("[" + tag + "]" + text);
    }

    public static void AddLogCallback(LogCallback callback)
    {
        EnsureEngineHook();
        ImmutableInterlocked.Update(ref _logCallbackEvent, static (list, cb) => list.Add(cb), callback);
    }

    public static void RemoveLogCallback(LogCallback callback)
    {
        EnsureEngineHook();
        ImmutableInterlocked.Update(ref _logCallbackEvent, static (list, cb) => list.Remove(cb), callback);
    }

    // The first add or remove of a callback registers the hook for engine messages from all threads.
    private static void EnsureEngineHook()
    {
        if (_hasRegisterLogCallback) return;
        lock (_hookInstallLock)
        {
            if (_hasRegisterLogCallback) return;
            EngineLog.AddHook(_engineHook);
            _hasRegisterLogCallback = true;
        }
    }

    private static void UninstallEngineHook()
    {
        lock (_hookInstallLock)
        {
            if (!_hasRegisterLogCallback) return;
            EngineLog.RemoveHook(_engineHook);
            _hasRegisterLogCallback = false;
        }
    }

    private static void DoLog(string tag, string msg, object?[]? args, QELLogLevel level, string? consoleText = null, bool onConsole = true)
    {
        if (level < _logLevel) return;
        if (args != null) msg = string.Format(msg, args);
        // The console line leaves out the tag: it names a class of the host, which tells a game's developer nothing.
        consoleText = onConsole ? consoleText ?? msg : null;
        if (!string.IsNullOrEmpty(tag)) msg = string.Format("[{0}]: {1}", tag, msg);
        var engineLevel = level switch
        {
            QELLogLevel.Trace or QELLogLevel.Warning => EngineLogLevel.Warning,
            QELLogLevel.Error => EngineLogLevel.Error,
            _ => EngineLogLevel.Log,
        };
        EngineLog.Write(engineLevel, msg, null, consoleText);
    }

    /// <summary>
    /// The engine log hook (installed with the first callback): called with every engine message on the thread that
    /// logged it. Host code and tests may also feed messages in directly. Errors that escape the
    /// traceback function or a callback are absorbed here, once the locks are released, and written to the console
    /// only, so a sink that keeps failing never feeds itself.
    /// </summary>
    public static void OnEngineLog(string condition, string stackTrace, EngineLogLevel type)
    {
        if (_hookDepth >= MaxHookDepth)
        {
            LogConsole_MultiThread(Tag, "log hook nested too deep, message kept off the log: {0}", condition);
            return;
        }
        _hookDepth++;
        try
        {
            switch (type)
            {
                case EngineLogLevel.Error:
                    condition = "ERROR:" + condition;
                    lock (_lockObj) TracebackHandler?.Invoke(condition, "stack traceback:\n" + stackTrace);
                    OnLogCallback(condition, stackTrace, QELLogLevel.Error);
                    break;
                case EngineLogLevel.Exception:
                    condition = "EXCEPTION:" + condition;
                    lock (_lockObj)
                    {
                        TracebackHandler?.Invoke(condition, "  stack traceback:\n" + stackTrace);
                        var reporter = FirstStartExceptionReporter;
                        if (reporter != null && QELUtils.IsFirstStart)
                            reporter(string.Format("[\"{0}, stack traceback:\n {1}\"]", condition, stackTrace));
                    }
                    OnLogCallback(condition, stackTrace, QELLogLevel.Error);
                    break;
                case EngineLogLevel.Warning:
                    OnLogCallback(condition, stackTrace, QELLogLevel.Warning);
                    break;
                default:
                    OnLogCallback(condition, stackTrace, QELLogLevel.Info);
                    break;
            }
        }
        catch (Exception e)
        {
            LogConsole_MultiThread(Tag, "log hook error: {0}", e.Message);
        }
        finally
        {
            _hookDepth--;
        }
    }

    private static void OnLogCallback(string condition, string stackTrace, QELLogLevel level)
    {
        var list = _logCallbackEvent;
        if (list.IsEmpty) return;
        lock (_callbackLock)
        {
            foreach (var cb in list) cb(condition, stackTrace, level);
        }
    }

    /// <summary>Whether the hook has ever been asked for (a callback added or removed).</summary>
    internal static bool HasRegisteredLogCallback => _hasRegisterLogCallback;
}
