/*
 * Turns 64-bit integers, enum numbers and schema defaults into Lua values on top of the stack.
 * PushDefault chooses by field type and sends 64-bit types through PushInt64, so defaults take the
 * same shape as decoded numbers; for enums it follows EnumAsName just as PushEnum does. The names
 * argument is the stack index of the table that PbState.Intern fills, and the NameRef values used
 * with it are set when the schema is linked, so linking has to come first.
 */
using System.Globalization;
using System.Text;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Pb;

/// <summary>Pushing decoded scalars and default values in the shapes the options ask for.</summary>
internal static unsafe class PbValues
{
    /// <summary>
    /// 64-bit integers: as Lua integers, or, in the string modes, values outside the 32-bit range as
    /// "#digits" / "#0xHEX" strings (which encoding accepts back).
    /// </summary>
    public static void PushInt64(IntPtr L, PbState s, long v, bool unsigned)
    {
        // Unsigned values above long.MaxValue come out negative in this mode, since the 64 bits
        // are passed on unchanged.
        if (s.Int64Mode == PbInt64Mode.Number) { lua_pushinteger(L, v); return; }
        // The signed range is lopsided, from int.MinValue up to uint.MaxValue: 4294967295 stays an
        // integer, while 4294967296 becomes "#4294967296" or "#0x100000000".
        bool fits = unsigned ? (ulong)v <= uint.MaxValue : v >= int.MinValue && v <= uint.MaxValue;
        if (fits) { lua_pushinteger(L, v); return; }
        bool neg = !unsigned && v < 0;
        // Adding 1 before negating avoids overflow at long.MinValue: v + 1 negates to
        // 9223372036854775807, and the final + 1, done as ulong, gives 9223372036854775808.
        ulong mag = neg ? (ulong)(-(v + 1)) + 1 : (ulong)v;
        // Filled from the end, as digits come out lowest first. The longest results take 21
        // characters, such as '#', '-' and 19 digits, so 24 is enough.
        Span<char> buf = stackalloc char[24];
        int p = buf.Length;
        if (s.Int64Mode == PbInt64Mode.String)
        {
            do { buf[--p] = (char)('0' + (int)(mag % 10)); mag /= 10; } while (mag > 0);
        }
        else
        {
            do { buf[--p] = "0123456789ABCDEF"[(int)(mag & 15)]; mag >>= 4; } while (mag > 0);
            buf[--p] = 'x';
            buf[--p] = '0';
        }
        // The sign goes before any 0x, and '#' is written last to come first: -2147483649 gives
        // "#-2147483649" or "#-0x80000001".
        if (neg) buf[--p] = '-';
        buf[--p] = '#';
        Span<byte> bytes = stackalloc byte[24];
        int n = Encoding.ASCII.GetBytes(buf.Slice(p), bytes);
        fixed (byte* b = bytes) lua_pushlstring(L, b, (nuint)n);
    }

    public static void PushEnum(IntPtr L, PbState s, PbType? e, long v, int names)
    {
        // Numbers the schema doesn't know, or an unresolved enum type, fall back to the plain
        // integer, so no value is lost.
        if (s.EnumAsName && e != null && e.ValuesByNumber.TryGetValue(v, out var ev))
            lua_rawgeti(L, names, ev.NameRef);
        else
            lua_pushinteger(L, v);
    }

