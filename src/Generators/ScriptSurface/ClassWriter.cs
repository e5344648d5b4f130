/*
 * Turns one listed class into the text of a single `list.Add(...)` statement. `Write` opens it,
 * walks the members from the class towards its bases, hands each to the writer for its kind, then
 * adds extensions, operators, equality and extra routines and closes it. Member writers ask
 * `_uses` how a type crosses to Lua and append typed calls to `_sb`; an unsupported type drops the
 * member or form. Name and form sets span the walk, so the member met first keeps a contested name
 * or form. These sets and the buffer fill up as it runs, so an instance serves one `Write` call.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Qel.ScriptSurface;

/// <summary>Writes the registration routine of one listed class: its members walked from the class up to the nearest registered base.</summary>
internal sealed class ClassWriter
{
    readonly ClassEntry _e;
    /// <summary>
    /// Shared by the writers of all classes; the generator reads its `EnumsSeen` after the last
    /// one. Here `Of(type, true)` is asked for values read from the script and `Of(type, false)`
    /// for values handed to it; callers treat null as not servable.
    /// </summary>
    readonly TypeUses _uses;
    readonly HashSet<ITypeSymbol> _registeredBases;
    readonly List<Diagnostic> _diagnostics;
    readonly StringBuilder _sb = new StringBuilder();
    /// <summary>
    /// Variables and methods must not share a script name. A variable name is taken once, while a
    /// method name may recur because overloads are separate forms.
    /// </summary>
    readonly HashSet<string> _variables = new HashSet<string>();
    readonly HashSet<string> _methods = new HashSet<string>();
    /// <summary>
    /// Keys of the forms already written, such as a name, a bar and the argument keys. Since
    /// derived members come first, a base method with an equal key is skipped.
    /// </summary>
    readonly HashSet<string> _forms = new HashSet<string>();
    readonly string _t;

    internal ClassWriter(ClassEntry e, TypeUses uses, HashSet<ITypeSymbol> registeredBases, List<Diagnostic> diagnostics)
    {
        _e = e;
        _uses = uses;
        _registeredBases = registeredBases;
        _diagnostics = diagnostics;
        _t = TypeUses.Name(e.Type);
    }

    /// <summary>
    /// The parentheses keep a compound `Via` expression whole: with `A ?? B` the generated access
    /// is `(A ?? B).Name`, not `A ?? B.Name`.
    /// </summary>
    string Target => _e.Via != null ? "(" + _e.Via + ")" : _t;

    internal string Write()
    {
        var type = _e.Type;
        // Both shapes leave the lambda and the `Add` call open; the closing line at the end of
        // this method completes them. `IsStatic` is also true for a class reached through `Via`,
        // which therefore gets no constructors or equality.
        string define = _e.IsStatic
            ? $"global::Qel.Lua.LuaClass.DefineStatic{(_e.OnDemand ? "OnDemand" : "")}({Names.Literal(_e.ScriptName)}, typeof({_t}), c =>"
            : $"global::Qel.Lua.LuaClass.Define{(_e.OnDemand ? "OnDemand" : "")}<{_t}>({Names.Literal(_e.ScriptName)}, c =>";
        _sb.AppendLine($"        list.Add({define}");
        _sb.AppendLine("        {");
        if (!_e.IsStatic) Constructors();
        // Operators are gathered over the whole walk because all forms of one operator end up in a
        // single metamethod.
        var operators = new Dictionary<string, List<IMethodSymbol>>();
        foreach (var owner in Walk(type))
            foreach (var m in owner.GetMembers())
            {
                // `&&` binds tighter than `||`: a non-public member is dropped, and so is a member
                // that cannot be referenced by name, unless it is a user-defined operator.
                if (m.DeclaredAccessibility != Accessibility.Public || !m.CanBeReferencedByName && m is not IMethodSymbol { MethodKind: MethodKind.UserDefinedOperator }) continue;
                // `Hide` and `Only` are matched against host names, before any change of case, so
                // an operator is matched as `op_Addition` and not as `__add`.
                if (Names.NeverServed.Contains(m.Name) || _e.Hide.Contains(m.Name) || (_e.Only != null && !_e.Only.Contains(m.Name))) continue;
                // An override adds nothing of its own: the declaration it overrides turns up
                // further along the walk or belongs to a registered base.
                if (m.IsOverride || m.GetAttributes().Any(a => a.AttributeClass?.Name == "ObsoleteAttribute")) continue;
                // With `Via`, instance members are called on that one expression and registered in
                // static form; static members still go through their declaring type.
                bool viaInstance = _e.Via != null && !m.IsStatic;
                switch (m)
                {
                    case IPropertySymbol p: Property(p, viaInstance); break;
                    case IFieldSymbol f: Field(f, viaInstance); break;
                    case IEventSymbol ev: Event(ev, viaInstance); break;
                    case IMethodSymbol me when me.MethodKind == MethodKind.Ordinary: Method(me, viaInstance, null); break;
                    case IMethodSymbol op when op.MethodKind == MethodKind.UserDefinedOperator && Names.Operators.ContainsKey(op.Name):
                        if (!operators.TryGetValue(op.Name, out var ops)) operators[op.Name] = ops = new List<IMethodSymbol>();
                        ops.Add(op);
                        break;
                }
            }
        // Extensions follow the class's own methods so that, on an equal name and argument keys,
        // the class's own method wins.
        foreach (var ext in _e.Extensions) Method(ext, false, ext);
        foreach (var kv in operators) Operator(kv.Key, kv.Value);
        if (!_e.IsStatic) _sb.AppendLine("            c.Equality();");
        foreach (var x in _e.Extras)
            _sb.AppendLine($"            {TypeUses.Name(x.ContainingType)}.{x.Name}(c);");
        _sb.AppendLine("        }));");
        return _sb.ToString();
    }

    /// <summary>The class and its bases up to (not including) the nearest registered one.</summary>
    IEnumerable<INamedTypeSymbol> Walk(INamedTypeSymbol t)
    {
        for (var cur = t; cur != null; cur = cur.BaseType)
        {
            if (cur.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum) yield break;
            // The starting type is exempt because it is normally in the registered set itself. For
            // C : B : A with A registered, the walk gives C, then B, and stops.
            if (!SymbolEqualityComparer.Default.Equals(cur, t) && _registeredBases.Contains(cur)) yield break;
            yield return cur;
        }
    }

    bool IsComponent()
    {
        for (var cur = _e.Type; cur != null; cur = cur.BaseType)
            if (cur.ToDisplayString() == "Qel.Engine.Component") return true;
        return false;
    }

    void Constructors()
    {
        var type = _e.Type;
        // Abstract types cannot be created with `new`; types derived from the component base, and
        // kinds other than class and struct, get no `New` either.
        if (type.IsAbstract || IsComponent() || type.TypeKind is not (TypeKind.Class or TypeKind.Struct)) return;
        if (_e.Hide.Contains("New")) return;
        foreach (var ctor in type.InstanceConstructors)
        {
            if (ctor.DeclaredAccessibility != Accessibility.Public) continue;
            // Each allowed argument count becomes its own form. Counts rise, so a parameter that
            // cannot be served ends the loop: every longer form would contain it too.
            foreach (int count in Counts(ctor))
            {
                var ps = ctor.Parameters.Take(count).ToList();
                if (ps.Any(p => p.RefKind != RefKind.None)) break;
                var uses = ps.Select(p => _uses.Of(p.Type, true)).ToList();
                if (uses.Any(u => u == null)) break;
                if (!_forms.Add("New|" + string.Join(",", uses.Select(u => u!.Key)))) continue;
                // Lua stack slots start at 1, hence `i + 1`; a static form has no receiver ahead
                // of its arguments.
                var args = string.Join(", ", uses.Select((u, i) => u!.Read(i + 1)));
                _sb.AppendLine($"            c.StaticForm(\"New\", {Signature(ps.Select(p => p.Name), uses!, new[] { _t })},");
                _sb.AppendLine($"                L => {Checks(uses!, 1)},");
                _sb.AppendLine($"                L => {{ global::Qel.Lua.LuaValue.Push<{_t}>(L, new {_t}({args})); return 1; }});");
            }
        }
    }

    /// <summary>The argument counts a call may have: every count from the required ones to all of them.</summary>
    static IEnumerable<int> Counts(IMethodSymbol m)
    {
        // Trailing optional parameters are peeled off. For `(int a, int b = 1, int c = 2)`
        // required drops from 3 to 1 and the counts are 1, 2, 3; with no parameters the only count
        // is 0.
        int required = m.Parameters.Length;
        while (required > 0 && m.Parameters[required - 1].IsOptional) required--;
        for (int n = required; n <= m.Parameters.Length; n++) yield return n;
    }

    bool TakeVariable(string name, ISymbol m)
    {
        // The method test comes first, so a name held by a method is not also recorded as a
        // variable. A refused name is reported and the caller writes nothing.
        if (_methods.Contains(name) || !_variables.Add(name))
        {
            Collision(name, m);
            return false;
        }
        return true;
    }

    bool TakeMethodName(string name, ISymbol m)
    {
        // Only a clash with a variable is refused; a name already held by a method is fine, as the
        // new form is an overload.
        if (_variables.Contains(name))
        {
            Collision(name, m);
            return false;
        }
        _methods.Add(name);
        return true;
    }

    void Collision(string name, ISymbol m) =>
        _diagnostics.Add(Diagnostic.Create(Diagnostics.NameTaken, _e.Location, _e.ScriptName, name, m.ToDisplayString()));

    void Property(IPropertySymbol p, bool viaInstance)
    {
        if (p.IsIndexer || p.ReturnsByRef || p.ReturnsByRefReadonly) return;
        bool readable = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
        // An instance setter gets the object as a lambda parameter, so assigning to a struct would
        // change just that copy; such properties stay read-only. An init-only setter cannot be
        // called after construction.
        bool writable = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false }
            && !(_e.Type.IsValueType && !p.IsStatic && !viaInstance);
        var use = _uses.Of(p.Type, false);
        if (use == null || !readable) return; // a write-only host property stays a host matter
        if (use.PushWrap != null) writable = false;
        Variable(p, Names.Variable(p.Name), p.IsStatic, viaInstance, use, writable, false);
    }

    void Field(IFieldSymbol f, bool viaInstance)
    {
        if (f.IsConst)
        {
            // The type is tested before the name is claimed, so an unsupported constant does not
            // block the name for a later member. Constants keep their host spelling, unlike other
            // fields.
            if (_uses.Of(f.Type, false) == null || !TakeVariable(f.Name, f)) return;
            _sb.AppendLine($"            c.Constant({Names.Literal(f.Name)}, {TypeUses.Name(f.ContainingType)}.{f.Name});");
            return;
        }
        var use = _uses.Of(f.Type, false);
        if (use == null) return;
        bool writable = !f.IsReadOnly && use.PushWrap == null && !(_e.Type.IsValueType && !f.IsStatic && !viaInstance);
        Variable(f, Names.Variable(f.Name), f.IsStatic, viaInstance, use, writable, true);
    }

    /// <summary>
    /// Claims the name, then writes getter and optional setter. With value type `float` and no
    /// wrapping, a writable instance property `Speed` gives `c.Property&lt;float&gt;("speed", o
    /// =&gt; o.Speed, (o, v) =&gt; o.Speed = v);`.
    /// </summary>
    void Variable(ISymbol m, string name, bool isStatic, bool viaInstance, TypeUse use, bool writable, bool isField)
    {
        if (!TakeVariable(name, m)) return;
        string v = use.ValueType;
        string kind = isField ? "Field" : "Property";
        if (isStatic || viaInstance)
        {
            string target = viaInstance ? Target : TypeUses.Name(m.ContainingType);
            string set = writable ? $", v => {target}.{m.Name} = v" : "";
            _sb.AppendLine($"            c.Static{kind}<{v}>({Names.Literal(name)}, () => {use.Wrap($"{target}.{m.Name}")}{set});");
        }
        else
        {
            string set = writable ? $", (o, v) => o.{m.Name} = v" : "";
            _sb.AppendLine($"            c.{kind}<{v}>({Names.Literal(name)}, o => {use.Wrap($"o.{m.Name}")}{set});");
        }
    }

    /// <summary>
    /// An event is served as a method taking one handler and subscribing it: `Changed` becomes
    /// `OnChanged`, while `OnHit` keeps its name. The handler sits in slot 1 of a static form and
    /// in slot 2 of a method form, after the receiver.
    /// </summary>
    void Event(IEventSymbol ev, bool viaInstance)
    {
        var use = _uses.Of(ev.Type, true);
        if (use == null || ev.AddMethod?.DeclaredAccessibility != Accessibility.Public) return;
        string name = Names.Event(ev.Name);
        if (!TakeMethodName(name, ev) || !_forms.Add(name + "|" + use.SigType)) return;
        string sig = Signature(new[] { "handler" }, new[] { use }, new string[0]);
        if (ev.IsStatic || viaInstance)
        {
            string target = viaInstance ? Target : TypeUses.Name(ev.ContainingType);
            _sb.AppendLine($"            c.StaticForm({Names.Literal(name)}, {sig}, L => {use.Check(1)}, L => {{ {target}.{ev.Name} += {use.Read(1)}; return 0; }});");
        }
        else
            _sb.AppendLine($"            c.MethodForm({Names.Literal(name)}, {sig}, L => {use.Check(2)}, (L, self) => {{ self.{ev.Name} += {use.Read(2)}; return 0; }});");
    }

    /// <summary>An ordinary method, or (with <paramref name="extension"/>) an extension method called on its receiver.</summary>
    void Method(IMethodSymbol m, bool viaInstance, IMethodSymbol? extension)
    {
        if (m.IsGenericMethod || m.ReturnsByRef || m.ReturnsByRefReadonly) return;
        bool instance = extension != null || (!m.IsStatic && !viaInstance);
        // The receiver of an extension is its first parameter; it is passed as `self`, so it is
        // left out of the signature and of the slot count.
        var all = extension != null ? m.Parameters.Skip(1).ToList() : m.Parameters.ToList();
        TypeUse? result = null;
        if (!m.ReturnsVoid && (result = _uses.Of(m.ReturnType, false)) == null) return;
        if (all.Any(p => p.RefKind is RefKind.Ref or RefKind.In or RefKind.RefReadOnlyParameter)) return;
        // Out parameters take no script argument; they come back as extra results after the return
        // value, so their types are looked up as outgoing ones.
        var outs = all.Where(p => p.RefKind == RefKind.Out).ToList();
        var outUses = outs.Select(p => _uses.Of(p.Type, false)).ToList();
        if (outUses.Any(u => u == null)) return;
        var inputs = all.Where(p => p.RefKind == RefKind.None).ToList();
        int required = inputs.Count;
        while (required > 0 && inputs[required - 1].IsOptional) required--;
        if (outs.Count > 0) required = inputs.Count; // optional parameters before out ones cannot be left out
        bool named = false;
        for (int count = required; count <= inputs.Count; count++)
        {
            var ps = inputs.Take(count).ToList();
            var uses = ps.Select(p => _uses.Of(p.Type, true)).ToList();
            if (uses.Any(u => u == null)) break;
            string key = m.Name + "|" + string.Join(",", uses.Select(u => u!.Key));
            if (!_forms.Add(key)) continue;
            // The name is claimed once, at the first new form. If a variable holds it, the whole
            // method is left out with one warning.
            if (!named && !TakeMethodName(m.Name, m)) return;
            named = true;
            int first = instance ? 2 : 1;
            var results = new List<string>();
            if (result != null) results.Add(result.SigType);
            results.AddRange(outUses.Select(u => u!.SigType));

            // For an instance method `bool TryGet(string key, out int value)` the body declares
            // `o0`, pushes the call with slot 2 and `out o0`, pushes `o0` and returns 2. The call
            // must come before the out pushes, since it assigns them.
            var body = new StringBuilder();
            for (int i = 0; i < outs.Count; i++) body.Append($"{outUses[i]!.CSharp} o{i}; ");
            var args = new List<string>();
            if (extension != null) args.Add("self");
            int inputIndex = 0, outIndex = 0;
            foreach (var p in all)
            {
                if (p.RefKind == RefKind.Out) { args.Add($"out o{outIndex++}"); continue; }
                // Reached only when optional inputs are left out. With out parameters the count
                // always covers all inputs, so no out argument is lost here.
                if (inputIndex >= count) break;
                args.Add(uses[inputIndex]!.Read(first + inputIndex));
                inputIndex++;
            }
            // An extension is called through its declaring class with `self` as first argument, so
            // the generated source needs no using directive for its namespace.
            string call = extension != null
                ? $"{TypeUses.Name(m.ContainingType)}.{m.Name}({string.Join(", ", args)})"
                : instance ? $"self.{m.Name}({string.Join(", ", args)})"
                : viaInstance ? $"{Target}.{m.Name}({string.Join(", ", args)})"
                : $"{TypeUses.Name(m.ContainingType)}.{m.Name}({string.Join(", ", args)})";
            body.Append(result != null ? $"{result.Push(call)}; " : $"{call}; ");
            for (int i = 0; i < outs.Count; i++) body.Append($"{outUses[i]!.Push("o" + i)}; ");
            body.Append($"return {results.Count};");

            string sig = Signature(ps.Select(p => p.Name), uses!, results);
            // The first slot given to `Checks` must agree with `first` above, or the checks would
            // test other arguments than the ones read.
            if (instance)
                _sb.AppendLine($"            c.MethodForm({Names.Literal(m.Name)}, {sig}, L => {Checks(uses!, 2)}, (L, self) => {{ {body} }});");
            else
                _sb.AppendLine($"            c.StaticForm({Names.Literal(m.Name)}, {sig}, L => {Checks(uses!, 1)}, L => {{ {body} }});");
        }
    }

    /// <summary>
    /// Must have an entry for each key of `Names.Operators`, because `Operator` looks up names
    /// admitted by that table and a missing one would throw. Subtraction and negation share a sign
    /// and are told apart by operand count.
    /// </summary>
    static readonly Dictionary<string, string> Symbols = new Dictionary<string, string>
    {
        ["op_Addition"] = "+", ["op_Subtraction"] = "-", ["op_Multiply"] = "*", ["op_Division"] = "/",
        ["op_UnaryNegation"] = "-", ["op_LessThan"] = "<", ["op_LessThanOrEqual"] = "<=",
    };

    /// <summary>
    /// Joins the forms of one operator into a chain of `if` blocks, tried in the order they were
    /// gathered; the first whose checks pass pushes its result. Arguments that fit none reach the
    /// error call at the end.
    /// </summary>
    void Operator(string opName, List<IMethodSymbol> forms)
    {
        string meta = Names.Operators[opName];
        var body = new StringBuilder();
        foreach (var op in forms)
        {
            var uses = op.Parameters.Select(p => _uses.Of(p.Type, true)).ToList();
            var result = _uses.Of(op.ReturnType, false);
            if (uses.Any(u => u == null) || result == null) continue;
            string expr = uses.Count == 1
                ? $"{Symbols[opName]}({uses[0]!.Read(1)})"
                : $"({uses[0]!.Read(1)}) {Symbols[opName]} ({uses[1]!.Read(2)})";
            body.Append($"if ({Checks(uses!, 1)}) {{ {result.Push(expr)}; return 1; }} ");
        }
        // When no form has servable types, no metamethod is registered at all.
        if (body.Length == 0) return;
        string error = Names.Literal($"invalid arguments to operator: {_e.ScriptName}.{meta}");
        _sb.AppendLine($"            c.Meta(\"{meta}\", L => {{ {body}return global::Qel.Lua.LuaErrors.Error(L, {error}); }});");
    }

    /// <summary>
    /// Tests consecutive slots: two uses with `first` 2 check slots 2 and 3. Without arguments the
    /// text is `true`, since the generated lambda still needs an expression.
    /// </summary>
    static string Checks(IReadOnlyList<TypeUse> uses, int first) =>
        uses.Count == 0 ? "true" : string.Join(" && ", uses.Select((u, i) => u.Check(first + i)));

    /// <summary>
    /// Writes the signature as source text: argument types, argument names, result types. Names and
    /// uses must be in the same order and of equal length, as nothing here pairs them up.
    /// </summary>
    static string Signature(IEnumerable<string> names, IReadOnlyList<TypeUse> uses, IEnumerable<string> results) =>
        "new global::Qel.Lua.LuaSignature(new global::System.Type[] { " + string.Join(", ", uses.Select(u => $"typeof({u.SigType})")) + " }, "
        + "new string[] { " + string.Join(", ", names.Select(Names.Literal)) + " }, "
        + "new global::System.Type[] { " + string.Join(", ", results.Select(r => $"typeof({r})")) + " })";
}

internal static class Diagnostics
{
    /// <summary>
    /// The placeholders take the class's script name, the contested name and the rejected member,
    /// in the order `Collision` passes them.
    /// </summary>
    internal static readonly DiagnosticDescriptor NameTaken = new DiagnosticDescriptor("QELS001",
        "Script name taken twice", "{0}: the script name '{1}' is already taken; {2} is left out", "ScriptSurface",
        DiagnosticSeverity.Warning, true);

    /// <summary>
    /// The second placeholder shows `?` when the attribute's argument does not resolve to a named
    /// type.
    /// </summary>
    internal static readonly DiagnosticDescriptor NotListed = new DiagnosticDescriptor("QELS002",
        "Members for a class that is not listed", "[ScriptMembers] method {0} adds to {1}, which no [assembly: ScriptClass] lists",
        "ScriptSurface", DiagnosticSeverity.Error, true);

    /// <summary>
    /// The entry is skipped once this is reported, so no registration is written for it.
    /// </summary>
    internal static readonly DiagnosticDescriptor Generic = new DiagnosticDescriptor("QELS003",
        "Open generic class", "{0} is an open generic type: list a closed one", "ScriptSurface", DiagnosticSeverity.Error, true);

    /// <summary>
    /// Also reported when the receiver is listed but static or reached through `Via`, as those have
    /// no instances to call the extension on. It points at the extensions attribute, not at the
    /// method.
    /// </summary>
    internal static readonly DiagnosticDescriptor ReceiverNotListed = new DiagnosticDescriptor("QELS004",
        "Extension receiver not listed", "{0} extends {1}, which no [assembly: ScriptClass] lists; it is left out",
        "ScriptSurface", DiagnosticSeverity.Info, true);
}
