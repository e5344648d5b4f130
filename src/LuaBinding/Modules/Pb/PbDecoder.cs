/*
 * Turns protobuf wire bytes into Lua tables, driven by the loaded type descriptions. Decode reads
 * tag after tag and sends each known field to the map, repeated, message or scalar path; nested
 * messages come back into Decode with a greater depth. Values travel over the Lua stack, so every
 * helper must leave it at the height its caller expects. After the last tag, fields not seen on
 * the wire may get defaults, and then absent arrays and messages may get empty tables. Malformed
 * input ends in a PbException, which can leave the target table partly filled.
 */
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Pb;

/// <summary>
/// Wire bytes to Lua tables. Reads straight from the Lua string's memory and pushes interned field names
/// from the names table (at stack index <c>names</c>), so a decode allocates nothing on the managed side.
/// </summary>
internal static unsafe class PbDecoder
{
    /// <summary>Decodes <paramref name="data"/> into the table at absolute index <paramref name="table"/>.</summary>
    public static void Decode(IntPtr L, PbState s, int names, PbType t, ReadOnlySpan<byte> data, int @base, int table, int depth,
        bool defaults = true)
    {
        if (depth > PbLimits.MaxDepth) throw new PbException("message nesting too deep");
        // Nested calls keep their parents' slots in use, so each level reserves its own room.
        LuaStack.Reserve(L, 8, "stack overflow while decoding");
        // In this mode absent fields are looked up through __index and are not copied into the
        // table. A merging call skips this because the first occurrence already set the metatable.
        if (s.DefaultMode == PbDefaultMode.Metatable && defaults)
        {
            PbDefaults.PushMetatable(L, s, t, names);
            lua_setmetatable(L, table);
        }
        // Fields seen on the wire; the defaults go only into the others, after decoding.
        int words = (t.Fields.Count + 63) / 64;
        // One bit per field, kept on the stack for up to 512 fields (8 words of 64) and in a heap
        // array beyond that.
        Span<ulong> seen = words <= 8 ? stackalloc ulong[8] : new ulong[words];
        var r = new PbReader(data, @base);
        while (!r.AtEnd)
        {
            int at = r.Offset;
            ulong tag = r.Varint();
            int wt = (int)(tag & 7);
            // Field number 0 is not valid in protobuf, and the upper limit keeps the cast to int
            // below from overflowing.
            if (tag >> 3 == 0 || tag >> 3 > int.MaxValue) throw new PbException($"invalid tag {tag} at offset {at + 1}");
            int number = (int)(tag >> 3);
            var f = t.FieldByNumber(number);
            // Unknown fields and groups are skipped by wire type, so data written with a newer
            // schema still decodes.
            if (f == null || f.Type == PbFieldType.None || f.Type == PbFieldType.Group)
            {
                if (wt == PbWireType.GroupEnd) throw new PbException($"unexpected group end at offset {at + 1}");
                r.Skip(wt, number);
                continue;
            }
            // Index 70, for example, sets bit 6 of word 1. ApplyDefaults tests the same bit.
            seen[f.Index >> 6] |= 1UL << (f.Index & 63);
            if (f.IsMap) DecodeMapEntry(L, s, names, f, ref r, wt, table, depth);
            else if (f.Repeated) DecodeRepeated(L, s, names, f, ref r, wt, table, depth);
            else
            {
                // The wire type must be checked before reading: a wrong one would consume the
                // wrong number of bytes and misread all that follows.
                CheckWire(f, wt, r.Offset);
                // The name goes on the stack first and the value second, the order lua_rawset
                // expects; it pops both.
                lua_rawgeti(L, names, f.NameRef);
                if (f.Type == PbFieldType.Message) PushMessage(L, s, names, f, ref r, table, depth, merge: true);
                else PushScalar(L, s, names, f, ref r);
                lua_rawset(L, table);
                // A proto3 "optional" sits in a synthetic oneof that scripts never see.
                if (f.OneofIndex >= 0 && !f.Proto3Optional && f.OneofIndex < f.Owner.OneofNameRefs.Length)
                {
                    // Stores the member's name under the oneof's name, so a script can see which
                    // member was set. A later member of the same oneof overwrites it.
                    lua_rawgeti(L, names, f.Owner.OneofNameRefs[f.OneofIndex]);
                    lua_rawgeti(L, names, f.NameRef);
                    lua_rawset(L, table);
                }
            }
        }
        // Skipped when merging, because seen covers this occurrence alone and a default could
        // replace a value from an earlier one. The empty-table step can still run, since it fills
        // nothing but nil keys.
        if (defaults) ApplyDefaults(L, s, names, t, table, seen);
        ApplyEmptyDefaults(L, s, names, t, table, depth);
    }

