namespace qel;

/// <summary>
/// The scripts' calls for the installed version: an update to the content server's version and a repair of the
/// installed files. Both run on the resource module and report through a <see cref="DownloadDelegate"/>:
/// (null, progress, fraction) while they work, then (summary, success, 0) or (summary, failed, 0), once.
/// </summary>
public static class Installation
{
    /// <summary>Updates to the content server's version; the new version is used from the next start (a restart).</summary>
    public static void Update(DownloadDelegate? callback) =>
        VersionUpdater.Start(ResModule.Instance, Progress(callback), r => Finish(callback, r.Success, r.Summary));

    /// <summary>Checks every installed file against the version index and fetches the bad ones again.</summary>
    public static void Repair(DownloadDelegate? callback) =>
        InstallRepair.Start(ResModule.Instance, Progress(callback), r => Finish(callback, r.Success, r.Summary));

    static Action<UpdateProgress>? Progress(DownloadDelegate? callback) =>
        callback == null ? null : p => callback(null, DownloadStatus.DOWNLOAD_PROGRESS, p.Fraction);

    static void Finish(DownloadDelegate? callback, bool ok, string summary) =>
        callback?.Invoke(summary, ok ? DownloadStatus.DOWNLOAD_SUCCESS : DownloadStatus.DOWNLOAD_FAILED, 0);
}
