using System.Collections;
using Qel.Engine;
using qel;

// One transfer: the request, the per-frame routine that watches it, the hash check and putting the file in place.
public abstract partial class AbstractDownloader
{
    /// <summary>Seconds a transfer may take before it fails.</summary>
    public const int DefaultTimeoutSeconds = 1800;

    void Send()
    {
        if (HttpRequest != null) return;
        HttpRequest request;
        if (FilePath.Length == 0)
        {
            request = HttpRequest.Get(Url);
        }
        else
        {
            _downloadingFile = DownloadPaths.TempFile(Url);
            try { Directory.CreateDirectory(Path.GetDirectoryName(_downloadingFile)!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The request then fails to open its file and the routine reports it like any other failure.
                QELLog.Warning(GetType().Name, "Cannot create the download directory: {0}", e.Message);
            }
            request = HttpRequest.GetToFile(Url, _downloadingFile, removeFileOnAbort: true);
        }
        request.Timeout = DefaultTimeoutSeconds;
        request.UseHttpContinue = false;
        HttpRequest = request;

        Component? host;
        try { host = RoutineHost != null ? RoutineHost() : ResModule.Instance; }
        catch (QELAssertException) { host = null; }
        var routine = host?.StartRoutine(DownloadRoutine());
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

        if (MD5.Length > 0)
        {
            string? hash;
            if (FilePath.Length == 0)
            {
                hash = Hashes.Md5Hex(request.Data ?? []);
            }
            else
            {
                using var check = new FileMd5Check(_downloadingFile!);
                while (!check.Step())
                {
                    yield return null;
                    if (IsDisposed) yield break;
                }
                hash = check.Hex;
                if (check.Error != null)
                    QELLog.Warning(tag, "Cannot read the download for its md5: {0}, url: {1}.", check.Error, Url);
            }
            if (hash == null || !string.Equals(MD5, hash, StringComparison.OrdinalIgnoreCase))
            {
                QELLog.Warning(tag, "Error: md5 verification failed. url: " + Url);
                Fail();
                yield break;
            }
        }

        if (FilePath.Length == 0)
        {
            OnFinish(request.Data ?? []);
            yield break;
        }
        OnFinish(PlaceFile() ? _defaultResult : null);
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
    /// Moves the verified file over the target (a rename, so the target is at every moment either the old file or
    /// the complete new one) and copies it to every further path the same way, through a temporary copy.
    /// </summary>
    bool PlaceFile()
    {
        string tag = GetType().Name;
        if (_downloadingFile == null || !File.Exists(_downloadingFile)) return false;
        try
        {
            CreateDirectoryOf(FilePath);
            File.Move(_downloadingFile, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QELLog.Warning(tag, "Cannot move the download to {0}: {1}, url: {2}.", FilePath, e.Message, Url);
            DownloadPaths.TryDelete(_downloadingFile);
            return false;
        }
        if (_files == null) return true;
        string copy = _downloadingFile + ".copy";
        foreach (var path in _files)
        {
            try
            {
                CreateDirectoryOf(path);
                File.Copy(FilePath, copy, overwrite: true);
                File.Move(copy, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                QELLog.Warning(tag, "Cannot copy the download to {0}: {1}, url: {2}.", path, e.Message, Url);
                DownloadPaths.TryDelete(copy);
                return false;
            }
        }
        return true;
    }

    static void CreateDirectoryOf(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }
}
