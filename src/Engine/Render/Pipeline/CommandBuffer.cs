namespace Qel.Engine;

/// <summary>
/// Names a target inside a command buffer: a render texture, a named temporary target of the camera's frame
/// ("_Blur_Tmp_RT_1"), or the camera's own colour image.
/// </summary>
public readonly record struct TargetId(string? Name, RenderTexture? Texture, bool IsCameraColor)
{
    public static readonly TargetId CameraColor = new(null, null, true);
    public static TargetId Named(string name) => new(name, null, false);
    public static TargetId Of(RenderTexture texture) => new(null, texture, false);
    public static implicit operator TargetId(RenderTexture t) => new(null, t, false);
    public override string ToString() => IsCameraColor ? "camera" : Texture?.Name ?? Name ?? "?";
}

/// <summary>
/// A list of drawing commands recorded now and run later, at a camera's stage or by hand with
/// <see cref="CameraFrame.Execute"/>. Get them from <see cref="CommandBuffer.Get"/> and give them back with
/// <see cref="Release"/>: the pool keeps them with their lists, so a pass recording every frame allocates nothing.
/// </summary>
public sealed class CommandBuffer
{
    internal enum Op { GetTemporary, ReleaseTemporary, Blit, Clear, DrawRenderer, SetTexture, SetFloat }

    internal readonly record struct Command(Op Op, TargetId A, TargetId B, Material? Material, int Pass, RenderTextureDescriptor Descriptor,
        FilterMode Filter, Color Color, Renderer? Renderer, string? Property, float Value);

    private static readonly Stack<CommandBuffer> s_pool = new();
    private static readonly object s_lock = new();
    internal readonly List<Command> Commands = new();

    public string Name { get; set; } = "";
    public int Count => Commands.Count;

    /// <summary>Buffers made in all (the pool's growth; stays flat once warm).</summary>
    public static int Created { get; private set; }

    public static CommandBuffer Get(string name = "")
    {
        lock (s_lock)
        {
            var cb = s_pool.Count > 0 ? s_pool.Pop() : null;
            if (cb is null) { cb = new CommandBuffer(); Created++; }
            cb.Name = name;
            return cb;
        }
    }

    /// <summary>Clears the buffer and returns it to the pool; null is an argument error named "cmd".</summary>
    public static void Release(CommandBuffer? cmd)
    {
        if (cmd is null) throw new ArgumentNullException("cmd");
        cmd.Clear();
        lock (s_lock) if (!s_pool.Contains(cmd)) s_pool.Push(cmd);
    }

    public void Clear() => Commands.Clear();

    public void GetTemporary(string name, int width, int height, int depthBits = 0, FilterMode filter = FilterMode.Bilinear, TextureFormat format = TextureFormat.ARGB32) =>
        Commands.Add(new Command(Op.GetTemporary, TargetId.Named(name), default, null, 0, new RenderTextureDescriptor(width, height, depthBits, format), filter, default, null, null, 0));

    public void ReleaseTemporary(string name) =>
        Commands.Add(new Command(Op.ReleaseTemporary, TargetId.Named(name), default, null, 0, default, default, default, null, null, 0));

    /// <summary>Copies through <paramref name="material"/>'s pass (a plain copy without a material).</summary>
    public void Blit(TargetId source, TargetId destination, Material? material = null, int pass = 0) =>
        Commands.Add(new Command(Op.Blit, source, destination, material, pass, default, default, default, null, null, 0));

    public void ClearTarget(TargetId target, Color color) =>
        Commands.Add(new Command(Op.Clear, target, default, null, 0, default, default, color, null, null, 0));

    /// <summary>Draws one renderer (all its items) into the current view with a material of choice.</summary>
    public void DrawRenderer(Renderer renderer, Material material) =>
        Commands.Add(new Command(Op.DrawRenderer, default, default, material, 0, default, default, default, renderer, null, 0));

    /// <summary>Sets a material's texture to a target when the buffer runs (named targets exist only then).</summary>
    public void SetTexture(Material material, string property, TargetId target) =>
        Commands.Add(new Command(Op.SetTexture, target, default, material, 0, default, default, default, null, property, 0));

    public void SetFloat(Material material, string property, float value) =>
        Commands.Add(new Command(Op.SetFloat, default, default, material, 0, default, default, default, null, property, value));
}
