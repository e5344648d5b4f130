namespace Qel.Engine;

/// <summary>
/// Whether a path really stays inside a root folder once symbolic links are followed. A textual check ("no '..'")
/// is not enough: a link inside the root that points elsewhere makes every write, copy, removal, download or
/// database file through it land outside. Both the root and the path are resolved component by component; the part
/// of the path that does not exist yet is taken as written (nothing there can be a link).
/// </summary>
public static class PathConfinement
{
    // Links followed in one resolution before it is given up as a loop.
    const int MaxLinks = 40;

    static StringComparison Comparison => OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// True when <paramref name="path"/> resolves strictly inside <paramref name="root"/> (or to the root itself with
    /// <paramref name="allowRoot"/>); otherwise false with the reason.
    /// </summary>
    public static bool IsInside(string root, string path, bool allowRoot, out string reason)
    {
        string realRoot, real;
        try
        {
            realRoot = Path.TrimEndingDirectorySeparator(RealPath(root));
            real = Path.TrimEndingDirectorySeparator(RealPath(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e.Message;
            return false;
        }
        if (string.Equals(real, realRoot, Comparison))
        {
            reason = allowRoot ? "" : "it is the root folder itself";
            return allowRoot;
        }
        if (real.Length > realRoot.Length && real.StartsWith(realRoot, Comparison) && IsSeparator(real[realRoot.Length]))
        {
            reason = "";
            return true;
        }
        reason = string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)), real, Comparison)
            ? "it is outside " + realRoot
            : $"it leads to {real} through a symbolic link, outside {realRoot}";
        return false;
    }

    /// <summary>
    /// The absolute path with every symbolic link on it followed (as far as the path exists). ".." is applied after
    /// the link before it is followed, as the system does: "link/../x" is beside the link's target, not beside the link.
    /// </summary>
    public static string RealPath(string path)
    {
        int links = 0;
        return Resolve(Path.IsPathRooted(path) ? path : Path.Combine(Directory.GetCurrentDirectory(), path), ref links);
    }

    static string Resolve(string absolute, ref int links)
    {
        var root = Path.GetPathRoot(absolute) ?? "";
        var parts = absolute[root.Length..].Split(['/', '\\'], StringSplitOptions.RemoveEmptyEntries);
        string current = root;
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            var next = Path.Combine(current, part);
            var info = new FileInfo(next);
            // A link is followed even when its target is missing: writing through a dangling link creates the
            // target, wherever it points.
            var target = info.LinkTarget;
            if (target != null)
            {
                if (++links > MaxLinks) throw new IOException($"too many symbolic links resolving {absolute}");
                current = Resolve(Path.IsPathRooted(target) ? target : Path.Combine(current, target), ref links);
                continue;
            }
            if (!info.Exists && !Directory.Exists(next))
            {
                // Nothing below a missing entry exists, so no link either: the rest is only tidied up.
                return Path.GetFullPath(Path.Combine([next, .. parts[(i + 1)..]]));
            }
            current = next;
        }
        return current;
    }

    static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;
}
