using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>
/// Lists the members of one host class for scripts, with typed lambdas (see <see cref="LuaClass.Define{T}"/>).
/// Forms registered under one name are overloads, told apart by argument count, then by argument types in the
/// order they were added.
/// </summary>
public sealed partial class LuaClassBuilder<T>
{
    const string CtorName = "New";
    readonly string _scriptName;
    readonly Dictionary<string, List<LuaForm>> _forms = new();
    readonly List<string> _order = new();
    readonly ClassDefinition _def;

    internal LuaClassBuilder(string scriptName, Type? hostType = null)
    {
        _scriptName = scriptName;
        _def = new ClassDefinition(scriptName, hostType ?? typeof(T))
        {
            IsStaticClass = typeof(T) == typeof(LuaStatic),
            IsEnum = typeof(T).IsEnum,
        };
    }

    /// <summary>The class's full script name, module path included ("qel.SocketConnection").</summary>
    public string ScriptName => _scriptName;

    LuaClassBuilder<T> AddForm(string name, LuaForm form)
    {
        if (!_forms.TryGetValue(name, out var list))
        {
            _forms[name] = list = new List<LuaForm>();
            _order.Add(name);
        }
        list.Add(form);
        return this;
    }

    /// <summary>A hand-written host function under <paramref name="name"/> (variable arguments, several results...).</summary>
    public LuaClassBuilder<T> Raw(string name, LuaHostFunction fn) => Raw(name, fn, null);

    /// <summary>
    /// A hand-written host function with a description of its forms for the surface description (the function
    /// itself checks its arguments).
    /// </summary>
    public LuaClassBuilder<T> Raw(string name, LuaHostFunction fn, LuaSignature? signature)
    {
        _def.Methods.Add(new(name, fn));
        _def.RawMethods.Add(new(name, signature));
        return this;
    }

    /// <summary>An instance variable; read-only when <paramref name="set"/> is null.</summary>
    public LuaClassBuilder<T> Property<V>(string name, Func<T, V> get, Action<T, V>? set = null) => Variable(name, get, set, false);

    /// <summary>An instance variable backed by a host field; read-only when <paramref name="set"/> is null.</summary>
    public LuaClassBuilder<T> Field<V>(string name, Func<T, V> get, Action<T, V>? set = null) => Variable(name, get, set, true);

    LuaClassBuilder<T> Variable<V>(string name, Func<T, V> get, Action<T, V>? set, bool isField)
    {
        _def.NoteVariable(name, typeof(V), false, isField, true, set != null);
        string nilText = $"attempt to index {name} on a nil value";
        _def.Getters.Add(new(name, L =>
        {
            if (LuaValue.ObjectAt(L, 1) is not T self || !LuaObjects.Alive(self)) return LuaErrors.Push(L, nilText);
            LuaValue.Push(L, get(self));
            return 1;
        }));
        if (set != null) _def.Setters.Add(new(name, Setter(name, nilText, set)));
        return this;
    }

    /// <summary>An instance variable that scripts can write but not read.</summary>
    public LuaClassBuilder<T> WriteOnly<V>(string name, Action<T, V> set)
    {
        _def.NoteVariable(name, typeof(V), false, false, false, true);
        _def.Setters.Add(new(name, Setter(name, $"attempt to index {name} on a nil value", set)));
        return this;
    }

    LuaHostFunction Setter<V>(string name, string nilText, Action<T, V> set) => L =>
    {
        if (LuaValue.ObjectAt(L, 1) is not T self || !LuaObjects.Alive(self)) return LuaErrors.Push(L, nilText);
        if (!LuaValue.Is<V>(L, 2)) return BadValue(L, name, typeof(V), 2);
        set(self, LuaValue.Read<V>(L, 2));
        return 0;
    };

    /// <summary>A static variable; read-only when <paramref name="set"/> is null.</summary>
    public LuaClassBuilder<T> StaticProperty<V>(string name, Func<V> get, Action<V>? set = null) => StaticVariable(name, get, set, false);

    /// <summary>A static variable backed by a host field; read-only when <paramref name="set"/> is null.</summary>
    public LuaClassBuilder<T> StaticField<V>(string name, Func<V> get, Action<V>? set = null) => StaticVariable(name, get, set, true);

    LuaClassBuilder<T> StaticVariable<V>(string name, Func<V> get, Action<V>? set, bool isField)
    {
        _def.NoteVariable(name, typeof(V), true, isField, true, set != null);
        _def.StaticGetters.Add(new(name, L => { LuaValue.Push(L, get()); return 1; }));
        if (set != null) _def.StaticSetters.Add(new(name, StaticSetter(name, set)));
        return this;
    }

    /// <summary>A static variable that scripts can write but not read.</summary>
    public LuaClassBuilder<T> StaticWriteOnly<V>(string name, Action<V> set)
    {
        _def.NoteVariable(name, typeof(V), true, false, false, true);
        _def.StaticSetters.Add(new(name, StaticSetter(name, set)));
        return this;
    }

