using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>The metatables one state uses for host objects of classes that have no registration routine.</summary>
internal sealed class ReflectionRegistry
{
    readonly Dictionary<Type, int> _metaOf = new();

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
