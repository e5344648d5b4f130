/*
 * Renders the description of the script surface as one Markdown page. Write groups the classes by
 * Module, gives each a heading and a line of facts, and then either a one-line callback form for a
 * delegate or a table of members whose cells come from Kind and Signature. Groups, classes and
 * members are sorted by ordinal comparison and line ends are fixed, so the page does not vary with
 * culture or platform. Nothing is written to disk here; the caller gets the text.
 */
using System.Text;
using Qel.Lua;

namespace Qel.Cli.Stubs;

/// <summary>
/// The reference page of the script surface (docs/script-reference.md): every registered class, enumeration,
/// delegate constructor and module table, with each member's kind and signature, from the same description the
/// editor stubs come from.
/// </summary>
internal static class ReferencePage
{
    public static string Write(IReadOnlyList<SurfaceClass> classes)
    {
        var sb = new StringBuilder();
        sb.Append("# Script surface reference\n\n");
        sb.Append("Every class, enumeration and delegate constructor the host registers with a game's Lua state, generated\n");
        sb.Append("from the registrations by `qel stubs GAMEDIR --reference docs/script-reference.md` (run it again after\n");
        sb.Append("changing a registration). `docs/scripting.md` explains how to use them; `qel stubs` also writes the same\n");
        sb.Append("surface as annotation files for the Lua language server. Calls marked \"dot\" are static (`X.M()`), the\n");
        sb.Append("others are called with a colon on an instance (`x:M()`).\n\n");
        // Names without a dot have the empty string as key, which sorts first, so "Top level"
        // opens the page when there are such classes.
        foreach (var group in classes.GroupBy(Module).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            sb.Append("## ").Append(group.Key.Length == 0 ? "Top level" : group.Key).Append("\n\n");
            foreach (var c in group.OrderBy(c => c.Name, StringComparer.Ordinal))
            {
                sb.Append("### ").Append(c.Name).Append("\n\n");
                var facts = new List<string> { c.Kind };
                // A base of "userdata" is left out and treated like no base.
                if (c.Base is { } b && b != "userdata") facts.Add("inherits " + b);
                if (c.OnDemand) facts.Add($"registered on `require(\"{c.Name}\")`");
                // Cuts the assembly name and generic arguments off the type name. "N.Box[[N.Item,
                // Lib]]" becomes "N.Box[[N.Item" at the comma and then "N.Box" at the brackets.
                sb.Append(string.Join(", ", facts)).Append(" (host type `").Append(c.HostType.Split(',')[0].Split("[[")[0]).Append("`)\n\n");
                // A delegate has no member table. When no callback was described, the parameter
                // list is empty and the line reads fn().
                if (c.Kind == "delegate")
                {
                    sb.Append("`").Append(c.Name).Append("(fn [, self])`: a callback calling `fn(")
                      .Append(string.Join(", ", c.Callback?.Parameters.Select(p => $"{p.Name}: {p.Type}") ?? [])).Append(")`\n\n");
                    continue;
                }
                // Metamethods are not listed. A class with nothing else keeps its heading and
                // facts but gets no empty table.
                var members = c.Members.Where(m => m.Kind != "metamethod").OrderBy(m => m.Name, StringComparer.Ordinal).ToList();
                if (members.Count == 0) continue;
                sb.Append("| Member | Kind | Signature |\n|---|---|---|\n");
                foreach (var m in members) sb.Append("| `").Append(m.Name).Append("` | ").Append(Kind(m)).Append(" | ").Append(Signature(m)).Append(" |\n");
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The part before the first dot: "a.b.C" gives "a", and "C" gives the empty string.
    /// </summary>
    static string Module(SurfaceClass c) => c.Name.Contains('.') ? c.Name[..c.Name.IndexOf('.')] : "";

    /// <summary>
    /// Static has three states. For callables true means a dot call, false a colon call, and null
    /// is shown as plain "function", which claims neither; for variables null reads the same as
    /// false.
    /// </summary>
    static string Kind(SurfaceMember m) => m.Kind switch
    {
        "property" or "field" => m.Static == true ? "static variable" : "variable",
        "constant" => "constant",
        "constructor" => "constructor",
        _ => m.Static == true ? "function (dot)" : m.Static == false ? "method" : "function",
    };

    /// <summary>
    /// For a value this is its type plus any access limit, with "any" for an unknown type; not
    /// writable is tested before not readable. For a callable it is one form per overload, such as
    /// (x: number) -&gt; boolean.
    /// </summary>
    static string Signature(SurfaceMember m)
    {
        if (m.Kind is "property" or "field" or "constant")
            return $"`{Escape(m.Type ?? "any")}`" + (m.Kind == "constant" || !m.Writable ? ", read-only" : !m.Readable ? ", write-only" : "");
        if (m.Forms is not { Count: > 0 } forms) return "(arguments not recorded)";
        // Overloads are joined with an HTML line break because a Markdown table row has to stay on
        // one line.
        return string.Join("<br>", forms.Select(f =>
            "`(" + Escape(string.Join(", ", f.Parameters.Select(p => $"{p.Name}: {p.Type}"))) + ")" +
            (f.Results.Count > 0 ? " -> " + Escape(string.Join(", ", f.Results)) : "") + "`"));
    }

    /// <summary>
    /// A bare pipe would end the table cell, even inside code marks, so a type such as string|nil
    /// is written with a backslash before the pipe.
    /// </summary>
    static string Escape(string s) => s.Replace("|", "\\|");
}
