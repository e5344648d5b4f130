/*
 * Builds the module table and the shared pattern metatable, and implements what scripts call on
 * them. Open runs OpenModule under pcall, which registers Functions and Operators and stores a
 * small index chunk in the registry. Constructors and operators turn arguments into Node trees
 * with PatternObject.ToTree, collect Lua constants in a KSources, and hand both to Result, which
 * pushes a new pattern. Match compiles a pattern that has no program yet, lays out fixed stack
 * slots for the capture evaluator and runs a rented Matcher.
 */
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Lpeg;

/// <summary>
/// The "lpeg" module: parsing expression grammars for scripts, with the documented API of LPeg 1.0
/// (constructors, operators on pattern userdata, captures, grammars, match). Patterns are trees until their
/// first match, then a compiled program run by <see cref="Matcher"/>.
/// </summary>
public static unsafe class Lpeg
{
    public const string Version = "1.0.2";
    /// <summary>
    /// Registry keys: the values belong to one Lua state and are shared by its coroutines, so a
    /// limit set in one applies in all of them.
    /// </summary>
    const string MaxStackKey = "lpeg-maxstack";
    const string IndexerKey = "lpeg-index";
    const int DefaultMaxStack = 400;

    static readonly LuaHostFunction OpenFn = LpegArgs.Guarded(OpenModule);
    /// <summary>
    /// Must stay above Functions: static initialisers run in textual order, so the table would
    /// otherwise hold a null delegate.
    /// </summary>
    static readonly LuaHostFunction MatchFn = LpegArgs.Guarded(Match);
    static readonly LuaHostFunction CollectFn = PatternObject.Collect;

    static readonly (string Name, LuaHostFunction Fn)[] Functions =
    {
        ("match", MatchFn),
        ("P", LpegArgs.Guarded(P)), ("R", LpegArgs.Guarded(R)), ("S", LpegArgs.Guarded(S)),
        ("V", LpegArgs.Guarded(V)), ("B", LpegArgs.Guarded(B)),
        ("C", LpegArgs.Guarded(L => Wrap(L, CapKind.Simple))), ("Cs", LpegArgs.Guarded(L => Wrap(L, CapKind.Subst))),
        ("Ct", LpegArgs.Guarded(L => Wrap(L, CapKind.Table))),
        ("Cg", LpegArgs.Guarded(Cg)), ("Cf", LpegArgs.Guarded(L => WithFunction(L, CapKind.Fold))),
        ("Cmt", LpegArgs.Guarded(L => WithFunction(L, CapKind.RunTime))),
        ("Carg", LpegArgs.Guarded(Carg)), ("Cb", LpegArgs.Guarded(Cb)), ("Cc", LpegArgs.Guarded(Cc)),
        ("Cp", LpegArgs.Guarded(Cp)),
        ("locale", LpegArgs.Guarded(Locale)), ("setmaxstack", LpegArgs.Guarded(SetMaxStack)),
        ("type", LpegArgs.Guarded(TypeOf)), ("version", LpegArgs.Guarded(VersionFn)),
    };

    static readonly (string Name, LuaHostFunction Fn)[] Operators =
    {
        ("__add", LpegArgs.Guarded(L => Binary(L, Node.Choice))),
        ("__mul", LpegArgs.Guarded(L => Binary(L, Node.Seq))),
        ("__sub", LpegArgs.Guarded(L => Binary(L, Node.Difference))),
        ("__unm", LpegArgs.Guarded(L => Unary(L, Node.Not))),
        ("__len", LpegArgs.Guarded(L => Unary(L, Node.And))),
        ("__pow", LpegArgs.Guarded(Pow)),
        ("__div", LpegArgs.Guarded(Div)),
    };

    /// <summary>luaopen_lpeg: pushes the module table.</summary>
    public static int Open(IntPtr L)
    {
        // A Lua error while the tables are built is caught here and handed on as LuaResult.Error,
        // with the error value left on top of the stack.
        LuaFunctions.Push(L, OpenFn);
        if (lua_pcall(L, 0, 1, 0) != LUA_OK) return LuaResult.Error;
        return 1;
    }

