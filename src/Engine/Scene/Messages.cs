using System.Collections.Concurrent;
using System.Reflection;

namespace Qel.Engine;

/// <summary>
/// Delivery of a message by method name: every component of the object that has an instance method of that name
/// taking one string (or nothing) is called with the text. Lookups are cached per (type, name).
/// </summary>
internal static class Messages
{
    private sealed record Receiver(MethodInfo Method, bool TakesText);

    private static readonly ConcurrentDictionary<(Type, string), Receiver?> s_cache = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_objectCache = new();

    /// <summary>
    /// Delivery with a scene object as the argument: every component with an instance method of that name taking
    /// one <see cref="SceneObject"/> is called. No receiver is not worth a warning here: senders of this kind (link
    /// pieces, click forwarders) name a method their owner may or may not implement.
    /// </summary>
    public static bool Deliver(SceneObject target, string methodName, SceneObject argument)
    {
        if (target.IsDestroyed) return false;
        bool any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = s_objectCache.GetOrAdd((c.GetType(), methodName), static k => FindTaking(k.Item1, k.Item2, typeof(SceneObject)));
            if (m is null) continue;
            any = true;
            try { m.Invoke(c, new object?[] { argument }); }
            catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
        }
        return any;
    }

    private static MethodInfo? FindTaking(Type type, string name, Type argType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            if (t.GetMethod(name, flags, new[] { argType }) is { } m) return m;
        return null;
    }

    public static bool Deliver(SceneObject target, string methodName, string? text, bool warnIfNone = true)
    {
        if (target.IsDestroyed) return false;
        bool any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var r = s_cache.GetOrAdd((c.GetType(), methodName), static k => Find(k.Item1, k.Item2));
            if (r is null) continue;
            any = true;
            try { r.Method.Invoke(c, r.TakesText ? new object?[] { text } : null); }
            catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
        }
        if (!any && warnIfNone) EngineLog.Warning($"SendMessage {methodName} has no receiver on '{target.Name}'");
        return any;
    }

    private static Receiver? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var withText = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, new[] { typeof(string) });
            if (withText is not null) return new Receiver(withText, true);
            var bare = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (bare is not null) return new Receiver(bare, false);
        }
        return null;
    }
}
