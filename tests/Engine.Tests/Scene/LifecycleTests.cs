/*
 * Drives a TestEngine frame by frame and checks which component callbacks run, in what order and
 * for which components. Most tests attach Recorder components that append "name:Step" entries to
 * one list, then compare that list with the expected sequence. The list travels through a
 * thread-static field, because OnCreated and OnEnabled already run inside AddComponent, before the
 * caller holds the component. The field must therefore be set before AddComponent and cleared
 * after it. Two private components cover what a recorder cannot: one adds a component in
 * mid-frame, the other throws from a chosen step.
 */
namespace Qel.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// The finally block clears the static even if AddComponent throws, so a recorder created later
    /// on this thread gets its own list instead of writing into this one.
    /// </summary>
    private static Recorder Add(GameEngine e, string name, List<string> journal)
    {
        var o = new SceneObject(name, e.Scene);
        Recorder.NextJournal = journal;
        try { return o.AddComponent<Recorder>(); }
        finally { Recorder.NextJournal = null; }
    }

    [Fact]
    public void Steps_come_in_the_documented_order_within_and_across_frames()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        e.Time.FixedDeltaTime = 1.0 / 30; // exactly one fixed step per 30 fps frame
        var j = new List<string>();
        var c = Add(e, "a", j);
        Assert.Equal(new[] { "a:Created", "a:Enabled" }, j);

        // Start appears once, ahead of the first fixed step; the second frame repeats only the
        // four per-frame steps.
        e.RunFrames(2);
        Assert.Equal(new[]
        {
            "a:Created", "a:Enabled",
            "a:Start", "a:Fixed", "a:Frame", "a:Late", "a:End",
            "a:Fixed", "a:Frame", "a:Late", "a:End",
        }, j);

        j.Clear();
        c.SceneObject.Destroy();
        Assert.Empty(j); // deferred
        // A destroyed object still gets its whole last frame. Disabled and Destroyed follow only
        // after End, in that order.
        e.RunFrames(1);
        Assert.Equal(new[] { "a:Fixed", "a:Frame", "a:Late", "a:End", "a:Disabled", "a:Destroyed" }, j);
        Assert.False(EngineObject.IsAlive(c));
        Assert.True(EngineObject.IsNull(c.SceneObject));
    }

    [Fact]
    public void Disabling_and_deactivating_switch_steps_off_and_back_on_without_a_second_start()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var j = new List<string>();
        var c = Add(e, "a", j);
        e.RunFrames(1);

        j.Clear();
        // The setters call Disabled and Enabled directly. The frame run while disabled adds
        // nothing, and no frame runs after re-enabling, so the last three entries can only come
        // from the setters themselves.
        c.Enabled = false;
        e.RunFrames(1);
        c.Enabled = true;
        c.SceneObject.SetActive(false);
        c.SceneObject.SetActive(true);
        Assert.Equal(new[] { "a:Disabled", "a:Enabled", "a:Disabled", "a:Enabled" }, j);

        j.Clear();
        e.RunFrames(1);
        Assert.DoesNotContain("a:Start", j);
        Assert.Contains("a:Frame", j);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_an_inactive_object_gets_no_enable_until_activated()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var j = new List<string>();
        var parent = new SceneObject("p", e.Scene);
        var child = new SceneObject("c", e.Scene);
        child.Transform.SetParent(parent.Transform);
        // The parent is switched off before the recorder is added, so the child is inactive
        // through its parent alone: its own ActiveSelf stays true while ActiveInHierarchy is
        // false.
        parent.SetActive(false);
        Recorder.NextJournal = j;
        child.AddComponent<Recorder>();
        Recorder.NextJournal = null;
        Assert.Equal(new[] { "c:Created" }, j); // created, but not enabled while inactive
        j.Clear();
        e.RunFrames(1);
        Assert.Empty(j);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        e.RunFrames(1);
        // Start was held back while the object was inactive and now follows Enabled. Fixed entries
        // are filtered out because this test does not set the fixed step length, so their number
        // per frame is not part of the check.
        Assert.Equal(new[] { "c:Enabled", "c:Start", "c:Frame", "c:Late", "c:End" }, j.Where(s => !s.EndsWith("Fixed")).ToArray());
    }

    private sealed class Spawner : Component
    {
        public List<string> Journal = new();
        protected override void OnFrame()
        {
            // Limits the spawn to the first frame; without it the second frame would add another
            // recorder to the same journal.
            if (Time.FrameCount != 1) return;
            Recorder.NextJournal = Journal;
            SceneObject.AddComponent<Recorder>();
            Recorder.NextJournal = null;
        }
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_at_the_next_frame()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var s = new SceneObject("s", e.Scene).AddComponent<Spawner>();
        e.RunFrames(1);
        Assert.DoesNotContain("s:Start", s.Journal);
        Assert.DoesNotContain("s:Frame", s.Journal);
        e.RunFrames(1);
        // Created and Enabled were written during the first frame, inside AddComponent. Skipping
        // them leaves the first real step, which must be Start; First throws if the recorder was
        // not stepped at all.
        Assert.Equal("s:Start", s.Journal.SkipWhile(x => x is "s:Created" or "s:Enabled").First());
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// Read by the initializer of _step while the component is being constructed, so it has to
        /// be set before AddComponent. Each thrower keeps its own copy, and later changes to the
        /// static do not affect it.
        /// </summary>
        [ThreadStatic] public static string? NextStep;
        private readonly string? _step = NextStep;
        private void Boom(string step)
        {
            // The message carries both the step and the instance id, so that the log entries can
            // be counted for each thrower separately.
            if (step == _step) throw new InvalidOperationException("thrower-boom-" + step + "-" + SceneObject.InstanceId);
        }
        protected override void OnFixedStep() => Boom("Fixed");
        protected override void OnFrame() => Boom("Frame");
        protected override void OnLateFrame() => Boom("Late");
        protected override void OnEndOfFrame() => Boom("End");
    }

    // T = a component whose step throws, G = one that records its steps. Throwers first, last, and side by side:
    // the walk must resume right after each one, neither repeating nor skipping a component.
    [Theory]
    [InlineData("Frame", "TG")]
    [InlineData("Frame", "GTTGT")]
    [InlineData("Late", "TGTTGT")]
    [InlineData("Fixed", "GTTGT")]
    [InlineData("End", "TGTTG")]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run(string step, string layout)
    {
        using var t = new TestEngine();
        var e = t.Engine;
        e.Time.FixedDeltaTime = 1.0 / 30; // exactly one fixed step per 30 fps frame
        var j = new List<string>();
        var throwers = new List<Thrower>();
        int goods = 0;
        // Components are created in layout order, one object each. "GTTGT" gives g0, t1, t2, g1,
        // t4: good ones are numbered by their own count, throwers by their position. Two frames
        // then make 2 * 3 = 6 log entries.
        for (int k = 0; k < layout.Length; k++)
        {
            if (layout[k] == 'G') { Add(e, "g" + goods++, j); continue; }
            Thrower.NextStep = step;
            throwers.Add(new SceneObject("t" + k, e.Scene).AddComponent<Thrower>());
        }
        using var log = new LogCapture("thrower-boom-" + step);
        e.RunFrames(2);
        for (int g = 0; g < goods; g++) Assert.Equal(2, j.Count(x => x == $"g{g}:{step}"));
        var seen = log.Seen;
        Assert.Equal(2 * throwers.Count, seen.Count);
        Assert.All(seen, s => Assert.Equal(LogLevel.Exception, s.Level));
        // The total alone would also fit one thrower logged three times and another once; counting
        // by instance id rules that out.
        foreach (var th in throwers)
            Assert.Equal(2, seen.Count(s => s.Message.Contains($"thrower-boom-{step}-{th.SceneObject.InstanceId}")));
    }

    [Fact]
    public void Focus_pause_and_quit_reach_live_components_only()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var j = new List<string>();
        Add(e, "on", j);
        var off = Add(e, "off", j);
        off.Enabled = false;
        e.RunFrames(1);
        j.Clear();

        e.SetFocus(false);
        e.SetFocus(false); // no change, no call
        e.SetPause(true);
        e.Quit();
        // Five frames are requested but only one runs. With the frame run earlier, FrameCount
        // stops at 2.
        e.RunFrames(5);
        // Focus and pause arrive in the order of the calls, and the repeated SetFocus leaves no
        // second entry between them. Quit is looked for at the end, since step entries may lie
        // between.
        Assert.Equal(new[] { "on:Focus False", "on:Pause True" }, j.Take(2));
        Assert.Equal("on:Quit", j.Last());
        Assert.DoesNotContain(j, x => x.StartsWith("off:"));
        Assert.True(e.HasQuit);
        Assert.Equal(2, e.Time.FrameCount); // the frame that asked to quit was the last
    }

    [Fact]
    public void Only_types_that_override_a_step_are_stepped()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        // DestroyProbe overrides only OnDisabled and OnDestroyed, so these ten must not appear in
        // the step lists; the count of 1 is the recorder alone.
        for (int i = 0; i < 10; i++) new SceneObject("p" + i, e.Scene).AddComponent<DestroyProbe>();
        var j = new List<string>();
        Add(e, "r", j);
        e.RunFrames(1);
        var life = e.Scene.Lifecycle;
        Assert.Equal(1, life.Frame.Count);
        Assert.Equal(1, life.EndOfFrame.Count);
    }
}
