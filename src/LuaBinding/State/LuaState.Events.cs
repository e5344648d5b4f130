using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Calls the global function <paramref name="name"/> when the scripts define one, silently skipping it
    /// otherwise (per-frame events are optional). A script error goes to <see cref="ScriptError"/>.
    /// </summary>
    public bool CallIfDefined(string name, params object?[] args)
    {
        var L = Handle;
        int top = lua_gettop(L);
        lua_pushglobaltable(L);
        if (LuaStack.GetField(L, -1, name) != LUA_TFUNCTION)
        {
            lua_settop(L, top);
            return false;
        }
        lua_settop(L, top);
        return CallFunction(name, args);
    }
}
