/*
 * Exercises the render pipeline on a headless backend and judges it by what passes log, by the
 * recorded commands of the last frame and by a few counters. Each test builds its scene with
 * SceneFixture, changes features, settings or targets, and in most cases runs whole frames before
 * comparing. Recorder makes pass order visible: its AddPasses enqueues Pass objects, which take
 * temporaries in Setup, log and copy in Execute, and give the temporaries back in Cleanup. Logs
 * and counters grow from frame to frame while LastFrameCommands covers one frame, so the number of
 * frames run is part of the expected values.
 */
using System.Numerics;

namespace Qel.Engine.Tests.Render;

public class PipelineTests
{
    /// <summary>A feature whose passes note when they run and use two temporary targets per frame.</summary>
    private sealed class Recorder : RenderFeature
    {
        /// <summary>
        /// Grows by one line per executed pass, over all frames and cameras, so tests compare its
        /// tail, its distinct lines or its count.
        /// </summary>
        public readonly List<string> Log = new();
        public int Creates;
        /// <summary>
        /// One pass is enqueued per entry in the order given, which may be unsorted; the pipeline
        /// has to order them by Stage.
        /// </summary>
        private readonly int[] _stages;
        public Recorder(string name, params int[] stages) : base(name) => _stages = stages;
        public override void Create() => Creates++;
        public override void AddPasses(CameraFrame frame)
        {
            // Passes are made anew on each call, so only the owner carries anything from one
            // camera's frame to the next.
            foreach (var s in _stages) frame.Enqueue(new Pass(this, s));
        }

        private sealed class Pass : RenderPass
        {
            private readonly Recorder _owner;
            public Pass(Recorder owner, int stage) { _owner = owner; Stage = stage; }
            public override void Setup(CameraFrame f)
            {
                // The stage is part of the name, so one recorder's passes at different stages ask
                // for different temporaries. Integer division rounds an odd size down: a width of
                // 641 gives 320.
                f.GetTemporary("_Tmp_A" + Stage, new RenderTextureDescriptor(f.Width / 2, f.Height / 2));
                f.GetTemporary("_Tmp_B" + Stage, new RenderTextureDescriptor(f.Width / 2, f.Height / 2));
            }
            public override void Execute(CameraFrame f)
            {
                _owner.Log.Add($"{_owner.Name}@{Stage} {f.Camera.Name}");
                var cmd = CommandBuffer.Get("blur");
                // The camera's image goes to A and A goes to B. Nothing is written back, so a
                // recorder adds two copies per pass without changing the picture.
                cmd.Blit(TargetId.CameraColor, TargetId.Named("_Tmp_A" + Stage));
                cmd.Blit(TargetId.Named("_Tmp_A" + Stage), TargetId.Named("_Tmp_B" + Stage));
                f.Execute(cmd);
                // Giving the buffer back after its execution lets later passes reuse it; the pool
                // test expects CommandBuffer.Created to stand still.
                CommandBuffer.Release(cmd);
            }
            public override void Cleanup(CameraFrame f)
            {
                // These names must match those of Setup, or the pool test would still find targets
                // in use after the frame.
                f.ReleaseTemporary("_Tmp_A" + Stage);
                f.ReleaseTemporary("_Tmp_B" + Stage);
            }
        }
    }

    /// <summary>
    /// This is the renderer's own list, not a copy: a feature added here takes part from the next
    /// frame. It needs a pipeline to be set.
    /// </summary>
    private static List<RenderFeature> Features(SceneFixture f) => f.World.Pipeline!.Renderers[0].Features;

