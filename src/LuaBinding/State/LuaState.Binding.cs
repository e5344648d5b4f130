using System.Collections.Concurrent;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>The binding layer's per-state parts: host objects, classes, callbacks, error and log sinks.</summary>
public sealed unsafe partial class LuaState
{
    internal ObjectTable Objects { get; } = new();
    internal ClassRegistry Classes { get; } = new();
    internal ReflectionRegistry Reflection { get; } = new();
    internal Dictionary<DelegateKey, WeakReference<Delegate>> DelegateMap { get; } = new();

    internal const int DelegateMapFirstPrune = 1024;

    /// <summary>The size of <see cref="DelegateMap"/> at which its dead entries are dropped next.</summary>
    internal int DelegateMapPruneAt { get; set; } = DelegateMapFirstPrune;
    internal int ErrorHandlerRef { get; private set; } = LUA_NOREF;
    internal int LoopStepRef { get; private set; } = LUA_NOREF;

    readonly ConcurrentQueue<int> _releases = new();
    readonly ConcurrentQueue<Action> _posted = new();
    string? _lastErrorMessage;
    string? _lastErrorStack;

    /// <summary>
    /// Where script errors of callbacks, per-frame events and <see cref="DoFile"/> go: (message, stack text).
    /// The host routes them to the scripts' traceback function; by default they go to <see cref="Log"/> as errors.
    /// </summary>
    public Action<string, string>? ScriptError { get; set; }

    /// <summary>The host's log (level, text): print output and the layer's own lines. Default: standard error for warnings and up.</summary>
    public Action<LuaLogLevel, string> Log { get; set; } = DefaultLog;

    static void DefaultLog(LuaLogLevel level, string text)
    {
        if (level >= LuaLogLevel.Warning) Console.Error.WriteLine(text);
    }

    /// <summary>Host objects currently reachable from scripts (each has one userdata).</summary>
    public int HostObjectCount => Objects.Count;

    void InitBinding()
    {
        var L = _L;
        Objects.Init(L);
        LuaFunctions.Push(L, ErrorHandler);
        ErrorHandlerRef = luaL_ref(L, LUA_REGISTRYINDEX);
        Classes.Init(this);
        InstallPrint();
        InstallLoop();
        lua_settop(L, 0);
    }

    /// <summary>The scripts' per-frame events and wait functions: the global LuaLoop, stepped by <see cref="LuaFrameLoop"/>.</summary>
    void InstallLoop()
    {
        var L = _L;
        if (Load(EmbeddedScripts.Get("loop.lua"), "=[loop]") != LUA_OK) throw new InvalidOperationException(LuaStack.ToString(L, -1));
        LuaFunctions.Push(L, ReportFromLua);
        if (lua_pcall(L, 1, 2, 0) != LUA_OK) throw new InvalidOperationException(LuaStack.ToString(L, -1));
        lua_pushglobaltable(L);
        lua_rotate(L, -2, 1);
        LuaStack.SetField(L, -2, "LuaLoop"u8);
        lua_settop(L, -2);
        LoopStepRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>report(message, stack) for the loop's handlers and coroutines.</summary>
    static readonly LuaHostFunction ReportFromLua = L =>
    {
        LuaStates.From(L).ReportScriptError(LuaStack.ToString(L, 1) ?? "nil", LuaStack.ToString(L, 2) ?? "");
        return 0;
    };

    void ForgetBinding()
    {
        DelegateMap.Clear();
        _releases.Clear();
        _posted.Clear();
    }

    /// <summary>Installs one registration routine (see <see cref="LuaClass"/>).</summary>
    public void Register(LuaRegistration registration) => registration.Register(this);

    /// <summary>Installs every routine of <paramref name="registrations"/>.</summary>
    public void Register(IEnumerable<LuaRegistration> registrations)
    {
        foreach (var r in registrations) r.Register(this);
    }

    /// <summary>Pushes a host value onto the stack as scripts would see it.</summary>
    public void Push(object? value) => LuaValue.PushObject(Handle, value);

    // ---- callbacks released by finalisers, work posted from other threads ----
    internal void QueueRelease(int fnRef, int selfRef)
    {
        if (fnRef != LUA_NOREF) _releases.Enqueue(fnRef);
        if (selfRef != LUA_NOREF) _releases.Enqueue(selfRef);
    }

    /// <summary>Releases the references of dropped callbacks. Main thread only.</summary>
    public void ReleasePending()
    {
        if (_L == IntPtr.Zero || _releases.IsEmpty || Environment.CurrentManagedThreadId != MainThreadId) return;
        while (_releases.TryDequeue(out int r)) luaL_unref(_L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>Queues <paramref name="action"/> for the main thread's next <see cref="RunPending"/>.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Runs work posted from other threads and releases dropped callbacks. Main thread only; the looper calls it each frame.</summary>
    public void RunPending()
    {
        ReleasePending();
        while (!IsDisposed && _posted.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log(LuaLogLevel.Error, "posted Lua work failed: " + e); }
        }
    }

    /// <summary>Drops delegate-map entries whose delegates the host no longer holds.</summary>
    public void RefreshDelegateMap()
    {
        foreach (var key in DelegateMap.Where(kv => !kv.Value.TryGetTarget(out _)).Select(kv => kv.Key).ToList())
            DelegateMap.Remove(key);
        ReleasePending();
    }

    /// <summary>Entries in the map of script functions turned into host callbacks (live or not yet refreshed).</summary>
    public int DelegateMapCount => DelegateMap.Count;

    // ---- errors ----
    /// <summary>Message handler of the layer's protected calls: keeps the message and the stack text apart.</summary>
    static readonly LuaHostFunction ErrorHandler = L =>
    {
        var s = LuaStates.From(L);
        int t = lua_type(L, 1);
        s._lastErrorMessage = t == LUA_TSTRING || t == LUA_TNUMBER ? LuaStack.ToString(L, 1)
            : t <= LUA_TNIL ? "nil" : $"(error object is a {LuaStack.TypeNameOf(L, 1)} value)";
        luaL_traceback(L, L, null, 1);
        s._lastErrorStack = LuaStack.ToString(L, -1);
        lua_settop(L, 1);
        return 1;
    };

    /// <summary>Reports the error of a failed protected call that used <see cref="ErrorHandlerRef"/> (value on top).</summary>
    internal void ReportError(IntPtr L)
    {
        string message = _lastErrorMessage ?? LuaStack.ToString(L, -1) ?? "unknown error";
        string stack = _lastErrorStack ?? "";
        _lastErrorMessage = _lastErrorStack = null;
        ReportScriptError(message, stack);
    }

    internal void ReportScriptError(string message, string stack)
    {
        if (ScriptError is { } sink) sink(message, stack);
        else Log(LuaLogLevel.Error, message + "\n" + stack);
    }
}
