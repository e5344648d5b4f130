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

    static readonly object s_claimLock = new();
    static readonly HashSet<string> s_claimed = new(StringComparer.Ordinal);

    /// <summary>
    /// The temporary file of one transfer of <paramref name="url"/>: <see cref="TempFile"/>, or, while another
    /// transfer of that URL still owns it (an aborted one whose task has not ended yet), that name with a number.
    /// The owner releases it with <see cref="ReleaseTempFile"/> once nothing of the transfer touches it any more,
    /// so an aborted transfer never deletes the file of a newer one.
    /// </summary>
    public static string ClaimTempFile(string url)
    {
        var name = TempFile(url);
        lock (s_claimLock)
        {
            var claim = name;
            for (int n = 1; !s_claimed.Add(claim); n++) claim = name + "." + n;
            return claim;
        }
    }

    public static void ReleaseTempFile(string path)
    {
        lock (s_claimLock) s_claimed.Remove(path);
    }

    /// <summary>How long a resumable piece waits for its next try before it counts as abandoned.</summary>
    public static readonly TimeSpan PieceLifetime = TimeSpan.FromDays(7);

    /// <summary>
    /// Deletes every file in "Downloading/" that no transfer owns: the leftovers of a process that was killed or of
    /// transfers a reset abandoned. A piece with its resume record stays (the next try continues it) unless it is
    /// older than <see cref="PieceLifetime"/>. Called when the downloads are reset, at every start.
    /// </summary>
    public static void CleanUnowned()
    {
        if (QELDef.Paths == null) return;
        var dir = QELDef.DataPath + "/" + TempDirName;
        if (!Directory.Exists(dir)) return;
        string[] files;
        try { files = Directory.GetFiles(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var now = DateTime.UtcNow;
        foreach (var file in files)
        {
            var path = file.Replace('\\', '/');
            string owner = path.EndsWith(ResumeRecord.Suffix, StringComparison.Ordinal) ? path[..^ResumeRecord.Suffix.Length]
                : path.EndsWith(".copy", StringComparison.Ordinal) ? path[..^5]
                : path;
            bool owned;
            lock (s_claimLock) owned = s_claimed.Contains(owner);
            if (owned) continue;
            bool piece = path != owner
                ? path.EndsWith(ResumeRecord.Suffix, StringComparison.Ordinal) && File.Exists(owner)
                : File.Exists(ResumeRecord.PathOf(owner));
            if (piece && now - File.GetLastWriteTimeUtc(file) < PieceLifetime) continue;
            TryDelete(file);
        }
    }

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

    /// <summary>
    /// Whether a full target path lies strictly inside the data directory, with symbolic links followed: a link
    /// inside the data directory must not carry a download (or its copies) outside.
    /// </summary>
    public static bool IsInsideDataDirectory(string fullPath, out string reason)
    {
        if (QELDef.Paths == null)
        {
            reason = "the data directory is not set";
            return false;
        }
        return PathConfinement.IsInside(QELDef.DataPath, fullPath, allowRoot: false, out reason);
    }

    /// <summary>Runs <paramref name="action"/> at the start of the next frame (at once without a running engine).</summary>
    public static void Later(Action action)
    {
        var engine = GameEngine.Current;
        if (engine != null) engine.Post(action);
        else action();
    }

    /// <summary>Deletes the URL's own piece and record unless a transfer owns the name.</summary>
    public static void DeleteUnownedPiece(string url)
    {
        var piece = TempFile(url);
        lock (s_claimLock)
        {
            if (s_claimed.Contains(piece)) return;
            DeletePiece(piece);
        }
    }

    /// <summary>Deletes a temporary file and the resume record beside it.</summary>
    public static void DeletePiece(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        TryDelete(path);
        TryDelete(ResumeRecord.PathOf(path));
    }

    public static void TryDelete(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
