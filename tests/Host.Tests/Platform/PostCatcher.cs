/*
 * Listens on a loopback port and records what HTTP clients send, so a test can point code at `Url`
 * and inspect `Requests` afterwards. The constructor starts a background thread that accepts
 * connections and gives each its own thread, which reads one request, queues it, answers and
 * closes. `Dispose` stops the listener, which ends the accept loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Qel.Host.Tests.Bridge;

/// <summary>A small HTTP/1.1 server on 127.0.0.1 (ephemeral port) that keeps every request with its body and answers with a set status.</summary>
public sealed class PostCatcher : IDisposable
{
    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Thread _thread;
    volatile bool _stopped;

    public PostCatcher()
    {
        // Port 0 lets the system choose, so the real number can be read only after `Start`.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _thread = new Thread(Accept) { IsBackground = true, Name = "post-catcher" };
        _thread.Start();
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";
    public int Status { get; set; } = 200;
    public ConcurrentQueue<Request> Requests { get; } = new();

    void Accept()
    {
        while (!_stopped)
        {
            TcpClient c;
            try { c = _listener.AcceptTcpClient(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            new Thread(() => Serve(c)) { IsBackground = true }.Start();
        }
    }

    void Serve(TcpClient c)
    {
        try
        {
            using var _ = c;
            using var s = c.GetStream();
            var head = new StringBuilder();
            // Reading one byte at a time stops exactly at the blank line, leaving the first body
            // byte in the stream for the loop below.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                int b = s.ReadByte();
                if (b < 0) return;
                head.Append((char)b);
            }
            var lines = head.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var first = lines[0].Split(' ');
            var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim().ToLowerInvariant(), p => p[1].Trim());
            int length = headers.TryGetValue("content-length", out var l) ? int.Parse(l) : 0;
            var body = new byte[length];
            int got = 0;
            while (got < length)
            {
                // `Read` may return less than asked for, so the loop continues until the declared
                // length has arrived; an early end drops the request.
                int n = s.Read(body, got, length - got);
                if (n <= 0) return;
                got += n;
            }
            // Queued before the answer is written, so a client that has its answer can rely on the
            // request being here.
            Requests.Enqueue(new Request(first[0], first[1], headers, body));
            var answer = Encoding.ASCII.GetBytes($"HTTP/1.1 {Status} X\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
            s.Write(answer);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _stopped = true;
        _listener.Stop();
    }
}
