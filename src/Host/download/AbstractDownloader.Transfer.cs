using System.Collections;
using System.Globalization;
using Qel.Engine;
using qel;

// One transfer: the request, the worker that checks and places what arrived as soon as it has arrived, and the
// per-frame routine that reports progress and calls back on the main thread.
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

    HttpRequest? _request;

    // Completed by the worker once the transfer has ended and, for a good file, its hash is checked and it is
    // moved into place: null, or the warning that explains why not. The routine waits for it.
    TaskCompletionSource<string?>? _work;
    CancellationTokenSource? _placingCancel;
    volatile bool _cancelled;
    volatile bool _abandoned;
    bool _resumable;

    /// <summary>The worker's part is over: the transfer has ended and what arrived is checked and placed, or refused.</summary>
    internal bool IsTransferSettled => _work?.Task.IsCompleted == true;

    /// <summary>Why the download failed (the gist of its warning line), or null.</summary>
    public string? FailureReason { get; private set; }

    /// <summary>True when the failure was a file whose MD5 did not match the expected one.</summary>
    public bool FailedOnMd5 => FailureReason?.Contains("md5 verification failed", StringComparison.Ordinal) == true;

    /// <summary>
    /// Stops this download: the transfer is aborted (or never sent), the temporary file goes, and every caller's
    /// finish callback hears <see cref="ResManager.DownloadStatus.Failed"/> once, in a later frame.
    /// </summary>
    public void Cancel()
    {
        if (IsCompleted || IsDisposed || _cancelled) return;
        _cancelled = true;
        if (!IsDownloading)
        {
            // Not started: nothing to abort, it only has to fail like any other download, in a later frame.
            IsDownloading = true;
            QELLog.Warning(GetType().Name, "Download cancelled, url: {0}.", Url);
            DownloadPaths.Later(() => OnFinish(null));
            return;
        }
        // Waiting for a connection: it never will be sent. Running: the abort ends it. Either way the routine
        // fails it once the worker has let go.
        if (LeaveWaiting()) _work?.TrySetResult(null);
        _request?.Abort();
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
        foreach (var step in CopyToFurtherPaths(target)) yield return step;
    }

    Component? RoutineHostComponent()
    {
        try { return RoutineHost != null ? RoutineHost() : ResModule.Instance; }
        catch (QELAssertException) { return null; }
    }

    /// <summary>Makes the request and its routine ready, then sends it or queues it for a connection.</summary>
    void StartTransfer()
    {
        if (_request != null) return;
        var host = RoutineHostComponent();
        if (host == null)
        {
            // Nothing would step the transfer: fail now rather than leave callers waiting for ever.
            QELLog.Warning(GetType().Name, "Http Request Error: {0}, url: {1}.", "no component to run the download on", Url);
            Fail("no component to run the download on");
            return;
        }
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
            // The URL's own temporary file carries what an earlier, interrupted transfer got: continue it. A
            // numbered one (another transfer of the URL still owns the name) starts from the beginning.
            _resumable = _downloadingFile == DownloadPaths.TempFile(Url);
            request = _resumable
                ? HttpRequest.ResumableToFile(Url, _downloadingFile)
                : HttpRequest.GetToFile(Url, _downloadingFile, removeFileOnAbort: true);
        }
        request.Timeout = DefaultTimeoutSeconds;
        request.IdleTimeout = IdleTimeoutSeconds;
        request.UseHttpContinue = false;
        request.Priority = _priority;
        _request = request;
        _work = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _placingCancel = new CancellationTokenSource();
        host.StartRoutine(DownloadRoutine());
        if (!IsCompleted && !IsDisposed) TakeSlotOrWait();
    }

    /// <summary>Sends the prepared request; any thread (the one that freed the connection, for a waiting one).</summary>
    void SendPrepared()
    {
        var request = _request;
        if (request == null) return;
        request.Send();
        request.Completion.ContinueWith(static (_, s) =>
        {
            var (d, r) = ((AbstractDownloader, HttpRequest))s!;
            d.AfterTransfer(r);
        }, (this, request), TaskScheduler.Default);
    }

    /// <summary>
    /// On the worker that saw the transfer end: the connection goes to the next waiting transfer first, then a
    /// good body is checked (and a file moved into place), so the main thread finds the download ready to finish.
    /// </summary>
    void AfterTransfer(HttpRequest request)
    {
        string? problem = null;
        try
        {
            OnTransferEnded();
            long code = request.ResponseCode;
            if (!_abandoned && !_cancelled && request.Result == HttpResult.Success && code is >= 200 and < 400)
            {
                if (FilePath.Length > 0)
                    problem = FilePlacement.Place(_downloadingFile!, MD5, FilePath, [], Url, _placingCancel!.Token);
                else if (MD5.Length > 0 && !string.Equals(MD5, Hashes.Md5Hex(request.Data ?? []), StringComparison.OrdinalIgnoreCase))
                    problem = "Error: md5 verification failed. url: " + Url;
            }
        }
        catch (Exception e)
        {
            problem = $"Cannot finish the download: {e.GetType().Name}: {e.Message}, url: {Url}.";
        }
        finally
        {
            _work!.TrySetResult(problem);
        }
    }

    IEnumerator DownloadRoutine()
    {
        var request = _request!;
        var work = _work!.Task;

        while (!request.IsDone)
        {
            if (request.IsSent) ReportKeyProgress(request.DownloadProgress);
            yield return null;
            if (IsDisposed) yield break;
        }
        while (!work.IsCompleted)
        {
            yield return null;
            if (IsDisposed) yield break;
        }

        string tag = GetType().Name;
        if (_cancelled)
        {
            QELLog.Warning(tag, "Download cancelled, url: {0}.", Url);
            Fail("cancelled");
            yield break;
        }
        if (request.Result is HttpResult.ConnectionError or HttpResult.DataProcessingError)
        {
            QELLog.Warning(tag, "Http Request Error: {0}, url: {1}.", request.DownloadHandlerError is { Length: > 0 } h ? request.Error + ": " + h : request.Error, Url);
            // A cut or stalled transfer keeps what it got for the next try; a file it could not write does not.
            Fail(request.Error ?? "transfer failed", keepPiece: request.Result == HttpResult.ConnectionError);
            yield break;
        }
        long code = request.ResponseCode;
        if (code < 200 || code >= 400)
        {
            QELLog.Warning(tag, "Http Request code not between 200~400: " + code + " url: " + Url);
            if (!string.IsNullOrEmpty(request.DownloadHandlerError))
                QELLog.Warning(tag, request.DownloadHandlerError + " (url:" + Url + ")");
            Fail("HTTP status " + code);
            yield break;
        }
        if (work.Result is { } problem)
        {
            QELLog.Warning(tag, problem);
            Fail(problem);
            yield break;
        }
        if (FilePath.Length == 0)
        {
            OnFinish(request.Data ?? []);
            yield break;
        }
        // A transfer that had to take a numbered name made the URL's own piece (if an abandoned one left it) useless.
        if (!_resumable) DownloadPaths.DeleteUnownedPiece(Url);
        foreach (var step in CopyToFurtherPaths(FilePath)) yield return step;
    }

    /// <summary>
    /// Copies the placed file to every further path merged requests asked for (read now, on the main thread, so a
    /// request merged while the transfer ran gets its copy too), on a worker, then finishes.
    /// </summary>
    IEnumerable<object?> CopyToFurtherPaths(string placed)
    {
        var copies = _files?.ToArray() ?? [];
        if (copies.Length > 0)
        {
            var claim = DownloadPaths.ClaimTempFile(Url);
            var copying = Task.Run(() => FilePlacement.CopyAll(placed, claim + ".copy", copies, Url));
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
        }
        OnFinish(_defaultResult);
    }

    void ReportKeyProgress(float progress)
    {
        if (ProgressKey.Length > 0) DownloadProgressRegistry.Shared.OnDownloadProgress(ProgressKey, progress);
    }

    /// <summary>
    /// A failed download leaves the target untouched and its temporary file gone, except a resumable piece of a
    /// transfer that was cut (<paramref name="keepPiece"/>): the next try continues it.
    /// </summary>
    void Fail(string reason, bool keepPiece = false)
    {
        FailureReason = reason;
        if (!(keepPiece && _resumable && KeepsPiece())) DownloadPaths.DeletePiece(_downloadingFile);
        OnFinish(null);
    }

    /// <summary>Whether the temporary file is a piece that can be continued (it has its resume record).</summary>
    bool KeepsPiece() => _downloadingFile != null && ResumeRecord.Read(_downloadingFile) != null && File.Exists(_downloadingFile);

    /// <summary>
    /// The downloader goes (finished or reset): a transfer still waiting for a connection is taken out of the
    /// queue and will never be sent; a running one is told not to place its file.
    /// </summary>
    void AbandonTransfer()
    {
        _abandoned = true;
        bool sent;
        lock (s_slots)
        {
            if (_slot == SlotState.Waiting) _waitingPool.Remove(this);
            sent = _slot == SlotState.Sent;
            _slot = SlotState.None;
        }
        if (!sent) _work?.TrySetResult(null);
        _placingCancel?.Cancel();
    }

    /// <summary>
    /// Gives the temporary file back once nothing uses it any more: the transfer task has closed it and the worker
    /// has moved or deleted it. Until then no other transfer of the same URL may take that name.
    /// </summary>
    void ReleaseTempFile()
    {
        var temp = _downloadingFile;
        if (temp == null) return;
        var work = _work?.Task ?? Task.FromResult<string?>(null);
        var cancel = _placingCancel;
        if (work.IsCompleted)
        {
            if (!_resumable || _cancelled || ResumeRecord.Read(temp) == null || IsCompleted) DownloadPaths.DeletePiece(temp);
            cancel?.Dispose();
            DownloadPaths.ReleaseTempFile(temp);
            return;
        }
        bool resumable = _resumable && !_cancelled;
        work.ContinueWith(_ =>
        {
            // An abandoned transfer deletes its own partial file (a resumable piece stays for the next try); only
            // then may the name go to another transfer.
            if (!resumable || ResumeRecord.Read(temp) == null) DownloadPaths.DeletePiece(temp);
            cancel?.Dispose();
            DownloadPaths.ReleaseTempFile(temp);
        }, TaskScheduler.Default);
    }
}
