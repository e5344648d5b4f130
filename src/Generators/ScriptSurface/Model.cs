using System.Collections.Generic;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Qel.ScriptSurface;

/// <summary>One [assembly: ScriptClass] line.</summary>
internal sealed class ClassEntry
{
    internal INamedTypeSymbol Type = null!;
    internal string ScriptName = "";
    internal HashSet<string> Hide = new HashSet<string>();
    internal HashSet<string>? Only;
    internal bool OnDemand;
    internal string? Via;
    internal Location? Location;
    internal List<IMethodSymbol> Extras = new List<IMethodSymbol>();
    internal List<IMethodSymbol> Extensions = new List<IMethodSymbol>();

    internal bool IsStatic => Type.IsStatic || Via != null;
}

internal static class Names
{
    /// <summary>
    /// A variable's script name: camel case of the host name. The leading capitals are lower-cased, except the last
    /// of a run of two or more that starts the next word ("UIRoot" is "uiRoot", "URL" is "url", "X" is "x").
    /// </summary>
    internal static string Variable(string name)
    {
        if (name.Length == 0 || !char.IsUpper(name[0])) return name;
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (!char.IsUpper(chars[i])) break;
            bool nextIsLower = i + 1 < chars.Length && char.IsLower(chars[i + 1]);
            if (i > 0 && nextIsLower) break;
            chars[i] = char.ToLowerInvariant(chars[i]);
        }
        return new string(chars);
    }

    /// <summary>The method that adds a handler to event <paramref name="name"/>.</summary>
    internal static string Event(string name) => name.StartsWith("On") && name.Length > 2 && char.IsUpper(name[2]) ? name : "On" + name;

    internal static string Literal(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in s)
        {
            if (c == '"' || c == '\\') sb.Append('\\');
            sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    internal static readonly HashSet<string> NeverServed = new HashSet<string>
    {
        "ToString", "Equals", "GetHashCode", "GetType", "Finalize", "MemberwiseClone", "Dispose", "DisposeAsync", "Deconstruct",
        "ReferenceEquals",
    };

    internal static readonly Dictionary<string, string> Operators = new Dictionary<string, string>
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_UnaryNegation"] = "__unm", ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
    };
}
