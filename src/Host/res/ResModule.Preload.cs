using System.Collections;
using Qel.Engine;
using qel;

// Bundle preloading and batch download: the configured start-up preload (opened one after the other, 0.1 s
// apart), group preloads (opened side by side, held until the group is released) and group downloads (every
// bundle of a group that is only on the content server, with one progress figure and one completion callback).
// The routines run on this component, so the reset ends them without calling back.
public sealed partial class ResModule
{
    /// <summary>Game time between two opens of the configured preload.</summary>
    public const double PreloadStagger = 0.1;

    readonly List<AbstractLoader> _preloadLoaders = new();
    readonly Dictionary<string, List<AbstractLoader>> _preloadRefs = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<AbstractDownloader>> _downloadRefs = new(StringComparer.Ordinal);
    readonly Dictionary<string, ResManager.DownloadDelegate> _downloadCallbacks = new(StringComparer.Ordinal);
    readonly Dictionary<string, ResManager.DownloadGroupProgressDelegate> _downloadProgressCallbacks = new(StringComparer.Ordinal);

    /// <summary>Loaders the configured preload holds (tests).</summary>
    internal IReadOnlyList<AbstractLoader> PreloadLoaders => _preloadLoaders;

    /// <summary>Loaders a group preload holds, or null when the group does not exist (tests).</summary>
    internal IReadOnlyList<AbstractLoader>? PreloadGroup(string group) => _preloadRefs.TryGetValue(group, out var l) ? l : null;

    /// <summary>Whether a group download's routine is running.</summary>
    public bool IsGroupDownloading(string group) => _downloadRefs.ContainsKey(group);

    // ---- configured preload ------------------------------------------------------------------------------------

    public void PreloadABsAsync(ResManager.LoadDelegate? callback) => StartRoutine(PreloadConfigured(callback));

    IEnumerator PreloadConfigured(ResManager.LoadDelegate? callback)
    {
        var urls = EngineConfig.Instance.PreloadAbs ?? new List<string>();
        foreach (var url in urls.ToArray())
        {
            var loader = AssetBundleLoader.Loader(url, LoaderMode.Async);
            if (loader is not null)
            {
                _preloadLoaders.Add(loader);
                loader.Start();
            }
            yield return Wait.Seconds(PreloadStagger);
        }
        // Loaders left by an earlier preload that was not released are waited for as well.
        for (int i = 0; i < _preloadLoaders.Count; i++)
            while (!_preloadLoaders[i].IsCompleted) yield return null;
        callback?.Invoke(true, null, null);
    }

    /// <summary>Gives back the configured preload's references.</summary>
    public void ReleasePreloadABs()
    {
        var held = _preloadLoaders.ToArray();
        _preloadLoaders.Clear();
        foreach (var l in held) l.Release();
    }

    // ---- group preload -----------------------------------------------------------------------------------------

    /// <summary>Opens the bundles of <paramref name="group"/> side by side and holds them until
    /// <see cref="ReleasePreloadLoaders(string)"/>; callback(all loaded). Ignored while the group exists.</summary>
    public void PreloadABsAsync(string group, string[] abUrls, ResManager.LoadDelegate? callback)
    {
        if (group is null || _preloadRefs.ContainsKey(group)) return;
        _preloadRefs[group] = new List<AbstractLoader>();
        StartRoutine(PreloadGroupRoutine(group, abUrls ?? Array.Empty<string>(), callback));
    }

    IEnumerator PreloadGroupRoutine(string group, string[] abUrls, ResManager.LoadDelegate? callback)
    {
        var list = _preloadRefs[group];
        var urls = abUrls.Where(u => !string.IsNullOrEmpty(u)).Distinct(StringComparer.Ordinal).ToArray();
        var started = new (string Url, AssetBundleLoader? Loader)[urls.Length];
        for (int i = 0; i < urls.Length; i++)
        {
            started[i] = (urls[i], AssetBundleLoader.Loader(urls[i], LoaderMode.Async));
            started[i].Loader?.Start();
        }
        int count = 0;
        foreach (var (url, loader) in started)
        {
            while (loader is not null && !loader.IsCompleted) yield return null;
            // The loader itself, or the holder it handed its references to when it finished second.
            var held = AbstractLoader.GetCacheLoader<AssetBundleLoader>(url, Bundles.BundleType);
            if (held is not null && held.IsCompleted && held.IsSuccess)
            {
                list.Add(held);
                count++;
            }
        }
        callback?.Invoke(count == urls.Length, null, null);
    }

