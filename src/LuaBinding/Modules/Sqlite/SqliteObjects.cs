using SQLitePCL;

namespace Qel.Lua.Modules.Sqlite;

/// <summary>An open database as the Lua userdata sees it; statements register so closing the database ends them.</summary>
internal sealed class SqliteDb
{
    public sqlite3? Handle;
    public readonly HashSet<SqliteStmt> Statements = new();
    public string FileName = "";

    public bool IsOpen => Handle != null;

    public int Close()
    {
        if (Handle == null) return raw.SQLITE_MISUSE;
        foreach (var s in Statements.ToArray()) s.Finalize();
        int rc = raw.sqlite3_close_v2(Handle);
        Handle.Dispose();
        Handle = null;
        return rc;
    }
}

internal sealed class SqliteStmt
{
    public sqlite3_stmt? Handle;
    public readonly SqliteDb Db;
    public SqliteStmt(SqliteDb db, sqlite3_stmt stmt) { Db = db; Handle = stmt; db.Statements.Add(this); }

    public bool IsOpen => Handle != null;

    /// <summary>Made by db:rows/nrows/urows: the loop's end finalizes it.</summary>
    public bool FinalizeAtEnd;

    public int Finalize()
    {
        if (Handle == null) return raw.SQLITE_OK;
        int rc = raw.sqlite3_finalize(Handle);
        Handle.Dispose();
        Handle = null;
        Db.Statements.Remove(this);
        return rc;
    }
}
