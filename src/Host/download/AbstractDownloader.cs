using Qel.Engine;
using qel;

/// <summary>
/// One HTTP GET of the host, to memory or to a file, shared by every caller asking for the same URL (and the same
/// kind of target) while it runs. Callers obtain downloaders only through <see cref="ResDownloader.Loader"/>, add
/// their callbacks, call <see cref="Start"/>, then wait for the finish callback or poll <see cref="IsCompleted"/>.
/// Every downloader calls its finish callbacks exactly once, whatever fails, unless a reset force-disposes it.
/// Main thread only.
/// </summary>
public abstract partial class AbstractDownloader
{
    public delegate void DownloaderDelgate(ResManager.DownloadStatus status, byte[]? resultObj);
    public delegate void DownloaderProgressDelegate(ResManager.DownloadStatus status, float progress);

    List<DownloaderDelgate>? _finishCallbacks;
    List<DownloaderProgressDelegate>? _progressCallbacks;
    HashSet<string>? _files;
    string _desc = "";
    int _priority;
    string? _downloadingFile;
    string? _refusal;
    ulong _lastDownloaded;
    float _lastProgress;

    public string Url { get; private set; } = "";

    /// <summary>Expected MD5 in hexadecimal (any letter case); empty means no check.</summary>
    public string MD5 { get; private set; } = "";

    /// <summary>Full target path; empty means the body stays in memory.</summary>
    public string FilePath { get; private set; } = "";

    /// <summary>Key announced every frame to the per-key progress registry; may be empty.</summary>
    public string ProgressKey { get; private set; } = "";

    /// <summary>The running transfer, or null (also while waiting for a connection: the request is only made ready).</summary>
    public HttpRequest? HttpRequest => _request is { IsSent: true } r ? r : null;

    public bool IsDownloading { get; private set; }
    public bool IsCompleted { get; private set; }
    public bool IsError { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>Meaningful once <see cref="IsCompleted"/>.</summary>
    public bool IsSuccess => !IsError;

    /// <summary>Queue order (lower leaves the waiting list first).</summary>
    public int Priority => _priority;

    /// <summary>The pool key: the URL for in-memory downloads, "File:" and the URL for downloads to a file.</summary>
    public string PoolKey => PoolKeyOf(Url, FilePath);

    /// <summary>Further target paths that receive a copy of the finished file.</summary>
    public IReadOnlyCollection<string> ExtraFilePaths => (IReadOnlyCollection<string>?)_files ?? Array.Empty<string>();

    public event Action<string>? SetDescEvent;
    public event Action? DisposeEvent;

    /// <summary>Body bytes received so far; after the transfer is released, the last figure it reported.</summary>
    public ulong Downloaded => HttpRequest?.DownloadedBytes ?? _lastDownloaded;

    /// <summary>0 to 1 (an unknown length reads as 0); after the transfer is released, the last figure.</summary>
    public virtual float Progress => HttpRequest is { } r ? Math.Max(0f, r.DownloadProgress) : _lastProgress;

    public virtual string Desc
    {
        get => _desc;
        set
        {
            _desc = value ?? "";
            SetDescEvent?.Invoke(_desc);
        }
    }

    static string PoolKeyOf(string url, string filePath) => string.IsNullOrEmpty(filePath) ? url : "File:" + url;

    /// <summary>Stores the request; a target outside the data directory is refused here and fails at <see cref="Start"/>.</summary>
    protected virtual void Init(string url, string md5, string filePath, string progressKey, int priority)
    {
        Url = url;
        MD5 = md5 ?? "";
        FilePath = filePath ?? "";
        ProgressKey = progressKey ?? "";
        _priority = priority;
        IsDownloading = IsCompleted = IsError = IsDisposed = false;
        QELLog.Info(GetType().Name, "Download Asset Url: {0}, MD5: {1}, FilePath: {2}.", Url, MD5, FilePath);
        if (FilePath.Length > 0 && !DownloadPaths.IsInsideDataDirectory(FilePath, out var reason))
            _refusal = string.Format("Download refused: target \"{0}\" is not allowed ({1}), url: {2}.", FilePath, reason, Url);
    }

    void AddFilePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || FilePath.Length == 0 || path == FilePath) return;
        if (!DownloadPaths.IsInsideDataDirectory(path, out var reason))
        {
            QELLog.Error(GetType().Name, "Download refused: copy target \"{0}\" is not allowed ({1}), url: {2}.", path, reason, Url);
            return;
        }
        (_files ??= new HashSet<string>()).Add(path);
    }

    public void AddCallback(DownloaderDelgate? callback)
    {
        _finishCallbacks ??= new List<DownloaderDelgate>();
        if (callback != null) _finishCallbacks.Add(callback);
    }

    public void AddProgressCallback(DownloaderProgressDelegate? callback)
    {
        _progressCallbacks ??= new List<DownloaderProgressDelegate>();
        if (callback != null) _progressCallbacks.Add(callback);
    }

    /// <summary>Disposes a completed downloader; a waiting or running one goes on.</summary>
    public void Release()
    {
        if (IsCompleted) Dispose();
    }

    /// <summary>The running request's time-out in seconds; before the request exists this does nothing.</summary>
    public void SetTimeOut(int seconds)
    {
        if (HttpRequest != null) HttpRequest.Timeout = seconds;
    }

    /// <summary>Ends the downloader: flags, one round of finish callbacks, disposal.</summary>
    protected virtual void OnFinish(byte[]? resultObj)
    {
        if (IsCompleted || IsDisposed) return;
        IsDownloading = false;
        IsCompleted = true;
        IsError = resultObj == null;
        // Leave the pool before the callbacks run, so a callback asking for this URL again gets a fresh transfer.
        RemoveFromPool();
        DoCallback(IsError ? ResManager.DownloadStatus.Failed : ResManager.DownloadStatus.Success, resultObj);
        Dispose();
    }

    protected void DoCallback(ResManager.DownloadStatus status, byte[]? resultObj)
    {
        var list = _finishCallbacks;
        if (list == null) return;
        // Re-read the count every time: a callback may add further callbacks, and those are called too.
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](status, resultObj); }
            catch (Exception e) { QELLog.LogException(GetType().Name, e); }
        }
        list.Clear();
    }

    protected void DoProgressCallback()
    {
        var list = _progressCallbacks;
        if (list == null) return;
        for (int i = 0; i < list.Count && !IsDisposed; i++)
        {
            try { list[i](ResManager.DownloadStatus.Progress, Progress); }
            catch (Exception e) { QELLog.LogException(GetType().Name, e); }
        }
    }

    /// <summary>Drops the request (aborting it), the callback lists and the further paths.</summary>
    protected virtual void DoDispose()
    {
        AbandonTransfer();
        ReleaseTempFile();
        if (_request is { } r)
        {
            _lastDownloaded = r.DownloadedBytes;
            _lastProgress = Math.Max(0f, r.DownloadProgress);
            r.Abort();
            r.Dispose();
            _request = null;
        }
        _progressCallbacks?.Clear();
        _progressCallbacks = null;
        _finishCallbacks?.Clear();
        _finishCallbacks = null;
        _files?.Clear();
        _files = null;
        SetDescEvent = null;
        DisposeEvent = null;
    }

    /// <summary>Disposes without finishing: no finish callback, not marked completed (the reset path).</summary>
    protected void ForceDispose()
    {
        if (IsDisposed) return;
        DisposeEvent?.Invoke();
        DoDispose();
        IsDisposed = true;
    }

    void Dispose()
    {
        if (!IsCompleted || IsDisposed) return;
        RemoveFromPool();
        DoDispose();
        IsDisposed = true;
    }
}
