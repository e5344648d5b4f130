using System.Numerics;

namespace Qel.Engine.UI;

/// <summary>
/// What a widget fills in when it rebuilds: quads in the widget's own space (units of the widget root, y up, origin
/// at the widget's pivot). The panel moves them to the screen.
/// </summary>
public sealed class WidgetGeometry
{
    internal readonly QuadBuffer Local = new();

    public int QuadCount => Local.Count;

    /// <summary>
    /// An axis-aligned rectangle from (x0, y0) at the bottom left to (x1, y1) at the top right, showing the texture
    /// area u0..u1, v0 (top) .. v1 (bottom).
    /// </summary>
    public void AddRect(float x0, float y0, float x1, float y1, Color color, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        Local.Add(new BatchQuad
        {
            TopLeft = new Vector2(x0, y1),
            BottomLeft = new Vector2(x0, y0),
            BottomRight = new Vector2(x1, y0),
            TopRight = new Vector2(x1, y1),
            U0 = u0, V0 = v0, U1 = u1, V1 = v1,
            Color = color,
        });
    }

    /// <summary>A quad with free corners (top-left, bottom-left, bottom-right, top-right), e.g. a slanted glyph.</summary>
    public void AddQuad(Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, Color color,
        float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        Local.Add(new BatchQuad
        {
            TopLeft = topLeft, BottomLeft = bottomLeft, BottomRight = bottomRight, TopRight = topRight,
            U0 = u0, V0 = v0, U1 = u1, V1 = v1,
            Color = color,
        });
    }

    internal void Clear() => Local.Clear();
}
