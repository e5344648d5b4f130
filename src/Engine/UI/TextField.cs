using System.Globalization;

namespace Qel.Engine.UI;

/// <summary>
/// An editable line of text shown by a <see cref="Label"/>: selecting the field (a press on it) gives it focus; while
/// focused it takes typing from its <see cref="Keyboard"/>, moves a caret, keeps a selection (shift with arrows,
/// Home, End; Ctrl+A), shows composing text at the caret, and submits on Enter. A caret and a selection box are
/// drawn as plain-colour widgets next to the label.
/// </summary>
public class TextField : Component, IPointerSelectHandler, IPointerClickHandler
{
    private string _value = "";
    private int _caret;
    private int _anchor;
    private bool _focused;
    private ImageWidget? _caretWidget;
    private ImageWidget? _selectionWidget;
    private double _blink;

    public Label? Label { get; set; }

    /// <summary>Shown (in <see cref="PlaceholderColor"/>) while the value is empty and the field has no focus.</summary>
    public string Placeholder { get; set; } = "";
    public Color PlaceholderColor { get; set; } = new(160, 160, 160);
    public Color TextColor { get; set; } = Color.White;
    public Color CaretColor { get; set; } = Color.White;
    public Color SelectionColor { get; set; } = new(80, 130, 255, 128);

    /// <summary>At most this many characters (0: no limit).</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Stay focused after Enter (chat boxes).</summary>
    public bool KeepFocusOnSubmit { get; set; }

    public IKeyboardSource? Keyboard { get; set; }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, Func<TextField, IKeyboardSource>> s_keyboards = new();

    /// <summary>
    /// The keyboard every field of <paramref name="engine"/> types with when none was set on it (null: the engine's
    /// own keyboard). A host with a platform input method plugs it in here once.
    /// </summary>
    public static void SetKeyboardFactory(GameEngine engine, Func<TextField, IKeyboardSource>? factory)
    {
        s_keyboards.Remove(engine);
        if (factory is not null) s_keyboards.Add(engine, factory);
    }

