using Qel.Engine;

namespace qel;

/// <summary>
/// A pipeline feature that, for cameras with the tag of its settings, renders a shrunk and repeatedly blurred copy
/// of the camera's image into the settings' render texture: the picture behind full-screen windows. By default it
/// does this once and then switches itself off; scripts switch it on again (<c>SetActive(true)</c>) for the next
/// snapshot. Without a render texture, or without its shader, nothing is drawn.
/// </summary>
public sealed class BlurRenderPassFeature : RenderFeature
{
    /// <summary>What the feature does and for which cameras; scripts may change it between frames.</summary>
    public sealed class BlurSettings
    {
        /// <summary>The stage of the camera's frame the pass runs at.</summary>
        public int renderPassEvent = RenderStage.AfterPostProcessing;

        /// <summary>The blur works at 1/2^n of the camera's width and height (0 and up).</summary>
        public int downSampleNum = 2;

        public float blurSpreadSize = 3;

        /// <summary>Blur steps, two passes each (0: the shrunk image is copied as it is).</summary>
        public int blurIterations = 2;

        /// <summary>Where the blurred picture goes; without one nothing is rendered.</summary>
        public RenderTexture? renderTexture;

        /// <summary>Switch the feature off after the first camera it served (or would have served).</summary>
        public bool blurOnce = true;

        /// <summary>Only cameras whose object has this tag get the pass.</summary>
        public string cameraTag = "PanelCamera";
    }

    public BlurSettings settings = new();

    BlurPass? _pass;
    Shader? _shader;
    Material? _material;

    public BlurRenderPassFeature() : base(nameof(BlurRenderPassFeature)) { }

    /// <summary>The pass is made once; the material is made on first use.</summary>
    public override void Create()
    {
        _pass ??= new BlurPass();
        EnsureMaterial();
    }

    /// <summary>The pipeline's call for each camera and frame.</summary>
    public override void AddPasses(CameraFrame frame) => AddRenderPasses(null, frame);

    /// <summary>
    /// Queues the blur into this camera's frame when the camera has the tag, a material can be had and a render
    /// texture is set; with <see cref="BlurSettings.blurOnce"/> the first camera with the tag switches the feature
    /// off, whether or not it queued anything. Cameras with another tag leave it alone.
    /// </summary>
    public void AddRenderPasses(RendererData? renderer, CameraFrame renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderingData);
        var s = settings;
        if (renderingData.Camera.Tag != s.cameraTag) return;
        _pass ??= new BlurPass();
        if (EnsureMaterial() && s.renderTexture is { IsReleased: false } rt)
        {
            _pass.Prepare(_material!, s, TargetId.CameraColor, rt);
            renderingData.Enqueue(_pass);
        }
        if (s.blurOnce) SetActive(false);
    }

    bool EnsureMaterial()
    {
        if (_material is { IsDisposed: false }) return true;
        _shader ??= EffectShaders.Find(EffectShaders.RapidBlur);
        if (_shader is null || _shader.IsDisposed) { _shader = null; return false; }
        _material = Material.FromShader(_shader);
        return true;
    }

    /// <summary>The feature's material (null until it could be made).</summary>
    internal Material? BlurMaterial => _material;

    public override void Dispose()
    {
        _material?.Destroy();
        _material = null;
    }

    /// <summary>
    /// The blur itself: shrink the camera's image into the first of two named temporary targets, ping-pong between
    /// them for each step (vertical, then horizontal), copy the last one into the destination.
    /// </summary>
    internal sealed class BlurPass : RenderPass
    {
        public const string Tmp1 = "_Blur_Tmp_RT_1";
        public const string Tmp2 = "_Blur_Tmp_RT_2";
        const string Spread = "_DownSampleValue";

        static readonly TargetId[] Temporaries = [TargetId.Named(Tmp1), TargetId.Named(Tmp2)];

        Material? _material;
        BlurSettings _settings = new();
        TargetId _source;
        RenderTexture? _destination;

        /// <summary>Which temporary target holds the image so far (0 or 1).</summary>
        public int rtPointer;

        public float widthMod = 1;

        public void Prepare(Material material, BlurSettings settings, TargetId source, RenderTexture destination)
        {
            _material = material;
            _settings = settings;
            _source = source;
            _destination = destination;
            Stage = settings.renderPassEvent;
        }

        public override void Setup(CameraFrame frame)
        {
            int n = DownSample(_settings.downSampleNum);
            widthMod = 1f / (1 << n);
            _material?.SetFloat(Spread, widthMod * _settings.blurSpreadSize);
            int w = Math.Max(1, frame.Width >> n), h = Math.Max(1, frame.Height >> n);
            var d = new RenderTextureDescriptor(w, h, 0);
            frame.GetTemporary(Tmp1, d, FilterMode.Bilinear);
            frame.GetTemporary(Tmp2, d, FilterMode.Bilinear);
        }

        public override void Execute(CameraFrame frame)
        {
            if (_material is null || _destination is null) return;
            var cmd = CommandBuffer.Get("Blur");
            try
            {
                rtPointer = 0;
                cmd.Blit(_source, Temporaries[0], _material, 0);
                for (int i = 0; i < _settings.blurIterations; i++)
                {
                    cmd.SetFloat(_material, Spread, widthMod * _settings.blurSpreadSize + i);
                    cmd.Blit(Temporaries[rtPointer], Temporaries[1 - rtPointer], _material, 1);
                    rtPointer = 1 - rtPointer;
                    cmd.Blit(Temporaries[rtPointer], Temporaries[1 - rtPointer], _material, 2);
                    rtPointer = 1 - rtPointer;
                }
                cmd.Blit(Temporaries[rtPointer], _destination);
                frame.Execute(cmd);
            }
            finally { CommandBuffer.Release(cmd); }
        }

        public override void Cleanup(CameraFrame frame)
        {
            var cmd = CommandBuffer.Get("Blur cleanup");
            try
            {
                FrameCleanup(cmd);
                frame.Execute(cmd);
            }
            finally { CommandBuffer.Release(cmd); }
        }

        /// <summary>Records the release of both temporary targets; a missing buffer is an argument error.</summary>
        public static void FrameCleanup(CommandBuffer? cmd)
        {
            if (cmd is null) throw new ArgumentNullException(nameof(cmd));
            cmd.ReleaseTemporary(Tmp1);
            cmd.ReleaseTemporary(Tmp2);
        }
    }

    /// <summary>A shift of 0 to 16: below 0 would be no shrinking, above 16 would shrink any image to one pixel.</summary>
    internal static int DownSample(int n) => Math.Clamp(n, 0, 16);

    /// <summary>Puts a blur feature into the pipeline's first renderer description when it has none.</summary>
    public static void Install(RenderWorld world)
    {
        if (world.Pipeline is not { } p || p.Renderers.Count == 0) return;
        var data = p.Renderers[0];
        if (!data.Features.OfType<BlurRenderPassFeature>().Any()) data.AddFeature(new BlurRenderPassFeature());
    }
}
