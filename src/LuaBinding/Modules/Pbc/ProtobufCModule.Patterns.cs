/*
 * Packs Lua arguments into message bytes and unpacks bytes into Lua results by a field list
 * resolved once. PatternNew looks the field names up and stores them in a PbcPattern behind a
 * handle, so later calls need no name lookup for fields. PatternPack builds a temporary
 * PbcWriteMessage from its arguments and serialises it. PatternUnpack parses the bytes into a
 * PbcReadMessage and pushes one result per field, filling gaps with defaults. The position in
 * Fields ties the two together: field i is argument i + 2 when packing and result i + 1 when
 * unpacking.
 */
using System.Text;
using Qel.Lua.Modules.Pb;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Pbc;

/// <summary>A fixed list of a message's fields, packed from and unpacked to plain values in that order.</summary>
internal sealed class PbcPattern
{
    public required PbcEnv Env;
    public required PbType Type;
    public required PbField[] Fields;
    public IntPtr Handle;
}

// Patterns: the fast path of protobuf.c for messages a game sends often. _pattern_new(env, type, "f1 f2 ...") names
// the fields once; _pattern_pack(p, v1, v2, ...) gives the message's bytes and _pattern_unpack(p, buffer [, len])
// the values back, one per field: a number, boolean or string for a singular field (its default when absent), a
// sequence for a repeated one, the encoded bytes for a sub-message (nil when absent), enum values as numbers.
public static unsafe partial class ProtobufCModule
{
    static PbcPattern Pattern(IntPtr L) => Check<PbcPattern>(L, 1, "pattern");

