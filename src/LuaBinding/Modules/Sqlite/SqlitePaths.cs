namespace Qel.Lua.Modules.Sqlite;

/// <summary>Keeps the database files a script opens inside the configured root directory.</summary>
internal static class SqlitePaths
{
    /// <summary>The file to open for <paramref name="name"/>, or null with the refusal text in <paramref name="error"/>.</summary>
    public static string? Resolve(string name, string? root, out string? error)
    {
        error = null;
        // In-memory and temporary databases touch no named file.
        if (name == ":memory:" || name.Length == 0) return name;
        if (root == null) return name;
        if (name.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            error = $"database URI '{name}' is not allowed: open a path under the database directory";
            return null;
        }
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full = Path.GetFullPath(Path.IsPathRooted(name) ? name : Path.Combine(fullRoot, name));
        // Links followed: a link in the database directory must not put the file (and its journal) elsewhere.
        if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ||
            !Qel.Engine.PathConfinement.IsInside(fullRoot, full, allowRoot: false, out _))
        {
            error = $"database path '{name}' is outside the database directory";
            return null;
        }
        return full;
    }
}
