using System.Numerics;

namespace Qel.Engine;

public enum LightShadows { None, Hard, Soft }
public enum LightBakeType { Realtime, Baked, Mixed }
public enum MixedLightingMode { IndirectOnly, Shadowmask, Subtractive }

/// <summary>What baking left on a light; kept as data (templates carry it, scripts set it).</summary>
public sealed class LightBakingOutput
{
    public bool IsBaked { get; set; }
    public LightBakeType LightmapBakeType { get; set; } = LightBakeType.Realtime;
    public int OcclusionMaskChannel { get; set; } = -1;
    public int ProbeOcclusionLightIndex { get; set; } = -1;
    public MixedLightingMode MixedLightingMode { get; set; } = MixedLightingMode.IndirectOnly;

    public LightBakingOutput Clone() => (LightBakingOutput)MemberwiseClone();
}

/// <summary>
/// A directional light: shines down its object's local -Z axis. The brightest enabled one is the main light of
/// the default lit shader (diffuse term and shadows); a baked light still lights what is not lightmapped. Its colour
/// is an <see cref="IColorTarget"/>.
/// </summary>
public sealed class Light : Component, IColorTarget
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Colour animations and colour tweens drive the light's colour.</summary>
    Color IColorTarget.AnimatedColor { get => Color; set => Color = value; }
    public float Intensity { get; set; } = 1;
    public LightShadows Shadows { get; set; } = LightShadows.Hard;

    /// <summary>0 (no darkening) to 1 (full shadow).</summary>
    public float ShadowStrength { get; set; } = 1;

    public LightBakingOutput BakingOutput { get; set; } = new();

    /// <summary>The direction the light shines in, world space, unit length.</summary>
    public Vector3 Direction => Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, Transform.Rotation));

    internal long Sequence;

    protected override void OnEnabled() => RenderWorld.Of(Engine).AddLight(this);
    protected override void OnDisabled() => RenderWorld.Of(Engine).RemoveLight(this);
}

public enum AmbientMode { Flat, Sky }

public enum LightmapsMode { NonDirectional, CombinedDirectional }

/// <summary>One entry of the lightmap table: its colour, directional and shadow-mask textures (each may be empty).</summary>
public sealed class LightmapData
{
    public Texture? LightmapColor { get; set; }
    public Texture? LightmapDir { get; set; }
    public Texture? ShadowMask { get; set; }
}
