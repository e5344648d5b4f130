using System.Collections.Concurrent;

namespace Qel.Engine;

/// <summary>
/// Process-wide map from a component type name (as templates and scripts write it) to the .NET type.
/// Register your components once at start-up; registration is thread-safe.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_byName = new(StringComparer.Ordinal);

    static ComponentTypes()
    {
        s_byName[nameof(QuadSprite)] = typeof(QuadSprite);
        s_byName[nameof(TextLabel)] = typeof(TextLabel);
        s_byName[nameof(SoundSource)] = typeof(SoundSource);
        s_byName[nameof(ClipAnimation)] = typeof(ClipAnimation);
        s_byName[nameof(StateAnimator)] = typeof(StateAnimator);
        // The scene renderer's components, so templates and scripts can add them by name.
        foreach (var t in new[] { typeof(Camera), typeof(Light), typeof(MeshRenderer), typeof(ParticleSystem), typeof(ParticleSystemRenderer), typeof(WorldSprite) })
            s_byName[t.Name] = t;
        // The widget toolkit and the video player, so templates can build screens of them.
        foreach (var t in new[]
                 {
                     typeof(UI.Panel), typeof(UI.Label), typeof(UI.ImageWidget), typeof(UI.SpriteWidget), typeof(UI.Button),
                     typeof(UI.ProgressBar), typeof(UI.Slider), typeof(UI.ScrollView), typeof(UI.PointerEvents),
                     typeof(UI.ColorTween), typeof(UI.TextField), typeof(VideoPlayer),
                 })
            s_byName.TryAdd(t.Name, t);
    }

    /// <summary>Registers T under <paramref name="name"/> (default: the class name). A later registration replaces.</summary>
    public static void Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        s_byName[name ?? type.Name] = type;
    }

    public static Type? Resolve(string name) => s_byName.TryGetValue(name, out var t) ? t : null;

    public static IReadOnlyCollection<string> Names => s_byName.Keys.ToArray();
}
