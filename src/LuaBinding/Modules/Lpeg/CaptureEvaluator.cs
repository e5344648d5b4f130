/*
 * Walks the flat capture list of a match and leaves the resulting values on the Lua stack. An
 * entry with a Len of zero or more is complete in itself; one with a negative Len is open, and its
 * nested captures follow it up to the matching Close entry. Begin sets up a match, RunTime
 * evaluates a match-time capture during matching, and SetCaptures followed by PushAll evaluates
 * the final list. Push chooses by kind and recurses for nested captures; it moves k past the
 * capture, records its end in _lastEnd and returns the number of values pushed. Text is assembled
 * in one growing buffer shared by all nesting levels.
 */
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Lpeg;

/// <summary>
/// Turns the capture list of a match into Lua values on the stack. Every call into Lua (capture functions,
/// fold functions, match-time functions, indexing a table that has a metatable) is a protected call; its error
/// value is parked in the match's error slot and reported with <see cref="LuaPendingError"/>.
/// </summary>
internal sealed unsafe class CaptureEvaluator
{
    IntPtr L;
    byte* _s;
    /// <summary>
    /// Stack slots used while the stack grows and shrinks, so they must be absolute indices.
    /// </summary>
    int _subjectIdx, _kIdx, _dynIdx, _errIdx, _argBase, _argCount, _indexerIdx;
    /// <summary>
    /// Number of values stored so far in the table at _dynIdx; it only grows during a match, so
    /// earlier RtValues entries keep their indices.
    /// </summary>
    int _dynCount;
    CapEntry[] _caps = Array.Empty<CapEntry>();
    int _ncap;
    /// <summary>
    /// Stack slots already reserved and not yet used up; see Ensure.
    /// </summary>
    int _room;
    /// <summary>End position of the capture the last <see cref="Push"/> handled.</summary>
    int _lastEnd;
    byte[] _buf = new byte[256];

    public void Begin(IntPtr l, byte* s, int subjectIdx, int kIdx, int dynIdx, int errIdx, int argBase, int argCount, int indexerIdx)
    {
        L = l;
        _s = s;
        _subjectIdx = subjectIdx;
        _kIdx = kIdx;
        _dynIdx = dynIdx;
        _errIdx = errIdx;
        _argBase = argBase;
        _argCount = argCount;
        _indexerIdx = indexerIdx;
        _dynCount = 0;
        // A reservation made for an earlier match says nothing about the stack of this one.
        _room = 0;
    }

    public void SetCaptures(CapEntry[] caps, int n)
    {
        // The array is borrowed, not copied, so it must stay unchanged while captures are
        // evaluated.
        _caps = caps;
        _ncap = n;
    }

    public int CaptureCount => _ncap;

    /// <summary>Pushes the values of all captures of a finished match; returns how many.</summary>
    public int PushAll()
    {
        int n = 0, k = 0;
        while (k < _ncap) n += Push(ref k);
        return n;
    }

    static LuaScriptException Error(string msg) => new(msg) { WithPosition = true };

    void Ensure(int n)
    {
        // Counts down reserved slots so that most pushes skip the Lua call. Ensure(1) with no room
        // reserves 49 slots and records 32 for later, which leaves 16 uncounted.
        if (_room >= n) { _room -= n; return; }
        // The slack covers the few pushes that are not counted one by one.
        LuaStack.Reserve(L, n + 48, "too many captures");
        _room = 32;
    }

    void PushRange(int start, int end)
    {
        Ensure(1);
        // Offsets are zero-based and end is exclusive; an empty range pushes an empty string.
        lua_pushlstring(L, _s + start, (nuint)(end - start));
    }

    void PushConst(long k)
    {
        Ensure(1);
        // Index 0 stands for nil; other constants are read from the table at _kIdx.
        if (k == 0) lua_pushnil(L);
        else lua_rawgeti(L, _kIdx, k);
    }

