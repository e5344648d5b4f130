using System.Numerics;

namespace Qel.Engine;

/// <summary>
/// Base of everything a camera draws: its materials, sorting order and baked lighting. Shared materials
/// are the assets as loaded; <see cref="Material"/> and <see cref="Materials"/> give this renderer's own copies
/// (made on first access from the shared ones), which it destroys when it is destroyed or the shared material of
/// that slot is replaced. Draw order inside a camera: opaque queues (below 2500) by queue, sorting order, material,
/// then front to back; transparent queues by queue, sorting order, then back to front.
/// </summary>
public abstract class Renderer : Component, IColorTarget
{
    private readonly List<Material?> _shared = new() { null };
    private readonly List<Material?> _own = new() { null };
    internal int VisibleFrame = -1;

    public int SortingOrder { get; set; }

    /// <summary>Its object's layer (0 to 31): cameras draw the layers in their culling mask. Setting it moves the object.</summary>
    public int Layer
    {
        get => SceneObject.Layer;
        set => SceneObject.Layer = value;
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Index into the lightmap table, -1 when not lightmapped.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale x, y and offset x, y of the second UV set into its lightmap.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>A light probe's ambient colour for this renderer (replaces the scene ambient), or null.</summary>
    public Vector3? ProbeAmbient { get; set; }

    /// <summary>Whether some camera drew it (its bounds were inside that camera's view) in the last frame drawn.</summary>
    public bool IsVisible => VisibleFrame >= 0 && VisibleFrame == RenderWorld.Of(Engine).LastRenderedFrame;

    public Material? SharedMaterial
    {
        get => _shared[0];
        set => SetShared(0, value);
    }

    public IReadOnlyList<Material?> SharedMaterials => _shared;

    public void SetSharedMaterials(IEnumerable<Material?> materials)
    {
        var list = materials.ToList();
        if (list.Count == 0) list.Add(null);
        for (int i = 0; i < _own.Count; i++) DropOwn(i);
        _shared.Clear(); _shared.AddRange(list);
        _own.Clear(); _own.AddRange(new Material?[list.Count]);
    }

    /// <summary>This renderer's own copy of the first material (null when there is no shared one).</summary>
    public Material? Material
    {
        get => OwnAt(0);
        set
        {
            // Taking a material as its own: the renderer destroys it when done with it, as it does its copies.
            DropOwn(0);
            _own[0] = value;
            _shared[0] = value;
        }
    }

    /// <summary>This renderer's own copies of every slot.</summary>
    public IReadOnlyList<Material?> Materials => Enumerable.Range(0, _shared.Count).Select(OwnAt).ToList();

    /// <summary>The material a slot draws with: its own copy when one was made, else the shared one.</summary>
    public Material? MaterialAt(int slot)
    {
        if (_shared.Count == 0) return null;
        slot = Math.Min(slot, _shared.Count - 1);
        var own = _own[slot];
        if (own is { IsDisposed: false }) return own;
        return _shared[slot] is { IsDisposed: false } s ? s : null;
    }

    public int MaterialCount => _shared.Count;

    /// <summary>Colour of the own material copy (animations drive it through this).</summary>
    public virtual Color AnimatedColor
    {
        get => MaterialAt(0)?.Color ?? Color.White;
        set { if (Material is { } m) m.Color = value; }
    }

    private Material? OwnAt(int slot)
    {
        var own = _own[slot];
        if (own is { IsDisposed: false }) return own;
        var shared = _shared[slot];
        if (shared is null || shared.IsDisposed) return null;
        return _own[slot] = Material.CreateCopy(shared, shared.Name + " (" + SceneObject.Name + ")");
    }

    private void SetShared(int slot, Material? value)
    {
        if (ReferenceEquals(_shared[slot], value)) return;
        DropOwn(slot);
        _shared[slot] = value;
    }

    private void DropOwn(int slot)
    {
        if (slot < _own.Count && _own[slot] is { } own)
        {
            _own[slot] = null;
            if (!ReferenceEquals(own, _shared[slot]) || own.IsCopy) own.Destroy();
        }
    }

    /// <summary>The world-space box that culling tests; empty when there is nothing to draw.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>How many draw items this renderer gives (one per sub-mesh, one per particle batch).</summary>
    internal abstract int ItemCount { get; }

    /// <summary>Draws item <paramref name="item"/> with <paramref name="material"/> in the current view.</summary>
    internal abstract void DrawItem(IRenderBackend backend, int item, Material material, in ViewState view);

    /// <summary>The render queue an item with that material draws in (the material's, unless the renderer overrides it).</summary>
    internal virtual int QueueFor(Material m) => m.RenderQueue;

    /// <summary>The material a slot without one draws with (none by default: nothing is drawn).</summary>
    internal virtual Material? FallbackMaterial(int slot) => null;

    /// <summary>Material slot of an item.</summary>
    internal virtual int SlotOf(int item) => item;

    protected override void OnEnabled() => RenderWorld.Of(Engine).AddRenderer(this);
    protected override void OnDisabled() => RenderWorld.Of(Engine).RemoveRenderer(this);

    protected override void OnDestroyed()
    {
        for (int i = 0; i < _own.Count; i++) DropOwn(i);
    }

    internal MeshDrawLighting Lighting => new(LightmapIndex, LightmapScaleOffset, ProbeAmbient, ReceiveShadows);
}

/// <summary>The per-renderer part of a mesh's lighting.</summary>
public readonly record struct MeshDrawLighting(int LightmapIndex, Vector4 LightmapScaleOffset, Vector3? ProbeAmbient, bool ReceiveShadows);
