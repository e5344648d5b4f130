/*
 * Defines the Lua functions of the SQLite module and the methods of its database objects. OpenDb
 * resolves the requested name to a path, opens it, installs the authorizer and wraps the handle in
 * a SqliteDb that the methods fetch back from argument 1. Scripts run SQL either through Exec,
 * which steps statements to their end within one call, or through prepare and the row iterators,
 * which hand a SqliteStmt to the script. Bad arguments raise Lua errors, while many SQLite
 * failures come back as result codes or as nil with a message.
 */
using SQLitePCL;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Sqlite;

public static unsafe partial class LuaSqlite
{
    static KeyValuePair<string, LuaHostFunction> F(string name, LuaHostFunction fn) => new(name, fn);

    /// <summary>
    /// The in-memory variant goes through OpenDb too, so it gets the same path resolution and
    /// authorizer as a file. Without flags, open asks for read-write access and creates a missing
    /// file.
    /// </summary>
    static readonly KeyValuePair<string, LuaHostFunction>[] ModuleFunctions =
    {
        F("open", L => OpenDb(L, LuaStack.CheckString(L, 1), (int)LuaStack.OptInteger(L, 2, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE))),
        F("open_memory", L => OpenDb(L, ":memory:", raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE)),
        F("version", L => { LuaStack.PushString(L, raw.sqlite3_libversion().utf8_to_string()); return 1; }),
        F("lversion", L => { LuaStack.PushLiteral(L, "0.9.5"u8); return 1; }),
        F("complete", L => { lua_pushboolean(L, raw.sqlite3_complete(LuaStack.CheckString(L, 1)) != 0 ? 1 : 0); return 1; }),
    };

    /// <summary>open: the database, or nil, the error code and the message (as SQLite reports a failed open).</summary>
    static int OpenDb(IntPtr L, string name, int flags)
    {
        // A null path means the name was refused, with the reason in the out value. The script
        // then gets the same three results as for a failed open.
        string? path = SqlitePaths.Resolve(name, DatabaseRoot, out string? refused);
        if (path == null)
        {
            lua_pushnil(L);
            lua_pushinteger(L, raw.SQLITE_CANTOPEN);
            LuaStack.PushString(L, refused);
            return 3;
        }
        int rc = raw.sqlite3_open_v2(path, out sqlite3 handle, flags, null);
        if (rc != raw.SQLITE_OK)
        {
            // SQLite can return a handle even when opening fails. The message belongs to that
            // handle, so it is read before the handle is disposed.
            string msg = handle != null ? raw.sqlite3_errmsg(handle).utf8_to_string() : "unable to open database file";
            handle?.Dispose();
            lua_pushnil(L);
            lua_pushinteger(L, rc);
            LuaStack.PushString(L, msg);
            return 3;
        }
        // Installed before the object is pushed, so no script statement can run on the connection
        // without it.
        SqliteAuthorizer.Install(handle, DatabaseRoot);
        PushObject(L, new SqliteDb { Handle = handle, FileName = path }, DbMeta);
        return 1;
    }

    // ---- database methods ----

    static readonly LuaHostFunction DbGc = L =>
    {
        // The object may be missing, so closing is conditional. Closing comes before FreeObject,
        // while the object can still be fetched from the userdata.
        ToObject<SqliteDb>(L, 1, DbMeta)?.Close();
        FreeObject(L, 1);
        return 0;
    };

    static readonly LuaHostFunction DbToString = L =>
    {
        var db = ToObject<SqliteDb>(L, 1, DbMeta);
        LuaStack.PushString(L, db is { IsOpen: true } ? $"sqlite database (0x{(long)lua_topointer(L, 1):x})" : "sqlite database (closed)");
        return 1;
    };

