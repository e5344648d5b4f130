using Qel.Engine;
using qel;

/// <summary>
/// A counted, shared load of one resource (one loader class, one resource type, one path). Users take a loader
/// from the class's <c>Loader</c> factory (one reference), add finish callbacks, <see cref="Start"/> it, and call
/// <see cref="Release()"/> once per acquisition. A loader whose count reaches zero is parked in a
/// least-recently-used list and disposed later by the collection (see the static half of this class).
/// </summary>
public abstract partial class AbstractLoader
{
    public delegate void LoaderDelgate(bool isSuccess, object? resultObj);

    readonly List<LoaderDelgate> _finishCallbacks = new();
    string _desc = "";
    int _cacheType = -1;
    float _progress;

    public uint UID { get; internal set; }
    public string Url { get; private set; } = "";
    public Type Type { get; private set; } = typeof(object);
    public LoaderMode LoaderMode { get; private set; }
    public int RefCount { get; internal set; }
    public Pool Pool { get; internal set; }
    public Dependency? Dependency { get; set; }
    public Dependency[]? Dependencies { get; set; }
    public bool IsLoading { get; protected set; }
    public bool IsCompleted { get; private set; }
    public bool IsError { get; private set; }
    public bool IsAbandon { get; private set; }
    public bool IsDisposed { get; private set; }
    public object? ResultObject { get; protected set; }
    public float InitTiming { get; private set; }
    public float FinishTiming { get; private set; } = -1;

    public event Action<string>? SetDescEvent;
    public event Action? DisposeEvent;

    public virtual float Progress
    {
        get => _progress;
        set => _progress = value;
    }

    public virtual string Desc
    {
        get => _desc;
        set
        {
            _desc = value;
            SetDescEvent?.Invoke(value);
        }
    }

    /// <summary>The facade's holding policy of this loader (see <see cref="LoaderCacheConsts"/>).</summary>
    public int CacheType
    {
        get => _cacheType;
        set => _cacheType = value;
    }

    public bool IsSuccess => IsCompleted && !IsError;
    public bool IsTrulySuccess => IsSuccess && !IsAbandon;
    public float FinishUsedTime => IsCompleted ? FinishTiming - InitTiming : -1;

    internal LoaderKey Key => new(GetType(), Type, Url);

    /// <summary>The parked list this loader is in, or null while it is in use (see <see cref="LoaderLru"/>).</summary>
    internal LoaderLru? LruList;

    /// <summary>Its neighbours in that list (older, newer).</summary>
    internal AbstractLoader? LruPrev, LruNext;

    public virtual void Init(string url, Type type, LoaderMode loaderMode)
    {
        Url = url;
        Type = type;
        LoaderMode = loaderMode;
        RefCount = 0;
        IsLoading = false;
        Pool = loaderMode == LoaderMode.Async ? Pool.Async : Pool.Sync;
        Progress = 0;
        ResultObject = null;
        IsCompleted = false;
        IsError = false;
        IsDisposed = false;
        InitTiming = RealTime;
        FinishTiming = -1;
    }

    internal static float RealTime => (float)(GameEngine.Current?.Time.RealTimeSinceStartup ?? 0);

    protected virtual void Load() { }
    protected virtual void LoadAsync() { }
    protected virtual void OnReadyDisposed() { }
    protected virtual void DoDispose() { }

    public void AddCallback(LoaderDelgate? callback)
    {
        if (callback is not null) _finishCallbacks.Add(callback);
    }

    public void Start()
    {
        if (IsCompleted)
        {
            DoCallback(!IsError, ResultObject);
            return;
        }
        if (IsLoading) return;
        IsLoading = true;
        if (LoaderMode == LoaderMode.Async) LoadAsync();
        else Load();
    }

    public void Retain() => RefCount++;

    public void IncRefcountByCache(int delta) => RefCount += delta;

    public void RetainAndReviveByOther()
    {
        if (IsDisposed) return;
        Revive(this);
        RefCount++;
    }

    void DoCallback(bool isSuccess, object? resultObj)
    {
        if (_finishCallbacks.Count == 0) return;
        var copy = _finishCallbacks.ToArray();
        _finishCallbacks.Clear();
        foreach (var cb in copy) cb(isSuccess, resultObj);
    }

    /// <summary>
    /// Runs an asynchronous load as a routine on the resource module's component. Without a live one nothing would
    /// ever step the load, so it finishes at once as a failure (logged under <paramref name="logTag"/> when given).
    /// </summary>
    protected void RunOnResModule(System.Collections.IEnumerator routine, string? logTag = null)
    {
        var host = ResModule.Find();
        if (host is null || !host.SceneObject.ActiveInHierarchy)
        {
            if (logTag is not null) QELLog.Error(logTag, "no ResModule to run the load of {0}", Url);
            OnFinish(null);
            return;
        }
        host.StartRoutine(Guarded(routine, logTag ?? GetType().Name));
    }

