using System.Numerics;

namespace Qel.Engine.UI;

public enum TextAlignment { Left, Center, Right }

public enum VerticalTextAlignment { Top, Middle, Bottom }

public enum LabelOverflow
{
    /// <summary>Wraps within the width; a smaller font size is used until the text fits the height.</summary>
    ShrinkContent,
    /// <summary>Wraps within the width; lines that do not fit the height are left out.</summary>
    ClampContent,
    /// <summary>No wrapping; the widget takes the size of the text.</summary>
    ResizeFreely,
    /// <summary>Wraps within the width; the widget takes the height of the text.</summary>
    ResizeHeight,
}

/// <summary>Bold is drawn by doubling each glyph one pixel over, italic by slanting it: one face serves all four.</summary>
public enum LabelFontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A copy of the glyphs behind them in <see cref="Label.EffectColor"/>: offset once, or all around.</summary>
public enum LabelEffect { None, Shadow, Outline }

/// <summary>
/// Text in a <see cref="LabelFont"/> at <see cref="FontSize"/>, laid out in the widget's rectangle with colour codes
/// ("[RRGGBB]", "[RRGGBBAA]", "[-]"), wrapping, line spacing and an overflow mode.
/// </summary>
public sealed class Label : Widget
{
    private string _text = "";
    private LabelFont _font = LabelFont.Fixed;
    private int _fontSize = 20;
    private TextAlignment _alignment;
    private VerticalTextAlignment _verticalAlignment;
    private LabelOverflow _overflow;
    private int _maxLineCount;
    private float _lineSpacing;
    private bool _colorCodes = true;
    private LabelFontStyle _fontStyle;
    private LabelEffect _effect;
    private Color _effectColor = Color.Black;
    private Vector2 _effectDistance = new(1, 1);
    private int _fontVersion;
    private TextLayoutResult? _layout;
    private bool _layoutDirty = true;
    private float _layoutWidth = -1, _layoutHeight = -1;

    public string Text { get => _text; set { value ??= ""; if (_text != value) { _text = value; Relayout(); } } }

    public LabelFont Font { get => _font; set { if (_font != value) { _font = value ?? LabelFont.Fixed; Relayout(); } } }

    public int FontSize { get => _fontSize; set { value = Math.Max(1, value); if (_fontSize != value) { _fontSize = value; Relayout(); } } }

    public TextAlignment Alignment { get => _alignment; set { _alignment = value; MarkChanged(); } }

    public VerticalTextAlignment VerticalAlignment { get => _verticalAlignment; set { _verticalAlignment = value; MarkChanged(); } }

    public LabelOverflow Overflow { get => _overflow; set { if (_overflow != value) { _overflow = value; Relayout(); } } }

    /// <summary>At most this many lines (0: no limit).</summary>
    public int MaxLineCount { get => _maxLineCount; set { value = Math.Max(0, value); if (_maxLineCount != value) { _maxLineCount = value; Relayout(); } } }

    /// <summary>Extra units between lines.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Relayout(); } } }

    public bool SupportColorCodes { get => _colorCodes; set { if (_colorCodes != value) { _colorCodes = value; Relayout(); } } }

