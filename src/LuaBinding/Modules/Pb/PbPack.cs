using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Pb;

/// <summary>
/// The format letters of manual encoding (buffer:pack, slice:unpack, pb.pack, pb.unpack):
/// v varint, d fixed32, q fixed64, s length-delimited bytes, c raw bytes (unpack: count from the next argument),
/// b bool, f float, F double, i int32, j sint32, u uint32, x fixed32, y sfixed32, I int64, J sint64,
/// U uint64, X fixed64, Y sfixed64; unpack only: @ current position, * set position, + move position.
/// </summary>
internal static unsafe class PbPack
{
    /// <summary>Appends the arguments from <paramref name="arg"/> on, formatted by <paramref name="fmt"/>; returns an error code or 0.</summary>
    public static void Pack(IntPtr L, PbWriter w, ReadOnlySpan<byte> fmt, int arg)
    {
        foreach (byte c in fmt)
        {
            if (c == ' ') continue;
            switch ((char)c)
            {
                case 'v' or 'I' or 'U': w.Varint((ulong)LuaStack.CheckInteger(L, arg)); break;
                case 'i': w.Varint((ulong)(long)(int)LuaStack.CheckInteger(L, arg)); break;
                case 'u': w.Varint((uint)LuaStack.CheckInteger(L, arg)); break;
                case 'j': w.Varint(PbZigZag.Encode32((int)LuaStack.CheckInteger(L, arg))); break;
                case 'J': w.Varint(PbZigZag.Encode64(LuaStack.CheckInteger(L, arg))); break;
                case 'b': w.Varint(lua_toboolean(L, arg) != 0 ? 1UL : 0UL); break;
                case 'd' or 'x' or 'y': w.Fixed32((uint)LuaStack.CheckInteger(L, arg)); break;
                case 'q' or 'X' or 'Y': w.Fixed64((ulong)LuaStack.CheckInteger(L, arg)); break;
                case 'f': w.Fixed32((uint)BitConverter.SingleToInt32Bits((float)LuaStack.CheckNumber(L, arg))); break;
                case 'F': w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(LuaStack.CheckNumber(L, arg))); break;
                case 's': w.LengthPrefixed(ArgBytes(L, arg)); break;
                case 'c': w.Raw(ArgBytes(L, arg)); break;
                default: throw new LuaArgException(1, $"invalid formater: '{(char)c}'");
            }
            arg++;
        }
    }

    static ReadOnlySpan<byte> ArgBytes(IntPtr L, int arg) =>
        PbBuffer.Test(L, arg) is { } b ? b.Written : LuaStack.CheckBytes(L, arg);

    /// <summary>
    /// Reads values from <paramref name="data"/> at <paramref name="pos"/> (0-based, updated) as <paramref name="fmt"/>
    /// says; pushes them and returns how many. Extra arguments for c, * and + start at <paramref name="arg"/>.
    /// </summary>
    public static int Unpack(IntPtr L, ReadOnlySpan<byte> data, ref int pos, ReadOnlySpan<byte> fmt, int arg)
    {
        int pushed = 0;
        foreach (byte c in fmt)
        {
            if (c == ' ') continue;
            LuaStack.Reserve(L, 2, "too many results to unpack");
            if (c == '@') { lua_pushinteger(L, pos + 1); pushed++; continue; }
            if (c == '*' || c == '+')
            {
                long n = LuaStack.CheckInteger(L, arg++);
                long np = c == '*' ? n - 1 : pos + n;
                if (np < 0 || np > data.Length) throw new PbException($"invalid position {np + 1}");
                pos = (int)np;
                continue;
            }
            var r = new PbReader(data.Slice(pos), pos);
            switch ((char)c)
            {
                case 'v' or 'I' or 'U': lua_pushinteger(L, (long)r.Varint()); break;
                case 'i': lua_pushinteger(L, (int)r.Varint()); break;
                case 'u': lua_pushinteger(L, (uint)r.Varint()); break;
                case 'j': lua_pushinteger(L, PbZigZag.Decode32((uint)r.Varint())); break;
                case 'J': lua_pushinteger(L, PbZigZag.Decode64(r.Varint())); break;
                case 'b': lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
                case 'd' or 'x': lua_pushinteger(L, r.Fixed32()); break;
                case 'y': lua_pushinteger(L, (int)r.Fixed32()); break;
                case 'q' or 'X' or 'Y': lua_pushinteger(L, (long)r.Fixed64()); break;
                case 'f': lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)r.Fixed32())); break;
                case 'F': lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.Fixed64())); break;
                case 's': LuaStack.PushBytes(L, r.Bytes()); break;
                case 'c':
                    long count = LuaStack.CheckInteger(L, arg++);
                    if (count < 0 || count > data.Length - pos) throw new PbException($"un-finished bytes (len {count} at offset {pos + 1})");
                    LuaStack.PushBytes(L, data.Slice(pos, (int)count));
                    r.Pos += (int)count;
                    break;
                default: throw new LuaArgException(1, $"invalid formater: '{(char)c}'");
            }
            pos += r.Pos;
            pushed++;
        }
        return pushed;
    }

    /// <summary>pb.pack(fmt, ...) → string.</summary>
    public static readonly LuaHostFunction PackFn = L =>
    {
        var fmt = LuaStack.CheckBytes(L, 1).ToArray();
        var w = new PbWriter();
        Pack(L, w, fmt, 2);
        LuaStack.PushBytes(L, w.Written);
        return 1;
    };

    /// <summary>pb.unpack(data, fmt, ...) → values.</summary>
    public static readonly LuaHostFunction UnpackFn = L =>
    {
        var data = PbSlice.Test(L, 1) is { } s ? s.View : LuaStack.CheckBytes(L, 1);
        var fmt = LuaStack.CheckBytes(L, 2);
        int pos = 0;
        try { return Unpack(L, data, ref pos, fmt, 3); }
        catch (PbException e) { return LuaErrors.Error(L, e.Message); }
    };
}
