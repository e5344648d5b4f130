/*
 * Builds the Lua table of the JSON module and the functions in it. OpenInstance allocates one
 * JsonConfig as Lua userdata, and Bind attaches it to each function as an upvalue, so settings
 * belong to one instance. Encode and Decode pass that config to JsonEncoder and JsonDecoder, and
 * Fail turns their message into an error or into nil plus message, depending on the Safe flag. The
 * setting functions change the same struct through JsonOptions. The two tagging metatables sit in
 * the Lua registry and are shared by the instances of one Lua state.
 */
using System.Runtime.InteropServices;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Json;

/// <summary>
/// The "cjson" module (the lua-cjson 2.1 API): encode, decode, null, new and the configuration functions,
/// plus the empty-array helpers (empty_array, array_mt, empty_array_mt) that game code uses to keep "[]"
/// distinct from "{}". Lua 5.4 integers keep their exact value both ways.
/// </summary>
public static unsafe class LuaCJson
{
    internal const int TagNone = 0, TagArray = 1, TagEmptyArray = 2;

    // Distinct addresses used as the empty_array token and as registry keys of the two tagging metatables.
    static readonly IntPtr Tokens = Marshal.AllocHGlobal(8);
    /// <summary>
    /// Only the address matters, and nothing here reads the memory behind it. The block is not
    /// freed in this class, so no other allocation can receive an address that serves as a registry
    /// key.
    /// </summary>
    internal static IntPtr EmptyArrayToken => Tokens;
    static IntPtr ArrayMtKey => Tokens + 1;
    static IntPtr EmptyArrayMtKey => Tokens + 2;

    /// <summary>luaopen_cjson: pushes a fresh module table.</summary>
    public static int Open(IntPtr L) => OpenInstance(L, safe: false);

    internal static int OpenInstance(IntPtr L, bool safe)
    {
        // Must come before the array_mt and empty_array_mt fields are filled from the registry
        // below.
        EnsureTagTables(L);
        lua_createtable(L, 0, 24);
        int module = lua_gettop(L);
        // Lua owns this memory and does not move it, so pointers to its fields stay valid while
        // some closure still holds the userdata.
        var cfg = (JsonConfig*)lua_newuserdatauv(L, (nuint)sizeof(JsonConfig), 0);
        *cfg = JsonConfig.Defaults(safe);
        int config = lua_gettop(L);

        Bind(L, module, config, "encode", Encode);
        Bind(L, module, config, "decode", Decode);
        Bind(L, module, config, "new", New);
        Bind(L, module, config, "encode_sparse_array", EncodeSparseArray);
        Bind(L, module, config, "encode_max_depth", EncodeMaxDepth);
        Bind(L, module, config, "decode_max_depth", DecodeMaxDepth);
        Bind(L, module, config, "encode_number_precision", EncodeNumberPrecision);
        Bind(L, module, config, "encode_keep_buffer", EncodeKeepBuffer);
        Bind(L, module, config, "encode_invalid_numbers", EncodeInvalidNumbers);
        Bind(L, module, config, "decode_invalid_numbers", DecodeInvalidNumbers);
        Bind(L, module, config, "encode_empty_table_as_object", EncodeEmptyTableAsObject);
        Bind(L, module, config, "decode_array_with_array_mt", DecodeArrayWithArrayMt);
        Bind(L, module, config, "encode_escape_forward_slash", EncodeEscapeForwardSlash);
        // Takes the settings off the stack; from here on the closures' upvalues alone keep them
        // alive.
        lua_settop(L, module);

        // A light userdata with address zero is a real value, not nil, so a Lua table can store it
        // in a field.
        lua_pushlightuserdata(L, IntPtr.Zero);
        LuaStack.SetField(L, module, "null"u8);
        lua_pushlightuserdata(L, EmptyArrayToken);
        LuaStack.SetField(L, module, "empty_array"u8);
        lua_rawgetp(L, LUA_REGISTRYINDEX, ArrayMtKey);
        LuaStack.SetField(L, module, "array_mt"u8);
        lua_rawgetp(L, LUA_REGISTRYINDEX, EmptyArrayMtKey);
        LuaStack.SetField(L, module, "empty_array_mt"u8);
        LuaStack.PushLiteral(L, "cjson"u8);
        LuaStack.SetField(L, module, "_NAME"u8);
        LuaStack.PushLiteral(L, "2.1.0"u8);
        LuaStack.SetField(L, module, "_VERSION"u8);
        return 1;
    }

