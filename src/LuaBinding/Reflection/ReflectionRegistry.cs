using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>The metatables one state uses for host objects of classes that have no registration routine.</summary>
internal sealed class ReflectionRegistry
{
    readonly Dictionary<Type, int> _metaOf = new();
    int _functionsRef = LUA_NOREF;

    /// <summary>Pushes the state's one Lua function for <paramref name="fn"/>, so a method looked up twice is the same value.</summary>
    internal void PushFunction(IntPtr L, LuaHostFunction fn)
    {
        if (_functionsRef == LUA_NOREF)
        {
            lua_createtable(L, 0, 0);
            _functionsRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        int slot = LuaFunctions.Register(fn);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _functionsRef);
        if (lua_rawgeti(L, -1, slot) != LUA_TFUNCTION)
        {
            lua_settop(L, -2);
            LuaFunctions.PushSlot(L, slot);
            lua_pushvalue(L, -1);
            lua_rawseti(L, -3, slot);
        }
        lua_remove(L, -2);
    }

    internal int MetaRefFor(IntPtr L, Type t)
    {
        if (_metaOf.TryGetValue(t, out int r)) return r;
        var rt = ReflectedType.For(t);
        lua_createtable(L, 0, 6);
        LuaStack.PushString(L, rt.ScriptName); LuaStack.SetField(L, -2, "__name"u8);
        LuaFunctions.Push(L, rt.Index); LuaStack.SetField(L, -2, "__index"u8);
        LuaFunctions.Push(L, rt.NewIndex); LuaStack.SetField(L, -2, "__newindex"u8);
        LuaFunctions.Push(L, SharedMeta.Gc); LuaStack.SetField(L, -2, "__gc"u8);
        LuaFunctions.Push(L, SharedMeta.ToText); LuaStack.SetField(L, -2, "__tostring"u8);
        LuaFunctions.Push(L, SharedMeta.Eq); LuaStack.SetField(L, -2, "__eq"u8);
        r = luaL_ref(L, LUA_REGISTRYINDEX);
        _metaOf[t] = r;
        return r;
    }
}

/// <summary>A class reached only through the reflection facility, installed as a table whose members resolve by name.</summary>
internal sealed class ReflectedRegistration : LuaRegistration
{
    readonly Type _type;

    internal Type HostType => _type;

    internal ReflectedRegistration(string scriptName, Type type) : base(scriptName, false)
    {
        _type = type;
        ReflectedType.For(type).ScriptName = scriptName;
    }

    internal override void InstallInto(LuaState state)
    {
        var L = state.Handle;
        var rt = ReflectedType.For(_type);
        ClassRegistry.PushPathTable(L, ScriptName);
        lua_createtable(L, 0, 3);
        LuaFunctions.Push(L, rt.StaticIndex); LuaStack.SetField(L, -2, "__index"u8);
        LuaFunctions.Push(L, rt.StaticNewIndex); LuaStack.SetField(L, -2, "__newindex"u8);
        LuaStack.PushString(L, ScriptName); LuaStack.SetField(L, -2, "__name"u8);
        lua_setmetatable(L, -2);
    }
}
