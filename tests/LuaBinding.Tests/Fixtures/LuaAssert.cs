using System.Text;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Tests.Fixtures;

public static class LuaAssert
{
    /// <summary>Runs <paramref name="code"/>, which checks itself with assert(); a failure shows the script's message.</summary>
    public static void Run(LuaState s, string code) => s.DoString(code, "@test.lua");

    /// <summary>The message of the error <paramref name="code"/> raises (run under pcall, on line 1 of "test.lua").</summary>
    public static string ErrorOf(LuaState s, string code)
    {
        var L = s.Handle;
        int top = lua_gettop(L);
        s.DoBytes(Encoding.UTF8.GetBytes("local ok, e = pcall(function() " + code + "\nend) if ok then return nil end return tostring(e)"), "@test.lua", 1);
        string? message = LuaStack.ToString(L, -1);
        lua_settop(L, top);
        return message ?? throw new Xunit.Sdk.XunitException("no error from: " + code);
    }

    /// <summary>The value <paramref name="expr"/> evaluates to, as a string (tostring).</summary>
    public static string? Eval(LuaState s, string expr)
    {
        var L = s.Handle;
        int top = lua_gettop(L);
        s.DoBytes(Encoding.UTF8.GetBytes("return tostring(" + expr + ")"), "@test.lua", 1);
        string? v = LuaStack.ToString(L, -1);
        lua_settop(L, top);
        return v;
    }

    /// <summary>The global <paramref name="name"/> read as the host object it holds.</summary>
    public static object? Host(LuaState s, string name) => s.GetGlobal(name);
}
