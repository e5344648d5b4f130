/*
 * Taps the loading window's repair and upload buttons in a booted host and follows each choice to
 * its effects on boot count, stored prefs, downloaded files and native calls. Booted seeds that
 * state, starts the app and returns once the main script has run for the first time. In both
 * alerts the "no" button carries the stronger action: it repairs, or sends the logs, while "yes"
 * updates or cancels. One test replaces the recorded platform with a small HTTP server, so that a
 * real upload runs end to end.
 */
using System.Net;
using System.Text;
using qel;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Host.Tests.Screens;

/// <summary>
/// The loading window's repair and upload buttons in a booted host, before and whatever the scripts do: taps go
/// through the engine's input, the restart through the entry component.
/// </summary>
[Collection(HostStateCollection.Name)]
public sealed class EmergencyButtonTests
{
    /// <summary>
    /// Each start of the scripts adds one to an engine setting. The setting outlives the Lua state,
    /// so 1 means the first boot and 2 proves that a restart ran the scripts again.
    /// </summary>
    const string CountingMain = """Engine.Settings.SetInt("starts", Engine.Settings.GetInt("starts", 0) + 1)""";

    /// <summary>
    /// The before action runs when the host exists but the app has not booted, which is the place
    /// for settings the boot must see. The caller disposes the returned host.
    /// </summary>
    static (ScreensHost Host, AppEntry App, LoadingWindow Window) Booted(bool recordPlatform = false, Action? before = null)
    {
        var s = new ScreensHost(mainLua: CountingMain, recordPlatform: recordPlatform);
        before?.Invoke();
        Prefs.SetInt(VideoWindow.PlayedKey, 1);
        // Starting state for the comparisons: Repair must remove both this key and the custom
        // loading info, while Update must leave the version alone.
        Prefs.SetString("__version__", "1.0.0");
        Prefs.SetString(EngineConfig.Instance.CUSTOM_LOADING_INFO, "{\"civilization_id\":0}");
        s.Host.WriteData("ui/hero.bytes", "downloaded");
        var app = s.Boot();
        s.Frames(4);
        Assert.Equal(1, s.Engine.Settings.GetInt("starts", 0));
        return (s, app, LoadingWindow.loadingWindow_!);
    }

    static void Tap(ScreensHost s, SceneObject o) => s.Tap(o.GetComponent<Widget>()!);

    /// <summary>
    /// The text sits on a child label, not on the button's own object.
    /// </summary>
    static string Caption(StartupDialog d, string button) => d.GetUIButton(button)!.SceneObject.GetComponentInChildren<Label>()!.Text;

    [Fact]
    public void Repair_asks_then_clears_the_scripts_forgets_the_version_deletes_the_downloads_and_restarts()
    {
        var (s, app, w) = Booted();
        using var _ = s;
        w.SetRepairLabels("Fix it?", "Pick one", "Update", "Repair");
        // Kept to show later that the restart built a new Lua state and did not reuse this one.
        var firstState = LuaManager.Instance!.getLuaState();
        Tap(s, w.repairBtn!);
        var alert = LoadingAlertWindow.loadingAlertWindow_!;
        Assert.Equal(("Fix it?", "Pick one"), (alert.GetLabel("title")!.Text, alert.GetLabel("message_label")!.Text));
        Assert.Equal(("Update", "Repair"), (Caption(alert, "btn_yes"), Caption(alert, "btn_no")));
        Assert.True(alert.GetUIButton("btn_close")!.SceneObject.ActiveSelf);

        Tap(s, alert.GetUIButton("btn_no")!.SceneObject);
        // The restart is carried out over the following frames, not inside the tap.
        s.Frames(4);
        Assert.Equal(2, app.BootCount);
        Assert.NotSame(firstState, LuaManager.Instance!.getLuaState());
        Assert.Equal(2, s.Engine.Settings.GetInt("starts", 0));
        Assert.Equal(1, Prefs.GetInt("Talvik.IsForceUpdate", 0));
        Assert.False(Prefs.HasKey("__version__"));
        Assert.False(Prefs.HasKey(EngineConfig.Instance.CUSTOM_LOADING_INFO));
        Assert.False(File.Exists(s.Host.DataRes + "ui/hero.bytes")); // the whole resource folder went
        Assert.NotSame(w, LoadingWindow.loadingWindow_); // the restart's own window
    }

