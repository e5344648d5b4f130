/*
 * Exercises how a Lua state finds, loads and runs scripts, and where their output and failures go.
 * Most tests start from GameState, which puts an in-memory dictionary behind the state's
 * ScriptReader and adds two search paths, so a script name passes through the patterns, then the
 * reader, then Lua. Handlers such as Log and ScriptError are set after that and before the script
 * runs, since they collect what the assertions read. Each test makes and disposes its own state,
 * and only the read-only script table is shared.
 */
using System.Text;
using Qel.Lua.Tests.Fixtures;

namespace Qel.Lua.Tests.State;

public class ScriptTests
{
    static readonly Dictionary<string, string> Game = new()
    {
        ["src/main.lua"] = "local util = require('util') local class = require('class') ran = util.twice(21) .. class.name",
        ["src/util.lua"] = "return { twice = function(x) return x * 2 end }",
        ["src/framework/class.lua"] = "return { name = 'fw' }",
        ["src/deep/mod.lua"] = "return { where = debug.getinfo(1, 'S').source }",
        ["src/broken.lua"] = "this is not lua",
        ["src/fails.lua"] = "\nlocal function inner() error('script failed') end\ninner()",
    };

    /// <summary>
    /// When a list is given, it receives each path the reader is asked for, misses included, in
    /// order. A null result from the reader means "not here" and sends the search on to the next
    /// pattern.
    /// </summary>
    static LuaState GameState(List<string>? asked = null)
    {
        var s = TestBindings.NewState();
        s.ScriptReader = path =>
        {
            asked?.Add(path);
            return Game.TryGetValue(path, out var code) ? Encoding.UTF8.GetBytes(code) : null;
        };
        // The order of these two calls is the search order. Each folder becomes a pattern, "src/"
        // turning into "src/?.lua".
        s.AddSearchPath("src/");
        s.AddSearchPath("src/framework/");
        return s;
    }

    [Fact]
    public void DoFileAndRequireGoThroughTheReaderAndThePatterns()
    {
        var asked = new List<string>();
        using var s = GameState(asked);
        Assert.Equal(["src/?.lua", "src/framework/?.lua"], s.SearchPatterns);
        Assert.True(s.DoFile("main.lua"));
        // util.twice(21) gives 42, and joining it to class.name makes the string "42fw".
        Assert.Equal("42fw", s.GetGlobal("ran"));
        // Four requests for three scripts: class is missed under src/ before it is found under
        // src/framework/. "main.lua" is asked for as src/main.lua, so the given extension is not
        // doubled.
        Assert.Equal(["src/main.lua", "src/util.lua", "src/class.lua", "src/framework/class.lua"], asked);
        // The dot in the module name becomes a folder separator, and the chunk name is the path
        // behind Lua's "@" mark for file sources.
        LuaAssert.Run(s, "assert(require('deep.mod').where == '@src/deep/mod.lua')");
    }

    [Fact]
    public void RequireInsideACoroutineLoadsOntoThatCoroutine()
    {
        using var s = GameState();
        // The first resume yields twice(4) = 8 from inside the coroutine. The second require runs
        // after that yield, so loading must also work on a coroutine that has been suspended and
        // resumed.
        LuaAssert.Run(s, """
            local co = coroutine.create(function()
              local util = require('util')
              coroutine.yield(util.twice(4))
              return require('class').name
            end)
            local ok, first = coroutine.resume(co)
            assert(ok and first == 8, tostring(first))
            local ok2, second = coroutine.resume(co)
            assert(ok2 and second == 'fw', tostring(second))
            """);
    }

    [Fact]
    public void ChunkNamesAreTheGameRelativePaths()
    {
        using var s = GameState();
        string? message = null, stack = null;
        s.ScriptError = (m, st) => { message = m; stack = st; };
        // The name without an extension finds src/fails.lua, and the failure comes back as false
        // plus a ScriptError call, not as an exception.
        Assert.False(s.DoFile("fails"));
        Assert.Equal("src/fails.lua:2: script failed", message);
        Assert.Contains("src/fails.lua:3: in main chunk", stack);
    }

