namespace Qel.Engine.UI;

/// <summary>
/// One edge of a widget held to an edge of another object: <see cref="Relative"/> picks the point between the target's
/// near edge (0: left or bottom) and far edge (1: right or top); <see cref="Absolute"/> adds pixels (root units).
/// The target is a widget (its rectangle), a panel (its clip region, or the screen without one) or a widget root
/// (the screen).
/// </summary>
public sealed class WidgetAnchor
{
    public SceneObject? Target { get; set; }
    public float Relative { get; set; }
    public float Absolute { get; set; }

    public bool IsSet => Target is not null && EngineObject.IsAlive(Target);

    public void Set(SceneObject? target, float relative, float absolute)
    {
        Target = target;
        Relative = relative;
        Absolute = absolute;
    }
}