    static int OpenModule(IntPtr L)
    {
        lua_createtable(L, 0, Functions.Length);
        int lib = lua_gettop(L);
        foreach (var (name, fn) in Functions)
        {
            LuaFunctions.Push(L, fn);
            LuaStack.SetField(L, lib, name);
        }
        // When the state already has this metatable, luaL_newmetatable pushes the existing one, so
        // opening the module again refills it and older patterns see the new entries.
        fixed (byte* n = "lpeg-pattern\0"u8) luaL_newmetatable(L, n);
        int mt = lua_gettop(L);
        foreach (var (name, fn) in Operators)
        {
            LuaFunctions.Push(L, fn);
            LuaStack.SetField(L, mt, name);
        }
        LuaFunctions.Push(L, CollectFn);
        LuaStack.SetField(L, mt, "__gc");
        // The library doubles as the method table, which is what makes p:match(s) work on a
        // pattern.
        lua_pushvalue(L, lib);
        LuaStack.SetField(L, mt, "__index");
        lua_settop(L, lib);

        // Table lookups of "patt / table" honour __index; they run through this function under pcall.
        var code = "local t, k = ... return t[k]"u8;
        fixed (byte* c = code)
        fixed (byte* name = "=lpeg\0"u8)
            if (luaL_loadbufferx(L, c, (nuint)code.Length, name, null) != LUA_OK) return LuaResult.Error;
        LuaStack.SetField(L, LUA_REGISTRYINDEX, IndexerKey);
        return 1;
    }

    // ---- match ----

    static int Match(IntPtr L)
    {
        // A plain value is converted and its new pattern written over argument 1, so the code
        // below sees the same layout either way; resetting the top removes whatever the conversion
        // pushed.
        if (PatternObject.Get(L, 1) is null)
        {
            int top0 = lua_gettop(L);
            var ks = new KSources();
            var tree = PatternObject.ToTree(L, 1, ks);
            PatternObject.Push(L, tree, ks);
            lua_copy(L, -1, 1);
            lua_settop(L, top0);
        }
        var pattern = PatternObject.Get(L, 1)!;
        int st = lua_type(L, 2);
        // Checked first because lua_tolstring turns a number into a string in place; slot 2 then
        // keeps the bytes behind s alive during the match.
        if (st != LUA_TSTRING && st != LUA_TNUMBER) throw LpegArgs.TypeError(L, 2, "string");
        byte* s = lua_tolstring(L, 2, out nuint slen);
        int len = checked((int)slen);
        long init = lua_isnoneornil(L, 3) ? 1 : LpegArgs.CheckInteger(L, 3);
        // Converts the one-based init to an offset in 0..len. With len 5, init 2 gives 1, 9 gives
        // 5, -2 gives 3 and -9 gives 0; init 0 gives 5, the end of the subject.
        int start = init > 0 ? (int)Math.Min(init - 1, len) : (-init <= len ? len + (int)init : 0);
        // Pads to three arguments so extra ones start at slot 4. match(p, s, 1, x, y) has top 5,
        // hence argCount 2 and the constant table at slot 6.
        int top = Math.Max(lua_gettop(L), 3);
        lua_settop(L, top);
        int argCount = top - 3;

        var program = pattern.Program ??= PatternCompiler.Compile(pattern.Tree);

        // The pushes must keep this order, since the indices are computed from top and not read
        // back. lua_getiuservalue pushes one value, nil if there is none, so later slots do not
        // shift.
        lua_getiuservalue(L, 1, 1);
        int kIdx = top + 1;
        lua_pushnil(L);
        int dynIdx = top + 2;
        lua_pushnil(L);
        int errIdx = top + 3;
        LuaStack.GetField(L, LUA_REGISTRYINDEX, IndexerKey);
        int indexerIdx = top + 4;
        int maxStack = MaxStack(L);

        var m = Matcher.Rent();
        try
        {
            m.Eval.Begin(L, s, 2, kIdx, dynIdx, errIdx, 4, argCount, indexerIdx);
            int end = m.Run(program, s, len, start, maxStack);
            if (end < 0)
            {
                lua_pushnil(L);
                return 1;
            }
            // Without capture values the result is the one-based position after the match:
            // matching 3 bytes from the start gives end 3 and returns 4.
            int n = m.Eval.CaptureCount == 0 ? 0 : m.Eval.PushAll();
            if (n == 0)
            {
                lua_pushinteger(L, end + 1);
                return 1;
            }
            return n;
        }
        catch (LuaPendingError)
        {
            // The Lua error value already waits in this slot, so it is raised unchanged rather
            // than as a message text.
            lua_pushvalue(L, errIdx);
            return LuaResult.Error;
        }
        finally
        {
            Matcher.Return(m);
        }
    }

