/*
 * Converts between Lua tables and sproto bytes, driven by a SprotoType schema. EncodeStruct writes
 * a header of 16-bit parts followed by length-prefixed data blocks, calling EncodeValue for each
 * field present; arrays go on to EncodeArray, and nested structs come back to EncodeStruct.
 * DecodeStruct and DecodeArray mirror this over a SprotoReader. Values in progress live on the Lua
 * stack, so the code has to restore the stack top after each field or element. Mismatched or
 * malformed input is thrown as SprotoException, which leaves the writer or the stack partly
 * filled. PushDefault and Dump work from the schema alone.
 */
using System.Buffers.Binary;
using System.Text;
using Qel.Lua.Modules.Pb;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Sproto;

/// <summary>Lua tables to and from the sproto wire format. Tables are read raw (no metamethods from host code).</summary>
internal static unsafe class SprotoCodec
{
    /// <summary>
    /// Deepest level accepted in both directions. Each nested struct adds one, an array by itself
    /// adds none; a table that contains itself therefore ends in an exception instead of exhausting
    /// the native stack.
    /// </summary>
    public const int MaxDepth = 64;

    static void PushName(IntPtr L, SprotoField f) => LuaStack.PushString(L, f.Name);

    // ---------------- encoding ----------------
    public static void EncodeStruct(IntPtr L, SprotoType t, int table, PbWriter w, int depth)
    {
        if (depth > MaxDepth) throw new SprotoException("table is too deep");
        LuaStack.Reserve(L, 8);
        // The header's size isn't known until the fields are read, so room for the largest header
        // is set aside, data is written behind it, and the data is moved down at the end.
        int start = w.Len;
        // Each field needs one part of its own and up to two for the tag gap before it, which is
        // enough for gaps up to 0x10000.
        int maxParts = t.Fields.Length * 3;
        int maxHeader = 2 + 2 * maxParts;
        Reserve(w, maxHeader);
        // At most 512 bytes per level come from the native stack, which matters because this
        // method recurses.
        Span<ushort> parts = maxParts <= 256 ? stackalloc ushort[maxParts] : new ushort[maxParts];
        // Starting at -1 makes the gap before tag 0 come out as 0. The fields must be in ascending
        // tag order, because a negative gap would write no marker and the reader would count wrong
        // tags.
        int n = 0, lastTag = -1;
        foreach (var f in t.Fields)
        {
            PushName(L, f);
            // A nil field is left out entirely; its tag is covered by the gap marker of the next
            // field present.
            if (lua_rawget(L, table) == LUA_TNIL) { lua_settop(L, -2); continue; }
            int v = lua_gettop(L);
            bool isInline = EncodeValue(L, t, f, v, w, depth, out int inl);
            int gap = f.Tag - lastTag - 1;
            while (gap > 0)
            {
                // An odd part skips tags. After tag 0, tag 3 has a gap of 2 and gets the marker (2
                // - 1) * 2 + 1 = 3. The largest chunk, 0x8000, gives 0xffff, the most a part can
                // hold.
                int chunk = Math.Min(gap, 0x8000);
                parts[n++] = (ushort)((chunk - 1) * 2 + 1);
                gap -= chunk;
            }
            // An even part is the field itself: 0 says that its value is the next data block,
            // otherwise the value is part / 2 - 1. An inline 5 is stored as 12.
            parts[n++] = isInline ? (ushort)((inl + 1) * 2) : (ushort)0;
            lastTag = f.Tag;
            lua_settop(L, v - 1);
        }
        int header = 2 + 2 * n;
        int dataLen = w.Len - start - maxHeader;
        // Closes the unused header space. With three fields and no gaps, maxHeader is 20 and
        // header is 8, so the data moves down 12 bytes. BlockCopy handles the overlap, and nested
        // blocks stay valid because they hold lengths, not positions.
        Buffer.BlockCopy(w.Buf, start + maxHeader, w.Buf, start + header, dataLen);
        BinaryPrimitives.WriteUInt16LittleEndian(w.Buf.AsSpan(start), (ushort)n);
        for (int i = 0; i < n; i++) BinaryPrimitives.WriteUInt16LittleEndian(w.Buf.AsSpan(start + 2 + 2 * i), parts[i]);
        w.Len = start + header + dataLen;
    }

