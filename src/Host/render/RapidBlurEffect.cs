using System.Numerics;
using Qel.Engine;
using qel;

/// <summary>
/// A camera image effect that takes one blurred snapshot of the camera's picture into <see cref="targetTexture"/>
/// each time it is enabled, and then (with <see cref="ShouldMoveCamera"/>) moves the 3D cameras far out of the way,
/// so only the interface keeps drawing while the snapshot stands behind a full-screen window. Disabling it, or
/// <see cref="EnableCameraRender"/>, moves exactly the cameras it moved back, once.
/// </summary>
public sealed class RapidBlurEffect : BlurImageEffect
{
    public const string PostGuiCameraName = "PostguiCamera";
    public const string LoadingPanelCameraTag = "LPanelCamera";

    public bool ShouldMoveCamera;
    public Vector3 CameraMovePosDelta = new(0, 0, 100000);
    public RenderTexture? targetTexture;
    public int DownSampleNum = 2;
    public float BlurSpreadSize = 3.0f;
    public int BlurIterations = 2;
    public bool cameraMoved;

    readonly List<(Camera Camera, Vector3 Delta)> _moved = new();

    public RapidBlurEffect() : base(EffectShaders.RapidBlur) { }

    protected override void OnDisabled() => EnableCameraRender();

    public override void RenderImage(RenderTexture source, RenderTexture destination, CameraFrame frame)
    {
        frame.Backend.Blit(source, destination, null, 0);
        if (!startBlur || CurShader is null || CurMaterial is not { } m) return;
        int n = BlurRenderPassFeature.DownSample(DownSampleNum);
        float s = 1f / (1 << n);
        m.SetFloat("_DownSampleValue", BlurSpreadSize * s);
        source.Filter = FilterMode.Bilinear;
        var d = new RenderTextureDescriptor(Math.Max(1, source.Width >> n), Math.Max(1, source.Height >> n), 0, source.Format);
        var pool = frame.Pool;
        var a = pool.Get(d, FilterMode.Bilinear);
        try
        {
            frame.Blit(source, a, m, 0);
            for (int i = 0; i < BlurIterations; i++)
            {
                m.SetFloat("_DownSampleValue", BlurSpreadSize * s + i);
                var b = pool.Get(d, FilterMode.Bilinear);
                frame.Blit(a, b, m, 1);
                pool.Release(a);
                a = pool.Get(d, FilterMode.Bilinear);
                frame.Blit(b, a, m, 2);
                pool.Release(b);
            }
            if (targetTexture is { IsReleased: false } t) frame.Blit(a, t);
        }
        finally { pool.Release(a); }
        startBlur = false;
        DisableCameraRender();
    }

    /// <summary>Moves the cameras away once (when <see cref="ShouldMoveCamera"/>), remembering which ones.</summary>
    public void DisableCameraRender()
    {
        if (cameraMoved) return;
        if (ShouldMoveCamera)
        {
            var delta = -CameraMovePosDelta;
            foreach (var c in Movable(Engine))
            {
                c.Transform.LocalPosition += delta;
                _moved.Add((c, delta));
            }
        }
        cameraMoved = true;
    }

    /// <summary>Moves the cameras moved by <see cref="DisableCameraRender"/> back; again does nothing.</summary>
    public void EnableCameraRender()
    {
        if (!cameraMoved) return;
        foreach (var (c, delta) in _moved)
            if (EngineObject.IsAlive(c)) c.Transform.LocalPosition -= delta;
        _moved.Clear();
        cameraMoved = false;
    }

    /// <summary>Adds <paramref name="delta"/> to the local position of every camera that is not part of the interface.</summary>
    public void MoveCamera(Vector3 delta)
    {
        foreach (var c in Movable(Engine)) c.Transform.LocalPosition += delta;
    }

    /// <summary>
    /// The cameras a snapshot moves away: all enabled ones but the interface's: the one named "PostguiCamera",
    /// those tagged "LPanelCamera", and the widget cameras (which draw the panels).
    /// </summary>
    internal static List<Camera> Movable(GameEngine engine) =>
        RenderWorld.Of(engine).SortedCameras()
            .Where(c => c.Name != PostGuiCameraName && c.Tag != LoadingPanelCameraTag && !c.DrawsWidgets)
            .ToList();
}
