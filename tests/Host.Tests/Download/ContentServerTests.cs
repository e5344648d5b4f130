/*
 * Checks the development content server with plain HTTP requests and then through the downloader.
 * MakeCdn lays out a small folder to serve, plus one file outside it that must not be reachable.
 * One test covers lengths, byte ranges, HEAD and refused paths, another covers symbolic links. The
 * downloader test repeats the same downloads against nginx when that is installed and expects
 * identical files on disk.
 */
using System.Net;
using System.Net.Http.Headers;
using qel;
using qel.Dev;
using Xunit.Abstractions;

namespace Qel.Host.Tests.Download;

/// <summary>
/// The development content server answers like a static web server, and the downloader works the same against
/// it and against nginx (what production content servers are).
/// </summary>
[Collection(HostStateCollection.Name)]
public sealed class ContentServerTests(ITestOutputHelper output)
{
    /// <summary>
    /// The length is 300,000, so the last valid offset is 299,999. The range cases below are chosen
    /// around that edge.
    /// </summary>
    static readonly byte[] Body = DownloadHarness.Body(300_000, seed: 11);

    static string MakeCdn(DownloadHarness h)
    {
        var cdn = Path.Combine(h.Host.Root, "cdn");
        Directory.CreateDirectory(Path.Combine(cdn, "bundles/ui"));
        File.WriteAllBytes(Path.Combine(cdn, "bundles/ui/panel.bytes"), Body);
        File.WriteAllBytes(Path.Combine(cdn, "empty.bin"), []);
        // This file sits beside the served folder, not in it, which gives the escape attempts
        // something real to aim at.
        File.WriteAllText(Path.Combine(h.Host.Root, "secret.txt"), "outside the folder");
        return cdn;
    }

    [Fact]
    public async Task DevServer_ServesExactLengths_Ranges_HeadAndRefusesEscapes()
    {
        using var h = new DownloadHarness();
        using var server = DevContentServer.Start(MakeCdn(h));
        using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };

        var full = await client.GetAsync("bundles/ui/panel.bytes");
        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
        Assert.Equal(Body.Length, full.Content.Headers.ContentLength);
        Assert.Equal(Body, await full.Content.ReadAsByteArrayAsync());

