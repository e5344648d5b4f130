using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Pb;

/// <summary>
/// Per-type script functions around decoding and encoding (pb.hook, pb.encode_hook): a decode hook gets each
/// decoded message of its type and may return a value that replaces it; an encode hook gets the value about to be
/// encoded as a message of its type and may return the table to encode instead. They run only while switched on
/// (pb.option "enable_hooks", "enable_enchooks").
/// </summary>
internal static class PbHooks
{
    /// <summary>pb.hook(type [, fn]) / pb.encode_hook(type [, fn]): the hook before; with a second argument, the new one (nil removes).</summary>
    public static int Set(IntPtr L, PbType t, bool encode)
    {
        int n = lua_gettop(L);
        if (n >= 2 && lua_type(L, 2) != LUA_TNIL && lua_type(L, 2) != LUA_TFUNCTION) return LuaErrors.TypeError(L, 2, "function");
        int old = encode ? t.EncodeHook : t.DecodeHook;
        if (old != 0) lua_rawgeti(L, LUA_REGISTRYINDEX, old); else lua_pushnil(L);
        if (n < 2) return 1;
        if (old != 0) luaL_unref(L, LUA_REGISTRYINDEX, old);
        int now = 0;
        if (lua_type(L, 2) == LUA_TFUNCTION)
        {
            lua_pushvalue(L, 2);
            now = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        if (encode) t.EncodeHook = now; else t.DecodeHook = now;
        return 1;
    }

    /// <summary>Calls the hook with the value at <paramref name="idx"/>; a non-nil result replaces that value.</summary>
    public static void Apply(IntPtr L, int hook, int idx)
    {
        LuaStack.Reserve(L, 3, "stack overflow in a pb hook");
        lua_rawgeti(L, LUA_REGISTRYINDEX, hook);
        lua_pushvalue(L, idx);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
        {
            string message = LuaStack.ToString(L, -1) ?? "error in a pb hook";
            lua_settop(L, -2);
            throw new PbException(message);
        }
        if (lua_type(L, -1) == LUA_TNIL) lua_settop(L, -2);
        else lua_replace(L, idx);
    }

    /// <summary>Forgets a type's hooks (the type left the schema).</summary>
    public static void Drop(IntPtr L, PbType t)
    {
        if (t.DecodeHook != 0) luaL_unref(L, LUA_REGISTRYINDEX, t.DecodeHook);
        if (t.EncodeHook != 0) luaL_unref(L, LUA_REGISTRYINDEX, t.EncodeHook);
        t.DecodeHook = t.EncodeHook = 0;
    }
}
