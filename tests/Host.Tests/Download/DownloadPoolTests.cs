/*
 * Drives the downloader pool against a test server and checks how it merges requests, caps
 * connections, orders the waiting ones and resets. A test gets a downloader from Loader, adds its
 * callbacks and calls Start; transfers then run by themselves, while finish callbacks come when
 * RunUntil or RunFrames steps frames. Gated replies hold a body back until their event is set, so
 * the pool can be inspected in a known state first. The pool, waiting list and connection count
 * are static state of AbstractDownloader, so the class joins a collection whose tests do not run
 * side by side.
 */
using qel;

namespace Qel.Host.Tests.Download;

/// <summary>Merging, the connection limit, the waiting list and copies to further targets.</summary>
[Collection(HostStateCollection.Name)]
public sealed class DownloadPoolTests
{
    static readonly byte[] Body = DownloadHarness.Body(200 * 1024, seed: 7);

    [Fact]
    public void TenRequestsForOneUrl_AreOneTransfer_AndEveryTargetGetsTheFile()
    {
        using var h = new DownloadHarness();
        var gate = new ManualResetEventSlim();
        // The closed gate keeps the transfer unfinished during the loop below, so the later
        // requests meet a live downloader and have to join it.
        h.Server.Set("same.bin", new Reply.Gated(Body, gate));
        string url = h.Server.Url("same.bin");
        var rec = new FinishRecorder();
        var targets = Enumerable.Range(0, 10).Select(i => h.Target($"copies/{i}/same.bin")).ToList();

        AbstractDownloader? first = null;
        foreach (var t in targets)
        {
            // Later requests bring another md5 and priority: the running downloader keeps the first ones.
            var d = ResDownloader.Loader(url, first == null ? Hashes.Md5Hex(Body).ToUpperInvariant() : "ffff", t, "", first == null ? 0 : 9)!;
            first ??= d;
            Assert.Same(first, d);
            d.AddCallback(rec.Callback);
            // Runs ten times on the one instance; the request count below shows that the repeats
            // send nothing more.
            d.Start();
        }
        // The later priority 9 and md5 "ffff" were dropped: the priority is still 0, and a body
        // checked against "ffff" could not succeed below.
        Assert.Equal(0, first!.Priority);
        // Ten targets less the first, which is the downloader's own file, leave nine copies.
        Assert.Equal(9, first.ExtraFilePaths.Count);

        h.RunUntil(() => h.Server.InFlight == 1);
        gate.Set();
        h.RunUntil(() => rec.Calls.Count == 10);

        Assert.Equal(1, h.Server.RequestsFor("same.bin"));
        Assert.All(rec.Calls, c => Assert.Equal(ResManager.DownloadStatus.Success, c.Status));
        // A file download hands its callbacks an empty result, not null; the bytes are on disk.
        Assert.All(rec.Calls, c => Assert.Empty(c.Result!));
        Assert.All(targets, t => Assert.Equal(Body, File.ReadAllBytes(t)));
        Assert.Empty(h.TempFiles());
        // A finished downloader has left the pool, so a later request for the URL starts afresh.
        Assert.Equal(0, AbstractDownloader.PooledCount);
    }

    /// <summary>
    /// The pool key keeps the two kinds apart: the in-memory downloader is keyed by the bare URL,
    /// the file downloader by the same URL behind "File:", so they cannot merge.
    /// </summary>
    [Fact]
    public void MemoryAndFileDownloadsOfOneUrl_AreSeparateDownloaders()
    {
        using var h = new DownloadHarness();
        h.Server.Set("x.bin", new Reply.Ok(Body));
        string url = h.Server.Url("x.bin");
        var mem = ResDownloader.Loader(url, "", "", "", 0)!;
        var file = ResDownloader.Loader(url, "", h.Target("x.bin"), "", 0)!;
        Assert.NotSame(mem, file);
        Assert.Equal(url, mem.PoolKey);
        Assert.Equal("File:" + url, file.PoolKey);

        var bytes = new List<byte[]?>();
        // The file downloader is not started, so the single request counted below comes from these
        // two calls, which share a transfer and both get the bytes.
        ResManager.DownloadBytes(url, (s, b) => bytes.Add(b));
        ResManager.DownloadBytes(url, (s, b) => bytes.Add(b));
        h.RunUntil(() => bytes.Count == 2);
        Assert.All(bytes, b => Assert.Equal(Body, b));
        Assert.Equal(1, h.Server.RequestsFor("x.bin"));
        // A refused URL gives null and a logged error, not an exception.
        Assert.Null(ResDownloader.Loader("", "", "", "", 0));
        Assert.Contains(h.Errors(), e => e.Contains("AutoNew: url is null."));
    }