    static readonly KeyValuePair<string, LuaHostFunction>[] DbMethods =
    {
        F("close", L =>
        {
            var db = ToObject<SqliteDb>(L, 1, DbMeta) ?? throw new LuaArgException(1, "sqlite database expected");
            // Closing an already closed database reports SQLITE_OK without calling Close again, so
            // scripts may repeat it.
            lua_pushinteger(L, db.IsOpen ? db.Close() : raw.SQLITE_OK);
            return 1;
        }),
        F("isopen", L => { lua_pushboolean(L, ToObject<SqliteDb>(L, 1, DbMeta)?.IsOpen == true ? 1 : 0); return 1; }),
        F("exec", Exec),
        F("execute", Exec),
        F("prepare", L =>
        {
            var db = CheckDb(L);
            var sql = LuaStack.CheckBytes(L, 2);
            // Only the first statement of the text is compiled, as the tail is discarded; exec is
            // the method that goes through several.
            int rc = raw.sqlite3_prepare_v2(db.Handle!, sql, out sqlite3_stmt st, out _);
            if (rc != raw.SQLITE_OK)
            {
                st?.Dispose();
                lua_pushnil(L);
                PushErrMsg(L, db);
                return 2;
            }
            PushObject(L, new SqliteStmt(db, st), StmtMeta);
            return 1;
        }),
        F("rows", L => DbIterate(L, Iterators.RowsIter)),
        F("nrows", L => DbIterate(L, Iterators.NRowsIter)),
        F("urows", L => DbIterate(L, Iterators.URowsIter)),
        F("last_insert_rowid", L => { lua_pushinteger(L, raw.sqlite3_last_insert_rowid(CheckDb(L).Handle!)); return 1; }),
        F("changes", L => { lua_pushinteger(L, raw.sqlite3_changes(CheckDb(L).Handle!)); return 1; }),
        F("total_changes", L => { lua_pushinteger(L, raw.sqlite3_total_changes(CheckDb(L).Handle!)); return 1; }),
        F("errcode", ErrCode),
        F("error_code", ErrCode),
        F("errmsg", ErrMessage),
        F("error_message", ErrMessage),
        F("busy_timeout", L => { lua_pushinteger(L, raw.sqlite3_busy_timeout(CheckDb(L).Handle!, (int)LuaStack.CheckInteger(L, 2))); return 1; }),
        F("interrupt", L => { raw.sqlite3_interrupt(CheckDb(L).Handle!); return 0; }),
        F("get_autocommit", L => { lua_pushboolean(L, raw.sqlite3_get_autocommit(CheckDb(L).Handle!) != 0 ? 1 : 0); return 1; }),
        F("db_filename", L => { LuaStack.PushString(L, raw.sqlite3_db_filename(CheckDb(L).Handle!, LuaStack.CheckString(L, 2)).utf8_to_string()); return 1; }),
        F("close_vm", L =>
        {
            var db = CheckDb(L);
            // Walks a copy of the list, so finalizing may change db.Statements during the loop.
            // The database itself stays open.
            foreach (var s in db.Statements.ToArray()) s.Finalize();
            lua_pushinteger(L, raw.SQLITE_OK);
            return 1;
        }),
    };

    static int ErrCode(IntPtr L) { lua_pushinteger(L, raw.sqlite3_errcode(CheckDb(L).Handle!)); return 1; }
    static int ErrMessage(IntPtr L) { PushErrMsg(L, CheckDb(L)); return 1; }

