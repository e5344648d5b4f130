/*
 * Builds the Lua methods that the socket classes of one protocol share, so that each class table
 * can append the same entries. Each closure passes argument 1 through Check with the captured
 * kinds and then reads or changes the SocketObject it gets back. SetOption and GetOption look an
 * option up in BoolOption first and handle the few that are not plain switches by name. Socket
 * failures come back to Lua as Fail results, while a bad mode or option name is thrown as a
 * LuaArgException.
 */
using System.Net;
using System.Net.Sockets;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Socket;

public static unsafe partial class LuaSocketCore
{
    /// <summary>Methods every class of one protocol has: closing, timeouts, options, names, counters.</summary>
    static KeyValuePair<string, LuaHostFunction>[] Common(SocketKind[] kinds)
    {
        // Only the first kind is examined, so a TCP array must start with TcpMaster or its objects
        // are checked under the UDP class name.
        string any = kinds[0] == SocketKind.TcpMaster ? "tcp{any}" : "udp{any}";
        return
        [
            F("close", L => { Check(L, any, kinds).Close(); return One(L); }),
            F("settimeout", L =>
            {
                var so = Check(L, any, kinds);
                // A call without a number stores -1. The mode decides which of two independent
                // limits changes, so setting one leaves the other as it was.
                double v = LuaStack.OptNumber(L, 2, -1);
                string mode = LuaStack.OptString(L, 3, "b")!;
                switch (mode)
                {
                    case "b": so.BlockTimeout = v; break;
                    case "t": case "r": so.TotalTimeout = v; break;
                    default: throw new LuaArgException(3, "invalid timeout mode");
                }
                return One(L);
            }),
            F("gettimeout", L =>
            {
                var so = Check(L, any, kinds);
                lua_pushnumber(L, so.BlockTimeout);
                lua_pushnumber(L, so.TotalTimeout);
                return 2;
            }),
            F("setoption", L => SetOption(L, Check(L, any, kinds))),
            F("getoption", L => GetOption(L, Check(L, any, kinds))),
            F("getsockname", L =>
            {
                var so = Check(L, any, kinds);
                try
                {
                    // No Sock, or a local endpoint that is not an IP one, takes this exit before
                    // anything is pushed.
                    if (so.Sock?.LocalEndPoint is not IPEndPoint ep) return Fail(L, "Bad file descriptor");
                    LuaStack.PushString(L, ep.Address.ToString());
                    // The reference reports the local port as text and the peer's port as a number.
                    LuaStack.PushString(L, ep.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    LuaStack.PushString(L, FamilyName(ep.AddressFamily));
                    return 3;
                }
                catch (SocketException e) { return Fail(L, SocketErrors.Text(e.SocketErrorCode)); }
            }),
            F("getfd", L =>
            {
                var so = Check(L, any, kinds);
                lua_pushnumber(L, so.Sock == null ? -1 : (double)so.Sock.Handle);
                return 1;
            }),
            F("setfd", L => { Check(L, any, kinds); return 0; }),
            F("dirty", L => { lua_pushboolean(L, Check(L, any, kinds).Dirty ? 1 : 0); return 1; }),
            F("getstats", L =>
            {
                var so = Check(L, any, kinds);
                lua_pushnumber(L, so.Received);
                lua_pushnumber(L, so.Sent);
                // The third value is an age in seconds, computed from Birthday at the time of the
                // call.
                lua_pushnumber(L, Now() - so.Birthday);
                return 3;
            }),
            F("setstats", L =>
            {
                var so = Check(L, any, kinds);
                so.Received = (long)LuaStack.OptNumber(L, 2, so.Received);
                so.Sent = (long)LuaStack.OptNumber(L, 3, so.Sent);
                // Lua passes an age, but the object stores a start time. Setting 10 puts Birthday
                // ten seconds back, so getstats called at once reports about 10. Omitted arguments
                // keep the current counters and Birthday.
                if (!lua_isnoneornil(L, 4)) so.Birthday = Now() - LuaStack.CheckNumber(L, 4);
                return One(L);
            }),
        ];
    }

    /// <summary>
    /// Maps a Lua option name to the level and name of a plain on/off option. Null means the name
    /// is not one of these, which tells the callers to try their special cases before rejecting it.
    /// </summary>
    static (SocketOptionLevel, SocketOptionName)? BoolOption(string name) => name switch
    {
        "keepalive" => (SocketOptionLevel.Socket, SocketOptionName.KeepAlive),
        "reuseaddr" => (SocketOptionLevel.Socket, SocketOptionName.ReuseAddress),
        "broadcast" => (SocketOptionLevel.Socket, SocketOptionName.Broadcast),
        "dontroute" => (SocketOptionLevel.Socket, SocketOptionName.DontRoute),
        "tcp-nodelay" => (SocketOptionLevel.Tcp, SocketOptionName.NoDelay),
        "ipv6-v6only" => (SocketOptionLevel.IPv6, SocketOptionName.IPv6Only),
        _ => null,
    };

    static int SetOption(IntPtr L, SocketObject so)
    {
        string name = LuaStack.CheckString(L, 2);
        // A socket whose family is not known yet has no descriptor to set options on, as with the reference.
        if (so.Sock is not { } s) return BoolOption(name) != null || name is "linger" or "reuseport" ? Fail(L, "setsockopt failed") : throw new LuaArgException(2, $"unsupported option `{name}'");
        try
        {
            if (BoolOption(name) is var (level, opt))
            {
                // A missing third argument counts as false to lua_toboolean, so leaving it out
                // turns the option off.
                s.SetSocketOption(level, opt, lua_toboolean(L, 3) != 0);
                return One(L);
            }
            switch (name)
            {
                case "reuseport":
                    // SocketOptionName has no member for this option, so the raw call is used,
                    // with the flag passed as a four-byte integer of 0 or 1.
                    s.SetRawSocketOption(1 /* SOL_SOCKET */, 15 /* SO_REUSEPORT */, BitConverter.GetBytes(lua_toboolean(L, 3)));
                    return One(L);
                case "linger":
                    {
                        // The type check comes before the field reads because indexing a value
                        // that is not a table would raise a less helpful Lua error.
                        LuaStack.CheckType(L, 3, LUA_TTABLE);
                        LuaStack.GetField(L, 3, "on"u8);
                        bool on = lua_toboolean(L, -1) != 0;
                        LuaStack.GetField(L, 3, "timeout"u8);
                        // A timeout that is missing or not convertible to an integer reads as 0.
                        int secs = (int)lua_tointegerx(L, -1, IntPtr.Zero);
                        // Drops the two field values pushed above, leaving the stack at the three
                        // call arguments.
                        lua_settop(L, 3);
                        s.LingerState = new LingerOption(on, secs);
                        return One(L);
                    }
            }
        }
        catch (SocketException e) { return Fail(L, SocketErrors.Text(e.SocketErrorCode)); }
        // Reached only when the name matched neither BoolOption nor a case above. The exception is
        // not a SocketException, so it must reach the caller as an argument error instead of a
        // Fail result.
        throw new LuaArgException(2, $"unsupported option `{name}'");
    }

    static int GetOption(IntPtr L, SocketObject so)
    {
        string name = LuaStack.CheckString(L, 2);
        // Without a socket, a readable option gives an ordinary failure, but an unknown name still
        // raises, so a misspelt option is reported the same way in both states.
        if (so.Sock is not { } s) return BoolOption(name) != null || name == "linger" ? Fail(L, "getsockopt failed") : throw new LuaArgException(2, $"unsupported option `{name}'");
        try
        {
            if (BoolOption(name) is var (level, opt))
            {
                // The value arrives as a boxed int, so it is unboxed as int and any nonzero number
                // becomes true.
                lua_pushboolean(L, (int)s.GetSocketOption(level, opt)! != 0 ? 1 : 0);
                return 1;
            }
            if (name == "linger")
            {
                var lo = s.LingerState ?? new LingerOption(false, 0);
                // Returns a table with the same on and timeout fields that SetOption reads, so a
                // result can be passed straight back to setoption.
                lua_createtable(L, 0, 2);
                lua_pushboolean(L, lo.Enabled ? 1 : 0);
                LuaStack.SetField(L, -2, "on"u8);
                lua_pushinteger(L, lo.LingerTime);
                LuaStack.SetField(L, -2, "timeout"u8);
                return 1;
            }
        }
        catch (SocketException e) { return Fail(L, SocketErrors.Text(e.SocketErrorCode)); }
        throw new LuaArgException(2, $"unsupported option `{name}'");
    }
}
