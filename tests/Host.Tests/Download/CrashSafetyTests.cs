using System.Diagnostics;
using qel;

namespace Qel.Host.Tests.Download;

/// <summary>
/// A process killed in the middle of a download leaves the target as it was (absent, or the previous complete
/// version), never a partial file; a fresh start then completes it.
/// </summary>
[Collection(HostStateCollection.Name)]
public sealed class CrashSafetyTests
{
    static readonly byte[] Body = DownloadHarness.Body(2 * 1024 * 1024, seed: 5);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KilledMidDownload_TargetIsAbsentOrComplete_AndAFreshStartCompletesIt(bool previousVersion)
    {
        using var h = new DownloadHarness();
        var reached = new ManualResetEventSlim();
        h.Server.Set("big.bin", new Reply.Stall(Body, Body.Length / 2, reached), new Reply.Ok(Body));
        string relative = "Bundles/big.bin";
        string target = Path.Combine(h.Data, relative);
        if (previousVersion)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, "previous complete version");
        }

        using (var child = StartChild(h, relative))
        {
            Assert.True(reached.Wait(TimeSpan.FromSeconds(30)), "the child never got half of the body");
            child.Kill(entireProcessTree: true);
            Assert.True(child.WaitForExit(10_000));
        }
        if (previousVersion) Assert.Equal("previous complete version", File.ReadAllText(target));
        else Assert.False(File.Exists(target));

        using (var child = StartChild(h, relative))
        {
            Assert.True(child.WaitForExit(60_000), "the fresh start did not finish");
            Assert.Equal(0, child.ExitCode);
        }
        Assert.Equal(Body, File.ReadAllBytes(target));
        Assert.Empty(h.TempFiles());
    }

    static Process StartChild(DownloadHarness h, string relative)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Qel.Download.CrashChild.dll");
        var psi = new ProcessStartInfo("dotnet", [dll, h.Host.Package, h.Data, h.Server.Url("big.bin"), relative, Hashes.Md5Hex(Body)])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var p = Process.Start(psi)!;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
