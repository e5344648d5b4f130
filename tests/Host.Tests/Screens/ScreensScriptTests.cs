/*
 * Boots a host whose main.lua is one Lua script that drives the screens, then checks the outcome
 * from C#. The script reports through Engine.Settings keys, which the test reads back once frames
 * have run, while window state is read straight from the C# objects the script changed. The alert
 * is left open by the script and is answered last, by a tap from C#.
 */
using qel;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Host.Tests.Screens;

/// <summary>The screens as scripts reach them: names, callbacks given as Lua functions, fields.</summary>
[Collection(HostStateCollection.Name)]
public sealed class ScreensScriptTests
{
    [Fact]
    public void Scripts_drive_the_loading_window_open_a_dialog_and_hear_its_answer()
    {
        using var s = new ScreensHost(mainLua: """
            local S = Engine.Settings
            local w = qel.LoadingWindow.get()
            assert(w == qel.LoadingWindow.loadingWindow_ and w.trans ~= nil and #w.labels >= 3)
            w:SetVersionLabel("v9")
            w:SetTweenProgress2(0.995, 2, false, function(text) S.SetString("percent", text) end)
            w:AdjustMeshSortOrder({ "logo_flash_up" }, { 11 })
            w.repairTitle = "From a script"
            require("qel.LoadingAlertWindow")
            qel.LoadingAlertWindow.get():Show(1, "Question", "Sure?", "Yes", "No", false,
              function(yes) S.SetString("answer", tostring(yes)) end, nil)
            S.SetInt("alert_open", qel.LoadingAlertWindow.IsOpen() and 1 or 0)
            qel.SceneUtils.SceneUnloadedCallback = function(scene) S.SetString("unloaded", scene.name) end
            qel.SceneUtils.UnloadScene("never_loaded", qel.SceneUtils.SceneUnloadedCallback)
            qel.QualityUtils.SetShadowResolution(0)
            S.SetString("server", qel.ServerText.Format("in {1}{2}", "", "1d"))
            """);
        // With the opening video marked as played, boot goes on to main.lua; otherwise the video
        // would come first and 40 frames would not be enough to reach the script.
        Prefs.SetInt(VideoWindow.PlayedKey, 1);
        s.Boot();
        s.Frames(40);
        var settings = s.Engine.Settings;
        var w = LoadingWindow.loadingWindow_!;
        Assert.Equal("v9", w.GetLabel("version_label")!.Text);
        Assert.Equal("From a script", w.repairTitle);
        Assert.Equal(11, w.GetMeshRenderer("logo_flash_up")!.SortingOrder);
        // The callback writes to one key, so only its latest text is seen: a target of 0.995 comes
        // out as 100%, not 99.5%.
        Assert.Equal("100%", settings.GetString("percent", ""));
        Assert.Equal(1, settings.GetInt("alert_open", 0));
        // The callback runs even for a scene that was not loaded, and gets an object carrying the
        // requested name.
        Assert.Equal("never_loaded", settings.GetString("unloaded", ""));
        Assert.False(RenderWorld.Of(s.Engine).Pipeline!.MainLightShadows);
        Assert.Equal("in {1}{2}", settings.GetString("server", "")); // no third argument: as it came

        var alert = LoadingAlertWindow.loadingAlertWindow_!;
        s.Tap(alert.GetUIButton("btn_no")!.SceneObject.GetComponent<Widget>()!);
        // The empty default tells an unanswered dialog from a "no", which Lua's tostring turns
        // into "false".
        Assert.Equal("false", settings.GetString("answer", ""));
    }
}
