/*
 * Serialises one Lua value depth first into a growing byte buffer; Shared hands out one instance
 * per thread. Encode resets the length and starts Value, which writes scalars and hands tables to
 * Table; Table chooses array or object form and calls Value again for the contents. An error text
 * is passed straight up, leaving partial output in the buffer. Read Text after a successful Encode
 * and before Release, since its bytes belong to the reused buffer and the next Encode overwrites
 * them.
 */
using System.Runtime.CompilerServices;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Json;

/// <summary>
/// Writes a Lua value as JSON into a reused byte buffer, reading tables with raw access only (no metamethod
/// runs, so nothing here can raise). Failures come back as a message for the caller to report.
/// </summary>
internal unsafe sealed class JsonEncoder
{
    const int KeepLimit = 1 << 20;

    [ThreadStatic] static JsonEncoder? _shared;

    byte[] _buf = new byte[4096];
    int _len;

    public static JsonEncoder Shared => _shared ??= new JsonEncoder();

    /// <summary>Escapes for bytes 0..127 (null: copied as is); bytes from 128 on pass unchanged.</summary>
    static readonly byte[]?[] Escapes = BuildEscapes();

    static byte[]?[] BuildEscapes()
    {
        var t = new byte[]?[128];
        for (int c = 0; c < 32; c++) t[c] = System.Text.Encoding.ASCII.GetBytes($"\\u{c:x4}");
        t['\b'] = "\\b"u8.ToArray();
        t['\t'] = "\\t"u8.ToArray();
        t['\n'] = "\\n"u8.ToArray();
        t['\f'] = "\\f"u8.ToArray();
        t['\r'] = "\\r"u8.ToArray();
        t['"'] = "\\\""u8.ToArray();
        t['\\'] = "\\\\"u8.ToArray();
        t['/'] = "\\/"u8.ToArray();
        t[127] = "\\u007f"u8.ToArray();
        return t;
    }

    /// <summary>Encodes the value at <paramref name="idx"/>; on success the text is in <see cref="Text"/>.</summary>
    public string? Encode(IntPtr L, int idx, JsonConfig* cfg)
    {
        _len = 0;
        // Made absolute because the walk pushes values, which would shift a negative index. Depth
        // starts at 0 and the outermost table counts as 1.
        return Value(L, lua_absindex(L, idx), cfg, 0);
    }

    public ReadOnlySpan<byte> Text => new(_buf, 0, _len);

    /// <summary>Drops a large buffer after use unless the instance keeps its buffer.</summary>
    public void Release(JsonConfig* cfg)
    {
        // With KeepBuffer at 0 a buffer of any size is replaced; otherwise one above 64 *
        // 1,048,576 = 67,108,864 bytes is. The length isn't reset, so Text must not be read
        // afterwards.
        if (cfg->KeepBuffer == 0 || _buf.Length > 64 * KeepLimit) _buf = new byte[4096];
    }

