/*
 * Drives tweens on a headless engine by a counted number of frames and compares positions,
 * rotations, colours, callbacks and completion flags with values worked out by hand. The object
 * tests take an engine and a scene object from Make, start a tween, call RunFrames and then
 * assert. A tween of d seconds needs 30 × d frames, so the frame counts, durations and expected
 * numbers belong together: change one and the others must follow. The curve test calls Easing
 * directly and needs no engine.
 */
using System.Numerics;
using Qel.Engine.Tweening;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.Tweening;

/// <summary>All on the fixed 30 fps clock: a tween made before frame k steps from frame k on, 1/30 s per frame.</summary>
public class TweenTests
{
    /// <summary>
    /// The caller owns the returned engine and must dispose it. A deconstructed tuple can't be
    /// declared with using, so the tests add a separate "using var _ = t" line. The expected values
    /// rely on the object starting at the origin.
    /// </summary>
    private static (TestEngine, SceneObject) Make()
    {
        var t = new TestEngine();
        return (t, new SceneObject("mover", t.Engine.Scene));
    }

    [Fact]
    public void A_linear_move_is_where_the_clock_says_and_completes_on_its_last_frame()
    {
        var (t, o) = Make();
        using var _ = t;
        int completedAt = -1;
        // Linear easing makes this 10 units per frame: 150 after 15 frames and 300 after 30.
        var tw = o.Transform.MoveTo(new Vector3(300, 0, 0), 1f).SetEase(Ease.Linear);
        // Records the frame on which the callback runs. Starting from -1, a callback that never
        // came could not be mistaken for one on an early frame.
        tw.OnComplete = () => completedAt = t.Engine.Time.FrameCount;
        t.Engine.RunFrames(15);
        Assert.Equal(150, o.Transform.Position.X, 2);
        Assert.True(tw.IsActive);
        t.Engine.RunFrames(15);
        Assert.Equal(300, o.Transform.Position.X, 4);
        Assert.Equal(30, completedAt);
        Assert.False(tw.IsActive);
        Assert.True(tw.IsComplete);
    }

    [Fact]
    public void Delays_loops_and_yoyo_follow_the_clock()
    {
        var (t, o) = Make();
        using var _ = t;
        float value = 0;
        // The delay takes 30 frames and each loop 15, so the tween ends at frame 60: up from 0 to
        // 10, then back to 0. At frame 51 it is 6 frames into the way back, giving 10 - 10 × 0.2 /
        // 0.5 = 6.
        var tw = TweenExtensions.To(() => value, v => value = v, 10, 0.5f).SetEase(Ease.Linear).SetDelay(1).SetLoops(2, LoopType.Yoyo);
        t.Engine.RunFrames(30);
        Assert.Equal(0, value);           // still waiting
        t.Engine.RunFrames(15);
        Assert.Equal(10, value, 3);       // first loop done
        t.Engine.RunFrames(6);
        Assert.Equal(6, value, 3);        // on the way back: 0.2 s into 0.5 s
        t.Engine.RunFrames(9);
        Assert.Equal(0, value, 3);
        Assert.True(tw.IsComplete);
        Assert.Equal(2, tw.CompletedLoops);
        GC.KeepAlive(o);
    }

