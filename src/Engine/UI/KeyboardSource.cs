namespace Qel.Engine.UI;

/// <summary>
/// Where a focused text field gets its typing from. The default reads the engine's keyboard; a platform soft keyboard
/// or input method plugs in its own (text typed, keys, and the text still being composed).
/// </summary>
public interface IKeyboardSource
{
    /// <summary>Characters committed since the last call.</summary>
    string TakeText();

    bool WasPressed(Key key);
    bool IsHeld(Key key);

    /// <summary>Text the input method is still composing (shown at the caret, not yet part of the value).</summary>
    string Composition { get; }

    /// <summary>The field gained focus (a soft keyboard would open).</summary>
    void Open(TextField field);

    /// <summary>The field lost focus.</summary>
    void Close(TextField field);

    /// <summary>
    /// What the keyboard changed since the last call: characters to remove left of the caret, then committed text
    /// to insert there. A plain keyboard only types; an input method also takes back what it wrote before.
    /// </summary>
    KeyboardEdit TakeEdit() => new(0, TakeText());

    /// <summary>The keyboard was closed on its own side (the user dismissed it): the field gives up its focus.</summary>
    bool IsDone => false;
}

/// <summary>One edit of a field's text at the caret: <see cref="DeleteBefore"/> characters removed, then <see cref="Text"/> inserted.</summary>
public readonly record struct KeyboardEdit(int DeleteBefore, string Text)
{
    public bool IsEmpty => DeleteBefore <= 0 && Text.Length == 0;
}

/// <summary>The engine's own keyboard: typed text and keys of the current frame; no composition.</summary>
public sealed class EngineKeyboard : IKeyboardSource
{
    private readonly InputState _input;
    private int _takenFrame = -1;
    private readonly FrameTime _time;

    public EngineKeyboard(GameEngine engine)
    {
        _input = engine.Input;
        _time = engine.Time;
    }

    public string TakeText()
    {
        // Once per frame: the frame's text is handed out a single time.
        if (_takenFrame == _time.FrameCount) return "";
        _takenFrame = _time.FrameCount;
        return _input.TextInput;
    }

    public bool WasPressed(Key key) => _input.WasKeyPressed(key);
    public bool IsHeld(Key key) => _input.IsKeyHeld(key);
    public string Composition => "";
    public void Open(TextField field) { }
    public void Close(TextField field) { }
}
