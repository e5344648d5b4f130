using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>
/// A Lua function (and optionally a self table passed first) held by the host through registry references. Host
/// delegates made from script functions are bound to one of these. A Lua error inside the call is caught by a
/// protected call and reported to the state's <see cref="LuaState.ScriptError"/> sink with its stack text; it never
/// reaches the host caller. When the callback is dropped its finaliser only queues the references; the main thread
/// releases them on the state's next step, since the Lua state must never be touched from the finaliser thread.
/// </summary>
public sealed partial class LuaCallback
{
    readonly LuaState _state;
    int _fnRef;
    int _selfRef;

    internal LuaCallback(LuaState state, IntPtr L, int fnIdx, int selfIdx)
    {
        _state = state;
        lua_pushvalue(L, fnIdx);
        _fnRef = luaL_ref(L, LUA_REGISTRYINDEX);
        if (selfIdx != 0)
        {
            lua_pushvalue(L, selfIdx);
            _selfRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        else _selfRef = LUA_NOREF;
    }

    ~LuaCallback()
    {
        if (!_state.IsDisposed) _state.QueueRelease(_fnRef, _selfRef);
    }

    /// <summary>The state this callback calls into.</summary>
    public LuaState State => _state;

    /// <summary>True while the state exists and the callback has not been released.</summary>
    public bool IsValid => !_state.IsDisposed && _fnRef != LUA_NOREF;

    /// <summary>Releases the references now (main thread only); later calls do nothing.</summary>
    public void Release()
    {
        if (_fnRef == LUA_NOREF) return;
        if (!_state.IsDisposed)
        {
            luaL_unref(_state.Handle, LUA_REGISTRYINDEX, _fnRef);
            if (_selfRef != LUA_NOREF) luaL_unref(_state.Handle, LUA_REGISTRYINDEX, _selfRef);
        }
        _fnRef = _selfRef = LUA_NOREF;
        GC.SuppressFinalize(this);
    }

    bool IsOffThread => Environment.CurrentManagedThreadId != _state.MainThreadId;

    /// <summary>
    /// Pushes the Lua function itself, so a delegate made from a plain function reads back as that function.
    /// One with a self table stays a userdata (the function alone would lose its self).
    /// </summary>
    internal bool TryPushFunction(IntPtr L)
    {
        if (!IsValid || _selfRef != LUA_NOREF || LuaStates.From(L) != _state) return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _fnRef);
        return true;
    }

    bool Enter(out IntPtr L, out int top)
    {
        L = IntPtr.Zero;
        top = 0;
        if (!IsValid || IsOffThread) return false;
        L = _state.CheckedHandle; // alive and on the main thread: both checked just above
        top = lua_gettop(L);
        // Lua keeps at least 20 free slots above a C function's (or the top level's) own values: with 8 or fewer
        // values there, the 12 this call needs are there already and the extra API call is skipped.
        if (top > 8) LuaStack.Reserve(L, 12);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.ErrorHandlerRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _fnRef);
        if (_selfRef != LUA_NOREF) lua_rawgeti(L, LUA_REGISTRYINDEX, _selfRef);
        return true;
    }

    bool Finish(IntPtr L, int top, int nargs, int nresults)
    {
        if (_selfRef != LUA_NOREF) nargs++;
        // Only the call asked for propagates: callbacks it makes in turn report their errors as usual.
        // The thread's own flag is read only while some thread asked for errors: a thread-static read costs a
        // helper call, on every callback otherwise.
        bool rethrow = s_propagating != 0 && t_propagate;
        if (rethrow) t_propagate = false;
        int status = _state.CallFromHost(L, nargs, nresults, top + 1);
        if (status == LUA_OK) return true;
        _state.EndFailedCall(L, status, top, rethrow);
        return false;
    }

    [ThreadStatic] static bool t_propagate;
    static int s_propagating; // threads inside PropagatingErrors

    /// <summary>
    /// Runs <paramref name="call"/>, which invokes one host delegate; when that delegate is a script function and
    /// raises an error, the error is thrown to the host as a <see cref="LuaScriptException"/> (not reported), so the
    /// host can react to it and pass it on: into the script that called the host, or to the engine's log. A
    /// delegate of host code throws as it always does.
    /// </summary>
    public static void PropagatingErrors(Action call)
    {
        Interlocked.Increment(ref s_propagating);
        t_propagate = true;
        try { call(); }
        finally
        {
            t_propagate = false;
            Interlocked.Decrement(ref s_propagating);
        }
    }

    R OffThreadResult<R>()
    {
        if (IsValid && IsOffThread)
            throw new InvalidOperationException("a Lua callback with a result can only be called on the main thread");
        return default!;
    }
}