    /// <summary>
    /// Pushes the default of a singular scalar field: its explicit default, else the type's zero value.
    /// Returns false (nothing pushed) for fields that have no scalar default (messages).
    /// </summary>
    public static bool PushDefault(IntPtr L, PbState s, PbField f, int names)
    {
        // Null means the schema gives no explicit default, and each case below then supplies its
        // own zero value.
        string? d = f.DefaultText;
        switch (f.Type)
        {
            case PbFieldType.Message or PbFieldType.Group or PbFieldType.None: return false;
            case PbFieldType.String: LuaStack.PushString(L, d ?? ""); return true;
            case PbFieldType.Bytes: LuaStack.PushBytes(L, d == null ? default : Unescape(d)); return true;
            case PbFieldType.Bool: lua_pushboolean(L, d == "true" ? 1 : 0); return true;
            case PbFieldType.Float or PbFieldType.Double: lua_pushnumber(L, d == null ? 0 : ParseReal(d)); return true;
            case PbFieldType.Enum:
                var e = f.Sub;
                // A default name missing from the enum is not an error; it falls through to the
                // first declared value.
                if (d != null && e != null && e.ValuesByName.TryGetValue(d, out var named))
                {
                    if (s.EnumAsName) lua_rawgeti(L, names, named.NameRef); else lua_pushinteger(L, named.Number);
                    return true;
                }
                // Values keeps declaration order, so this is the first value as written, not the
                // lowest number.
                if (e != null && e.Values.Count > 0)
                {
                    // proto3 requires the zero value first; proto2's implicit default is the first value too
                    var first = e.Values[0];
                    if (s.EnumAsName) lua_rawgeti(L, names, first.NameRef); else lua_pushinteger(L, first.Number);
                    return true;
                }
                lua_pushinteger(L, 0);
                return true;
            case PbFieldType.UInt64 or PbFieldType.Fixed64:
                // Parsed as ulong because long.Parse would overflow above long.MaxValue;
                // 18446744073709551615 is carried as -1, and the true flag makes PushInt64 read it
                // as unsigned again.
                PushInt64(L, s, d == null ? 0 : (long)ulong.Parse(d, CultureInfo.InvariantCulture), true);
                return true;
            case PbFieldType.Int64 or PbFieldType.SInt64 or PbFieldType.SFixed64:
                PushInt64(L, s, d == null ? 0 : long.Parse(d, CultureInfo.InvariantCulture), false);
                return true;
            default:
                // The remaining types are 32-bit, so their defaults are pushed as integers
                // whatever Int64Mode says.
                lua_pushinteger(L, d == null ? 0 : long.Parse(d, CultureInfo.InvariantCulture));
                return true;
        }
    }

    /// <summary>
    /// Matches the special spellings before parsing; the invariant culture keeps '.' as the decimal
    /// point on any machine.
    /// </summary>
    static double ParseReal(string d) => d switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(d, CultureInfo.InvariantCulture),
    };

    /// <summary>Bytes defaults are written C-escaped in descriptors ("\001", "\n", "\\").</summary>
    static byte[] Unescape(string s)
    {
        var o = new List<byte>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // Ordinary characters are stored as UTF-8, so one may add several bytes; a backslash
            // at the very end has nothing to escape and is kept.
            if (c != '\\' || i + 1 >= s.Length) { o.AddRange(Encoding.UTF8.GetBytes(c.ToString())); continue; }
            char e = s[++i];
            switch (e)
            {
                case 'n': o.Add(10); break;
                case 'r': o.Add(13); break;
                case 't': o.Add(9); break;
                case 'a': o.Add(7); break;
                case 'b': o.Add(8); break;
                case 'f': o.Add(12); break;
                case 'v': o.Add(11); break;
                case 'x':
                    int v = 0, k = 0;
                    // Takes at most two hex digits, so "\x414" gives byte 65 followed by the
                    // character '4'.
                    while (k < 2 && i + 1 < s.Length && Uri.IsHexDigit(s[i + 1])) { v = v * 16 + Convert.ToInt32(s[++i].ToString(), 16); k++; }
                    o.Add((byte)v);
                    break;
                case >= '0' and <= '7':
                    int ov = e - '0', n = 1;
                    // Takes up to three octal digits, counting the one already read: "\101" goes
                    // 1, 8, 65.
                    while (n < 3 && i + 1 < s.Length && s[i + 1] is >= '0' and <= '7') { ov = ov * 8 + (s[++i] - '0'); n++; }
                    o.Add((byte)ov);
                    break;
                // Covers escaped quotes and backslashes, which stand for themselves.
                default: o.Add((byte)e); break;
            }
        }
        return o.ToArray();
    }
}
