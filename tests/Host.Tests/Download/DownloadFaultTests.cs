/*
 * Makes transfers fail in different ways and checks what the caller, the target path and the
 * temporary folder see afterwards. FaultReply turns a fault's name into a server reply, and the
 * tests queue it ahead of a good reply where a second attempt should succeed. FinishRecorder
 * collects the callbacks while the harness steps frames until one arrives. Further tests cover an
 * existing target, in-memory downloads, and failures of the final move or copy after a good
 * transfer.
 */
using qel;

namespace Qel.Host.Tests.Download;

/// <summary>
/// Every way a transfer can go wrong ends the same way: one finish callback with Failed and a null result, no file
/// at the target, nothing left in the temporary folder, and a later request for the URL transfers afresh.
/// </summary>
[Collection(HostStateCollection.Name)]
public sealed class DownloadFaultTests
{
    static readonly byte[] Body = DownloadHarness.Body(96 * 1024);
    static readonly string GoodMd5 = Hashes.Md5Hex(Body);
    /// <summary>
    /// Well formed at 32 hex digits but not the hash of Body, so the comparison itself has to fail.
    /// </summary>
    const string WrongMd5 = "0123456789abcdef0123456789abcdef";

    public static TheoryData<string> Faults => new() { "404", "500", "drop", "short", "md5", "slow", "silent" };

