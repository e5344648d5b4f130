using Qel.Engine;
using Qel.Lua;

namespace qel;

/// <summary>
/// Forwards host errors, script errors and native crashes to the global functions the scripts define
/// ("__G__TRACKBACK__", "__G__TRACKBACK_CRASH__"). The Lua state is entered on the main thread only: a call from
/// another thread is handed to the main thread and runs at the start of the next frame; crashes are reported from
/// their saved dumps at the next start.
/// </summary>
public static class QELException
{
    public const string TrackbackHook = "__G__TRACKBACK__";
    public const string CrashHook = "__G__TRACKBACK_CRASH__";

    // An error raised by the traceback function itself is logged as an engine error, which comes back here on the
    // same thread; calling the function again would feed it its own failure without end.
    [ThreadStatic] static bool t_inTraceback;

    /// <summary>
    /// Connects the log to the scripts: engine errors go to the traceback function, error records carry the script
    /// stack, and exceptions on a device's first start are reported to the SDK (event 2000).
    /// </summary>
    public static void InstallLogHooks()
    {
        QELLog.TracebackHandler = ERROR;
        // Only the main thread may read the Lua state; an error record from another thread has no script stack.
        QELLog.ScriptStackProvider = () => MainThread.IsCurrent ? LuaManager.GetCrashStackTrace() : null;
        ConsoleEcho.ScriptLocation = () => MainThread.IsCurrent ? LuaManager.CurrentScriptLocation() : null;
        QELLog.FirstStartExceptionReporter = info => SdkFacts.LogGameLoginEvent?.Invoke(info, 2000, SdkFacts.AppVersion());
    }

    public static void ERROR(string msg, string stackTrace)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(() => ERROR(msg, stackTrace));
            return;
        }
        if (t_inTraceback) return;
        t_inTraceback = true;
        try { Call(TrackbackHook, msg, stackTrace); }
        finally { t_inTraceback = false; }
    }

    /// <summary>An error from host work (a worker job): its message and its stack text.</summary>
    public static void QEL_LUA_EXCEPTION(Exception e) =>
        ERROR(e.Message, e is LuaRuntimeException ? "" : e.StackTrace ?? e.InnerException?.StackTrace ?? "");

    /// <summary>
    /// A saved crash, at the next start on the main thread: "__G__TRACKBACK_CRASH__" with the dump's path and the
    /// text saved with it (the last log lines at the crash, a line break, the crash's description).
    /// </summary>
    public static void QEL_LUA_CRASH(string path)
    {
        var state = LuaManager.Instance?.getLuaState();
        if (state is null || state.IsDisposed) return;
        Call(CrashHook, path, CrashDumps.ReportText(path));
    }

    static void Call(string hook, string a, string b)
    {
        var state = LuaManager.Instance?.getLuaState();
        if (state is null || state.IsDisposed) return;
        state.CallFunction(hook, a, b);
    }
}

/// <summary>
/// Which thread is the main thread (the one that created the host's entry component), and a way to reach it from
/// any other thread. The host's one record of it: the worker helper asks here, and the Lua state is made for it.
/// </summary>
public static class MainThread
{
    /// <summary>The main thread's managed id.</summary>
    public static int Id => _id;

    static volatile int _id = Environment.CurrentManagedThreadId;
    static volatile GameEngine? _engine;

    /// <summary>Makes the calling thread the main thread, with the engine it runs (when one runs here).</summary>
    public static void Claim()
    {
        _id = Environment.CurrentManagedThreadId;
        _engine = GameEngine.Current;
    }

    public static bool IsCurrent => Environment.CurrentManagedThreadId == _id;

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread at the start of the next frame; dropped when no engine runs
    /// there. The engine's queue takes no lock, unlike the scheduler's, so posting while holding the log hook's
    /// lock cannot wait on a main thread that is draining the scheduler and logging into that same hook.
    /// </summary>
    public static void Post(Action action) => _engine?.Post(action);
}
