using System.Text.Json.Nodes;
using qel;

// Installed bundles that cannot be used: a damaged downloaded file is fetched again from the content server, and
// a folder where a bundle file should be is named instead of being taken for a missing file.
public partial class AssetBundleLoader
{
    // Bundles already sent back to the content server in this process: a file the server itself serves damaged
    // (but with the manifest's hash) fails again without a download loop.
    static readonly HashSet<string> s_refetched = new(StringComparer.Ordinal);

    /// <summary>
    /// A data-directory copy of this bundle was refused when opened: when the version index knows the bundle, the
    /// lazy-download record is written so the file is fetched again (and moved over the damaged one). True when a
    /// fetch was arranged.
    /// </summary>
    bool ArrangeRefetch(ResInfo info)
    {
        if (info.PathType != PathType.InData || !s_refetched.Add(Url)) return false;
        JsonObject? record = GetBundleVersionInfo(Url);
        if (record is null) return false;
        QELLog.Error("AssetBundleLoader", "bundle '{0}' in the data directory is damaged ({1}); fetching it again", Url, info.Url);
        LazyDownloads.Write(Url, record.ToJsonString());
        return true;
    }

    /// <summary>
    /// True (with an error naming the path) when a folder stands where the data directory's copy of this bundle
    /// would be: nothing can be opened or downloaded there, and "missing" would send the reader the wrong way.
    /// </summary>
    bool IsFolderInPlace()
    {
        var path = QELDef.DataResPathNoFileProtocol + Url;
        if (!Directory.Exists(path)) return false;
        QELLog.Error("AssetBundleLoader", "bundle '{0}' cannot be opened: '{1}' is a folder, not a bundle file", Url, path);
        return true;
    }

    /// <summary>
    /// A block of the opened bundle at <paramref name="fullPath"/> failed its check. When it is a data-directory
    /// copy that the version index knows, its MD5 is computed off the main thread; a mismatch writes the
    /// lazy-download record, so the next load (after this open copy is let go, at the latest at the next start)
    /// fetches the file again. Main thread.
    /// </summary>
    public static void SuspectDamaged(string fullPath)
    {
        var root = Path.GetFullPath(QELDef.DataResPathNoFileProtocol);
        var full = Path.GetFullPath(fullPath);
        if (!full.StartsWith(root, StringComparison.Ordinal)) return;
        var url = full[root.Length..].Replace('\\', '/');
        if (!s_refetched.Add(url)) return;
        var record = GetBundleVersionInfo(url);
        var engine = Qel.Engine.GameEngine.Current;
        if (record is null || engine is null) return;
        var expected = LazyDownloads.Read(url, record).Md5;
        Task.Run(() =>
        {
            try { return FilePlacement.HashFile(full, CancellationToken.None); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
        }).ContinueWith(t => engine.Post(() =>
        {
            if (string.Equals(t.Result, expected, StringComparison.OrdinalIgnoreCase)) return;
            QELLog.Error("AssetBundleLoader", "bundle '{0}' in the data directory is damaged ({1}: md5 {2}, the version index says {3}); it is fetched again at its next load",
                url, full, t.Result, expected);
            LazyDownloads.Write(url, record.ToJsonString());
        }), TaskScheduler.Default);
    }

    /// <summary>Forgets which bundles were fetched again (tests).</summary>
    internal static void ResetRepairsForTests() => s_refetched.Clear();
}
