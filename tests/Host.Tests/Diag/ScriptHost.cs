using Qel.Engine;
using Qel.Lua;
using qel;

namespace Qel.Host.Tests.Diag;

/// <summary>
/// A temporary host with a headless engine on the fixed clock, the daily log file on, the log hooked to the
/// scripts as at start-up, and a real Lua state owned by the host's <see cref="LuaManager"/>.
/// </summary>
internal sealed class ScriptHost : IDisposable
{
    public static readonly DateTime Fixed = new(2024, 3, 5, 7, 8, 9, DateTimeKind.Local);

    public TempHost Temp { get; } = new();
    public GameEngine Engine { get; }
    public LuaManager Lua { get; }
    public LuaState State => Lua.getLuaState()!;

    public ScriptHost()
    {
        Engine = GameEngine.CreateHeadless(Temp.Data);
        QELLog.Clock = () => Fixed;
        QELLog.IsLogFile = true;
        QELException.InstallLogHooks();
        MainThread.Claim();
        QELThread.ResetForTests();
        Debuger.ResetRecordsForTests();
        var root = new SceneObject("QEL", Engine.Scene);
        Lua = root.AddComponent<LuaManager>();
        Lua.Reset();
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds: for work on real threads (jobs), which the fixed clock does
    /// not pace. Bounded by a generous real-time limit so a lost completion fails instead of hanging.
    /// </summary>
    public void RunFramesUntil(Func<bool> done)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the condition never held");
            Engine.RunFrames(1);
            Thread.Yield();
        }
    }

    public void Do(string lua) => State.DoString(lua, "test");

    /// <summary>The Lua global <paramref name="name"/> (a list of strings) as host strings.</summary>
    public List<string> Strings(string name)
    {
        Do($"__strings = table.concat({name} or {{}}, '\\0')");
        var joined = (string?)State.GetGlobal("__strings") ?? "";
        return joined.Length == 0 ? [] : joined.Split('\0').ToList();
    }

    public string LogText()
    {
        var path = QELLog.LogFullPath;
        if (path is null) return "";
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    public void Dispose()
    {
        Lua.ClearLua();
        Engine.Dispose();
        QELThread.ResetForTests();
        MainThread.Claim();
        Temp.Dispose();
    }
}
