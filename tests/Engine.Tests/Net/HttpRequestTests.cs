/*
 * Starts a local HTTP server for each test and checks how requests end against it: result, code,
 * error text, progress and stored body. The request path picks the server's behaviour in Answer,
 * and two of the paths wait on a shared gate, so a test can look at a request while it is still
 * under way. Tests send, check what must hold in between, open the gate where needed and then wait
 * for completion. Dispose opens the gate, shuts the server down and removes the temporary folder.
 */
using System.Net;
using System.Net.Sockets;
using Qel.Engine;

namespace Qel.Engine.Tests.Net;

/// <summary>The engine's HTTP request against a real HttpListener on 127.0.0.1.</summary>
public sealed class HttpRequestTests : IDisposable
{
    readonly HttpListener _listener = new();
    readonly string _base;
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// The gate for held answers. Once set it stays open, so checks on an unfinished request must
    /// come before it is set.
    /// </summary>
    readonly ManualResetEventSlim _release = new();
    readonly string _dir = Directory.CreateTempSubdirectory("qel-http-").FullName;
    /// <summary>
    /// Values wrap at 256: index 37 gives 259 and is stored as 3. The pattern repeats only after
    /// 256 bytes, so lost or shifted data shows up in a comparison.
    /// </summary>
    static readonly byte[] Body = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();