    public event Action<string>? Changed;
    public event Action<string>? Submitted;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (_value == value) { Refresh(); return; }
            _value = value;
            _caret = Math.Min(_caret, value.Length);
            _anchor = Math.Min(_anchor, value.Length);
            Refresh();
            Changed?.Invoke(value);
        }
    }

    public bool IsFocused => _focused;

    /// <summary>Caret position in UTF-16 units of <see cref="Value"/>.</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = _anchor = Math.Clamp(value, 0, _value.Length); Refresh(); }
    }

    /// <summary>The selected range [start, end) (empty when start equals end).</summary>
    public (int Start, int End) Selection => (Math.Min(_caret, _anchor), Math.Max(_caret, _anchor));

    public string SelectedText => _value[Selection.Start..Selection.End];

    public string Composition => _focused ? Keyboard?.Composition ?? "" : "";

    public void Select(int start, int end)
    {
        _anchor = Math.Clamp(start, 0, _value.Length);
        _caret = Math.Clamp(end, 0, _value.Length);
        Refresh();
    }

    public void Focus()
    {
        if (_focused) return;
        _focused = true;
        Keyboard ??= s_keyboards.TryGetValue(Engine, out var make) ? make(this) : new EngineKeyboard(Engine);
        Keyboard.TakeText(); // what was typed before the focus is not ours
        _caret = _anchor = _value.Length;
        Keyboard.Open(this);
        // The UI camera's selection is the focus: a press elsewhere then takes it away.
        if (UiCamera.Of(Engine) is { } cam && cam.Selected != SceneObject) cam.Selected = SceneObject;
        Refresh();
    }

    /// <summary>Gives the focus up (the keyboard closes).</summary>
    public virtual void Deselect()
    {
        if (!_focused) return;
        // Text still being composed belongs to the field once the focus goes.
        if (Composition is { Length: > 0 } composing && Insert(composing)) Changed?.Invoke(_value);
        _focused = false;
        Keyboard?.Close(this);
        if (UiCamera.Of(Engine) is { } cam && cam.Selected == SceneObject) cam.Selected = null;
        Refresh();
    }

    /// <summary>A press elsewhere took the selection away; a field that must keep its focus overrides this.</summary>
    protected virtual void OnLostSelection() => Deselect();

    protected override void OnEnabled()
    {
        if (GetComponent<Widget>() is { } w) w.RaycastTarget = true;
        Label ??= GetComponent<Label>() ?? SceneObject.GetComponentInChildren<Label>();
    }

    protected override void OnStart() => Refresh();

    void IPointerSelectHandler.OnPointerSelect(bool selected)
    {
        if (selected) Focus();
        else OnLostSelection();
    }

    void IPointerClickHandler.OnPointerClick() => Focus();

    protected override void OnFrame()
    {
        if (!_focused || Keyboard is not { } kb) return;
        bool shift = kb.IsHeld(Key.LeftShift) || kb.IsHeld(Key.RightShift);
        bool ctrl = kb.IsHeld(Key.LeftControl) || kb.IsHeld(Key.RightControl);
        var edit = kb.TakeEdit();
        string typed = edit.Text;
        bool changed = edit.DeleteBefore > 0 && DeleteBefore(edit.DeleteBefore);

        if (ctrl && kb.WasPressed(Key.A)) { _anchor = 0; _caret = _value.Length; typed = ""; }
        if (kb.WasPressed(Key.Backspace)) changed |= DeleteBackwards();
        if (kb.WasPressed(Key.Delete)) changed |= DeleteForwards();
        if (kb.WasPressed(Key.Left)) MoveCaret(PreviousStop(_caret), shift);
        if (kb.WasPressed(Key.Right)) MoveCaret(NextStop(_caret), shift);
        if (kb.WasPressed(Key.Home)) MoveCaret(0, shift);
        if (kb.WasPressed(Key.End)) MoveCaret(_value.Length, shift);
        foreach (char ch in typed)
        {
            if (ch == '\n' || ch == '\r' || ch == '\b' || ch < ' ') continue;
            changed |= Insert(ch.ToString());
        }
        if (changed) Changed?.Invoke(_value);
        _blink += Time.UnscaledDeltaTime;
        Refresh();
        if (kb.WasPressed(Key.Enter))
        {
            Submitted?.Invoke(_value);
            if (!KeepFocusOnSubmit) Deselect();
        }
        else if (kb.IsDone) Deselect();
    }

    /// <summary>
    /// Removes <paramref name="count"/> UTF-16 units left of the caret, as an input method counts them (a selection
    /// goes first, as one; a surrogate pair is never split). False when there was nothing to remove.
    /// </summary>
    public bool DeleteBefore(int count)
    {
        if (count <= 0) return false;
        bool any = false;
        var (s, e) = Selection;
        if (s != e)
        {
            _value = _value[..s] + _value[e..];
            _caret = _anchor = s;
            any = true;
            count--;
        }
        if (count <= 0 || _caret == 0) return any;
        int start = Math.Max(0, _caret - count);
        if (start > 0 && char.IsLowSurrogate(_value[start])) start--;
        _value = _value[..start] + _value[_caret..];
        _caret = _anchor = start;
        return true;
    }

    /// <summary>Replaces the selection with <paramref name="text"/> at the caret (as typing does).</summary>
    public bool Insert(string text)
    {
        var (s, e) = Selection;
        int room = CharacterLimit > 0 ? CharacterLimit - (_value.Length - (e - s)) : int.MaxValue;
        if (room <= 0 && s == e) return false;
        if (text.Length > room) text = text[..Math.Max(0, room)];
        _value = _value[..s] + text + _value[e..];
        _caret = _anchor = s + text.Length;
        return true;
    }

    private bool DeleteBackwards()
    {
        var (s, e) = Selection;
        if (s == e)
        {
            if (s == 0) return false;
            s = PreviousStop(s);
        }
        _value = _value[..s] + _value[e..];
        _caret = _anchor = s;
        return true;
    }

    private bool DeleteForwards()
    {
        var (s, e) = Selection;
        if (s == e)
        {
            if (e >= _value.Length) return false;
            e = NextStop(e);
        }
        _value = _value[..s] + _value[e..];
        _caret = _anchor = s;
        return true;
    }

    private void MoveCaret(int to, bool extend)
    {
        var (s, e) = Selection;
        if (!extend && s != e) to = to < _caret ? s : e; // arrows collapse a selection towards their side
        _caret = to;
        if (!extend) _anchor = to;
        _blink = 0;
    }

    // Whole characters (surrogate pairs, combining marks) as the caret's steps.
    private int PreviousStop(int i)
    {
        if (i <= 0) return 0;
        var starts = StringInfo.ParseCombiningCharacters(_value);
        int prev = 0;
        foreach (var st in starts) { if (st >= i) break; prev = st; }
        return prev;
    }

    private int NextStop(int i)
    {
        foreach (var st in StringInfo.ParseCombiningCharacters(_value)) if (st > i) return st;
        return _value.Length;
    }

    /// <summary>Shows the value (with composition), the caret and the selection.</summary>
    private void Refresh()
    {
        if (Label is not { } label) return;
        var comp = Composition;
        bool placeholder = _value.Length == 0 && comp.Length == 0 && !_focused;
        label.SupportColorCodes = false;
        label.Text = placeholder ? Placeholder : _value[.._caret] + comp + _value[_caret..];
        label.Color = placeholder ? PlaceholderColor : TextColor;
        if (!IsAlive(label.SceneObject)) return;
        UpdateCaret(label, comp);
    }

    private void UpdateCaret(Label label, string comp)
    {
        if (!_focused)
        {
            if (_caretWidget is not null) _caretWidget.Visible = false;
            if (_selectionWidget is not null) _selectionWidget.Visible = false;
            return;
        }
        _caretWidget ??= MakeBox("caret", label, 2);
        _selectionWidget ??= MakeBox("selection", label, -1);
        var r = label.LocalRect;
        float height = label.FontSize;
        float x(int index) => r.X + Advance(label, _value[..index]);
        float caretX = x(_caret) + Advance(label, comp);
        _caretWidget.Color = CaretColor;
        _caretWidget.Size = new(2, height);
        _caretWidget.Transform.LocalPosition = new(caretX + 1, r.W - height / 2, 0);
        _caretWidget.Visible = (_blink % 1.0) < 0.5;
        var (s, e) = Selection;
        _selectionWidget.Visible = s != e;
        if (s != e)
        {
            float x0 = x(s), x1 = x(e);
            _selectionWidget.Color = SelectionColor;
            _selectionWidget.Size = new(x1 - x0, height);
            _selectionWidget.Transform.LocalPosition = new((x0 + x1) / 2, r.W - height / 2, 0);
        }
    }

    private ImageWidget MakeBox(string name, Label label, int depthOffset)
    {
        var o = new SceneObject(name, SceneObject.Scene);
        o.Transform.SetParent(label.Transform);
        var w = o.AddComponent<ImageWidget>();
        w.Depth = label.Depth + depthOffset;
        return w;
    }

    /// <summary>Caret x (in the label's space) of an index, for tests and input method windows.</summary>
    public float CaretOffset => Label is { } l ? l.LocalRect.X + Advance(l, _value[.._caret]) : 0;

    private static float Advance(Label l, string text) => TextLayout.AdvanceWidth(l.Font, l.FontSize, text);
}
