/*
 * Builds the SQLite module table for Lua and supplies the plumbing its methods share. Open must
 * run first in a Lua state, because it registers the two metatables that PushObject attaches and
 * ToObject compares against. A managed database or statement lives behind a userdata that stores a
 * GCHandle, created by PushObject and released by FreeObject. CheckDb and CheckStmt turn argument
 * 1 back into an open object or throw. PushColumn and BindValue convert values between SQLite and
 * Lua in the two directions.
 */
using System.Runtime.InteropServices;
using SQLitePCL;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Sqlite;

/// <summary>
/// The "lsqlite3" module on the SQLite engine bundled with the data provider: databases, prepared statements,
/// exec with a row callback, row iterators and the result-code constants. Database files stay inside
/// <see cref="DatabaseRoot"/> when it is set.
/// </summary>
public static unsafe partial class LuaSqlite
{
    /// <summary>
    /// Registry key of the metatable and also the type tag: ToObject accepts a userdata only if its
    /// metatable is the one stored under this name.
    /// </summary>
    const string DbMeta = ":sqlite3";
    const string StmtMeta = ":sqlite3:vm";

    /// <summary>
    /// Runs before the first use of any static member, so the SQLite provider is set up before a
    /// raw call is made.
    /// </summary>
    static LuaSqlite() => Batteries_V2.Init();

    /// <summary>
    /// Directory that holds every database file scripts open: a relative name resolves under it and a name that
    /// would leave it is refused. Null: names are used as given.
    /// </summary>
    public static string? DatabaseRoot { get; set; }

    /// <summary>luaopen_lsqlite3: pushes the module table.</summary>
    public static int Open(IntPtr L)
    {
        NewClass(L, DbMeta, DbMethods, DbGc, DbToString);
        NewClass(L, StmtMeta, StmtMethods, StmtGc, StmtToString);
        lua_createtable(L, 0, 64);
        LuaStack.SetFunctions(L, ModuleFunctions);
        foreach (var (name, value) in Constants)
        {
            // SetField takes the value off the top, so the module table is at -2 for each constant
            // and is left as the single result.
            lua_pushinteger(L, value);
            LuaStack.SetField(L, -2, name);
        }
        return 1;
    }

