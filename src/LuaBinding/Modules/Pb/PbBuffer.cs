/*
 * Exposes a byte writer to Lua as userdata whose methods append raw or packed bytes and read the
 * content back as a string or as hex. Open pushes the metatable and returns its __index table as
 * the module. Methods that change or read a buffer fetch it through Check, which turns a wrong
 * argument into an argument error. Reset and Pack cut the stack back to the buffer itself, so
 * calls can be chained.
 */
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Pb;

/// <summary>"pb.buffer": a growable byte buffer for encoding by hand (buffer.new, :pack, :result, :tohex, :reset, #b).</summary>
internal static class PbBuffer
{
    const string Meta = "pb.Buffer";

    static readonly Dictionary<string, LuaHostFunction> Methods = new()
    {
        ["new"] = New,
        ["delete"] = Delete,
        ["reset"] = Reset,
        ["len"] = Len,
        ["pack"] = Pack,
        ["result"] = Result,
        ["tohex"] = ToHex,
    };

    public static PbWriter? Test(IntPtr L, int idx) => PbHandles.Test<PbWriter>(L, idx, Meta);

    static PbWriter Check(IntPtr L, int idx) => Test(L, idx) ?? throw new LuaArgException(idx, $"{Meta} expected, got {LuaStack.TypeNameOf(L, idx)}");

    public static readonly LuaHostFunction Open = L =>
    {
        PbHandles.PushMetatable(L, Meta, Methods, Len, ToString);
        LuaStack.GetField(L, -1, "__index"u8);
        return 1;
    };

    /// <summary>
    /// Appends the arguments from index from up to the stack top, in order. Another buffer gives
    /// its written bytes directly, without a Lua string in between; with from above the top nothing
    /// is added.
    /// </summary>
    static void AppendArgs(IntPtr L, PbWriter w, int from)
    {
        int top = lua_gettop(L);
        for (int i = from; i <= top; i++)
            w.Raw(Test(L, i) is { } b ? b.Written : LuaStack.CheckBytes(L, i));
    }

    static int New(IntPtr L)
    {
        // buffer.new(...) and buffer:new(...) both work: a module table or buffer as first argument is skipped.
        int from = lua_type(L, 1) == LUA_TTABLE || Test(L, 1) != null ? 2 : 1;
        var w = new PbWriter();
        AppendArgs(L, w, from);
        PbHandles.Push(L, w, Meta, Methods, Len, ToString);
        return 1;
    }

    static int Delete(IntPtr L)
    {
        var w = Check(L, 1);
        w.Reset();
        // Replacing the array lets go of one that has grown large, while the userdata stays a
        // usable empty buffer.
        w.Buf = new byte[16];
        return 0;
    }

    static int Reset(IntPtr L)
    {
        var w = Check(L, 1);
        w.Reset();
        AppendArgs(L, w, 2);
        lua_settop(L, 1);
        return 1;
    }

    static int Len(IntPtr L)
    {
        lua_pushinteger(L, Check(L, 1).Len);
        return 1;
    }

    static int ToString(IntPtr L)
    {
        LuaStack.PushString(L, $"{Meta}: 0x{lua_topointer(L, 1):x}");
        return 1;
    }

    static int Pack(IntPtr L)
    {
        var w = Check(L, 1);
        var fmt = LuaStack.CheckBytes(L, 2).ToArray();
        PbPack.Pack(L, w, fmt, 3);
        lua_settop(L, 1);
        return 1;
    }

    public static int Result(IntPtr L)
    {
        var w = Check(L, 1);
        // The bounds are zero-based with j exclusive: (2, 5) selects the three bytes at 2, 3 and
        // 4.
        var (i, j) = PbRange.Get(L, 2, w.Len);
        LuaStack.PushBytes(L, w.Written.Slice(i, j - i));
        return 1;
    }

    static int ToHex(IntPtr L)
    {
        var w = Check(L, 1);
        var (i, j) = PbRange.Get(L, 2, w.Len);
        LuaStack.PushString(L, PbHex.Format(w.Written.Slice(i, j - i)));
        return 1;
    }
}
