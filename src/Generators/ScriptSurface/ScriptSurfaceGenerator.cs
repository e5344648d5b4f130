using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Qel.ScriptSurface;

/// <summary>
/// Reads the assembly's [assembly: ScriptClass] and [assembly: ScriptExtensions] lines and the [ScriptMembers]
/// methods, and writes <c>Qel.Lua.Generated.ScriptSurface.AddTo(list)</c>, which adds one registration routine per
/// listed class (and per enumeration its members use) with typed calls only: no reflection at run time.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ScriptSurfaceGenerator : IIncrementalGenerator
{
    const string ClassAttribute = "Qel.Lua.ScriptClassAttribute";
    const string ExtensionsAttribute = "Qel.Lua.ScriptExtensionsAttribute";
    const string MembersAttribute = "Qel.Lua.ScriptMembersAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var extras = context.SyntaxProvider.ForAttributeWithMetadataName(MembersAttribute,
            static (node, _) => true,
            static (ctx, _) => (IMethodSymbol)ctx.TargetSymbol).Collect();
        context.RegisterSourceOutput(context.CompilationProvider.Combine(extras), static (spc, pair) => Generate(spc, pair.Left, pair.Right));
    }

    static void Generate(SourceProductionContext spc, Compilation compilation, IReadOnlyList<IMethodSymbol> extraMethods)
    {
        var diagnostics = new List<Diagnostic>();
        var entries = new List<ClassEntry>();
        var extensionClasses = new List<(INamedTypeSymbol Type, HashSet<string> Hide, Location? Location)>();
        foreach (var a in compilation.Assembly.GetAttributes())
        {
            string? name = a.AttributeClass?.ToDisplayString();
            var location = a.ApplicationSyntaxReference?.GetSyntax().GetLocation();
            if (name == ClassAttribute && a.ConstructorArguments.Length == 2
                && a.ConstructorArguments[0].Value is INamedTypeSymbol t && a.ConstructorArguments[1].Value is string scriptName)
            {
                if (t.IsUnboundGenericType || t.TypeParameters.Length > 0 && t.TypeArguments.Any(x => x is ITypeParameterSymbol))
                {
                    diagnostics.Add(Diagnostic.Create(Diagnostics.Generic, location, t.ToDisplayString()));
                    continue;
                }
                var e = new ClassEntry { Type = t, ScriptName = scriptName, Location = location };
                foreach (var named in a.NamedArguments)
                    switch (named.Key)
                    {
                        case "Hide": e.Hide = Strings(named.Value); break;
                        case "Only": e.Only = Strings(named.Value); break;
                        case "OnDemand": e.OnDemand = named.Value.Value is true; break;
                        case "Via": e.Via = named.Value.Value as string; break;
                    }
                entries.Add(e);
            }
            else if (name == ExtensionsAttribute && a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is INamedTypeSymbol x)
            {
                var hide = new HashSet<string>();
                foreach (var named in a.NamedArguments) if (named.Key == "Hide") hide = Strings(named.Value);
                extensionClasses.Add((x, hide, location));
            }
        }

        // Types whose values scripts hold: the listed classes, except services reached through Via.
        var visible = entries.Where(e => e.Via == null && !e.Type.IsStatic).Select(e => (ITypeSymbol)e.Type).ToList();
        var uses = new TypeUses(compilation, visible);
        var byType = new Dictionary<ITypeSymbol, ClassEntry>(SymbolEqualityComparer.Default);
        foreach (var e in entries) byType[e.Type] = e;

        foreach (var m in extraMethods)
        {
            var target = m.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == MembersAttribute)
                ?.ConstructorArguments.FirstOrDefault().Value as INamedTypeSymbol;
            if (target != null && byType.TryGetValue(target, out var e)) e.Extras.Add(m);
            else diagnostics.Add(Diagnostic.Create(Diagnostics.NotListed, m.Locations.FirstOrDefault(), m.ToDisplayString(), target?.ToDisplayString() ?? "?"));
        }
        foreach (var (type, hide, location) in extensionClasses)
            foreach (var m in type.GetMembers().OfType<IMethodSymbol>())
            {
                if (!m.IsExtensionMethod || m.DeclaredAccessibility != Accessibility.Public || hide.Contains(m.Name)) continue;
                var receiver = m.Parameters[0].Type;
                if (byType.TryGetValue(receiver, out var e) && !e.IsStatic) e.Extensions.Add(m);
                else diagnostics.Add(Diagnostic.Create(Diagnostics.ReceiverNotListed, location, m.ToDisplayString(), receiver.ToDisplayString()));
            }

        var registeredBases = new HashSet<ITypeSymbol>(visible, SymbolEqualityComparer.Default);
        var body = new StringBuilder();
        foreach (var e in entries)
        {
            if (e.Type.TypeKind == TypeKind.Enum)
                body.AppendLine($"        list.Add(global::Qel.Lua.LuaClass.Enum<{TypeUses.Name(e.Type)}>({Names.Literal(e.ScriptName)}));");
            else if (e.Type.TypeKind == TypeKind.Delegate)
                body.AppendLine($"        list.Add(global::Qel.Lua.LuaClass.Delegate<{TypeUses.Name(e.Type)}>({Names.Literal(e.ScriptName)}));");
            else
                body.Append(new ClassWriter(e, uses, registeredBases, diagnostics).Write());
        }
        // Enumerations the members use without a line of their own: next to the class that declares them, or in
        // the module of the first class that uses them.
        var enumNames = new HashSet<string>(entries.Select(e => e.ScriptName));
        foreach (var en in uses.EnumsSeen)
        {
            if (byType.ContainsKey(en)) continue;
            string scriptName = ScriptNameFor(en, byType, entries);
            if (!enumNames.Add(scriptName)) continue;
            body.AppendLine($"        list.Add(global::Qel.Lua.LuaClass.Enum<{TypeUses.Name(en)}>({Names.Literal(scriptName)}));");
        }

        foreach (var d in diagnostics) spc.ReportDiagnostic(d);
        var src = new StringBuilder();
        src.AppendLine("// <auto-generated>written by the ScriptSurface generator from the [assembly: ScriptClass] lines</auto-generated>");
        src.AppendLine("#nullable disable");
        src.AppendLine("#pragma warning disable CS0618, CS0612");
        src.AppendLine("namespace Qel.Lua.Generated;");
        src.AppendLine();
        src.AppendLine("internal static class ScriptSurface");
        src.AppendLine("{");
        src.AppendLine("    internal static void AddTo(global::Qel.Lua.LuaRegistrationList list)");
        src.AppendLine("    {");
        src.Append(body);
        src.AppendLine("    }");
        src.AppendLine();
        src.AppendLine("    /// <summary>A list the host hands out by interface, given to scripts as a copy.</summary>");
        src.AppendLine("    internal static T[] ToArray<T>(global::System.Collections.Generic.IEnumerable<T> items) =>");
        src.AppendLine("        items == null ? null : global::System.Linq.Enumerable.ToArray(items);");
        src.AppendLine("}");
        spc.AddSource("ScriptSurface.g.cs", src.ToString());
    }

    static string ScriptNameFor(INamedTypeSymbol en, Dictionary<ITypeSymbol, ClassEntry> byType, List<ClassEntry> entries)
    {
        if (en.ContainingType != null && byType.TryGetValue(en.ContainingType, out var outer)) return outer.ScriptName + "." + en.Name;
        // The module of the first listed class from the enumeration's namespace, else of the first listed class.
        var sameNs = entries.FirstOrDefault(e => SymbolEqualityComparer.Default.Equals(e.Type.ContainingNamespace, en.ContainingNamespace))
            ?? entries.First();
        int dot = sameNs.ScriptName.LastIndexOf('.');
        return (dot < 0 ? "" : sameNs.ScriptName.Substring(0, dot + 1)) + en.Name;
    }

    static HashSet<string> Strings(TypedConstant c) =>
        new HashSet<string>(c.Kind == TypedConstantKind.Array ? c.Values.Select(v => v.Value as string ?? "") : new string[0]);
}