    static int PatternNew(IntPtr L)
    {
        var env = Env(L, 1);
        string name = LuaStack.CheckString(L, 2);
        string format = LuaStack.CheckString(L, 3);
        var t = env.Schema.Find(name);
        if (t == null || t.IsEnum) { env.LastError = $"type '{name}' not found"; return 0; }
        var fields = new List<PbField>();
        // Repeated spaces are ignored, and an empty format gives a pattern with no fields. A name
        // listed twice keeps both places, each with its own argument and result.
        foreach (var key in format.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!t.FieldsByName.TryGetValue(key, out var f) || f.Type is PbFieldType.None or PbFieldType.Group || f.IsMap)
            {
                env.LastError = $"pattern of '{name}': no field '{key}' it can pack";
                return 0;
            }
            fields.Add(f);
        }
        var p = new PbcPattern { Env = env, Type = t, Fields = fields.ToArray() };
        p.Handle = PbcHandles.Add(p);
        lua_pushlightuserdata(L, p.Handle);
        return 1;
    }

    static int PatternDelete(IntPtr L)
    {
        PbcHandles.Remove(Pattern(L).Handle);
        return 0;
    }

    static int PatternSize(IntPtr L)
    {
        lua_pushinteger(L, Pattern(L).Fields.Length);
        return 1;
    }

    static int PatternPack(IntPtr L)
    {
        var p = Pattern(L);
        // This message gets no handle and no native buffer, so it needs no Release and is left to
        // the garbage collector.
        var m = new PbcWriteMessage { Type = p.Type, Env = p.Env };
        for (int i = 0; i < p.Fields.Length; i++)
        {
            var f = p.Fields[i];
            int arg = i + 2;
            // A nil or missing argument writes nothing for its field, and the fields after it keep
            // their argument positions.
            if (lua_isnoneornil(L, arg)) continue;
            if (f.Repeated)
            {
                LuaStack.CheckType(L, arg, LUA_TTABLE);
                long n = (long)lua_rawlen(L, arg);
                for (long k = 1; k <= n; k++)
                {
                    // The element is pushed, read at the top of the stack and popped again, so the
                    // stack does not grow with the length of the table. A nil element fails the
                    // type check in PackValue.
                    lua_rawgeti(L, arg, k);
                    m.Values.Add((f, PackValue(L, p, f, lua_gettop(L), arg)));
                    lua_settop(L, -2);
                }
            }
            else m.Values.Add((f, PackValue(L, p, f, arg, arg)));
        }
        LuaStack.PushBytes(L, Serialize(m));
        return 1;
    }

    /// <summary>One value for field <paramref name="f"/> from the Lua value at <paramref name="idx"/> (argument <paramref name="arg"/>).</summary>
    static object PackValue(IntPtr L, PbcPattern p, PbField f, int idx, int arg)
    {
        int t = lua_type(L, idx);
        switch (f.Type)
        {
            case PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message:
                // The type test is strict: a Lua number is refused here, not turned into a string.
                if (t != LUA_TSTRING) throw new LuaArgException(arg, $"string expected for field '{f.Name}', got {LuaStack.TypeNameOf(L, idx)}");
                return LuaStack.CheckBytes(L, idx).ToArray();
            case PbFieldType.Float or PbFieldType.Double:
                if (t != LUA_TNUMBER) throw new LuaArgException(arg, $"number expected for field '{f.Name}', got {LuaStack.TypeNameOf(L, idx)}");
                return lua_tonumberx(L, idx, IntPtr.Zero);
            case PbFieldType.Enum when t == LUA_TSTRING:
                string name = LuaStack.ToString(L, idx) ?? "";
                if (f.Sub != null && f.Sub.ValuesByName.TryGetValue(name, out var ev)) return (long)ev.Number;
                throw new LuaArgException(arg, $"unknown enum '{name}' for field '{f.Name}'");
        }
        // Integer, bool and enum fields all accept a boolean. The L suffix matters because
        // WriteValue unboxes a long.
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0 ? 1L : 0L;
        if (t != LUA_TNUMBER) throw new LuaArgException(arg, $"number expected for field '{f.Name}', got {LuaStack.TypeNameOf(L, idx)}");
        // The integer form is tried first, so 64-bit values keep all their digits. A number with a
        // fraction goes through double and is cut toward zero: 2.7 gives 2.
        long v = lua_tointegerx(L, idx, out int isInt);
        return isInt != 0 ? v : (long)lua_tonumberx(L, idx, IntPtr.Zero);
    }

    static int PatternUnpack(IntPtr L)
    {
        var p = Pattern(L);
        var data = Buffer(L, 2);
        PbcReadMessage m;
        // Parsing comes before any push, so on failure the script gets no results and finds the
        // reason in _last_error.
        try { m = PbcReadMessage.Parse(p.Type, data); }
        catch (PbException e)
        {
            p.Env.LastError = "decode fail: " + e.Message;
            return 0;
        }
        // The number of results depends on the pattern, so stack room is claimed for one per field
        // plus a few working slots.
        LuaStack.Reserve(L, p.Fields.Length + 4, "too many fields in a pattern");
        int names = PbModule.PushNames(L, p.Env.Schema);
        for (int i = 0; i < p.Fields.Length; i++)
        {
            var f = p.Fields[i];
            m.Values.TryGetValue(f, out var list);
            if (f.Repeated)
            {
                lua_createtable(L, list?.Count ?? 0, 0);
                for (int k = 0; list != null && k < list.Count; k++)
                {
                    PushUnpacked(L, f, list[k]);
                    lua_rawseti(L, -2, k + 1);
                }
            }
            else if (list is { Count: > 0 }) PushUnpacked(L, f, list[^1]);
            else PushPatternDefault(L, p.Env.Schema, f, names);
        }
        lua_remove(L, names);
        return p.Fields.Length;
    }

    static void PushUnpacked(IntPtr L, PbField f, object v)
    {
        switch (v)
        {
            case byte[] bytes: LuaStack.PushBytes(L, bytes); break;
            case double d: lua_pushnumber(L, d); break;
            // This case must stay ahead of the plain long case, which would push a bool field as 1
            // or 0.
            case long x when f.Type == PbFieldType.Bool: lua_pushboolean(L, x != 0 ? 1 : 0); break;
            case long x: lua_pushinteger(L, x); break;
            default: lua_pushnil(L); break;
        }
    }

    // The declared default, else the type's zero value; enums by number, as every pattern value is.
    static void PushPatternDefault(IntPtr L, PbState schema, PbField f, int names)
    {
        // EnumAsName belongs to the schema, which other calls on this environment also use. It is
        // switched off only for this one push, and the finally block puts it back even when
        // PushDefault throws.
        bool asName = schema.EnumAsName;
        schema.EnumAsName = false;
        try
        {
            if (!PbValues.PushDefault(L, schema, f, names)) lua_pushnil(L);
        }
        finally { schema.EnumAsName = asName; }
    }
}
