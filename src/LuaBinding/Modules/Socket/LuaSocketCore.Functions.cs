/*
 * Supplies the module-level Lua functions: socket constructors, a one-step connect, time helpers,
 * select, and the dns table. Constructors create a SocketObject and hand it to Lua through
 * PushSocket, while connect first runs BindTo and ConnectTo and closes the object itself if either
 * fails. Select gathers sockets from two Lua lists, waits on them, and builds its results from the
 * stack slots it kept. The dns functions go through Lookup or Resolve, and those that return a
 * host table fill it with PushResolved.
 */
using System.Net;
using System.Net.Sockets;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Socket;

public static unsafe partial class LuaSocketCore
{
    static KeyValuePair<string, LuaHostFunction> F(string name, LuaHostFunction fn) => new(name, fn);

    static readonly KeyValuePair<string, LuaHostFunction>[] ModuleFunctions =
    {
        F("tcp", L => NewSocket(L, SocketKind.TcpMaster, AddressFamily.Unspecified)),
        F("tcp4", L => NewSocket(L, SocketKind.TcpMaster, AddressFamily.InterNetwork)),
        F("tcp6", L => NewSocket(L, SocketKind.TcpMaster, AddressFamily.InterNetworkV6)),
        F("udp", L => NewSocket(L, SocketKind.UdpUnconnected, AddressFamily.Unspecified)),
        F("udp4", L => NewSocket(L, SocketKind.UdpUnconnected, AddressFamily.InterNetwork)),
        F("udp6", L => NewSocket(L, SocketKind.UdpUnconnected, AddressFamily.InterNetworkV6)),
        F("connect", L =>
        {
            string host = LuaStack.CheckString(L, 1);
            int port = CheckPort(L, 2);
            string? localHost = LuaStack.OptString(L, 3, null);
            // Port 0 lets the system choose the local port. The local port is validated even when
            // no local host is given, but it is used only together with one.
            int localPort = lua_isnoneornil(L, 4) ? 0 : CheckPort(L, 4);
            // All arguments are validated before the object exists, so a bad one raises without
            // leaving a socket to close.
            var so = new SocketObject(SocketKind.TcpMaster, FamilyOf(LuaStack.OptString(L, 5, null)));
            if (localHost != null)
            {
                string? be = BindTo(so, localHost, localPort);
                // Lua does not hold the object yet, so it has to be closed here on failure.
                if (be != null) { so.Close(); return Fail(L, be); }
            }
            string? err = ConnectTo(so, host, port);
            if (err != null) { so.Close(); return Fail(L, err); }
            // The object has not been pushed yet, so its kind is set directly, where the connect
            // method has to call SetClass on an existing Lua value.
            so.Kind = SocketKind.TcpClient;
            PushSocket(L, so);
            return 1;
        }),
        F("gettime", L => { lua_pushnumber(L, Now()); return 1; }),
        F("sleep", L =>
        {
            double s = LuaStack.CheckNumber(L, 1);
            // Thread.Sleep accepts at most int.MaxValue milliseconds, so the wait is capped at
            // about 2147483 seconds. Zero and negative values return at once.
            if (s > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(s, int.MaxValue / 1000.0)));
            return 0;
        }),
        F("skip", L =>
        {
            long d = LuaStack.CheckInteger(L, 1);
            int n = lua_gettop(L) - 1;
            // Lua takes the results from the top of the stack, so returning a count of n - d drops
            // the first d values. skip(1, a, b, c) has n = 3 and returns 2, giving b and c. A
            // negative d drops nothing, and a d beyond n returns nothing.
            int keep = (int)Math.Max(0, n - Math.Max(0, d));
            return keep;
        }),
        F("select", Select),
    };

    static int NewSocket(IntPtr L, SocketKind kind, AddressFamily family)
    {
        var so = new SocketObject(kind, family);
        // Sockets with a fixed family exist at once, as the reference creates them.
        if (family != AddressFamily.Unspecified) so.Ensure(family);
        PushSocket(L, so);
        return 1;
    }

    /// <summary>
    /// select(recvt, sendt [, timeout]): the sockets ready to read (buffered data counts) and to write, each list
    /// also indexed by socket; "timeout" when none is ready in time.
    /// </summary>
    static int Select(IntPtr L)
    {
        // A missing timeout becomes -1, and any negative value waits without limit when there are
        // sockets to watch.
        double timeout = LuaStack.OptNumber(L, 3, -1);
        var readers = new List<(System.Net.Sockets.Socket s, int idx)>();
        var writers = new List<(System.Net.Sockets.Socket s, int idx)>();
        var readyRead = new List<int>();
        int top = lua_gettop(L);
        // Collect (socket, stack slot) pairs; the Lua objects stay on the stack so they can be returned.
        for (int arg = 1; arg <= 2; arg++)
        {
            // An argument that is not a table, such as nil, counts as an empty list.
            if (lua_type(L, arg) != LUA_TTABLE) continue;
            for (long i = 1; ; i++)
            {
                // Every socket stays pushed until the results are built: the stack must grow with the list
                // (the API does not check, and a push past the end corrupts the state).
                LuaStack.Reserve(L, 4, "too many sockets");
                // The list ends at its first nil, so entries after a gap are not seen.
                if (lua_rawgeti(L, arg, i) == LUA_TNIL) { lua_settop(L, -2); break; }
                var so = ToSocket(L, -1);
                // Entries that are not sockets, or have no underlying socket yet, are popped and
                // skipped without ending the list.
                if (so?.Sock == null) { lua_settop(L, -2); continue; }
                int slot = lua_gettop(L);
                if (arg == 1)
                {
                    readers.Add((so.Sock, slot));
                    // Bytes already read into the object's buffer are invisible to the system's
                    // select, so such a reader is marked ready here.
                    if (so.Dirty) readyRead.Add(slot);
                }
                else writers.Add((so.Sock, slot));
            }
        }
        var readyWrite = new List<int>();
        // Waiting is allowed only when no reader has buffered data, since otherwise a result is
        // already available. The count test also matters because Socket.Select throws when given
        // no sockets at all.
        if (readyRead.Count == 0 && (readers.Count > 0 || writers.Count > 0))
        {
            // Socket.Select removes the sockets that are not ready from the lists it gets, so it
            // works on copies, and Contains then tells which of the originals are ready.
            var r = readers.Select(x => x.s).ToList();
            var w = writers.Select(x => x.s).ToList();
            // Converts seconds to microseconds: 1.5 becomes 1500000. The cap keeps the value
            // within int, at about 2147 seconds.
            int us = timeout < 0 ? -1 : (int)Math.Min(timeout * 1e6, int.MaxValue);
            System.Net.Sockets.Socket.Select(r.Count > 0 ? r : null, w.Count > 0 ? w : null, null, us);
            foreach (var (s, idx) in readers) if (r.Contains(s)) readyRead.Add(idx);
            foreach (var (s, idx) in writers) if (w.Contains(s)) readyWrite.Add(idx);
        }
        else if (readyRead.Count == 0 && timeout > 0)
        {
            // With nothing to watch, a positive timeout makes select a plain sleep.
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(timeout, int.MaxValue / 1000.0)));
        }
        else if (writers.Count > 0)
        {
            var w = writers.Select(x => x.s).ToList();
            // Buffered data already satisfies the call, so the writers are only polled, with a
            // zero wait.
            System.Net.Sockets.Socket.Select(null, w, null, 0);
            foreach (var (s, idx) in writers) if (w.Contains(s)) readyWrite.Add(idx);
        }
        PushReadyList(L, readyRead);
        PushReadyList(L, readyWrite);
        if (readyRead.Count == 0 && readyWrite.Count == 0) LuaStack.PushLiteral(L, "timeout"u8);
        else lua_pushnil(L);
        return 3;
    }

    /// <summary>
    /// Builds one result table holding each socket under its position and each position under its
    /// socket. Slots 4 and 6 give t[1] = the object at 4, t[2] = the object at 6, and the reverse
    /// entries 1 and 2. Slots must be absolute indexes, because the table and values pushed here
    /// would shift relative ones.
    /// </summary>
    static void PushReadyList(IntPtr L, List<int> slots)
    {
        lua_createtable(L, slots.Count, slots.Count);
        int t = lua_gettop(L);
        for (int i = 0; i < slots.Count; i++)
        {
            lua_pushvalue(L, slots[i]);
            lua_rawseti(L, t, i + 1);
            lua_pushvalue(L, slots[i]);
            lua_pushnumber(L, i + 1);
            lua_rawset(L, t);
        }
    }

    // ---- dns ----

    static readonly KeyValuePair<string, LuaHostFunction>[] DnsFunctions =
    {
        F("gethostname", L => { LuaStack.PushString(L, Dns.GetHostName()); return 1; }),
        F("toip", L =>
        {
            string host = LuaStack.CheckString(L, 1);
            var entry = Lookup(host);
            if (entry == null) return Fail(L, "host not found");
            // Only IPv4 addresses are reported, and a host without any is treated as not found.
            var v4 = entry.AddressList.Where(a => a.AddressFamily == AddressFamily.InterNetwork).ToArray();
            if (v4.Length == 0) return Fail(L, "host not found");
            LuaStack.PushString(L, v4[0].ToString());
            PushResolved(L, entry, v4);
            return 2;
        }),
        F("tohostname", L =>
        {
            string host = LuaStack.CheckString(L, 1);
            var entry = Lookup(host);
            if (entry == null) return Fail(L, "host not found");
            LuaStack.PushString(L, entry.HostName);
            PushResolved(L, entry, entry.AddressList);
            return 2;
        }),
        F("getaddrinfo", L =>
        {
            string host = LuaStack.CheckString(L, 1);
            var addrs = Resolve(host, AddressFamily.Unspecified, false, out string? err);
            if (addrs == null) return Fail(L, err!);
            lua_createtable(L, addrs.Length, 0);
            for (int i = 0; i < addrs.Length; i++)
            {
                lua_createtable(L, 0, 2);
                LuaStack.PushString(L, FamilyName(addrs[i].AddressFamily));
                LuaStack.SetField(L, -2, "family"u8);
                LuaStack.PushString(L, addrs[i].ToString());
                LuaStack.SetField(L, -2, "addr"u8);
                // Stores the finished entry and pops it, so the outer table is on top again for
                // the next round.
                lua_rawseti(L, -2, i + 1);
            }
            return 1;
        }),
        F("getnameinfo", L =>
        {
            string host = LuaStack.CheckString(L, 1);
            var entry = Lookup(host);
            if (entry == null) return Fail(L, "host or service not provided, or not known");
            lua_createtable(L, 1, 0);
            LuaStack.PushString(L, entry.HostName);
            lua_rawseti(L, -2, 1);
            return 1;
        }),
    };

    /// <summary>
    /// Resolves a name, or finds the name belonging to a literal address. A literal whose reverse
    /// lookup fails still yields an entry, with the given text as its host name and that one
    /// address. A name that cannot be resolved, or that the resolver rejects as an argument, gives
    /// null.
    /// </summary>
    static IPHostEntry? Lookup(string host)
    {
        try { return IPAddress.TryParse(host, out var ip) ? Dns.GetHostEntry(ip) : Dns.GetHostEntry(host); }
        catch (SocketException) { return IPAddress.TryParse(host, out var ip) ? new IPHostEntry { HostName = host, AddressList = [ip], Aliases = [] } : null; }
        catch (ArgumentException) { return null; }
    }

    /// <summary>
    /// Leaves one table on the stack with name, alias and ip fields. The addresses are passed
    /// separately from the entry so that toip can supply its IPv4 subset.
    /// </summary>
    static void PushResolved(IntPtr L, IPHostEntry entry, IPAddress[] addrs)
    {
        lua_createtable(L, 0, 3);
        LuaStack.PushString(L, entry.HostName);
        LuaStack.SetField(L, -2, "name"u8);
        lua_createtable(L, entry.Aliases.Length, 0);
        for (int i = 0; i < entry.Aliases.Length; i++) { LuaStack.PushString(L, entry.Aliases[i]); lua_rawseti(L, -2, i + 1); }
        LuaStack.SetField(L, -2, "alias"u8);
        lua_createtable(L, addrs.Length, 0);
        for (int i = 0; i < addrs.Length; i++) { LuaStack.PushString(L, addrs[i].ToString()); lua_rawseti(L, -2, i + 1); }
        LuaStack.SetField(L, -2, "ip"u8);
    }
}
