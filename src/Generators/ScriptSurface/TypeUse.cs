using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Qel.ScriptSurface;

/// <summary>
/// How a value of one host type crosses to and from scripts in generated code: the check, the read and the push,
/// as C# text. Only types scripts can hold get one: Lua's own kinds, registered classes and enumerations, lists
/// of those, callbacks, and a type argument given by class name.
/// </summary>
internal sealed class TypeUse
{
    internal string CSharp = "";          // the C# type the read gives / the push takes
    internal string SigType = "";         // typeof(...) operand in the signature
    internal string? ReadOverride;        // format with {0} = index
    internal string? CheckOverride;
    internal string? PushWrap;            // format with {0} = expression, giving the value pushed
    internal string PushType = "";        // C# type of the pushed value
    internal string? LuaKey;              // what the script passes, when two host types take the same (a type name is a string)

    /// <summary>Forms whose parameters have the same keys are the same form to a script; only the first is kept.</summary>
    internal string Key => LuaKey ?? SigType;

    internal string Check(int idx) => CheckOverride != null
        ? string.Format(CheckOverride, idx)
        : $"global::Qel.Lua.LuaValue.Is<{CSharp}>(L, {idx})";

    internal string Read(int idx) => ReadOverride != null
        ? string.Format(ReadOverride, idx)
        : $"global::Qel.Lua.LuaValue.Read<{CSharp}>(L, {idx})";

    internal string Push(string expr) => PushWrap != null
        ? $"global::Qel.Lua.LuaValue.Push<{PushType}>(L, {string.Format(PushWrap, expr)})"
        : $"global::Qel.Lua.LuaValue.Push<{CSharp}>(L, {expr})";

    internal string Wrap(string expr) => PushWrap != null ? string.Format(PushWrap, expr) : expr;
    internal string ValueType => PushWrap != null ? PushType : CSharp;
}

internal sealed class TypeUses
{
    static readonly SymbolDisplayFormat Format = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    readonly HashSet<ITypeSymbol> _visible;
    readonly List<INamedTypeSymbol> _enumsSeen = new List<INamedTypeSymbol>();
    readonly INamedTypeSymbol? _enumerator;
    readonly INamedTypeSymbol? _type;

    internal TypeUses(Compilation compilation, IEnumerable<ITypeSymbol> visible)
    {
        _visible = new HashSet<ITypeSymbol>(visible, SymbolEqualityComparer.Default);
        _enumerator = compilation.GetTypeByMetadataName("System.Collections.IEnumerator");
        _type = compilation.GetTypeByMetadataName("System.Type");
    }

    /// <summary>Enumerations met in members that were not listed themselves: they are registered next to their user.</summary>
    internal IReadOnlyList<INamedTypeSymbol> EnumsSeen => _enumsSeen;

    internal bool IsVisible(ITypeSymbol t) => _visible.Contains(t);

    internal static string Name(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Format);

    /// <summary>The use of <paramref name="t"/> as a parameter (asParameter) or as a result/variable, or null.</summary>
    internal TypeUse? Of(ITypeSymbol t, bool asParameter)
    {
        string name = Name(t);
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean:
            case SpecialType.System_Byte:
            case SpecialType.System_SByte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
            case SpecialType.System_Single:
            case SpecialType.System_Double:
            case SpecialType.System_String:
            case SpecialType.System_Object:
                return Plain(name);
            case SpecialType.System_Char:
            case SpecialType.System_Decimal:
            case SpecialType.System_IntPtr:
            case SpecialType.System_UIntPtr:
                return null;
        }
        if (t is IArrayTypeSymbol arr)
        {
            if (arr.Rank != 1) return null;
            if (arr.ElementType.SpecialType == SpecialType.System_Byte) return Plain(name);
            return Element(arr.ElementType) ? Plain(name) : null;
        }
        if (t is not INamedTypeSymbol n) return null;
        if (n.TypeKind == TypeKind.Enum)
        {
            if (!_visible.Contains(n) && !_enumsSeen.Contains(n, SymbolEqualityComparer.Default)) _enumsSeen.Add(n);
            return Plain(name);
        }
        if (n.TypeKind == TypeKind.Delegate)
        {
            var invoke = n.DelegateInvokeMethod;
            if (invoke == null || invoke.Parameters.Any(p => p.RefKind != RefKind.None || Of(p.Type, false) == null)) return null;
            if (!invoke.ReturnsVoid && Of(invoke.ReturnType, true) == null) return null;
            return Plain(name);
        }
        if (SymbolEqualityComparer.Default.Equals(n, _type))
        {
            if (!asParameter) return null;
            return new TypeUse
            {
                CSharp = "global::System.Type", SigType = "global::System.Type", LuaKey = "string",
                CheckOverride = "global::Qel.Lua.LuaTypes.Is(L, {0})",
                ReadOverride = "global::Qel.Lua.LuaTypes.Read(L, {0}, typeof(object))",
            };
        }
        if (SymbolEqualityComparer.Default.Equals(n, _enumerator)) return Plain(name);
        // A class derived from a registered one reaches scripts as that class (a tween handle of any value type is a tween).
        for (var b = n; b != null; b = b.BaseType)
            if (_visible.Contains(b)) return Plain(name);
        if (n.IsGenericType)
        {
            var def = n.ConstructedFrom.ToDisplayString();
            if (n.TypeArguments.Length == 1 && Element(n.TypeArguments[0]))
            {
                string el = Name(n.TypeArguments[0]);
                if (def == "System.Collections.Generic.List<T>") return Plain(name);
                if (def is "System.Collections.Generic.IReadOnlyList<T>" or "System.Collections.Generic.IList<T>"
                    or "System.Collections.Generic.IEnumerable<T>" or "System.Collections.Generic.ICollection<T>"
                    or "System.Collections.Generic.IReadOnlyCollection<T>")
                {
                    // Read as an array (which is all of these); give back a copy as an array.
                    return asParameter
                        ? new TypeUse { CSharp = el + "[]", SigType = el + "[]" }
                        : new TypeUse { CSharp = name, SigType = el + "[]", PushType = el + "[]", PushWrap = "global::Qel.Lua.Generated.ScriptSurface.ToArray({0})" };
                }
            }
            return null;
        }
        return null;
    }

    bool Element(ITypeSymbol t) => t is not IArrayTypeSymbol && !(t is INamedTypeSymbol { IsGenericType: true }) && Of(t, false) != null
        && !SymbolEqualityComparer.Default.Equals(t, _type);

    static TypeUse Plain(string name) => new TypeUse { CSharp = name, SigType = name };
}
