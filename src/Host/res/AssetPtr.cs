using Qel.Engine;
using qel;

/// <summary>
/// The handle on a scene object that shows loaded assets: one reference per loader, given back when the object is
/// destroyed, or — when only the memory manager collects the handle — on the main thread at the next tenth frame.
/// References live in a static map by handle ID so they can be given back after the component object is gone.
/// </summary>
public class AssetPtr : Component, IDisposable
{
    static readonly Dictionary<ulong, Dictionary<uint, AbstractLoader>> _staticLoaders = new();
    static ulong _MaxID;
    internal static readonly Queue<ulong> WaitDisposeIDs = new();

    bool disposed;
    ulong _id;

    public ulong ID
    {
        get
        {
            if (_id == 0) _id = ++_MaxID;
            return _id;
        }
    }

    ~AssetPtr() => Dispose(false);

    public static void Cache(Component component, AbstractLoader? loader) => Cache(component.SceneObject, loader);
    public static void Cache(Transform transform, AbstractLoader? loader) => Cache(transform.SceneObject, loader);

    public static void Cache(SceneObject go, AbstractLoader? loader)
    {
        var ptr = go.GetComponent<AssetPtr>() ?? go.AddComponent<AssetPtr>();
        ptr.Cache(loader);
    }

    public void Cache(AbstractLoader? loader)
    {
        if (loader is null) return;
        if (!_staticLoaders.TryGetValue(ID, out var held)) _staticLoaders[ID] = held = new Dictionary<uint, AbstractLoader>();
        // UIDs start again after a restart, so only the very same loader counts as already held.
        if (held.TryGetValue(loader.UID, out var same) && same == loader) return;
        if (loader.IsDisposed)
        {
            QELLog.LogError("AssetPtr", "Cache failed, url:{0}, ref:{1}, isDispose:{2}, resIsNull:{3}\nLuaStack:\n{4}",
                loader.Url, loader.RefCount, loader.IsDisposed, loader.ResultObject is null, AbstractLoader.LuaStack());
            return;
        }
        if (loader.RefCount <= 0) loader.RetainAndReviveByOther();
        else loader.Retain();
        held[loader.UID] = loader;
    }

    public static void UnCache(AbstractLoader? loader) => loader?.Release();

    /// <summary>Whether this very loader has a reference on the object's handle.</summary>
    internal static bool Holds(SceneObject go, AbstractLoader loader) =>
        go.GetComponent<AssetPtr>() is { disposed: false } ptr && ptr._id != 0
        && _staticLoaders.TryGetValue(ptr._id, out var held) && held.TryGetValue(loader.UID, out var same) && same == loader;

    /// <summary>
    /// Gives back the object's reference on one loader before the object goes, for a component that replaces the
    /// asset it showed. Nothing when the handle does not hold that very loader.
    /// </summary>
    internal static bool Drop(SceneObject go, AbstractLoader loader)
    {
        if (!Holds(go, loader)) return false;
        var ptr = go.GetComponent<AssetPtr>()!;
        _staticLoaders[ptr._id].Remove(loader.UID);
        loader.Release();
        return true;
    }

    /// <summary>Loaders this handle holds (tests).</summary>
    internal int HeldCount => _staticLoaders.TryGetValue(ID, out var held) ? held.Count : 0;

    /// <summary>Handles holding references right now, over all objects.</summary>
    internal static int LiveHandles => _staticLoaders.Count;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed) return;
        if (disposing) GiveBack(_id);
        else if (_id != 0) DelayRelease(_id);
        disposed = true;
    }

    protected override void OnDestroyed() => Dispose();

    public static void DelayRelease(ulong id)
    {
        lock (WaitDisposeIDs) WaitDisposeIDs.Enqueue(id);
    }

    public static void CheckRelease()
    {
        ulong[] ids;
        lock (WaitDisposeIDs)
        {
            if (WaitDisposeIDs.Count == 0) return;
            ids = WaitDisposeIDs.ToArray();
            WaitDisposeIDs.Clear();
        }
        foreach (var id in ids) GiveBack(id);
    }

    static void GiveBack(ulong id)
    {
        if (id == 0 || !_staticLoaders.Remove(id, out var held)) return;
        foreach (var l in held.Values) l.Release();
    }

    /// <summary>A restart: the loaders are being disposed anyway, so the handles let go of them without releasing.</summary>
    internal static void ForgetAll()
    {
        _staticLoaders.Clear();
        lock (WaitDisposeIDs) WaitDisposeIDs.Clear();
    }
}

/// <summary>Ties loader references to an object; the base class keeps nothing, <see cref="CacheNoClear"/> does.</summary>
public class ReleaseOnDestroy : Component
{
    protected readonly Dictionary<uint, AbstractLoader> _loaders = new();

    public virtual void Register(AbstractLoader? loader) { }
    public virtual void Clear() { }

    public static void Register<T>(Component component, AbstractLoader? loader) where T : ReleaseOnDestroy, new() =>
        Register<T>(component.SceneObject, loader);

    public static void Register<T>(Transform transform, AbstractLoader? loader) where T : ReleaseOnDestroy, new() =>
        Register<T>(transform.SceneObject, loader);

    public static void Register<T>(SceneObject go, AbstractLoader? loader) where T : ReleaseOnDestroy, new()
    {
        var c = go.GetComponent<T>() ?? go.AddComponent<T>();
        c.Register(loader);
    }

    public static void UnCache(AbstractLoader? loader) => loader?.Release();
    public static void Cache(AbstractLoader? loader) { }
    public static void ClearAll() { }

    protected override void OnDestroyed() => Clear();
}

/// <summary>Holds exactly one reference per loader for its object and gives them all back when it goes.</summary>
public class CacheNoClear : ReleaseOnDestroy
{
    public override void Register(AbstractLoader? loader)
    {
        if (loader is null) return;
        if (_loaders.TryGetValue(loader.UID, out var same) && same == loader)
        {
            loader.Release();
            return;
        }
        _loaders[loader.UID] = loader;
    }

    public override void Clear()
    {
        var held = _loaders.Values.ToArray();
        _loaders.Clear();
        foreach (var l in held) l.Release();
    }

    internal int HeldCount => _loaders.Count;
}
