using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Lpeg;

/// <summary>
/// Builds a grammar from a table of rules: binds every rule reference to its rule, then rejects grammars the
/// machine could loop on forever: a rule that can reach itself without consuming input (left recursion) and a
/// repetition whose body can match the empty string.
/// </summary>
internal static class GrammarBuilder
{
    static LuaScriptException Error(string msg) => new(msg) { WithPosition = true };

    public static Node Build(IntPtr L, int t, KSources ks)
    {
        t = lua_absindex(L, t);
        object initKey;
        string initName;
        bool firstIsName;
        int ty = lua_rawgeti(L, t, 1);
        if (ty == LUA_TSTRING || ty == LUA_TNUMBER)
        {
            initKey = PatternObject.KeyOf(L, -1, out initName);
            firstIsName = true;
            lua_rawget(L, t); // replaces the name with the rule
        }
        else
        {
            initKey = 1L;
            initName = "1";
            firstIsName = false;
        }
        if (lua_type(L, -1) == LUA_TNIL) throw Error("grammar has no initial rule");
        var keys = new List<object> { initKey };
        var names = new List<string> { initName };
        var trees = new List<Node>();
        var initial = PatternObject.Get(L, -1) ?? throw Error($"initial rule '{initName}' is not a pattern");
        trees.Add(initial.Tree);
        PatternObject.AddTableOf(L, lua_gettop(L), ks);

        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            // Each rule keeps one constant table on the stack; the checks below push a few values for a moment.
            LuaStack.Reserve(L, 4, "grammar has too many rules");
            var key = PatternObject.KeyOf(L, -2, out string name);
            bool skip = key.Equals(initKey) || (firstIsName && key is long one && one == 1);
            if (!skip)
            {
                var p = PatternObject.Get(L, -1) ?? throw Error($"rule '{name}' is not a pattern");
                keys.Add(key);
                names.Add(name);
                trees.Add(p.Tree);
                // Keep the rule's constant table on the stack, below the traversal key.
                int vtop = lua_gettop(L);
                if (lua_getiuservalue(L, vtop, 1) == LUA_TTABLE)
                {
                    lua_rotate(L, vtop - 1, 1); // table key value
                    ks.Tables.Add(vtop - 1);
                    lua_settop(L, vtop);
                }
                else lua_settop(L, vtop - 1);
                continue;
            }
            lua_settop(L, -2);
        }
        // The tables kept above used the room; what the caller pushes next gets a host function's budget again.
        LuaStack.Reserve(L, LuaFunctions.HostStackBudget);

        int n = trees.Count;
        var g = Node.NewGrammar(n, names.ToArray());
        var index = new Dictionary<object, int>(n);
        for (int i = 0; i < n; i++) index.TryAdd(keys[i], i);
        var memo = new Dictionary<Node, Node>(ReferenceEqualityComparer.Instance);
        var loops = new List<(Node Loop, int Rule)>();
        for (int i = 0; i < n; i++) g.Rules![i] = Bind(trees[i], g, index, memo, loops, i);

        CheckLeftRecursion(g);
        foreach (var (loop, rule) in loops)
            if (PatternAnalysis.Nullable(loop.A!)) throw Error($"empty loop in rule '{g.RuleNames![rule]}'");
        return g;
    }

    static Node Bind(Node p, Node g, Dictionary<object, int> index, Dictionary<Node, Node> memo, List<(Node, int)> loops, int rule)
    {
        if (!p.HasRefs) return p;
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        if (memo.TryGetValue(p, out var done)) return done;
        Node r;
        if (p.Kind == NodeKind.Ref)
        {
            if (!index.TryGetValue(p.Key!, out int target))
                throw Error($"rule '{p.KeyName}' undefined in given grammar");
            r = Node.Call(g, target);
        }
        else
        {
            r = p.WithChildren(p.A == null ? null : Bind(p.A, g, index, memo, loops, rule),
                               p.B == null ? null : Bind(p.B, g, index, memo, loops, rule));
            if (r.Kind == NodeKind.Rep) loops.Add((r, rule));
        }
        memo[p] = r;
        return r;
    }

    static void CheckLeftRecursion(Node g)
    {
        int n = g.Rules!.Length;
        var state = new byte[n];
        var walked = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < n; i++)
            if (state[i] == 0) Visit(g, i, state, walked);
    }

    static void Visit(Node g, int rule, byte[] state, HashSet<Node> walked)
    {
        state[rule] = 1;
        Walk(g.Rules![rule], g, state, walked);
        state[rule] = 2;
    }

    /// <summary>Follows the calls reachable before any input is consumed.</summary>
    static void Walk(Node p, Node g, byte[] state, HashSet<Node> walked)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        while (true)
        {
            if (!walked.Add(p)) return;
            switch (p.Kind)
            {
                case NodeKind.Call:
                    if (!ReferenceEquals(p.Target, g)) return;
                    if (state[p.N] == 1) throw Error($"rule '{g.RuleNames![p.N]}' may be left recursive");
                    if (state[p.N] == 0) Visit(g, p.N, state, walked);
                    return;
                case NodeKind.Seq:
                    Walk(p.A!, g, state, walked);
                    if (!PatternAnalysis.Nullable(p.A!)) return;
                    p = p.B!;
                    continue;
                case NodeKind.Choice:
                    Walk(p.A!, g, state, walked);
                    p = p.B!;
                    continue;
                case NodeKind.Rep: case NodeKind.Not: case NodeKind.And: case NodeKind.Capture: case NodeKind.RunTime:
                case NodeKind.Behind:
                    p = p.A!;
                    continue;
                default:
                    return;
            }
        }
    }
}
