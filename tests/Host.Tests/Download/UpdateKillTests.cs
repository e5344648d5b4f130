using System.Diagnostics;
using qel;
using Xunit.Abstractions;

namespace Qel.Host.Tests.Download;

/// <summary>
/// A child process updates a packed game from nginx and is killed with SIGKILL at 200 random moments; each restart
/// finds the installed files exactly as the old version or exactly as the new one, and in the end the update
/// completes.
/// </summary>
// No shared host state: the child processes do the work, this class only reads files, so it runs beside the rest.
public sealed class UpdateKillTests(ITestOutputHelper output)
{
    sealed class Child : IDisposable
    {
        readonly Process _process;

        public Child(string package, string data, string cdn)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Qel.Download.CrashChild.dll");
            _process = Process.Start(new ProcessStartInfo("dotnet", [dll, "update", package, data, cdn])
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginErrorReadLine();
        }

        /// <summary>Waits (bounded) for the child's start, with its recovery, to be over.</summary>
        public void WaitRecovered()
        {
            var read = _process.StandardOutput.ReadLineAsync();
            Assert.True(read.Wait(TimeSpan.FromSeconds(60)), "the child did not start");
            Assert.Equal("recovered", read.Result);
        }

        public void Go() => _process.StandardInput.WriteLine("go");

        public bool WaitForExit(int ms) => _process.WaitForExit(ms);

        public int ExitCode => _process.ExitCode;

        public void Kill()
        {
            if (!_process.HasExited) _process.Kill(); // SIGKILL
            _process.WaitForExit();
        }

        public void Dispose()
        {
            Kill();
            _process.Dispose();
        }
    }

    [Fact]
    public void KilledAt200RandomMomentsOfAnUpdate_EveryRestartFindsTheOldOrTheNewVersion_AndTheUpdateCompletes()
    {
        // Not CreateTempSubdirectory: its folder is private to its owner, and nginx's workers must read the files.
        var root = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "qel-update-kills-" + Guid.NewGuid().ToString("N"))).FullName;
        try { Run(root); }
        finally { Directory.Delete(root, recursive: true); }
    }

    void Run(string root)
    {
        var g = new UpdateGame(Path.Combine(root, "u"));
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        using var nginx = NginxServer.Start(g.Cdn2) ?? throw new InvalidOperationException("nginx is not installed");
        var old = g.Installed(data);

        // One undisturbed update: what "new" looks like, and how long an update takes.
        var clock = Stopwatch.StartNew();
        Dictionary<string, string> updated;
        using (var child = new Child(g.Package, data, nginx.BaseUrl))
        {
            child.WaitRecovered();
            var went = clock.Elapsed;
            child.Go();
            Assert.True(child.WaitForExit(60_000));
            Assert.Equal(0, child.ExitCode);
            updated = g.Installed(data);
            clock = Stopwatch.StartNew();
            output.WriteLine($"start {went.TotalMilliseconds:F0} ms");
        }
        Assert.NotEqual(old, updated);
        var updateTime = MeasureUpdate(g, data, nginx.BaseUrl, old, updated);

        var rng = new Random(29);
        int completedUnderKills = 0, kills = 0;
        var total = Stopwatch.StartNew();
        while (kills < 200)
        {
            using var child = new Child(g.Package, data, nginx.BaseUrl);
            child.WaitRecovered();
            var state = g.Installed(data);
            bool isOld = Same(state, old), isNew = Same(state, updated);
            Assert.True(isOld || isNew, $"after kill {kills}: a mix of both versions: " + Diff(state, old, updated));
            if (isNew)
            {
                // The update got through before the kill: start over from the old version for the next kills. The
                // waiting child has only recovered; it reads the installed files again when it updates.
                completedUnderKills++;
                Reset(data);
                Assert.True(Same(g.Installed(data), old));
            }
            child.Go();
            Thread.Sleep(TimeSpan.FromMilliseconds(rng.NextDouble() * updateTime.TotalMilliseconds * 1.2));
            child.Kill();
            kills++;
        }

        using (var last = new Child(g.Package, data, nginx.BaseUrl))
        {
            last.WaitRecovered();
            var state = g.Installed(data);
            Assert.True(Same(state, old) || Same(state, updated), "after the last kill: " + Diff(state, old, updated));
            last.Go();
            Assert.True(last.WaitForExit(60_000));
            Assert.Equal(0, last.ExitCode);
        }
        Assert.True(Same(g.Installed(data), updated));
        output.WriteLine($"{kills} kills in {total.Elapsed.TotalSeconds:F1} s (an update takes {updateTime.TotalMilliseconds:F0} ms); " +
                         $"the update got through between kills {completedUnderKills} time(s)");
    }

    /// <summary>From the old version again, one more update: the time from "go" to its end.</summary>
    static TimeSpan MeasureUpdate(UpdateGame g, string data, string cdn, Dictionary<string, string> old, Dictionary<string, string> updated)
    {
        Reset(data);
        Assert.True(Same(g.Installed(data), old));
        using var child = new Child(g.Package, data, cdn);
        child.WaitRecovered();
        var clock = Stopwatch.StartNew();
        child.Go();
        Assert.True(child.WaitForExit(60_000));
        var t = clock.Elapsed;
        Assert.True(Same(g.Installed(data), updated));
        Reset(data);
        return t;
    }

    /// <summary>The data directory emptied: the package's version is installed again.</summary>
    static void Reset(string data)
    {
        foreach (var d in Directory.GetDirectories(data)) Directory.Delete(d, recursive: true);
        foreach (var f in Directory.GetFiles(data)) File.Delete(f);
    }

    static bool Same(Dictionary<string, string> a, Dictionary<string, string> b) => a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    static string Diff(Dictionary<string, string> state, Dictionary<string, string> old, Dictionary<string, string> updated) =>
        string.Join(", ", state.Select(kv => $"{kv.Key}={(kv.Value == old[kv.Key] ? "old" : kv.Value == updated[kv.Key] ? "new" : kv.Value)}"));
}
