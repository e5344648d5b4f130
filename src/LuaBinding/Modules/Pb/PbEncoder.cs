/*
 * Turns a Lua message table into protobuf wire bytes in the caller's PbWriter, guided by the
 * fields of a PbType. Encode walks the fields and hands each value that is present to the map,
 * repeated or single path; EncodeSingle calls Encode again for nested messages, while scalars end
 * in WriteValue and its converters. Table, value and names arguments are absolute stack indices,
 * because every step pushes more slots above them. Failures are thrown as PbException and can
 * leave extra stack slots and half-written output, so the caller has to cut the stack back and
 * discard the bytes.
 */
using System.Globalization;
using System.Text;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Pb;

/// <summary>
/// Lua tables to wire bytes, fields in number order (so output matches other encoders byte for byte).
/// Tables are read raw: metamethods never run from host code.
/// </summary>
internal static unsafe class PbEncoder
{
    /// <summary>
    /// May return with one extra slot on the stack, the hook's copy of the table, so callers cut
    /// back to a known height instead of popping a fixed count.
    /// </summary>
    public static void Encode(IntPtr L, PbState s, int names, PbType t, int table, PbWriter w, int depth)
    {
        // A table that contains itself would recurse without end; the depth count turns that into
        // an ordinary error.
        if (depth > PbLimits.MaxDepth) throw new PbException("message nesting too deep (a table cycle?)");
        LuaStack.Reserve(L, 8, "stack overflow while encoding");
        // The hook works on a pushed copy because Apply overwrites the slot it is given; the
        // caller's slot keeps the original table. A nil result leaves the copy in place, and any
        // other result must be a table, since the raw reads below need one.
        if (s.EncodeHooks && t.EncodeHook != 0)
        {
            lua_pushvalue(L, table);
            table = lua_gettop(L);
            PbHooks.Apply(L, t.EncodeHook, table);
            if (lua_type(L, table) != LUA_TTABLE)
                throw new PbException($"table expected from the encode hook of '{t.FullName.TrimStart('.')}', got {LuaStack.TypeNameOf(L, table)}");
        }
        var fields = t.Fields;
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            // The names table maps NameRef to the field's name as a Lua string. lua_rawget then
            // swaps that key for the value in the same slot, so a field costs one slot.
            lua_rawgeti(L, names, f.NameRef);
            int vt = lua_rawget(L, table);
            if (vt == LUA_TNIL) { lua_settop(L, -2); continue; }
            int v = lua_gettop(L);
            // Checked only once a value is present, so a message with an unresolved field type
            // still encodes while that field is unset.
            if (f.Type == PbFieldType.None) throw new PbException($"type '{f.TypeName}' of field '{f.Name}' is not loaded");
            // Only a single field can be dropped as a default: it must have implicit presence, and
            // the state must not ask for defaults to be written.
            if (f.IsMap) EncodeMap(L, s, names, f, v, w, depth);
            else if (f.Repeated) EncodeRepeated(L, s, names, f, v, w, depth);
            else EncodeSingle(L, s, names, f, v, w, depth, skipDefault: f.ImplicitPresence && !s.EncodeDefaults);
            lua_settop(L, v - 1);
        }
    }

    static void EncodeRepeated(IntPtr L, PbState s, int names, PbField f, int v, PbWriter w, int depth)
    {
        if (lua_type(L, v) != LUA_TTABLE)
            throw new PbException($"table expected at field '{f.Name}', got {LuaStack.TypeNameOf(L, v)}");
        // The raw length decides how many elements are read; a nil inside that range is not
        // skipped but fails the type check of its element. An empty list writes nothing, not even
        // a tag.
        long n = (long)lua_rawlen(L, v);
        if (n == 0) return;
        if (f.Packed)
        {
            // Packed form has one tag and one length, then the bare values. For example, int32 {1,
            // 300} in field 4 gives 22 03 01 AC 02.
            w.Tag(f.Number, PbWireType.Bytes);
            int mark = w.BeginLength();
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(L, v, i);
                WriteValue(L, s, f, lua_gettop(L), w, skipDefault: false);
                lua_settop(L, -2);
            }
            w.EndLength(mark);
            return;
        }
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, v, i);
            // Zeros are kept in lists, because dropping one would shift the later elements and
            // shorten the list.
            EncodeSingle(L, s, names, f, lua_gettop(L), w, depth, skipDefault: false);
            lua_settop(L, -2);
        }
    }

    static void EncodeMap(IntPtr L, PbState s, int names, PbField f, int v, PbWriter w, int depth)
    {
        if (lua_type(L, v) != LUA_TTABLE)
            throw new PbException($"table expected at field '{f.Name}', got {LuaStack.TypeNameOf(L, v)}");
        // On the wire a map is a repeated message whose field 1 is the key and field 2 the value.
        // Pairs come out in lua_next order, which Lua does not define.
        var entry = f.Sub!;
        var kf = entry.FieldByNumber(1);
        var vf = entry.FieldByNumber(2);
        if (kf == null || vf == null) throw new PbException($"invalid map entry type for field '{f.Name}'");
        lua_pushnil(L);
        while (lua_next(L, v) != 0)
        {
            int top = lua_gettop(L);
            w.Tag(f.Number, PbWireType.Bytes);
            int mark = w.BeginLength();
            // The key is converted on a copy so lua_next keeps seeing the original key.
            lua_pushvalue(L, top - 1);
            // Key and value are both written even when zero or empty, so each entry is complete.
            EncodeSingle(L, s, names, kf, top + 1, w, depth + 1, skipDefault: false);
            EncodeSingle(L, s, names, vf, top, w, depth + 1, skipDefault: false);
            w.EndLength(mark);
            // Drops the value, the key copy and anything a nested hook left, so the original key
            // is on top as lua_next requires.
            lua_settop(L, top - 1);
        }
    }

    static void EncodeSingle(IntPtr L, PbState s, int names, PbField f, int v, PbWriter w, int depth, bool skipDefault)
    {
        if (f.Type == PbFieldType.Message)
        {
            if (lua_type(L, v) != LUA_TTABLE)
                throw new PbException($"table expected at field '{f.Name}', got {LuaStack.TypeNameOf(L, v)}");
            // An empty table still yields a tag and a zero length, so a set but empty submessage
            // stays distinguishable from an absent one; skipDefault has no effect here.
            w.Tag(f.Number, PbWireType.Bytes);
            int mark = w.BeginLength();
            Encode(L, s, names, f.Sub!, v, w, depth + 1);
            w.EndLength(mark);
            return;
        }
        if (f.Type == PbFieldType.Group) throw new PbException($"group field '{f.Name}' cannot be encoded");
        // Write the tag first and take it back if the value turns out to be a skipped default.
        int start = w.Len;
        w.Tag(f.Number, PbWireType.Of(f.Type));
        if (!WriteValue(L, s, f, v, w, skipDefault)) w.Len = start;
    }

    /// <summary>Writes one scalar value; returns false when it is the zero value and <paramref name="skipDefault"/> asks to drop it.</summary>
    static bool WriteValue(IntPtr L, PbState s, PbField f, int v, PbWriter w, bool skipDefault)
    {
        switch (f.Type)
        {
            case PbFieldType.Int32 or PbFieldType.Int64 or PbFieldType.UInt32 or PbFieldType.UInt64:
            {
                long x = ToInteger(L, f, v);
                // Narrowing comes before the zero test, so 4294967296 in an int32 field counts as
                // 0. A negative int32 is sign-extended and takes ten varint bytes; -1 in a uint32
                // field becomes 4294967295.
                if (f.Type == PbFieldType.UInt32) x = (uint)x;
                else if (f.Type == PbFieldType.Int32) x = (int)x;
                if (skipDefault && x == 0) return false;
                w.Varint((ulong)x);
                return true;
            }
            case PbFieldType.SInt32:
            {
                // Zigzag keeps small negatives short: 0, -1, 1, -2 become 0, 1, 2, 3.
                int x = (int)ToInteger(L, f, v);
                if (skipDefault && x == 0) return false;
                w.Varint(PbZigZag.Encode32(x));
                return true;
            }
            case PbFieldType.SInt64:
            {
                long x = ToInteger(L, f, v);
                if (skipDefault && x == 0) return false;
                w.Varint(PbZigZag.Encode64(x));
                return true;
            }
            case PbFieldType.Enum:
            {
                long x = ToEnum(L, f, v);
                if (skipDefault && x == 0) return false;
                // Cut to 32 bits, then sign-extended, so a negative enum number takes ten bytes
                // just as a negative int32 does.
                w.Varint((ulong)(long)(int)x);
                return true;
            }
            case PbFieldType.Bool:
            {
                int t = lua_type(L, v);
                // Numbers count as true unless zero, unlike in Lua, where 0 is truthy.
                bool b = t == LUA_TBOOLEAN ? lua_toboolean(L, v) != 0
                    : t == LUA_TNUMBER ? lua_tonumberx(L, v, IntPtr.Zero) != 0
                    : throw TypeMismatch(L, f, v, "boolean");
                if (skipDefault && !b) return false;
                w.Varint(b ? 1UL : 0UL);
                return true;
            }
            case PbFieldType.Fixed32 or PbFieldType.SFixed32:
            {
                uint x = (uint)ToInteger(L, f, v);
                if (skipDefault && x == 0) return false;
                w.Fixed32(x);
                return true;
            }
            case PbFieldType.Fixed64 or PbFieldType.SFixed64:
            {
                ulong x = (ulong)ToInteger(L, f, v);
                if (skipDefault && x == 0) return false;
                w.Fixed64(x);
                return true;
            }
            case PbFieldType.Float:
            {
                float x = (float)ToNumber(L, f, v);
                // The default test looks at the bits, so -0.0, whose sign bit is set, is still
                // written.
                int bits = BitConverter.SingleToInt32Bits(x);
                if (skipDefault && bits == 0) return false;
                w.Fixed32((uint)bits);
                return true;
            }
            case PbFieldType.Double:
            {
                long bits = BitConverter.DoubleToInt64Bits(ToNumber(L, f, v));
                if (skipDefault && bits == 0) return false;
                w.Fixed64((ulong)bits);
                return true;
            }
            case PbFieldType.String or PbFieldType.Bytes:
            {
                if (lua_type(L, v) != LUA_TSTRING && lua_type(L, v) != LUA_TNUMBER) throw TypeMismatch(L, f, v, "string");
                // For a number this converts the stack slot itself to a string. The pointer
                // belongs to Lua and holds only while that string stays on the stack.
                byte* p = lua_tolstring(L, v, out nuint len);
                if (skipDefault && len == 0) return false;
                w.LengthPrefixed(new ReadOnlySpan<byte>(p, checked((int)len)));
                return true;
            }
            default:
                throw new PbException($"cannot encode field '{f.Name}' of type {PbWireType.TypeName(f.Type)}");
        }
    }

    static PbException TypeMismatch(IntPtr L, PbField f, int v, string expected) =>
        new($"{expected} expected for field '{f.Name}', got {LuaStack.TypeNameOf(L, v)}");

    static double ToNumber(IntPtr L, PbField f, int v)
    {
        double d = lua_tonumberx(L, v, out int ok);
        if (ok == 0) throw TypeMismatch(L, f, v, "number");
        return d;
    }

    /// <summary>Integers, integral floats, numeric strings and the "#digits" / "#0xHEX" forms of 64-bit values.</summary>
    static long ToInteger(IntPtr L, PbField f, int v)
    {
        long x = lua_tointegerx(L, v, out int ok);
        if (ok != 0) return x;
        int t = lua_type(L, v);
        if (t == LUA_TNUMBER)
        {
            double d = lua_tonumberx(L, v, IntPtr.Zero);
            // Doubles from 2^63 up to 2^64 fit only an unsigned value; the same 64 bits are
            // returned as a negative long, so 2^63 becomes long.MinValue. Fractions, NaN and
            // anything beyond the range throw.
            if (d >= 9.2233720368547758e18 && d < 1.8446744073709552e19) return (long)(ulong)d; // large uint64
            throw new PbException($"number has no integer representation for field '{f.Name}'");
        }
        if (t == LUA_TSTRING && TryParseHashInteger(L, v, out x)) return x;
        throw TypeMismatch(L, f, v, "number/'#number'");
    }

    static bool TryParseHashInteger(IntPtr L, int v, out long x)
    {
        x = 0;
        byte* p = lua_tolstring(L, v, out nuint len);
        var b = new ReadOnlySpan<byte>(p, (int)len);
        // Bounds the stack buffer below; a longer string is refused unparsed.
        if (b.Length > 64) return false;
        Span<char> c = stackalloc char[b.Length];
        Encoding.ASCII.GetChars(b, c);
        ReadOnlySpan<char> s = c.Trim();
        // The '#' is optional, so a plain "18446744073709551615", too large for Lua's own
        // conversion, is also accepted and returns -1, the same 64 bits. "#-0x10" gives -16.
        if (s.StartsWith("#")) s = s.Slice(1);
        bool neg = s.StartsWith("-");
        if (neg) s = s.Slice(1);
        ulong u;
        bool parsed = s.StartsWith("0x") || s.StartsWith("0X")
            ? ulong.TryParse(s.Slice(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out u)
            : ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out u);
        if (!parsed) return false;
        x = neg ? -(long)u : (long)u;
        return true;
    }

    static long ToEnum(IntPtr L, PbField f, int v)
    {
        int t = lua_type(L, v);
        if (t == LUA_TSTRING && f.Sub != null)
        {
            byte* p = lua_tolstring(L, v, out nuint len);
            var b = new ReadOnlySpan<byte>(p, (int)len);
            // Bounds the stack buffer; UTF-8 never decodes to more chars than bytes, so the length
            // suffices. A longer string is tried only as a number.
            if (b.Length <= 256)
            {
                Span<char> c = stackalloc char[b.Length];
                int n = Encoding.UTF8.GetChars(b, c);
                if (f.Sub.TryEnumValue(c.Slice(0, n), out var ev)) return ev.Number;
            }
            // Names are tried first, then numeric strings such as "3". Numbers are not checked
            // against the schema, so undeclared values are encoded too.
            long num = lua_tointegerx(L, v, out int isnum);
            if (isnum != 0) return num;
            throw new PbException($"unknown enum value '{Encoding.UTF8.GetString(b)}' for field '{f.Name}'");
        }
        if (t == LUA_TNUMBER) return ToInteger(L, f, v);
        throw TypeMismatch(L, f, v, "number/string");
    }
}
