/*
 * Checks what a download reports while it runs and where it may write. Progress reaches listeners
 * in two ways: a callback on the downloader, called in timed sweeps, and a registry listener found
 * by resource key, called more often. The path tests send targets outside the data directory
 * through the script calls, the web calls and the downloader itself, and expect a failed status, a
 * logged refusal and no request. The last test covers the results of the web calls. Sweep
 * interval, registry and pool are shared static state, so these tests must not run in parallel
 * with others that use them.
 */
using qel;

namespace Qel.Host.Tests.Download;

/// <summary>Progress through both channels, refused target paths, and the facade's web download cores.</summary>
[Collection(HostStateCollection.Name)]
public sealed class DownloadProgressAndPathTests
{
    static readonly byte[] Body = DownloadHarness.Body(256 * 1024, seed: 3);

    [Fact]
    public void Progress_IsMonotone_InBothChannels_AndTheKeyListenerHearsTheKeyWithoutExtension()
    {
        using var h = new DownloadHarness();
        // 256 KiB in pieces of 16 KiB makes 16 pieces, which spreads the transfer over several
        // sweeps.
        h.Server.Set("p.bin", new Reply.Slow(Body, 16 * 1024, TimeSpan.FromMilliseconds(15)));
        var swept = new List<float>();
        var keyed = new List<(string Key, double Progress)>();
        var bytes = new List<ulong>();
        DownloadProgressRegistry.Shared.AddDownloadProgressCallback("ui/panel", (k, p) => keyed.Add((k, p)));
        // A second listener for the same key that throws; keyed must still fill up, so it neither
        // replaces nor silences the first.
        DownloadProgressRegistry.Shared.AddDownloadProgressCallback("ui/panel", (k, p) => throw new InvalidOperationException("second listener"));

        var rec = new FinishRecorder();
        var d = ResDownloader.Loader(h.Server.Url("p.bin"), Hashes.Md5Hex(Body), h.Target("res/ui/panel.bytes"), "ui/panel.bytes", 0)!;
        d.AddCallback(rec.Callback);
        d.AddProgressCallback((s, p) =>
        {
            Assert.Equal(ResManager.DownloadStatus.Progress, s);
            swept.Add(p);
            // Taken in the same call as the fraction, so the byte count is checked at the moments
            // listeners see it.
            bytes.Add(d.Downloaded);
        });
        // A shorter interval, so that the short transfer is swept at least three times.
        AbstractDownloader.CheckProgressTime = 0.1f;
        AbstractDownloader.CheckProgressTime = 0f;  // ignored
        AbstractDownloader.CheckProgressTime = -1f; // ignored
        Assert.Equal(0.1f, AbstractDownloader.CheckProgressTime);
        d.Start();
        h.RunUntil(() => rec.Any);
        // The interval is static and outlives the test, so it must not stay at 0.1 for the tests
        // that follow.
        AbstractDownloader.CheckProgressTime = 0.5f;

        Assert.Equal(ResManager.DownloadStatus.Success, rec.Calls[0].Status);
        Assert.True(swept.Count >= 3, $"only {swept.Count} sweeps");
        Assert.True(keyed.Count > swept.Count, "the key listener hears every frame");
        AssertMonotone(swept);
        AssertMonotone(keyed.Select(k => (float)k.Progress).ToList());
        // Pairs each count with its successor; equal neighbours are allowed, a fall is not.
        Assert.True(bytes.Zip(bytes.Skip(1)).All(p => p.First <= p.Second));
        Assert.All(keyed, k => Assert.Equal("ui/panel", k.Key));
        // Without a value strictly between the ends, a listener that hears only 0 and 1 would pass
        // the checks above.
        Assert.Contains(keyed, k => k.Progress > 0 && k.Progress < 1);
        Assert.Equal((ulong)Body.Length, d.Downloaded);
    }

    /// <summary>
    /// Equal neighbours pass, and both ends of 0 to 1 are allowed. An empty list passes too, so the
    /// caller has to check first that enough values arrived.
    /// </summary>
    static void AssertMonotone(List<float> values)
    {
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        for (int i = 1; i < values.Count; i++) Assert.True(values[i - 1] <= values[i], $"progress fell from {values[i - 1]} to {values[i]}");
    }

