/*
 * Implements the TCP classes: a master socket binds, then becomes a client through connect or a
 * server through listen, and SetClass switches the same Lua object to the new kind. Accept
 * produces new client objects directly. The sockets work in non-blocking mode, so operations are
 * tried first and wait on the deadline from SocketObject.Start only when they would block. BindTo
 * and ConnectTo return null on success or an error text, which the Lua methods turn into results.
 * Send and Receive report partial progress, so a caller can resume after a timeout.
 */
using System.Net;
using System.Net.Sockets;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Socket;

public static unsafe partial class LuaSocketCore
{
    const string AnyTcp = "tcp{any}";
    /// <summary>
    /// TcpMaster must come first, because Common picks the class name from element 0. The field
    /// must also stay above the method tables: static initializers run in textual order, and Common
    /// would otherwise receive null.
    /// </summary>
    static readonly SocketKind[] TcpKinds = { SocketKind.TcpMaster, SocketKind.TcpClient, SocketKind.TcpServer };

    static readonly KeyValuePair<string, LuaHostFunction>[] TcpMasterMethods =
    [
        F("bind", L =>
        {
            var so = Check(L, "tcp{master}", SocketKind.TcpMaster);
            string? err = BindTo(so, LuaStack.CheckString(L, 2), CheckPort(L, 3));
            return err == null ? One(L) : Fail(L, err);
        }),
        F("connect", L =>
        {
            var so = Check(L, "tcp{master}", SocketKind.TcpMaster);
            string? err = ConnectTo(so, LuaStack.CheckString(L, 2), CheckPort(L, 3));
            if (err != null) return Fail(L, err);
            // The kind changes only after success, so a failed connect leaves a master object on
            // which connect can be called again.
            SetClass(L, 1, so, SocketKind.TcpClient);
            return One(L);
        }),
        F("listen", L =>
        {
            var so = Check(L, "tcp{master}", SocketKind.TcpMaster);
            int backlog = (int)LuaStack.OptInteger(L, 2, 32);
            // A master that has no socket yet gets an IPv4 one here.
            try { so.Ensure(AddressFamily.InterNetwork).Listen(backlog); }
            catch (SocketException e) { return Fail(L, SocketErrors.Text(e.SocketErrorCode)); }
            SetClass(L, 1, so, SocketKind.TcpServer);
            return One(L);
        }),
        .. Common(TcpKinds),
    ];

    static readonly KeyValuePair<string, LuaHostFunction>[] TcpClientMethods =
    [
        F("send", Send),
        F("receive", Receive),
        F("getpeername", L => PeerName(L, Check(L, "tcp{client}", SocketKind.TcpClient))),
        F("shutdown", L =>
        {
            var so = Check(L, "tcp{client}", SocketKind.TcpClient);
            string how = LuaStack.OptString(L, 2, "both")!;
            SocketShutdown mode = how switch
            {
                "both" => SocketShutdown.Both,
                "send" => SocketShutdown.Send,
                "receive" => SocketShutdown.Receive,
                _ => throw new LuaArgException(2, $"invalid option '{how}'"),
            };
            // Errors are dropped and a missing socket is ignored, so shutdown reports success even
            // when the connection is already gone.
            try { so.Sock?.Shutdown(mode); } catch (SocketException) { }
            return One(L);
        }),
        .. Common(TcpKinds),
    ];

