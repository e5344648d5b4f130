/*
 * Converts between bytes and hex text for scripts; ToHex narrows its input through PbRange, then
 * calls Format, which host code can also use directly.
 */
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Pb;

/// <summary>pb.tohex / pb.fromhex: bytes as space-separated hex pairs and back (non-hex characters are ignored).</summary>
internal static class PbHex
{
    public static readonly LuaHostFunction ToHex = L =>
    {
        var b = LuaStack.CheckBytes(L, 1);
        var (i, j) = PbRange.Get(L, 2, b.Length);
        LuaStack.PushString(L, Format(b.Slice(i, j - i)));
        return 1;
    };

    public static string Format(ReadOnlySpan<byte> b)
    {
        if (b.Length == 0) return "";
        // Two digits per byte plus a space before all but the first: 0A FF takes 5 chars. Empty
        // input returned earlier, as the size would be -1.
        var c = new char[b.Length * 3 - 1];
        for (int k = 0; k < b.Length; k++)
        {
            if (k > 0) c[k * 3 - 1] = ' ';
            c[k * 3] = "0123456789ABCDEF"[b[k] >> 4];
            c[k * 3 + 1] = "0123456789ABCDEF"[b[k] & 15];
        }
        return new string(c);
    }

    public static readonly LuaHostFunction FromHex = L =>
    {
        var s = LuaStack.CheckBytes(L, 1);
        var o = new byte[s.Length / 2 + 1];
        int n = 0, half = -1;
        foreach (byte ch in s)
        {
            // half holds a pending high digit, or -1. Digits pair up across separators, so "4 1"
            // gives 41, and an odd last digit is dropped.
            int v = ch switch
            {
                >= (byte)'0' and <= (byte)'9' => ch - '0',
                >= (byte)'a' and <= (byte)'f' => ch - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => ch - 'A' + 10,
                _ => -1,
            };
            if (v < 0) continue;
            if (half < 0) half = v;
            else { o[n++] = (byte)(half << 4 | v); half = -1; }
        }
        LuaStack.PushBytes(L, o.AsSpan(0, n));
        return 1;
    };
}

/// <summary>Lua-style optional [i, j] byte ranges (1-based, negative from the end), as string.sub reads them.</summary>
internal static class PbRange
{
    /// <summary>
    /// Returns a zero-based start and exclusive end within 0..len. With len 5, (2, -2) gives (1,
    /// 4); a reversed or out-of-range pair gives the empty (0, 0).
    /// </summary>
    public static (int Start, int End) Get(IntPtr L, int arg, int len)
    {
        long i = LuaStack.OptInteger(L, arg, 1);
        long j = LuaStack.OptInteger(L, arg + 1, -1);
        if (i < 0) i = Math.Max(len + i + 1, 1); else if (i == 0) i = 1;
        if (j < 0) j = len + j + 1; else if (j > len) j = len;
        if (i > j) return (0, 0);
        return ((int)i - 1, (int)j);
    }
}
