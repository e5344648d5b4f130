/*
 * Turns one frame of the scene into backend calls. RenderFrame first fills the shared lighting,
 * drawing the shadow map if one is wanted, and then takes the cameras one at a time. RenderCamera
 * collects passes and effects, picks the target, has Cull fill the two item lists, and draws
 * opaque then transparent items with the passes run in between. Sorted items are grouped into runs
 * so that neighbouring sprites or particle systems go out as one batch. The lists, run buffer and
 * quad arrays are fields reused by each camera, so their contents last until the next refill and
 * cameras cannot be rendered in parallel or nested.
 */
using System.Numerics;

namespace Qel.Engine;

public sealed partial class RenderWorld
{
    /// <summary>One thing a camera draws: an item of a renderer with the material it uses.</summary>
    private readonly record struct DrawItem(Renderer Renderer, int Item, Material Material, int Queue, float Distance, long Order);

    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    /// <summary>
    /// One instance refilled by BuildLighting once a frame and handed to the view of each camera,
    /// so it must be complete before the first camera renders.
    /// </summary>
    private readonly SceneLighting _lighting = new();

    /// <summary>
    /// Draws the frame: without cameras, the 2D drawables as they are; with cameras, each camera in depth order
    /// (culled and sorted renderers, its passes at their stages, its image effects), the widget panels inside the
    /// camera that draws widgets (after every camera when none does).
    /// </summary>
    internal void RenderFrame(IRenderBackend backend, DrawList drawables)
    {
        backend.BeginFrame(_engine.ClearColor);
        int frame = _engine.Time.FrameCount;
        var cameras = SortedCameras();
        if (cameras.Count == 0)
        {
            drawables.Draw(backend);
        }
        else
        {
            BuildLighting(cameras);
            bool widgetsDrawn = false;
            // Loops over a copy, because features, passes and effects run inside and may change
            // the cameras. The liveness test comes at each turn for the same reason: an earlier
            // camera's code can end a later one.
            foreach (var camera in cameras.ToArray())
            {
                // Each widget root's camera draws the panels and UI-layer renderers below its own root, so a root
                // whose camera comes later (the loading screens over a game's screens) is in front; whatever belongs
                // to no root goes to the first widget camera. Nothing is drawn twice.
                if (!camera.Live) continue;
                bool widgets = camera.DrawsWidgets;
                try { RenderCamera(backend, camera, widgets ? drawables : null, frame, takesUnowned: widgets && !widgetsDrawn); }
                catch (Exception e) { EngineLog.Exception(e); }
                // Set even if the camera threw, so a failed widget camera does not lead to the
                // fallback draw below. Later widget cameras then get takesUnowned as false.
                widgetsDrawn |= widgets;
            }
            if (!widgetsDrawn) drawables.Draw(backend);
        }
        backend.EndFrame();
        LastRenderedFrame = frame;
        _pool?.EndFrame();
    }

