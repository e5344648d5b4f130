/*
 * Checks that five fingers pressed and lifted switch AppEntry.ShowFps and the "fps" label
 * together, while four change nothing. The main script creates the UI root that Core then offers
 * as loadingUIRoot; Gesture queues touches and steps frames so that the engine handles them.
 */
using System.Numerics;
using System.Text;
using qel;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Host.Tests.Boot;

/// <summary>The five-finger gesture toggles the frame-rate label under the loading UI root.</summary>
[Collection(HostStateCollection.Name)]
public class FpsToggleTests
{
    [Fact]
    public void FiveFingersDownAndUpToggleTheLabel_FourDoNothing()
    {
        using var host = new TempHost();
        new ScriptStoreWriter(host.Package).Write("src/main.lua", Encoding.UTF8.GetBytes("""
            local root = UI.WidgetRoot.Create(1280, 720)
            root.sceneObject.tag = "LPanel"
            """));
        using var engine = GameEngine.CreateHeadless(host.Data, host.Package);
        Prefs.UseEngineSettings(engine.Settings);
        AppEntry.Restart = false;
        // Static, so it is cleared first: the assertions below depend on starting from off.
        AppEntry.ShowFps = false;
        new SceneObject("QEL", engine.Scene).AddComponent<AppEntry>();
        engine.RunFrames(4);
        var root = Core.Instance.loadingUIRoot;
        Assert.NotNull(root);

        // Down and up need frames of their own to be seen as two events. The second frame after
        // the lift gives the label time to appear or go.
        void Gesture(int fingers)
        {
            engine.Input.QueueFingersDown(fingers, new Vector2(300, 300));
            engine.RunFrames(1);
            engine.Input.QueueFingersUp(fingers);
            engine.RunFrames(2);
        }

        Gesture(4);
        Assert.False(AppEntry.ShowFps);

        Gesture(5);
        Assert.True(AppEntry.ShowFps);
        var fps = root!.Transform.Find("fps");
        Assert.NotNull(fps);
        // The label needs some running time before it has a rate to show.
        engine.RunSeconds(1);
        var label = fps!.SceneObject.GetComponent<Label>()!;
        // The fixed clock steps 30 frames a second: green, two decimals.
        Assert.Equal(" [00FF0080]fps: 30.00", label.Text);

        Gesture(5);
        Assert.False(AppEntry.ShowFps);
        Assert.Null(root.Transform.Find("fps"));
    }
}
