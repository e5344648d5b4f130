using System.Numerics;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

public class AnchorTests
{
    [Fact]
    public void A_widget_anchored_to_the_screen_follows_a_resize()
    {
        using var ui = new UiFixture();
        var bar = ui.Add<ImageWidget>("bar", 0, Vector2.Zero, new Vector2(10, 10));
        bar.SetAnchor(ui.Root.SceneObject, left: 10, bottom: 20, right: -10, top: -600);
        ui.Frames();
        // 1280 × 720 at scale 1: the root spans x -640..640 and y -360..360.
        Assert.Equal(new Vector2(1260, 100), bar.Size);
        Assert.Equal(new Vector3(0, -360 + 20 + 50, 0), bar.Transform.LocalPosition);

        ui.Backend.Resize(1600, 720); // wider: same height, so the scale stays 1 and the root gets wider
        ui.Frames();
        Assert.Equal(1, ui.Root.Scale);
        Assert.Equal(new Vector2(1580, 100), bar.Size);
        Assert.Equal(new ScreenRect(10, 600, 1580, 100), bar.ScreenBounds);

        ui.Backend.Resize(1920, 1080); // same aspect, bigger: scale 1.5, layout in root units unchanged
        ui.Frames();
        Assert.Equal(1.5f, ui.Root.Scale);
        Assert.Equal(new Vector2(1260, 100), bar.Size);
        Assert.Equal(new ScreenRect(15, 900, 1890, 150), bar.ScreenBounds);
    }

    [Fact]
    public void Edges_can_follow_another_widget_and_single_edges_keep_the_size()
    {
        using var ui = new UiFixture();
        var box = ui.Add<ImageWidget>("box", 0, new Vector2(100, 50), new Vector2(200, 100));
        var inner = ui.Add<ImageWidget>("inner", 1, Vector2.Zero, new Vector2(10, 10));
        inner.SetAnchor(box.SceneObject, 5, 5, -5, -5);
        var tag = ui.Add<ImageWidget>("tag", 2, Vector2.Zero, new Vector2(30, 20));
        tag.LeftAnchor.Set(box.SceneObject, 1, 4); // 4 px right of the box's right edge
        ui.Frames();
        Assert.Equal(new Vector2(190, 90), inner.Size);
        Assert.Equal(new Vector3(100, 50, 0), inner.Transform.LocalPosition);
        Assert.Equal(new Vector2(30, 20), tag.Size);
        Assert.Equal(200 + 4 + 15, tag.Transform.LocalPosition.X);

        box.Width = 300; // the box grows to the right and left around its centre pivot
        ui.Frames();
        Assert.Equal(290, inner.Width);
        Assert.Equal(250 + 4 + 15, tag.Transform.LocalPosition.X);
    }
}
