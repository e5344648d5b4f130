using Qel.Engine;
using qel;

/// <summary>
/// What the two blur image effects share: their shader, found by name at start, and a material of it made on first
/// use and destroyed with the effect. Devices without image effects switch the effect off.
/// </summary>
public abstract class BlurImageEffect : Component, IImageEffect
{
    Material? _material;

    protected BlurImageEffect(string shaderName) => ShaderName = shaderName;

    public string ShaderName;
    public Shader? CurShader;

    /// <summary>The effect's own material of <see cref="CurShader"/>, made on first use (null without a shader).</summary>
    public Material? CurMaterial
    {
        get
        {
            if (_material is { IsDisposed: false }) return _material;
            if (CurShader is null || CurShader.IsDisposed) return null;
            return _material = Material.FromShader(CurShader);
        }
    }

    /// <summary>Set while the effect has a blur to do.</summary>
    public bool startBlur;

    /// <summary>Without a blur to do the picture would only be copied: the camera then skips this effect.</summary>
    public bool NeedsImage => startBlur && CurShader is { IsDisposed: false };

    public abstract void RenderImage(RenderTexture source, RenderTexture destination, CameraFrame frame);

    protected override void OnStart()
    {
        CurShader = EffectShaders.Find(ShaderName);
        if (!Engine.Renderer.SupportsImageEffects) Enabled = false;
    }

    protected override void OnEnabled() => startBlur = true;

    protected override void OnDestroyed()
    {
        _material?.Destroy();
        _material = null;
    }
}
