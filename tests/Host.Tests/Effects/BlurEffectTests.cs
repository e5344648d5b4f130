/*
 * Renders frames with BlurRenderPassFeature, RapidBlurEffect and RatialBlurEffect and checks the
 * draw commands that come out. The feature is attached to the pipeline's first renderer and picks
 * cameras by tag, whereas the two effects are components on a camera's own object. Tests set the
 * options first, then call Frame, which renders once and returns that frame's commands, and
 * usually narrow them with Blits. Passes are told apart by shader and pass number, and textures by
 * the names in the commands. Several tests also check that the pool of temporary targets has
 * nothing in use once the frame is over.
 */
using System.Numerics;
using qel;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Host.Tests.Effects;

/// <summary>
/// The blur feature and the two blur image effects on the headless backend, which records every blit (source,
/// target, shader, pass): which cameras get the blur, the order of the passes, the sizes of the temporary targets,
/// one snapshot per enabling, and the cameras moved out of the way and back.
/// </summary>
public sealed class BlurEffectTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("qel-blur-").FullName;
    private readonly GameEngine _engine;

    public BlurEffectTests()
    {
        // The 640x360 screen set here is the base for the sizes expected below: 160x90 is a
        // quarter of it, 80x45 an eighth.
        _engine = GameEngine.CreateHeadless(_data);
        ((HeadlessBackend)_engine.Renderer).Resize(640, 360);
    }

    public void Dispose()
    {
        _engine.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// With the defaults the camera is untagged, so the feature ignores it.
    /// </summary>
    private Camera NewCamera(string name, string tag = "", float depth = 0)
    {
        var c = new SceneObject(name, _engine.Scene) { Tag = tag }.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    /// <summary>
    /// Renders exactly one frame per call and returns only that frame's commands, so counts taken
    /// from the result are per frame.
    /// </summary>
    private IReadOnlyList<RenderCommand> Frame()
    {
        _engine.RunFrames(1);
        return ((HeadlessBackend)_engine.Renderer).LastFrameCommands;
    }

    /// <summary>
    /// Keeps the blits drawn with the given shader, in the order they were issued. The plain copy
    /// into the result texture does not use the blur shader and is left out, so tests look for it
    /// by its target name.
    /// </summary>
    private static List<RenderCommand> Blits(IEnumerable<RenderCommand> frame, string shader) =>
        frame.Where(c => c.Kind == RenderCommandKind.Blit && c.Shader == shader).ToList();

    /// <summary>
    /// The settings are filled in before the feature joins the renderer, so the first frame already
    /// sees them.
    /// </summary>
    private BlurRenderPassFeature AddFeature(Action<BlurRenderPassFeature.BlurSettings> set)
    {
        var f = new BlurRenderPassFeature();
        set(f.settings);
        RenderWorld.Of(_engine).Pipeline!.Renderers[0].AddFeature(f);
        return f;
    }

    /// <summary>
    /// Without a texture nothing is written, but "once" still counts as used and the feature
    /// switches off. With two matching cameras only one blur appears in the first frame, so the
    /// feature goes off after the first match and not at the end of the frame.
    /// </summary>
    public static TheoryData<string[], bool, bool, int[], bool> FeatureCases => new()
    {
        // camera tags, blurOnce, render texture set -> blurs into the texture per frame (3 frames), still on after
        { new[] { "Other" }, true, true, new[] { 0, 0, 0 }, true },
        { new[] { "PanelCamera" }, true, true, new[] { 1, 0, 0 }, false },
        { new[] { "PanelCamera" }, true, false, new[] { 0, 0, 0 }, false },
        { new[] { "PanelCamera" }, false, true, new[] { 1, 1, 1 }, true },
        { new[] { "Other", "PanelCamera", "PanelCamera" }, true, true, new[] { 1, 0, 0 }, false },
    };

    [Theory]
    [MemberData(nameof(FeatureCases))]
    public void The_feature_blurs_for_cameras_with_its_tag_and_once_switches_itself_off(string[] tags, bool once, bool withTexture, int[] perFrame, bool activeAfter)
    {
        var rt = new RenderTexture(160, 90, 0, TextureFormat.ARGB32, "blurred");
        var f = AddFeature(s => { s.blurOnce = once; s.renderTexture = withTexture ? rt : null; });
        // Rising depths give the cameras distinct places in the drawing order, in the order of the
        // tags.
        for (int i = 0; i < tags.Length; i++) NewCamera("Cam" + i, tags[i], i);
        var seen = new List<int>();
        // Counts writes into the named texture, not blur passes, so a blur that never reached the
        // texture would count as 0.
        for (int i = 0; i < perFrame.Length; i++)
            seen.Add(Frame().Count(c => c.Kind == RenderCommandKind.Blit && c.Target == "blurred"));
        Assert.Equal(perFrame, seen);
        Assert.Equal(activeAfter, f.IsActive);
        rt.Release();
    }

    /// <summary>
    /// Each step of downSampleNum halves the size: 2 gives 640 / 4 = 160 by 360 / 4 = 90. Negative
    /// values act like 0, and 12 would shrink both sides below one pixel, so they stop at 1. Pass 0
    /// shrinks once, and each iteration adds the pair "1 2".
    /// </summary>
    public static TheoryData<int, int, string, string> PassCases => new()
    {
        // downSampleNum, blurIterations -> passes in order (c = plain copy into the texture), temporary size
        { 2, 2, "0 1 2 1 2 c", "160x90" },
        { 2, 0, "0 c", "160x90" },
        { 0, 1, "0 1 2 c", "640x360" },
        { -3, 1, "0 1 2 c", "640x360" },
        { 12, 1, "0 1 2 c", "1x1" },
    };

    [Theory]
    [MemberData(nameof(PassCases))]
    public void The_feature_shrinks_then_blurs_in_pairs_of_passes_between_two_named_targets(int down, int iterations, string passes, string size)
    {
        var rt = new RenderTexture(160, 90, 0, TextureFormat.ARGB32, "blurred");
        AddFeature(s => { s.downSampleNum = down; s.blurIterations = iterations; s.renderTexture = rt; });
        NewCamera("Panel", "PanelCamera");
        var frame = Frame();
        var blur = Blits(frame, EffectShaders.RapidBlur);
        // Single also proves that the texture is written exactly once per frame, whatever the
        // number of iterations.
        var copy = frame.Single(c => c.Kind == RenderCommandKind.Blit && c.Target == "blurred");
        Assert.Null(copy.Material);
        Assert.Equal(passes, string.Join(" ", blur.Select(b => b.Pass.ToString()).Append("c")));
        // Shrunk from the camera's own image; every other step reads and writes the two temporaries in turn.
        Assert.Equal(frame.First(c => c.Kind == RenderCommandKind.BeginView && c.Name == "Panel").Target, blur[0].Source);
        // With two iterations the targets run A, B, A, B, A and the copy reads A, which leaves two
        // distinct names. With none, pass 0 writes A and the copy reads it straight away, which
        // leaves one.
        var temporaries = blur.Select(b => b.Target).Append(copy.Source).Distinct().ToList();
        Assert.Equal(iterations == 0 ? 1 : 2, temporaries.Count);
        // A temporary's name contains its size. The surrounding spaces keep "1x1" from matching
        // inside a longer size such as 11x10.
        Assert.All(temporaries, t => Assert.Contains(" " + size + " ", t));
        // Each pass must read what the one before it wrote; a break in this chain would lose part
        // of the blur.
        for (int i = 1; i < blur.Count; i++) Assert.Equal(blur[i - 1].Target, blur[i].Source);
        Assert.Equal(blur[^1].Target, copy.Source);
        // Both temporaries went back to the pool in the same frame.
        Assert.Equal(0, RenderWorld.Of(_engine).TargetPool.InUse);
        rt.Release();
    }

    [Fact]
    public void Switched_on_again_the_feature_takes_one_more_snapshot()
    {
        var rt = new RenderTexture(160, 90, 0, TextureFormat.ARGB32, "blurred");
        var f = AddFeature(s => s.renderTexture = rt);
        NewCamera("Panel", "PanelCamera");
        // This frame takes the one snapshot and switches the feature off, so the next frame must
        // show no blur.
        Frame();
        Assert.Empty(Blits(Frame(), EffectShaders.RapidBlur));
        f.SetActive(true);
        // One shrinking pass plus two pairs make five, which shows that the untouched settings
        // blur with two iterations.
        Assert.Equal(5, Blits(Frame(), EffectShaders.RapidBlur).Count);
        Assert.False(f.IsActive);
        f.Dispose();
        Assert.True(f.BlurMaterial is null);
        rt.Release();
    }

    [Fact]
    public void A_cleanup_without_a_command_buffer_is_an_argument_error_named_cmd()
    {
        // Throws accepts this exact exception type only, so a null reference failing deeper in the
        // method would not pass.
        var e = Assert.Throws<ArgumentNullException>(() => BlurRenderPassFeature.BlurPass.FrameCleanup(null));
        Assert.Equal("cmd", e.ParamName);
    }

    /// <summary>
    /// Sets up the effect with a target named "snapshot", the name the tests search for in the
    /// commands. The caller owns the target and has to release it.
    /// </summary>
    private (Camera Cam, RapidBlurEffect Fx, RenderTexture Target) RapidBlurCamera()
    {
        var cam = NewCamera("Panel Camera", "PanelCamera", 5);
        var fx = cam.SceneObject.AddComponent<RapidBlurEffect>();
        var target = new RenderTexture(160, 90, 0, TextureFormat.ARGB32, "snapshot");
        fx.targetTexture = target;
        return (cam, fx, target);
    }

    [Fact]
    public void Rapid_blur_takes_one_snapshot_per_enabling_and_copies_the_picture_through_otherwise()
    {
        var (_, fx, target) = RapidBlurCamera();
        // Adding the component counts as its first enabling, so the first frame takes the snapshot
        // without further ado.
        var first = Frame();
        Assert.Equal("0 1 2 1 2", string.Join(" ", Blits(first, EffectShaders.RapidBlur).Select(b => b.Pass)));
        Assert.Single(first, c => c.Kind == RenderCommandKind.Blit && c.Target == "snapshot");
        Assert.False(fx.startBlur);
        for (int i = 0; i < 3; i++)
        {
            var later = Frame();
            Assert.Empty(Blits(later, EffectShaders.RapidBlur));
            // Waiting for its next enabling the effect is skipped: the camera draws straight onto the screen.
            Assert.DoesNotContain(later, c => c.Kind == RenderCommandKind.Blit);
            Assert.Equal("screen", later.Single(c => c.Kind == RenderCommandKind.BeginView).Target);
        }
        // Off and on again with no frame between is enough to ask for a new snapshot.
        fx.Enabled = false;
        fx.Enabled = true;
        Assert.Equal(5, Blits(Frame(), EffectShaders.RapidBlur).Count);
        Assert.Equal(0, RenderWorld.Of(_engine).TargetPool.InUse);
        target.Release();
    }

    [Fact]
    public void Rapid_blur_moves_the_3d_cameras_away_once_and_back_once_leaving_the_interface_cameras()
    {
        var (panel, fx, target) = RapidBlurCamera();
        // Has to be set before the first frame, because the cameras are moved when the snapshot is
        // taken.
        fx.ShouldMoveCamera = true;
        var world = NewCamera("World Camera");
        world.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Three cameras that must stay put, each marked differently: this one by its name, the
        // next by its tag, the last by being the widget root's own. The effect's own camera is not
        // exempt and does move.
        var postGui = NewCamera("PostguiCamera");
        var loading = NewCamera("Loading", "LPanelCamera");
        var widgets = WidgetRoot.Create(_engine.Scene).SceneObject.GetComponent<Camera>()!;
        Frame();
        var away = new Vector3(0, 0, -100000);
        // The shift is added to the position the camera had, so z goes from 3 to -99997, and
        // subtracting the same amount restores it.
        Assert.Equal(new Vector3(1, 2, 3) + away, world.Transform.LocalPosition);
        Assert.Equal(away, panel.Transform.LocalPosition);
        Assert.All(new[] { postGui, loading, widgets }, c => Assert.Equal(Vector3.Zero, c.Transform.LocalPosition));
        Assert.True(fx.cameraMoved);

        // A camera that came later was never moved, so it is not moved back.
        var late = NewCamera("Late Camera");
        // Three requests to move back, of which only the first may act. A second would put the
        // world camera at z = 100003, and moving the late camera would put it at 100000.
        fx.Enabled = false;
        fx.Enabled = false;
        fx.EnableCameraRender();
        Assert.Equal(new Vector3(1, 2, 3), world.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, late.Transform.LocalPosition);
        Assert.False(fx.cameraMoved);

        // A direct call works while the effect is disabled and takes in the late camera too: x
        // goes from 1 to 6 and from 0 to 5. The interface cameras are still left out.
        fx.MoveCamera(new Vector3(5, 0, 0));
        Assert.Equal(new Vector3(6, 2, 3), world.Transform.LocalPosition);
        Assert.Equal(new Vector3(5, 0, 0), late.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, loading.Transform.LocalPosition);
        target.Release();
    }

    [Fact]
    public void Without_their_shader_the_effects_leave_the_picture_alone()
    {
        var (cam, fx, target) = RapidBlurCamera();
        fx.ShaderName = "No/Such Shader";
        var radial = cam.SceneObject.AddComponent<RatialBlurEffect>();
        radial.ShaderName = "No/Such Shader";
        Frame();
        var frame = Frame();
        Assert.DoesNotContain(frame, c => c.Kind == RenderCommandKind.Blit);
        Assert.Equal("screen", frame.Single(c => c.Kind == RenderCommandKind.BeginView).Target);
        // No blur was drawn, so the request for a snapshot is still open.
        Assert.True(fx.startBlur);
        target.Release();
    }

    /// <summary>
    /// Here downSample is a plain divisor, not a number of halvings as in the feature: 640 / 8 = 80
    /// and 360 / 8 = 45. A 0 leaves the size unchanged, and 1000 would give less than a pixel, so
    /// both sides stop at 1.
    /// </summary>
    public static TheoryData<int, int, string> RadialCases => new()
    {
        // downSample, iterations -> shrunk size (smear passes: iterations + 2)
        { 8, 3, "80x45" },
        { 8, 0, "80x45" },
        { 0, 1, "640x360" },
        { 1000, 1, "1x1" },
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void Radial_blur_smears_a_shrunk_copy_iterations_plus_two_times_and_lays_it_over_the_picture(int downSample, int iterations, string size)
    {
        var cam = NewCamera("Speed Camera");
        var fx = cam.SceneObject.AddComponent<RatialBlurEffect>();
        fx.downSample = downSample;
        fx.BlurIterations = iterations;
        // Two frames, because this effect draws anew in each frame instead of taking a single
        // snapshot.
        for (int frameNo = 0; frameNo < 2; frameNo++)
        {
            var blits = Blits(Frame(), EffectShaders.RadialBlur);
            // Three iterations give pass 0 five times and then pass 1 once; even zero iterations
            // smear twice.
            Assert.Equal(Enumerable.Repeat(0, iterations + 2).Append(1), blits.Select(b => b.Pass));
            Assert.All(blits.SkipLast(1), b => Assert.Contains(" " + size + " ", b.Target));
            // The combining pass reads the camera's picture itself, not the smeared copy.
            Assert.Equal(blits[0].Source, blits[^1].Source);
        }
        Assert.Equal(0, RenderWorld.Of(_engine).TargetPool.InUse);
    }

    [Fact]
    public void Radial_blur_lists_cameras_once_and_switches_them_with_itself()
    {
        var fxCam = NewCamera("Speed Camera");
        var fx = fxCam.SceneObject.AddComponent<RatialBlurEffect>();
        var a = NewCamera("A");
        var b = NewCamera("B");
        Frame();
        Assert.True(fx.startBlur);
        Assert.True(fx.AddCamera(a));
        Assert.False(fx.AddCamera(a));
        Assert.True(a.Enabled);

        // From here on, a newly added camera is switched off, as the effect's flag decides the
        // state a camera gets on joining.
        fx.startBlur = false;
        Assert.True(fx.AddCamera(b));
        Assert.False(b.Enabled);

        // Disabling the effect switches its listed cameras back on, including the one that joined
        // switched off.
        fx.Enabled = false;
        Assert.True(a.Enabled && b.Enabled);
        b.Enabled = false;
        // Already listed, yet the call still brings the camera's state into line with the disabled
        // effect.
        fx.AddCamera(b);
        Assert.True(b.Enabled);

        var rt = new RenderTexture(32, 32);
        fx.SetCameraTargetTexture(rt);
        Assert.Same(rt, a.TargetTexture);
        Assert.Same(rt, b.TargetTexture);
        Assert.True(fx.RemoveCamera(a));
        Assert.False(fx.RemoveCamera(a));
        // Only listed cameras are changed: the removed one keeps the texture it was given, the
        // remaining one is cleared.
        fx.SetCameraTargetTexture(null);
        Assert.Same(rt, a.TargetTexture);
        Assert.Null(b.TargetTexture);
        rt.Release();
    }
}
