using System.Buffers;
using System.Net.Http;

namespace Qel.Engine;

/// <summary>
/// One HTTP GET, run on the shared pooled client off the main thread and polled from the main thread like any other
/// asynchronous operation: a routine yields it (or tests <see cref="IsDone"/> once per frame) and then reads the
/// result. The body is kept in memory or streamed to a file; a file download never holds the body in memory.
/// <para>Every property may be read from the main thread at any time; the figures of a running request are
/// snapshots. Once <see cref="IsDone"/> is true, the result, code, error and data no longer change.</para>
/// </summary>
public sealed class HttpRequest : IAsyncOperation, IDisposable
{
    const int CopyBufferSize = 64 * 1024;

    /// <summary>An announced length is trusted for the first allocation only up to this size; the rest grows as
    /// bytes really arrive, so a hostile header cannot make the client reserve gigabytes.</summary>
    public const int MaxPreallocation = 4 * 1024 * 1024;

    /// <summary>The in-memory body limit of requests that do not set their own.</summary>
    public const long DefaultMaxMemoryBody = 64L * 1024 * 1024;

    static readonly IClock s_fallbackClock = new SystemClock();

    readonly Uri? _uri;
    readonly string? _filePath;
    readonly bool _removeFileOnAbort;
    readonly bool _resumable;
    long _resumedFrom;
    readonly CancellationTokenSource _abort = new();
    readonly CancellationTokenSource _timeout = new();
    readonly object _timeoutLock = new();
    DateTime _sentAt;
    int _timeoutSeconds;
    bool _timeoutDisposed;
    Task? _task;

    // The idle watch: the transfer thread counts what arrives, the polling thread notes when the count last moved
    // on the engine's clock (so tests on a fixed clock time out in frames, not in real seconds).
    readonly IClock _clock;
    long _activity;
    long _seenActivity = -1;
    double _quietSince;
    double _idleTimeoutSeconds;
    volatile bool _idleTimedOut;

    // Written by the transfer task, read by the main thread.
    long _received;
    long _length = -1;
    bool _headersSeen;
    volatile bool _done;
    volatile bool _aborted;
    HttpResult _result;
    long _code;
    string? _error;
    string? _handlerError;
    byte[]? _data;

    HttpRequest(string url, string? filePath, bool removeFileOnAbort, bool resumable = false)
    {
        Url = url;
        _filePath = filePath;
        _removeFileOnAbort = removeFileOnAbort;
        _resumable = resumable;
        if (!Uri.TryCreate(url, UriKind.Absolute, out _uri) || (_uri.Scheme != Uri.UriSchemeHttp && _uri.Scheme != Uri.UriSchemeHttps))
            _uri = null;
        // Taken here, on the thread that makes the request: it may be sent from another one.
        _clock = GameEngine.Current?.TimeoutClock ?? s_fallbackClock;
    }

    /// <summary>A GET whose body is kept in memory (<see cref="Data"/>, <see cref="Text"/>).</summary>
    public static HttpRequest Get(string url) => new(url, null, false);

    /// <summary>
    /// A GET whose body is streamed into <paramref name="filePath"/> (created or truncated when the first byte of a
    /// successful response arrives; the directory must exist). With <paramref name="removeFileOnAbort"/> the file is
    /// deleted when the request is aborted.
    /// </summary>
    public static HttpRequest GetToFile(string url, string filePath, bool removeFileOnAbort = true) =>
        new(url, filePath ?? throw new ArgumentNullException(nameof(filePath)), removeFileOnAbort);

    /// <summary>
    /// A GET into <paramref name="filePath"/> that continues a piece left there by an earlier transfer of the same
    /// URL: with a <see cref="ResumeRecord"/> beside the file it asks only for the missing bytes ("Range") under the
    /// recorded validator ("If-Range"). A server that ignores ranges, or a file that changed meanwhile, answers with
    /// the whole file, which then replaces the piece. The piece and its record stay when the transfer is cut or
    /// aborted; whoever checks the finished file deletes both when it is wrong.
    /// </summary>
    public static HttpRequest ResumableToFile(string url, string filePath) =>
        new(url, filePath ?? throw new ArgumentNullException(nameof(filePath)), removeFileOnAbort: false, resumable: true);

    public string Url { get; }

    /// <summary>The file the body goes to, or null for an in-memory request.</summary>
    public string? FilePath => _filePath;

