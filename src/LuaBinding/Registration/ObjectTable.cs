using System.Runtime.CompilerServices;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>
/// The host objects one state can see. A host object is a Lua userdata holding a slot number into this table; the
/// same live object always comes back as the same userdata (a weak-valued Lua table maps slot to userdata), so
/// identity and raw equality hold in scripts. When Lua collects the userdata its __gc frees the slot, which is the
/// only thing keeping the host object reachable from the script side.
/// </summary>
internal sealed unsafe class ObjectTable
{
    internal const int Magic = 0x314C4551; // marks our userdata, so foreign userdata of native modules is never misread

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    internal struct Box { public int Magic; public int Slot; }

    object?[] _objects = new object?[256];
    int[] _free = new int[64];
    int _freeCount;
    int _next = 1; // slot 0 is never used
    readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    int _weakRef = LUA_NOREF;

    internal int Count => _slotOf.Count;

    internal void Init(IntPtr L)
    {
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaStack.PushLiteral(L, "v"u8);
        LuaStack.SetField(L, -2, "__mode"u8);
        lua_setmetatable(L, -2);
        _weakRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes the userdata of <paramref name="obj"/>, creating it with the metatable <paramref name="metaRef"/> when needed.</summary>
    internal void Push(IntPtr L, object obj, int metaRef)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _weakRef);
        if (_slotOf.TryGetValue(obj, out int slot))
        {
            if (lua_rawgeti(L, -1, slot) == LUA_TUSERDATA)
            {
                lua_rotate(L, -2, -1);
                lua_settop(L, -2);
                return;
            }
            // The old userdata is being finalised (weak values clear before __gc runs): give this one a new slot.
            lua_settop(L, -2);
        }
        slot = Take(obj);
        var box = (Box*)lua_newuserdatauv(L, (nuint)sizeof(Box), 0);
        box->Magic = Magic;
        box->Slot = slot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, slot);
        lua_rotate(L, -2, -1);
        lua_settop(L, -2);
    }

    int Take(object obj)
    {
        int slot = _freeCount > 0 ? _free[--_freeCount] : _next++;
        if (slot >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        _objects[slot] = obj;
        _slotOf[obj] = slot;
        return slot;
    }

    /// <summary>The slot of our userdata at <paramref name="idx"/>, or 0 when the value is something else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int SlotAt(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) != (ulong)sizeof(Box)) return 0;
        var box = (Box*)lua_touserdata(L, idx);
        return box->Magic == Magic ? box->Slot : 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? Get(int slot) => (uint)slot < (uint)_objects.Length ? _objects[slot] : null;

    /// <summary>Called from the userdata's __gc.</summary>
    internal void Free(int slot)
    {
        if (slot <= 0 || slot >= _objects.Length || _objects[slot] is not { } obj) return;
        _objects[slot] = null;
        if (_slotOf.TryGetValue(obj, out int current) && current == slot) _slotOf.Remove(obj);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
    }

    internal bool Contains(object obj) => _slotOf.ContainsKey(obj);
}
