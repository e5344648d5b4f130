/*
 * Checks how input-method messages become edits, at two levels. The first tests feed messages to
 * the SDK object on the recording side and read the buffer, composing length and left-move length
 * straight from KeyboardWrapper. The later ones put a TextField on a headless engine with the real
 * desktop side, where an edit reaches the field only as frames are stepped.
 * KeyboardWrapper.Instance is shared state, so a composition must be closed properly before the
 * next field uses it.
 */
using System.Numerics;
using qel;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Host.Tests.Bridge;

/// <summary>The soft keyboard: input-method events collected as one edit, bad texts, and a toolkit text field typing through it.</summary>
[Collection(HostStateCollection.Name)]
public sealed class KeyboardTests
{
    // Each case: the buffer's content first (committed through the wrapper), then receiver:text steps; the
    // expected buffer, composing length and characters to remove left of the caret.
    public static TheoryData<string, string, string, int, int> Cases() => new()
    {
        // case name, steps, buffer, composingLen, leftMoveLen
        { "two composed then three committed", "ComposingTextEvent:ab|KeyboardCommitText:xyz", "xyz", 0, 0 },
        { "delete three with nothing there", "DeleteSurroundingText:3:0", "", 0, 3 },
        { "region of five over two, then one committed", "KeyboardCommitText:ab|ComposingRegionEvent:5|KeyboardCommitText:c", "c", 0, 3 },
        { "composing replaced by longer composing", "ComposingTextEvent:ni|ComposingTextEvent:nih", "nih", 3, 0 },
        { "finish keeps the composed text", "ComposingTextEvent:ka|finishComposingTextEvent:x", "ka", 0, 0 },
        { "delete inside a composition first", "KeyboardCommitText:abc|ComposingTextEvent:de|DeleteSurroundingText:3:9", "ab", 0, 0 },
        { "delete more than the buffer holds", "KeyboardCommitText:ab|DeleteSurroundingText:5:0", "", 0, 3 },
        { "malformed pair counts as nothing", "KeyboardCommitText:ab|DeleteSurroundingText:a:b", "ab", 0, 0 },
        { "a pair without colon is before only", "KeyboardCommitText:abc|DeleteSurroundingText:2", "a", 0, 0 },
        { "negative numbers are clamped to zero", "KeyboardCommitText:ab|DeleteSurroundingText:-2:-1|ComposingRegionEvent:-4", "ab", 0, 0 },
        { "huge numbers are clamped", "DeleteSurroundingText:99999999999999999999999:0", "", 0, KeyboardNumbers.MaxLength },
        { "region text that is no number", "KeyboardCommitText:ab|ComposingRegionEvent:two", "ab", 0, 0 },
    };

    /// <summary>
    /// Deletions and replacements use up the buffer first, and what is left over becomes
    /// leftMoveLen, the characters to remove from the field itself. With "ab" in the buffer and a
    /// region of 5, committing "c" replaces 2 characters in the buffer and leaves 5 - 2 = 3 to
    /// remove. With "abc" plus the composed "de", deleting 3 takes "de" and then "c", which leaves
    /// "ab" and no composition.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void InputMethodEventsBecomeOneEditOfTheField(string name, string steps, string buffer, int composing, int leftMove)
    {
        using var h = new PlatformHarness();
        var k = KeyboardWrapper.Open("");
        foreach (var step in steps.Split('|'))
        {
            // Only the first colon splits a step, so DeleteSurroundingText:3:0 passes "3:0" on as
            // one text.
            int colon = step.IndexOf(':');
            h.Sdk.Receive(step[..colon], step[(colon + 1)..]);
        }
        // The three values are compared as one tuple, so that a failure prints them together with
        // the case name.
        Assert.True((buffer, composing, leftMove) == (k.text, k.composingLen, k.leftMoveLen),
            $"{name}: got ({k.text}, {k.composingLen}, {k.leftMoveLen})");
    }

    [Fact]
    public void OpeningShowsTheKeyboardTwiceAndVisibilityReportsSetTheState()
    {
        using var h = new PlatformHarness();
        h.Fake!.Clear();
        var k = KeyboardWrapper.Open("hi", 3, true, false, true, false, "ignored");
        Assert.Equal(["showKeyboard(int, bool, bool, bool)", "showKeyboard()"], h.Fake.Calls.Select(c => c.Signature));
        // The four values after the text are passed on in order; the last two arguments of Open
        // appear in neither recorded call.
        Assert.Equal(new object?[] { 3, true, false, true }, h.Fake.Calls[0].Args.Select(a => a.Value));
        Assert.Equal("hi", k.text);
        Assert.True(k.active && !k.done);

        h.Sdk.KeyboardVisiabilityChanged("false");
        Assert.True(!k.visible && !k.active && k.done);
        h.Sdk.KeyboardVisiabilityChanged("true");
        Assert.True(k.visible && k.active && !k.done);
        // Only the exact lower-case "true" counts as visible, so "TRUE" hides the keyboard state.
        h.Sdk.KeyboardVisiabilityChanged("TRUE");
        Assert.False(k.visible);

        // Reset during a composition keeps its length and remembers it.
        h.Sdk.ComposingTextEvent("ab");
        k.Reset();
        Assert.Equal((2, true, ""), (k.composingLen, k.isComposingBeforeInput, k.text));
        h.Fake.Clear();
        // Assigning active is not a plain field write: setting it to false sends hideKeyboard to
        // the platform side.
        k.active = false;
        Assert.Equal("hideKeyboard()", h.Fake.Last.Signature);
    }

