using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>
/// The registered classes of one state: their Lua record tables (members and metatable, see class_kit.lua) and
/// the metatable each run-time host type is pushed with (its own class's, else the nearest registered base
/// class's, else one of the reflection facility).
/// </summary>
internal sealed class ClassRegistry
{
    internal sealed class ClassInfo
    {
        internal required Type Type { get; init; }
        internal required string ScriptName { get; init; }
        internal int MetaRef { get; init; }
        internal int RecordRef { get; init; }
        internal Type? LinkedBase { get; set; }
    }

    readonly Dictionary<Type, ClassInfo> _byType = new();
    readonly Dictionary<Type, int> _metaOf = new();
    readonly Dictionary<string, ClassInfo> _byName = new();
    // Registered classes whose tables wait for their members (see AddPending).
    readonly Dictionary<string, (ClassRegistration Registration, int TableRef)> _pendingByName = new();
    readonly Dictionary<Type, List<ClassRegistration>> _pendingByType = new(); // in registration order
    int _kitRef = LUA_NOREF;

    internal void Init(LuaState state)
    {
        var L = state.Handle;
        state.DoBytes(EmbeddedScripts.Get("class_kit.lua"), "=[class kit]", 1);
        LuaFunctions.Push(L, MaterializeFromLua);
        LuaStack.SetField(L, -2, "materialize"u8);
        _kitRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal bool IsInstalled(string scriptName) => _byName.ContainsKey(scriptName);

    internal string? ScriptNameOf(Type t)
    {
        for (var c = t; c != null; c = c.BaseType)
        {
            if (_byType.TryGetValue(c, out var info)) return info.ScriptName;
            if (_pendingByType.TryGetValue(c, out var waiting)) return waiting[^1].ScriptName;
        }
        return null;
    }

    /// <summary>
    /// Puts a class's table in place without its members: building a class's host functions is most of what a
    /// fresh state's registration costs, and a game touches a fraction of the classes. The members are built and
    /// installed into the same table the first time a script reads, writes, prints or walks it, or a host object of
    /// the class (or of a class derived from it) is handed to a script.
    /// </summary>
    internal void AddPending(IntPtr L, ClassRegistration r)
    {
        if (_byName.ContainsKey(r.ScriptName) || _pendingByName.ContainsKey(r.ScriptName)) return;
        int top = lua_gettop(L);
        PushPathTable(L, r.ScriptName);                  // top+1: the class table
        lua_rawgeti(L, LUA_REGISTRYINDEX, _kitRef);      // top+2: the kit
        LuaStack.GetField(L, top + 2, "pending_names"u8);
        lua_pushvalue(L, top + 1);
        LuaStack.PushString(L, r.ScriptName);
        lua_rawset(L, -3);
        LuaStack.GetField(L, top + 2, "pending_meta"u8);
        lua_setmetatable(L, top + 1);
        // require gives the class, as for one installed at once.
        LuaRegistration.SetLoaded(L, r.ScriptName, top + 1);
        // The table itself, not its path: a script may take the class out of its place before first using it.
        lua_pushvalue(L, top + 1);
        _pendingByName[r.ScriptName] = (r, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, top);
        if (!_pendingByType.TryGetValue(r.HostType, out var sameType)) _pendingByType[r.HostType] = sameType = new();
        sameType.Add(r);
    }

    static readonly LuaHostFunction MaterializeFromLua = L =>
    {
        var name = LuaStack.ToString(L, 1);
        var classes = LuaStates.From(L).Classes;
        if (name is null || !classes._pendingByName.TryGetValue(name, out var waiting))
            return LuaErrors.Error(L, $"class {name ?? "?"} has no members waiting to be installed");
        classes.Materialize(L, waiting.Registration);
        return 0;
    };

    /// <summary>Builds and installs a waiting class (its waiting base classes first), leaving the stack as it was.</summary>
    void Materialize(IntPtr L, ClassRegistration r)
    {
        if (!_pendingByName.TryGetValue(r.ScriptName, out var waiting) || waiting.Registration != r) return;
        LuaStack.Reserve(L, 16);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, waiting.TableRef);
        Install(LuaStates.From(L), L, r.Definition, top + 1);
        lua_settop(L, top);
    }

    // Every waiting class for the type, in registration order (the last installed is the one its objects get).
    void MaterializeType(IntPtr L, Type t)
    {
        if (_pendingByType.TryGetValue(t, out var waiting))
            foreach (var r in waiting.ToArray()) Materialize(L, r);
    }

