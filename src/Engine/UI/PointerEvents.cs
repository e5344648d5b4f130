using System.Numerics;

namespace Qel.Engine.UI;

/// <summary>
/// A listener for any widget's object: callbacks for click, press, drag, hover and select. Kinds without a callback
/// pass on to the parent (a listener for clicks on a list item lets drags reach the scroll view).
/// </summary>
public sealed class PointerEvents : Component, IPointerPressHandler, IPointerClickHandler, IPointerDragHandler,
    IPointerHoverHandler, IPointerSelectHandler
{
    public Action<SceneObject>? Click { get; set; }

    /// <summary>Free text handed with each click to the click analytics (set in the template or by scripts).</summary>
    public string Note { get; set; } = "";
    public Action<SceneObject, bool>? Press { get; set; }
    public Action<SceneObject, Vector2>? Drag { get; set; }
    public Action<SceneObject>? DragStart { get; set; }
    public Action<SceneObject>? DragEnd { get; set; }
    public Action<SceneObject, bool>? Hover { get; set; }
    public Action<SceneObject, bool>? Select { get; set; }

    /// <summary>The listener on that object, added (and the object's widget made hittable) when missing.</summary>
    public static PointerEvents Get(SceneObject target)
    {
        var l = target.GetOrAddComponent<PointerEvents>();
        if (target.GetComponent<Widget>() is { } w) w.RaycastTarget = true;
        return l;
    }

    protected override void OnEnabled()
    {
        if (GetComponent<Widget>() is { } w) w.RaycastTarget = true;
    }

    bool IPointerHandler.HandlesPointer(PointerEventKind kind) => kind switch
    {
        PointerEventKind.Click => Click is not null,
        PointerEventKind.Press => Press is not null,
        PointerEventKind.Drag => Drag is not null || DragStart is not null || DragEnd is not null,
        PointerEventKind.Hover => Hover is not null,
        _ => Select is not null,
    };

    void IPointerClickHandler.OnPointerClick() => Click?.Invoke(SceneObject);
    void IPointerPressHandler.OnPointerPress(bool pressed) => Press?.Invoke(SceneObject, pressed);
    void IPointerDragHandler.OnPointerDragStart() => DragStart?.Invoke(SceneObject);
    void IPointerDragHandler.OnPointerDrag(Vector2 delta) => Drag?.Invoke(SceneObject, delta);
    void IPointerDragHandler.OnPointerDragEnd() => DragEnd?.Invoke(SceneObject);
    void IPointerHoverHandler.OnPointerHover(bool over) => Hover?.Invoke(SceneObject, over);
    void IPointerSelectHandler.OnPointerSelect(bool selected) => Select?.Invoke(SceneObject, selected);
}
