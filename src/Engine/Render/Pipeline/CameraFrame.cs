namespace Qel.Engine;

/// <summary>
/// One camera's frame while it is drawn: its view, the passes queued into it, its named temporary targets and its
/// colour image (<see cref="ColorTarget"/>, a pooled target whenever passes or image effects need to read it).
/// Passes, features and image effects do their work through it.
/// </summary>
public sealed class CameraFrame
{
    private readonly List<RenderPass> _passes = new();
    private readonly Dictionary<string, RenderTexture> _named = new(StringComparer.Ordinal);
    private readonly RenderWorld _world;

    internal CameraFrame(RenderWorld world, Camera camera, IRenderBackend backend)
    {
        _world = world;
        Camera = camera;
        Backend = backend;
    }

    public Camera Camera { get; }
    public IRenderBackend Backend { get; }
    public RenderTargetPool Pool => _world.TargetPool;
    public ViewState View { get; internal set; }

    /// <summary>The camera's image so far (null while the camera draws straight into its final target).</summary>
    public RenderTexture? ColorTarget { get; internal set; }

    /// <summary>Width and height of the camera's image in pixels.</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }

    public IReadOnlyList<RenderPass> Passes => _passes;

    public void Enqueue(RenderPass pass) => _passes.Add(pass);

    /// <summary>A named temporary target for this frame (the same one again when the name is already taken).</summary>
    public RenderTexture GetTemporary(string name, RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Bilinear)
    {
        if (_named.TryGetValue(name, out var rt)) return rt;
        rt = Pool.Get(descriptor, filter);
        _named[name] = rt;
        return rt;
    }

    public void ReleaseTemporary(string name)
    {
        if (_named.Remove(name, out var rt)) Pool.Release(rt);
    }

    public RenderTexture? FindTemporary(string name) => _named.TryGetValue(name, out var rt) ? rt : null;

    /// <summary>Runs a command buffer now, in this camera's frame.</summary>
    public void Execute(CommandBuffer cmd)
    {
        foreach (var c in cmd.Commands)
        {
            switch (c.Op)
            {
                case CommandBuffer.Op.GetTemporary:
                    GetTemporary(c.A.Name!, c.Descriptor, c.Filter);
                    break;
                case CommandBuffer.Op.ReleaseTemporary:
                    ReleaseTemporary(c.A.Name!);
                    break;
                case CommandBuffer.Op.Blit:
                    Blit(c.A, c.B, c.Material, c.Pass);
                    break;
                case CommandBuffer.Op.Clear:
                    if (Resolve(c.A) is { } t) Backend.ClearTarget(t, c.Color);
                    break;
                case CommandBuffer.Op.DrawRenderer:
                    if (c.Renderer is { } r && EngineObject.IsAlive(r))
                        for (int i = 0; i < r.ItemCount; i++) r.DrawItem(Backend, i, c.Material!, View);
                    break;
                case CommandBuffer.Op.SetTexture:
                    c.Material!.SetTexture(c.Property!, Resolve(c.A));
                    break;
                case CommandBuffer.Op.SetFloat:
                    c.Material!.SetFloat(c.Property!, c.Value);
                    break;
            }
        }
    }

    /// <summary>Copies one target into another through a material pass (a plain copy without a material).</summary>
    public void Blit(TargetId source, TargetId destination, Material? material = null, int pass = 0)
    {
        var src = Resolve(source) ?? throw new InvalidOperationException($"blit source '{source}' is not a target of camera '{Camera.Name}'s frame");
        var dst = Resolve(destination) ?? throw new InvalidOperationException($"blit destination '{destination}' is not a target of camera '{Camera.Name}'s frame");
        if (material is not null) CheckPass(material, pass);
        Backend.Blit(src, dst, material, pass);
    }

    /// <summary>A missing pass is an error naming the shader and the pass.</summary>
    internal static void CheckPass(Material material, int pass)
    {
        var shader = material.ShaderObject ?? throw new InvalidOperationException($"material '{material.Name}': shader '{material.Shader}' is not loaded");
        if (pass < 0 || pass >= shader.PassCount)
            throw new ArgumentOutOfRangeException(nameof(pass), $"shader '{shader.ShaderName}' has no pass {pass} (it has {shader.PassCount})");
    }

    public RenderTexture? Resolve(TargetId id)
    {
        if (id.IsCameraColor) return ColorTarget;
        if (id.Texture is not null) return id.Texture;
        return id.Name is not null && _named.TryGetValue(id.Name, out var rt) ? rt : null;
    }

    internal void ReleaseAllTemporaries()
    {
        foreach (var rt in _named.Values) Pool.Release(rt);
        _named.Clear();
    }
}

/// <summary>A camera's command buffer run at its stage.</summary>
internal sealed class CommandBufferPass : RenderPass
{
    private readonly CommandBuffer _cmd;
    public CommandBufferPass(int stage, CommandBuffer cmd) { Stage = stage; _cmd = cmd; }
    public override void Execute(CameraFrame frame) => frame.Execute(_cmd);
}
