/*
 * Follows errors from scripts, the host log and worker threads to the Lua global __G__TRACKBACK__
 * and to the log file. Most tests load a hook that records its arguments in a Lua list, raise an
 * error, and compare that list and the log text. Errors raised on the main thread reach the hook
 * at once, while those from other threads wait for the next engine frame. The remaining tests
 * cover a missing or failing hook, the script stack in error records, and the event sent to the
 * SDK.
 */
using Qel.Engine;
using qel;

namespace Qel.Host.Tests.Diag;

[Collection(HostStateCollection.Name)]
public class ScriptTracebackTests
{
    /// <summary>
    /// Each error adds two entries to one flat list, message then stack. Two errors therefore give
    /// four entries, with messages at even zero-based indexes.
    /// </summary>
    const string RecordingHook = """
        calls = {}
        function __G__TRACKBACK__(msg, stack)
          calls[#calls + 1] = msg
          calls[#calls + 1] = stack
        end
        """;

    [Fact]
    public void AScriptErrorReachesTheTracebackWithMessageAndStackAndTheFile()
    {
        using var h = new ScriptHost();
        h.Do(RecordingHook);
        h.Do("function fails() local t = nil; return t.x end");

        // The script error comes back as a false result instead of an exception, so the test can
        // go on to read what the hook recorded.
        Assert.False(h.Lua.getLuaState()!.CallFunction("fails"));

        var calls = h.Strings("calls");
        Assert.Equal(2, calls.Count);
        Assert.StartsWith("ERROR:", calls[0]);
        Assert.Contains("attempt to index a nil value", calls[0]);
        Assert.StartsWith("stack traceback:\n", calls[1]);
        Assert.Contains("in function 'fails'", calls[1]);
        Assert.Contains("-- " + calls[0] + "\n", h.LogText());
    }

    [Fact]
    public void HostErrorsAndExceptionsReachTheTracebackWithTheirPrefixes()
    {
        using var h = new ScriptHost();
        h.Do(RecordingHook);
        EngineLog.Write(LogLevel.Error, "boom", "S");
        EngineLog.Write(LogLevel.Exception, "bad", "T");
        // Exact equality pins the small differences too: the exception's stack heading starts with
        // two spaces, the error's with none.
        Assert.Equal(["ERROR:boom", "stack traceback:\nS", "EXCEPTION:bad", "  stack traceback:\nT"], h.Strings("calls"));
    }

    [Fact]
    public void WithoutTheGlobalTheErrorIsStillLoggedAndTheMissingFunctionIsNamed()
    {
        // The recording hook is deliberately not loaded here, so the global is nil in the fresh
        // Lua state.
        using var h = new ScriptHost();
        EngineLog.Write(LogLevel.Error, "boom", "S");
        var text = h.LogText();
        Assert.Contains("-- ERROR:boom\nS\n\n", text);
        Assert.Contains("-- Lua function __G__TRACKBACK__ not exists\n\n", text);
    }

    [Fact]
    public void ATracebackFunctionThatFailsIsNotFedItsOwnError()
    {
        using var h = new ScriptHost();
        h.Do("count = 0; function __G__TRACKBACK__(msg) count = count + 1; error('hook broke') end");
        EngineLog.Error("first");
        // The hook adds one before it fails, so a count of 1 proves that its own error did not
        // call it again. Lua integers arrive as long, hence 1L.
        Assert.Equal(1L, h.State.GetGlobal("count"));
        var text = h.LogText();
        Assert.Contains("-- ERROR:first\n", text);
        // The hook's own failure is logged once, as an error of its own, and the hook is not called for it.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "hook broke'?\n"));
        // A later error must still reach the hook, so the block on its own failure has to end with
        // that failure.
        EngineLog.Error("second");
        Assert.Equal(2L, h.State.GetGlobal("count"));
    }

