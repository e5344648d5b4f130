/*
 * Accepts loopback connections in a background loop and serves each on its own task: read the head
 * up to the blank line, read the body, record the request in Seen, then answer. Tests read Seen
 * from their own thread, so it is a blocking, thread-safe collection. Dispose cancels the shared
 * token, which ends both the accept loop and any request held open on "/silent".
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Qel.Host.Tests.Bind;

/// <summary>One request as the server read it off the wire.</summary>
public sealed record SeenRequest(string Method, string Target, Dictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 (ephemeral port) that records every request and answers 200 with a body naming
/// the method and target, and an "X-Echo" header; "/silent" is read and never answered (for time-outs).
/// One connection per request (the answer says "Connection: close").
/// </summary>
public sealed class RecordingHttpServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Kept so that Dispose can close connections still being served; the bag allows the accept
    /// loop to add while Dispose walks it.
    /// </summary>
    readonly ConcurrentBag<TcpClient> _clients = new();

    public RecordingHttpServer()
    {
        _listener.Start();
        // Port 0 asks the system for a free port, and the real number is known only once Start has
        // bound the socket.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    /// <summary>
    /// Take waits until a request arrives and removes it, while enumerating leaves the requests in
    /// place.
    /// </summary>
    public BlockingCollection<SeenRequest> Seen { get; } = new();

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation and a stopped listener both surface as exceptions here, and either one
            // ends the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new MemoryStream();
            // Reading byte by byte stops exactly after the blank line, so no body bytes are
            // swallowed with the head. A client that closes earlier leaves no record.
            while (!EndsWithBlankLine(head))
            {
                int b = stream.ReadByte();
                if (b < 0) return;
                head.WriteByte((byte)b);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var parts = lines[0].Split(' ');
            var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
            var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
            await stream.ReadExactlyAsync(body, _stop.Token);
            var seen = new SeenRequest(parts[0], parts[1], headers, body);
            // Recorded before the answer, so a test that has the reply will find the request here;
            // "/silent" requests are recorded too.
            Seen.Add(seen);
            if (seen.Target == "/silent")
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            var reply = Encoding.UTF8.GetBytes($"ok:{seen.Method} {seen.Target}");
            var answer = $"HTTP/1.1 200 OK\r\nContent-Length: {reply.Length}\r\nContent-Type: text/plain\r\nX-Echo: 1\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), _stop.Token);
            await stream.WriteAsync(reply, _stop.Token);
        }
        catch (Exception) { }
        finally { client.Dispose(); }
    }

    static bool EndsWithBlankLine(MemoryStream s)
    {
        if (s.Length < 4) return false;
        // GetBuffer avoids a copy for each byte read, but the array can be longer than the
        // content, so the end is taken from Length.
        var b = s.GetBuffer();
        long n = s.Length;
        return b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n';
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _clients) c.Dispose();
    }
}
