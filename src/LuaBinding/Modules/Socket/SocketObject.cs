using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Qel.Lua.Modules.Socket;

internal enum SocketKind { TcpMaster, TcpClient, TcpServer, UdpUnconnected, UdpConnected }

/// <summary>
/// One script socket: a non-blocking .NET socket (made on first bind/connect when the family is not fixed yet),
/// the receive buffer that line and size patterns read from, the two timeouts and the byte counters.
/// </summary>
internal sealed class SocketObject
{
    public System.Net.Sockets.Socket? Sock;
    public SocketKind Kind;
    public AddressFamily Family; // Unspecified until the first address is known
    public double BlockTimeout = -1, TotalTimeout = -1;
    public long Received, Sent;
    public double Birthday = LuaSocketCore.Now();
    public bool Closed;

    byte[] _buf = new byte[8192];
    int _head, _tail;

    public bool IsTcp => Kind is SocketKind.TcpMaster or SocketKind.TcpClient or SocketKind.TcpServer;
    public bool Dirty => _tail > _head;

    public SocketObject(SocketKind kind, AddressFamily family) { Kind = kind; Family = family; }

    public System.Net.Sockets.Socket Ensure(AddressFamily family)
    {
        if (Sock != null) return Sock;
        if (Family == AddressFamily.Unspecified) Family = family;
        Sock = IsTcp
            ? new System.Net.Sockets.Socket(Family, SocketType.Stream, ProtocolType.Tcp)
            : new System.Net.Sockets.Socket(Family, SocketType.Dgram, ProtocolType.Udp);
        Sock.Blocking = false;
        if (Family == AddressFamily.InterNetworkV6) Sock.DualMode = false;
        return Sock;
    }

    public void Close()
    {
        Closed = true;
        Sock?.Dispose();
        Sock = null;
        _head = _tail = 0;
    }

    /// <summary>A deadline for one call from the block and total timeouts; null: wait forever.</summary>
    public Deadline Start() => new(BlockTimeout, TotalTimeout);

    // ---- buffered reading for stream sockets ----

    public ReadOnlySpan<byte> Buffered => _buf.AsSpan(_head, _tail - _head);
    public void Consume(int n) { _head += n; if (_head == _tail) _head = _tail = 0; }

    /// <summary>Reads more into the buffer: null when bytes arrived, else "timeout" or "closed" (or another error text).</summary>
    public string? Fill(ref Deadline dl)
    {
        if (Sock == null) return "closed";
        if (_head > 0 && _tail == _buf.Length)
        {
            Buffer.BlockCopy(_buf, _head, _buf, 0, _tail - _head);
            _tail -= _head;
            _head = 0;
        }
        if (_tail == _buf.Length) Array.Resize(ref _buf, _buf.Length * 2);
        while (true)
        {
            int n = Sock.Receive(_buf, _tail, _buf.Length - _tail, SocketFlags.None, out SocketError err);
            if (err == SocketError.Success)
            {
                if (n == 0) return "closed";
                _tail += n;
                Received += n;
                return null;
            }
            if (err != SocketError.WouldBlock) return SocketErrors.Text(err);
            if (!dl.Wait(Sock, SelectMode.SelectRead)) return "timeout";
        }
    }
}

/// <summary>Time left for one socket call: the block timeout limits each wait, the total timeout the whole call.</summary>
internal struct Deadline
{
    readonly double _block;
    readonly double _end; // absolute, in stopwatch seconds; <0 none

    public Deadline(double block, double total)
    {
        _block = block;
        _end = total >= 0 ? Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency + total : -1;
    }

    /// <summary>Microseconds to wait now; -1 forever.</summary>
    public long Micros()
    {
        double left = _block;
        if (_end >= 0)
        {
            double rest = Math.Max(0, _end - Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
            left = left < 0 ? rest : Math.Min(left, rest);
        }
        return left < 0 ? -1 : (long)(left * 1e6);
    }

    public bool Wait(System.Net.Sockets.Socket s, SelectMode mode)
    {
        long us = Micros();
        if (us == 0) return s.Poll(0, mode);
        return s.Poll(us > int.MaxValue ? -1 : (int)us, mode);
    }
}

internal static class SocketErrors
{
    /// <summary>The texts scripts compare against ("timeout", "closed", ...), as the reference names them.</summary>
    public static string Text(SocketError e) => e switch
    {
        SocketError.TimedOut or SocketError.WouldBlock => "timeout",
        SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown or SocketError.NotConnected => "closed",
        SocketError.ConnectionRefused => "connection refused",
        SocketError.AddressAlreadyInUse => "address already in use",
        SocketError.IsConnected => "already connected",
        SocketError.AccessDenied => "permission denied",
        SocketError.HostNotFound or SocketError.NoData => "host not found",
        SocketError.AddressNotAvailable => "Cannot assign requested address",
        SocketError.NetworkUnreachable => "Network is unreachable",
        SocketError.HostUnreachable => "No route to host",
        SocketError.InvalidArgument => "Invalid argument",
        SocketError.MessageSize => "Message too long",
        _ => new SocketException((int)e).Message,
    };
}
