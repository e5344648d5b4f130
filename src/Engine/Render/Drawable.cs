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

/// <summary>
/// Text at its object's position (top-left), <see cref="FontSize"/> pixels high: in the backend's own font, or with
/// <see cref="Font"/> set in that label font (the widgets' fonts: TrueType faces with fall-backs, or the fixed
/// font), laid out as labels lay out text (colour codes, "\n" line breaks) and drawn as one batch of glyph quads.
/// </summary>
public sealed class TextLabel : Drawable
{
    private TextLayoutCache? _cache;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 20;
    public Color Color { get; set; } = Color.White;

    /// <summary>The font to draw with; null: the backend's own.</summary>
    public UI.LabelFont? Font { get; set; }

    public override void Draw(IRenderBackend renderer)
    {
        if (Text.Length == 0) return;
        var (pos, scale, rot) = Placement();
        if (Font is null)
        {
            renderer.DrawText(Text, pos.X, pos.Y, FontSize * scale.Y, Color);
            return;
        }
        _cache ??= new TextLayoutCache();
        var quads = _cache.Quads(Font, FontSize, Text, Color, pos, scale, rot);
        if (quads.Length > 0) renderer.DrawBatch(Font.Texture, quads);
    }

    /// <summary>The glyph quads of the last text drawn, laid out again only when the text, font or size changes.</summary>
    private sealed class TextLayoutCache
    {
        private UI.TextLayoutResult? _layout;
        private UI.LabelFont? _font;
        private float _size;
        private string? _text;
        private int _fontVersion;
        private Color _color;
        private BatchQuad[] _quads = Array.Empty<BatchQuad>();

        internal ReadOnlySpan<BatchQuad> Quads(UI.LabelFont font, float size, string text, Color color, Vector2 pos, Vector2 scale, float rot)
        {
            if (_layout is null || _font != font || _size != size || _text != text || _color != color || _fontVersion != font.Version)
            {
                _layout = UI.TextLayout.Layout(font, size, text);
                (_font, _size, _text, _color, _fontVersion) = (font, size, text, color, font.Version);
            }
            var layout = _layout;
            if (_quads.Length < layout.Glyphs.Count) _quads = new BatchQuad[layout.Glyphs.Count];
            float glyphScale = layout.Scale;
            float cos = MathF.Cos(rot * MathF.PI / 180), sin = MathF.Sin(rot * MathF.PI / 180);
            Vector2 Place(float x, float y) => pos + new Vector2((x * cos - y * sin) * scale.X, (x * sin + y * cos) * scale.Y);
            int n = 0;
            for (int li = 0; li < layout.Lines.Count; li++)
            {
                var line = layout.Lines[li];
                float top = li * layout.LineAdvance;
                for (int i = line.Start; i < line.End; i++)
                {
                    var g = layout.Glyphs[i];
                    var m = g.Metrics;
                    if (m.IsBlank) continue;
                    float x0 = g.X + m.OffsetX * glyphScale, y0 = top + m.OffsetY * glyphScale;
                    float x1 = x0 + m.Width * glyphScale, y1 = y0 + m.Height * glyphScale;
                    _quads[n++] = new BatchQuad
                    {
                        TopLeft = Place(x0, y0), BottomLeft = Place(x0, y1), BottomRight = Place(x1, y1), TopRight = Place(x1, y0),
                        U0 = m.U0, V0 = m.V0, U1 = m.U1, V1 = m.V1,
                        // colour codes multiply the label's colour, as on widgets
                        Color = new Color((byte)(g.Color.R * color.R / 255), (byte)(g.Color.G * color.G / 255),
                            (byte)(g.Color.B * color.B / 255), (byte)(g.Color.A * color.A / 255)),
                    };
                }
            }
            return _quads.AsSpan(0, n);
        }
    }
}
