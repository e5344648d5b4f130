using System.Net.Http;
using System.Text;

namespace Qel.Engine;

/// <summary>The request methods a <see cref="HttpFormRequest"/> can use, by the number scripts pass.</summary>
public enum HttpVerb
{
    Get = 0,
    Head = 1,
    Post = 2,
    Put = 3,
    Delete = 4,
    Patch = 5,
}

/// <summary>How the form fields of a request travel.</summary>
public enum HttpFormUsage
{
    /// <summary>In the query of a GET, HEAD or DELETE; otherwise URL-encoded, or multipart when a field carries bytes.</summary>
    Automatic = 0,
    UrlEncoded = 1,
    Multipart = 2,
    /// <summary>The body is <see cref="HttpFormRequest.RawBody"/> as it is; the fields are left out.</summary>
    Raw = 3,
}

/// <summary>Where a <see cref="HttpFormRequest"/> is in its life.</summary>
public enum HttpFormState
{
    Initial = 0,
    Processing = 1,
    Finished = 2,
    Aborted = 3,
    TimedOut = 4,
    ConnectionError = 5,
}

/// <summary>
/// One HTTP request with form fields, headers and a body, for game code (GET, POST and the other methods), run on
/// the engine's pooled client off the main thread. Build it, add fields and headers, then <see cref="Send"/>: the
/// transfer runs on the thread pool and the callback runs on the main thread in a later frame with the request and
/// its <see cref="HttpReply"/> (also when the request failed, timed out or was aborted). Fields and headers can
/// only be added while the request is <see cref="HttpFormState.Initial"/>. Main thread only, except where marked.
/// </summary>
public sealed class HttpFormRequest : IAsyncOperation
{
    readonly List<(string Name, string? Text, byte[]? Bytes, string? FileName, string? MimeType)> _fields = new();
    readonly List<KeyValuePair<string, string>> _headers = new();
    readonly Action<HttpFormRequest, HttpReply>? _callback;
    CancellationTokenSource? _abort;
    volatile bool _done;
    long _uploaded, _uploadTotal, _downloaded, _downloadTotal = -1;

    public HttpFormRequest(string url, HttpVerb verb, Action<HttpFormRequest, HttpReply>? callback = null)
    {
        Url = url;
        Verb = verb;
        _callback = callback;
    }

    public string Url { get; }
    public HttpVerb Verb { get; }
    public HttpFormUsage FormUsage { get; set; }
    public HttpFormState State { get; private set; }

    /// <summary>Seconds the whole request may take from <see cref="Send"/> (0: no limit).</summary>
    public float Timeout { get; set; }

    /// <summary>A larger response body fails the request instead of filling memory.</summary>
    public long MaxResponseBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>The body of a <see cref="HttpFormUsage.Raw"/> request, with its <see cref="RawContentType"/>.</summary>
    public byte[]? RawBody { get; set; }

    public string RawContentType { get; set; } = "application/octet-stream";

    /// <summary>Set once the request has finished in any way; the reply's fields are final then.</summary>
    public HttpReply? Reply { get; private set; }

    /// <summary>True once the callback has run (any thread may read it).</summary>
    public bool IsDone => _done;

    public bool IsInInitialState => State == HttpFormState.Initial;

    /// <summary>Fraction of the request body sent (0 to 1; 1 for a request without a body once sent).</summary>
    public float UploadProgress => _uploadTotal <= 0 ? (State == HttpFormState.Initial ? 0 : 1) : (float)Interlocked.Read(ref _uploaded) / _uploadTotal;

    /// <summary>Fraction of the response body received; negative while its length is not known.</summary>
    public float DownloadProgress
    {
        get
        {
            long total = Interlocked.Read(ref _downloadTotal);
            if (_done) return 1;
            return total <= 0 ? (total == 0 ? 1 : -1) : (float)Interlocked.Read(ref _downloaded) / total;
        }
    }

    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>The fields in the order they were added: name, text, bytes.</summary>
    public IEnumerable<(string Name, string? Text, byte[]? Bytes)> FormFields => _fields.Select(f => (f.Name, f.Text, f.Bytes));

    public void AddField(string name, string value)
    {
        CheckInitial();
        _fields.Add((name, value ?? "", null, null, null));
    }