    string? Value(IntPtr L, int idx, JsonConfig* cfg, int depth)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                {
                    byte* p = lua_tolstring(L, idx, out nuint n);
                    String(p, (int)n, cfg->EscapeForwardSlash != 0);
                    return null;
                }
            case LUA_TNUMBER:
                return Number(L, idx, cfg);
            case LUA_TBOOLEAN:
                if (lua_toboolean(L, idx) != 0) Put("true"u8); else Put("false"u8);
                return null;
            case LUA_TNIL:
                Put("null"u8);
                return null;
            case LUA_TLIGHTUSERDATA:
                {
                    IntPtr p = lua_touserdata(L, idx);
                    if (p == IntPtr.Zero) { Put("null"u8); return null; }
                    if (p == LuaCJson.EmptyArrayToken) { Put("[]"u8); return null; }
                    return "Cannot serialise lightuserdata: type not supported";
                }
            case LUA_TTABLE:
                return Table(L, idx, cfg, depth + 1);
            default:
                return "Cannot serialise " + LuaStack.TypeName(L, lua_type(L, idx)) + ": type not supported";
        }
    }

    string? Number(IntPtr L, int idx, JsonConfig* cfg)
    {
        // Makes room up front because the writers fill the span directly and can't grow the
        // buffer; the longest 64-bit integer takes 20 characters.
        Ensure(32);
        if (lua_isinteger(L, idx) != 0)
        {
            _len += JsonNumber.WriteInteger(lua_tointegerx(L, idx, IntPtr.Zero), _buf.AsSpan(_len));
            return null;
        }
        return Double(lua_tonumberx(L, idx, IntPtr.Zero), cfg);
    }

    string? Double(double d, JsonConfig* cfg)
    {
        if (double.IsFinite(d))
        {
            Ensure(32);
            _len += JsonNumber.WriteDouble(d, cfg->Precision, _buf.AsSpan(_len));
            return null;
        }
        switch (cfg->EncodeInvalidNumbers)
        {
            case JsonConfig.InvalidNull: Put("null"u8); return null;
            case JsonConfig.InvalidOn:
                Put(double.IsNaN(d) ? "nan"u8 : d > 0 ? "inf"u8 : "-inf"u8);
                return null;
            default: return "Cannot serialise number: must not be NaN or Inf";
        }
    }

    string? Table(IntPtr L, int idx, JsonConfig* cfg, int depth)
    {
        if (depth > cfg->EncodeMaxDepth || !LuaStack.TryReserve(L, 4))
            return $"Cannot serialise, excessive nesting ({depth})";

        int tag = LuaCJson.ArrayTag(L, idx);
        long length;
        // A table tagged as an array takes its length without a key scan, so other keys are left
        // out and the sparse check doesn't apply.
        if (tag == LuaCJson.TagArray) length = (long)lua_rawlen(L, idx);
        else
        {
            length = ArrayLength(L, idx, cfg, out string? err);
            if (err != null) return err;
            // The empty-array tag matters for an empty table alone; once there are entries, they
            // decide the form.
            if (length == 0 && (tag == LuaCJson.TagEmptyArray || cfg->EmptyTableAsObject == 0)) { Put("[]"u8); return null; }
        }
        // Zero or more means array form, -1 object form. Holes read as nil and come out as null:
        // {1, nil, 3} becomes [1,null,3].
        if (length >= 0)
        {
            if (length == 0) { Put(tag == LuaCJson.TagArray ? "[]"u8 : "{}"u8); return null; }
            Put((byte)'[');
            for (long i = 1; i <= length; i++)
            {
                if (i > 1) Put((byte)',');
                lua_rawgeti(L, idx, i);
                string? e = Value(L, lua_gettop(L), cfg, depth);
                // Pops the element before the error test, so the stack is balanced on both paths.
                lua_settop(L, -2);
                if (e != null) return e;
            }
            Put((byte)']');
            return null;
        }

        Put((byte)'{');
        bool first = true;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            if (!first) Put((byte)',');
            first = false;
            int kt = lua_type(L, -2);
            if (kt == LUA_TSTRING)
            {
                byte* p = lua_tolstring(L, -2, out nuint n);
                String(p, (int)n, cfg->EscapeForwardSlash != 0);
            }
            else if (kt == LUA_TNUMBER)
            {
                // Converting the key in place would break lua_next, so numbers are formatted here.
                Put((byte)'"');
                string? e = Number(L, -2, cfg);
                if (e != null) { lua_settop(L, -3); return e; }
                Put((byte)'"');
            }
            else
            {
                string keyType = LuaStack.TypeName(L, kt);
                lua_settop(L, -3);
                return "Cannot serialise " + keyType + ": table key must be a number or string";
            }
            Put((byte)':');
            string? ve = Value(L, lua_gettop(L), cfg, depth);
            // Drops the value and keeps the key, which lua_next needs for its next step; on an
            // error the key goes too.
            lua_settop(L, -2);
            if (ve != null) { lua_settop(L, -2); return ve; }
        }
        Put((byte)'}');
        return null;
    }

    /// <summary>
    /// The array length when every key is a positive integer (0 for an empty table), -1 when the table is an
    /// object; a too sparse array becomes an object or an error, as the instance is set up.
    /// </summary>
    static long ArrayLength(IntPtr L, int idx, JsonConfig* cfg, out string? err)
    {
        err = null;
        long max = 0, items = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            lua_settop(L, -2);
            // One key that isn't an integer from 1 to int.MaxValue makes the whole table an
            // object; the key is then popped to restore the stack.
            if (lua_type(L, -1) == LUA_TNUMBER && lua_isinteger(L, -1) != 0)
            {
                long k = lua_tointegerx(L, -1, IntPtr.Zero);
                if (k >= 1 && k <= int.MaxValue)
                {
                    if (k > max) max = k;
                    items++;
                    continue;
                }
            }
            lua_settop(L, -2);
            return -1;
        }
        // Too sparse means the highest index exceeds both items * SparseRatio and SparseSafe. With
        // ratio 2 and safe 10, keys 1 and 11 fail (11 > 4 and 11 > 10), while keys 1 and 10 give a
        // ten-element array with nulls between. A ratio of 0 turns the test off.
        if (cfg->SparseRatio > 0 && max > items * cfg->SparseRatio && max > cfg->SparseSafe)
        {
            if (cfg->SparseConvert != 0) return -1;
            err = "Cannot serialise table: excessively sparse array";
        }
        return max;
    }

    void String(byte* p, int n, bool escapeSlash)
    {
        Ensure(n + 2);
        _buf[_len++] = (byte)'"';
        // Start of the bytes not copied yet. Plain bytes are copied in runs between escapes: a"b
        // is put as a, then \", then b.
        int run = 0;
        for (int i = 0; i < n; i++)
        {
            byte c = p[i];
            byte[]? esc = c < 128 ? Escapes[c] : null;
            if (esc == null || (c == '/' && !escapeSlash)) continue;
            if (i > run) Put(new ReadOnlySpan<byte>(p + run, i - run));
            Put(esc);
            run = i + 1;
        }
        if (n > run) Put(new ReadOnlySpan<byte>(p + run, n - run));
        Put((byte)'"');
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Put(byte b)
    {
        if (_len == _buf.Length) Grow(1);
        _buf[_len++] = b;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Put(ReadOnlySpan<byte> s)
    {
        if (_len + s.Length > _buf.Length) Grow(s.Length);
        s.CopyTo(_buf.AsSpan(_len));
        _len += s.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Ensure(int n)
    {
        if (_len + n > _buf.Length) Grow(n);
    }

    void Grow(int need)
    {
        // Doubles the size, or takes more when one append needs it: 4096 bytes with 4000 used and
        // 10000 needed become 14000. The sum is done in long so it can't overflow before the cap
        // at Array.MaxLength.
        long size = Math.Max((long)_buf.Length * 2, (long)_len + need);
        var bigger = new byte[checked((int)Math.Min(size, Array.MaxLength))];
        Buffer.BlockCopy(_buf, 0, bigger, 0, _len);
        _buf = bigger;
    }
}
