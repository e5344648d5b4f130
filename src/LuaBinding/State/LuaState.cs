using System.Text;
using Qel.Lua.Native;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>
/// One Lua 5.4 state with the standard libraries open. Every chunk is loaded under the name "@" + its path
/// relative to the game, so errors and tracebacks point at real files.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    IntPtr _L;
    readonly nint _id;
    LuaNative.Memory* _mem;

    public LuaState() : this(new LuaStateOptions()) { }

    public LuaState(LuaStateOptions options)
    {
        LuaFunctions.Init();
        _L = LuaNative.qel_state_new((nuint)Math.Max(0, options.MemoryLimit), out _mem);
        if (_L == IntPtr.Zero) throw new InvalidOperationException("cannot create a Lua state (out of memory)");
        // Stamp the id before anything can create a coroutine: new threads copy it from the main thread.
        _id = LuaStates.Add(this);
        LuaStates.Stamp(_L, _id);
        MainThreadId = options.MainThreadId ?? Environment.CurrentManagedThreadId;
        if (LuaNative.qel_state_openlibs(_L) != LUA_OK)
        {
            string msg = LuaStack.ToString(_L, -1) ?? "?";
            Close();
            throw new LuaRuntimeException("opening the standard libraries failed: " + msg);
        }
        InitBinding();
    }

    /// <summary>The managed thread the host runs the state on: the only one that may enter it.</summary>
    public int MainThreadId { get; }

    /// <summary>The native state. Debug builds and runs on the checking Lua check that only the state's thread takes it.</summary>
    public IntPtr Handle
    {
        get
        {
            if (_L == IntPtr.Zero) ThrowDisposed();
            if (CheckThreads && Environment.CurrentManagedThreadId != MainThreadId) ThrowWrongThread();
            return _L;
        }
    }

    static void ThrowDisposed() => throw new ObjectDisposedException(nameof(LuaState));

    /// <summary>The handle for a caller that has checked the state is alive and that it runs on the main thread.</summary>
    internal IntPtr CheckedHandle => _L;

#if DEBUG
    static readonly bool CheckThreads = true;
#else
    static readonly bool CheckThreads = LuaLibrary.IsChecked;
