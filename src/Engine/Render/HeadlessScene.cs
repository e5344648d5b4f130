/*
 * Turns scene calls into recorded commands and tracks which render targets still have computable
 * pixels. BeginView stores the view that Blit falls back on until EndView clears it, while mesh,
 * particle and sprite draws take theirs as an argument. The pixel state sits on the RenderTexture
 * itself: Dirty withdraws CpuExact and notes the reason, and a fill or plain copy over the whole
 * target gives it back. ReadPixels relies on that flag, so a target that was drawn into must be
 * wholly overwritten before it can be read.
 */
namespace Qel.Engine;

/// <summary>
/// The scene half of the headless backend: every call is recorded as a <see cref="RenderCommand"/> (the frame's list
/// is <see cref="HeadlessBackend.LastFrameCommands"/>), and render targets keep CPU pixels for what can be computed
/// without a GPU: clears, plain copies between targets and CPU textures (scaled with the target's filter). A target
/// that a mesh, particles or a shader pass drew into no longer has known pixels; reading it back is an error that
/// says so.
/// </summary>
public sealed partial class HeadlessBackend
{
    private List<RenderCommand> _commands = new();
    /// <summary>
    /// EndFrame swaps the two lists and BeginFrame clears the current one, so a list taken from
    /// LastFrameCommands is emptied and refilled two frames later; copy it to keep it.
    /// </summary>
    private List<RenderCommand> _lastCommands = new();
    private ViewState? _view;

    /// <summary>Everything drawn in the last finished frame, in order.</summary>
    public IReadOnlyList<RenderCommand> LastFrameCommands => _lastCommands;

    /// <summary>The frame in progress so far.</summary>
    public IReadOnlyList<RenderCommand> CurrentCommands => _commands;

    /// <summary>
    /// Passes are accepted and recorded although no shader runs; Blit marks their destination as
    /// unknown instead.
    /// </summary>
    public bool SupportsImageEffects => true;

    private void Record(RenderCommand c) => _commands.Add(c);

    private string TargetName(RenderTexture? t) => t?.Name ?? "screen";

    public void BeginView(in ViewState view)
    {
        _view = view;
        if (view.Target is { } t)
        {
            Pixels(t);
            // Other clear modes leave the old pixels and CpuExact as they are; a solid clear
            // restores the flag only when the viewport covers the whole target.
            if (view.Clear == CameraClear.SolidColor) Fill(t, view.Viewport, view.ClearColor);
        }
        Record(new RenderCommand(RenderCommandKind.BeginView, view.CameraName, view.CameraName, TargetName(view.Target), Count: (int)view.Clear));
    }

    public void EndView()
    {
        // Without an open view nothing is recorded, so begin and end commands stay paired.
        if (_view is { } v) Record(new RenderCommand(RenderCommandKind.EndView, v.CameraName, v.CameraName, TargetName(v.Target)));
        _view = null;
    }

    public void DrawMesh(Model model, int meshIndex, in System.Numerics.Matrix4x4 world, Material material, in MeshDrawLighting lighting, in ViewState view, string rendererName, int queue)
    {
        Count();
        // A null target means the screen, which has no pixel state, so Dirty then does nothing.
        Dirty(view.Target, $"mesh '{rendererName}'");
        Record(new RenderCommand(RenderCommandKind.Mesh, rendererName, view.CameraName, TargetName(view.Target), material.Name, material.Shader, queue, meshIndex, model.Meshes[meshIndex].TriangleCount, model.Name));
    }

    public void DrawParticles(Material material, ReadOnlySpan<ParticleQuad> quads, in ViewState view, string rendererName, int queue)
    {
        // An empty batch must return before Dirty, or a target nobody drew into would become
        // unreadable.
        if (quads.Length == 0) return;
        Count();
        Dirty(view.Target, $"particles '{rendererName}'");
        Record(new RenderCommand(RenderCommandKind.Particles, rendererName, view.CameraName, TargetName(view.Target), material.Name, material.Shader, queue, 0, quads.Length));
    }

    public void DrawSprites(Material material, Texture texture, ReadOnlySpan<SpriteQuad> quads, in ViewState view, string rendererName, int queue)
    {
        if (quads.Length == 0) return;
        Count();
        Dirty(view.Target, $"sprites '{rendererName}'");
        Record(new RenderCommand(RenderCommandKind.Sprites, rendererName, view.CameraName, TargetName(view.Target), material.Name, material.Shader, queue, 0, quads.Length, texture.Name));
    }

