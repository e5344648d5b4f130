using System.Text;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Pb;

internal enum PbInt64Mode { Number, String, HexString }
internal enum PbDefaultMode { Auto, None, Copy, Metatable }

/// <summary>
/// The loaded schema and the options of one Lua state. Lives as long as the state: a sentinel userdata in
/// the registry drops it when the state closes.
/// </summary>
internal sealed unsafe class PbState
{
    static readonly object Gate = new();
    static readonly Dictionary<IntPtr, PbState> States = new();
    [ThreadStatic] static IntPtr _lastMain;
    [ThreadStatic] static PbState? _last;

    public readonly Dictionary<string, PbType> Types = new();
    Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> _typesByChars;
    /// <summary>Types in load order, for pb.types().</summary>
    public readonly List<PbType> Ordered = new();
    readonly List<(string Extendee, string Scope, PbField Field)> _extensions = new();

    // Interned names live in a Lua table in the registry so pushing one is a single rawgeti.
    readonly Dictionary<string, int> _names = new();
    public int NamesRef;

    public readonly PbWriter Writer = new();
    public bool EnumAsName = true;
    public PbInt64Mode Int64Mode = PbInt64Mode.Number;
    public PbDefaultMode DefaultMode = PbDefaultMode.Auto;
    public bool EncodeDefaults, DecodeDefaultArray, DecodeDefaultMessage;
    /// <summary>Whether decode hooks and encode hooks run (pb.option "enable_hooks", "enable_enchooks").</summary>
    public bool Hooks, EncodeHooks;

    PbState() { _typesByChars = Types.GetAlternateLookup<ReadOnlySpan<char>>(); }

