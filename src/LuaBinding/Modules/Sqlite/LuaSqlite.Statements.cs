/*
 * Holds what a script can do with a prepared statement: the method table and metamethods that
 * LuaSqlite.Open installs in the statement metatable. Methods that need a live statement go
 * through CheckStmt, which raises for a wrong or closed argument, so they can use the handle
 * without testing it. SQLite failures while binding or stepping by hand come back as integer
 * codes, whereas the row loops turn them into Lua errors. Rows leave through PushRow and column
 * names or declared types through PushColumnInfo. StmtIterate starts a loop, and Iterate then
 * advances it one row per call.
 */
using SQLitePCL;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Sqlite;

public static unsafe partial class LuaSqlite
{
    /// <summary>
    /// The statement is finalized first because FreeObject drops the handle through which ToObject
    /// finds it. Finalize returns at once when the script or a database close has already ended the
    /// statement.
    /// </summary>
    static readonly LuaHostFunction StmtGc = L =>
    {
        ToObject<SqliteStmt>(L, 1, StmtMeta)?.Finalize();
        FreeObject(L, 1);
        return 0;
    };

    static readonly LuaHostFunction StmtToString = L =>
    {
        var st = ToObject<SqliteStmt>(L, 1, StmtMeta);
        // The address is that of the Lua userdata, not of the SQLite statement. A finalized
        // statement still prints, since ToObject is used here instead of the raising CheckStmt.
        LuaStack.PushString(L, st is { IsOpen: true } ? $"sqlite virtual machine (0x{(long)lua_topointer(L, 1):x})" : "sqlite virtual machine (closed)");
        return 1;
    };

