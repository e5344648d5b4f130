/*
 * Cuts a download near its middle and starts it again, then checks through the request's own
 * figures whether the second try continued or began anew. Each test puts a body on a server and
 * leaves a piece with its resume record, in most cases through CutHalfway. Finish then downloads
 * the same URL to the end and returns the status and the request. ResumedFrom and TransferredBytes
 * tell a real continuation from a full fetch, which the finished file alone could not show. The
 * piece is found again by its URL, so both tries must use the same one.
 */
using qel;
using qel.Dev;
using Qel.Engine;

namespace Qel.Host.Tests.Download;

/// <summary>
/// An interrupted transfer continues from its temporary file with a range request, validated with If-Range, against
/// the development content server and nginx; a server without ranges and a file changed between tries start over;
/// a continued file that fails its MD5 leaves nothing behind.
/// </summary>
[Collection(HostStateCollection.Name)]
public sealed class ResumeTests
{
    /// <summary>
    /// 2,097,152 bytes. At 4 MiB/s the whole body takes about half a second, so the cut at
    /// 1,048,576 bytes comes after about a quarter of a second, with time left to stop the
    /// transfer.
    /// </summary>
    const int Size = 2 * 1024 * 1024;

    /// <summary>A throttled static server on <paramref name="cdn"/> (4 MiB/s), so a transfer can be cut halfway.</summary>
    static (IDisposable Server, string BaseUrl) Throttled(string kind, string cdn)
    {
        if (kind == "dev")
        {
            var dev = DevContentServer.Start(cdn);
            dev.RateLimit = 4 << 20;
            return (dev, dev.BaseUrl);
        }
        var nginx = NginxServer.Start(cdn, "limit_rate 4m;", "sndbuf=32k") ?? throw new InvalidOperationException("nginx is not installed");
        return (nginx, nginx.BaseUrl);
    }

    /// <summary>Downloads until half the file has arrived, then resets the downloads (as a restart does).</summary>
    static long CutHalfway(DownloadHarness h, string url, string md5, string target)
    {
        var d = ResDownloader.Loader(url, md5, target, "", 0)!;
        d.Start();
        h.RunUntil(() => d.Downloaded >= Size / 2);
        // Taken before ReleaseAll, so that the test still holds the request and can wait for its
        // end after the downloads are reset.
        var request = d.HttpRequest!;
        AbstractDownloader.ReleaseAll();
        Assert.True(request.Completion.Wait(TimeSpan.FromSeconds(10)));
        var piece = DownloadPaths.TempFile(url);
        Net.Net.Until(() => File.Exists(piece) && File.Exists(ResumeRecord.PathOf(piece)) && new FileInfo(piece).Length >= Size / 2,
            "the piece and its record in Downloading/");
        // The abandoned transfer gives the name back once its worker is done with it.
        Net.Net.Until(() =>
        {
            // A claim yields the plain name only once nobody else holds it. Each poll gives its
            // claim back at once, or the test itself would keep the name from the next download,
            // which could then not pick up the piece.
            var claim = DownloadPaths.ClaimTempFile(url);
            DownloadPaths.ReleaseTempFile(claim);
            return claim == piece;
        }, "the abandoned transfer to let go of its temporary file");
        // Measured last, when the old worker can no longer append, so it is the exact offset at
        // which a continuation must start.
        return new FileInfo(piece).Length;
    }

    /// <summary>Downloads to the end; the request as sent, for its figures.</summary>
    static (ResManager.DownloadStatus Status, HttpRequest Request) Finish(DownloadHarness h, string url, string md5, string target)
    {
        var d = ResDownloader.Loader(url, md5, target, "", 0)!;
        var done = new FinishRecorder();
        d.AddCallback(done.Callback);
        d.Start();
        HttpRequest? sent = null;
        // Keeps the first request seen while frames run. Both conditions must hold, so a download
        // that never shows a request ends in the harness's timeout.
        h.RunUntil(() => (sent ??= d.HttpRequest) != null && done.Any);
        // Single also fails the test if the finish callback was called more than once.
        return (done.Calls.Single().Status, sent!);
    }

    [Theory]
    [InlineData("dev")]
    [InlineData("nginx")]
    public void ACutTransfer_ContinuesFromTheMiddle(string kind)
    {
        using var h = new DownloadHarness();
        var cdn = Directory.CreateDirectory(Path.Combine(h.Host.Root, "cdn")).FullName;
        var body = DownloadHarness.Body(Size, seed: 21);
        File.WriteAllBytes(Path.Combine(cdn, "big.bin"), body);
        var (server, baseUrl) = Throttled(kind, cdn);
        // Declared after the harness and so disposed before it: the server stops before the host
        // that owns its folder goes away.
        using var _ = server;
        string url = baseUrl + "big.bin", target = h.Target("res/big.bin");

        long piece = CutHalfway(h, url, Hashes.Md5Hex(body), target);
        Assert.False(File.Exists(target));
        var (status, request) = Finish(h, url, Hashes.Md5Hex(body), target);

        Assert.Equal(ResManager.DownloadStatus.Success, status);
        Assert.Equal(piece, request.ResumedFrom);
        // Only the rest may travel: with a piece of 1,200,000 bytes, 897,152 are transferred.
        Assert.Equal((ulong)(Size - piece), request.TransferredBytes);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Empty(h.TempFiles());
    }

