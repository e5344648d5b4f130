using Qel.Engine;

namespace qel;

/// <summary>
/// The static <c>Instance</c> of a long-lived service component: found on first use by searching the scene,
/// cached while it lives, searched again once it is gone. A failed search is an assertion "{Type} Is Null".
/// </summary>
internal static class SceneService<T> where T : Component
{
    static T? _cached;

    public static T Instance
    {
        get
        {
            var found = Find();
            // Logged with this getter's caller place and the script stack, then thrown: the step that needed it ends.
            Debuger.Assert(found is not null, typeof(T).Name + " Is Null");
            return found!;
        }
    }

    /// <summary>The same search, answering null instead of asserting.</summary>
    public static T? Find()
    {
        var engine = GameEngine.Current;
        if (_cached is not null && EngineObject.IsAlive(_cached) && ReferenceEquals(_cached.Engine, engine)) return _cached;
        _cached = engine?.Scene.FindComponent<T>(includeInactive: true);
        return _cached;
    }

    /// <summary>For services that set themselves at creation instead of being searched for.</summary>
    public static void Set(T? value) => _cached = value;
}
