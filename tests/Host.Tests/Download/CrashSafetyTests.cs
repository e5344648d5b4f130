/*
 * Runs the downloader in a separate process, kills it at chosen moments, and inspects what is left
 * on disk before and after a second start. StartChild launches that process with the harness's
 * package and data folders, so consecutive children share the same state. The three tests stop the
 * child with half the body received from a stalled reply, with half a resumable piece on disk, and
 * just after the finished file was moved into place. Each then expects a complete file and no
 * temporary files.
 */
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
        // Replies are used in order: the first child is stalled at half of the body, 1,048,576
        // bytes, and the second child gets all of it.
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
            // Waiting for this signal makes the kill land in the middle of the transfer and not
            // before it began.
            Assert.True(reached.Wait(TimeSpan.FromSeconds(30)), "the child never got half of the body");
            child.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end, so the disk is inspected only after the
            // exit is confirmed.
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

    [Fact]
    public void AProcessKilledMidDownload_ContinuesWhereItStoppedAtItsNextStart()
    {
        using var h = new DownloadHarness();
        var cdn = Directory.CreateDirectory(Path.Combine(h.Host.Root, "cdn")).FullName;
        File.WriteAllBytes(Path.Combine(cdn, "big.bin"), Body);
        using var server = qel.Dev.DevContentServer.Start(cdn);
        server.RateLimit = 4 << 20; // half a second for the file: time to kill the child halfway
        string url = server.BaseUrl + "big.bin", relative = "Bundles/big.bin";
        // The piece's name is the MD5 of the URL's UTF-16 bytes. It has to match the name the
        // downloader forms, otherwise the wait below would never see the file.
        var piece = Path.Combine(h.Data, "Downloading", Hashes.Md5Hex(System.Text.Encoding.Unicode.GetBytes(url)));

        using (var child = StartChild(h, relative, url: url))
        {
            // The length on disk is polled, not the bytes sent, because the server may be ahead of
            // what the child has written.
            Net.Net.Until(() => File.Exists(piece) && new FileInfo(piece).Length >= Body.Length / 2, "half of the file in the child's piece");
            child.Kill(entireProcessTree: true);
            Assert.True(child.WaitForExit(10_000));
        }
        // The counter keeps running across both children, so its value is taken here and
        // subtracted later to get the second run's share.
        long firstRun = server.BodyBytesSent;
        // This companion of the piece must survive the kill together with it for the next start to
        // continue.
        Assert.True(File.Exists(piece + ".resume"));

        using (var child = StartChild(h, relative, url: url))
        {
            Assert.True(child.WaitForExit(60_000), "the next start did not finish");
            Assert.Equal(0, child.ExitCode);
        }
        long secondRun = server.BodyBytesSent - firstRun;
        Assert.Equal(Body, File.ReadAllBytes(Path.Combine(h.Data, relative)));
        // At least half was on disk, so at most 1,048,576 bytes remain. The limit of 1,258,291
        // leaves some slack, yet a full fetch of 2,097,152 would fail.
        Assert.True(secondRun < Body.Length * 6 / 10, $"the next start fetched {secondRun} of {Body.Length} bytes");
        Assert.Empty(h.TempFiles());
    }

    [Fact]
    public void KilledBetweenTheMoveAndTheRecordSave_TheRestartFindsTheFileInPlace_AndDoesNotFetchItAgain()
    {
        using var h = new DownloadHarness();
        h.Server.Set("big.bin", new Reply.Ok(Body));
        string relative = "Bundles/big.bin";

        // In this mode the child ends itself, so the test waits for its exit code instead of
        // killing it.
        using (var child = StartChild(h, relative, "kill-after-move"))
        {
            Assert.True(child.WaitForExit(60_000), "the child did not end");
            Assert.Equal(137, child.ExitCode); // 128 + SIGKILL
        }
        Assert.Equal(Body, File.ReadAllBytes(Path.Combine(h.Data, relative)));
        // The entry is still in the settings although the file is in place, which is exactly the
        // gap between move and save. The restart must remove it.
        Assert.Contains("__lazy_download__child", File.ReadAllText(Path.Combine(h.Data, "settings.json")));

        using (var child = StartChild(h, relative, "record"))
        {
            Assert.True(child.WaitForExit(60_000), "the restart did not finish");
            Assert.Equal(0, child.ExitCode);
        }
        // One request over both runs proves that the restart accepted the file on disk without
        // fetching it.
        Assert.Equal(1, h.Server.RequestsFor("big.bin"));
        Assert.DoesNotContain("__lazy_download__child", File.ReadAllText(Path.Combine(h.Data, "settings.json")));
        Assert.Equal(Body, File.ReadAllBytes(Path.Combine(h.Data, relative)));
        Assert.Empty(h.TempFiles());
    }

    static Process StartChild(DownloadHarness h, string relative, string mode = "", string? url = null)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Qel.Download.CrashChild.dll");
        // The mode is appended only when it is not empty, so a plain run gets one argument fewer.
        // Passing a list spares paths with spaces from quoting.
        var psi = new ProcessStartInfo("dotnet", [dll, h.Host.Package, h.Data, url ?? h.Server.Url("big.bin"), relative, Hashes.Md5Hex(Body), .. (mode.Length > 0 ? new[] { mode } : [])])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var p = Process.Start(psi)!;
        // Both redirected streams must be drained, since a child that fills a pipe nobody reads
        // would block and never exit.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
