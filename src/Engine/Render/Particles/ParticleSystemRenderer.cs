/*
 * Rebuilds the quads on the CPU at each draw instead of keeping them between frames. ItemCount
 * gives one item while particles are live, so a whole system is one DrawItem call, which has
 * AppendQuads fill the reused _quads array and passes only the filled part to the backend.
 * AppendQuads also accepts another buffer and an offset, so quads of several systems can sit end
 * to end in one array.
 */
using System.Numerics;

namespace Qel.Engine;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object as camera-facing quads, all of them in one batch with its
/// material (the built-in particle material when it has none). <see cref="RenderQueue"/> overrides the material's
/// queue when 0 or more.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private static Material? s_default;
    private ParticleQuad[] _quads = Array.Empty<ParticleQuad>();
    private ParticleSystem? _system;

    public int RenderQueue { get; set; } = -1;

    public static Material DefaultMaterial => s_default ??= new Material("Default-Particle", ShaderLibrary.Particle, 3000);

    /// <summary>
    /// Looks the component up again once the cached one is dead, and on each access while none is
    /// found.
    /// </summary>
    private ParticleSystem? System => _system is not null && EngineObject.IsAlive(_system) ? _system : (_system = SceneObject.GetComponent<ParticleSystem>());

    internal override int ItemCount => System is { ParticleCount: > 0 } ? 1 : 0;

    internal override int QueueFor(Material m) => RenderQueue >= 0 ? RenderQueue : m.RenderQueue;

    internal override Material? FallbackMaterial(int slot) => DefaultMaterial;

    public override Bounds WorldBounds
    {
        get
        {
            var ps = System;
            if (ps is null || ps.ParticleCount == 0) return Bounds.Empty;
            var b = Bounds.Empty;
            float pad = 0;
            foreach (ref readonly var p in ps.Particles) { b = b.Encapsulate(p.Position); pad = MathF.Max(pad, p.Size); }
            // In world space a corner lies about 0.71 of the size from its centre, so the largest
            // full size covers any facing: size 2 reaches 1.41, padded by 2.
            b = new Bounds(b.Min - new Vector3(pad), b.Max + new Vector3(pad));
            return ps.SimulationSpace == SimulationSpace.Local ? b.Transformed(Transform.LocalToWorld) : b;
        }
    }

    internal override void DrawItem(IRenderBackend backend, int item, Material material, in ViewState view)
    {
        int n = AppendQuads(ref _quads, 0, view);
        if (n > 0) backend.DrawParticles(material, _quads.AsSpan(0, n), view, Name, QueueFor(material));
    }

    /// <summary>Writes this system's camera-facing quads into <paramref name="buffer"/> from <paramref name="at"/>
    /// (growing it when needed); the number written.</summary>
    internal int AppendQuads(ref ParticleQuad[] buffer, int at, in ViewState view)
    {
        var ps = System;
        if (ps is null || ps.ParticleCount == 0) return 0;
        var parts = ps.Particles;
        // Resizing keeps the quads before the offset; length 64 with 50 used and 30 to add needs
        // 80 and becomes 128.
        if (buffer.Length < at + parts.Length) Array.Resize(ref buffer, Math.Max(at + parts.Length, buffer.Length * 2));
        var v = view.View;
        // The view matrix's first two columns are the camera's right and up axes in world space.
        var right = new Vector3(v.M11, v.M21, v.M31);
        var up = new Vector3(v.M12, v.M22, v.M32);
        bool local = ps.SimulationSpace == SimulationSpace.Local;
        var world = Transform.LocalToWorld;
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            // The object's scale moves local centres but does not resize the quads.
            var c = local ? Vector3.Transform(p.Position, world) : p.Position;
            float h = p.Size * 0.5f;
            var rx = right * h;
            var uy = up * h;
            ref var q = ref buffer[at + i];
            // Counter-clockwise from top left, as the camera sees it.
            q.A = c - rx + uy; q.B = c - rx - uy; q.C = c + rx - uy; q.D = c + rx + uy;
            q.Color = ps.ColorOf(p);
        }
        return parts.Length;
    }
}
