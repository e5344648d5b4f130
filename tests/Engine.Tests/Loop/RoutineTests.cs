/*
 * Runs routine bodies on a test engine whose clock moves 1/30 s a frame, and checks in which
 * frame, and at which phase of it, they resume. A test starts a body on a component, steps the
 * engine by a known number of frames, then compares what the body recorded with the count worked
 * out by hand. Starting a routine already runs its first step, so counts begin before any frame
 * has run. The last two tests leave routines aside and check the engine's time counters and its
 * queue of posted actions.
 */
using System.Collections;

namespace Qel.Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// An operation that finishes only when the test sets the flag, so the frame in which a waiting
    /// routine may go on is chosen by the test.
    /// </summary>
    private sealed class Op : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// The caller owns the returned engine and has to dispose it; the host lives in that engine's
    /// scene and serves only to carry routines.
    /// </summary>
    private static (TestEngine, Host) Make()
    {
        var t = new TestEngine(); // 30 fps fixed clock
        var h = new SceneObject("host", t.Engine.Scene).AddComponent<Host>();
        return (t, h);
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_null_waits_one_frame()
    {
        var (t, h) = Make();
        using var _ = t;
        var frames = new List<int>();
        IEnumerator Body()
        {
            frames.Add(h.Time.FrameCount);
            yield return null;
            frames.Add(h.Time.FrameCount);
            yield return Wait.Frames(3);
            frames.Add(h.Time.FrameCount);
        }
        // Two frames first, so that the start falls between frames at count 2 and can be told from
        // a fresh engine's 0.
        t.Engine.RunFrames(2);
        var r = h.StartRoutine(Body());
        // Checked before another frame runs: the 2 can only have been added inside StartRoutine
        // itself.
        Assert.Equal(new[] { 2 }, frames);
        t.Engine.RunFrames(10);
        // The null resumes at 2 + 1 = 3, and the three-frame wait at 3 + 3 = 6.
        Assert.Equal(new[] { 2, 3, 6 }, frames);
        Assert.False(r.IsRunning);
    }

    [Theory]
    [InlineData(1.0, 1.0, 30)]   // one second of game time at 30 fps
    [InlineData(0.5, 1.0, 15)]
    [InlineData(1.0, 0.5, 60)]   // half-speed game time takes twice the frames
    [InlineData(0.0, 1.0, 1)]    // zero seconds, started between frames: continues in the next frame
    public void Waiting_seconds_counts_scaled_game_time_on_the_fixed_clock(double seconds, double scale, int expectedFrames)
    {
        var (t, h) = Make();
        using var _ = t;
        t.Engine.Time.TimeScale = scale;
        t.Engine.RunFrames(1);
        // The -1 stays if the routine never resumes, which makes the difference negative and fails
        // all cases.
        int startFrame = t.Engine.Time.FrameCount, doneFrame = -1;
        IEnumerator Body()
        {
            yield return Wait.Seconds(seconds);
            doneFrame = h.Time.FrameCount;
        }
        h.StartRoutine(Body());
        // 100 frames cover the slowest case: at scale 0.5 a frame adds 1/60 s of game time, so one
        // second takes 60 frames.
        t.Engine.RunFrames(100);
        Assert.Equal(expectedFrames, doneFrame - startFrame);
    }

    [Fact]
    public void Real_seconds_ignore_the_time_scale()
    {
        var (t, h) = Make();
        using var _ = t;
        // Game time stands still at scale 0, so only a wait on unscaled time can end here.
        t.Engine.Time.TimeScale = 0;
        bool done = false;
        IEnumerator Body() { yield return Wait.RealSeconds(1); done = true; }
        h.StartRoutine(Body());
        // 29 frames are 29/30 s, just short of the wait; the 30th completes it.
        t.Engine.RunFrames(29);
        Assert.False(done);
        t.Engine.RunFrames(1);
        Assert.True(done);
    }

    /// <summary>
    /// Journals the phases of a frame. The routine under test writes into the same list, which
    /// shows its place among the callbacks.
    /// </summary>
    private sealed class Orderer : Component
    {
        public List<string> J = new();
        protected override void OnFixedStep() => J.Add("fixed");
        protected override void OnFrame() => J.Add("frame");
        protected override void OnLateFrame() => J.Add("late");
        protected override void OnEndOfFrame() => J.Add("end");
    }

    [Fact]
    public void End_of_frame_and_fixed_step_waits_resume_at_their_phase()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        // One fixed step per frame. With steps of 0.02 s a 1/30 s frame would hold one or two, and
        // the expected list would vary.
        e.Time.FixedDeltaTime = 1.0 / 30;
        var c = new SceneObject("o", e.Scene).AddComponent<Orderer>();
        // The first frame's entries are thrown away, so the journal starts empty at a frame
        // boundary.
        e.RunFrames(1);
        c.J.Clear();
        IEnumerator Body()
        {
            yield return Wait.EndOfFrame;
            c.J.Add("routine:eof");
            yield return Wait.NextFixedStep;
            c.J.Add("routine:fixed");
            yield return null;
            c.J.Add("routine:frame");
        }
        c.StartRoutine(Body());
        e.RunFrames(2);
        // The routine resumes after the component's own callback of that phase. The null yielded
        // in the fixed phase of the second frame does not resume in that same frame's frame phase.
        Assert.Equal(new[]
        {
            "fixed", "frame", "late", "end", "routine:eof",
            "fixed", "routine:fixed", "frame", "late", "end",
        }, c.J);
        e.RunFrames(1);
        // The first two frames left five entries each, so skipping 10 leaves the third frame
        // alone.
        Assert.Equal(new[] { "fixed", "frame", "routine:frame", "late", "end" }, c.J.Skip(10));
    }

    [Fact]
    public void Waiting_for_an_operation_a_condition_or_another_routine()
    {
        var (t, h) = Make();
        using var _ = t;
        var op = new Op();
        var log = new List<string>();
        IEnumerator Inner() { yield return Wait.Frames(2); log.Add("inner"); }
        IEnumerator Body()
        {
            yield return Wait.Until(op);
            log.Add("op");
            yield return Inner();
            log.Add("after-inner");
            int n = 0;
            // The condition counts its own polls and turns true on the third, so it also shows
            // that the wait polls repeatedly.
            yield return Wait.Until(() => ++n == 3);
            log.Add("cond");
        }
        h.StartRoutine(Body());
        t.Engine.RunFrames(5);
        Assert.Empty(log);
        op.IsDone = true;
        // One frame sees the finished operation, logs it and goes on into Inner, whose two-frame
        // wait then falls within the next three frames.
        t.Engine.RunFrames(1);
        Assert.Equal(new[] { "op" }, log);
        t.Engine.RunFrames(3);
        Assert.Equal(new[] { "op", "inner", "after-inner" }, log);
        t.Engine.RunFrames(3);
        Assert.Equal("cond", log.Last());
    }

    [Fact]
    public void Stop_one_stop_all_and_deactivation_end_routines()
    {
        var (t, h) = Make();
        using var _ = t;
        int a = 0, b = 0, c = 0;
        IEnumerator Count(Action inc) { while (true) { inc(); yield return null; } }
        var ra = h.StartRoutine(Count(() => a++));
        var rb = h.StartRoutine(Count(() => b++));
        t.Engine.RunFrames(2);
        h.StopRoutine(ra);
        t.Engine.RunFrames(2);
        // The start call counts once: a has 1 + 2 frames, b has 1 + 2 + 2.
        Assert.Equal(3, a);
        Assert.Equal(5, b);
        h.StopAllRoutines();
        Assert.False(rb.IsRunning);

        var rc = h.StartRoutine(Count(() => c++));
        h.Enabled = false; // disabling only the component keeps routines
        t.Engine.RunFrames(1);
        Assert.Equal(2, c);
        // Deactivating the object ends the routine at once, before another frame, and c stays at 2
        // afterwards.
        h.SceneObject.SetActive(false);
        Assert.False(rc.IsRunning);
        t.Engine.RunFrames(2);
        Assert.Equal(2, c);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped()
    {
        var (t, h) = Make();
        using var _ = t;
        // A unique marker keeps log lines of other tests out of the capture.
        var marker = "routine-boom-" + Guid.NewGuid();
        using var log = new LogCapture(marker);
        // The null moves the throw out of StartRoutine and into a frame of the engine.
        IEnumerator Body() { yield return null; throw new InvalidOperationException(marker); }
        var r = h.StartRoutine(Body());
        // The throw comes in the first frame; two more would show a second log entry if the
        // routine were resumed.
        t.Engine.RunFrames(3);
        Assert.False(r.IsRunning);
        Assert.Single(log.Seen);
    }

    [Fact]
    public void Time_counts_frames_scaled_and_fixed_time_exactly()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        e.RunFrames(30);
        Assert.Equal(30, e.Time.FrameCount);
        Assert.Equal(1.0, e.Time.Time, 9);
        Assert.Equal(1.0, e.Time.RealTimeSinceStartup, 9);
        Assert.Equal(1.0 / 30, e.Time.DeltaTime, 9);
        Assert.Equal(1.0, e.Time.FixedTime, 6); // 50 steps of 0.02
        e.Time.TimeScale = 2;
        // RunSeconds counts unscaled time: 30 frames add 1 s of it, but 2 s of game time at scale
        // 2, hence 3.0 and 2.0 below.
        int frames = e.RunSeconds(1.0);
        Assert.Equal(30, frames);
        Assert.Equal(3.0, e.Time.Time, 9);
        Assert.Equal(2.0, e.Time.UnscaledTime, 9);
    }

    [Fact]
    public void An_action_posted_by_a_posted_action_runs_in_the_next_frame()
    {
        var (t, _) = Make();
        using var _ = t;
        var ran = new List<(string What, int Frame)>();
        var engine = t.Engine;
        engine.Post(() =>
        {
            ran.Add(("outer", engine.Time.FrameCount));
            engine.Post(() => ran.Add(("inner", engine.Time.FrameCount)));
        });
        engine.RunFrames(3);
        // The outer action already sees frame count 1. The inner one waits for frame 2 although
        // the queue was being worked off when it was posted, so an action that reposts itself
        // cannot hold up a frame.
        Assert.Equal([("outer", 1), ("inner", 2)], ran);
    }
}
