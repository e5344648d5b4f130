using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>
/// Steps the scripts once per frame: their per-frame events (<c>LuaLoop.On("Update", fn)</c> and the late and
/// fixed steps) and their wait functions (<c>LuaLoop.WaitForSeconds</c>, <c>WaitForFrames</c>,
/// <c>WaitForEndOfFrame</c>, <c>WaitForFixedUpdate</c>, <c>WaitUntil</c>, inside coroutines started with
/// <c>LuaLoop.Start</c>). A component calls it (see <see cref="LuaLooper"/>); tests call it with a fixed clock.
/// Errors in handlers and coroutines go to the state's <see cref="LuaState.ScriptError"/> sink.
/// </summary>
public sealed class LuaFrameLoop
{
    readonly LuaState _state;

    public LuaFrameLoop(LuaState state) => _state = state;

    public LuaState State => _state;

    /// <summary>False before <see cref="Start"/> and after <see cref="Stop"/>: the steps do nothing.</summary>
    public bool IsRunning { get; private set; }

    public void Start() => IsRunning = true;

    public void Stop() => IsRunning = false;

    /// <summary>The frame step: posted work and released callbacks first, then the Update events and due waits.</summary>
    public void Update(double deltaTime, double unscaledDeltaTime)
    {
        if (!Ready) return;
        _state.RunPending();
        if (!_state.IsDisposed) Step(1, deltaTime, unscaledDeltaTime);
    }

    public void LateUpdate()
    {
        if (Ready) Step(2, 0, 0);
    }

    public void FixedUpdate(double fixedDeltaTime)
    {
        if (Ready) Step(3, fixedDeltaTime, fixedDeltaTime);
    }

    public void EndOfFrame()
    {
        if (Ready) Step(4, 0, 0);
    }

    bool Ready => IsRunning && !_state.IsDisposed;

    void Step(int kind, double a, double b)
    {
        var L = _state.Handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.ErrorHandlerRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.LoopStepRef);
        lua_pushinteger(L, kind);
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        int status = _state.CallFromHost(L, 3, 0, top + 1);
        if (status != LUA_OK) _state.EndFailedCall(L, status, top);
        lua_settop(L, top);
    }
}
