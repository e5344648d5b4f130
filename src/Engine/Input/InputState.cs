using System.Collections.Concurrent;
using System.Numerics;

namespace Qel.Engine;

/// <summary>
/// Keys, touches and typed text as the current frame sees them. Backends and tests queue events (any thread); the
/// engine applies them at the start of each frame. A press and a release queued for the same frame are spread over
/// two frames, so a quick tap is never lost. The mouse's left button is finger 0. Holding Left Control + Left Shift +
/// 5 puts five fingers down at the pointer (a debug chord for five-finger gestures); releasing a key lifts them.
/// </summary>
public sealed class InputState
{
    /// <summary>Finger ids used by the five-finger debug chord.</summary>
    public const int ChordFingerBase = 100;

    private readonly ConcurrentQueue<InputEvent> _queue = new();
    private List<InputEvent> _deferred = new();
    private List<InputEvent> _pending = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _text = new();
    private bool _chordDown;

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Characters typed this frame.</summary>
    public string TextInput => _text.ToString();

    /// <summary>Last known pointer position.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>
    /// The device's acceleration in g along its screen axes (x right, y up, z out of the screen); zero on machines
    /// without a motion sensor. The platform side (or a test) writes it; any thread.
    /// </summary>
    public Vector3 Acceleration
    {
        get { lock (_queue) return _acceleration; }
        set { lock (_queue) _acceleration = value; }
    }

    private Vector3 _acceleration;

    public bool IsKeyHeld(Key key) => _held.Contains(key);
    public bool WasKeyPressed(Key key) => _pressed.Contains(key);
    public bool WasKeyReleased(Key key) => _released.Contains(key);

    /// <summary>The device back key (Escape) went down this frame.</summary>
    public bool BackPressed => _pressed.Contains(Key.Escape);

    // Queueing: any thread.
    public void QueueKeyDown(Key key) => _queue.Enqueue(new InputEvent(InputKind.KeyDown, key, 0, default, null));
    public void QueueKeyUp(Key key) => _queue.Enqueue(new InputEvent(InputKind.KeyUp, key, 0, default, null));
    public void QueueTouchDown(int finger, Vector2 at) => _queue.Enqueue(new InputEvent(InputKind.TouchDown, Key.None, finger, at, null));
    public void QueueTouchMove(int finger, Vector2 to) => _queue.Enqueue(new InputEvent(InputKind.TouchMove, Key.None, finger, to, null));
    public void QueueTouchUp(int finger) => _queue.Enqueue(new InputEvent(InputKind.TouchUp, Key.None, finger, default, null));
    public void QueueTouchCancel(int finger) => _queue.Enqueue(new InputEvent(InputKind.TouchCancel, Key.None, finger, default, null));
    public void QueueText(string text) => _queue.Enqueue(new InputEvent(InputKind.Text, Key.None, 0, default, text));
    public void QueuePointer(Vector2 at) => _queue.Enqueue(new InputEvent(InputKind.Pointer, Key.None, 0, at, null));

    /// <summary>Puts <paramref name="count"/> fingers down (ids 1..count) spread out from <paramref name="at"/>.</summary>
    public void QueueFingersDown(int count, Vector2 at, int firstId = 1)
    {
        for (int i = 0; i < count; i++) QueueTouchDown(firstId + i, at + new Vector2(i * 40, 0));
    }

    public void QueueFingersUp(int count, int firstId = 1)
    {
        for (int i = 0; i < count; i++) QueueTouchUp(firstId + i);
    }

    /// <summary>Start of a frame: last frame's edges are forgotten, ended touches leave, moving ones settle.</summary>
    internal void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _text.Clear();
        _touches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < _touches.Count; i++)
            _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary, Delta = Vector2.Zero };
    }

    /// <summary>Applies what was deferred from last frame, then everything queued since.</summary>
    internal void ApplyQueued()
    {
        if (_deferred.Count == 0 && _queue.IsEmpty) { UpdateChord(); return; }
        var pending = _deferred;
        _deferred = _pending;
        _deferred.Clear();
        _pending = pending;
        while (_queue.TryDequeue(out var e)) pending.Add(e);
        foreach (var e in pending)
        {
            // Once one event waits for the next frame, the ones after it wait too, so their order is kept.
            if (_deferred.Count > 0) { _deferred.Add(e); continue; }
            Apply(e);
        }
        pending.Clear();
        UpdateChord();
    }

    private void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKind.KeyDown:
                if (_released.Contains(e.Key)) { _deferred.Add(e); return; }
                if (_held.Add(e.Key)) _pressed.Add(e.Key);
                break;
            case InputKind.KeyUp:
                if (_pressed.Contains(e.Key)) { _deferred.Add(e); return; }
                if (_held.Remove(e.Key)) _released.Add(e.Key);
                break;
            case InputKind.Text:
                _text.Append(e.Text);
                break;
            case InputKind.Pointer:
                PointerPosition = e.Position;
                break;
            case InputKind.TouchDown:
            {
                int i = IndexOf(e.Finger);
                if (i >= 0 && _touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled) { _deferred.Add(e); return; }
                if (i >= 0) return; // already down
                _touches.Add(new Touch(e.Finger, e.Position, Vector2.Zero, TouchPhase.Began));
                if (e.Finger == 0) PointerPosition = e.Position;
                break;
            }
            case InputKind.TouchMove:
            {
                int i = IndexOf(e.Finger);
                if (i < 0) return;
                var t = _touches[i];
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return;
                var phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
                _touches[i] = t with { Position = e.Position, Delta = t.Delta + (e.Position - t.Position), Phase = phase };
                if (e.Finger == 0) PointerPosition = e.Position;
                break;
            }
            case InputKind.TouchUp:
            case InputKind.TouchCancel:
            {
                int i = IndexOf(e.Finger);
                if (i < 0) return;
                if (_touches[i].Phase == TouchPhase.Began) { _deferred.Add(e); return; }
                _touches[i] = _touches[i] with { Phase = e.Kind == InputKind.TouchUp ? TouchPhase.Ended : TouchPhase.Canceled };
                break;
            }
        }
    }

    private int IndexOf(int finger)
    {
        for (int i = 0; i < _touches.Count; i++) if (_touches[i].FingerId == finger) return i;
        return -1;
    }

    private void UpdateChord()
    {
        bool chord = _held.Contains(Key.LeftControl) && _held.Contains(Key.LeftShift) && _held.Contains(Key.Digit5);
        if (chord == _chordDown) return;
        _chordDown = chord;
        if (chord) QueueFingersDown(5, PointerPosition, ChordFingerBase);
        else QueueFingersUp(5, ChordFingerBase);
    }

    private enum InputKind { KeyDown, KeyUp, TouchDown, TouchMove, TouchUp, TouchCancel, Text, Pointer }

    private readonly record struct InputEvent(InputKind Kind, Key Key, int Finger, Vector2 Position, string? Text);
}
