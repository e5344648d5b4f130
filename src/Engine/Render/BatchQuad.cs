using System.Numerics;

namespace Qel.Engine;

/// <summary>
/// One textured quad of a batch, in screen pixels (origin top-left, y down). The corners go top-left, bottom-left,
/// bottom-right, top-right, so a rotated quad is drawn as it is. The texture area is a UV rectangle in 0..1, v down.
/// </summary>
public struct BatchQuad
{
    public Vector2 TopLeft, BottomLeft, BottomRight, TopRight;
    public float U0, V0, U1, V1;
    public Color Color;

    /// <summary>An axis-aligned quad.</summary>
    public static BatchQuad Rect(float x, float y, float width, float height, Color color,
        float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1) => new()
    {
        TopLeft = new Vector2(x, y),
        BottomLeft = new Vector2(x, y + height),
        BottomRight = new Vector2(x + width, y + height),
        TopRight = new Vector2(x + width, y),
        U0 = u0, V0 = v0, U1 = u1, V1 = v1,
        Color = color,
    };
}

/// <summary>An axis-aligned screen rectangle in pixels (origin top-left, y down).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public ScreenRect Intersect(ScreenRect o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new ScreenRect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}