    /// <summary>
    /// The md5 case sends a correct body, because its fault lies in the wrong hash the test passes
    /// to Loader. For the 98,304-byte body, drop stops after 49,152 bytes and short after 98,204.
    /// Slow, at 512 bytes per 100 ms, would need 192 steps, about 19 seconds, so the time-out comes
    /// first.
    /// </summary>
    static Reply FaultReply(string fault) => fault switch
    {
        "404" => new Reply.Status(404),
        "500" => new Reply.Status(500),
        "drop" => new Reply.DropMidBody(Body, Body.Length / 2),
        "short" => new Reply.ShortBody(Body, Body.Length - 100),
        "md5" => new Reply.Ok(Body),
        "slow" => new Reply.Slow(Body, 512, TimeSpan.FromMilliseconds(100)),
        "silent" => new Reply.Silent(),
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Fault_FinishesOnceFailed_LeavesNothing_AndTheNextDownloadWorks(string fault)
    {
        using var h = new DownloadHarness();
        h.Server.Set("f.bin", FaultReply(fault), new Reply.Ok(Body));
        string url = h.Server.Url("f.bin");
        string target = h.Target("res/f.bin");

        var first = new FinishRecorder();
        var d = ResDownloader.Loader(url, fault == "md5" ? WrongMd5 : GoodMd5, target, "", 0)!;
        d.AddCallback(first.Callback);
        d.Start();
        d.SetTimeOut(1); // the slow and the silent server end by the request's own time-out
        h.RunUntil(() => first.Any);
        // The extra frames give a wrongly repeated callback the chance to show up before the count
        // is checked.
        h.RunFrames(5);

        Assert.Single(first.Calls);
        Assert.Equal(ResManager.DownloadStatus.Failed, first.Calls[0].Status);
        Assert.Null(first.Calls[0].Result);
        Assert.True(d.IsCompleted && d.IsError && d.IsDisposed);
        Assert.False(File.Exists(target));
        Assert.Empty(h.TempFiles());
        Assert.Contains(h.Warnings(), w => w.Contains(url));

        var second = new FinishRecorder();
        var again = ResDownloader.Loader(url, GoodMd5, target, "", 0)!;
        // Loader must not hand back the failed, disposed downloader for the same URL, or the
        // second attempt could never run.
        Assert.NotSame(d, again);
        again.AddCallback(second.Callback);
        again.Start();
        h.RunUntil(() => second.Any);

        Assert.Equal(ResManager.DownloadStatus.Success, Assert.Single(second.Calls).Status);
        Assert.Equal(Body, File.ReadAllBytes(target));
        Assert.Empty(h.TempFiles());
        // Two requests for two downloads also show that the failed one did not retry by itself.
        Assert.Equal(2, h.Server.RequestsFor("f.bin"));
    }

    [Theory]
    [InlineData("drop")]
    [InlineData("md5")]
    [InlineData("404")]
    public void Fault_LeavesAnExistingTargetUntouched(string fault)
    {
        using var h = new DownloadHarness();
        h.Server.Set("f.bin", FaultReply(fault));
        string target = h.Target("res/f.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "the previous version");

        var rec = new FinishRecorder();
        // For drop and 404 no hash is given, so the failure has to be noticed from the transfer
        // alone.
        var d = ResDownloader.Loader(h.Server.Url("f.bin"), fault == "md5" ? WrongMd5 : "", target, "", 0)!;
        d.AddCallback(rec.Callback);
        d.Start();
        h.RunUntil(() => rec.Any);

        Assert.Equal(ResManager.DownloadStatus.Failed, Assert.Single(rec.Calls).Status);
        Assert.Equal("the previous version", File.ReadAllText(target));
        Assert.Empty(h.TempFiles());
    }

    [Fact]
    public void InMemoryFault_FinishesOnceWithNull()
    {
        using var h = new DownloadHarness();
        h.Server.Set("m.bin", new Reply.DropMidBody(Body, 1000), new Reply.Ok(Body));
        var results = new List<(ResManager.DownloadStatus, byte[]?)>();
        ResManager.DownloadBytes(h.Server.Url("m.bin"), (s, b) => results.Add((s, b)));
        h.RunUntil(() => results.Count > 0);
        h.RunFrames(5);
        // The bytes received before the connection dropped are not handed over: the result is
        // null, not a partial array.
        Assert.Equal((ResManager.DownloadStatus.Failed, (byte[]?)null), Assert.Single(results));

        var texts = new List<(ResManager.DownloadStatus, string)>();
        h.Server.Set("t.txt", new Reply.Status(500));
        ResManager.DownloadString(h.Server.Url("t.txt"), (s, t) => texts.Add((s, t)));
        h.RunUntil(() => texts.Count > 0);
        // The text variant reports failure with an empty string where the byte variant gives null,
        // so callers should go by the status.
        Assert.Equal((ResManager.DownloadStatus.Failed, ""), Assert.Single(texts));
    }

    [Fact]
    public void MoveOrCopyFailure_FinishesOnceFailed_WithoutTemporaryFile()
    {
        using var h = new DownloadHarness();
        // One reply is set although the URL is downloaded twice below, so the second download
        // relies on it being served again.
        h.Server.Set("f.bin", new Reply.Ok(Body));
        string url = h.Server.Url("f.bin");

        // A directory where the file should go: the move cannot replace it.
        string blocked = h.Target("res/blocked.bin");
        Directory.CreateDirectory(blocked);
        var rec = new FinishRecorder();
        // The hash matches the body, so the transfer and the check succeed and the failure can
        // come only from putting the file in place.
        var d = ResDownloader.Loader(url, GoodMd5, blocked, "", 0)!;
        d.AddCallback(rec.Callback);
        d.Start();
        h.RunUntil(() => rec.Any);
        h.RunFrames(3);
        Assert.Equal(ResManager.DownloadStatus.Failed, Assert.Single(rec.Calls).Status);
        Assert.Empty(h.TempFiles());

        // The same for a copy to a further path.
        string good = h.Target("res/good.bin");
        var rec2 = new FinishRecorder();
        var d2 = ResDownloader.Loader(url, GoodMd5, good, "", 0)!;
        // Called before d2 starts, this adds the blocked path as a further target of the same URL.
        // The good path is written first and the copy then fails.
        ResDownloader.Loader(url, GoodMd5, blocked, "", 0);
        d2.AddCallback(rec2.Callback);
        d2.Start();
        h.RunUntil(() => rec2.Any);
        h.RunFrames(3);
        // One failed copy makes the whole download report Failed, even though the main file is
        // complete and kept.
        Assert.Equal(ResManager.DownloadStatus.Failed, Assert.Single(rec2.Calls).Status);
        Assert.Equal(Body, File.ReadAllBytes(good)); // the verified main file stays: it is complete
        Assert.Empty(h.TempFiles());
        Assert.Contains(h.Warnings(), w => w.Contains("Cannot copy") && w.Contains(url));
    }
}
