using System.Reflection;

namespace Qel.Lua;

/// <summary>
/// What the reflection facility never serves, even on a type the host opted in: the run-time type system
/// (System.Type, System.Reflection), the binding layer's own classes (a script holding the state could close it
/// from inside a host call), raw handles and pointers, and disposal of host objects.
/// </summary>
internal static class ReflectionPolicy
{
    static readonly Assembly BindingAssembly = typeof(ReflectionPolicy).Assembly;

    static readonly HashSet<string> RefusedNames = new(StringComparer.Ordinal)
    {
        "GetType", "Dispose", "DisposeAsync", "Finalize", "MemberwiseClone",
    };

    internal static string RefusalText(string typeName, string member) =>
        $"member {member} of {typeName} is not exposed to scripts";

    /// <summary>Throws when <paramref name="t"/> may not be opted in at all.</summary>
    internal static void CheckCanOptIn(Type t)
    {
        if (IsForbidden(t))
            throw new ArgumentException($"{t.FullName} cannot be served to scripts through reflection", nameof(t));
    }

    /// <summary>True when the member named <paramref name="name"/> may not be served.</summary>
    internal static bool IsRefusedName(string name) => RefusedNames.Contains(name);

    /// <summary>True when a member that takes or gives <paramref name="t"/> may not be served.</summary>
    internal static bool IsForbidden(Type t)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        if (t.IsPointer || t == typeof(IntPtr) || t == typeof(UIntPtr) || t.IsByRefLike) return true;
        if (t == typeof(Type) || typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t)) return true;
        if (t.Namespace is { } ns && (ns == "System.Reflection" || ns.StartsWith("System.Reflection.", StringComparison.Ordinal)
            || ns == "System.Runtime.InteropServices" || ns.StartsWith("System.Runtime.Loader", StringComparison.Ordinal)))
            return true;
        if (t.Assembly == BindingAssembly) return true;
        if (t.IsGenericType && t.GetGenericArguments().Any(IsForbidden)) return true;
        return false;
    }

    /// <summary>True when <paramref name="m"/> (a method, constructor, property or field) may be served.</summary>
    internal static bool Allows(MemberInfo m)
    {
        if (IsRefusedName(m.Name)) return false;
        switch (m)
        {
            case MethodBase mb:
                if (mb is MethodInfo mi && IsForbidden(mi.ReturnType)) return false;
                return !mb.GetParameters().Any(p => IsForbidden(p.ParameterType));
            case PropertyInfo p: return !IsForbidden(p.PropertyType);
            case FieldInfo f: return !IsForbidden(f.FieldType);
            default: return false;
        }
    }
}
