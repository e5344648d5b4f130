using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Qel.EndToEnd.Tests;

/// <summary>
/// A real native fault in a child qel writes a dump with the last log lines and still ends through the runtime's
/// own crash handling; the next start hands the dump to the scripts' crash hook once, on the main thread.
/// </summary>
public sealed class NativeCrashTests : IDisposable
{
    // The hook appends to a file, so what it saw is visible after the process is gone; the crash is asked for
    // through the environment, so the same game starts cleanly the next time.
    const string CrashingMain = """
        print("crash game: up")
        function __G__TRACKBACK_CRASH__(path, text)
          local f = assert(io.open(os.getenv("QEL_TEST_MARKER"), "a"))
          f:write(path, "\n", text, "\n==end of report==\n")
          f:close()
        end
        if os.getenv("QEL_TEST_CRASH") == "1" then
          local function crash() require("qel.AppEntry").Instance:TestCrash() end
          qel.Coroutines.WaitForFrame(3, function() crash() end, "crash")
        end
        """;

    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qel-crash-" + Guid.NewGuid().ToString("N"));

    public NativeCrashTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(Path.Combine(Game, "src"));
        File.WriteAllText(Path.Combine(Game, "src", "main.lua"), CrashingMain);
    }

    private string Game => Path.Combine(_dir, "game");
    private string Data => Path.Combine(_dir, "data");
    private string Marker => Path.Combine(_dir, "hook-calls.txt");
    private string RuntimeDumps => Path.Combine(_dir, "runtime");

    // The data resource root on this desktop (its platform folder keeps the name of the build platform).
    private string CrashDir => Path.Combine(Data, "Bundles", "Windows", "__crash__");

    private (int Code, string Output) Start(bool crash)
    {
        var env = new Dictionary<string, string> { ["QEL_TEST_MARKER"] = Marker, ["QEL_TEST_CRASH"] = crash ? "1" : "0" };
        if (crash)
        {
            // The runtime's own crash report: it is written only when our handler hands the signal on to the runtime's.
            Directory.CreateDirectory(RuntimeDumps);
            env["DOTNET_DbgEnableMiniDump"] = "1";
            env["DOTNET_DbgMiniDumpType"] = "1";
            env["DOTNET_DbgMiniDumpName"] = Path.Combine(RuntimeDumps, "core-%p");
            env["DOTNET_EnableCrashReport"] = "1";
        }
        var (code, output) = QelProcess.Run(needsWindow: false, env, "run", Game, "--headless", "--fast", "--frames", "30", "--data", Data);
        _out.WriteLine(output);
        return (code, output);
    }

    [Fact]
    public void ANativeFaultIsDumpedAndTheNextStartReportsItToTheScriptsOnce()
    {
        if (!OperatingSystem.IsLinux()) return;

        var (code, output) = Start(crash: true);
        // Killed by SIGSEGV (the shell's convention 128 + 11); the hook was not called at the moment of the crash.
        Assert.Equal(139, code);
        Assert.Contains("crash game: up", output);
        Assert.False(File.Exists(Marker));
        var dump = Assert.Single(Directory.GetFiles(CrashDir, "*.dmp"));
        Assert.Contains("qel: native crash (SIGSEGV), dump written to " + dump, output);
        var dumpText = File.ReadAllText(dump);
        Assert.StartsWith("qel native crash\nsignal: SIGSEGV (11)\n", dumpText);
        Assert.Contains("fault address: 0x10\n", dumpText);
        Assert.Matches(@"instruction: 0x[0-9a-f]+ \(libqelcrash\.so\+0x[0-9a-f]+\)\n", dumpText);
        // The log lines kept in native memory are the log file's last 15 lines as they stood.
        var logFile = Assert.Single(Directory.GetFiles(Path.Combine(Data, "logs"), "game_*.log"));
        var logAtCrash = File.ReadAllText(logFile);
        Assert.Contains("last log lines:\n" + LastLines(logAtCrash, 15) + "\nend of log lines\n", dumpText);
        Assert.Contains("crash game: up", LastLines(logAtCrash, 15));
        // The runtime's own crash handling still ran after ours.
        Assert.NotEmpty(Directory.GetFiles(RuntimeDumps, "core-*"));

        var (code2, _) = Start(crash: false);
        Assert.Equal(0, code2);
        var reports = File.ReadAllText(Marker).Split("\n==end of report==\n", StringSplitOptions.RemoveEmptyEntries);
        var report = Assert.Single(reports);
        Assert.StartsWith(dump + "\n" + LastLines(logAtCrash, 15) + "\nqel native crash\nsignal: SIGSEGV (11)\n", report);
        Assert.True(File.Exists(dump + ".reported"));
        var log = File.ReadAllText(logFile);
        Assert.Contains($"ERROR:QEL_CRASH -- path: {dump}, success:1\n", log[logAtCrash.Length..]);

        Start(crash: false);
        Assert.Single(File.ReadAllText(Marker).Split("\n==end of report==\n", StringSplitOptions.RemoveEmptyEntries));
    }

    private static string LastLines(string text, int lineFeeds)
    {
        int at = text.Length;
        for (int i = 0; i < lineFeeds && at > 0; i++) at = text.LastIndexOf('\n', at - 1);
        return at <= 0 ? text : text[(at + 1)..];
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
