using System.Collections.Concurrent;
using System.Reflection;
using Qel.Engine;
using Qel.Lua;

namespace qel;

/// <summary>
/// Lets go of the script callbacks a destroyed component holds. A script that writes
/// <c>button:OnClick(function() ... button ... end)</c> makes a cycle across the two heaps: the button holds the
/// callback, the callback holds the Lua function in the registry, the function's upvalue holds the button's
/// userdata, and that userdata keeps the button in the state's object table. Neither collector sees the whole
/// loop, so every such widget would stay alive with everything it points to. Once the component is destroyed its
/// callbacks can never run again, so their references to the script side are released here: the Lua function
/// becomes garbage, its userdata's finaliser frees the object's slot, and the component goes too.
/// </summary>
internal static class ScriptHandlers
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_delegateFields = new();

    /// <summary>Installs the release for every component the engine destroys (once per process is enough).</summary>
    internal static void Install() => Component.AfterDestroyed = Release;

    /// <summary>Releases every script callback in the component's delegate fields (events and delegate properties).</summary>
    internal static void Release(Component c)
    {
        foreach (var field in DelegateFields(c.GetType()))
        {
            if (field.GetValue(c) is not Delegate d) continue;
            foreach (var one in d.GetInvocationList())
                if (one.Target is LuaCallback callback) callback.Release();
        }
    }

    static FieldInfo[] DelegateFields(Type type) => s_delegateFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var at = t; at is not null && at != typeof(object); at = at.BaseType)
            foreach (var f in at.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
        return list.ToArray();
    });
}