    /// <summary>Protected call of the function below <paramref name="nargs"/> arguments on top.</summary>
    void Call(int nargs, int nresults)
    {
        int status = lua_pcall(L, nargs, nresults, 0);
        // The results may have filled the reserved slots, so the next Ensure must reserve again.
        _room = 0;
        if (status != LUA_OK)
        {
            // Moves the error value off the stack into its slot, where it survives while the
            // exception unwinds the evaluator.
            lua_replace(L, _errIdx);
            throw LuaPendingError.Instance;
        }
    }

    /// <summary>Index of the close entry matching the open entry at <paramref name="k"/>.</summary>
    int CloseOf(int k)
    {
        // Complete entries have no Close and do not count. For open A, open B, Close, Close, the
        // search from A raises depth at B, lowers it at the first Close and returns the second.
        // There is no bounds check: the list must be balanced.
        int depth = 0;
        for (int j = k + 1; ; j++)
        {
            ref var c = ref _caps[j];
            if (c.Kind == CapKind.Close) { if (depth == 0) return j; depth--; }
            else if (c.Len < 0) depth++;
        }
    }

    int OpenOf(int close)
    {
        // Mirror image of CloseOf: walking backwards, a Close opens a level and an open entry ends
        // it.
        int depth = 0;
        for (int j = close - 1; ; j--)
        {
            ref var c = ref _caps[j];
            if (c.Kind == CapKind.Close) depth++;
            else if (c.Len < 0) { if (depth == 0) return j; depth--; }
        }
    }

    void Skip(ref int k)
    {
        // Passes the capture without evaluating it, yet still sets _lastEnd, which PushSubst needs
        // to know how much subject text was covered.
        if (_caps[k].Len >= 0) { _lastEnd = _caps[k].Pos + _caps[k].Len; k++; return; }
        int close = CloseOf(k);
        _lastEnd = _caps[close].Pos;
        k = close + 1;
    }

    /// <summary>
    /// Pushes the values of the captures nested in the capture at <paramref name="k"/> and moves past it;
    /// with <paramref name="wholeIfNone"/>, the whole match stands in when they produce no value.
    /// </summary>
    int PushNested(ref int k, bool wholeIfNone)
    {
        // Nested captures recurse through Push, so a very deep list raises a catchable exception
        // here instead of overflowing the process stack.
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        ref var c = ref _caps[k];
        int start = c.Pos, end, n = 0;
        if (c.Len >= 0)
        {
            end = start + c.Len;
            k++;
        }
        else
        {
            k++;
            while (_caps[k].Kind != CapKind.Close) n += Push(ref k);
            end = _caps[k].Pos;
            k++;
        }
        if (n == 0 && wholeIfNone)
        {
            PushRange(start, end);
            n = 1;
        }
        _lastEnd = end;
        return n;
    }

    /// <summary>Keeps only the first of the <paramref name="n"/> values on top (n &gt; 0).</summary>
    void KeepFirst(int n)
    {
        // A negative index to lua_settop removes one value fewer than its size: with n = 3,
        // lua_settop(-3) pops two.
        if (n > 1) lua_settop(L, -n);
    }

    /// <summary>
    /// K is the constant index of the name, and 0 marks an anonymous group.
    /// </summary>
    bool IsNamedGroup(in CapEntry c) => c.Kind == CapKind.Group && c.K != 0;

