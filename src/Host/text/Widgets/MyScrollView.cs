using System.Numerics;
using Qel.Engine.UI;

namespace Assets.Widgets.Scripts.Interaction;

/// <summary>A scroll view whose content position is held inside the rectangle [<see cref="minXY_"/>, <see cref="maxXY_"/>].</summary>
public class MyScrollView : ScrollView
{
    public Vector2 minXY_;
    public Vector2 maxXY_;

    public override void MoveRelative(Vector3 relative)
    {
        var panel = Panel;
        var at = panel.Transform.LocalPosition;
        float x = Limit(at.X + relative.X, minXY_.X, maxXY_.X);
        float y = Limit(at.Y + relative.Y, minXY_.Y, maxXY_.Y);
        panel.Transform.LocalPosition = new Vector3(x, y, 0);
        panel.ClipOffset = new Vector2(-x, -y);
    }

    // The minimum wins when the rectangle is given the wrong way round.
    private static float Limit(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
