/*
 * Gives Lua scripts a table of functions that load binary sproto schemas and use them to encode,
 * decode, pack and unpack messages. Open builds the table and registers it as loaded. The
 * functions take their arguments from the Lua stack, turn light userdata into a schema or type
 * through SprotoSchema.Resolve, leave the real work to SprotoSchema, SprotoCodec and
 * SprotoPacking, and push the results. A script needs a schema from newproto or loadproto before
 * querytype or protocol can give it the type handles that encode and decode take. Saved slots are
 * shared by the whole process, while the encode buffer belongs to one thread.
 */
using System.Collections.Concurrent;
using System.Text;
using Qel.Lua.Modules.Pb;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Sproto;

/// <summary>
/// The "sproto.core" module, the native half that a script-side sproto.lua wrapper drives: schemas and types
/// are light userdata handles (newproto, querytype, protocol), encode/decode work on plain tables, and
/// pack/unpack apply the 0-packing.
/// </summary>
public static unsafe class SprotoCoreModule
{
    static readonly Dictionary<string, LuaHostFunction> Functions = new()
    {
        ["newproto"] = NewProto,
        ["deleteproto"] = DeleteProto,
        ["dumpproto"] = DumpProto,
        ["querytype"] = QueryType,
        ["encode"] = Encode,
        ["decode"] = Decode,
        ["pack"] = Pack,
        ["unpack"] = Unpack,
        ["protocol"] = Protocol,
        ["default"] = Default,
        ["saveproto"] = SaveProto,
        ["loadproto"] = LoadProto,
    };

    // Schemas shared between Lua states by slot number (saveproto/loadproto).
    static readonly ConcurrentDictionary<long, SprotoSchema> Saved = new();
    /// <summary>
    /// One writer per thread, created on first use in Encode, because an initializer on a
    /// ThreadStatic field runs for one thread and leaves null on the others.
    /// </summary>
    [ThreadStatic] static PbWriter? _writer;

    public static int Open(IntPtr L)
    {
        LuaStack.NewLib(L, Functions);
        // The copy is for SetLoaded, so that the table itself stays on the stack as the single
        // result.
        lua_pushvalue(L, -1);
        PbModule.SetLoaded(L, "sproto.core");
        return 1;
    }

    static SprotoSchema CheckSchema(IntPtr L, int arg)
    {
        if (lua_type(L, arg) != LUA_TLIGHTUSERDATA) throw new LuaArgException(arg, $"userdata expected, got {LuaStack.TypeNameOf(L, arg)}");
        // The pointer is only looked up as a key, not dereferenced. The result is null for an
        // unknown or released handle, and also for a type handle passed where a schema is wanted.
        return SprotoSchema.Resolve<SprotoSchema>(lua_touserdata(L, arg)) ?? throw new LuaArgException(arg, "invalid sproto object");
    }

    static SprotoType CheckType(IntPtr L, int arg)
    {
        if (lua_type(L, arg) != LUA_TLIGHTUSERDATA) throw new LuaArgException(arg, $"userdata expected, got {LuaStack.TypeNameOf(L, arg)}");
        return SprotoSchema.Resolve<SprotoType>(lua_touserdata(L, arg)) ?? throw new LuaArgException(arg, "invalid sproto type");
    }

    /// <summary>A string argument, or a light userdata pointer followed by its size (messages from native code).</summary>
    static ReadOnlySpan<byte> Buffer(IntPtr L, int arg, out int next)
    {
        // The out value tells the caller where the following argument starts: for arg 2, a string
        // gives 3, while a pointer with its size gives 4. The span over a pointer is a view of
        // native memory, not a copy.
        if (lua_type(L, arg) == LUA_TLIGHTUSERDATA)
        {
            long size = LuaStack.CheckInteger(L, arg + 1);
            if (size < 0) throw new LuaArgException(arg + 1, "invalid size");
            next = arg + 2;
            return new ReadOnlySpan<byte>((void*)lua_touserdata(L, arg), (int)size);
        }
        next = arg + 1;
        return LuaStack.CheckBytes(L, arg);
    }

    static int NewProto(IntPtr L)
    {
        var bin = Buffer(L, 1, out _);
        // Malformed input ends in zero results, which the script reads as nil, and not in a Lua
        // error.
        SprotoSchema s;
        try { s = SprotoSchema.Load(bin); }
        catch (SprotoException) { return 0; }
        lua_pushlightuserdata(L, s.Handle);
        return 1;
    }