    /// <summary>Scheduling hint: lower values are more urgent. The transfer itself treats every request alike.</summary>
    public int Priority { get; set; }

    /// <summary>Whether the request announces "Expect: 100-continue". A GET has no body, so the default is off.</summary>
    public bool UseHttpContinue { get; set; }

    /// <summary>
    /// Seconds the whole request may take, counted from <see cref="Send"/>; 0 means no limit. May be changed while the
    /// request runs (the limit still counts from the send).
    /// </summary>
    public int Timeout
    {
        get => _timeoutSeconds;
        set
        {
            _timeoutSeconds = Math.Max(0, value);
            if (_task != null) ArmTimeout();
        }
    }

    /// <summary>
    /// Seconds without a single byte (headers or body) after which the request fails with a connection error; 0
    /// means no limit. Measured on the time-out clock of the engine that sent the request (its own clock unless it
    /// has one for time-outs), whenever <see cref="IsDone"/> is
    /// read (routines read it once per frame), so a server that never answers cannot hold a connection for ever.
    /// </summary>
    public double IdleTimeout
    {
        get => _idleTimeoutSeconds;
        set => _idleTimeoutSeconds = Math.Max(0, value);
    }

    /// <summary>
    /// Most bytes an in-memory body may have (announced or arriving); beyond it the request fails with an error
    /// saying so. File requests stream to disk and ignore it.
    /// </summary>
    public long MaxMemoryBody { get; set; } = DefaultMaxMemoryBody;

    public bool IsSent => _task != null;

    /// <summary>True once the transfer has ended. Reading it also runs the idle watch.</summary>
    public bool IsDone
    {
        get
        {
            if (!_done && _task != null && _idleTimeoutSeconds > 0) WatchIdle();
            return _done;
        }
    }

    /// <summary>True when the request ended because nothing arrived for <see cref="IdleTimeout"/> seconds.</summary>
    public bool IdleTimedOut => _idleTimedOut;
    public HttpResult Result => _done ? _result : HttpResult.InProgress;

    /// <summary>The HTTP status code (0 until the response headers arrive, and when none arrived).</summary>
    public long ResponseCode => Interlocked.Read(ref _code);

    /// <summary>Why the request failed; null while running and after success.</summary>
    public string? Error => _done ? _error : null;

    /// <summary>Why the body could not be stored (file errors), or null.</summary>
    public string? DownloadHandlerError => _done ? _handlerError : null;

    /// <summary>Bytes of the file so far: a continued piece counts with what it already held.</summary>
    public ulong DownloadedBytes => (ulong)(Interlocked.Read(ref _resumedFrom) + Interlocked.Read(ref _received));

    /// <summary>Body bytes this transfer received (without the piece it continued).</summary>
    public ulong TransferredBytes => (ulong)Interlocked.Read(ref _received);

    /// <summary>Where a resumable request continued the file (0 when it started from the beginning).</summary>
    public long ResumedFrom => Interlocked.Read(ref _resumedFrom);

    /// <summary>The announced body length, or -1 when not (yet) known.</summary>
    public long ContentLength => Interlocked.Read(ref _length);

    /// <summary>
    /// 0 to 1 while the body arrives; 1 once successfully done; negative when the response announced no length.
    /// </summary>
    public float DownloadProgress
    {
        get
        {
            if (_done && _result == HttpResult.Success) return 1f;
            if (!Volatile.Read(ref _headersSeen)) return 0f;
            long length = Interlocked.Read(ref _length);
            if (length < 0) return -1f;
            long from = Interlocked.Read(ref _resumedFrom);
            if (length + from == 0) return _done ? 1f : 0f;
            return (float)Math.Min(1.0, (double)(from + Interlocked.Read(ref _received)) / (from + length));
        }
    }

    /// <summary>The body of a finished in-memory request (also of an error response); null for file requests.</summary>
    public byte[]? Data => _done ? _data : null;

    /// <summary>The body decoded as UTF-8, or null.</summary>
    public string? Text => Data is { } d ? System.Text.Encoding.UTF8.GetString(d) : null;

    /// <summary>Completes when the transfer has ended; for code off the main thread (tools, tests).</summary>
    public Task Completion => _task ?? Task.CompletedTask;

