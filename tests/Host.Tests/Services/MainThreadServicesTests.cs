/*
 * Tests the services that run work on the main thread: named waits, the function queue and the
 * relay of application events. Each test builds its own engine through HostFixture and adds the
 * service as a component of the Root object before using its static entry points. Time moves only
 * through RunFrames and RunSeconds, so the checks between those calls pin down the frame on which
 * a callback runs. Callbacks write to local logs and flags, which also records their order.
 */
using Qel.Engine;

namespace qel.Tests;

public class MainThreadServicesTests
{
    [Fact]
    public void NamedWaitsReplaceEachOtherAndFinishOnTheRightFrame()
    {
        using var h = new HostFixture();
        var scheduler = h.Root.AddComponent<Scheduler>();
        var log = new List<string>();

        Coroutines.WaitForTime(1f, () => log.Add("first"), "t");
        // Reusing the name "t" cancels the first wait, so "first" is missing from the final log.
        Coroutines.WaitForTime(1f, () => log.Add("second"), "t");
        // A wait of zero frames calls back inside the call itself, before any frame runs, and
        // leaves no record under its name.
        Coroutines.WaitForFrame(0, () => log.Add("zero"), "z");
        Assert.Equal(new[] { "zero" }, log);
        Assert.False(Coroutines.IsWaitCoroutine("z"));

        Coroutines.WaitForFrame(2, () => log.Add("two frames"), "f");
        h.Engine.RunFrames(1);
        Assert.DoesNotContain("two frames", log);
        h.Engine.RunFrames(1);
        Assert.Contains("two frames", log);
        Assert.False(Coroutines.IsWaitCoroutine("f"));

        h.Engine.RunSeconds(1.1);
        Assert.Equal(new[] { "zero", "two frames", "second" }, log);
        Assert.False(Coroutines.IsWaitCoroutine("t"));
    }

    [Fact]
    public void SchedulerResetStopsWaitsStartedBeforeIt()
    {
        using var h = new HostFixture();
        var scheduler = h.Root.AddComponent<Scheduler>();
        bool fired = false, anonymous = false;
        Coroutines.WaitForFrame(3, () => fired = true, "___LUA_START___");
        // A wait may go without a name, and the reset stops it like a named one; looking up a null
        // name, by contrast, throws.
        Coroutines.WaitForEndOfFrame(() => anonymous = true, null);
        scheduler.Reset();
        h.Engine.RunFrames(5);
        Assert.False(fired);
        Assert.False(anonymous);
        // The record of a wait stopped by the reset stays until a wait of that name finishes or the records are reset.
        Assert.True(Coroutines.IsWaitCoroutine("___LUA_START___"));
        Coroutines.Reset();
        Assert.False(Coroutines.IsWaitCoroutine("___LUA_START___"));
    }

    [Fact]
    public void StopWaitCancelsAndFixedStepWaitFires()
    {
        using var h = new HostFixture();
        h.Root.AddComponent<Scheduler>();
        bool stopped = false, fixedStep = false;
        Coroutines.WaitForTime(0.1f, () => stopped = true, "s");
        Coroutines.StopWait("s");
        Coroutines.WaitForFixedUpdate(() => fixedStep = true, "");
        // 0.5 s is well past the 0.1 s wait, so its silence shows the cancel worked and not that
        // time was too short.
        h.Engine.RunSeconds(0.5);
        Assert.False(stopped);
        Assert.True(fixedStep);
        Assert.Throws<ArgumentNullException>(() => Coroutines.IsWaitCoroutine(null!));
    }

    [Fact]
    public void QueueDrainsOncePerFrameAndAThrowKeepsTheRestQueued()
    {
        using var h = new HostFixture();
        h.Root.AddComponent<Scheduler>();
        var log = new List<string>();
        Scheduler.performFuncs(() =>
        {
            log.Add("a");
            // A function queued while the queue drains joins the same drain, so both entries
            // appear after one frame.
            Scheduler.performFuncs(() => log.Add("queued during drain"));
        });
        // Null is accepted and has no effect on the functions around it.
        Scheduler.performFuncs(null);
        h.Engine.RunFrames(1);
        Assert.Equal(new[] { "a", "queued during drain" }, log);

        Scheduler.performFuncs(() => throw new InvalidOperationException("boom"));
        Scheduler.performFuncs(() => log.Add("after throw"));
        h.Engine.RunFrames(1);
        // The throw ends this frame's drain without escaping RunFrames. The failing function is
        // gone from the queue, and the one behind it runs on the next frame.
        Assert.Equal(2, log.Count);
        h.Engine.RunFrames(1);
        Assert.Equal("after throw", log[^1]);

        // Any thread may queue; the function runs on the main thread at the next drain.
        int mainThread = Environment.CurrentManagedThreadId, ranOn = -1;
        // Waiting for the task guarantees that the function is queued before the frame that has to
        // run it.
        Task.Run(() => Dispacther.Instance.dispatchToMainThread(() => ranOn = Environment.CurrentManagedThreadId)).Wait();
        h.Engine.RunFrames(1);
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void DirectorRelaysLifeEventsAndTheBackKey()
    {
        using var h = new HostFixture();
        var director = h.Root.AddComponent<Director>();
        h.Engine.RunFrames(1);
        // No input callback: the back key does nothing.
        h.Engine.Input.QueueKeyDown(Key.Escape);
        h.Engine.RunFrames(1);

        var seen = new List<string>();
        director.OnApplicationInputDelegate = code => seen.Add("key " + code);
        director.OnApplicationFocusDelegate = f => seen.Add("focus " + f);
        director.OnApplicationPauseDelegate = p => seen.Add("pause " + p);
        director.OnApplicationQuitDelegate = () => seen.Add("quit");
        // The key is still down from the first press, so it must be released before another press
        // counts. The release itself adds nothing to the log.
        h.Engine.Input.QueueKeyUp(Key.Escape);
        h.Engine.RunFrames(1);
        h.Engine.Input.QueueKeyDown(Key.Escape);
        h.Engine.RunFrames(1);
        h.Engine.SetFocus(false);
        h.Engine.SetPause(true);
        h.Engine.Quit();
        h.Engine.RunFrames(1);
        // 27 is the code passed for Escape. Exactly one key entry shows that the press made before
        // the callback was set is not delivered late.
        Assert.Equal(new[] { "key 27", "focus False", "pause True", "quit" }, seen);
        Assert.Same(director, Director.Instance);
    }

    [Fact]
    public void MissingServiceAssertsWithItsName()
    {
        using var h = new HostFixture();
        // No Director was added to this engine, and the getter throws instead of returning null;
        // the message names the absent service.
        var e = Assert.Throws<QELAssertException>(() => Director.Instance);
        Assert.Equal("Assert Failed! Director Is Null", e.Message);
    }
}