    static readonly KeyValuePair<string, LuaHostFunction>[] StmtMethods =
    {
        F("step", L =>
        {
            var st = CheckStmt(L);
            // The raw code is returned, so the script compares it itself: 100 (ROW) means a row
            // can be read, 101 (DONE) means the end.
            lua_pushinteger(L, raw.sqlite3_step(st.Handle!));
            return 1;
        }),
        F("reset", L => { lua_pushinteger(L, raw.sqlite3_reset(CheckStmt(L).Handle!)); return 1; }),
        F("finalize", L =>
        {
            // CheckStmt would raise for a closed statement; with ToObject a second finalize simply
            // returns 0.
            var st = ToObject<SqliteStmt>(L, 1, StmtMeta) ?? throw new LuaArgException(1, "sqlite virtual machine expected");
            lua_pushinteger(L, st.Finalize());
            return 1;
        }),
        F("isopen", L => { lua_pushboolean(L, ToObject<SqliteStmt>(L, 1, StmtMeta)?.IsOpen == true ? 1 : 0); return 1; }),
        F("bind", L =>
        {
            var st = CheckStmt(L);
            int n = (int)LuaStack.CheckInteger(L, 2);
            // A missing third argument has type LUA_TNONE and binds NULL, just as an explicit nil
            // does.
            int rc = BindValue(L, st.Handle!, n, 3);
            if (rc < 0) return LuaErrors.ArgError(L, 3, $"incorrect argument type '{LuaStack.TypeNameOf(L, 3)}'");
            lua_pushinteger(L, rc);
            return 1;
        }),
        F("bind_blob", L =>
        {
            var st = CheckStmt(L);
            int n = (int)LuaStack.CheckInteger(L, 2);
            // The bytes are stored as a BLOB, whereas bind sends a Lua string as TEXT.
            lua_pushinteger(L, raw.sqlite3_bind_blob(st.Handle!, n, LuaStack.CheckBytes(L, 3)));
            return 1;
        }),
        F("bind_values", L =>
        {
            var st = CheckStmt(L);
            int top = lua_gettop(L);
            int count = raw.sqlite3_bind_parameter_count(st.Handle!);
            // Slot 1 is the statement itself, so only top - 1 values were given. With
            // bind_values(10, "x") top is 3, and slots 2 and 3 fill parameters 1 and 2.
            if (top - 1 != count)
                return LuaErrors.Error(L, $"incorrect number of parameters to bind ({top - 1} given, {count} to bind)");
            for (int i = 2; i <= top; i++)
            {
                int rc = BindValue(L, st.Handle!, i - 1, i);
                if (rc < 0) return LuaErrors.ArgError(L, i, $"incorrect argument type '{LuaStack.TypeNameOf(L, i)}'");
                // Binding stops at the first failure, and the parameters before it keep their new
                // values.
                if (rc != raw.SQLITE_OK) { lua_pushinteger(L, rc); return 1; }
            }
            lua_pushinteger(L, raw.SQLITE_OK);
            return 1;
        }),
        F("bind_names", L =>
        {
            var st = CheckStmt(L);
            LuaStack.CheckType(L, 2, LUA_TTABLE);
            // SQLite reports the largest parameter index, so a statement whose only parameter is
            // ?5 gives 5, and t[1] to t[5] are all read.
            int count = raw.sqlite3_bind_parameter_count(st.Handle!);
            for (int i = 1; i <= count; i++)
            {
                string? name = raw.sqlite3_bind_parameter_name(st.Handle!, i).utf8_to_string();
                // ":name", "@name", "$name" look up t.name; a bare "?" takes t[i].
                if (string.IsNullOrEmpty(name) || name[0] == '?') lua_rawgeti(L, 2, i);
                else LuaStack.GetField(L, 2, name[1..]);
                // The looked-up value is on top of the stack, and gettop gives its absolute index.
                // An absent array entry arrives as nil and binds NULL.
                int rc = BindValue(L, st.Handle!, i, lua_gettop(L));
                if (rc < 0) return LuaErrors.ArgError(L, 2, $"incorrect argument type '{LuaStack.TypeNameOf(L, -1)}' for parameter {i}");
                // Popped only now because the error text above still reads the value's type at -1;
                // without the pop each parameter would leave a slot behind.
                lua_settop(L, -2);
                if (rc != raw.SQLITE_OK) { lua_pushinteger(L, rc); return 1; }
            }
            lua_pushinteger(L, raw.SQLITE_OK);
            return 1;
        }),
        F("bind_parameter_count", L => { lua_pushinteger(L, raw.sqlite3_bind_parameter_count(CheckStmt(L).Handle!)); return 1; }),
        F("bind_parameter_name", L =>
        {
            var st = CheckStmt(L);
            // Parameters count from 1; SQLite has no name for a bare "?" or an index out of range.
            string? name = raw.sqlite3_bind_parameter_name(st.Handle!, (int)LuaStack.CheckInteger(L, 2)).utf8_to_string();
            LuaStack.PushString(L, name);
            return 1;
        }),
        F("columns", L => { lua_pushinteger(L, raw.sqlite3_column_count(CheckStmt(L).Handle!)); return 1; }),
        F("get_value", L =>
        {
            var st = CheckStmt(L);
            // The column index goes to SQLite unchanged, so the first column is 0 here although
            // the row tables start at 1.
            PushColumn(L, st.Handle!, (int)LuaStack.CheckInteger(L, 2));
            return 1;
        }),
        F("get_name", L =>
        {
            var st = CheckStmt(L);
            LuaStack.PushString(L, raw.sqlite3_column_name(st.Handle!, (int)LuaStack.CheckInteger(L, 2)).utf8_to_string());
            return 1;
        }),
        F("get_type", L =>
        {
            var st = CheckStmt(L);
            // This is the type declared in the table definition, not that of the current value;
            // SQLite has none for an expression such as a + 1.
            LuaStack.PushString(L, raw.sqlite3_column_decltype(st.Handle!, (int)LuaStack.CheckInteger(L, 2)).utf8_to_string());
            return 1;
        }),
        F("get_values", L => { PushRow(L, CheckStmt(L).Handle!, RowShape.Array); return 1; }),
        F("get_named_values", L => { PushRow(L, CheckStmt(L).Handle!, RowShape.Named); return 1; }),
        F("get_names", L => { PushColumnInfo(L, CheckStmt(L).Handle!, names: true, unpacked: false); return 1; }),
        F("get_types", L => { PushColumnInfo(L, CheckStmt(L).Handle!, names: false, unpacked: false); return 1; }),
        F("get_named_types", L =>
        {
            var st = CheckStmt(L).Handle!;
            int n = raw.sqlite3_column_count(st);
            lua_createtable(L, 0, n);
            for (int i = 0; i < n; i++)
            {
                LuaStack.PushString(L, raw.sqlite3_column_decltype(st, i).utf8_to_string());
                // SetField takes the type off the stack, leaving the table on top for the next
                // column. Columns sharing a name share one entry, and the last one wins.
                LuaStack.SetField(L, -2, raw.sqlite3_column_name(st, i).utf8_to_string());
            }
            return 1;
        }),
        F("get_uvalues", L => PushRow(L, CheckStmt(L).Handle!, RowShape.Unpacked)),
        F("get_unames", L => PushColumnInfo(L, CheckStmt(L).Handle!, names: true, unpacked: true)),
        F("get_utypes", L => PushColumnInfo(L, CheckStmt(L).Handle!, names: false, unpacked: true)),
        F("rows", L => StmtIterate(L, Iterators.RowsIter)),
        F("nrows", L => StmtIterate(L, Iterators.NRowsIter)),
        F("urows", L => StmtIterate(L, Iterators.URowsIter)),
        F("last_insert_rowid", L => { lua_pushinteger(L, raw.sqlite3_last_insert_rowid(CheckStmt(L).Db.Handle!)); return 1; }),
    };