    static void CheckWire(PbField f, int wt, int offset)
    {
        int want = PbWireType.Of(f.Type);
        if (wt != want)
            throw new PbException(
                $"type mismatch for field '{f.Name}' at offset {offset}, {PbWireType.Name(want)} expected for type {PbWireType.TypeName(f.Type)}, got {PbWireType.Name(wt)}");
    }

    /// <summary>Pushes a nested message; with <paramref name="merge"/> a repeated occurrence merges into the earlier table.</summary>
    static void PushMessage(IntPtr L, PbState s, int names, PbField f, ref PbReader r, int table, int depth, bool merge)
    {
        // Expects the field's type to be resolved already. The result is one value on top of the
        // stack, which the caller stores.
        var sub = f.Sub!;
        var bytes = r.Bytes();
        // The nested reader starts at the payload's position in the outer data, so error offsets
        // count from the outermost message. With the reader at 12 after a 5-byte payload, the base
        // is 7.
        int @base = r.Offset - bytes.Length;
        if (merge)
        {
            lua_rawgeti(L, names, f.NameRef);
            if (lua_rawget(L, table) == LUA_TTABLE)
            {
                // A second occurrence merges: defaults were given the first time and must not overwrite it.
                Decode(L, s, names, sub, bytes, @base, lua_gettop(L), depth + 1, defaults: false);
                // The earlier table is still on top, so the caller's lua_rawset stores the same
                // table again.
                return;
            }
            // Pops the value that was not a table; a fresh one takes its place.
            lua_settop(L, -2);
        }
        lua_createtable(L, 0, sub.Fields.Count);
        Decode(L, s, names, sub, bytes, @base, lua_gettop(L), depth + 1);
        if (s.Hooks && sub.DecodeHook != 0) PbHooks.Apply(L, sub.DecodeHook, lua_gettop(L));
    }