    public HttpRequestTests()
    {
        int port = FreePort();
        // HttpListener demands the trailing slash on a prefix; the tests therefore append their
        // paths without a leading one.
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        _ = Task.Run(Loop);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. It is closed again before returning, so that the
    /// constructor can bind it, or so that a connection to it is refused.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    /// <summary>
    /// Accepts until closing the listener makes GetContextAsync throw. Answers run on tasks of
    /// their own, because a held one would otherwise block the requests after it.
    /// </summary>
    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    /// <summary>
    /// A client that aborts or times out makes writes to it throw. That is expected here, so
    /// exceptions end only this answer.
    /// </summary>
    void Answer(HttpListenerContext ctx)
    {
        try
        {
            var res = ctx.Response;
            switch (ctx.Request.Url!.AbsolutePath)
            {
                case "/body":
                    res.ContentLength64 = Body.Length;
                    res.OutputStream.Write(Body);
                    break;
                // Sends 1000 bytes with no length given, then pauses until the gate opens or 5 s
                // pass, then sends 1000 more.
                case "/chunked":
                    res.SendChunked = true;
                    res.OutputStream.Write(Body, 0, 1000);
                    res.OutputStream.Flush();
                    _release.Wait(5000);
                    res.OutputStream.Write(Body, 1000, 1000);
                    break;
                // Sends nothing at all, not even headers, until the gate opens or 10 s pass.
                case "/hold":
                    _release.Wait(10000);
                    res.ContentLength64 = 1;
                    res.OutputStream.WriteByte(1);
                    break;
                // Echoes the Expect header as the body; an empty body means the request had none.
                case "/expect":
                    var expect = ctx.Request.Headers["Expect"] ?? "";
                    var b = System.Text.Encoding.UTF8.GetBytes(expect);
                    res.ContentLength64 = b.Length;
                    res.OutputStream.Write(b);
                    break;
                default:
                    res.StatusCode = 404;
                    break;
            }
            res.Close();
        }
        catch (Exception) { }
    }

    /// <summary>
    /// Waits for the end of a request, good or bad, so the result has to be checked separately. The
    /// limit turns a hang into a failure.
    /// </summary>
    static void Wait(HttpRequest r) => Assert.True(r.Completion.Wait(TimeSpan.FromSeconds(10)), "request did not end");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnIdleLimitIsMeasuredOnTheEnginesTimeoutClock(bool realTimeouts)
    {
        // A fixed clock stepped 40 s ahead while the server says nothing: on the engine's clock that is a silence
        // past the limit; with real time for time-outs (a run racing ahead of the wall) it is a few milliseconds.
        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = _dir,
            Clock = new FixedClock(),
            TimeoutClock = realTimeouts ? new SystemClock() : null,
        });
        HttpRequest? r = null;
        // Created and sent from a posted action, so that it happens inside a frame of this engine.
        engine.Post(() =>
        {
            r = HttpRequest.Get(_base + "hold");
            r.IdleTimeout = 5;
            r.Send();
        });
        engine.RunFrames(1);
        // Up to 1200 frames of 1/30 s, which is 40 s on the fixed clock. The limit of 5 is passed
        // after about 150 of them, while hardly any real time goes by.
        for (int i = 0; i < 40 * 30 && !r!.IsDone; i++) engine.RunFrames(1);
        // The watch gives up at once; the transfer then ends on its own thread.
        Assert.Equal(!realTimeouts, r!.IdleTimedOut);
        // Lets the server answer its one byte: the request that did not time out can now succeed.
        _release.Set();
        Wait(r);
        Assert.Equal(realTimeouts ? HttpResult.Success : HttpResult.ConnectionError, r.Result);
        r.Dispose();
    }

    [Fact]
    public void Get_KeepsTheBodyInMemory_WithCodeAndFullProgress()
    {
        using var r = HttpRequest.Get(_base + "body").Send();
        // Done and still in progress must not show together. IsDone is read first, so a request
        // that ends between the two reads still passes.
        Assert.False(r.IsDone && r.Result == HttpResult.InProgress);
        Wait(r);
        Assert.Equal(HttpResult.Success, r.Result);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(Body, r.Data);
        Assert.Equal((ulong)Body.Length, r.DownloadedBytes);
        Assert.Equal(1f, r.DownloadProgress);
        Assert.Null(r.Error);
    }

    [Fact]
    public void GetToFile_StreamsTheBodyIntoTheFile()
    {
        string file = Path.Combine(_dir, "out.bin");
        using var r = HttpRequest.GetToFile(_base + "body", file).Send();
        Wait(r);
        Assert.Equal(HttpResult.Success, r.Result);
        // The body went to the file, so no copy of it is kept in memory.
        Assert.Null(r.Data);
        Assert.Equal(Body, File.ReadAllBytes(file));
    }

    [Fact]
    public void UnknownLength_ReportsNegativeProgress_UntilDone()
    {
        using var r = HttpRequest.Get(_base + "chunked").Send();
        // Polls until the first part has arrived. The server is then paused at the gate, which
        // keeps the length unknown for the checks below.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (r.DownloadedBytes < 1000 && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.True(r.DownloadProgress < 0);
        Assert.Equal(-1, r.ContentLength);
        _release.Set();
        Wait(r);
        Assert.Equal(1f, r.DownloadProgress);
        Assert.Equal(2000, r.Data!.Length);
    }

    [Fact]
    public void ErrorCodes_AreProtocolErrors_WithTheCode()
    {
        using var r = HttpRequest.Get(_base + "missing").Send();
        Wait(r);
        Assert.Equal(HttpResult.ProtocolError, r.Result);
        Assert.Equal(404, r.ResponseCode);
        Assert.Contains("404", r.Error);
    }

    [Fact]
    public void Refused_Aborted_TimedOut_AndInvalid_AreConnectionErrors()
    {
        using var refused = HttpRequest.Get($"http://127.0.0.1:{FreePort()}/x").Send();
        using var aborted = HttpRequest.Get(_base + "hold").Send();
        // Not sent in the same expression, since the timeout has to be set before Send.
        using var timedOut = HttpRequest.Get(_base + "hold");
        timedOut.Timeout = 1;
        timedOut.Send();
        using var invalid = HttpRequest.Get("not a url").Send();
        aborted.Abort();
        // All four must end while the gate is shut; opened earlier, it would let the held requests
        // succeed.
        Wait(refused); Wait(aborted); Wait(timedOut); Wait(invalid);
        _release.Set();
        Assert.All(new[] { refused, aborted, timedOut, invalid }, r => Assert.Equal(HttpResult.ConnectionError, r.Result));
        Assert.Equal("Request aborted", aborted.Error);
        Assert.Equal("Request timeout", timedOut.Error);
        Assert.Contains("Invalid URL", invalid.Error);
        Assert.False(string.IsNullOrEmpty(refused.Error));
    }

    [Fact]
    public void AbortedFileRequest_RemovesItsFile_AndNoExpectHeaderIsSentWhenOff()
    {
        string file = Path.Combine(_dir, "partial.bin");
        using var r = HttpRequest.GetToFile(_base + "chunked", file).Send();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (r.DownloadedBytes < 1000 && DateTime.UtcNow < until) Thread.Sleep(1);
        // The file exists while the transfer runs, so its absence after the abort means it was
        // deleted, and that before Completion ended.
        Assert.True(File.Exists(file));
        r.Abort();
        Wait(r);
        Assert.False(File.Exists(file));

        using var e = HttpRequest.Get(_base + "expect").Send();
        Wait(e);
        Assert.Equal("", e.Text);
    }

    /// <summary>
    /// The gate opens first so that waiting answers can run out, then closing the listener ends the
    /// accept loop. A file still in use may block the delete, which is tolerated.
    /// </summary>
    public void Dispose()
    {
        _release.Set();
        _stop.Cancel();
        _listener.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
