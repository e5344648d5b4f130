/*
 * Checks animation clips, the component that plays them and the state machine above it, using JSON
 * written in the tests. The clip tests evaluate parsed curves directly. The other two groups build
 * a headless engine with a fixed frame rate, attach the component to an object and advance time by
 * running frames, so elapsed time is frames divided by rate. Results are read from the object's
 * transform, and from an EventJournal on the same object, which receives the clip's events. Each
 * test has its own engine and temporary folder, so no state passes between them.
 */
using System.Numerics;
using System.Text;
using Qel.Engine.Tests.Bundles;

namespace Qel.Engine.Tests.Animation;

/// <summary>Writes every animation message it receives as "function:text".</summary>
public sealed class EventJournal : Component
{
    public List<string> Seen { get; } = new();
    /// <summary>
    /// The method name is what a clip's "function" entry refers to, so renaming it would leave the
    /// journal empty.
    /// </summary>
    public void OnHit(string text) => Seen.Add($"OnHit:{text}");
    public void AnimationEvent(string text) => Seen.Add($"AnimationEvent:{text}");
}

/// <summary>A coloured thing without drawing.</summary>
public sealed class Tint : Component, IColorTarget
{
    /// <summary>
    /// Starts white so that channels no curve drives can be recognised: they stay at 255.
    /// </summary>
    public Color AnimatedColor { get; set; } = Color.White;
}

public class AnimationClipTests
{
    /// <summary>
    /// The fixed name "clip" is what the malformed-clip test looks for in the error message.
    /// </summary>
    private static AnimationClip Clip(string json) => AnimationClip.Parse("clip", Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// The cubic segment runs from 10 to 20 with flat ends, so its value is 10 + 10(3u² - 2u³). At
    /// t = 1.25, u is 0.25 and the bracket is 0.1875 - 0.03125 = 0.15625. Times before the first
    /// key or after the last one return that key's value.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]     // linear segment
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 15f)]    // flat cubic (both tangents 0): eases, the middle is the mean
    [InlineData(1.25f, 10f + 10f * 0.15625f)]
    [InlineData(3f, 20f)]      // held after the last key
    public void A_curve_is_linear_or_cubic_between_keys_and_held_outside(float t, float expected)
    {
        // The first key carries no tangents, which makes the segment after it linear; the two
        // zeros on the later keys are their tangents.
        var clip = Clip("""{"curves": [{"property": "position.x", "keys": [[0, 0], [1, 10, 0, 0], [2, 20, 0, 0]]}]}""");
        Assert.Equal(expected, clip.Curves[0].Evaluate(t), 4);
    }

    /// <summary>
    /// An on/off curve must not be interpolated: at 0.99 a linear curve would give 0.01, but the
    /// value stays 1 and changes exactly at the key's time, 1.
    /// </summary>
    [Fact]
    public void Active_holds_each_key_until_the_next()
    {
        var clip = Clip("""{"curves": [{"property": "active", "keys": [[0, 1], [1, 0], [2, 1]]}]}""");
        Assert.Equal(new[] { 1f, 1f, 0f, 0f, 1f }, new[] { 0f, 0.99f, 1f, 1.5f, 2f }.Select(clip.Curves[0].Evaluate));
    }

    /// <summary>
    /// Each row breaks one rule: an unknown property, keys out of time order, an unknown wrap mode,
    /// a missing property. The exception type is left open; the message has to carry both the
    /// clip's name and the cause.
    /// </summary>
    [Theory]
    [InlineData("""{"curves": [{"property": "position.w", "keys": [[0, 0]]}]}""", "position.w")]
    [InlineData("""{"curves": [{"property": "scale.x", "keys": [[1, 0], [0, 1]]}]}""", "time order")]
    [InlineData("""{"wrap": "sideways"}""", "sideways")]
    [InlineData("""{"curves": [{"keys": [[0, 0]]}]}""", "property")]
    public void A_malformed_clip_is_refused_naming_it(string json, string why)
    {
        var e = Assert.ThrowsAny<Exception>(() => Clip(json));
        Assert.Contains("clip", e.Message);
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// Parsing a bad clip directly throws, but loading it through a bundle has to return null and
    /// log the asset's name. The good clip in the same bundle shows that one broken entry does not
    /// spoil the others.
    /// </summary>
    [Fact]
    public void A_corrupt_clip_in_a_bundle_is_null_with_an_error_naming_it()
    {
        using var dir = new Qel.Engine.Tests.TempDir();
        using var errors = new ErrorLog();
        var path = dir.File("anims.bytes");
        File.WriteAllBytes(path, new BundleWriter()
            .Add("wave", AssetKind.AnimationClip, Encoding.UTF8.GetBytes("""{"length": 1}"""))
            .Add("broken_wave", AssetKind.AnimationClip, Encoding.UTF8.GetBytes("""{"curves": [{"property": "nose.x", "keys": []}]}"""))
            .Add("broken_graph", AssetKind.AnimatorGraph, Encoding.UTF8.GetBytes("""{"states": []}""")).ToArray());
        var b = AssetBundle.Open(path)!;
        try
        {
            Assert.NotNull(b.LoadAsset<AnimationClip>("wave"));
            Assert.Null(b.LoadAsset<AnimationClip>("broken_wave"));
            Assert.Null(b.LoadAsset<AnimatorGraph>("broken_graph"));
            Assert.True(errors.Any("broken_wave") && errors.Any("broken_graph"), string.Join("\n", errors.Errors));
        }
        finally { b.Unload(true); }
    }
}

