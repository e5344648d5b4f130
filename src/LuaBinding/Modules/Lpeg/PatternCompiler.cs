/*
 * Walks a pattern tree and appends instructions, set words and string bytes to growing lists that
 * Compile finally copies into a PatternProgram. Gen dispatches on the node kind and recurses
 * through the helpers for choices, loops, predicates, captures and grammars. Forward jumps are
 * emitted with target 0 and patched once the address is known; rule calls wait in a pending list
 * until their grammar has been emitted. Optimise must run last, because it reads final targets and
 * rewrites instructions in place without moving them.
 */
namespace Qel.Lua.Modules.Lpeg;

/// <summary>
/// Turns a pattern tree into a program for <see cref="Matcher"/>. Choices and loops whose first alternative can
/// be decided by its first byte are guarded by test instructions, so common patterns push no backtrack entry
/// for the byte that rules them out; a call in tail position becomes a jump, so right-recursive rules run in
/// constant stack.
/// </summary>
internal sealed class PatternCompiler
{
    readonly List<Inst> _code = new();
    /// <summary>
    /// Four words per set, end to end; an instruction refers to a set by the index of its first
    /// word.
    /// </summary>
    readonly List<ulong> _sets = new();
    readonly List<byte> _strings = new();
    // Entry points of the rules of the grammar copies being compiled, innermost last.
    readonly Dictionary<Node, int[]> _ruleEntry = new(ReferenceEqualityComparer.Instance);
    readonly List<(int At, Node Grammar, int Rule)> _pendingCalls = new();

    public static PatternProgram Compile(Node tree)
    {
        var c = new PatternCompiler();
        c.Gen(tree);
        // End must be in place before Optimise runs: a jump patched to the address just past the
        // tree's code lands here, and Optimise reads the instruction at each jump target.
        c.Emit(Op.End);
        c.Optimise();
        return new PatternProgram { Code = c._code.ToArray(), Sets = c._sets.ToArray(), Strings = c._strings.ToArray() };
    }

    int Here => _code.Count;

    int Emit(Op op, int a = 0, int b = 0)
    {
        _code.Add(new Inst { Op = op, A = a, B = b });
        return _code.Count - 1;
    }

    /// <summary>
    /// Replaces only B, the jump target; an operand in A, such as a tested byte, stays.
    /// </summary>
    void Patch(int at, int target)
    {
        var i = _code[at];
        i.B = target;
        _code[at] = i;
    }

    int AddSet(ulong[] set)
    {
        int at = _sets.Count;
        _sets.AddRange(set);
        return at;
    }

    /// <summary>Emits the test that jumps away when the next byte is outside <paramref name="set"/>.</summary>
    int EmitTest(ulong[] set)
    {
        // FromSet picks the cheapest test: a set holding only byte 97 (word 1, bit 33) becomes
        // TestChar 97, a full set TestAny 1. An empty set admits no byte, so its test is a plain
        // jump. The caller must patch the returned index.
        var n = Node.FromSet(set);
        return n.Kind switch
        {
            NodeKind.Char => Emit(Op.TestChar, n.N),
            NodeKind.Any => Emit(Op.TestAny, 1),
            NodeKind.False => Emit(Op.Jmp),
            _ => Emit(Op.TestSet, AddSet(set)),
        };
    }

    /// <summary>
    /// The bytes p can start with, or null when the next byte alone cannot rule p out, for instance
    /// because p may match without consuming.
    /// </summary>
    static ulong[]? Guard(Node p)
    {
        var set = new ulong[4];
        return PatternAnalysis.First(p, set) ? null : set;
    }