    /// <summary>
    /// An unset key reads as nil, which makes ok 0 and selects the default.
    /// </summary>
    static int MaxStack(IntPtr L)
    {
        LuaStack.GetField(L, LUA_REGISTRYINDEX, MaxStackKey);
        long v = lua_tointegerx(L, -1, out int ok);
        lua_settop(L, -2);
        return ok != 0 ? (int)v : DefaultMaxStack;
    }

    static int SetMaxStack(IntPtr L)
    {
        long n = LpegArgs.CheckInteger(L, 1);
        // The upper bound lets Matcher.Grow double a length below the limit without overflowing
        // int, and makes the cast in MaxStack lossless.
        if (n <= 0 || n > int.MaxValue / 2) throw LpegArgs.Bad(1, "out of range");
        lua_pushinteger(L, n);
        LuaStack.SetField(L, LUA_REGISTRYINDEX, MaxStackKey);
        return 0;
    }

    // ---- constructors ----

    static int Result(IntPtr L, Node tree, KSources? ks)
    {
        PatternObject.Push(L, tree, ks);
        return 1;
    }

    static int P(IntPtr L)
    {
        // An existing pattern is returned as the same userdata, so a program compiled for it is
        // kept.
        if (PatternObject.Get(L, 1) != null)
        {
            lua_settop(L, 1);
            return 1;
        }
        if (lua_type(L, 1) == LUA_TNONE) throw LpegArgs.TypeError(L, 1, "lpeg-pattern");
        var ks = new KSources();
        return Result(L, PatternObject.ToTree(L, 1, ks), ks);
    }

    static int R(IntPtr L)
    {
        var set = new ulong[4];
        int n = lua_gettop(L);
        for (int i = 1; i <= n; i++)
        {
            var r = LuaStack.CheckBytes(L, i);
            if (r.Length != 2) throw LpegArgs.Bad(i, "range must have two characters");
            // The counter is an int, as a byte would wrap and never pass an upper end of 255. For
            // 'a' (97) the word is 97 >> 6 = 1 and the bit 97 & 63 = 33. A reversed range adds
            // nothing.
            for (int c = r[0]; c <= r[1]; c++) set[c >> 6] |= 1UL << (c & 63);
        }
        return Result(L, Node.FromSet(set), null);
    }

    static int S(IntPtr L)
    {
        var set = new ulong[4];
        foreach (byte c in LuaStack.CheckBytes(L, 1)) set[c >> 6] |= 1UL << (c & 63);
        return Result(L, Node.FromSet(set), null);
    }

    /// <summary>
    /// The reference carries only its key and a name for messages; GrammarBuilder.Build later looks
    /// the key up among the rules and puts a call in its place.
    /// </summary>
    static int V(IntPtr L)
    {
        if (lua_isnoneornil(L, 1)) throw LpegArgs.Bad(1, "non-nil value expected");
        var key = PatternObject.KeyOf(L, 1, out string name);
        var ks = new KSources();
        if (lua_type(L, 1) is not (LUA_TSTRING or LUA_TNUMBER or LUA_TBOOLEAN))
            PatternObject.AddConst(L, 1, ks); // identity keys stay alive with the pattern
        return Result(L, Node.Ref(key, name), ks);
    }

    static int B(IntPtr L)
    {
        var ks = new KSources();
        var p = PatternObject.ToTree(L, 1, ks);
        // The length must be known now, because the machine steps back n bytes before trying the
        // pattern. References are refused since their rules are not bound yet.
        int n = PatternAnalysis.FixedLength(p);
        if (n < 0 || p.HasRefs) throw LpegArgs.Bad(1, "pattern may not have fixed length");
        if (PatternAnalysis.HasCaptures(p)) throw LpegArgs.Bad(1, "pattern have captures");
        return Result(L, Node.Behind(p, n), ks);
    }