public class ClipAnimationTests
{
    // One second; x goes 0 -> 10; events at the start, the middle and the very end.
    private const string Bounce = """
        {"length": 1, "curves": [{"property": "position.x", "keys": [[0, 0], [1, 10]]}],
         "events": [{"time": 0, "function": "OnHit", "text": "start"}, {"time": 0.5, "function": "OnHit", "text": "mid"},
                    {"time": 1, "function": "OnHit", "text": "end"}]}
        """;

    private static AnimationClip Clip(string json, string name = "bounce") => AnimationClip.Parse(name, Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// The clip has no wrap of its own, so the mode is set on the state that assigning DefaultClip
    /// creates under the clip's name. This happens before the first frame, when playback starts by
    /// itself. The caller owns the engine and disposes it.
    /// </summary>
    private static (GameEngine, SceneObject, ClipAnimation, EventJournal) Rig(Qel.Engine.Tests.TempDir dir, int fps, ClipWrap wrap)
    {
        var e = GameEngine.CreateHeadless(dir.Path, targetFrameRate: fps);
        var o = new SceneObject("dancer", e.Scene);
        var journal = o.AddComponent<EventJournal>();
        var anim = o.AddComponent<ClipAnimation>();
        anim.DefaultClip = Clip(Bounce);
        anim["bounce"]!.Wrap = wrap;
        return (e, o, anim, journal);
    }

    /// <summary>
    /// The clip moves x by 10 a second, so x shows the position within the pass. Ping-pong at 2.25
    /// s is 0.25 s into its second forward pass, giving 2.5; at 1.25 s it is on the way back at
    /// 0.75, giving 7.5. Once and Hold both end at 10, and only Once stops playing.
    /// </summary>
    [Theory]
    // wrap, seconds played (at 4 steps a second), x after it, still playing
    [InlineData(ClipWrap.Once, 0.5, 5f, true)]
    [InlineData(ClipWrap.Once, 1.5, 10f, false)]
    [InlineData(ClipWrap.Loop, 1.25, 2.5f, true)]
    [InlineData(ClipWrap.Loop, 2.0, 0f, true)]
    [InlineData(ClipWrap.PingPong, 1.25, 7.5f, true)]
    [InlineData(ClipWrap.PingPong, 2.25, 2.5f, true)]
    [InlineData(ClipWrap.Hold, 3.0, 10f, true)]
    public void Wrap_modes_place_the_pose(ClipWrap wrap, double seconds, float x, bool playing)
    {
        using var dir = new Qel.Engine.Tests.TempDir();
        var (e, o, anim, _) = Rig(dir, 4, wrap);
        using (e)
        {
            e.RunFrames(1); // starts (and plays its first step) on the first frame
            // The first frame already counted as a step, so 1.25 s at 4 frames a second is 5
            // frames in all: 1 + 4.
            e.RunFrames((int)Math.Round(seconds * 4) - 1);
            Assert.Equal(x, o.Transform.LocalPosition.X, 3);
            Assert.Equal(playing, anim.IsPlaying);
        }
    }

    /// <summary>
    /// The state's time keeps growing across passes, so 2.6 lies in the third pass, after its
    /// middle event and before its end. That makes 3 + 3 + 2 = 8 events. A step that crosses the
    /// loop point must deliver the end of one pass before the start of the next, without losing or
    /// repeating either.
    /// </summary>
    [Theory]
    // Steps that land exactly on the loop point (4 fps) and steps that straddle it (30 fps, 1/30 never sums to 1 exactly).
    [InlineData(4)]
    [InlineData(30)]
    [InlineData(3)]
    public void Each_event_fires_once_per_pass_including_at_the_wrap(int fps)
    {
        using var dir = new Qel.Engine.Tests.TempDir();
        var (e, _, anim, journal) = Rig(dir, fps, ClipWrap.Loop);
        using (e)
        {
            var callbacks = new List<string>();
            anim.EventFired += ev => callbacks.Add(ev.Text);
            while (anim["bounce"]!.Time < 2.6f) e.RunFrames(1); // past the middle of the third pass
            var expected = new[] { "start", "mid", "end", "start", "mid", "end", "start", "mid" }.Select(t => $"OnHit:{t}");
            Assert.Equal(expected, journal.Seen);
            // Cutting the 6 characters of "OnHit:" leaves the text, so the callback must have
            // reported the same events in the same order as the messages.
            Assert.Equal(journal.Seen.Select(s => s[6..]), callbacks);
        }
    }

    /// <summary>
    /// With steps of 0.25 s the loop stops at 2.25, after a full trip out and back. The turns at 1
    /// and 2 belong to two passes each, yet "end" and the second "start" may appear only once.
    /// </summary>
    [Fact]
    public void A_ping_pong_meets_the_events_backwards_on_the_way_back_and_the_turn_once()
    {
        using var dir = new Qel.Engine.Tests.TempDir();
        var (e, _, anim, journal) = Rig(dir, 4, ClipWrap.PingPong);
        using (e)
        {
            while (anim["bounce"]!.Time < 2.1f) e.RunFrames(1);
            Assert.Equal(new[] { "start", "mid", "end", "mid", "start" }.Select(t => $"OnHit:{t}"), journal.Seen);
        }
    }

    [Fact]
    public void A_one_shot_clip_fires_its_end_event_and_stops_and_a_jump_fires_nothing()
    {
        using var dir = new Qel.Engine.Tests.TempDir();
        var (e, _, anim, journal) = Rig(dir, 30, ClipWrap.Once);
        using (e)
        {
            // 45 frames are 1.5 s, half a second beyond the end of the clip, so a repeated end
            // event would show up.
            e.RunFrames(45);
            Assert.False(anim.IsPlaying);
            Assert.Equal(new[] { "OnHit:start", "OnHit:mid", "OnHit:end" }, journal.Seen);

            journal.Seen.Clear();
            anim.Play("bounce");
            // Five frames are about 0.17 s, which takes the time from 0.9 past 1. The events at 0
            // and 0.5 were skipped by the assignment and must stay silent.
            anim["bounce"]!.Time = 0.9f; // jumped over the start and the middle
            e.RunFrames(5);
            Assert.Equal(new[] { "OnHit:end" }, journal.Seen);
        }
    }

    [Fact]
    public void Sample_poses_from_enabled_states_without_time_or_events()
    {
        using var dir = new Qel.Engine.Tests.TempDir();
        var (e, o, anim, journal) = Rig(dir, 30, ClipWrap.Loop);
        using (e)
        {
            // Set before the first frame, since the default clip would otherwise start there and
            // move the time.
            anim.PlayAutomatically = false;
            e.RunFrames(2);
            Assert.False(anim.IsPlaying);
            var s = anim["bounce"]!;
            s.Enabled = true;
            s.Time = 0.3f;
            anim.Sample();
            // The state is enabled just for the one Sample call. The three frames that follow then
            // show that sampling did not start playback: the time is still 0.3 and no event
            // arrived.
            s.Enabled = false;
            Assert.Equal(3f, o.Transform.LocalPosition.X, 4);
            e.RunFrames(3);
            Assert.Equal(0.3f, s.Time, 5);
            Assert.Empty(journal.Seen);
        }
    }

    /// <summary>
    /// Both clips hold y constant, at 100 and at 0, so y directly shows the blend. The one-second
    /// fade takes 4 steps: after 2 the weights are 0.5 each and y is 50, after 4 "high" has stopped
    /// and y is 0. A scale blended with its resting value of 1 would read 1.5 half way instead of
    /// 2.
    /// </summary>
    [Fact]
    public void Cross_fade_blends_by_weight_and_stops_the_clip_faded_out()
    {
        using var dir = new Qel.Engine.Tests.TempDir();
        using var e = GameEngine.CreateHeadless(dir.Path, targetFrameRate: 4);
        var o = new SceneObject("mover", e.Scene);
        var anim = o.AddComponent<ClipAnimation>();
        anim.AddClip(Clip("""{"length": 10, "wrap": "hold", "curves": [{"property": "position.y", "keys": [[0, 100], [10, 100]]}]}""", "high"), "high");
        anim.AddClip(Clip("""{"length": 10, "wrap": "hold", "curves": [{"property": "position.y", "keys": [[0, 0], [10, 0]]}, {"property": "scale.x", "keys": [[0, 2], [10, 2]]}]}""", "low"), "low");
        anim.Play("high");
        e.RunFrames(1);
        Assert.Equal(100f, o.Transform.LocalPosition.Y, 3);
        anim.CrossFade("low", 1f);
        e.RunFrames(2); // half way
        Assert.Equal(0.5f, anim["low"]!.Weight, 4);
        Assert.Equal(50f, o.Transform.LocalPosition.Y, 3);
        Assert.Equal(2f, o.Transform.LocalScale.X, 3); // only "low" drives the scale: full value whatever its weight
        e.RunFrames(2);
        Assert.False(anim.IsPlayingClip("high"));
        Assert.Equal(0f, o.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Paths start at the object that holds the component, so the glow is reached as "arm/glow". At
    /// 0.5 s green and alpha are 0.5 × 255 = 127.5, rounded to 128, while red and blue keep the
    /// tint's initial 255.
    /// </summary>
    [Fact]
    public void Curves_drive_children_rotation_colour_alpha_and_active()
    {
        using var dir = new Qel.Engine.Tests.TempDir();
        using var e = GameEngine.CreateHeadless(dir.Path, targetFrameRate: 4);
        var root = new SceneObject("root", e.Scene);
        var arm = new SceneObject("arm", e.Scene);
        arm.Transform.SetParent(root.Transform);
        var glow = new SceneObject("glow", e.Scene);
        glow.Transform.SetParent(arm.Transform);
        var tint = glow.AddComponent<Tint>();
        var anim = root.AddComponent<ClipAnimation>();
        anim.DefaultClip = Clip("""
            {"length": 1, "curves": [
              {"path": "arm", "property": "rotation.z", "keys": [[0, 0], [1, 90]]},
              {"path": "arm/glow", "property": "color.g", "keys": [[0, 1], [1, 0]]},
              {"path": "arm/glow", "property": "alpha", "keys": [[0, 1], [1, 0]]},
              {"path": "arm/glow", "property": "active", "keys": [[0, 1], [0.75, 0]]}]}
            """, "swing");
        e.RunFrames(2); // t = 0.5
        Assert.Equal(45f, arm.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(new Color(255, 128, 255, 128), tint.AnimatedColor);
        Assert.True(glow.ActiveSelf);
        e.RunFrames(1); // t = 0.75
        Assert.False(glow.ActiveSelf);
    }
}

public class StateAnimatorTests
{
    /// <summary>
    /// Idle keeps y at 0 and bow at -10, so y tells how far the blend between them has come. Bow
    /// leaves by its exit time alone, without a condition. The "any" transition stands last in the
    /// list, which lets a test show that it wins by its kind and not by its place.
    /// </summary>
    private const string Graph = """
        {"parameters": {"bow": "trigger", "tired": {"type": "bool", "default": false}, "speed": {"type": "float", "default": 0}},
         "default": "idle",
         "states": [
           {"name": "idle", "wrap": "loop", "clip": {"length": 1, "curves": [{"property": "position.y", "keys": [[0, 0], [1, 0]]}]}},
           {"name": "bow", "clip": {"length": 1, "curves": [{"property": "position.y", "keys": [[0, -10], [1, -10]]}],
                                     "events": [{"time": 0.5, "function": "AnimationEvent", "text": "bowing"}]}},
           {"name": "run", "wrap": "loop", "clip": {"length": 1}},
           {"name": "sleep", "wrap": "loop", "clip": {"length": 1}}],
         "transitions": [
           {"from": "idle", "to": "bow", "when": [{"param": "bow"}], "duration": 0.5},
           {"from": "bow", "to": "idle", "exitTime": 1, "duration": 0},
           {"from": "idle", "to": "run", "when": [{"param": "speed", "above": 0.5}]},
           {"from": "run", "to": "idle", "when": [{"param": "speed", "below": 0.5}]},
           {"from": "any", "to": "sleep", "when": [{"param": "tired", "is": true}]}]}
        """;

    /// <summary>
    /// No journal is attached here; a test that checks events adds one before running frames.
    /// </summary>
    private static (GameEngine, SceneObject, StateAnimator) Rig(Qel.Engine.Tests.TempDir dir)
    {
        var e = GameEngine.CreateHeadless(dir.Path, targetFrameRate: 4);
        var o = new SceneObject("girl", e.Scene);
        var a = o.AddComponent<StateAnimator>();
        a.Graph = AnimatorGraph.Parse("girl", Encoding.UTF8.GetBytes(Graph));
        return (e, o, a);
    }

    /// <summary>
    /// One step is 0.25 s, half of the 0.5 s fade, so y is -5 after the first frame and -10 after
    /// the second. Bow also reaches its event at 0.5 s in that second frame, and its end at 1 s two
    /// frames later. The return to idle is checked one frame after that.
    /// </summary>
    [Fact]
    public void A_trigger_moves_to_its_state_blends_there_is_used_up_and_the_exit_time_comes_back()
    {
        using var dir = new Qel.Engine.Tests.TempDir();
        var (e, o, a) = Rig(dir);
        using (e)
        {
            var journal = o.AddComponent<EventJournal>();
            e.RunFrames(3);
            Assert.Equal("idle", a.CurrentState);
            a.SetTrigger("bow");
            e.RunFrames(1); // transition starts: bow fades in over 0.5 s (2 steps)
            Assert.Equal("bow", a.CurrentState);
            Assert.True(a.InTransition);
            // The trigger is cleared when the transition starts, not when the fade ends; otherwise
            // it could start another bow after the return to idle.
            Assert.False(a.IsTriggerSet("bow"));
            Assert.Equal(-5f, o.Transform.LocalPosition.Y, 3);
            e.RunFrames(1);
            Assert.Equal(-10f, o.Transform.LocalPosition.Y, 3);
            e.RunFrames(2); // bow reaches its end: back to idle at once
            Assert.Equal(new[] { "AnimationEvent:bowing" }, journal.Seen);
            e.RunFrames(1);
            Assert.Equal("idle", a.CurrentState);
            e.RunFrames(4);
            Assert.Equal("idle", a.CurrentState); // the trigger was used: no second bow
        }
    }

    /// <summary>
    /// In the third step the state is idle with speed 1 and tired true, so both the run and the
    /// sleep transition apply, and sleep has to be taken. The unknown parameter in the last step
    /// must neither throw nor change the state.
    /// </summary>
    [Fact]
    public void Float_and_bool_parameters_pick_transitions_and_any_state_comes_first()
    {
        using var dir = new Qel.Engine.Tests.TempDir();
        var (e, _, a) = Rig(dir);
        using (e)
        {
            var seen = new List<string?>();
            foreach (var step in new Action[]
                     {
                         () => a.SetFloat("speed", 1), () => a.SetFloat("speed", 0.2f),
                         () => { a.SetFloat("speed", 1); a.SetBool("tired", true); },
                         () => a.SetFloat("nope", 1), // unknown parameter: a warning, nothing changes
                     })
            {
                // Setting a parameter is followed by one frame, in which the animator gets to act
                // on it; the state is read after that.
                step();
                e.RunFrames(1);
                seen.Add(a.CurrentState);
            }
            Assert.Equal(new[] { "run", "idle", "sleep", "sleep" }, seen);
        }
    }

    /// <summary>
    /// The rows cover a graph without states, a transition to an undeclared state, a condition on
    /// an undeclared parameter, an unknown parameter type and a state without a clip. Unlike the
    /// clip test, this one requires a FormatException.
    /// </summary>
    [Theory]
    [InlineData("""{"states": []}""", "at least one state")]
    [InlineData("""{"states": [{"name": "a", "clip": {}}], "transitions": [{"from": "a", "to": "b"}]}""", "'b'")]
    [InlineData("""{"states": [{"name": "a", "clip": {}}], "transitions": [{"to": "a", "when": [{"param": "x"}]}]}""", "'x'")]
    [InlineData("""{"parameters": {"p": "colour"}, "states": [{"name": "a", "clip": {}}]}""", "colour")]
    [InlineData("""{"states": [{"name": "a"}]}""", "clip")]
    public void A_malformed_graph_is_refused_naming_it(string json, string why)
    {
        var ex = Assert.Throws<FormatException>(() => AnimatorGraph.Parse("hero_ctrl", Encoding.UTF8.GetBytes(json)));
        Assert.Contains("hero_ctrl", ex.Message);
        Assert.Contains(why, ex.Message);
    }
}