    static int DeleteProto(IntPtr L)
    {
        var s = CheckSchema(L, 1);
        // A schema held in any slot stays resolvable, since another state may still fetch its
        // handle through loadproto; the call then does nothing.
        if (!Saved.Values.Contains(s)) s.Release();
        return 0;
    }

    static int DumpProto(IntPtr L)
    {
        Console.Out.Write(SprotoCodec.Dump(CheckSchema(L, 1)));
        Console.Out.Flush();
        return 0;
    }

    static int QueryType(IntPtr L)
    {
        var s = CheckSchema(L, 1);
        string name = LuaStack.CheckString(L, 2);
        if (!s.TypesByName.TryGetValue(name, out var t)) return 0;
        lua_pushlightuserdata(L, t.Handle);
        return 1;
    }

    static int Encode(IntPtr L)
    {
        var t = CheckType(L, 1);
        if (lua_type(L, 2) != LUA_TTABLE) return LuaErrors.TypeError(L, 2, "table");
        var w = _writer ??= new PbWriter();
        // The writer may still hold the bytes of the previous call on this thread, so it is
        // emptied first.
        w.Reset();
        try { SprotoCodec.EncodeStruct(L, t, 2, w, 0); }
        catch (SprotoException e) { lua_settop(L, 2); return LuaErrors.Error(L, e.Message); }
        LuaStack.PushBytes(L, w.Written);
        return 1;
    }

    static int Decode(IntPtr L)
    {
        var t = CheckType(L, 1);
        var data = Buffer(L, 2, out int next);
        // A table after the data is filled in place and returned; without one, a new table is made
        // with hash space for the type's field count.
        if (lua_type(L, next) == LUA_TTABLE) lua_pushvalue(L, next);
        else lua_createtable(L, 0, t.Fields.Length);
        int table = lua_gettop(L);
        int used;
        try { used = SprotoCodec.DecodeStruct(L, t, data, table, 0); }
        catch (SprotoException e) { lua_settop(L, table); return LuaErrors.Error(L, e.Message); }
        // Cutting the stack back leaves the table as the first result; the number of bytes
        // consumed goes above it as the second.
        lua_settop(L, table);
        lua_pushinteger(L, used);
        return 2;
    }

    static int Pack(IntPtr L)
    {
        LuaStack.PushBytes(L, SprotoPacking.Pack(Buffer(L, 1, out _)));
        return 1;
    }

    static int Unpack(IntPtr L)
    {
        byte[] o;
        try { o = SprotoPacking.Unpack(Buffer(L, 1, out _)); }
        catch (SprotoException e) { return LuaErrors.Error(L, e.Message); }
        LuaStack.PushBytes(L, o);
        return 1;
    }

    /// <summary>protocol(sp, name) → tag, request, response; protocol(sp, tag) → name, request, response.</summary>
    static int Protocol(IntPtr L)
    {
        var s = CheckSchema(L, 1);
        SprotoProtocol? p;
        // Only a real Lua number selects the lookup by tag. The string "1" is looked up as a name.
        bool byTag = lua_type(L, 2) == LUA_TNUMBER;
        if (byTag) s.ProtocolsByTag.TryGetValue((int)LuaStack.CheckInteger(L, 2), out p);
        else s.ProtocolsByName.TryGetValue(LuaStack.CheckString(L, 2), out p);
        if (p == null) return 0;
        if (byTag) LuaStack.PushString(L, p.Name); else lua_pushinteger(L, p.Tag);
        // A missing request or response is pushed as nil, so the result count stays three and the
        // positions stay fixed.
        if (p.Request != null) lua_pushlightuserdata(L, p.Request.Handle); else lua_pushnil(L);
        if (p.Response != null) lua_pushlightuserdata(L, p.Response.Handle); else lua_pushnil(L);
        return 3;
    }

    static int Default(IntPtr L)
    {
        SprotoCodec.PushDefault(L, CheckType(L, 1));
        return 1;
    }

    static int SaveProto(IntPtr L)
    {
        var s = CheckSchema(L, 1);
        // Saving to a used slot replaces its entry. Being listed here is also what makes
        // deleteproto leave a schema alone.
        Saved[LuaStack.CheckInteger(L, 2)] = s;
        return 0;
    }

    static int LoadProto(IntPtr L)
    {
        long slot = LuaStack.CheckInteger(L, 1);
        if (!Saved.TryGetValue(slot, out var s)) return LuaErrors.Error(L, $"no proto in slot {slot}");
        // This is the same handle that was saved, so the states share one schema object.
        lua_pushlightuserdata(L, s.Handle);
        return 1;
    }
}
