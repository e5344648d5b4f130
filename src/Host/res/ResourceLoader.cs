/*
 * Every load follows one path: start a loader for the path, wait for it (or run it in Sync mode),
 * fetch it again with GetCacheLoader, read its result and pass the load's reference to Hold. Hold
 * gives the reference back or lets CacheLoader place it, and OnFrame later releases what was
 * placed on the delayed list. The async variants are the same steps written as routines. Textures
 * from files bypass the loaders and are shared through weak references. OnLowMemory ends in the
 * same unused-asset sweep that ForceGC requests, and Reset abandons this component's running
 * routines.
 */
using System.Collections;
using Qel.Engine;

namespace qel;

/// <summary>
/// The loading facade: loads assets, lists of assets, atlases and bundles by resource path, and decides where the
/// reference each load took goes — to a handle on the owner object, to a short delayed-release list, to a group
/// the scripts release together, or straight back. It remembers which loader produced which asset, reacts to low
/// memory, and runs the engine's unused-asset sweep only while no asynchronous extraction is in flight.
/// </summary>
public sealed partial class ResourceLoader : Component
{
    public delegate void LowMemDelegate();

    public static ResourceLoader Instance => SceneService<ResourceLoader>.Instance;
    internal static ResourceLoader? Find() => SceneService<ResourceLoader>.Find();

    /// <summary>
    /// This class only reads and zeroes the counter; a value above zero postpones the unused-asset
    /// sweep.
    /// </summary>
    public static int AsyncLoadingAssetCount;

    /// <summary>
    /// Keyed by AssetIds.Of(asset). The references are weak, so the map keeps no loader alive, and
    /// an entry whose loader was collected reads as no loader.
    /// </summary>
    readonly Dictionary<int, WeakReference<AbstractLoader>> asset2Loader_ = new();
    readonly Dictionary<string, WeakReference<Texture>> path2Texture2D_ = new(StringComparer.Ordinal);
    /// <summary>
    /// Each entry owns one loader reference. The value is releaseCount_ at the moment of entry,
    /// from 0 to 9, which tells the sweep how recently the loader arrived.
    /// </summary>
    readonly Dictionary<AbstractLoader, int> wait2ReleaseLoaders_ = new();
    /// <summary>
    /// Loaders by group cache type. They are not touched by the frame sweep and stay until
    /// ReleaseLodersByType is called for their group.
    /// </summary>
    readonly Dictionary<int, HashSet<AbstractLoader>> loadersDicByType_ = new();
    readonly List<AbstractLoader> _keptScratch = new();
    int releaseCount_;
    /// <summary>
    /// True while UnloadWhenIdle is running; further sweep requests are then dropped, because the
    /// waiting one will serve them.
    /// </summary>
    bool waitingUnloadAsset;
    /// <summary>
    /// Starting at MinValue lets the first warning pass the five-minute check in OnLowMemory.
    /// </summary>
    DateTime lastLowMemory_ = DateTime.MinValue;

    /// <summary>
    /// When set, this handler replaces the default clean-up in OnLowMemory instead of running
    /// beside it.
    /// </summary>
    public LowMemDelegate? OnLowMem { get; set; }

    /// <summary>UTC now as the low-memory reaction sees it; tests move it.</summary>
    internal static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    protected override void OnCreated() => SceneService<ResourceLoader>.Set(this);

    MemoryWatch? _memory;

    // The engine's low-memory notice runs the reaction below for as long as this component lives.
    protected override void OnStart()
    {
        // The watch is kept in a field so that OnDestroyed unsubscribes from the same object it
        // subscribed to.
        _memory = Engine.Memory;
        _memory.LowMemory += OnLowMemory;
    }

    protected override void OnDestroyed()
    {
        if (_memory is not null) _memory.LowMemory -= OnLowMemory;
    }

    public void Reset()
    {
        AsyncLoadingAssetCount = 0;
        // StopAllRoutines below can cut UnloadWhenIdle off before it lowers this flag. Left true,
        // it would make every later UnloadUnusedAssets return without doing anything.
        waitingUnloadAsset = false;
        DownloadProgressRegistry.Shared.Clear();
        StopAllRoutines();
        ReleasePreloadAbs();
    }

    public void Run() { }

