namespace Qel.Engine;

/// <summary>
/// Draws a <see cref="Engine.Model"/> at its object's transform: one draw per mesh, mesh i with material slot i
/// (the last slot when there are fewer). Without a material it draws with the built-in lit shader.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private static Material? s_default;
    private Model? _model;

    public Model? Model
    {
        get => _model is { IsDisposed: false } m ? m : null;
        set => _model = value;
    }

    /// <summary>Template field: a built-in model by resource path ("Models/cube"), loaded from the package.</summary>
    public string ModelPath
    {
        get => _model?.Name ?? "";
        set => _model = value.Length == 0 ? null : Engine.Resources.LoadModel(value);
    }

    /// <summary>The material used when a slot has none (shared by every such renderer, never a copy).</summary>
    public static Material DefaultMaterial => s_default ??= new Material("Default-Lit", ShaderLibrary.Lit);

    public override Bounds WorldBounds => Model is { } m ? m.Bounds.Transformed(Transform.LocalToWorld) : Bounds.Empty;

    internal override int ItemCount => Model?.Meshes.Count ?? 0;

    internal override int SlotOf(int item) => Model is { } m && item < m.Meshes.Count ? m.Meshes[item].MaterialSlot : 0;

    internal override void DrawItem(IRenderBackend backend, int item, Material material, in ViewState view)
    {
        if (Model is not { } m || item >= m.Meshes.Count) return;
        var world = Transform.LocalToWorld;
        backend.DrawMesh(m, item, world, material, Lighting, view, Name, material.RenderQueue);
    }

    /// <summary>Slots without a material draw with the default one, so a bare renderer still shows its model.</summary>
    internal override Material? FallbackMaterial(int slot) => DefaultMaterial;
}
