using System.Runtime.CompilerServices;

namespace Qel.EndToEnd.Tests;

/// <summary>The demo game through the real executable: the host boots, runs main.lua, and restarts when asked.</summary>
public sealed class DemoRunTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("qel-demo-").FullName;

    static string DemoDir([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "samples", "demo"));

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void HeadlessDemoBootsAndRunsItsScripts()
    {
        // The demo quits once its texture is shown and a second has passed; the frame bound only ends a run that hangs.
        var env = new Dictionary<string, string> { ["QEL_DEMO_QUIT_WHEN_READY"] = "1" };
        var (code, output) = QelProcess.Run(needsWindow: false, env, "run", DemoDir(), "--headless", "--fast", "--frames", "200000", "--data", _data);
        Assert.True(code == 0, output);
        Assert.Contains("demo: main.lua running", output);
        Assert.Contains("demo: read back 'hello from the demo, start 1'", output);
        Assert.Contains("demo: one second passed", output);
        // Assets out of the packed bundles through the resource loader.
        Assert.Contains("demo: loaded texture 32x32 from its bundle", output);
        Assert.Contains("demo: template 'title' instantiated as title", output);
        // The script's file landed in the data directory, and its print output reached the day's log file.
        Assert.True(File.Exists(Path.Combine(_data, "demo", "hello.txt")) ||
                    Directory.EnumerateFiles(_data, "hello.txt", SearchOption.AllDirectories).Any());
        var log = Directory.GetFiles(Path.Combine(_data, "logs"), "game_*.log").Single();
        Assert.Contains("demo: main.lua running", File.ReadAllText(log));
    }

    [Fact]
    public void TheBundleThatIsOnlyOnTheContentServerArrivesLazily()
    {
        // The demo quits once the texture is shown; the frame bound only ends a run whose download never came.
        var env = new Dictionary<string, string> { ["QEL_DEMO_QUIT_ON_REMOTE"] = "1" };
        var (code, output) = QelProcess.Run(needsWindow: false, env, "run", DemoDir(), "--headless", "--fast", "--frames", "200000", "--data", _data);
        Assert.True(code == 0, output);
        Assert.Contains("development content server for ", output);
        Assert.Contains("demo: remote texture 64x64 arrived from the content server", output);
        // Packed for the content server only, fetched into the data directory.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(_data, "package-cache", "package"), "remote.bytes", SearchOption.AllDirectories));
        Assert.Single(Directory.EnumerateFiles(Path.Combine(_data, "Bundles"), "remote.bytes", SearchOption.AllDirectories));
    }

    [Fact]
    public void ARestartInTheMiddleStartsTheScriptsAgain()
    {
        var env = new Dictionary<string, string> { ["QEL_DEMO_RESTART"] = "1" };
        var (code, output) = QelProcess.Run(needsWindow: false, env, "run", DemoDir(), "--headless", "--fast", "--frames", "60", "--data", _data);
        Assert.True(code == 0, output);
        int restart = output.IndexOf("demo: asking for a restart", StringComparison.Ordinal);
        Assert.True(restart > 0, output);
        Assert.Contains("demo: start number 2", output[restart..]);
    }
}

/// <summary>The demo talks to the development game server that qel run starts for it.</summary>
public sealed class DemoGameServerTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("qel-demo-net-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void TheDemoSendsAMessageAndGetsTheEcho()
    {
        var demo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "samples", "demo"));
        // The demo quits once the echo is back; the frame bound only ends a run whose echo never came.
        var env = new Dictionary<string, string> { ["QEL_DEMO_QUIT_ON_ECHO"] = "1" };
        var (code, output) = QelProcess.Run(needsWindow: false, env, "run", demo, "--headless", "--fast", "--frames", "200000", "--data", _data);
        Assert.True(code == 0, output);
        Assert.Contains("development game server (echo) on 127.0.0.1:", output);
        Assert.Contains("demo: connected to the game server", output);
        Assert.Contains("demo: echo 1001 'hello, server'", output);
    }
}