    public static void PushScalar(IntPtr L, PbState s, int names, PbField f, ref PbReader r)
    {
        // A negative int32 or enum travels as a sign-extended 64-bit varint, so the cast to int
        // restores it from the low 32 bits. 64-bit values go through PbValues with a flag telling
        // whether they are unsigned. Message and group types have no case here and end in the
        // exception.
        switch (f.Type)
        {
            case PbFieldType.Int32: lua_pushinteger(L, (int)r.Varint()); break;
            case PbFieldType.UInt32: lua_pushinteger(L, (uint)r.Varint()); break;
            case PbFieldType.SInt32: lua_pushinteger(L, PbZigZag.Decode32((uint)r.Varint())); break;
            case PbFieldType.Int64: PbValues.PushInt64(L, s, (long)r.Varint(), false); break;
            case PbFieldType.UInt64: PbValues.PushInt64(L, s, (long)r.Varint(), true); break;
            case PbFieldType.SInt64: PbValues.PushInt64(L, s, PbZigZag.Decode64(r.Varint()), false); break;
            case PbFieldType.Bool: lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case PbFieldType.Enum: PbValues.PushEnum(L, s, f.Sub, (int)r.Varint(), names); break;
            case PbFieldType.Fixed32: lua_pushinteger(L, r.Fixed32()); break;
            case PbFieldType.SFixed32: lua_pushinteger(L, (int)r.Fixed32()); break;
            case PbFieldType.Float: lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)r.Fixed32())); break;
            case PbFieldType.Fixed64: PbValues.PushInt64(L, s, (long)r.Fixed64(), true); break;
            case PbFieldType.SFixed64: PbValues.PushInt64(L, s, (long)r.Fixed64(), false); break;
            case PbFieldType.Double: lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.Fixed64())); break;
            case PbFieldType.String or PbFieldType.Bytes:
                var b = r.Bytes();
                LuaStack.PushBytes(L, b);
                break;
            default: throw new PbException($"cannot decode field '{f.Name}' of type {PbWireType.TypeName(f.Type)}");
        }
    }

    /// <summary>Pushes t[name], creating an empty table there first when it is not a table.</summary>
    static int PushSubTable(IntPtr L, int names, PbField f, int table)
    {
        lua_rawgeti(L, names, f.NameRef);
        if (lua_rawget(L, table) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            lua_createtable(L, 0, 0);
            lua_rawgeti(L, names, f.NameRef);
            // The stack holds the new table and the name; copying the table before lua_rawset
            // leaves one reference on top to return.
            lua_pushvalue(L, -2);
            lua_rawset(L, table);
        }
        return lua_gettop(L);
    }

    static void DecodeRepeated(IntPtr L, PbState s, int names, PbField f, ref PbReader r, int wt, int table, int depth)
    {
        int arr = PushSubTable(L, names, f, table);
        // Elements of one field may be spread over several occurrences, so new ones go after those
        // present. With three stored, a packed run of two fills 4 and 5.
        long n = (long)lua_rawlen(L, arr);
        // Packed data is accepted whatever the schema declares, and single elements take the other
        // branch, as protobuf parsers must read both forms. An empty packed run still leaves an
        // empty table in the field.
        if (wt == PbWireType.Bytes && PbWireType.IsPackable(f.Type))
        {
            var bytes = r.Bytes();
            var pr = new PbReader(bytes, r.Offset - bytes.Length);
            while (!pr.AtEnd)
            {
                PushScalar(L, s, names, f, ref pr);
                lua_rawseti(L, arr, ++n);
            }
        }
        else
        {
            CheckWire(f, wt, r.Offset);
            if (f.Type == PbFieldType.Message) PushMessage(L, s, names, f, ref r, table, depth, merge: false);
            else PushScalar(L, s, names, f, ref r);
            lua_rawseti(L, arr, n + 1);
        }
        // Drops the array too, so the stack is back at its height on entry.
        lua_settop(L, arr - 1);
    }

    static void DecodeMapEntry(IntPtr L, PbState s, int names, PbField f, ref PbReader r, int wt, int table, int depth)
    {
        CheckWire(f, wt, r.Offset);
        // The entry is itself a message and counts as one level, which is why a message value is
        // decoded at depth + 2.
        if (depth + 1 > PbLimits.MaxDepth) throw new PbException("message nesting too deep");
        var entry = f.Sub!;
        // A map entry is a message with the key as field 1 and the value as field 2.
        var kf = entry.FieldByNumber(1);
        var vf = entry.FieldByNumber(2);
        if (kf == null || vf == null) throw new PbException($"invalid map entry type for field '{f.Name}'");
        int map = PushSubTable(L, names, f, table);
        var bytes = r.Bytes();
        var er = new PbReader(bytes, r.Offset - bytes.Length);
        int top = lua_gettop(L);
        // Fixed slots let key and value arrive in either order or not at all. A repeated key or
        // value simply replaces the earlier one, and nil afterwards means it was missing.
        lua_pushnil(L); // key slot
        lua_pushnil(L); // value slot
        while (!er.AtEnd)
        {
            ulong tag = er.Varint();
            int w = (int)(tag & 7);
            var which = (tag >> 3) switch { 1 => kf, 2 => vf, _ => null };
            if (which == null) { er.Skip(w, (int)(tag >> 3)); continue; }
            CheckWire(which, w, er.Offset);
            if (which.Type == PbFieldType.Message)
            {
                // A message value gets a fresh table each time; occurrences inside one entry are
                // not merged.
                var vb = er.Bytes();
                lua_createtable(L, 0, which.Sub!.Fields.Count);
                Decode(L, s, names, which.Sub, vb, er.Offset - vb.Length, lua_gettop(L), depth + 2);
                if (s.Hooks && which.Sub.DecodeHook != 0) PbHooks.Apply(L, which.Sub.DecodeHook, lua_gettop(L));
            }
            else PushScalar(L, s, names, which, ref er);
            // Pops the decoded value into its slot, so the stack is level again for the next tag.
            lua_replace(L, which == kf ? top + 1 : top + 2);
        }
        // A missing key or value means the type's zero value.
        if (lua_type(L, top + 1) == LUA_TNIL && PbValues.PushDefault(L, s, kf, names)) lua_replace(L, top + 1);
        // A missing message value is decoded from zero bytes, which gives it the same defaults as
        // an empty message on the wire. Where no default can be pushed, false takes the slot so
        // that the key is still stored.
        if (lua_type(L, top + 2) == LUA_TNIL)
        {
            if (vf.Type == PbFieldType.Message)
            {
                lua_createtable(L, 0, 0);
                Decode(L, s, names, vf.Sub!, default, 0, lua_gettop(L), depth + 2);
            }
            else if (!PbValues.PushDefault(L, s, vf, names)) lua_pushboolean(L, 0);
            lua_replace(L, top + 2);
        }
        // The key's type comes from the loaded schema: a double key can arrive as NaN, and a message key (never
        // valid, yet loadable) is nil when missing. Either would make the raw set raise from inside this frame.
        if (LuaStack.KeyProblem(L, top + 1) is { } bad) throw new PbException($"invalid key for map field '{f.Name}': {bad}");
        // Key and value are now the two top slots. A key that appears again in a later entry
        // overwrites the earlier value.
        lua_rawset(L, map);
        lua_settop(L, map - 1);
    }

    /// <summary>
    /// Copy mode applies to every type, Auto to proto3 types alone; in other modes no defaults are
    /// copied.
    /// </summary>
    static bool UsesDefaults(PbState s, PbType t) =>
        s.DefaultMode == PbDefaultMode.Copy || (s.DefaultMode == PbDefaultMode.Auto && t.IsProto3);

    static void ApplyDefaults(IntPtr L, PbState s, int names, PbType t, int table, ReadOnlySpan<ulong> seen)
    {
        if (!UsesDefaults(s, t)) return;
        foreach (var f in t.Fields)
        {
            // A field that was on the wire keeps its value, even one equal to zero.
            if ((seen[f.Index >> 6] & (1UL << (f.Index & 63))) != 0) continue;
            // Absence carries meaning for oneof members and for proto3 optional fields without a
            // default, so these stay nil. The next line does the same for proto2 fields with no
            // declared default.
            if (f.Repeated || f.OneofIndex >= 0 || (f.Proto3Optional && f.DefaultText == null)) continue;
            if (!t.IsProto3 && f.DefaultText == null) continue;
            lua_rawgeti(L, names, f.NameRef);
            // PushDefault returning false means that there is no value, so the else branch pops
            // the name alone.
            if (PbValues.PushDefault(L, s, f, names)) lua_rawset(L, table);
            else lua_settop(L, -2);
        }
    }

    static void ApplyEmptyDefaults(IntPtr L, PbState s, int names, PbType t, int table, int depth)
    {
        if (!s.DecodeDefaultArray && !s.DecodeDefaultMessage) return;
        foreach (var f in t.Fields)
        {
            // Either option works alone. Members of a oneof are left out, since an empty message
            // there would look like a chosen member.
            bool array = f.Repeated && s.DecodeDefaultArray;
            bool message = !f.Repeated && f.Type == PbFieldType.Message && f.OneofIndex < 0 && s.DecodeDefaultMessage;
            if (!array && !message) continue;
            lua_rawgeti(L, names, f.NameRef);
            // The raw read bypasses a defaults metatable, so what counts is whether the table
            // itself has the key.
            if (lua_rawget(L, table) != LUA_TNIL) { lua_settop(L, -2); continue; }
            lua_settop(L, -2);
            if (message && depth + 1 > PbLimits.MaxDepth) continue; // recursive types stop here
            lua_rawgeti(L, names, f.NameRef);
            lua_createtable(L, 0, 0);
            // Decoding zero bytes gives the new message its own defaults and, in turn, its own
            // empty children.
            if (message) Decode(L, s, names, f.Sub!, default, 0, lua_gettop(L), depth + 1);
            lua_rawset(L, table);
        }
    }
}
