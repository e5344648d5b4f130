using System.Collections.Concurrent;
using System.Reflection;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>
/// Turns Lua functions into host delegates of any delegate type. The delegate is bound to a
/// <see cref="LuaCallback"/> method closed over the delegate's parameter types (found once per delegate type), so
/// a call is a direct delegate invocation. The same function (and self) passed again for the same delegate type
/// gives the same delegate while it is alive, so a host can remove a callback a script passed twice.
/// </summary>
internal static class LuaDelegates
{
    static readonly ConcurrentDictionary<Type, MethodInfo> Targets = new();

    internal static Delegate FromLua(LuaState state, Type delegateType, IntPtr L, int fnIdx, int selfIdx)
    {
        state.ReleasePending();
        fnIdx = lua_absindex(L, fnIdx);
        if (selfIdx != 0) selfIdx = lua_absindex(L, selfIdx);
        var key = new DelegateKey(lua_topointer(L, fnIdx), selfIdx != 0 ? lua_topointer(L, selfIdx) : IntPtr.Zero, delegateType);
        if (state.DelegateMap.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known)) return known;
        var cb = new LuaCallback(state, L, fnIdx, selfIdx);
        var d = Delegate.CreateDelegate(delegateType, cb, Targets.GetOrAdd(delegateType, TargetOf));
        if (state.DelegateMap.Count >= state.DelegateMapPruneAt) Prune(state);
        state.DelegateMap[key] = new WeakReference<Delegate>(d);
        return d;
    }

    /// <summary>
    /// Drops the entries whose delegates are gone. A game makes callbacks all day (every widget it builds, every
    /// load it starts); without this the map kept one entry for each of them for as long as the state lived.
    /// </summary>
    static void Prune(LuaState state)
    {
        state.RefreshDelegateMap();
        // Next time when the live entries have doubled, so pruning stays a small share of the work.
        state.DelegateMapPruneAt = Math.Max(LuaState.DelegateMapFirstPrune, state.DelegateMap.Count * 2);
    }

    static MethodInfo TargetOf(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException("not a delegate type: " + delegateType);
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToList();
        if (ps.Any(p => p.IsByRef)) throw new NotSupportedException("delegates with ref/out parameters cannot be made from Lua functions: " + delegateType);
        bool isVoid = invoke.ReturnType == typeof(void);
        string name = isVoid ? nameof(LuaCallback.Call) : nameof(LuaCallback.CallFunc);
        if (!isVoid) ps.Add(invoke.ReturnType);
        var open = typeof(LuaCallback).GetMethods()
            .Single(m => m.Name == name && m.GetGenericArguments().Length == ps.Count);
        return ps.Count == 0 ? open : open.MakeGenericMethod(ps.ToArray());
    }
}

internal readonly record struct DelegateKey(IntPtr Function, IntPtr Self, Type Type);
