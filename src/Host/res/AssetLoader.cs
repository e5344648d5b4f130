/*
 * Turns a resource path and type into loaded assets, one asset with AssetLoader or a whole
 * bundle's worth with AssetsLoader. Init maps the path to its bundle, and Load or LoadRoutine then
 * starts an AssetBundleLoader for it, extracts from the opened bundle and calls OnFinish. With the
 * resource cache off, both give the bundle back through ReleaseBundle once extraction is done.
 * AssetsLoader also shares AssetLoader's failure report and its set of unloadable types.
 * Asynchronous extractions are counted in ResourceLoader.AsyncLoadingAssetCount, so each increment
 * needs its matching decrement.
 */
using System.Collections;
using Qel.Engine;
using qel;

/// <summary>
/// Loads one asset: the asset named after the path's file (lower case, no extension) of the requested type, from
/// the bundle the path maps to. With the resource cache off the bundle is held only during the extraction.
/// </summary>
public sealed class AssetLoader : AbstractLoader
{
    /// <summary>Asset types unloaded one by one when their loader is disposed (exact run-time type).</summary>
    internal static readonly HashSet<Type> unloadSet = new()
    {
        typeof(AudioClip), typeof(Material), typeof(Sprite), typeof(TextAsset), Bundles.TextureType, typeof(AnimationClip),
    };

    public static AssetLoader? Loader(string url, Type type, LoaderMode loaderMode) =>
        AutoNew<AssetLoader>(url, type, loaderMode);

    public override void Init(string url, Type type, LoaderMode loaderMode)
    {
        base.Init(url, type, loaderMode);
        // Set here because both load paths read Dependency.Url without a null check.
        Dependency = new Dependency(typeof(AssetBundleLoader), ResModule.GetABUrl(url, false), Bundles.BundleType, false);
    }

    protected override void Load()
    {
        var bundleLoader = AssetBundleLoader.Loader(Dependency!.Url, LoaderMode.Sync);
        bundleLoader?.Start();
        object? asset = null;
        Dependency.IsSuccess = bundleLoader?.IsSuccess == true;
        if (Dependency.IsSuccess)
        {
            asset = (bundleLoader!.ResultObject as IBundle)?.LoadAsset(ResModule.GetResName(Url), Type);
            // Must follow LoadAsset, since the bundle may be unloaded once its reference is given
            // back.
            if (!EngineConfig.Instance.UseResCache) ReleaseBundle(Dependency.Url);
        }
        // Covers both failures: the bundle did not load, or it loaded but holds no such asset. The
        // success flag passed along tells the report which one it was.
        if (asset is null) ReportMissing(Url, Type, Dependency.Url, Dependency.IsSuccess, LoaderMode.Sync);
        OnFinish(asset);
    }

    /// <summary>
    /// The one line a failed load leaves on the console, in the terms the script used: the resource path, and
    /// where it was looked for. The steps on the way (index lookups) are in the log file.
    /// </summary>
    internal static void ReportMissing(string url, Type type, string bundleUrl, bool bundleOpened, LoaderMode mode)
    {
        // The order of the tests decides the message, from the nearest cause to the farthest:
        // opened bundle, local file, content server, nowhere. For a bundle listed only in the
        // version index, a synchronous load says it is on the content server, while an
        // asynchronous one, which has already tried to fetch it, says it could not be downloaded.
        string why;
        if (bundleOpened) why = $"bundle '{bundleUrl}' holds no {type.Name} named '{ResModule.GetResName(url)}'";
        else if (ResModule.GetResInfo(bundleUrl, false, false) is not null) why = $"its bundle '{bundleUrl}' could not be opened";
        else if (mode == LoaderMode.Sync && (LazyDownloads.HasRecord(bundleUrl) || AssetBundleLoader.IsInVersionIndex(bundleUrl)))
            why = $"its bundle '{bundleUrl}' is on the content server; a synchronous load only starts its download (load it asynchronously)";
        else if (AssetBundleLoader.IsInVersionIndex(bundleUrl)) why = $"its bundle '{bundleUrl}' could not be downloaded";
        else why = $"no bundle '{bundleUrl}' in the package, the data directory or the version manifest";
        QELLog.Warning("ResourceLoader", "resource '{0}' not found: {1}", url, why);
    }

    protected override void LoadAsync() => RunOnResModule(LoadRoutine());

    IEnumerator LoadRoutine()
    {
        var bundleLoader = AssetBundleLoader.Loader(Dependency!.Url, LoaderMode.Async);
        bundleLoader?.Start();
        while (bundleLoader is not null && !bundleLoader.IsCompleted) yield return null;
        Dependency!.IsSuccess = bundleLoader?.IsSuccess == true;
        if (!Dependency.IsSuccess)
        {
            ReportMissing(Url, Type, Dependency.Url, false, LoaderMode.Async);
            OnFinish(null);
            yield break;
        }
        var bundle = (IBundle)bundleLoader!.ResultObject!;
        // Raised before the request is issued; if issuing it throws, the catch lowers it again,
        // because the decrement further down would not be reached.
        ResourceLoader.AsyncLoadingAssetCount++;
        IAssetLoad request;
        try { request = bundle.LoadAssetAsync(ResModule.GetResName(Url), Type); }
        catch
        {
            ResourceLoader.AsyncLoadingAssetCount--;
            throw;
        }
        if (!request.IsDone)
        {
            // A reset may stop this routine mid-wait; the counter is zeroed by the facade's reset then.
            yield return Wait.Until(request);
        }
        ResourceLoader.AsyncLoadingAssetCount--;
        // Comes after the wait, because the pending request still reads from the bundle.
        if (!EngineConfig.Instance.UseResCache) ReleaseBundle(Dependency.Url);
        if (request.Asset is null) ReportMissing(Url, Type, Dependency.Url, true, LoaderMode.Async);
        OnFinish(request.Asset);
    }