    /// <summary>
    /// Starts the transfer once; later calls, and a call after <see cref="Abort"/>, do nothing. Any thread (the
    /// downloader hands a freed connection to the next request from the thread that freed it). Returns this request.
    /// </summary>
    public HttpRequest Send()
    {
        if (_task != null || _done) return this;
        _sentAt = DateTime.UtcNow;
        ArmTimeout();
        _task = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Stops a running transfer; it ends with a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (_done) return;
        _aborted = true;
        try { _abort.Cancel(); } catch (ObjectDisposedException) { }
        if (_task == null) Publish(HttpResult.ConnectionError, "Request aborted", null);
    }

    public void Dispose()
    {
        Abort();
        _data = null;
    }

    void WatchIdle()
    {
        long activity = Interlocked.Read(ref _activity);
        double now = _clock.Now;
        if (activity != _seenActivity)
        {
            _seenActivity = activity;
            _quietSince = now;
            return;
        }
        if (now - _quietSince < _idleTimeoutSeconds || _idleTimedOut) return;
        _idleTimedOut = true;
        try { _abort.Cancel(); } catch (ObjectDisposedException) { }
    }

    void ArmTimeout()
    {
        lock (_timeoutLock)
        {
            if (_timeoutDisposed) return; // the transfer has ended; nothing left to limit
            try
            {
                if (_timeoutSeconds <= 0)
                {
                    _timeout.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan);
                    return;
                }
                var left = _sentAt.AddSeconds(_timeoutSeconds) - DateTime.UtcNow;
                _timeout.CancelAfter(left > TimeSpan.Zero ? left : TimeSpan.Zero);
            }
            catch (ObjectDisposedException) { } // the transfer has ended; nothing left to limit
        }
    }

    async Task RunAsync()
    {
        if (_uri is null)
        {
            Publish(HttpResult.ConnectionError, "Invalid URL: " + Url, null);
            return;
        }
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, _timeout.Token);
        var token = linked.Token;
        FileStream? file = null;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, _uri);
            message.Headers.ExpectContinue = UseHttpContinue ? true : false;
            var piece = _resumable ? Piece() : null;
            if (piece is { } p)
            {
                message.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(p.Have, null);
                message.Headers.TryAddWithoutValidation("If-Range", p.Record.Validator);
            }
            using var response = await SharedHttpClient.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            Interlocked.Exchange(ref _code, (long)response.StatusCode);
            Interlocked.Exchange(ref _length, response.Content.Headers.ContentLength ?? -1);
            Volatile.Write(ref _headersSeen, true);
            Interlocked.Increment(ref _activity);
            bool ok = (int)response.StatusCode < 400;
            if (_filePath == null && ContentLength > MaxMemoryBody)
            {
                Finish(HttpResult.DataProcessingError, MemoryLimitText(ContentLength));
                return;
            }

            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            MemoryStream? memory = null;
            Stream sink;
            bool append = false;
            // The piece is longer than what the server has now: it belongs to another file, start over next time.
            if (_resumable && piece != null && response.StatusCode == System.Net.HttpStatusCode.RequestedRangeNotSatisfiable) DropPiece();
            if (_resumable && ok)
            {
                var plan = PlanResume(response, piece);
                if (plan.Error != null)
                {
                    Finish(HttpResult.ConnectionError, plan.Error);
                    return;
                }
                append = plan.Append;
            }
            if (_filePath != null && ok)
            {
                try { file = new FileStream(_filePath, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, 1, FileOptions.SequentialScan); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Finish(HttpResult.DataProcessingError, "Cannot write the download file", e.Message);
                    return;
                }
                sink = file;
            }
            else if (_filePath != null)
            {
                sink = Stream.Null; // an error page is not worth a file
            }
            else
            {
                long announced = ContentLength;
                memory = announced > 0 ? new MemoryStream((int)Math.Min(announced, MaxPreallocation)) : new MemoryStream();
                sink = memory;
            }

            while (true)
            {
                int n = await body.ReadAsync(buffer.AsMemory(0, CopyBufferSize), token).ConfigureAwait(false);
                if (n == 0) break;
                Interlocked.Increment(ref _activity);
                if (memory != null && memory.Length + n > MaxMemoryBody)
                {
                    Finish(HttpResult.DataProcessingError, MemoryLimitText(memory.Length + n));
                    return;
                }
                try { await sink.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Finish(HttpResult.DataProcessingError, "Cannot write the download file", e.Message);
                    return;
                }
                Interlocked.Add(ref _received, n);
            }

            long length = ContentLength;
            if (length >= 0 && Interlocked.Read(ref _received) != length)
            {
                Finish(HttpResult.ConnectionError, $"Body ended after {Interlocked.Read(ref _received)} of {length} bytes");
                return;
            }
            if (file != null)
            {
                try { await file.FlushAsync(token).ConfigureAwait(false); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Finish(HttpResult.DataProcessingError, "Cannot write the download file", e.Message);
                    return;
                }
            }
            _data = memory?.ToArray();
            if (ok) Finish(HttpResult.Success, null);
            else Finish(HttpResult.ProtocolError, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException)
        {
            Finish(HttpResult.ConnectionError, _aborted ? "Request aborted"
                : _idleTimedOut ? $"Request idle time-out: no data for {_idleTimeoutSeconds:0.###} s"
                : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            Finish(HttpResult.ConnectionError, Describe(e));
        }
        catch (IOException e)
        {
            Finish(HttpResult.ConnectionError, Describe(e));
        }
        catch (Exception e)
        {
            Finish(HttpResult.ConnectionError, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (file != null)
            {
                try { await file.DisposeAsync().ConfigureAwait(false); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Hold(HttpResult.DataProcessingError, "Cannot write the download file", e.Message); }
            }
            if (_aborted && _removeFileOnAbort && _filePath != null && file != null)
            {
                try { File.Delete(_filePath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            lock (_timeoutLock)
            {
                // A main-thread change of Timeout arms the source under this lock; never dispose it under its feet.
                _timeoutDisposed = true;
                _timeout.Dispose();
            }
            // Published last: whoever sees IsDone may at once delete or move the file this task has closed.
            if (_held is { } h) Publish(h.Result, h.Error, h.Handler);
            else Publish(HttpResult.ConnectionError, "Request ended without a result", null);
        }
    }

    (HttpResult Result, string? Error, string? Handler)? _held;

    /// <summary>Keeps the first outcome; it becomes visible only when the task has released the file.</summary>
    void Finish(HttpResult result, string? error, string? handlerError = null) => Hold(result, error, handlerError);

    void Hold(HttpResult result, string? error, string? handlerError) => _held ??= (result, error, handlerError);

    /// <summary>The piece a resumable request may continue: the file's current length under a matching record.</summary>
    (ResumeRecord Record, long Have)? Piece()
    {
        var record = ResumeRecord.Read(_filePath!);
        long have = File.Exists(_filePath) ? new FileInfo(_filePath!).Length : 0;
        if (record == null || record.Url != Url || have <= 0 || have >= record.Length) return null;
        return (record, have);
    }

    /// <summary>
    /// Decides from the response whether the body continues the piece (206 from exactly its end) or replaces it
    /// (200: ranges ignored, or the file changed), and records the validator for a later continuation. A 206 that
    /// starts anywhere else is refused and the piece dropped.
    /// </summary>
    (bool Append, string? Error) PlanResume(HttpResponseMessage response, (ResumeRecord Record, long Have)? piece)
    {
        long announced = response.Content.Headers.ContentLength ?? -1;
        long total = announced;
        bool append = false;
        if (response.StatusCode == System.Net.HttpStatusCode.PartialContent)
        {
            var range = response.Content.Headers.ContentRange;
            if (piece is not { } p || range?.From != p.Have || range.Length != p.Record.Length)
            {
                DropPiece();
                return (false, $"Unexpected partial answer ({range}) for a piece of {piece?.Have ?? 0} bytes");
            }
            append = true;
            total = p.Record.Length;
            Interlocked.Exchange(ref _resumedFrom, p.Have);
        }
        var validator = ResumeRecord.ValidatorOf(response);
        try
        {
            if (validator != null && total > 0) new ResumeRecord(Url, validator, total).Write(_filePath!);
            else ResumeRecord.Delete(_filePath!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without its record the piece cannot be continued; the transfer itself goes on.
        }
        return (append, null);
    }

    void DropPiece()
    {
        ResumeRecord.Delete(_filePath!);
        try { File.Delete(_filePath!); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    string MemoryLimitText(long bytes) =>
        $"Response body of {bytes} bytes or more exceeds the in-memory limit of {MaxMemoryBody} bytes";

    static string Describe(Exception e)
    {
        // The innermost message names the real cause (refused, reset, premature end) rather than the wrapper.
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return ReferenceEquals(inner, e) ? e.Message : e.Message + " (" + inner.Message + ")";
    }

    void Publish(HttpResult result, string? error, string? handlerError)
    {
        if (_done) return;
        _result = result;
        _error = error;
        _handlerError = handlerError;
        _done = true;
    }
}