    /// <summary>
    /// Array and Named put a single table on the stack; Unpacked puts one value per column, so the
    /// number of results varies.
    /// </summary>
    enum RowShape { Array, Named, Unpacked }

    /// <summary>The current row: a 1-based array, a table by column name, or the values themselves.</summary>
    static int PushRow(IntPtr L, sqlite3_stmt st, RowShape shape)
    {
        // The data count is 0 when no row is current, before the first step or after the last, so
        // the result is then an empty table or no values.
        int n = raw.sqlite3_data_count(st);
        if (shape == RowShape.Unpacked)
        {
            // Lua guarantees a host function only 20 free slots, and a wide row pushes more than
            // that at once.
            LuaStack.Reserve(L, n + 1, "too many columns");
            for (int i = 0; i < n; i++) PushColumn(L, st, i);
            return n;
        }
        lua_createtable(L, shape == RowShape.Array ? n : 0, shape == RowShape.Named ? n : 0);
        for (int i = 0; i < n; i++)
        {
            if (shape == RowShape.Array)
            {
                PushColumn(L, st, i);
                lua_rawseti(L, -2, i + 1);
            }
            else
            {
                PushColumn(L, st, i);
                // With SELECT 1 AS x, 2 AS x the second value overwrites the first, giving {x =
                // 2}.
                LuaStack.SetField(L, -2, raw.sqlite3_column_name(st, i).utf8_to_string());
            }
        }
        return 1;
    }

    static int PushColumnInfo(IntPtr L, sqlite3_stmt st, bool names, bool unpacked)
    {
        // Unlike the data count in PushRow, the column count is known once the statement is
        // prepared, so names and types can be read before any step.
        int n = raw.sqlite3_column_count(st);
        if (!unpacked) lua_createtable(L, n, 0);
        else LuaStack.Reserve(L, n + 1, "too many columns");
        for (int i = 0; i < n; i++)
        {
            LuaStack.PushString(L, (names ? raw.sqlite3_column_name(st, i) : raw.sqlite3_column_decltype(st, i)).utf8_to_string());
            if (!unpacked) lua_rawseti(L, -2, i + 1);
        }
        return unpacked ? n : 1;
    }

    /// <summary>
    /// Returns the iterator and the statement, the function and state of a generic for. Lua passes
    /// the state back as argument 1 of each call, where Iterate looks for it. Checking here makes a
    /// closed statement fail at the rows call itself.
    /// </summary>
    static int StmtIterate(IntPtr L, LuaHostFunction iter)
    {
        CheckStmt(L);
        LuaFunctions.Push(L, iter);
        lua_pushvalue(L, 1);
        return 2;
    }

    // A class of their own so they exist before the method tables that refer to them are built.
    static class Iterators
    {
        public static readonly LuaHostFunction RowsIter = L => Iterate(L, RowShape.Array);
        public static readonly LuaHostFunction NRowsIter = L => Iterate(L, RowShape.Named);
        public static readonly LuaHostFunction URowsIter = L => Iterate(L, RowShape.Unpacked);
    }

    /// <summary>One step of a row loop: the row, or nothing at the end (a statement the loop owns is finalized then).</summary>
    static int Iterate(IntPtr L, RowShape shape)
    {
        // Checked again on every step, because the loop body may have finalized the statement or
        // closed its database.
        var st = CheckStmt(L);
        int rc = raw.sqlite3_step(st.Handle!);
        if (rc == raw.SQLITE_ROW) return PushRow(L, st.Handle!, shape);
        if (rc == raw.SQLITE_DONE)
        {
            // A statement the script prepared is only reset, so it can run again with its bindings
            // kept. Returning no values gives the for loop a nil, which ends it.
            if (st.FinalizeAtEnd) st.Finalize(); else raw.sqlite3_reset(st.Handle!);
            return 0;
        }
        // The message is read before the reset, since a later call on the same connection may
        // replace it. A loop-owned statement is also only reset here; its collection or the
        // database's close finalizes it.
        string msg = ErrMsg(st.Db);
        raw.sqlite3_reset(st.Handle!);
        return LuaErrors.Error(L, msg);
    }
}
