/*
 * Drives the network diagnosis and the log upload through the harness's SDK object and checks the
 * JSON reports that come back. A test registers a code with Listen, starts the action with that
 * code and then steps frames with RunUntil, since the work runs on worker threads that the fixed
 * clock does not pace. FaultHttpServer plays the hosts being diagnosed, while PostCatcher records
 * what an upload sent. Answers pile up per code in h.Answers2, so a test that starts several
 * actions reads them by index.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using qel;
using Qel.Host.Tests.Download;

namespace Qel.Host.Tests.Bridge;

/// <summary>The network diagnosis and the log upload of the desktop side, against real servers on 127.0.0.1.</summary>
[Collection(HostStateCollection.Name)]
public sealed class DiagnosisAndUploadTests
{
    /// <summary>
    /// Binding port 0 makes the system pick a free port, and stopping the listener leaves nothing
    /// behind it, so a connection there is refused instead of hanging. The number is not reserved
    /// afterwards and should be used at once.
    /// </summary>
    static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// The code must have been passed to Listen before, or the lookup in Answers2 throws.
    /// Assert.Single also fails the test if two answers have arrived by then.
    /// </summary>
    static JsonObject Report(PlatformHarness h, int code)
    {
        h.RunUntil(() => h.Answers2[code].Count > 0);
        return JsonNode.Parse(Assert.Single(h.Answers2[code]))!.AsObject();
    }

    static JsonObject Host(JsonObject report, int i) => report["hosts"]![i]!.AsObject();

    static long Ms(JsonObject host, string step) => host[step]!["ms"]!.GetValue<long>();

    [Fact]
    public void TheDiagnosisResolvesConnectsAndAsksEachHostWithinItsTimeOuts()
    {
        using var server = new FaultHttpServer();
        server.Set("health", new Reply.Ok("up"u8.ToArray()));
        using var h = new PlatformHarness(desktop: true);
        h.Listen(DesktopSide.PingOpCode);
        int closed = ClosedPort();
        // The list mixes comma and space as separators and leaves out some schemes on purpose. The
        // report keeps the order: 0 is the healthy server, 1 the closed port, 2 the ftp address
        // and 3 the server by name. Two of the four fail, which makes the overall result "failed".
        h.Sdk.GetPingRes2(DesktopSide.PingOpCode, $"{server.Url("health")}, 127.0.0.1:{closed} ftp://x localhost:{server.Port}", true, h.Answers2[20].Add);
        var report = Report(h, 20);
        Assert.Equal(("getPingRes2", 20, "failed", true),
            (report["action"]!.GetValue<string>(), report["opCode"]!.GetValue<int>(), report["result"]!.GetValue<string>(), report["inGame"]!.GetValue<bool>()));

        var up = Host(report, 0);
        Assert.True(up["ok"]!.GetValue<bool>());
        Assert.Equal(["127.0.0.1"], up["dns"]!["addresses"]!.AsArray().Select(a => a!.GetValue<string>()));
        Assert.Equal(200, up["http"]!["status"]!.GetValue<int>());

        // The closed port is refused at once, well inside its time-out, and the request step is not tried.
        var refused = Host(report, 1);
        Assert.False(refused["ok"]!.GetValue<bool>());
        Assert.Equal("ConnectionRefused", refused["tcp"]!["error"]!.GetValue<string>());
        Assert.True(Ms(refused, "tcp") < 2000, $"{Ms(refused, "tcp")} ms");
        Assert.Null(refused["http"]);

        Assert.Equal("only http and https addresses are checked", Host(report, 2)["error"]!.GetValue<string>());
        var byName = Host(report, 3);
        Assert.True(byName["dns"]!["ok"]!.GetValue<bool>());
        Assert.Equal(404, byName["http"]!["status"]!.GetValue<int>()); // reached: any answer counts, the status tells
    }

    [Fact]
    public void AServerThatNeverAnswersEndsInTheRequestsTimeOut()
    {
        using var server = new FaultHttpServer();
        server.Set("hang", new Reply.Silent());
        // Options passed in replace the harness's own as a whole, so the start time and the
        // switched-off system notifier must be repeated here. The 400 ms limit is what the range
        // check below relies on.
        var options = new DesktopSideOptions { HttpTimeout = TimeSpan.FromMilliseconds(400), StartUnixMillis = PlatformHarness.StartMillis, UseSystemNotifier = false };
        using var h = new PlatformHarness(desktop: true, options: options);
        h.Listen(20);
        h.Sdk.GetPingRes2(20, server.Url("hang"), false, h.Answers2[20].Add);
        var host = Host(Report(h, 20), 0);
        Assert.True(host["tcp"]!["ok"]!.GetValue<bool>());
        Assert.Equal("timeout", host["http"]!["error"]!.GetValue<string>());
        // The lower bound sits 50 ms under the 400 ms limit to allow for timer slack and proves
        // that the request really waited. The upper bound leaves room for a slow machine.
        Assert.InRange(Ms(host, "http"), 350, 5000);
    }

    [Fact]
    public void ACancelledDiagnosisReportsNothingAndTheOldCallFormAnswersTheSingleCallback()
    {
        using var server = new FaultHttpServer();
        server.Set("hang", new Reply.Silent());
        server.Set("ok", new Reply.Ok([1]));
        using var h = new PlatformHarness(desktop: true);
        h.Listen(20);
        // This request can't finish by itself because the server stays silent, so it is still
        // pending when CancelPing is called.
        h.Sdk.GetPingRes2(20, server.Url("hang"), false, h.Answers2[20].Add);
        h.Sdk.CancelPing();
        h.Sdk.GetPingRes(server.Url("ok"), false);
        h.RunUntil(() => h.Answers.Count > 0);
        var answer = JsonNode.Parse(h.Answers[0])!.AsObject();
        Assert.Equal(("getPingRes", "success"), (answer["action"]!.GetValue<string>(), answer["result"]!.GetValue<string>()));
        // A few more frames give a late answer of the cancelled run the chance to arrive; without
        // them the empty list would prove less.
        h.Engine.RunFrames(5);
        Assert.Empty(h.Answers2[20]);
    }

    [Fact]
    public void TheLogUploadPostsAValidZipOfTheLogFilesInAJsonBody()
    {
        using var catcher = new PostCatcher();
        using var h = new PlatformHarness(desktop: true);
        HostSettings.Set(SettingKeys.LogUrl, catcher.Url("logs/upload"));
        // The reset comes after the new address is set, so that the upload does not work with a
        // configuration built from earlier settings.
        EngineConfig.ResetInstanceForTests();
        var logs = QELDef.LogPath;
        // Two .log files and one .txt file: the expected count of 2 shows that the choice goes by
        // file name. The check mark in the second file tests that UTF-8 text survives the zip.
        File.WriteAllText(logs + "game_19700.log", "[01/01 00:00:00.0000] -- first day\n");
        File.WriteAllText(logs + "game_19701.log", "[01/02 00:00:00.0000] -- second day ✓\n");
        File.WriteAllText(logs + "notes.txt", "not a log");
        h.Listen(DesktopSide.LogUploadOpCode);
        // The empty folder argument selects the log folder. The quotes in the player's name test
        // the JSON escaping and the file name at once.
        h.Sdk.UpLoadGameLogFile2(21, "player \"7\"", "", h.Answers2[21].Add);
        var report = Report(h, 21);
        Assert.Equal(("success", 200, 2), (report["result"]!.GetValue<string>(), report["status"]!.GetValue<int>(), report["files"]!.GetValue<int>()));

        var request = Assert.Single(catcher.Requests);
        Assert.Equal(("POST", "/logs/upload"), (request.Method, request.Path));
        Assert.StartsWith("application/json", request.Headers["content-type"]);
        var body = JsonNode.Parse(request.Body)!.AsObject();
        Assert.Equal("player \"7\"", body["playerID"]!.GetValue<string>());
        Assert.Equal(h.Engine.Device.DeviceId, body["deviceId"]!.GetValue<string>());
        // The space and both quotes turn into underscores, so player "7" becomes player__7_,
        // followed by the separating underscore and digits.
        Assert.Matches("^logs_player__7__[0-9]+\\.zip$", body["fileName"]!.GetValue<string>());
        var zip = Convert.FromBase64String(body["zip"]!.GetValue<string>());
        // The reported size is that of the zip itself, not of the longer Base64 text in the body.
        Assert.Equal(zip.Length, report["bytes"]!.GetValue<int>());
        using var archive = new ZipArchive(new MemoryStream(zip));
        var entries = archive.Entries.ToDictionary(e => e.Name, e => new StreamReader(e.Open(), Encoding.UTF8).ReadToEnd());
        Assert.Equal(["game_19700.log", "game_19701.log"], entries.Keys.Order());
        Assert.Equal("[01/02 00:00:00.0000] -- second day ✓\n", entries["game_19701.log"]);
        Assert.Equal(entries.Keys.Order(), body["files"]!.AsArray().Select(f => f!.GetValue<string>()).Order());
    }

    [Fact]
    public void TheLogUploadRefusesFoldersOutsideTheDataDirectoryAndReportsServerFailures()
    {
        using var catcher = new PostCatcher();
        using var h = new PlatformHarness(desktop: true);
        HostSettings.Set(SettingKeys.LogUrl, catcher.Url("up"));
        EngineConfig.ResetInstanceForTests();
        File.WriteAllText(QELDef.LogPath + "game_1.log", "x");
        h.Listen(21);
        // A link inside the data directory leads to a folder of log files outside it.
        var outside = Directory.CreateTempSubdirectory("qel-outside-logs-").FullName;
        // The file has a log's extension, so only its location can be the reason for the refusal.
        File.WriteAllText(Path.Combine(outside, "other.log"), "not the game's");
        Directory.CreateSymbolicLink(Path.Combine(QELDef.DataPath, "elsewhere"), outside);
        try
        {
            // Three ways out of the data directory: an absolute path, parent steps and a link. All
            // three answers are awaited inside the try, because the finally block deletes the
            // folder that the link points to.
            h.Sdk.UpLoadGameLogFile2(21, "p", "/etc", h.Answers2[21].Add);
            h.Sdk.UpLoadGameLogFile2(21, "p", "../..", h.Answers2[21].Add);
            h.Sdk.UpLoadGameLogFile2(21, "p", "elsewhere", h.Answers2[21].Add);
            h.RunUntil(() => h.Answers2[21].Count == 3);
        }
        finally { Directory.Delete(outside, recursive: true); }
        Assert.All(h.Answers2[21], a => Assert.Contains("outside the data directory", a));
        Assert.Empty(catcher.Requests);

        // From here the folder is an accepted one, so the request reaches the server and its
        // status decides the result. The three refusals are still in the list, which puts this
        // answer at index 3.
        catcher.Status = 503;
        h.Sdk.UpLoadGameLogFile2(21, "p", "logs", h.Answers2[21].Add);
        h.RunUntil(() => h.Answers2[21].Count == 4);
        var failed = JsonNode.Parse(h.Answers2[21][3])!.AsObject();
        Assert.Equal(("failed", 503), (failed["result"]!.GetValue<string>(), failed["status"]!.GetValue<int>()));

        // A bare host name without a scheme is refused as an upload address, and the answer says
        // so.
        HostSettings.Set(SettingKeys.LogUrl, "localhost");
        EngineConfig.ResetInstanceForTests();
        h.Sdk.UpLoadGameLogFile2(21, "p", "", h.Answers2[21].Add);
        h.RunUntil(() => h.Answers2[21].Count == 5);
        Assert.Contains("no http or https address", h.Answers2[21][4]);
    }
}
