/*
 * Builds small scenes, runs frames and compares the backend's recorded commands with the expected
 * drawing order. The tests go from order within one view, over the order and targets of several
 * cameras, to particles placed between widget batches. Objects are added in an order unlike the
 * expected one, or with settings that must override it, so a list in creation order would fail.
 */
using System.Numerics;

namespace Qel.Engine.Tests.Render;

public class DrawOrderTests
{
    /// <summary>
    /// The queue is the first sorting key, lower numbers drawing earlier; the tests choose it per
    /// mesh.
    /// </summary>
    private static Material Mat(string name, int queue) => new(name, ShaderLibrary.Lit, queue);

    [Fact]
    public void Queues_sorting_orders_and_distances_decide_the_draw_order()
    {
        using var f = new SceneFixture();
        // z: nearer the camera at z = 10 is larger.
        var a = f.Mesh("opaque far", new Vector3(0, 0, -5), Mat("a", 2000));
        var b = f.Mesh("opaque near", new Vector3(0, 0, 2), Mat("b", 2000));
        var c = f.Mesh("opaque early queue", new Vector3(0, 0, 0), Mat("c", 1000));
        var d = f.Mesh("transparent near", new Vector3(0, 0, 3), Mat("d", 3000));
        var e = f.Mesh("transparent far", new Vector3(0, 0, -3), Mat("e", 3000));
        var g = f.Mesh("transparent sorted last", new Vector3(0, 0, -4), Mat("g", 3000));
        var h = f.Mesh("overlay", new Vector3(0, 0, -6), Mat("h", 4000));
        g.SortingOrder = 1;
        b.SharedMaterial = a.SharedMaterial; // same material: front to back within it
        f.Frames(2);
        // Queue 1000 comes first. In 2000 the nearer mesh leads (z 2 before -5), in 3000 the
        // farther one (z -3 before 3). Sorting order 1 puts its mesh after both, though at z -4 it
        // is the farthest. Queue 4000 ends the list.
        Assert.Equal(new[]
        {
            "Mesh opaque early queue", "Mesh opaque near", "Mesh opaque far",
            "Mesh transparent far", "Mesh transparent near", "Mesh transparent sorted last", "Mesh overlay",
        }, f.Drawn(RenderCommandKind.Mesh));

        // Sorting order -1 now puts this mesh ahead of the others in queue 3000, but it cannot
        // pass the overlay's lower queue of 2500.
        g.SortingOrder = -1;
        h.Material!.RenderQueue = 2500; // a copy of its own: only this renderer moves
        f.Frames();
        Assert.Equal(new[] { "Mesh overlay", "Mesh transparent sorted last", "Mesh transparent far" },
            f.Drawn(RenderCommandKind.Mesh).Skip(3).Take(3));
    }

    [Fact]
    public void Cameras_draw_in_depth_order_only_their_layers_and_what_is_in_view()
    {
        using var f = new SceneFixture();
        // Lower depth draws first: Second at -1 goes before the main camera at 5, although it was
        // added later.
        f.Camera!.Depth = 5;
        var second = f.AddCamera("Second", new Vector3(0, 0, 10), "Overlay");
        second.Depth = -1;
        // A layer mask with only bit 8 set, so the plain mesh on another layer is left out of this
        // view.
        second.CullingMask = 1 << 8;
        var onLayer8 = f.Mesh("layer 8", Vector3.Zero);
        onLayer8.Layer = 8;
        var plain = f.Mesh("plain", Vector3.Zero);
        // The cameras stand at z = 10 and look towards the origin, so z = 20 lies behind them.
        var behind = f.Mesh("behind", new Vector3(0, 0, 20));
        f.Frames(2);
        Assert.Equal(new[]
        {
            "BeginView Second", "Mesh layer 8", "EndView Second",
            "BeginView Main Camera", "Mesh layer 8", "Mesh plain", "EndView Main Camera",
        }, f.Drawn(RenderCommandKind.BeginView, RenderCommandKind.EndView, RenderCommandKind.Mesh));
        // Being drawn by one camera is enough to be visible: the plain mesh appears only in the
        // main view.
        Assert.True(plain.IsVisible && onLayer8.IsVisible);
        Assert.False(behind.IsVisible);

        Assert.Same(second, Camera.FindByTag("Overlay"));
        Assert.Same(f.Camera, Camera.FindByName("Main Camera"));
        Assert.Equal(new[] { "Second", "Main Camera" }, Camera.All.Select(c => c.Name));
        second.Enabled = false;
        f.Frames();
        Assert.Null(Camera.FindByTag("Overlay"));
        // Layers are bits of a 32-bit mask, so 31 is the last valid one.
        Assert.Throws<ArgumentOutOfRangeException>(() => plain.Layer = 32);
    }