    static readonly KeyValuePair<string, LuaHostFunction>[] TcpServerMethods =
    [
        F("accept", L =>
        {
            var so = Check(L, "tcp{server}", SocketKind.TcpServer);
            if (so.Sock == null) return Fail(L, "closed");
            // Taken once before the loop, so repeated attempts share one time limit.
            var dl = so.Start();
            while (true)
            {
                try
                {
                    var s = so.Sock.Accept();
                    // Send depends on WouldBlock to reach its deadline check. A blocking socket
                    // would stall inside the call and ignore the Lua timeouts.
                    s.Blocking = false;
                    PushSocket(L, new SocketObject(SocketKind.TcpClient, s.AddressFamily) { Sock = s });
                    return 1;
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
                {
                    // Being readable does not guarantee a connection, since the peer may have left
                    // meanwhile, so a successful wait goes back to Accept.
                    if (!dl.Wait(so.Sock, SelectMode.SelectRead)) return Fail(L, "timeout");
                }
                catch (SocketException e) { return Fail(L, SocketErrors.Text(e.SocketErrorCode)); }
            }
        }),
        .. Common(TcpKinds),
    ];

    /// <summary>
    /// Binds to the first resolved address only. Returns null on success, otherwise the resolver's
    /// or the socket's error text.
    /// </summary>
    internal static string? BindTo(SocketObject so, string host, int port)
    {
        var addrs = Resolve(host, so.Family, true, out string? err);
        if (addrs == null) return err;
        try
        {
            var s = so.Ensure(addrs[0].AddressFamily);
            s.Bind(new IPEndPoint(addrs[0], port));
            return null;
        }
        catch (SocketException e) { return SocketErrors.Text(e.SocketErrorCode); }
    }

    /// <summary>
    /// Tries the resolved addresses in order until one connects and returns null, or returns the
    /// last error. A timeout is different: it ends the call at once without trying the remaining
    /// addresses.
    /// </summary>
    internal static string? ConnectTo(SocketObject so, string host, int port)
    {
        var addrs = Resolve(host, so.Family, false, out string? err);
        if (addrs == null) return err;
        string? last = null;
        foreach (var addr in addrs)
        {
            // An existing socket cannot change its family, so addresses of another family are
            // passed over.
            if (so.Sock != null && so.Sock.AddressFamily != addr.AddressFamily) continue;
            var s = so.Ensure(addr.AddressFamily);
            try
            {
                s.Connect(new IPEndPoint(addr, port));
                return null;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
            {
                var dl = so.Start();
                // Some systems signal a failed connect as an error condition and not as
                // writability, so that is polled before the wait is called a timeout.
                if (!dl.Wait(s, SelectMode.SelectWrite) && !s.Poll(0, SelectMode.SelectError)) return "timeout";
                // Writability only says that the attempt has finished. The socket's pending error
                // tells whether it succeeded.
                var code = (SocketError)(int)s.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
                if (code == SocketError.Success) return null;
                last = SocketErrors.Text(code);
            }
            catch (SocketException e) { last = SocketErrors.Text(e.SocketErrorCode); }
            // A failed connect leaves the socket unusable: start again with a fresh one for the next address.
            so.Sock?.Dispose();
            // Clearing the field makes Ensure create a new socket and lets the next address be of
            // either family.
            so.Sock = null;
        }
        // No recorded error means that every address was skipped because of its family.
        return last ?? "host or service not provided, or not known";
    }

    /// <summary>send(data [, i [, j]]): the index of the last byte sent, or nil, the error and that index.</summary>
    static int Send(IntPtr L)
    {
        var so = Check(L, "tcp{client}", SocketKind.TcpClient);
        var data = LuaStack.CheckBytes(L, 2);
        long len = data.Length;
        long i = LuaStack.OptInteger(L, 3, 1), j = LuaStack.OptInteger(L, 4, -1);
        // Negative positions count from the end, as in Lua's string functions. With 10 bytes, i =
        // -3 becomes 8 and j = -1 becomes 10, while i = -20 is raised to 1.
        if (i < 0) i = Math.Max(len + i + 1, 1); else if (i == 0) i = 1;
        if (j < 0) j = len + j + 1; else if (j > len) j = len;
        long sent = 0;
        string? err = null;
        // An empty range sends nothing and succeeds, even without a socket.
        if (i <= j)
        {
            var part = data.Slice((int)i - 1, (int)(j - i + 1));
            if (so.Sock == null) err = "closed";
            else
            {
                var dl = so.Start();
                while (sent < part.Length)
                {
                    int n = so.Sock.Send(part[(int)sent..], SocketFlags.None, out SocketError se);
                    // The system may take only part of the data, so the loop continues with the
                    // rest. The counter grows with each part, so getstats includes bytes from a
                    // send that later fails.
                    if (se == SocketError.Success) { sent += n; so.Sent += n; continue; }
                    if (se != SocketError.WouldBlock) { err = SocketErrors.Text(se); break; }
                    if (!dl.Wait(so.Sock, SelectMode.SelectWrite)) { err = "timeout"; break; }
                }
            }
        }
        // Turns the byte count into a position in the whole string. With i = 8 and 2 bytes sent it
        // is 9, so a caller resumes at 10. With nothing sent it is i - 1.
        long last = i + sent - 1;
        if (err == null) { lua_pushnumber(L, Math.Max(last, i - 1)); lua_pushnil(L); lua_pushnil(L); return 3; }
        lua_pushnil(L);
        LuaStack.PushString(L, err);
        lua_pushnumber(L, Math.Max(last, i - 1 > 0 ? i - 1 : 0));
        return 3;
    }

    /// <summary>receive([pattern [, prefix]]): "*l" a line without CR/LF, "*a" all until closed, n exactly n bytes.</summary>
    static int Receive(IntPtr L)
    {
        var so = Check(L, "tcp{client}", SocketKind.TcpClient);
        var got = new List<byte>();
        if (!lua_isnoneornil(L, 3)) got.AddRange(LuaStack.CheckBytes(L, 3).ToArray());
        int prefixLength = got.Count;
        // One deadline covers the whole call and is passed by reference to each Fill.
        var dl = so.Start();
        string? err = null;
        // This is the actual Lua type, so a numeric string such as "10" is treated as a pattern
        // and rejected.
        int t = lua_type(L, 2);
        if (t == LUA_TNUMBER)
        {
            // Asking for 10 bytes with a 4-byte prefix reads 6 more. A count no larger than the
            // prefix reads nothing and returns the prefix whole.
            long want = LuaStack.CheckInteger(L, 2);
            // The count includes the prefix.
            long left = Math.Max(0, want - prefixLength);
            while (left > 0)
            {
                var buf = so.Buffered;
                if (buf.Length > 0)
                {
                    int take = (int)Math.Min(left, buf.Length);
                    got.AddRange(buf[..take].ToArray());
                    so.Consume(take);
                    left -= take;
                    continue;
                }
                // Fill is called only after the buffered bytes are used up, here and in both
                // pattern branches.
                if ((err = so.Fill(ref dl)) != null) break;
            }
        }
        else
        {
            // The comparison covers both a missing argument and nil.
            string pattern = t <= LUA_TNIL ? "*l" : LuaStack.CheckString(L, 2);
            // Only the first two characters count: "*l" and "*line" both read a line.
            if (pattern.StartsWith("*l", StringComparison.Ordinal))
            {
                bool done = false;
                while (!done)
                {
                    var buf = so.Buffered;
                    int k = 0;
                    for (; k < buf.Length; k++)
                    {
                        byte b = buf[k];
                        if (b == '\n') { done = true; k++; break; }
                        // Carriage returns are dropped anywhere in the line, not just before the
                        // newline.
                        if (b != '\r') got.Add(b);
                    }
                    // Consumes the newline too but leaves what follows. For "ab\r\ncd", k ends at
                    // 4, the result is "ab" and "cd" stays buffered for the next call.
                    so.Consume(k);
                    if (!done && (err = so.Fill(ref dl)) != null) break;
                }
            }
            else if (pattern.StartsWith("*a", StringComparison.Ordinal))
            {
                // Remembers the prefix length, so that a close with no new data is still reported
                // as "closed" even if a prefix was given.
                int before = got.Count;
                while (true)
                {
                    var buf = so.Buffered;
                    got.AddRange(buf.ToArray());
                    so.Consume(buf.Length);
                    // The loop has no other exit, so err is always set afterwards, and a timeout
                    // returns what was read so far as partial data.
                    if ((err = so.Fill(ref dl)) != null) break;
                }
                // The peer closing ends "all"; with data read that is success.
                if (err == "closed" && got.Count > before) err = null;
            }
            else throw new LuaArgException(2, "invalid receive pattern");
        }
        if (err == null)
        {
            LuaStack.PushBytes(L, got.ToArray());
            lua_pushnil(L);
            lua_pushnil(L);
            return 3;
        }
        lua_pushnil(L);
        LuaStack.PushString(L, err);
        // The partial data includes the prefix, so it can be passed as the prefix of the next
        // receive to continue.
        LuaStack.PushBytes(L, got.ToArray());
        return 3;
    }

    /// <summary>
    /// Pushes address, port and family name. Without a socket or an IP remote endpoint the result
    /// is "closed", and a socket error while reading the endpoint gives its own text.
    /// </summary>
    static int PeerName(IntPtr L, SocketObject so)
    {
        try
        {
            if (so.Sock?.RemoteEndPoint is not IPEndPoint ep) return Fail(L, "closed");
            LuaStack.PushString(L, ep.Address.ToString());
            lua_pushinteger(L, ep.Port);
            LuaStack.PushString(L, FamilyName(ep.AddressFamily));
            return 3;
        }
        catch (SocketException e) { return Fail(L, SocketErrors.Text(e.SocketErrorCode)); }
    }
}