    [Fact]
    public void AtMostEightTransfers_TheRestWait_AndLeaveAsConnectionsFree()
    {
        using var h = new DownloadHarness();
        var gate = new ManualResetEventSlim();
        var recs = new List<FinishRecorder>();
        var ds = new List<AbstractDownloader>();
        for (int i = 0; i < 12; i++)
        {
            // Distinct URLs keep the twelve from merging into one downloader.
            h.Server.Set($"c{i}.bin", new Reply.Gated(Body, gate));
            var rec = new FinishRecorder();
            var d = ResDownloader.Loader(h.Server.Url($"c{i}.bin"), "", h.Target($"cap/c{i}.bin"), "", 0)!;
            d.AddCallback(rec.Callback);
            d.Start();
            recs.Add(rec);
            ds.Add(d);
        }
        // Started in one frame: eight are sent, four wait without a request.
        Assert.Equal(8u, AbstractDownloader.CurrentDownloadConnection);
        Assert.Equal(4, AbstractDownloader.WaitingDownloaders.Count);
        Assert.All(ds.Skip(8), d => Assert.Null(d.HttpRequest));

        h.RunUntil(() => h.Server.InFlight == 8);
        // The count has just reached eight; the extra frames give a ninth request time to show
        // itself.
        h.RunFrames(10);
        Assert.Equal(8, h.Server.InFlight);
        gate.Set();
        h.RunUntil(() => recs.All(r => r.Any));

        // This is the peak of the whole run, so it also covers the hand-over after the gate
        // opened, where a connection passed on too early would show as nine.
        Assert.Equal(8, h.Server.MaxInFlight);
        Assert.Equal(12, h.Server.TotalRequests);
        Assert.All(recs, r => Assert.Equal(ResManager.DownloadStatus.Success, Assert.Single(r.Calls).Status));
        Assert.Equal(0u, AbstractDownloader.CurrentDownloadConnection);
    }

    [Fact]
    public void WaitingList_IsOrderedByPriority_LowerFirst_EqualInArrivalOrder()
    {
        using var h = new DownloadHarness();
        // One gate per filler, so that connections can be freed singly; a shared gate would free
        // all eight together and hide the order.
        var gates = Enumerable.Range(0, 8).Select(_ => new ManualResetEventSlim()).ToList();
        for (int i = 0; i < 8; i++)
        {
            h.Server.Set($"fill{i}.bin", new Reply.Gated(Body, gates[i]));
            ResDownloader.Loader(h.Server.Url($"fill{i}.bin"), "", "", "", 0)!.Start();
        }
        int[] priorities = [0, -1, 0, 5, -1];
        var hold = new ManualResetEventSlim(); // waiting downloads keep their connection once sent
        var waiting = new List<AbstractDownloader>();
        for (int i = 0; i < priorities.Length; i++)
        {
            h.Server.Set($"w{i}.bin", new Reply.Gated(Body, hold));
            var d = ResDownloader.Loader(h.Server.Url($"w{i}.bin"), "", "", "", priorities[i])!;
            d.Start();
            waiting.Add(d);
        }
        // Priority -1 belongs to w1 and w4, 0 to w0 and w2, 5 to w3; within a priority the earlier
        // start goes first.
        string[] expected = ["w1", "w4", "w0", "w2", "w3"];
        Assert.Equal(expected, AbstractDownloader.WaitingDownloaders.Select(Name));

        // Free one connection at a time and note which waiting downloader gets it.
        var sent = new List<string>();
        for (int i = 0; i < priorities.Length; i++)
        {
            gates[i].Set();
            // sent.Count is the number already noted, so the wait ends once one more downloader
            // has a request or is done.
            h.RunUntil(() => waiting.Count(d => d.HttpRequest != null || d.IsCompleted) > sent.Count);
            // Names noted in earlier rounds are left out. As hold is still closed, one freed
            // connection admits one downloader, and each round adds one name.
            sent.AddRange(waiting.Where(d => (d.HttpRequest != null || d.IsCompleted) && !sent.Contains(Name(d))).Select(Name));
        }
        Assert.Equal(expected, sent);
        // Opens the three fillers not yet released; setting the other five again changes nothing.
        foreach (var g in gates) g.Set();
        hold.Set();

        static string Name(AbstractDownloader d) => Path.GetFileNameWithoutExtension(new Uri(d.Url).AbsolutePath);
    }

