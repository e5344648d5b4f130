/*
 * Serves the members of one host type to Lua scripts by name, through four host functions that
 * become the __index and __newindex of its objects and of its class table. Get and Set read the
 * key from the Lua stack and ask Find for the member, which is looked up once and then kept. A
 * variable is read or written through a compiled accessor, while a callable is handed to the
 * script as a function that picks an overload on each call. Instances are shared by the states of
 * the process, so they hold no Lua references; whatever belongs to one state is reached through
 * the L passed in.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>
/// The reflection facility: members of a class without a registration routine, looked up by name when a script
/// first uses them and cached from then on, each with accessors compiled once (expression trees). Arguments are
/// converted by their run-time values, so these calls box and allocate; registered classes do not.
/// </summary>
internal sealed class ReflectedType
{
    static readonly ConcurrentDictionary<Type, ReflectedType> All = new();

    /// <summary>
    /// FlattenHierarchy adds the public static members of base classes, which reflection otherwise
    /// leaves out for a derived type.
    /// </summary>
    const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// The opted-in type, which can be a base of an object's run-time type. Members that only the
    /// derived class declares are therefore not found here.
    /// </summary>
    readonly Type _type;
    /// <summary>
    /// A null value is a remembered miss, so a name the type lacks goes through reflection once,
    /// not on each read.
    /// </summary>
    readonly ConcurrentDictionary<string, Member?> _members = new();
    /// <summary>
    /// Get and Set read this when they build an error, but a callable's mismatch text is fixed at
    /// its first lookup, so a name set later does not reach it.
    /// </summary>
    internal string ScriptName { get; set; }
    internal LuaHostFunction Index { get; }
    internal LuaHostFunction NewIndex { get; }
    internal LuaHostFunction StaticIndex { get; }
    internal LuaHostFunction StaticNewIndex { get; }

    ReflectedType(Type type)
    {
        _type = type;
        ScriptName = type.FullName ?? type.Name;
        Index = L => Get(L, instance: true);
        NewIndex = L => Set(L, instance: true);
        StaticIndex = L => Get(L, instance: false);
        StaticNewIndex = L => Set(L, instance: false);
    }

    internal static ReflectedType For(Type t) => All.GetOrAdd(t, static t => new ReflectedType(t));

    abstract class Member { }

    sealed class Variable : Member
    {
        internal required bool IsStatic { get; init; }
        internal required Type Type { get; init; }
        internal Func<object?, object?>? Getter { get; init; }
        internal Action<object?, object?>? Setter { get; init; }
    }

    sealed class Callable : Member
    {
        internal required LuaHostFunction Function { get; init; }
    }

    /// <summary>A member that exists but is never served (see <see cref="ReflectionPolicy"/>).</summary>
    sealed class Refused : Member { }

    sealed class Overload
    {
        internal required bool IsStatic { get; init; }
        internal required Type[] Parameters { get; init; }
        internal required Func<object?, object?[], object?> Invoke { get; init; }
        internal required bool ReturnsValue { get; init; }
    }

    /// <summary>
    /// Two threads asking for a new name at once may both run Lookup; one result is stored and both
    /// get it, so Lookup must stay free of side effects.
    /// </summary>
    Member? Find(string name) => _members.GetOrAdd(name, Lookup);

    /// <summary>
    /// Separates a missing member (null, which reads as nil) from one that exists but cannot be
    /// served (Refused, a script error). The second GetMember call catches what LookupServed passes
    /// over, such as an event, or a method whose overloads are all generic or take by-ref
    /// parameters.
    /// </summary>
    Member? Lookup(string name)
    {
        if (ReflectionPolicy.IsRefusedName(name)) return new Refused();
        var found = LookupServed(name);
        if (found is null && _type.GetMember(name, Flags).Length > 0) return new Refused();
        return found;
    }

    /// <summary>
    /// The order decides which member a name means: constructors for "New", then methods,
    /// properties and fields. A type with no usable constructor falls through, so its own member
    /// called New can still be found.
    /// </summary>
    Member? LookupServed(string name)
    {
        if (name == "New")
        {
            var ctors = _type.GetConstructors().Where(c => !c.GetParameters().Any(p => p.ParameterType.IsByRef) && ReflectionPolicy.Allows(c))
                .Select(c => new Overload { IsStatic = true, Parameters = c.GetParameters().Select(p => p.ParameterType).ToArray(), Invoke = Compile(c), ReturnsValue = true })
                .ToArray();
            // Reflection lists no constructor for a struct that declares none, so New() then gives
            // its default value. Once a declared constructor is usable, only the declared ones are
            // offered.
            if (ctors.Length > 0 || _type.IsValueType)
                return new Callable { Function = MakeCall($"invalid arguments to ctor method: {ScriptName}.New", ctors.Length > 0 ? ctors : [ValueTypeDefault()]) };
        }
        // Overloads that cannot be served are dropped here one by one; the name stays callable as
        // long as one remains.
        var methods = _type.GetMethods(Flags).Where(m => m.Name == name && !m.IsGenericMethodDefinition
            && !m.GetParameters().Any(p => p.ParameterType.IsByRef) && ReflectionPolicy.Allows(m)).ToArray();
        if (methods.Length > 0)
        {
            var overloads = methods.Select(m => new Overload
            {
                IsStatic = m.IsStatic,
                Parameters = m.GetParameters().Select(p => p.ParameterType).ToArray(),
                Invoke = Compile(m),
                ReturnsValue = m.ReturnType != typeof(void),
            }).ToArray();
            return new Callable { Function = MakeCall($"invalid arguments to method: {ScriptName}.{name}", overloads) };
        }
        if (_type.GetProperty(name, Flags) is { } p && p.GetIndexParameters().Length == 0 && ReflectionPolicy.Allows(p))
        {
            // A write-only property has no getter, so the setter tells whether it is static.
            bool isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
            // GetMethod and SetMethod also return non-public accessors. The IsPublic tests leave
            // those null, so a property with a private setter is read-only to scripts.
            return new Variable
            {
                IsStatic = isStatic,
                Type = p.PropertyType,
                Getter = p.GetMethod is { IsPublic: true } ? CompileGet(p, isStatic) : null,
                Setter = p.SetMethod is { IsPublic: true } ? CompileSet(p, isStatic, p.PropertyType) : null,
            };
        }
        if (_type.GetField(name, Flags) is { } f && ReflectionPolicy.Allows(f))
        {
            bool isStatic = f.IsStatic || f.IsLiteral;
            return new Variable
            {
                IsStatic = isStatic,
                Type = f.FieldType,
                Getter = f.IsLiteral ? _ => f.GetValue(null) : CompileGet(f, isStatic),
                Setter = f.IsLiteral || f.IsInitOnly ? null : CompileSet(f, isStatic, f.FieldType),
            };
        }
        return null;
    }

    Overload ValueTypeDefault() => new() { IsStatic = true, Parameters = [], Invoke = (_, _) => Activator.CreateInstance(_type), ReturnsValue = true };

    Expression Access(MemberInfo m, bool isStatic, ParameterExpression target)
    {
        // Expression trees require a null instance for a static member.
        Expression? instance = isStatic ? null : Expression.Convert(target, m.DeclaringType!);
        return m is PropertyInfo p ? Expression.Property(instance, p) : Expression.Field(instance, (FieldInfo)m);
    }

    Func<object?, object?> CompileGet(MemberInfo m, bool isStatic)
    {
        var target = Expression.Parameter(typeof(object), "target");
        return Expression.Lambda<Func<object?, object?>>(Expression.Convert(Access(m, isStatic, target), typeof(object)), target).Compile();
    }

    Action<object?, object?> CompileSet(MemberInfo m, bool isStatic, Type valueType)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var body = Expression.Assign(Access(m, isStatic, target), Expression.Convert(value, valueType));
        return Expression.Lambda<Action<object?, object?>>(body, target, value).Compile();
    }

    /// <summary>
    /// Turns a method or constructor into one delegate shape: each args[i] is cast to its parameter
    /// type and the result is boxed. The caller must pass a converted value for every parameter.
    /// </summary>
    static Func<object?, object?[], object?> Compile(MethodBase m)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var ps = m.GetParameters().Select((p, i) =>
            (Expression)Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), p.ParameterType)).ToArray();
        Expression call = m switch
        {
            ConstructorInfo c => Expression.New(c, ps),
            MethodInfo mi when mi.IsStatic => Expression.Call(mi, ps),
            MethodInfo mi => Expression.Call(Expression.Convert(target, mi.DeclaringType!), mi, ps),
            _ => throw new NotSupportedException(),
        };
        // The delegate must return an object, so a void call is followed by a null that MakeCall
        // ignores.
        Expression body = call.Type == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<object?, object?[], object?>>(body, target, args).Compile();
    }

    /// <summary>
    /// Takes the first overload whose argument count and types fit, in array order, with no ranking
    /// of closer matches. Optional parameters are not filled in, so the count must be exact.
    /// </summary>
    LuaHostFunction MakeCall(string mismatch, Overload[] overloads) => L =>
    {
        int n = lua_gettop(L);
        foreach (var o in overloads)
        {
            // An instance method has its object in slot 1. For obj:M(a, b), n is 3 and first is 2,
            // giving 3 - 2 + 1 = 2 arguments; for a static T.M(a, b), n is 2 and first is 1, again
            // 2.
            int first = o.IsStatic ? 1 : 2;
            if (n - first + 1 != o.Parameters.Length) continue;
            object? self = null;
            if (!o.IsStatic)
            {
                self = LuaValue.ObjectAt(L, 1);
                // A nil, foreign or dead object only rules out this overload; a static one may
                // still fit, taking slot 1 as its first argument.
                if (!_type.IsInstanceOfType(self) || !LuaObjects.Alive(self)) continue;
            }
            bool ok = true;
            for (int i = 0; i < o.Parameters.Length && ok; i++) ok = LuaValue.IsObject(L, first + i, o.Parameters[i]);
            if (!ok) continue;
            var args = new object?[o.Parameters.Length];
            for (int i = 0; i < args.Length; i++) args[i] = LuaValue.ReadObject(L, first + i, o.Parameters[i]);
            object? result = o.Invoke(self, args);
            // A void method returns no values at all, whereas a null result is pushed and counts
            // as one.
            if (!o.ReturnsValue) return 0;
            LuaValue.PushObject(L, result);
            return 1;
        }
        return LuaErrors.Error(L, mismatch);
    };

    int Get(IntPtr L, bool instance)
    {
        string? key = lua_type(L, 2) == LUA_TSTRING ? LuaStack.ToString(L, 2) : null;
        if (key == null || Find(key) is not { } m) { lua_pushnil(L); return 1; }
        if (m is Refused) return LuaErrors.Error(L, ReflectionPolicy.RefusalText(ScriptName, key));
        // Static and instance methods are both given out whichever side asked; the call itself
        // checks for the object.
        if (m is Callable c) { LuaStates.From(L).Reflection.PushFunction(L, c.Function); return 1; }
        var v = (Variable)m;
        if (v.Getter == null) return LuaErrors.Error(L, $"variable {ScriptName}.{key} is write-only");
        object? target = null;
        if (!v.IsStatic)
        {
            // Reading an instance variable through the class table has no object to read from, so
            // it yields nil as an unknown name does.
            if (!instance) { lua_pushnil(L); return 1; }
            target = LuaValue.ObjectAt(L, 1);
            if (!LuaObjects.Alive(target)) return LuaErrors.Push(L, $"attempt to index {key} on a nil value");
        }
        LuaValue.PushObject(L, v.Getter(target));
        return 1;
    }

    int Set(IntPtr L, bool instance)
    {
        string? key = lua_type(L, 2) == LUA_TSTRING ? LuaStack.ToString(L, 2) : null;
        var m = key == null ? null : Find(key);
        if (m is Refused) return LuaErrors.Error(L, ReflectionPolicy.RefusalText(ScriptName, key!));
        // On an object this is an error. On the class table it also covers method names: the raw
        // value stored there hides the method from T.Name, since __index runs only for absent
        // keys, while objects still find it.
        if (m is not Variable v || (!v.IsStatic && !instance))
        {
            if (!instance)
            {
                // Scripts may add fields to a class table. The raw set raises on a nil or NaN key (and is undefined on
                // anything but a table, which a direct call of the metamethod can pass), so both are checked first.
                if (lua_type(L, 1) != LUA_TTABLE) return LuaErrors.TypeError(L, 1, "table");
                if (LuaStack.KeyProblem(L, 2) is { } bad) return LuaErrors.Error(L, bad);
                // The raw set takes key and value from the top of the stack, so extra arguments
                // are cut off and a missing value becomes nil.
                lua_settop(L, 3);
                lua_rawset(L, 1);
                return 0;
            }
            return LuaErrors.Error(L, $"attempt to set unknown member {ScriptName}.{key}");
        }
        if (v.Setter == null) return LuaErrors.Error(L, $"variable {ScriptName}.{key} is read-only");
        object? target = null;
        if (!v.IsStatic)
        {
            target = LuaValue.ObjectAt(L, 1);
            if (!LuaObjects.Alive(target)) return LuaErrors.Push(L, $"attempt to index {key} on a nil value");
        }
        if (!LuaValue.IsObject(L, 3, v.Type))
            return LuaErrors.Error(L, $"invalid value for variable {ScriptName}.{key} ({LuaValue.TypeNameOf(LuaStates.From(L), v.Type)} expected, got {LuaStack.TypeNameOf(L, 3)})");
        v.Setter(target, LuaValue.ReadObject(L, 3, v.Type));
        return 0;
    }
}
