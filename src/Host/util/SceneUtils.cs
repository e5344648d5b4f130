using System.Runtime.CompilerServices;
using Qel.Engine;

namespace qel;

/// <summary>
/// Scene loading for scripts with one pending callback per direction. A callback is replaced by the next request
/// and stays in place after it ran, so it also hears scene events the engine raises for other reasons, until
/// <see cref="Reset"/> or the next request replaces it.
/// </summary>
public static class SceneUtils
{
    // The handlers are subscribed once per engine (a process normally has one), before the first use.
    static readonly ConditionalWeakTable<SceneSet, object> Subscribed = new();

    public static Action<SceneHandle, SceneLoadMode>? SceneLoadedCallback { get; set; }
    public static Action<SceneHandle>? SceneUnloadedCallback { get; set; }

    static SceneSet Scenes
    {
        get
        {
            var set = (GameEngine.Current ?? throw new InvalidOperationException("no engine is running")).Scenes;
            if (!Subscribed.TryGetValue(set, out _))
            {
                Subscribed.Add(set, new object());
                set.Loaded += SceneLoaded;
                set.Unloaded += SceneUnloaded;
            }
            return set;
        }
    }

    public static void LoadScene(string sceneName, SceneLoadMode mode, Action<SceneHandle, SceneLoadMode>? callback)
    {
        var scenes = Scenes;
        SceneLoadedCallback = callback;
        scenes.LoadAsync(sceneName, mode);
    }

    /// <summary>Unloads a loaded scene; for a name that is not loaded the callback runs at once with the invalid scene.</summary>
    public static void UnloadScene(string sceneName, Action<SceneHandle>? callback)
    {
        var scenes = Scenes;
        SceneUnloadedCallback = callback;
        var scene = scenes.GetByName(sceneName);
        if (scene.IsValid) scenes.UnloadAsync(scene);
        else SceneUnloaded(scene);
    }

    public static SceneHandle CreateScene(string sceneName) => Scenes.Create(sceneName);

    public static bool SetActiveScene(SceneHandle scene) => Scenes.SetActive(scene);

    public static SceneHandle GetSceneByName(string sceneName) => Scenes.GetByName(sceneName);

    public static bool HasScene(string sceneName) => Scenes.GetByName(sceneName).IsValid;

    public static void MoveObjectToScene(SceneObject go, SceneHandle scene) => Scenes.Move(go, scene);

    public static void MoveObjectToScene(SceneObject go, string sceneName)
    {
        var scene = Scenes.GetByName(sceneName);
        if (scene.IsValid) Scenes.Move(go, scene);
    }

    public static void SceneLoaded(SceneHandle scene, SceneLoadMode mode) => SceneLoadedCallback?.Invoke(scene, mode);

    public static void SceneUnloaded(SceneHandle scene) => SceneUnloadedCallback?.Invoke(scene);

    public static void Reset()
    {
        SceneLoadedCallback = null;
        SceneUnloadedCallback = null;
    }
}