    /// <summary>
    /// Steps <paramref name="body"/> (and the routines it yields) and turns an exception of any kind into a failed
    /// finish: a load that throws must still call back, and must leave the pools, so a later load of the same
    /// path starts afresh instead of joining a load that will never end.
    /// </summary>
    System.Collections.IEnumerator Guarded(System.Collections.IEnumerator body, string tag)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!body.MoveNext()) yield break;
                current = body.Current;
            }
            catch (Exception e)
            {
                _routineThrew = true;
                QELLog.Error(tag, "loading {0} failed: {1}", Url, e);
                if (!IsCompleted) OnFinish(null);
                yield break;
            }
            yield return current is System.Collections.IEnumerator nested ? Guarded(nested, tag) : current;
            // A nested routine that threw has finished the load; the enclosing one must not carry on after it.
            if (_routineThrew) yield break;
        }
    }

    bool _routineThrew;

    /// <summary>Ends the load; every subclass calls it exactly once per load.</summary>
    protected virtual void OnFinish(object? resultObj)
    {
        if (Dropped)
        {
            // A reset let go of this loader mid-load: free what it produced, tell nobody.
            ResultObject = resultObj;
            IsLoading = false;
            IsError = resultObj is null;
            IsCompleted = true;
            DoDispose();
            IsDisposed = true;
            _finishCallbacks.Clear();
            return;
        }
        var holder = resultObj is null ? GetPool(Pool.Cache).GetValueOrDefault(Key) : null;
        if (holder is not null && holder != this)
        {
            HandOver(holder);
            resultObj = holder.ResultObject;
        }
        Progress = 1;
        ResultObject = resultObj;
        IsLoading = false;
        IsError = resultObj is null;
        IsCompleted = true;
        FinishTiming = RealTime;
        if (IsError || IsAbandon) Dispose();
        else
        {
            GetPool(Pool).Remove(Key);
            var cache = GetPool(Pool.Cache);
            if (cache.TryGetValue(Key, out var first) && first != this)
            {
                HandOver(first);
                Dispose();
            }
            else
            {
                Pool = Pool.Cache;
                cache[Key] = this;
            }
        }
        DoCallback(IsCompleted && !IsError, ResultObject);
    }

    /// <summary>This loader lost the race: its references go to the loader that holds the key.</summary>
    void HandOver(AbstractLoader holder)
    {
        Revive(holder);
        holder.RefCount += RefCount;
        IsAbandon = true;
    }

    public virtual void Release() => Release(false);

    public virtual void Release(bool gcNow)
    {
        if (RefCount <= 0) return;
        if (IsAbandon)
        {
            // The references moved to the holder at the hand-over; each release made through this loader gives
            // one of them back there, and is used up here so the same acquisition cannot release twice.
            RefCount--;
            if (GetPool(Pool.Cache).TryGetValue(Key, out var holder) && holder != this) holder.Release(gcNow);
            return;
        }
        if (!IsCompleted || IsDisposed)
        {
            RefCount--;
            return;
        }
        if (IsError) return;
        RefCount--;
        OnRelease(gcNow);
    }

    public virtual void ForceRelease(bool gcNow)
    {
        if (RefCount <= 0) return;
        RefCount = 1;
        Release(gcNow);
    }

    void OnRelease(bool gcNow)
    {
        if (RefCount > 0) return;
        if (gcNow)
        {
            OnReadyDisposed();
            Dispose();
            return;
        }
        if (this is AssetBundleLoader)
        {
            if (IsNeedCached(Url)) return;
            Park(this, bundle: true);
            OnReadyDisposed();
            return;
        }
        if (LruList is not null)
        {
            QELLog.Error("AbstractLoader", "OnRelease================{0}", Url);
            OnReadyDisposed();
            return;
        }
        Park(this, bundle: false);
        OnReadyDisposed();
    }

    public Dependency ToDependency()
    {
        if (!IsCompleted) QELLog.Error(GetType().Name, "you can use it when complete.");
        return new Dependency(GetType(), Url, Type, IsSuccess);
    }

    public void Dispose()
    {
        if (!IsCompleted || IsDisposed) return;
        DisposeEvent?.Invoke();
        var pool = IsSuccess && !IsAbandon ? Pool.Cache : Pool;
        var map = GetPool(pool);
        var key = Key;
        // One look-up: another loader listed under the key (the winner of a race) goes back in.
        if (map.Remove(key, out var listed) && listed != this) map[key] = listed;
        if (Dependency is { IsSuccess: true } d) ReleaseByDependency(d);
        if (Dependencies is not null)
            foreach (var dep in Dependencies)
                if (dep.IsSuccess) ReleaseByDependency(dep);
        Dependency = null;
        Dependencies = null;
        DoDispose();
        IsDisposed = true;
        Live--;
    }

    public void ForceDispose()
    {
        if (!IsCompleted || IsDisposed) return;
        DisposeEvent?.Invoke();
        Dependency = null;
        Dependencies = null;
        DoDispose();
        IsDisposed = true;
        Live--;
    }

    public override string ToString() => $"{GetType().Name}#{UID} {Url} ref={RefCount} {(IsDisposed ? "disposed" : IsCompleted ? (IsError ? "failed" : "done") : IsLoading ? "loading" : "new")}";
}
