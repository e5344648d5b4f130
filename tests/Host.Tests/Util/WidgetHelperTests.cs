/*
 * Tests the UI helpers of QELUtils and the TimeInterval component by running a headless engine
 * frame by frame. The nested Ui class builds a root, a panel and one widget of known position;
 * tests queue pointer or touch input, run a frame so that it takes effect, and then read the
 * result. The slider, event list and light-flash tests record calls or material writes and compare
 * them with the expected sequence. Engines must be disposed, because one test requires that none
 * is current.
 */
using System.Numerics;
using qel;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Host.Tests.Util;

/// <summary>Over-UI checks, the slider's let-go hook, event lists and the light-flash sweep, on a 1280 × 720 headless screen.</summary>
[Collection(HostStateCollection.Name)]
public class WidgetHelperTests
{
    /// <summary>A root with one panel and a 200 × 100 widget centred on the screen (screen x 540..740, y 310..410).</summary>
    sealed class Ui : IDisposable
    {
        public readonly SceneFixture F = new();
        public readonly ImageWidget Target;

        public Ui(bool raycastTarget = true)
        {
            var root = WidgetRoot.Create(F.Scene);
            var panel = F.PanelOn("panel", 0, root.SceneObject);
            Target = F.Node("target", panel.SceneObject).AddComponent<ImageWidget>();
            Target.Size = new Vector2(200, 100);
            Target.RaycastTarget = raycastTarget;
            F.Engine.RunFrames(1);
        }

        public GameEngine Engine => F.Engine;
        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The second point lies 5 pixels inside the corner at 740, 410; the third is 20 pixels past
    /// the right edge.
    /// </summary>
    [Theory]
    [InlineData(640, 360, true, true)]
    [InlineData(735, 405, true, true)]
    [InlineData(760, 360, true, false)]   // beside it
    [InlineData(640, 360, false, false)]  // under the pointer, but takes no pointer events
    public void MouseOverUiFollowsThePointer(float x, float y, bool raycastTarget, bool expected)
    {
        using var ui = new Ui(raycastTarget);
        ui.Engine.Input.QueuePointer(new Vector2(x, y));
        ui.Engine.RunFrames(1);
        Assert.Equal(expected, QELUtils.IsMouseOverUI());
    }

    [Theory]
    [InlineData(640, 360, true)]
    [InlineData(100, 100, false)]
    public void FingerOverUiLooksAtTheFirstTouch(float x, float y, bool expected)
    {
        using var ui = new Ui();
        ui.Engine.Input.QueuePointer(new Vector2(640, 360)); // the mouse alone must not count
        ui.Engine.RunFrames(1);
        Assert.False(QELUtils.IsFingerOverUI());
        ui.Engine.Input.QueueTouchDown(0, new Vector2(x, y));
        ui.Engine.RunFrames(1);
        Assert.Equal(expected, QELUtils.IsFingerOverUI());
    }

    [Fact]
    public void WithoutAnEngineNothingIsOverUi()
    {
        // This is a precondition: an engine left undisposed on this thread fails the test here,
        // before the helpers are asked.
        Assert.Null(GameEngine.Current);
        Assert.False(QELUtils.IsMouseOverUI());
        Assert.False(QELUtils.IsFingerOverUI());
    }

    [Fact]
    public void SliderDragFinishRunsOnceForEachLetGoAfterADragOrATap()
    {
        using var ui = new Ui();
        // The slider shares the target's object, so its touch area is x 540 to 740 and all the
        // touches below begin inside it.
        var slider = ui.Target.SceneObject.AddComponent<Slider>();
        var values = new List<float>();
        // The lambda reads slider.Value when it is called, not when it is added, so the list shows
        // the value as it stands at let-go.
        QELUtils.AddUISliderDragFinish(slider, () => values.Add(slider.Value));
        int second = 0;
        QELUtils.AddUISliderDragFinish(slider, () => second++);
        var input = ui.Engine.Input;

        input.QueueTouchDown(0, new Vector2(560, 360));
        ui.Engine.RunFrames(1);
        input.QueueTouchMove(0, new Vector2(600, 360));
        ui.Engine.RunFrames(1);
        input.QueueTouchMove(0, new Vector2(690, 360));
        ui.Engine.RunFrames(1);
        Assert.Empty(values);                     // nothing while the finger is down
        var dragged = slider.Value;
        input.QueueTouchUp(0);
        ui.Engine.RunFrames(1);
        Assert.Equal(new[] { dragged }, values);  // the script sees the value the drag ended on

        // A tap without any move must also count as one let-go, which brings both counters to two.
        input.QueueTouchDown(0, new Vector2(640, 360));
        ui.Engine.RunFrames(1);
        input.QueueTouchUp(0);
        ui.Engine.RunFrames(1);
        Assert.Equal(2, values.Count);
        Assert.Equal(2, second);                  // both calls appended, none replaced
        // The second AddUISliderDragFinish has to reuse the component that the first one added.
        Assert.Single(slider.SceneObject.GetComponents<SliderDragFinish>());
    }

