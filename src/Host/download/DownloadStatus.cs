namespace qel;

/// <summary>Status a loading-facade download reports to the scripts. Numbered apart from
/// <see cref="ResManager.DownloadStatus"/>: convert with <see cref="DownloadStatusConversion"/>.</summary>
public enum DownloadStatus
{
    DOWNLOAD_SUCCESS = 0,
    DOWNLOAD_FAILED = 1,
    DOWNLOAD_PROGRESS = 2,
}

/// <summary>A facade download's report: the result text (or null), the status and a progress figure.</summary>
public delegate void DownloadDelegate(string? result, DownloadStatus status, float progress);

/// <summary>A facade download's report without progress.</summary>
public delegate void DownloadDelegate2(string? result, DownloadStatus status);

/// <summary>A per-key progress listener: the key it was registered under and the progress of that key's download.</summary>
public delegate void DownloadProgressDelegate(string key, double progress);

/// <summary>The one place the two download status numberings meet.</summary>
public static class DownloadStatusConversion
{
    public static DownloadStatus ToFacade(ResManager.DownloadStatus status) => status switch
    {
        ResManager.DownloadStatus.Success => DownloadStatus.DOWNLOAD_SUCCESS,
        ResManager.DownloadStatus.Progress => DownloadStatus.DOWNLOAD_PROGRESS,
        _ => DownloadStatus.DOWNLOAD_FAILED,
    };
}
