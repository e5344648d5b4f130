/*
 * Implements the datagram side of the socket module: the method tables for unconnected and
 * connected UDP objects, and the send and receive loops they share. The methods here check the
 * class of the object at argument 1, then work on its non-blocking .NET socket and wait through a
 * Deadline when an operation would block. SetPeerName moves an object between the two classes,
 * which also changes the table Lua finds its methods in. Network failures come back to the script
 * as nil plus an error text, while a wrong class or port is thrown as LuaArgException.
 */
using System.Net;
using System.Net.Sockets;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Socket;

public static unsafe partial class LuaSocketCore
{
    static readonly SocketKind[] UdpKinds = { SocketKind.UdpUnconnected, SocketKind.UdpConnected };
    /// <summary>
    /// Receive buffer shared by the sockets used on one thread. The next receive on that thread
    /// overwrites it, so its bytes must be handed to Lua before the method returns.
    /// </summary>
    [ThreadStatic] static byte[]? _datagram;

    /// <summary>
    /// MethodsOf adds the connected list's other names to this class as well, so getpeername on an
    /// unconnected object reaches the Check that reports "udp{connected} expected".
    /// </summary>
    static readonly KeyValuePair<string, LuaHostFunction>[] UdpUnconnectedMethods =
    [
        F("setsockname", L =>
        {
            var so = Check(L, "udp{unconnected}", SocketKind.UdpUnconnected);
            string? err = BindTo(so, LuaStack.CheckString(L, 2), CheckPort(L, 3));
            return err == null ? One(L) : Fail(L, err);
        }),
        F("sendto", L =>
        {
            var so = Check(L, "udp{unconnected}", SocketKind.UdpUnconnected);
            var data = LuaStack.CheckBytes(L, 2);
            var addrs = Resolve(LuaStack.CheckString(L, 3), so.Family, false, out string? err);
            if (addrs == null) return Fail(L, err!);
            int port = CheckPort(L, 4);
            // Makes the socket on first use and fixes the family, so later host names are resolved
            // for that family. The first resolved address is the one used.
            var s = so.Ensure(addrs[0].AddressFamily);
            return SendDatagram(L, so, s, data, new IPEndPoint(addrs[0], port));
        }),
        F("receivefrom", L => ReceiveDatagram(L, Check(L, "udp{unconnected}", SocketKind.UdpUnconnected), withSender: true)),
        F("receive", L => ReceiveDatagram(L, Check(L, "udp{any}", UdpKinds), withSender: false)),
        F("setpeername", SetPeerName),
        .. Common(UdpKinds),
    ];

    static readonly KeyValuePair<string, LuaHostFunction>[] UdpConnectedMethods =
    [
        F("send", L =>
        {
            var so = Check(L, "udp{connected}", SocketKind.UdpConnected);
            // Closing drops the socket but leaves Kind as it was, so the class check above still
            // passes on a closed object.
            if (so.Sock == null) return Fail(L, "closed");
            return SendDatagram(L, so, so.Sock, LuaStack.CheckBytes(L, 2), null);
        }),
        F("receive", L => ReceiveDatagram(L, Check(L, "udp{any}", UdpKinds), withSender: false)),
        F("getpeername", L => PeerName(L, Check(L, "udp{connected}", SocketKind.UdpConnected))),
        F("setpeername", SetPeerName),
        .. Common(UdpKinds),
    ];

    /// <summary>setpeername(address, port) connects the datagram socket; setpeername("*") disconnects it.</summary>
    static int SetPeerName(IntPtr L)
    {
        var so = Check(L, "udp{any}", UdpKinds);
        string host = LuaStack.CheckString(L, 2);
        if (host == "*")
        {
            if (so.Sock != null)
            {
                // Connecting to an AF_UNSPEC address dissolves the association.
                try { so.Sock.Connect(new IPEndPoint(so.Family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0)); }
                catch (SocketException) { }
            }
            // The class changes even when there was no socket or the Connect above threw a
            // SocketException.
            SetClass(L, 1, so, SocketKind.UdpUnconnected);
            return One(L);
        }
        var addrs = Resolve(host, so.Family, false, out string? err);
        if (addrs == null) return Fail(L, err!);
        // The class is switched after Connect succeeds, so a failed call leaves the object in its
        // former class.
        try { so.Ensure(addrs[0].AddressFamily).Connect(new IPEndPoint(addrs[0], CheckPort(L, 3))); }
        catch (SocketException e) { return Fail(L, SocketErrors.Text(e.SocketErrorCode)); }
        SetClass(L, 1, so, SocketKind.UdpConnected);
        return One(L);
    }

    static int SendDatagram(IntPtr L, SocketObject so, System.Net.Sockets.Socket s, ReadOnlySpan<byte> data, EndPoint? to)
    {
        // One deadline covers the whole loop: the total timeout keeps running across retries,
        // while the block timeout applies to each wait.
        var dl = so.Start();
        while (true)
        {
            try
            {
                int n = to == null ? s.Send(data) : s.SendTo(data, SocketFlags.None, to);
                so.Sent += n;
                lua_pushnumber(L, n);
                return 1;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                // WouldBlock means the non-blocking socket can't take the datagram yet. Wait polls
                // until it is writable and the loop sends again; a timeout of 0 polls once without
                // waiting.
                if (!dl.Wait(s, SelectMode.SelectWrite)) return Fail(L, "timeout");
            }
            catch (SocketException e) { return Fail(L, SocketErrors.Text(e.SocketErrorCode)); }
        }
    }

    static int ReceiveDatagram(IntPtr L, SocketObject so, bool withSender)
    {
        int size = (int)LuaStack.OptInteger(L, 2, 8192);
        if (so.Sock == null) return Fail(L, "closed");
        // Reuses the thread's buffer when it is long enough. A size of 100 allocates 8192 bytes
        // the first time; a later size of 20000 replaces that with 20000, which then stays for
        // smaller requests.
        var buf = _datagram is { } b && b.Length >= size ? b : (_datagram = new byte[Math.Max(size, 8192)]);
        var dl = so.Start();
        // ReceiveFrom needs an endpoint of the socket's own address family, and replaces it with
        // the sender's.
        EndPoint from = new IPEndPoint(so.Family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (true)
        {
            try
            {
                // The limit is size, not the buffer's length, since the buffer may be larger than
                // asked for. An empty datagram gives n = 0 and is returned as an empty string, not
                // as a closed socket.
                int n = so.Sock.ReceiveFrom(buf, 0, size, SocketFlags.None, ref from);
                so.Received += n;
                LuaStack.PushBytes(L, buf.AsSpan(0, n));
                if (!withSender) return 1;
                var ep = (IPEndPoint)from;
                LuaStack.PushString(L, ep.Address.ToString());
                lua_pushinteger(L, ep.Port);
                return 3;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                if (!dl.Wait(so.Sock, SelectMode.SelectRead)) return Fail(L, "timeout");
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.MessageSize)
            {
                // A datagram larger than asked for: its first bytes, as recv truncates.
                LuaStack.PushBytes(L, buf.AsSpan(0, size));
                return 1;
            }
            catch (SocketException e) { return Fail(L, SocketErrors.Text(e.SocketErrorCode)); }
        }
    }
}
