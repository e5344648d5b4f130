namespace Qel.Engine;

/// <summary>
/// The set of scene objects of one engine: the roots in order, searches, and the end-of-frame destruction.
/// Main thread only.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private List<EngineObject> _destroyQueue = new();
    private List<EngineObject> _destroySpare = new();

    internal Scene(GameEngine engine) => Engine = engine;

    public GameEngine Engine { get; }
    internal Lifecycle Lifecycle { get; } = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// A scene object by name, searched depth-first in root order, or by a slash path whose first step names a
    /// root ("Root/Child/Leaf"); a leading "/" is allowed. Inactive objects only when asked.
    /// </summary>
    public SceneObject? Find(string nameOrPath, bool includeInactive = false)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var r in _roots)
            {
                if (r.IsDestroyed || r.Name != parts[0]) continue;
                var hit = parts.Length == 1 ? r : r.Find(parts[1]);
                if (hit is not null && (includeInactive || hit.ActiveInHierarchy)) return hit;
            }
            return null;
        }
        foreach (var o in Walk(includeInactive))
            if (o.Name == nameOrPath) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag, bool includeInactive = false)
    {
        foreach (var o in Walk(includeInactive))
            if (o.Tag == tag) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag, bool includeInactive = false)
    {
        var list = new List<SceneObject>();
        foreach (var o in Walk(includeInactive)) if (o.Tag == tag) list.Add(o);
        return list;
    }

    /// <summary>The first component assignable to T in the scene (depth-first, root order).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in Walk(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public Component? FindComponent(Type type, bool includeInactive = false)
    {
        foreach (var o in Walk(includeInactive))
        {
            var c = o.GetComponent(type);
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in Walk(includeInactive))
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Every live object, depth-first in root and sibling order.</summary>
    public IEnumerable<SceneObject> Walk(bool includeInactive = false)
    {
        var stack = new Stack<SceneObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            if (!includeInactive && !o.ActiveSelf) continue; // an inactive node hides its whole subtree
            yield return o;
            var ch = o.Transform.Children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].SceneObject);
        }
    }

    /// <summary>Destroys, at the end of this frame, every root not marked to survive a scene change.</summary>
    public void Change()
    {
        foreach (var r in _roots.ToArray())
            if (!r.SurvivesSceneChange) r.Destroy();
    }

    internal void QueueDestroy(EngineObject target)
    {
        switch (target)
        {
            case SceneObject o:
                if (o.IsDestroyed || o.IsDestroying) return;
                o.IsDestroying = true;
                break;
            case Component c:
                if (c.IsDestroyed || c.DestroyQueued) return;
                c.DestroyQueued = true;
                break;
        }
        _destroyQueue.Add(target);
    }

    internal int PendingDestroyCount => _destroyQueue.Count;

    /// <summary>Carries out the destructions asked for this frame, including ones asked for while doing so.</summary>
    internal void FlushDestroyed()
    {
        for (int round = 0; round < 1000 && _destroyQueue.Count > 0; round++)
        {
            var batch = _destroyQueue;
            _destroyQueue = _destroySpare;
            foreach (var t in batch)
            {
                if (t is SceneObject o) DestroyTree(o);
                else if (t is Component c) DestroyComponentNow(c);
            }
            batch.Clear();
            _destroySpare = batch;
        }
    }

    // Children first, so a parent's OnDestroyed sees its children already gone.
    private void DestroyTree(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.IsDestroying = true;
        foreach (var child in o.Transform.Children.ToArray()) DestroyTree(child.SceneObject);

        o.TearingDown = true;
        var comps = o.Components.ToArray();
        foreach (var c in comps) Lifecycle.Refresh(c);
        foreach (var c in comps) FinishComponent(c);

        var parent = o.Transform.Parent;
        if (parent is null) RemoveRoot(o);
        else parent.DetachChildForDestroy(o.Transform);
        o.IsDestroyed = true;
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.TearingDown = true;
        Lifecycle.Refresh(c);
        FinishComponent(c);
        c.SceneObject.RemoveComponentEntry(c);
    }

    private static void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.TearingDown = true;
        c.StopAllRoutines();
        Lifecycle.Call(c, static x => x.CallDestroyed());
        c.IsDestroyed = true;
        if (Component.AfterDestroyed is { } after) Lifecycle.Call(c, after);
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    // From the end: the object that became a root last is the one most often taken out again.
    internal void RemoveRoot(SceneObject o)
    {
        int i = _roots.LastIndexOf(o);
        if (i >= 0) _roots.RemoveAt(i);
    }
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }
}