    static readonly LuaHostFunction CloseSentinel = L =>
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_MAINTHREAD);
        IntPtr main = lua_tothread(L, -1);
        lua_settop(L, -2);
        lock (Gate) States.Remove(main);
        if (_lastMain == main) { _lastMain = IntPtr.Zero; _last = null; }
        return 0;
    };

    /// <summary>Makes <paramref name="next"/> the schema registry the "pb" module of this Lua state uses (pb.state).</summary>
    public static void SetCurrent(IntPtr L, PbState next)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_MAINTHREAD);
        IntPtr main = lua_tothread(L, -1);
        lua_settop(L, -2);
        lock (Gate) States[main] = next;
        _lastMain = main;
        _last = next;
    }

    public static PbState Get(IntPtr L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_MAINTHREAD);
        IntPtr main = lua_tothread(L, -1);
        lua_settop(L, -2);
        if (main == _lastMain && _last != null) return _last;
        PbState? s;
        lock (Gate) States.TryGetValue(main, out s);
        if (s == null)
        {
            s = new PbState();
            s.Attach(L);
            lock (Gate) States[main] = s;
        }
        _lastMain = main;
        _last = s;
        return s;
    }

    /// <summary>A schema registry of its own (not the state's "pb" schema), for other modules' environments.</summary>
    public static PbState CreateDetached(IntPtr L)
    {
        var s = new PbState();
        s.Attach(L, sentinel: false);
        return s;
    }

    /// <summary>Frees the registry slot of a detached registry's names table.</summary>
    public void ReleaseDetached(IntPtr L)
    {
        if (NamesRef != 0) luaL_unref(L, LUA_REGISTRYINDEX, NamesRef);
        NamesRef = 0;
        Clear(L);
    }

    void Attach(IntPtr L, bool sentinel = true)
    {
        lua_newtable(L);
        NamesRef = luaL_ref(L, LUA_REGISTRYINDEX);
        if (!sentinel) return;
        lua_newuserdatauv(L, 1, 0);
        lua_createtable(L, 0, 1);
        LuaFunctions.Push(L, CloseSentinel);
        LuaStack.SetField(L, -2, "__gc"u8);
        lua_setmetatable(L, -2);
        luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public int Intern(IntPtr L, string s)
    {
        if (_names.TryGetValue(s, out int i)) return i;
        i = _names.Count + 1;
        _names[s] = i;
        lua_rawgeti(L, LUA_REGISTRYINDEX, NamesRef);
        LuaStack.PushString(L, s);
        lua_rawseti(L, -2, i);
        lua_settop(L, -2);
        return i;
    }

    /// <summary>Finds a type by name, with or without the leading dot, without allocating.</summary>
    public PbType? Find(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > 512) return null;
        Span<char> chars = stackalloc char[utf8.Length + 1];
        chars[0] = '.';
        int n = Encoding.UTF8.GetChars(utf8, chars.Slice(1));
        var key = utf8.Length > 0 && utf8[0] == '.' ? chars.Slice(1, n) : chars.Slice(0, n + 1);
        return _typesByChars.TryGetValue(key, out var t) ? t : null;
    }

    public PbType? Find(string name) => Types.TryGetValue(name.StartsWith('.') ? name : "." + name, out var t) ? t : null;

    /// <summary>Adds freshly read types (a later definition of a name replaces the earlier) and relinks everything.</summary>
    public void Add(IntPtr L, PbDescriptorLoader loaded)
    {
        foreach (var t in loaded.Types)
        {
            if (Types.TryGetValue(t.FullName, out var old))
            {
                Ordered.Remove(old);
                DropDefaults(L, old);
                // A type loaded again keeps the hooks the scripts gave it.
                (t.DecodeHook, t.EncodeHook) = (old.DecodeHook, old.EncodeHook);
            }
            Types[t.FullName] = t;
            Ordered.Add(t);
        }
        _extensions.AddRange(loaded.Extensions);
        Link(L);
    }

    void Link(IntPtr L)
    {
        foreach (var (extendee, scope, f) in _extensions)
        {
            if (Resolve(extendee, scope) is { IsEnum: false } owner && !owner.FieldsByName.ContainsKey(f.Name))
            {
                var copy = new PbField
                {
                    Name = f.Name, Owner = owner, Number = f.Number, Type = f.Type, TypeName = f.TypeName,
                    Repeated = f.Repeated, Required = f.Required, PackedOption = f.PackedOption,
                    DefaultText = f.DefaultText, Proto3Optional = true, // extensions always track presence
                };
                owner.AddField(copy);
            }
        }
        foreach (var t in Ordered)
        {
            if (!t.IsEnum)
            {
                foreach (var f in t.Fields)
                {
                    f.NameRef = Intern(L, f.Name);
                    f.Sub = null;
                    if (f.TypeName == null) continue;
                    f.Sub = Resolve(f.TypeName, t.FullName);
                    if (f.Sub != null && f.Type == PbFieldType.None)
                        f.Type = f.Sub.IsEnum ? PbFieldType.Enum : PbFieldType.Message;
                }
                t.OneofNameRefs = t.Oneofs.Select(o => Intern(L, o)).ToArray();
            }
            else
            {
                foreach (var v in t.Values) v.NameRef = Intern(L, v.Name);
            }
            t.Seal();
        }
    }

    /// <summary>Resolves a type reference the way protoc does: absolute with a leading dot, else innermost scope first.</summary>
    PbType? Resolve(string name, string scope)
    {
        if (name.StartsWith('.')) return Types.GetValueOrDefault(name);
        while (true)
        {
            if (Types.TryGetValue(scope + "." + name, out var t)) return t;
            if (scope.Length == 0) return null;
            int dot = scope.LastIndexOf('.');
            scope = dot <= 0 ? "" : scope.Substring(0, dot);
        }
    }

    public void Clear(IntPtr L)
    {
        foreach (var t in Ordered)
        {
            DropDefaults(L, t);
            PbHooks.Drop(L, t);
        }
        Types.Clear();
        Ordered.Clear();
        _extensions.Clear();
    }

    public void Remove(IntPtr L, PbType t)
    {
        DropDefaults(L, t);
        PbHooks.Drop(L, t);
        Types.Remove(t.FullName);
        Ordered.Remove(t);
    }

    public static void DropDefaults(IntPtr L, PbType t)
    {
        if (t.DefaultsRef != 0) luaL_unref(L, LUA_REGISTRYINDEX, t.DefaultsRef);
        if (t.DefaultsMetaRef != 0) luaL_unref(L, LUA_REGISTRYINDEX, t.DefaultsMetaRef);
        t.DefaultsRef = t.DefaultsMetaRef = 0;
    }
}
