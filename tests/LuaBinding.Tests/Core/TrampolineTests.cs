/*
 * Checks that host delegates pushed as Lua functions return values and raise errors correctly,
 * both to a script's pcall and, uncaught, to the host as LuaRuntimeException.
 */
using Qel.Lua;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Tests.Core;

public class TrampolineTests
{
    static readonly LuaHostFunction Add = L =>
    {
        lua_pushnumber(L, LuaStack.CheckNumber(L, 1) + LuaStack.CheckNumber(L, 2));
        return 1;
    };

    static readonly LuaHostFunction Fail = L => LuaErrors.Error(L, "boom");

    [Fact]
    public void HostFunctionReturnsAndRaisesThroughTheTrampoline()
    {
        using var s = new LuaState();
        var L = s.Handle;
        LuaFunctions.Push(L, Add);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        // Swaps the globals table below the function, because SetField consumes the value on top;
        // the table then stays for the second push.
        lua_rotate(L, -2, 1);
        LuaStack.SetField(L, -2, "add");
        LuaFunctions.Push(L, Fail);
        LuaStack.SetField(L, -2, "fail");
        lua_settop(L, 0);

        s.DoString("assert(add(2, 3) == 5)", "@t.lua");
        s.DoString("local ok, e = pcall(fail) assert(not ok and e == 'boom', e)", "@t.lua");
        s.DoString("local ok, e = pcall(add, 1, {}) assert(e:find(\"bad argument #2 to 'add' %(number expected, got table%)\"), e)", "@t.lua");
        var ex = Assert.Throws<LuaRuntimeException>(() => s.DoString("\nfail()", "@src/x.lua"));
        Assert.StartsWith("src/x.lua:2: boom", ex.Message);
        Assert.Contains("stack traceback", ex.Message);
    }
}
