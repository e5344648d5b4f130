namespace Qel.Engine;

/// <summary>
/// The engine's loaded scenes: which one is active (new objects join it), lookups by name and index, empty scenes
/// made in code, moving objects between scenes, and asynchronous loads and unloads with their events. A load reads
/// and decodes the scene and the assets it refers to off the main thread, then builds its objects on the main
/// thread in slices of at most <see cref="SliceMilliseconds"/> per frame, inactive, and switches them on (again in
/// slices) once <see cref="SceneLoadRequest.AllowActivation"/> is set. Loads finish in the order they were asked
/// for. Objects marked to survive a scene change (<see cref="SceneObject.MarkSurviveSceneChange"/>) move to
/// <see cref="Survivors"/>, which no load or unload touches. Reached as <c>engine.Scenes</c>. Main thread.
/// </summary>
public sealed class SceneSet : IFrameSystem
{
    private readonly List<SceneHandle> _loaded = new();
    private readonly List<SceneLoadRequest> _loads = new();
    private readonly List<SceneUnloadRequest> _unloads = new();
    private SceneHandle _active;
    private int _nextId;

    public SceneSet(GameEngine engine)
    {
        Engine = engine;
        _active = new SceneHandle(this, engine.Options.FirstSceneName, _nextId++) { IsLoaded = true };
        _loaded.Add(_active);
        Survivors = new SceneHandle(this, "Survivors", _nextId++);
    }

    public GameEngine Engine { get; }
    internal Scene World => Engine.Scene;

    /// <summary>Where objects marked to survive scene changes live; never unloaded, not among the loaded scenes.</summary>
    public SceneHandle Survivors { get; }

    /// <summary>Real-time budget of the main-thread work of scene loading per frame.</summary>
    public double SliceMilliseconds { get; set; } = 4;

    /// <summary>Raised when a loaded scene's objects are all switched on.</summary>
    public event Action<SceneHandle, SceneLoadMode>? Loaded;

    /// <summary>Raised when an unloaded scene's objects are gone.</summary>
    public event Action<SceneHandle>? Unloaded;

    public event Action<SceneHandle, SceneHandle>? ActiveChanged;

    public SceneHandle Active => _active;
    public int Count => _loaded.Count;
    public IReadOnlyList<SceneHandle> All => _loaded;

    public SceneHandle? GetAt(int index) => index >= 0 && index < _loaded.Count ? _loaded[index] : null;

    /// <summary>The loaded scene of that name, or an invalid handle of that name.</summary>
    public SceneHandle GetByName(string name)
    {
        foreach (var s in _loaded) if (s.Name == name) return s;
        return new SceneHandle(this, name, -1);
    }

    internal int IndexOf(SceneHandle s) => _loaded.IndexOf(s);

    /// <summary>A new empty loaded scene (not active). Throws when one of that name is loaded.</summary>
    public SceneHandle Create(string name)
    {
        if (GetByName(name).IsValid) throw new InvalidOperationException($"a scene named '{name}' is already loaded");
        var s = new SceneHandle(this, name, _nextId++) { IsLoaded = true };
        _loaded.Add(s);
        return s;
    }

    /// <summary>Makes a loaded scene the one new objects join; false for an invalid or the survivors' scene.</summary>
    public bool SetActive(SceneHandle scene)
    {
        if (!scene.IsLoaded || !_loaded.Contains(scene)) return false;
        if (ReferenceEquals(scene, _active)) return true;
        var old = _active;
        _active = scene;
        Raise(() => ActiveChanged?.Invoke(old, scene));
        return true;
    }

