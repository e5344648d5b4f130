/*
 * Lets a Lua script build a panel with two labels and a button, then press the button with a
 * simulated finger. The script does the work in frame callbacks and stores the draw call count and
 * the clicks in engine settings; the C# side only steps frames and reads them.
 */
using System.Text;
using qel;
using Qel.Engine;

namespace Qel.Host.Tests.Boot;

/// <summary>Scripts build widgets through the UI module, headless: batching by font and a button clicked by a finger.</summary>
[Collection(HostStateCollection.Name)]
public class WidgetScriptTests
{
    [Fact]
    public void AScriptBuiltPanelBatchesItsLabelsAndItsButtonTakesAClick()
    {
        using var host = new TempHost();
        // The touch at (640, 360) is the middle of the 1280 by 720 root, where label "b" sits at
        // height 0. Label "a" is 100 higher and only 40 tall, so the finger misses it. Press and
        // release are two frames apart, so they arrive as separate events.
        new ScriptStoreWriter(host.Package).Write("src/main.lua", Encoding.UTF8.GetBytes("""
            local root = UI.WidgetRoot.Create(1280, 720)
            local panelObject = Engine.SceneObject.New("panel")
            panelObject.transform:SetParent(root.transform)
            local panel = panelObject:AddComponent("Panel")
            local function label(name, y, text)
              local o = Engine.SceneObject.New(name)
              o.transform:SetParent(panelObject.transform)
              o.transform:SetLocalPosition(0, y, 0)
              local l = o:AddComponent("Label")
              l.font, l.width, l.height, l.depth = UI.Font.fixed, 300, 40, 1
              l.text = text
              return l
            end
            label("a", 100, "first")
            local b = label("b", 0, "press me")
            b.raycastTarget = true
            local button = b.sceneObject:AddComponent("Button")
            local counter = { key = "clicks" }
            button:OnClick(UI.ClickDelegate(function(self, b)
              Engine.Settings.SetInt(self.key, Engine.Settings.GetInt(self.key, 0) + 1)
            end, counter))
            qel.Coroutines.WaitForFrame(2, function()
              Engine.Settings.SetInt("drawcalls", panel.drawCallCount)
              Engine.Input.QueueTouchDown(0, 640, 360)
            end, "press")
            qel.Coroutines.WaitForFrame(4, function() Engine.Input.QueueTouchUp(0) end, "release")
            """));
        using var engine = GameEngine.CreateHeadless(host.Data, host.Package);
        Prefs.UseEngineSettings(engine.Settings);
        AppEntry.Restart = false;
        new SceneObject("QEL", engine.Scene).AddComponent<AppEntry>();
        // Enough for the boot, about 3 frames, and the longer wait of 4, with some left to handle
        // the release.
        engine.RunFrames(12);

        // The default -1 tells a callback that never ran from a panel without draw calls.
        Assert.Equal(1, engine.Settings.GetInt("drawcalls", -1)); // two labels of one font: one draw call
        Assert.Equal(1, engine.Settings.GetInt("clicks", 0));
    }
}
