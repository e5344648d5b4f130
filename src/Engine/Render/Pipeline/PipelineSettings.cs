namespace Qel.Engine;

/// <summary>
/// The render pipeline's settings, changeable while running. Values out of range are clamped: render scale 0.1 to
/// 2, shadow distance 0 and up, cascades 1 to 4, additional lights 0 to 8, shadow-map resolution 256 to 8192 (a
/// power of two, rounded up). Only one shadow cascade is drawn; the cascade count is kept for those who read it.
/// </summary>
public sealed class PipelineSettings
{
    private float _renderScale = 1;
    private float _shadowDistance = 50;
    private int _cascades = 1;
    private int _additionalLights = 4;
    private int _shadowResolution = 2048;

    public PipelineSettings() => Renderers.Add(new RendererData("Default"));

    public float RenderScale { get => _renderScale; set => _renderScale = Math.Clamp(float.IsFinite(value) ? value : 1, 0.1f, 2f); }
    public float ShadowDistance { get => _shadowDistance; set => _shadowDistance = float.IsFinite(value) ? Math.Max(0, value) : _shadowDistance; }
    public int ShadowCascades { get => _cascades; set => _cascades = Math.Clamp(value, 1, 4); }
    public int AdditionalLights { get => _additionalLights; set => _additionalLights = Math.Clamp(value, 0, 8); }
    public bool SoftShadows { get; set; }
    public bool MainLightShadows { get; set; } = true;

    public int ShadowResolution
    {
        get => _shadowResolution;
        set
        {
            int v = Math.Clamp(value, 256, 8192);
            _shadowResolution = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)v);
        }
    }

    /// <summary>The renderer descriptions; cameras use the first.</summary>
    public List<RendererData> Renderers { get; } = new();
}