    static void Bind(IntPtr L, int module, int config, string name, LuaHostFunction fn)
    {
        // Upvalue 1 is the trampoline's slot, upvalue 2 this instance's settings.
        lua_pushlightuserdata(L, LuaFunctions.Register(fn));
        // The order of the pushes gives the upvalue numbers, and Config relies on the settings
        // being number 2. lua_pushcclosure pops both values.
        lua_pushvalue(L, config);
        lua_pushcclosure(L, LuaFunctions.TrampolineAddress, 2);
        LuaStack.SetField(L, module, name);
    }

    /// <summary>
    /// Valid only while a function made by Bind is running, because the upvalue index refers to the
    /// running closure.
    /// </summary>
    static JsonConfig* Config(IntPtr L) => (JsonConfig*)lua_touserdata(L, lua_upvalueindex(2));

    static void EnsureTagTables(IntPtr L)
    {
        foreach (var key in new[] { ArrayMtKey, EmptyArrayMtKey })
        {
            // Existing tables are kept, so a table tagged through one instance is still recognised
            // by another instance of the same state.
            if (lua_rawgetp(L, LUA_REGISTRYINDEX, key) != LUA_TTABLE)
            {
                lua_createtable(L, 0, 0);
                lua_rawsetp(L, LUA_REGISTRYINDEX, key);
            }
            // One value is left on either path: the table that was found, or the nil from the
            // lookup, since lua_rawsetp pops the new table.
            lua_settop(L, -2);
        }
    }

    /// <summary>Whether the table at <paramref name="idx"/> carries array_mt or empty_array_mt.</summary>
    internal static int ArrayTag(IntPtr L, int idx)
    {
        // Nothing is pushed when there is no metatable, so this return leaves the stack level. idx
        // is not used after this call and may therefore be relative.
        if (lua_getmetatable(L, idx) == 0) return TagNone;
        int tag = TagNone;
        lua_rawgetp(L, LUA_REGISTRYINDEX, ArrayMtKey);
        if (lua_rawequal(L, -1, -2) != 0) tag = TagArray;
        else
        {
            lua_rawgetp(L, LUA_REGISTRYINDEX, EmptyArrayMtKey);
            // The stack holds the metatable, array_mt and empty_array_mt, so the metatable is now
            // at -3.
            if (lua_rawequal(L, -1, -3) != 0) tag = TagEmptyArray;
            lua_settop(L, -2);
        }
        lua_settop(L, -3);
        return tag;
    }

    /// <summary>
    /// table must be an absolute index, because the push shifts relative ones.
    /// </summary>
    internal static void SetArrayMt(IntPtr L, int table)
    {
        lua_rawgetp(L, LUA_REGISTRYINDEX, ArrayMtKey);
        lua_setmetatable(L, table);
    }

    static readonly LuaHostFunction Encode = L =>
    {
        if (lua_gettop(L) != 1) return LuaErrors.ArgError(L, 1, "expected 1 argument");
        var cfg = Config(L);
        var enc = JsonEncoder.Shared;
        string? err = enc.Encode(L, 1, cfg);
        if (err != null)
        {
            enc.Release(cfg);
            return Fail(L, cfg, err);
        }
        LuaStack.PushBytes(L, enc.Text);
        // The encoder is shared, so it is released on both paths, and here only once its text has
        // become a Lua string.
        enc.Release(cfg);
        return 1;
    };

    static readonly LuaHostFunction Decode = L =>
    {
        if (lua_gettop(L) != 1) return LuaErrors.ArgError(L, 1, "expected 1 argument");
        int t = lua_type(L, 1);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return LuaErrors.TypeError(L, 1, "string");
        var cfg = Config(L);
        // A number argument is turned into a string in place. That string must stay in slot 1
        // while decoding, as s points into it.
        byte* s = lua_tolstring(L, 1, out nuint n);
        string? err = new JsonDecoder(L, s, checked((int)n), cfg).Decode();
        if (err != null)
        {
            // Drops whatever a decode that stopped halfway left above the argument.
            lua_settop(L, 1);
            return Fail(L, cfg, err);
        }
        return 1;
    };

