using System.Runtime.CompilerServices;

namespace Qel.EndToEnd.Tests;

/// <summary>The demo on the desktop platform side: a guest login, a purchase from the store file, a notification, a clipboard copy.</summary>
public sealed class DemoPlatformTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("qel-demo-platform-").FullName;

    static string DemoDir([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "samples", "demo"));

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void TheDemoLogsInBuysGetsItsNotificationAndCopies()
    {
        var env = new Dictionary<string, string> { ["QEL_DESKTOP_NOTIFIER"] = "none" };
        var (code, output) = QelProcess.Run(needsWindow: false, env, "run", DemoDir(), "--headless", "--fast", "--frames", "200", "--data", _data);
        Assert.True(code == 0, output);
        Assert.Matches("demo: logged in as guest guest-[0-9a-f]{32}", output);
        Assert.Contains("demo: purchase of gems_100: success, 0.99 EUR, receipt verified: false", output);
        Assert.Contains("[desktop] notification 1: qel demo - Two seconds since the scripts started", output);
        Assert.Contains("demo: copied 'qel demo, start 1' to the clipboard", output);
        // The account and the store file now live in the data directory.
        Assert.True(File.Exists(Path.Combine(_data, "platform", "account.json")));
        Assert.True(File.Exists(Path.Combine(_data, "platform", "store.json")));
    }
}
