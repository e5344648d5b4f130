using qel;

/// <summary>The script-facing downloads of the resource manager: thin forwards to <see cref="ResDownloader"/>.</summary>
public static partial class ResManager
{
    /// <summary>Status of one downloader, as its callbacks report it.</summary>
    public enum DownloadStatus
    {
        Progress = 0,
        Success = 1,
        Failed = 2,
    }

    public delegate void DownloadDelegate(DownloadStatus status);
    public delegate void DownloadBytesDelegate(DownloadStatus status, byte[]? obj);
    public delegate void DownloadStringDelegate(DownloadStatus status, string obj);
    public delegate void DownloadProgressDelegate(DownloadStatus status, float progress);
    public delegate void DownloadGroupProgressDelegate(float progress);

    /// <summary>Downloads into the data resource root: the target is the resource directory followed by <paramref name="filePath"/>.</summary>
    public static void DownloadRes(string url, string md5, string filePath, DownloadDelegate? callback, DownloadProgressDelegate? progressCallback = null)
    {
        if (!DownloadPaths.TryJoin(QELDef.DataResPathNoFileProtocol, filePath, "ResManager", out var target))
        {
            FailLater(callback);
            return;
        }
        StartFile(url, md5, target, callback, progressCallback);
    }

    /// <summary>Downloads into the data directory: the target is the data directory, "/" and <paramref name="filePath"/>.</summary>
    public static void DownloadFile(string url, string md5, string filePath, DownloadDelegate? callback, DownloadProgressDelegate? progressCallback = null)
    {
        if (!DownloadPaths.TryJoin(QELDef.DataPath + "/", filePath, "ResManager", out var target))
        {
            FailLater(callback);
            return;
        }
        StartFile(url, md5, target, callback, progressCallback);
    }

    /// <summary>Downloads into memory; the callback gets the bytes, or null on failure.</summary>
    public static void DownloadBytes(string url, DownloadBytesDelegate? callback, DownloadProgressDelegate? progressCallback = null)
    {
        var d = ResDownloader.Loader(url, "", "", "", 0);
        if (d == null) return;
        if (callback != null) d.AddCallback((status, bytes) => callback(status, status == DownloadStatus.Success ? bytes : null));
        AddProgress(d, progressCallback);
        d.Start();
    }

    /// <summary>Downloads into memory; the callback gets the UTF-8 text, or an empty string on failure (never null).</summary>
    public static void DownloadString(string url, DownloadStringDelegate? callback, DownloadProgressDelegate? progressCallback = null)
    {
        var d = ResDownloader.Loader(url, "", "", "", 0);
        if (d == null) return;
        if (callback != null)
            d.AddCallback((status, bytes) => callback(status,
                status == DownloadStatus.Success && bytes != null ? System.Text.Encoding.UTF8.GetString(bytes) : ""));
        AddProgress(d, progressCallback);
        d.Start();
    }

    /// <summary>
    /// Cancels every download of <paramref name="url"/>: downloads to a file or to memory fail once with
    /// <see cref="DownloadStatus.Failed"/>, text fetches with their error. Returns how many were stopped.
    /// </summary>
    public static int CancelDownload(string url) =>
        string.IsNullOrEmpty(url) ? 0 : AbstractDownloader.CancelAll(url) + WebDownloads.CancelText(url);

    static void StartFile(string url, string md5, string target, DownloadDelegate? callback, DownloadProgressDelegate? progressCallback)
    {
        var d = ResDownloader.Loader(url, md5, target, "", 0);
        if (d == null) return;
        if (callback != null) d.AddCallback((status, _) => callback(status));
        AddProgress(d, progressCallback);
        d.Start();
    }

    static void AddProgress(AbstractDownloader d, DownloadProgressDelegate? progressCallback)
    {
        if (progressCallback != null) d.AddProgressCallback((status, progress) => progressCallback(status, progress));
    }

    /// <summary>A refused request still answers once, in the next frame, like any failed download.</summary>
    static void FailLater(DownloadDelegate? callback)
    {
        if (callback == null) return;
        DownloadPaths.Later(() => callback(DownloadStatus.Failed));
    }
}