    static void Reserve(PbWriter w, int n)
    {
        // Growing replaces w.Buf, so callers must read it again afterwards and keep offsets rather
        // than spans. The reserved bytes are not cleared; the caller has to fill them.
        if (w.Buf.Length - w.Len < n) Array.Resize(ref w.Buf, Math.Max(w.Buf.Length * 2, w.Len + n));
        w.Len += n;
    }

    static int BeginBlock(PbWriter w)
    {
        // The mark is the offset of a 4-byte length that EndBlock fills in once the content has
        // been written.
        int mark = w.Len;
        Reserve(w, 4);
        return mark;
    }

    /// <summary>
    /// The length leaves out its own 4 bytes: with mark 10 and w.Len 30 it is 16.
    /// </summary>
    static void EndBlock(PbWriter w, int mark) =>
        BinaryPrimitives.WriteUInt32LittleEndian(w.Buf.AsSpan(mark), (uint)(w.Len - mark - 4));

    /// <summary>
    /// Builds the exception without throwing it, so callers write throw and the compiler sees that
    /// the path ends.
    /// </summary>
    static SprotoException Mismatch(IntPtr L, SprotoType t, SprotoField f, int v, string expected) =>
        new($".{t.Name}.{f.Name} is not {expected} (Is a {LuaStack.TypeNameOf(L, v)})");

    static long ToInteger(IntPtr L, SprotoType t, SprotoField f, int v)
    {
        if (f.Decimal > 0)
        {
            double d = lua_tonumberx(L, v, out int okd);
            if (okd == 0) throw Mismatch(L, t, f, v, "a number");
            // Stores a fixed-point number: with Decimal 10, 0.25 becomes 2.5 and rounds to 3,
            // where the default rounding to even would give 2.
            return (long)Math.Round(d * f.Decimal, MidpointRounding.AwayFromZero);
        }
        // Lua also converts floats with a whole value and numeric strings, so 3.0 and "3" both
        // pass as 3. A number that fails here, such as 3.5, gets its own message below.
        long x = lua_tointegerx(L, v, out int ok);
        if (ok != 0) return x;
        if (lua_type(L, v) == LUA_TNUMBER)
            throw new SprotoException($".{t.Name}.{f.Name} is a float number, not an integer");
        throw Mismatch(L, t, f, v, "an integer");
    }

