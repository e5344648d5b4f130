using System.Runtime.CompilerServices;

namespace Qel.Lua;

/// <summary>
/// Finds the <see cref="LuaState"/> that owns a native lua_State pointer (the main thread or any coroutine).
/// Each state writes its id into the pointer-sized extra space that Lua keeps in front of every thread and copies
/// into every new coroutine, so the lookup is one memory read and an array index: host functions do it per call.
/// </summary>
internal static unsafe class LuaStates
{
    static readonly object Gate = new();
    static LuaState?[] _byId = new LuaState?[8];

    internal static nint Add(LuaState state)
    {
        lock (Gate)
        {
            for (int i = 1; i < _byId.Length; i++)
                if (_byId[i] == null) { _byId[i] = state; return i; }
            int id = _byId.Length;
            var bigger = new LuaState?[_byId.Length * 2];
            Array.Copy(_byId, bigger, _byId.Length);
            bigger[id] = state;
            Volatile.Write(ref _byId, bigger);
            return id;
        }
    }

    internal static void Remove(nint id)
    {
        lock (Gate) _byId[id] = null;
    }

    internal static void Stamp(IntPtr L, nint id) => *(nint*)((byte*)L - sizeof(nint)) = id;

    /// <summary>The state of <paramref name="L"/>; throws when it has none (a state not created by <see cref="LuaState"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaState From(IntPtr L)
    {
        nint id = *(nint*)((byte*)L - sizeof(nint));
        var all = Volatile.Read(ref _byId);
        if ((nuint)id < (nuint)all.Length && all[id] is { } s) return s;
        throw new InvalidOperationException("this lua_State does not belong to a LuaState of the binding layer");
    }
}
