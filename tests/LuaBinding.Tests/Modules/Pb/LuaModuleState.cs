using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Tests.Modules.Pb;

/// <summary>A real Lua state with the modules under test opened, plus byte strings passed in as globals.</summary>
internal sealed class LuaModuleState : IDisposable
{
    public readonly LuaState State = new();

    public LuaModuleState(params (string Name, LuaHostFunction Opener)[] modules)
    {
        foreach (var (name, opener) in modules) State.OpenModule(name, opener);
    }

    public LuaModuleState Bytes(string global, byte[] value)
    {
        var L = State.Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        LuaStack.PushBytes(L, value);
        LuaStack.SetField(L, -2, global);
        lua_settop(L, -2);
        return this;
    }

    public void Run(string code) => State.DoString(code, "@test.lua");

    /// <summary>Runs a chunk that returns one string and hands back its bytes.</summary>
    public byte[] RunBytes(string code)
    {
        var L = State.Handle;
        int top = lua_gettop(L);
        State.DoBytes(System.Text.Encoding.UTF8.GetBytes(code), "@test.lua", 1);
        var b = LuaStack.ToByteArray(L, -1) ?? throw new InvalidOperationException("chunk did not return a string");
        lua_settop(L, top);
        return b;
    }

    public void Dispose() => State.Dispose();
}