    /// <summary>Installs every class still waiting.</summary>
    void MaterializeAll(IntPtr L)
    {
        foreach (var (r, _) in _pendingByName.Values.ToArray()) Materialize(L, r);
    }

    /// <summary>
    /// Installs <paramref name="def"/> and leaves its class table on the stack: the table at its path, or the one at
    /// <paramref name="classTable"/> (a waiting class's own table).
    /// </summary>
    internal void Install(LuaState state, IntPtr L, ClassDefinition def, int classTable = 0)
    {
        if (_byName.TryGetValue(def.ScriptName, out var existing))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, existing.RecordRef);
            LuaStack.GetField(L, -1, "class"u8);
            lua_remove(L, -2);
            return;
        }
        int extra = 0;
        if (classTable != 0) classTable = lua_absindex(L, classTable);
        else if (_pendingByName.TryGetValue(def.ScriptName, out var own))
        {
            // Waiting under this name: its own table gets the members (taken off the stack at the end).
            lua_rawgeti(L, LUA_REGISTRYINDEX, own.TableRef);
            classTable = extra = lua_gettop(L);
        }
        if (_pendingByName.Remove(def.ScriptName, out var waiting))
        {
            luaL_unref(L, LUA_REGISTRYINDEX, waiting.TableRef);
            var sameType = _pendingByType[waiting.Registration.HostType];
            sameType.Remove(waiting.Registration);
            if (sameType.Count == 0) _pendingByType.Remove(waiting.Registration.HostType);
        }
        // Base classes first, so this one inherits their members at once.
        for (var c = def.Type.BaseType; c != null; c = c.BaseType) MaterializeType(L, c);
        int top = lua_gettop(L);
        // top+1: the class table
        if (classTable != 0) lua_pushvalue(L, classTable); else PushPathTable(L, def.ScriptName);
        lua_createtable(L, 0, 10);                 // top+2: record
        int rec = top + 2;
        LuaStack.PushString(L, def.ScriptName); LuaStack.SetField(L, rec, "name"u8);
        lua_pushvalue(L, top + 1); LuaStack.SetField(L, rec, "class"u8);
        lua_createtable(L, 0, 4); // metatable
        LuaFunctions.Push(L, SharedMeta.Gc); LuaStack.SetField(L, -2, "__gc"u8);
        LuaFunctions.Push(L, SharedMeta.ToText); LuaStack.SetField(L, -2, "__tostring"u8);
        foreach (var (name, fn) in def.MetaMethods) { LuaFunctions.Push(L, fn); LuaStack.SetField(L, -2, name); }
        lua_pushvalue(L, -1);
        int metaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        LuaStack.SetField(L, rec, "meta"u8);

        var info = new ClassInfo { Type = def.Type, ScriptName = def.ScriptName, MetaRef = metaRef, RecordRef = LUA_NOREF };
        // Methods go both into the member table (instance lookups, inherited by subclasses) and raw into the class
        // table, so Class.Method(...) is a plain table read.
        lua_createtable(L, 0, def.Methods.Count);
        foreach (var (name, fn) in def.Methods)
        {
            LuaFunctions.Push(L, fn);
            lua_pushvalue(L, -1);
            LuaStack.SetField(L, top + 1, name);
            LuaStack.SetField(L, -2, name);
        }
        LuaStack.SetField(L, rec, "methods"u8);
        SetFunctionTable(L, rec, "getters"u8, def.Getters);
        SetFunctionTable(L, rec, "setters"u8, def.Setters);
        SetFunctionTable(L, rec, "sgetters"u8, def.StaticGetters);
        SetFunctionTable(L, rec, "ssetters"u8, def.StaticSetters);

        // Record the class before pushing constants: an enum's constants are its own values, pushed with its metatable.
        _byType[def.Type] = info;
        _metaOf.Clear();
        lua_createtable(L, 0, def.Constants.Count);
        foreach (var (name, value) in def.Constants) { LuaValue.PushObject(L, value); LuaStack.SetField(L, -2, name); }
        LuaStack.SetField(L, rec, "consts"u8);

        lua_pushvalue(L, rec);
        int recRef = luaL_ref(L, LUA_REGISTRYINDEX);
        var done = new ClassInfo { Type = def.Type, ScriptName = def.ScriptName, MetaRef = metaRef, RecordRef = recRef };
        _byType[def.Type] = done;
        _byName[def.ScriptName] = done;
        CallKit(L, "build"u8, recRef, LUA_NOREF);
        LinkInheritance(L, done);
        lua_settop(L, top + 1);

        foreach (var nested in def.Nested) nested.InstallInto(state, L);
        lua_settop(L, top + 1);
        if (extra != 0) lua_remove(L, extra);
    }

    void LinkInheritance(IntPtr L, ClassInfo added)
    {
        if (NearestRegisteredBase(added.Type) is { } baseInfo)
        {
            CallKit(L, "inherit"u8, added.RecordRef, baseInfo.RecordRef);
            added.LinkedBase = baseInfo.Type;
        }
        // Classes registered before their base now inherit from it.
        foreach (var other in _byType.Values)
        {
            if (other == added || !other.Type.IsSubclassOf(added.Type)) continue;
            if (other.LinkedBase == null || added.Type.IsSubclassOf(other.LinkedBase))
            {
                CallKit(L, "inherit"u8, other.RecordRef, added.RecordRef);
                other.LinkedBase = added.Type;
            }
        }
    }

    ClassInfo? NearestRegisteredBase(Type t)
    {
        for (var c = t.BaseType; c != null; c = c.BaseType)
            if (_byType.TryGetValue(c, out var info)) return info;
        return null;
    }

    void CallKit(IntPtr L, ReadOnlySpan<byte> fn, int recRef, int baseRef)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _kitRef);
        LuaStack.GetField(L, -1, fn);
        lua_rawgeti(L, LUA_REGISTRYINDEX, recRef);
        int n = 1;
        if (baseRef != LUA_NOREF) { lua_rawgeti(L, LUA_REGISTRYINDEX, baseRef); n = 2; }
        if (lua_pcall(L, n, 0, 0) != LUA_OK)
        {
            string msg = LuaStack.ToString(L, -1) ?? "?";
            lua_settop(L, top);
            throw new LuaRuntimeException("class registration failed: " + msg);
        }
        lua_settop(L, top);
    }

    static void SetFunctionTable(IntPtr L, int rec, ReadOnlySpan<byte> field, List<KeyValuePair<string, LuaHostFunction>> fns)
    {
        lua_createtable(L, 0, fns.Count);
        foreach (var (name, fn) in fns) { LuaFunctions.Push(L, fn); LuaStack.SetField(L, -2, name); }
        LuaStack.SetField(L, rec, field);
    }

    /// <summary>Pushes the table at a dotted module path below the globals, creating the missing tables.</summary>
    internal static void PushPathTable(IntPtr L, string path)
    {
        lua_pushglobaltable(L);
        foreach (var part in path.Split('.'))
        {
            if (LuaStack.GetField(L, -1, part) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                lua_createtable(L, 0, 0);
                lua_pushvalue(L, -1);
                LuaStack.SetField(L, -3, part);
            }
            lua_remove(L, -2);
        }
    }

    /// <summary>Forgets which metatable each run-time type gets (a class or a reflection opt-in was added).</summary>
    internal void ForgetMetatables() => _metaOf.Clear();

    /// <summary>Registry reference of the metatable that values of run-time type <paramref name="t"/> get.</summary>
    internal int MetaRefFor(IntPtr L, Type t)
    {
        if (_metaOf.TryGetValue(t, out int r)) return r;
        r = RegisteredMetaRef(L, t);
        if (r == 0 && _pendingByName.Count > 0)
        {
            var reflection = LuaStates.From(L).Reflection;
            bool served = false;
            for (var c = t; c != null && !served; c = c.BaseType) served = reflection.IsOptedIn(c);
            // A type that would be opaque may be a class registered inside a waiting class's definition, which
            // only building it tells: build them all before concluding. Delegates are never classes (a delegate
            // constructor hands them out opaque).
            if (!served && !typeof(Delegate).IsAssignableFrom(t))
            {
                MaterializeAll(L);
                r = RegisteredMetaRef(L, t);
            }
        }
        if (r == 0) r = LuaStates.From(L).Reflection.MetaRefFor(L, t);
        _metaOf[t] = r;
        return r;
    }

    // The metatable of the nearest registered class of t or its bases, installing it first if it waits.
    int RegisteredMetaRef(IntPtr L, Type t)
    {
        for (var c = t; c != null; c = c.BaseType)
        {
            MaterializeType(L, c);
            if (_byType.TryGetValue(c, out var info)) return info.MetaRef;
        }
        return 0;
    }
}
