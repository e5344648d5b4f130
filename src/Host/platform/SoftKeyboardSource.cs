using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

/// <summary>
/// Lets a widget-toolkit text field type through the platform side's input method. The input method's events
/// are collected by <see cref="KeyboardWrapper"/>; each frame this turns what it collected into one edit of the
/// field (characters removed left of the caret, committed text inserted) plus the text still being composed,
/// which the field shows at the caret without making it part of its value until the composition ends. Arrows,
/// Home, End, Enter and Delete still come from the engine's keys; Backspace is the input method's.
/// </summary>
public sealed class SoftKeyboardSource : IKeyboardSource
{
    readonly InputState _input;
    TextField? _field;
    string _shown = "";

    public SoftKeyboardSource(GameEngine engine) => _input = engine.Input;

    public string Composition => _shown;

    public bool IsDone => _field is not null && KeyboardWrapper.Instance.done;

    public void Open(TextField field)
    {
        _field = field;
        _shown = "";
        KeyboardWrapper.Open("");
    }

    public void Close(TextField field)
    {
        if (!ReferenceEquals(field, _field)) return;
        _field = null;
        _shown = "";
        var k = KeyboardWrapper.Instance;
        k.finishComposingTextEvent();
        k.Reset();
        k.active = false;
    }

    public string TakeText() => TakeEdit().Text;

    public KeyboardEdit TakeEdit()
    {
        var k = KeyboardWrapper.Instance;
        if (_field is not { } field) return new KeyboardEdit(0, "");
        int removed = k.leftMoveLen;
        string added = k.text;
        int composing = k.composingLen;
        if (removed == 0 && added.Length == 0 && composing == _shown.Length) return new KeyboardEdit(0, "");

        // The input method sees the field's text left of the caret followed by what is being composed.
        int fromShown = Math.Min(removed, _shown.Length);
        string tail = _shown[..^fromShown] + added;
        int fromField = removed - fromShown;
        int caret = field.Selection.Start;
        if (composing > tail.Length)
        {
            // The composition reaches back into text the field already holds: take that part back from it.
            int available = Math.Max(0, caret - fromField);
            int pull = Math.Min(composing - tail.Length, available);
            if (pull > 0)
            {
                tail = field.Value.Substring(available - pull, pull) + tail;
                fromField += pull;
            }
        }
        composing = Math.Min(composing, tail.Length);
        _shown = tail[^composing..];
        k.Reset();
        return new KeyboardEdit(fromField, tail[..^composing]);
    }

    public bool WasPressed(Key key) => key != Key.Backspace && _input.WasKeyPressed(key);

    public bool IsHeld(Key key) => _input.IsKeyHeld(key);
}
