using System.Net;
using System.Net.Sockets;
using System.Text;

namespace qel.Dev;

/// <summary>
/// A development content server: the files of one folder over plain HTTP/1.1 on 127.0.0.1, with exact lengths,
/// single byte ranges and keep-alive, so a game can fetch its content-server folder without a second program.
/// Production deployments put the same folder behind any static web server.
/// </summary>
public sealed class DevContentServer : IDisposable
{
    readonly Socket _listener;
    readonly CancellationTokenSource _stop = new();
    readonly Task _acceptLoop;
    readonly HashSet<Socket> _clients = new();
    long _requests;

    DevContentServer(string root, IPAddress address, int port)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) throw new DirectoryNotFoundException("content folder not found: " + Root);
        _listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(address, port));
        _listener.Listen(128);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>Serves <paramref name="root"/> on 127.0.0.1; port 0 picks a free port (read it from <see cref="Port"/>).</summary>
    public static DevContentServer Start(string root, int port = 0) => new(root, IPAddress.Loopback, port);

    /// <summary>The same on another local address (for a device on the developer's network).</summary>
    public static DevContentServer Start(string root, IPAddress address, int port) => new(root, address, port);

    public string Root { get; }
    public int Port { get; }

    /// <summary>The base address of the folder, ending with a slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>
    /// Bytes per second each response's body may go out at (0: as fast as the socket takes them). Simulates a slow
    /// mobile link during development, so progress bars, time-outs and resumed transfers can be watched.
    /// </summary>
    public long RateLimit { get; set; }

    /// <summary>Body bytes sent so far, over all responses.</summary>
    public long BodyBytesSent => Interlocked.Read(ref _bodyBytes);

    long _bodyBytes;

    /// <summary>Requests answered so far.</summary>
    public long RequestCount => Interlocked.Read(ref _requests);

    /// <summary>Hears one line per answered request ("GET /a/b.bytes 200 940 bytes"), on the serving thread.</summary>
    public Action<string>? RequestLog { get; set; }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { continue; }
            client.NoDelay = true;
            lock (_clients) _clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(Socket client)
    {
        var reader = new RequestReader(client);
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var head = await reader.ReadHeadAsync(_stop.Token).ConfigureAwait(false);
                if (head == null) return;
                Interlocked.Increment(ref _requests);
                var (keepAlive, status, bytes) = await Answer(client, head).ConfigureAwait(false);
                RequestLog?.Invoke($"{head.Method} {head.Target} {status}" + (bytes > 0 ? $" {bytes} bytes" : ""));
                if (!keepAlive) return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            lock (_clients) _clients.Remove(client);
            try { client.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            client.Dispose();
        }
    }

    /// <summary>Answers one request: whether the connection stays open, the status sent, and the body bytes sent.</summary>
    async Task<(bool KeepAlive, int Status, long Bytes)> Answer(Socket client, RequestHead head)
    {
        bool keepAlive = head.KeepAlive;
        if (head.Method != "GET" && head.Method != "HEAD")
        {
            await SendStatus(client, 405, "Method Not Allowed", keepAlive, "Allow: GET, HEAD\r\n").ConfigureAwait(false);
            return (keepAlive, 405, 0);
        }
        var file = Resolve(head.Target);
        if (file == null)
        {
            await SendStatus(client, 404, "Not Found", keepAlive).ConfigureAwait(false);
            return (keepAlive, 404, 0);
        }
        long length = file.Length;
        long start = 0, end = length - 1;
        int status = 200;
        string etag = EntityTag(file);
        string lastModified = file.LastWriteTimeUtc.ToString("R");
        // A range asked for under "If-Range" is served only while the file is the one the client has a piece of
        // (same strong tag or same date); otherwise the whole current file goes out, as HTTP says.
        bool rangeApplies = head.IfRange == null || head.IfRange == etag || head.IfRange == lastModified;
        if (head.Range != null && rangeApplies)
        {
            var range = ByteRange.Parse(head.Range, length);
            if (range.Unsatisfiable)
            {
                await SendStatus(client, 416, "Range Not Satisfiable", keepAlive, $"Content-Range: bytes */{length}\r\n").ConfigureAwait(false);
                return (keepAlive, 416, 0);
            }
            if (range.Valid)
            {
                (start, end, status) = (range.Start, range.End, 206);
            }
        }
        long count = end - start + 1;
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(status).Append(status == 206 ? " Partial Content" : " OK").Append("\r\n");
        sb.Append("Content-Type: application/octet-stream\r\n");
        sb.Append("Accept-Ranges: bytes\r\n");
        sb.Append("Last-Modified: ").Append(lastModified).Append("\r\n");
        sb.Append("ETag: ").Append(etag).Append("\r\n");
        if (status == 206) sb.Append("Content-Range: bytes ").Append(start).Append('-').Append(end).Append('/').Append(length).Append("\r\n");
        sb.Append("Content-Length: ").Append(Math.Max(0, count)).Append("\r\n");
        sb.Append(keepAlive ? "Connection: keep-alive\r\n" : "Connection: close\r\n");
        sb.Append("\r\n");
        var headBytes = Encoding.ASCII.GetBytes(sb.ToString());

        if (head.Method == "HEAD" || count <= 0)
        {
            await client.SendAsync(headBytes, SocketFlags.None).ConfigureAwait(false);
            return (keepAlive, status, 0);
        }
        long rate = RateLimit;
        if (status == 200 && rate <= 0)
        {
            // The kernel copies the file straight to the socket.
            await client.SendFileAsync(file.FullName, headBytes, ReadOnlyMemory<byte>.Empty, TransmitFileOptions.UseDefaultWorkerThread, _stop.Token).ConfigureAwait(false);
            Interlocked.Add(ref _bodyBytes, count);
            return (keepAlive, status, count);
        }
        long sent = count;
        await client.SendAsync(headBytes, SocketFlags.None).ConfigureAwait(false);
        await using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        stream.Position = start;
        var buffer = new byte[rate > 0 ? (int)Math.Clamp(rate / 20, 1024, 64 * 1024) : 64 * 1024];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long done = 0;
        while (count > 0)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), _stop.Token).ConfigureAwait(false);
            if (n == 0) return (false, status, sent - count); // the file shrank under us: the announced length cannot be met
            await client.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, _stop.Token).ConfigureAwait(false);
            Interlocked.Add(ref _bodyBytes, n);
            count -= n;
            done += n;
            if (rate > 0)
            {
                // Paced against the response's start, so the average holds whatever the sends cost.
                var due = TimeSpan.FromSeconds((double)done / rate) - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, _stop.Token).ConfigureAwait(false);
            }
        }
        return (keepAlive, status, sent);
    }

    /// <summary>The file a request target names below the root, or null (missing, a folder, or leaving the root,
    /// also through a symbolic link).</summary>
    FileInfo? Resolve(string target)
    {
        int q = target.IndexOfAny(['?', '#']);
        if (q >= 0) target = target[..q];
        string relative;
        try { relative = Uri.UnescapeDataString(target).TrimStart('/'); }
        catch (UriFormatException) { return null; }
        if (relative.Length == 0 || !SafePath.IsSafe(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        // A link is served as the file it points to (its length, not the link's own), and only when that file is
        // inside the folder too: a link must not publish the rest of the machine.
        if (!Qel.Engine.PathConfinement.IsInside(Root, full, allowRoot: false, out _)) return null;
        var info = new FileInfo(Qel.Engine.PathConfinement.RealPath(full));
        return info.Exists ? info : null;
    }

    /// <summary>A strong tag from the file's time and size, so a rewritten file gets a new one.</summary>
    static string EntityTag(FileInfo file) => $"\"{file.LastWriteTimeUtc.Ticks:x}-{file.Length:x}\"";

    static async Task SendStatus(Socket client, int code, string reason, bool keepAlive, string extraHeaders = "")
    {
        var body = Encoding.ASCII.GetBytes(code + " " + reason + "\n");
        var head = $"HTTP/1.1 {code} {reason}\r\nContent-Type: text/plain\r\n{extraHeaders}Content-Length: {body.Length}\r\n" +
                   (keepAlive ? "Connection: keep-alive\r\n" : "Connection: close\r\n") + "\r\n";
        var bytes = Encoding.ASCII.GetBytes(head);
        await client.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
        await client.SendAsync(body, SocketFlags.None).ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Dispose();
        lock (_clients)
        {
            foreach (var c in _clients) c.Dispose();
            _clients.Clear();
        }
        try { _acceptLoop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