    [Fact]
    public void ReleaseAll_DuringTransfers_CallsNoCallback_AndResetsTheCount()
    {
        using var h = new DownloadHarness();
        var gate = new ManualResetEventSlim();
        // The gated reply is for the transfer that gets abandoned, the plain one for the request
        // after the reset.
        h.Server.Set("r.bin", new Reply.Gated(Body, gate), new Reply.Ok(Body));
        var rec = new FinishRecorder();
        var d = ResDownloader.Loader(h.Server.Url("r.bin"), "", h.Target("r.bin"), "", 0)!;
        d.AddCallback(rec.Callback);
        bool disposedEvent = false;
        d.DisposeEvent += () => disposedEvent = true;
        d.Start();
        h.RunUntil(() => h.Server.InFlight == 1);
        d.Release(); // running: no effect
        Assert.False(d.IsDisposed);

        AbstractDownloader.ReleaseAll();
        // Opened only after the reset, so the abandoned body arrives late; the frames that follow
        // give a stray callback its chance to run.
        gate.Set();
        h.RunFrames(20);
        Assert.False(rec.Any);
        // Disposed but not completed: a reset raises the dispose event and does not count as a
        // finish.
        Assert.True(d.IsDisposed && !d.IsCompleted && disposedEvent);
        Assert.Equal(0u, AbstractDownloader.CurrentDownloadConnection);

        var rec2 = new FinishRecorder();
        var again = ResDownloader.Loader(h.Server.Url("r.bin"), "", h.Target("r.bin"), "", 0)!;
        Assert.NotSame(d, again);
        again.AddCallback(rec2.Callback);
        again.Start();
        h.RunUntil(() => rec2.Any);
        Assert.Equal(ResManager.DownloadStatus.Success, rec2.Calls[0].Status);
        // The count is unsigned and was already zeroed by the reset; if the abandoned transfer
        // gave its connection back once more, it would not end at zero here.
        Assert.Equal(0u, AbstractDownloader.CurrentDownloadConnection);
    }

    [Fact]
    public void FinishCallbacks_AddedDuringTheCalls_AreCalledToo_AndARepeatRequestInACallbackTransfersAgain()
    {
        using var h = new DownloadHarness();
        h.Server.Set("a.bin", new Reply.Ok(Body));
        string url = h.Server.Url("a.bin");
        var d = ResDownloader.Loader(url, "", "", "", 0)!;
        var order = new List<string>();
        AbstractDownloader? inner = null;
        d.AddCallback((s, _) =>
        {
            order.Add("first");
            d.AddCallback((s2, _) => order.Add("added"));
            // The finishing downloader is out of the pool before its callbacks run; otherwise this
            // request would join a transfer that is already over.
            inner = ResDownloader.Loader(url, "", "", "", 0);
        });
        d.Start();
        h.RunUntil(() => order.Count == 2);
        Assert.Equal(["first", "added"], order);
        Assert.NotSame(d, inner);
        Assert.False(inner!.IsCompleted);
    }

    [Fact]
    public void AFreedConnectionGoesToTheNextWaitingTransferAtOnce_SoManySmallFilesNeedNoFramesToTransfer()
    {
        using var h = new DownloadHarness();
        var cdn = Path.Combine(h.Host.Root, "cdn");
        Directory.CreateDirectory(cdn);
        var bodies = Enumerable.Range(0, 200).Select(i => DownloadHarness.Body(16 * 1024, seed: i)).ToArray();
        for (int i = 0; i < bodies.Length; i++) File.WriteAllBytes(Path.Combine(cdn, $"f{i}.bin"), bodies[i]);
        using var server = qel.Dev.DevContentServer.Start(cdn);

        int mainThread = Environment.CurrentManagedThreadId;
        var finished = new List<int>();
        var threads = new HashSet<int>();
        var downloads = new List<AbstractDownloader>();
        for (int i = 0; i < bodies.Length; i++)
        {
            // The callback needs its own copy: a for loop has one shared variable, which would
            // read 200 by the time the callbacks run.
            int n = i;
            var d = ResDownloader.Loader($"{server.BaseUrl}f{i}.bin", Hashes.Md5Hex(bodies[i]), h.Target($"many/{i}.bin"), "", 0)!;
            downloads.Add(d);
            d.AddCallback((status, _) =>
            {
                Assert.Equal(ResManager.DownloadStatus.Success, status);
                threads.Add(Environment.CurrentManagedThreadId);
                finished.Add(n);
            });
            d.Start();
        }

        // Not a single frame: the transfers hand their connections on by themselves, all 200 get served, and their
        // workers check and place the files.
        Net.Net.Until(() => server.RequestCount == 200 && AbstractDownloader.CurrentDownloadConnection == 0 &&
                            downloads.All(d => d.IsTransferSettled),
            () => $"{server.RequestCount} requests served, {downloads.Count(d => d.IsTransferSettled)} settled");
        // The files are settled, yet no callback has run, because no frame was stepped.
        Assert.Empty(finished);

        // Then every callback, on the main thread, in at most a few frames (a frame-stepped hand-over needs 25).
        int frames = h.RunUntil(() => finished.Count == 200);
        // The 25 frames are 200 files over 8 connections; a limit of 3 still catches such a
        // hand-over.
        Assert.InRange(frames, 1, 3);
        Assert.Equal([mainThread], threads);
        // Sorted, because the finishing order is not fixed; equality with 0 to 199 proves one
        // callback per file, none missing or doubled.
        Assert.Equal(Enumerable.Range(0, 200), finished.Order());
        // A sample of six files: 0, 37, 74, 111, 148 and 185.
        for (int i = 0; i < bodies.Length; i += 37) Assert.Equal(bodies[i], File.ReadAllBytes(h.Target($"many/{i}.bin")));
        Assert.Empty(h.TempFiles());
    }
}