        // Start and End are the inclusive offsets the server should report. A suffix of 500 gives
        // 299500-299999, and an end of 400000 is cut to 299999, leaving 10 bytes.
        var cases = new (string Range, int Start, int End)[] { ("bytes=0-99", 0, 99), ("bytes=1000-", 1000, Body.Length - 1), ("bytes=-500", Body.Length - 500, Body.Length - 1), ("bytes=299990-400000", 299990, Body.Length - 1) };
        foreach (var (range, start, end) in cases)
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, "bundles/ui/panel.bytes");
            req.Headers.Range = RangeHeaderValue.Parse(range);
            var part = await client.SendAsync(req);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal($"bytes {start}-{end}/{Body.Length}", part.Content.Headers.ContentRange!.ToString());
            // HTTP range ends are inclusive while C# range ends are exclusive, hence the added
            // one.
            Assert.Equal(Body[start..(end + 1)], await part.Content.ReadAsByteArrayAsync());
        }

        using (var bad = new HttpRequestMessage(HttpMethod.Get, "bundles/ui/panel.bytes"))
        {
            // Here the start itself lies past the end of the file, so there is nothing to cut down
            // to and the answer is 416 instead of a partial body.
            bad.Headers.Range = RangeHeaderValue.Parse("bytes=400000-");
            Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, (await client.SendAsync(bad)).StatusCode);
        }
        using (var head = new HttpRequestMessage(HttpMethod.Head, "bundles/ui/panel.bytes"))
        {
            var r = await client.SendAsync(head);
            // A HEAD answer has no body but must still announce the full file's length.
            Assert.Equal(Body.Length, r.Content.Headers.ContentLength);
        }
        Assert.Empty(await client.GetByteArrayAsync("empty.bin"));
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("missing.bin")).StatusCode);
        // With each %2e%2e read as a parent step, the path climbs from cdn/bundles to the host
        // root, where secret.txt does exist.
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("bundles/%2e%2e/%2e%2e/secret.txt")).StatusCode);
        // A folder is answered as not found, with no listing.
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("bundles")).StatusCode);
        // Eleven requests were sent by now: one full, four ranges, one bad range, one HEAD, the
        // empty file and three not found.
        Assert.True(server.RequestCount >= 10);
    }

    [Fact]
    public void Downloads_FromTheDevServer_AndFromNginx_GiveTheSameFiles()
    {
        using var h = new DownloadHarness();
        var cdn = MakeCdn(h);
        using var dev = DevContentServer.Start(cdn);
        // Start gives null when nginx is not installed. A using declaration accepts null, so
        // nothing is disposed in that case.
        using var nginx = NginxServer.Start(cdn);
        var bases = new List<string> { dev.BaseUrl };
        if (nginx == null) output.WriteLine("nginx is not installed: the nginx half of this test is skipped");
        else
        {
            output.WriteLine("nginx serves on " + nginx.BaseUrl);
            bases.Add(nginx.BaseUrl);
        }

        foreach (var (b, i) in bases.Select((b, i) => (b, i)))
        {
            var rec = new FinishRecorder();
            // Despite its name, this records the callback of the missing file. The copy has no
            // callback and is checked on disk.
            var copies = new FinishRecorder();
            string target = h.Target($"srv{i}/ui/panel.bytes");
            var d = ResDownloader.Loader(b + "bundles/ui/panel.bytes", Hashes.Md5Hex(Body), target, "", -1)!;
            // This call comes before d.Start and its result is dropped: the same URL gets a
            // further target path, and starting d alone fills both files.
            ResDownloader.Loader(b + "bundles/ui/panel.bytes", "", h.Target($"srv{i}/copy.bytes"), "", 0);
            d.AddCallback(rec.Callback);
            d.Start();
            var missing = ResDownloader.Loader(b + "bundles/none.bytes", "", h.Target($"srv{i}/none.bytes"), "", 0)!;
            missing.AddCallback(copies.Callback);
            missing.Start();
            // The good and the missing download may finish in either order, so both callbacks are
            // awaited before anything is checked.
            h.RunUntil(() => rec.Any && copies.Any);
            Assert.Equal(ResManager.DownloadStatus.Success, Assert.Single(rec.Calls).Status);
            Assert.Equal(Body, File.ReadAllBytes(target));
            Assert.Equal(Body, File.ReadAllBytes(h.Target($"srv{i}/copy.bytes")));
            Assert.Equal(ResManager.DownloadStatus.Failed, Assert.Single(copies.Calls).Status);
            Assert.False(File.Exists(h.Target($"srv{i}/none.bytes")));
            Assert.Empty(h.TempFiles());
        }
    }

    [Fact]
    public async Task DevServer_ServesALinkAsItsTarget_AndRefusesLinksThatLeaveTheFolder()
    {
        using var h = new DownloadHarness();
        var cdn = MakeCdn(h);
        // A relative link target resolves from the link's own folder, so this one stays inside
        // cdn.
        File.CreateSymbolicLink(Path.Combine(cdn, "alias.bytes"), "bundles/ui/panel.bytes");
        File.CreateSymbolicLink(Path.Combine(cdn, "leak.txt"), Path.Combine(h.Host.Root, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(cdn, "up"), h.Host.Root);
        using var server = DevContentServer.Start(cdn);
        using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };

        var alias = await client.GetAsync("alias.bytes");
        Assert.Equal(HttpStatusCode.OK, alias.StatusCode);
        // The length must be that of the file the link points to, not of the link itself.
        Assert.Equal(Body.Length, alias.Content.Headers.ContentLength);
        Assert.Equal(Body, await alias.Content.ReadAsByteArrayAsync());
        // One path is a link straight to the outside file, the other passes through a linked
        // folder. The file exists at the end of both, so 404 here means refusal.
        foreach (var escape in new[] { "leak.txt", "up/secret.txt" })
            Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(escape)).StatusCode);
    }
}
