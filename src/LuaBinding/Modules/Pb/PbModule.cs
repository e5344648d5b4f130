/*
 * Exposes the protobuf functions to Lua as a module table and connects them to the PbState of the
 * Lua state. Open builds the table and registers it; after that each function fetches the current
 * PbState, resolves its type argument through CheckType and passes the work to the encoder,
 * decoder, hooks or defaults code. Schema, options, names table and writer all live on that
 * PbState, so pb.state swaps them together. PbException from encoding and decoding is caught here
 * and raised as a Lua error, while a malformed schema is reported through return values.
 */
using System.Text;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Pb;

/// <summary>
/// The "pb" module: schema-driven protobuf encoding for scripts, with the calling conventions of the
/// lua-protobuf module (pb.load of a binary FileDescriptorSet, pb.encode/pb.decode of plain tables,
/// reflection through pb.type/pb.field/pb.enum, options that shape decoded tables).
/// Also makes "pb.slice", "pb.buffer" and "pb.conv" requirable.
/// </summary>
public static unsafe class PbModule
{
    static readonly Dictionary<string, LuaHostFunction> Functions = new()
    {
        ["load"] = Load,
        ["loadfile"] = LoadFile,
        ["encode"] = EncodeFn,
        ["decode"] = DecodeFn,
        ["clear"] = Clear,
        ["type"] = TypeFn,
        ["types"] = Types,
        ["field"] = FieldFn,
        ["fields"] = Fields,
        ["enum"] = EnumFn,
        ["defaults"] = Defaults,
        ["option"] = Option,
        ["tohex"] = PbHex.ToHex,
        ["fromhex"] = PbHex.FromHex,
        ["pack"] = PbPack.PackFn,
        ["unpack"] = PbPack.UnpackFn,
        ["hook"] = HookFn,
        ["encode_hook"] = EncodeHookFn,
        ["state"] = StateFn,
        ["typefmt"] = PbTypeFormat.TypeFmt,
    };

    public static int Open(IntPtr L)
    {
        PbState.Get(L);
        LuaStack.NewLib(L, Functions);
        LuaState.Preload(L, "pb.slice", PbSlice.Open);
        LuaState.Preload(L, "pb.buffer", PbBuffer.Open);
        LuaState.Preload(L, "pb.conv", PbConv.Open);
        // require "pb" finds this table even when the host only calls the opener.
        lua_pushvalue(L, -1);
        // SetLoaded pops the copy pushed above, which leaves the module table itself as the return
        // value.
        SetLoaded(L, "pb");
        return 1;
    }

    /// <summary>_LOADED[name] = the value on top (popped).</summary>
    internal static void SetLoaded(IntPtr L, string name)
    {
        // Both branches end with the value popped: if the registry entry is not a table, the value
        // is dropped without being stored.
        if (LuaStack.GetField(L, LUA_REGISTRYINDEX, "_LOADED"u8) == LUA_TTABLE)
        {
            // The stack holds value, table; the rotation makes it table, value, the order SetField
            // needs to pop the value into the table.
            lua_rotate(L, -2, 1);
            LuaStack.SetField(L, -2, name);
        }
        else lua_settop(L, -2);
        lua_settop(L, -2);
    }