    /// <summary>Moves an object (with its children) to a loaded scene; a child is first made a root, keeping its
    /// world placement. False when the scene is not loaded.</summary>
    public bool Move(SceneObject obj, SceneHandle scene)
    {
        if (!scene.IsLoaded || obj.IsDestroyed) return false;
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null, keepWorld: true);
        obj.OwnHandle = scene;
        return true;
    }

    /// <summary>Loads the scene of that name from an open bundle that holds one.</summary>
    public SceneLoadRequest LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        foreach (var b in AssetBundle.GetAllLoaded())
        {
            if (b.IsUnloaded) continue;
            foreach (var (n, kind) in b.Entries)
                if (kind == AssetKind.Scene && string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
                    return LoadAsync(b, n, mode);
        }
        var failed = new SceneLoadRequest(this, name, mode, null, null, null);
        _loads.Add(failed);
        failed.Fail($"no open bundle holds a scene named '{name}'");
        return failed;
    }

    /// <summary>Loads a scene asset of a bundle; its references are looked for in bundles beside that one.</summary>
    public SceneLoadRequest LoadAsync(AssetBundle bundle, string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var r = new SceneLoadRequest(this, name, mode, bundle, null, Path.GetDirectoryName(bundle.Path));
        _loads.Add(r);
        return r;
    }

    /// <summary>Loads a scene asset already in hand; references are looked for in bundles in
    /// <paramref name="bundleDirectory"/> (none when null).</summary>
    public SceneLoadRequest LoadAsync(SceneAsset asset, SceneLoadMode mode = SceneLoadMode.Single, string? bundleDirectory = null)
    {
        var r = new SceneLoadRequest(this, asset.Name, mode, null, asset, bundleDirectory);
        _loads.Add(r);
        return r;
    }

    /// <summary>
    /// Unloads a loaded scene: it stops being valid at once, its objects are destroyed at the end of this frame and
    /// <see cref="Unloaded"/> is raised in the next. A scene not loaded, the survivors' scene and the only loaded
    /// scene are refused (the request is done at once, with its error).
    /// </summary>
    public SceneUnloadRequest UnloadAsync(SceneHandle scene)
    {
        var r = new SceneUnloadRequest(scene);
        if (!scene.IsLoaded || !_loaded.Contains(scene))
        {
            r.Finish($"{scene} is not loaded");
            EngineLog.Warning($"cannot unload {scene}: it is not loaded");
            return r;
        }
        if (_loaded.Count == 1)
        {
            r.Finish($"{scene} is the only loaded scene");
            EngineLog.Warning($"cannot unload {scene}: it is the only loaded scene");
            return r;
        }
        Detach(scene);
        _unloads.Add(r);
        return r;
    }

    public SceneUnloadRequest UnloadAsync(string name) => UnloadAsync(GetByName(name));

    // Not loaded from now on; its objects go at the end of the frame.
    private void Detach(SceneHandle scene)
    {
        foreach (var root in scene.GetRoots()) root.Destroy();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ReferenceEquals(scene, _active) && _loaded.Count > 0) SetActive(_loaded[0]);
    }

    internal void FinishLoad(SceneLoadRequest r, SceneHandle scene)
    {
        scene.IsLoaded = true;
        _loaded.Add(scene);
        if (r.Mode == SceneLoadMode.Single)
        {
            foreach (var old in _loaded.ToArray())
            {
                if (ReferenceEquals(old, scene)) continue;
                Detach(old);
                Raise(() => Unloaded?.Invoke(old));
            }
            SetActive(scene);
        }
        Raise(() => Loaded?.Invoke(scene, r.Mode));
    }

    internal SceneHandle NewPending(string name) => new(this, name, _nextId++);

    public void FrameStep()
    {
        // Unloads asked for last frame: their objects went at that frame's end.
        for (int i = _unloads.Count - 1; i >= 0; i--)
        {
            var u = _unloads[i];
            if (!u.Scene.GetRoots().All(o => o.IsDestroyed)) continue;
            _unloads.RemoveAt(i);
            u.Finish(null);
            Raise(() => Unloaded?.Invoke(u.Scene));
        }
        if (_loads.Count == 0) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Every load reads and decodes in the background at once; building and switching on go in request order.
        foreach (var l in _loads.ToArray()) l.Poll();
        while (_loads.Count > 0)
        {
            var head = _loads[0];
            if (!head.IsDone) head.Work(clock, SliceMilliseconds);
            if (!head.IsDone) break;
            _loads.RemoveAt(0);
        }
    }

    internal void Raise(Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