    /// <summary>
    /// db:exec(sql [, func [, udata]]): runs every statement of sql; for each result row calls
    /// func(udata, ncols, values, names), which stops the run (sqlite3.ABORT) by returning a non-zero number.
    /// </summary>
    static int Exec(IntPtr L)
    {
        var db = CheckDb(L);
        // This span shrinks as the loop goes on: after each prepare it becomes the text behind the
        // statement just compiled. For "A; B" the loop compiles A, then B, then finds nothing
        // left.
        var sql = LuaStack.CheckBytes(L, 2);
        bool hasCallback = !lua_isnoneornil(L, 3);
        if (hasCallback) LuaStack.CheckType(L, 3, LUA_TFUNCTION);
        while (!sql.IsEmpty)
        {
            int rc = raw.sqlite3_prepare_v2(db.Handle!, sql, out sqlite3_stmt st, out var tail);
            sql = tail;
            // A compile error ends the run with its code. Earlier statements have already been
            // executed, and their effects are not undone here.
            if (rc != raw.SQLITE_OK) { st?.Dispose(); lua_pushinteger(L, rc); return 1; }
            // Blank text or a comment compiles successfully to no statement, so it is passed over.
            if (st == null || st.IsInvalid) { st?.Dispose(); continue; }
            try
            {
                // Stack index of the column name table; 0 means not built yet, which cannot clash
                // because Lua stack indexes start at 1.
                int names = 0;
                while (true)
                {
                    rc = raw.sqlite3_step(st);
                    if (rc == raw.SQLITE_DONE) break;
                    // The error code is read before the finally block finalizes the statement.
                    // That block also runs for this return and the others in the loop.
                    if (rc != raw.SQLITE_ROW) { raw.sqlite3_reset(st); lua_pushinteger(L, raw.sqlite3_errcode(db.Handle!)); return 1; }
                    // Without a callback, rows are still stepped through, so the statement runs to
                    // completion.
                    if (!hasCallback) continue;
                    int n = raw.sqlite3_column_count(st);
                    if (names == 0)
                    {
                        // Built on a statement's first row and passed again for its later rows, so
                        // a change the callback makes to it shows in those rows. A statement
                        // without rows builds none.
                        lua_createtable(L, n, 0);
                        for (int i = 0; i < n; i++)
                        {
                            LuaStack.PushString(L, raw.sqlite3_column_name(st, i).utf8_to_string());
                            lua_rawseti(L, -2, i + 1);
                        }
                        names = lua_gettop(L);
                    }
                    // Pushes the function and then its four arguments: udata, column count, a new
                    // table of values, and the shared names.
                    lua_pushvalue(L, 3);
                    lua_pushvalue(L, 4);
                    lua_pushinteger(L, n);
                    lua_createtable(L, n, 0);
                    for (int i = 0; i < n; i++)
                    {
                        PushColumn(L, st, i);
                        lua_rawseti(L, -2, i + 1);
                    }
                    lua_pushvalue(L, names);
                    // The protected call returns a script error as a status, so control comes back
                    // here and the statement is finalized. The error value is left on top of the
                    // stack for LuaResult.Error.
                    if (lua_pcall(L, 4, 1, 0) != LUA_OK) return LuaResult.Error;
                    // The type test comes first because the conversion alone would also accept
                    // numeric strings. So 1 stops the run, while "1", true, nil and 0 let it go
                    // on.
                    bool stop = lua_type(L, -1) == LUA_TNUMBER && lua_tonumberx(L, -1, IntPtr.Zero) != 0;
                    // Pops the callback's one result, leaving the names table on top for the next
                    // row.
                    lua_settop(L, -2);
                    if (stop) { lua_pushinteger(L, raw.SQLITE_ABORT); return 1; }
                }
                // Removes the names table, so the next statement starts with the stack as it was.
                // With four arguments, names is 5 and the top goes back to 4.
                if (names != 0) lua_settop(L, names - 1);
            }
            finally { raw.sqlite3_finalize(st); st.Dispose(); }
        }
        lua_pushinteger(L, raw.SQLITE_OK);
        return 1;
    }

    /// <summary>db:rows/nrows/urows(sql): the iterator and a statement that the loop finalizes at its end.</summary>
    static int DbIterate(IntPtr L, LuaHostFunction iter)
    {
        var db = CheckDb(L);
        var sql = LuaStack.CheckBytes(L, 2);
        // As in prepare, only the first statement is used. A compile error is raised here instead
        // of returned, since a for loop could not use a nil iterator.
        int rc = raw.sqlite3_prepare_v2(db.Handle!, sql, out sqlite3_stmt st, out _);
        if (rc != raw.SQLITE_OK)
        {
            st?.Dispose();
            return LuaErrors.Error(L, ErrMsg(db));
        }
        LuaFunctions.Push(L, iter);
        // The two results fit Lua's generic for: the iterator function, then the statement as the
        // state it is called with on each turn.
        PushObject(L, new SqliteStmt(db, st) { FinalizeAtEnd = true }, StmtMeta);
        return 2;
    }
}