    // Converting an operand may push its constant table, so every argument is read (or the top fixed)
    // before the first conversion.
    static int Binary(IntPtr L, Func<Node, Node, Node> op)
    {
        lua_settop(L, 2);
        var ks = new KSources();
        var a = PatternObject.ToTree(L, 1, ks);
        var b = PatternObject.ToTree(L, 2, ks);
        return Result(L, op(a, b), ks);
    }

    /// <summary>
    /// Lua passes the operand of a unary operator twice; only slot 1 is read.
    /// </summary>
    static int Unary(IntPtr L, Func<Node, Node> op)
    {
        var ks = new KSources();
        return Result(L, op(PatternObject.ToTree(L, 1, ks)), ks);
    }

    static int Pow(IntPtr L)
    {
        lua_settop(L, 2);
        var ks = new KSources();
        var p = PatternObject.ToTree(L, 1, ks);
        long n = LpegArgs.CheckInteger(L, 2);
        Node r;
        if (n >= 0)
        {
            // Each pass of a repetition has to consume input, or it would never end. A body with
            // rule references is checked again by GrammarBuilder.Build once they are bound.
            if (PatternAnalysis.Nullable(p)) throw new LuaScriptException("loop body may accept empty string") { WithPosition = true };
            r = Node.Rep(p);
            // At least n copies, the loop last: p^2 becomes Seq(p, Seq(p, Rep(p))).
            for (long i = 0; i < n; i++) r = Node.Seq(p, r);
        }
        else
        {
            // At most -n copies, nested so that a further one is tried only after the one before
            // matched: p^-2 becomes Choice(Seq(p, Choice(Seq(p, True), True)), True). The depth is
            // fixed, so a body that matches nothing cannot loop.
            r = Node.TrueNode;
            for (long i = 0; i < -n; i++) r = Node.Choice(Node.Seq(p, r), Node.TrueNode);
        }
        return Result(L, r, ks);
    }

    static int Div(IntPtr L)
    {
        lua_settop(L, 2);
        var ks = new KSources();
        var p = PatternObject.ToTree(L, 1, ks);
        // lua_type gives the actual type, so the string "1" makes a string capture and the number
        // 1 a numbered one.
        switch (lua_type(L, 2))
        {
            case LUA_TSTRING:
                return Result(L, Node.Capture(CapKind.String, p, PatternObject.AddConst(L, 2, ks)), ks);
            case LUA_TNUMBER:
            {
                long n = LpegArgs.CheckInteger(L, 2);
                if (n < 0 || n > short.MaxValue) throw LpegArgs.Bad(2, "invalid number");
                return Result(L, Node.Capture(CapKind.Num, p, 0, (int)n), ks);
            }
            case LUA_TTABLE:
                return Result(L, Node.Capture(CapKind.Query, p, PatternObject.AddConst(L, 2, ks)), ks);
            case LUA_TFUNCTION:
                return Result(L, Node.Capture(CapKind.Function, p, PatternObject.AddConst(L, 2, ks)), ks);
            default:
                throw LpegArgs.Bad(2, "invalid replacement value");
        }
    }

    // ---- captures ----

    static int Wrap(IntPtr L, CapKind kind)
    {
        var ks = new KSources();
        return Result(L, Node.Capture(kind, PatternObject.ToTree(L, 1, ks)), ks);
    }

    static int WithFunction(IntPtr L, CapKind kind)
    {
        if (lua_type(L, 2) != LUA_TFUNCTION)
        {
            // Read before the top is cut to 1, which removes argument 2.
            string got = LuaStack.TypeNameOf(L, 2);
            lua_settop(L, 1);
            PatternObject.ToTree(L, 1, new KSources()); // a bad first argument is reported first
            throw LpegArgs.Bad(2, "function expected, got " + got);
        }
        lua_settop(L, 2);
        var ks = new KSources();
        var p = PatternObject.ToTree(L, 1, ks);
        long f = PatternObject.AddConst(L, 2, ks);
        // A match-time capture has its own node kind: its function runs during the match and can
        // make it fail.
        return Result(L, kind == CapKind.RunTime ? Node.RunTime(p, f) : Node.Capture(kind, p, f), ks);
    }

