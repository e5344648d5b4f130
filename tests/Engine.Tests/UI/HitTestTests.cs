/*
 * Checks which widget the UI camera finds at a screen point and whether pointer and touches count
 * as over the UI. Tests place overlapping widgets, run frames, then raycast at points where
 * exactly one rule decides: panel depth, widget depth, visibility, clipping or the RaycastTarget
 * flag.
 */
using System.Numerics;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// Adds a 100 × 100 widget centred on x, y, so it reaches 50 to each side. Widgets are hit only
    /// with RaycastTarget set; the "plain" one below lacks it.
    /// </summary>
    private static ImageWidget Target(UiFixture ui, string name, int depth, float x, float y, Transform? parent = null)
    {
        var w = ui.Add<ImageWidget>(name, depth, new Vector2(x, y), new Vector2(100, 100), parent);
        w.RaycastTarget = true;
        return w;
    }

    [Fact]
    public void The_topmost_widget_by_panel_then_widget_depth_is_hit()
    {
        using var ui = new UiFixture();
        var low = Target(ui, "low", 5, 0, 0);
        var high = Target(ui, "high", 7, 60, 0);
        var upper = ui.AddPanel("upper", 1);
        var onUpper = Target(ui, "onUpper", 0, -60, 0, upper.Transform); // low widget depth, higher panel
        var plain = ui.Add<ImageWidget>("plain", 99, new Vector2(0, 0), new Vector2(400, 400)); // not a target
        ui.Frames();

        // x spans: onUpper -110..-10, low -50..50, high 10..110, plain -200..200.
        Assert.Same(onUpper, ui.Camera.Raycast(UiFixture.Screen(-30, 0)));
        // Both low and high cover x = 30, and depth 7 beats 5.
        Assert.Same(high, ui.Camera.Raycast(UiFixture.Screen(30, 0)));
        // Among the targets only low covers x = 0. The plain widget lies there too with depth 99,
        // but is passed over.
        Assert.Same(low, ui.Camera.Raycast(UiFixture.Screen(0, 0)));
        Assert.Null(ui.Camera.Raycast(UiFixture.Screen(180, 0)));
        _ = plain;
    }

    [Fact]
    public void Hidden_widgets_and_clipped_parts_are_not_hit_and_over_ui_follows_the_pointer()
    {
        using var ui = new UiFixture();
        var clip = ui.AddPanel("clip", 1);
        clip.Clipping = PanelClipping.Clip;
        clip.ClipRegion = new Vector4(0, 0, 100, 100);
        var big = Target(ui, "big", 0, 0, 0, clip.Transform);
        // The widget now spans x -200..200 while its panel's window shows only -50..50, so x = 40
        // hits and x = 150 does not.
        big.Width = 400;
        var hidden = Target(ui, "hidden", 1, 300, 0);
        hidden.Visible = false;
        ui.Engine.Input.QueuePointer(UiFixture.Screen(0, 0));
        ui.Frames();

        Assert.Same(big, ui.Camera.Raycast(UiFixture.Screen(40, 0)));
        Assert.Null(ui.Camera.Raycast(UiFixture.Screen(150, 0))); // big reaches here, its panel's window does not
        Assert.Null(ui.Camera.Raycast(UiFixture.Screen(300, 0)));
        Assert.True(ui.Camera.IsPointerOverUI);

        ui.Engine.Input.QueuePointer(UiFixture.Screen(300, 0));
        ui.Frames();
        Assert.False(ui.Camera.IsPointerOverUI);
        Assert.False(ui.Camera.IsFingerOverUI);
        // The pointer stays over the hidden widget, so only the touch can turn the finger flag on.
        // Its id of 3 shows that it need not be the first finger.
        ui.Engine.Input.QueueTouchDown(3, UiFixture.Screen(10, 10));
        ui.Frames();
        Assert.True(ui.Camera.IsFingerOverUI);
    }
}
