/*
 * Boots a host on the desktop side with one script that logs in, buys, schedules notifications,
 * uses the clipboard and provokes two errors, then checks the results from C#. The script leaves
 * its findings in Lua globals, which the test reads back through the running `LuaManager` state.
 * SDK answers are appended to `answers`, so login and purchase can be checked in order. Frames
 * have to run before the globals are read, and more than five seconds of engine time before
 * notification 3 is expected in the log.
 */
using qel;

namespace Qel.Host.Tests.Bridge;

/// <summary>The platform classes as the scripts see them, in a booted host on the desktop side.</summary>
[Collection(HostStateCollection.Name)]
public sealed class PlatformScriptTests
{
    [Fact]
    public void ScriptsLogInBuyScheduleCopyAndGetArgumentErrors()
    {
        var options = new DesktopSideOptions { StartUnixMillis = PlatformHarness.StartMillis, UseSystemNotifier = false };
        using var b = new BootedHost("""
            local sdk = qel.SdkInterface.Instance
            answers = {}
            sdk.onSdkCallback = qel.SdkInterface.SdkCallback(function(json) answers[#answers + 1] = json end)
            sdk:Login(0)
            sdk:CheckSpecialOrder("ch", "1", "gems", "Gems", "0.99")
            sdk:AddSdkCallback(20, function(json) pinged = json end)
            qel.LocalNotification.SendNotification2(3, 5, "Title", "Message", { r = 1, g = 0.5, b = 0, a = 0.2 }, "{}")
            qel.LocalNotification.SendRepeatingNotification(4, 5, 60, "T", "M", "S", { 255, 128, 0 }, "", "", "", "")
            qel.LocalNotification.SendNotification(5, 5, "A", "B", "", Engine.Color.New(255, 128, 0, 9), "", "", "", true, true, true, "", 0)
            qel.LocalNotification.SendNotification3(6, 5, "A", "B", Engine.Vector4.New(1, 0.5, 0, 1), "", "")
            qel.UniClipboard.SetText("from the script")
            clip = qel.UniClipboard.GetText()
            lang = sdk:getLang()
            local ok, err = pcall(function() qel.LocalNotification.SendNotification(1, 2, 3) end)
            badCount = err
            ok, err = pcall(function() sdk:ReadSdcardFile("../../etc/passwd") end)
            refused = err
            assert(qel.SdkInterface.SdkCallback ~= nil and qel.NotificationInterface.NotifyCallback ~= nil)
            assert(qel.NotificationInterface.Instance ~= nil)
            """, (e, m) => new DesktopSide(e, m, options));
        // The data folder is known only once the host is built, so the store file is written here,
        // ahead of the first `RunFrames`. Its price matches the 0.99 that the script asks for.
        Directory.CreateDirectory(Path.Combine(b.Host.Data, "platform"));
        File.WriteAllText(Path.Combine(b.Host.Data, "platform", "store.json"), """{ "products": { "gems": { "price": "0.99" } } }""");
        b.Engine.RunFrames(5);
        var lua = LuaManager.Instance!.getLuaState()!;
        Assert.Equal("from the script", lua.GetGlobal("clip"));
        Assert.Contains("invalid arguments to method: qel.LocalNotification.SendNotification", (string?)lua.GetGlobal("badCount"));
        Assert.Contains("refused path", (string?)lua.GetGlobal("refused"));
        lua.DoString("n = #answers; first = answers[1]; second = answers[2]", "test");
        Assert.Equal(2L, lua.GetGlobal("n"));
        Assert.Contains("\"loginType\":\"guest\"", (string?)lua.GetGlobal("first"));
        Assert.Contains("\"result\":\"success\"", (string?)lua.GetGlobal("second"));

        var scheduled = ((DesktopSide)SdkInterface.Instance.Platform).Notifications.Scheduled;
        // Four ways of passing a colour end in the same packed RGB number, with alpha dropped: 255
        // * 65536 + 128 * 256 + 0 = 16744448. The fraction 0.5 becomes 128, while 255 and 128 are
        // taken as byte values.
        Assert.Equal([16744448, 16744448, 16744448, 16744448], scheduled.OrderBy(n => n.Id).Select(n => n.Color));
        b.Engine.RunSeconds(5.2);
        Assert.Contains("[desktop] notification 3: Title - Message", b.EngineLines);
    }
}