    /// <summary>Pushes the values of the capture at <paramref name="k"/> and moves past it.</summary>
    public int Push(ref int k)
    {
        ref var c = ref _caps[k];
        switch (c.Kind)
        {
            case CapKind.Simple:
            {
                int start = c.Pos;
                int n = PushNested(ref k, false);
                PushRange(start, _lastEnd);
                // The whole match is pushed last, because its end is known only after the nested
                // captures, but it must be the first value. The rotation moves it below the n
                // others.
                if (n > 0) lua_rotate(L, -(n + 1), 1);
                return n + 1;
            }
            case CapKind.Position:
                Ensure(1);
                // Lua string positions start at 1, capture positions at 0.
                lua_pushinteger(L, c.Pos + 1);
                Skip(ref k);
                return 1;
            case CapKind.Const:
                PushConst(c.K);
                Skip(ref k);
                return 1;
            case CapKind.Arg:
            {
                int a = c.Aux;
                Skip(ref k);
                if (a > _argCount) throw Error($"reference to absent extra argument #{a}");
                Ensure(1);
                lua_pushvalue(L, _argBase + a - 1);
                return 1;
            }
            case CapKind.Backref:
            {
                int group = FindBack(k);
                Skip(ref k);
                int end = _lastEnd;
                int g = group;
                int n = PushNested(ref g, true);
                // Evaluating the group set _lastEnd to the group's own end, so the end of the back
                // reference is put back.
                _lastEnd = end;
                return n;
            }
            case CapKind.Group:
                // A named group yields nothing where it stands; PushTable and the Backref case
                // fetch its values by name.
                if (c.K != 0) { Skip(ref k); return 0; }
                return PushNested(ref k, true);
            case CapKind.Fold: return PushFold(ref k);
            case CapKind.Subst: return PushSubst(ref k);
            case CapKind.Table: return PushTable(ref k);
            case CapKind.String: return PushString(ref k);
            case CapKind.Num:
            {
                int idx = c.Aux;
                if (idx == 0) { Skip(ref k); return 0; }
                int n = PushNested(ref k, true);
                if (n < idx) throw Error($"no capture '{idx}'");
                int top = lua_gettop(L), base0 = top - n;
                // The chosen value overwrites the first one and the rest is cut off. With three
                // values and idx 2, a copy of the second lands in the first slot and is all that
                // remains.
                lua_pushvalue(L, base0 + idx);
                lua_replace(L, base0 + 1);
                lua_settop(L, base0 + 1);
                return 1;
            }
            case CapKind.Query:
            {
                long table = c.K;
                int n = PushNested(ref k, true);
                KeepFirst(n);
                int end = _lastEnd;
                PushConst(table);
                // Without a metatable a raw read gives the same result as a normal one and cannot
                // raise. Otherwise __index may run Lua code, so the lookup goes through the
                // indexer function in a protected call.
                if (lua_getmetatable(L, -1) == 0)
                {
                    lua_rotate(L, -2, 1);           // t key
                    lua_rawget(L, -2);              // t value
                    lua_remove(L, -2);
                }
                else
                {
                    // Pops the metatable that lua_getmetatable pushed.
                    lua_settop(L, -2);
                    Ensure(2);
                    lua_pushvalue(L, _indexerIdx);  // key t indexer
                    lua_rotate(L, -3, 1);           // indexer key t
                    lua_rotate(L, -2, 1);           // indexer t key
                    Call(2, 1);
                }
                _lastEnd = end;
                // A missing key counts as no value at all, so an enclosing substitution keeps the
                // original text.
                if (lua_type(L, -1) == LUA_TNIL) { lua_settop(L, -2); return 0; }
                return 1;
            }
            case CapKind.Function:
            {
                PushConst(c.K);
                // The function's slot is also where its first result will land, so the difference
                // in stack height gives the result count, including zero.
                int fn = lua_gettop(L);
                int n = PushNested(ref k, true);
                int end = _lastEnd;
                Call(n, LUA_MULTRET);
                _lastEnd = end;
                return lua_gettop(L) - fn + 1;
            }
            case CapKind.RtValues:
            {
                // Aux is the first index in the table at _dynIdx and K the number of values, as
                // stored by RunTime.
                int first = c.Aux, count = (int)c.K;
                Skip(ref k);
                LuaStack.Reserve(L, count + 8, "too many captures");
                for (int j = 0; j < count; j++) lua_rawgeti(L, _dynIdx, first + j);
                _room = 0;
                return count;
            }
            default:
                // A match-time capture still open (only seen while evaluating one): its nested values.
                return PushNested(ref k, false);
        }
    }

