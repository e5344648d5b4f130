/*
 * Checks how a value between 0 and 1 turns into geometry, and how a touch turns back into a value.
 * A plain foreground is resized and moved, while a sprite of type Filled gets a new fill amount,
 * which is followed through to the drawn quad.
 */
using System.Numerics;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

public class SliderTests
{
    [Fact]
    public void Value_fills_the_foreground_places_the_thumb_and_notifies_only_when_asked()
    {
        using var ui = new UiFixture();
        var back = ui.Add<ImageWidget>("slider", 0, Vector2.Zero, new Vector2(200, 20));
        var fg = ui.Add<ImageWidget>("fg", 1, Vector2.Zero, new Vector2(200, 20), back.Transform);
        var thumb = ui.Add<ImageWidget>("thumb", 2, Vector2.Zero, new Vector2(10, 30), back.Transform);
        var slider = back.SceneObject.AddComponent<Slider>();
        slider.Foreground = fg;
        slider.Thumb = thumb.Transform;
        var seen = new List<float>();
        slider.Changed += seen.Add;

        slider.Set(0.25f, notify: false);
        // A quarter of 200 is 50, and a centre at -100 + 25 = -75 keeps the left edge in place.
        Assert.Equal(50, fg.Width);
        Assert.Equal(-75, fg.Transform.LocalPosition.X); // left edge stays at -100
        Assert.Equal(-50, thumb.Transform.LocalPosition.X);
        Assert.Empty(seen);
        slider.Value = 2; // clamped
        Assert.Equal(new[] { 1f }, seen);

        ui.Frames();
        ui.Engine.Input.QueueTouchDown(0, UiFixture.Screen(50, 0)); // three quarters along
        ui.Frames();
        Assert.Equal(0.75f, slider.Value, 3);
        ui.Engine.Input.QueueTouchMove(0, UiFixture.Screen(-60, 0));
        ui.Frames();
        // The finger is 40 from the left edge at -100, and 40 / 200 = 0.2.
        Assert.Equal(0.2f, slider.Value, 3);
        ui.Engine.Input.QueueTouchUp(0);
        ui.Frames();

        // Five steps mean the stops 0, 0.25, 0.5, 0.75 and 1, so 0.3 goes to the nearest, 0.25.
        slider.Steps = 5;
        slider.Set(0.3f, true);
        Assert.Equal(0.25f, slider.Value);
    }

    [Fact]
    public void A_filled_sprite_foreground_changes_its_fill_amount()
    {
        using var ui = new UiFixture();
        // The sprite takes the atlas's full width, so U at the cut equals the fill amount.
        var atlas = Atlas.FromRects("ui", Texture.Solid("atlas", 64, 64, Color.White), ("bar", 0, 0, 64, 8));
        var bar = ui.Add<SpriteWidget>("bar", 0, Vector2.Zero, new Vector2(300, 20));
        bar.Atlas = atlas;
        bar.SpriteName = "bar";
        bar.Type = SpriteType.Filled;
        var progress = bar.SceneObject.AddComponent<ProgressBar>();
        progress.Foreground = bar;
        progress.Set(0.4f, false);
        ui.Frames();
        Assert.Equal(0.4f, bar.FillAmount);
        var q = ui.Panel.DrawCalls.Single().Quads.Span[0];
        // 0.4 of the widget's 300.
        Assert.Equal(120, q.TopRight.X - q.TopLeft.X, 3);
        Assert.Equal(0.4f, q.U1, 3);
    }
}