    public void RenderShadowMap(ShadowSetup setup, IReadOnlyList<(Model Model, int Mesh, System.Numerics.Matrix4x4 World, string Name)> casters)
    {
        // The pass itself is recorded but not counted as a draw call: three casters give four
        // commands and three calls. The Pass field carries the resolution here and the mesh index
        // for each caster.
        Record(new RenderCommand(RenderCommandKind.ShadowPass, "shadow map", Count: casters.Count, Pass: setup.Resolution));
        foreach (var c in casters) { Count(); Record(new RenderCommand(RenderCommandKind.ShadowCaster, c.Name, Source: c.Model.Name, Pass: c.Mesh)); }
    }

    public void Blit(object? source, RenderTexture? destination, Material? material, int pass)
    {
        var dst = destination ?? _view?.Target;
        string srcName = source switch { RenderTexture r => r.Name, Texture t => t.Name, _ => "screen" };
        Count();
        Record(new RenderCommand(RenderCommandKind.Blit, srcName, _view?.CameraName, TargetName(dst), material?.Name, material?.Shader, 0, pass, Source: srcName));
        if (dst is null) return;
        // Only the fallback to the view's target is confined to the viewport; a destination named
        // by the caller is covered whole, even inside a view.
        var rect = destination is null && _view is { } v ? v.Viewport : new PixelRect(0, 0, dst.Width, dst.Height);
        if (material is not null) { Dirty(dst, $"a pass of shader '{material.Shader}'"); return; }
        switch (source)
        {
            case RenderTexture r:
                // Unknown pixels spread: the destination takes over the source's reason, so a
                // later read error names the draw that first caused it.
                if (!Exact(r)) { dst.CpuExact = false; dst.CpuUnknownBecause = r.CpuUnknownBecause; return; }
                Copy(Pixels(r), r.Width, r.Height, dst, rect, r.Filter);
                break;
            case Texture t:
                // CPU textures have no filter of their own: the target's decides.
                Copy(t.Pixels, t.Width, t.Height, dst, rect, dst.Filter);
                break;
            default:
                Dirty(dst, "a copy of the screen");
                break;
        }
    }

    public void ClearTarget(RenderTexture target, Color color)
    {
        // Count carries the colour packed as RGBA into a signed int, so opaque white is recorded
        // as -1.
        Record(new RenderCommand(RenderCommandKind.Blit, "clear", Target: target.Name, Count: color.R << 24 | color.G << 16 | color.B << 8 | color.A));
        Pixels(target);
        Fill(target, new PixelRect(0, 0, target.Width, target.Height), color);
        target.CpuExact = true;
    }

