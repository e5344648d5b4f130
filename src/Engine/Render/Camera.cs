using System.Numerics;

namespace Qel.Engine;

public enum CameraClear
{
    /// <summary>Colour and depth cleared; the colour is <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Only depth cleared: draws over what cameras before it drew.</summary>
    DepthOnly,
    /// <summary>Nothing cleared.</summary>
    Nothing,
}

/// <summary>A viewport in fractions of the target: x, y from the bottom-left corner, width, height.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);
}

/// <summary>
/// Draws the renderers on its culling layers, as seen from its object: looking down the object's local -Z axis with
/// +Y up. Cameras draw in <see cref="Depth"/> order (lower first; equal depths in the order they were enabled),
/// each into its <see cref="TargetTexture"/> or the screen. Found by its object's name and tag
/// (<see cref="FindByName"/>, <see cref="FindByTag"/>). The widget root's camera is one of them:
/// <see cref="DrawsWidgets"/> puts the widget panels into its frame, in their render queues.
/// </summary>
public sealed class Camera : Component
{
    private ViewportRect _viewport = ViewportRect.Full;

    /// <summary>All layers.</summary>
    public const int Everything = -1;

    public float Depth { get; set; }
    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;
    public Color BackgroundColor { get; set; } = new(49, 77, 121);
    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000;

    /// <summary>Bit n set: renderers on layer n are drawn. Layers run 0 to 31.</summary>
    public int CullingMask { get; set; } = Everything;

    public ViewportRect Viewport
    {
        get => _viewport;
        set => _viewport = new ViewportRect(Math.Clamp(value.X, 0, 1), Math.Clamp(value.Y, 0, 1), Math.Clamp(value.Width, 0, 1), Math.Clamp(value.Height, 0, 1));
    }

    /// <summary>Where the camera draws; null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The widget panels and the other 2D drawables are part of this camera's frame.</summary>
    public bool DrawsWidgets { get; set; }

    /// <summary>Whether image effects on this camera's object run (when the device supports them).</summary>
    public bool AllowImageEffects { get; set; } = true;

    public string Tag => SceneObject.Tag;

    public bool IsCulling(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    internal readonly List<(int Stage, CommandBuffer Buffer)> StageBuffers = new();

    /// <summary>Runs <paramref name="cmd"/> at <paramref name="stage"/> of every frame of this camera until removed.</summary>
    public void AddCommandBuffer(int stage, CommandBuffer cmd) => StageBuffers.Add((stage, cmd));

    public bool RemoveCommandBuffer(int stage, CommandBuffer cmd) => StageBuffers.Remove((stage, cmd));

    public void RemoveAllCommandBuffers() => StageBuffers.Clear();

    /// <summary>Order of enabling, for a stable sort of equal depths.</summary>
    internal long Sequence;
    internal float SortedDepth = float.NaN;

    protected override void OnEnabled() => RenderWorld.Of(Engine).AddCamera(this);
    protected override void OnDisabled() => RenderWorld.Of(Engine).RemoveCamera(this);

    /// <summary>The pixel rectangle on a target of that size (origin top-left, y down), at least 1 × 1.</summary>
    public PixelRect PixelRect(int targetWidth, int targetHeight)
    {
        int x = (int)MathF.Round(_viewport.X * targetWidth);
        int w = Math.Max(1, (int)MathF.Round(_viewport.Width * targetWidth));
        int hBottom = (int)MathF.Round(_viewport.Y * targetHeight);
        int h = Math.Max(1, (int)MathF.Round(_viewport.Height * targetHeight));
        return new PixelRect(x, targetHeight - hBottom - h, w, h);
    }

    /// <summary>World to view: the inverse of the object's position and rotation (scale is ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        if (Orthographic)
            return Matrix4x4.CreateOrthographic(2 * OrthographicSize * aspect, 2 * OrthographicSize, NearClip, MathF.Max(FarClip, NearClip + 1e-3f));
        float near = MathF.Max(NearClip, 1e-4f), far = MathF.Max(FarClip, near + 1e-3f);
        return Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 1, 179) * MathF.PI / 180, aspect, near, far);
    }

    /// <summary>The enabled cameras of the current engine in drawing order.</summary>
    public static IReadOnlyList<Camera> All => RenderWorld.Of(CurrentEngine).SortedCameras();

    public static Camera? FindByName(string name) => All.FirstOrDefault(c => c.Name == name);
    public static Camera? FindByTag(string tag) => All.FirstOrDefault(c => c.Tag == tag);
    public static IReadOnlyList<Camera> FindAllByTag(string tag) => All.Where(c => c.Tag == tag).ToList();

    private static GameEngine CurrentEngine => GameEngine.Current ?? throw new InvalidOperationException("no engine is running");
}
