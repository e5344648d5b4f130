using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Qel.Engine;

namespace qel;

// The loading facade's download calls: the per-key progress listeners, a bundle with its missing dependencies
// and a progress fraction, a file into the data directory, and a text over HTTP. The routines run on this
// component, so the facade's reset ends them without calling back.
public sealed partial class ResourceLoader
{
    public const string DownloadFailedWithError = "Download failed with error:";

    // ---- per-key progress --------------------------------------------------------------------------------------

    /// <summary>Listens to the download of the bundle <paramref name="key"/> (without ".bytes"); the first listener
    /// of a key stays until it is deleted.</summary>
    public void AddDownloadProgressCallback(string? key, DownloadProgressDelegate? func) =>
        DownloadProgressRegistry.Shared.AddDownloadProgressCallback(key, func);

    public void DeleteDownloadProgressCallback(string? key) =>
        DownloadProgressRegistry.Shared.DeleteDownloadProgressCallback(key);

    public void OnDownloadProgress(string? key, double progress) =>
        DownloadProgressRegistry.Shared.OnDownloadProgress(key, progress);

    // ---- web downloads -----------------------------------------------------------------------------------------

    public void DownloadBinary(string url, string filePath, string md5, DownloadDelegate2? callback) =>
        WebDownloads.DownloadBinary(url, filePath, md5, callback);

    public void LoadWWWText(string url, DownloadDelegate? callback) => WebDownloads.LoadWWWText(this, url, callback);

    // ---- bundles -----------------------------------------------------------------------------------------------

    /// <summary>Downloads the bundle <paramref name="filePath"/> (relative to the resource directory) from
    /// <paramref name="url"/>, first its dependencies that are still only on the content server when
    /// <paramref name="withDependency"/>; reports progress every half second.</summary>
    public void DownloadBundle(string url, string filePath, string md5, DownloadDelegate? callback, int priority, bool withDependency) =>
        DownloadBundle2(url, filePath, md5, callback, 0.5f, priority, withDependency);

    /// <summary>As <see cref="DownloadBundle"/>, reporting every <paramref name="interval"/> seconds of game time
    /// (every frame when it is 0 or less).</summary>
    public void DownloadBundle2(string url, string filePath, string md5, DownloadDelegate? callback, float interval, int priority, bool withDependency) =>
        StartRoutine(DownloadBundleRoutine(url, filePath ?? "", md5 ?? "", callback, interval, priority, withDependency));

    IEnumerator DownloadBundleRoutine(string url, string filePath, string md5, DownloadDelegate? callback, float interval, int priority, bool withDependency)
    {
        float progress = 0;
        int downloaderCount = 1;
        // A non-positive interval polls every frame: the shortest wait there is, and one report per step.
        object? shortWait = interval > 0 ? Wait.Seconds(interval) : null;

        if (withDependency)
        {
            var depDownloaders = new List<(string Path, AbstractDownloader? Downloader)>();
            foreach (var dep in AssetBundleLoader.GetAllABDependencies(filePath))
            {
                if (!LazyDownloads.HasRecord(dep)) continue;
                var record = LazyDownloads.Read(dep);
                AbstractDownloader? d = null;
                if (DownloadPaths.TryJoin(QELDef.DataResPathNoFileProtocol, dep, "ResourceLoader", out var target))
                {
                    d = ResDownloader.Loader(EngineConfig.Instance.CDN_URL + record.Url, record.Md5, target, "", priority);
                    d?.Start();
                }
                depDownloaders.Add((dep, d));
                downloaderCount++;
            }
            // Until every dependency has completed, then one report more. A transfer's own progress reaches 1
            // before its hash check and move are done, so the figure alone does not end the wait.
            while (depDownloaders.Count > 0)
            {
                progress = 0;
                bool all = true;
                foreach (var (_, d) in depDownloaders)
                {
                    bool completed = d is null || d.IsCompleted;
                    all &= completed;
                    progress += completed ? 1 : Math.Min(d!.Progress, 0.999f);
                }
                callback?.Invoke(null, DownloadStatus.DOWNLOAD_PROGRESS, progress / downloaderCount);
                yield return shortWait;
                if (all) break;
            }
            int succeeded = 0;
            foreach (var (dep, d) in depDownloaders)
            {
                if (d is { IsCompleted: true, IsSuccess: true })
                {
                    succeeded++;
                    LazyDownloads.Delete(dep);
                }
                d?.Release();
            }
            if (callback is not null && succeeded < depDownloaders.Count)
            {
                callback(DownloadFailedWithError, DownloadStatus.DOWNLOAD_FAILED, 0);
                yield break;
            }
            progress = depDownloaders.Count;
        }

        AbstractDownloader? w = null;
        if (DownloadPaths.TryJoin(QELDef.DataResPathNoFileProtocol, filePath, "ResourceLoader", out var mainTarget))
        {
            w = ResDownloader.Loader(url, md5, mainTarget, "", priority);
            w?.Start();
        }
        while (w is not null && !w.IsCompleted)
        {
            callback?.Invoke(null, DownloadStatus.DOWNLOAD_PROGRESS, (Math.Min(w.Progress, 0.999f) + progress) / downloaderCount);
            yield return shortWait;
        }
        bool ok = w is { IsCompleted: true, IsSuccess: true };
        w?.Release();
        if (w is null) yield return null; // a refused request still answers in a later frame, like any failure
        if (ok) callback?.Invoke(null, DownloadStatus.DOWNLOAD_SUCCESS, 0);
        else callback?.Invoke(DownloadFailedWithError, DownloadStatus.DOWNLOAD_FAILED, 0);
    }
}
