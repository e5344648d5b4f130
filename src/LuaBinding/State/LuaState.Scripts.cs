using System.Text;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>A script found for a name: its path relative to the game (the chunk name is "@" + path) and its bytes.</summary>
public readonly record struct LuaScript(string Path, byte[] Bytes);

/// <summary>Scripts by name: search patterns, the host's script-file reader, <see cref="DoFile"/> and require.</summary>
public sealed unsafe partial class LuaState
{
    readonly List<string> _patterns = new();

    /// <summary>Reads one script file by its path relative to the game ("src/main.lua"); null when it is not there.</summary>
    public Func<string, byte[]?>? ScriptReader { get; set; }

    /// <summary>
    /// Finds the script for a name ("main", "framework/class"), replacing the default walk over
    /// <see cref="SearchPatterns"/> with <see cref="ScriptReader"/> (a host with several places to look in, each
    /// with every pattern, supplies its own order here).
    /// </summary>
    public Func<string, IReadOnlyList<string>, LuaScript?>? ScriptResolver { get; set; }

    /// <summary>The search patterns in order ("src/?.lua", "src/framework/?.lua").</summary>
    public IReadOnlyList<string> SearchPatterns => _patterns;

    /// <summary>Adds a search path; "?.lua" is appended to a folder ("src/" gives "src/?.lua").</summary>
    public void AddSearchPath(string path)
    {
        string pattern = path.Contains('?') ? path : path + "?.lua";
        if (!_patterns.Contains(pattern)) _patterns.Add(pattern);
    }

    /// <summary>The script for <paramref name="name"/> (a trailing ".lua" is dropped), or null.</summary>
    public LuaScript? FindScript(string name)
    {
        if (name.EndsWith(".lua", StringComparison.Ordinal)) name = name[..^4];
        IReadOnlyList<string> patterns = _patterns.Count > 0 ? _patterns : ["?.lua"];
        if (ScriptResolver is { } resolve) return resolve(name, patterns);
        if (ScriptReader is not { } read) return null;
        foreach (var p in patterns)
        {
            string path = p.Replace("?", name);
            if (read(path) is { } bytes) return new LuaScript(path, bytes);
        }
        return null;
    }

    /// <summary>
    /// Runs the script <paramref name="name"/> ("main.lua"). A missing script is logged, a Lua error goes to
    /// <see cref="ScriptError"/> with its stack text; either way the result is false.
    /// </summary>
    public bool DoFile(string name)
    {
        var L = Handle;
        LuaScript? found;
        try { found = FindScript(name); }
        catch (Exception e)
        {
            // The host's reader refused the script (a damaged package copy): that is the script's failure to run.
            ReportScriptError($"cannot run script {name}: {e.Message}", "");
            return false;
        }
        if (found is not { } script)
        {
            Log(LuaLogLevel.Error, $"cannot run script {name}: not found");
            return false;
        }
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, ErrorHandlerRef);
        int status = Load(script.Bytes, "@" + script.Path);
        if (status != LUA_OK)
        {
            ReportScriptError(LuaStack.ToString(L, -1) ?? "cannot load " + script.Path, "");
            lua_settop(L, top);
            return false;
        }
        status = lua_pcall(L, 0, 0, top + 1);
        if (status != LUA_OK) ReportError(L);
        lua_settop(L, top);
        return status == LUA_OK;
    }

    /// <summary>The package.searchers entry: require(name) through <see cref="FindScript"/>, dots becoming folders.</summary>
    static readonly LuaHostFunction Searcher = L =>
    {
        var s = LuaStates.From(L);
        string name = LuaStack.ToString(L, 1) ?? "";
        string file = name.Replace('.', '/');
        if (s.FindScript(file) is not { } script)
        {
            // require puts "\n\t" before each searcher's message itself, so only the lines in between get one.
            var sb = new StringBuilder();
            foreach (var p in s._patterns.Count > 0 ? s._patterns : ["?.lua"])
                sb.Append(sb.Length > 0 ? "\n\t" : "").Append("no file '").Append(p.Replace("?", file)).Append('\'');
            LuaStack.PushString(L, sb.ToString());
            return 1;
        }
        if (Load(L, script.Bytes, "@" + script.Path) != LUA_OK)
        {
            string msg = LuaStack.ToString(L, -1) ?? "?";
            return LuaErrors.Push(L, $"error loading module '{name}' from file '{script.Path}':\n\t{msg}");
        }
        LuaStack.PushString(L, script.Path);
        return 2;
    };

    /// <summary>print's output: standard output and the log at information level.</summary>
    static readonly LuaHostFunction PrintWrite = L =>
    {
        var s = LuaStates.From(L);
        string text = LuaStack.ToString(L, 1) ?? "";
        Console.Out.WriteLine(text);
        s.Log(LuaLogLevel.Info, text);
        return 0;
    };

    void InstallPrint()
    {
        var L = _L;
        if (Load(EmbeddedScripts.Get("state_init.lua"), "=[state init]") != LUA_OK)
            throw new InvalidOperationException(LuaStack.ToString(L, -1));
        LuaFunctions.Push(L, PrintWrite);
        LuaFunctions.Push(L, Searcher);
        LuaFunctions.Push(L, InHostCall);
        if (lua_pcall(L, 3, 0, 0) != LUA_OK) throw new InvalidOperationException(LuaStack.ToString(L, -1));
    }

}
