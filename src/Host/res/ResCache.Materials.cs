using Qel.Engine;
using Qel.Engine.UI;
using LoadDelegate = ResManager.LoadDelegate;

/// <summary>Materials, animation clips and render textures put onto their users.</summary>
public static partial class ResCache
{
    /// <summary>A copy of the material becomes the renderer's own (the renderer destroys it when it goes).</summary>
    public static Material? SetMaterial(Renderer? renderer, string? path) =>
        Setter<Material>(false, path, () => renderer?.SceneObject, asset =>
        {
            if (asset is not Material source) return null;
            var copy = Material.CreateCopy(source);
            renderer!.Material = copy;
            return copy;
        }, null) as Material;

    /// <summary>
    /// A copy of the material for the widget's object, destroyed with it. Widgets draw in batches by texture, so
    /// the copy is there for scripts that read or pass it on; it does not change how the widget draws.
    /// </summary>
    public static Material? SetMaterial(Widget? uiWidget, string? path) => LoadInstanceMaterial(uiWidget?.SceneObject, path);

    /// <summary>A copy of the material that belongs to <paramref name="go"/> and is destroyed with it; not assigned to anything.</summary>
    public static Material? LoadInstanceMaterial(SceneObject? go, string? path) =>
        Setter<Material>(false, path, () => go, asset =>
        {
            if (asset is not Material source) return null;
            var copy = Material.CreateCopy(source);
            go!.GetOrAddComponent<MaterialCopies>().Own(copy);
            return copy;
        }, null) as Material;

    /// <summary>The clip is added to the animation under its own name.</summary>
    public static AnimationClip? AddAnimationClip(ClipAnimation? anim, string? path) =>
        Setter<AnimationClip>(false, path, () => anim?.SceneObject, asset => AddClip(anim!, asset), null) as AnimationClip;

    public static void AddAnimationClipAsync(ClipAnimation? anim, string? path, LoadDelegate? callback) =>
        Setter<AnimationClip>(true, path, () => anim?.SceneObject, asset => AddClip(anim!, asset), callback);

    private static object? AddClip(ClipAnimation anim, object? asset)
    {
        if (asset is not AnimationClip clip) return null;
        anim.AddClip(clip, clip.Name);
        return clip;
    }
}

/// <summary>Material copies an object owns: destroyed with it, so copies made for it never outlive it.</summary>
public sealed class MaterialCopies : Component
{
    private readonly List<Material> _copies = new();

    public IReadOnlyList<Material> Copies => _copies;

    public void Own(Material copy) => _copies.Add(copy);

    protected override void OnDestroyed()
    {
        foreach (var m in _copies) m.Destroy();
        _copies.Clear();
    }
}