    /// <summary>
    /// Returns the result count for the host function, so callers must return it directly.
    /// </summary>
    static int Fail(IntPtr L, JsonConfig* cfg, string message)
    {
        if (cfg->Safe == 0) return LuaErrors.Error(L, message);
        lua_pushnil(L);
        LuaStack.PushString(L, message);
        return 2;
    }

    /// <summary>
    /// Only the safe flag carries over; the other settings start again from JsonConfig.Defaults.
    /// </summary>
    static readonly LuaHostFunction New = L => OpenInstance(L, Config(L)->Safe != 0);

    // ---- configuration: each call may change the setting and returns the setting now in force ----

    static readonly LuaHostFunction EncodeSparseArray = L =>
    {
        var cfg = Config(L);
        // Arguments are applied one by one, so a valid earlier one stays in force when a later one
        // is refused.
        if (!JsonOptions.Bool(L, 1, ref cfg->SparseConvert, out int err)) return err;
        // The reference reports a bad ratio or safe limit as argument #1 too; scripts may match on it.
        if (!JsonOptions.Integer(L, 2, 0, int.MaxValue, ref cfg->SparseRatio, out err, reportAs: 1)) return err;
        if (!JsonOptions.Integer(L, 3, 0, int.MaxValue, ref cfg->SparseSafe, out err, reportAs: 1)) return err;
        lua_pushboolean(L, cfg->SparseConvert);
        lua_pushinteger(L, cfg->SparseRatio);
        lua_pushinteger(L, cfg->SparseSafe);
        return 3;
    };

    static readonly LuaHostFunction EncodeMaxDepth = L => IntegerSetting(L, &Config(L)->EncodeMaxDepth, 1, int.MaxValue);
    static readonly LuaHostFunction DecodeMaxDepth = L => IntegerSetting(L, &Config(L)->DecodeMaxDepth, 1, int.MaxValue);
    static readonly LuaHostFunction EncodeNumberPrecision = L => IntegerSetting(L, &Config(L)->Precision, 1, 14);
    static readonly LuaHostFunction EncodeKeepBuffer = L => BoolSetting(L, &Config(L)->KeepBuffer);
    static readonly LuaHostFunction DecodeInvalidNumbers = L => BoolSetting(L, &Config(L)->DecodeInvalidNumbers);
    static readonly LuaHostFunction EncodeEmptyTableAsObject = L => BoolSetting(L, &Config(L)->EmptyTableAsObject);
    static readonly LuaHostFunction DecodeArrayWithArrayMt = L => BoolSetting(L, &Config(L)->DecodeArrayWithArrayMt);
    static readonly LuaHostFunction EncodeEscapeForwardSlash = L => BoolSetting(L, &Config(L)->EscapeForwardSlash);

    static readonly LuaHostFunction EncodeInvalidNumbers = L =>
    {
        var cfg = Config(L);
        if (!JsonOptions.InvalidNumbers(L, 1, ref cfg->EncodeInvalidNumbers, out int err)) return err;
        // The setting has three states: null is reported as the string "null", off and on as
        // booleans.
        if (cfg->EncodeInvalidNumbers == JsonConfig.InvalidNull) LuaStack.PushLiteral(L, "null"u8);
        else lua_pushboolean(L, cfg->EncodeInvalidNumbers);
        return 1;
    };

    /// <summary>
    /// field points into the settings userdata. An absent argument leaves it alone, which makes the
    /// call a plain query.
    /// </summary>
    static int IntegerSetting(IntPtr L, int* field, int min, int max)
    {
        if (!JsonOptions.Integer(L, 1, min, max, ref *field, out int err)) return err;
        lua_pushinteger(L, *field);
        return 1;
    }

    static int BoolSetting(IntPtr L, int* field)
    {
        if (!JsonOptions.Bool(L, 1, ref *field, out int err)) return err;
        lua_pushboolean(L, *field);
        return 1;
    }
}

/// <summary>luaopen_cjson_safe: the same functions, but encode and decode return nil plus the message on failure.</summary>
public static class LuaCJsonSafe
{
    public static int Open(IntPtr L) => LuaCJson.OpenInstance(L, safe: true);
}