    [Fact]
    public void Incremental_loops_continue_from_the_last_end()
    {
        var (t, o) = Make();
        using var _ = t;
        // Each loop lasts three frames and starts where the last one ended: 10, 20, 30 after nine
        // frames. The three frames left over show that it then stays there; loops that restarted
        // from 0 would end at 10.
        o.Transform.LocalMoveTo(new Vector3(10, 0, 0), 0.1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        t.Engine.RunFrames(12);
        Assert.Equal(30, o.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// The kill comes at frame 15 of 30. Without completing, the object stays at 150 and OnComplete
    /// stays silent; with completing, it jumps to 300 and OnComplete runs once. OnKill runs once in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 150f, 0, 1)]
    [InlineData(true, 300f, 1, 1)]
    public void Kill_with_or_without_completing(bool complete, float x, int completions, int kills)
    {
        var (t, o) = Make();
        using var _ = t;
        int done = 0, killed = 0;
        var tw = o.Transform.MoveTo(new Vector3(300, 0, 0), 1f).SetEase(Ease.Linear);
        tw.OnComplete = () => done++;
        tw.OnKill = () => killed++;
        t.Engine.RunFrames(15);
        tw.Kill(complete);
        // Only 15 frames of the move were left, so 20 more would carry a tween that was still
        // running to its end and change the position or the counts.
        t.Engine.RunFrames(20);
        Assert.Equal(x, o.Transform.Position.X, 2);
        Assert.Equal((completions, kills), (done, killed));
        Assert.Equal(0, Tween.Kill(o)); // already gone
    }

    [Fact]
    public void Kill_all_stops_every_tween_and_can_complete_endless_ones_at_their_loop_end()
    {
        var (t, o) = Make();
        using var _ = t;
        var other = new SceneObject("other", t.Engine.Scene);
        int completions = 0;
        // An endless tween has no final loop, so completing it means jumping to the end of a loop,
        // here x = 100. No ease is set on either tween because only end values are checked.
        o.Transform.MoveTo(new Vector3(100, 0, 0), 1f).SetLoops(-1).OnCompleted(() => completions++);
        other.Transform.ScaleTo(3f, 1f).OnCompleted(() => completions++);
        t.Engine.RunFrames(3);
        Assert.Equal(2, Tween.ActiveCount);
        Tween.KillAll(t.Engine, complete: true);
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Equal(2, completions);
        Assert.Equal(100, o.Transform.Position.X, 3);
        Assert.Equal(new Vector3(3), other.Transform.LocalScale);
    }

    [Fact]
    public void A_tween_stops_quietly_when_its_target_is_destroyed()
    {
        var (t, o) = Make();
        using var _ = t;
        bool completed = false, killed = false;
        var tw = o.Transform.MoveTo(new Vector3(100, 0, 0), 1f);
        tw.OnComplete = () => completed = true;
        tw.OnKill = () => killed = true;
        t.Engine.RunFrames(2);
        o.Destroy();
        // Runs the engine on after the target is gone, well before the tween's 30 frames are over.
        // The tween must have ended by then through OnKill, without reporting completion.
        t.Engine.RunFrames(2);
        Assert.False(tw.IsActive);
        Assert.False(completed);
        Assert.True(killed);
    }

    [Fact]
    public void Widget_colour_and_alpha_tweens()
    {
        using var t = new TestEngine();
        var root = WidgetRoot.Create(t.Engine.Scene);
        var o = new SceneObject("w", t.Engine.Scene);
        o.Transform.SetParent(root.Transform);
        o.AddComponent<Panel>();
        var w = o.AddComponent<ImageWidget>();
        w.Color = Color.Black;
        w.ColorTo(Color.White, 1f).SetEase(Ease.Linear);
        w.FadeTo(0.5f, 0.5f).SetEase(Ease.Linear);
        // Half a second is the middle of the colour tween and the end of the fade. Black to white
        // gives 255 × 0.5 = 127.5, rounded to 128, while the fade is read from Alpha. Both tweens
        // run on one widget without stopping each other.
        t.Engine.RunFrames(15);
        Assert.Equal(new Color(128, 128, 128), w.Color);
        Assert.Equal(0.5f, w.Alpha, 3);
    }

    [Fact]
    public void A_path_moves_at_constant_speed_and_looks_ahead_along_it()
    {
        var (t, o) = Make();
        using var _ = t;
        // From (0,0) right 100 then up 100: 200 long, so half way is the corner.
        var tw = o.Transform.PathTo(new[] { new Vector3(100, 0, 0), new Vector3(100, 100, 0) }, 1f, PathType.Linear, PathMode.Sidescroller2D)
            .SetLookAhead(0.01f, forward: Vector3.UnitX);
        t.Engine.RunFrames(6); // 0.2 s: 40 along the first leg
        Assert.Equal(new Vector3(40, 0, 0), o.Transform.Position);
        Assert.Equal(0, Angle(o), 1);          // facing +x
        t.Engine.RunFrames(15);                // 0.7 s: 40 up the second leg
        Assert.Equal(100, o.Transform.Position.X, 3);
        Assert.Equal(40, o.Transform.Position.Y, 3);
        Assert.Equal(90, Angle(o), 1);         // facing +y
        // The length includes the leg from the object's starting position to the first point: 100
        // + 100. The two given points alone are only 100 apart.
        Assert.Equal(200, tw.Length, 3);
    }

    [Fact]
    public void A_curved_path_passes_through_its_points_and_look_at_turns_towards_a_target()
    {
        var (t, o) = Make();
        using var _ = t;
        var target = new SceneObject("target", t.Engine.Scene);
        target.Transform.Position = new Vector3(0, 0, 500);
        // The path ends at the last point. The first is only passed on the way, so it is checked
        // by sampling the curve at 101 places and accepting a sample less than 2 units away.
        var pts = new[] { new Vector3(100, 50, 0), new Vector3(200, 0, 0) };
        var tw = o.Transform.PathTo(pts, 1f, PathType.CatmullRom, PathMode.Full3D, 10).SetLookAt(target.Transform);
        t.Engine.RunFrames(30);
        Assert.Equal(new Vector3(200, 0, 0), o.Transform.Position);
        Assert.True(tw.IsComplete);
        var forward = Vector3.Transform(Vector3.UnitZ, o.Transform.Rotation);
        // The direction from the end position (200, 0, 0) to the target at (0, 0, 500). The
        // object's forward axis is taken as +Z, and a dot product above 0.999 allows an error of
        // about 2.5 degrees.
        var want = Vector3.Normalize(new Vector3(-200, 0, 500));
        Assert.True(Vector3.Dot(forward, want) > 0.999f, $"forward {forward}, wanted {want}");
        // The middle point lies on the curve.
        Assert.Contains(Enumerable.Range(0, 101).Select(i => tw.PointAt(i / 100f)), p => Vector3.Distance(p, pts[0]) < 2f);
    }

    /// <summary>
    /// Only the ends are compared, since curves such as OutBack and OutElastic go past 1 in
    /// between. Four decimals are strict enough to matter: a bare exponential for InOutExpo would
    /// start at 2^-10 / 2, about 0.0005, and fail.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutExpo)]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0, Easing.Evaluate(ease, 0), 4);
        Assert.Equal(1, Easing.Evaluate(ease, 1), 4);
    }

    /// <summary>
    /// Gives the rotation about the z axis in degrees. Such a quaternion holds Z = sin(a/2) and W =
    /// cos(a/2), so twice their arctangent is the angle: Z = W = 0.707 gives 2 × 45 = 90. It holds
    /// only for rotations purely about z, as on the flat path above.
    /// </summary>
    private static float Angle(SceneObject o)
    {
        var q = o.Transform.Rotation;
        return 2 * MathF.Atan2(q.Z, q.W) * 180 / MathF.PI;
    }
}