    /// <summary>A field carrying bytes (a file upload in a multipart form).</summary>
    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null)
    {
        CheckInitial();
        _fields.Add((name, null, data, fileName ?? name, mimeType ?? "application/octet-stream"));
    }

    public void SetHeader(string name, string value)
    {
        CheckInitial();
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public string? GetHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    void CheckInitial()
    {
        if (State != HttpFormState.Initial) throw new InvalidOperationException($"request to {Url} was already sent");
    }

    /// <summary>Starts the transfer; the callback runs in a later frame of the current engine.</summary>
    public void Send()
    {
        CheckInitial();
        var engine = GameEngine.Current ?? throw new InvalidOperationException("no engine is running");
        State = HttpFormState.Processing;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Complete(engine, HttpFormState.ConnectionError, new HttpReply(0, [], [], $"not an http or https url: {Url}"));
            return;
        }
        HttpRequestMessage message;
        try { message = BuildMessage(uri); }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Complete(engine, HttpFormState.ConnectionError, new HttpReply(0, [], [], e.Message));
            return;
        }
        _abort = new CancellationTokenSource();
        if (Timeout > 0) _abort.CancelAfter(TimeSpan.FromSeconds(Timeout));
        var token = _abort.Token;
        _ = Task.Run(() => TransferAsync(engine, message, token));
    }

    /// <summary>Stops a running request; its callback still runs, with the state <see cref="HttpFormState.Aborted"/>.</summary>
    public void Abort()
    {
        if (State != HttpFormState.Processing || _abort is null) return;
        _aborted = true;
        _abort.Cancel();
    }

    volatile bool _aborted;

    HttpRequestMessage BuildMessage(Uri uri)
    {
        var usage = FormUsage;
        bool bodyless = Verb is HttpVerb.Get or HttpVerb.Head or HttpVerb.Delete;
        if (usage == HttpFormUsage.Automatic)
            usage = bodyless ? HttpFormUsage.Automatic : _fields.Any(f => f.Bytes != null) ? HttpFormUsage.Multipart : HttpFormUsage.UrlEncoded;
        if (usage == HttpFormUsage.Automatic && _fields.Count > 0)
        {
            if (_fields.Any(f => f.Bytes != null)) throw new InvalidOperationException($"a {Verb} request cannot carry byte fields");
            var b = new UriBuilder(uri);
            string query = EncodeFields();
            b.Query = string.IsNullOrEmpty(b.Query) ? query : b.Query.TrimStart('?') + "&" + query;
            uri = b.Uri;
        }
        var message = new HttpRequestMessage(new HttpMethod(Verb.ToString().ToUpperInvariant()), uri);
        HttpContent? content = usage switch
        {
            HttpFormUsage.UrlEncoded => new ByteArrayContent(Encoding.UTF8.GetBytes(EncodeFields())),
            HttpFormUsage.Multipart => Multipart(),
            HttpFormUsage.Raw => new ByteArrayContent(RawBody ?? []),
            _ => null,
        };
        if (content is not null)
        {
            if (usage == HttpFormUsage.UrlEncoded)
                content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
            else if (usage == HttpFormUsage.Raw)
                content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(RawContentType);
            message.Content = new CountingContent(content, this);
        }
        foreach (var (name, value) in _headers)
        {
            // Added without validation (scripts may send headers the client does not know), so a line break would
            // go on the wire as it is and start a header, or a request, of the value's choosing.
            if (name.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0 || value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
                throw new FormatException($"header '{name.ReplaceLineEndings(" ")}' holds a line break and is not sent");
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content is null || !message.Content.Headers.TryAddWithoutValidation(name, value))
                throw new FormatException($"header '{name}' cannot be set on this request");
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                message.Content.Headers.Remove("Content-Type");
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    string EncodeFields() => string.Join("&", _fields.Select(f =>
        Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Text ?? "")));

    HttpContent Multipart()
    {
        var form = new MultipartFormDataContent();
        foreach (var f in _fields)
        {
            if (f.Bytes is null) form.Add(new StringContent(f.Text ?? "", Encoding.UTF8), f.Name);
            else
            {
                var part = new ByteArrayContent(f.Bytes);
                part.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(f.MimeType ?? "application/octet-stream");
                form.Add(part, f.Name, f.FileName ?? f.Name);
            }
        }
        return form;
    }

    async Task TransferAsync(GameEngine engine, HttpRequestMessage message, CancellationToken token)
    {
        HttpFormState state;
        HttpReply reply;
        try
        {
            using (message)
            using (var response = await SharedHttpClient.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                long? length = response.Content.Headers.ContentLength;
                if (length > MaxResponseBytes) throw new InvalidDataException($"response of {length} bytes is over the limit of {MaxResponseBytes}");
                Interlocked.Exchange(ref _downloadTotal, length ?? -1);
                var body = await ReadBody(response, token).ConfigureAwait(false);
                var headers = response.Headers.Concat(response.Content.Headers)
                    .Select(h => new KeyValuePair<string, string>(h.Key, string.Join(", ", h.Value))).ToList();
                reply = new HttpReply((int)response.StatusCode, body, headers, null);
                state = HttpFormState.Finished;
            }
        }
        catch (OperationCanceledException)
        {
            state = _aborted ? HttpFormState.Aborted : HttpFormState.TimedOut;
            reply = new HttpReply(0, [], [], _aborted ? "request aborted" : $"request timed out after {Timeout} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException)
        {
            state = HttpFormState.ConnectionError;
            reply = new HttpReply(0, [], [], e.Message);
        }
        Complete(engine, state, reply);
    }

    async Task<byte[]> ReadBody(HttpResponseMessage response, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxResponseBytes) throw new InvalidDataException($"response is over the limit of {MaxResponseBytes} bytes");
            buffer.Write(chunk, 0, n);
            Interlocked.Add(ref _downloaded, n);
        }
        return buffer.ToArray();
    }

    // Any thread: the result is published on the main thread, then the callback runs there.
    void Complete(GameEngine engine, HttpFormState state, HttpReply reply) => engine.Post(() =>
    {
        State = state;
        Reply = reply;
        _abort?.Dispose();
        _done = true;
        _callback?.Invoke(this, reply);
    });

    /// <summary>The request body as sent, counting bytes for <see cref="UploadProgress"/>.</summary>
    sealed class CountingContent : HttpContent
    {
        readonly HttpContent _inner;
        readonly HttpFormRequest _owner;

        internal CountingContent(HttpContent inner, HttpFormRequest owner)
        {
            _inner = inner;
            _owner = owner;
            foreach (var h in inner.Headers) Headers.TryAddWithoutValidation(h.Key, h.Value);
        }

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            var bytes = await _inner.ReadAsByteArrayAsync().ConfigureAwait(false);
            Interlocked.Exchange(ref _owner._uploadTotal, bytes.Length);
            const int Chunk = 16 * 1024;
            for (int i = 0; i < bytes.Length; i += Chunk)
            {
                int n = Math.Min(Chunk, bytes.Length - i);
                await stream.WriteAsync(bytes.AsMemory(i, n)).ConfigureAwait(false);
                Interlocked.Add(ref _owner._uploaded, n);
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = _inner.Headers.ContentLength ?? -1;
            return length >= 0;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) _inner.Dispose();
            base.Dispose(disposing);
        }
    }
}

/// <summary>What came back for a <see cref="HttpFormRequest"/>: status, body, headers, or the error that ended it.</summary>
public sealed class HttpReply
{
    readonly IReadOnlyList<KeyValuePair<string, string>> _headers;

    public HttpReply(int statusCode, byte[] data, IReadOnlyList<KeyValuePair<string, string>> headers, string? error)
    {
        StatusCode = statusCode;
        Data = data;
        _headers = headers;
        Error = error;
    }

    /// <summary>The HTTP status code; 0 when no response arrived.</summary>
    public int StatusCode { get; }

    /// <summary>A response arrived with a status code from 200 to 299.</summary>
    public bool IsSuccess => StatusCode is >= 200 and < 300;

    public byte[] Data { get; }

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>Why no response arrived (refused, timed out, aborted, too large); null when one did.</summary>
    public string? Error { get; }

    public string? GetHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public IReadOnlyList<string> HeaderNames => _headers.Select(h => h.Key).ToList();
}
