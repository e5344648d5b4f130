using System.Runtime.InteropServices;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Pb;

/// <summary>
/// Userdata that carry a managed object: the block holds a GCHandle, freed by the shared "__gc".
/// The metatable is found by name in the registry, and an object is recognised by its metatable only.
/// </summary>
internal static unsafe class PbHandles
{
    static readonly LuaHostFunction Gc = L =>
    {
        IntPtr* p = (IntPtr*)lua_touserdata(L, 1);
        if (p != null && *p != IntPtr.Zero)
        {
            var h = GCHandle.FromIntPtr(*p);
            if (h.Target is IDisposable d) d.Dispose();
            h.Free();
            *p = IntPtr.Zero;
        }
        return 0;
    };

    /// <summary>Pushes the metatable <paramref name="name"/>, creating it with the given methods on first use.</summary>
    public static void PushMetatable(IntPtr L, string name, IReadOnlyDictionary<string, LuaHostFunction> methods,
        LuaHostFunction? len = null, LuaHostFunction? tostring = null)
    {
        if (LuaStack.GetField(L, LUA_REGISTRYINDEX, name) == LUA_TTABLE) return;
        lua_settop(L, -2);
        lua_createtable(L, 0, 6);
        LuaStack.PushString(L, name);
        LuaStack.SetField(L, -2, "__name"u8);
        LuaFunctions.Push(L, Gc);
        LuaStack.SetField(L, -2, "__gc"u8);
        if (len != null) { LuaFunctions.Push(L, len); LuaStack.SetField(L, -2, "__len"u8); }
        if (tostring != null) { LuaFunctions.Push(L, tostring); LuaStack.SetField(L, -2, "__tostring"u8); }
        LuaStack.NewLib(L, (IReadOnlyCollection<KeyValuePair<string, LuaHostFunction>>)methods);
        LuaStack.SetField(L, -2, "__index"u8);
        lua_pushvalue(L, -1);
        LuaStack.SetField(L, LUA_REGISTRYINDEX, name);
    }

    /// <summary>Pushes a new userdata for <paramref name="target"/> with the named metatable (and <paramref name="userValues"/> slots).</summary>
    public static void Push(IntPtr L, object target, string name, IReadOnlyDictionary<string, LuaHostFunction> methods,
        LuaHostFunction? len = null, LuaHostFunction? tostring = null, int userValues = 0)
    {
        IntPtr* p = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), userValues);
        *p = GCHandle.ToIntPtr(GCHandle.Alloc(target));
        PushMetatable(L, name, methods, len, tostring);
        lua_setmetatable(L, -2);
    }

    public static T? Test<T>(IntPtr L, int idx, string name) where T : class
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_getmetatable(L, idx) == 0) return null;
        LuaStack.GetField(L, LUA_REGISTRYINDEX, name);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        if (!same) return null;
        IntPtr* p = (IntPtr*)lua_touserdata(L, idx);
        return *p == IntPtr.Zero ? null : GCHandle.FromIntPtr(*p).Target as T;
    }
}
