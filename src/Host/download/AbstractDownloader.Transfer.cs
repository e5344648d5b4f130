using System.Collections;
using System.Globalization;
using Qel.Engine;
using qel;

// One transfer: the request, the per-frame routine that watches it, the hash check and putting the file in place.
public abstract partial class AbstractDownloader
{
    /// <summary>Seconds a transfer may take before it fails.</summary>
    public const int DefaultTimeoutSeconds = 1800;

    /// <summary>Seconds without a byte before a transfer fails, unless the setting "download_idle_timeout" says otherwise.</summary>
    public const double DefaultIdleTimeoutSeconds = 30;

    /// <summary>
    /// Seconds without a byte after which a transfer fails and frees its connection: a server that accepts and
    /// never answers must not hold one of the eight connections for the whole transfer time-out. 0 switches the
    /// watch off. Setting "download_idle_timeout".
    /// </summary>
    public static double IdleTimeoutSeconds { get; set; } = SettingOr("download_idle_timeout", DefaultIdleTimeoutSeconds);

    /// <summary>Most bytes an in-memory download may have (setting "download_memory_limit"); larger bodies fail.</summary>
    public static long MemoryBodyLimit { get; set; } = (long)SettingOr("download_memory_limit", HttpRequest.DefaultMaxMemoryBody);