    [Fact]
    public void OneShotEventDelegatesRunOnce()
    {
        var list = new EventDelegateList();
        var log = new List<string>();
        QELUtils.AddEventDelegate(list, () => log.Add("always"));
        // The third argument makes the entry one-shot: it leaves the list after its first run, so
        // the second Execute logs only "always" and one entry remains. A null list is ignored.
        QELUtils.AddEventDelegate(list, () => log.Add("once"), true);
        QELUtils.AddEventDelegate(null, () => log.Add("never"));
        list.Execute();
        list.Execute();
        Assert.Equal(new[] { "always", "once", "always" }, log);
        Assert.Single(list);
    }

    [Fact]
    public void LightFlashSweepsOverHalfASecondEveryIntervalPlusAHalf()
    {
        using var f = new SceneFixture();
        var flash = f.Node("flash").AddComponent<TimeInterval>();
        var material = new Material("flash", "Qel/FlowLight");
        flash.material = material;
        var writes = new List<(double Time, float Value)>();
        float? last = null;
        // With a sweep of 0.5 s and a pause of 1 s, sweeps start near 0, 1.5 and 3.0 s, so the
        // loop has to run past 3.1 s to see the third.
        for (int i = 0; i < 100; i++) // 3.3 s at 30 frames a second
        {
            f.Engine.RunFrames(1);
            // Only a changed value is recorded, so frames in the pause that leave the offset alone
            // add nothing. Before the first write the property is missing and TryGetValue fails.
            if (material.Floats.TryGetValue(TimeInterval.OffsetProperty, out var v) && v != last)
            {
                writes.Add((f.Engine.Time.Time, v));
                last = v;
            }
        }
        Assert.Same(material, flash.material);     // a material set beforehand is kept
        Assert.True(flash.SceneObject.ActiveSelf);

        var first = writes.TakeWhile(w => w.Time < 1.0).ToList();
        // Half a second at 30 frames a second is 15 writes; one either way allows for the frames
        // at the edges.
        Assert.InRange(first.Count, 14, 16);       // one write a frame for half a second
        // Pairs each value with the next one, so the offset must rise strictly through the sweep.
        Assert.True(first.Zip(first.Skip(1)).All(p => p.Second.Value > p.First.Value));
        Assert.InRange(first[^1].Value, 0.9f, 1f);
        // The window opens at 0.55 rather than 0.5 because the last write may fall one frame,
        // about 0.033 s, after the sweep's end.
        Assert.DoesNotContain(writes, w => w.Time > 0.55 && w.Time < 1.5);
        var second = writes.SkipWhile(w => w.Time < 1.0).ToList();
        Assert.InRange(second[0].Time, 1.5, 1.6);  // the next sweep starts from the beginning
        Assert.InRange(second[0].Value, 0f, 0.1f);
        Assert.Contains(writes, w => w.Time > 3.0 && w.Time < 3.1);  // and the one after, 1.5 s later

        flash.offset = 0.3f;
        flash.Reset();
        Assert.Equal(0f, flash.offset);
    }

    [Fact]
    public void LightFlashWithoutAMaterialMakesItsOwn()
    {
        using var f = new SceneFixture();
        var flash = f.Node("flash").AddComponent<TimeInterval>();
        f.Engine.RunFrames(2);
        Assert.NotNull(flash.material);
        // The offset must be present on the created material, which shows that the sweep writes to
        // it and not just that it exists.
        Assert.True(flash.material!.Floats.ContainsKey(TimeInterval.OffsetProperty));
    }
}