    [Fact]
    public void WaitingDownloaders_ReportZero_InTheSweep()
    {
        using var h = new DownloadHarness();
        var gate = new ManualResetEventSlim();
        for (int i = 0; i < 8; i++)
        {
            h.Server.Set($"f{i}.bin", new Reply.Gated(Body, gate));
            ResDownloader.Loader(h.Server.Url($"f{i}.bin"), "", "", "", 0)!.Start();
        }
        // The server has no reply for this URL and needs none: the eight gated transfers hold all
        // connections, so it is not requested while values are collected.
        var d = ResDownloader.Loader(h.Server.Url("late.bin"), "", "", "", 0)!;
        var seen = new List<float>();
        d.AddProgressCallback((_, p) => seen.Add(p));
        d.Start();
        h.RunFrames(20);
        // Needed because the check for zeros would also pass on an empty list.
        Assert.NotEmpty(seen);
        Assert.All(seen, p => Assert.Equal(0f, p));
        gate.Set();
    }

    /// <summary>
    /// Four ways out: a plain parent step, a path that enters a folder and then climbs one level
    /// too far (a, back to the start, one above), a rooted path and a drive path. Each must be
    /// refused on whichever platform the test runs.
    /// </summary>
    public static TheoryData<string> OutsidePaths => new() { "../escape.bin", "a/../../escape.bin", "/etc/escape.bin", "C:/escape.bin" };

    [Theory]
    [MemberData(nameof(OutsidePaths))]
    public void ScriptPathsLeavingTheDataDirectory_AreRefused_WithAFailedStatus_AndNothingWritten(string path)
    {
        using var h = new DownloadHarness();
        h.Server.Set("e.bin", new Reply.Ok(Body));
        var statuses = new List<ResManager.DownloadStatus>();
        ResManager.DownloadFile(h.Server.Url("e.bin"), "", path, s => statuses.Add(s));
        ResManager.DownloadRes(h.Server.Url("e.bin"), "", path, s => statuses.Add(s));
        var binary = new List<(string?, DownloadStatus)>();
        WebDownloads.DownloadBinary(h.Server.Url("e.bin"), path, "", (r, s) => binary.Add((r, s)));
        h.RunUntil(() => statuses.Count == 2 && binary.Count == 1);
        // More frames after the last expected callback, so that a second callback or a late
        // request would be caught by the checks below.
        h.RunFrames(5);

        Assert.Equal([ResManager.DownloadStatus.Failed, ResManager.DownloadStatus.Failed], statuses);
        Assert.Equal(("Download failed", DownloadStatus.DOWNLOAD_FAILED), Assert.Single(binary));
        Assert.Equal(0, h.Server.TotalRequests);
        // One refusal per call: DownloadFile, DownloadRes and DownloadBinary each log their own.
        Assert.Equal(3, h.Errors().Count(e => e.Contains("Download refused")));
        Assert.False(File.Exists(Path.Combine(h.Host.Root, "escape.bin")));
        Assert.False(File.Exists("/etc/escape.bin"));
    }

    [Fact]
    public void FullTargetsOutsideTheDataDirectory_AreRefusedByTheDownloaderItself()
    {
        using var h = new DownloadHarness();
        h.Server.Set("e.bin", new Reply.Ok(Body));
        // As a lazy record naming "../" would build it: the resource root followed by the record's path.
        string outside = QELDef.DataResPathNoFileProtocol + "../../../escape.bin";
        var rec = new FinishRecorder();
        // Loader still returns a downloader for a refused target; the refusal arrives through the
        // finish callback, like other failures.
        var d = ResDownloader.Loader(h.Server.Url("e.bin"), "", outside, "", 0)!;
        d.AddCallback(rec.Callback);
        d.Start();
        h.RunUntil(() => rec.Any);
        h.RunFrames(3);
        Assert.Equal(ResManager.DownloadStatus.Failed, Assert.Single(rec.Calls).Status);
        Assert.Equal(0, h.Server.TotalRequests);
        // GetFullPath works out the parent steps, so the check looks at the place the file would
        // really have reached.
        Assert.False(File.Exists(Path.GetFullPath(outside)));
        Assert.Contains(h.Errors(), e => e.Contains("Download refused"));

        // A merged request with an outside copy target: the copy is refused, the main download goes on.
        var ok = new FinishRecorder();
        var main = ResDownloader.Loader(h.Server.Url("e.bin"), "", h.Target("in.bin"), "", 0)!;
        // The result is not needed: the request merges into main, and its target would have become
        // an extra path.
        ResDownloader.Loader(h.Server.Url("e.bin"), "", outside, "", 0);
        main.AddCallback(ok.Callback);
        main.Start();
        h.RunUntil(() => ok.Any);
        Assert.Equal(ResManager.DownloadStatus.Success, ok.Calls[0].Status);
        Assert.Empty(main.ExtraFilePaths);
        Assert.False(File.Exists(Path.GetFullPath(outside)));
    }

