using System.Numerics;

namespace Qel.Engine.UI;

public enum PointerEventKind { Press, Click, Drag, Hover, Select }

/// <summary>
/// Base of the pointer handler interfaces. An event goes to the hit widget's object; when nothing there handles that
/// kind of event it goes up to the parent, and so on (a drag on a list item reaches the scroll view above it).
/// </summary>
public interface IPointerHandler
{
    /// <summary>Whether this handler takes events of that kind (listeners without a callback let them pass on).</summary>
    bool HandlesPointer(PointerEventKind kind) => true;
}

public interface IPointerPressHandler : IPointerHandler { void OnPointerPress(bool pressed); }

public interface IPointerClickHandler : IPointerHandler { void OnPointerClick(); }

/// <summary>Deltas are screen pixels, x right and y up.</summary>
public interface IPointerDragHandler : IPointerHandler
{
    void OnPointerDragStart();
    void OnPointerDrag(Vector2 delta);
    void OnPointerDragEnd();
}

public interface IPointerHoverHandler : IPointerHandler { void OnPointerHover(bool over); }

public interface IPointerSelectHandler : IPointerHandler { void OnPointerSelect(bool selected); }
