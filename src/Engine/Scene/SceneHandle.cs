namespace Qel.Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum SceneLoadMode
{
    /// <summary>The new scene replaces every loaded one; only objects marked to survive stay.</summary>
    Single,
    /// <summary>The new scene joins the loaded ones.</summary>
    Additive,
}

/// <summary>
/// One loaded scene: a name and the root objects that belong to it. Every root object of the engine belongs to
/// exactly one scene (its descendants with it); new objects join the active scene. A handle stays a valid .NET
/// object after its scene is unloaded; <see cref="IsValid"/> then says false. Main thread.
/// </summary>
public sealed class SceneHandle
{
    private readonly SceneSet _set;
    private string _name;

    internal SceneHandle(SceneSet set, string name, int id)
    {
        _set = set;
        _name = name;
        Id = id;
    }

    /// <summary>Unique per engine, never reused.</summary>
    public int Id { get; }

    /// <summary>The scene's name; a loaded scene may be renamed unless another loaded one has the name.</summary>
    public string Name
    {
        get => _name;
        set
        {
            if (value == _name) return;
            if (_set.GetByName(value).IsValid) throw new InvalidOperationException($"a scene named '{value}' is already loaded");
            _name = value;
        }
    }

    /// <summary>Loaded (or the survivors' scene) and not unloaded since.</summary>
    public bool IsValid => IsLoaded || ReferenceEquals(this, _set.Survivors);

    public bool IsLoaded { get; internal set; }

    /// <summary>The place of the scene in the loaded list, or -1.</summary>
    public int Index => _set.IndexOf(this);

    /// <summary>The root objects that belong to this scene, in the engine's root order.</summary>
    public List<SceneObject> GetRoots()
    {
        var list = new List<SceneObject>();
        foreach (var r in _set.World.Roots)
            if (!r.IsDestroyed && !r.IsDestroying && ReferenceEquals(r.OwnHandle, this)) list.Add(r);
        return list;
    }

    public int RootCount => GetRoots().Count;

    public override string ToString() => $"scene '{Name}'{(IsValid ? "" : " (not loaded)")}";
}
