/*
 * Implements the functions Lua calls: handles arrive as light userdata and are resolved by Check,
 * results are pushed on the Lua stack and their count is returned. An environment needs a
 * registered schema before types can be found by name. Write calls collect values in a
 * PbcWriteMessage, and encoding waits until the buffer or string is asked for. Read calls parse
 * one message at once and its sub-messages on demand. Decode fills a Lua table directly and passes
 * nested bytes to a Lua callback. Failed parses usually leave their reason in the environment's
 * LastError, while a wrong field name or kind raises a script error.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Qel.Lua.Modules.Pb;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Pbc;

/// <summary>
/// The "protobuf.c" module: the native half a protobuf.lua wrapper drives. Environments hold schemas registered
/// from FileDescriptorSets; messages are written field by field (_wmessage_*), read by key and index
/// (_rmessage_*), or decoded into a table with a callback for nested messages (_decode).
/// Objects are light userdata handles; type names carry no leading dot.
/// </summary>
public static unsafe partial class ProtobufCModule
{
    // Field type codes as the wrapper compares them; repeated fields add 128.
    internal const int NoExist = -1, Int = 1, Real = 2, Bool = 3, Enum = 4, String = 5, Message = 6, Fixed64 = 7,
        Fixed32 = 8, Bytes = 9, Int64 = 10, UInt = 11, Repeated = 128;

    /// <summary>
    /// The integer names share one handler, for writing as for reading, because the field's type in
    /// the schema decides the encoding and not the name the script called.
    /// </summary>
    static readonly Dictionary<string, LuaHostFunction> Functions = new()
    {
        ["_env_new"] = EnvNew,
        ["_env_delete"] = EnvDelete,
        ["_env_register"] = EnvRegister,
        ["_env_type"] = EnvType,
        ["_env_enum_id"] = EnvEnumId,
        ["_last_error"] = LastError,
        ["_decode"] = Decode,
        ["_wmessage_new"] = WNew,
        ["_wmessage_delete"] = WDelete,
        ["_wmessage_integer"] = WInteger,
        ["_wmessage_int32"] = WInteger,
        ["_wmessage_int64"] = WInteger,
        ["_wmessage_int52"] = WInteger,
        ["_wmessage_uint52"] = WInteger,
        ["_wmessage_real"] = WReal,
        ["_wmessage_string"] = WString,
        ["_wmessage_message"] = WMessage,
        ["_wmessage_buffer"] = WBuffer,
        ["_wmessage_buffer_string"] = WBufferString,
        ["_rmessage_new"] = RNew,
        ["_rmessage_delete"] = RDelete,
        ["_rmessage_integer"] = RInteger,
        ["_rmessage_int32"] = RInteger,
        ["_rmessage_int64"] = RInteger,
        ["_rmessage_int52"] = RInteger,
        ["_rmessage_uint52"] = RInteger,
        ["_rmessage_real"] = RReal,
        ["_rmessage_string"] = RString,
        ["_rmessage_message"] = RMessage,
        ["_rmessage_size"] = RSize,
        ["_gc"] = Gc,
        ["_add_rmessage"] = AddToGc,
        ["_add_pattern"] = AddToGc,
        ["_pattern_new"] = PatternNew,
        ["_pattern_delete"] = PatternDelete,
        ["_pattern_size"] = PatternSize,
        ["_pattern_pack"] = PatternPack,
        ["_pattern_unpack"] = PatternUnpack,
    };

    public static int Open(IntPtr L)
    {
        LuaStack.NewLib(L, Functions);
        // The duplicate is for SetLoaded; the library table itself is the one result.
        lua_pushvalue(L, -1);
        PbModule.SetLoaded(L, "protobuf.c");
        return 1;
    }

    // ---- handles ----
    static T Check<T>(IntPtr L, int arg, string what) where T : class
    {
        // Get gives null for a removed handle and also for a live handle to another kind of
        // object, so passing an environment where a message belongs ends in the same "invalid"
        // error.
        if (lua_type(L, arg) != LUA_TLIGHTUSERDATA) throw new LuaArgException(arg, $"{what} expected, got {LuaStack.TypeNameOf(L, arg)}");
        return PbcHandles.Get<T>(lua_touserdata(L, arg)) ?? throw new LuaArgException(arg, $"invalid {what}");
    }

    static PbcEnv Env(IntPtr L, int arg) => Check<PbcEnv>(L, arg, "env");

    /// <summary>
    /// Accepts a Lua string, or a pointer followed by its length. The length is read from arg + 1,
    /// so the buffer has to be the last parameter of a function. For a pointer the span lies
    /// directly over that memory, which must stay allocated for the whole call.
    /// </summary>
    static ReadOnlySpan<byte> Buffer(IntPtr L, int arg)
    {
        if (lua_type(L, arg) == LUA_TLIGHTUSERDATA)
        {
            long len = LuaStack.CheckInteger(L, arg + 1);
            if (len < 0) throw new LuaArgException(arg + 1, "invalid length");
            return new ReadOnlySpan<byte>((void*)lua_touserdata(L, arg), (int)len);
        }
        return LuaStack.CheckBytes(L, arg);
    }

    /// <summary>
    /// FullName starts with a dot, so ".game.Player" becomes "game.Player", the form scripts see.
    /// </summary>
    static string Dotless(PbType t) => t.FullName.Substring(1);

    // ---- environment ----
    static int EnvNew(IntPtr L)
    {
        var env = new PbcEnv { Schema = PbState.CreateDetached(L) };
        // The handle is stored on the object as well, so that EnvDelete can remove the table entry
        // without looking at its argument again.
        env.Handle = PbcHandles.Add(env);
        lua_pushlightuserdata(L, env.Handle);
        return 1;
    }

    /// <summary>
    /// Only the environment's own entry is removed. Messages and patterns made from it have
    /// separate entries and need their own delete calls.
    /// </summary>
    static int EnvDelete(IntPtr L)
    {
        var env = Env(L, 1);
        env.Schema.ReleaseDetached(L);
        PbcHandles.Remove(env.Handle);
        return 0;
    }

    static int EnvRegister(IntPtr L)
    {
        var env = Env(L, 1);
        var data = Buffer(L, 2);
        var loader = new PbDescriptorLoader();
        // The whole set is parsed into a separate loader first, so malformed input throws before
        // anything is added to the environment's schema. The script sees a short error and reads
        // the detail with _last_error.
        try { loader.LoadSet(data); }
        catch (PbException e)
        {
            env.LastError = e.Message;
            return LuaErrors.Error(L, "register fail");
        }
        env.Schema.Add(L, loader);
        return 0;
    }

    /// <summary>
    /// Several wire encodings share a code because the wrapper cares only about the Lua side:
    /// SInt32 and SFixed32 both count as Int. The repeated flag is a bit above all the codes, so a
    /// repeated string is 5 | 128 = 133. Groups give NoExist.
    /// </summary>
    internal static int TypeCode(PbField f)
    {
        int code = f.Type switch
        {
            PbFieldType.Int32 or PbFieldType.SInt32 or PbFieldType.SFixed32 => Int,
            PbFieldType.UInt32 => UInt,
            PbFieldType.Fixed32 => Fixed32,
            PbFieldType.Int64 or PbFieldType.SInt64 or PbFieldType.SFixed64 or PbFieldType.UInt64 => Int64,
            PbFieldType.Fixed64 => Fixed64,
            PbFieldType.Float or PbFieldType.Double => Real,
            PbFieldType.Bool => Bool,
            PbFieldType.Enum => Enum,
            PbFieldType.String => String,
            PbFieldType.Bytes => Bytes,
            PbFieldType.Message => Message,
            _ => NoExist,
        };
        return f.Repeated && code != NoExist ? code | Repeated : code;
    }

    /// <summary>_env_type(env, type) → whether it exists; _env_type(env, type, key) → type code [, message or enum type].</summary>
    static int EnvType(IntPtr L)
    {
        var env = Env(L, 1);
        var t = env.Schema.Find(LuaStack.CheckString(L, 2));
        if (lua_isnoneornil(L, 3)) { lua_pushboolean(L, t != null ? 1 : 0); return 1; }
        string key = LuaStack.CheckString(L, 3);
        // An unknown type and an unknown key both answer -1 here, and neither raises an error nor
        // sets LastError.
        if (t == null || !t.FieldsByName.TryGetValue(key, out var f)) { lua_pushinteger(L, NoExist); return 1; }
        lua_pushinteger(L, TypeCode(f));
        // Only fields that refer to a message or enum type have a second result.
        if (f.Sub == null) return 1;
        LuaStack.PushString(L, Dotless(f.Sub));
        return 2;
    }

    static int EnvEnumId(IntPtr L)
    {
        var env = Env(L, 1);
        var t = env.Schema.Find(LuaStack.CheckString(L, 2));
        string name = LuaStack.CheckString(L, 3);
        // An unknown type or name returns no value, which the script sees as nil.
        if (t == null || !t.ValuesByName.TryGetValue(name, out var v)) return 0;
        lua_pushinteger(L, v.Number);
        return 1;
    }

    static int LastError(IntPtr L)
    {
        LuaStack.PushString(L, Env(L, 1).LastError);
        return 1;
    }

    // ---- decode into a table ----
    sealed class CallbackFailed : Exception { }

    /// <summary>_decode(env, callback, table, type, buffer [, len]) → true, or false with the reason in _last_error.</summary>
    static int Decode(IntPtr L)
    {
        var env = Env(L, 1);
        LuaStack.CheckType(L, 2, LUA_TFUNCTION);
        LuaStack.CheckType(L, 3, LUA_TTABLE);
        string typeName = LuaStack.CheckString(L, 4);
        var data = Buffer(L, 5);
        var t = env.Schema.Find(typeName);
        if (t == null || t.IsEnum)
        {
            env.LastError = $"decode fail: type '{typeName}' not found";
            lua_pushboolean(L, 0);
            return 1;
        }
        int names = PbModule.PushNames(L, env.Schema);
        // Fields go straight into the caller's table at stack index 3, so a failure halfway leaves
        // the ones decoded before it in place.
        try { DecodeInto(L, t, data, names, 3); }
        catch (CallbackFailed) { return LuaResult.Error; } // the callback's error value is on top
        catch (PbException e)
        {
            env.LastError = "decode fail: " + e.Message;
            // An aborted DecodeInto may leave keys or arrays on the stack; this drops everything
            // above the names table before the result is pushed.
            lua_settop(L, names);
            lua_pushboolean(L, 0);
            return 1;
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>
    /// Handles one message level and sets only fields present in the data, without defaults. Both
    /// names and table must be absolute stack indices, because pushes inside the loop would shift
    /// relative ones. Each pass leaves the stack at the height it found.
    /// </summary>
    static void DecodeInto(IntPtr L, PbType t, ReadOnlySpan<byte> data, int names, int table)
    {
        LuaStack.Reserve(L, 8);
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int wt = (int)(tag & 7);
            if (tag >> 3 == 0 || tag >> 3 > int.MaxValue) throw new PbException("invalid tag");
            var f = t.FieldByNumber((int)(tag >> 3));
            if (f == null || f.Type is PbFieldType.None or PbFieldType.Group) { r.Skip(wt, (int)(tag >> 3)); continue; }
            if (f.Repeated)
            {
                // Fetches the field's array, or makes one and stores it under the field's name.
                // Elements of a repeated field may be spread over the message, so later ones are
                // appended to the same table, including one the caller had already put there.
                lua_rawgeti(L, names, f.NameRef);
                if (lua_rawget(L, table) != LUA_TTABLE)
                {
                    lua_settop(L, -2);
                    lua_createtable(L, 4, 0);
                    lua_rawgeti(L, names, f.NameRef);
                    // The copy is used up by lua_rawset, which leaves the new array on top for the
                    // code below.
                    lua_pushvalue(L, -2);
                    lua_rawset(L, table);
                }
                int arr = lua_gettop(L);
                long n = (long)lua_rawlen(L, arr);
                if (wt == PbWireType.Bytes && PbWireType.IsPackable(f.Type))
                {
                    var packed = r.Bytes();
                    var pr = new PbReader(packed);
                    // Elements in a packed run have no tags of their own, so the field's natural
                    // wire type is passed to satisfy the check in PushValue.
                    while (!pr.AtEnd) { PushValue(L, f, ref pr, PbWireType.Of(f.Type), names); lua_rawseti(L, arr, ++n); }
                }
                else { PushValue(L, f, ref r, wt, names); lua_rawseti(L, arr, n + 1); }
                lua_settop(L, arr - 1);
                continue;
            }
            lua_rawgeti(L, names, f.NameRef);
            PushValue(L, f, ref r, wt, names);
            // A singular field that occurs again overwrites the earlier value.
            lua_rawset(L, table);
        }
    }

    /// <summary>
    /// Pushes exactly one value or throws; the callers rely on that when they store the top of the
    /// stack.
    /// </summary>
    static void PushValue(IntPtr L, PbField f, ref PbReader r, int wt, int names)
    {
        if (wt != PbWireType.Of(f.Type)) throw new PbException($"type mismatch for field '{f.Name}'");
        if (f.Type == PbFieldType.Message)
        {
            var bytes = r.Bytes();
            // Stack index 2 is still the callback given to _decode. It receives the type name and
            // the encoded bytes, and its single result becomes the field's value, so going deeper
            // is up to the script.
            lua_pushvalue(L, 2);
            LuaStack.PushString(L, Dotless(f.Sub!));
            LuaStack.PushBytes(L, bytes);
            if (lua_pcall(L, 2, 1, 0) != LUA_OK) throw new CallbackFailed();
            return;
        }
        var v = PbcReadMessage.ReadScalar(ref r, f);
        PushScalar(L, f, v, names);
    }

    static void PushScalar(IntPtr L, PbField f, object v, int names)
    {
        switch (f.Type)
        {
            case PbFieldType.Bool: lua_pushboolean(L, (long)v != 0 ? 1 : 0); break;
            case PbFieldType.Float or PbFieldType.Double: lua_pushnumber(L, (double)v); break;
            case PbFieldType.String or PbFieldType.Bytes: LuaStack.PushBytes(L, (byte[])v); break;
            case PbFieldType.Enum:
                // A number the schema does not list is pushed as it is, so values from a newer
                // schema survive. PushUnpacked, by contrast, gives enums as numbers throughout.
                if (f.Sub != null && f.Sub.ValuesByNumber.TryGetValue((long)v, out var ev)) LuaStack.PushString(L, ev.Name);
                else lua_pushinteger(L, (long)v);
                break;
            default: lua_pushinteger(L, (long)v); break;
        }
    }

    // ---- write messages ----
    static PbcWriteMessage W(IntPtr L) => Check<PbcWriteMessage>(L, 1, "wmessage");

    static int WNew(IntPtr L)
    {
        var env = Env(L, 1);
        string name = LuaStack.CheckString(L, 2);
        var t = env.Schema.Find(name);
        if (t == null || t.IsEnum) { env.LastError = $"type '{name}' not found"; return 0; }
        var m = new PbcWriteMessage { Type = t, Env = env };
        m.Handle = PbcHandles.Add(m);
        lua_pushlightuserdata(L, m.Handle);
        return 1;
    }

    /// <summary>
    /// Frees the whole tree below the message. A child the script deleted earlier no longer
    /// resolves and is passed over. Deleting a child alone does not take it out of its parent: the
    /// parent's Values still hold the object, so it is still written.
    /// </summary>
    static void Release(PbcWriteMessage m)
    {
        foreach (var c in m.Children)
            if (PbcHandles.Get<PbcWriteMessage>(c) is { } child) Release(child);
        if (m.Buffer != IntPtr.Zero) { NativeMemory.Free((void*)m.Buffer); m.Buffer = IntPtr.Zero; }
        PbcHandles.Remove(m.Handle);
    }

    static int WDelete(IntPtr L)
    {
        Release(W(L));
        return 0;
    }

    static PbField WField(IntPtr L, PbcWriteMessage m, string key)
    {
        if (!m.Type.FieldsByName.TryGetValue(key, out var f) || f.Type == PbFieldType.None)
            throw new LuaScriptException($"Write {Dotless(m.Type)}.{key} fail") { WithPosition = true };
        return f;
    }

    static int WInteger(IntPtr L)
    {
        var m = W(L);
        var f = WField(L, m, LuaStack.CheckString(L, 2));
        long v;
        // Booleans become 1 or 0. A number with a fraction fails the integer conversion and is cut
        // toward zero, and a value that is no number is left to CheckNumber.
        if (lua_type(L, 3) == LUA_TBOOLEAN) v = lua_toboolean(L, 3);
        else
        {
            v = lua_tointegerx(L, 3, out int ok);
            if (ok == 0) v = (long)LuaStack.CheckNumber(L, 3);
        }
        // With a numeric fourth argument, the third is the low 32 bits and the fourth the high
        // ones: 5 and 1 give 4294967301. The uint cast keeps a negative low half from filling the
        // upper bits.
        if (lua_type(L, 4) == LUA_TNUMBER) v = (long)((ulong)(uint)v | (ulong)LuaStack.CheckInteger(L, 4) << 32);
        // The value is converted now because WriteValue later unboxes a double for these two
        // types.
        if (f.Type is PbFieldType.Float or PbFieldType.Double) m.Values.Add((f, (double)v));
        else if (f.Type is PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message)
            throw new LuaScriptException($"Write {Dotless(m.Type)}.{f.Name} fail: not an integer field") { WithPosition = true };
        else m.Values.Add((f, v));
        return 0;
    }

    static int WReal(IntPtr L)
    {
        var m = W(L);
        var f = WField(L, m, LuaStack.CheckString(L, 2));
        double d = LuaStack.CheckNumber(L, 3);
        if (f.Type is PbFieldType.Float or PbFieldType.Double) m.Values.Add((f, d));
        else m.Values.Add((f, (long)d));
        return 0;
    }

    static int WString(IntPtr L)
    {
        var m = W(L);
        var f = WField(L, m, LuaStack.CheckString(L, 2));
        var bytes = LuaStack.CheckBytes(L, 3);
        if (f.Type == PbFieldType.Enum)
        {
            string name = Encoding.UTF8.GetString(bytes);
            // Enum text is tried as a name first and then as a decimal number, so both a declared
            // name and "3" are accepted.
            if (f.Sub != null && f.Sub.ValuesByName.TryGetValue(name, out var ev)) m.Values.Add((f, ev.Number));
            else if (long.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n)) m.Values.Add((f, n));
            else throw new LuaScriptException($"Write {Dotless(m.Type)}.{f.Name} fail: unknown enum '{name}'") { WithPosition = true };
            return 0;
        }
        if (f.Type is not (PbFieldType.String or PbFieldType.Bytes))
            throw new LuaScriptException($"Write {Dotless(m.Type)}.{f.Name} fail: not a string field") { WithPosition = true };
        // Copied because the value is encoded only later, long after this call's span has ended.
        m.Values.Add((f, bytes.ToArray()));
        return 0;
    }

    static int WMessage(IntPtr L)
    {
        var m = W(L);
        var f = WField(L, m, LuaStack.CheckString(L, 2));
        if (f.Type != PbFieldType.Message || f.Sub == null)
            throw new LuaScriptException($"Write {Dotless(m.Type)}.{f.Name} fail: not a message field") { WithPosition = true };
        var child = new PbcWriteMessage { Type = f.Sub, Env = m.Env };
        child.Handle = PbcHandles.Add(child);
        // Children serves Release and Values serves encoding, so a child has to be in both. It is
        // added while still empty: fields set later through its handle are included, and one left
        // empty is written with length zero.
        m.Children.Add(child.Handle);
        m.Values.Add((f, child));
        lua_pushlightuserdata(L, child.Handle);
        return 1;
    }

    static byte[] Serialize(PbcWriteMessage m)
    {
        var w = new PbWriter();
        // The nesting limit in WriteTo throws PbException, which is turned into a script error
        // here instead of going to LastError.
        try { m.WriteTo(w); }
        catch (PbException e) { throw new LuaScriptException(e.Message) { WithPosition = true }; }
        return w.Written.ToArray();
    }

    /// <summary>_wmessage_buffer(m) → light userdata pointer and length, valid until the message is deleted.</summary>
    static int WBuffer(IntPtr L)
    {
        var m = W(L);
        var bytes = Serialize(m);
        // A second call on the same message ends the life of the first pointer. Encoding is
        // already done at this point, so if it throws, the old buffer and its pointer stay usable.
        if (m.Buffer != IntPtr.Zero) NativeMemory.Free((void*)m.Buffer);
        // At least one byte is requested, so an empty message also gets an allocation of its own;
        // the length returned is still 0.
        m.Buffer = (IntPtr)NativeMemory.Alloc((nuint)Math.Max(bytes.Length, 1));
        bytes.CopyTo(new Span<byte>((void*)m.Buffer, bytes.Length));
        lua_pushlightuserdata(L, m.Buffer);
        lua_pushinteger(L, bytes.Length);
        return 2;
    }

    static int WBufferString(IntPtr L)
    {
        LuaStack.PushBytes(L, Serialize(W(L)));
        return 1;
    }

    // ---- read messages ----
    static PbcReadMessage R(IntPtr L) => Check<PbcReadMessage>(L, 1, "rmessage");

    static int RNew(IntPtr L)
    {
        var env = Env(L, 1);
        string name = LuaStack.CheckString(L, 2);
        var data = Buffer(L, 3);
        var t = env.Schema.Find(name);
        if (t == null || t.IsEnum) { env.LastError = $"type '{name}' not found"; return 0; }
        PbcReadMessage m;
        // Parse copies what it keeps, so the script may reuse or free its buffer once this
        // returns.
        try { m = PbcReadMessage.Parse(t, data); }
        catch (PbException e) { env.LastError = "decode fail: " + e.Message; return 0; }
        m.Handle = PbcHandles.Add(m);
        lua_pushlightuserdata(L, m.Handle);
        return 1;
    }

    /// <summary>
    /// Works down the tree like the release of write messages, but there is no native memory to
    /// free.
    /// </summary>
    static void Release(PbcReadMessage m)
    {
        foreach (var c in m.Children)
            if (PbcHandles.Get<PbcReadMessage>(c) is { } child) Release(child);
        PbcHandles.Remove(m.Handle);
    }

    static int RDelete(IntPtr L)
    {
        Release(R(L));
        return 0;
    }

    /// <summary>The value of key at index (0-based), or null when absent (the caller then gives the default).</summary>
    static object? RValue(IntPtr L, PbcReadMessage m, out PbField f)
    {
        string key = LuaStack.CheckString(L, 2);
        // A name the type lacks raises an error here, so null from this method means a known field
        // with nothing at that index. A negative index or one past the end counts as absent.
        if (!m.Type.FieldsByName.TryGetValue(key, out f!)) throw new LuaScriptException($"Read {Dotless(m.Type)}.{key} fail") { WithPosition = true };
        long index = LuaStack.OptInteger(L, 3, 0);
        return m.Values.TryGetValue(f, out var list) && index >= 0 && index < list.Count ? list[(int)index] : null;
    }

    static int RInteger(IntPtr L)
    {
        var v = RValue(L, R(L), out var f);
        // The order of the fallbacks matters: a stored value, then a numeric default, then "true"
        // as 1, then an enum default by name, then the enum's first listed value, and 0 at last. A
        // default of "false" matches none of them and so gives 0.
        if (v is long x) lua_pushinteger(L, x);
        else if (v is double d) lua_pushinteger(L, (long)d);
        else if (f.DefaultText != null && long.TryParse(f.DefaultText, NumberStyles.Integer, CultureInfo.InvariantCulture, out long dv)) lua_pushinteger(L, dv);
        else if (f.DefaultText == "true") lua_pushinteger(L, 1);
        else if (f.Type == PbFieldType.Enum && f.DefaultText != null && f.Sub != null && f.Sub.ValuesByName.TryGetValue(f.DefaultText, out var ev)) lua_pushinteger(L, ev.Number);
        else if (f.Type == PbFieldType.Enum && f.Sub is { Values.Count: > 0 }) lua_pushinteger(L, f.Sub.Values[0].Number);
        else lua_pushinteger(L, 0);
        return 1;
    }

    static int RReal(IntPtr L)
    {
        var v = RValue(L, R(L), out var f);
        if (v is double d) lua_pushnumber(L, d);
        else if (v is long x) lua_pushnumber(L, x);
        else lua_pushnumber(L, f.DefaultText != null && double.TryParse(f.DefaultText, NumberStyles.Float, CultureInfo.InvariantCulture, out var dv) ? dv : 0);
        return 1;
    }

    static int RString(IntPtr L)
    {
        var v = RValue(L, R(L), out var f);
        if (f.Type == PbFieldType.Enum)
        {
            // An absent enum takes its declared default by name, otherwise the first listed value,
            // and 0 if the enum has none. The number is then turned into a name again below.
            long n = v is long x ? x : f.Sub is { Values.Count: > 0 } ? (f.DefaultText != null && f.Sub.ValuesByName.TryGetValue(f.DefaultText, out var dv) ? dv.Number : f.Sub.Values[0].Number) : 0;
            if (f.Sub != null && f.Sub.ValuesByNumber.TryGetValue(n, out var ev)) LuaStack.PushString(L, ev.Name);
            else lua_pushinteger(L, n);
            return 1;
        }
        if (v is byte[] b) LuaStack.PushBytes(L, b);
        else LuaStack.PushString(L, f.DefaultText ?? "");
        return 1;
    }

    static int RMessage(IntPtr L)
    {
        var m = R(L);
        var v = RValue(L, m, out var f);
        if (f.Type != PbFieldType.Message || f.Sub == null) throw new LuaScriptException($"Read {Dotless(m.Type)}.{f.Name} fail: not a message field") { WithPosition = true };
        PbcReadMessage child;
        // An absent field is parsed as empty input, so the script gets a message full of defaults
        // and not nil. Each call parses again and adds another child, which lives until it or its
        // parent is deleted.
        try { child = PbcReadMessage.Parse(f.Sub, v is byte[] b ? b : default); }
        catch (PbException e) { throw new LuaScriptException("decode fail: " + e.Message) { WithPosition = true }; }
        child.Handle = PbcHandles.Add(child);
        m.Children.Add(child.Handle);
        lua_pushlightuserdata(L, child.Handle);
        return 1;
    }

    static int RSize(IntPtr L)
    {
        var m = R(L);
        string key = LuaStack.CheckString(L, 2);
        // Unlike the value readers, an unknown key counts as 0 here. A singular field that is
        // present counts as 1.
        if (!m.Type.FieldsByName.TryGetValue(key, out var f)) { lua_pushinteger(L, 0); return 1; }
        lua_pushinteger(L, m.Values.TryGetValue(f, out var list) ? list.Count : 0);
        return 1;
    }

    // ---- lifetime helpers: a plain table that keeps the objects handed to it ----
    static int Gc(IntPtr L)
    {
        lua_createtable(L, 4, 0);
        return 1;
    }

    static int AddToGc(IntPtr L)
    {
        LuaStack.CheckType(L, 1, LUA_TTABLE);
        lua_pushvalue(L, 2);
        // Appends at the next free index, which keeps the value reachable from Lua. Removing a
        // handle from PbcHandles remains the job of the delete functions.
        lua_rawseti(L, 1, (long)lua_rawlen(L, 1) + 1);
        return 0;
    }
}
