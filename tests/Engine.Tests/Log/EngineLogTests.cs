/*
 * Checks the log's hooks: delivery from many threads, levels and stack texts, and hooks that throw
 * or log again. EngineLog is static and shared by the whole process, so each test that counts
 * messages puts a fresh GUID in them and ignores the rest, and removes its hooks in a finally
 * block so that they don't reach into other tests.
 */
namespace Qel.Engine.Tests;

public class EngineLogTests
{
    [Fact]
    public void Every_hook_gets_every_message_from_many_threads_while_hooks_come_and_go()
    {
        var marker = "mt-" + Guid.NewGuid();
        int received = 0;
        // Runs on whichever thread logs, so eight writers may be in it at once and a plain
        // increment would lose counts.
        LogHook steady = (m, _, _) => { if (m.StartsWith(marker)) Interlocked.Increment(ref received); };
        EngineLog.AddHook(steady);
        try
        {
            using var churn = new CancellationTokenSource();
            // Adds and removes another hook without pause while the writers log, to show that a
            // changing hook list neither drops a message for the steady hook nor breaks a call in
            // progress.
            var churner = Task.Run(() =>
            {
                LogHook noise = (_, _, _) => { };
                while (!churn.IsCancellationRequested) { EngineLog.AddHook(noise); EngineLog.RemoveHook(noise); }
            });
            var writers = Enumerable.Range(0, 8).Select(i => new Thread(() =>
            {
                for (int k = 0; k < 500; k++)
                {
                    if (k % 2 == 0) EngineLog.Log($"{marker} {i} {k}");
                    else EngineLog.Warning($"{marker} {i} {k}");
                }
            })).ToList();
            writers.ForEach(w => w.Start());
            // The writers must finish before the churn is cancelled, so that hooks come and go
            // during all 4000 messages. Waiting for the churner afterwards also brings out any
            // exception it met.
            writers.ForEach(w => w.Join());
            churn.Cancel();
            churner.Wait();
            Assert.Equal(8 * 500, received);
        }
        finally { EngineLog.RemoveHook(steady); }
    }

    [Fact]
    public void Levels_and_stack_texts_reach_the_hook()
    {
        var marker = "lv-" + Guid.NewGuid();
        var seen = new List<(string M, string S, LogLevel L)>();
        LogHook h = (m, s, l) => { if (m.Contains(marker)) lock (seen) seen.Add((m, s, l)); };
        EngineLog.AddHook(h);
        try
        {
            EngineLog.Log(marker + " log");
            EngineLog.Warning(marker + " warn");
            EngineLog.Error(marker + " err");
            // A condition that holds logs nothing, so five entries are expected from six calls.
            EngineLog.Assert(true, marker + " not logged");
            EngineLog.Assert(false, marker + " assert");
            // Really thrown, not just created, because an exception gets its stack trace only when
            // thrown; the last assert looks for this method's name in it.
            try { throw new InvalidOperationException(marker + " ex"); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        finally { EngineLog.RemoveHook(h); }

        Assert.Equal(new[] { LogLevel.Log, LogLevel.Warning, LogLevel.Error, LogLevel.Assert, LogLevel.Exception }, seen.Select(x => x.L));
        Assert.Equal("", seen[0].S);
        Assert.Contains(nameof(Levels_and_stack_texts_reach_the_hook), seen[2].S);
        Assert.StartsWith("InvalidOperationException: " + marker, seen[4].M);
        Assert.Contains(nameof(Levels_and_stack_texts_reach_the_hook), seen[4].S);
    }

    [Fact]
    public void A_throwing_hook_never_re_enters_the_hooks_and_the_next_hook_still_runs()
    {
        var marker = "th-" + Guid.NewGuid();
        int thrower = 0, after = 0;
        // The exception text carries the marker too, so if the failure were sent to the hooks as a
        // message, thrower would rise above 1.
        LogHook bad = (m, _, _) => { if (m.Contains(marker)) { thrower++; throw new IOException("log file gone " + marker); } };
        LogHook good = (m, _, _) => { if (m.Contains(marker)) after++; };
        EngineLog.AddHook(bad);
        // Added after the throwing hook, so its count shows that the call went on past the
        // failure.
        EngineLog.AddHook(good);
        try
        {
            EngineLog.Error(marker);
            Assert.Equal(1, thrower); // the failure did not come back as a new message
            Assert.Equal(1, after);
        }
        finally
        {
            EngineLog.RemoveHook(bad);
            EngineLog.RemoveHook(good);
        }
    }

    [Fact]
    public void A_hook_that_logs_again_is_allowed_but_bounded()
    {
        var marker = "re-" + Guid.NewGuid();
        int calls = 0;
        // Each message it logs contains the marker again, so without a limit this would recurse
        // until the stack ran out.
        LogHook echo = (m, _, _) => { if (m.Contains(marker)) { calls++; EngineLog.Error("again " + m); } };
        EngineLog.AddHook(echo);
        try { EngineLog.Log(marker); }
        finally { EngineLog.RemoveHook(echo); }
        // At least 2 proves that logging from a hook works; the upper limit leaves the exact depth
        // open.
        Assert.InRange(calls, 2, 8);
    }

    [Fact]
    public void Removing_a_hook_that_was_never_added_says_so()
    {
        // A new lambda that was never added: the answer is false, not an exception.
        Assert.False(EngineLog.RemoveHook((_, _, _) => { }));
    }
}
