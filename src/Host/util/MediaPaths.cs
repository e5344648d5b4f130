namespace qel;

/// <summary>
/// Where a media file a script names may be: inside the package or the data directory, nowhere else. A relative
/// path is looked for in the data directory first, then in the package (as resources are); an absolute path or a
/// file URL must lie inside one of the two roots.
/// </summary>
public static class MediaPaths
{
    /// <summary>The full path, or throws <see cref="PathRefusedException"/> for a path outside both roots.</summary>
    public static string Resolve(string url)
    {
        var path = url;
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = path["file://".Length..];
            // "file:///C:/x" on Windows: the third slash belongs to the protocol.
            if (path.Length > 2 && path[0] == '/' && path[2] == ':') path = path[1..];
        }
        var roots = new[] { QELDef.DataPath, QELDef.AppPath };
        if (!Path.IsPathRooted(path))
        {
            SafePath.Check(path);
            foreach (var root in roots)
            {
                var candidate = Path.GetFullPath(Path.Combine(root, path));
                if (File.Exists(candidate)) return candidate;
            }
            return Path.GetFullPath(Path.Combine(QELDef.AppPath, path));
        }
        var full = Path.GetFullPath(path);
        foreach (var root in roots)
        {
            var r = Path.GetFullPath(root).TrimEnd('/', '\\') + Path.DirectorySeparatorChar;
            if (full.StartsWith(r, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)) return full;
        }
        throw new PathRefusedException(url, "it is outside the package and the data directory");
    }
}
