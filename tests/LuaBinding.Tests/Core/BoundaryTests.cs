using Qel.Lua.Tests.Fixtures;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Tests.Core;

/// <summary>
/// Where host and scripts meet: every failure the script caused comes back to the script as an error, and the
/// state goes on working.
/// </summary>
public class BoundaryTests
{
    // Host -> Lua -> host -> ... until the C stack runs out: the innermost callback fails, and that failure must
    // reach the script's own pcall instead of being logged and swallowed at every level on the way out.
    [Fact]
    public void ACStackOverflowFromReentryReachesTheOuterPcall()
    {
        using var s = TestBindings.NewState();
        var reported = new List<string>();
        s.ScriptError = (m, _) => reported.Add(m);
        LuaAssert.Run(s, """
            local depth = 0
            local function again() depth = depth + 1 test.Calc.Call(again) end
            local ok, err = pcall(test.Calc.Call, again)
            assert(not ok, 'the outer pcall returned true after ' .. depth .. ' levels')
            assert(tostring(err):find('stack overflow') or tostring(err):find('error in error handling'), err)
            assert(depth > 20, depth)
            assert(test.Calc.Add(1, 2) == 3, 'the state still works')
            """);
        Assert.Empty(reported);
    }

    // An ordinary error inside a callback stays the host's business: reported, and the host call goes on.
    [Fact]
    public void AnOrdinaryErrorInACallbackIsReportedAndTheHostCallGoesOn()
    {
        using var s = TestBindings.NewState();
        var reported = new List<string>();
        s.ScriptError = (m, _) => reported.Add(m);
        LuaAssert.Run(s, "assert(pcall(test.Calc.Call, function() error('inner') end) == true)");
        Assert.Single(reported);
        Assert.EndsWith("inner", reported[0]);
    }

    [Fact]
    public void AYieldInsideACallbackTheHostCallsIsRefusedByName()
    {
        using var s = TestBindings.NewState();
        var reported = new List<string>();
        s.ScriptError = (m, _) => reported.Add(m);
        // Inside a coroutine, through a host call: the callback cannot be suspended across the host's frame.
        LuaAssert.Run(s, """
            local co = coroutine.create(function() test.Calc.Call(function() coroutine.yield(1) end) return 'done' end)
            local ok, v = coroutine.resume(co)
            assert(ok and v == 'done', v)
            """);
        Assert.EndsWith("attempt to yield across a host call", Assert.Single(reported));
        // Outside any coroutine and any host call Lua's own text stands; where yielding is allowed it works.
        Assert.Equal("attempt to yield from outside a coroutine", LuaAssert.Eval(s, "select(2, pcall(coroutine.yield, 1))"));
        LuaAssert.Run(s, "local co = coroutine.wrap(function() coroutine.yield(7) end) assert(co() == 7)");
    }

    [Fact]
    public void AHostFunctionHasTheStackBudgetForItsOwnPushes()
    {
        using var s = new LuaState();
        int budget = LuaFunctions.HostStackBudget;
        Assert.True(budget >= 20);
        LuaHostFunction many = L =>
        {
            // Fills the whole budget, then asks for room the way loops do.
            for (int i = 0; i < budget; i++) lua_pushinteger(L, i);
            LuaStack.Reserve(L, 500);
            for (int i = 0; i < 500; i++) lua_pushinteger(L, budget + i);
            return budget + 500;
        };
        SetGlobalFunction(s, "many", many);
        LuaAssert.Run(s, $"local t = table.pack(many()) assert(t.n == {budget + 500} and t[t.n] == {budget + 499})");
    }

    [Fact]
    public void ALuaStackThatCannotGrowIsAScriptErrorNotACrash()
    {
        using var s = new LuaState();
        LuaHostFunction greedy = L => { LuaStack.Reserve(L, 2_000_000); return 0; };
        SetGlobalFunction(s, "greedy", greedy);
        Assert.Equal("test.lua:1: stack overflow", LuaAssert.ErrorOf(s, "greedy()"));
    }

    // Past the limit, Lua code gets Lua's memory error; a host function whose pushes go past it (here a table of
    // four million integers from a host list) gets the same error once it has returned, never a jump over its
    // frame. Either way the state is usable afterwards.
    [Theory]
    [InlineData("local keep = {} for i = 1, 1e9 do keep[i] = string.rep('x', 1000) .. i end")]
    [InlineData("local big = test.Calc.Range(4000000)")]
    public void AScriptDrivenToTheMemoryLimitGetsAnErrorAndTheStateGoesOn(string hog)
    {
        using var s = new LuaState(new LuaStateOptions { MemoryLimit = 32 << 20 });
        TestBindings.All.RegisterAll(s);
        Assert.Equal("not enough memory", LuaAssert.Eval(s, $"select(2, pcall(function() {hog} end))")!.Split(": ")[^1]);
        s.FullGC();
        Assert.True(s.MemoryInUse < 4 << 20, "the hog's memory is back: " + s.MemoryInUse);
        Assert.True(s.PeakMemory >= 30 << 20);
        LuaAssert.Run(s, "local t = {} for i = 1, 10000 do t[i] = tostring(i) end assert(#t == 10000 and test.Calc.Add(1, 2) == 3)");
        s.MemoryLimit = 0;
        LuaAssert.Run(s, "local big = test.Calc.Range(4000000) assert(#big == 4000000)");
    }

    [Fact]
    public void TheCheckingRunLoadsTheCheckingLibrary()
    {
        if (!Native.LuaLibrary.IsChecked) return;
        Assert.True(System.Runtime.InteropServices.NativeLibrary.TryGetExport(Native.LuaLibrary.Handle, "qel_apicheck_failed", out _));
    }

    static void SetGlobalFunction(LuaState s, string name, LuaHostFunction fn)
    {
        lua_rawgeti(s.Handle, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        LuaFunctions.Push(s.Handle, fn);
        LuaStack.SetField(s.Handle, -2, name);
        lua_settop(s.Handle, 0);
    }
}