    int FindBack(int k)
    {
        long name = _caps[k].K;
        // The name stays on top during the whole search, where SameConst expects it, and the
        // finally block pops it.
        PushConst(name);
        try
        {
            for (int j = k - 1; j >= 0; j--)
            {
                ref var c = ref _caps[j];
                if (c.Kind == CapKind.Close)
                {
                    // Jumps over a finished capture as a unit, so groups nested inside it are not
                    // visible to the back reference.
                    j = OpenOf(j);
                    c = ref _caps[j];
                }
                else if (c.Len < 0) continue; // an enclosing capture: not complete yet
                if (IsNamedGroup(c) && SameConst(c.K)) return j;
            }
        }
        finally { lua_settop(L, -2); }
        throw Error($"back reference '{ConstText(name)}' not found");
    }

    bool SameConst(long k)
    {
        // Raw comparison runs no metamethod, so it needs no protected call.
        PushConst(k);
        bool eq = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -2);
        return eq;
    }

    string ConstText(long k)
    {
        PushConst(k);
        string text = lua_type(L, -1) is LUA_TSTRING or LUA_TNUMBER
            ? LuaStack.ToString(L, -1) ?? "?"
            : "(a " + LuaStack.TypeName(L, lua_type(L, -1)) + ")";
        lua_settop(L, -2);
        return text;
    }

    int PushFold(ref int k)
    {
        ref var c = ref _caps[k];
        long fn = c.K;
        // The first nested capture supplies the starting value, so a fold without nested captures
        // cannot begin.
        if (c.Len >= 0 || _caps[k + 1].Kind == CapKind.Close) throw Error("no initial value for fold capture");
        k++;
        int n = Push(ref k);
        if (n == 0) throw Error("no initial value for fold capture");
        KeepFirst(n);
        while (_caps[k].Kind != CapKind.Close)
        {
            // The function goes below the accumulator, the next capture's values go on top, and
            // the single result becomes the new accumulator. Folding 1, 2, 3 with addition calls
            // f(1, 2) and then f(3, 3), giving 6.
            PushConst(fn);
            lua_rotate(L, -2, 1);
            int m = Push(ref k);
            Call(m + 1, 1);
        }
        _lastEnd = _caps[k].Pos;
        k++;
        return 1;
    }

    void Append(ref int used, byte* p, int n)
    {
        // Growing replaces _buf, so no pointer into it may be held across a call; callers pin it
        // only after their last Append.
        if (used + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, used + n));
        new ReadOnlySpan<byte>(p, n).CopyTo(_buf.AsSpan(used));
        used += n;
    }

    /// <summary>Appends the value on top (string or number) and pops it.</summary>
    void AppendValue(ref int used, string error)
    {
        int t = lua_type(L, -1);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            throw Error($"{error} (a {LuaStack.TypeName(L, t)})");
        byte* p = lua_tolstring(L, -1, out nuint len);
        // The bytes are copied before the pop, because p is only sure to be valid while the string
        // is on the stack.
        Append(ref used, p, (int)len);
        lua_settop(L, -2);
    }

    int PushSubst(ref int k)
    {
        ref var c = ref _caps[k];
        int start = c.Pos;
        if (c.Len >= 0)
        {
            PushRange(start, start + c.Len);
            _lastEnd = start + c.Len;
            k++;
            return 1;
        }
        // The buffer is shared by nested substitutions: each works above the part its parent has filled.
        int mark = _bufUsed;
        int used = mark, cursor = start;
        k++;
        while (_caps[k].Kind != CapKind.Close)
        {
            int cs = _caps[k].Pos;
            // Copies the subject text between the previous capture and this one. In "abc" with "b"
            // replaced by "X", this adds "a", the value adds "X", and the tail after the loop adds
            // "c".
            Append(ref used, _s + cursor, cs - cursor);
            // Publishes the filled part before recursing, so that nested captures write above it.
            _bufUsed = used;
            int n = Push(ref k);
            int ce = _lastEnd;
            if (n == 0) Append(ref used, _s + cs, ce - cs);
            else
            {
                KeepFirst(n);
                AppendValue(ref used, "invalid replacement value");
            }
            cursor = ce;
        }
        int end = _caps[k].Pos;
        k++;
        Append(ref used, _s + cursor, end - cursor);
        Ensure(1);
        // Only the part above mark belongs to this substitution; below it lies the parent's
        // unfinished text.
        fixed (byte* b = _buf) lua_pushlstring(L, b + mark, (nuint)(used - mark));
        _bufUsed = mark;
        _lastEnd = end;
        return 1;
    }

    /// <summary>
    /// Filled length of _buf as seen by the next nested level; PushString starts writing there too.
    /// </summary>
    int _bufUsed;

    int PushTable(ref int k)
    {
        ref var c = ref _caps[k];
        Ensure(1);
        lua_createtable(L, 0, 0);
        // A complete entry has no nested captures, so the table stays empty.
        if (c.Len >= 0)
        {
            _lastEnd = c.Pos + c.Len;
            k++;
            return 1;
        }
        int t = lua_gettop(L);
        long next = 1;
        k++;
        while (_caps[k].Kind != CapKind.Close)
        {
            ref var child = ref _caps[k];
            if (IsNamedGroup(child))
            {
                PushConst(child.K);
                // A group may be named by any value; a nil or NaN name would make the raw set raise here.
                if (LuaStack.KeyProblem(L, -1) is { } bad) throw Error(bad);
                // The whole match stands in when the group has no values, so the key always gets
                // exactly one value to go with it.
                int n = PushNested(ref k, true);
                KeepFirst(n);
                lua_rawset(L, t);
            }
            else
            {
                int n = Push(ref k);
                // lua_rawseti pops the top, so values are stored from last to first: two values
                // with next = 1 go to index 2, then 1.
                for (int j = n - 1; j >= 0; j--) lua_rawseti(L, t, next + j);
                next += n;
            }
        }
        _lastEnd = _caps[k].Pos;
        k++;
        return 1;
    }

    int PushString(ref int k)
    {
        ref var c = ref _caps[k];
        long fmt = c.K;
        int start = c.Pos;
        int top = lua_gettop(L);
        // Slots above top: the first value of each nested capture (nil with noValue set when it had none).
        int count = 0;
        ulong noValue = 0;
        int end;
        if (c.Len >= 0) { end = start + c.Len; k++; }
        else
        {
            k++;
            while (_caps[k].Kind != CapKind.Close)
            {
                int n = Push(ref k);
                // The nil fills the slot so that top + idx still finds the right capture, while
                // the bit tells it apart from a real nil. A reference is one digit, so 64 bits are
                // more than enough.
                if (n == 0) { Ensure(1); lua_pushnil(L); if (count < 64) noValue |= 1UL << count; }
                else KeepFirst(n);
                count++;
            }
            end = _caps[k].Pos;
            k++;
        }
        PushConst(fmt);
        // f points into the format string, which therefore stays on the stack until the loop is
        // done.
        byte* f = lua_tolstring(L, -1, out nuint flen);
        // Read after the nested captures have finished with the buffer. Nothing is evaluated while
        // the format is expanded, so _bufUsed need not be raised here.
        int used = _bufUsed, mark = used;
        for (int j = 0; j < (int)flen; j++)
        {
            byte ch = f[j];
            // A "%" at the very end of the format is copied as it stands.
            if (ch != (byte)'%' || j + 1 >= (int)flen) { Append(ref used, &ch, 1); continue; }
            byte d = f[++j];
            // Any non-digit after "%" is copied without the "%", so "%%" gives "%".
            if (d < (byte)'0' || d > (byte)'9') { Append(ref used, &d, 1); continue; }
            int idx = d - '0';
            if (idx == 0) { Append(ref used, _s + start, end - start); continue; }
            if (idx > count) throw Error($"invalid capture index ({idx})");
            if (idx - 1 < 64 && (noValue & (1UL << (idx - 1))) != 0) throw Error($"no values in capture index {idx}");
            Ensure(1);
            // Works on a copy, since AppendValue pops its value and the same index may occur again
            // in the format.
            lua_pushvalue(L, top + idx);
            AppendValue(ref used, "invalid capture value");
        }
        lua_settop(L, top);
        Ensure(1);
        fixed (byte* b = _buf) lua_pushlstring(L, b + mark, (nuint)(used - mark));
        _lastEnd = end;
        return 1;
    }

    /// <summary>
    /// Runs the match-time capture whose open entry is the innermost open one, at position <paramref name="pos"/>.
    /// Returns the new position, or -1 when the function rejects the match. Its nested captures are replaced
    /// by the values it returned.
    /// </summary>
    public int RunTime(CapEntry[] caps, ref int ncap, int pos, int len)
    {
        _caps = caps;
        // Looks backwards for the innermost entry still open, passing over captures that already
        // have their Close.
        int open = ncap - 1, depth = 0;
        for (; ; open--)
        {
            ref var e = ref caps[open];
            if (e.Kind == CapKind.Close) depth++;
            else if (e.Len < 0) { if (depth == 0) break; depth--; }
        }
        // A temporary Close lets the normal walk stop at the end of this capture. caps needs one
        // free entry beyond ncap, and ncap itself is not raised.
        caps[ncap] = new CapEntry { Kind = CapKind.Close, Pos = pos };
        _ncap = ncap + 1;
        int top = lua_gettop(L);
        PushConst(caps[open].K);
        Ensure(2);
        lua_pushvalue(L, _subjectIdx);
        lua_pushinteger(L, pos + 1);
        int k = open + 1, n = 0;
        while (caps[k].Kind != CapKind.Close) n += Push(ref k);
        // The function receives the matched text when the nested captures give no value.
        if (n == 0)
        {
            PushRange(caps[open].Pos, pos);
            n = 1;
        }
        // The two extra arguments are the subject and the one-based current position.
        Call(n + 2, LUA_MULTRET);
        int results = lua_gettop(L) - top;
        int start = caps[open].Pos;
        // Removes the open entry and everything nested in it, on rejection as well as on success.
        ncap = open;
        if (results == 0) { lua_settop(L, top); return -1; }
        int first = top + 1;
        int t = lua_type(L, first);
        int newPos;
        if (t == LUA_TBOOLEAN || t == LUA_TNIL)
        {
            if (lua_toboolean(L, first) == 0) { lua_settop(L, top); return -1; }
            // true accepts the match without consuming more input.
            newPos = pos;
        }
        else
        {
            long r = lua_tointegerx(L, first, out int isnum);
            // The function may move forward up to the end of the subject, but not back. With pos 3
            // and len 10 it may return 4 to 11, which become positions 3 to 10.
            if (isnum == 0 || r < pos + 1 || r > len + 1)
            {
                lua_settop(L, top);
                throw Error("invalid position returned by match-time capture");
            }
            newPos = (int)r - 1;
        }
        int extra = results - 1;
        if (extra > 0)
        {
            // The table is created only when a match-time capture first yields extra values.
            if (lua_type(L, _dynIdx) != LUA_TTABLE)
            {
                lua_createtable(L, extra, 0);
                lua_replace(L, _dynIdx);
            }
            // Values are appended after those of earlier captures: with _dynCount at 2, three
            // extra values go to 3, 4 and 5, and base0 is 3.
            int base0 = _dynCount + 1;
            for (int j = extra; j >= 1; j--) lua_rawseti(L, _dynIdx, base0 + j - 1);
            _dynCount += extra;
            // One complete entry replaces the whole capture. It spans from the capture's start to
            // the new position, so enclosing captures see the right range of text.
            caps[ncap++] = new CapEntry { Kind = CapKind.RtValues, Pos = start, Len = newPos - start, Aux = base0, K = extra };
        }
        lua_settop(L, top);
        return newPos;
    }
}
