/*
 * Builds the script classes of the resource system and turns script arguments into the loader's
 * own. AddRes appends the cache constants, the callback types, ResourceLoader, ResManager and
 * ResModule to the list it is given. Load calls that take an asset type receive it as a string,
 * which ResType maps to a Type before the loader is called, so an unknown name fails before that
 * load starts. Shorter overloads fill in what the script left out. The two bundle downloads bypass
 * the typed forms and read the Lua stack themselves in DownloadBundleCall.
 */
using Qel.Engine;
using Qel.Lua;

namespace qel;

/// <summary>Registration routines of the resource system's script-facing classes.</summary>
public static partial class HostBindings
{
    /// <summary>
    /// Asset types as scripts name them in the resource calls: our engine's asset class names (and "Template" for a
    /// scene-object template), any other registered class derived from the asset base, or nil for any asset. An
    /// unknown name is an error: a typo would otherwise load the wrong thing or nothing.
    /// </summary>
    internal static Type ResType(string? name) =>
        KnownResType(name) ?? throw new ArgumentException(
            $"unknown asset type '{name}' (the asset types: {string.Join(", ", s_resTypes.Keys)}, or an asset class's name)");

    /// <summary>The type of an asset a template refers to (stored by the packer under its kind); any asset when not one of ours.</summary>
    internal static Type ReferencedResType(string kind) => KnownResType(kind) ?? typeof(object);

    /// <summary>
    /// Matching is ordinal, so "sprite" does not find "Sprite". These names win over registered
    /// classes, because KnownResType looks here first. ResType prints the keys in its error
    /// message, so a new entry shows up there without further work. "Template" and "TemplateAsset"
    /// lead to the same type.
    /// </summary>
    static readonly Dictionary<string, Type> s_resTypes = new(StringComparer.Ordinal)
    {
        ["Texture"] = typeof(Texture),
        ["Sprite"] = typeof(Sprite),
        ["SpriteAtlas"] = typeof(Qel.Engine.SpriteAtlas),
        ["Material"] = typeof(Material),
        ["Shader"] = typeof(Shader),
        ["Model"] = typeof(Model),
        ["AudioClip"] = typeof(AudioClip),
        ["AnimationClip"] = typeof(AnimationClip),
        ["TextAsset"] = typeof(TextAsset),
        ["Font"] = typeof(Font),
        ["RenderTexture"] = typeof(RenderTexture),
        ["Template"] = typeof(TemplateAsset),
        ["TemplateAsset"] = typeof(TemplateAsset),
        ["Asset"] = typeof(Asset),
    };

    /// <summary>
    /// Resolves in three steps: a null or empty name means any asset and gives object, then the
    /// table is tried, then the registered script classes. A registered class that does not derive
    /// from Asset gives null, just like a misspelt name. The callers treat null differently:
    /// ResType throws, while ReferencedResType falls back to object.
    /// </summary>
    static Type? KnownResType(string? name) =>
        string.IsNullOrEmpty(name) ? typeof(object)
        : s_resTypes.TryGetValue(name, out var known) ? known
        : Qel.Lua.LuaTypes.Find(name) is { } t && typeof(Asset).IsAssignableFrom(t) ? t : null;

