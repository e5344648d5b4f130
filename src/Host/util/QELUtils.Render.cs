using Qel.Engine;

namespace qel;

/// <summary>Camera, material and render-pipeline shortcuts the scripts call on the main thread.</summary>
public static partial class QELUtils
{
    /// <summary>A new scene object with that name and tag carrying a camera; the camera.</summary>
    public static Camera CreateCamera(string name, string tag)
    {
        var o = new SceneObject(name, Engine.Scene) { Tag = tag ?? "" };
        return o.AddComponent<Camera>();
    }

    /// <summary>A new material drawing with the shader of that name (<see cref="ShaderCache.LoadShader"/>), or null
    /// when no such shader is loaded. The material is the caller's: destroy it when done.</summary>
    public static Material? CreateMaterialWithShader(string shader) =>
        ShaderCache.LoadShader(shader) is Shader s ? Material.FromShader(s) : null;

    public static Material CreateMaterialWithShader(Shader shader) => Material.FromShader(shader);

    /// <summary>The pipeline's renderer description at index; null without a pipeline or past the end of its list.</summary>
    public static RendererData? GetScriptableRendererData(int index)
    {
        var renderers = RenderWorld.Of(Engine).Pipeline?.Renderers;
        return renderers is not null && index >= 0 && index < renderers.Count ? renderers[index] : null;
    }

    public static List<RenderFeature> GetScriptableRendererFeatures(int index) => GetScriptableRendererFeatures(GetScriptableRendererData(index));

    /// <summary>The description's own list of features (changes to it change the pipeline); a new empty list for null.</summary>
    public static List<RenderFeature> GetScriptableRendererFeatures(RendererData? data) => data?.Features ?? new List<RenderFeature>();
}
