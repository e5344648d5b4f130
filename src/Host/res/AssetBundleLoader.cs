/*
 * Takes one bundle from URL to opened bundle, by a synchronous path (Load) or a coroutine
 * (LoadRoutine). Both first deal with a pending lazy-download record, then load the dependencies
 * that Init took from the manifest, then look for the file, and fall back to the version index
 * when it is absent. The synchronous path cannot wait for the network, so it starts the download
 * and finishes with null, while the coroutine waits and tries again. Each path ends in OnFinish,
 * with null standing for failure. The two meet through the pending open request, which a
 * synchronous load can complete on behalf of an asynchronous one.
 */
using System.Collections;
using System.Text;
using System.Text.Json.Nodes;
using Qel.Engine;
using qel;

/// <summary>
/// The loader of one bundle: acquires and loads its dependency bundles first (side by side when asynchronous),
/// finds the file (data directory, package, or the content server through a lazy download), opens it, and unloads
/// it when disposed. Its result is the opened <see cref="IBundle"/>.
/// </summary>
public partial class AssetBundleLoader : AbstractLoader
{
    /// <summary>The dependency this loader waits for during an asynchronous load (cycle detection reads it).</summary>
    public AssetBundleLoader? WaitingDepenDencyLoader { get; private set; }

    /// <summary>
    /// Kept in a field so that a synchronous load of the same bundle, or AbortAsync, can force the
    /// pending open to complete.
    /// </summary>
    IBundleOpen? _assetBundleCreateRequest;

    public static AssetBundleLoader? Loader(string url, LoaderMode loaderMode) =>
        AutoNew<AssetBundleLoader>(url, Bundles.BundleType, loaderMode);

    /// <summary>The opened bundle, when the loader has one.</summary>
    public IBundle? Bundle => ResultObject as IBundle;

    /// <summary>
    /// The dependency list is fixed here from the manifest held at this moment. With no manifest
    /// loaded it is empty, and the bundle is opened without its dependencies.
    /// </summary>
    public override void Init(string url, Type type, LoaderMode loaderMode)
    {
        base.Init(url, type, loaderMode);
        var deps = GetABDependencies(url);
        Dependencies = new Dependency[deps.Length];
        for (int i = 0; i < deps.Length; i++)
            Dependencies[i] = new Dependency(typeof(AssetBundleLoader), deps[i], Bundles.BundleType, false);
    }

    /// <summary>The bundle of a pending asynchronous open, completed at once; null if none was issued.</summary>
    public IBundle? AbortAsync() => _assetBundleCreateRequest?.CompleteNow();

    // ---- synchronous ------------------------------------------------------------------------------------------

    protected override void Load()
    {
        // A record means the file still has to be fetched, so a local copy is not opened even if
        // one exists. This load fails, and a later one can succeed once the download has deleted
        // the record.
        if (LazyDownloads.HasRecord(Url))
        {
            StartDownload();
            OnFinish(null);
            return;
        }
        if (!LoadDependenciesSync())
        {
            OnFinish(null);
            return;
        }
        var info = ResModule.GetResInfo(Url, false, false);
        if (info is not null)
        {
            var path = ResModule.OpenPath(info);
            // An asynchronous loader may already be opening this bundle. Its request is completed
            // and its bundle used, and the file is opened here only when that yields nothing.
            var inFlight = GetPoolLoader<AssetBundleLoader>(Url, Pool.Async, Bundles.BundleType);
            var taken = inFlight?._assetBundleCreateRequest?.CompleteNow();
            var opened = taken ?? Bundles.Source.Open(path);
            if (opened is null && ArrangeRefetch(info)) StartDownload();
            OnFinish(opened);
            return;
        }
        // Checked before the version index, because a record written for this bundle would start a
        // download whose target path is taken by the folder.
        if (IsFolderInPlace())
        {
            OnFinish(null);
            return;
        }
        var record = GetBundleVersionInfo(Url);
        if (record is not null)
        {
            // The record must be written before the download starts, since DownloadFile reads the
            // URL and hash back from it.
            LazyDownloads.Write(Url, record.ToJsonString());
            StartDownload();
        }
        OnFinish(null);
    }