    [Fact]
    public void ErrorsFromOtherThreadsArriveOnTheMainThreadAtTheNextFrame()
    {
        using var h = new ScriptHost();
        h.Do(RecordingHook);
        // All four threads are joined before the checks, so their records exist and only delivery
        // is outstanding. Each lambda has its own i, which keeps the messages distinct.
        var workers = Enumerable.Range(0, 4).Select(i => new Thread(() => EngineLog.Write(LogLevel.Error, "from worker " + i, "W"))).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        // Nothing entered the Lua state from the workers; their records are in the file already.
        Assert.Empty(h.Strings("calls"));
        Assert.Contains("-- ERROR:from worker 3\nW\n\n", h.LogText());

        h.Engine.RunFrames(1);
        var calls = h.Strings("calls");
        // Both sides are sorted because the order in which the four workers log is not fixed.
        Assert.Equal(
            Enumerable.Range(0, 4).Select(i => "ERROR:from worker " + i).Order(),
            calls.Where((_, i) => i % 2 == 0).Order());
        Assert.All(calls.Where((_, i) => i % 2 == 1), s => Assert.Equal("stack traceback:\nW", s));

        h.Engine.RunFrames(1);
        // Four errors at two entries each make 8. The count staying there after another frame
        // shows that delivered errors are not delivered again.
        Assert.Equal(8, h.Strings("calls").Count);
    }

    [Fact]
    public void AFailedAssertionFromAScriptCallLogsPlaceAndScriptStackThenFailsTheCall()
    {
        using var h = new ScriptHost();
        var raw = new List<string>();
        QELLog.LogErrorEvent += raw.Add;
        h.Do(RecordingHook + "\nfunction deep() return qel.QELUtils.ReadBytes('nothing.json') end");

        // The file does not exist, so the assertion inside ReadBytes throws, and that exception
        // turns into a failed script call.
        Assert.False(h.State.CallFunction("deep"));

        Assert.Equal(["Assert Failed! This File nothing.json Is Null!"], raw);
        var text = h.LogText();
        // The record: message, the host caller's file, line and method, then the script stack at the call.
        Assert.Matches(@"-- ERROR:\[Debuger\]: Assert Failed! This File nothing.json Is Null!\n\n[^\n]*QELUtils.cs:\d+\t[^\n]*ReadBytes[^\n]*\n\nLuaStack: stack traceback:\n(.|\n)*in function 'deep'", text);
        // The thrown assertion became the script call's error, which reached the traceback as well.
        var calls = h.Strings("calls");
        // Excluding LuaStack picks out the call's own error rather than the logged assertion
        // record, whose text contains that section.
        Assert.Contains(calls, c => c.StartsWith("ERROR:") && c.Contains("This File nothing.json Is Null!") && !c.Contains("LuaStack"));
    }

    [Fact]
    public void ErrorRecordsOffTheMainThreadHaveNoScriptStack()
    {
        using var h = new ScriptHost();
        var worker = new Thread(() => QELLog.Error("Tag", "off the main thread"));
        worker.Start();
        worker.Join();
        // The heading is still written, but nothing follows it on its line when the record comes
        // from a worker.
        Assert.Matches(@"off the main thread\n\n[^\n]*\n\nLuaStack: \n", h.LogText());
    }

    [Fact]
    public void AnExceptionOnTheFirstStartIsReportedToTheSdkAsEvent2000()
    {
        using var h = new ScriptHost();
        // The delegate is static and outlives this test, so it is saved here and put back in the
        // finally block even when a write throws.
        var saved = SdkFacts.LogGameLoginEvent;
        var events = new List<(string Info, int Stage, string Version)>();
        SdkFacts.LogGameLoginEvent = (i, s, v) => events.Add((i, s, v));
        try
        {
            EngineLog.Write(LogLevel.Exception, "bad", "T");
            EngineLog.Write(LogLevel.Error, "only an error", "E");
        }
        finally { SdkFacts.LogGameLoginEvent = saved; }
        // The single entry shows that the plain error sent no event. The payload joins the
        // prefixed message and the stack inside one bracketed, quoted string.
        Assert.Equal([("[\"EXCEPTION:bad, stack traceback:\n T\"]", 2000, SdkFacts.AppVersion())], events);
    }
}
