using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>Calls the host makes into Lua (callbacks, global functions, the frame loop) and how their errors end.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments under a protected call with the message handler at
    /// <paramref name="handler"/>, counted as a host call (a yield inside is refused as a yield across one).
    /// </summary>
    internal int CallFromHost(IntPtr L, int nargs, int nresults, int handler)
    {
        EnterHostCall();
        try { return lua_pcall(L, nargs, nresults, handler); }
        finally { LeaveHostCall(); }
    }

    /// <summary>
    /// The error of a failed <see cref="CallFromHost"/> (value on top; the stack is cut back to
    /// <paramref name="top"/>). Normally it is reported to <see cref="ScriptError"/> and the host goes on. When the
    /// call ran out of memory or of stack inside a host function, going on would only repeat the failure and hide
    /// it: the error is thrown on as a script error, so the script that called the host function sees it. With
    /// <paramref name="rethrow"/> (a caller that asked for the callback's errors, see
    /// <see cref="LuaCallback.PropagatingErrors"/>) it is thrown on in every case, unreported.
    /// </summary>
    internal void EndFailedCall(IntPtr L, int status, int top, bool rethrow = false)
    {
        string message = _lastErrorMessage ?? LuaStack.ToString(L, -1) ?? "unknown error";
        if (rethrow || HostDepth > 0 && IsExhaustion(status, message))
        {
            _lastErrorMessage = _lastErrorStack = null;
            lua_settop(L, top);
            throw new LuaScriptException(message);
        }
        ReportError(L);
        lua_settop(L, top);
    }

    static bool IsExhaustion(int status, string message) =>
        status == LUA_ERRMEM || status == LUA_ERRERR
        || message.EndsWith("stack overflow", StringComparison.Ordinal)
        || message.EndsWith("not enough memory", StringComparison.Ordinal)
        || message.EndsWith("error in error handling", StringComparison.Ordinal);

    /// <summary>For coroutine.yield: whether a host call is running, so a refused yield can say so.</summary>
    static readonly LuaHostFunction InHostCall = L =>
    {
        lua_pushboolean(L, LuaStates.From(L).HostCallDepth > 0 ? 1 : 0);
        return 1;
    };
}
