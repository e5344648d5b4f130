using System.Text;

namespace qel;

/// <summary>An on-screen keyboard the engine itself offers (none on the desktop; the platform side's input method is used).</summary>
public interface IScreenKeyboard
{
    string Text { get; set; }
    bool Active { get; set; }
    bool Done { get; }
    bool WasCanceled { get; }
}

/// <summary>
/// One keyboard object for the widget toolkit's text field. With an engine keyboard every question goes to it;
/// without one (the platform mode) the platform side's input method sends its events as messages to
/// "SdkInterface", and they are collected here as one edit of the field's text: <see cref="leftMoveLen"/>
/// characters removed left of the caret, then <see cref="text"/> inserted, of which the last
/// <see cref="composingLen"/> characters are still being composed. The field applies the edit and calls
/// <see cref="Reset"/>; what is being composed stays counted, so the next event can replace it.
/// </summary>
public sealed class KeyboardWrapper
{
    static KeyboardWrapper? _instance;

    public static KeyboardWrapper Instance => _instance ??= new KeyboardWrapper();

    /// <summary>Stored only.</summary>
    public static bool hideInput;

    /// <summary>Stored only.</summary>
    public int targetDisplay;

    IScreenKeyboard? mKeyboard;
    readonly StringBuilder _buffSB = new(1024);
    int _leftMoveLen;
    int _composingLen;
    bool _isComposingBeforeInput;
    bool _active;
    bool _visible;
    bool _done;

    public KeyboardWrapper() { }

    public KeyboardWrapper(IScreenKeyboard? keyboard) => mKeyboard = keyboard;

    /// <summary>The engine keyboard, or null for the platform side's input method.</summary>
    public IScreenKeyboard? Keyboard
    {
        get => mKeyboard;
        set => mKeyboard = value;
    }

    bool PlatformMode => mKeyboard is null;

    // ---- opening ----

    public static KeyboardWrapper Open(string? text) => Open(text, 0, false, false, false);
    public static KeyboardWrapper Open(string? text, int keyboardType) => Open(text, keyboardType, false, false, false);
    public static KeyboardWrapper Open(string? text, int keyboardType, bool autocorrection) => Open(text, keyboardType, autocorrection, false, false);
    public static KeyboardWrapper Open(string? text, int keyboardType, bool autocorrection, bool multiline) =>
        Open(text, keyboardType, autocorrection, multiline, false);
    public static KeyboardWrapper Open(string? text, int keyboardType, bool autocorrection, bool multiline, bool secure, bool alert) =>
        Open(text, keyboardType, autocorrection, multiline, secure);
    public static KeyboardWrapper Open(string? text, int keyboardType, bool autocorrection, bool multiline, bool secure, bool alert,
        string? textPlaceholder) => Open(text, keyboardType, autocorrection, multiline, secure);

    public static KeyboardWrapper Open(string? text, int keyboardType, bool autocorrection, bool multiline, bool secure)
    {
        var k = Instance;
        k._leftMoveLen = 0;
        k._composingLen = 0;
        k._isComposingBeforeInput = false;
        k.text = text ?? "";
        SdkInterface.Instance.ShowKeyboard(keyboardType, autocorrection, multiline, secure);
        if (k.PlatformMode) k._done = false;
        k.active = true;
        return k;
    }

    // ---- state ----

    public string text
    {
        get => mKeyboard?.Text ?? _buffSB.ToString();
        set
        {
            if (mKeyboard is not null) mKeyboard.Text = value ?? "";
            else _buffSB.Clear().Append(value);
        }
    }

    public bool active
    {
        get => mKeyboard?.Active ?? _active;
        set
        {
            if (mKeyboard is not null)
            {
                mKeyboard.Active = value;
                return;
            }
            _active = value;
            if (value) SdkInterface.Instance.ShowKeyboard();
            else SdkInterface.Instance.HideKeyboard();
        }
    }

    public bool done
    {
        get => mKeyboard?.Done ?? _done;
        set { if (mKeyboard is null) _done = value; }
    }

    public bool wasCanceled => mKeyboard?.WasCanceled ?? false;

    /// <summary>Reported by the input method; setting it does not call the platform side.</summary>
    public bool visible
    {
        get => _visible;
        set
        {
            _visible = value;
            _active = value;
            if (PlatformMode) _done = !value;
        }
    }

    public bool isComposing => _composingLen > 0;
    public int composingLen => _composingLen;
    public bool isComposingBeforeInput => _isComposingBeforeInput;
    public int leftMoveLen => _leftMoveLen;

    // ---- input-method events ----

    public void commitText(string? text)
    {
        removeComposingText(_composingLen);
        _buffSB.Append(text);
    }

    public void ComposingTextEvent(string? text)
    {
        removeComposingText(_composingLen);
        _buffSB.Append(text);
        _composingLen = text?.Length ?? 0;
    }

    public void finishComposingTextEvent() => _composingLen = 0;

    public void ComposingRegionEvent(int length) => _composingLen = Math.Max(0, length);

    public void DeleteSurroundingText(int beforeLen, int afterLen)
    {
        beforeLen = Math.Max(0, beforeLen);
        int n = Math.Min(_composingLen, beforeLen);
        if (n > 0) removeComposingText(n);
        int r = beforeLen - n;
        if (r <= 0) return;
        if (_buffSB.Length >= r)
        {
            _buffSB.Length -= r;
        }
        else
        {
            moveLeft(r - _buffSB.Length);
            _buffSB.Clear();
        }
    }

    public void moveLeft(int len) => _leftMoveLen = SaturatingAdd(_leftMoveLen, Math.Max(0, len));

    /// <summary>Takes up to <paramref name="len"/> characters off the end of the buffer; the rest come off the field's text.</summary>
    public void removeComposingText(int len)
    {
        len = Math.Max(0, len);
        int fromBuffer = Math.Min(len, _buffSB.Length);
        if (fromBuffer > 0) _buffSB.Length -= fromBuffer;
        moveLeft(len - fromBuffer);
        _composingLen = Math.Max(0, _composingLen - len);
    }

    /// <summary>The field took the edit over: nothing left to remove or insert; a composition goes on.</summary>
    public void Reset()
    {
        _leftMoveLen = 0;
        _isComposingBeforeInput = _composingLen > 0;
        _buffSB.Clear();
    }

    static int SaturatingAdd(int a, int b) => (int)Math.Min((long)a + b, int.MaxValue);
}
