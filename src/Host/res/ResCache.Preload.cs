/*
 * Preloads, downloads and releases resources for scripts, singly or by named group. A single
 * preload runs its own asset loader and holds a reference only until the callback has returned.
 * Group calls filter their paths, turn them into bundle urls and pass them to ResModule under the
 * group name, which later releases the preload or drops the download callbacks. The array releases
 * instead look loaders up in the cache and give back one reference per entry.
 */
using qel;
using LoadDelegate = ResManager.LoadDelegate;

/// <summary>Group preloads, downloads and releases for scripts.</summary>
public static partial class ResCache
{
    /// <summary>Loads the asset, hands it and its loader to the callback, then gives the preload's own reference back.</summary>
    public static void PreloadAsset<T>(string? path, LoadDelegate? callback) where T : class => PreloadAsset(path, typeof(T), callback);

    public static void PreloadAsset(string? path, Type type, LoadDelegate? callback)
    {
        if (!ResCachePaths.Accept(path))
        {
            Report(callback, false, null, null);
            return;
        }
        var loader = AssetLoader.Loader(path!, type, LoaderMode.Async);
        if (loader is null)
        {
            Report(callback, false, null, null);
            return;
        }
        loader.AddCallback((ok, _) =>
        {
            // The cache is asked first, because the loader listed there for this path and type may
            // be another object than the one started here; the same loader is then reported and
            // released.
            var cached = AbstractLoader.GetCacheLoader<AssetLoader>(path!, type) ?? loader;
            // A result of the wrong type counts as a failure: asking for a Texture and getting a
            // Template reports false and a null asset, though still with the loader.
            var asset = ok && type.IsInstanceOfType(cached.ResultObject) ? cached.ResultObject : null;
            Report(callback, asset is not null, asset, cached);
            // Runs after the report, on failure too, so the reference is held throughout the
            // callback; a callback that keeps the asset must take its own reference before it
            // returns.
            cached.Release();
        });
        loader.Start();
    }

    /// <summary>The form scripts call: the asset type by its class name ("Texture", "SpriteAtlas", "Template", ...).</summary>
    public static void PreloadAsset(string? path, string? typeName, LoadDelegate? callback) => PreloadAsset(path, HostBindings.ResType(typeName), callback);

    public static void PreloadSpriteAtlas(string? path, LoadDelegate? callback) => PreloadAsset<Qel.Engine.SpriteAtlas>(path, callback);

    public static void PreloadSceneObject(string? path, LoadDelegate? callback) => PreloadAsset<Qel.Engine.TemplateAsset>(path, callback);

    /// <summary>
    /// The callback learns only whether the group succeeded; its asset and loader are null.
    /// </summary>
    public static void PreloadAssets(string group, string[]? paths, LoadDelegate? callback) =>
        ResModule.Instance.PreloadABsAsync(group, ResModule.GetAllABUrls(Accepted(paths), false), (ok, _, _) => Report(callback, ok, null, null));

    public static void PreloadABs(string group, string[]? abUrls, LoadDelegate? callback) =>
        ResModule.Instance.PreloadABsAsync(group, ResModule.GetAllABUrls(Accepted(abUrls), true), (ok, _, _) => Report(callback, ok, null, null));

    public static void ReleasePreload(string group) => ResModule.Find()?.ReleasePreloadLoaders(group);

    /// <summary>For each i, one reference back on the cached asset loader of (paths[i], types[i]), if there is one.</summary>
    public static void ReleaseAssets(string[]? paths, Type[]? types)
    {
        if (paths is null || types is null) return;
        // Stops at the shorter array: with three paths and two types, the third path is ignored. A
        // pair listed twice gives back two references while its loader stays cached.
        for (int i = 0; i < paths.Length && i < types.Length; i++)
            if (paths[i] is { } p && types[i] is { } t) AbstractLoader.GetCacheLoader<AssetLoader>(p, t)?.Release();
    }

    /// <summary>The form scripts call, with asset type names.</summary>
    public static void ReleaseAssets(string[]? paths, string[]? typeNames) =>
        ReleaseAssets(paths, typeNames?.Select(HostBindings.ResType).ToArray());

    public static void ReleaseABs(string[]? paths)
    {
        if (paths is null) return;
        // Entries are used as cache keys exactly as given, without the filtering and url lookup of
        // PreloadABs.
        foreach (var p in paths)
            if (p is not null) AbstractLoader.GetCacheLoader<AssetBundleLoader>(p, Bundles.BundleType)?.Release();
    }

    public static void DownloadAssets(string group, string[]? paths, ResManager.DownloadDelegate? callback,
        ResManager.DownloadGroupProgressDelegate? progressCallback, float interval) =>
        ResModule.Instance.DownloadABsAsync(group, ResModule.GetAllABUrls(Accepted(paths), false), callback, progressCallback, interval);

    public static void DownloadABs(string group, string[]? abUrls, ResManager.DownloadDelegate? callback,
        ResManager.DownloadGroupProgressDelegate? progressCallback, float interval) =>
        ResModule.Instance.DownloadABsAsync(group, ResModule.GetAllABUrls(Accepted(abUrls), true), callback, progressCallback, interval);

    /// <summary>Forgets the group's callbacks; the transfers go on.</summary>
    public static void CancelDownload(string group) => ResModule.Find()?.RemoveDownloadCallback(group);

    /// <summary>
    /// Refused paths are dropped without a report and null becomes an empty list; order and
    /// duplicates are kept.
    /// </summary>
    private static string[] Accepted(string[]? paths) => paths is null ? Array.Empty<string>() : paths.Where(ResCachePaths.Accept).ToArray();
}