    /// <summary>Releases every loader of the group once and forgets the group.</summary>
    public void ReleasePreloadLoaders(string group)
    {
        if (group is null || !_preloadRefs.Remove(group, out var list)) return;
        foreach (var l in list) l.Release();
    }

    /// <summary>Forgets every preload hold without releasing (the reset disposes every loader anyway).</summary>
    public void ReleasePreloadLoaders()
    {
        _preloadLoaders.Clear();
        _preloadRefs.Clear();
    }

    // ---- group download ----------------------------------------------------------------------------------------

    /// <summary>
    /// Downloads every bundle of <paramref name="abUrls"/> that carries a lazy-download record. progressCallback
    /// hears received bytes ÷ the records' total size every <paramref name="interval"/> seconds (every frame when
    /// 0 or less); callback hears 2 when all succeeded, 1 when one failed. Ignored while the group has callbacks.
    /// </summary>
    public void DownloadABsAsync(string group, string[] abUrls, ResManager.DownloadDelegate? callback,
        ResManager.DownloadGroupProgressDelegate? progressCallback, float interval)
    {
        if (group is null || _downloadCallbacks.ContainsKey(group) || _downloadProgressCallbacks.ContainsKey(group)) return;
        if (callback is not null) _downloadCallbacks[group] = callback;
        if (progressCallback is not null) _downloadProgressCallbacks[group] = progressCallback;
        // A routine still running after RemoveDownloadCallback picks up the new completion callback when it ends.
        if (_downloadRefs.ContainsKey(group)) return;
        StartRoutine(DownloadGroupRoutine(group, abUrls ?? Array.Empty<string>(), interval));
    }

    IEnumerator DownloadGroupRoutine(string group, string[] abUrls, float interval)
    {
        _downloadRefs[group] = new List<AbstractDownloader>();
        long total = 0;
        var pairs = new List<(string Url, AbstractDownloader? Downloader)>();
        foreach (var url in abUrls)
        {
            if (string.IsNullOrEmpty(url) || !LazyDownloads.HasRecord(url)) continue;
            var record = LazyDownloads.Read(url);
            total += record.Size;
            AbstractDownloader? d = null;
            if (DownloadPaths.TryJoin(QELDef.DataResPathNoFileProtocol, url, "ResModule", out var target))
            {
                d = ResDownloader.Loader(EngineConfig.Instance.CDN_URL + record.Url, record.Md5, target, url, 0);
                d?.Start();
            }
            pairs.Add((url, d));
        }

        _downloadProgressCallbacks.TryGetValue(group, out var progress);
        object? step = interval > 0 ? Wait.Seconds(interval) : null;
        while (true)
        {
            ulong received = 0;
            bool all = true;
            foreach (var (_, d) in pairs)
            {
                if (d is null) continue;
                received += d.Downloaded;
                if (!d.IsCompleted) all = false;
            }
            if (progress is not null)
            {
                try { progress((float)received / total); }
                catch (Exception e) { QELLog.LogException("ResModule", e); }
            }
            yield return step;
            if (all) break;
        }

        bool failed = false;
        foreach (var (url, d) in pairs)
        {
            if (d is { IsCompleted: true, IsSuccess: true }) LazyDownloads.Delete(url);
            else failed = true;
            d?.Release();
        }
        yield return null;

        _downloadCallbacks.TryGetValue(group, out var done);
        _downloadRefs.Remove(group);
        _downloadCallbacks.Remove(group);
        _downloadProgressCallbacks.Remove(group);
        // A group answers 2 for all downloaded and 1 for a failure: the scripts' numbers for a group.
        done?.Invoke(failed ? ResManager.DownloadStatus.Success : ResManager.DownloadStatus.Failed);
    }

    /// <summary>Forgets the group's callbacks; its transfers go on.</summary>
    public void RemoveDownloadCallback(string group)
    {
        if (group is null) return;
        _downloadCallbacks.Remove(group);
        _downloadProgressCallbacks.Remove(group);
    }

    public void ReleaseDownloads()
    {
        _downloadRefs.Clear();
        _downloadCallbacks.Clear();
        _downloadProgressCallbacks.Clear();
    }
}