#endif

    void ThrowWrongThread() =>
        throw new InvalidOperationException($"the Lua state of thread {MainThreadId} was taken on thread {Environment.CurrentManagedThreadId}");

    public bool IsDisposed => _L == IntPtr.Zero;

    public event Action<LuaState>? Disposing;

    public void Dispose()
    {
        if (_L == IntPtr.Zero) return;
        Disposing?.Invoke(this);
        Close();
        ForgetBinding();
    }

    void Close()
    {
        var L = _L;
        _L = IntPtr.Zero;
        LuaNative.qel_state_close(L); // runs every __gc, which still finds this state by id
        _mem = null;
        LuaStates.Remove(_id);
    }

    /// <summary>
    /// The most memory the state may hold, in bytes (0: no limit). Past it, an allocation by Lua code is a memory
    /// error ("not enough memory") that a pcall can catch; one inside a host function is granted and the function's
    /// call then fails with that error. The state stays usable either way.
    /// </summary>
    public long MemoryLimit
    {
        get => _mem == null ? 0 : (long)_mem->Limit;
        set { if (_mem != null) _mem->Limit = (nuint)Math.Max(0, value); }
    }

    /// <summary>The most memory the state has held at once, in bytes.</summary>
    public long PeakMemory => _mem == null ? 0 : (long)_mem->Peak;

    /// <summary>Host functions running on this state now (0 when the host itself is at the top).</summary>
    internal int HostDepth => _mem == null ? 0 : _mem->HostDepth;

    /// <summary>Counts a call the host makes into Lua (a callback, a global function): yields inside are refused by name.</summary>
    internal void EnterHostCall() { if (_mem != null) _mem->CallbackDepth++; }

    internal void LeaveHostCall() { if (_mem != null) _mem->CallbackDepth--; }

    internal int HostCallDepth => _mem == null ? 0 : _mem->CallbackDepth;

    /// <summary>Memory in use by the state, in bytes.</summary>
    public long MemoryInUse => (long)lua_gc(Handle, LUA_GCCOUNT, 0) * 1024 + lua_gc(Handle, LUA_GCCOUNTB, 0);

    /// <summary>Memory in use by the state, in kilobytes.</summary>
    public double MemoryInUseKb => MemoryInUse / 1024.0;

    public void FullGC()
    {
        ReleasePending();
        lua_gc(Handle, LUA_GCCOLLECT, 0);
    }

    /// <summary>Runs <paramref name="code"/>; a Lua error becomes a <see cref="LuaRuntimeException"/> with the traceback.</summary>
    public void DoString(string code, string chunkName = "=(string)") => DoBytes(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Loads and runs a chunk; returns the number of results left on the stack.</summary>
    public int DoBytes(ReadOnlySpan<byte> code, string chunkName, int nresults = 0)
    {
        var L = Handle;
        int top = lua_gettop(L);
        LuaFunctions.Push(L, TracebackHandler);
        int handler = lua_gettop(L);
        int status = Load(code, chunkName);
        if (status == LUA_OK) status = lua_pcall(L, 0, nresults, handler);
        if (status != LUA_OK)
        {
            string msg = LuaStack.ToString(L, -1) ?? "(error object is a " + LuaStack.TypeNameOf(L, -1) + " value)";
            lua_settop(L, top);
            throw new LuaRuntimeException(msg);
        }
        lua_remove(L, handler);
        return nresults == LUA_MULTRET ? lua_gettop(L) - top : nresults;
    }

    /// <summary>Loads a chunk (text or binary) and leaves the function or the error message on the stack.</summary>
    public int Load(ReadOnlySpan<byte> code, string chunkName) => Load(Handle, code, chunkName);

    /// <summary>The same onto the stack of <paramref name="L"/>, a thread of this state (a coroutine that requires a
    /// module must find the loaded chunk on its own stack).</summary>
    internal static int Load(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = code)
        fixed (byte* n = name)
            return luaL_loadbufferx(L, c == null ? n : c, (nuint)code.Length, n, null);
    }

    /// <summary>Message handler for protected calls: appends a traceback to string messages.</summary>
    public static readonly LuaHostFunction TracebackHandler = L =>
    {
        if (lua_type(L, 1) == LUA_TSTRING || lua_type(L, 1) == LUA_TNUMBER)
        {
            byte* msg = lua_tolstring(L, 1, out _);
            luaL_traceback(L, L, msg, 1);
        }
        else if (lua_type(L, 1) == LUA_TNONE) lua_pushnil(L);
        else lua_pushvalue(L, 1);
        return 1;
    };

    /// <summary>package.preload[name] = opener, so require(name) opens it on demand.</summary>
    public void Preload(string name, LuaHostFunction opener) => Preload(Handle, name, opener);

    /// <summary>The same on a raw state (native modules that bring companion modules along).</summary>
    internal static void Preload(IntPtr L, string name, LuaHostFunction opener)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        if (LuaStack.GetField(L, -1, "package"u8) == LUA_TTABLE && LuaStack.GetField(L, -1, "preload"u8) == LUA_TTABLE)
        {
            LuaFunctions.Push(L, opener);
            LuaStack.SetField(L, -2, name);
        }
        lua_settop(L, top);
    }

    /// <summary>Calls a luaopen-style <paramref name="opener"/> and stores its result in the registry's "_LOADED" under <paramref name="name"/>.</summary>
    public void OpenModule(string name, LuaHostFunction opener, bool setGlobal = false)
    {
        var L = Handle;
        int top = lua_gettop(L);
        LuaFunctions.Push(L, opener);
        LuaStack.PushString(L, name);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
        {
            string msg = LuaStack.ToString(L, -1) ?? "?";
            lua_settop(L, top);
            throw new LuaRuntimeException($"opening module '{name}' failed: {msg}");
        }
        LuaStack.GetField(L, LUA_REGISTRYINDEX, "_LOADED"u8);
        lua_pushvalue(L, -2);
        LuaStack.SetField(L, -2, name);
        lua_settop(L, top + 1);
        if (setGlobal)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            lua_pushvalue(L, -2);
            LuaStack.SetField(L, -2, name);
        }
        lua_settop(L, top);
    }
}

/// <summary>How a <see cref="LuaState"/> is made.</summary>
public sealed record LuaStateOptions
{
    /// <summary>The most memory the state may hold, in bytes; 0 for no limit (see <see cref="LuaState.MemoryLimit"/>).</summary>
    public long MemoryLimit { get; init; }

    /// <summary>The thread the host runs the state on; by default the one that creates it.</summary>
    public int? MainThreadId { get; init; }
}

/// <summary>A Lua error seen from host code (outside any Lua call), with the script's message and traceback.</summary>
public sealed class LuaRuntimeException : Exception
{
    public LuaRuntimeException(string message) : base(message) { }
}
