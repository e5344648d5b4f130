/*
 * Drives the progress tween, the countdown, the tilting background and the flash frame by frame,
 * and compares what they leave in bars, labels and transforms with figures worked out by hand.
 * xUnit builds a new instance of the class for a test case, so an engine and its temporary folder
 * belong to one case and go away in Dispose. A test creates objects in that engine's scene, sets
 * the component's fields, then advances time with RunFrames or RunSeconds. Thirty frames make one
 * second, so a speed given per second moves a thirtieth of itself in a frame.
 */
using System.Numerics;
using qel;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Host.Tests.Screens;

/// <summary>The four small components of the start-up screens, on a headless engine and the fixed 30 fps clock.</summary>
public sealed class LoadingWidgetsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the folder exists by the time the
    /// engine is given its path.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("qel-widgets-").FullName;
    readonly GameEngine _engine;

    public LoadingWidgetsTests() => _engine = GameEngine.CreateHeadless(_dir);

    public void Dispose()
    {
        // The engine goes first, because it works in the folder deleted next. A folder that cannot
        // be removed raises an IOException, which is swallowed so that cleanup does not fail a
        // passing test.
        _engine.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    (ProgressBar Bar, TweenProgress Tween) Bar(float value)
    {
        // Both components sit on one object and no reference is passed between them: the tween
        // moves the bar it shares the object with. The starting value is set without notifying.
        var o = new SceneObject("progress_bar", _engine.Scene);
        var bar = o.AddComponent<ProgressBar>();
        bar.Set(value, notify: false);
        return (bar, o.AddComponent<TweenProgress>());
    }

    [Theory]
    // from, to, step given: the step after the first frame, the bar after one second
    [InlineData(0.9f, 0.95f, 0.5f, 0.05f, null)]   // a small gap below 0.99 closes in about a second
    [InlineData(0.9f, 0.995f, 0.5f, 0.5f, 0.995f)] // near the very end the caller's step stays
    [InlineData(0.2f, 0.8f, 0.3f, 0.3f, 0.5f)]     // a large gap moves at the given step
    [InlineData(0.5f, 0.9f, 0f, 0f, 0.5f)]         // a step of 0 never moves the bar
    [InlineData(0.8f, 0.2f, -0.3f, -0.3f, 0.5f)]   // a negative step moves it back, never past the target
    public void The_bar_glides_towards_its_target(float from, float to, float step, float stepAfter, float? afterOneSecond)
    {
        var (bar, tween) = Bar(from);
        tween.Step = step;
        tween.SetProgress(from, to, notify: false);
        // The first frame is checked alone because the step may be replaced there: for 0.9 to 0.95
        // the given 0.5 becomes the gap itself, 0.05 per second.
        _engine.RunFrames(1);
        Assert.Equal(stepAfter, tween.Step, 4);
        _engine.RunFrames(29);
        if (afterOneSecond is { } v) Assert.Equal(v, bar.Value, 2);
        else Assert.InRange(bar.Value, from + (to - from) * 0.5f, to);
        // That makes 150 frames, or five seconds. The longest trip, 0.6 at 0.3 per second, needs
        // two, so a moving bar must have arrived.
        _engine.RunFrames(120);
        Assert.True(step == 0 ? bar.Value == from : MathF.Abs(bar.Value - to) < 0.01f, $"bar at {bar.Value}");
    }

    /// <summary>
    /// Eighths are exact in binary, so 12.5, 37.5 and 62.5 are true ties and the results do not
    /// hang on float error.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0.625f, "62%")]
    [InlineData(1f, "100%")]
    public void The_percentage_text_rounds_halves_to_the_even_neighbour(float value, string text) =>
        Assert.Equal(text, TweenProgress.PercentText(value));

    [Fact]
    public void The_text_callback_hears_every_moving_frame_and_listeners_only_with_notify()
    {
        var (bar, tween) = Bar(0);
        int heard = 0;
        bar.Changed += _ => heard++;
        var texts = new List<string>();
        tween.Step = 1.5f;
        tween.SetProgress2(0.3f, 0.995f, notify: false, texts.Add);
        bar.Set(0.3f, notify: false);
        // The bar moves 0.05 a frame, so the 0.695 from 0.3 to 0.995 takes 14 frames and 20 are
        // enough to arrive.
        _engine.RunFrames(20);
        Assert.Equal(0, heard);
        Assert.Equal("35%", texts[0]); // 0.3 + 1.5/30
        Assert.Equal("100%", texts[^1]); // 0.995 reads 100 (99.5 goes to the even neighbour)
        int count = texts.Count;
        _engine.RunFrames(5); // arrived: nothing more to say
        Assert.Equal(count, texts.Count);
        // Going back down needs a negative step, as the sign of the step sets the direction.
        tween.Step = -1;
        tween.SetProgress(0.995f, 0.6f, notify: true);
        _engine.RunFrames(3);
        Assert.True(heard > 0);
    }

    Label Label(string name = "label") => new SceneObject(name, _engine.Scene).AddComponent<Label>();

    [Fact]
    public void A_countdown_shows_days_hours_minutes_seconds_once_a_second_and_empties_its_label_at_zero()
    {
        var c = new SceneObject("banned", _engine.Scene).AddComponent<CountDown>();
        c.label = Label();
        // 86400 + 3600 + 60 + 1 seconds, so each unit shows a 1 and a mixed-up unit would be
        // noticed.
        c.time = 90061;
        c.desc = "Lifted in {1}{0}";
        c.StartCountDown();
        Assert.Equal("Lifted in 1d:01:01:01", c.label.Text);
        // 29 frames stay just short of a second and the text must not change; the next two cross
        // the boundary.
        _engine.RunFrames(29);
        Assert.Equal("Lifted in 1d:01:01:01", c.label.Text);
        _engine.RunFrames(2);
        Assert.Equal("Lifted in 1d:01:01:00", c.label.Text);

        c.time = 2;
        c.desc = "{1}";
        c.StartCountDown(); // replaces the running one
        Assert.Equal("00:00:02", c.label.Text);
        _engine.RunSeconds(2.1);
        Assert.Equal("", c.label.Text);
    }

    [Theory]
    [InlineData(0, "{1}", "")]                 // started at 0: empty at once
    [InlineData(-5, "{1}", "")]
    [InlineData(59, "{1}", "00:00:59")]
    [InlineData(59, "ends {2} {1}", "ends {2} {1}")] // a pattern from the server naming a missing argument shows as it came
    [InlineData(59, "ends {1", "ends {1")]
    public void A_countdown_fills_its_pattern_safely(int time, string desc, string shown)
    {
        var c = new SceneObject("c", _engine.Scene).AddComponent<CountDown>();
        c.label = Label();
        // The label starts with other text, so an empty result proves that the countdown cleared
        // it and did not merely leave it alone.
        c.label.Text = "before";
        c.time = time;
        c.desc = desc;
        c.StartCountDown();
        Assert.Equal(shown, c.label.Text);
    }

    [Fact]
    public void The_background_follows_the_tilt_a_tenth_of_the_way_each_frame_and_lies_still_when_flat()
    {
        var bg = new SceneObject("bg", _engine.Scene);
        bg.Transform.LocalPosition = new Vector3(0, 40, 7);
        var anim = new SceneObject("anim", _engine.Scene).AddComponent<LoadingAnimation>();
        anim.BackGround = bg;
        _engine.RunFrames(5);
        Assert.Equal(new Vector3(0, 40, 7), bg.Transform.LocalPosition); // acceleration 0: untouched

        _engine.Input.Acceleration = new Vector3(0.5f, 0.3f, -1); // clamped to 0.2 g: target 51.2
        _engine.RunFrames(1);
        // 51.2 for 0.2 g means 256 units per g. The bar for the other axis is that Y tilt has no
        // part in the target.
        Assert.Equal(new Vector3(51.2f, 0, 0), anim._finalBackPosition);
        Assert.Equal(5.12f, bg.Transform.LocalPosition.X, 3);
        Assert.Equal(40, bg.Transform.LocalPosition.Y);
        // Once the background moves, its Y of 40 is kept but its Z goes from 7 to 0.
        Assert.Equal(0, bg.Transform.LocalPosition.Z);
        _engine.RunFrames(1);
        Assert.Equal(5.12f + (51.2f - 5.12f) / 10, bg.Transform.LocalPosition.X, 3);
        // Putting the position back to zero makes the next step easy to work out: -0.1 g gives a
        // target of -25.6, and a tenth of that is -2.56.
        anim.BackPosition = Vector3.Zero;
        _engine.Input.Acceleration = new Vector3(-0.1f, 0, 0);
        _engine.RunFrames(1);
        Assert.Equal(-2.56f, anim.BackPosition.X, 3);
    }

    [Fact]
    public void The_flash_waits_its_interval_sweeps_to_the_end_mark_and_starts_over()
    {
        var parent = new SceneObject("offset", _engine.Scene);
        var fx = new SceneObject("flash_fx", _engine.Scene);
        fx.Transform.SetParent(parent.Transform);
        fx.Transform.LocalPosition = new Vector3(-100, 5, 0);
        var ps = fx.AddComponent<ParticleSystem>();
        var end = new SceneObject("flash_end", _engine.Scene);
        // The effect and the end mark share a parent, so their local X positions can be compared
        // directly.
        end.Transform.SetParent(parent.Transform);
        end.Transform.LocalPosition = new Vector3(100, 5, 0);
        var flash = parent.AddComponent<LoadingFlash>();
        flash.particleSys = ps;
        flash.reachTransform = end.Transform;
        flash.moveSpeed = 300; // 10 units a frame
        flash.deltaX = 25;

        _engine.RunFrames(30); // one second of waiting: hidden
        Assert.False(fx.ActiveSelf);
        Assert.Equal(new Vector3(-100, 5, 0), flash.startPos_);
        _engine.RunFrames(2);
        Assert.True(fx.ActiveSelf);
        float x = fx.Transform.LocalPosition.X;
        Assert.True(x > -100, $"moving right, at {x}");
        // From -100 to 75 is 175 units, about 18 frames at 10 a frame. The rest of the 30 goes
        // into the new wait, which is why passTime must still be below the interval.
        _engine.RunFrames(30); // reached 75 (100 - 25): back to the start, hidden, waiting again
        Assert.False(fx.ActiveSelf);
        Assert.Equal(new Vector3(-100, 5, 0), fx.Transform.LocalPosition);
        Assert.True(flash.passTime < flash.timeInterval);
    }
}
