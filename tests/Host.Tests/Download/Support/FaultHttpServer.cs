using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Qel.Host.Tests.Download;

/// <summary>How the fault server answers one request for a path.</summary>
public abstract record Reply
{
    /// <summary>200 with the whole body.</summary>
    public sealed record Ok(byte[] Body) : Reply;

    /// <summary>A status code with a small text body.</summary>
    public sealed record Status(int Code) : Reply;

    /// <summary>Announces the whole length, sends <see cref="Sent"/> bytes, then resets the connection.</summary>
    public sealed record DropMidBody(byte[] Body, int Sent) : Reply;

    /// <summary>Announces the whole length, sends <see cref="Sent"/> bytes, then closes cleanly.</summary>
    public sealed record ShortBody(byte[] Body, int Sent) : Reply;

    /// <summary>Headers at once, then the body in small pieces with a pause before each.</summary>
    public sealed record Slow(byte[] Body, int Chunk, TimeSpan Pause) : Reply;

    /// <summary>Reads the request and never answers.</summary>
    public sealed record Silent : Reply;

    /// <summary>Holds the answer until the gate opens, then answers 200.</summary>
    public sealed record Gated(byte[] Body, ManualResetEventSlim Gate) : Reply;

    /// <summary>Sends the headers and <see cref="Sent"/> bytes, raises <see cref="Reached"/>, then trickles the rest.</summary>
    public sealed record Stall(byte[] Body, int Sent, ManualResetEventSlim Reached) : Reply;

    /// <summary>200 with the whole body and an entity tag, whatever range was asked for (a server without ranges).</summary>
    public sealed record Tagged(byte[] Body, string ETag) : Reply;

    /// <summary>200 without a length, then a body that never ends (until the client goes away).</summary>
    public sealed record Endless : Reply;

    /// <summary>Announces <see cref="Length"/> bytes, sends <see cref="Sent"/> of them, then stays silent.</summary>
    public sealed record Announce(long Length, int Sent) : Reply;
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (ephemeral port) that answers each path with scripted replies, so tests
/// can inject the faults a content server and the network produce. It counts requests per path and the most
/// requests it ever had in progress at once. One thread per connection: gated replies may block for a while.
/// </summary>
public sealed class FaultHttpServer : IDisposable
{
    readonly TcpListener _listener;
    readonly Thread _acceptThread;
    readonly ConcurrentDictionary<string, Queue<Reply>> _replies = new();
    readonly ConcurrentDictionary<string, int> _counts = new();
    readonly ConcurrentBag<Socket> _sockets = new();
    readonly CancellationTokenSource _stop = new();
    int _inFlight;
    int _maxInFlight;

    public FaultHttpServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start(64);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "fault-http-accept" };
        _acceptThread.Start();
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    /// <summary>The replies for <paramref name="path"/>, one per request in order; the last one repeats.</summary>
    public void Set(string path, params Reply[] replies)
    {
        _replies["/" + path.TrimStart('/')] = new Queue<Reply>(replies);
    }

    public int RequestsFor(string path) => _counts.GetValueOrDefault("/" + path.TrimStart('/'));
    public int TotalRequests => _counts.Values.Sum();
    public int InFlight => Volatile.Read(ref _inFlight);
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    void AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket s;
            try { s = _listener.AcceptSocket(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            _sockets.Add(s);
            new Thread(() => Serve(s)) { IsBackground = true, Name = "fault-http-conn" }.Start();
        }
    }

