// Typed entry points of a callback, one per parameter count (see LuaCallback.cs). An off-thread call is queued
// through PostCall: a lambda in the entry point itself would capture the arguments, and the compiler makes that
// capture on every entry, main thread or not (32 bytes per call).
namespace Qel.Lua;

public sealed partial class LuaCallback
{
    /// <summary>Calls the Lua function with 0 argument(s); off the main thread the call is queued for it.</summary>
    public void Call()
    {
        if (!Enter(out var L, out int top))
        {
            if (IsOffThread) PostCall();
            return;
        }
        Finish(L, top, 0, 0);
        Native.LuaApi.lua_settop(L, top);
    }

    void PostCall() => _state.Post(() => Call());

    /// <summary>Calls the Lua function with 0 argument(s) and reads one result (default when it fails).</summary>
    public R CallFunc<R>()
    {
        if (!Enter(out var L, out int top)) return OffThreadResult<R>();
        R result = Finish(L, top, 0, 1) ? LuaValue.Read<R>(L, -1) : default!;
        Native.LuaApi.lua_settop(L, top);
        return result;
    }

    /// <summary>Calls the Lua function with 1 argument(s); off the main thread the call is queued for it.</summary>
    public void Call<A1>(A1 a1)
    {
        if (!Enter(out var L, out int top))
        {
            if (IsOffThread) PostCall(a1);
            return;
        }
        LuaValue.Push(L, a1);
        Finish(L, top, 1, 0);
        Native.LuaApi.lua_settop(L, top);
    }

    void PostCall<A1>(A1 a1) => _state.Post(() => Call(a1));

    /// <summary>Calls the Lua function with 1 argument(s) and reads one result (default when it fails).</summary>
    public R CallFunc<A1, R>(A1 a1)
    {
        if (!Enter(out var L, out int top)) return OffThreadResult<R>();
        LuaValue.Push(L, a1);
        R result = Finish(L, top, 1, 1) ? LuaValue.Read<R>(L, -1) : default!;
        Native.LuaApi.lua_settop(L, top);
        return result;
    }

    /// <summary>Calls the Lua function with 2 argument(s); off the main thread the call is queued for it.</summary>
    public void Call<A1, A2>(A1 a1, A2 a2)
    {
        if (!Enter(out var L, out int top))
        {
            if (IsOffThread) PostCall(a1, a2);
            return;
        }
        LuaValue.Push(L, a1); LuaValue.Push(L, a2);
        Finish(L, top, 2, 0);
        Native.LuaApi.lua_settop(L, top);
    }

    void PostCall<A1, A2>(A1 a1, A2 a2) => _state.Post(() => Call(a1, a2));

    /// <summary>Calls the Lua function with 2 argument(s) and reads one result (default when it fails).</summary>
    public R CallFunc<A1, A2, R>(A1 a1, A2 a2)
    {
        if (!Enter(out var L, out int top)) return OffThreadResult<R>();
        LuaValue.Push(L, a1); LuaValue.Push(L, a2);
        R result = Finish(L, top, 2, 1) ? LuaValue.Read<R>(L, -1) : default!;
        Native.LuaApi.lua_settop(L, top);
        return result;
    }

    /// <summary>Calls the Lua function with 3 argument(s); off the main thread the call is queued for it.</summary>
    public void Call<A1, A2, A3>(A1 a1, A2 a2, A3 a3)
    {
        if (!Enter(out var L, out int top))
        {
            if (IsOffThread) PostCall(a1, a2, a3);
            return;
        }
        LuaValue.Push(L, a1); LuaValue.Push(L, a2); LuaValue.Push(L, a3);
        Finish(L, top, 3, 0);
        Native.LuaApi.lua_settop(L, top);
    }

    void PostCall<A1, A2, A3>(A1 a1, A2 a2, A3 a3) => _state.Post(() => Call(a1, a2, a3));

    /// <summary>Calls the Lua function with 3 argument(s) and reads one result (default when it fails).</summary>
    public R CallFunc<A1, A2, A3, R>(A1 a1, A2 a2, A3 a3)
    {
        if (!Enter(out var L, out int top)) return OffThreadResult<R>();
        LuaValue.Push(L, a1); LuaValue.Push(L, a2); LuaValue.Push(L, a3);
        R result = Finish(L, top, 3, 1) ? LuaValue.Read<R>(L, -1) : default!;
        Native.LuaApi.lua_settop(L, top);
        return result;
    }

