using Qel.Lua;

namespace qel;

/// <summary>
/// Forwards host errors, script errors and native crashes to the global functions the scripts define
/// ("__G__TRACKBACK__", "__G__TRACKBACK_CRASH__"). The Lua state is entered on the main thread only: a call from
/// another thread is handed to the main-thread queue (the crash report excepted, where nothing can wait).
/// </summary>
public static class QELException
{
    public const string TrackbackHook = "__G__TRACKBACK__";
    public const string CrashHook = "__G__TRACKBACK_CRASH__";

    public static void ERROR(string msg, string stackTrace)
    {
        if (!MainThread.IsCurrent)
        {
            Scheduler.performFuncs(() => ERROR(msg, stackTrace));
            return;
        }
        Call(TrackbackHook, msg, stackTrace);
    }

    /// <summary>An error wrapped by the binding layer: its message and stack text.</summary>
    public static void QEL_LUA_EXCEPTION(Exception e) =>
        ERROR(e.Message, e is LuaRuntimeException ? "" : e.StackTrace ?? "");

    /// <summary>After a native crash, on the crashing thread: the dump path, the last log lines and the script stack.</summary>
    public static void QEL_LUA_CRASH(string path)
    {
        var state = LuaManager.Instance?.getLuaState();
        if (state is null || state.IsDisposed) return;
        string text = string.Format("{0}\n{1}", QELLog.GetLastLineLog(15), LuaManager.GetCrashStackTrace());
        Call(CrashHook, path, text);
    }

    static void Call(string hook, string a, string b)
    {
        var state = LuaManager.Instance?.getLuaState();
        if (state is null || state.IsDisposed) return;
        state.CallFunction(hook, a, b);
    }
}

/// <summary>Which thread is the main thread (the one that created the host's entry component).</summary>
public static class MainThread
{
    static int _id = Environment.CurrentManagedThreadId;

    public static void Claim() => _id = Environment.CurrentManagedThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == _id;
}
