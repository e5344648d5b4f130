using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

/// <summary>
/// Template helper: holds edges of the widget on its object to the screen (<see cref="Target"/> "screen") or to
/// the parent's widget ("parent"). Each edge given is (relative point of the target's side, 0 = left/bottom ..
/// 1 = right/top; pixel offset). Applied once, when the object is first switched on; code may re-anchor after that.
/// </summary>
public sealed class AnchorEdges : Component
{
    public string Target { get; set; } = "screen";
    public Vector2? Left { get; set; }
    public Vector2? Bottom { get; set; }
    public Vector2? Right { get; set; }
    public Vector2? Top { get; set; }

    bool _applied;

    protected override void OnEnabled()
    {
        if (_applied) return;
        _applied = true;
        if (GetComponent<Widget>() is not { } w) return;
        var target = Target == "parent" ? Transform.Parent?.SceneObject : WidgetRoot.Of(Transform)?.SceneObject;
        if (target is null) return;
        if (Left is { } l) w.LeftAnchor.Set(target, l.X, l.Y);
        if (Bottom is { } b) w.BottomAnchor.Set(target, b.X, b.Y);
        if (Right is { } r) w.RightAnchor.Set(target, r.X, r.Y);
        if (Top is { } t) w.TopAnchor.Set(target, t.X, t.Y);
        w.MarkChanged();
    }
}

/// <summary>Template helper: turns its object at a steady rate (the busy ring of the diagnosis window).</summary>
public sealed class BusyRing : Component
{
    public float DegreesPerSecond { get; set; } = -300;

    protected override void OnFrame()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = (e.Z + DegreesPerSecond * (float)Time.UnscaledDeltaTime) % 360 };
    }
}
