using SQLitePCL;

namespace Qel.Lua.Modules.Sqlite;

/// <summary>
/// Keeps the files a script's SQL creates inside the database directory. Opening is checked by
/// <see cref="SqlitePaths"/>, but SQL itself names files too: "ATTACH DATABASE 'path'" and "VACUUM INTO 'path'"
/// create or open any file the process may write. The authorizer sees every attach (VACUUM INTO reports its target
/// as one) before it runs and refuses those whose file is not inside the root.
/// </summary>
internal static class SqliteAuthorizer
{
    const int SQLITE_ATTACH = 24;

    /// <summary>Installs the check on <paramref name="db"/>; nothing when no root is set.</summary>
    public static void Install(sqlite3 db, string? root)
    {
        if (root == null) return;
        raw.sqlite3_set_authorizer(db, (object user, int action, utf8z p0, utf8z p1, utf8z dbName, utf8z view) =>
        {
            if (action != SQLITE_ATTACH) return raw.SQLITE_OK;
            return Allowed(p0.utf8_to_string(), (string)user) ? raw.SQLITE_OK : raw.SQLITE_DENY;
        }, root);
    }

    /// <summary>
    /// In-memory and temporary databases name no file; a named file must resolve inside the root, relative names
    /// being taken as SQLite takes them (against the current directory). URIs are refused: their options can name
    /// other files or open the database elsewhere.
    /// </summary>
    internal static bool Allowed(string? file, string root)
    {
        if (string.IsNullOrEmpty(file) || file == ":memory:") return true;
        if (file.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return false;
        return Qel.Engine.PathConfinement.IsInside(root, file, allowRoot: false, out _);
    }
}
