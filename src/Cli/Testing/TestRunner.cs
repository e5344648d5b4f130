using System.Diagnostics;
using Qel.Engine;
using Qel.Lua;
using qel;
using qel.Dev;

namespace Qel.Cli.Testing;

/// <summary>One test's outcome: "pass", "fail" (an assertion) or "error" (anything else raised).</summary>
internal sealed record TestResult(string File, string Name, string Kind, int Line, string Message, TimeSpan Time)
{
    public bool Passed => Kind == "pass";
}

/// <summary>
/// Runs a game's Lua test files the way the game itself runs: the game is packed, the host boots headless on the
/// fixed clock, and each file gets a fresh Lua state with the whole script surface, set up by the boot's own
/// restart (the scene's objects and the settings are cleared between files). The harness (harness.lua) runs the
/// file's tests in a coroutine, so tests can step frames and seconds, and reports each result back.
/// </summary>
internal sealed class TestRunner
{
    /// <summary>Past this much wall time on one file its remaining tests count as errors.</summary>
    static readonly TimeSpan FileLimit = TimeSpan.FromSeconds(60);

    readonly string _gameDir;
    readonly string? _filter;
    readonly List<TestResult> _results = new();
    readonly List<IDisposable> _servers = new();
    readonly Stopwatch _sinceLast = new();
    static readonly Stopwatch s_wall = Stopwatch.StartNew();
    string _file = "";
    bool _fileDone;

    public TestRunner(string gameDir, string? filter)
    {
        _gameDir = gameDir;
        _filter = filter;
    }

    public IReadOnlyList<TestResult> Results => _results;

    /// <summary>The test files of a game: tests/**/*_test.lua, as forward-slash paths below the game, sorted.</summary>
    public static IReadOnlyList<string> Find(string gameDir)
    {
        var dir = Path.Combine(gameDir, "tests");
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dir, "*_test.lua", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(gameDir, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>Runs every file in one engine; <paramref name="onResult"/> hears each result as it comes.</summary>
    public void Run(IReadOnlyList<string> files, string dataDir, Action<TestResult> onResult)
    {
        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = dataDir,
            PackageDirectory = _gameDir,
            Renderer = new HeadlessBackend(),
            Clock = new FixedClock(),
            // Frames race ahead of the wall here; a server's silence is still measured in real seconds.
            TimeoutClock = new SystemClock(),
        });
        var queue = new Queue<string>(files);
        _file = queue.Dequeue();
        LuaManager.EntryOverride = StartFile;
        // Every file starts as a first start (the settings are cleared between files): without this each one would
        // sit through the opening video's preparing, hundreds of frames, before its tests.
        HostSettings.Set(SettingKeys.OpeningVideo, "off");
        try
        {
            HostBoot.PackSource = PackCli.PackIntoCache;
            new HostBoot().Boot(engine, new GameLaunch(_gameDir, dataDir, Headless: true));
            while (true)
            {
                RunFile(engine, onResult);
                if (queue.Count == 0) break;
                // The next file starts as a restarted game does: a fresh Lua state, loaders and waits reset, and
                // nothing the previous file made left in the scene or the settings.
                _file = queue.Dequeue();
                engine.Scene.Change();
                engine.Settings.DeleteAll();
                AppEntry.Restart = true;
            }
        }
        finally
        {
            LuaManager.EntryOverride = null;
            HostSettings.Set(SettingKeys.OpeningVideo, null);
            StopServers();
        }
    }

    void RunFile(GameEngine engine, Action<TestResult> onResult)
    {
        _fileDone = false;
        int before = _results.Count;
        var wall = Stopwatch.StartNew();
        _sinceLast.Restart();
        while (!_fileDone && !engine.HasQuit && wall.Elapsed < FileLimit) engine.RunFrames(1);
        if (!_fileDone)
        {
            var why = engine.HasQuit ? "the game quit before the tests of this file ended" : $"the tests of this file did not end within {FileLimit.TotalSeconds:F0} s";
            _results.Add(new TestResult(_file, "(unfinished)", "error", 0, why, _sinceLast.Elapsed));
        }
        foreach (var r in _results.Skip(before)) onResult(r);
    }

    /// <summary>LuaManager runs this in the fresh state in place of main.lua.</summary>
    bool StartFile(LuaState state)
    {
        state.Register(LuaClass.DefineStatic("QelTest", typeof(TestRunner), c => c
            .Static("Report", (string kind, string name, int line, string message) => Report(kind, name, line, message))
            .Static("Done", () => { _fileDone = true; })
            .Static("GameServer", (string mode) => GameServer(mode))
            .Static("ContentServer", (string folder) => ContentServer(folder))
            .Static("StopServers", StopServers)
            .Static("RealTime", () => s_wall.Elapsed.TotalSeconds)
            .Static("Pause", (double seconds) => Thread.Sleep(TimeSpan.FromSeconds(Math.Clamp(seconds, 0, 1))))));
        state.SetGlobal("QelTestPath", _file);
        state.SetGlobal("QelTestSource", File.ReadAllBytes(Path.Combine(_gameDir, _file)));
        state.SetGlobal("QelTestFilter", _filter ?? "");
        try
        {
            state.DoBytes(Harness.Value, "=[qel test]");
            return true;
        }
        catch (LuaRuntimeException e)
        {
            Report("error", "(harness)", 0, e.Message);
            _fileDone = true;
            return false;
        }
    }

    void Report(string kind, string name, int line, string message)
    {
        _results.Add(new TestResult(_file, name, kind, line, message, _sinceLast.Elapsed));
        _sinceLast.Restart();
    }

    string GameServer(string mode)
    {
        var server = DevGameServer.Start(DevServers.ParseMode(mode));
        _servers.Add(server);
        return "127.0.0.1:" + server.Port;
    }

    string ContentServer(string folder)
    {
        var server = DevContentServer.Start(Path.GetFullPath(Path.Combine(_gameDir, folder)));
        _servers.Add(server);
        return server.BaseUrl;
    }

    void StopServers()
    {
        foreach (var s in _servers) s.Dispose();
        _servers.Clear();
    }

    static readonly Lazy<byte[]> Harness = new(() =>
    {
        using var s = typeof(TestRunner).Assembly.GetManifestResourceStream("Qel.Cli.harness.lua")
            ?? throw new InvalidOperationException("the test harness is not built into qel");
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    });
}
