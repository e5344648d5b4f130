/*
 * Checks how widget roots share a screen and how they scale to it. Picture builds the same small
 * tree under any root, a panel holding one image, and the tests read the order of the draw
 * commands, the result of a raycast and the clicks received. The scaling tests resize the backend
 * first, create a root and compare its scale, with a frame in between where a changed setting has
 * to be taken up.
 */
using System.Numerics;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.Render;

/// <summary>
/// Several widget roots on one screen (a game's screens and the loading screens over them): each root's camera
/// draws that root's panels and UI-layer renderers, in camera order, and touches go to what is drawn in front.
/// </summary>
public class WidgetRootCameraTests
{
    /// <summary>
    /// The image hangs under its own panel so that panel depth can be varied per root. Each texture
    /// carries the picture's name, which is what the recorded batch is called.
    /// </summary>
    static ImageWidget Picture(SceneFixture f, WidgetRoot root, string name, int panelDepth)
    {
        var panel = new SceneObject(name + " panel", f.Scene);
        panel.Transform.SetParent(root.Transform, false);
        panel.AddComponent<Panel>().Depth = panelDepth;
        var o = new SceneObject(name, f.Scene);
        o.Transform.SetParent(panel.Transform, false);
        var img = o.AddComponent<ImageWidget>();
        img.Texture = Texture.Solid(name, 2, 2, Color.White);
        img.Size = new Vector2(400, 300);
        return img;
    }

    /// <summary>
    /// Panel depths are set against the camera order: the game's panel has 50 and the loading panel
    /// 0, so comparing panels across roots would put the game in front. Camera depth has to decide
    /// first.
    /// </summary>
    [Fact]
    public void A_later_root_camera_draws_its_screen_in_front_whatever_the_panel_depths_and_takes_the_touches()
    {
        using var f = new SceneFixture(camera: false);
        var game = WidgetRoot.Create(f.Scene, 800, 600, "game");
        var loading = WidgetRoot.Create(f.Scene, 800, 600, "loading");
        var loadingCamera = loading.GetComponent<Camera>()!;
        loadingCamera.Depth = 200;
        var g = Picture(f, game, "game", 50);
        var l = Picture(f, loading, "loading", 0);
        var fx = new SceneObject("fx", f.Scene);
        fx.Transform.SetParent(loading.Transform, false);
        fx.AddComponent<ParticleSystem>().Bursts.Add(new ParticleBurst(0, 5));
        var pr = fx.AddComponent<ParticleSystemRenderer>();
        // The renderer needs the UI layer to be drawn by the root's camera; its high queue then
        // puts it after the loading picture.
        pr.Layer = WidgetRoot.UiLayer;
        pr.RenderQueue = 5000;
        int gameClicks = 0, loadingClicks = 0;
        PointerEvents.Get(g.SceneObject).Click = _ => gameClicks++;
        PointerEvents.Get(l.SceneObject).Click = _ => loadingClicks++;
        f.Frames(3);
        Assert.Equal(new[] { "Batch game", "Batch loading", "Particles fx" }, f.Drawn(RenderCommandKind.Batch, RenderCommandKind.Particles));

        var centre = new Vector2(640, 360); // the screen's centre, where both pictures are
        Assert.Same(l, UiCamera.Raycast(f.Engine, centre));
        // Press and release are queued in separate frames, which together make one click.
        f.Engine.Input.QueueTouchDown(0, centre);
        f.Frames(1);
        f.Engine.Input.QueueTouchUp(0);
        f.Frames(1);
        Assert.Equal((0, 1), (gameClicks, loadingClicks)); // each root has a touch camera; the click is delivered once

        // Lowering the camera's depth moves its whole screen behind the game. The particles go
        // with it in spite of queue 5000, since a queue orders things within one camera.
        loadingCamera.Depth = 50;
        f.Frames(2);
        Assert.Equal(new[] { "Batch loading", "Particles fx", "Batch game" }, f.Drawn(RenderCommandKind.Batch, RenderCommandKind.Particles));
        Assert.Same(g, UiCamera.Raycast(f.Engine, centre));
    }

    /// <summary>
    /// The scale is screen height over design height. For 1280 x 720 on an 800 x 600 screen this is
    /// 600 / 720 = 0.8333, not the width's 800 / 1280 = 0.625. The root's height is then 600 /
    /// 0.8333 = 720 units. No frame is run, so Create itself must set the scale.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 800, 600, 1f)]      // the design fills the screen exactly
    [InlineData(1280, 720, 800, 600, 0.8333333f)]
    [InlineData(1080, 1920, 540, 960, 0.5f)]
    public void A_root_scales_its_given_design_size_to_the_screen_from_the_start(int designW, int designH, int screenW, int screenH, float scale)
    {
        using var f = new SceneFixture(camera: false);
        f.Backend.Resize(screenW, screenH);
        var root = WidgetRoot.Create(f.Scene, designW, designH);
        Assert.Equal(scale, root.Scale, 5);
        Assert.Equal(scale, root.Transform.LocalScale.X, 5);
        Assert.Equal(screenH / scale, root.Size.Y, 2);
    }

    [Fact]
    public void A_root_whose_design_size_changes_takes_it_at_the_next_update()
    {
        using var f = new SceneFixture(camera: false);
        f.Backend.Resize(800, 600);
        var root = WidgetRoot.Create(f.Scene, 800, 600);
        var panel = new SceneObject("panel", f.Scene);
        panel.Transform.SetParent(root.Transform, false);
        panel.AddComponent<Panel>();
        f.Frames(1);
        // The screen stays 600 high, so the new scale is 600 / 300 = 2 once a frame has run.
        root.DesignHeight = 300;
        f.Frames(1);
        Assert.Equal(2f, root.Scale);
    }

    [Fact]
    public void A_root_whose_scaling_changes_takes_the_new_rule_at_the_next_update()
    {
        using var f = new SceneFixture(camera: false);
        f.Backend.Resize(540, 960);
        var root = WidgetRoot.Create(f.Scene, 1080, 1920);
        var panel = new SceneObject("panel", f.Scene);
        panel.Transform.SetParent(root.Transform, false);
        panel.AddComponent<Panel>(); // the UI update that follows the screen runs where there are panels
        f.Frames(1);
        root.Scaling = RootScaling.FitWidth;
        f.Frames(1);
        // The width rule gives 540 / 1080 = 0.5, and the screen divided by that is 1080 x 1920
        // units.
        Assert.Equal(0.5f, root.Scale);
        Assert.Equal(new Vector2(1080, 1920), root.Size);
    }
}
