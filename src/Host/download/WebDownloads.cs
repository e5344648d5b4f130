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

    /// <summary>
    /// Fetches a text on a routine of <paramref name="host"/>, bypassing the downloader pool (no merging, no limit,
    /// no time-out): callback(body as UTF-8, success, 100) or callback(the request's error, failed, 0).
    /// </summary>
    public static Routine LoadWWWText(Component host, string url, DownloadDelegate? callback) =>
        host.StartRoutine(TextRoutine(url, callback));

    static IEnumerator TextRoutine(string url, DownloadDelegate? callback)
    {
        using var request = HttpRequest.Get(url ?? "").Send();
        while (!request.IsDone) yield return null;
        if (callback == null) yield break;
        if (request.Result == HttpResult.Success) callback(request.Text ?? "", DownloadStatus.DOWNLOAD_SUCCESS, 100);
        else callback(request.Error ?? "", DownloadStatus.DOWNLOAD_FAILED, 0);
    }
}