    public byte[] ReadPixels(RenderTexture? source, PixelRect rect)
    {
        // Recorded before the checks, so a read that throws still shows up in the command list.
        Record(new RenderCommand(RenderCommandKind.ReadPixels, TargetName(source), Count: rect.Width * rect.Height));
        if (source is null) throw new NotSupportedException("the headless backend has no screen pixels to read");
        if (!Exact(source))
            throw new NotSupportedException($"render texture '{source.Name}' holds {source.CpuUnknownBecause}, which the headless backend cannot compute");
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.X + rect.Width > source.Width || rect.Y + rect.Height > source.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"{rect} is outside render texture '{source.Name}' ({source.Width}x{source.Height})");
        var px = Pixels(source);
        var result = new byte[rect.Width * rect.Height * 4];
        // Rows are contiguous RGBA, top first. Reading 3 pixels at X 2, Y 1 from a target 10 wide
        // copies 12 bytes starting at (1 * 10 + 2) * 4 = 48.
        for (int y = 0; y < rect.Height; y++)
            Array.Copy(px, ((rect.Y + y) * source.Width + rect.X) * 4, result, y * rect.Width * 4, rect.Width * 4);
        return result;
    }

    /// <summary>
    /// Only the array is dropped; the next call to Pixels allocates a new zeroed one.
    /// </summary>
    public void ReleaseTarget(RenderTexture target) => target.CpuPixels = null;

    public bool PrepareModel(Model model) => model.Meshes.Count > 0 && model.Error is null || SetEmpty(model);

    private static bool SetEmpty(Model model)
    {
        // An error set earlier is kept, because it says more than the missing meshes do.
        model.Error ??= $"model '{model.Name}' holds no mesh";
        return false;
    }

    private static bool Exact(RenderTexture r) => r.CpuExact;

    /// <summary>
    /// Allocated on first use, so targets that are never touched on the CPU cost no pixel memory.
    /// </summary>
    private static byte[] Pixels(RenderTexture t) => t.CpuPixels ??= new byte[t.Width * t.Height * 4];

    private static void Dirty(RenderTexture? t, string what)
    {
        if (t is null) return;
        t.CpuExact = false;
        t.CpuUnknownBecause = what;
    }

    private static void Fill(RenderTexture t, PixelRect r, Color c)
    {
        var px = Pixels(t);
        // RGB24 has no alpha channel, yet the array holds four bytes per pixel, so alpha is stored
        // as opaque.
        byte a = t.Format == TextureFormat.RGB24 ? (byte)255 : c.A;
        // Clipped to the target: X -2 with Width 5 fills columns 0 to 2, and a rectangle wholly
        // outside fills nothing.
        int x0 = Math.Max(0, r.X), y0 = Math.Max(0, r.Y), x1 = Math.Min(t.Width, r.X + r.Width), y1 = Math.Min(t.Height, r.Y + r.Height);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * t.Width + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = a;
            }
        // A partial fill leaves the flag alone, since pixels outside the rectangle may still be
        // unknown.
        if (r.X <= 0 && r.Y <= 0 && r.Width >= t.Width && r.Height >= t.Height) t.CpuExact = true;
    }

    /// <summary>Scales the source over the destination rectangle, sampling texel centres (bilinear or nearest).</summary>
    private static void Copy(byte[] src, int sw, int sh, RenderTexture dst, PixelRect rect, FilterMode filter)
    {
        var d = Pixels(dst);
        bool opaque = dst.Format == TextureFormat.RGB24;
        for (int y = 0; y < rect.Height; y++)
        {
            int dy = rect.Y + y;
            // Skipping rows here, rather than shrinking the rectangle, keeps the scale unchanged
            // when part of it lies outside the target.
            if (dy < 0 || dy >= dst.Height) continue;
            // Maps the centre of a destination pixel to source texel coordinates. Shrinking 4 rows
            // to 2 gives 0.5 and 2.5, halfway between texel pairs; equal sizes give whole numbers,
            // hence an exact copy.
            float sy = (y + 0.5f) * sh / rect.Height - 0.5f;
            for (int x = 0; x < rect.Width; x++)
            {
                int dx = rect.X + x;
                if (dx < 0 || dx >= dst.Width) continue;
                float sx = (x + 0.5f) * sw / rect.Width - 0.5f;
                int o = (dy * dst.Width + dx) * 4;
                if (filter == FilterMode.Point)
                {
                    // MathF.Round takes halves to the even number, so 0.5 picks texel 0 and 2.5
                    // picks texel 2.
                    int ix = Math.Clamp((int)MathF.Round(sx), 0, sw - 1), iy = Math.Clamp((int)MathF.Round(sy), 0, sh - 1);
                    int i = (iy * sw + ix) * 4;
                    d[o] = src[i]; d[o + 1] = src[i + 1]; d[o + 2] = src[i + 2]; d[o + 3] = opaque ? (byte)255 : src[i + 3];
                    continue;
                }
                int x0 = Math.Clamp((int)MathF.Floor(sx), 0, sw - 1), y0 = Math.Clamp((int)MathF.Floor(sy), 0, sh - 1);
                int x1 = Math.Min(x0 + 1, sw - 1), y1 = Math.Min(y0 + 1, sh - 1);
                // Clamping handles the borders: enlarging 2 texels to 4 gives sx = -0.25 for the
                // first pixel, so x0 and fx both become 0 and the edge texel is used unblended.
                float fx = Math.Clamp(sx - x0, 0, 1), fy = Math.Clamp(sy - y0, 0, 1);
                for (int ch = 0; ch < 4; ch++)
                {
                    float a = src[(y0 * sw + x0) * 4 + ch], b = src[(y0 * sw + x1) * 4 + ch];
                    float c = src[(y1 * sw + x0) * 4 + ch], e = src[(y1 * sw + x1) * 4 + ch];
                    // Blends along x on both rows, then along y between the two results.
                    float v = (a + (b - a) * fx) + ((c + (e - c) * fx) - (a + (b - a) * fx)) * fy;
                    d[o + ch] = (byte)Math.Clamp(MathF.Round(v), 0, 255);
                }
                if (opaque) d[o + 3] = 255;
            }
        }
        // Blit calls this only with known source pixels, so covering the whole target makes it
        // known again; a smaller rectangle leaves the flag as it was.
        if (rect.X <= 0 && rect.Y <= 0 && rect.Width >= dst.Width && rect.Height >= dst.Height) dst.CpuExact = true;
    }
}
