using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>
/// One registration routine: installs a class (or an enumeration, a delegate constructor, a reflected class) into
/// a state under its script name. What it installs is built once per process and reused by every fresh state.
/// </summary>
public abstract class LuaRegistration
{
    private protected LuaRegistration(string scriptName, bool onDemand)
    {
        ScriptName = scriptName;
        OnDemand = onDemand;
    }

    /// <summary>Full script name, module path included.</summary>
    public string ScriptName { get; }

    /// <summary>Placed in package.preload instead of installed: the class appears when a script requires it.</summary>
    public bool OnDemand { get; }

    /// <summary>Installs now, or places the routine in package.preload when <see cref="OnDemand"/>.</summary>
    internal virtual void Register(LuaState state)
    {
        if (OnDemand) state.Preload(ScriptName, Opener);
        else
        {
            var L = state.Handle;
            int top = lua_gettop(L);
            InstallInto(state, L);
            if (SetsLoaded) SetLoaded(L, ScriptName, lua_gettop(L));
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Installs into <paramref name="state"/> and leaves the installed value on the stack of <paramref name="L"/>,
    /// the thread that asked: a require inside a coroutine runs the opener on the coroutine's stack.
    /// </summary>
    internal abstract void InstallInto(LuaState state, IntPtr L);

    /// <summary>Whether the installed value is recorded in package.loaded under <see cref="ScriptName"/>.</summary>
    internal virtual bool SetsLoaded => true;

    LuaHostFunction? _opener;

    /// <summary>The package.preload routine: installs and returns the class table (require stores it in package.loaded).</summary>
    LuaHostFunction Opener => _opener ??= L =>
    {
        InstallInto(LuaStates.From(L), L);
        return 1;
    };

    internal static void SetLoaded(IntPtr L, string name, int value)
    {
        if (LuaStack.GetField(L, LUA_REGISTRYINDEX, "_LOADED"u8) == LUA_TTABLE)
        {
            lua_pushvalue(L, value);
            LuaStack.SetField(L, -2, name);
        }
        lua_settop(L, -2);
    }
}

internal sealed class ClassRegistration : LuaRegistration
{
    readonly Func<ClassDefinition> _build;
    readonly bool _nameable;
    ClassDefinition? _def;

    /// <param name="hostType">The type the definition will be for (known before building it).</param>
    /// <param name="nameable">Whether scripts may name the class where a host member takes a type (not static
    /// classes and enumerations).</param>
    internal ClassRegistration(string scriptName, bool onDemand, Type hostType, bool nameable, Func<ClassDefinition> build) : base(scriptName, onDemand)
    {
        _build = build;
        HostType = hostType;
        _nameable = nameable;
    }

    internal Type HostType { get; }

    internal ClassDefinition Definition
    {
        get { lock (_build) return _def ??= LuaTypes.Noted(_build()); }
    }

    /// <summary>A class installed with the state waits for its members until first used (see ClassRegistry.AddPending).</summary>
    internal override void Register(LuaState state)
    {
        if (OnDemand) { base.Register(state); return; }
        // Its name is good for host members that take a type from the start, as when it was installed at once.
        if (_nameable) LuaTypes.Note(ScriptName, HostType);
        state.Classes.AddPending(state.Handle, this);
    }

    internal override void InstallInto(LuaState state, IntPtr L) => state.Classes.Install(state, L, Definition);
}

/// <summary>A delegate constructor: a Lua function (fn [, self]) at the script name that returns a host callback.</summary>
internal sealed class DelegateRegistration : LuaRegistration
{
    readonly LuaHostFunction _ctor;

    internal Type DelegateType { get; }

    internal DelegateRegistration(string scriptName, Type delegateType) : base(scriptName, false)
    {
        DelegateType = delegateType;
        string text = $"invalid arguments to ctor method: {scriptName}";
        _ctor = L =>
        {
            if (lua_type(L, 1) != LUA_TFUNCTION) return LuaErrors.Error(L, text);
            int self = lua_type(L, 2) > LUA_TNIL ? 2 : 0;
            var state = LuaStates.From(L);
            var d = LuaDelegates.FromLua(state, delegateType, L, 1, self);
            // A userdata, not the function: it keeps the self table and passes on as this very delegate.
            state.Objects.Push(L, d, state.Classes.MetaRefFor(L, delegateType));
            return 1;
        };
    }

    internal override void InstallInto(LuaState state, IntPtr L)
    {
        int dot = ScriptName.LastIndexOf('.');
        if (dot < 0) lua_pushglobaltable(L); else ClassRegistry.PushPathTable(L, ScriptName[..dot]);
        LuaFunctions.Push(L, _ctor);
        lua_pushvalue(L, -1);
        LuaStack.SetField(L, -3, ScriptName[(dot + 1)..]);
        lua_remove(L, -2);
    }
}

/// <summary>The routines of a host, gathered into one list and registered with every fresh state.</summary>
public sealed class LuaRegistrationList : IEnumerable<LuaRegistration>
{
    readonly List<LuaRegistration> _items = new();

    public LuaRegistrationList Add(LuaRegistration registration)
    {
        _items.Add(registration);
        return this;
    }

    public LuaRegistrationList AddRange(IEnumerable<LuaRegistration> registrations)
    {
        _items.AddRange(registrations);
        return this;
    }

    public int Count => _items.Count;

    /// <summary>Installs every routine into <paramref name="state"/> (on-demand ones into package.preload).</summary>
    public void RegisterAll(LuaState state)
    {
        foreach (var r in _items) r.Register(state);
    }

    public IEnumerator<LuaRegistration> GetEnumerator() => _items.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