    void Serve(Socket s)
    {
        try
        {
            using var stream = new NetworkStream(s, ownsSocket: true);
            var head = new StringBuilder();
            while (!_stop.IsCancellationRequested)
            {
                string? path = ReadRequestPath(stream, head);
                if (path == null) return;
                _counts.AddOrUpdate(path, 1, (_, n) => n + 1);
                int now = Interlocked.Increment(ref _inFlight);
                InterlockedMax(ref _maxInFlight, now);
                bool keep;
                try { keep = Answer(s, stream, Next(path)); }
                finally { Interlocked.Decrement(ref _inFlight); }
                if (!keep) return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
    }

    Reply Next(string path)
    {
        if (!_replies.TryGetValue(path, out var q)) return new Reply.Status(404);
        lock (q) return q.Count > 1 ? q.Dequeue() : q.Peek();
    }

    /// <summary>Answers; false when the connection must end afterwards.</summary>
    bool Answer(Socket s, NetworkStream stream, Reply reply)
    {
        switch (reply)
        {
            case Reply.Ok ok:
                WriteHead(stream, 200, "OK", ok.Body.Length);
                stream.Write(ok.Body);
                return true;
            case Reply.Status st:
                var text = Encoding.ASCII.GetBytes("status " + st.Code);
                WriteHead(stream, st.Code, "Scripted", text.Length);
                stream.Write(text);
                return true;
            case Reply.DropMidBody drop:
                WriteHead(stream, 200, "OK", drop.Body.Length);
                stream.Write(drop.Body, 0, drop.Sent);
                stream.Flush();
                s.LingerState = new LingerOption(true, 0); // close with a reset, as a dropped link looks
                s.Close();
                return false;
            case Reply.ShortBody shortBody:
                WriteHead(stream, 200, "OK", shortBody.Body.Length);
                stream.Write(shortBody.Body, 0, shortBody.Sent);
                stream.Flush();
                s.Shutdown(SocketShutdown.Send);
                return false;
            case Reply.Slow slow:
                WriteHead(stream, 200, "OK", slow.Body.Length);
                for (int at = 0; at < slow.Body.Length && !_stop.IsCancellationRequested; at += slow.Chunk)
                {
                    if (_stop.Token.WaitHandle.WaitOne(slow.Pause)) return false;
                    stream.Write(slow.Body, at, Math.Min(slow.Chunk, slow.Body.Length - at));
                }
                return true;
            case Reply.Silent:
                _stop.Token.WaitHandle.WaitOne();
                return false;
            case Reply.Gated gated:
                WaitHandle.WaitAny([gated.Gate.WaitHandle, _stop.Token.WaitHandle]);
                if (_stop.IsCancellationRequested) return false;
                WriteHead(stream, 200, "OK", gated.Body.Length);
                stream.Write(gated.Body);
                return true;
            case Reply.Stall stall:
                WriteHead(stream, 200, "OK", stall.Body.Length);
                stream.Write(stall.Body, 0, stall.Sent);
                stream.Flush();
                stall.Reached.Set();
                for (int at = stall.Sent; at < stall.Body.Length; at += 1024)
                {
                    if (_stop.Token.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(200))) return false;
                    stream.Write(stall.Body, at, Math.Min(1024, stall.Body.Length - at));
                }
                return true;
            case Reply.Tagged tagged:
                stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nETag: {tagged.ETag}\r\nContent-Length: {tagged.Body.Length}\r\n\r\n"));
                stream.Write(tagged.Body);
                return true;
            case Reply.Endless:
                stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"));
                var chunk = new byte[64 * 1024];
                while (!_stop.IsCancellationRequested) stream.Write(chunk);
                return false;
            case Reply.Announce announce:
                WriteHead(stream, 200, "OK", announce.Length);
                stream.Write(new byte[announce.Sent]);
                stream.Flush();
                _stop.Token.WaitHandle.WaitOne();
                return false;
            default:
                throw new ArgumentOutOfRangeException(nameof(reply));
        }
    }

    static void WriteHead(Stream stream, int code, string reason, long length)
    {
        var head = $"HTTP/1.1 {code} {reason}\r\nContent-Type: application/octet-stream\r\nContent-Length: {length}\r\n\r\n";
        stream.Write(Encoding.ASCII.GetBytes(head));
    }

    static string? ReadRequestPath(Stream stream, StringBuilder head)
    {
        head.Clear();
        int b;
        while ((b = stream.ReadByte()) >= 0)
        {
            head.Append((char)b);
            if (head.Length >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r')
            {
                var first = head.ToString().Split("\r\n")[0].Split(' ');
                if (first.Length < 2) return null;
                var path = first[1];
                int q = path.IndexOf('?');
                return q >= 0 ? path[..q] : path;
            }
            if (head.Length > 16384) return null;
        }
        return null;
    }

    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var s in _sockets)
        {
            try { s.Dispose(); } catch (ObjectDisposedException) { }
        }
    }
}
