using qel;

/// <summary>Fetches one file of the content server into place (MD5-checked); the downloader service provides it.</summary>
public interface IBundleDownloader
{
    /// <summary>Starts (or joins) the transfer of <paramref name="url"/> into <paramref name="targetFile"/>.</summary>
    IBundleDownload Download(string url, string md5, string targetFile, string progressKey, int priority);

    /// <summary>The per-frame progress sweep.</summary>
    void CheckProgress();

    /// <summary>Drops every transfer (restart).</summary>
    void ReleaseAll();
}

public interface IBundleDownload
{
    bool IsCompleted { get; }
    bool IsSuccess { get; }
}

/// <summary>
/// The lazy-download records: a settings-store text per bundle that exists only on the content server, and the
/// download that makes it local. Without a downloader a lazy download fails at once and the record stays.
/// </summary>
public static class LazyDownloads
{
    public static IBundleDownloader? Downloader { get; set; }

    public static string Key(string abUrl) => EngineConfig.Instance.LAZY_DOWNLOAD_PREFIX + abUrl;

    public static bool HasRecord(string abUrl) => Prefs.HasKey(Key(abUrl));

    public static void Write(string abUrl, string json) => Prefs.SetString(Key(abUrl), json);

    public static void Delete(string abUrl) => Prefs.DeleteKey(Key(abUrl));
}