    [Fact]
    public void A_camera_with_a_target_draws_into_it_and_the_screen_comes_back_after()
    {
        using var f = new SceneFixture();
        var target = new RenderTexture(64, 32, 16);
        var offscreen = f.AddCamera("Offscreen", new Vector3(0, 0, 10));
        offscreen.TargetTexture = target;
        // Draws the offscreen camera first, so the main camera's commands show whether the target
        // was switched back to the screen.
        offscreen.Depth = -1;
        f.Mesh("cube", Vector3.Zero);
        f.Frames(2);
        var views = f.Backend.LastFrameCommands.Where(c => c.Kind is RenderCommandKind.BeginView or RenderCommandKind.Mesh).Select(c => $"{c.Kind} {c.Target}").ToList();
        Assert.Equal(new[] { "BeginView " + target.Name, "Mesh " + target.Name, "BeginView screen", "Mesh screen" }, views);
        target.Release();
    }

    [Fact]
    public void Renderers_among_widgets_draw_between_the_draw_calls_of_their_queues()
    {
        // No scene camera, so what is drawn comes from the camera of the widget root.
        using var f = new SceneFixture(camera: false);
        var root = Qel.Engine.UI.WidgetRoot.Create(f.Scene, 800, 600);
        var panel = new SceneObject("panel", f.Scene);
        panel.Transform.SetParent(root.Transform, false);
        panel.AddComponent<Qel.Engine.UI.Panel>();
        for (int i = 0; i < 3; i++)
        {
            var w = new SceneObject("w" + i, f.Scene);
            w.Transform.SetParent(panel.Transform, false);
            var img = w.AddComponent<Qel.Engine.UI.ImageWidget>();
            // A texture of its own for each widget keeps the three from merging into one batch.
            img.Texture = Texture.Solid("t" + i, 2, 2, Color.White);
            img.Depth = i;
        }
        var fx = new SceneObject("fx", f.Scene);
        fx.Transform.SetParent(root.Transform, false);
        var ps = fx.AddComponent<ParticleSystem>();
        // Five particles at time 0, so there is something to draw within the few frames run.
        ps.Bursts.Add(new ParticleBurst(0, 5));
        var pr = fx.AddComponent<ParticleSystemRenderer>();
        pr.Layer = Qel.Engine.UI.WidgetRoot.UiLayer;
        pr.RenderQueue = 3001; // after the draw call with queue 3000, with the one of 3001
        f.Frames(3);
        // At the shared queue 3001 the particles follow batch t1, and t2 comes after them.
        Assert.Equal(new[] { "Batch t0", "Batch t1", "Particles fx", "Batch t2" },
            f.Drawn(RenderCommandKind.Batch, RenderCommandKind.Particles));

        // A second widget root brings a second widget camera: widgets and particles are still drawn once.
        Qel.Engine.UI.WidgetRoot.Create(f.Scene, 800, 600, "Second Root");
        f.Frames(2);
        Assert.Equal(new[] { "Batch t0", "Batch t1", "Particles fx", "Batch t2" },
            f.Drawn(RenderCommandKind.Batch, RenderCommandKind.Particles));
    }
}
