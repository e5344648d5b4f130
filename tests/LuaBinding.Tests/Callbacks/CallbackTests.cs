/*
 * Tests Lua functions used as host delegates: how they are made, called, compared and released.
 * Each test opens its own state, builds callbacks in a script and then calls them from Lua or from
 * C#. A callback holds its Lua function through a registry reference, and the garbage collector
 * may finalise the delegate on another thread. The later tests therefore count registry entries to
 * show that the references are released only by work on the state's own thread. Calls from other
 * threads wait in the same way until RunPending.
 */
using System.Runtime.CompilerServices;
using Qel.Lua.Tests.Fixtures;

namespace Qel.Lua.Tests.Callbacks;

public class CallbackTests
{
    [Fact]
    public void DelegateConstructorWithAndWithoutSelf()
    {
        using var s = TestBindings.NewState();
        // The node is a global because three handlers are assigned to it in turn. In the first,
        // the table given as second constructor argument arrives ahead of the event's own
        // arguments, filling the hidden self of owner:onRename.
        var n = new Node("n");
        s.SetGlobal("n", n);
        LuaAssert.Run(s, """
            got = {}
            local owner = { tag = 'owner' }
            function owner:onRename(node, name) got.self = self.tag got.withSelf = name end
            n.OnRenamed = test.Node.NameChanged(owner.onRename, owner)
            n:Rename('first')
            assert(got.self == 'owner' and got.withSelf == 'first', 'self table passed first')
            n.OnRenamed = test.Node.NameChanged(function(node, name) got.plain = node.Name .. ':' .. name end)
            n:Rename('second')
            assert(got.plain == 'second:second')
            -- a plain function works where a delegate is expected, and replaces the previous callback
            n.OnRenamed = function(node, name) got.direct = name end
            n:Rename('third')
            assert(got.direct == 'third' and got.plain == 'second:second')
            """);
    }

    /// <summary>
    /// Twice applies the function two times: 2 · 3 = 6, then 6 · 3 = 18. The rawequal check
    /// requires the very same function back, not a wrapper around it.
    /// </summary>
    [Fact]
    public void HostCallsLuaWithResultsAndReadsFunctionsBack()
    {
        using var s = TestBindings.NewState();
        LuaAssert.Run(s, """
            assert(test.Calc.Twice(function(x) return x * 3 end, 2) == 18)
            local ran = false
            test.Calc.Call(function() ran = true end)
            assert(ran)
            local n = test.Node.New('n')
            local f = function() end
            n.OnRenamed = f
            assert(rawequal(n.OnRenamed, f), 'a plain function reads back as itself')
            """);
    }

    [Fact]
    public void ErrorInsideACallbackGoesToTheSinkWithItsStack()
    {
        using var s = TestBindings.NewState();
        var errors = new List<(string Message, string Stack)>();
        s.ScriptError = (m, st) => errors.Add((m, st));
        // The @ marks the chunk name as a file name, so Lua reports positions as src/cb.lua:1; bad
        // stands on the first line of the text.
        s.DoString("function bad(x) error('cb failed ' .. x) end\nf = test.StringAction(bad)", "@src/cb.lua");
        var f = (Action<string>)s.GetGlobal("f")!;
        // The call returns normally to the host; the Lua error reaches only ScriptError.
        f("7");
        var (message, stack) = Assert.Single(errors);
        Assert.Equal("src/cb.lua:1: cb failed 7", message);
        Assert.StartsWith("stack traceback:", stack);
        Assert.Contains("src/cb.lua:1: in function 'bad'", stack);
        // A failed call must leave the Lua stack empty, or every error would make it grow.
        Assert.Equal(0, Qel.Lua.Native.LuaApi.lua_gettop(s.Handle));
    }

    /// <summary>
    /// The delegate is found again by function and self together: a and b share both, while c
    /// brings a table of its own and so gets another delegate.
    /// </summary>
    [Fact]
    public void SameFunctionGivesTheSameDelegateSoHostsCanRemoveIt()
    {
        using var s = TestBindings.NewState();
        LuaAssert.Run(s, "function h() end a = test.StringAction(h) b = test.StringAction(h) c = test.StringAction(h, {})");
        Assert.Same(s.GetGlobal("a"), s.GetGlobal("b"));
        Assert.NotSame(s.GetGlobal("a"), s.GetGlobal("c"));
    }

