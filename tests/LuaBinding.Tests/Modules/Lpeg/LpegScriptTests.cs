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
}
