using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Pb;

/// <summary>The per-type table of default values behind pb.defaults and the "use_default_metatable" option.</summary>
internal static class PbDefaults
{
    /// <summary>Pushes the defaults table of <paramref name="t"/>, building and caching it on first use.</summary>
    public static void Push(IntPtr L, PbState s, PbType t, int names)
    {
        if (t.DefaultsRef != 0) { lua_rawgeti(L, LUA_REGISTRYINDEX, t.DefaultsRef); return; }
        lua_createtable(L, 0, t.Fields.Count);
        int table = lua_gettop(L);
        foreach (var f in t.Fields)
        {
            if (f.Repeated || f.OneofIndex >= 0) continue;
            if (f.DefaultText == null && !f.ImplicitPresence) continue;
            lua_rawgeti(L, names, f.NameRef);
            if (PbValues.PushDefault(L, s, f, names)) lua_rawset(L, table);
            else lua_settop(L, -2);
        }
        lua_pushvalue(L, table);
        t.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Replaces the cached defaults of <paramref name="t"/> by the value on top (a table, or nil to rebuild).</summary>
    public static void Set(IntPtr L, PbType t)
    {
        PbState.DropDefaults(L, t);
        if (lua_type(L, -1) == LUA_TTABLE) t.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
        else lua_settop(L, -2);
    }

    public static void PushMetatable(IntPtr L, PbState s, PbType t, int names)
    {
        if (t.DefaultsMetaRef != 0) { lua_rawgeti(L, LUA_REGISTRYINDEX, t.DefaultsMetaRef); return; }
        lua_createtable(L, 0, 1);
        Push(L, s, t, names);
        LuaStack.SetField(L, -2, "__index"u8);
        lua_pushvalue(L, -1);
        t.DefaultsMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }
}