    [Fact]
    public void Update_waits_for_a_running_preload_and_a_repair_asked_for_meanwhile_is_not_run()
    {
        var (s, app, w) = Booted();
        using var _ = s;
        // Set by hand to hold the restart back: while it is true, the Update choice is remembered
        // in clickRepairBtn but nothing reboots.
        AppEntry.preloading = true;
        Tap(s, w.repairBtn!);
        Tap(s, LoadingAlertWindow.loadingAlertWindow_!.GetUIButton("btn_yes")!.SceneObject); // Update
        s.Frames(5);
        Assert.False(AppEntry.Restart);
        Assert.Equal(1, app.BootCount);
        Assert.True(w.clickRepairBtn);

        // The alert can be opened again while an update is pending, but the second choice has no
        // effect. The kept version key and hero.bytes prove it, since a repair would have deleted
        // both.
        Tap(s, w.repairBtn!);
        Tap(s, LoadingAlertWindow.loadingAlertWindow_!.GetUIButton("btn_no")!.SceneObject); // Repair: too late
        AppEntry.preloading = false;
        s.Frames(4);
        Assert.Equal(2, app.BootCount);
        Assert.Equal(1, Prefs.GetInt("Talvik.IsForceUpdate", 0));
        Assert.Equal("1.0.0", Prefs.GetString("__version__", ""));
        Assert.True(File.Exists(s.Host.DataRes + "ui/hero.bytes"));
    }

    [Fact]
    public void Upload_offers_to_send_the_logs_and_sending_runs_the_diagnosis_then_the_upload_then_says_so()
    {
        var (s, _, w) = Booted(recordPlatform: true);
        using var __ = s;
        Tap(s, w.uploadBtn!);
        var offer = LoadingAlertWindow.loadingAlertWindow_!;
        Assert.Equal(("Upload Log", "Cancel", "Upload Log"), (offer.GetLabel("title")!.Text, Caption(offer, "btn_yes"), Caption(offer, "btn_no")));
        // "Yes" is the harmless answer here: it closes the offer and starts no diagnosis.
        Tap(s, offer.GetUIButton("btn_yes")!.SceneObject); // Cancel
        Assert.False(LoadingAlertWindow.IsOpen());
        Assert.False(AutoRepairWindow.IsOpen());

        Tap(s, w.uploadBtn!);
        Tap(s, LoadingAlertWindow.loadingAlertWindow_!.GetUIButton("btn_no")!.SceneObject);
        var d = AutoRepairWindow.autoRepairWindow_!;
        Assert.Equal(("AUTO-DIAGNOSE", "Diagnosing, please wait with patience."), (d.GetLabel("title")!.Text, d.GetLabel("message_label")!.Text));
        Assert.Equal("OK", Caption(d, "btn_close"));
        var ping = s.Platform!.CallsOf("getPingRes2").Single();
        Assert.Equal("{\"inGame\":false,\"urls\":[\"" + EngineConfig.Instance.LOG_URL + "\"]}", ping.Args[0].AsText());

        // The native side is played by hand. The first report triggers the upload call, and the
        // second closes the diagnosis dialog and opens the closing alert, which has neither a "no"
        // button nor a way to dismiss it.
        SdkInterface.Instance.BeCallFunc2("""{"opCode":20,"result":"success"}""");
        var upload = s.Platform.CallsOf("upLoadGameLogFile2").Single();
        Assert.Equal(("-1", QELDef.DataPath + "/logs"), (upload.Args[0].AsText(), upload.Args[1].AsText()));
        SdkInterface.Instance.BeCallFunc2("""{"opCode":21,"result":"success"}""");
        Assert.False(AutoRepairWindow.IsOpen());
        var done = LoadingAlertWindow.loadingAlertWindow_!;
        Assert.Equal("AUTO-DIAGNOSE", done.GetLabel("title")!.Text);
        Assert.StartsWith("Your diagnosis has been sent", done.GetLabel("message_label")!.Text);
        Assert.False(done.GetUIButton("btn_no")!.SceneObject.ActiveSelf);
        Assert.False(done.canClose);
    }

