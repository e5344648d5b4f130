/*
 * Checks how queued input becomes the state that game code reads in a frame, plus a few facts
 * about the device. Each test queues events on the engine's input and runs frames; the state
 * changes only when a frame runs, so the number of frames between asserts is part of what is
 * tested.
 */
using System.Numerics;

namespace Qel.Engine.Tests;

public class InputTests
{
    private sealed class BackKeyWatcher : Component
    {
        /// <summary>
        /// Counts the frames in which a component sees the back press, as game code would.
        /// </summary>
        public int Backs;
        protected override void OnFrame() { if (Engine.Input.BackPressed) Backs++; }
    }

    [Fact]
    public void Key_edges_last_one_frame_and_a_press_with_release_in_one_frame_spreads_over_two()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var w = new SceneObject("w", e.Scene).AddComponent<BackKeyWatcher>();
        // Both events arrive before the same frame. The first frame shows the press with the key
        // still held, and the release waits for the second; otherwise a quick tap would never be
        // seen as held.
        e.Input.QueueKeyDown(Key.Escape);
        e.Input.QueueKeyUp(Key.Escape);
        e.RunFrames(1);
        Assert.True(e.Input.WasKeyPressed(Key.Escape));
        Assert.True(e.Input.IsKeyHeld(Key.Escape));
        Assert.Equal(27, (int)Key.Escape);
        e.RunFrames(1);
        Assert.False(e.Input.WasKeyPressed(Key.Escape));
        Assert.True(e.Input.WasKeyReleased(Key.Escape));
        Assert.False(e.Input.IsKeyHeld(Key.Escape));
        e.RunFrames(1);
        Assert.False(e.Input.WasKeyReleased(Key.Escape));
        // Escape counts as the back key, and over three frames the component saw it once.
        Assert.Equal(1, w.Backs);
    }

    [Fact]
    public void Touches_go_through_began_moved_stationary_ended_and_leave()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var inp = e.Input;
        inp.QueueTouchDown(0, new Vector2(10, 10));
        e.RunFrames(1);
        Assert.Equal(TouchPhase.Began, inp.GetTouch(0).Phase);
        Assert.Equal(new Vector2(10, 10), inp.PointerPosition);
        inp.QueueTouchMove(0, new Vector2(15, 12));
        e.RunFrames(1);
        Assert.Equal(TouchPhase.Moved, inp.GetTouch(0).Phase);
        // The change since the last position: (15, 12) less (10, 10).
        Assert.Equal(new Vector2(5, 2), inp.GetTouch(0).Delta);
        // Nothing is queued for this frame, which is what makes the touch stationary.
        e.RunFrames(1);
        Assert.Equal(TouchPhase.Stationary, inp.GetTouch(0).Phase);
        inp.QueueTouchUp(0);
        e.RunFrames(1);
        Assert.Equal(TouchPhase.Ended, inp.GetTouch(0).Phase);
        e.RunFrames(1);
        Assert.Equal(0, inp.TouchCount);
    }

    [Fact]
    public void Five_simulated_fingers_and_the_debug_chord_put_five_touches_down()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var inp = e.Input;
        inp.QueueFingersDown(5, new Vector2(100, 100));
        e.RunFrames(1);
        Assert.Equal(5, inp.TouchCount);
        Assert.All(inp.Touches, x => Assert.Equal(TouchPhase.Began, x.Phase));
        inp.QueueFingersUp(5);
        // The first frame shows the touches as ended, the second removes them.
        e.RunFrames(2);
        Assert.Equal(0, inp.TouchCount);

        // Control, shift and 5 held together put down five fingers. They take their ids from
        // ChordFingerBase upwards, so the fifth is base + 4.
        inp.QueueKeyDown(Key.LeftControl);
        inp.QueueKeyDown(Key.LeftShift);
        inp.QueueKeyDown(Key.Digit5);
        e.RunFrames(2);
        Assert.Equal(5, inp.TouchCount);
        Assert.Equal(InputState.ChordFingerBase + 4, inp.GetTouch(4).FingerId);
        inp.QueueKeyUp(Key.Digit5);
        // Ended lasts one frame, so seeing it after two means the chord lifts its fingers a frame
        // later than QueueFingersUp does above.
        e.RunFrames(2);
        Assert.All(inp.Touches, x => Assert.Equal(TouchPhase.Ended, x.Phase));
        // Assert.All passes on an empty list, so the count proves that the touches were still
        // there.
        Assert.Equal(5, inp.TouchCount);
    }

    [Fact]
    public void Typed_text_is_seen_for_one_frame()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        e.Input.QueueText("ab");
        // Two pieces queued before one frame are joined in order, and a letter outside ASCII must
        // survive.
        e.Input.QueueText("ç");
        e.RunFrames(1);
        Assert.Equal("abç", e.Input.TextInput);
        e.RunFrames(1);
        Assert.Equal("", e.Input.TextInput);
    }

    [Fact]
    public void Device_facts_are_plausible_and_the_device_id_is_stable()
    {
        using var t = new TestEngine();
        var d = t.Engine.Device;
        Assert.Equal(1280, d.ScreenWidth);
        Assert.Equal(720, d.ScreenHeight);
        Assert.Equal(96, d.Dpi);
        // The figure is in megabytes, so the upper bound is 64 terabytes: a check for nonsense
        // values, not for a certain machine.
        Assert.InRange(d.SystemMemoryMB, 64, 64 * 1024 * 1024);
        Assert.Equal(Environment.Is64BitProcess, d.Is64BitProcess);
        Assert.Matches("^[0-9a-f]{32}$", d.DeviceId);
        // A second engine must report the same id, so it cannot be made up anew for each engine.
        using var other = new TestEngine();
        Assert.Equal(d.DeviceId, other.Engine.Device.DeviceId);
        Assert.Equal(DeviceInfo.NeverSleep, d.SleepTimeout);
        d.FullScreen = true;
        Assert.True(d.FullScreen);
    }
}