    [Theory]
    [InlineData("dev")]
    [InlineData("nginx")]
    public void AFileChangedBetweenTries_IsFetchedWholeAgain(string kind)
    {
        using var h = new DownloadHarness();
        var cdn = Directory.CreateDirectory(Path.Combine(h.Host.Root, "cdn")).FullName;
        var file = Path.Combine(cdn, "big.bin");
        var old = DownloadHarness.Body(Size, seed: 22);
        File.WriteAllBytes(file, old);
        var (server, baseUrl) = Throttled(kind, cdn);
        using var _ = server;
        string url = baseUrl + "big.bin", target = h.Target("res/big.bin");
        CutHalfway(h, url, Hashes.Md5Hex(old), target);

        // Same length, other bytes, another time: only the validator tells the piece belongs to another file.
        var changed = DownloadHarness.Body(Size, seed: 23);
        File.WriteAllBytes(file, changed);
        // HTTP dates count whole seconds, and both versions may be written within the same one;
        // the shift makes sure the modification time differs.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(5));
        var (status, request) = Finish(h, url, Hashes.Md5Hex(changed), target);

        Assert.Equal(ResManager.DownloadStatus.Success, status);
        Assert.Equal(0, request.ResumedFrom);
        Assert.Equal((ulong)Size, request.TransferredBytes);
        Assert.Equal(changed, File.ReadAllBytes(target));
        Assert.Empty(h.TempFiles());
    }

    [Theory]
    [InlineData("nginx without ranges")]
    [InlineData("scripted server without ranges")]
    public void AServerThatIgnoresRanges_SendsTheWholeFile_WhichReplacesThePiece(string kind)
    {
        using var h = new DownloadHarness();
        var body = DownloadHarness.Body(Size, seed: 24);
        string url;
        NginxServer? nginx = null;
        if (kind.StartsWith("nginx"))
        {
            var cdn = Directory.CreateDirectory(Path.Combine(h.Host.Root, "cdn")).FullName;
            File.WriteAllBytes(Path.Combine(cdn, "big.bin"), body);
            // max_ranges 0 turns range support off in nginx, so a range request is answered with
            // the full body.
            nginx = NginxServer.Start(cdn, "limit_rate 4m; max_ranges 0;", "sndbuf=32k") ?? throw new InvalidOperationException("nginx is not installed");
            url = nginx.BaseUrl + "big.bin";
            CutHalfway(h, url, Hashes.Md5Hex(body), h.Target("res/big.bin"));
        }
        else
        {
            h.Server.Set("big.bin", new Reply.Tagged(body, "\"v1\""));
            url = h.Server.Url("big.bin");
            // The piece an earlier transfer of this URL left, with the tag the server still sends.
            var piece = DownloadPaths.TempFile(url);
            Directory.CreateDirectory(Path.GetDirectoryName(piece)!);
            // The piece is a true prefix and its record carries the matching tag and size, so
            // nothing but the server's full answer can force the restart.
            File.WriteAllBytes(piece, body[..(Size / 2)]);
            new ResumeRecord(url, "\"v1\"", Size).Write(piece);
        }
        // nginx is null in the scripted case, which using accepts; that server belongs to the
        // harness.
        using (nginx)
        {
            var (status, request) = Finish(h, url, Hashes.Md5Hex(body), h.Target("res/big.bin"));
            Assert.Equal(ResManager.DownloadStatus.Success, status);
            Assert.Equal(0, request.ResumedFrom);
            Assert.Equal((ulong)Size, request.TransferredBytes);
            Assert.Equal(body, File.ReadAllBytes(h.Target("res/big.bin")));
            Assert.Empty(h.TempFiles());
        }
    }

    [Fact]
    public void AContinuedFileThatFailsItsMd5_LeavesNeitherPieceNorRecord()
    {
        using var h = new DownloadHarness();
        var cdn = Directory.CreateDirectory(Path.Combine(h.Host.Root, "cdn")).FullName;
        var body = DownloadHarness.Body(Size, seed: 25);
        File.WriteAllBytes(Path.Combine(cdn, "big.bin"), body);
        var (server, baseUrl) = Throttled("dev", cdn);
        using var _ = server;
        string url = baseUrl + "big.bin", target = h.Target("res/big.bin");
        CutHalfway(h, url, Hashes.Md5Hex(body), target);

        // The expected MD5 is wrong on purpose. The piece is still continued, since its name comes
        // from the URL, and the mismatch shows only once the file is complete.
        var (status, request) = Finish(h, url, "0123456789abcdef0123456789abcdef", target);

        Assert.Equal(ResManager.DownloadStatus.Failed, status);
        Assert.True(request.ResumedFrom > 0);
        Assert.False(File.Exists(target));
        // Covers the piece and its record alike, as both lie in the temporary folder.
        Assert.Empty(h.TempFiles());
        Assert.Contains(h.Warnings(), w => w.Contains("md5 verification failed"));
    }
}
