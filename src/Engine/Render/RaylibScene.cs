/*
 * Draws cameras' views for the window: meshes, particles, sprites, shadow maps and blits.
 * BeginView binds the target, clears it and loads the camera's matrices, the draw calls follow,
 * and EndView returns to the screen. The current view and a flag for 3D state are shared by the
 * methods: calls that must leave the view keep a copy and put it back with Restore, and 2D and 3D
 * drawing switch the matrices only when needed. GPU objects are made at first use and cached, most
 * of them on the engine object they belong to, with a release callback. Raylib queues quads, so
 * the queue is flushed before a change of target, matrices or shader that must not affect them.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlModel = Raylib_cs.Model;
using RlShader = Raylib_cs.Shader;

namespace Qel.Engine;

/// <summary>
/// The scene half of the window: cameras' views on Raylib's GL layer, meshes through Raylib's model loader and mesh
/// drawing with our shaders, particle batches, render targets, blits through shader passes, a depth-only shadow
/// map, and read-back. Matrices are System.Numerics (row vectors) on our side and transposed on the way to GL.
/// Render targets hold images the GL way up (first row at the bottom); CPU textures the other way, so blits from
/// them flip.
/// </summary>
public sealed partial class RaylibBackend
{
    private readonly Dictionary<(Shader, int), CompiledShader> _shaders = new();
    /// <summary>
    /// Keys of problems already logged, so one that recurs every frame is logged once.
    /// </summary>
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    /// <summary>
    /// Targets and models with live GPU objects, kept so that DisposeScene can free those nobody
    /// released.
    /// </summary>
    private readonly List<RenderTexture> _targets = new();
    private readonly List<Model> _models = new();
    /// <summary>
    /// One Raylib material reused for all mesh draws. Each draw overwrites its shader and maps, so
    /// nothing in it may be relied on from the draw before.
    /// </summary>
    private RlMaterial _material;
    private bool _materialReady;
    /// <summary>
    /// Null outside BeginView and EndView.
    /// </summary>
    private ViewState? _view;
    /// <summary>
    /// True while GL has the view's matrices and depth test; false inside a view once 2D drawing
    /// has taken over.
    /// </summary>
    private bool _view3D;
    /// <summary>
    /// A framebuffer of 0 means there is no shadow map.
    /// </summary>
    private uint _shadowFbo, _shadowTex;
    private int _shadowSize;

    public bool SupportsImageEffects => true;

    private sealed class CompiledShader
    {
        public RlShader Shader;
        // False for a stand-in: a pass that does not compile draws with the fallback's program, which is not its own.
        public bool Owned;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        public int Loc(string name)
        {
            // Caches the answer for names the shader lacks as well (-1), so GL is asked once per
            // name.
            if (!Locations.TryGetValue(name, out var l)) Locations[name] = l = Raylib.GetShaderLocation(Shader, name);
            return l;
        }
    }

    // ---- views and targets ----

    public void BeginView(in ViewState view)
    {
        // Quads still queued belong to the previous target and must be drawn before it is unbound.
        Rlgl.DrawRenderBatchActive();
        BindTarget(view.Target);
        _view = view;
        var vp = view.Viewport;
        int th = view.Target?.Height ?? Height;
        // The viewport counts from the top and GL from the bottom. In a target 720 high, a
        // viewport at Y = 0 with height 360 starts at GL row 360.
        int glY = th - vp.Y - vp.Height;
        if (view.Clear != CameraClear.Nothing)
        {
            // A GL clear ignores the viewport but obeys the scissor, so this keeps the clear
            // inside the camera's part of the target.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vp.X, glY, vp.Width, vp.Height);
            if (view.Clear == CameraClear.SolidColor)
            {
                var c = view.ClearColor;
                Rlgl.ClearColor(c.R, c.G, c.B, c.A);
                // Clears colour and depth; the other branch clears depth alone and so keeps the
                // picture already there.
                Rlgl.ClearScreenBuffers();
            }
            else GlClear(GlDepthBufferBit);
            Rlgl.DisableScissorTest();
        }
        // Set after BindTarget, which resets the viewport to the whole target.
        Rlgl.Viewport(vp.X, glY, vp.Width, vp.Height);
        Enter3D();
    }

    public void EndView()
    {
        // Flushed while the view's target and matrices are still in force.
        Rlgl.DrawRenderBatchActive();
        Leave3D();
        _view = null;
        BindTarget(null);
    }

    private void Enter3D()
    {
        // Without a view there is no camera to load, so the call does nothing.
        if (_view is not { } v) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(v.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(v.View));
        Rlgl.EnableDepthTest();
        // The depth mask is set again as well, so that meshes write depth whatever was drawn
        // before.
        Rlgl.EnableDepthMask();
        _view3D = true;
    }

    private void Leave3D()
    {
        if (!_view3D) return;
        Rlgl.DrawRenderBatchActive();
        // Later 2D drawing is layered by order alone, since nothing tests depth any more.
        Rlgl.DisableDepthTest();
        _view3D = false;
    }

    /// <summary>2D drawing (widgets, quads, text) inside a view: screen pixels over the view's viewport.</summary>
    private void Enter2D()
    {
        // Does nothing outside a view or when 2D state is already set, so each 2D draw can call
        // it.
        if (_view is not { } v || !_view3D) return;
        Leave3D();
        // Maps window pixels to the view's viewport with y running down: y = 0 lands on the top
        // edge and y = Height on the bottom one.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, Width, Height, 0, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    /// <summary>Binds a target (null: the screen) with Raylib's own calls, so its idea of the target size stays right.</summary>
    private void BindTarget(RenderTexture? target)
    {
        // Ends any earlier target first, which flushes the queue and binds the screen; a null
        // target needs no more than that.
        Raylib.EndTextureMode();
        if (target is not null) Raylib.BeginTextureMode(Gpu(target));
    }

    private RenderTexture2D Gpu(RenderTexture t)
    {
        if (t.IsReleased) throw new ObjectDisposedException(t.Name, $"render texture '{t.Name}' was released");
        if (t.GpuHandle is not TargetHandle h)
        {
            var rt = Raylib.LoadRenderTexture(t.Width, t.Height);
            if (rt.Id == 0) throw new InvalidOperationException($"render texture '{t.Name}' ({t.Width}x{t.Height}) could not be made");
            // Version -1 marks filter and wrap as not applied yet, so the step below sets them.
            h = new TargetHandle(rt, -1);
            t.GpuHandle = h;
            t.Released = ReleaseTarget;
            _targets.Add(t);
        }
        // Filter and wrap are sent only when the target's version has changed, not at every use.
        if (h.Version != t.Version)
        {
            Raylib.SetTextureFilter(h.Target.Texture, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(h.Target.Texture, t.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            t.GpuHandle = h = h with { Version = t.Version };
        }
        return h.Target;
    }

    private sealed record TargetHandle(RenderTexture2D Target, int Version);

    public void ReleaseTarget(RenderTexture target)
    {
        if (_disposed) return;
        // The handle is cleared after unloading, so a second call for the same target frees
        // nothing twice.
        if (target.GpuHandle is TargetHandle h)
        {
            Raylib.UnloadRenderTexture(h.Target);
            target.GpuHandle = null;
        }
        _targets.Remove(target);
    }

    public void ClearTarget(RenderTexture target, Color color)
    {
        // The clear may come in the middle of a view, so the view is kept and put back afterwards.
        var keep = _view;
        Rlgl.DrawRenderBatchActive();
        BindTarget(target);
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        Rlgl.ClearScreenBuffers();
        Restore(keep);
    }

    private void Restore(ViewState? view)
    {
        // Both fields are reset because the GL state no longer matches them; Enter3D then loads
        // everything anew. Unlike BeginView this never clears, so what the camera has drawn so far
        // survives.
        _view = null;
        _view3D = false;
        BindTarget(view?.Target);
        if (view is { } v)
        {
            _view = v;
            int th = v.Target?.Height ?? Height;
            Rlgl.Viewport(v.Viewport.X, th - v.Viewport.Y - v.Viewport.Height, v.Viewport.Width, v.Viewport.Height);
            Enter3D();
        }
    }

    // ---- meshes ----

    public void DrawMesh(Model model, int meshIndex, in Matrix4x4 world, Material material, in MeshDrawLighting lighting, in ViewState view, string rendererName, int queue)
    {
        // The first draw of a model loads it. A model that cannot load, or a mesh index past the
        // end, draws nothing and is not counted.
        if (!Upload(model, out var rl) || meshIndex >= rl.MeshCount) return;
        // A 2D draw earlier in this view may have replaced the camera's matrices.
        if (!_view3D) Enter3D();
        Count();
        var shader = Compile(material.ShaderObject, 0, ShaderLibrary.Lit);
        unsafe
        {
            EnsureMaterial();
            _material.Shader = shader.Shader;
            var maps = _material.Maps;
            // Raylib's map slots are used as plain texture units: albedo holds the main texture,
            // metalness the lightmap and normal the shadow map.
            maps[(int)MaterialMapIndex.Albedo].Texture = MainTexture(material, model, meshIndex, rl);
            // The shared default material carries no colour choice of its own, so the colour from
            // the model file is used; other materials give theirs.
            maps[(int)MaterialMapIndex.Albedo].Color = ReferenceEquals(material, MeshRenderer.DefaultMaterial)
                ? OwnColour(rl, meshIndex)
                : ToRl(material.Color);
            // An index that is negative or past the list means no lightmap: white is bound in its
            // place and the shader is told through qel_UseLightmap.
            var lm = lighting.LightmapIndex >= 0 && lighting.LightmapIndex < view.Lighting.Lightmaps.Count ? view.Lighting.Lightmaps[lighting.LightmapIndex].LightmapColor : null;
            maps[(int)MaterialMapIndex.Metalness].Texture = lm is null ? WhiteTexture() : Upload(lm);
            // The shadow map exists only as a GL id, so it is wrapped in a texture description
            // here; without a map the white default takes the slot.
            maps[(int)MaterialMapIndex.Normal].Texture = new Texture2D { Id = _shadowTex != 0 ? _shadowTex : Rlgl.GetTextureIdDefault(), Width = Math.Max(1, _shadowSize), Height = Math.Max(1, _shadowSize), Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            SetEngineUniforms(shader, view, lighting, lm is not null);
            SetMaterialUniforms(shader, material);
            // Mesh draws go to GL at once rather than into the quad queue, so the material can be
            // changed for the next one.
            Raylib.DrawMesh(rl.Meshes[meshIndex], _material, Matrix4x4.Transpose(world));
        }
    }

    private unsafe Texture2D MainTexture(Material material, Model model, int meshIndex, RlModel rl)
    {
        // First match wins: the material's texture or render target, then the texture the model
        // names for this slot, then the one embedded in the model file, then white.
        switch (material.GetTexture(Material.MainTexture))
        {
            case Texture t: return Upload(t);
            case RenderTexture r: return Gpu(r).Texture;
        }
        int slot = model.Meshes[meshIndex].MaterialSlot;
        if (model.TextureFor(slot) is { } ext) return Upload(ext);
        int m = rl.MeshMaterial[meshIndex];
        // Texture id 0 means the file gave this material no texture.
        if (m >= 0 && m < rl.MaterialCount && rl.Materials[m].Maps != null && rl.Materials[m].Maps[0].Texture.Id != 0)
            return rl.Materials[m].Maps[0].Texture;
        return WhiteTexture();
    }

    /// <summary>
    /// The base colour the model file gives a mesh (glTF "baseColorFactor", OBJ "Kd"): what a slot without a
    /// material of its own draws with, so a coloured model is not drawn white.
    /// </summary>
    private static unsafe RlColor OwnColour(RlModel rl, int meshIndex)
    {
        int m = rl.MeshMaterial[meshIndex];
        return m >= 0 && m < rl.MaterialCount && rl.Materials[m].Maps != null
            ? rl.Materials[m].Maps[(int)MaterialMapIndex.Albedo].Color
            : RlColor.White;
    }

    private static Texture2D WhiteTexture() => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private unsafe void EnsureMaterial()
    {
        // Made at first use, because it needs an open window.
        if (_materialReady) return;
        _material = Raylib.LoadMaterialDefault();
        _materialReady = true;
    }

    /// <summary>Loads a model through Raylib's loader once and takes its mesh sizes and boxes from what it loaded.</summary>
    private unsafe bool Upload(Model model, out RlModel rl)
    {
        // Already loaded: the handle kept on the model is handed out again.
        if (model.GpuHandle is RlModel existing) { rl = existing; return true; }
        rl = default;
        // A recorded error is final, so a broken model is not read again on every draw.
        if (model.Error is not null || model.IsDisposed) return false;
        // The file hooks must be in place before LoadModel, or Raylib would look on disk for files
        // held in memory.
        RaylibModelFiles.Install();
        var loaded = RaylibModelFiles.With(model, path => Raylib.LoadModel(path));
        if (loaded.MeshCount == 0 || loaded.Meshes == null)
        {
            // Even without usable meshes the loader may have allocated materials, which need
            // freeing.
            if (loaded.Meshes != null || loaded.Materials != null) Raylib.UnloadModel(loaded);
            model.Error = $"model '{model.Name}' could not be loaded: no mesh could be read from '{model.MainFile}'";
            EngineLog.Error(model.Error);
            return false;
        }
        var meshes = new List<ModelMesh>(loaded.MeshCount);
        for (int i = 0; i < loaded.MeshCount; i++)
        {
            var bb = Raylib.GetMeshBoundingBox(loaded.Meshes[i]);
            // Raylib index 3 becomes slot 2 for glTF and stays 3 for OBJ; negative results become
            // 0, so glTF's 0 and 1 both give slot 0.
            int mat = loaded.MeshMaterial[i];
            // glTF materials come after Raylib's default material 0.
            int slot = model.Format == ModelFormat.Obj ? Math.Max(0, mat) : Math.Max(0, mat - 1);
            meshes.Add(new ModelMesh(loaded.Meshes[i].VertexCount, loaded.Meshes[i].TriangleCount, new Bounds(bb.Min, bb.Max), slot));
        }
        // From here the model's mesh list matches the indices of the loaded meshes, which DrawMesh
        // uses for both.
        model.Meshes = meshes;
        model.GpuHandle = loaded;
        model.Released = ReleaseModel;
        _models.Add(model);
        rl = loaded;
        return true;
    }

    /// <summary>Loads the model now (window) so that what it holds is known; false with the error set when it cannot.</summary>
    public bool PrepareModel(Model model) => Upload(model, out _);

    private void ReleaseModel(Model m)
    {
        if (_disposed) return;
        if (m.GpuHandle is RlModel rl) Raylib.UnloadModel(rl);
        // Clearing the handle keeps later code from using the unloaded model.
        m.GpuHandle = null;
        _models.Remove(m);
    }

    // ---- particles ----

    public void DrawParticles(Material material, ReadOnlySpan<ParticleQuad> quads, in ViewState view, string rendererName, int queue)
    {
        if (quads.Length == 0) return;
        // Without a texture the particles show their plain colour.
        uint tex = material.GetTexture(Material.MainTexture) switch
        {
            Texture t => Upload(t).Id,
            RenderTexture r => Gpu(r).Texture.Id,
            _ => Rlgl.GetTextureIdDefault(),
        };
        // Begin, emit, end: the texture id is looked up beforehand, so an upload cannot fall into
        // the middle of the batch.
        BeginQuadBatch(material, ShaderLibrary.Particle);
        foreach (ref readonly var q in quads)
            EmitQuad(tex, q.Color, q.A, q.B, q.C, q.D, 0, 0, 1, 1);
        EndQuadBatch();
    }

    public void DrawSprites(Material material, Texture texture, ReadOnlySpan<SpriteQuad> quads, in ViewState view, string rendererName, int queue)
    {
        if (quads.Length == 0) return;
        uint tex = Upload(texture).Id;
        var shader = BeginQuadBatch(material, ShaderLibrary.Sprite);
        // Uniforms stay on the shader between materials: one without a clip rectangle must not inherit another's.
        if (!material.Vectors.ContainsKey(WorldSprite.ClipRectProperty)) SetVec4(shader, WorldSprite.ClipRectProperty, Vector4.Zero);
        // A sprite seen from behind or mirrored by a negative scale is still drawn.
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var q in quads)
            EmitQuad(tex, q.Color, q.A, q.B, q.C, q.D, q.U0, q.V0, q.U1, q.V1);
        // This sends the queued quads, so culling may come back on only after it; the other way
        // round, mirrored sprites would vanish.
        EndQuadBatch();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Alpha-blended quads with a material's shader and uniforms, depth tested but not written.</summary>
    private CompiledShader BeginQuadBatch(Material material, string fallbackShader)
    {
        if (!_view3D) Enter3D();
        // The whole batch counts as one draw call, however many quads it has.
        Count();
        var shader = Compile(material.ShaderObject, 0, fallbackShader);
        // Sends what was queued earlier with its own shader, before this one takes over.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shader.Shader);
        SetMaterialUniforms(shader, material);
        SetVec4(shader, "colDiffuse", ToVec(material.Color));
        // Overlapping transparent quads must not hide one another through depth; the test stays
        // on, so solid meshes in front still cover them.
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        return shader;
    }

    private static void EmitQuad(uint tex, Color c, Vector3 a, Vector3 b, Vector3 cc, Vector3 d, float u0, float v0, float u1, float v1)
    {
        // Makes room for four vertices, flushing a full buffer first, so that no quad is split.
        // That is also why the texture is set again for each quad.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
    }

    private static void EndQuadBatch()
    {
        // Must come first: the quads are drawn here, while shader, blending and the depth mask are
        // still as the batch needs them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        // With the mask left off, later meshes would write no depth, and depth clears would have
        // no effect either.
        Rlgl.EnableDepthMask();
        Raylib.EndShaderMode();
    }

    // ---- shadows ----

    public void RenderShadowMap(ShadowSetup setup, IReadOnlyList<(Model Model, int Mesh, Matrix4x4 World, string Name)> casters)
    {
        // When no map can be made the frame goes on without shadows.
        if (!EnsureShadowMap(setup.Resolution)) return;
        var keep = _view;
        Rlgl.DrawRenderBatchActive();
        // Takes Raylib off its current target before its framebuffer is bypassed with a direct
        // bind below.
        BindTarget(null);
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
        GlClear(GlDepthBufferBit);
        // The light's view and projection arrive as one matrix, so it goes in as the projection
        // and the view is the identity.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(setup.LightViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Only depth is kept, as the framebuffer has no colour attachment, so the plain unlit
        // shader is enough for every caster.
        var depth = Compile(ShaderLibrary.BuiltIn(ShaderLibrary.Unlit), 0, ShaderLibrary.Unlit);
        unsafe
        {
            EnsureMaterial();
            _material.Shader = depth.Shader;
            // All three maps are reset because the material still holds those of the last mesh
            // draw. Slot 2 may be this very shadow map, which must not be bound for reading while
            // it is written.
            _material.Maps[0].Texture = WhiteTexture();
            _material.Maps[1].Texture = WhiteTexture();
            _material.Maps[2].Texture = WhiteTexture();
            foreach (var c in casters)
            {
                // A caster that cannot be loaded is passed over and the others still cast.
                if (!Upload(c.Model, out var rl) || c.Mesh >= rl.MeshCount) continue;
                Count();
                Raylib.DrawMesh(rl.Meshes[c.Mesh], _material, Matrix4x4.Transpose(c.World));
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Width, Height);
        // Goes back to the view that was active, if any; shadow drawing has replaced its target,
        // matrices and viewport.
        Restore(keep);
    }

    private bool EnsureShadowMap(int size)
    {
        // The map is kept from frame to frame and made anew only when the resolution changes.
        if (_shadowFbo != 0 && _shadowSize == size) return true;
        if (_shadowFbo != 0) { Rlgl.UnloadFramebuffer(_shadowFbo); Rlgl.UnloadTexture(_shadowTex); _shadowFbo = 0; }
        _shadowFbo = Rlgl.LoadFramebuffer();
        // False asks for a texture rather than a render buffer, since mesh shaders have to read it
        // later.
        _shadowTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(_shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Report("shadow", $"the shadow map ({size}x{size}) could not be made: shadows are off");
            Rlgl.UnloadFramebuffer(_shadowFbo);
            // With the id at 0, SetEngineUniforms turns shadows off in the shaders, and the next
            // call tries again; the error is logged once only.
            _shadowFbo = 0;
            return false;
        }
        _shadowSize = size;
        // Filtered look-ups between texels; outside the map counts as lit.
        Rlgl.TextureParameters(_shadowTex, 0x2801 /* GL_TEXTURE_MIN_FILTER */, 0x2601 /* GL_LINEAR */);
        Rlgl.TextureParameters(_shadowTex, 0x2800 /* GL_TEXTURE_MAG_FILTER */, 0x2601);
        return true;
    }

    // ---- blits and read-back ----

    public void Blit(object? source, RenderTexture? destination, Material? material, int pass)
    {
        var keep = _view;
        Rlgl.DrawRenderBatchActive();
        // Flushes what the view has queued and turns its depth test off before the target changes.
        Leave3D();
        Texture2D src;
        bool flip = false;
        switch (source)
        {
            case RenderTexture r: src = Gpu(r).Texture; break;
            // A CPU texture has its first row at the top, so it has to be flipped.
            case Texture t: src = Upload(t); flip = true; break;
            default:
                // The screen so far: copied into a scratch target first.
                src = ScreenCopy();
                break;
        }
        PixelRect rect;
        // A null destination means the current view's target and viewport, or the whole screen
        // when no view is active.
        if (destination is not null)
        {
            BindTarget(destination);
            rect = new PixelRect(0, 0, destination.Width, destination.Height);
            Rlgl.Viewport(0, 0, destination.Width, destination.Height);
        }
        else
        {
            BindTarget(keep?.Target);
            rect = keep?.Viewport ?? new PixelRect(0, 0, Width, Height);
            int th = keep?.Target?.Height ?? Height;
            Rlgl.Viewport(rect.X, th - rect.Y - rect.Height, rect.Width, rect.Height);
        }
        var shader = material is null ? Compile(ShaderLibrary.BuiltIn(ShaderLibrary.Blit), 0, ShaderLibrary.Blit) : Compile(material.ShaderObject, pass, ShaderLibrary.Blit);
        // With identity matrices the corners from -1 to 1 below are clip coordinates and fill the
        // viewport exactly.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        // The result replaces the destination, alpha included, instead of being blended over it.
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader.Shader);
        if (material is not null)
        {
            SetMaterialUniforms(shader, material);
            BindExtraTextures(shader, material);
        }
        // Size of one source texel, then the size in texels: a 200x100 source gives (0.005, 0.01,
        // 200, 100).
        SetVec4(shader, "qel_TexelSize", new Vector4(1f / src.Width, 1f / src.Height, src.Width, src.Height));
        SetVec4(shader, "colDiffuse", material is null ? Vector4.One : ToVec(material.Color));
        // v0 belongs to the bottom edge. A render target's bottom row is at v = 0; a CPU texture's
        // bottom row is at v = 1.
        float v0 = flip ? 1 : 0, v1 = flip ? 0 : 1;
        Rlgl.SetTexture(src.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, v0); Rlgl.Vertex2f(-1, -1);
        Rlgl.TexCoord2f(1, v0); Rlgl.Vertex2f(1, -1);
        Rlgl.TexCoord2f(1, v1); Rlgl.Vertex2f(1, 1);
        Rlgl.TexCoord2f(0, v1); Rlgl.Vertex2f(-1, 1);
        Rlgl.End();
        // The quad is drawn here, so the shader and the blend state may change only after this
        // line.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Count();
        // Outside a view the caller expects plain 2D screen state; inside one, the camera's target
        // and matrices come back.
        if (keep is null)
        {
            BindTarget(null);
            Rlgl.Viewport(0, 0, Width, Height);
            RestoreScreen2D();
        }
        else Restore(keep);
    }

    /// <summary>
    /// Kept between blits and replaced when the window size changes.
    /// </summary>
    private RenderTexture? _screenCopy;

    private Texture2D ScreenCopy()
    {
        if (_screenCopy is null || _screenCopy.Width != Width || _screenCopy.Height != Height)
        {
            _screenCopy?.Release();
            _screenCopy = new RenderTexture(Width, Height, 0, TextureFormat.ARGB32, "screen copy");
        }
        var dst = Gpu(_screenCopy);
        Rlgl.DrawRenderBatchActive();
        // Binds the screen, which the copy reads from. It has to follow the Gpu call, which may
        // create the target.
        Raylib.EndTextureMode();
        // Copies from the bound read framebuffer (the screen) into the texture.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(dst.Texture.Id);
        // Copies rows as GL holds them, bottom first like other render targets, so Blit does not
        // flip this source.
        GlDirect.CopyTexSubImage2D(0x0DE1 /* GL_TEXTURE_2D */, 0, 0, 0, 0, 0, Width, Height);
        Rlgl.DisableTexture();
        return dst.Texture;
    }

    /// <summary>Raylib's plain 2D screen state, as drawing outside any view expects it.</summary>
    private void RestoreScreen2D()
    {
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, Width, Height, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    public unsafe byte[] ReadPixels(RenderTexture? source, PixelRect rect)
    {
        // Drawing that is still queued would otherwise be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        int w, h;
        byte[] full;
        if (source is null)
        {
            w = Width; h = Height;
            var img = Raylib.LoadImageFromScreen();
            try
            {
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                full = new byte[img.Width * img.Height * 4];
                new ReadOnlySpan<byte>(img.Data, full.Length).CopyTo(full);
                // The image's own size replaces the window's, since the range check and the row
                // steps below must match the pixels really read.
                w = img.Width; h = img.Height;
            }
            finally { Raylib.UnloadImage(img); }
        }
        else
        {
            var gpu = Gpu(source);
            w = source.Width; h = source.Height;
            var p = (byte*)Rlgl.ReadTexturePixels(gpu.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
            // Filled in reverse row order: with h = 4, output row 0 comes from GL row 3.
            full = new byte[w * h * 4];
            // GL rows run bottom-up; ours top-down.
            for (int y = 0; y < h; y++) new ReadOnlySpan<byte>(p + (h - 1 - y) * w * 4, w * 4).CopyTo(full.AsSpan(y * w * 4));
            Raylib.MemFree(p);
        }
        // Checked after the read, when the true image size is known; an empty rectangle is refused
        // as well.
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.X + rect.Width > w || rect.Y + rect.Height > h)
            throw new ArgumentOutOfRangeException(nameof(rect), $"{rect} is outside the {w}x{h} image");
        if (rect.X == 0 && rect.Y == 0 && rect.Width == w && rect.Height == h) return full;
        var result = new byte[rect.Width * rect.Height * 4];
        // Copies row by row. In an image 100 wide, a rectangle at (10, 2) starts at byte (2 * 100
        // + 10) * 4 = 840.
        for (int y = 0; y < rect.Height; y++) Array.Copy(full, ((rect.Y + y) * w + rect.X) * 4, result, y * rect.Width * 4, rect.Width * 4);
        return result;
    }

    // ---- shaders and uniforms ----

    private CompiledShader Compile(Shader? shader, int pass, string fallback)
    {
        // A disposed shader has given its passes and programs back: what still refers to it draws with the fallback.
        if (shader is null || shader.IsDisposed) (shader, pass) = (ShaderLibrary.BuiltIn(fallback), 0);
        if (_shaders.TryGetValue((shader, pass), out var c)) return c;
        var p = shader.GetPass(pass);
        var rl = Raylib.LoadShaderFromMemory(p.VertexSource, p.FragmentSource);
        // Raylib answers a failed compile with its default shader, so that id counts as failure
        // just as 0 does.
        if (rl.Id == 0 || rl.Id == Rlgl.GetShaderIdDefault())
        {
            Report("shader:" + shader.ShaderName + pass, $"shader '{shader.ShaderName}' pass '{p.Name}' does not compile: drawing with '{fallback}' instead");
            // The fallback has nothing to fall back on; without this throw the next line would
            // call itself without end.
            if (shader == ShaderLibrary.BuiltIn(fallback)) throw new InvalidOperationException($"built-in shader '{fallback}' does not compile");
            // Borrows the fallback's program and leaves Owned false, so only the fallback's own
            // entry unloads it.
            c = new CompiledShader { Shader = Compile(ShaderLibrary.BuiltIn(fallback), 0, fallback).Shader };
        }
        else c = new CompiledShader { Shader = rl, Owned = true };
        _shaders[(shader, pass)] = c;
        shader.Released = ReleaseShader;
        return c;
    }

    /// <summary>GPU shader programs the window holds (one per compiled shader pass).</summary>
    public int CompiledShaderPrograms => _shaders.Values.Count(c => c.Owned);

    // A disposed shader (its bundle unloaded, a restart reloading the shader bundles) gives its programs back;
    // otherwise every reload would add programs and keep the old shader objects alive for the whole run.
    private void ReleaseShader(Shader shader)
    {
        if (_disposed) return;
        for (int pass = 0; pass < shader.PassCount; pass++)
            if (_shaders.Remove((shader, pass), out var c) && c.Owned) Raylib.UnloadShader(c.Shader);
    }

    private void Report(string key, string message)
    {
        if (_reported.Add(key)) EngineLog.Error(message);
    }

    private unsafe void SetEngineUniforms(CompiledShader s, in ViewState view, in MeshDrawLighting lighting, bool lightmapped)
    {
        var l = view.Lighting;
        SetVec3(s, "qel_LightDir", l.MainLightDirection);
        SetVec3(s, "qel_LightColor", l.MainLightColor);
        SetVec3(s, "qel_Ambient", l.Ambient);
        SetVec3(s, "qel_AmbientSky", l.AmbientSky);
        SetVec3(s, "qel_AmbientGround", l.AmbientGround);
        // The shader gets 1 for sky ambient and 0 for any other mode.
        SetInt(s, "qel_AmbientMode", l.AmbientMode == AmbientMode.Sky ? 1 : 0);
        SetFloat(s, "qel_Time", view.Time);
        SetVec4(s, "qel_LightmapST", lighting.LightmapScaleOffset);
        SetInt(s, "qel_UseLightmap", lightmapped ? 1 : 0);
        SetVec3(s, "qel_ProbeAmbient", lighting.ProbeAmbient ?? Vector3.Zero);
        SetInt(s, "qel_UseProbe", lighting.ProbeAmbient is null ? 0 : 1);
        // Needs a light that casts, a map that was really made, and a renderer that receives
        // shadows.
        bool shadow = l.Shadow is not null && _shadowFbo != 0 && lighting.ReceiveShadows;
        SetInt(s, "qel_ShadowOn", shadow ? 1 : 0);
        if (l.Shadow is { } sh)
        {
            // Moves clip coordinates from -1..1 to the 0..1 of texture look-ups: -1 becomes 0 and
            // 1 becomes 1. It stands to the right of the light's matrix because row vectors apply
            // the left factor first.
            var bias = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
            int loc = s.Loc("qel_ShadowMatrix");
            if (loc >= 0) Raylib.SetShaderValueMatrix(s.Shader, loc, Matrix4x4.Transpose(sh.LightViewProjection * bias));
            // One shadow texel as a share of the map, 1/2048 for a 2048 map; the minimum of 1
            // avoids a division by zero.
            SetVec2(s, "qel_ShadowTexel", new Vector2(1f / Math.Max(1, _shadowSize)));
            SetFloat(s, "qel_ShadowStrength", sh.Strength);
            SetInt(s, "qel_ShadowSoft", sh.Soft ? 1 : 0);
        }
        SetInt(s, "qel_FogOn", l.FogOn ? 1 : 0);
        SetVec3(s, "qel_FogColor", l.FogColor);
        SetVec2(s, "qel_FogRange", new Vector2(l.FogStart, l.FogEnd));
        SetVec3(s, "qel_CameraPos", view.CameraPosition);
    }

    private void SetMaterialUniforms(CompiledShader s, Material m)
    {
        // Values are matched to uniforms by name, and a name the shader lacks is ignored by the
        // setters.
        foreach (var (k, v) in m.Floats) SetFloat(s, k, v);
        foreach (var (k, v) in m.Colors) SetVec4(s, k, ToVec(v));
        foreach (var k in m.Vectors.Keys) SetVec4(s, k, m.GetVector(k));
    }

    /// <summary>Textures other than the main one go to the units after it, under their property names.</summary>
    private void BindExtraTextures(CompiledShader s, Material m)
    {
        foreach (var name in m.TextureNames)
        {
            if (name == Material.MainTexture) continue;
            int loc = s.Loc(name);
            // The shader does not use this texture, so it is not uploaded for nothing.
            if (loc < 0) continue;
            var tex = m.GetTexture(name) switch { Texture t => Upload(t), RenderTexture r => Gpu(r).Texture, _ => WhiteTexture() };
            Raylib.SetShaderValueTexture(s.Shader, loc, tex);
        }
    }

    /// <summary>
    /// In these setters a location of -1 means the program has no such uniform, so the same set can
    /// be offered to every shader.
    /// </summary>
    private unsafe void SetFloat(CompiledShader s, string name, float v) { int l = s.Loc(name); if (l >= 0) Raylib.SetShaderValue(s.Shader, l, &v, ShaderUniformDataType.Float); }
    private unsafe void SetInt(CompiledShader s, string name, int v) { int l = s.Loc(name); if (l >= 0) Raylib.SetShaderValue(s.Shader, l, &v, ShaderUniformDataType.Int); }
    private unsafe void SetVec2(CompiledShader s, string name, Vector2 v) { int l = s.Loc(name); if (l >= 0) Raylib.SetShaderValue(s.Shader, l, &v, ShaderUniformDataType.Vec2); }
    private unsafe void SetVec3(CompiledShader s, string name, Vector3 v) { int l = s.Loc(name); if (l >= 0) Raylib.SetShaderValue(s.Shader, l, &v, ShaderUniformDataType.Vec3); }
    private unsafe void SetVec4(CompiledShader s, string name, Vector4 v) { int l = s.Loc(name); if (l >= 0) Raylib.SetShaderValue(s.Shader, l, &v, ShaderUniformDataType.Vec4); }

    /// <summary>
    /// Brings bytes to 0..1: 255 becomes 1 and 51 becomes 0.2.
    /// </summary>
    private static Vector4 ToVec(Color c) => new Vector4(c.R, c.G, c.B, c.A) / 255f;

    private const uint GlDepthBufferBit = 0x00000100;

    private static void GlClear(uint mask)
    {
        // Quads queued before the clear must be drawn before it, or they would end up on top of
        // it.
        Rlgl.DrawRenderBatchActive();
        // Without the system's GL library a depth clear would also wipe the colour: skip it rather than lose the picture.
        GlDirect.Clear(mask);
    }

    private void DisposeScene()
    {
        // Callbacks are removed with the handles, so an engine object that outlives the window
        // does not call back into it.
        foreach (var m in _models.ToArray()) { if (m.GpuHandle is RlModel rl) Raylib.UnloadModel(rl); m.GpuHandle = null; m.Released = null; }
        _models.Clear();
        foreach (var t in _targets.ToArray()) { if (t.GpuHandle is TargetHandle h) Raylib.UnloadRenderTexture(h.Target); t.GpuHandle = null; t.Released = null; }
        _targets.Clear();
        foreach (var (key, c) in _shaders)
        {
            key.Item1.Released = null;
            // Shared programs are unloaded once, through the entry that owns them.
            if (c.Owned) Raylib.UnloadShader(c.Shader);
        }
        _shaders.Clear();
        if (_shadowFbo != 0) { Rlgl.UnloadFramebuffer(_shadowFbo); Rlgl.UnloadTexture(_shadowTex); }
    }
}
