using qel;

namespace Qel.Host.Tests.Download;

/// <summary>
/// What a hostile or broken content server cannot do: hold a connection for ever, make the client buffer an endless
/// body or reserve what a header announces, or have a transfer's temporary file deleted by another transfer; and
/// what scripts can do about a transfer: cancel it.
/// </summary>
[Collection(HostStateCollection.Name)]
public sealed class DownloadLimitsTests
{
    static readonly byte[] Body = DownloadHarness.Body(96 * 1024, seed: 3);

    [Fact]
    public void ServersThatNeverAnswer_TimeOutWhenIdle_AndFreeTheirConnections_WhileASlowTransferGoesOn()
    {
        using var h = new DownloadHarness();
        var silent = new List<FinishRecorder>();
        for (int i = 0; i < 8; i++)
        {
            h.Server.Set($"s{i}.bin", new Reply.Silent());
            var rec = new FinishRecorder();
            var d = ResDownloader.Loader(h.Server.Url($"s{i}.bin"), "", h.Target($"s/{i}.bin"), "", 0)!;
            d.AddCallback(rec.Callback);
            d.Start();
            silent.Add(rec);
        }
        // The ninth waits for a connection that only the idle time-out gives back.
        h.Server.Set("slow.bin", new Reply.Slow(Body, 8 * 1024, TimeSpan.FromMilliseconds(20)));
        var slow = new FinishRecorder();
        var ninth = ResDownloader.Loader(h.Server.Url("slow.bin"), Hashes.Md5Hex(Body), h.Target("slow.bin"), "", 0)!;
        ninth.AddCallback(slow.Callback);
        ninth.Start();
        var texts = new List<(string? Text, DownloadStatus Status)>();
        WebDownloads.LoadWWWText(h.Pump, h.Server.Url("s0.bin"), (t, s, _) => texts.Add((t, s)));

        double start = h.Engine.Time.RealTimeSinceStartup;
        h.RunUntil(() => slow.Any && texts.Count > 0, maxSeconds: 30);

        Assert.All(silent, r => Assert.Equal(ResManager.DownloadStatus.Failed, Assert.Single(r.Calls).Status));
        Assert.Equal(ResManager.DownloadStatus.Success, Assert.Single(slow.Calls).Status);
        Assert.Equal(Body, File.ReadAllBytes(h.Target("slow.bin")));
        Assert.Contains(h.Warnings(), w => w.Contains("idle time-out") && w.Contains("s3.bin"));
        Assert.Equal(DownloadStatus.DOWNLOAD_FAILED, texts[0].Status);
        Assert.Contains("idle time-out", texts[0].Text);
        // On the engine's clock: no earlier than the idle time-out, far earlier than the 30-minute transfer limit.
        Assert.InRange(h.Engine.Time.RealTimeSinceStartup - start, AbstractDownloader.DefaultIdleTimeoutSeconds, 120);
        Assert.Empty(h.TempFiles());
    }

    [Fact]
    public void ScriptsCancelByUrl_RunningWaitingAndTextFetches_EachFailsOnce_AndTheConnectionIsFreed()
    {
        using var h = new DownloadHarness();
        var gate = new ManualResetEventSlim();
        var recs = new List<FinishRecorder>();
        for (int i = 0; i < 9; i++)
        {
            h.Server.Set($"c{i}.bin", new Reply.Gated(Body, gate));
            var rec = new FinishRecorder();
            var d = ResDownloader.Loader(h.Server.Url($"c{i}.bin"), "", h.Target($"c/{i}.bin"), "", 0)!;
            d.AddCallback(rec.Callback);
            d.Start();
            recs.Add(rec);
        }
        var texts = new List<DownloadStatus>();
        WebDownloads.LoadWWWText(h.Pump, h.Server.Url("c0.bin"), (_, s, _) => texts.Add(s));
        h.RunUntil(() => h.Server.InFlight == 9); // eight downloads and the text fetch
        Assert.Single(AbstractDownloader.WaitingDownloaders);

        // The waiting one first: a cancelled running transfer hands its connection on at once.
        Assert.Equal(1, ResManager.CancelDownload(h.Server.Url("c8.bin"))); // still waiting for a connection
        Assert.Equal(2, ResManager.CancelDownload(h.Server.Url("c0.bin"))); // the download and the text fetch
        Assert.False(recs[0].Any); // callbacks come in a later frame, never inside the script's call
        h.RunUntil(() => recs[0].Any && recs[8].Any && texts.Count == 1);
        gate.Set();
        h.RunUntil(() => recs.All(r => r.Any));

        foreach (var i in new[] { 0, 8 })
        {
            Assert.Equal(ResManager.DownloadStatus.Failed, Assert.Single(recs[i].Calls).Status);
            Assert.False(File.Exists(h.Target($"c/{i}.bin")));
        }
        Assert.All(recs.Skip(1).Take(7), r => Assert.Equal(ResManager.DownloadStatus.Success, Assert.Single(r.Calls).Status));
        Assert.Equal([DownloadStatus.DOWNLOAD_FAILED], texts);
        Assert.Equal(0, h.Server.RequestsFor("c8.bin"));
        Assert.Equal(0u, AbstractDownloader.CurrentDownloadConnection);
        Assert.Contains(h.Warnings(), w => w.Contains("Download cancelled") && w.Contains("c0.bin"));
        Assert.Empty(h.TempFiles());
    }