    static double SettingOr(string key, double fallback) =>
        double.TryParse(HostSettings.Get(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : fallback;

    /// <summary>The background half of a file download: hash check, move and copies; null before it starts.</summary>
    Task<string?>? _placing;
    CancellationTokenSource? _placingCancel;
    volatile bool _cancelled;

    /// <summary>
    /// Stops this download: the transfer is aborted (or never sent), the temporary file goes, and every caller's
    /// finish callback hears <see cref="ResManager.DownloadStatus.Failed"/> once, in a later frame.
    /// </summary>
    public void Cancel()
    {
        if (IsCompleted || IsDisposed || _cancelled) return;
        _cancelled = true;
        if (!IsDownloading || _waitingPool.Remove(this))
        {
            // Not sent yet: nothing to abort, it only has to fail like any other download, in a later frame.
            IsDownloading = true;
            QELLog.Warning(GetType().Name, "Download cancelled, url: {0}.", Url);
            DownloadPaths.Later(() => OnFinish(null));
            return;
        }
        HttpRequest?.Abort();
        _placingCancel?.Cancel();
    }

    /// <summary>
    /// The target is already there: when it has the expected MD5 (a process killed after the move, before the
    /// caller noted the download as done) the download succeeds without a transfer. False when no routine can run
    /// the check; the transfer then goes ahead.
    /// </summary>
    bool StartInPlaceCheck()
    {
        var host = RoutineHostComponent();
        if (host == null) return false;
        host.StartRoutine(InPlaceRoutine());
        return true;
    }

    IEnumerator InPlaceRoutine()
    {
        string target = FilePath;
        var check = Task.Run(() =>
        {
            try { return FilePlacement.HashFile(target, CancellationToken.None); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        });
        while (!check.IsCompleted)
        {
            yield return null;
            if (IsDisposed) yield break;
        }
        if (_cancelled)
        {
            QELLog.Warning(GetType().Name, "Download cancelled, url: {0}.", Url);
            OnFinish(null);
            yield break;
        }
        if (!string.Equals(check.Result, MD5, StringComparison.OrdinalIgnoreCase))
        {
            StartTransfer();
            yield break;
        }
        QELLog.Info(GetType().Name, "Download skipped: {0} is in place with md5 {1}, url: {2}.", target, MD5, Url);
        var copies = _files?.ToArray() ?? [];
        var claim = DownloadPaths.ClaimTempFile(Url);
        var copying = Task.Run(() => FilePlacement.CopyAll(target, claim + ".copy", copies, Url));
        copying.ContinueWith(_ => DownloadPaths.ReleaseTempFile(claim), TaskScheduler.Default);
        while (!copying.IsCompleted)
        {
            yield return null;
            if (IsDisposed) yield break;
        }
        if (copying.Result is { } problem)
        {
            QELLog.Warning(GetType().Name, problem);
            OnFinish(null);
            yield break;
        }
        OnFinish(_defaultResult);
    }

    Component? RoutineHostComponent()
    {
        try { return RoutineHost != null ? RoutineHost() : ResModule.Instance; }
        catch (QELAssertException) { return null; }
    }

    void Send()
    {
        if (HttpRequest != null) return;
        HttpRequest request;
        if (FilePath.Length == 0)
        {
            request = HttpRequest.Get(Url);
            request.MaxMemoryBody = MemoryBodyLimit;
        }
        else
        {
            _downloadingFile = DownloadPaths.ClaimTempFile(Url);
            try { Directory.CreateDirectory(Path.GetDirectoryName(_downloadingFile)!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The request then fails to open its file and the routine reports it like any other failure.
                QELLog.Warning(GetType().Name, "Cannot create the download directory: {0}", e.Message);
            }
            request = HttpRequest.GetToFile(Url, _downloadingFile, removeFileOnAbort: true);
        }
        request.Timeout = DefaultTimeoutSeconds;
        request.IdleTimeout = IdleTimeoutSeconds;
        request.UseHttpContinue = false;
        HttpRequest = request;

        var routine = RoutineHostComponent()?.StartRoutine(DownloadRoutine());
        if (routine == null || (!routine.IsRunning && !IsCompleted && !IsDisposed))
        {
            // Nothing will step the transfer: fail now rather than leave callers waiting for ever.
            QELLog.Warning(GetType().Name, "Http Request Error: {0}, url: {1}.", "no component to run the download on", Url);
            GiveBackConnection();
            Fail();
        }
    }

    IEnumerator DownloadRoutine()
    {
        var request = HttpRequest!;
        request.Send();
        request.Priority = _priority;
        TakeConnection();

        while (!request.IsDone)
        {
            ReportKeyProgress(request.DownloadProgress);
            yield return null;
            if (IsDisposed) yield break;
        }

        GiveBackConnection();
        CheckWaitingDownloader();
        yield return null;
        if (IsDisposed) yield break;

        string tag = GetType().Name;
        if (_cancelled)
        {
            QELLog.Warning(tag, "Download cancelled, url: {0}.", Url);
            Fail();
            yield break;
        }
        if (request.Result is HttpResult.ConnectionError or HttpResult.DataProcessingError)
        {
            QELLog.Warning(tag, "Http Request Error: {0}, url: {1}.", request.DownloadHandlerError is { Length: > 0 } h ? request.Error + ": " + h : request.Error, Url);
            Fail();
            yield break;
        }
        long code = request.ResponseCode;
        if (code < 200 || code >= 400)
        {
            QELLog.Warning(tag, "Http Request code not between 200~400: " + code + " url: " + Url);
            if (!string.IsNullOrEmpty(request.DownloadHandlerError))
                QELLog.Warning(tag, request.DownloadHandlerError + " (url:" + Url + ")");
            Fail();
            yield break;
        }

        if (FilePath.Length == 0)
        {
            var data = request.Data ?? [];
            if (MD5.Length > 0)
            {
                // A body of up to the memory limit takes a while to hash: not on the main thread.
                var hashing = Task.Run(() => Hashes.Md5Hex(data));
                while (!hashing.IsCompleted)
                {
                    yield return null;
                    if (IsDisposed) yield break;
                }
                if (!string.Equals(MD5, hashing.Result, StringComparison.OrdinalIgnoreCase))
                {
                    QELLog.Warning(tag, "Error: md5 verification failed. url: " + Url);
                    Fail();
                    yield break;
                }
            }
            OnFinish(data);
            yield break;
        }

        // Hashing, moving and copying a file can take long for a large bundle: a worker does them, the routine
        // only waits, and the callbacks still run here on the main thread.
        _placingCancel = new CancellationTokenSource();
        var placing = FilePlacement.Run(_downloadingFile!, MD5, FilePath, _files?.ToArray() ?? [], Url, _placingCancel.Token);
        _placing = placing;
        while (!placing.IsCompleted)
        {
            yield return null;
            if (IsDisposed) yield break;
        }
        if (_cancelled)
        {
            QELLog.Warning(tag, "Download cancelled, url: {0}.", Url);
            Fail();
            yield break;
        }
        if (placing.Result is { } problem)
        {
            QELLog.Warning(tag, problem);
            Fail();
            yield break;
        }
        OnFinish(_defaultResult);
    }

    void ReportKeyProgress(float progress)
    {
        if (ProgressKey.Length > 0) DownloadProgressRegistry.Shared.OnDownloadProgress(ProgressKey, progress);
    }

    /// <summary>A failed download leaves nothing behind: the partial temporary file goes, the target is untouched.</summary>
    void Fail()
    {
        DownloadPaths.TryDelete(_downloadingFile);
        OnFinish(null);
    }

    /// <summary>
    /// Gives the temporary file back once nothing uses it any more: the transfer task has closed it and the worker
    /// has moved or deleted it. Until then no other transfer of the same URL may take that name.
    /// </summary>
    void ReleaseTempFile()
    {
        var temp = _downloadingFile;
        if (temp == null) return;
        var users = new List<Task>(2);
        if (HttpRequest is { IsSent: true } r) users.Add(r.Completion);
        if (_placing is { } p) users.Add(p);
        _placingCancel?.Cancel();
        if (users.All(t => t.IsCompleted))
        {
            _placingCancel?.Dispose();
            DownloadPaths.ReleaseTempFile(temp);
            return;
        }
        var cancel = _placingCancel;
        Task.WhenAll(users).ContinueWith(_ =>
        {
            // An abandoned transfer deletes its own partial file; only then may the name go to another transfer.
            DownloadPaths.TryDelete(temp);
            cancel?.Dispose();
            DownloadPaths.ReleaseTempFile(temp);
        }, TaskScheduler.Default);
    }
}
