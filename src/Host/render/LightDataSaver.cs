using Qel.Engine;

namespace qel;

/// <summary>
/// Keeps a light's baking result with a template, so that a light instantiated from it behaves as baked: captured
/// with <see cref="Save"/> while authoring, written into the light with <see cref="Setup()"/> after instantiating.
/// In a template the five values are set one by one (IsBaked, LightmapBakeType, ...).
/// </summary>
public sealed class LightDataSaver : Component
{
    public LightBakingOutput bakingOutput = new();
    Light? _light;

    /// <summary>The light on the same object, looked up on first use.</summary>
    public Light? LightSp => _light is not null && EngineObject.IsAlive(_light) ? _light : _light = GetComponent<Light>();

    public bool IsBaked { get => bakingOutput.IsBaked; set => bakingOutput.IsBaked = value; }
    public LightBakeType LightmapBakeType { get => bakingOutput.LightmapBakeType; set => bakingOutput.LightmapBakeType = value; }
    public int OcclusionMaskChannel { get => bakingOutput.OcclusionMaskChannel; set => bakingOutput.OcclusionMaskChannel = value; }
    public int ProbeOcclusionLightIndex { get => bakingOutput.ProbeOcclusionLightIndex; set => bakingOutput.ProbeOcclusionLightIndex = value; }
    public MixedLightingMode MixedLightingMode { get => bakingOutput.MixedLightingMode; set => bakingOutput.MixedLightingMode = value; }

    /// <summary>Copies the light's baking result (nothing without a light).</summary>
    public void Save()
    {
        if (LightSp is { } l) bakingOutput = l.BakingOutput.Clone();
    }

    public void Setup() => Setup(LightSp);

    /// <summary>Writes the kept result into <paramref name="light"/> (a copy, so the two stay apart).</summary>
    public void Setup(Light? light)
    {
        if (light is not null && EngineObject.IsAlive(light)) light.BakingOutput = bakingOutput.Clone();
    }

    public void SetData(bool isBaked, LightBakeType lightmapBakeType, int occlusionMaskChannel, int probeOcclusionLightIndex, MixedLightingMode mixedLightingMode)
    {
        bakingOutput.IsBaked = isBaked;
        bakingOutput.LightmapBakeType = lightmapBakeType;
        bakingOutput.OcclusionMaskChannel = occlusionMaskChannel;
        bakingOutput.ProbeOcclusionLightIndex = probeOcclusionLightIndex;
        bakingOutput.MixedLightingMode = mixedLightingMode;
    }

    /// <summary>Writes the five values, in order, each as its own information line of the engine log.</summary>
    public void Print()
    {
        EngineLog.Log(bakingOutput.IsBaked.ToString());
        EngineLog.Log(bakingOutput.LightmapBakeType.ToString());
        EngineLog.Log(bakingOutput.OcclusionMaskChannel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        EngineLog.Log(bakingOutput.ProbeOcclusionLightIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        EngineLog.Log(bakingOutput.MixedLightingMode.ToString());
    }
}
