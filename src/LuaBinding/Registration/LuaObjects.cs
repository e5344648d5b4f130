namespace Qel.Lua;

/// <summary>
/// Process-wide hooks about host objects, supplied by the layer that owns the objects (the engine knows when a
/// scene object is destroyed; the binding layer does not).
/// </summary>
public static class LuaObjects
{
    /// <summary>
    /// False for an object that still exists in memory but is dead for scripts: it is pushed as nil, compares equal
    /// to other dead objects under __eq, and reading or writing its variables raises "attempt to index X on a nil
    /// value". Destroyed engine objects are always dead; this predicate adds the host's own rules (null: none).
    /// </summary>
    public static Func<object, bool>? IsAlive { get; set; }

    internal static bool Alive(object? o) =>
        Qel.Engine.EngineObject.IsAlive(o) && (IsAlive is not { } f || f(o));
}
