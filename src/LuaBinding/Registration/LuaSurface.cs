using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Qel.Lua;

/// <summary>
/// A machine-readable description of what a list of registration routines gives scripts: every class, enumeration,
/// delegate constructor and reflected class, with its members as scripts see them. Tools read it to write editor
/// stubs and reference pages, and tests read it to check documentation against what is really registered.
/// Building it runs no Lua; it reads the same definitions that are installed into states.
/// </summary>
public static class LuaSurface
{
    public static IReadOnlyList<SurfaceClass> Describe(IEnumerable<LuaRegistration> registrations)
    {
        var all = Flatten(registrations).ToList();
        var names = new TypeNames(all);
        return all.Select(r => DescribeOne(r, names)).OrderBy(c => c.Name, StringComparer.Ordinal).ToList();
    }

    static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>The description as indented JSON: <c>{ "classes": [ ... ] }</c>.</summary>
    public static string ToJson(IEnumerable<LuaRegistration> registrations) =>
        JsonSerializer.Serialize(new SurfaceDocument(Describe(registrations)), Json);

    static IEnumerable<LuaRegistration> Flatten(IEnumerable<LuaRegistration> registrations)
    {
        foreach (var r in registrations)
        {
            yield return r;
            if (r is ClassRegistration c)
                foreach (var n in Flatten(c.Definition.Nested)) yield return n;
        }
    }

    static SurfaceClass DescribeOne(LuaRegistration r, TypeNames names) => r switch
    {
        ClassRegistration c => DescribeClass(c, names),
        DelegateRegistration d => new SurfaceClass(d.ScriptName, "delegate", HostName(d.DelegateType), d.OnDemand, null,
            [], CallbackForm(d.DelegateType, names)),
        ReflectedRegistration f => DescribeReflected(f, names),
        _ => new SurfaceClass(r.ScriptName, "other", "", r.OnDemand, null, [], null),
    };

    static SurfaceClass DescribeClass(ClassRegistration reg, TypeNames names)
    {
        var def = reg.Definition;
        var members = new List<SurfaceMember>();
        foreach (var (name, forms) in def.Forms)
        {
            bool ctor = name == "New";
            var described = forms.Select(f => DescribeForm(f, names)).ToList();
            members.Add(new SurfaceMember(name, ctor ? "constructor" : "method", ctor || forms.All(f => !f.HasSelf),
                false, false, null, described));
        }
        foreach (var (name, sig) in def.RawMethods)
            members.Add(new SurfaceMember(name, "method", sig == null ? null : false, false, false, null,
                sig == null ? null : [FromSignature(sig, names, isStatic: null)]));
        foreach (var v in def.Variables)
            members.Add(new SurfaceMember(v.Name, v.IsField ? "field" : "property", v.IsStatic, v.Readable, v.Writable, names.Of(v.Type), null));
        foreach (var (name, value) in def.Constants)
            members.Add(new SurfaceMember(name, "constant", true, true, false, value == null ? "nil" : names.Of(value.GetType()), null));
        foreach (var (name, _) in def.MetaMethods)
            members.Add(new SurfaceMember(name, "metamethod", false, false, false, null, null));
        string kind = def.IsEnum ? "enum" : def.IsStaticClass ? "static" : "class";
        return new SurfaceClass(def.ScriptName, kind, HostName(def.Type), reg.OnDemand, names.BaseOf(def.Type), members, null);
    }

    static SurfaceForm DescribeForm(LuaForm f, TypeNames names)
    {
        if (f.Signature is { } sig) return FromSignature(sig, names, !f.HasSelf);
        var ps = f.Source?.Method.GetParameters();
        int skip = f.HasSelf ? 1 : 0;
        var parameters = new List<SurfaceParameter>();
        for (int i = skip; i < f.Parameters.Length; i++)
            parameters.Add(new SurfaceParameter(ps != null && i < ps.Length ? ps[i].Name ?? $"arg{i}" : $"arg{i}", names.Of(f.Parameters[i])));
        var ret = f.Source?.Method.ReturnType;
        return new SurfaceForm(!f.HasSelf, parameters, ret == null || ret == typeof(void) ? [] : [names.Of(ret)]);
    }

    static SurfaceForm FromSignature(LuaSignature sig, TypeNames names, bool? isStatic) =>
        new(isStatic, sig.Parameters.Select((p, i) => new SurfaceParameter(sig.Names[i], names.Of(p))).ToList(),
            sig.Results.Select(names.Of).ToList());

