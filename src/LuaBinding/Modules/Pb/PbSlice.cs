/*
 * Lets Lua scripts walk encoded bytes through a userdata that holds a raw pointer and a few
 * offsets. New and Reset go through Bind, which anchors the source string and sets the first view;
 * Enter, Leave and Unpack then only move offsets, while Result and ToHex read the view without
 * touching the cursor. Offsets in here are 0-based from _base with exclusive ends, whereas the
 * positions scripts see are 1-based. Enter and Unpack turn a PbException from the decoder into a
 * Lua error.
 */
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Pb;

/// <summary>
/// "pb.slice": a read cursor over bytes for decoding by hand. A slice has a stack of views: enter() narrows
/// to the length-delimited value at the cursor (or to [i, j] of the view), leave() returns to the outer view.
/// The source string is kept alive in the userdata's user value, so the slice reads its memory directly.
/// </summary>
internal sealed unsafe class PbSlice
{
    const string Meta = "pb.Slice";

    /// <summary>
    /// Valid only while the bound string stays referenced; zero means nothing is bound, and View
    /// and Whole are then empty.
    /// </summary>
    IntPtr _base;
    int _len;
    /// <summary>
    /// All three count from _base, not from the enclosing view. Neither _start nor _pos may pass
    /// _end, or the span constructors above a negative length would throw.
    /// </summary>
    int _start, _pos, _end;
    /// <summary>
    /// Holds the enclosing views only, the nearest on top; the current one lives in the fields, so
    /// the depth is Count + 1.
    /// </summary>
    readonly Stack<(int Start, int Pos, int End)> _outer = new();

    public ReadOnlySpan<byte> View => _base == IntPtr.Zero ? default : new ReadOnlySpan<byte>((byte*)_base + _pos, _end - _pos);
    ReadOnlySpan<byte> Whole => _base == IntPtr.Zero ? default : new ReadOnlySpan<byte>((byte*)_base + _start, _end - _start);

    static readonly Dictionary<string, LuaHostFunction> Methods = new()
    {
        ["new"] = New,
        ["delete"] = Delete,
        ["reset"] = Reset,
        ["len"] = Len,
        ["level"] = Level,
        ["enter"] = Enter,
        ["leave"] = Leave,
        ["unpack"] = Unpack,
        ["result"] = Result,
        ["tohex"] = ToHex,
    };

    public static PbSlice? Test(IntPtr L, int idx) => PbHandles.Test<PbSlice>(L, idx, Meta);

    static PbSlice Check(IntPtr L, int idx) => Test(L, idx) ?? throw new LuaArgException(idx, $"{Meta} expected, got {LuaStack.TypeNameOf(L, idx)}");

    public static readonly LuaHostFunction Open = L =>
    {
        PbHandles.PushMetatable(L, Meta, Methods, Len, ToString);
        LuaStack.GetField(L, -1, "__index"u8);
        return 1;
    };

    /// <summary>Points the slice at the string (or buffer contents) at <paramref name="arg"/>, kept in user value 1 of <paramref name="self"/>.</summary>
    void Bind(IntPtr L, int self, int arg)
    {
        // Saved views hold offsets into the previously bound string, so they must go before
        // another is set.
        _outer.Clear();
        if (lua_isnoneornil(L, arg)) { _base = IntPtr.Zero; _len = _start = _pos = _end = 0; return; }
        // Either branch leaves the string to anchor on top of the stack, and the argument stays in
        // place because its range is read from arg + 1.
        if (PbBuffer.Test(L, arg) is { } b) LuaStack.PushBytes(L, b.Written);
        else { LuaStack.CheckBytes(L, arg); lua_pushvalue(L, arg); }
        int str = lua_gettop(L);
        byte* p = lua_tolstring(L, str, out nuint len);
        _base = (IntPtr)p;
        _len = (int)len;
        var (i, j) = PbRange.Get(L, arg + 1, _len);
        _start = _pos = i;
        _end = j;
        // Pops the string into the userdata; until this call its stack slot is what keeps the
        // memory behind _base alive.
        lua_setiuservalue(L, self, 1);
    }

    static int New(IntPtr L)
    {
        // A leading table or slice is the receiver of a method-style call, so the data is then at
        // index 2 instead of 1.
        int arg = lua_type(L, 1) == LUA_TTABLE || Test(L, 1) != null ? 2 : 1;
        var s = new PbSlice();
        lua_settop(L, arg + 2); // the data and its range stay where Bind reads them
        PbHandles.Push(L, s, Meta, Methods, Len, ToString, userValues: 1);
        int self = lua_gettop(L);
        s.Bind(L, self, arg);
        lua_settop(L, self);
        return 1;
    }

