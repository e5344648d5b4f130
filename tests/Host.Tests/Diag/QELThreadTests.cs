/*
 * Runs jobs on real background threads and checks when, where and how often their completions
 * arrive. Each test builds its own ScriptHost, starts jobs through WaitJob or CreateJob, and then
 * steps engine frames until the completion shows. Since the fixed clock does not pace real
 * threads, the tests synchronise with events, Join or RunFramesUntil. One test also follows a
 * job's exception into the Lua traceback hook, and another covers the scene object behind the
 * jobs.
 */
using Qel.Engine;
using qel;

namespace Qel.Host.Tests.Diag;

[Collection(HostStateCollection.Name)]
public class QELThreadTests
{
    [Fact]
    public void AWaitedJobCompletesOnceOnTheMainThreadWithItsResult()
    {
        using var h = new ScriptHost();
        // The host constructor has just called ResetForTests, so this thread does not count as
        // main yet. The same check after WaitJob is true, which shows that starting a job sets it
        // up.
        Assert.False(QELThread.IsMainThread);
        using var release = new ManualResetEventSlim();
        bool? jobSawMain = null;
        var done = new List<(object? Result, bool OnMain, int Frame)>();

        QELThread.WaitJob(() =>
        {
            jobSawMain = QELThread.IsMainThread;
            // Holding the job here lets the three frames below prove that no completion arrives
            // while the body is still running.
            release.Wait();
            return 42;
        }, r => done.Add((r, QELThread.IsMainThread, h.Engine.Time.FrameCount)));

        Assert.True(QELThread.IsMainThread);
        h.Engine.RunFrames(3);
        Assert.Empty(done);

        release.Set();
        // The flag is set before release.Wait, so this shows that the body has started, not that
        // it has ended. No frame runs between Set and reading the frame count, so the completion
        // must carry a higher number.
        SpinWait.SpinUntil(() => jobSawMain.HasValue);
        // The job's thread ends right after its body; the next frames see it done.
        var frame = h.Engine.Time.FrameCount;
        h.RunFramesUntil(() => done.Count > 0);
        h.Engine.RunFrames(3);

        var (result, onMain, at) = Assert.Single(done);
        Assert.Equal(42, result);
        Assert.True(onMain);
        Assert.True(at > frame);
        Assert.False(jobSawMain);
        Assert.NotNull(h.Engine.Scene.Find("QELThread"));
    }

    [Fact]
    public void JobsKeepTheirResultAndAWaitedOneCompletesExactlyOnce()
    {
        using var h = new ScriptHost();
        var job = QELThread.CreateJob(() => 7);
        // No frame is stepped in this half: once the thread has ended, IsDone and Result can be
        // read directly.
        job.Thread.Join();
        Assert.True(job.IsDone);
        Assert.Equal(7, job.Result);

        object? got = null;
        int calls = 0;
        QELThread.WaitJob(() => 8, r => { got = r; calls++; });
        // Either already done within the call or some frames later; exactly once either way.
        h.RunFramesUntil(() => calls > 0);
        h.Engine.RunFrames(2);
        Assert.Equal(8, got);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AFailingJobRecordsTheErrorCompletesWithoutResultAndReachesTheTracebackNextFrame()
    {
        using var h = new ScriptHost();
        h.Do("calls = {}; function __G__TRACKBACK__(m, s) calls[#calls + 1] = m; calls[#calls + 1] = s end");
        var plain = 0;
        QELThreadObj? failed = null;
        // The marker tells a callback that delivered null from one that has not run yet.
        object? result = "unset";

        failed = QELThread.CreateJob(() => throw new InvalidOperationException("job broke"));
        QELThread.WaitJob((QELThreadAct)(() => throw new FormatException("waited job broke")), r => result = r);
        QELThread.WaitJob(() => { }, () => plain++);
        failed.Thread.Join();

        Assert.True(failed.IsDone);
        Assert.Null(failed.Result);
        Assert.Contains("System.InvalidOperationException: job broke", failed.Error);
        // The lambda's frame in a stack trace carries the enclosing method's name, so this shows
        // that Error holds the trace as well as the type and message.
        Assert.Contains(nameof(AFailingJobRecordsTheErrorCompletesWithoutResultAndReachesTheTracebackNextFrame), failed.Error);

        h.RunFramesUntil(() => plain > 0 && result is not "unset");
        // The job threads posted their reports before their completions could be seen; one frame delivers them.
        h.Engine.RunFrames(1);
        Assert.Null(result);
        Assert.Equal(1, plain);

        var calls = h.Strings("calls");
        // The hook appends message and stack in turn, so even indexes are messages and odd ones
        // stacks. Sorting is needed because two job threads report in no fixed order.
        var messages = calls.Where((_, i) => i % 2 == 0).Order().ToList();
        Assert.Equal(["job broke", "waited job broke"], messages);
        Assert.All(calls.Where((_, i) => i % 2 == 1), s => Assert.Contains("QELThreadTests", s));
    }

    [Fact]
    public void ASceneObjectDestroyedWithTheSceneIsMadeAgainOnTheNextInit()
    {
        using var h = new ScriptHost();
        QELThread.Init();
        var first = h.Engine.Scene.Find("QELThread")!;
        first.Destroy();
        h.Engine.RunFrames(1);
        QELThread.Init();
        var second = h.Engine.Scene.Find("QELThread");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(QELThread.IsMainThread);
    }
}