    /// <summary>
    /// The text of "dlink/l.bin" stays inside the data directory; only following the link shows
    /// that the file would land outside, so comparing path strings is not enough.
    /// </summary>
    [Fact]
    public void ATargetThroughALinkThatLeavesTheDataDirectory_IsRefusedBeforeAnyRequest()
    {
        using var h = new DownloadHarness();
        h.Server.Set("l.bin", new Reply.Ok(Body));
        var outside = Path.Combine(h.Host.Root, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateSymbolicLink(Path.Combine(h.Data, "dlink"), outside);
        var statuses = new List<ResManager.DownloadStatus>();
        ResManager.DownloadFile(h.Server.Url("l.bin"), "", "dlink/l.bin", s => statuses.Add(s));
        h.RunUntil(() => statuses.Count == 1);

        Assert.Equal(ResManager.DownloadStatus.Failed, statuses[0]);
        Assert.Equal(0, h.Server.TotalRequests);
        // The folder the link points to is checked itself, as a file written through the link
        // would appear there.
        Assert.Empty(Directory.GetFiles(outside));
        Assert.Contains(h.Errors(), e => e.Contains("Download refused") && e.Contains("symbolic link"));
    }

    [Fact]
    public void DownloadBinary_AndLoadWWWText_ReportWithTheFacadeStatuses()
    {
        using var h = new DownloadHarness();
        h.Server.Set("b.bin", new Reply.Ok(Body));
        // The é takes two bytes in UTF-8, so the text compared below also proves the decoding.
        h.Server.Set("t.txt", new Reply.Ok("héllo"u8.ToArray()));
        var binary = new List<(string?, DownloadStatus)>();
        WebDownloads.DownloadBinary(h.Server.Url("b.bin"), "web/b.bin", Hashes.Md5Hex(Body), (r, s) => binary.Add((r, s)));
        WebDownloads.DownloadBinary(h.Server.Url("missing.bin"), "web/m.bin", "", (r, s) => binary.Add((r, s)));
        var texts = new List<(string?, DownloadStatus, float)>();
        WebDownloads.LoadWWWText(h.Pump, h.Server.Url("t.txt"), (r, s, p) => texts.Add((r, s, p)));
        WebDownloads.LoadWWWText(h.Pump, h.Server.Url("nope.txt"), (r, s, p) => texts.Add((r, s, p)));
        h.RunUntil(() => binary.Count == 2 && texts.Count == 2);

        // The calls may finish in either order, so results are looked up by content. Success
        // carries a null message, failure a text.
        Assert.Contains((null, DownloadStatus.DOWNLOAD_SUCCESS), binary);
        Assert.Contains(("Download failed", DownloadStatus.DOWNLOAD_FAILED), binary);
        Assert.Equal(Body, File.ReadAllBytes(Path.Combine(h.Data, "web/b.bin")));
        Assert.False(File.Exists(Path.Combine(h.Data, "web/m.bin")));
        // This progress value is 100 on success, unlike the sweep's fractions from 0 to 1.
        Assert.Contains(("héllo", DownloadStatus.DOWNLOAD_SUCCESS, 100f), texts);
        var failed = Assert.Single(texts, t => t.Item2 == DownloadStatus.DOWNLOAD_FAILED);
        // The HTTP status reaches the caller inside the error text, in the place of the body.
        Assert.Contains("404", failed.Item1);
        Assert.Equal(0f, failed.Item3);
    }
}
