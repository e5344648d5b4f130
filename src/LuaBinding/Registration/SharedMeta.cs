using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>Metamethods every host-object metatable shares.</summary>
internal static class SharedMeta
{
    /// <summary>The userdata is gone: drop the host object from the state's table.</summary>
    internal static readonly LuaHostFunction Gc = L =>
    {
        int slot = ObjectTable.SlotAt(L, 1);
        if (slot != 0) LuaStates.From(L).Objects.Free(slot);
        return 0;
    };

    internal static readonly LuaHostFunction ToText = L =>
    {
        var o = LuaValue.ObjectAt(L, 1);
        LuaStack.PushString(L, LuaObjects.Alive(o) ? o!.ToString() ?? "" : "null");
        return 1;
    };

    /// <summary>The host's object equality, under which every dead object equals nil (and so each other).</summary>
    internal static readonly LuaHostFunction Eq = L =>
    {
        var a = LuaValue.ObjectAt(L, 1);
        var b = LuaValue.ObjectAt(L, 2);
        bool aAlive = LuaObjects.Alive(a), bAlive = LuaObjects.Alive(b);
        bool eq = aAlive && bAlive ? Equals(a, b) : aAlive == bAlive;
        lua_pushboolean(L, eq ? 1 : 0);
        return 1;
    };
}