    /// <summary>
    /// The smallest scene a text field needs here: a widget root and one object carrying both the
    /// label and the field. The tests read the displayed text, composition included, through
    /// field.Label.
    /// </summary>
    sealed class FieldScreen
    {
        public readonly TextField Field;
        public FieldScreen(GameEngine engine)
        {
            var root = WidgetRoot.Create(engine.Scene, 800, 600);
            var o = new SceneObject("field", engine.Scene);
            o.Transform.SetParent(root.Transform);
            var label = o.AddComponent<Label>();
            label.Width = 300;
            label.Height = 40;
            Field = o.AddComponent<TextField>();
        }
    }

    [Fact]
    public void ATextFieldTypesThroughTheDesktopInputMethod()
    {
        using var h = new PlatformHarness(desktop: true);
        var screen = new FieldScreen(h.Engine);
        var field = screen.Field;
        // The new components get one frame before the field is given a value and the focus.
        h.Engine.RunFrames(1);
        field.Value = "ok ";
        field.Focus();
        Assert.IsType<SoftKeyboardSource>(field.Keyboard);

        // Typing and Backspace in the window become the input method's messages, then the field's edit.
        h.Engine.Input.QueueText("héllo");
        h.Engine.RunFrames(3);
        Assert.Equal("ok héllo", field.Value);
        // Key down and key up are queued in separate frames, so the press is seen as held for a
        // frame. One Backspace must remove exactly one character, the "o".
        h.Engine.Input.QueueKeyDown(Key.Backspace);
        h.Engine.RunFrames(1);
        h.Engine.Input.QueueKeyUp(Key.Backspace);
        h.Engine.RunFrames(2);
        Assert.Equal("ok héll", field.Value);

        // A composition shows at the caret without being part of the value, and replaces itself.
        h.Sdk.Receive("ComposingTextEvent", "ni");
        h.Engine.RunFrames(1);
        h.Sdk.Receive("ComposingTextEvent", "nih");
        h.Engine.RunFrames(1);
        Assert.Equal(("ok héll", "nih"), (field.Value, field.Composition));
        // The label shows value and composition joined, while Value alone still lacks the composed
        // letters.
        Assert.Equal("ok héllnih", field.Label!.Text);
        h.Sdk.Receive("KeyboardCommitText", "你");
        h.Engine.RunFrames(1);
        Assert.Equal(("ok héll你", ""), (field.Value, field.Composition));

        // A composing region that reaches back into the field takes those characters into the composition.
        h.Sdk.Receive("ComposingRegionEvent", "2");
        h.Engine.RunFrames(1);
        // The region covers the last two characters, "l" and the committed one, so the value
        // shrinks to "ok hél" until finishing puts them back.
        Assert.Equal(("ok hél", "l你"), (field.Value, field.Composition));
        h.Sdk.Receive("finishComposingTextEvent", "");
        h.Engine.RunFrames(1);
        Assert.Equal(("ok héll你", ""), (field.Value, field.Composition));

        // The keyboard closed on its side: the field gives up its focus and the keyboard hears it.
        h.Sdk.Receive("KeyboardVisiabilityChanged", "false");
        h.Engine.RunFrames(1);
        Assert.False(field.IsFocused);
        Assert.False(h.Desktop!.InputMethod.IsShown);
    }

    [Fact]
    public void LosingTheFocusCommitsWhatIsStillBeingComposed()
    {
        using var h = new PlatformHarness(desktop: true);
        var field = new FieldScreen(h.Engine).Field;
        h.Engine.RunFrames(1);
        field.Focus();
        h.Engine.RunFrames(2);
        Assert.True(h.Desktop!.InputMethod.IsShown);
        var changes = new List<string>();
        // Subscribed only after the focus is gained, so the list holds just the changes caused by
        // the composition and its commit.
        field.Changed += changes.Add;
        h.Sdk.Receive("ComposingTextEvent", "ab");
        h.Engine.RunFrames(1);
        // No frame is stepped between Deselect and the checks: the commit must happen within the
        // call, and Changed must fire once. Hiding the keyboard may take the two frames that
        // follow.
        field.Deselect();
        Assert.Equal("ab", field.Value);
        Assert.Equal(["ab"], changes);
        h.Engine.RunFrames(2);
        Assert.False(h.Desktop.InputMethod.IsShown);
        // A leftover length in the shared wrapper would make the next edit replace characters that
        // belong to another field.
        Assert.Equal(0, KeyboardWrapper.Instance.composingLen);
    }
}
