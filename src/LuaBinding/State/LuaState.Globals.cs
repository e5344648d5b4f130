using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>Calls from the host into global script functions, and the script stack as text.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Calls the global function <paramref name="name"/> with <paramref name="args"/>. A missing global logs
    /// "Lua function {name} not exists" at information level; a Lua error goes to <see cref="ScriptError"/>.
    /// True when the function ran to its end.
    /// </summary>
    public bool CallFunction(string name, params object?[] args)
    {
        var L = Handle;
        int top = lua_gettop(L);
        LuaStack.Reserve(L, args.Length + 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, ErrorHandlerRef);
        lua_pushglobaltable(L);
        if (LuaStack.GetField(L, -1, name) != LUA_TFUNCTION)
        {
            lua_settop(L, top);
            Log(LuaLogLevel.Info, $"Lua function {name} not exists");
            return false;
        }
        lua_remove(L, -2);
        foreach (var a in args) LuaValue.PushObject(L, a);
        int status = CallFromHost(L, args.Length, 0, top + 1);
        if (status != LUA_OK) EndFailedCall(L, status, top);
        lua_settop(L, top);
        return status == LUA_OK;
    }

    /// <summary>Same as <see cref="CallFunction(string, object?[])"/>, skipped silently when there is no state.</summary>
    public static bool CallFunction(LuaState? state, string name, params object?[] args) =>
        state is { IsDisposed: false } && state.CallFunction(name, args);

    /// <summary>What the script function debug.traceback returns when called now; null when it cannot run.</summary>
    public string? Traceback()
    {
        var L = Handle;
        int top = lua_gettop(L);
        try
        {
            lua_pushglobaltable(L);
            if (LuaStack.GetField(L, -1, "debug"u8) != LUA_TTABLE || LuaStack.GetField(L, -1, "traceback"u8) != LUA_TFUNCTION)
                return null;
            return lua_pcall(L, 0, 1, 0) == LUA_OK ? LuaStack.ToString(L, -1) : null;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Sets the global <paramref name="name"/> to a host value (raw, no metamethods).</summary>
    public void SetGlobal(string name, object? value)
    {
        var L = Handle;
        lua_pushglobaltable(L);
        LuaValue.PushObject(L, value);
        LuaStack.SetField(L, -2, name);
        lua_settop(L, -2);
    }

    /// <summary>The global <paramref name="name"/> as a host value (numbers, strings, booleans, host objects; null otherwise).</summary>
    public object? GetGlobal(string name)
    {
        var L = Handle;
        int top = lua_gettop(L);
        lua_pushglobaltable(L);
        LuaStack.GetField(L, -1, name);
        object? v = LuaValue.ReadAny(L, -1);
        lua_settop(L, top);
        return v;
    }

    /// <summary>The global Lua function <paramref name="name"/> as a host delegate of type <typeparamref name="D"/>; null when there is none.</summary>
    public D? GetFunction<D>(string name) where D : Delegate
    {
        var L = Handle;
        int top = lua_gettop(L);
        try
        {
            lua_pushglobaltable(L);
            if (LuaStack.GetField(L, -1, name) != LUA_TFUNCTION) return null;
            return (D)LuaDelegates.FromLua(this, typeof(D), L, -1, 0);
        }
        finally { lua_settop(L, top); }
    }
}