    /// <summary>Writes a data block for the value at <paramref name="v"/>, or returns true with a small inline value.</summary>
    static bool EncodeValue(IntPtr L, SprotoType t, SprotoField f, int v, PbWriter w, int depth, out int inl)
    {
        inl = 0;
        if (f.Array)
        {
            if (lua_type(L, v) != LUA_TTABLE) throw Mismatch(L, t, f, v, "a table");
            // An empty table still produces a block, of length 0, so the receiver can tell an
            // empty array from a missing one.
            int mark = BeginBlock(w);
            EncodeArray(L, t, f, v, w, depth);
            EndBlock(w, mark);
            return false;
        }
        switch (f.Kind)
        {
            case SprotoKind.Integer:
            {
                long x = ToInteger(L, t, f, v);
                // The part stores (x + 1) * 2 in 16 bits, so 0x7ffe is the last value that fits,
                // as 0xfffe. Negative and larger values go to a data block.
                if (x >= 0 && x < 0x7fff) { inl = (int)x; return true; }
                // The leading 4 or 8 is the block's length; the narrower form is used whenever the
                // value fits a signed 32-bit integer.
                if (x >= int.MinValue && x <= int.MaxValue) { w.Fixed32(4); w.Fixed32((uint)(int)x); }
                else { w.Fixed32(8); w.Fixed64((ulong)x); }
                return false;
            }
            case SprotoKind.Boolean:
                // Lua's truthiness is not applied: 0 or a string is an error here, not true.
                if (lua_type(L, v) != LUA_TBOOLEAN) throw Mismatch(L, t, f, v, "a boolean");
                inl = lua_toboolean(L, v) != 0 ? 1 : 0;
                return true;
            case SprotoKind.Double:
            {
                double d = lua_tonumberx(L, v, out int ok);
                if (ok == 0) throw Mismatch(L, t, f, v, "a number");
                w.Fixed32(8);
                w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(d));
                return false;
            }
            case SprotoKind.String:
            {
                if (lua_type(L, v) != LUA_TSTRING && lua_type(L, v) != LUA_TNUMBER) throw Mismatch(L, t, f, v, "a string");
                // lua_tolstring turns a number into a string in its stack slot. That slot is a
                // copy of the field, so the script's table keeps its number. The pointer is good
                // while the value stays on the stack.
                byte* p = lua_tolstring(L, v, out nuint len);
                w.Fixed32((uint)len);
                w.Raw(new ReadOnlySpan<byte>(p, checked((int)len)));
                return false;
            }
            default:
            {
                if (lua_type(L, v) != LUA_TTABLE) throw Mismatch(L, t, f, v, "a table");
                int mark = BeginBlock(w);
                // The nested struct settles its own w.Len before EndBlock measures it, so the
                // length reflects the compacted header.
                EncodeStruct(L, f.Struct!, v, w, depth + 1);
                EndBlock(w, mark);
                return false;
            }
        }
    }

    static void EncodeArray(IntPtr L, SprotoType t, SprotoField f, int v, PbWriter w, int depth)
    {
        if (f.Kind == SprotoKind.Struct)
        {
            // Keyed and map arrays are Lua tables with arbitrary keys, so they are walked with
            // lua_next and the elements are written in whatever order it gives. For a keyed array
            // the table key is not written; the element must carry it in its own key field.
            if (f.Key != null || f.Map)
            {
                lua_pushnil(L);
                while (lua_next(L, v) != 0)
                {
                    // The value is at top and its key at top - 1.
                    int top = lua_gettop(L);
                    int elem = top;
                    if (f.Map)
                    {
                        // A two-field map entry: build { [first] = key, [second] = value } and encode that.
                        var st = f.Struct!;
                        if (st.Fields.Length != 2) throw new SprotoException($".{t.Name}.{f.Name} is not a two-field map");
                        lua_createtable(L, 0, 2);
                        LuaStack.PushString(L, st.Fields[0].Name);
                        // Pushes a copy of the key, since lua_next needs the original left in
                        // place to find the next entry.
                        lua_pushvalue(L, top - 1);
                        lua_rawset(L, -3);
                        LuaStack.PushString(L, st.Fields[1].Name);
                        lua_pushvalue(L, top);
                        lua_rawset(L, -3);
                        elem = lua_gettop(L);
                    }
                    else if (lua_type(L, elem) != LUA_TTABLE) throw Mismatch(L, t, f, elem, "a table");
                    int mark = BeginBlock(w);
                    EncodeStruct(L, f.Struct!, elem, w, depth + 1);
                    EndBlock(w, mark);
                    // Drops the value and any temporary entry but keeps the key for lua_next.
                    lua_settop(L, top - 1);
                }
                return;
            }
        }
        // Raw length ignores __len. In a table with holes it may stop early or cover a nil, and a
        // nil element is then reported as a mismatch.
        long n = (long)lua_rawlen(L, v);
        if (n == 0) return;
        switch (f.Kind)
        {
            case SprotoKind.Integer:
            {
                // One width applies to the whole array, so a first pass looks for a value outside
                // 32 bits and stops at the first one. For {1, 2} the block holds 1 + 2 * 4 = 9
                // bytes; for {1, 2, 5000000000} it holds 1 + 3 * 8 = 25.
                bool wide = false;
                for (long i = 1; i <= n && !wide; i++)
                {
                    lua_rawgeti(L, v, i);
                    long x = ToInteger(L, t, f, lua_gettop(L));
                    wide = x < int.MinValue || x > int.MaxValue;
                    lua_settop(L, -2);
                }
                Reserve(w, 1);
                // Reserve has already moved w.Len past the byte, so it is written at w.Len - 1.
                w.Buf[w.Len - 1] = (byte)(wide ? 8 : 4);
                for (long i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, v, i);
                    long x = ToInteger(L, t, f, lua_gettop(L));
                    if (wide) w.Fixed64((ulong)x); else w.Fixed32((uint)(int)x);
                    lua_settop(L, -2);
                }
                return;
            }
            case SprotoKind.Boolean:
                // Booleans take one byte each with no width byte in front, so the block length
                // equals the element count.
                for (long i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, v, i);
                    if (lua_type(L, -1) != LUA_TBOOLEAN) throw Mismatch(L, t, f, lua_gettop(L), "a boolean");
                    Reserve(w, 1);
                    w.Buf[w.Len - 1] = (byte)(lua_toboolean(L, -1) != 0 ? 1 : 0);
                    lua_settop(L, -2);
                }
                return;
            case SprotoKind.Double:
                Reserve(w, 1);
                // Element width, which DecodeArray requires to be 8 for doubles.
                w.Buf[w.Len - 1] = 8;
                for (long i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, v, i);
                    double d = lua_tonumberx(L, -1, out int ok);
                    if (ok == 0) throw Mismatch(L, t, f, lua_gettop(L), "a number");
                    w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(d));
                    lua_settop(L, -2);
                }
                return;
            case SprotoKind.String:
                for (long i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, v, i);
                    if (lua_type(L, -1) != LUA_TSTRING && lua_type(L, -1) != LUA_TNUMBER) throw Mismatch(L, t, f, lua_gettop(L), "a string");
                    byte* p = lua_tolstring(L, -1, out nuint len);
                    // Each string carries its own length, so embedded zero bytes survive and no
                    // count of elements is needed.
                    w.Fixed32((uint)len);
                    w.Raw(new ReadOnlySpan<byte>(p, checked((int)len)));
                    lua_settop(L, -2);
                }
                return;
            default:
                for (long i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, v, i);
                    int elem = lua_gettop(L);
                    if (lua_type(L, elem) != LUA_TTABLE) throw Mismatch(L, t, f, elem, "a table");
                    int mark = BeginBlock(w);
                    // The element's stack index is absolute, so it stays right while the nested
                    // call pushes fields above it.
                    EncodeStruct(L, f.Struct!, elem, w, depth + 1);
                    EndBlock(w, mark);
                    lua_settop(L, elem - 1);
                }
                return;
        }
    }

    // ---------------- decoding ----------------
    /// <summary>Decodes a struct into the table at <paramref name="table"/>; returns the bytes it occupied.</summary>
    public static int DecodeStruct(IntPtr L, SprotoType t, ReadOnlySpan<byte> data, int table, int depth)
    {
        // Nesting here is set by the incoming bytes, so the limit is what bounds the recursion.
        if (depth > MaxDepth) throw new SprotoException("decode error (too deep)");
        LuaStack.Reserve(L, 8);
        var r = new SprotoReader(data);
        while (r.Next())
        {
            var f = t.FieldByTag(r.Tag);
            // Tags the schema doesn't know are skipped, so data written with a newer schema still
            // decodes.
            if (f == null) continue;
            // The name is pushed first and the value above it, the order lua_rawset needs at the
            // end of the loop. Fields absent from the data stay nil; no defaults are filled in.
            PushName(L, f);
            if (f.Array)
            {
                if (r.Inline) throw new SprotoException("decode error");
                lua_createtable(L, 0, 0);
                DecodeArray(L, f, r.Data, lua_gettop(L), depth);
            }
            else
            {
                switch (f.Kind)
                {
                    case SprotoKind.Integer: PushInteger(L, f, r.Integer()); break;
                    case SprotoKind.Boolean:
                        if (!r.Inline) throw new SprotoException("decode error");
                        lua_pushboolean(L, r.Value != 0 ? 1 : 0);
                        break;
                    case SprotoKind.Double:
                        // The length is checked first because ReadDoubleLittleEndian throws a
                        // different exception on a short span.
                        if (r.Inline || r.Data.Length != 8) throw new SprotoException("decode error");
                        lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(r.Data));
                        break;
                    case SprotoKind.String:
                        if (r.Inline) throw new SprotoException("decode error");
                        LuaStack.PushBytes(L, r.Data);
                        break;
                    default:
                        if (r.Inline) throw new SprotoException("decode error");
                        lua_createtable(L, 0, f.Struct!.Fields.Length);
                        DecodeStruct(L, f.Struct, r.Data, lua_gettop(L), depth + 1);
                        break;
                }
            }
            lua_rawset(L, table);
        }
        return r.Consumed;
    }

    static void PushInteger(IntPtr L, SprotoField f, long x)
    {
        // Undoes the scaling of ToInteger: 314 with Decimal 100 gives 3.14. The result is a Lua
        // float even when whole, so 300 gives 3.0.
        if (f.Decimal > 0) lua_pushnumber(L, (double)x / f.Decimal);
        else lua_pushinteger(L, x);
    }

    static void DecodeArray(IntPtr L, SprotoField f, ReadOnlySpan<byte> data, int arr, int depth)
    {
        // An empty array has no width byte, so this test must come before data[0] is read.
        if (data.Length == 0) return;
        switch (f.Kind)
        {
            case SprotoKind.Integer:
            {
                int es = data[0];
                // The bytes after the width must divide evenly: 9 bytes with width 4 give (9 - 1)
                // / 4 = 2 elements, while 10 bytes are refused.
                if ((es != 4 && es != 8) || (data.Length - 1) % es != 0) throw new SprotoException("decode error");
                int n = (data.Length - 1) / es;
                for (int i = 0; i < n; i++)
                {
                    var e = data.Slice(1 + i * es, es);
                    // The 32-bit form is read as signed and then widened, so -1 stays -1.
                    PushInteger(L, f, es == 4 ? BinaryPrimitives.ReadInt32LittleEndian(e) : BinaryPrimitives.ReadInt64LittleEndian(e));
                    lua_rawseti(L, arr, i + 1);
                }
                return;
            }
            case SprotoKind.Boolean:
                for (int i = 0; i < data.Length; i++)
                {
                    lua_pushboolean(L, data[i] != 0 ? 1 : 0);
                    lua_rawseti(L, arr, i + 1);
                }
                return;
            case SprotoKind.Double:
            {
                if (data[0] != 8 || (data.Length - 1) % 8 != 0) throw new SprotoException("decode error");
                int n = (data.Length - 1) / 8;
                for (int i = 0; i < n; i++)
                {
                    lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(data.Slice(1 + i * 8)));
                    lua_rawseti(L, arr, i + 1);
                }
                return;
            }
        }
        // Strings and structs are left: each element is a 4-byte length and its bytes. p is the
        // offset of the next length, and index the last list slot filled.
        int p = 0, index = 0;
        while (p < data.Length)
        {
            if (data.Length - p < 4) throw new SprotoException("decode error");
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(p));
            // The check above guarantees that the right side is not negative. Comparing unsigned
            // also refuses sizes over int.MaxValue, so the casts below can't overflow.
            if (size > (uint)(data.Length - p - 4)) throw new SprotoException("decode error");
            var elem = data.Slice(p + 4, (int)size);
            p += 4 + (int)size;
            if (f.Kind == SprotoKind.String)
            {
                LuaStack.PushBytes(L, elem);
                lua_rawseti(L, arr, ++index);
                continue;
            }
            var st = f.Struct!;
            lua_createtable(L, 0, st.Fields.Length);
            int e = lua_gettop(L);
            DecodeStruct(L, st, elem, e, depth + 1);
            // Turns an entry { first = k, second = v } into arr[k] = v and drops the entry table.
            // A repeated key keeps the last value, and a missing second field stores nil, which
            // leaves the key absent.
            if (f.Map && st.Fields.Length == 2)
            {
                LuaStack.PushString(L, st.Fields[0].Name);
                if (lua_rawget(L, e) == LUA_TNIL) throw new SprotoException($"Can't find map key in [{st.Name}]");
                CheckKey(L, st);
                LuaStack.PushString(L, st.Fields[1].Name);
                lua_rawget(L, e);
                lua_rawset(L, arr);
                lua_settop(L, e - 1);
            }
            else if (f.Key != null)
            {
                LuaStack.PushString(L, f.Key.Name);
                if (lua_rawget(L, e) == LUA_TNIL) throw new SprotoException($"Can't find main index (tag={f.KeyTag}) in [{st.Name}]");
                CheckKey(L, st);
                // The whole element, key field included, is stored under its key; a later element
                // with the same key replaces it.
                lua_pushvalue(L, e);
                lua_rawset(L, arr);
                lua_settop(L, e - 1);
            }
            else lua_rawseti(L, arr, ++index);
        }
    }

    /// <summary>
    /// A key read from the wire (a double key may be NaN) is checked before the raw set, which would raise from
    /// inside this frame.
    /// </summary>
    static void CheckKey(IntPtr L, SprotoType st)
    {
        if (LuaStack.KeyProblem(L, -1) is { } bad) throw new SprotoException($"Invalid key in [{st.Name}]: {bad}");
    }

    /// <summary>A table of every field's zero value (arrays empty; nested structs are left out).</summary>
    public static void PushDefault(IntPtr L, SprotoType t)
    {
        lua_createtable(L, 0, t.Fields.Length);
        foreach (var f in t.Fields)
        {
            // A struct field stays nil. Building it here would recurse without end for a type that
            // contains itself.
            if (f.Kind == SprotoKind.Struct && !f.Array) continue;
            PushName(L, f);
            // Tested before the kind, so an array of structs or numbers gets an empty table rather
            // than a zero value.
            if (f.Array) lua_createtable(L, 0, 0);
            else switch (f.Kind)
            {
                // Uses a float zero for decimal fields, the same Lua number type PushInteger
                // produces for them.
                case SprotoKind.Integer: if (f.Decimal > 0) lua_pushnumber(L, 0); else lua_pushinteger(L, 0); break;
                case SprotoKind.Boolean: lua_pushboolean(L, 0); break;
                case SprotoKind.Double: lua_pushnumber(L, 0); break;
                default: LuaStack.PushBytes(L, default); break;
            }
            lua_rawset(L, -3);
        }
    }

    /// <summary>
    /// Lists the schema as text, types first and then protocols. An integer array field named ids
    /// with tag 3 appears as a tab followed by "ids (3) *integer", with key and map notes after it.
    /// </summary>
    public static string Dump(SprotoSchema s)
    {
        var sb = new StringBuilder();
        sb.Append("=== ").Append(s.Types.Length).Append(" types ===\n");
        foreach (var t in s.Types)
        {
            sb.Append(t.Name).Append('\n');
            foreach (var f in t.Fields)
            {
                string type = f.Kind == SprotoKind.Struct ? f.Struct!.Name : f.Kind.ToString().ToLowerInvariant();
                if (f.Decimal > 0) type += $"({f.Decimal})";
                // Replaces the whole type text, including a decimal suffix added just before.
                if (f.Binary) type = "binary";
                sb.Append("\t").Append(f.Name).Append(" (").Append(f.Tag).Append(") ")
                  .Append(f.Array ? "*" : "").Append(type);
                if (f.Key != null) sb.Append(" key[").Append(f.KeyTag).Append(']');
                if (f.Map) sb.Append(" map");
                sb.Append('\n');
            }
        }
        sb.Append("=== ").Append(s.Protocols.Length).Append(" protocol ===\n");
        foreach (var p in s.Protocols)
        {
            sb.Append('\t').Append(p.Name).Append(" (").Append(p.Tag).Append(')');
            // A protocol with no response type prints "response nil" when Confirm is set, and
            // nothing about a response otherwise.
            if (p.Request != null) sb.Append(" request:").Append(p.Request.Name);
            if (p.Response != null) sb.Append(" response:").Append(p.Response.Name);
            else if (p.Confirm) sb.Append(" response nil");
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
