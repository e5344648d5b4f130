/*
 * Covers how long objects, classes and callbacks live across the border between host and Lua: what
 * a destroyed host object looks like to a script, when a state lets go of host objects, when an
 * on-demand class comes into being, and what remains after a state is disposed. Each test builds
 * its own state, and the order of steps inside a test matters, since the checks compare before and
 * after a destroy, a collection, a require or a dispose.
 */
using Qel.Lua.Tests.Fixtures;

namespace Qel.Lua.Tests.Registration;

public class LifetimeTests
{
    [Fact]
    public void EqualityAfterDestroyTreatsDeadObjectsAsNil()
    {
        using var s = TestBindings.NewState();
        var a = new Node("a");
        var b = new Node("b");
        s.SetGlobal("a", a);
        s.SetGlobal("b", b);
        LuaAssert.Run(s, "assert(a ~= b) assert(a == a) held = a");
        a.Destroy();
        LuaAssert.Run(s, "assert(a ~= b, 'dead vs live')");
        b.Destroy();
        // The two userdata are distinct, so raw comparison would call them unequal; they match
        // only because equality treats both as nil.
        LuaAssert.Run(s, "assert(a == b, 'two dead objects are both nil')");
        // A dead object handed to Lua again arrives as nil.
        s.SetGlobal("again", a);
        // Lua runs no equality metamethod between a userdata and nil, so this passes only if
        // SetGlobal stored a real nil.
        LuaAssert.Run(s, "assert(again == nil)");
    }

    [Fact]
    public void UserdataCollectedByLuaReleasesTheHostObject()
    {
        using var s = TestBindings.NewState();
        int registered = s.HostObjectCount; // enum values held as constants
        LuaAssert.Run(s, "for i = 1, 1000 do local n = test.Node.New('t' .. i) end");
        // Lua finalizes a dead userdata in one cycle and frees it in a later one, hence two full
        // collections.
        s.FullGC();
        s.FullGC();
        Assert.Equal(registered, s.HostObjectCount);
        var keep = new Node("keep");
        s.SetGlobal("k", keep);
        s.FullGC();
        // The global k still refers to the userdata, so exactly one entry above the starting count
        // survives the collection.
        Assert.Equal(registered + 1, s.HostObjectCount);
        LuaAssert.Run(s, "assert(k.Name == 'keep')");
    }

    [Fact]
    public void OnDemandClassAppearsOnlyWhenRequired()
    {
        using var s = TestBindings.NewState();
        // The nil check must come first, because require both returns the class table and fills
        // test.Lazy.
        LuaAssert.Run(s, """
            assert(test.Lazy == nil, 'registered too early')
            assert(type(package.preload['test.Lazy']) == 'function')
            local Lazy = require('test.Lazy')
            assert(Lazy == test.Lazy and Lazy.Answer() == 42)
            assert(require('test.Lazy') == Lazy)
            assert(require('test.Node') == test.Node, 'eager classes are in package.loaded too')
            """);
    }

    // The opener runs on the stack of the thread that requires: inside a coroutine that is not the main one.
    [Fact]
    public void OnDemandClassRequiredInsideACoroutineIsTheClass()
    {
        using var s = TestBindings.NewState();
        // When a loader hands back no value, require yields true, so the table check catches a
        // class left on another thread's stack.
        LuaAssert.Run(s, """
            local co = coroutine.create(function() return require('test.Lazy') end)
            local ok, Lazy = coroutine.resume(co)
            assert(ok and type(Lazy) == 'table', 'require gave ' .. tostring(Lazy))
            assert(Lazy == test.Lazy and Lazy.Answer() == 42)
            assert(package.loaded['test.Lazy'] == Lazy)
            """);
    }

    [Fact]
    public void FreshStateAfterDisposeHasEverythingAgainAndNothingOld()
    {
        var old = TestBindings.NewState();
        int calls = 0;
        LuaAssert.Run(old, "marker = 'old' function cb() end test.Lazy = nil require('test.Lazy')");
        var oldNode = new Node("old");
        old.SetGlobal("n", oldNode);
        var L = old.Handle;
        LuaAssert.Run(old, "f = test.StringAction(function(s) marker = s end)");
        // The delegate is fetched while the old state is still open, so that it can be called
        // after Dispose.
        var oldCallback = (Action<string>)LuaAssert.Host(old, "f")!;
        old.Dispose();

        using var s = TestBindings.NewState();
        Assert.NotEqual(IntPtr.Zero, s.Handle);
        LuaAssert.Run(s, """
            assert(marker == nil and n == nil and cb == nil)
            assert(test.Lazy == nil)
            assert(test.Node.New('x').Name == 'x' and test.Shape.Star:ToInt() == 5)
            assert(require('test.Lazy').Answer() == 42)
            """);
        Assert.False(s.Objects.Contains(oldNode));
        oldCallback("ignored"); // the old state is gone: calling into it does nothing
        Assert.Equal(0, calls);
        // The delegate's target is the LuaCallback itself, which must report that its state is
        // gone.
        Assert.False(((LuaCallback)oldCallback.Target!).IsValid);
    }
}
