using System.Runtime.CompilerServices;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Tests.Modules.Lpeg;

/// <summary>
/// A real Lua state with lpeg opened as the host opens native modules, "re" loadable from the system's
/// lua-lpeg package when it is installed, and print collected into <see cref="Output"/>.
/// </summary>
internal sealed class LpegHost : IDisposable
{
    public static readonly string ScriptDir = Dir();
    public const string SystemLuaDir = "/usr/share/lua/5.4";
    public static bool HasSystemRe => File.Exists(Path.Combine(SystemLuaDir, "re.lua"));

    public readonly LuaState State = new();

    public LpegHost()
    {
        State.OpenModule("lpeg", Qel.Lua.Modules.Lpeg.Lpeg.Open, setGlobal: true);
        // require goes through the state's script reader only: this folder, then the system's pure-Lua modules.
        State.AddSearchPath(ScriptDir + "/?.lua");
        State.AddSearchPath(SystemLuaDir + "/?.lua");
        State.ScriptReader = path => File.Exists(path) ? File.ReadAllBytes(path) : null;
        State.DoString($$"""
            package.path = "{{ScriptDir}}/?.lua;{{SystemLuaDir}}/?.lua;" .. package.path
            __out = {}
            print = function(...)
              local n = select("#", ...)
              local t = {}
              for i = 1, n do t[i] = tostring((select(i, ...))) end
              __out[#__out + 1] = table.concat(t, "\t")
            end
            """, "=setup");
    }

    /// <summary>Runs a script file of this folder; returns what it printed.</summary>
    public List<string> RunFile(string name)
    {
        var path = Path.Combine(ScriptDir, name);
        State.DoString(File.ReadAllText(path), "@" + name);
        return Printed();
    }

    /// <summary>The lines printed since the last call.</summary>
    public List<string> Printed()
    {
        var L = State.Handle;
        var lines = new List<string>();
        lua_pushglobaltable(L);
        LuaStack.GetField(L, -1, "__out"u8);
        long n = (long)lua_rawlen(L, -1);
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, -1, i);
            lines.Add(LuaStack.ToString(L, -1) ?? "");
            lua_settop(L, -2);
        }
        lua_settop(L, -3);
        State.DoString("__out = {}", "=reset");
        return lines;
    }

    static string Dir([CallerFilePath] string path = "") => Path.Combine(Path.GetDirectoryName(path)!, "lua");

    public void Dispose() => State.Dispose();
}
