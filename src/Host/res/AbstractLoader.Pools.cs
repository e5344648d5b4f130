/*
 * Shares loaders by class, resource type and path, and bounds how many idle ones stay in memory.
 * AutoNew finds or creates a loader and takes one reference; the loader enters the cache pool when
 * its load succeeds, and its last release normally parks it in one of two lists, oldest first.
 * CheckGCCollect, run at intervals, disposes the oldest parked loaders beyond each list's
 * threshold, and acquiring a parked loader takes it off its list again. ReleaseAll drops
 * everything at once, loads in progress included. The state is static and unlocked, so calls must
 * not overlap across threads.
 */
using Qel.Engine;
using qel;

// The static half: the pools that make one loader per key, the two parked (unused) lists with their LRU order,
// the collection that disposes the oldest parked loaders over the memory-dependent thresholds, and the reset.
public abstract partial class AbstractLoader
{
    /// <summary>
    /// Indexed by the Pool value cast to int, so the number of maps must match that enum. Async and
    /// Sync hold loaders that have not finished; OnFinish moves a successful one to Cache.
    /// </summary>
    static readonly Dictionary<LoaderKey, AbstractLoader>[] _loadersPool =
        { new(), new(), new() };

    static readonly LoaderLru _lruList = new();
    static readonly LoaderLru _abLruList = new();
    /// <summary>
    /// Holds the loaders taken off the lists during one collection; empty between collections.
    /// </summary>
    static readonly List<AbstractLoader> _cacheLoaderToRemoveFromUnused = new();
    /// <summary>
    /// Game time of the last collection; a negative value makes the next CheckGCCollect collect at
    /// once.
    /// </summary>
    static float _lastGCTime = -1;
    static uint _currUID;

    public static int LoaderDisposeThreshold { get; set; } = 100;
    public static int ABLoaderDisposeThreshold { get; set; } = 15;
    public static bool IsLowMemory { get; set; }

    /// <summary>Loaders created and not yet disposed or dropped (the leak check counts them).</summary>
    internal static int Live;

    /// <summary>Set for a loader that a reset dropped while it was still loading: its finish changes nothing.</summary>
    internal bool Dropped;

    public static int UnusedLoaderCount => _lruList.Count;
    public static int UnusedABLoaderCount => _abLruList.Count;

    /// <summary>Parked loaders, oldest first (tests and diagnostics).</summary>
    internal static IEnumerable<AbstractLoader> UnusedLoaders => _lruList;
    internal static IEnumerable<AbstractLoader> UnusedABLoaders => _abLruList;

    internal static Dictionary<LoaderKey, AbstractLoader> GetPool(Pool pool) => _loadersPool[(int)pool];

    /// <summary>How many loaders each pool lists.</summary>
    internal static int PoolCount(Pool pool) => _loadersPool[(int)pool].Count;

    /// <summary>
    /// Seconds of game time between collections: ten minutes with the resource cache on, ten
    /// seconds without.
    /// </summary>
    public static float GCIntervalTime => EngineConfig.Instance.UseResCache ? 600f : 10f;

    // ---- acquisition ----------------------------------------------------------------------------------------------

    public static T? AutoNew<T>(string? url, Type type, LoaderMode loaderMode) where T : AbstractLoader, new()
    {
        if (string.IsNullOrEmpty(url))
        {
            QELLog.Error("AutoNew", "url is null.");
            return null;
        }
        var key = new LoaderKey(typeof(T), type, url);
        // A finished loader serves both modes, so Cache is searched first. Unfinished ones are
        // shared only within one mode: a Sync request during an Async load of the same key makes a
        // second loader, and OnFinish later hands the loser's references to the one already
        // cached.
        if (!GetPool(Pool.Cache).TryGetValue(key, out var found))
        {
            var pool = GetPool(loaderMode == LoaderMode.Async ? Pool.Async : Pool.Sync);
            if (!pool.TryGetValue(key, out found))
            {
                found = new T { UID = ++_currUID };
                pool[key] = found;
                Live++;
                found.Init(url, type, loaderMode);
            }
        }
        // Must follow Init, which sets RefCount to 0. Revive then unlists a cached loader that was
        // parked at zero, or the next collection could dispose it while in use.
        found.Retain();
        Revive(found);
        return (T)found;
    }

