using System.Numerics;

namespace Qel.Engine;

/// <summary>
/// One camera's view as the backends get it: where it draws, what it clears, its matrices (System.Numerics row
/// vectors: world * view * projection, clip depth 0..1) and the scene's lighting for the frame.
/// </summary>
public readonly record struct ViewState(
    string CameraName,
    RenderTexture? Target,
    PixelRect Viewport,
    CameraClear Clear,
    Color ClearColor,
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 CameraPosition,
    SceneLighting Lighting,
    float Time)
{
    public Matrix4x4 ViewProjection => View * Projection;
}

/// <summary>The scene's lighting for one frame (the same for every camera).</summary>
public sealed class SceneLighting
{
    /// <summary>The direction the main light shines in (world, unit length); zero colour when there is no light.</summary>
    public Vector3 MainLightDirection = new(0, -1, 0);
    public Vector3 MainLightColor;
    public string? MainLightName;
    public AmbientMode AmbientMode;
    public Vector3 Ambient;
    public Vector3 AmbientSky;
    public Vector3 AmbientGround;
    public bool FogOn;
    public Vector3 FogColor;
    public float FogStart, FogEnd;
    public IReadOnlyList<LightmapData> Lightmaps = Array.Empty<LightmapData>();

    /// <summary>Set when this frame has a shadow map for the main light.</summary>
    public ShadowSetup? Shadow;
}

/// <summary>A directional shadow map: world to light clip space, its size and how dark shadows are.</summary>
public sealed record ShadowSetup(Matrix4x4 LightViewProjection, int Resolution, float Strength, bool Soft);

/// <summary>One camera-facing particle quad in world space (corners in drawing order) with its colour.</summary>
public struct ParticleQuad
{
    public Vector3 A, B, C, D;
    public Color Color;
}

/// <summary>
/// One sprite quad in world space: corners in drawing order (top-left, bottom-left, bottom-right, top-right of the
/// image as seen), the texture rectangle (0..1, v from the top) and the tint.
/// </summary>
public struct SpriteQuad
{
    public Vector3 A, B, C, D;
    public float U0, V0, U1, V1;
    public Color Color;
}

public enum RenderCommandKind
{
    BeginView, EndView, Mesh, Particles, Sprites, Batch, Quad, Text, ShadowPass, ShadowCaster, Blit, SetTarget, ReadPixels, PassEvent,
}

/// <summary>
/// What the headless backend records for each call, so tests can check order, targets, materials and queues.
/// <paramref name="Name"/> is the camera for views, the renderer for meshes, particles and sprites (the first of a
/// batch), the texture for batches; sprites give their texture as <paramref name="Source"/> and their quads as
/// <paramref name="Count"/>.
/// </summary>
public sealed record RenderCommand(
    RenderCommandKind Kind,
    string Name,
    string? Camera = null,
    string? Target = null,
    string? Material = null,
    string? Shader = null,
    int Queue = 0,
    int Pass = 0,
    int Count = 0,
    string? Source = null);