    /// <summary>
    /// Starts all dependencies before judging them, and goes through the whole list after a failure
    /// so that each entry's IsSuccess is filled in. Returns true when there are no dependencies.
    /// </summary>
    bool LoadDependenciesSync()
    {
        var deps = Dependencies ?? Array.Empty<Dependency>();
        var loaders = new AssetBundleLoader?[deps.Length];
        for (int i = 0; i < deps.Length; i++)
        {
            loaders[i] = Loader(deps[i].Url, LoaderMode);
            loaders[i]?.Start();
        }
        bool ok = true;
        for (int i = 0; i < deps.Length; i++)
        {
            deps[i].IsSuccess = loaders[i]?.IsSuccess == true;
            if (!deps[i].IsSuccess)
            {
                QELLog.Info("AssetBundleLoader", "Load bundle failed, maybe there are loops: {0}", Url);
                ok = false;
            }
        }
        return ok;
    }

    // ---- asynchronous -----------------------------------------------------------------------------------------

    protected override void LoadAsync() => RunOnResModule(LoadRoutine(), "AssetBundleLoader");

    IEnumerator LoadRoutine()
    {
        // Allows one download per load. Once it is set, a file that is still missing or refused
        // ends the load with null instead of being fetched again.
        bool downloaded = false;
        if (LazyDownloads.HasRecord(Url))
        {
            downloaded = true;
            yield return DownloadFile(notify: false);
            // A failed download has already finished this loader with null, so going on would
            // finish it twice.
            if (IsCompleted) yield break;
        }

        var deps = Dependencies ?? Array.Empty<Dependency>();
        var loaders = new AssetBundleLoader?[deps.Length];
        for (int i = 0; i < deps.Length; i++)
        {
            loaders[i] = Loader(deps[i].Url, LoaderMode);
            loaders[i]?.Start();
        }
        bool failed = false;
        // A failed dependency does not end the loop: the others are still waited for, so their
        // outcomes are recorded before this loader gives up. Only a cycle leaves early.
        for (int i = 0; i < deps.Length; i++)
        {
            var dep = loaders[i];
            if (dep is null)
            {
                failed = true;
                continue;
            }
            // Published so that FindCycle, run by another loader, can follow the chain of waits
            // through this one.
            WaitingDepenDencyLoader = dep;
            while (!dep.IsCompleted)
            {
                // Repeated on each frame, because a cycle appears only once the other loaders have
                // reached their own waits.
                var cycle = FindCycle(dep);
                if (cycle is not null)
                {
                    // The dependency waits, directly or not, for this loader: nothing would ever finish.
                    QELLog.Info("AssetBundleLoader", "Load bundle failed, maybe there are loops: {0}", Url);
                    QELLog.Error("AssetBundleLoader", "dependency cycle: {0}", cycle);
                    WaitingDepenDencyLoader = null;
                    OnFinish(null);
                    yield break;
                }
                yield return null;
            }
            deps[i].IsSuccess = dep.IsSuccess;
            if (!dep.IsSuccess) failed = true;
        }
        WaitingDepenDencyLoader = null;
        if (failed)
        {
            OnFinish(null);
            yield break;
        }

        // Runs at most twice: the first pass may end in a download, and the second looks the file
        // up afresh. Every other outcome finishes the loader and leaves.
        while (true)
        {
            var info = ResModule.GetResInfo(Url, false, false);
            if (info is not null)
            {
                // While this routine was waiting, another loader may have opened the same bundle.
                // Its open bundle is shared rather than the file being opened again.
                var held = GetCacheLoader<AssetBundleLoader>(Url, Bundles.BundleType);
                if (held is not null && held != this && held.ResultObject is IBundle already)
                {
                    OnFinish(already);
                    yield break;
                }
                var request = Bundles.Source.OpenAsync(ResModule.OpenPath(info));
                _assetBundleCreateRequest = request;
                if (!request.IsDone) yield return Wait.Until(request);
                // The loader can be completed by other code during the wait, and its result must
                // then not be replaced.
                if (IsCompleted) yield break;
                // The flag is tested before ArrangeRefetch because that call writes a download
                // record, which must not happen once this load has used its download.
                if (request.Bundle is null && !downloaded && ArrangeRefetch(info))
                {
                    downloaded = true;
                    yield return DownloadFile(notify: false);
                    if (IsCompleted) yield break;
                    continue;
                }
                OnFinish(request.Bundle);
                yield break;
            }
            if (IsFolderInPlace())
            {
                OnFinish(null);
                yield break;
            }
            QELLog.FileWarning("AssetBundleLoader", "res info [{0}] is null.", Url);
            JsonObject? record = downloaded ? null : GetBundleVersionInfo(Url);
            if (record is null)
            {
                OnFinish(null);
                yield break;
            }
            downloaded = true;
            LazyDownloads.Write(Url, record.ToJsonString());
            yield return DownloadFile(notify: false);
            if (IsCompleted) yield break;
        }
    }