    /// <summary>
    /// The string literals below are the names scripts call, so renaming a host method needs no
    /// change to them, and changing a literal breaks the scripts that use it.
    /// </summary>
    static partial void AddRes(LuaRegistrationList list)
    {
        // The cache modes are registered as constant values, but LARGE_RAM_BOUND has a getter and
        // a setter, so a script's assignment changes the host's own value.
        list.Add(LuaClass.DefineStatic("qel.LoaderCacheConsts", typeof(LoaderCacheConsts), c => c
            .Constant("AUTO", LoaderCacheConsts.AUTO)
            .Constant("CACHE", LoaderCacheConsts.CACHE)
            .Constant("NOCACHE", LoaderCacheConsts.NOCACHE)
            .Constant("ALWAYS", LoaderCacheConsts.ALWAYS)
            .Constant("SCENE_BASE", LoaderCacheConsts.SCENE_BASE)
            .Constant("AUDIO", LoaderCacheConsts.AUDIO)
            .Constant("QUICK_GC", LoaderCacheConsts.QUICK_GC)
            .StaticProperty("LARGE_RAM_BOUND", () => LoaderCacheConsts.LARGE_RAM_BOUND, v => LoaderCacheConsts.LARGE_RAM_BOUND = v)));

        // Callback type of the single-asset and bundle loads on ResourceLoader. ResManager has
        // nested delegates with the same short names, registered separately below; the two sets
        // are different types.
        list.Add(LuaClass.Delegate<LoadDelegate>("qel.LoadDelegate"));
        // Used by the loads that take several paths, and also by the LoadUAtlas calls, which take
        // one path.
        list.Add(LuaClass.Delegate<LoadAllDelegate>("qel.LoadAllDelegate"));
        // Added under a string key through AddDownloadProgressCallback;
        // DeleteDownloadProgressCallback takes a key too.
        list.Add(LuaClass.Delegate<DownloadProgressDelegate>("qel.DownloadProgressDelegate"));

        // Overloads of one name differ in argument count or in taking one path or an array. Mind
        // the order of the last two arguments: Load, LoadAsync and the bundle loads take the scene
        // object before the cache mode (go, ct), while the LoadAll and LoadUAtlas forms take ct
        // before go. Forms without go pass null for it; the short bundle forms also pass AUTO, and
        // the others leave the cache mode to the loader's own overload. Instance is a getter, so
        // each read asks ResourceLoader again.
        list.Add(LuaClass.Define<ResourceLoader>("qel.ResourceLoader", c => c
            .Method("test", x => x.test())
            .Method("Run", x => x.Run())
            .Method("Reset", x => x.Reset())
            .Method("ForceGC", x => x.ForceGC())
            .Method("ReleaseLodersByType", (ResourceLoader x, int t) => x.ReleaseLodersByType(t))
            .Method("GetLoaderByInstanceID", (ResourceLoader x, int id) => x.GetLoaderByInstanceID(id))
            .Method("Load", (ResourceLoader x, string p, string? t) => x.Load(p, ResType(t), null))
            .Method("Load", (ResourceLoader x, string p, string? t, SceneObject? go) => x.Load(p, ResType(t), go))
            .Method("Load", (ResourceLoader x, string p, string? t, SceneObject? go, int ct) => x.Load(p, ResType(t), go, ct))
            .Method("Load", (ResourceLoader x, string[] p, string? t, SceneObject? go) => x.Load(p, ResType(t), go))
            .Method("Load", (ResourceLoader x, string[] p, string? t, SceneObject? go, int ct) => x.Load(p, ResType(t), go, ct))
            .Method("LoadAsync", (ResourceLoader x, string p, string? t, LoadDelegate? cb) => x.LoadAsync(p, ResType(t), cb, null))
            .Method("LoadAsync", (ResourceLoader x, string p, string? t, LoadDelegate? cb, SceneObject? go) => x.LoadAsync(p, ResType(t), cb, go))
            .Method("LoadAsync", (ResourceLoader x, string p, string? t, LoadDelegate? cb, SceneObject? go, int ct) => x.LoadAsync(p, ResType(t), cb, go, ct))
            .Method("LoadAsyncEnumerator", (ResourceLoader x, string p, string? t, LoadDelegate? cb, SceneObject? go, int ct) => x.LoadAsyncEnumerator(p, ResType(t), cb, go, ct))
            .Method("LoadAllAsyncEnumerator", (ResourceLoader x, string[] p, string? t, LoadAllDelegate? cb, int ct, SceneObject? go) => x.LoadAllAsyncEnumerator(p, ResType(t), cb, ct, go))
            .Method("LoadAssetBundleAsyncEnumerator", (ResourceLoader x, string p, LoadDelegate? cb, SceneObject? go, int ct) => x.LoadAssetBundleAsyncEnumerator(p, cb, go, ct))
            .Method("LoadUAtlasAsyncEnumerator", (ResourceLoader x, string p, LoadAllDelegate? cb, int ct, SceneObject? go) => x.LoadUAtlasAsyncEnumerator(p, cb, ct, go))
            .Method("LoadAllAsync", (ResourceLoader x, string[] p, string? t, LoadAllDelegate? cb) => x.LoadAllAsync(p, ResType(t), cb, null))
            .Method("LoadAllAsync", (ResourceLoader x, string[] p, string? t, LoadAllDelegate? cb, SceneObject? go) => x.LoadAllAsync(p, ResType(t), cb, go))
            .Method("LoadAllAsync", (ResourceLoader x, string[] p, string? t, LoadAllDelegate? cb, int ct, SceneObject? go) => x.LoadAllAsync(p, ResType(t), cb, ct, go))
            .Method("LoadAssetBundle", (ResourceLoader x, string p) => x.LoadAssetBundle(p, null, LoaderCacheConsts.AUTO))
            .Method("LoadAssetBundle", (ResourceLoader x, string p, SceneObject? go, int ct) => x.LoadAssetBundle(p, go, ct))
            .Method("LoadAssetBundleAsync", (ResourceLoader x, string p, LoadDelegate? cb) => x.LoadAssetBundleAsync(p, cb, null, LoaderCacheConsts.AUTO))
            .Method("LoadAssetBundleAsync", (ResourceLoader x, string p, LoadDelegate? cb, SceneObject? go, int ct) => x.LoadAssetBundleAsync(p, cb, go, ct))
            .Method("LoadUAtlas", (ResourceLoader x, string p, SceneObject? go) => x.LoadUAtlas(p, go))
            .Method("LoadUAtlas", (ResourceLoader x, string p, int ct, SceneObject? go) => x.LoadUAtlas(p, ct, go))
            .Method("LoadUAtlasAsync", (ResourceLoader x, string p, LoadAllDelegate? cb, SceneObject? go) => x.LoadUAtlasAsync(p, cb, go))
            .Method("LoadUAtlasAsync", (ResourceLoader x, string p, LoadAllDelegate? cb, int ct, SceneObject? go) => x.LoadUAtlasAsync(p, cb, ct, go))
            .Method("UnloadAsset", (ResourceLoader x, string p, object? asset) => x.UnloadAsset(p, asset))
            .Method("CreateTexture2D", (ResourceLoader x, string p) => x.CreateTexture2D(p))
            .Method("PreloadAbsAsync", (ResourceLoader x, LoadDelegate? cb) => x.PreloadAbsAsync(cb))
            .Method("ReleasePreloadAbs", x => x.ReleasePreloadAbs())
            .Method("AddDownloadProgressCallback", (ResourceLoader x, string? key, DownloadProgressDelegate? f) => x.AddDownloadProgressCallback(key, f))
            .Method("DeleteDownloadProgressCallback", (ResourceLoader x, string? key) => x.DeleteDownloadProgressCallback(key))
            .Method("OnDownloadProgress", (ResourceLoader x, string? key, double p) => x.OnDownloadProgress(key, p))
            .Method("DownloadBinary", (ResourceLoader x, string url, string filePath, string md5, DownloadDelegate2? cb) => x.DownloadBinary(url, filePath, md5, cb))
            .Method("LoadWWWText", (ResourceLoader x, string url, DownloadDelegate? cb) => x.LoadWWWText(url, cb))
            .Raw("DownloadBundle", DownloadBundleFn)
            .Raw("DownloadBundle2", DownloadBundle2Fn)
            .Delegate<ResourceLoader.LowMemDelegate>("LowMemDelegate")
            .Property("OnLowMem", x => x.OnLowMem, (x, v) => x.OnLowMem = v)
            .StaticProperty("Instance", () => ResourceLoader.Instance)
            .Equality()));

        // AddResManagerDownloads receives the builder first and must return it, since the rest of
        // the chain continues from its result. The callbacks here are ResManager's nested delegate
        // types, not the ones registered above.
        list.Add(LuaClass.DefineStatic("ResManager", typeof(ResManager), c => AddResManagerDownloads(c)
            .Delegate<ResManager.LoadDelegate>("LoadDelegate")
            .Delegate<ResManager.LoadAllDelegate>("LoadAllDelegate")
            .Static("IsLocalAsset", (string? p) => ResManager.IsLocalAsset(p))
            .Static("IsLocalRes", (string? p) => ResManager.IsLocalRes(p))
            .Static("IsLocalAssets", (string[]? p) => ResManager.IsLocalAssets(p))
            .Static("IsLocalRes2", (string? p) => ResManager.IsLocalRes2(p))
            .Static("TryLoadAsset", (string p, ResManager.LoadDelegate? cb) => ResManager.TryLoadAsset(p, cb))
            .Static("TryLoadRes", (string p, ResManager.LoadDelegate? cb) => ResManager.TryLoadRes(p, cb))
            .Static("PreloadABsAsync", (ResManager.LoadDelegate? cb) => ResManager.PreloadABsAsync(cb))
            .Static("ForceGCCollect", () => ResManager.ForceGCCollect())
            .Static("DisposeUnusedLoaders", () => ResManager.DisposeUnusedLoaders())
            .Static("PreloadShaders", () => ResManager.PreloadShaders())
            .Static("ReleasePreloadABs", () => ResManager.ReleasePreloadABs())));

        // Static URL helpers and instance methods share this class. GetABUrl and GetAllABUrl take
        // one path, GetABUrls and GetAllABUrls an array. The instance methods are keyed by a group
        // name: the group given to PreloadABsAsync is what ReleasePreloadLoaders expects, and
        // likewise for DownloadABsAsync and RemoveDownloadCallback.
        list.Add(LuaClass.Define<ResModule>("ResModule", c => c
            .StaticProperty("Instance", () => ResModule.Instance)
            .Static("GetABUrl", (string p, bool isAB) => ResModule.GetABUrl(p, isAB))
            .Static("GetAllABUrls", (string[] p, bool isAB) => ResModule.GetAllABUrls(p, isAB))
            .Static("GetABUrls", (string[] p, bool isAB) => ResModule.GetABUrls(p, isAB))
            .Static("GetAllABUrl", (string p, bool isAB) => ResModule.GetAllABUrl(p, isAB))
            .Static("GetResName", (string p) => ResModule.GetResName(p))
            .Static("IsFileExistsWithDifferentCase", (string p) => ResModule.IsFileExistsWithDifferentCase(p))
            .Static("IsDirExistsWithDifferentCase", (string p) => ResModule.IsDirExistsWithDifferentCase(p))
            .Static("SetCheckDownloadProgressTime", (float seconds) => ResModule.SetCheckDownloadProgressTime(seconds))
            .Static("ForceGCCollect", () => ResModule.ForceGCCollect())
            .Method("PreloadABsAsync", (ResModule x, string group, string[] urls, ResManager.LoadDelegate? cb) => x.PreloadABsAsync(group, urls, cb))
            .Method("ReleasePreloadLoaders", (ResModule x, string group) => x.ReleasePreloadLoaders(group))
            .Method("DownloadABsAsync", (ResModule x, string group, string[] urls, ResManager.DownloadDelegate? cb, ResManager.DownloadGroupProgressDelegate? p, float interval) =>
                x.DownloadABsAsync(group, urls, cb, p, interval))
            .Method("RemoveDownloadCallback", (ResModule x, string group) => x.RemoveDownloadCallback(group))
            .Equality()));
    }