    public static T? GetCacheLoader<T>(string url, Type type) where T : AbstractLoader =>
        GetPoolLoader<T>(url, Pool.Cache, type);

    public static T? GetPoolLoader<T>(string url, Pool pool, Type type) where T : AbstractLoader =>
        url is not null && GetPool(pool).TryGetValue(new LoaderKey(typeof(T), type, url), out var l) ? l as T : null;

    /// <summary>
    /// Disposes a texture loader ahead of the collection, only if it is cached, unreferenced,
    /// parked and still holds this very object; otherwise it returns false and changes nothing.
    /// </summary>
    public static bool TyeDisposeLoader<T>(string url, object? resultObject) where T : AbstractLoader
    {
        if (resultObject is null) return false;
        var loader = GetCacheLoader<T>(url, Bundles.TextureType);
        if (loader is null || loader.RefCount > 0 || !ReferenceEquals(loader.ResultObject, resultObject)) return false;
        if (loader.LruList is null) return false;
        // Dispose does not touch the parked lists, so the loader has to leave its list first.
        Unpark(loader);
        loader.Dispose();
        return true;
    }

    // ---- the parked lists -----------------------------------------------------------------------------------------

    static void Park(AbstractLoader loader, bool bundle) => (bundle ? _abLruList : _lruList).AddLast(loader);

    static void Unpark(AbstractLoader loader) => loader.LruList?.Remove(loader);

    /// <summary>Takes a loader off the unused lists (constant time: the loader carries its links).</summary>
    internal static void Revive(AbstractLoader loader)
    {
        if (loader.LruList is null) return;
        try
        {
            Unpark(loader);
        }
        catch (Exception e)
        {
            QELLog.Error("AbstractLoader", "url:{0}\n exception:{1}\nluaStack:{2}", loader.Url, e.Message, LuaStack());
            throw;
        }
    }

    /// <summary>
    /// Swallows its own failure so that the error being logged is not replaced by another.
    /// </summary>
    internal static string LuaStack()
    {
        try { return LuaManager.GetCrashStackTrace() ?? ""; }
        catch (Exception) { return ""; }
    }

    /// <summary>
    /// OnRelease asks this for bundles: a listed one is not parked at zero references, so the
    /// collection does not reach it.
    /// </summary>
    public static bool IsNeedCached(string url) => EngineConfig.Instance.CacheAbs?.Contains(url) == true;

    // ---- thresholds and collection --------------------------------------------------------------------------------

    public static void InitDisposeThreshold()
    {
        _currUID = 0;
        var mem = ResModule.SystemMemoryMB();
        var rows = EngineConfig.Instance.LoaderDisposeThreshold;
        if (rows is not null)
        {
            int loaders = 100, bundles = 10;
            // The first row whose memory floor fits wins, so rows must run from the largest floor
            // down. With rows (3000, 80, 8) and (0, 40, 4), 3500 MB gives 80 and 8, and 2000 MB
            // gives 40 and 4. Rows shorter than three are skipped; with no match, 100 and 10
            // stand.
            foreach (var row in rows)
                if (row.Count >= 3 && row[0] <= mem)
                {
                    loaders = row[1];
                    bundles = row[2];
                    break;
                }
            LoaderDisposeThreshold = loaders;
            ABLoaderDisposeThreshold = bundles;
            return;
        }
        (LoaderDisposeThreshold, ABLoaderDisposeThreshold) = mem switch
        {
            >= 4000 => (200, 30),
            >= 3000 or <= 0 => (100, 10),
            >= 2000 => (50, 3),
            _ => (60, 3),
        };
    }

    static float GameTime => (float)(GameEngine.Current?.Time.Time ?? 0);

    public static void CheckGCCollect()
    {
        if (_lastGCTime < 0 || GameTime - _lastGCTime >= GCIntervalTime)
        {
            DoGarbageCollect();
            _lastGCTime = GameTime;
        }
    }

    /// <summary>
    /// Skips the interval but not the thresholds: lists within their limits stay as they are.
    /// </summary>
    public static void ForceGCCollect()
    {
        DoGarbageCollect();
        _lastGCTime = GameTime;
    }