    static int Cg(IntPtr L)
    {
        lua_settop(L, 2);
        var ks = new KSources();
        var p = PatternObject.ToTree(L, 1, ks);
        long name = lua_isnoneornil(L, 2) ? 0 : PatternObject.AddConst(L, 2, ks);
        return Result(L, Node.Capture(CapKind.Group, p, name), ks);
    }

    static int Carg(IntPtr L)
    {
        long n = LpegArgs.CheckInteger(L, 1);
        // Only the range is checked; how many extra arguments there are is known at match time.
        if (n <= 0 || n > short.MaxValue) throw LpegArgs.Bad(1, "invalid argument index");
        return Result(L, Node.Capture(CapKind.Arg, Node.TrueNode, 0, (int)n), null);
    }

    static int Cb(IntPtr L)
    {
        if (lua_type(L, 1) == LUA_TNONE) throw LpegArgs.Bad(1, "value expected");
        var ks = new KSources();
        return Result(L, Node.Capture(CapKind.Backref, Node.TrueNode, PatternObject.AddConst(L, 1, ks)), ks);
    }

    static int Cc(IntPtr L)
    {
        int n = lua_gettop(L);
        // No arguments give a pattern that matches without input and captures nothing.
        if (n == 0) return Result(L, Node.TrueNode, null);
        var ks = new KSources();
        Node? seq = null;
        for (int i = 1; i <= n; i++)
        {
            var c = Node.Capture(CapKind.Const, Node.TrueNode, PatternObject.AddConst(L, i, ks));
            seq = seq == null ? c : Node.Seq(seq, c);
        }
        // Several values form one capture, as a group does.
        return Result(L, n == 1 ? seq! : Node.Capture(CapKind.Group, seq!), ks);
    }

    static int Cp(IntPtr L) => Result(L, Node.Capture(CapKind.Position, Node.TrueNode), null);

    // ---- misc ----

    static int TypeOf(IntPtr L)
    {
        if (PatternObject.Get(L, 1) != null) LuaStack.PushLiteral(L, "pattern"u8);
        else lua_pushnil(L);
        return 1;
    }

    static int VersionFn(IntPtr L)
    {
        LuaStack.PushString(L, Version);
        return 1;
    }

    /// <summary>
    /// Fixed ASCII tests, independent of the process locale: no class contains a byte of 128 or
    /// above.
    /// </summary>
    static readonly (string Name, Func<int, bool> Test)[] Classes =
    {
        ("alnum", c => char.IsAsciiLetterOrDigit((char)c)),
        ("alpha", c => char.IsAsciiLetter((char)c)),
        ("cntrl", c => c < 32 || c == 127),
        ("digit", c => char.IsAsciiDigit((char)c)),
        ("graph", c => c > 32 && c < 127),
        ("lower", c => char.IsAsciiLetterLower((char)c)),
        ("print", c => c >= 32 && c < 127),
        ("punct", c => c > 32 && c < 127 && !char.IsAsciiLetterOrDigit((char)c)),
        ("space", c => c == ' ' || (c >= 9 && c <= 13)),
        ("upper", c => char.IsAsciiLetterUpper((char)c)),
        ("xdigit", c => char.IsAsciiHexDigit((char)c)),
    };

    /// <summary>
    /// Fills and returns the caller's table when one is given, replacing fields with the same
    /// names; with nil or nothing it makes a new table.
    /// </summary>
    static int Locale(IntPtr L)
    {
        if (lua_isnoneornil(L, 1)) lua_createtable(L, 0, Classes.Length);
        else
        {
            LuaStack.CheckType(L, 1, LUA_TTABLE);
            lua_settop(L, 1);
        }
        int t = lua_gettop(L);
        foreach (var (name, test) in Classes)
        {
            var set = new ulong[4];
            for (int c = 0; c < 256; c++) if (test(c)) set[c >> 6] |= 1UL << (c & 63);
            PatternObject.Push(L, Node.FromSet(set), null);
            LuaStack.SetField(L, t, name);
        }
        return 1;
    }
}
