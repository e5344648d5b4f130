using System.Collections.Concurrent;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>
/// Host types named by scripts: where a host member takes a type (<c>obj:AddComponent("Label")</c>), a script
/// passes the script name of a registered class, in full ("UI.Label") or by its last part ("Label") when no other
/// registered class ends the same way. Only registered classes can be named, so a script never reaches a host type
/// the host did not give it.
/// </summary>
public static class LuaTypes
{
    static readonly ConcurrentDictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, Type?> ByLastName = new(StringComparer.Ordinal); // null: ambiguous

    internal static ClassDefinition Noted(ClassDefinition def)
    {
        if (def.IsStaticClass || def.IsEnum) return def;
        Note(def.ScriptName, def.Type);
        return def;
    }

    internal static void Note(string scriptName, Type type)
    {
        ByFullName[scriptName] = type;
        string last = scriptName[(scriptName.LastIndexOf('.') + 1)..];
        ByLastName.AddOrUpdate(last, type, (_, old) => old == type ? old : null);
    }

    /// <summary>The registered class named <paramref name="name"/>, or null.</summary>
    public static Type? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (ByFullName.TryGetValue(name, out var t)) return t;
        return ByLastName.TryGetValue(name, out var u) ? u : null;
    }

    /// <summary>The registered class named <paramref name="name"/>, which must be <paramref name="required"/> or derive from it.</summary>
    public static Type Resolve(string? name, Type required)
    {
        var t = Find(name);
        if (t == null)
        {
            string why = name != null && ByLastName.TryGetValue(name, out var u) && u == null
                ? "more than one registered class is called so: use the full name"
                : "not the name of a class registered for scripts";
            throw new ArgumentException($"unknown class '{name}' ({why})");
        }
        if (!required.IsAssignableFrom(t)) throw new ArgumentException($"class '{name}' is not a {required.Name}");
        return t;
    }

    /// <summary>Whether the value at <paramref name="idx"/> can name a type (a string).</summary>
    public static bool Is(IntPtr L, int idx) => lua_type(L, idx) == LUA_TSTRING;

    /// <summary>Reads the type named at <paramref name="idx"/> (see <see cref="Resolve"/>).</summary>
    public static Type Read(IntPtr L, int idx, Type required) => Resolve(LuaStack.ToString(L, idx), required);
}
