namespace qel;

/// <summary>A path from outside (a script, a manifest) that would leave the root it is joined to.</summary>
public sealed class PathRefusedException(string path, string reason)
    : ArgumentException($"refused path \"{path}\": {reason}")
{
    public string RefusedPath { get; } = path;
}

/// <summary>
/// The one check every file helper runs on a relative path before touching anything: no absolute path, no drive,
/// no NUL character, and no ".." that climbs above the root. Both separators count, so a script cannot escape on
/// Windows with a backslash either. The path itself is returned unchanged (the helpers never normalise).
/// </summary>
public static class SafePath
{
    /// <summary>Returns <paramref name="path"/> when it stays below its root; throws <see cref="PathRefusedException"/> otherwise.</summary>
    public static string Check(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.IndexOf('\0') >= 0) throw new PathRefusedException(path, "contains a NUL character");
        if (path.StartsWith('/') || path.StartsWith('\\'))
            throw new PathRefusedException(path, "absolute paths are not allowed");
        if (path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0]))
            throw new PathRefusedException(path, "a drive is not allowed");
        if (path.Contains("://")) throw new PathRefusedException(path, "a URL is not a relative path");
        int depth = 0;
        foreach (var seg in path.Split('/', '\\'))
        {
            if (seg == "..")
            {
                if (--depth < 0) throw new PathRefusedException(path, "leaves its root with \"..\"");
            }
            else if (seg.Length > 0 && seg != ".")
            {
                depth++;
            }
        }
        return path;
    }

    /// <summary>Whether <paramref name="path"/> passes <see cref="Check"/>.</summary>
    public static bool IsSafe(string? path)
    {
        if (path == null) return false;
        try { Check(path); return true; }
        catch (PathRefusedException) { return false; }
    }

    /// <summary>
    /// <paramref name="root"/> (which ends with a slash) followed by the checked path, which must also stay inside the
    /// root once symbolic links are followed. An empty path is the root itself.
    /// </summary>
    public static string Join(string root, string path) => Confined(root, root + Check(path), path);

    /// <summary><paramref name="root"/>, "/" and the checked path (roots without a trailing slash).</summary>
    public static string JoinSlash(string root, string path) => Confined(root, root + "/" + Check(path), path);

    /// <summary>
    /// <paramref name="full"/> when it resolves inside <paramref name="root"/> with every link followed; a link in
    /// the data directory that points elsewhere must not let writes, copies or removals reach outside.
    /// </summary>
    public static string Confined(string root, string full, string asGiven)
    {
        if (!Qel.Engine.PathConfinement.IsInside(root, full, allowRoot: true, out var reason))
            throw new PathRefusedException(asGiven, reason);
        return full;
    }
}
