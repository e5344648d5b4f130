using Qel.Engine;
using qel;

namespace Qel.Host.Tests.Diag;

/// <summary>The crash report as the native handler triggers it, run in this process without a real fault.</summary>
[Collection(HostStateCollection.Name)]
public class CrashReportTests
{
    [Fact]
    public void BeforeTheScriptsDefineTheCrashHookTheLineStillReachesTheFile()
    {
        using var h = new ScriptHost();
        AppEntry.CallBack(IntPtr.Zero, 1, "/crash/a.dmp");
        var text = h.LogText();
        Assert.Contains("-- ERROR:QEL_CRASH -- path: /crash/a.dmp, success:1\n", text);
        Assert.Contains("Lua function __G__TRACKBACK_CRASH__ not exists", text);
    }

    [Fact]
    public void TheCrashHookGetsThePathTheLastLogLinesAndTheScriptStack()
    {
        using var h = new ScriptHost();
        h.Do("""
            got = {}
            function __G__TRACKBACK__(msg) got[#got + 1] = 'traceback: ' .. msg end
            function __G__TRACKBACK_CRASH__(path, text) got[#got + 1] = path; got[#got + 1] = text end
            """);
        for (int i = 0; i < 20; i++) EngineLog.Log("line " + i);
        AppEntry.CallBack(IntPtr.Zero, 0, "/crash/b.dmp");

        var got = h.Strings("got");
        Assert.Equal(3, got.Count);
        Assert.Equal("traceback: ERROR:QEL_CRASH -- path: /crash/b.dmp, success:0", got[0]);
        Assert.Equal("/crash/b.dmp", got[1]);
        var report = got[2];
        // Last 15 lines of the file (records end in a blank line), then a line break and the script stack.
        var lastLines = QELLog.GetLastLineLog(15);
        Assert.StartsWith(lastLines + "\n", report);
        var file = h.LogText();
        Assert.EndsWith(lastLines, file);
        // The walk back stops on the 15th line feed from the end and starts after it: 14 remain in the text.
        Assert.Equal(14, lastLines.Count(c => c == '\n'));
        // The crash record (with the engine's stack text) is the file's last one.
        var lastRecord = file[file.LastIndexOf("\n[03/05 07:08:09.0000] -- ", StringComparison.Ordinal)..];
        Assert.StartsWith("\n[03/05 07:08:09.0000] -- ERROR:QEL_CRASH -- path: /crash/b.dmp, success:0\n", lastRecord);
        // No script function runs here, so the script stack is the bare header.
        Assert.EndsWith(lastLines + "\nstack traceback:", report);
    }

    [Fact]
    public void AnUnhandledManagedExceptionIsWrittenAndReportedLikeACrash()
    {
        using var h = new ScriptHost();
        h.Do("got = {}; function __G__TRACKBACK_CRASH__(path, text) got[#got + 1] = path end");
        var error = new InvalidOperationException("nobody caught this");

        AppEntry.OnUnhandledException(null, new UnhandledExceptionEventArgs(error, isTerminating: true));

        var dump = Assert.Single(Directory.GetFiles(QELDef.CrashPath, "managed-*.dmp"));
        var dumpText = File.ReadAllText(dump);
        Assert.StartsWith("qel unhandled exception\n", dumpText);
        Assert.Contains("System.InvalidOperationException: nobody caught this", dumpText);
        Assert.Contains($"-- ERROR:QEL_CRASH -- path: {dump}, success:1\n", h.LogText());
        Assert.Equal([dump], h.Strings("got"));
    }
}
