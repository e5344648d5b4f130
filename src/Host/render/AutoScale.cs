using System.Numerics;
using Qel.Engine;

/// <summary>
/// Scales its object by the screen's height-to-width ratio at start: <see cref="toScale"/> at a ratio of
/// <see cref="toAspect"/>, 1 at <see cref="aspect"/>, linear in between and beyond. Equal ratios (no line through
/// them) or a screen without width leave the scale as it is, with a warning.
/// </summary>
public sealed class AutoScale : Component
{
    public float aspect = 1;
    public float toAspect = 1;
    public float toScale = 0.8f;

    protected override void OnStart()
    {
        float w = Engine.Renderer.Width, h = Engine.Renderer.Height;
        var s = ScaleFor(w, h);
        if (s is null)
        {
            EngineLog.Warning($"AutoScale on '{Name}': aspect {aspect} and toAspect {toAspect} (screen {w}x{h}) give no scale; left as it is");
            return;
        }
        Transform.LocalScale = new Vector3(s.Value);
    }

    /// <summary>The scale for a screen of that size, or null when it cannot be worked out.</summary>
    public float? ScaleFor(float width, float height)
    {
        float span = aspect - toAspect;
        if (width <= 0 || MathF.Abs(span) < 1e-6f || !float.IsFinite(span)) return null;
        float s = toScale + (height / width - toAspect) / span * (1 - toScale);
        return float.IsFinite(s) ? s : null;
    }
}