    public static void DisposeUnusedLoaders()
    {
        ForceGCCollect();
        ResourceLoader.Find()?.UnloadUnusedAssets();
    }

    public static void DoGarbageCollect()
    {
        if (_lruList.Count <= LoaderDisposeThreshold && _abLruList.Count <= ABLoaderDisposeThreshold) return;
        // A list under its limit gives a negative count and loses nothing; 105 parked against a
        // limit of 100 loses the 5 oldest.
        TakeOldest(_lruList, _lruList.Count - LoaderDisposeThreshold);
        TakeOldest(_abLruList, _abLruList.Count - ABLoaderDisposeThreshold);
        // Disposing a loader releases its dependencies, which may park them in these same lists.
        // Working from the separate list keeps that from disturbing the walk; loaders parked now
        // wait for a later collection.
        for (int i = _cacheLoaderToRemoveFromUnused.Count - 1; i >= 0; i--)
        {
            _cacheLoaderToRemoveFromUnused[i].Dispose();
        }
        _cacheLoaderToRemoveFromUnused.Clear();
        var useResCache = EngineConfig.Instance.UseResCache;
        var mem = ResModule.SystemMemoryMB();
        // True on low memory whatever the rest, or with the cache off and 1 to 1999 MB reported;
        // an unknown size of 0 or less does not count as small.
        if ((IsLowMemory || !useResCache) && (IsLowMemory || mem is >= 1 and <= 1999))
        {
            QELLog.Info("", "=========================UnloadUnusedAssets Start=========================");
            ResourceLoader.ForceGCStatic();
            QELLog.Info("", "=========================UnloadUnusedAssets Finish=========================");
        }
    }

    static void TakeOldest(LoaderLru list, int count)
    {
        for (int i = 0; i < count && list.First is { } oldest; i++)
        {
            list.Remove(oldest);
            _cacheLoaderToRemoveFromUnused.Add(oldest);
        }
    }

    public static void ReleaseAll()
    {
        ReleasePool(Pool.Async);
        ReleasePool(Pool.Sync);
        ReleasePool(Pool.Cache);
        // ForceDispose leaves its loader in the map, so the maps are emptied here, after all three
        // pools have been walked.
        foreach (var map in _loadersPool) map.Clear();
        _lruList.Clear();
        _abLruList.Clear();
        _cacheLoaderToRemoveFromUnused.Clear();
        Bundles.Source.UnloadUnusedAssets();
    }

    public static void ReleasePool(Pool pool)
    {
        // Walks a copy, so a dispose handler that changes the map cannot break the loop.
        foreach (var loader in GetPool(pool).Values.ToArray())
        {
            if (loader.IsCompleted) loader.ForceDispose();
            else if (!loader.Dropped)
            {
                // Still loading: its routine was stopped by the reset, so it is dropped with the maps.
                loader.Dropped = true;
                // Counted off here because OnFinish does not lower Live for a dropped loader; the
                // Dropped test above prevents a second count.
                Live--;
            }
        }
    }

    /// <summary>
    /// Gives back the one reference a dependent held. At zero the dependency is parked in its turn,
    /// so a chain is let go link by link.
    /// </summary>
    public static void ReleaseByDependency(Dependency? dependency)
    {
        if (dependency is not { IsSuccess: true }) return;
        if (GetPool(Pool.Cache).TryGetValue(new LoaderKey(dependency.Type, dependency.Type2, dependency.Url), out var l)) l.Release();
    }

    /// <summary>
    /// Ignores the reference count, and the disposed loader does not release its own dependencies.
    /// </summary>
    public static void ForceDisposeByDependency(Dependency? dependency)
    {
        if (dependency is not { IsSuccess: true }) return;
        if (GetPool(Pool.Cache).TryGetValue(new LoaderKey(dependency.Type, dependency.Type2, dependency.Url), out var l)) l.ForceDispose();
    }

    /// <summary>Forgets the collection clock and the low-memory flag (process start in tests).</summary>
    internal static void ResetClockForTests()
    {
        _lastGCTime = -1;
        IsLowMemory = false;
    }
}
