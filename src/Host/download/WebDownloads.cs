using System.Collections;
using Qel.Engine;

namespace qel;

/// <summary>
/// The loading facade's web downloads that need no resource index: a file into the data directory with a plain
/// success-or-failure answer, and a text fetched over HTTP. The facade's script calls forward here.
/// </summary>
public static class WebDownloads
{
    public const string DownloadFailedText = "Download failed";

    /// <summary>
    /// Downloads <paramref name="url"/> to the data directory followed by "/" and <paramref name="filePath"/> (checked
    /// against <paramref name="md5"/> when given). callback(null, success) or callback("Download failed", failed).
    /// </summary>
    public static void DownloadBinary(string url, string filePath, string md5, DownloadDelegate2? callback)
    {
        ResManager.DownloadFile(url, md5, filePath, status =>
        {
            if (callback == null) return;
            if (status == ResManager.DownloadStatus.Success) callback(null, DownloadStatus.DOWNLOAD_SUCCESS);
            else callback(DownloadFailedText, DownloadStatus.DOWNLOAD_FAILED);
        });
    }

    // Text fetches running now, so scripts can cancel them by URL. Main thread only.
    static readonly List<HttpRequest> s_texts = new();

    /// <summary>
    /// Fetches a text on a routine of <paramref name="host"/>, bypassing the downloader pool (no merging, no
    /// connection limit, no overall time-out) but not the idle time-out or the in-memory limit of every download:
    /// callback(body as UTF-8, success, 100) or callback(the request's error, failed, 0).
    /// </summary>
    public static Routine LoadWWWText(Component host, string url, DownloadDelegate? callback) =>
        host.StartRoutine(TextRoutine(url, callback));

    /// <summary>Aborts every running text fetch of <paramref name="url"/>; each calls back failed. Returns how many.</summary>
    public static int CancelText(string url)
    {
        var found = s_texts.Where(r => r.Url == url).ToList();
        foreach (var r in found) r.Abort();
        return found.Count;
    }

    static IEnumerator TextRoutine(string url, DownloadDelegate? callback)
    {
        using var request = HttpRequest.Get(url ?? "");
        request.IdleTimeout = AbstractDownloader.IdleTimeoutSeconds;
        request.MaxMemoryBody = AbstractDownloader.MemoryBodyLimit;
        request.Send();
        s_texts.Add(request);
        try
        {
            while (!request.IsDone) yield return null;
        }
        finally
        {
            s_texts.Remove(request);
        }
        if (callback == null) yield break;
        if (request.Result == HttpResult.Success) callback(request.Text ?? "", DownloadStatus.DOWNLOAD_SUCCESS, 100);
        else callback(request.Error ?? "", DownloadStatus.DOWNLOAD_FAILED, 0);
    }
}
