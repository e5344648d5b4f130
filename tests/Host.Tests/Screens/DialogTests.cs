/*
 * Takes each start-up dialog from its static get() through Show or Check to its release, and
 * asserts layout, texts, callbacks and whether it is still registered as open. Host supplies a
 * ScreensHost with its services before a dialog is requested. The diagnosis tests use a recorded
 * platform: they look up the outgoing native calls by name and play the answers back through
 * SdkInterface.BeCallFunc2, where opCode 20 reports a diagnosis and 21 an upload.
 */
using System.Numerics;
using qel;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Host.Tests.Screens;

/// <summary>The five start-up dialogs built from their templates; clicks go through simulated touches.</summary>
[Collection(HostStateCollection.Name)]
public sealed class DialogTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. Pass recordPlatform when the test
    /// reads s.Platform; the tests that leave it false do not touch that property.
    /// </summary>
    static ScreensHost Host(bool recordPlatform = false)
    {
        var s = new ScreensHost(recordPlatform: recordPlatform);
        s.Services();
        return s;
    }

    /// <summary>
    /// The button's own object must carry a Widget, since children are not searched; a missing
    /// button or widget fails the test with a null reference.
    /// </summary>
    static void TapButton(ScreensHost s, StartupDialog d, string name) => s.Tap(d.GetUIButton(name)!.SceneObject.GetComponent<Widget>()!);

    static float X(StartupDialog d, string name) => d.GetUIButton(name)!.Transform.LocalPosition.X;
    /// <summary>
    /// Reads the button's own flag and ignores its parents, so it tells what the dialog did to this
    /// button even if something above it is hidden.
    /// </summary>
    static bool Active(StartupDialog d, string name) => d.GetUIButton(name)!.SceneObject.ActiveSelf;

    /// <summary>
    /// Type 0 hides "no" and centres "yes"; type 1 shows both, with "yes" at the mirror image of
    /// "no" (-194 against 194, or -230 against 230). Values outside these two, here 7 and -1, show
    /// both with "yes" left at 0. A hidden "no" still has its x checked, because hiding must not
    /// move it.
    /// </summary>
    public static TheoryData<string, int, bool, float, bool, float> Layouts => new()
    {
        // dialog, type: yes active, yes x, no active, no x ("template x" is where the template puts it)
        { "alert", 0, true, 0, false, 194 },
        { "alert", 1, true, -194, true, 194 },
        { "alert", 7, true, 0, true, 194 },
        { "banned", 0, true, 0, false, 230 },
        { "banned", 1, true, -230, true, 230 },
        { "repair_res", 1, true, -230, true, 230 },
        { "repair_res", -1, true, 0, true, 230 },
    };

    /// <summary>
    /// Returns the shared base type so that one set of assertions serves three dialogs with
    /// different Show signatures. The last arm takes any other name as well, so a misspelt kind
    /// would test the repair dialog.
    /// </summary>
    static StartupDialog ShowKind(string kind, int type, Action<bool>? answer = null) => kind switch
    {
        "alert" => Shown(LoadingAlertWindow.get(), a => a.Show(type, "T", "M", "Yes", "No", false, answer, null)),
        "banned" => Shown(AccountBannedWindow.get(), b => b.Show(type, "T", "M", "M2", "{}", "Yes", "No", answer)),
        _ => Shown(AutoRepairResWindow.get(), r => r.Show(type, "T", "M1", "a", "b", "c", "d", "e", "M2", "M3", "Yes", "No", answer)),
    };

    /// <summary>
    /// Wraps a Show call so that it can stand as an expression in a switch arm and still hand back
    /// the dialog.
    /// </summary>
    static T Shown<T>(T d, Action<T> show)
    {
        show(d);
        return d;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Button_layout_by_type(string kind, int type, bool yesActive, float yesX, bool noActive, float noX)
    {
        using var s = Host();
        var d = ShowKind(kind, type);
        Assert.Equal((yesActive, yesX, noActive, noX), (Active(d, "btn_yes"), X(d, "btn_yes"), Active(d, "btn_no"), X(d, "btn_no")));
        Assert.Equal(-500, d.transform!.LocalPosition.Z); // in front of the loading window
    }

    /// <summary>
    /// With showClose true, a tap outside the frame releases the alert and runs the close callback
    /// once; with false the alert stays open and nothing runs. In both cases the answer callback
    /// stays silent, so closing never counts as a "no".
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_backdrop_closes_the_alert_only_when_it_has_a_close_button(bool showClose)
    {
        using var s = Host();
        int closed = 0;
        bool? answer = null;
        var a = LoadingAlertWindow.get();
        a.Show(1, "T", "M", "Yes", "No", showClose, v => answer = v, () => closed++);
        s.Frames(2);
        Assert.Equal(showClose, Active(a, "btn_close"));
        Assert.Equal(showClose, a.canClose);
        s.Tap(new Vector2(40, 40)); // the backdrop, far from the dialog's frame
        Assert.Equal(!showClose, LoadingAlertWindow.IsOpen());
        Assert.Equal(showClose ? 1 : 0, closed);
        Assert.Null(answer);
    }

    [Theory]
    [InlineData("btn_yes", true)]
    [InlineData("btn_no", false)]
    public void An_answer_button_releases_the_alert_then_calls_back_so_the_callback_may_open_it_again(string button, bool expected)
    {
        using var s = Host();
        var answers = new List<bool>();
        LoadingAlertWindow? second = null;
        var a = LoadingAlertWindow.get();
        a.Show(1, "Title", "Message", "Yes", "No", true, v =>
        {
            answers.Add(v);
            // This runs inside the click. The alert must already be released here, so that get()
            // builds a new one; a release after the callback would take the second alert down with
            // it, and the checks after the tap would fail.
            Assert.False(LoadingAlertWindow.IsOpen());
            second = LoadingAlertWindow.get();
            second.Show(0, "Again", "", "OK", "", false, null, null);
        }, null);
        s.Frames(2);
        Assert.Equal("Title", a.GetLabel("title")!.Text);
        Assert.Equal("Yes", a.GetUIButton("btn_yes")!.SceneObject.GetComponentInChildren<Label>()!.Text);
        TapButton(s, a, button);
        Assert.Equal(new[] { expected }, answers);
        Assert.NotSame(a, second);
        Assert.True(LoadingAlertWindow.IsOpen());
        Assert.Equal("Again", second!.GetLabel("title")!.Text);
    }

    [Fact]
    public void The_close_button_calls_the_close_callback_and_SetButton_keeps_the_dialog_open()
    {
        using var s = Host();
        int closed = 0;
        var a = LoadingAlertWindow.get();
        a.Show(0, "T", "M", "Yes", "No", true, null, () => closed++);
        var seen = new List<bool>();
        // The replaced "yes" button now reports false and leaves the dialog open, so a caller can
        // reuse it for a step that does not end the dialog. The close button keeps its own
        // callback and still releases.
        a.SetButton("btn_yes", "Again", seen.Add, false, new Vector3(10, -100, 0));
        s.Frames(2);
        TapButton(s, a, "btn_yes");
        Assert.Equal(new[] { false }, seen);
        Assert.True(LoadingAlertWindow.IsOpen());
        Assert.Equal(new Vector3(10, -100, 0), a.GetUIButton("btn_yes")!.Transform.LocalPosition);
        TapButton(s, a, "btn_close");
        Assert.Equal(1, closed);
        Assert.False(LoadingAlertWindow.IsOpen());
    }

    [Fact]
    public void The_banned_notice_counts_down_the_ban_and_fills_its_rows_from_the_server_object()
    {
        using var s = Host();
        bool? answer = null;
        var b = AccountBannedWindow.get();
        // The countdown comes from ban_time in seconds: 90061 = 86400 + 3600 + 60 + 1, shown as
        // 1d:01:01:01 in place of {1}. The numeric kingdom id is turned into text, and
        // ban_reason_v, absent from the object, leaves its label empty.
        b.Show(1, "Banned", "M", "M2", """{"player_name":"Player","player_name_v":"Aldric","kingdom_id_v":217,"ban_until_time":1700000000,"ban_time":90061,"ban_until":"Lifted in {1}"}""",
            "OK", "Support", v => answer = v);
        Assert.Equal(("Player", "Aldric", "217", ""), (b.GetLabel("player_name")!.Text, b.GetLabel("player_name_v")!.Text,
            b.GetLabel("kingdom_id_v")!.Text, b.GetLabel("ban_reason_v")!.Text));
        var countdown = b.GetLabel("message_label3")!;
        Assert.Equal("Lifted in 1d:01:01:01", countdown.Text);
        // At 1/30 s a frame, 31 frames pass the one-second mark just once, so the text drops by a
        // single second.
        s.Frames(31);
        Assert.Equal("Lifted in 1d:01:01:00", countdown.Text);
        TapButton(s, b, "btn_no");
        Assert.False(answer);
        Assert.False(AccountBannedWindow.IsOpen());
    }

    /// <summary>
    /// A ban_until_time of -1, as number or text, selects ban_forever and ignores ban_time. The
    /// pattern with {7} has no matching argument, so it is shown raw instead of throwing, and text
    /// that is not JSON gives an empty label.
    /// </summary>
    [Theory]
    [InlineData("""{"ban_until_time":-1,"ban_forever":"Banned for ever","ban_time":100,"ban_until":"{1}"}""", "Banned for ever")]
    [InlineData("""{"ban_until_time":"-1","ban_forever":"For ever"}""", "For ever")] // numbers may come as texts
    [InlineData("""{"ban_time":5,"ban_until":"{1} {7}"}""", "{1} {7}")] // a bad pattern shows as it came
    [InlineData("not json", "")]
    public void The_banned_notice_reads_the_server_object_leniently(string info, string shown)
    {
        using var s = Host();
        var b = AccountBannedWindow.get();
        b.Show(0, "T", "M", "M2", info, "OK", "", null);
        Assert.Equal(shown, b.GetLabel("message_label3")!.Text);
    }

    [Fact]
    public void The_repair_question_shows_the_players_identity()
    {
        using var s = Host();
        var r = AutoRepairResWindow.get();
        r.Show(0, "Repair", "Broken files", "Aldric", "12", "4410027", "38", "#217", "m2", "m3", "Repair", "", null);
        // The names follow the order of Show's arguments, so two swapped strings of the same type,
        // which the compiler would accept, are caught here.
        Assert.Equal(new[] { "Aldric", "12", "4410027", "38", "#217" },
            new[] { "player_name", "castle_level", "player_id", "player_level", "kingdom_id" }.Select(n => r.GetLabel(n)!.Text));
    }

    /// <summary>
    /// Check only detaches its dialog on close: the native diagnosis keeps running, no
    /// shutdownPingAction is sent, and the report that arrives afterwards must not reach the
    /// callback of a dialog that is gone.
    /// </summary>
    [Fact]
    public void Closing_a_diagnosis_does_not_cancel_it_and_its_late_report_is_ignored()
    {
        using var s = Host(recordPlatform: true);
        var reports = new List<string>();
        int closed = 0;
        var d = AutoRepairWindow.get();
        d.Check("Diagnose", "Please wait", "[\"http://127.0.0.1:1/\"]", true, true, "Close", reports.Add, () => closed++);
        Assert.True(d.waitCircle!.ActiveSelf);
        var ping = s.Platform!.CallsOf("getPingRes2").Single();
        Assert.Equal("[\"http://127.0.0.1:1/\"]", ping.Args[0].AsText());
        s.Frames(2);
        TapButton(s, d, "btn_close");
        Assert.Equal(1, closed);
        Assert.Empty(s.Platform.CallsOf("shutdownPingAction"));
        SdkInterface.Instance.BeCallFunc2("""{"opCode":20,"result":"success"}""");
        Assert.Empty(reports);
    }

    /// <summary>
    /// The callback gets the report text unchanged, and a "failed" result closes the dialog just as
    /// a successful one would. With no close button, the report is the way out of this dialog.
    /// </summary>
    [Fact]
    public void A_diagnosis_report_closes_the_dialog_and_goes_to_the_callback()
    {
        using var s = Host(recordPlatform: true);
        var reports = new List<string>();
        var d = AutoRepairWindow.get();
        d.Check("Diagnose", "Please wait", "", false, false, "", reports.Add, null);
        Assert.False(d.GetUIButton("btn_close")!.SceneObject.ActiveSelf);
        SdkInterface.Instance.BeCallFunc2("""{"opCode":20,"result":"failed"}""");
        Assert.Equal(new[] { """{"opCode":20,"result":"failed"}""" }, reports);
        Assert.False(AutoRepairWindow.IsOpen());
    }

    [Fact]
    public void Diagnose_and_upload_runs_the_upload_after_the_diagnosis_and_closing_it_cancels_the_diagnosis()
    {
        using var s = Host(recordPlatform: true);
        var reports = new List<string>();
        var d = AutoRepairWindow.get();
        // Two native steps run in sequence: the opCode 20 report starts upLoadGameLogFile2 with
        // the id and folder given here, and the opCode 21 report then closes the dialog and
        // reaches the callback.
        d.CheckAndUploadLog("Diagnose", "Wait", "x", false, "42", "/logs", true, "OK", reports.Add, null);
        SdkInterface.Instance.BeCallFunc2("""{"opCode":20,"result":"success"}""");
        Assert.Empty(reports); // the diagnosis result is not passed on
        var upload = s.Platform!.CallsOf("upLoadGameLogFile2").Single();
        Assert.Equal(("42", "/logs"), (upload.Args[0].AsText(), upload.Args[1].AsText()));
        SdkInterface.Instance.BeCallFunc2("""{"opCode":21,"result":"success"}""");
        Assert.Single(reports);
        Assert.False(AutoRepairWindow.IsOpen());

        // Second run, closed during the diagnosis. Unlike Check, this mode does send
        // shutdownPingAction. The single upload counted at the end is the one from the first run.
        var again = AutoRepairWindow.get();
        again.CheckAndUploadLog("Diagnose", "Wait", "x", false, "42", "/logs", true, "OK", reports.Add, null);
        s.Frames(2);
        TapButton(s, again, "btn_close");
        Assert.Single(s.Platform.CallsOf("shutdownPingAction"));
        SdkInterface.Instance.BeCallFunc2("""{"opCode":20,"result":"success"}""");
        Assert.Single(s.Platform.CallsOf("upLoadGameLogFile2")); // the late report starts no upload
    }

    [Fact]
    public void A_banner_that_cannot_be_loaded_still_removes_its_placeholder()
    {
        using var s = Host();
        int done = 0;
        var a = UpdateAnnounceWindow.get();
        Assert.Equal(2, a.transform!.SceneObject.GetComponent<Panel>()!.Depth);
        a.Show("News", "ui/banners/missing.png", "Line one\nLine two", "Update", () => done++);
        // The placeholder is there as soon as Show returns and must disappear within the next
        // frames although the load fails; otherwise the player would look at a loading mark for
        // ever.
        Assert.NotNull(a.transform.Find("sprite_info_bg/banner/loading"));
        s.Frames(5);
        Assert.Null(a.transform.Find("sprite_info_bg/banner/loading"));
        Assert.Null(a.GetTexture("banner")!.Texture);
        Assert.Equal("News", a.GetLabel("label_title")!.Text);
        Assert.NotNull(a.GetScrollView("ui_scroll"));
        s.Tap(a.GetUIButton("btn_yes")!.SceneObject.GetComponent<Widget>()!);
        Assert.Equal(1, done);
        Assert.Null(UpdateAnnounceWindow.updateAnnounceWindow_);
    }

    [Fact]
    public void A_dialog_whose_template_is_missing_is_empty_and_harmless()
    {
        // Bypasses Host because the built-in templates have to be left out.
        using var s = new ScreensHost(builtIns: false);
        s.Services();
        var a = LoadingAlertWindow.get();
        a.Show(1, "T", "M", "Y", "N", true, null, null);
        Assert.Null(a.transform);
        // Registration does not depend on the visuals: the alert counts as open with a null
        // transform, and Release, not Dispose, is what clears it.
        Assert.True(LoadingAlertWindow.IsOpen());
        a.Dispose();
        Assert.True(LoadingAlertWindow.IsOpen()); // disposed without Release: still registered, empty
        LoadingAlertWindow.Release();
        Assert.False(LoadingAlertWindow.IsOpen());
    }
}
