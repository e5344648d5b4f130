using System.Numerics;

namespace Qel.Engine;

/// <summary>
/// A component that draws every frame while it is live. Lower <see cref="DrawOrder"/> draws first (further back);
/// equal orders draw in the order the components became live.
/// </summary>
public abstract class Drawable : Component
{
    private int _drawOrder;
    internal bool InDrawList;

    public int DrawOrder
    {
        get => _drawOrder;
        set { _drawOrder = value; if (SceneObject is not null) SceneObject.Scene.Lifecycle.Drawables.OrderChanged(); }
    }

    public abstract void Draw(IRenderBackend renderer);

    /// <summary>The camera that draws this drawable among the widgets (a widget root's camera), or null: then the first
    /// camera that draws widgets does.</summary>
    internal virtual Camera? WidgetCamera => null;

    /// <summary>Parts drawn one by one in render-queue order among 3D renderers (widget panels' draw calls); a
    /// drawable without parts draws whole in its place.</summary>
    internal virtual int PartCount => 0;
    internal virtual int PartQueue(int part) => 0;
    internal virtual void DrawPart(IRenderBackend renderer, int part) { }

    /// <summary>World position's x, y and the x, y world scale, for 2D drawing.</summary>
    protected (Vector2 position, Vector2 scale, float rotationDegrees) Placement()
    {
        var t = Transform;
        var p = t.Position;
        var s = t.LossyScale;
        var e = 2 * MathF.Atan2(t.Rotation.Z, t.Rotation.W) * 180 / MathF.PI;
        return (new Vector2(p.X, p.Y), new Vector2(s.X, s.Y), e);
    }
}

/// <summary>A filled rectangle (or a texture) of <see cref="Width"/> × <see cref="Height"/> pixels at its object's position.</summary>
public sealed class QuadSprite : Drawable
{
    public float Width { get; set; } = 100;
    public float Height { get; set; } = 100;
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    /// <summary>Template field: a resource path of a texture, loaded from the package when set.</summary>
    public string TexturePath
    {
        get => Texture?.Name ?? "";
        set => Texture = value.Length == 0 ? null : Engine.Resources.LoadTexture(value);
    }

    public override void Draw(IRenderBackend renderer)
    {
        var (pos, scale, rot) = Placement();
        renderer.DrawQuad(pos.X, pos.Y, Width * scale.X, Height * scale.Y, rot, Color, Texture);
    }
}

/// <summary>One line of text at its object's position (top-left), <see cref="FontSize"/> pixels high.</summary>
public sealed class TextLabel : Drawable
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 20;
    public Color Color { get; set; } = Color.White;

    public override void Draw(IRenderBackend renderer)
    {
        if (Text.Length == 0) return;
        var (pos, scale, _) = Placement();
        renderer.DrawText(Text, pos.X, pos.Y, FontSize * scale.Y, Color);
    }
}
