namespace Qel.Engine;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a <see cref="Transform"/> and a list of components.
/// Create one with <c>new SceneObject(name)</c> (it joins the current engine's scene as a root) or
/// <c>new SceneObject(name, scene)</c>. Main thread only.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name = "SceneObject", Scene? scene = null)
    {
        Scene = scene ?? GameEngine.Current?.Scene
            ?? throw new InvalidOperationException("no engine on this thread: pass the scene explicitly");
        Name = name;
        Transform = new Transform(this);
        _handle = Scene.Engine.Scenes.Active;
        Scene.AddRoot(this);
    }

    public Scene Scene { get; }
    public Transform Transform { get; }
    public string Name { get; set; }

    /// <summary>Free text used by <see cref="Scene.FindWithTag"/>; empty by default.</summary>
    public string Tag { get; set; } = "";

    private int _layer;

    /// <summary>
    /// 0 to 31, 0 by default. Cameras draw the renderers of the objects whose layer is in their culling mask (a
    /// renderer's layer is its object's). Not inherited: a new child keeps its own until someone copies the
    /// parent's over.
    /// </summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(Layer), $"layer {value} is not between 0 and 31");
    }

    /// <summary>Its own flag; it is active in the hierarchy only when every ancestor is active too.</summary>
    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    /// <summary>Destroy was asked for and will happen at the end of this frame.</summary>
    public bool IsDestroying { get; internal set; }

    // Set while its components receive their last calls, so they count as no longer live.
    internal bool TearingDown;

    /// <summary>Kept when the scene changes (<see cref="Scene.Change"/>, scene loads and unloads). Marks the
    /// object's root.</summary>
    public bool SurvivesSceneChange => Transform.Root.SceneObject._survives;
    private bool _survives;

    /// <summary>Moves the object's root to the survivors' scene, which no scene load or unload touches.</summary>
    public void MarkSurviveSceneChange()
    {
        var root = Transform.Root.SceneObject;
        root._survives = true;
        root._handle = Scene.Engine.Scenes.Survivors;
    }

    private SceneHandle _handle;

    /// <summary>The loaded scene the object belongs to (its root's).</summary>
    public SceneHandle SceneHandle => Transform.Root.SceneObject._handle;

    // A root's own scene; for a child, the scene it returns to if it is made a root again.
    internal SceneHandle OwnHandle
    {
        get => _handle;
        set => _handle = value;
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        HierarchyActivationChanged(was);
    }

    internal void HierarchyActivationChanged(bool wasActive)
    {
        if (ActiveInHierarchy == wasActive) return;
        RefreshSubtree(this);
    }

    private static void RefreshSubtree(SceneObject o)
    {
        bool inactive = !o.ActiveInHierarchy;
        // Snapshots (callbacks may add or remove components and children) in pooled arrays: pieces of pooled
        // widgets switch on and off by the thousand, and a fresh array each time is most of that cost.
        var components = Snapshot(o._components, out int nc);
        try
        {
            for (int i = 0; i < nc; i++)
            {
                var c = components[i];
                o.Scene.Lifecycle.Refresh(c);
                if (inactive) c.StopAllRoutines(); // also on disabled components, whose routines kept running
            }
        }
        finally { Release(components, nc); }
        if (o.Transform.ChildCount == 0) return;
        var children = Snapshot(o.Transform.Children, out int nt);
        try
        {
            for (int i = 0; i < nt; i++) RefreshSubtree(children[i].SceneObject);
        }
        finally { Release(children, nt); }
    }

    private static T[] Snapshot<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        var a = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        for (int i = 0; i < count; i++) a[i] = list[i];
        return a;
    }

    private static void Release<T>(T[] a, int count)
    {
        Array.Clear(a, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(a);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>Adds a component of a type known only at run time (it needs a public parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component whose fields were set beforehand (templates).</summary>
    internal Component AttachPrepared(Component c) => Attach(c);

    private Component Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"scene object '{Name}' is destroyed");
        if (c.Created) throw new InvalidOperationException("the component is already attached");
        c.SceneObject = this;
        _components.Add(c);
        c.Created = true;
        Lifecycle.Call(c, static x => x.CallCreated());
        Scene.Lifecycle.Refresh(c);
        return c;
    }

    /// <summary>The first component assignable to T (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>By registered type name (<see cref="ComponentTypes"/>) or, failing that, by the class's own name.</summary>
    public Component? GetComponent(string typeName)
    {
        var t = ComponentTypes.Resolve(typeName);
        if (t is not null) return GetComponent(t);
        foreach (var c in _components)
            if (!c.IsDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Depth-first over itself and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o._components) if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, into, inactive);
        }
    }

    /// <summary>The existing component of type T, or a newly added one.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Destroys (at the end of the frame) the first component of type T; false when there is none.</summary>
    public bool RemoveComponent<T>() where T : class
    {
        if (GetComponent<T>() is not Component c) return false;
        c.Destroy();
        return true;
    }

    /// <summary>A descendant by name or slash path (see <see cref="Transform.Find"/>).</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>Destroys this object and its descendants at the end of the frame (children first).</summary>
    public void Destroy() => Scene.QueueDestroy(this);

    /// <summary>Destroys a scene object or a component at the end of the frame; null or destroyed is ignored.</summary>
    public static void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case SceneObject o when !o.IsDestroyed: o.Destroy(); break;
            case Component c when !c.IsDestroyed: c.Destroy(); break;
        }
    }

    /// <summary>Calls the public or private instance method of that name on every component that has one.</summary>
    public bool SendMessage(string methodName, string? text = null) => Messages.Deliver(this, methodName, text);

    /// <summary>Calls every component's method of that name that takes one scene object (a click's sender, say).</summary>
    public bool SendMessage(string methodName, SceneObject argument) => Messages.Deliver(this, methodName, argument);

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public override string ToString() => Name;
}
