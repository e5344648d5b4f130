namespace Qel.Lua.Modules.Lpeg;

/// <summary>
/// Static properties of pattern trees: what the grammar checks, the look-behind constructor and the compiler's
/// optimisations need. Every answer is conservative: "don't know" is always the safe side.
/// Rule calls are followed through the grammar node with an in-progress mark, so recursive grammars terminate.
/// </summary>
internal static class PatternAnalysis
{
    /// <summary>Can the pattern succeed without consuming input? Unbound references count as "no".</summary>
    public static bool Nullable(Node p)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        while (true)
        {
            switch (p.Kind)
            {
                case NodeKind.True: case NodeKind.Rep: case NodeKind.Not: case NodeKind.And: case NodeKind.Behind:
                    return true;
                case NodeKind.False: case NodeKind.Any: case NodeKind.Char: case NodeKind.Set: case NodeKind.Str:
                case NodeKind.Ref:
                    return false;
                case NodeKind.Seq:
                    foreach (var n in p.Chain()) if (!Nullable(n)) return false;
                    return true;
                case NodeKind.Choice:
                    foreach (var n in p.Chain()) if (Nullable(n)) return true;
                    return false;
                case NodeKind.Capture: case NodeKind.RunTime:
                    p = p.A!;
                    continue;
                case NodeKind.Grammar:
                    return RuleProperty(p, 0, p.NullableCache!, Nullable);
                case NodeKind.Call:
                    return RuleProperty(p.Target!, p.N, p.Target!.NullableCache!, Nullable);
                default:
                    return false;
            }
        }
    }

    /// <summary>Can the pattern never fail?</summary>
    public static bool NoFail(Node p)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        while (true)
        {
            switch (p.Kind)
            {
                case NodeKind.True: case NodeKind.Rep:
                    return true;
                case NodeKind.Seq:
                    foreach (var n in p.Chain()) if (!NoFail(n)) return false;
                    return true;
                case NodeKind.Choice:
                    foreach (var n in p.Chain()) if (NoFail(n)) return true;
                    return false;
                case NodeKind.And: case NodeKind.Capture:
                    p = p.A!;
                    continue;
                case NodeKind.Grammar:
                    return RuleProperty(p, 0, p.NoFailCache!, NoFail);
                case NodeKind.Call:
                    return RuleProperty(p.Target!, p.N, p.Target!.NoFailCache!, NoFail);
                default:
                    return false;
            }
        }
    }

    static bool RuleProperty(Node grammar, int rule, byte[] cache, Func<Node, bool> property)
    {
        switch (cache[rule])
        {
            case 1: return false;
            case 2: return true;
            case 3: return false; // recursion without progress: assume the weaker answer
        }
        cache[rule] = 3;
        bool r = property(grammar.Rules![rule]);
        cache[rule] = (byte)(r ? 2 : 1);
        return r;
    }

    /// <summary>
    /// Can the pattern fail only at its first byte test (after which it cannot fail)? Such a pattern needs no
    /// backtrack entry when it is the first alternative of a choice: testing its first byte decides.
    /// </summary>
    public static bool HeadFail(Node p)
    {
        switch (p.Kind)
        {
            case NodeKind.Char: case NodeKind.Set: case NodeKind.Any:
                return true;
            case NodeKind.Seq:
                return HeadFail(p.A!) && NoFail(p.B!);
            case NodeKind.Capture:
                return HeadFail(p.A!);
            default:
                return false;
        }
    }

    /// <summary>The length every match of the pattern has, or -1.</summary>
    public static int FixedLength(Node p) => FixedLength(p, 0);

    static int FixedLength(Node p, int depth)
    {
        if (depth > 200) return -1;
        switch (p.Kind)
        {
            case NodeKind.True: case NodeKind.False: case NodeKind.Not: case NodeKind.And: case NodeKind.Behind:
                return 0;
            case NodeKind.Any: return p.N;
            case NodeKind.Char: case NodeKind.Set: return 1;
            case NodeKind.Str: return p.Bytes!.Length;
            case NodeKind.Seq:
            {
                int a = FixedLength(p.A!, depth + 1);
                if (a < 0) return -1;
                int b = FixedLength(p.B!, depth + 1);
                return b < 0 ? -1 : a + b;
            }
            case NodeKind.Choice:
            {
                int a = FixedLength(p.A!, depth + 1);
                if (a < 0) return -1;
                return FixedLength(p.B!, depth + 1) == a ? a : -1;
            }
            case NodeKind.Capture: return FixedLength(p.A!, depth + 1);
            case NodeKind.Grammar: return FixedLength(p.Rules![0], depth + 1);
            case NodeKind.Call: return FixedLength(p.Target!.Rules![p.N], depth + 1);
            default: return -1; // Rep, RunTime, Ref
        }
    }

    /// <summary>Does the pattern (or any rule it calls) hold a capture?</summary>
    public static bool HasCaptures(Node p) => HasCaptures(p, null);

    static bool HasCaptures(Node p, HashSet<Node>? seen)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        while (true)
        {
            switch (p.Kind)
            {
                case NodeKind.Capture: case NodeKind.RunTime:
                    return true;
                case NodeKind.Seq: case NodeKind.Choice:
                    foreach (var n in p.Chain()) if (HasCaptures(n, seen)) return true;
                    return false;
                case NodeKind.Rep: case NodeKind.Not: case NodeKind.And: case NodeKind.Behind:
                    p = p.A!;
                    continue;
                case NodeKind.Grammar:
                    seen ??= new HashSet<Node>(ReferenceEqualityComparer.Instance);
                    if (!seen.Add(p)) return false;
                    foreach (var r in p.Rules!) if (HasCaptures(r, seen)) return true;
                    return false;
                case NodeKind.Call:
                    seen ??= new HashSet<Node>(ReferenceEqualityComparer.Instance);
                    if (!seen.Add(p.Target!)) return false;
                    foreach (var r in p.Target!.Rules!) if (HasCaptures(r, seen)) return true;
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>
    /// Adds to <paramref name="set"/> the bytes a match of <paramref name="p"/> can start with. Returns false
    /// when every match consumes at least one byte, all of them starting with a byte of the set: then a byte
    /// outside the set (or the end of the subject) means the pattern fails. True means "no such guarantee".
    /// </summary>
    public static bool First(Node p, ulong[] set) => First(p, set, 0);

    static bool First(Node p, ulong[] set, int depth)
    {
        if (depth > 100) { Fill(set); return true; }
        switch (p.Kind)
        {
            case NodeKind.Char: set[p.N >> 6] |= 1UL << (p.N & 63); return false;
            case NodeKind.Set: for (int i = 0; i < 4; i++) set[i] |= p.Set![i]; return false;
            case NodeKind.Any: Fill(set); return false;
            case NodeKind.Str: set[p.Bytes![0] >> 6] |= 1UL << (p.Bytes[0] & 63); return false;
            case NodeKind.False: return false;
            case NodeKind.True: return true;
            case NodeKind.Seq:
                if (!First(p.A!, set, depth + 1)) return false;
                return First(p.B!, set, depth + 1);
            case NodeKind.Choice:
            {
                bool a = First(p.A!, set, depth + 1);
                bool b = First(p.B!, set, depth + 1);
                return a | b;
            }
            case NodeKind.Rep:
                First(p.A!, set, depth + 1);
                return true;
            case NodeKind.Not: case NodeKind.And: case NodeKind.Behind:
                // They consume nothing here: whatever follows decides.
                return true;
            case NodeKind.Capture:
                return First(p.A!, set, depth + 1);
            case NodeKind.Grammar:
                return First(p.Rules![0], set, depth + 1);
            case NodeKind.Call:
                return First(p.Target!.Rules![p.N], set, depth + 1);
            default: // RunTime may move anywhere forward; Ref is unknown
                Fill(set);
                return true;
        }
    }

    static void Fill(ulong[] set) { for (int i = 0; i < 4; i++) set[i] = ~0UL; }
}