    [Fact]
    public void MissingAndBrokenScriptsAreReported()
    {
        using var s = GameState();
        var log = new List<(LuaLogLevel, string)>();
        var errors = new List<string>();
        s.Log = (l, t) => log.Add((l, t));
        s.ScriptError = (m, _) => errors.Add(m);
        Assert.False(s.DoFile("nothere.lua"));
        // A script that isn't found goes to the log only. The single entry expected in errors
        // below, from the broken script, shows that ScriptError was not called for this one.
        Assert.Contains(log, e => e.Item1 == LuaLogLevel.Error && e.Item2.Contains("nothere"));
        Assert.False(s.DoFile("broken"));
        Assert.StartsWith("src/broken.lua:1:", Assert.Single(errors));
        // Unlike DoFile, require raises a Lua error, and its message lists the path tried for each
        // pattern.
        string e = LuaAssert.ErrorOf(s, "require('nope')");
        Assert.Contains("no file 'src/nope.lua'", e);
        Assert.Contains("no file 'src/framework/nope.lua'", e);
        Assert.Contains("error loading module 'broken' from file 'src/broken.lua'", LuaAssert.ErrorOf(s, "require('broken')"));
    }

    [Fact]
    public void PrintGoesToTheLogAtInformationLevel()
    {
        using var s = GameState();
        var log = new List<(LuaLogLevel, string)>();
        s.Log = (l, t) => log.Add((l, t));
        LuaAssert.Run(s, "print('a', 1, nil, true, test.Node.New('p'))");
        // One print call makes one log entry, with the values joined by tabs and converted as
        // tostring would, nil and host objects included.
        Assert.Equal((LuaLogLevel.Info, "a\t1\tnil\ttrue\tNode(p)"), Assert.Single(log));
    }

    [Fact]
    public void CallFunctionByName()
    {
        using var s = GameState();
        var log = new List<(LuaLogLevel, string)>();
        var errors = new List<(string, string)>();
        s.Log = (l, t) => log.Add((l, t));
        s.ScriptError = (m, st) => errors.Add((m, st));
        // Level 0 in error('x', 0) keeps Lua from putting a position before the message, so it
        // arrives as exactly "x".
        LuaAssert.Run(s, "function __G__TRACKBACK__(msg, stack) got = msg .. '|' .. stack end function boom() error('x', 0) end");
        Assert.True(s.CallFunction("__G__TRACKBACK__", "ERROR:boom", "stack traceback:\nS"));
        Assert.Equal("ERROR:boom|stack traceback:\nS", s.GetGlobal("got"));
        // A missing function is no script error: the call returns false and leaves one entry at
        // information level.
        Assert.False(s.CallFunction("__G__MISSING__", 1));
        Assert.Equal((LuaLogLevel.Info, "Lua function __G__MISSING__ not exists"), Assert.Single(log));
        Assert.False(LuaState.CallFunction(null, "__G__TRACKBACK__", "skipped"));
        Assert.False(s.CallFunction("boom"));
        Assert.Equal("x", Assert.Single(errors).Item1);
        // The successful, missing and failing calls must each leave the Lua stack balanced; a
        // leftover value from any of them would show here.
        Assert.Equal(0, Qel.Lua.Native.LuaApi.lua_gettop(s.Handle));
    }

    [Fact]
    public void TracebackIsWhatDebugTracebackReturns()
    {
        using var s = GameState();
        Assert.StartsWith("stack traceback:", s.Traceback());
        // Replacing the function changes the next result, so Traceback has to look it up at each
        // call and not keep an earlier reference.
        LuaAssert.Run(s, "debug.traceback = function() return 'custom' end");
        Assert.Equal("custom", s.Traceback());
    }

    [Fact]
    public void CustomResolverChoosesThePlaceToLookIn()
    {
        using var s = TestBindings.NewState();
        s.AddSearchPath("src/");
        // The resolver supplies both the path and the code. The name it receives has lost its
        // extension: "main.lua" arrives as "main", which is what the generated script stores in
        // found.
        s.ScriptResolver = (name, patterns) =>
            new LuaScript(patterns[0].Replace("?", name), Encoding.UTF8.GetBytes("found = '" + name + "'"));
        Assert.True(s.DoFile("main.lua"));
        Assert.Equal("main", s.GetGlobal("found"));
    }
}
