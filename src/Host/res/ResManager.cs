/*
 * Answers locality questions by turning asset paths into bundle urls and testing each bundle with
 * its dependencies, either against the lazy-download records or against the files on disk. The
 * loads share one sequence: get a loader, attach the callback, start it, then look the loader up
 * again in the cache once it completes. Generic loads pass that loader on with its reference still
 * held, while the bundle-only load releases it first. Preloading goes to the resource component.
 */
using qel;

/// <summary>
/// The scripts' one place to ask whether resources are on the device, to make a bundle available once, to force
/// the loader clean-up, and (for host code) the generic asset loads. It keeps no state of its own.
/// </summary>
public static partial class ResManager
{
    /// <summary>
    /// A null loader means there is nothing to release. A null obj does not by itself mean failure,
    /// as TryLoadRes passes null even on success.
    /// </summary>
    public delegate void LoadDelegate(bool success, object? obj, AbstractLoader? loader);
    public delegate void LoadAllDelegate(bool success, object?[]? objs, AbstractLoader? loader);

    /// <summary>
    /// With "UI" among the configured bundle directories, "UI/Icons/Foo" is tested as
    /// "ui/icons.bytes"; otherwise as "ui/icons/foo.bytes".
    /// </summary>
    public static bool IsLocalAsset(string? path) =>
        !string.IsNullOrEmpty(path) && IsLocalRes(ResModule.GetABUrl(path, false));

    /// <summary>
    /// Goes by download records alone, so a url that exists nowhere but has no record still counts
    /// as local; IsLocalRes2 looks for the files themselves.
    /// </summary>
    public static bool IsLocalRes(string? abUrl)
    {
        if (string.IsNullOrEmpty(abUrl) || LazyDownloads.HasRecord(abUrl)) return false;
        foreach (var d in AssetBundleLoader.GetAllABDependencies(abUrl))
            if (LazyDownloads.HasRecord(d)) return false;
        return true;
    }

    public static bool IsLocalAssets(string[]? paths)
    {
        // Nothing asked for means nothing is missing, whereas the single-path checks answer false
        // for null or empty.
        if (paths is null || paths.Length == 0) return true;
        // The list already includes the dependencies, without duplicates, so one pass is enough.
        foreach (var ab in ResModule.GetAllABUrls(paths, false))
            if (LazyDownloads.HasRecord(ab)) return false;
        return true;
    }

    public static bool IsLocalRes2(string? abUrl)
    {
        if (string.IsNullOrEmpty(abUrl) || ResModule.GetResInfo(abUrl, false, false) is null) return false;
        foreach (var d in AssetBundleLoader.GetAllABDependencies(abUrl))
            if (ResModule.GetResInfo(d, false, false) is null) return false;
        return true;
    }

    public static void PreloadABsAsync(LoadDelegate? callback) => ResModule.Instance.PreloadABsAsync(callback);

    /// <summary>
    /// Without a component there are no preload holds to give back.
    /// </summary>
    public static void ReleasePreloadABs() => ResModule.Find()?.ReleasePreloadABs();

    public static void ForceGCCollect() => AbstractLoader.ForceGCCollect();

    public static void DisposeUnusedLoaders() => AbstractLoader.DisposeUnusedLoaders();

    public static void PreloadShaders() => ShaderCache.Initialize();

    public static void TryLoadAsset(string url, LoadDelegate? callback) => TryLoadRes(ResModule.GetABUrl(url, false), callback);

    /// <summary>Makes a bundle available once (downloading it if it is only on the content server), then lets it go.</summary>
    public static void TryLoadRes(string url, LoadDelegate? callback)
    {
        var loader = AssetBundleLoader.Loader(url, LoaderMode.Async);
        if (loader is null)
        {
            callback?.Invoke(false, null, null);
            return;
        }
        loader.AddCallback((ok, _) =>
        {
            // A loader that finished second may have handed its references to another holder, so
            // the release goes to the cached one. It happens on failure too, and before the
            // callback, which must not release it again.
            var cached = AbstractLoader.GetCacheLoader<AssetBundleLoader>(url, Bundles.BundleType);
            cached?.Release();
            callback?.Invoke(ok, null, cached);
        });
        loader.Start();
    }

    // ---- generic loads for host code ------------------------------------------------------------------------------

    public static T? LoadAsset<T>(string path) where T : class
    {
        var loader = AssetLoader.Loader(path, typeof(T), LoaderMode.Sync);
        loader?.Start();
        // Read straight after Start, which relies on Sync mode; null also when the asset is not a
        // T.
        return loader?.ResultObject as T;
    }

    public static void LoadAsset<T>(string path, LoadDelegate? callback) where T : class => LoadOne<T>(path, LoaderMode.Sync, callback);

    public static void LoadAssetAsync<T>(string path, LoadDelegate? callback) where T : class => LoadOne<T>(path, LoaderMode.Async, callback);

    /// <summary>
    /// The callback takes over the reference and must release the loader or tie it to an owner, as
    /// ResCache's Setter does. It should test obj as well as success, since an asset of another
    /// type arrives as null.
    /// </summary>
    static void LoadOne<T>(string path, LoaderMode mode, LoadDelegate? callback) where T : class
    {
        var loader = AssetLoader.Loader(path, typeof(T), mode);
        if (loader is null)
        {
            callback?.Invoke(false, null, null);
            return;
        }
        loader.AddCallback((ok, _) =>
        {
            var cached = AbstractLoader.GetCacheLoader<AssetLoader>(path, typeof(T));
            callback?.Invoke(ok, cached?.ResultObject as T, cached);
        });
        loader.Start();
    }

    /// <summary>
    /// A failed load gives an empty array, while the callback overloads pass null.
    /// </summary>
    public static T[] LoadAllAssets<T>(string path) where T : class
    {
        var loader = AssetsLoader.Loader(path, typeof(T), LoaderMode.Sync);
        loader?.Start();
        return loader?.ResultObject as T[] ?? Array.Empty<T>();
    }

    public static void LoadAllAssets<T>(string path, LoadAllDelegate? callback) where T : class => LoadAll<T>(path, LoaderMode.Sync, callback);

    public static void LoadAllAssetsAsync<T>(string path, LoadAllDelegate? callback) where T : class => LoadAll<T>(path, LoaderMode.Async, callback);

    static void LoadAll<T>(string path, LoaderMode mode, LoadAllDelegate? callback) where T : class
    {
        var loader = AssetsLoader.Loader(path, typeof(T), mode);
        if (loader is null)
        {
            callback?.Invoke(false, null, null);
            return;
        }
        loader.AddCallback((ok, _) =>
        {
            var cached = AbstractLoader.GetCacheLoader<AssetsLoader>(path, typeof(T));
            callback?.Invoke(ok, cached?.ResultObject as T[], cached);
        });
        loader.Start();
    }
}