    // ---- helpers ----
    internal static int PushNames(IntPtr L, PbState s)
    {
        // Returned as an absolute index, so it stays right as more is pushed; callers also use it
        // as the height to cut back to after a failure.
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.NamesRef);
        return lua_gettop(L);
    }

    /// <summary>
    /// When this returns null, the caller must return error at once as its own result. Enum types
    /// pass, so functions that need a message test IsEnum themselves.
    /// </summary>
    static PbType? CheckType(IntPtr L, PbState s, int arg, out int error)
    {
        error = 0;
        if (!LuaStack.TryGetBytes(L, arg, out var name)) { error = LuaErrors.TypeError(L, arg, "string"); return null; }
        var t = s.Find(name);
        if (t == null) error = LuaErrors.ArgError(L, arg, $"type '{Encoding.UTF8.GetString(name)}' does not exists");
        return t;
    }

    // ---- schema ----
    static int Load(IntPtr L)
    {
        var data = LuaStack.CheckBytes(L, 1);
        var s = PbState.Get(L);
        var loader = new PbDescriptorLoader();
        // The loader parses on its own and is added to the state only after success, so a
        // malformed descriptor set leaves the schema as it was and gives false, 0.
        try { loader.LoadSet(data); }
        catch (PbException)
        {
            lua_pushboolean(L, 0);
            lua_pushinteger(L, 0);
            return 2;
        }
        s.Add(L, loader);
        lua_pushboolean(L, 1);
        // The second result on success is the number of bytes consumed, which is the whole input.
        lua_pushinteger(L, data.Length);
        return 2;
    }

    static int LoadFile(IntPtr L)
    {
        string path = LuaStack.CheckString(L, 1);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file raises an error, unlike malformed contents, for which Load
            // returns false.
            return LuaErrors.Error(L, $"{path}: {e.Message}");
        }
        LuaStack.PushBytes(L, bytes);
        // Puts the file's bytes where the path was, so Load reads them as its own first argument.
        lua_replace(L, 1);
        return Load(L);
    }

    static int Clear(IntPtr L)
    {
        var s = PbState.Get(L);
        // Without an argument the whole schema goes; with a name only that type does, and an
        // unknown name is silently ignored.
        if (lua_isnoneornil(L, 1)) { s.Clear(L); return 0; }
        if (LuaStack.TryGetBytes(L, 1, out var name) && s.Find(name) is { } t) s.Remove(L, t);
        return 0;
    }

    // ---- encode / decode ----
    static int EncodeFn(IntPtr L)
    {
        var s = PbState.Get(L);
        var t = CheckType(L, s, 1, out int err);
        if (t == null) return err;
        if (t.IsEnum) return LuaErrors.ArgError(L, 1, $"type '{t.FullName}' is not a message");
        if (lua_type(L, 2) != LUA_TTABLE) return LuaErrors.TypeError(L, 2, "table");
        int names = PushNames(L, s);
        // The writer belongs to the state and is reused between calls, so it must be reset to drop
        // the output of the previous call, including one that failed halfway.
        var w = s.Writer;
        w.Reset();
        try { PbEncoder.Encode(L, s, names, t, 2, w, 0); }
        catch (PbException e)
        {
            // Clears whatever the encoder had pushed when it threw; the partial bytes are never
            // handed to the script.
            lua_settop(L, names);
            return LuaErrors.Error(L, e.Message);
        }
        // With a pb.buffer as third argument the bytes go into it and the buffer is returned, so
        // no Lua string is created.
        if (PbBuffer.Test(L, 3) is { } buffer)
        {
            buffer.Raw(w.Written);
            lua_pushvalue(L, 3);
            return 1;
        }
        LuaStack.PushBytes(L, w.Written);
        return 1;
    }

    static int DecodeFn(IntPtr L)
    {
        var s = PbState.Get(L);
        var t = CheckType(L, s, 1, out int err);
        if (t == null) return err;
        if (t.IsEnum) return LuaErrors.ArgError(L, 1, $"type '{t.FullName}' is not a message");
        ReadOnlySpan<byte> data = default;
        // Input may be a slice or a string; nil or nothing counts as zero bytes, which is a valid
        // message with no fields set.
        if (PbSlice.Test(L, 2) is { } slice) data = slice.View;
        else if (!lua_isnoneornil(L, 2) && !LuaStack.TryGetBytes(L, 2, out data)) return LuaErrors.TypeError(L, 2, "string");
        // A table passed as third argument is filled in place and returned. It is pushed again so
        // that the result has a slot of its own, which a hook can replace without touching the
        // argument.
        if (lua_type(L, 3) == LUA_TTABLE) lua_pushvalue(L, 3);
        else lua_createtable(L, 0, t.Fields.Count);
        int table = lua_gettop(L);
        int names = PushNames(L, s);
        try
        {
            // The hook of the outermost type runs after its whole message is decoded, and inside
            // the try, because a failing hook also throws PbException.
            PbDecoder.Decode(L, s, names, t, data, 0, table, 0);
            if (s.Hooks && t.DecodeHook != 0) PbHooks.Apply(L, t.DecodeHook, table);
        }
        catch (PbException e)
        {
            lua_settop(L, names);
            return LuaErrors.Error(L, e.Message);
        }
        // Drops the names table, leaving the decoded table, or the value a hook put in its slot,
        // on top as the result.
        lua_settop(L, table);
        return 1;
    }

    // ---- hooks and states ----
    static int HookFn(IntPtr L) => HookOf(L, encode: false);
    static int EncodeHookFn(IntPtr L) => HookOf(L, encode: true);

    /// <summary>
    /// Hooks belong to messages only. The optional function stays at index 2, where PbHooks.Set
    /// reads it.
    /// </summary>
    static int HookOf(IntPtr L, bool encode)
    {
        var s = PbState.Get(L);
        var t = CheckType(L, s, 1, out int err);
        if (t == null) return err;
        if (t.IsEnum) return LuaErrors.ArgError(L, 1, $"type '{t.FullName}' is not a message");
        return PbHooks.Set(L, t, encode);
    }

    /// <summary>
    /// Registry name of the metatable by which a state handle is recognised, so pushing and testing
    /// must use the same string.
    /// </summary>
    const string StateHandle = "pb.State";
    /// <summary>
    /// Handles offer scripts no methods; they can only be passed back to pb.state.
    /// </summary>
    static readonly Dictionary<string, LuaHostFunction> NoMethods = new();

    /// <summary>
    /// pb.state(): the schema registry in use, as a value. pb.state(s) makes s the one in use and pb.state(nil) a
    /// fresh empty one; both give back the one in use before, so a script can load a schema of its own and restore.
    /// </summary>
    static int StateFn(IntPtr L)
    {
        // The argument count separates pb.state(), which only reads, from pb.state(nil), which
        // starts an empty registry.
        int n = lua_gettop(L);
        var current = PbState.Get(L);
        PbState? next = null;
        if (n >= 1)
        {
            // A wrong argument returns before anything is switched, so the registry in use stays
            // in place.
            if (lua_type(L, 1) == LUA_TNIL) next = PbState.CreateDetached(L);
            else if ((next = PbHandles.Test<PbState>(L, 1, StateHandle)) == null) return LuaErrors.TypeError(L, 1, "pb.State");
        }
        // The handle wraps the state fetched at the start, so the script receives the previous one
        // even though the switch follows.
        PbHandles.Push(L, current, StateHandle, NoMethods);
        if (next != null) PbState.SetCurrent(L, next);
        return 1;
    }

    // ---- reflection ----
    static int PushTypeInfo(IntPtr L, PbType t)
    {
        // The full name must come first: NextType returns these same values, and a generic for
        // passes the first back as the key for the next step.
        LuaStack.PushString(L, t.FullName);
        LuaStack.PushString(L, t.BaseName);
        LuaStack.PushString(L, t.IsEnum ? "enum" : t.IsMap ? "map" : "message");
        return 3;
    }

    static int TypeFn(IntPtr L)
    {
        var s = PbState.Get(L);
        if (!LuaStack.TryGetBytes(L, 1, out var name)) return LuaErrors.TypeError(L, 1, "string");
        var t = s.Find(name);
        // An unknown name gives nil instead of an error, so scripts can probe whether a type is
        // loaded.
        if (t == null) { lua_pushnil(L); return 1; }
        return PushTypeInfo(L, t);
    }

    /// <summary>
    /// Keeps no position between calls: it finds the previous type by name and takes the one after
    /// it in Ordered. The initial nil finds nothing and so starts at index 0. Each step searches
    /// the list again, so its cost grows with the schema.
    /// </summary>
    static readonly LuaHostFunction NextType = L =>
    {
        var s = PbState.Get(L);
        int i = 0;
        if (LuaStack.TryGetBytes(L, 2, out var prev) && s.Find(prev) is { } p) i = s.Ordered.IndexOf(p) + 1;
        if (i >= s.Ordered.Count) { lua_pushnil(L); return 1; }
        return PushTypeInfo(L, s.Ordered[i]);
    };

    static int Types(IntPtr L)
    {
        // The three values a generic for expects: iterator, loop state and initial key. The state
        // is nil because NextType gets the registry from L.
        LuaFunctions.Push(L, NextType);
        lua_pushnil(L);
        lua_pushnil(L);
        return 3;
    }

    static int PushFieldInfo(IntPtr L, PbField f)
    {
        LuaStack.PushString(L, f.Name);
        lua_pushinteger(L, f.Number);
        // Message and enum fields report the full name of the type they refer to, others the name
        // of their scalar type.
        LuaStack.PushString(L, f.Sub != null ? f.Sub.FullName : PbWireType.TypeName(f.Type));
        LuaStack.PushString(L, f.DefaultText);
        LuaStack.PushString(L, f.IsMap ? "repeated" : f.Packed ? "packed" : f.Repeated ? "repeated" : f.Required ? "required" : "optional");
        // Seven results for a oneof member, otherwise five. The index is shifted to Lua's
        // counting, so the first oneof is reported as 1.
        if (f.OneofIndex >= 0 && f.OneofIndex < f.Owner.Oneofs.Count)
        {
            LuaStack.PushString(L, f.Owner.Oneofs[f.OneofIndex]);
            lua_pushinteger(L, f.OneofIndex + 1);
            return 7;
        }
        return 5;
    }

    static int FieldFn(IntPtr L)
    {
        var s = PbState.Get(L);
        var t = CheckType(L, s, 1, out int err);
        if (t == null) return err;
        PbField? f = null;
        // A number is looked up as a field number, anything else as a name; a miss of either kind
        // gives nil.
        if (lua_type(L, 2) == LUA_TNUMBER) f = t.FieldByNumber((int)lua_tointegerx(L, 2, IntPtr.Zero));
        else if (LuaStack.ToString(L, 2) is { } name) t.FieldsByName.TryGetValue(name, out f);
        if (f == null) { lua_pushnil(L); return 1; }
        return PushFieldInfo(L, f);
    }

    /// <summary>
    /// Works like NextType, but the loop state carries the type's name, which is resolved afresh on
    /// each step; if the type has gone meanwhile, the loop simply ends.
    /// </summary>
    static readonly LuaHostFunction NextField = L =>
    {
        var s = PbState.Get(L);
        if (!LuaStack.TryGetBytes(L, 1, out var tn) || s.Find(tn) is not { } t) { lua_pushnil(L); return 1; }
        int i = 0;
        if (LuaStack.ToString(L, 2) is { } prev && t.FieldsByName.TryGetValue(prev, out var pf)) i = t.Fields.IndexOf(pf) + 1;
        if (i >= t.Fields.Count) { lua_pushnil(L); return 1; }
        return PushFieldInfo(L, t.Fields[i]);
    };

    static int Fields(IntPtr L)
    {
        var s = PbState.Get(L);
        var t = CheckType(L, s, 1, out int err);
        if (t == null) return err;
        LuaFunctions.Push(L, NextField);
        // Becomes the first argument of each NextField call.
        LuaStack.PushString(L, t.FullName);
        lua_pushnil(L);
        return 3;
    }

    static int EnumFn(IntPtr L)
    {
        var s = PbState.Get(L);
        var t = CheckType(L, s, 1, out int err);
        if (t == null) return err;
        // Translates both ways: a number gives the value's name, a name gives its number, and nil
        // means the enum has no such entry.
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            if (t.ValuesByNumber.TryGetValue(lua_tointegerx(L, 2, IntPtr.Zero), out var v)) LuaStack.PushString(L, v.Name);
            else lua_pushnil(L);
            return 1;
        }
        if (LuaStack.ToString(L, 2) is { } name && t.ValuesByName.TryGetValue(name, out var byName))
            lua_pushinteger(L, byName.Number);
        else lua_pushnil(L);
        return 1;
    }

    static int Defaults(IntPtr L)
    {
        var s = PbState.Get(L);
        var t = CheckType(L, s, 1, out int err);
        if (t == null) return err;
        // Counts arguments rather than testing for nil, so an explicit nil second argument also
        // takes the setting path.
        if (lua_gettop(L) >= 2)
        {
            // Cuts extra arguments, so the second one is on top of the stack when Set runs.
            lua_settop(L, 2);
            PbDefaults.Set(L, t);
            return 0;
        }
        int names = PushNames(L, s);
        PbDefaults.Push(L, s, t, names);
        return 1;
    }

    static int Option(IntPtr L)
    {
        // Options are kept on the registry in use, not globally, so a script that switches states
        // also switches options.
        var s = PbState.Get(L);
        string opt = LuaStack.CheckString(L, 1);
        switch (opt)
        {
            case "enum_as_name": s.EnumAsName = true; break;
            case "enum_as_value": s.EnumAsName = false; break;
            case "int64_as_number": s.Int64Mode = PbInt64Mode.Number; break;
            case "int64_as_string": s.Int64Mode = PbInt64Mode.String; break;
            case "int64_as_hexstring": s.Int64Mode = PbInt64Mode.HexString; break;
            // The four default modes share one setting, so the latest call wins.
            case "auto_default_values": s.DefaultMode = PbDefaultMode.Auto; break;
            case "no_default_values": s.DefaultMode = PbDefaultMode.None; break;
            case "use_default_values": s.DefaultMode = PbDefaultMode.Copy; break;
            case "use_default_metatable": s.DefaultMode = PbDefaultMode.Metatable; break;
            case "encode_default_values": s.EncodeDefaults = true; break;
            case "no_encode_default_values": s.EncodeDefaults = false; break;
            case "decode_default_array": s.DecodeDefaultArray = true; break;
            case "no_decode_default_array": s.DecodeDefaultArray = false; break;
            case "decode_default_message": s.DecodeDefaultMessage = true; break;
            case "no_decode_default_message": s.DecodeDefaultMessage = false; break;
            // Only a switch: registered hook functions stay with their types while it is off.
            case "enable_hooks": s.Hooks = true; break;
            case "disable_hooks": s.Hooks = false; break;
            case "enable_enchooks": s.EncodeHooks = true; break;
            case "disable_enchooks": s.EncodeHooks = false; break;
            case "encode_order" or "no_encode_order":
                break; // accepted; encoding is always in field-number order
            // Returns before the cache is touched, so an unknown option changes nothing.
            default: return LuaErrors.ArgError(L, 1, $"invalid option '{opt}'");
        }
        // Cached default tables hold enum and int64 values in the shape of the old options.
        if (opt.StartsWith("enum_") || opt.StartsWith("int64_"))
            foreach (var t in s.Ordered) PbState.DropDefaults(L, t);
        return 0;
    }
}
