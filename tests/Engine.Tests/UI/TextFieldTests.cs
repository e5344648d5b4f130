/*
 * Drives a TextField through a scripted keyboard on a headless UI and checks its value, caret,
 * selection, focus and events. A test sets members of FakeKeyboard, runs a frame through UiFixture
 * so that the field reads them, then asserts. Typed text and deletions are used up when read,
 * while the key sets, the composition and the done flag stay until something changes them. Make
 * builds the scene the tests start from, and Press gives a key press that lasts one frame.
 */
using System.Numerics;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

public class TextFieldTests
{
    /// <summary>A scripted keyboard, as a platform input method would drive the field.</summary>
    private sealed class FakeKeyboard : IKeyboardSource
    {
        public string Pending = "";
        /// <summary>
        /// Pressed holds keys that go down this frame, Held those kept down, such as Shift. A chord
        /// needs both sets filled.
        /// </summary>
        public readonly HashSet<Key> Pressed = new(), Held = new();
        public string Composition { get; set; } = "";
        public int Opens, Closes;
        public int DeletePending;
        public bool IsDone { get; set; }
        /// <summary>
        /// Hands the text over once; without the reset the same characters would be typed again on
        /// the next frame.
        /// </summary>
        public string TakeText() { var t = Pending; Pending = ""; return t; }
        /// <summary>
        /// Deletions and text travel in one edit, and both are cleared once read.
        /// </summary>
        public KeyboardEdit TakeEdit() { var e = new KeyboardEdit(DeletePending, TakeText()); DeletePending = 0; return e; }
        public bool WasPressed(Key key) => Pressed.Contains(key);
        public bool IsHeld(Key key) => Held.Contains(key);
        public void Open(TextField field) => Opens++;
        public void Close(TextField field) => Closes++;
    }

    /// <summary>
    /// The label is 300 by 30 around the origin, so a touch at root point (0, 0) lands on it. One
    /// frame is run so that the placeholder is already showing. The caller disposes the fixture.
    /// </summary>
    private static (UiFixture, TextField, FakeKeyboard, Label) Make()
    {
        var ui = new UiFixture();
        var label = ui.Add<Label>("input", 0, Vector2.Zero, new Vector2(300, 30));
        label.RaycastTarget = true;
        var field = label.SceneObject.AddComponent<TextField>();
        var kb = new FakeKeyboard();
        field.Keyboard = kb;
        field.Placeholder = "name";
        ui.Frames();
        return (ui, field, kb, label);
    }

    /// <summary>
    /// Clears the keys after the frame, so a later frame does not repeat them. Held keys are left
    /// to the caller.
    /// </summary>
    private static void Press(UiFixture ui, FakeKeyboard kb, params Key[] keys)
    {
        foreach (var k in keys) kb.Pressed.Add(k);
        ui.Frames();
        kb.Pressed.Clear();
    }

    [Fact]
    public void A_press_focuses_typing_edits_at_the_caret_and_enter_submits()
    {
        var (ui, field, kb, label) = Make();
        using var _ = ui;
        Assert.Equal("name", label.Text);
        ui.Engine.Input.QueueTouchDown(0, UiFixture.Screen(0, 0));
        ui.Frames();
        Assert.True(field.IsFocused);
        Assert.Equal(1, kb.Opens);

        kb.Pending = "helo";
        ui.Frames();
        // Left moves the caret from 4 to 3, between "l" and "o", so the next "l" makes "hello" and
        // leaves the caret at 4.
        Press(ui, kb, Key.Left);
        kb.Pending = "l";
        ui.Frames();
        Assert.Equal("hello", field.Value);
        Assert.Equal(4, field.CaretPosition);
        Press(ui, kb, Key.End);
        Press(ui, kb, Key.Backspace);
        Assert.Equal("hell", field.Value);

        kb.Composition = "o!";               // still being composed: shown, not in the value
        ui.Frames();
        Assert.Equal("hello!", label.Text);
        Assert.Equal("hell", field.Value);
        kb.Composition = "";
        kb.Pending = "o";
        ui.Frames();

        string? submitted = null;
        field.Submitted += v => submitted = v;
        Press(ui, kb, Key.Enter);
        Assert.Equal("hello", submitted);
        Assert.False(field.IsFocused);
        Assert.Equal(1, kb.Closes);
    }

    [Fact]
    public void Shift_arrows_select_and_typing_replaces_the_selection_within_the_limit()
    {
        var (ui, field, kb, _) = Make();
        using var __ = ui;
        field.Value = "abcdef";
        field.CharacterLimit = 7;
        field.Focus();
        kb.Held.Add(Key.LeftShift);
        Press(ui, kb, Key.Left);
        Press(ui, kb, Key.Left);
        kb.Held.Clear();
        // Two steps left from the end, 6, select units 4 to 6.
        Assert.Equal("ef", field.SelectedText);
        kb.Pending = "XYZW";               // replaces "ef", then only 3 fit in 7
        ui.Frames();
        Assert.Equal("abcdXYZ", field.Value);

        kb.Held.Add(Key.LeftControl);
        Press(ui, kb, Key.A);
        kb.Held.Clear();
        Assert.Equal((0, 7), field.Selection);
        Press(ui, kb, Key.Delete);
        Assert.Equal("", field.Value);
    }

    [Fact]
    public void A_press_elsewhere_takes_the_focus_and_the_caret_follows_the_text()
    {
        var (ui, field, kb, _) = Make();
        using var __ = ui;
        field.Focus();
        kb.Pending = "ab c";
        ui.Frames();
        // Fixed font at size 20: 10 per character, spaces included; the label's left edge is at -150.
        Assert.Equal(-150 + 40, field.CaretOffset);
        // Far outside the label, which reaches only 150 to each side and 15 up and down.
        ui.Engine.Input.QueueTouchDown(0, UiFixture.Screen(500, 300));
        ui.Frames();
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void An_input_method_takes_back_characters_closes_the_field_and_leaves_its_composition_behind()
    {
        var (ui, field, kb, label) = Make();
        using var _ = ui;
        // Five UTF-16 units: a, b, the two halves of the emoji, and c.
        field.Value = "ab\U0001F600c";
        field.Focus();
        var changes = new List<string>();
        field.Changed += changes.Add;

        // Two units back from the end take "c" and the low half of the emoji, so the whole pair goes.
        kb.DeletePending = 2;
        kb.Pending = "x";
        ui.Frames();
        Assert.Equal("abx", field.Value);

        // A selection goes first and counts as one.
        field.Select(0, 2);
        // Removing "ab" uses up one deletion and puts the caret at 0, where the second finds
        // nothing.
        kb.DeletePending = 2;
        ui.Frames();
        Assert.Equal("x", field.Value);
        kb.DeletePending = 5;
        ui.Frames();
        Assert.Equal("x", field.Value); // nothing left of the caret

        // Closing while composing: the composition becomes part of the value.
        kb.Composition = "yz";
        // The caret is still at 0, so "yz" goes in before "x".
        kb.IsDone = true;
        ui.Frames();
        Assert.False(field.IsFocused);
        Assert.Equal("yzx", field.Value);
        // Deleting and typing in one edit raise a single change, and a deletion that removes
        // nothing raises none.
        Assert.Equal(["abx", "x", "yzx"], changes);
        Assert.Equal(1, kb.Closes);
    }
}
