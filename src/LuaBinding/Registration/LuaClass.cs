using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>
/// Makes registration routines. A host class's routine lists its members with typed lambdas:
/// <code>
/// LuaClass.Define&lt;SocketConnection&gt;("qel.SocketConnection", c => c
///     .Static("Create", (string host, int port) => SocketConnection.Create(host, port))
///     .Method("Send", (SocketConnection s, int id, byte[] data) => s.Send(id, data))
///     .Property("SendTimeout", s => s.SendTimeout, (s, v) => s.SendTimeout = v)
///     .Property("Host", s => s.Host)            // read-only
///     .Equality());
/// </code>
/// </summary>
public static class LuaClass
{
    /// <summary>A class installed with every fresh state.</summary>
    public static LuaRegistration Define<T>(string scriptName, Action<LuaClassBuilder<T>> members) =>
        new ClassRegistration(scriptName, false, typeof(T), Nameable<T>(), () => Build(scriptName, members));

    /// <summary>A class whose routine waits in package.preload until a script requires <paramref name="scriptName"/>.</summary>
    public static LuaRegistration DefineOnDemand<T>(string scriptName, Action<LuaClassBuilder<T>> members) =>
        new ClassRegistration(scriptName, true, typeof(T), Nameable<T>(), () => Build(scriptName, members));

    /// <summary>
    /// A static class (which cannot be a type argument): only static members, constants and nested types.
    /// <paramref name="staticClass"/> names it in error messages and keeps its registration apart from others.
    /// </summary>
    public static LuaRegistration DefineStatic(string scriptName, Type staticClass, Action<LuaClassBuilder<LuaStatic>> members) =>
        new ClassRegistration(scriptName, false, staticClass, false, () => Build(scriptName, members, staticClass));

    /// <summary>On-demand form of <see cref="DefineStatic"/>.</summary>
    public static LuaRegistration DefineStaticOnDemand(string scriptName, Type staticClass, Action<LuaClassBuilder<LuaStatic>> members) =>
        new ClassRegistration(scriptName, true, staticClass, false, () => Build(scriptName, members, staticClass));

    // Scripts name classes of objects, never enumerations or static classes (see LuaTypes).
    static bool Nameable<T>() => !typeof(T).IsEnum && typeof(T) != typeof(LuaStatic);

    static ClassDefinition Build<T>(string scriptName, Action<LuaClassBuilder<T>> members, Type? hostType = null)
    {
        var b = new LuaClassBuilder<T>(scriptName, hostType);
        members(b);
        return b.Build();
    }

    /// <summary>An enumeration: every value as a read-only variable, and IntToEnum(n).</summary>
    public static LuaRegistration Enum<E>(string scriptName) where E : struct, Enum =>
        new ClassRegistration(scriptName, false, typeof(E), false, () =>
        {
            var b = new LuaClassBuilder<E>(scriptName);
            foreach (var v in System.Enum.GetValues<E>()) b.Constant(v.ToString(), v);
            b.Static("IntToEnum", (long n) => (E)System.Enum.ToObject(typeof(E), n));
            b.Method("ToInt", (E e) => Convert.ToInt64(e));
            b.Meta("__eq", EnumEq);
            return b.Build();
        });

    static readonly LuaHostFunction EnumEq = L =>
    {
        lua_pushboolean(L, Equals(LuaValue.ObjectAt(L, 1), LuaValue.ObjectAt(L, 2)) ? 1 : 0);
        return 1;
    };

    /// <summary>A delegate constructor: <c>Name(fn [, self])</c> returns a host callback of type <typeparamref name="D"/>.</summary>
    public static LuaRegistration Delegate<D>(string scriptName) where D : System.Delegate =>
        new DelegateRegistration(scriptName, typeof(D));

    /// <summary>
    /// Opts a class without a routine in to the reflection facility: its public members are looked up by name at
    /// run time, the static ones through the table at <paramref name="scriptName"/>, the instance ones on every
    /// object of the class (or of a class derived from it) that reaches a script. Objects of types neither
    /// registered nor opted in are opaque to scripts. Members that give or take the type system, the binding
    /// layer's own classes or raw handles, and GetType and Dispose, are never served; opting in such a type throws.
    /// </summary>
    public static LuaRegistration Reflected(Type type, string scriptName) => new ReflectedRegistration(scriptName, type);

    /// <summary>
    /// Opts the objects of <paramref name="type"/> (and of classes derived from it) in to the reflection facility,
    /// without a class table: for host values that scripts receive but never construct or call statically.
    /// </summary>
    public static LuaRegistration ReflectedInstances(Type type) => new ReflectedInstancesRegistration(type);
}

/// <summary>Stands for a static class in <see cref="LuaClass.DefineStatic"/>: it has no instances.</summary>
public sealed class LuaStatic
{
    LuaStatic() { }
}