    /// <summary>
    /// Finds the bundle's loader in the cache by URL and gives back one reference. Nothing happens
    /// when the cache has no loader for it.
    /// </summary>
    internal static void ReleaseBundle(string abUrl) =>
        GetCacheLoader<AssetBundleLoader>(abUrl, Bundles.BundleType)?.Release();

    protected override void DoDispose()
    {
        // An asset whose type is not in the set is not unloaded here; the loader only drops its
        // own reference to it.
        if (IsSuccess && !IsAbandon && ResultObject is { } asset && unloadSet.Contains(asset.GetType()))
            Bundles.Source.UnloadAsset(asset);
        ResultObject = null;
    }
}

/// <summary>Loads every asset of the requested type from the path's bundle, as one typed array (possibly empty).</summary>
public sealed class AssetsLoader : AbstractLoader
{
    public static AssetsLoader? Loader(string url, Type type, LoaderMode loaderMode) =>
        AutoNew<AssetsLoader>(url, type, loaderMode);

    public override void Init(string url, Type type, LoaderMode loaderMode)
    {
        base.Init(url, type, loaderMode);
        Dependency = new Dependency(typeof(AssetBundleLoader), ResModule.GetABUrl(url, false), Bundles.BundleType, false);
    }

    /// <summary>
    /// A bundle that opens but has no matching assets gives an empty array and counts as found.
    /// Null is the result only when the bundle itself failed, and that is the case reported.
    /// </summary>
    protected override void Load()
    {
        var bundleLoader = AssetBundleLoader.Loader(Dependency!.Url, LoaderMode.Sync);
        bundleLoader?.Start();
        Array? result = null;
        Dependency.IsSuccess = bundleLoader?.IsSuccess == true;
        if (Dependency.IsSuccess)
        {
            result = Typed((bundleLoader!.ResultObject as IBundle)?.LoadAllAssets(Type) ?? Array.Empty<object>());
            if (!EngineConfig.Instance.UseResCache) AssetLoader.ReleaseBundle(Dependency.Url);
        }
        else AssetLoader.ReportMissing(Url, Type, Dependency.Url, false, LoaderMode.Sync);
        OnFinish(result);
    }

    protected override void LoadAsync() => RunOnResModule(LoadRoutine());

    IEnumerator LoadRoutine()
    {
        var bundleLoader = AssetBundleLoader.Loader(Dependency!.Url, LoaderMode.Async);
        bundleLoader?.Start();
        while (bundleLoader is not null && !bundleLoader.IsCompleted) yield return null;
        Dependency!.IsSuccess = bundleLoader?.IsSuccess == true;
        if (!Dependency.IsSuccess)
        {
            AssetLoader.ReportMissing(Url, Type, Dependency.Url, false, LoaderMode.Async);
            OnFinish(null);
            yield break;
        }
        var bundle = (IBundle)bundleLoader!.ResultObject!;
        ResourceLoader.AsyncLoadingAssetCount++;
        var request = bundle.LoadAllAssetsAsync(Type);
        if (!request.IsDone) yield return Wait.Until(request);
        ResourceLoader.AsyncLoadingAssetCount--;
        if (!EngineConfig.Instance.UseResCache) AssetLoader.ReleaseBundle(Dependency.Url);
        // Copied into its typed array only after the request is done, when AllAssets is complete.
        OnFinish(Typed(request.AllAssets));
    }

    /// <summary>
    /// Builds an array whose run-time element type is the requested one, so callers can cast it:
    /// three items with Type Sprite give a Sprite[3], not an object[3]. SetValue throws if an item
    /// is not of that type.
    /// </summary>
    Array Typed(object[] items)
    {
        var array = Array.CreateInstance(Type, items.Length);
        for (int i = 0; i < items.Length; i++) array.SetValue(items[i], i);
        return array;
    }

    protected override void DoDispose()
    {
        // Unlike AssetLoader, this unloads assets one by one only while the resource cache is on.
        if (!EngineConfig.Instance.UseResCache || !IsSuccess || IsAbandon || ResultObject is not Array items) return;
        for (int i = items.Length - 1; i >= 0; i--)
            if (items.GetValue(i) is { } a && IsUnloadable(a)) Bundles.Source.UnloadAsset(a);
    }

    /// <summary>
    /// Wider than the exact-type set: subclasses of Texture count too.
    /// </summary>
    static bool IsUnloadable(object a) => a is Texture || AssetLoader.unloadSet.Contains(a.GetType());
}
