using Qel.Engine;
using qel;

/// <summary>
/// A radial "speed" blur on its camera's image, every frame while enabled: the picture shrunk by
/// <see cref="downSample"/>, smeared towards the centre <see cref="BlurIterations"/> + 2 times and laid over the
/// sharp picture, more of it towards the edges. <see cref="Cameras"/> lists cameras the effect switches with it:
/// enabled again when the effect is disabled.
/// </summary>
public sealed class RatialBlurEffect : BlurImageEffect
{
    public List<Camera> Cameras = new();
    public float length = 2;
    public float strength = 1;
    public int downSample = 8;
    public int BlurIterations = 3;

    public RatialBlurEffect() : base(EffectShaders.RadialBlur) { }

    protected override void OnDisabled() => SetCamerasEnabled(true);

    public override void RenderImage(RenderTexture source, RenderTexture destination, CameraFrame frame)
    {
        if (!startBlur || CurShader is null || CurMaterial is not { } m)
        {
            frame.Backend.Blit(source, destination, null, 0);
            return;
        }
        m.SetFloat("_Length", length);
        m.SetFloat("_Strength", strength);
        // A divisor below 1 would make the targets larger than the picture (or divide by zero).
        int div = Math.Max(1, downSample);
        var d = new RenderTextureDescriptor(Math.Max(1, source.Width / div), Math.Max(1, source.Height / div), 0);
        var pool = frame.Pool;
        var a = pool.Get(d, FilterMode.Bilinear);
        frame.Blit(source, a, m, 0);
        var b = pool.Get(d, FilterMode.Bilinear);
        frame.Blit(a, b, m, 0);
        pool.Release(a);
        try
        {
            for (int i = 0; i < BlurIterations; i++)
            {
                var c = pool.Get(d, FilterMode.Bilinear);
                frame.Blit(b, c, m, 0);
                pool.Release(b);
                b = c;
            }
            m.SetTexture("_BlurTex", b);
            frame.Blit(source, destination, m, 1);
        }
        finally
        {
            m.SetTexture("_BlurTex", (RenderTexture?)null);
            pool.Release(b);
        }
    }

    /// <summary>Lists the camera (true when it was not listed), then enables it when this effect is off, or
    /// disables it when the effect is on but not blurring.</summary>
    public bool AddCamera(Camera camera)
    {
        bool added = !Cameras.Contains(camera);
        if (added) Cameras.Add(camera);
        if (!Enabled) camera.Enabled = true;
        else if (!startBlur) camera.Enabled = false;
        return added;
    }

    public bool RemoveCamera(Camera camera) => Cameras.Remove(camera);

    public void SetCamerasEnabled(bool enabled)
    {
        foreach (var c in Cameras)
            if (EngineObject.IsAlive(c)) c.Enabled = enabled;
    }

    /// <summary>Every listed camera draws into <paramref name="tex"/> (null: the screen).</summary>
    public void SetCameraTargetTexture(RenderTexture? tex)
    {
        foreach (var c in Cameras)
            if (EngineObject.IsAlive(c)) c.TargetTexture = tex;
    }
}
