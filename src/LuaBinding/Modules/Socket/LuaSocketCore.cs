using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Socket;

/// <summary>
/// The "socket.core" module (the LuaSocket core API) on .NET sockets: tcp and udp objects whose class
/// (tcp{master}, tcp{client}, tcp{server}, udp{unconnected}, udp{connected}) changes as they connect or listen,
/// select, gettime, sleep, dns, newtry/protect. Waits use Poll against the object's timeouts.
/// </summary>
public static unsafe partial class LuaSocketCore
{
    static readonly string[] ClassNames = { "tcp{master}", "tcp{client}", "tcp{server}", "udp{unconnected}", "udp{connected}" };

    // Address used as the key of the kind number stored in each class metatable.
    static readonly IntPtr KindKey = Marshal.AllocHGlobal(1);

    static readonly double EpochOffset = DateTime.UtcNow.Subtract(DateTime.UnixEpoch).TotalSeconds - Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Seconds since the Unix epoch, with sub-millisecond resolution.</summary>
    internal static double Now() => EpochOffset + Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>luaopen_socket_core: pushes the module table.</summary>
    public static int Open(IntPtr L)
    {
        for (int k = 0; k < ClassNames.Length; k++) NewClass(L, (SocketKind)k);
        lua_createtable(L, 0, 32);
        int module = lua_gettop(L);
        LuaStack.SetFunctions(L, ModuleFunctions);
        LuaStack.PushLiteral(L, "LuaSocket 3.0.0"u8);
        LuaStack.SetField(L, module, "_VERSION"u8);
        lua_pushinteger(L, 1024);
        LuaStack.SetField(L, module, "_SETSIZE"u8);
        lua_pushinteger(L, -1);
        LuaStack.SetField(L, module, "_SOCKETINVALID"u8);
        lua_pushinteger(L, 8192);
        LuaStack.SetField(L, module, "_DATAGRAMSIZE"u8);
        LuaStack.NewLib(L, DnsFunctions);
        LuaStack.SetField(L, module, "dns"u8);
        return AddLuaHelpers(L, module);
    }

    /// <summary>
    /// newtry and protect are plain Lua: errors thrown by a try function travel through pcall, which lets
    /// protected functions yield inside coroutines.
    /// </summary>
    static int AddLuaHelpers(IntPtr L, int module)
    {
        ReadOnlySpan<byte> code = """
            local M = ...
            local wrapped = {}
            function M.newtry(finalizer)
              return function(...)
                if (...) then return ... end
                if finalizer then finalizer() end
                error(setmetatable({ (select(2, ...)) }, wrapped), 0)
              end
            end
            local function finish(ok, ...)
              if ok then return ... end
              local e = ...
              if getmetatable(e) == wrapped then return nil, e[1] end
              error(e, 0)
            end
            function M.protect(f)
              return function(...) return finish(pcall(f, ...)) end
            end
            function M.__unload() end
            """u8;
        fixed (byte* c = code)
        fixed (byte* name = "=socket.core\0"u8)
        {
            if (luaL_loadbufferx(L, c, (nuint)code.Length, name, null) != LUA_OK) return LuaResult.Error;
        }
        lua_pushvalue(L, module);
        if (lua_pcall(L, 1, 0, 0) != LUA_OK) return LuaResult.Error;
        lua_settop(L, module);
        return 1;
    }

    static void NewClass(IntPtr L, SocketKind kind)
    {
        byte[] z = System.Text.Encoding.UTF8.GetBytes(ClassNames[(int)kind] + "\0");
        fixed (byte* p = z) luaL_newmetatable(L, p);
        LuaStack.NewLib(L, MethodsOf(kind));
        LuaStack.SetField(L, -2, "__index"u8);
        LuaFunctions.Push(L, Gc);
        LuaStack.SetField(L, -2, "__gc"u8);
        LuaFunctions.Push(L, ToStringFn);
        LuaStack.SetField(L, -2, "__tostring"u8);
        lua_pushinteger(L, (int)kind);
        lua_rawsetp(L, -2, KindKey);
        lua_settop(L, -2);
    }

    /// <summary>
    /// Every class of a protocol sees all of that protocol's methods; a method of another class reports
    /// "tcp{client} expected" and the like instead of being nil, as scripts see from the reference.
    /// </summary>
    static KeyValuePair<string, LuaHostFunction>[] MethodsOf(SocketKind kind)
    {
        var lists = kind is SocketKind.TcpMaster or SocketKind.TcpClient or SocketKind.TcpServer
            ? new[] { TcpMasterMethods, TcpClientMethods, TcpServerMethods }
            : new[] { UdpUnconnectedMethods, UdpConnectedMethods };
        var own = MethodsOwnedBy(kind);
        var byName = new Dictionary<string, LuaHostFunction>();
        foreach (var (name, fn) in own) byName[name] = fn;
        foreach (var list in lists)
            foreach (var (name, fn) in list)
                byName.TryAdd(name, fn);
        return byName.ToArray();
    }

