namespace Qel.Lua.Modules.Lpeg;

internal enum NodeKind : byte
{
    True, False, Any, Char, Set, Str, Seq, Choice, Rep, Not, And, Behind, Capture, RunTime, Ref, Call, Grammar,
}

/// <summary>What a capture entry produces when the capture list is turned into Lua values.</summary>
internal enum CapKind : byte
{
    Close, Simple, Position, Const, Arg, Backref, Fold, Group, Subst, Table, String, Num, Query, Function, RunTime,
    /// <summary>Values returned by a match-time function, kept in the match's value table.</summary>
    RtValues,
}

/// <summary>
/// One node of a pattern tree. Trees are immutable once built and freely shared between patterns (composing
/// two patterns never copies them), so a pattern is a DAG; analyses and the compiler memoise where it matters.
/// Lua values a node needs (constants, functions, tables, group names) live in the owning pattern's constant
/// table under the node's <see cref="Const"/> id; id 0 stands for nil.
/// </summary>
internal sealed class Node
{
    public readonly NodeKind Kind;
    public Node? A, B;
    /// <summary>Any: byte count; Char: the byte; Behind: length; Capture: Carg index or /n index.</summary>
    public int N;
    public ulong[]? Set;
    public byte[]? Bytes;
    public CapKind Cap;
    public long Const;
    /// <summary>Ref: the rule key; Grammar: rule keys.</summary>
    public object? Key;
    /// <summary>Ref / grammar rules: the key as error messages show it.</summary>
    public string? KeyName;
    /// <summary>Call: the grammar node and rule index.</summary>
    public Node? Target;
    public Node[]? Rules;
    public string[]? RuleNames;
    /// <summary>True when the tree holds a rule reference not yet bound to a grammar.</summary>
    public bool HasRefs;

    // Per-grammar analysis caches (0 unknown, 1 no, 2 yes, 3 in progress).
    internal byte[]? NullableCache, NoFailCache;

    Node(NodeKind kind) { Kind = kind; }

    public static readonly Node TrueNode = new(NodeKind.True);
    public static readonly Node FalseNode = new(NodeKind.False);
    public static readonly Node AnyOne = new(NodeKind.Any) { N = 1 };

    public static Node Any(int n) => n == 1 ? AnyOne : new Node(NodeKind.Any) { N = n };
    public static Node Char(byte c) => new(NodeKind.Char) { N = c };

    public static Node FromSet(ulong[] set)
    {
        int count = 0, last = -1;
        for (int w = 0; w < 4; w++)
        {
            ulong x = set[w];
            count += System.Numerics.BitOperations.PopCount(x);
            if (x != 0) last = w * 64 + 63 - System.Numerics.BitOperations.LeadingZeroCount(x);
        }
        if (count == 0) return FalseNode;
        if (count == 1) return Char((byte)last);
        if (count == 256) return AnyOne;
        return new Node(NodeKind.Set) { Set = set };
    }

    public static Node Str(byte[] s) => s.Length switch
    {
        0 => TrueNode,
        1 => Char(s[0]),
        _ => new Node(NodeKind.Str) { Bytes = s },
    };

    /// <summary>The byte set of a node that matches exactly one byte from a set, or null.</summary>
    public ulong[]? AsSet()
    {
        switch (Kind)
        {
            case NodeKind.Set: return Set;
            case NodeKind.Char:
            {
                var s = new ulong[4];
                s[N >> 6] |= 1UL << (N & 63);
                return s;
            }
            case NodeKind.Any when N == 1: return new[] { ~0UL, ~0UL, ~0UL, ~0UL };
            default: return null;
        }
    }

    public bool IsSetLike => Kind == NodeKind.Set || Kind == NodeKind.Char || (Kind == NodeKind.Any && N == 1);

    public static Node Seq(Node a, Node b)
    {
        if (a.Kind == NodeKind.True) return b;
        if (b.Kind == NodeKind.True) return a;
        if (a.Kind == NodeKind.False) return a;
        return new Node(NodeKind.Seq) { A = a, B = b, HasRefs = a.HasRefs | b.HasRefs };
    }

    public static Node Choice(Node a, Node b)
    {
        if (a.Kind == NodeKind.False) return b;
        if (b.Kind == NodeKind.False) return a;
        if (a.Kind == NodeKind.True) return a;
        if (a.IsSetLike && b.IsSetLike)
        {
            ulong[] x = a.AsSet()!, y = b.AsSet()!, u = new ulong[4];
            for (int i = 0; i < 4; i++) u[i] = x[i] | y[i];
            return FromSet(u);
        }
        return new Node(NodeKind.Choice) { A = a, B = b, HasRefs = a.HasRefs | b.HasRefs };
    }

    /// <summary>a - b: b must not match here, then a.</summary>
    public static Node Difference(Node a, Node b)
    {
        if (a.IsSetLike && b.IsSetLike)
        {
            ulong[] x = a.AsSet()!, y = b.AsSet()!, d = new ulong[4];
            for (int i = 0; i < 4; i++) d[i] = x[i] & ~y[i];
            return FromSet(d);
        }
        return Seq(Not(b), a);
    }

    public static Node Rep(Node p) => new(NodeKind.Rep) { A = p, HasRefs = p.HasRefs };
    public static Node Not(Node p) => new(NodeKind.Not) { A = p, HasRefs = p.HasRefs };
    public static Node And(Node p) => new(NodeKind.And) { A = p, HasRefs = p.HasRefs };
    public static Node Behind(Node p, int n) => new(NodeKind.Behind) { A = p, N = n, HasRefs = p.HasRefs };

    public static Node Capture(CapKind kind, Node p, long constant = 0, int n = 0) =>
        new(NodeKind.Capture) { A = p, Cap = kind, Const = constant, N = n, HasRefs = p.HasRefs };

    public static Node RunTime(Node p, long function) =>
        new(NodeKind.RunTime) { A = p, Cap = CapKind.RunTime, Const = function, HasRefs = p.HasRefs };

    public static Node Ref(object key, string name) => new(NodeKind.Ref) { Key = key, KeyName = name, HasRefs = true };

    public static Node Call(Node grammar, int rule) => new(NodeKind.Call) { Target = grammar, N = rule };

    public static Node NewGrammar(int rules, string[] names) =>
        new(NodeKind.Grammar) { Rules = new Node[rules], RuleNames = names, NullableCache = new byte[rules], NoFailCache = new byte[rules] };

    /// <summary>A copy of this node with new children (used when binding rule references).</summary>
    public Node WithChildren(Node? a, Node? b)
    {
        var n = (Node)MemberwiseClone();
        n.A = a;
        n.B = b;
        n.HasRefs = (a?.HasRefs ?? false) | (b?.HasRefs ?? false);
        return n;
    }

    /// <summary>
    /// The operands, in order, of a chain of nodes of this node's kind (a sequence or an ordered choice; both
    /// are associative). Chains built in loops are thousands deep, so they are walked with an explicit stack.
    /// </summary>
    public List<Node> Chain()
    {
        var items = new List<Node>();
        var todo = new Stack<Node>();
        todo.Push(this);
        while (todo.Count > 0)
        {
            var n = todo.Pop();
            if (n.Kind == Kind) { todo.Push(n.B!); todo.Push(n.A!); }
            else items.Add(n);
        }
        return items;
    }
}
