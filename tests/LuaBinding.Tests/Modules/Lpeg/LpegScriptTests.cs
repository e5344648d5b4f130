namespace Qel.Lua.Tests.Modules.Lpeg;

/// <summary>The Lua table of cases in lua/lpeg_cases.lua, run through the host's real Lua state.</summary>
public class LpegScriptTests
{
    [Fact]
    public void EveryCaseOfTheScriptPasses()
    {
        using var host = new LpegHost();
        var lines = host.RunFile("lpeg_cases.lua");
        var failures = lines.Where(l => l.StartsWith("FAIL")).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(lines.Count(l => l.StartsWith("ok ")) >= 17, string.Join("\n", lines));
    }

    [Fact]
    public void RequireFindsTheModuleThroughPreload()
    {
        using var state = new LuaState();
        state.Preload("lpeg", Qel.Lua.Modules.Lpeg.Lpeg.Open);
        state.DoString("""
            local lpeg = require "lpeg"
            assert(require "lpeg" == lpeg)
            assert(lpeg.match(lpeg.C(lpeg.R"az"^1), "abc1") == "abc")
            """, "=preload");
    }

    // A NaN group name inside a table capture is the script's error, raised by the host after its frame returned
    // (so it carries the caller's position; raised from inside the evaluator it would be the VM's bare text).
    [Fact]
    public void ANaNGroupNameInATableCaptureIsAScriptError()
    {
        using var state = new LuaState();
        state.OpenModule("lpeg", Qel.Lua.Modules.Lpeg.Lpeg.Open, setGlobal: true);
        Assert.Equal("test.lua:1: table index is NaN",
            Fixtures.LuaAssert.ErrorOf(state, "lpeg.match(lpeg.Ct(lpeg.Cg(lpeg.C'a', 0/0)), 'a')"));
        Fixtures.LuaAssert.Run(state, "assert(lpeg.match(lpeg.Ct(lpeg.Cg(lpeg.C'a', 1.5) * lpeg.C'b'), 'ab')[1.5] == 'a')");
    }

    [Fact]
    public void PatternsAreCollectedWithTheirState()
    {
        // Each pattern pins a managed object until its userdata is collected; closing the state frees them all.
        for (int i = 0; i < 3; i++)
        {
            using var state = new LuaState();
            state.OpenModule("lpeg", Qel.Lua.Modules.Lpeg.Lpeg.Open, setGlobal: true);
            state.DoString("for i = 1, 2000 do local p = lpeg.P(tostring(i)) * lpeg.C(1) / print end collectgarbage()", "=gc");
        }
    }

    // Each rule with a constant capture keeps its constant table on the stack while the grammar is built: the
    // stack must grow with the rules (without room the builder wrote past the stack and the process died).
    [Theory]
    [InlineData(300)]
    [InlineData(3000)]
    public void AGrammarOfManyRulesWithConstantCapturesBuildsAndMatches(int rules)
    {
        using var host = new LpegHost();
        host.State.DoString($$"""
            local n = {{rules}}
            local g = { "r1" }
            for i = 1, n do
              local nxt = i < n and lpeg.V("r" .. (i + 1)) or lpeg.P(true)
              g["r" .. i] = lpeg.P("x") * lpeg.Cc(i) * nxt
            end
            local p = lpeg.Ct(lpeg.P(g))
            local t = p:match(string.rep("x", n))
            assert(t and #t == n and t[1] == 1 and t[n] == n, "matched " .. tostring(t and #t))
            assert(p:match(string.rep("x", n - 1)) == nil)
            """, "=grammar");
    }
}