    /// <summary>"a.bytes -> b.bytes -> a.bytes" when following the waits from <paramref name="dep"/> comes back here.</summary>
    string? FindCycle(AssetBundleLoader dep)
    {
        // Follows the waits one loader at a time. If a waits for b, b for c and c for a, the first
        // step adds b, the second adds c and sees that c waits for a, giving "a -> b -> c -> a".
        // The seen set ends the walk when it enters a loop that does not include this loader; null
        // is returned then, and when the chain simply ends.
        var chain = new List<string> { Url };
        var seen = new HashSet<AssetBundleLoader>();
        for (var cur = dep; cur is not null && seen.Add(cur); cur = cur.WaitingDepenDencyLoader)
        {
            chain.Add(cur.Url);
            if (cur.WaitingDepenDencyLoader is { } next && next.Url == Url)
            {
                chain.Add(Url);
                return string.Join(" -> ", chain);
            }
        }
        return null;
    }

    // ---- lazy download ----------------------------------------------------------------------------------------

    /// <summary>The synchronous load's download: runs in the background, nobody waits for it.</summary>
    void StartDownload()
    {
        // Without an active host no coroutine can run. The record stays on disk, so a later load
        // picks the download up.
        var host = ResModule.Find();
        if (host is null || !host.SceneObject.ActiveInHierarchy) return;
        host.StartRoutine(DownloadFile(notify: true));
    }

    /// <summary>
    /// Fetches the file named by the stored record and polls until it is done. Success deletes the
    /// record but does not finish the loader, as the caller still has to open the file. A refused
    /// path, a missing downloader and a failed download share one ending: the record is kept and
    /// the loader finishes with null, unless a synchronous load has already finished it.
    /// </summary>
    IEnumerator DownloadFile(bool notify)
    {
        var record = LazyDownloads.Read(Url);
        var remote = record.Url;
        var md5 = record.Md5;
        // The bundle url may come from a script: one that would land outside the data directory is refused here.
        IBundleDownload? download = null;
        if (DownloadPaths.TryJoin(QELDef.DataResPathNoFileProtocol, Url, "AssetBundleLoader", out var target))
        {
            download = LazyDownloads.Downloader?.Download(EngineConfig.Instance.CDN_URL + remote, md5, target, Url, -1);
            if (notify)
                QELLog.Warning("AssetBundleLoader", "Load asset bundle sync, but is's web, try to download web res [{0}], path [{1}].", remote, Url);
            if (download is null) QELLog.Error("AssetBundleLoader", "no downloader: [{0}] stays on the content server", Url);
        }
        if (download is not null)
            while (!download.IsCompleted) yield return null;
        if (download?.IsSuccess == true) LazyDownloads.Delete(Url);
        else if (!IsCompleted) OnFinish(null);
    }

    // ---- disposal ---------------------------------------------------------------------------------------------

    protected override void DoDispose()
    {
        // With the cache off, asset loaders release the bundle right after extraction, while the
        // assets are still to be handed out, and Unload then receives false.
        if (IsSuccess && !IsAbandon && ResultObject is IBundle bundle)
            bundle.Unload(EngineConfig.Instance.UseResCache);
    }
}
