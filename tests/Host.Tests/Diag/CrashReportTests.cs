/*
 * Checks how crash dumps reach the Lua hooks: by a direct callback, from files saved by an earlier
 * run, and from an unhandled managed exception. ReportSavedCrashes reads the dumps in
 * QELDef.CrashPath, passes each path and text to __G__TRACKBACK_CRASH__ and leaves a ".reported"
 * file so that it isn't sent again. The scripts collect what they get in the global table "got",
 * which the tests read as a list.
 */
using Qel.Engine;
using qel;

namespace Qel.Host.Tests.Diag;

/// <summary>Crash dumps as the next start finds them, reported to the scripts in this process without a real fault.</summary>
[Collection(HostStateCollection.Name)]
public class CrashReportTests
{
    /// <summary>
    /// The log lines stand in the middle here and are followed by a memory map. The report puts
    /// them first, then the description, and drops the map and the marker lines.
    /// </summary>
    const string NativeDump = """
        qel native crash
        signal: SIGSEGV (11)
        fault address: 0x10
        instruction: 0x7f00 (libqelcrash.so+0x1139)
        last log lines:
        [03/05 07:08:09.0000] -- line a

        [03/05 07:08:09.0000] -- line b

        end of log lines
        memory map:
        00400000-00452000 r-xp 00000000 08:02 173521 /usr/bin/dotnet

        """;

    [Fact]
    public void BeforeTheScriptsDefineTheCrashHookTheLineStillReachesTheFile()
    {
        using var h = new ScriptHost();
        // No script has defined the hook yet, so the log must hold both the crash line and the
        // note that the function is missing.
        AppEntry.CallBack(IntPtr.Zero, 1, "/crash/a.dmp");
        var text = h.LogText();
        Assert.Contains("-- ERROR:QEL_CRASH -- path: /crash/a.dmp, success:1\n", text);
        Assert.Contains("Lua function __G__TRACKBACK_CRASH__ not exists", text);
    }

    [Fact]
    public void SavedDumpsAreReportedOnceEachWithTheirLogLinesAndDescription()
    {
        using var h = new ScriptHost();
        Directory.CreateDirectory(QELDef.CrashPath);
        string older = Path.Combine(QELDef.CrashPath, "crash-100-1.dmp"), newer = Path.Combine(QELDef.CrashPath, "crash-200-2.dmp");
        File.WriteAllText(older, NativeDump);
        // Name and write time both make this dump the older one, which fixes the order expected
        // below.
        File.SetLastWriteTimeUtc(older, DateTime.UtcNow.AddMinutes(-5));
        File.WriteAllText(newer, NativeDump.Replace("line a", "line c"));
        h.Do("""
            got = {}
            function __G__TRACKBACK__(msg) got[#got + 1] = 'traceback: ' .. msg end
            function __G__TRACKBACK_CRASH__(path, text) got[#got + 1] = path; got[#got + 1] = text end
            """);

        AppEntry.ReportSavedCrashes();
        AppEntry.ReportSavedCrashes();

        var got = h.Strings("got");
        // Two dumps with three entries each: the traceback line, the path and the text. Entries 0
        // to 2 belong to the older dump and 3 to 5 to the newer; the second call added none.
        Assert.Equal(6, got.Count);
        Assert.Equal($"traceback: ERROR:QEL_CRASH -- path: {older}, success:1", got[0]);
        Assert.Equal(older, got[1]);
        Assert.Equal("""
            [03/05 07:08:09.0000] -- line a

            [03/05 07:08:09.0000] -- line b

            qel native crash
            signal: SIGSEGV (11)
            fault address: 0x10
            instruction: 0x7f00 (libqelcrash.so+0x1139)
            """, got[2]);
        Assert.Equal(newer, got[4]);
        Assert.Contains("line c", got[5]);
        Assert.True(File.Exists(older + ".reported") && File.Exists(newer + ".reported"));
    }

    // The exception may come from any thread, in the middle of a script call: it is written, never passed to Lua
    // there and then; the next start reports it like a native crash.
    [Fact]
    public void AnUnhandledManagedExceptionIsWrittenThenReportedAtTheNextStart()
    {
        using var h = new ScriptHost();
        h.Do("got = {}; function __G__TRACKBACK_CRASH__(path, text) got[#got + 1] = path; got[#got + 1] = text end");
        EngineLog.Log("just before");
        var error = new InvalidOperationException("nobody caught this");

        // Calls the handler on another thread, as the runtime may do. Join makes sure that the
        // dump is complete before it is read.
        var worker = new Thread(() => AppEntry.OnUnhandledException(null, new UnhandledExceptionEventArgs(error, isTerminating: true)));
        worker.Start();
        worker.Join();

        var dump = Assert.Single(Directory.GetFiles(QELDef.CrashPath, "managed-*.dmp"));
        var dumpText = File.ReadAllText(dump);
        Assert.StartsWith("qel unhandled exception\n", dumpText);
        Assert.Contains("System.InvalidOperationException: nobody caught this", dumpText);
        Assert.DoesNotContain("(main)", dumpText);
        // Still empty: the handler only wrote the file and called no Lua function.
        Assert.Empty(h.Strings("got"));

        AppEntry.ReportSavedCrashes();
        var got = h.Strings("got");
        // The path comes first here because this script defines only the crash hook, so no
        // traceback line is collected before it.
        Assert.Equal(dump, got[0]);
        Assert.Contains("just before", got[1]);
        Assert.Contains("exception: System.InvalidOperationException: nobody caught this", got[1]);
    }
}