    /// <summary>Calls the Lua function with 4 argument(s); off the main thread the call is queued for it.</summary>
    public void Call<A1, A2, A3, A4>(A1 a1, A2 a2, A3 a3, A4 a4)
    {
        if (!Enter(out var L, out int top))
        {
            if (IsOffThread) PostCall(a1, a2, a3, a4);
            return;
        }
        LuaValue.Push(L, a1); LuaValue.Push(L, a2); LuaValue.Push(L, a3); LuaValue.Push(L, a4);
        Finish(L, top, 4, 0);
        Native.LuaApi.lua_settop(L, top);
    }

    void PostCall<A1, A2, A3, A4>(A1 a1, A2 a2, A3 a3, A4 a4) => _state.Post(() => Call(a1, a2, a3, a4));

    /// <summary>Calls the Lua function with 4 argument(s) and reads one result (default when it fails).</summary>
    public R CallFunc<A1, A2, A3, A4, R>(A1 a1, A2 a2, A3 a3, A4 a4)
    {
        if (!Enter(out var L, out int top)) return OffThreadResult<R>();
        LuaValue.Push(L, a1); LuaValue.Push(L, a2); LuaValue.Push(L, a3); LuaValue.Push(L, a4);
        R result = Finish(L, top, 4, 1) ? LuaValue.Read<R>(L, -1) : default!;
        Native.LuaApi.lua_settop(L, top);
        return result;
    }

    /// <summary>Calls the Lua function with 5 argument(s); off the main thread the call is queued for it.</summary>
    public void Call<A1, A2, A3, A4, A5>(A1 a1, A2 a2, A3 a3, A4 a4, A5 a5)
    {
        if (!Enter(out var L, out int top))
        {
            if (IsOffThread) PostCall(a1, a2, a3, a4, a5);
            return;
        }
        LuaValue.Push(L, a1); LuaValue.Push(L, a2); LuaValue.Push(L, a3); LuaValue.Push(L, a4); LuaValue.Push(L, a5);
        Finish(L, top, 5, 0);
        Native.LuaApi.lua_settop(L, top);
    }

    void PostCall<A1, A2, A3, A4, A5>(A1 a1, A2 a2, A3 a3, A4 a4, A5 a5) => _state.Post(() => Call(a1, a2, a3, a4, a5));

    /// <summary>Calls the Lua function with 5 argument(s) and reads one result (default when it fails).</summary>
    public R CallFunc<A1, A2, A3, A4, A5, R>(A1 a1, A2 a2, A3 a3, A4 a4, A5 a5)
    {
        if (!Enter(out var L, out int top)) return OffThreadResult<R>();
        LuaValue.Push(L, a1); LuaValue.Push(L, a2); LuaValue.Push(L, a3); LuaValue.Push(L, a4); LuaValue.Push(L, a5);
        R result = Finish(L, top, 5, 1) ? LuaValue.Read<R>(L, -1) : default!;
        Native.LuaApi.lua_settop(L, top);
        return result;
    }

    /// <summary>Calls the Lua function with 6 argument(s); off the main thread the call is queued for it.</summary>
    public void Call<A1, A2, A3, A4, A5, A6>(A1 a1, A2 a2, A3 a3, A4 a4, A5 a5, A6 a6)
    {
        if (!Enter(out var L, out int top))
        {
            if (IsOffThread) PostCall(a1, a2, a3, a4, a5, a6);
            return;
        }
        LuaValue.Push(L, a1); LuaValue.Push(L, a2); LuaValue.Push(L, a3); LuaValue.Push(L, a4); LuaValue.Push(L, a5); LuaValue.Push(L, a6);
        Finish(L, top, 6, 0);
        Native.LuaApi.lua_settop(L, top);
    }

    void PostCall<A1, A2, A3, A4, A5, A6>(A1 a1, A2 a2, A3 a3, A4 a4, A5 a5, A6 a6) => _state.Post(() => Call(a1, a2, a3, a4, a5, a6));

    /// <summary>Calls the Lua function with 6 argument(s) and reads one result (default when it fails).</summary>
    public R CallFunc<A1, A2, A3, A4, A5, A6, R>(A1 a1, A2 a2, A3 a3, A4 a4, A5 a5, A6 a6)
    {
        if (!Enter(out var L, out int top)) return OffThreadResult<R>();
        LuaValue.Push(L, a1); LuaValue.Push(L, a2); LuaValue.Push(L, a3); LuaValue.Push(L, a4); LuaValue.Push(L, a5); LuaValue.Push(L, a6);
        R result = Finish(L, top, 6, 1) ? LuaValue.Read<R>(L, -1) : default!;
        Native.LuaApi.lua_settop(L, top);
        return result;
    }
}
