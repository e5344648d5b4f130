/*
 * Copies one-dimensional arrays and List<T> to and from Lua tables. Of picks and caches a type's
 * shape, null when it has none; ToTable and FromTable then convert item by item through LuaValue.
 */
using System.Collections;
using System.Collections.Concurrent;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>
/// Arrays and lists cross as Lua sequences (copied, 1-based), in both directions. byte[] is not one of them: it
/// crosses as a Lua byte string.
/// </summary>
internal sealed class ListShape
{
    static readonly ConcurrentDictionary<Type, ListShape?> Shapes = new();
    readonly Type _element;
    readonly bool _isArray;
    readonly Type _type;

    ListShape(Type type, Type element, bool isArray) { _type = type; _element = element; _isArray = isArray; }

    internal static ListShape? Of(Type t) => Shapes.GetOrAdd(t, static t =>
    {
        if (t.IsArray && t.GetArrayRank() == 1 && t != typeof(byte[])) return new ListShape(t, t.GetElementType()!, true);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return new ListShape(t, t.GetGenericArguments()[0], false);
        return null;
    });

    internal void ToTable(IntPtr L, IEnumerable items)
    {
        var list = items as ICollection;
        lua_createtable(L, list?.Count ?? 0, 0);
        int i = 0;
        foreach (var item in items)
        {
            LuaValue.PushObject(L, item);
            // Pops the item, leaving the table on top; pre-increment makes the first key 1.
            lua_rawseti(L, -2, ++i);
        }
    }

    internal object FromTable(IntPtr L, int idx)
    {
        // A relative index such as -1 would name the pushed element, not the table, inside the
        // loop.
        idx = lua_absindex(L, idx);
        int n = (int)lua_rawlen(L, idx);
        // With n = 3 an array has three slots to assign; a list has only capacity 3, so it needs
        // Add.
        IList result = _isArray ? Array.CreateInstance(_element, n) : (IList)Activator.CreateInstance(_type, n)!;
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, idx, i);
            object? v = LuaValue.ReadObject(L, -1, _element);
            // Pops the element, keeping the stack level between iterations.
            lua_settop(L, -2);
            if (_isArray) result[i - 1] = v; else result.Add(v);
        }
        return result;
    }
}