    [Fact]
    public void InMemoryBodies_StopAtTheirLimit_AndAnAnnouncedLengthIsNotReserved()
    {
        using var h = new DownloadHarness();
        long limit = AbstractDownloader.MemoryBodyLimit;
        AbstractDownloader.MemoryBodyLimit = 1 << 20;
        try
        {
            h.Server.Set("endless", new Reply.Endless());
            h.Server.Set("huge", new Reply.Announce(8L << 30, 10));
            h.Server.Set("big", new Reply.Announce(60 << 20, 10));
            var results = new Dictionary<string, ResManager.DownloadStatus>();
            ResManager.DownloadBytes(h.Server.Url("endless"), (s, _) => results["endless"] = s);
            ResManager.DownloadBytes(h.Server.Url("huge"), (s, _) => results["huge"] = s);
            h.RunUntil(() => results.Count == 2);
            Assert.All(results.Values, s => Assert.Equal(ResManager.DownloadStatus.Failed, s));
            Assert.Equal(2, h.Warnings().Count(w => w.Contains("exceeds the in-memory limit of 1048576 bytes")));

            // 60 MiB announced, 10 bytes sent: below the limit, so the transfer waits for the rest, holding
            // only what arrived and a bounded first buffer.
            AbstractDownloader.MemoryBodyLimit = 64 << 20;
            long before = GC.GetTotalAllocatedBytes(precise: true);
            ResManager.DownloadBytes(h.Server.Url("big"), (s, _) => results["big"] = s);
            h.RunUntil(() => h.Server.RequestsFor("big") == 1);
            h.RunFrames(30);
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            Assert.True(allocated < 16 << 20, $"{allocated >> 20} MiB allocated for a 10-byte body");
            ResManager.CancelDownload(h.Server.Url("big"));
            h.RunUntil(() => results.ContainsKey("big"));
        }
        finally
        {
            AbstractDownloader.MemoryBodyLimit = limit;
        }
    }

    [Fact]
    public void TemporaryFiles_NobodyWaitsFor_GoAtTheReset_AndATransferNeverLosesItsOwn()
    {
        using var h = new DownloadHarness();
        var dir = Path.Combine(h.Data, "Downloading");
        Directory.CreateDirectory(dir);
        foreach (var junk in new[] { "0123456789abcdef0123456789abcdef", "feedfacefeedfacefeedfacefeedface.copy" })
            File.WriteAllText(Path.Combine(dir, junk), "left by a killed process");
        AbstractDownloader.ReleaseAll();
        Assert.Empty(h.TempFiles());

        // A transfer is abandoned by a reset mid-body and the same URL is asked for at once: the old transfer
        // cleans up its own file only, whatever the order in which the two end.
        for (int round = 0; round < 5; round++)
        {
            var reached = new ManualResetEventSlim();
            h.Server.Set("r.bin", new Reply.Stall(Body, Body.Length / 2, reached), new Reply.Ok(Body));
            var first = ResDownloader.Loader(h.Server.Url("r.bin"), "", h.Target("r.bin"), "", 0)!;
            first.Start();
            h.RunUntil(() => reached.IsSet && first.Downloaded > 0);
            var abandoned = first.HttpRequest!;

            AbstractDownloader.ReleaseAll();
            var rec = new FinishRecorder();
            var second = ResDownloader.Loader(h.Server.Url("r.bin"), Hashes.Md5Hex(Body), h.Target($"r{round}.bin"), "", 0)!;
            second.AddCallback(rec.Callback);
            second.Start();
            if (!abandoned.IsDone) Assert.NotEqual(abandoned.FilePath, second.HttpRequest!.FilePath);
            h.RunUntil(() => rec.Any);

            Assert.Equal(ResManager.DownloadStatus.Success, Assert.Single(rec.Calls).Status);
            Assert.Equal(Body, File.ReadAllBytes(h.Target($"r{round}.bin")));
        }
        h.RunUntil(() => h.TempFiles().Length == 0);
    }

    [Fact]
    public void ATargetAlreadyInPlaceWithItsMd5_IsNotFetchedAgain_ButOneThatDiffersIs()
    {
        using var h = new DownloadHarness();
        h.Server.Set("p.bin", new Reply.Ok(Body));
        Directory.CreateDirectory(h.Target("p"));
        File.WriteAllBytes(h.Target("p/same.bin"), Body);
        File.WriteAllText(h.Target("p/other.bin"), "an older version");

        var statuses = new List<ResManager.DownloadStatus>();
        foreach (var name in new[] { "same", "other" })
        {
            var d = ResDownloader.Loader(h.Server.Url("p.bin") + "?" + name, Hashes.Md5Hex(Body), h.Target($"p/{name}.bin"), "", 0)!;
            if (name == "same") ResDownloader.Loader(d.Url, "", h.Target("p/copy.bin"), "", 0);
            d.AddCallback((s, _) => statuses.Add(s));
            d.Start();
        }
        h.RunUntil(() => statuses.Count == 2);

        Assert.All(statuses, s => Assert.Equal(ResManager.DownloadStatus.Success, s));
        Assert.Equal(1, h.Server.RequestsFor("p.bin"));
        Assert.Equal(Body, File.ReadAllBytes(h.Target("p/other.bin")));
        Assert.Equal(Body, File.ReadAllBytes(h.Target("p/copy.bin")));
    }
}