    static SurfaceForm CallbackForm(Type delegateType, TypeNames names)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        return new SurfaceForm(null, invoke.GetParameters().Select(p => new SurfaceParameter(p.Name ?? "arg", names.Of(p.ParameterType))).ToList(),
            invoke.ReturnType == typeof(void) ? [] : [names.Of(invoke.ReturnType)]);
    }

    // A reflected class: its public members as the facility would find them by name.
    static SurfaceClass DescribeReflected(ReflectedRegistration reg, TypeNames names)
    {
        var t = reg.HostType;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;
        var members = new List<SurfaceMember>();
        foreach (var group in t.GetMethods(flags).Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && m.DeclaringType != typeof(object))
                     .GroupBy(m => m.Name))
            members.Add(new SurfaceMember(group.Key, "method", group.All(m => m.IsStatic), false, false, null,
                group.Select(m => new SurfaceForm(m.IsStatic,
                    m.GetParameters().Select(p => new SurfaceParameter(p.Name ?? "arg", names.Of(p.ParameterType))).ToList(),
                    m.ReturnType == typeof(void) ? [] : [names.Of(m.ReturnType)])).ToList()));
        foreach (var p in t.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0))
            members.Add(new SurfaceMember(p.Name, "property", (p.GetMethod ?? p.SetMethod)!.IsStatic, p.GetMethod?.IsPublic == true,
                p.SetMethod?.IsPublic == true, names.Of(p.PropertyType), null));
        foreach (var f in t.GetFields(flags))
            members.Add(new SurfaceMember(f.Name, f.IsLiteral ? "constant" : "field", f.IsStatic, true, !f.IsLiteral && !f.IsInitOnly,
                names.Of(f.FieldType), null));
        return new SurfaceClass(reg.ScriptName, "reflected", HostName(t), reg.OnDemand, null, members, null);
    }

    static string HostName(Type t) => t.FullName ?? t.Name;

    /// <summary>Host types as scripts know them: Lua types, registered classes by script name, lists as "T[]".</summary>
    sealed class TypeNames
    {
        readonly Dictionary<Type, string> _registered = new();

        internal TypeNames(IEnumerable<LuaRegistration> all)
        {
            foreach (var r in all)
                if (r is ClassRegistration c && !c.Definition.IsStaticClass) _registered.TryAdd(c.Definition.Type, c.ScriptName);
        }

        internal string? BaseOf(Type t)
        {
            for (var b = t.BaseType; b != null; b = b.BaseType)
                if (_registered.TryGetValue(b, out var n)) return n;
            return null;
        }

        internal string Of(Type t)
        {
            if (t.IsByRef) t = t.GetElementType()!;
            if (Nullable.GetUnderlyingType(t) is { } inner) return Of(inner) + "?";
            if (t == typeof(void)) return "nil";
            if (t == typeof(bool)) return "boolean";
            if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
            if (t == typeof(string) || t == typeof(char) || t == typeof(byte[])) return "string";
            if (t == typeof(object)) return "any";
            if (t == typeof(Type)) return "string";
            if (_registered.TryGetValue(t, out var name)) return name;
            if (t.IsEnum) return "integer";
            if (t.IsPrimitive) return "integer";
            if (typeof(Delegate).IsAssignableFrom(t))
            {
                var invoke = t.GetMethod("Invoke");
                return invoke == null ? "function" : "function(" + string.Join(", ", invoke.GetParameters().Select(p => Of(p.ParameterType))) + ")";
            }
            if (t.IsArray) return Of(t.GetElementType()!) + "[]";
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Of(t.GetGenericArguments()[0]) + "[]";
            for (var b = t.BaseType; b != null; b = b.BaseType)
                if (_registered.TryGetValue(b, out var baseName)) return baseName;
            return "userdata";
        }
    }
}

public sealed record SurfaceDocument(IReadOnlyList<SurfaceClass> Classes);

/// <param name="Name">Full script name, module path included ("qel.SocketConnection").</param>
/// <param name="Kind">"class", "static" (no instances), "enum", "delegate" (a constructor of callbacks) or "reflected".</param>
/// <param name="HostType">The host type's full name.</param>
/// <param name="OnDemand">Installed when a script first requires <paramref name="Name"/>.</param>
/// <param name="Base">The nearest registered base class, whose members instances also have.</param>
/// <param name="Callback">For a delegate: the arguments the script function is called with.</param>
public sealed record SurfaceClass(string Name, string Kind, string HostType, bool OnDemand, string? Base,
    IReadOnlyList<SurfaceMember> Members, SurfaceForm? Callback);

/// <param name="Kind">"method", "constructor" (always "New"), "property", "field", "constant" or "metamethod".</param>
/// <param name="Static">Called with a dot / read on the class table; null when not known (a hand-written function).</param>
/// <param name="Type">A variable's or constant's type.</param>
/// <param name="Forms">A method's forms (overloads); null when not known.</param>
public sealed record SurfaceMember(string Name, string Kind, bool? Static, bool Readable, bool Writable, string? Type,
    IReadOnlyList<SurfaceForm>? Forms);

/// <param name="Static">Called with a dot (no self); null when not known.</param>
/// <param name="Parameters">After self, in order.</param>
/// <param name="Results">In order; empty when the call gives nothing.</param>
public sealed record SurfaceForm(bool? Static, IReadOnlyList<SurfaceParameter> Parameters, IReadOnlyList<string> Results);

public sealed record SurfaceParameter(string Name, string Type);
