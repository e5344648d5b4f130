using System.Numerics;
using Qel.Engine;

namespace qel;

/// <summary>
/// The render-pipeline settings scripts may change at run time: render scale, shadows and light counts. Without a
/// pipeline every setter changes nothing, but the two shadow flags are still recorded.
/// </summary>
public static class QualityUtils
{
    /// <summary>A reference screen width for the scripts; the host does not read it.</summary>
    public static int standardWidth = 1080;
    public static bool softShadow;
    public static bool enableShadow = true;

    static GameEngine Engine => GameEngine.Current ?? throw new InvalidOperationException("no engine is running");

    /// <summary>The main display's own resolution.</summary>
    public static Vector2 GetNativeResolution() => new(Engine.Device.NativeWidth, Engine.Device.NativeHeight);

    public static PipelineSettings? GetRenderPipelineAsset() => RenderWorld.Of(Engine).Pipeline;

    /// <summary>Renders at <paramref name="width"/> of the display's native width; the height follows the aspect.</summary>
    public static void SetRenderResolution(int width, int height)
    {
        int native = Engine.Device.NativeWidth;
        if (native > 0) SetRenderScale(width / (float)native);
    }

    public static void SetRenderScale(float scale)
    {
        if (GetRenderPipelineAsset() is { } p) p.RenderScale = scale;
    }

    public static void SetShadowDistance(float value)
    {
        if (GetRenderPipelineAsset() is { } p) p.ShadowDistance = value;
    }

    public static void SetShadowCascade(int value)
    {
        if (GetRenderPipelineAsset() is { } p) p.ShadowCascades = value;
    }

    public static void SetAdditionalLightNum(int value)
    {
        if (GetRenderPipelineAsset() is { } p) p.AdditionalLights = value;
    }

    public static void EnableSoftShadow(bool value)
    {
        softShadow = value;
        if (GetRenderPipelineAsset() is { } p) p.SoftShadows = value;
    }

    /// <summary>0 switches the main light's shadows off (the resolution stays); anything else switches them on at that
    /// resolution.</summary>
    public static void SetShadowResolution(int value)
    {
        enableShadow = value > 0;
        if (GetRenderPipelineAsset() is not { } p) return;
        if (value != 0)
        {
            p.MainLightShadows = true;
            p.ShadowResolution = value;
        }
        else p.MainLightShadows = false;
    }
}
