/*
 * Feeds queued pointer and touch input to a button and checks its state, its widget's colour and
 * the clicks and events that come out. Make builds the button, then a test queues input, runs
 * frames so that the input is handled and the colour fade advances, and asserts. Queued input has
 * no effect until frames run, so the order of queueing and Frames calls is part of what is tested.
 */
using System.Numerics;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// The widget covers x -100..100 and y -40..40 around the centre, which decides which points
    /// below hit it. Its colour is set before the button is added, and the tests expect the Normal
    /// state to come back to that colour. The caller disposes the fixture.
    /// </summary>
    private static (UiFixture, Button, ImageWidget) Make()
    {
        var ui = new UiFixture();
        var w = ui.Add<ImageWidget>("button", 0, Vector2.Zero, new Vector2(200, 80));
        w.Color = new Color(10, 20, 30);
        var b = w.SceneObject.AddComponent<Button>();
        b.Duration = 0.1f; // three frames at 30 fps
        ui.Frames();
        return (ui, b, w);
    }

    [Fact]
    public void Hover_press_and_release_move_the_colour_through_the_states_and_a_tap_clicks_once()
    {
        var (ui, b, w) = Make();
        using var _ = ui;
        int clicks = 0;
        b.Click += _ => clicks++;
        var input = ui.Engine.Input;

        input.QueuePointer(UiFixture.Screen(0, 0));
        // Five frames outlast the three-frame fade, so the colour has reached its target when it
        // is compared.
        ui.Frames(5);
        Assert.Equal(ButtonState.Hover, b.State);
        Assert.Equal(b.Hover, w.Color);

        input.QueueTouchDown(0, UiFixture.Screen(0, 0));
        ui.Frames(5);
        Assert.Equal(ButtonState.Pressed, b.State);
        Assert.Equal(b.Pressed, w.Color);
        Assert.Equal(0, clicks);

        // The pointer still rests on the button, so the release leads back to Hover and not to
        // Normal. The click comes with the release; the press alone gave none.
        input.QueueTouchUp(0);
        ui.Frames(5);
        Assert.Equal(1, clicks);
        Assert.Equal(ButtonState.Hover, b.State);

        input.QueuePointer(UiFixture.Screen(500, 300));
        ui.Frames(5);
        Assert.Equal(ButtonState.Normal, b.State);
        Assert.Equal(new Color(10, 20, 30), w.Color);
    }

    [Fact]
    public void The_colour_changes_over_the_duration()
    {
        var (ui, b, w) = Make();
        using var _ = ui;
        // With instant off the colour fades: after one of three frames it is neither the old nor
        // the new colour, and three more frames are enough to finish.
        b.SetState(ButtonState.Disabled, instant: false);
        ui.Frames(1);
        Assert.NotEqual(b.Disabled, w.Color);
        Assert.NotEqual(new Color(10, 20, 30), w.Color);
        ui.Frames(3);
        Assert.Equal(b.Disabled, w.Color);
    }

    /// <summary>
    /// A release 60 to the right is still inside the button's half width of 100 but gives no click,
    /// so distance from the press counts as well as the widget under the release. The rows fix the
    /// limit only to somewhere between 5 and 60.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 1)]      // tap
    [InlineData(0, 0, 5, 0, 1)]      // small wobble is still a tap
    [InlineData(0, 0, 60, 0, 0)]     // a drag is not a click
    [InlineData(0, 0, 300, 0, 0)]    // released elsewhere
    public void Clicks_need_a_release_near_the_press_on_the_same_button(float x0, float y0, float x1, float y1, int expected)
    {
        var (ui, b, _) = Make();
        using var __ = ui;
        int clicks = 0;
        b.Click += _ => clicks++;
        ui.Engine.Input.QueueTouchDown(0, UiFixture.Screen(x0, y0));
        ui.Frames();
        ui.Engine.Input.QueueTouchMove(0, UiFixture.Screen(x1, y1));
        ui.Frames();
        ui.Engine.Input.QueueTouchUp(0);
        ui.Frames(2);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void A_disabled_button_gives_no_click_and_listeners_see_every_kind_of_event()
    {
        var (ui, b, w) = Make();
        using var _ = ui;
        int clicks = 0;
        b.Click += _ => clicks++;
        b.IsEnabled = false;
        var seen = new List<string>();
        // The listener sits on the same object as the button but gets its events regardless of
        // IsEnabled, so "click" is seen while the button's own Click stays silent. Selection comes
        // before the press, and the click after the release.
        var l = PointerEvents.Get(w.SceneObject);
        l.Click = _ => seen.Add("click");
        l.Press = (_, p) => seen.Add(p ? "down" : "up");
        l.Select = (_, s) => seen.Add(s ? "select" : "deselect");
        ui.Engine.Input.QueueTouchDown(0, UiFixture.Screen(0, 0));
        ui.Frames();
        ui.Engine.Input.QueueTouchUp(0);
        ui.Frames();
        ui.Engine.Input.QueueTouchDown(0, UiFixture.Screen(600, 0)); // empty space: deselects
        ui.Frames();
        Assert.Equal(0, clicks);
        Assert.Equal(ButtonState.Disabled, b.State);
        Assert.Equal(new[] { "select", "down", "up", "click", "deselect" }, seen);
    }
}
