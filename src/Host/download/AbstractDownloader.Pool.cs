using Qel.Engine;
using qel;

// The shared state of all downloaders: the pool that merges requests and the progress sweep. The connection limit
// and its waiting list are in AbstractDownloader.Slots.cs.
public abstract partial class AbstractDownloader
{
    static readonly Dictionary<Type, Dictionary<string, AbstractDownloader>> _downloadersPool = new();
    static float _checkProgressTime = 0.5f;
    static float _lastCheckProgressTime = -1f;
    static readonly byte[] _defaultResult = [];

    /// <summary>Where download routines run. Null means the resource module component.</summary>
    public static Func<Component?>? RoutineHost { get; set; }

    /// <summary>Every downloader created and not yet disposed.</summary>
    public static int PooledCount => _downloadersPool.Values.Sum(d => d.Count);

    /// <summary>Interval of the progress sweep in seconds of game time; writes of 0 or less are ignored.</summary>
    public static float CheckProgressTime
    {
        get => _checkProgressTime;
        set
        {
            if (value > 0) _checkProgressTime = value;
        }
    }

    /// <summary>
    /// The downloader of class <typeparamref name="T"/> for this request: the running one of the same pool key
    /// (which then also copies its file to <paramref name="filePath"/>; this request's md5, key and priority are
    /// ignored), or a new one. Null, with an error line, for an empty URL.
    /// </summary>
    public static T? AutoNew<T>(string url, string md5, string filePath, string progressKey, int priority)
        where T : AbstractDownloader, new()
    {
        if (string.IsNullOrEmpty(url))
        {
            QELLog.Error(typeof(T).Name, "AutoNew: url is null.");
            return null;
        }
        filePath ??= "";
        var dict = GetTypeDict(typeof(T));
        var key = PoolKeyOf(url, filePath);
        if (dict.TryGetValue(key, out var running))
        {
            running.AddFilePath(filePath);
            return (T)running;
        }
        var created = new T();
        created.Init(url, md5 ?? "", filePath, progressKey ?? "", priority);
        dict[key] = created;
        return created;
    }

    static Dictionary<string, AbstractDownloader> GetTypeDict(Type type)
    {
        if (!_downloadersPool.TryGetValue(type, out var dict))
        {
            dict = new Dictionary<string, AbstractDownloader>();
            _downloadersPool[type] = dict;
        }
        return dict;
    }

    void RemoveFromPool()
    {
        if (_downloadersPool.TryGetValue(GetType(), out var dict) &&
            dict.TryGetValue(PoolKey, out var entry) && ReferenceEquals(entry, this))
            dict.Remove(PoolKey);
    }

    /// <summary>Begins the download once: sent now when a connection is free, otherwise queued by priority.</summary>
    public void Start()
    {
        if (IsDownloading || IsCompleted || IsDisposed) return;
        IsDownloading = true;
        if (_refusal != null)
        {
            QELLog.Error(GetType().Name, _refusal);
            DownloadPaths.Later(() => OnFinish(null));
            return;
        }

        if (FilePath.Length > 0 && MD5.Length > 0 && File.Exists(FilePath) && StartInPlaceCheck()) return;
        StartTransfer();
    }

    /// <summary>Once per frame: runs the progress sweep when its interval has passed.</summary>
    public static void CheckDownloadProgress()
    {
        float now = (float)(GameEngine.Current?.Time.Time ?? 0);
        if (_lastCheckProgressTime >= 0 && now - _lastCheckProgressTime < _checkProgressTime) return;
        DoDownloadProgress();
        _lastCheckProgressTime = now;
    }

    static void DoDownloadProgress()
    {
        // A snapshot: a progress callback may start or finish downloads while the sweep runs.
        foreach (var d in Snapshot())
        {
            if (d.IsCompleted || d.IsDisposed || d._progressCallbacks == null || d._progressCallbacks.Count == 0) continue;
            d.DoProgressCallback();
        }
    }

    static List<AbstractDownloader> Snapshot()
    {
        var all = new List<AbstractDownloader>();
        foreach (var dict in _downloadersPool.Values) all.AddRange(dict.Values);
        return all;
    }

    /// <summary>The reset: every downloader force-disposed without callbacks, the queue and counters emptied.</summary>
    public static void ReleaseAll()
    {
        foreach (var d in DropAllSlots()) d.ForceDispose();
        foreach (var d in Snapshot()) d.ForceDispose();
        _downloadersPool.Clear();
        _lastCheckProgressTime = -1f;
        // Nobody waits for a transfer now: what a killed process or an abandoned transfer left behind goes.
        DownloadPaths.CleanUnowned();
    }

    /// <summary>
    /// Cancels every download of <paramref name="url"/> (to memory and to a file): each fails once, in a later
    /// frame. Returns how many were running or waiting.
    /// </summary>
    public static int CancelAll(string url)
    {
        var found = Snapshot().Where(d => d.Url == url && !d.IsCompleted && !d.IsDisposed).ToList();
        foreach (var d in found) d.Cancel();
        return found.Count;
    }
}
