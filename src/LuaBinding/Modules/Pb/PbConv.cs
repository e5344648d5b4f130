/*
 * Lets scripts convert between Lua numbers and the integer forms used on the wire, through a table
 * of small functions that each check one argument and push one result. Casts do the narrowing, and
 * BitConverter reinterprets floating-point bits without rounding them to an integer.
 */
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Pb;

/// <summary>"pb.conv": conversions between Lua numbers and the integer/float encodings of the wire format.</summary>
internal static class PbConv
{
    /// <summary>
    /// The casts to uint keep results non-negative: encode_uint32 turns -1 into 4294967295, while
    /// encode_int32 leaves it -1. encode_float first narrows to single precision, so 1.0 gives
    /// 1065353216 (0x3F800000). encode_double fills all 64 bits, so a negative number comes out as
    /// a negative integer.
    /// </summary>
    static readonly Dictionary<string, LuaHostFunction> Functions = new()
    {
        ["encode_int32"] = L => Push(L, (long)(int)LuaStack.CheckInteger(L, 1)),
        ["encode_uint32"] = L => Push(L, (uint)LuaStack.CheckInteger(L, 1)),
        ["encode_sint32"] = L => Push(L, PbZigZag.Encode32((int)LuaStack.CheckInteger(L, 1))),
        ["decode_sint32"] = L => Push(L, PbZigZag.Decode32((uint)LuaStack.CheckInteger(L, 1))),
        ["decode_int32"] = L => Push(L, (int)LuaStack.CheckInteger(L, 1)),
        ["decode_uint32"] = L => Push(L, (uint)LuaStack.CheckInteger(L, 1)),
        ["encode_sint64"] = L => Push(L, (long)PbZigZag.Encode64(LuaStack.CheckInteger(L, 1))),
        ["decode_sint64"] = L => Push(L, PbZigZag.Decode64((ulong)LuaStack.CheckInteger(L, 1))),
        ["encode_float"] = L => Push(L, (uint)BitConverter.SingleToInt32Bits((float)LuaStack.CheckNumber(L, 1))),
        ["decode_float"] = L => PushNumber(L, BitConverter.Int32BitsToSingle((int)LuaStack.CheckInteger(L, 1))),
        ["encode_double"] = L => Push(L, BitConverter.DoubleToInt64Bits(LuaStack.CheckNumber(L, 1))),
        ["decode_double"] = L => PushNumber(L, BitConverter.Int64BitsToDouble(LuaStack.CheckInteger(L, 1))),
    };

    static int Push(IntPtr L, long v) { lua_pushinteger(L, v); return 1; }
    static int PushNumber(IntPtr L, double v) { lua_pushnumber(L, v); return 1; }

    public static readonly LuaHostFunction Open = L =>
    {
        LuaStack.NewLib(L, Functions);
        return 1;
    };
}
