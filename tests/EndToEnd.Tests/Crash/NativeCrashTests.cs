using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Qel.EndToEnd.Tests;

/// <summary>
/// A real native fault in a child qel: the dump lands in the crash directory, the crash line is the log file's last
/// record, the scripts' crash hook ran, and the process still dies of the signal.
/// </summary>
public sealed class NativeCrashTests : IDisposable
{
    // The hook writes the marker through a host file class, so its running is visible after the process is gone.
    const string CrashingMain = """
        print("crash game: up")
        function __G__TRACKBACK_CRASH__(path, text)
          qel.PersistFileUtils.Instance:WriteToFile("crash-marker.txt", path .. "\n" .. text)
        end
        local function crash() require("qel.AppEntry").Instance:TestCrash() end
        qel.Coroutines.WaitForFrame(3, function() crash() end, "crash")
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

    // The data resource root on this desktop (its platform folder keeps the name of the build platform).
    private string DataRes => Path.Combine(Data, "Bundles", "Windows");

    [Fact]
    public void TestCrashWritesADumpLogsTheCrashRunsTheHookAndEndsWithTheSignal()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, output) = QelProcess.Run(needsWindow: false, "run", Game, "--headless", "--fast", "--frames", "60", "--data", Data);
        _out.WriteLine(output);

        // Killed by SIGSEGV: the shell's convention 128 + 11.
        Assert.Equal(139, code);
        Assert.Contains("crash game: up", output);

        var dump = Assert.Single(Directory.GetFiles(Path.Combine(DataRes, "__crash__"), "*.dmp"));
        var dumpText = File.ReadAllText(dump);
        Assert.StartsWith("qel native crash\nsignal: SIGSEGV (11)\n", dumpText);
        Assert.Contains("fault address: 0x10\n", dumpText);
        Assert.Matches(@"(?s)backtrace:\n.*libqelcrash\.so\(Crash\+0x0\)", dumpText);

        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(Data, "logs"), "game_*.log")));
        var last = Regex.Matches(log, @"(?m)^\[\d\d/\d\d \d\d:\d\d:\d\d\.\d{4}\] -- ").Last();
        Assert.StartsWith($"ERROR:QEL_CRASH -- path: {dump}, success:1\n", log[(last.Index + last.Length)..]);

        var marker = File.ReadAllText(Path.Combine(DataRes, "crash-marker.txt"));
        Assert.StartsWith(dump + "\n", marker);
        // The hook's text: the log's last 15 lines as they stood (nothing was logged after), then the script stack.
        Assert.StartsWith(dump + "\n" + LastLines(log, 15) + "\nstack traceback:\n", marker);
        Assert.Matches(@"stack traceback:\n\t\[C\]: in function 'qel\.AppEntry\.TestCrash'\n\tsrc/main\.lua:5: in (upvalue|local) 'crash'", marker);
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