    // ---- delayed release -------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        // The counter runs from 0 to 9 and the tenth frame sweeps. A loader entered at 3 is swept
        // seven frames later; one entered at 9 would get a single frame, hence the exception in
        // the loop.
        releaseCount_++;
        if (releaseCount_ < 10) return;
        releaseCount_ = 0;
        _keptScratch.Clear();
        foreach (var (loader, enteredAt) in wait2ReleaseLoaders_)
        {
            // Entered in the last frame before this sweep and held by nobody else: one more sweep of grace.
            if (enteredAt == 9 && loader.RefCount <= 1) _keptScratch.Add(loader);
            else loader.Release();
        }
        wait2ReleaseLoaders_.Clear();
        // The kept loaders were not released, so their reference carries over. Stamp 0 cannot
        // match the 9 tested above, so the next sweep, ten frames on, releases them whatever their
        // count.
        foreach (var l in _keptScratch) wait2ReleaseLoaders_[l] = 0;
        _keptScratch.Clear();
        AssetPtr.CheckRelease();
    }

    /// <summary>Loaders whose facade reference waits for the next sweep (tests).</summary>
    internal int DelayedCount => wait2ReleaseLoaders_.Count;

    // ---- holding the facade's reference ------------------------------------------------------------------------

    internal void CacheLoader(object? asset, AbstractLoader? loader, SceneObject? go, int cacheType)
    {
        // The caller hands over one reference, and from here on it must not release the loader
        // itself. A null loader carries no reference, so there is nothing to do.
        if (loader is null) return;
        // A loader already in a group stays there: the cacheType of a later load is ignored, even
        // NOCACHE. Any other loader takes the type of the latest load.
        if (!LoaderCacheConsts.IsGroup(loader.CacheType))
        {
            loader.CacheType = cacheType;
            if (cacheType == LoaderCacheConsts.NOCACHE)
            {
                loader.Release();
                return;
            }
        }
        // Tested again because the assignment above may just have turned the loader into a group
        // member.
        if (LoaderCacheConsts.IsGroup(loader.CacheType))
        {
            if (!loadersDicByType_.TryGetValue(loader.CacheType, out var set))
                loadersDicByType_[loader.CacheType] = set = new HashSet<AbstractLoader>();
            set.Add(loader);
            // Once its loader belongs to a group, GetLoaderByInstanceID no longer finds this
            // asset.
            if (asset is not null) asset2Loader_.Remove(AssetIds.Of(asset));
            return;
        }
        if (go is not null && EngineObject.IsAlive(go))
        {
            // The owner's handle takes a reference of its own, so the load's reference is surplus.
            // Caching must come first, or the count could reach zero between the two calls.
            AssetPtr.Cache(go, loader);
            loader.Release();
        }
        else if (wait2ReleaseLoaders_.ContainsKey(loader))
        {
            // The list already owns one reference to this loader, so the new one goes back. The
            // old stamp stays, which means repeated loads do not prolong the wait.
            loader.Release();
            return;
        }
        else wait2ReleaseLoaders_[loader] = releaseCount_;
        if (asset is not null) asset2Loader_[AssetIds.Of(asset)] = new WeakReference<AbstractLoader>(loader);
    }

    /// <summary>
    /// Hands out the live set, not a copy. It is null until a loader first enters the group, and
    /// empty rather than null after a release.
    /// </summary>
    internal HashSet<AbstractLoader>? GetLoadersDicByType(int cacheType) =>
        loadersDicByType_.TryGetValue(cacheType, out var set) ? set : null;

    /// <summary>Holds or gives back the reference of a finished facade load.</summary>
    void Hold(object? asset, AbstractLoader loader, SceneObject? go, int cacheType)
    {
        // A failed load (null asset) always gives its reference back. With UseResCache off, so
        // does a successful one, and go and cacheType have no effect.
        if (asset is not null && EngineConfig.Instance.UseResCache) CacheLoader(asset, loader, go, cacheType);
        else loader.Release();
    }

    // ---- loads -------------------------------------------------------------------------------------------------

    public object? Load(string path, Type type, SceneObject? go) => Load(path, type, go, LoaderCacheConsts.AUTO);

    public object? Load(string path, Type type, SceneObject? go, int cacheType)
    {
        // Sync mode matters here, since the result is read right after Start with no wait in
        // between.
        AssetLoader.Loader(path, type, LoaderMode.Sync)?.Start();
        var loader = AbstractLoader.GetCacheLoader<AssetLoader>(path, type);
        if (loader is null) return null;
        var asset = loader.ResultObject;
        Hold(asset, loader, go, cacheType);
        return asset;
    }

    public object?[] Load(string[] paths, Type type, SceneObject? go) => Load(paths, type, go, LoaderCacheConsts.AUTO);

    public object?[] Load(string[] paths, Type type, SceneObject? go, int cacheType)
    {
        // Results keep the order of the paths, with null where a load gave nothing. Each path is
        // held separately, so one failure does not affect the others.
        var result = new object?[paths.Length];
        for (int i = 0; i < paths.Length; i++) result[i] = Load(paths[i], type, go, cacheType);
        return result;
    }

    public void LoadAsync(string path, Type type, LoadDelegate? callback, SceneObject? go) =>
        LoadAsync(path, type, callback, go, LoaderCacheConsts.AUTO);

    public void LoadAsync(string path, Type type, LoadDelegate? callback, SceneObject? go, int cacheType)
    {
        // An empty path answers at once, before this method returns; other paths answer from the
        // routine after at least one end-of-frame wait.
        if (string.IsNullOrEmpty(path))
        {
            callback?.Invoke(null);
            return;
        }
        StartRoutine(LoadAsyncEnumerator(path, type, callback, go, cacheType));
    }

    public IEnumerator LoadAsyncEnumerator(string path, Type type, LoadDelegate? callback, SceneObject? go, int cacheType)
    {
        var started = AssetLoader.Loader(path, type, LoaderMode.Async);
        started?.Start();
        while (started is not null && !started.IsCompleted) yield return null;
        // Even a load that was already complete waits here. The loader is looked up only
        // afterwards, so one that has left the cache by then gives a null callback.
        yield return Wait.EndOfFrame;
        var loader = AbstractLoader.GetCacheLoader<AssetLoader>(path, type);
        if (loader is null)
        {
            callback?.Invoke(null);
            yield break;
        }
        var asset = loader.ResultObject;
        // Hold is not used here because it would release an unplaced reference before the callback
        // has seen the asset.
        if (asset is not null && EngineConfig.Instance.UseResCache)
        {
            CacheLoader(asset, loader, go, cacheType);
            callback?.Invoke(asset);
        }
        else
        {
            // The asset stays held while the callback runs, and the reference goes back even if it throws.
            try { callback?.Invoke(asset); }
            finally { loader.Release(); }
        }
    }

    public void LoadAllAsync(string[] paths, Type type, LoadAllDelegate? callback, SceneObject? go) =>
        LoadAllAsync(paths, type, callback, LoaderCacheConsts.AUTO, go);

    /// <summary>
    /// Here cacheType comes before go, the reverse of LoadAsync.
    /// </summary>
    public void LoadAllAsync(string[] paths, Type type, LoadAllDelegate? callback, int cacheType, SceneObject? go)
    {
        var host = ResModule.Find() ?? (Component)this;
        host.StartRoutine(LoadAllAsyncEnumerator(paths, type, callback, cacheType, go));
    }

    public IEnumerator LoadAllAsyncEnumerator(string[] paths, Type type, LoadAllDelegate? callback, int cacheType, SceneObject? go)
    {
        var result = new object?[paths.Length];
        for (int i = 0; i < paths.Length; i++)
        {
            // Paths load strictly one after another: the next starts only when the previous has
            // completed. The callback runs once at the end, and by then Hold has already dealt
            // with each reference.
            var started = AssetLoader.Loader(paths[i], type, LoaderMode.Async);
            started?.Start();
            while (started is not null && !started.IsCompleted) yield return null;
            var loader = AbstractLoader.GetCacheLoader<AssetLoader>(paths[i], type);
            // The slot stays null, so for three paths with no loader for the second the callback
            // gets first, null, third.
            if (loader is null) continue;
            result[i] = loader.ResultObject;
            Hold(result[i], loader, go, cacheType);
        }
        yield return Wait.EndOfFrame;
        callback?.Invoke(result);
    }

    public object? LoadAssetBundle(string path, SceneObject? go, int cacheType)
    {
        // The loader is started and found again under this converted url, not under the caller's
        // path.
        var abUrl = ResModule.GetABUrl(path, false);
        AssetBundleLoader.Loader(abUrl, LoaderMode.Sync)?.Start();
        var loader = AbstractLoader.GetCacheLoader<AssetBundleLoader>(abUrl, Bundles.BundleType);
        if (loader is null) return null;
        // Callers get the native bundle, not the wrapper. A loader without a bundle yields null,
        // and Hold then releases it.
        var bundle = loader.Bundle?.Native;
        Hold(bundle, loader, go, cacheType);
        return bundle;
    }

    public void LoadAssetBundleAsync(string path, LoadDelegate? callback, SceneObject? go, int cacheType) =>
        StartRoutine(LoadAssetBundleAsyncEnumerator(path, callback, go, cacheType));

    public IEnumerator LoadAssetBundleAsyncEnumerator(string path, LoadDelegate? callback, SceneObject? go, int cacheType)
    {
        var abUrl = ResModule.GetABUrl(path, false);
        var started = AssetBundleLoader.Loader(abUrl, LoaderMode.Async);
        started?.Start();
        while (started is not null && !started.IsCompleted) yield return null;
        yield return Wait.EndOfFrame;
        var loader = AbstractLoader.GetCacheLoader<AssetBundleLoader>(abUrl, Bundles.BundleType);
        // Stays null when no loader is found, so the callback runs exactly once on either outcome.
        object? bundle = null;
        if (loader is not null)
        {
            bundle = loader.Bundle?.Native;
            Hold(bundle, loader, go, cacheType);
        }
        callback?.Invoke(bundle);
    }

    public object[] LoadUAtlas(string path, SceneObject? go) => LoadUAtlas(path, LoaderCacheConsts.AUTO, go);

    public object[] LoadUAtlas(string path, int cacheType, SceneObject? go)
    {
        AssetsLoader.Loader(path, Bundles.SpriteType, LoaderMode.Sync)?.Start();
        return TakeAtlas(AbstractLoader.GetCacheLoader<AssetsLoader>(path, Bundles.SpriteType), go, cacheType);
    }

    object[] TakeAtlas(AssetsLoader? loader, SceneObject? go, int cacheType)
    {
        // A failed atlas is an empty array, never null.
        if (loader is null) return Array.Empty<object>();
        var list = new List<object>();
        if (loader.ResultObject is Array items)
        {
            foreach (var s in items)
                if (s is not null) list.Add(s);
            // One loader stands for many sprites, so no single asset is passed and
            // GetLoaderByInstanceID gets no entry from an atlas load.
            if (EngineConfig.Instance.UseResCache) CacheLoader(null, loader, go, cacheType);
            else loader.Release();
        }
        else loader.Release();
        return list.ToArray();
    }

    public void LoadUAtlasAsync(string path, LoadAllDelegate? callback, SceneObject? go) =>
        LoadUAtlasAsync(path, callback, LoaderCacheConsts.AUTO, go);

    public void LoadUAtlasAsync(string path, LoadAllDelegate? callback, int cacheType, SceneObject? go)
    {
        var host = ResModule.Find() ?? (Component)this;
        host.StartRoutine(LoadUAtlasAsyncEnumerator(path, callback, cacheType, go));
    }

    public IEnumerator LoadUAtlasAsyncEnumerator(string path, LoadAllDelegate? callback, int cacheType, SceneObject? go)
    {
        var started = AssetsLoader.Loader(path, Bundles.SpriteType, LoaderMode.Async);
        started?.Start();
        while (started is not null && !started.IsCompleted) yield return null;
        yield return Wait.EndOfFrame;
        var sprites = TakeAtlas(AbstractLoader.GetCacheLoader<AssetsLoader>(path, Bundles.SpriteType), go, cacheType);
        callback?.Invoke(sprites);
    }

    // ---- lookups and releases ------------------------------------------------------------------------------------

    public AbstractLoader? GetLoaderByInstanceID(int instanceID) =>
        asset2Loader_.TryGetValue(instanceID, out var weak) && weak.TryGetTarget(out var l) ? l : null;

    public void ReleaseLodersByType(int cacheType)
    {
        if (LoaderCacheConsts.IsGroup(cacheType) && loadersDicByType_.TryGetValue(cacheType, out var set))
        {
            // Loops over a copy, so a release that changes the set cannot break the enumeration.
            foreach (var l in set.ToArray()) l.ForceRelease(false);
            set.Clear();
        }
        GC.Collect();
    }

    public void UnloadAsset(string path, object? assetToUnload)
    {
        // With UseResCache on, loader references decide an asset's lifetime and this call does
        // nothing.
        if (EngineConfig.Instance.UseResCache || assetToUnload is null) return;
        if (AbstractLoader.TyeDisposeLoader<AssetLoader>(path, assetToUnload)) Bundles.Source.UnloadAsset(assetToUnload);
    }

    public void ForceGC()
    {
        // Managed garbage goes first and its finalizers are waited for, so the engine sweep that
        // follows sees the references they let go.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        UnloadUnusedAssets();
    }

    /// <summary>The collection's full unload, with or without the facade component.</summary>
    internal static void ForceGCStatic()
    {
        var self = Find();
        if (self is not null) self.ForceGC();
        else
        {
            // The sweep runs directly here: postponing it until loads finish needs a component to
            // host the routine.
            GC.Collect();
            Bundles.Source.UnloadUnusedAssets();
        }
    }

    internal void UnloadUnusedAssets()
    {
        // With two loads in flight, the first request starts the waiting routine, later ones
        // return here, and one sweep runs when the count reaches zero.
        if (waitingUnloadAsset) return;
        if (AsyncLoadingAssetCount <= 0)
        {
            Bundles.Source.UnloadUnusedAssets();
            return;
        }
        StartRoutine(UnloadWhenIdle());
    }

    IEnumerator UnloadWhenIdle()
    {
        waitingUnloadAsset = true;
        while (AsyncLoadingAssetCount > 0) yield return null;
        // The flag stays up until the sweep itself has finished, so requests made during it are
        // dropped too.
        yield return Bundles.Source.UnloadUnusedAssets();
        waitingUnloadAsset = false;
    }

    internal bool WaitingUnloadAsset => waitingUnloadAsset;

    // ---- textures from files ---------------------------------------------------------------------------------------

    public Texture? CreateTexture2D(string filePath) => CreateTexture2D(filePath, 0, 0, 0, false, false);

    /// <summary>
    /// A texture decoded from a data-directory file, shared per path while it lives. The image keeps its own size and
    /// RGBA format; the size, format, mip-map and colour-space arguments are accepted for the scripts' sake.
    /// </summary>
    public Texture? CreateTexture2D(string filePath, int width, int height, int format, bool mipMap, bool linear)
    {
        // The path alone is the key, so a live texture is returned whatever the other arguments
        // say. The weak reference means sharing lasts only while some caller keeps the texture.
        if (path2Texture2D_.TryGetValue(filePath, out var weak) && weak.TryGetTarget(out var live) && !live.IsDisposed) return live;
        path2Texture2D_.Remove(filePath);
        var bytes = FileUtils.ReadFileBytesInData(filePath);
        // An unreadable file gives null without a log line here, while a decoding failure is
        // logged. Neither is remembered, so the next call reads the file again.
        if (bytes is null) return null;
        Texture tex;
        try { tex = ImageCodec.Decode(filePath, bytes); }
        catch (InvalidDataException e)
        {
            QELLog.Error("ResourceLoader", "CreateTexture2D {0}: {1}", filePath, e.Message);
            return null;
        }
        path2Texture2D_[filePath] = new WeakReference<Texture>(tex);
        return tex;
    }

    // ---- low memory ------------------------------------------------------------------------------------------------

    /// <summary>The platform's low-memory warning.</summary>
    public void OnLowMemory()
    {
        QELLog.Warning("ResourceLoader", "============OnLowMemory============");
        QELUtils.PrintMemoryInfo();
        // Set before the time check, so warnings that are otherwise ignored still raise it.
        AbstractLoader.IsLowMemory = true;
        var now = UtcNow();
        // Warnings at minutes 0, 4 and 5 react at 0 and 5: the one at 4 is ignored and does not
        // move lastLowMemory_, and a gap of exactly five minutes is enough.
        if (now - lastLowMemory_ < TimeSpan.FromMinutes(5)) return;
        lastLowMemory_ = now;
        if (OnLowMem is not null) OnLowMem();
        else
        {
            // Script memory is collected first and unused loaders are disposed next, so the sweep
            // in ForceGC comes last and can reclaim what they let go.
            LuaManager.Instance?.LuaGC();
            LuaManager.Instance?.RefreshDelegateMap();
            AbstractLoader.DisposeUnusedLoaders();
            ForceGC();
        }
        QELLog.Warning("ResourceLoader", "============OnLowMemory Real do GC============");
    }

    /// <summary>
    /// Runs the real reaction, including its five-minute limit.
    /// </summary>
    public void test() => OnLowMemory();

    // ---- preloads ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// Opens the configured preload bundles. While it runs a requested restart waits (<see cref="AppEntry.preloading"/>);
    /// the callback is skipped when a restart is pending at the end.
    /// </summary>
    public void PreloadAbsAsync(LoadDelegate? callback)
    {
        // Raised before the preload starts, so a completion that arrives immediately still lowers
        // it last.
        AppEntry.preloading = true;
        var module = ResModule.Find();
        if (module is null)
        {
            // Without a module no completion will ever come, so the flag has to be lowered here or
            // a restart would wait on it.
            AppEntry.preloading = false;
            if (!AppEntry.Restart) callback?.Invoke(null);
            return;
        }
        module.PreloadABsAsync((_, obj, _) =>
        {
            // Lowered before the callback, which therefore already sees the preload as finished.
            AppEntry.preloading = false;
            if (!AppEntry.Restart) callback?.Invoke(obj);
        });
    }

    public void ReleasePreloadAbs() => ResModule.Find()?.ReleasePreloadABs();
}