    void Gen(Node p)
    {
        // Throws a catchable exception on very deep nesting, where a real stack overflow would end
        // the process.
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (p.Kind)
        {
            case NodeKind.True: return;
            case NodeKind.False: Emit(Op.Fail); return;
            case NodeKind.Any: Emit(Op.Any, p.N); return;
            case NodeKind.Char: Emit(Op.Char, p.N); return;
            case NodeKind.Set: Emit(Op.Set, AddSet(p.Set!)); return;
            case NodeKind.Str:
            {
                int at = _strings.Count;
                _strings.AddRange(p.Bytes!);
                Emit(Op.Str, at, p.Bytes!.Length);
                return;
            }
            case NodeKind.Seq:
                foreach (var n in p.Chain()) Gen(n);
                return;
            case NodeKind.Choice: GenChoice(p.Chain()); return;
            case NodeKind.Rep: GenRep(p.A!); return;
            case NodeKind.Not: GenNot(p.A!); return;
            case NodeKind.And:
            {
                int choice = Emit(Op.Choice);
                Gen(p.A!);
                int back = Emit(Op.BackCommit);
                // If the body fails, control resumes at this Fail, which passes the failure
                // outward; if it succeeds, BackCommit jumps past it.
                Patch(choice, Here);
                Emit(Op.Fail);
                Patch(back, Here);
                return;
            }
            case NodeKind.Behind:
                if (p.N > 0) Emit(Op.Behind, p.N);
                Gen(p.A!);
                return;
            case NodeKind.Capture: GenCapture(p); return;
            case NodeKind.RunTime:
                _code.Add(new Inst { Op = Op.OpenCap, Cap = CapKind.RunTime, K = p.Const });
                Gen(p.A!);
                Emit(Op.CloseRunTime);
                return;
            case NodeKind.Ref:
                throw new LuaScriptException($"rule '{p.KeyName}' used outside a grammar") { WithPosition = true };
            case NodeKind.Call:
                // The target stays 0 until GenGrammar knows where the rule starts.
                _pendingCalls.Add((Emit(Op.Call), p.Target!, p.N));
                return;
            case NodeKind.Grammar: GenGrammar(p); return;
        }
    }

    /// <summary>a / b / ... / z: each alternative but the last is tried under a guard and/or a backtrack entry.</summary>
    void GenChoice(List<Node> alternatives)
    {
        var exits = new List<int>();
        for (int k = 0; k < alternatives.Count - 1; k++)
        {
            var a = alternatives[k];
            var guard = Guard(a);
            if (guard != null && PatternAnalysis.HeadFail(a))
            {
                // Once the test passes, this alternative cannot fail, so it pushes no entry and
                // leaves by Jmp, not Commit. For 'a' / "bc": 0 TestChar 'a' to 3, 1 Char, 2 Jmp to
                // 4, 3 Str "bc".
                int test = EmitTest(guard);
                Gen(a);
                exits.Add(Emit(Op.Jmp));
                Patch(test, Here);
                continue;
            }
            // The test precedes Choice, so when it jumps there is no entry to remove.
            int guardTest = guard != null ? EmitTest(guard) : -1;
            int choice = Emit(Op.Choice);
            Gen(a);
            exits.Add(Emit(Op.Commit));
            Patch(choice, Here);
            if (guardTest >= 0) Patch(guardTest, Here);
        }
        // The last alternative needs no entry: its failure is the failure of the whole choice.
        Gen(alternatives[^1]);
        foreach (int exit in exits) Patch(exit, Here);
    }

    void GenRep(Node p)
    {
        if (p.AsSet() is { } set)
        {
            Emit(Op.Span, AddSet(set));
            return;
        }
        var guard = Guard(p);
        if (guard != null && PatternAnalysis.HeadFail(p))
        {
            int top = Here;
            int test = EmitTest(guard);
            Gen(p);
            Emit(Op.Jmp, 0, top);
            Patch(test, Here);
            return;
        }
        if (guard != null)
        {
            int top = Here;
            int test = EmitTest(guard);
            int choice = Emit(Op.Choice);
            Gen(p);
            // Goes back to the test, not the body, so each round checks the next byte before
            // pushing an entry.
            Emit(Op.Commit, 0, top);
            Patch(test, Here);
            Patch(choice, Here);
            return;
        }
        int ch = Emit(Op.Choice);
        int body = Here;
        Gen(p);
        // Jumps to the body, past Choice, so one entry serves all rounds of the loop.
        Emit(Op.PartialCommit, 0, body);
        Patch(ch, Here);
    }