    [Fact]
    public void DroppedDelegatesReleaseTheirReferencesOnTheMainThread()
    {
        using var s = TestBindings.NewState();
        LuaAssert.Run(s, "function make(i) return function() return i end end");
        long before = RegistrySize(s);
        MakeAndDrop(s, 500);
        // Some delegates may already have been collected and released by a main-thread call inside the loop;
        // what matters is that the finaliser thread itself leaves the registry alone.
        long held = RegistrySize(s);
        Assert.True(held > before, "callbacks hold registry references until released");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalisers have run by now, yet the count is unchanged; the references go only with
        // RefreshDelegateMap, called below on this thread.
        Assert.True(RegistrySize(s) == held, "the finaliser thread must not touch the state");
        s.RefreshDelegateMap();
        Assert.Equal(before, RegistrySize(s));
        Assert.Equal(0, s.DelegateMapCount);
    }

    [Fact]
    public void TheDelegateMapForgetsDeadCallbacksWhileNewOnesKeepComing()
    {
        // A game makes callbacks all day; the map of live ones must not keep an entry for every one it ever made.
        using var s = TestBindings.NewState();
        LuaAssert.Run(s, "function make(i) return function() return i end end");
        // Four rounds of 1500 make 6000 callbacks. RefreshDelegateMap is not called here, so dead
        // entries must be dropped along the way for the count to stay below 3000.
        for (int round = 0; round < 4; round++)
        {
            MakeAndDrop(s, 1500);
            LuaAssert.Run(s, "collectgarbage('collect')");
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.True(s.DelegateMapCount < 3000, $"{s.DelegateMapCount} entries after 6000 callbacks came and went");
    }

    /// <summary>
    /// Without inlining, the temporaries stay in this method's frame and are gone when it returns.
    /// Otherwise one could still be live in the caller and keep its delegate from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void MakeAndDrop(LuaState s, int n)
    {
        // make(i) returns a new closure each time, and that matters: the same function would give
        // the same delegate again and leave only one to collect.
        for (int i = 0; i < n; i++)
            LuaAssert.Run(s, $"tmp = test.StringAction(make({i})) tmp = nil");
        for (int i = 0; i < 3; i++) s.FullGC(); // drops the userdata; the host delegates are now unreferenced
    }

    /// <summary>Functions held in the registry (callback references among them).</summary>
    static long RegistrySize(LuaState s)
    {
        var L = s.Handle;
        Qel.Lua.Native.LuaApi.lua_pushvalue(L, Qel.Lua.Native.LuaApi.LUA_REGISTRYINDEX);
        long n = 0;
        Qel.Lua.Native.LuaApi.lua_pushnil(L);
        // lua_next takes the key from the top and pushes the next key and its value, or nothing at
        // the end. Setting the top to -2 drops the value but keeps the key for the next step;
        // after the loop the same call drops the registry table itself.
        while (Qel.Lua.Native.LuaApi.lua_next(L, -2) != 0)
        {
            // Released references stay in the registry as numbers (Lua's free list): count what is still held.
            if (Qel.Lua.Native.LuaApi.lua_type(L, -1) == Qel.Lua.Native.LuaApi.LUA_TFUNCTION) n++;
            Qel.Lua.Native.LuaApi.lua_settop(L, -2);
        }
        Qel.Lua.Native.LuaApi.lua_settop(L, -2);
        return n;
    }

    [Fact]
    public void CallsFromOtherThreadsRunOnTheMainThread()
    {
        using var s = TestBindings.NewState();
        LuaAssert.Run(s, "seen = 0 f = test.StringAction(function(x) seen = seen + tonumber(x) end)");
        var f = (Action<string>)s.GetGlobal("f")!;
        var t = new Thread(() => f("5"));
        t.Start();
        // Join proves that the other thread's call has already returned while seen is still 0, so
        // the call was queued and did not wait for its result.
        t.Join();
        Assert.Equal(0L, s.GetGlobal("seen"));
        s.RunPending();
        Assert.Equal(5L, s.GetGlobal("seen"));
    }
}