    [Fact]
    public void Passes_run_at_their_stages_around_the_cameras_drawing_and_the_tag_filter_holds()
    {
        using var f = new SceneFixture();
        f.Camera!.SceneObject.Tag = "PanelCamera";
        var other = f.AddCamera("Other", new Vector3(0, 0, 10));
        // The higher depth makes this camera render after the main one, which fixes the order of
        // the log lines below.
        other.Depth = 1;
        f.Mesh("opaque", Vector3.Zero, new Material("o", ShaderLibrary.Lit, 2000));
        f.Mesh("transparent", Vector3.Zero, new Material("t", ShaderLibrary.Lit, 3000));
        // The stages are given as 600, 200, 300 on purpose, so the sorted log proves that the
        // pipeline orders passes rather than keeping enqueue order.
        var all = new Recorder("all", RenderStage.AfterPostProcessing, RenderStage.BeforeOpaques, RenderStage.AfterOpaques);
        var tagged = new Recorder("tagged", RenderStage.AfterTransparents) { CameraTag = "PanelCamera" };
        Features(f).Add(all);
        Features(f).Add(tagged);
        f.Frames(2);
        // Three passes for each of two cameras make six lines per frame, so the last six are the
        // second frame.
        Assert.Equal(new[] { "all@200 Main Camera", "all@300 Main Camera", "all@600 Main Camera", "all@200 Other", "all@300 Other", "all@600 Other" },
            all.Log.TakeLast(6));
        // The tagged feature logs once in each of the two frames; Distinct folds these equal lines
        // into one, and a line from the untagged camera would show up as a second.
        Assert.Equal(new[] { "tagged@500 Main Camera" }, tagged.Log.Distinct());

        // In one camera's frame: stage 200's copies, opaques, stage 300, transparents, 500 and 600, then its image to the screen.
        var frame = f.Backend.LastFrameCommands.TakeWhile(c => c.Name != "Other").Select(c => c.Kind switch
        {
            RenderCommandKind.Mesh => c.Name,
            RenderCommandKind.Blit => "copy to " + (c.Target == "screen" ? "screen" : "target"),
            _ => c.Kind.ToString(),
        }).ToList();
        // Runs of equal entries become one, so the test doesn't depend on how many copies a stage
        // makes. Stages 500 and 600 make four copies in a row, which appear as a single "copy to
        // target" after the transparent mesh.
        var squeezed = frame.Where((s, i) => i == 0 || s != frame[i - 1]).ToList();
        Assert.Equal(new[] { "BeginView", "copy to target", "opaque", "copy to target", "transparent", "copy to target", "EndView", "BeginView", "copy to screen", "EndView" }, squeezed);
        // Create ran once although the feature served two cameras for two frames.
        Assert.Equal(1, all.Creates);
    }

    /// <summary>
    /// Reuse is shown by counters that stop moving: whatever the first frames created must be
    /// enough for the later ones, and no target may stay in use between frames.
    /// </summary>
    [Fact]
    public void The_temporary_pool_makes_no_new_target_after_the_first_frame()
    {
        using var f = new SceneFixture();
        Features(f).Add(new Recorder("r", RenderStage.AfterPostProcessing));
        f.Frames(2);
        int made = f.World.TargetPool.Created;
        f.Frames(20);
        Assert.Equal(made, f.World.TargetPool.Created);
        Assert.Equal(0, f.World.TargetPool.InUse);
        Assert.True(made is >= 3 and <= 4, $"{made} targets: the camera image and two temporaries (plus one for an effect copy)");

        // The counter is static, so buffers made by other tests may be in it; only the difference
        // over these five frames means anything.
        int cmds = CommandBuffer.Created;
        f.Frames(5);
        Assert.Equal(cmds, CommandBuffer.Created);
        var e = Assert.Throws<ArgumentNullException>(() => CommandBuffer.Release(null));
        Assert.Equal("cmd", e.ParamName);
    }

    /// <summary>
    /// With one camera and one stage, the log grows by one line per active frame, so its count
    /// tells in which frames the feature took part.
    /// </summary>
    [Fact]
    public void Features_are_switched_off_removed_and_added_while_running()
    {
        using var f = new SceneFixture();
        var r = new Recorder("r", RenderStage.AfterPostProcessing);
        Features(f).Add(r);
        f.Frames(1);
        Assert.Single(r.Log);
        r.SetActive(false);
        f.Frames(2);
        Assert.Single(r.Log);
        r.SetActive(true);
        f.Frames(1);
        Assert.Equal(2, r.Log.Count);
        // After removal the recorder still exists but gets no more passes, so its count stays at
        // two in the next frame.
        Assert.True(f.World.Pipeline!.Renderers[0].RemoveFeature(r));
        f.Frames(1);
        Assert.Equal(2, r.Log.Count);
        var later = new Recorder("later", RenderStage.BeforeRendering);
        f.World.Pipeline.Renderers[0].AddFeature(later);
        f.Frames(2);
        // A feature added while running is created once and then logs in both frames.
        Assert.Equal((1, 2), (later.Creates, later.Log.Count));

        f.World.Pipeline = null; // no pipeline: no features, no shadows
        f.Frames(1);
        Assert.Equal(2, later.Log.Count);
    }

