/*
 * Attaches layer components to a particle effect and reads back where its particles land among the
 * widgets' draw calls. The constructor builds the panel with widgets A (depth 1) and B (depth 2),
 * Particles adds an effect under the same panel, and a test then sets a target and type and runs
 * frames, since queues and draw commands are only worked out by a frame. FRONT gives the target's
 * queue plus 1, BACK minus 1, and EQUAL, used with ParticleLayer2, the same queue. Results are
 * read from the renderer's material and, through UiOrder, from the last frame's command list. The
 * closing tests cover ParticleSprite, which holds a fixed queue, and AutoScale, which derives a
 * scale from the screen's proportions.
 */
using System.Numerics;
using qel;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Host.Tests.Effects;

/// <summary>
/// Particle layers against the widget toolkit's draw calls, headless: two widgets of different pictures make two
/// draw calls (queues 3000 and 3001); a particle system among them is moved to the queue the layer asks for and is
/// drawn in front of, behind or between them in the widget camera's frame.
/// </summary>
public sealed class ParticleLayerTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("qel-layers-").FullName;
    private readonly GameEngine _engine;
    private readonly ImageWidget _a, _b;
    private readonly Panel _panel;

    public ParticleLayerTests()
    {
        _engine = GameEngine.CreateHeadless(_data);
        ((HeadlessBackend)_engine.Renderer).Resize(640, 360);
        var root = WidgetRoot.Create(_engine.Scene);
        // Must exist before the two widgets, because Widget hangs its object under _panel.
        _panel = Child(root.SceneObject, "Panel").AddComponent<Panel>();
        _a = Widget("A", 1, new Color(200, 0, 0));
        _b = Widget("B", 2, new Color(0, 0, 200));
    }

    public void Dispose()
    {
        _engine.Dispose();
        // The engine is disposed first so that it lets go of its files; a directory that still
        // cannot be deleted must not fail the test.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// The parent is set before the caller adds components, so a component starts life already
    /// under its panel or root.
    /// </summary>
    private SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, _engine.Scene);
        o.Transform.SetParent(parent.Transform);
        return o;
    }

    private ImageWidget Widget(string name, int depth, Color color)
    {
        var w = Child(_panel.SceneObject, name).AddComponent<ImageWidget>();
        // A texture of its own keeps each widget in a separate draw call, and its name is what
        // UiOrder reports for the batch.
        w.Texture = Texture.Solid(name, 4, 4, color);
        w.Size = new Vector2(200, 200);
        w.Depth = depth;
        return w;
    }

    /// <summary>A burst of particles under the panel, on the widget layer, with a material of queue 3000.</summary>
    private (SceneObject Fx, ParticleSystemRenderer Renderer, Material Shared) Particles(string name = "Sparks")
    {
        var fx = Child(_panel.SceneObject, name);
        var ps = fx.AddComponent<ParticleSystem>();
        // With no steady rate and no speed, the burst is the sole source of particles and they
        // stay where they appear.
        ps.RateOverTime = 0;
        ps.StartSpeed = 0;
        ps.StartSize = 50;
        ps.Shape = ParticleShape.Point;
        ps.Bursts.Add(new ParticleBurst(0, 10));
        var r = fx.AddComponent<ParticleSystemRenderer>();
        // The widget camera's view must include the particles for UiOrder to find them, so they go
        // on the widget layer.
        r.Layer = WidgetRoot.UiLayer;
        // Returned to the caller as well, so that a test can tell a change to the shared material
        // from a change to the renderer's own copy.
        var shared = new Material(name + " material", ShaderLibrary.Particle, 3000);
        r.SharedMaterial = shared;
        return (fx, r, shared);
    }

    /// <summary>The widget camera's frame as "A B Sparks" (batches by texture, particles by object).</summary>
    private string UiOrder()
    {
        var list = ((HeadlessBackend)_engine.Renderer).LastFrameCommands;
        // Only commands between the start of the "UI Root" view and the next EndView count, so
        // what other cameras draw does not mix in. The list is that of the latest frame, so a test
        // runs frames first.
        int begin = list.ToList().FindIndex(c => c.Kind == RenderCommandKind.BeginView && c.Name == "UI Root");
        return string.Join(" ", list.Skip(begin).TakeWhile(c => c.Kind != RenderCommandKind.EndView)
            .Where(c => c.Kind is RenderCommandKind.Batch or RenderCommandKind.Particles).Select(c => c.Name));
    }

    /// <summary>
    /// A has queue 3000 and B 3001. FRONT of A is 3000 + 1 = 3001, which ties with B, and BACK of B
    /// is 3001 - 1 = 3000, which ties with A. On a tie the particles are drawn after the widget,
    /// hence "A B Sparks" and "A Sparks B".
    /// </summary>
    public static TheoryData<bool, RenderType, string, int, string> QueueCases => new()
    {
        // second layer?, type, target -> queue of the renderer's material, drawing order
        { false, RenderType.FRONT, "A", 3001, "A B Sparks" },
        { false, RenderType.BACK, "A", 2999, "Sparks A B" },
        { true, RenderType.FRONT, "A", 3001, "A B Sparks" },
        { true, RenderType.BACK, "B", 3000, "A Sparks B" },
        { true, RenderType.EQUAL, "A", 3000, "A Sparks B" },
        { true, RenderType.EQUAL, "B", 3001, "A B Sparks" },
    };

    [Theory]
    [MemberData(nameof(QueueCases))]
    public void A_layer_puts_its_renderers_beside_its_targets_draw_call(bool second, RenderType type, string target, int queue, string order)
    {
        var (fx, r, shared) = Particles();
        var widget = target == "A" ? _a : _b;
        // Both layer kinds share this base, which carries m_panel, but they name their target and
        // type fields differently, so each branch sets its own pair.
        BaseParticleLayer layer;
        if (second)
        {
            var l2 = fx.AddComponent<ParticleLayer2>();
            (l2.target, l2.type) = (widget, type);
            layer = l2;
        }
        else
        {
            var l1 = fx.AddComponent<ParticleLayer>();
            (l1.m_target, l1.m_type) = (widget, type);
            layer = l1;
        }
        _engine.RunFrames(2);
        Assert.Equal((3000, 3001), (_a.DrawCall!.RenderQueue, _b.DrawCall!.RenderQueue));
        Assert.Same(_panel, layer.m_panel);
        Assert.Equal(queue, r.MaterialAt(0)!.RenderQueue);
        // The new queue went to the renderer's own copy, so the shared material keeps its 3000.
        Assert.Equal(3000, shared.RenderQueue);
        Assert.Equal(order, UiOrder());
    }

    [Fact]
    public void Shared_materials_are_changed_without_copies_and_own_copies_are_kept_and_die_with_their_object()
    {
        var (fx, r, shared) = Particles();
        var layer = fx.AddComponent<ParticleLayer>();
        (layer.m_target, layer.m_type, layer.useShareMtrl) = (_a, RenderType.BACK, true);
        _engine.RunFrames(2);
        // With useShareMtrl the layer writes to the shared material itself: 3000 - 1 = 2999, and
        // the renderer still holds the same object.
        Assert.Equal(2999, shared.RenderQueue);
        Assert.Same(shared, r.MaterialAt(0));

        var (fx2, r2, shared2) = Particles("Glow");
        // No type is set here, and the result shows that the default is in front: B has queue
        // 3001, so the copy gets 3002.
        var own = fx2.AddComponent<ParticleLayer>();
        (own.m_target, own.singleMaterial) = (_b, true);
        _engine.RunFrames(3);
        var copy = r2.MaterialAt(0)!;
        Assert.True(copy.IsCopy);
        Assert.Equal((3000, 3002), (shared2.RenderQueue, copy.RenderQueue));
        // Without A's draw call B moves down from 3001 to 3000, and the layer in front of B has to
        // follow from 3002 to 3001.
        _a.Visible = false;
        _engine.RunFrames(2);
        // The queue changed (A's draw call went), the copy did not.
        Assert.Equal(3001, copy.RenderQueue);
        Assert.Same(copy, r2.MaterialAt(0));

        fx2.Destroy();
        _engine.RunFrames(1);
        // The copy was made for the layer and goes with it. The shared material came from the test
        // and must survive, and the panel must no longer list the destroyed layer.
        Assert.True(copy.IsDisposed);
        Assert.False(shared2.IsDisposed);
        Assert.False(_panel.HasUISort(own));
    }

    [Fact]
    public void The_second_layer_hides_its_renderers_once_while_its_target_has_no_draw_call()
    {
        var (fx, r, _) = Particles();
        var layer = fx.AddComponent<ParticleLayer2>();
        (layer.target, layer.type) = (_a, RenderType.FRONT);
        _engine.RunFrames(2);
        Assert.True(r.Enabled);

        _a.Visible = false;
        _engine.RunFrames(1);
        Assert.Null(_a.DrawCall);
        Assert.False(r.Enabled);
        // LastQueue is -1 while the target has no draw call.
        Assert.Equal(-1, layer.LastQueue);
        // Hidden once: a script showing a renderer meanwhile is not overruled every frame.
        r.Enabled = true;
        _engine.RunFrames(2);
        Assert.True(r.Enabled);

        // Switched off by hand so that the next check proves the layer itself shows the renderer
        // again when its target's draw call returns.
        r.Enabled = false;
        _a.Visible = true;
        _engine.RunFrames(1);
        Assert.True(r.Enabled);
        // A alone now has queue 3000 again; front of it is 3001.
        Assert.Equal(3001, r.MaterialAt(0)!.RenderQueue);
    }

    [Fact]
    public void An_equal_layer_without_a_target_makes_its_own_almost_invisible_widget()
    {
        var (fx, r, _) = Particles();
        var layer = fx.AddComponent<ParticleLayer2>();
        (layer.type, layer.depth) = (RenderType.EQUAL, 7);
        _engine.RunFrames(2);
        // The layer fills in its own target, placed on the effect's object and given the layer's
        // depth. An alpha of 5 out of 255 is hardly visible, yet the widget still gets a draw call
        // whose queue the particles can take.
        var made = Assert.IsType<ImageWidget>(layer.target);
        Assert.Same(fx, made.SceneObject);
        Assert.Equal((new Vector2(10, 10), 7, (byte)5), (made.Size, made.Depth, made.Color.A));
        Assert.NotNull(made.DrawCall);
        Assert.Equal(made.DrawCall!.RenderQueue, r.MaterialAt(0)!.RenderQueue);
        // Its own plain-colour draw call lies above both widgets (depth 7); the particles come right after it.
        Assert.Equal("A B colour Sparks", UiOrder());
    }

    [Fact]
    public void The_second_layer_takes_over_from_first_layers_below_it()
    {
        var (fx, r, _) = Particles();
        // The first layer has to be registered with the panel before the second arrives, or the
        // takeover below would have nothing to undo.
        var old = fx.AddComponent<ParticleLayer>();
        (old.m_target, old.m_type) = (_a, RenderType.BACK);
        _engine.RunFrames(2);
        Assert.True(_panel.HasUISort(old));
        Assert.Equal(2999, r.MaterialAt(0)!.RenderQueue);

        var layer = fx.AddComponent<ParticleLayer2>();
        (layer.target, layer.type) = (_b, RenderType.FRONT);
        _engine.RunFrames(2);
        // The old layer is disabled and off the panel's list, so just one layer decides the queue:
        // in front of B, 3001 + 1 = 3002.
        Assert.False(old.Enabled);
        Assert.False(_panel.HasUISort(old));
        Assert.True(_panel.HasUISort(layer));
        Assert.Equal(3002, r.MaterialAt(0)!.RenderQueue);

        // Reset takes the layer off the panel and clears m_panel. RemoveParticleLayer is what
        // destroys the older layer, which is checked after one more frame.
        layer.Reset();
        Assert.Null(layer.m_panel);
        Assert.False(_panel.HasUISort(layer));
        layer.RemoveParticleLayer();
        _engine.RunFrames(1);
        Assert.False(EngineObject.IsAlive(old));
    }

    [Fact]
    public void A_particle_sprite_holds_its_renderers_at_its_queue()
    {
        var (fx, r, shared) = Particles();
        fx.AddComponent<ParticleSprite>().rendererQueue = 3100;
        _engine.RunFrames(2);
        Assert.Equal(3100, r.MaterialAt(0)!.RenderQueue);
        // Changes the queue behind the component's back. One frame later it is 3100 again, so the
        // value is reapplied while frames run and not just set at the start.
        r.MaterialAt(0)!.RenderQueue = 10;
        _engine.RunFrames(1);
        Assert.Equal(3100, r.MaterialAt(0)!.RenderQueue);
        Assert.Equal(3000, shared.RenderQueue);
    }

    /// <summary>
    /// The ratio is height over width, and the scale runs on a straight line from 1 at aspect to
    /// toScale at toAspect. For 1000 by 1000 the ratio is 1, halfway between 1.5 and 0.5, so the
    /// scale is 0.9. The line continues past its ends: a ratio of 2 gives 1.1. Equal ratios or a
    /// width of 0 would divide by zero and give null.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float?> ScaleCases => new()
    {
        // aspect, toAspect, toScale, screen w, h -> scale (null: left alone)
        { 1.5f, 0.5f, 0.8f, 1000, 500, 0.8f },
        { 1.5f, 0.5f, 0.8f, 1000, 1500, 1f },
        { 1.5f, 0.5f, 0.8f, 1000, 1000, 0.9f },
        { 1.5f, 0.5f, 0.8f, 1000, 2000, 1.1f },
        { 1f, 1f, 0.8f, 1000, 500, null },
        { 1.5f, 0.5f, 0.8f, 0, 500, null },
    };

    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void AutoScale_follows_the_screen_ratio_and_refuses_a_zero_divisor(float aspect, float toAspect, float toScale, float w, float h, float? want)
    {
        var s = new AutoScale { aspect = aspect, toAspect = toAspect, toScale = toScale }.ScaleFor(w, h);
        if (want is null) Assert.Null(s);
        else Assert.Equal(want.Value, s!.Value, 4);
    }

    [Fact]
    public void AutoScale_scales_its_object_at_start_and_leaves_it_when_the_ratios_are_equal()
    {
        ((HeadlessBackend)_engine.Renderer).Resize(800, 400);
        var scaled = new SceneObject("Scaled", _engine.Scene);
        // The screen is 800 by 400, a ratio of 0.5, which equals toAspect, so the scale is exactly
        // toScale.
        var a = scaled.AddComponent<AutoScale>();
        (a.aspect, a.toAspect, a.toScale) = (1, 0.5f, 0.5f);
        var kept = new SceneObject("Kept", _engine.Scene);
        kept.Transform.LocalScale = new Vector3(2);
        // Its fields stay at their defaults, and the scale of 2 set beforehand must come through
        // the first frame untouched.
        kept.AddComponent<AutoScale>();
        _engine.RunFrames(1);
        Assert.Equal(new Vector3(0.5f), scaled.Transform.LocalScale);
        Assert.Equal(new Vector3(2), kept.Transform.LocalScale);
    }
}
