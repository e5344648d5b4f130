using System.Text;
using Qel.Engine;
using qel;

/// <summary>
/// Where downloads may write. Every target path, whoever built it, must stay inside the data directory: a script,
/// a manifest or a lazy record naming "../" or an absolute path is refused before anything is written.
/// </summary>
internal static class DownloadPaths
{
    public const string TempDirName = "Downloading";

    /// <summary>The temporary file of a download to a file: the lower-case MD5 of the URL's UTF-16 (little-endian)
    /// code units, so every download of one URL uses the same file.</summary>
    public static string TempFile(string url) =>
        QELDef.DataPath + "/" + TempDirName + "/" + Hashes.Md5Hex(Encoding.Unicode.GetBytes(url));

    /// <summary><paramref name="root"/> followed by the relative <paramref name="path"/>, or false (and an error line)
    /// when the path would leave the root.</summary>
    public static bool TryJoin(string root, string? path, string tag, out string full)
    {
        full = "";
        if (!SafePath.IsSafe(path))
        {
            QELLog.Error(tag, "Download refused: path \"{0}\" leaves the data directory.", path ?? "(null)");
            return false;
        }
        full = root + path;
        return true;
    }

    /// <summary>Whether a full target path lies strictly inside the data directory.</summary>
    public static bool IsInsideDataDirectory(string fullPath, out string reason)
    {
        reason = "";
        if (QELDef.Paths == null)
        {
            reason = "the data directory is not set";
            return false;
        }
        string data, target;
        try
        {
            data = Path.TrimEndingDirectorySeparator(Path.GetFullPath(QELDef.DataPath));
            target = Path.GetFullPath(fullPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = e.Message;
            return false;
        }
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (target.Length > data.Length + 1 && target.StartsWith(data, comparison) &&
            (target[data.Length] == Path.DirectorySeparatorChar || target[data.Length] == Path.AltDirectorySeparatorChar))
            return true;
        reason = "it is outside the data directory";
        return false;
    }

    /// <summary>Runs <paramref name="action"/> at the start of the next frame (at once without a running engine).</summary>
    public static void Later(Action action)
    {
        var engine = GameEngine.Current;
        if (engine != null) engine.Post(action);
        else action();
    }

    public static void TryDelete(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