    /// <summary>
    /// Each row feeds one value per setting and gives what reads back. Scale is held to 0.1 to 2
    /// and NaN becomes 1; cascades to 1 to 4; lights to 0 to 8. Resolution is held to 256 to 8192,
    /// and 3000 goes up to the power of two 4096 although 2048 is nearer.
    /// </summary>
    public static TheoryData<float, float, int, int, int, int, int, int> Clamps => new()
    {
        // render scale in, out; cascades in, out; shadow resolution in, out; additional lights in, out
        { 0.5f, 0.5f, 2, 2, 2048, 2048, 4, 4 },
        { 0f, 0.1f, 0, 1, 100, 256, -1, 0 },
        { 5f, 2f, 9, 4, 3000, 4096, 20, 8 },
        { float.NaN, 1f, 4, 4, 100000, 8192, 8, 8 },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void Pipeline_settings_are_clamped(float scale, float scaleOut, int cascades, int cascadesOut, int res, int resOut, int lights, int lightsOut)
    {
        var s = new PipelineSettings { RenderScale = scale, ShadowCascades = cascades, ShadowResolution = res, AdditionalLights = lights };
        Assert.Equal((scaleOut, cascadesOut, resOut, lightsOut), (s.RenderScale, s.ShadowCascades, s.ShadowResolution, s.AdditionalLights));
    }

    /// <summary>
    /// Steps through levels on one pipeline without resetting it, so each expected value depends on
    /// the calls before it.
    /// </summary>
    [Fact]
    public void Quality_levels_change_shadows_only_when_expensive_changes_are_applied()
    {
        using var f = new SceneFixture();
        var q = f.World.Quality;
        var p = f.World.Pipeline!;
        q.SetLevel(1, applyExpensiveChanges: false);
        Assert.Equal((1, "Low", 2048, true), (q.Level, q.CurrentName, p.ShadowResolution, p.MainLightShadows));
        // The level is already 1, yet the call must still apply the shadow settings that the
        // previous one held back: 2048 becomes 512.
        q.SetLevel(1);
        Assert.Equal((512, true), (p.ShadowResolution, p.MainLightShadows));
        // Level 0 switches the shadows off and leaves the resolution at the 512 set by level 1.
        q.SetLevel(0);
        Assert.Equal((512, false), (p.ShadowResolution, p.MainLightShadows));
        // An index past the end is clamped to the last level, 5, which also switches the shadows
        // on again.
        q.SetLevel(99);
        Assert.Equal((5, 4096, true), (q.Level, p.ShadowResolution, p.MainLightShadows));
        Assert.Equal(2, q.IndexOf("medium"));
    }

    [Fact]
    public void A_render_scale_draws_the_camera_smaller_and_copies_it_up()
    {
        using var f = new SceneFixture();
        f.World.Pipeline!.RenderScale = 0.5f;
        f.Mesh("cube", Vector3.Zero);
        f.Frames(2);
        var mesh = f.Backend.LastFrameCommands.First(c => c.Kind == RenderCommandKind.Mesh);
        var target = f.World.TargetPool;
        // Half of the 1280x720 screen. The copy checked below must start from this same target, so
        // the small image is the one that reaches the screen.
        Assert.StartsWith("Temporary 640x360", mesh.Target);
        Assert.Contains(f.Backend.LastFrameCommands, c => c.Kind == RenderCommandKind.Blit && c.Target == "screen" && c.Source == mesh.Target);
    }

    /// <summary>
    /// Appending returns how many lightmaps were there before, and a renderer's own index must be
    /// raised by it: 0 + 2 = 2, which is where c ends up.
    /// </summary>
    [Fact]
    public void Lightmaps_replace_and_append_with_the_index_shift()
    {
        using var f = new SceneFixture();
        var a = new LightmapData { LightmapColor = Texture.Solid("a", 1, 1, Color.White) };
        var b = new LightmapData { LightmapColor = Texture.Solid("b", 1, 1, Color.White) };
        var c = new LightmapData { LightmapColor = Texture.Solid("c", 1, 1, Color.White) };
        f.World.Lightmaps = new[] { a, b };
        var r = f.Mesh("baked", Vector3.Zero);
        r.LightmapIndex = 0;
        int offset = f.World.AppendLightmaps(new[] { c });
        r.LightmapIndex += offset;
        Assert.Equal((2, 3), (offset, f.World.Lightmaps.Length));
        Assert.Same(c, f.World.Lightmaps[r.LightmapIndex]);
        f.World.Lightmaps = new[] { c };
        Assert.Single(f.World.Lightmaps);
        // Null is accepted and reads back as an empty array, so readers needn't test for it.
        f.World.Lightmaps = null!;
        Assert.Empty(f.World.Lightmaps);
    }

    /// <summary>
    /// The headless backend knows a target's pixels as long as they come from clears and plain
    /// copies. One target goes through each state in turn, so the order of the steps matters.
    /// </summary>
    [Fact]
    public void Headless_read_back_gives_cleared_and_copied_pixels_in_both_formats_and_refuses_drawn_ones()
    {
        using var f = new SceneFixture(camera: false);
        var backend = f.Backend;
        var rt = new RenderTexture(4, 2, 0, TextureFormat.ARGB32, "rt");
        backend.ClearTarget(rt, new Color(10, 20, 30, 40));
        var argb = TextureCapture.ReadPixels(f.Engine, rt);
        Assert.Equal((4, 2, new Color(10, 20, 30, 40)), (argb.Width, argb.Height, argb.GetPixel(3, 1)));
        // The rectangle picks a 2 x 1 part, and RGB24 has no alpha channel, so the cleared alpha
        // of 40 reads back as 255.
        var rgb = TextureCapture.ReadPixels(f.Engine, rt, new PixelRect(1, 0, 2, 1), TextureFormat.RGB24);
        Assert.Equal((2, 1, new Color(10, 20, 30, 255), TextureFormat.RGB24), (rgb.Width, rgb.Height, rgb.GetPixel(0, 0), rgb.Format));
        Assert.Throws<NotSupportedException>(() => TextureCapture.ReadPixels(f.Engine, rt, null, TextureFormat.ARGBHalf));

        // A CPU texture copied (scaled, point sampling) into a target.
        var src = new Texture("src", 2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 });
        rt.Filter = FilterMode.Point;
        backend.Blit(src, rt, null, 0);
        var copied = TextureCapture.ReadPixels(f.Engine, rt);
        Assert.Equal(new[] { new Color(255, 0, 0), new Color(255, 0, 0), new Color(0, 0, 255), new Color(0, 0, 255) },
            Enumerable.Range(0, 4).Select(x => copied.GetPixel(x, 0)));
        // PNG is lossless, so the decoded bytes must match exactly.
        var png = ImageCodec.Decode("back", copied.EncodeToPng());
        Assert.Equal(copied.Pixels, png.Pixels);
        Assert.Equal((4, 2), (ImageCodec.Decode("jpg", copied.EncodeToJpg(90)).Width, 2));

        // A shader pass cannot be computed here.
        backend.Blit(rt, rt, new Material("fx", ShaderLibrary.Unlit), 0);
        var e = Assert.Throws<NotSupportedException>(() => TextureCapture.ReadPixels(f.Engine, rt));
        Assert.Contains("shader 'Qel/Unlit'", e.Message);
        Assert.Throws<NotSupportedException>(() => TextureCapture.ReadPixels(f.Engine, null));
        rt.Release();
        Assert.Throws<ObjectDisposedException>(() => TextureCapture.ReadPixels(f.Engine, rt));
    }

    /// <summary>An image effect that inverts nothing: it records that it ran and copies.</summary>
    private sealed class CopyEffect : Component, IImageEffect
    {
        public int Runs;
        public void RenderImage(RenderTexture source, RenderTexture destination, CameraFrame frame)
        {
            Runs++;
            frame.Blit(source, destination);
        }
    }

    /// <summary>
    /// One camera gives one run per frame, so an unchanged count means the effect was skipped.
    /// Permission is given back before the component is disabled, so each switch is tested alone.
    /// </summary>
    [Fact]
    public void Image_effects_on_a_camera_run_on_its_image_when_allowed()
    {
        using var f = new SceneFixture();
        var fx = f.Camera!.SceneObject.AddComponent<CopyEffect>();
        f.Frames(2);
        Assert.Equal(2, fx.Runs);
        f.Camera.AllowImageEffects = false;
        f.Frames(1);
        Assert.Equal(2, fx.Runs);
        f.Camera.AllowImageEffects = true;
        fx.Enabled = false;
        f.Frames(1);
        Assert.Equal(2, fx.Runs);
    }
}