    /// <summary>
    /// Each early return leaves the frame without shadows but with the other lighting values set.
    /// As the instance is reused, Shadow is cleared before the first return; otherwise last frame's
    /// shadow map would stay in use.
    /// </summary>
    private void BuildLighting(IReadOnlyList<Camera> cameras)
    {
        var l = _lighting;
        var main = MainLight;
        l.MainLightName = main?.Name;
        l.MainLightDirection = main?.Direction ?? new Vector3(0, -1, 0);
        l.MainLightColor = main is null ? Vector3.Zero : Linear(main.Color, main.Intensity);
        l.AmbientMode = AmbientMode;
        l.Ambient = Linear(AmbientColor, AmbientIntensity);
        l.AmbientSky = Linear(AmbientSkyColor, AmbientIntensity);
        l.AmbientGround = Linear(AmbientGroundColor, AmbientIntensity);
        l.FogOn = FogEnabled;
        l.FogColor = Linear(FogColor);
        l.FogStart = FogStart;
        l.FogEnd = FogEnd;
        l.Lightmaps = _lightmaps;
        l.Shadow = null;
        var settings = Pipeline;
        if (main is null || main.Shadows == LightShadows.None || settings is null || !settings.MainLightShadows || settings.ShadowDistance <= 0) return;
        // The shadow distance is measured from one camera: the first live perspective camera that
        // draws no widgets, or failing that the first live orthographic one. With widget cameras
        // alone there is no shadow map.
        var viewer = cameras.FirstOrDefault(c => c.Live && !c.DrawsWidgets && !c.Orthographic) ?? cameras.FirstOrDefault(c => c.Live && !c.DrawsWidgets);
        if (viewer is null) return;

        // One shadow map around what casts or receives within the shadow distance of the viewing camera.
        var eye = viewer.Transform.Position;
        var casters = new List<(Model, int, Matrix4x4, string)>();
        var box = Bounds.Empty;
        foreach (var r in _renderers)
        {
            if (!r.Live || r is not MeshRenderer mr || mr.Model is not { } model) continue;
            var wb = r.WorldBounds;
            // Measured to the nearest point of the bounds, not the centre, so a wide floor under
            // the viewer counts however far off its middle is. For bounds from 0 to 2 on each axis
            // and an eye at (5, 1, 1), that point is (2, 1, 1) and the distance 3. An eye inside
            // the bounds gives 0.
            if (wb.IsEmpty || Vector3.Distance(Closest(wb, eye), eye) > settings.ShadowDistance) continue;
            // Grown before the CastShadows test, so meshes that merely receive shadows are covered
            // by the map too.
            box = box.Encapsulate(wb);
            if (r.CastShadows)
                for (int i = 0; i < model.Meshes.Count; i++) casters.Add((model, i, mr.Transform.LocalToWorld, r.Name));
        }
        if (casters.Count == 0) return;
        var center = box.Center;
        // Half the box diagonal, the radius of a sphere around the box, so the fit holds for any
        // light direction. A 6 by 8 by 0 box gives 5: with a unit direction the light's eye sits
        // 10 from the centre, the sphere spans depths 5 to 15, and the planes at 2.5 and 17.5
        // leave room on both sides. The lower limit keeps the projection from having zero size.
        float radius = MathF.Max(box.Size.Length() * 0.5f, 0.01f);
        var dir = l.MainLightDirection;
        // A look-at matrix breaks down when up is parallel to the view direction. A light pointing
        // straight down, which is also the default direction, has a dot product of -1 and so takes
        // Z as up.
        var up = MathF.Abs(Vector3.Dot(dir, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(center - dir * radius * 2, center, up);
        var proj = Matrix4x4.CreateOrthographic(radius * 2, radius * 2, radius * 0.5f, radius * 3.5f);
        var setup = new ShadowSetup(view * proj, settings.ShadowResolution, Math.Clamp(main.ShadowStrength, 0, 1), settings.SoftShadows || main.Shadows == LightShadows.Soft);
        _engine.Renderer.RenderShadowMap(setup, casters);
        l.Shadow = setup;
    }

    private static Vector3 Closest(Bounds b, Vector3 p) => Vector3.Clamp(p, b.Min, b.Max);

    private void RenderCamera(IRenderBackend backend, Camera camera, DrawList? drawables, int frame, bool takesUnowned)
    {
        var frameCtx = new CameraFrame(this, camera, backend);
        var settings = Pipeline;
        if (settings is not null && settings.Renderers.Count > 0)
        {
            foreach (var feature in settings.Renderers[0].Features.ToArray())
            {
                if (!feature.IsActive || (feature.CameraTag is { } tag && camera.Tag != tag)) continue;
                try
                {
                    // Created is set after Create returns, so a feature whose Create throws adds
                    // no passes this time and is tried again at the next camera it applies to.
                    if (!feature.Created) { feature.Create(); feature.Created = true; }
                    feature.AddPasses(frameCtx);
                }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
        // Queued after the features' passes, which places these buffers behind them where the
        // stages are equal.
        foreach (var (stage, cmd) in camera.StageBuffers) frameCtx.Enqueue(new CommandBufferPass(stage, cmd));
        var effects = camera.AllowImageEffects && backend.SupportsImageEffects
            ? camera.SceneObject.Components.OfType<IImageEffect>().Where(e => e is Component { Live: true } && e.NeedsImage).ToList()
            : new List<IImageEffect>();

        // Null stands for the backend's own surface, whose size is used below. A camera whose
        // target texture was released falls back to it.
        var final = camera.TargetTexture is { IsReleased: false } t ? t : null;
        int fw = final?.Width ?? backend.Width, fh = final?.Height ?? backend.Height;
        var rect = camera.PixelRect(fw, fh);
        float scale = final is null && settings is not null ? settings.RenderScale : 1;
        // Without passes, effects or scaling the camera draws straight into its final target and
        // saves a temporary image and a copy. The render scale applies only to cameras without a
        // target texture.
        bool intermediate = frameCtx.Passes.Count > 0 || effects.Count > 0 || MathF.Abs(scale - 1) > 1e-3f;
        // The intermediate image covers just the camera's rectangle: 1920 by 1080 at scale 0.75
        // gives 1440 by 810. Rounding can reach zero for tiny rectangles, hence the minimum of 1.
        int w = intermediate ? Math.Max(1, (int)MathF.Round(rect.Width * scale)) : rect.Width;
        int h = intermediate ? Math.Max(1, (int)MathF.Round(rect.Height * scale)) : rect.Height;
        frameCtx.Width = w;
        frameCtx.Height = h;
        var colour = intermediate ? TargetPool.Get(w, h, 24) : null;
        frameCtx.ColorTarget = colour;

        float aspect = (float)rect.Width / rect.Height;
        var viewM = camera.ViewMatrix;
        var projM = camera.ProjectionMatrix(aspect);
        var clear = camera.ClearFlags;
        if (colour is not null && clear != CameraClear.SolidColor)
        {
            // The camera's own image starts as a copy of what is already in its final target, so that cameras
            // drawing over earlier ones still do with passes in between.
            backend.Blit(final, colour, null, 0);
        }
        var view = new ViewState(camera.Name, colour ?? final, colour is null ? rect : new PixelRect(0, 0, w, h), clear,
            camera.BackgroundColor, viewM, projM, camera.Transform.Position, _lighting, (float)_engine.Time.Time);
        frameCtx.View = view;

        // Sorted by stage, with the queue position as tie-break. The list is fixed here, so a pass
        // enqueued during Setup or later is not run for this camera.
        var passes = frameCtx.Passes.Select((p, i) => (p, i)).OrderBy(x => x.p.Stage).ThenBy(x => x.i).Select(x => x.p).ToList();
        foreach (var p in passes) Guard(() => p.Setup(frameCtx));

        Cull(camera, view, frame, takesUnowned);
        backend.BeginView(view);
        int next = 0;
        // The index next is shared by the calls, so each pass executes once and the points must be
        // given in rising order. The comparison is strict: a pass whose stage equals
        // RenderStage.Opaques runs after the opaque items, at the following call.
        void RunPassesBefore(int point)
        {
            for (; next < passes.Count && passes[next].Stage < point; next++)
            {
                var p = passes[next];
                Guard(() => p.Execute(frameCtx));
            }
        }
        RunPassesBefore(RenderStage.Opaques);
        DrawRuns(backend, _opaque, view);
        RunPassesBefore(RenderStage.Transparents);
        if (drawables is not null)
        {
            // This is the shared run list, still being read while the callbacks draw. DrawRun must
            // therefore not call Runs.
            var runs = Runs(_transparent);
            drawables.DrawInterleaved(backend, runs, run => DrawRun(backend, _transparent, run, view), run => _transparent[run.Start].Queue,
                camera, takesUnowned);
        }
        else DrawRuns(backend, _transparent, view);
        RunPassesBefore(RenderStage.ImageEffects);
        if (effects.Count > 0 && colour is not null)
        {
            backend.EndView();
            var src = colour;
            foreach (var effect in effects)
            {
                // Each effect reads the previous image and writes a new one of the same
                // descriptor. The source goes back to the pool at once, so a long chain need not
                // hold one target per effect. If an effect throws, the plain copy keeps the image
                // intact for the next one.
                var dst = TargetPool.Get(src.Descriptor);
                try { effect.RenderImage(src, dst, frameCtx); }
                catch (Exception e) { EngineLog.Exception(e); backend.Blit(src, dst, null, 0); }
                TargetPool.Release(src);
                src = dst;
            }
            // The first image has already been released, so colour must now name the last one:
            // later passes, the final copy and the release at the end all use it. The reopened
            // view clears nothing, or the effects' result would be lost.
            colour = src;
            frameCtx.ColorTarget = colour;
            view = view with { Target = colour, Clear = CameraClear.Nothing };
            frameCtx.View = view;
            backend.BeginView(view);
        }
        RunPassesBefore(int.MaxValue);
        backend.EndView();

        if (colour is not null)
        {
            // Opened over the camera's rectangle of the final target without clearing, so what
            // earlier cameras drew outside it remains. The blit names no target of its own and
            // stretches a scaled image back to the rectangle.
            var finalView = view with { Target = final, Viewport = rect, Clear = CameraClear.Nothing };
            backend.BeginView(finalView);
            backend.Blit(colour, null, null, 0);
            backend.EndView();
        }
        // Runs for each pass, including those whose Setup or Execute threw, and before the
        // temporaries go back.
        foreach (var p in passes) Guard(() => p.Cleanup(frameCtx));
        frameCtx.ReleaseAllTemporaries();
        if (colour is not null) TargetPool.Release(colour);
    }

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>
    /// Refills both lists for one camera, in drawing order. It needs the finished view, since the
    /// frustum and the distances come from it.
    /// </summary>
    private void Cull(Camera camera, in ViewState view, int frame, bool takesUnowned)
    {
        _opaque.Clear();
        _transparent.Clear();
        var frustum = new Frustum(view.ViewProjection);
        var eye = view.CameraPosition;
        long order = 0;
        foreach (var r in _renderers)
        {
            if (!r.Live || !camera.IsCulling(r.Layer)) continue;
            // A widget camera takes renderers whose owning widget camera is itself. Those without
            // a live widget camera go to the one given takesUnowned.
            if (camera.DrawsWidgets && !BelongsTo(UI.WidgetRoot.CameraOf(r.Transform), camera, takesUnowned)) continue;
            var b = r.WorldBounds;
            if (!frustum.Intersects(b)) continue;
            r.VisibleFrame = frame;
            // Squared distance to the centre of the bounds; it is used just for ordering, so the
            // square root is spared.
            float dist = Vector3.DistanceSquared(b.Center, eye);
            for (int i = 0; i < r.ItemCount; i++)
            {
                int slot = r.SlotOf(i);
                var m = r.MaterialAt(slot) ?? r.FallbackMaterial(slot);
                if (m is null || m.IsDisposed) continue;
                int queue = r.QueueFor(m);
                var item = new DrawItem(r, i, m, queue, dist, order++);
                (queue >= Material.TransparentQueue ? _transparent : _opaque).Add(item);
            }
        }
        // Stable: List.Sort is not, so the arrival order is the last key.
        _opaque.Sort(static (a, b) =>
        {
            // Material comes before distance, so items sharing a material stay together; within
            // one material the nearest is drawn first.
            int c = a.Queue.CompareTo(b.Queue);
            if (c == 0) c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            if (c == 0) c = a.Material.SortId.CompareTo(b.Material.SortId);
            if (c == 0) c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
        _transparent.Sort(static (a, b) =>
        {
            // Distance is compared the other way round, farthest first, so that blending builds up
            // from the back. Squared distances 4 and 25 draw the 25 first, unless queue or sorting
            // order decides earlier. Material is no key here, so equal materials batch only where
            // they happen to be neighbours.
            int c = a.Queue.CompareTo(b.Queue);
            if (c == 0) c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            if (c == 0) c = b.Distance.CompareTo(a.Distance);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
    }

    /// <summary>Consecutive items of a sorted list that draw as one: particle systems with one material and queue,
    /// sprites with one material, texture and queue.</summary>
    private readonly record struct Run(int Start, int Count);

    private readonly List<Run> _runs = new();
    private ParticleQuad[] _merged = new ParticleQuad[256];
    private SpriteQuad[] _sprites = new SpriteQuad[64];

    /// <summary>
    /// Splits the list into runs without gaps, each holding at least one item. Three particle
    /// systems sharing material and queue, followed by a mesh, give (0, 3) and (3, 1). The returned
    /// list is overwritten by the next call.
    /// </summary>
    private List<Run> Runs(List<DrawItem> items)
    {
        _runs.Clear();
        for (int i = 0; i < items.Count;)
        {
            int j = i + 1;
            while (j < items.Count && Batches(items[i], items[j])) j++;
            _runs.Add(new Run(i, j - i));
            i = j;
        }
        return _runs;
    }

    private static bool Batches(in DrawItem first, in DrawItem next)
    {
        // Materials are compared by reference: two equal but separate materials do not batch.
        if (!ReferenceEquals(next.Material, first.Material) || next.Queue != first.Queue) return false;
        return (first.Renderer, next.Renderer) switch
        {
            (ParticleSystemRenderer, ParticleSystemRenderer) => true,
            (WorldSprite a, WorldSprite b) => ReferenceEquals(a.CurrentTexture, b.CurrentTexture),
            _ => false,
        };
    }

    private void DrawRuns(IRenderBackend backend, List<DrawItem> items, in ViewState view)
    {
        foreach (var run in Runs(items)) DrawRun(backend, items, run, view);
    }

    /// <summary>One item as itself; a run of particle systems or of sprites sharing a material as one batch.</summary>
    private void DrawRun(IRenderBackend backend, List<DrawItem> items, Run run, in ViewState view)
    {
        if (run.Count == 1) { DrawOne(backend, items[run.Start], view); return; }
        var first = items[run.Start];
        try
        {
            if (first.Renderer is WorldSprite)
            {
                // Grows to at least double, so slowly rising counts do not reallocate each time:
                // from 64, a run of 70 gives 128 and a run of 300 gives 300.
                if (_sprites.Length < run.Count) Array.Resize(ref _sprites, Math.Max(run.Count, _sprites.Length * 2));
                int k = 0;
                Texture? texture = null;
                // The slot index moves on only when a quad was produced, so a sprite without one
                // is overwritten by the next and the batch has no holes. If none produced a quad,
                // texture stays null and nothing is drawn.
                for (int i = run.Start; i < run.Start + run.Count; i++)
                    if (((WorldSprite)items[i].Renderer).TryQuad(out _sprites[k], out var t)) { k++; texture = t; }
                if (texture is not null) backend.DrawSprites(first.Material, texture, _sprites.AsSpan(0, k), view, first.Renderer.Name, first.Queue);
                return;
            }
            int n = 0;
            // The running count n is where the next system starts writing. The array is passed by
            // reference and may be replaced by a larger one, so the span is taken after the loop.
            for (int i = run.Start; i < run.Start + run.Count; i++)
                n += ((ParticleSystemRenderer)items[i].Renderer).AppendQuads(ref _merged, n, view);
            backend.DrawParticles(first.Material, _merged.AsSpan(0, n), view, first.Renderer.Name, first.Queue);
        }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>Whether a widget camera draws something whose own widget camera is <paramref name="owner"/>.</summary>
    internal static bool BelongsTo(Camera? owner, Camera camera, bool takesUnowned) =>
        owner is not null && owner.Live && owner.DrawsWidgets ? owner == camera : takesUnowned;

    /// <summary>
    /// Catches per item, so one failing renderer is logged and the rest of the list still draws.
    /// </summary>
    private static void DrawOne(IRenderBackend backend, DrawItem item, in ViewState view)
    {
        try { item.Renderer.DrawItem(backend, item.Item, item.Material, view); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