    static int Delete(IntPtr L)
    {
        var s = Check(L, 1);
        // A nil sends Bind down its empty path, which zeroes the pointer and offsets.
        lua_pushnil(L);
        s.Bind(L, 1, lua_gettop(L));
        return 0;
    }

    static int Reset(IntPtr L)
    {
        var s = Check(L, 1);
        lua_settop(L, 4);
        s.Bind(L, 1, 2);
        lua_settop(L, 1);
        return 1;
    }

    static int Len(IntPtr L)
    {
        var s = Check(L, 1);
        lua_pushinteger(L, s._end - s._start);
        return 1;
    }

    static int ToString(IntPtr L)
    {
        LuaStack.PushString(L, $"{Meta}: 0x{lua_topointer(L, 1):x}");
        return 1;
    }

    /// <summary>level() → the number of views; level(n) → position, start and end (1-based) of view n.</summary>
    static int Level(IntPtr L)
    {
        var s = Check(L, 1);
        int levels = s._outer.Count + 1;
        if (lua_isnoneornil(L, 2)) { lua_pushinteger(L, levels); return 1; }
        long n = LuaStack.CheckInteger(L, 2);
        // Negative levels count back from the current view: with 3 views, -1 becomes 3 and -3
        // becomes 1.
        if (n < 0) n = levels + n + 1;
        if (n < 1 || n > levels) { lua_pushnil(L); return 1; }
        // ToArray lists the latest push first: with 3 views, n = 2 gives index 0 and n = 1 gives
        // index 1, the outermost.
        var (start, pos, end) = n == levels ? (s._start, s._pos, s._end) : s._outer.ToArray()[levels - 1 - (int)n];
        lua_pushinteger(L, pos - start + 1);
        lua_pushinteger(L, start + 1);
        // An exclusive 0-based end is the same number as an inclusive 1-based one, so nothing is
        // added.
        lua_pushinteger(L, end);
        return 3;
    }

    static int Enter(IntPtr L)
    {
        var s = Check(L, 1);
        if (lua_isnoneornil(L, 2))
        {
            var r = new PbReader(s.View, s._pos - s._start);
            ReadOnlySpan<byte> inner;
            try { inner = r.Bytes(); }
            catch (PbException e) { return LuaErrors.Error(L, e.Message); }
            // r.Pos covers the length prefix and the value. With _pos 10 and a one-byte prefix of
            // 3, r.Pos is 4 and the inner view runs from 11 to 14.
            int innerStart = s._pos + r.Pos - inner.Length;
            // The outer cursor is saved past the value, so leave() resumes at whatever follows it.
            s._outer.Push((s._start, s._pos + r.Pos, s._end));
            s._start = s._pos = innerStart;
            s._end = innerStart + inner.Length;
        }
        else
        {
            var (i, j) = PbRange.Get(L, 2, s._end - s._start);
            // With an explicit range nothing was consumed, so the outer cursor is saved unmoved.
            s._outer.Push((s._start, s._pos, s._end));
            int b = s._start;
            s._start = s._pos = b + i;
            s._end = b + j;
        }
        lua_settop(L, 1);
        return 1;
    }

    static int Leave(IntPtr L)
    {
        var s = Check(L, 1);
        // A count of zero or less pops nothing, and a count above the depth stops at the outermost
        // view.
        long n = LuaStack.OptInteger(L, 2, 1);
        while (n-- > 0 && s._outer.Count > 0) (s._start, s._pos, s._end) = s._outer.Pop();
        lua_settop(L, 1);
        lua_pushinteger(L, s._outer.Count + 1);
        return 2;
    }

    static int Unpack(IntPtr L)
    {
        var s = Check(L, 1);
        var fmt = LuaStack.CheckBytes(L, 2);
        int pos = s._pos - s._start;
        try
        {
            int n = PbPack.Unpack(L, s.Whole, ref pos, fmt, 3);
            // Stored only after the whole format succeeded; a failure midway leaves the cursor
            // where it was.
            s._pos = s._start + pos;
            return n;
        }
        catch (PbException e) { return LuaErrors.Error(L, e.Message); }
    }

    static int Result(IntPtr L)
    {
        var s = Check(L, 1);
        var w = s.Whole;
        var (i, j) = PbRange.Get(L, 2, w.Length);
        LuaStack.PushBytes(L, w.Slice(i, j - i));
        return 1;
    }

    static int ToHex(IntPtr L)
    {
        var s = Check(L, 1);
        var w = s.Whole;
        var (i, j) = PbRange.Get(L, 2, w.Length);
        LuaStack.PushString(L, PbHex.Format(w.Slice(i, j - i)));
        return 1;
    }
}
