using System.Diagnostics;
using Qel.Lua.Tests.Fixtures;
using Xunit.Abstractions;

namespace Qel.Lua.Tests.Stress;

/// <summary>
/// A long game session meets millions of caught script errors. Each error here is a longjmp raised in C by the
/// trampoline (or by Lua itself inside a protected call), never across a managed frame: the process must neither
/// crash nor hang, and memory must stay flat.
/// </summary>
public class MillionErrorsTests(ITestOutputHelper output)
{
    const int Total = 2_000_000;
    const int Rounds = 10;

    [Fact]
    public void TwoMillionErrorsFromRegisteredHostFunctions()
    {
        using var s = TestBindings.NewState();
        // Three kinds in turn: a host exception, an overload mismatch, a bad argument.
        LuaAssert.Run(s, """
            local pcall, Fail, Describe, Add = pcall, test.Calc.Fail, test.Calc.Describe, test.Calc.Add
            function burst(n)
              local caught = 0
              for i = 1, n do
                local k = i % 3
                local ok
                if k == 0 then ok = pcall(Fail, 'host failure')
                elseif k == 1 then ok = pcall(Describe, true)
                else ok = pcall(Add, 1, 'x') end
                if not ok then caught = caught + 1 end
              end
              return caught
            end
            """);
        RunRounds(s, () => s.DoString($"assert(burst({Total / Rounds}) == {Total / Rounds})", "@burst.lua"));
        LuaAssert.Run(s, "assert(test.Calc.Add(1, 2) == 3)");
    }

    [Fact]
    public void TwoMillionErrorsFromHostCallbacksCallingLua()
    {
        using var s = TestBindings.NewState();
        long errors = 0;
        s.ScriptError = (m, stack) => { if (m.EndsWith("callback failed") && stack.Length > 0) errors++; };
        LuaAssert.Run(s, "f = test.StringAction(function(x) error('callback failed') end)");
        var f = (Action<string>)s.GetGlobal("f")!;
        RunRounds(s, () =>
        {
            for (int i = 0; i < Total / Rounds; i++) f("x");
        });
        Assert.Equal(Total, errors);
        Assert.Equal(0, Qel.Lua.Native.LuaApi.lua_gettop(s.Handle));
    }

    void RunRounds(LuaState s, Action round)
    {
        var sw = Stopwatch.StartNew();
        round(); // the first round warms caches and lets every pool reach its working size
        s.FullGC();
        long lua0 = s.MemoryInUse, managed0 = GC.GetTotalMemory(true), rss0 = Environment.WorkingSet;
        for (int r = 1; r < Rounds; r++) round();
        s.FullGC();
        long lua1 = s.MemoryInUse, managed1 = GC.GetTotalMemory(true), rss1 = Environment.WorkingSet;
        output.WriteLine($"{Total:N0} errors in {sw.Elapsed.TotalSeconds:F1} s; Lua {lua0 / 1024} -> {lua1 / 1024} KB, " +
                         $"managed {managed0 / 1024} -> {managed1 / 1024} KB, working set {rss0 >> 20} -> {rss1 >> 20} MB");
        Assert.InRange(lua1 - lua0, long.MinValue, 256 * 1024);
        Assert.InRange(managed1 - managed0, long.MinValue, 8L << 20);
        Assert.InRange(rss1 - rss0, long.MinValue, 64L << 20);
    }
}