    LuaHostFunction StaticSetter<V>(string name, Action<V> set) => L =>
    {
        if (!LuaValue.Is<V>(L, 1)) return BadValue(L, name, typeof(V), 1);
        set(LuaValue.Read<V>(L, 1));
        return 0;
    };

    int BadValue(IntPtr L, string name, Type expected, int idx) =>
        LuaErrors.Push(L, $"invalid value for variable {_scriptName}.{name} ({LuaValue.TypeNameOf(LuaStates.From(L), expected)} expected, got {LuaStack.TypeNameOf(L, idx)})");

    /// <summary>A constant: its value is converted once, when the class is installed into a state.</summary>
    public LuaClassBuilder<T> Constant(string name, object? value)
    {
        _def.Constants.Add(new(name, value));
        return this;
    }

    /// <summary>__eq with the host's object equality: a dead object (see <see cref="LuaObjects.IsAlive"/>) equals nil.</summary>
    public LuaClassBuilder<T> Equality()
    {
        _def.MetaMethods.Add(new("__eq", SharedMeta.Eq));
        return this;
    }

    /// <summary>Any other metamethod (__len, __call, __lt...).</summary>
    public LuaClassBuilder<T> Meta(string name, LuaHostFunction fn)
    {
        _def.MetaMethods.Add(new(name, fn));
        return this;
    }

    /// <summary>A nested class, installed in this class's table under <paramref name="name"/>.</summary>
    public LuaClassBuilder<T> Nested<N>(string name, Action<LuaClassBuilder<N>> members)
    {
        _def.Nested.Add(LuaClass.Define(_scriptName + "." + name, members));
        return this;
    }

    /// <summary>A nested enumeration, installed in this class's table under <paramref name="name"/>.</summary>
    public LuaClassBuilder<T> NestedEnum<E>(string name) where E : struct, Enum
    {
        _def.Nested.Add(LuaClass.Enum<E>(_scriptName + "." + name));
        return this;
    }

    /// <summary>A nested delegate type: <c>Class.Name(fn [, self])</c> builds a host callback of type <typeparamref name="D"/>.</summary>
    public LuaClassBuilder<T> Delegate<D>(string name) where D : Delegate
    {
        _def.Nested.Add(LuaClass.Delegate<D>(_scriptName + "." + name));
        return this;
    }

    internal ClassDefinition Build()
    {
        foreach (var name in _order)
        {
            var forms = _forms[name];
            _def.Methods.Add(new(name, Compile(name, forms)));
            _def.Forms.Add(new(name, forms));
        }
        return _def;
    }

    LuaHostFunction Compile(string name, List<LuaForm> forms)
    {
        bool ctor = name == CtorName;
        string mismatch = ctor
            ? $"invalid arguments to ctor method: {_scriptName}.New"
            : $"invalid arguments to method: {_scriptName}.{name}";
        if (forms.Count == 1 && !ctor)
        {
            var form = forms[0];
            var matches = form.Matches;
            var invoke = form.Invoke;
            return L => matches(L) ? invoke(L) : BadArguments(L, name, form);
        }
        var all = forms.OrderBy(f => f.Arity).ToArray(); // stable: same-count forms keep their order
        return L =>
        {
            int n = lua_gettop(L);
            foreach (var f in all)
                if (f.Arity == n && f.Matches(L)) return f.Invoke(L);
            return LuaErrors.Error(L, mismatch);
        };
    }

    /// <summary>The error of a method with one form: which argument is wrong and what was expected.</summary>
    int BadArguments(IntPtr L, string name, LuaForm form)
    {
        var state = LuaStates.From(L);
        if (form.HasSelf && !IsSelf(L))
        {
            if (LuaValue.ObjectAt(L, 1) is T) return LuaErrors.Push(L, $"attempt to index {name} on a nil value");
            return LuaErrors.Error(L, $"calling '{_scriptName}.{name}' on bad self ({_scriptName} expected, got {LuaStack.TypeNameOf(L, 1)})");
        }
        for (int i = form.HasSelf ? 1 : 0; i < form.Parameters.Length; i++)
        {
            int idx = i + 1;
            if (!LuaValue.IsObject(L, idx, form.Parameters[i]))
            {
                int shown = form.HasSelf ? idx - 1 : idx;
                return LuaErrors.Error(L, $"bad argument #{shown} to '{_scriptName}.{name}' ({LuaValue.TypeNameOf(state, form.Parameters[i])} expected, got {LuaStack.TypeNameOf(L, idx)})");
            }
        }
        return LuaErrors.Error(L, $"invalid arguments to method: {_scriptName}.{name}");
    }

    static bool IsSelf(IntPtr L) => LuaValue.ObjectAt(L, 1) is T self && LuaObjects.Alive(self);

    static T SelfOf(IntPtr L) => (T)LuaValue.ObjectAt(L, 1)!;
}