    // DownloadBundle(url, filePath, md5, callback, priority, withDependency) and DownloadBundle2(url, filePath,
    // md5, callback, interval, priority, withDependency) take more arguments than the typed forms; trailing ones
    // may be left out (priority 0, with dependencies, interval 0.5).
    static readonly LuaHostFunction DownloadBundleFn = L => DownloadBundleCall(L, withInterval: false);
    /// <summary>
    /// The interval takes stack slot 6 here, which moves priority to 7 and withDependency to 8; in
    /// DownloadBundle they sit at 6 and 7.
    /// </summary>
    static readonly LuaHostFunction DownloadBundle2Fn = L => DownloadBundleCall(L, withInterval: true);

    /// <summary>
    /// Shared body of both raw functions. Slot 1 holds the loader, slots 2 to 5 the url, file path,
    /// md5 and callback, and the optional arguments follow. For example, DownloadBundle2(u, f, m,
    /// cb, 1.5, 3, false) has a top of 8 and gives interval 1.5, priority 3 and no dependencies.
    /// </summary>
    static int DownloadBundleCall(IntPtr L, bool withInterval)
    {
        // A call with a dot instead of a colon puts the url in slot 1, so the type test fails and
        // the script gets an error naming the mistake.
        if (!LuaValue.Is<ResourceLoader>(L, 1) || LuaValue.Read<ResourceLoader>(L, 1) is not { } self)
            return LuaErrors.Error(L, "DownloadBundle: call it with a colon on qel.ResourceLoader.Instance");
        // Counts the loader as well, so four script arguments give 5. The tests below compare
        // slots with this count to tell which arguments were left out.
        int top = Qel.Lua.Native.LuaApi.lua_gettop(L);
        // A null read becomes an empty string here and in the next two lines, so the loader
        // receives non-null strings.
        string url = LuaValue.Read<string>(L, 2) ?? "";
        string filePath = LuaValue.Read<string>(L, 3) ?? "";
        string md5 = LuaValue.Read<string>(L, 4) ?? "";
        // The callback is optional: a missing argument, or one that is not a DownloadDelegate,
        // becomes null instead of raising an error.
        var cb = top >= 5 && LuaValue.Is<DownloadDelegate>(L, 5) ? LuaValue.Read<DownloadDelegate>(L, 5) : null;
        // Slot of the next optional argument, the first one after the callback.
        int i = 6;
        // Also the value handed to the loader for DownloadBundle, which has no interval argument.
        float interval = 0.5f;
        if (withInterval)
        {
            // The slot advances even when the interval was left out, because the later arguments
            // have fixed places. With a top of 5, priority is then looked for in slot 7, not
            // found, and becomes 0.
            if (top >= i) interval = LuaValue.Read<float>(L, i);
            i++;
        }
        int priority = top >= i ? LuaValue.Read<int>(L, i) : 0;
        // In Lua, type code 0 is nil and -1 is an empty slot, so both count as left out and mean
        // true. Dependencies are skipped when the script passes an explicit false; the nil test
        // has to come before the read to keep nil and false apart.
        bool withDependency = top < i + 1 || Qel.Lua.Native.LuaApi.lua_type(L, i + 1) <= 0 || LuaValue.Read<bool>(L, i + 1);
        // Both script functions end in this one loader method, DownloadBundle with the default
        // interval.
        self.DownloadBundle2(url, filePath, md5, cb, interval, priority, withDependency);
        // The number of Lua results: the script gets nothing back, and the outcome is left to the
        // callback.
        return 0;
    }
}