    public LabelFontStyle FontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; MarkChanged(); } } }

    public LabelEffect Effect { get => _effect; set { if (_effect != value) { _effect = value; MarkChanged(); } } }

    public Color EffectColor { get => _effectColor; set { if (_effectColor != value) { _effectColor = value; MarkChanged(); } } }

    /// <summary>How far the effect's copy lies from the glyphs (x right, y down), in label units.</summary>
    public Vector2 EffectDistance { get => _effectDistance; set { if (_effectDistance != value) { _effectDistance = value; MarkChanged(); } } }

    public override Texture? MainTexture => _font.Texture;

    /// <summary>The laid-out text as it will be drawn (laid out now if needed); a new label reuses it once this one is destroyed.</summary>
    public TextLayoutResult Layout
    {
        get
        {
            EnsureLayout();
            return _layout!;
        }
    }

    /// <summary>Size of the drawn text in the widget's units.</summary>
    public Vector2 PrintedSize => Layout.Size;

    /// <summary>The font size in use after shrinking (equals <see cref="FontSize"/> unless the text was shrunk).</summary>
    public float FinalFontSize => Layout.Scale * _font.NativeSize;

    /// <summary>Size <paramref name="text"/> would take in this label's font, size and spacing, without drawing it.</summary>
    public Vector2 Measure(string text, float maxWidth = 0) =>
        TextLayout.Layout(_font, _fontSize, text, maxWidth, _maxLineCount, _lineSpacing, _colorCodes).Size;

    /// <summary>Resizes the widget to its text.</summary>
    public void MakePixelPerfect()
    {
        var s = TextLayout.Layout(_font, _fontSize, _text, 0, _maxLineCount, _lineSpacing, _colorCodes).Size;
        Size = s;
    }

    protected override bool NeedsRefill => _font.Version != _fontVersion;

    private void Relayout()
    {
        _layoutDirty = true;
        MarkChanged();
    }

    private void EnsureLayout()
    {
        bool sizeBound = _overflow != LabelOverflow.ResizeFreely;
        bool resized = sizeBound && (Width != _layoutWidth || (_overflow != LabelOverflow.ResizeHeight && Height != _layoutHeight));
        if (!_layoutDirty && !resized && _layout is not null && _font.Version == _fontVersion) return;
        _layoutDirty = false;
        var tint = Color.White;
        switch (_overflow)
        {
            case LabelOverflow.ResizeFreely:
                _layout = Run(_fontSize, 0, reuse: _layout ?? TakeSpareLayout());
                SetSizeQuietly(_layout.Size.X, _layout.Size.Y);
                break;
            case LabelOverflow.ResizeHeight:
                _layout = Run(_fontSize, Width, reuse: _layout ?? TakeSpareLayout());
                SetSizeQuietly(Width, _layout.Size.Y);
                break;
            case LabelOverflow.ClampContent:
            {
                var full = Run(_fontSize, Width);
                int fit = 0;
                for (int l = 0; l < full.Lines.Count; l++)
                    if ((l + 1) * full.LineAdvance - _lineSpacing <= Height + 0.01f) fit = l + 1;
                _layout = fit >= full.Lines.Count ? full : Run(_fontSize, Width, fit == 0 ? 1 : fit);
                if (fit == 0) { _layout.Glyphs.Clear(); _layout.Lines.Clear(); _layout.Size = Vector2.Zero; }
                break;
            }
            default:
            {
                int size = _fontSize;
                _layout = Run(size, Width);
                while (size > 1 && (_layout.Size.Y > Height + 0.01f || _layout.Size.X > Width + 0.01f))
                    _layout = Run(--size, Width);
                break;
            }
        }
        _fontVersion = _font.Version;
        _layoutWidth = Width;
        _layoutHeight = Height;

        // The single-pass overflows lay out into the label's previous result: its lists are kept from text to text.
        TextLayoutResult Run(int size, float width, int maxLines = -1, TextLayoutResult? reuse = null) =>
            TextLayout.Layout(_font, size, _text, width, maxLines < 0 ? _maxLineCount : maxLines, _lineSpacing, _colorCodes, tint, reuse);
    }

    // Layout results of destroyed labels, kept (with their lists' room) for the next new label on this thread.
    [ThreadStatic] private static Stack<TextLayoutResult>? t_spareLayouts;

    private static TextLayoutResult? TakeSpareLayout() => t_spareLayouts is { Count: > 0 } spare ? spare.Pop() : null;

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_layout is null) return;
        var spare = t_spareLayouts ??= new Stack<TextLayoutResult>();
        if (spare.Count < 256) spare.Push(_layout);
        _layout = null;
    }

    private void SetSizeQuietly(float w, float h)
    {
        bool dirty = _layoutDirty;
        Width = w;
        Height = h;
        _layoutDirty = dirty; // the size came from the layout: no second layout for it
    }

    protected override void OnFill(WidgetGeometry g)
    {
        EnsureLayout();
        var layout = _layout!;
        if (layout.Lines.Count == 0) return;
        var r = LocalRect;
        var tint = DrawColor;
        float scale = layout.Scale;
        float top = _verticalAlignment switch
        {
            VerticalTextAlignment.Middle => r.W - (r.W - r.Y - layout.Size.Y) / 2,
            VerticalTextAlignment.Bottom => r.Y + layout.Size.Y,
            _ => r.W,
        };
        var effectTint = _effectColor with { A = (byte)(_effectColor.A * tint.A / 255) };
        float dx = _effectDistance.X, dy = _effectDistance.Y;
        switch (_effect)
        {
            case LabelEffect.Shadow:
                Glyphs(dx, -dy, effectTint);
                break;
            case LabelEffect.Outline:
                Glyphs(-dx, -dy, effectTint); Glyphs(dx, -dy, effectTint); Glyphs(-dx, dy, effectTint); Glyphs(dx, dy, effectTint);
                break;
        }
        Glyphs(0, 0, null);
        if (_fontStyle is LabelFontStyle.Bold or LabelFontStyle.BoldAndItalic) Glyphs(MathF.Max(1, _fontSize / 24f), 0, null);

        // effect: a flat colour for every glyph; null draws each glyph in its own (code) colour times the tint.
        void Glyphs(float ox, float oy, Color? effect)
        {
            bool italic = _fontStyle is LabelFontStyle.Italic or LabelFontStyle.BoldAndItalic;
            for (int li = 0; li < layout.Lines.Count; li++)
            {
                var line = layout.Lines[li];
                float startX = _alignment switch
                {
                    TextAlignment.Center => r.X + (r.Z - r.X - line.Width) / 2,
                    TextAlignment.Right => r.Z - line.Width,
                    _ => r.X,
                };
                // Whole pixels keep glyph edges sharp.
                startX = MathF.Round(startX);
                float lineTop = MathF.Round(top - li * layout.LineAdvance);
                for (int i = line.Start; i < line.End; i++)
                {
                    var pg = layout.Glyphs[i];
                    var m = pg.Metrics;
                    if (m.IsBlank) continue;
                    float x0 = startX + pg.X + m.OffsetX * scale + ox;
                    float y1 = lineTop - m.OffsetY * scale + oy;
                    float x1 = x0 + m.Width * scale, y0 = y1 - m.Height * scale;
                    var c = effect ?? Mul(pg.Color, tint);
                    if (!italic) { g.AddRect(x0, y0, x1, y1, c, m.U0, m.V0, m.U1, m.V1); continue; }
                    // Slant around the baseline region: the top leans right, the bottom left.
                    float lean = m.Height * scale * 0.1f;
                    g.AddQuad(new Vector2(x0 + lean, y1), new Vector2(x0 - lean, y0), new Vector2(x1 - lean, y0), new Vector2(x1 + lean, y1),
                        c, m.U0, m.V0, m.U1, m.V1);
                }
            }
        }
    }

    private static Color Mul(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