    /// <summary>
    /// Methods go into a separate __index table, so scripts do not reach __gc or __tostring as
    /// methods. The stack ends as it began; the registry keeps the metatable alive.
    /// </summary>
    static void NewClass(IntPtr L, string name, KeyValuePair<string, LuaHostFunction>[] methods, LuaHostFunction gc, LuaHostFunction tostring)
    {
        // The C function reads up to a zero byte, which a .NET string does not supply by itself.
        byte[] z = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = z) luaL_newmetatable(L, p);
        LuaStack.NewLib(L, methods);
        LuaStack.SetField(L, -2, "__index"u8);
        LuaFunctions.Push(L, gc);
        LuaStack.SetField(L, -2, "__gc"u8);
        LuaFunctions.Push(L, tostring);
        LuaStack.SetField(L, -2, "__tostring"u8);
        lua_settop(L, -2);
    }

    // ---- userdata holding a managed object ----

    static void PushObject(IntPtr L, object obj, string meta)
    {
        // The userdata is one pointer wide and holds a normal GCHandle, which keeps the managed
        // object alive until FreeObject. The pointer is written before the metatable is attached,
        // so __gc cannot meet an unset one.
        var ud = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 0);
        *ud = GCHandle.ToIntPtr(GCHandle.Alloc(obj));
        LuaStack.GetField(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, -2);
    }

    /// <summary>
    /// Returns null instead of raising for a wrong type, a foreign metatable or an already freed
    /// object; callers choose how to report it.
    /// </summary>
    static T? ToObject<T>(IntPtr L, int idx, string meta) where T : class
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_getmetatable(L, idx) == 0) return null;
        LuaStack.GetField(L, LUA_REGISTRYINDEX, meta);
        bool same = lua_rawequal(L, -1, -2) != 0;
        // Drops both metatables before idx is used again, so a negative idx still refers to the
        // same slot.
        lua_settop(L, -3);
        if (!same) return null;
        IntPtr h = *(IntPtr*)lua_touserdata(L, idx);
        return h == IntPtr.Zero ? null : GCHandle.FromIntPtr(h).Target as T;
    }

    /// <summary>
    /// Clearing the pointer after the free makes a second call do nothing and makes ToObject return
    /// null.
    /// </summary>
    static void FreeObject(IntPtr L, int idx)
    {
        var ud = (IntPtr*)lua_touserdata(L, idx);
        if (ud == null || *ud == IntPtr.Zero) return;
        GCHandle.FromIntPtr(*ud).Free();
        *ud = IntPtr.Zero;
    }

    /// <summary>The open database at argument 1; raises the reference's errors otherwise.</summary>
    static SqliteDb CheckDb(IntPtr L)
    {
        var db = ToObject<SqliteDb>(L, 1, DbMeta) ?? throw new LuaArgException(1, $"sqlite database expected, got {LuaStack.TypeNameOf(L, 1)}");
        if (!db.IsOpen) throw new LuaScriptException("attempt to use closed sqlite database") { WithPosition = true };
        return db;
    }

    /// <summary>
    /// After it returns, Handle is not null, which is what lets callers write st.Handle! without a
    /// test.
    /// </summary>
    static SqliteStmt CheckStmt(IntPtr L)
    {
        var st = ToObject<SqliteStmt>(L, 1, StmtMeta) ?? throw new LuaArgException(1, $"sqlite virtual machine expected, got {LuaStack.TypeNameOf(L, 1)}");
        if (!st.IsOpen) throw new LuaScriptException("attempt to use closed sqlite virtual machine") { WithPosition = true };
        return st;
    }

    // ---- values ----

    static void PushColumn(IntPtr L, sqlite3_stmt st, int i)
    {
        // Text and blobs both become Lua strings from their raw bytes, so embedded zero bytes
        // survive. NULL becomes nil.
        switch (raw.sqlite3_column_type(st, i))
        {
            case raw.SQLITE_INTEGER: lua_pushinteger(L, raw.sqlite3_column_int64(st, i)); break;
            case raw.SQLITE_FLOAT: lua_pushnumber(L, raw.sqlite3_column_double(st, i)); break;
            case raw.SQLITE_TEXT:
            case raw.SQLITE_BLOB: LuaStack.PushBytes(L, raw.sqlite3_column_blob(st, i)); break;
            default: lua_pushnil(L); break;
        }
    }

    /// <summary>Binds the Lua value at <paramref name="idx"/>; returns the SQLite code, or -1 for an unsupported type.</summary>
    static int BindValue(IntPtr L, sqlite3_stmt st, int param, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL: return raw.sqlite3_bind_null(st, param);
            case LUA_TBOOLEAN: return raw.sqlite3_bind_int(st, param, lua_toboolean(L, idx));
            case LUA_TNUMBER:
                // Lua's number subtype decides the storage: 3 is bound as a 64-bit integer, 3.0 as
                // a double.
                return lua_isinteger(L, idx) != 0
                    ? raw.sqlite3_bind_int64(st, param, lua_tointegerx(L, idx, IntPtr.Zero))
                    : raw.sqlite3_bind_double(st, param, lua_tonumberx(L, idx, IntPtr.Zero));
            case LUA_TSTRING:
                LuaStack.TryGetBytes(L, idx, out var bytes);
                return raw.sqlite3_bind_text(st, param, bytes);
            // SQLite's own codes are not negative, so -1 cannot be mistaken for one. Tables,
            // functions and userdata end here, and the caller raises the argument error.
            default: return -1;
        }
    }

    /// <summary>
    /// A closed database has no handle to ask, so it gets the text SQLite uses when nothing failed.
    /// </summary>
    static string ErrMsg(SqliteDb db) => db.Handle == null ? "not an error" : raw.sqlite3_errmsg(db.Handle).utf8_to_string();

    static void PushErrMsg(IntPtr L, SqliteDb db) => LuaStack.PushString(L, ErrMsg(db));

    /// <summary>
    /// Result codes, column types and open flags share one flat table, so values repeat (ERROR and
    /// INTEGER are both 1) but names must stay unique, or the later one would replace the earlier.
    /// </summary>
    static readonly (string, int)[] Constants =
    {
        ("OK", 0), ("ERROR", 1), ("INTERNAL", 2), ("PERM", 3), ("ABORT", 4), ("BUSY", 5), ("LOCKED", 6), ("NOMEM", 7),
        ("READONLY", 8), ("INTERRUPT", 9), ("IOERR", 10), ("CORRUPT", 11), ("NOTFOUND", 12), ("FULL", 13),
        ("CANTOPEN", 14), ("PROTOCOL", 15), ("EMPTY", 16), ("SCHEMA", 17), ("TOOBIG", 18), ("CONSTRAINT", 19),
        ("MISMATCH", 20), ("MISUSE", 21), ("NOLFS", 22), ("FORMAT", 24), ("RANGE", 25), ("NOTADB", 26),
        ("ROW", 100), ("DONE", 101),
        ("INTEGER", 1), ("FLOAT", 2), ("TEXT", 3), ("BLOB", 4), ("NULL", 5),
        ("OPEN_READONLY", 0x1), ("OPEN_READWRITE", 0x2), ("OPEN_CREATE", 0x4), ("OPEN_URI", 0x40), ("OPEN_MEMORY", 0x80),
        ("OPEN_NOMUTEX", 0x8000), ("OPEN_FULLMUTEX", 0x10000), ("OPEN_SHAREDCACHE", 0x20000), ("OPEN_PRIVATECACHE", 0x40000),
    };
}
