using System.Diagnostics;
using Qel.Engine;
using Qel.Lua;
using LuaLooper = Qel.Lua.LuaLooper;

namespace qel;

/// <summary>Owns the Lua state: a fresh one per start, the native modules, the script surface, and main.lua.</summary>
public sealed class LuaManager : Component
{
    public static LuaManager? Instance { get; private set; }

    LuaState? _state;
    LuaLooper? _looper;
    LuaFileReader _reader = new();

    protected override void OnCreated()
    {
        Instance = this;
        // Game-server connections belong to the state that made them (see ClearLua).
        SocketConnection.CurrentOwner = static () => Instance?._state;
    }

    protected override void OnDestroyed()
    {
        ClearLua();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Called when main.lua could not run (missing, a syntax error, an error at its top level); the error
    /// itself is already logged. The executable ends a run whose game never started.</summary>
    public static Action? MainScriptFailed { get; set; }

    /// <summary>Runs in place of main.lua when set (a test runner runs its test file in the fresh state); true when
    /// it started. The state has every registration and search path a game gets.</summary>
    public static Func<LuaState, bool>? EntryOverride { get; set; }

    public LuaState? getLuaState() => _state;

    /// <summary>
    /// The most memory a Lua state may hold (bytes; 0 for none): 1 GiB, or QEL_LUA_MEMORY_MB from the environment.
    /// Past it a script gets the error "not enough memory" and the state goes on; without a limit a runaway script
    /// takes the whole device down with it.
    /// </summary>
    public static long MemoryLimitBytes { get; set; } = DefaultMemoryLimit();

    static long DefaultMemoryLimit() =>
        long.TryParse(Environment.GetEnvironmentVariable("QEL_LUA_MEMORY_MB"), out long mb) && mb >= 0 ? mb << 20 : 1L << 30;
    public LuaLooper? getLuaLooper() => _looper;

    /// <summary>A fresh Lua state with the native modules, the host's classes and the search paths.</summary>
    public void Reset()
    {
        var watch = Stopwatch.StartNew();
        if (_state is not null) ClearLua();
        // Databases opened by scripts stay inside the data directory.
        Qel.Lua.Modules.Sqlite.LuaSqlite.DatabaseRoot = QELDef.DatabasePath;
        // Destroyed widgets let go of the scripts' callbacks, or a callback naming its own widget keeps both alive.
        ScriptHandlers.Install();
        // An error no protected call catches ends the process: its text goes to the log file first.
        LuaFunctions.Panic = text => Qel.Engine.EngineLog.Error("Lua panic, the process ends: " + text);
        // Each start reads the package anew (its checksum list included): a development run re-packs it between
        // starts.
        _reader = new LuaFileReader();
        var state = new LuaState(new LuaStateOptions { MemoryLimit = MemoryLimitBytes, MainThreadId = MainThread.Id });
        NativeModules.OpenAll(state);
        HostBindings.RegisterAll(state);
        state.AddSearchPath("src/");
        state.AddSearchPath("src/framework/");
        state.ScriptResolver = (name, _) => _reader.ReadScript(name) is { } s ? new LuaScript(s.Path, s.Bytes) : null;
        state.Log = LuaLogToHost;
        // A script error is an engine error: the log hook writes it to the log file and hands it to "__G__TRACKBACK__".
        state.ScriptError = (message, stack) => Qel.Engine.EngineLog.Write(Qel.Engine.LogLevel.Error, message, stack);
        _state = state;
        watch.Stop();
        // For the log file (support reads it): on the console it told a game's developer nothing.
        Qel.Engine.EngineLog.Write(Qel.Engine.LogLevel.Log, string.Format("[{0}] Time elapse: {1}, Lua status: {2}",
            nameof(LuaManager), watch.Elapsed.TotalSeconds, FileUtils.GetLuaStatus()), null, consoleText: null);
    }

    /// <summary>Starts the state: runs main.lua, then the per-frame loop steps the scripts every frame.</summary>
    public void Run()
    {
        Debuger.Assert(_state is not null, "LuaState Is Null");
        Debuger.Assert(_looper is null, "LuaLooper Is Not Null");
        Qel.Engine.EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[{0}] main.lua starts {1:F3} s after the process started", nameof(LuaManager), SinceProcessStart()));
        bool started = EntryOverride is { } entry ? entry(_state!) : _state!.DoFile("main.lua");
        // The scripts' crash hook exists now: crashes of earlier runs are reported to it.
        AppEntry.ReportSavedCrashes();
        _looper = SceneObject.GetComponent<LuaLooper>() ?? SceneObject.AddComponent<LuaLooper>();
        _looper.StartLoop(_state!);
        if (!started) MainScriptFailed?.Invoke();
    }

    static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    public void ClearLua()
    {
        Tweens.KillAll?.Invoke(false);
        if (_looper is not null)
        {
            _looper.StopLoop();
            _looper.DestroyNow();
            _looper = null;
        }
        // Their callbacks are functions of this state: the connections end with it instead of staying open for
        // nobody.
        if (_state is not null) SocketConnection.DisposeOwnedBy(_state);
        _state?.Dispose();
        _state = null;
    }

    public bool DoFile(string fileName) => _state?.DoFile(fileName) ?? false;

    /// <summary>Calls a global Lua function by name when it exists; nothing happens otherwise.</summary>
    public void CallFunction(string funcName, params object?[] args) => LuaState.CallFunction(_state, funcName, args);

    public void LuaGC() => _state?.FullGC();

    public void RefreshDelegateMap() => _state?.RefreshDelegateMap();

    public long GetLuaMemory() => _state?.MemoryInUse ?? 0;

    /// <summary>The text debug.traceback gives in the current state, or null without a manager or state.</summary>
    public static string? GetCrashStackTrace() => Instance?._state?.Traceback();

    /// <summary>The innermost script line running now ("src/main.lua:12"), or null when no script is running.</summary>
    public static string? CurrentScriptLocation() => FirstScriptFrame(GetCrashStackTrace());

    static readonly System.Text.RegularExpressions.Regex s_frame =
        new(@"^\s*(?<at>[^\s\[][^:\n]*:\d+):", System.Text.RegularExpressions.RegexOptions.Multiline);

    /// <summary>The first "file:line" of a traceback's frames; host functions ("[C]") and loaded strings are skipped.</summary>
    internal static string? FirstScriptFrame(string? traceback)
    {
        if (string.IsNullOrEmpty(traceback)) return null;
        var m = s_frame.Match(traceback);
        return m.Success ? m.Groups["at"].Value : null;
    }

    static void LuaLogToHost(LuaLogLevel level, string text)
    {
        switch (level)
        {
            case >= LuaLogLevel.Error: Qel.Engine.EngineLog.Error(text); break;
            case LuaLogLevel.Warning: Qel.Engine.EngineLog.Warning(text); break;
            // Information lines are script print output, which the binding layer has already written to stdout.
            default: Qel.Engine.EngineLog.LogShown(text); break;
        }
    }
}

/// <summary>Hook of the tweening layer: kill every running tween (true: complete them first).</summary>
public static class Tweens
{
    public static Action<bool>? KillAll { get; set; }
}
