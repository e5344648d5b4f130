using System.Diagnostics;
using Qel.Lua.Modules.Json;
using Qel.Lua.Modules.Socket;
using Qel.Lua.Modules.Sqlite;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Tests.Modules;

/// <summary>
/// Runs the Lua test scripts of the native modules: in the host's own Lua state with our modules, and under
/// the system's lua5.4 with the C modules, each run's printed lines collected for comparison.
/// </summary>
internal static class ModuleScripts
{
    public static string PathOf(string relative) => Path.Combine(AppContext.BaseDirectory, "Modules", relative);

    /// <summary>A state opened the way a fresh game state opens these modules.</summary>
    public static LuaState NewState()
    {
        var s = new LuaState();
        s.OpenModule("socket.core", LuaSocketCore.Open);
        s.OpenModule("lsqlite3", LuaSqlite.Open);
        s.OpenModule("cjson", LuaCJson.Open);
        s.OpenModule("cjson.safe", LuaCJsonSafe.Open);
        // No C modules from the system: only the pure-Lua parts (socket.lua, ltn12.lua) may come from there.
        s.DoString("package.cpath = ''", "=setup");
        // require goes through the state's script reader only; the pure-Lua modules are read from the system folder.
        s.AddSearchPath(SystemLuaDir + "/?.lua");
        s.ScriptReader = path => File.Exists(path) ? File.ReadAllBytes(path) : null;
        return s;
    }

    public const string SystemLuaDir = "/usr/share/lua/5.4";

    /// <summary>Runs a script file in our host and returns what it printed, line by line.</summary>
    public static List<string> RunInHost(string relative, IReadOnlyDictionary<string, string>? args = null)
    {
        using var s = NewState();
        return RunInHost(s, relative, args);
    }

    public static List<string> RunInHost(LuaState s, string relative, IReadOnlyDictionary<string, string>? args = null)
    {
        var L = s.Handle;
        s.DoString("""
            __lines = {}
            print = function(...)
              local t = table.pack(...)
              for i = 1, t.n do t[i] = tostring(t[i]) end
              __lines[#__lines + 1] = table.concat(t, "\t", 1, t.n)
            end
            """, "=capture");
        s.DoString("arg = {}", "=args");
        foreach (var (k, v) in args ?? new Dictionary<string, string>())
            s.DoString($"arg[{k}] = [==[{v}]==]", "=args");
        var code = File.ReadAllBytes(PathOf(relative));
        s.DoBytes(code, "@" + relative);
        int top = lua_gettop(L);
        var lines = new List<string>();
        s.DoBytes("return table.concat(__lines, '\\n')"u8, "=collect", 1);
        string all = LuaStack.ToString(L, -1) ?? "";
        lua_settop(L, top);
        if (all.Length > 0) lines.AddRange(all.Split('\n'));
        return lines;
    }

    /// <summary>The system's lua5.4, or null when it is not installed.</summary>
    public static string? SystemLua()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, "lua5.4");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Runs a script under the system's lua5.4 (its own cjson and socket); returns its printed lines.</summary>
    public static List<string> RunInSystemLua(string lua, string relative, params string[] args)
    {
        // Run from the scripts' folder with the relative name, so error positions read as in the host.
        var psi = new ProcessStartInfo(lua)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = Path.Combine(AppContext.BaseDirectory, "Modules"),
        };
        psi.ArgumentList.Add(relative);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException("lua5.4 " + relative); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"lua5.4 {relative} failed: {stderr.Result}");
        return stdout.Result.Split('\n', StringSplitOptions.None).SkipLast(1).ToList();
    }
}