    void GenNot(Node p)
    {
        if (p.AsSet() is { } set)
        {
            int test = EmitTest(set);
            Emit(Op.Fail);
            Patch(test, Here);
            return;
        }
        if (p.Kind == NodeKind.Any)
        {
            // Jumps over Fail when fewer than N bytes remain, which is when the predicate holds.
            int test = Emit(Op.TestAny, p.N);
            Emit(Op.Fail);
            Patch(test, Here);
            return;
        }
        int choice = Emit(Op.Choice);
        Gen(p);
        // The body matched, so the predicate must fail. A plain Fail would resume at this
        // predicate's own Choice target and count as success.
        Emit(Op.FailTwice);
        Patch(choice, Here);
    }

    void GenCapture(Node p)
    {
        int len = PatternAnalysis.FixedLength(p.A!);
        // With a known length, one FullCap after the body can replace an open/close pair:
        // capturing "abc" gives Str, then FullCap with B = 3. Inner captures rule this out, as
        // their entries would come before the enclosing one.
        if (len >= 0 && !PatternAnalysis.HasCaptures(p.A!))
        {
            Gen(p.A!);
            _code.Add(new Inst { Op = Op.FullCap, Cap = p.Cap, K = p.Const, A = p.N, B = len });
            return;
        }
        _code.Add(new Inst { Op = Op.OpenCap, Cap = p.Cap, K = p.Const, A = p.N });
        Gen(p.A!);
        Emit(Op.CloseCap);
    }

    void GenGrammar(Node g)
    {
        int n = g.Rules!.Length;
        var entries = new int[n];
        _ruleEntry.TryGetValue(g, out var outer);
        _ruleEntry[g] = entries;
        int firstPending = _pendingCalls.Count;
        // Calls rule 0; the Jmp that follows is its return address and skips the rule bodies.
        int call = Emit(Op.Call);
        int jmp = Emit(Op.Jmp);
        for (int i = 0; i < n; i++)
        {
            entries[i] = Here;
            Gen(g.Rules[i]);
            Emit(Op.Ret);
        }
        Patch(call, entries[0]);
        Patch(jmp, Here);
        // Calls into this grammar can only come from its own rules, all emitted above.
        for (int i = _pendingCalls.Count - 1; i >= firstPending; i--)
        {
            var (at, target, rule) = _pendingCalls[i];
            if (!ReferenceEquals(target, g)) continue;
            Patch(at, entries[rule]);
            _pendingCalls.RemoveAt(i);
        }
        if (outer != null) _ruleEntry[g] = outer; else _ruleEntry.Remove(g);
    }

    /// <summary>Follows jump chains; turns calls whose continuation is a return into jumps.</summary>
    void Optimise()
    {
        var code = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_code);
        for (int pc = 0; pc < code.Length; pc++)
        {
            ref var i = ref code[pc];
            switch (i.Op)
            {
                // Only these ops are retargeted; in others, such as Str and FullCap, B is a
                // length.
                case Op.Jmp: case Op.Commit: case Op.Choice: case Op.PartialCommit: case Op.BackCommit: case Op.Call:
                case Op.TestAny: case Op.TestChar: case Op.TestSet:
                    i.B = FinalTarget(code, i.B);
                    break;
            }
            // As a jump, the callee's Ret returns straight to this rule's caller. A jump that
            // leads to Ret, Fail or End is overwritten with that instruction, saving a step.
            if (i.Op == Op.Call && code[FinalTarget(code, pc + 1)].Op == Op.Ret)
                i.Op = Op.Jmp;
            else if (i.Op == Op.Jmp && code[i.B].Op is Op.Ret or Op.Fail or Op.End)
                i = code[i.B];
        }
    }

    static int FinalTarget(Span<Inst> code, int pc)
    {
        // The limit ends the walk on a cycle of jumps. Stopping early is harmless, since the Jmp
        // reached still leads to the same place.
        for (int n = 0; n < 100 && code[pc].Op == Op.Jmp; n++) pc = code[pc].B;
        return pc;
    }
}
