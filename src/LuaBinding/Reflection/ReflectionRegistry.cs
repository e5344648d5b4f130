using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>
/// The reflection facility of one state: which types the host opted in, and the metatables their objects get.
/// An object of a type that is neither registered nor opted in (nor derived from one that is) is opaque to
/// scripts: it can be held, compared, printed and handed back to the host, and reading or writing any member is a
/// script error naming that member.
/// </summary>
internal sealed class ReflectionRegistry
{
    readonly Dictionary<Type, int> _metaOf = new();
    readonly Dictionary<Type, int> _opaqueOf = new();
    readonly HashSet<Type> _optedIn = new();
    int _functionsRef = LUA_NOREF;

    /// <summary>Serves <paramref name="t"/> (and types derived from it) through reflection from now on.</summary>
    internal void OptIn(Type t)
    {
        ReflectionPolicy.CheckCanOptIn(t);
        _optedIn.Add(t);
    }

    internal bool IsOptedIn(Type t) => _optedIn.Contains(t);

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

    /// <summary>The metatable for objects of <paramref name="t"/>, a type without a registered class.</summary>
    internal int MetaRefFor(IntPtr L, Type t)
    {
        for (var c = t; c != null; c = c.BaseType)
            if (_optedIn.Contains(c)) return ReflectedMetaRef(L, c);
        return OpaqueMetaRef(L, t);
    }

    int ReflectedMetaRef(IntPtr L, Type t)
    {
        if (_metaOf.TryGetValue(t, out int r)) return r;
        var rt = ReflectedType.For(t);
        lua_createtable(L, 0, 6);
        LuaStack.PushString(L, rt.ScriptName); LuaStack.SetField(L, -2, "__name"u8);
        LuaFunctions.Push(L, rt.Index); LuaStack.SetField(L, -2, "__index"u8);
        LuaFunctions.Push(L, rt.NewIndex); LuaStack.SetField(L, -2, "__newindex"u8);
        PushShared(L);
        r = luaL_ref(L, LUA_REGISTRYINDEX);
        _metaOf[t] = r;
        return r;
    }

    int OpaqueMetaRef(IntPtr L, Type t)
    {
        if (_opaqueOf.TryGetValue(t, out int r)) return r;
        lua_createtable(L, 0, 6);
        LuaStack.PushString(L, t.FullName ?? t.Name); LuaStack.SetField(L, -2, "__name"u8);
        LuaFunctions.Push(L, Refuse); LuaStack.SetField(L, -2, "__index"u8);
        LuaFunctions.Push(L, Refuse); LuaStack.SetField(L, -2, "__newindex"u8);
        PushShared(L);
        r = luaL_ref(L, LUA_REGISTRYINDEX);
        _opaqueOf[t] = r;
        return r;
    }

    static void PushShared(IntPtr L)
    {
        LuaFunctions.Push(L, SharedMeta.Gc); LuaStack.SetField(L, -2, "__gc"u8);
        LuaFunctions.Push(L, SharedMeta.ToText); LuaStack.SetField(L, -2, "__tostring"u8);
        LuaFunctions.Push(L, SharedMeta.Eq); LuaStack.SetField(L, -2, "__eq"u8);
    }

    /// <summary>__index and __newindex of opaque objects: every member is refused by name.</summary>
    static readonly LuaHostFunction Refuse = L =>
    {
        var o = LuaValue.ObjectAt(L, 1);
        string type = o is null ? "?" : o.GetType().FullName ?? o.GetType().Name;
        string member = LuaStack.ToString(L, 2) ?? "(" + LuaStack.TypeNameOf(L, 2) + ")";
        return LuaErrors.Error(L, ReflectionPolicy.RefusalText(type, member));
    };
}

/// <summary>A class reached only through the reflection facility, installed as a table whose members resolve by name.</summary>
internal sealed class ReflectedRegistration : LuaRegistration
{
    readonly Type _type;

    internal Type HostType => _type;

    internal ReflectedRegistration(string scriptName, Type type) : base(scriptName, false)
    {
        ReflectionPolicy.CheckCanOptIn(type);
        _type = type;
        ReflectedType.For(type).ScriptName = scriptName;
    }

    internal override void InstallInto(LuaState state, IntPtr L)
    {
        state.Reflection.OptIn(_type);
        state.Classes.ForgetMetatables();
        var rt = ReflectedType.For(_type);
        ClassRegistry.PushPathTable(L, ScriptName);
        lua_createtable(L, 0, 3);
        LuaFunctions.Push(L, rt.StaticIndex); LuaStack.SetField(L, -2, "__index"u8);
        LuaFunctions.Push(L, rt.StaticNewIndex); LuaStack.SetField(L, -2, "__newindex"u8);
        LuaStack.PushString(L, ScriptName); LuaStack.SetField(L, -2, "__name"u8);
        lua_setmetatable(L, -2);
    }
}

/// <summary>Objects of a type the host hands to scripts without a class table: opted in for their members only.</summary>
internal sealed class ReflectedInstancesRegistration : LuaRegistration
{
    readonly Type _type;

    internal ReflectedInstancesRegistration(Type type) : base(type.FullName ?? type.Name, false)
    {
        ReflectionPolicy.CheckCanOptIn(type);
        _type = type;
    }

    internal override bool SetsLoaded => false;

    internal override void InstallInto(LuaState state, IntPtr L)
    {
        state.Reflection.OptIn(_type);
        state.Classes.ForgetMetatables();
        lua_pushnil(L);
    }
}