    /// <summary>
    /// In the second case the address holds quotes and brackets that would end the array and add a
    /// key "x" if pasted in raw. Escaped, each quote becomes \" and the list still has one element.
    /// </summary>
    [Theory]
    [InlineData("http://logs.example/up", "{\"inGame\":false,\"urls\":[\"http://logs.example/up\"]}")]
    [InlineData("http://h/a\"],\"x\":[\"", "{\"inGame\":false,\"urls\":[\"http://h/a\\\"],\\\"x\\\":[\\\"\"]}")] // a quote cannot end the string
    public void The_diagnosis_request_holds_the_log_address_as_one_JSON_string(string url, string request) =>
        Assert.Equal(request, LoadingWindow.DiagnosisRequest(url));

    [Fact]
    public void On_the_desktop_the_upload_button_reaches_a_real_log_server()
    {
        using var server = new LogServer();
        // The server's port is known only at run time, so its address has to be set through the
        // before hook, ahead of the boot.
        var (s, _, w) = Booted(before: () => HostSettings.Set(SettingKeys.LogUrl, server.Url));
        using var __ = s;
        // Gives the upload something to send; its name is looked for in the last request body.
        File.WriteAllText(QELDef.LogPath + "game_test.log", "a log line");
        Tap(s, w.uploadBtn!);
        Tap(s, LoadingAlertWindow.loadingAlertWindow_!.GetUIButton("btn_no")!.SceneObject);
        // Real network calls finish in their own time, so the test steps frames until the closing
        // alert appears instead of counting them.
        s.RunUntil(() => LoadingAlertWindow.loadingAlertWindow_?.GetLabel("title")?.Text == "AUTO-DIAGNOSE");
        Assert.False(AutoRepairWindow.IsOpen());
        Assert.Contains("GET", server.Methods);
        Assert.Contains("POST", server.Methods);
        Assert.Contains("game_test.log", server.Bodies.Last());
    }

    /// <summary>A log endpoint on 127.0.0.1: answers every request with 200 and keeps what it got.</summary>
    sealed class LogServer : IDisposable
    {
        readonly HttpListener _listener = new();
        readonly Task _loop;
        public readonly List<string> Methods = new();
        public readonly List<string> Bodies = new();

        public LogServer()
        {
            int port = FreePort();
            Url = $"http://127.0.0.1:{port}/upload";
            // The prefix covers the root, so requests to /upload and to any other path on this
            // port are accepted.
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            _loop = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext c;
                    // Stopping the listener makes the pending wait throw; these exception types
                    // are the normal end of the loop, not an error.
                    try { c = await _listener.GetContextAsync(); }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                    using var reader = new StreamReader(c.Request.InputStream, Encoding.UTF8);
                    var body = await reader.ReadToEndAsync();
                    // One lock guards both lists, so entry i of each belongs to the same request.
                    // Recording comes before the response, so a client that has its answer can
                    // rely on the request being listed.
                    lock (Methods) { Methods.Add(c.Request.HttpMethod); Bodies.Add(body); }
                    c.Response.StatusCode = 200;
                    c.Response.Close();
                }
            });
        }

        public string Url { get; }

        /// <summary>
        /// Port 0 lets the system pick an unused port. It is released again at once, because
        /// HttpListener needs an explicit number in its prefix.
        /// </summary>
        static int FreePort()
        {
            var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        public void Dispose()
        {
            // Stopping comes first because it ends the wait inside the loop; only then can the
            // loop task finish within the five seconds.
            _listener.Stop();
            _listener.Close();
            try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        }
    }
}