    static KeyValuePair<string, LuaHostFunction>[] MethodsOwnedBy(SocketKind kind) => kind switch
    {
        SocketKind.TcpMaster => TcpMasterMethods,
        SocketKind.TcpClient => TcpClientMethods,
        SocketKind.TcpServer => TcpServerMethods,
        SocketKind.UdpUnconnected => UdpUnconnectedMethods,
        _ => UdpConnectedMethods,
    };

    // ---- objects ----

    static void PushSocket(IntPtr L, SocketObject so)
    {
        var ud = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 0);
        *ud = GCHandle.ToIntPtr(GCHandle.Alloc(so));
        SetClass(L, -1, so, so.Kind);
    }

    /// <summary>Moves the object at <paramref name="idx"/> to another class (connect, listen, setpeername).</summary>
    static void SetClass(IntPtr L, int idx, SocketObject so, SocketKind kind)
    {
        idx = lua_absindex(L, idx);
        so.Kind = kind;
        LuaStack.GetField(L, LUA_REGISTRYINDEX, ClassNames[(int)kind]);
        lua_setmetatable(L, idx);
    }

    /// <summary>Our socket at <paramref name="idx"/>, or null.</summary>
    static SocketObject? ToSocket(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_getmetatable(L, idx) == 0) return null;
        int t = lua_rawgetp(L, -1, KindKey);
        lua_settop(L, -3);
        if (t != LUA_TNUMBER) return null;
        IntPtr h = *(IntPtr*)lua_touserdata(L, idx);
        return h == IntPtr.Zero ? null : GCHandle.FromIntPtr(h).Target as SocketObject;
    }

    /// <summary>The socket at argument 1 when its class is one of <paramref name="kinds"/>; else the reference's error.</summary>
    static SocketObject Check(IntPtr L, string expected, params SocketKind[] kinds)
    {
        var so = ToSocket(L, 1);
        if (so == null || Array.IndexOf(kinds, so.Kind) < 0) throw new LuaArgException(1, expected + " expected");
        return so;
    }

    static readonly LuaHostFunction Gc = L =>
    {
        ToSocket(L, 1)?.Close();
        var ud = (IntPtr*)lua_touserdata(L, 1);
        if (ud != null && *ud != IntPtr.Zero) { GCHandle.FromIntPtr(*ud).Free(); *ud = IntPtr.Zero; }
        return 0;
    };

    static readonly LuaHostFunction ToStringFn = L =>
    {
        var so = ToSocket(L, 1);
        LuaStack.PushString(L, $"{(so == null ? "socket" : ClassNames[(int)so.Kind])}: 0x{(long)lua_topointer(L, 1):x}");
        return 1;
    };

    // ---- results ----

    static int Fail(IntPtr L, string err)
    {
        lua_pushnil(L);
        LuaStack.PushString(L, err);
        return 2;
    }

    static int One(IntPtr L)
    {
        lua_pushnumber(L, 1);
        return 1;
    }

    // ---- addresses ----

    /// <summary>Resolves a host for the given family ("*" and empty: any address); null with the error text otherwise.</summary>
    internal static IPAddress[]? Resolve(string host, AddressFamily family, bool forBind, out string? err)
    {
        err = null;
        if (host == "*" || host.Length == 0)
            return [family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any];
        if (IPAddress.TryParse(host, out var ip))
        {
            if (family != AddressFamily.Unspecified && ip.AddressFamily != family) { err = "host or service not provided, or not known"; return null; }
            return [ip];
        }
        try
        {
            var all = Dns.GetHostAddresses(host)
                .Where(a => family == AddressFamily.Unspecified ? a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6 : a.AddressFamily == family)
                .OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1)
                .ToArray();
            if (all.Length == 0) { err = "host or service not provided, or not known"; return null; }
            return all;
        }
        catch (SocketException)
        {
            err = "host or service not provided, or not known";
            return null;
        }
    }

    internal static string FamilyName(AddressFamily f) => f == AddressFamily.InterNetworkV6 ? "inet6" : "inet";

    static AddressFamily FamilyOf(string? name) => name switch
    {
        "inet" => AddressFamily.InterNetwork,
        "inet6" => AddressFamily.InterNetworkV6,
        _ => AddressFamily.Unspecified,
    };

    static int CheckPort(IntPtr L, int arg)
    {
        // Ports may come as numbers or numeric strings.
        long p = lua_type(L, arg) == LUA_TSTRING && long.TryParse(LuaStack.ToString(L, arg), out long sp) ? sp : LuaStack.CheckInteger(L, arg);
        if (p < 0 || p > 65535) throw new LuaArgException(arg, "invalid port");
        return (int)p;
    }
}
