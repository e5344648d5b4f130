namespace Qel.Engine.UI;

public enum SpriteType
{
    /// <summary>The sprite stretched over the widget.</summary>
    Simple,
    /// <summary>Nine pieces: the borders keep their size, the middle stretches.</summary>
    Sliced,
    /// <summary>Only <see cref="SpriteWidget.FillAmount"/> of the widget is shown, from one side.</summary>
    Filled,
}

public enum FillDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A sprite of an <see cref="Atlas"/> by name, drawn simple, sliced or filled.</summary>
public sealed class SpriteWidget : Widget
{
    private Atlas? _atlas;
    private string _spriteName = "";
    private SpriteType _type;
    private float _fillAmount = 1;
    private FillDirection _fillDirection;
    private bool _fillCenter = true;
    private int _atlasVersion;

    public Atlas? Atlas
    {
        get => _atlas;
        set { if (_atlas != value) { _atlas = value; MarkChanged(); } }
    }

    /// <summary>Template field: a built-in atlas of the package by resource path ("Loading/Textures/screens").</summary>
    public string AtlasPath
    {
        get => _atlas?.Name ?? "";
        set => Atlas = value.Length == 0 ? null : Engine.Resources.LoadAtlas(value) is { } a ? AtlasFromBundle.Shared(a) : null;
    }

    public string SpriteName
    {
        get => _spriteName;
        set { value ??= ""; if (_spriteName != value) { _spriteName = value; MarkChanged(); } }
    }

    public SpriteType Type { get => _type; set { if (_type != value) { _type = value; MarkChanged(); } } }

    public float FillAmount
    {
        get => _fillAmount;
        set { value = Math.Clamp(value, 0, 1); if (_fillAmount != value) { _fillAmount = value; MarkChanged(); } }
    }

    public FillDirection FillDirection { get => _fillDirection; set { _fillDirection = value; MarkChanged(); } }

    /// <summary>Sliced sprites without the middle piece show only a frame.</summary>
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; MarkChanged(); } }

    public AtlasSprite? Sprite => _atlas?.GetSprite(_spriteName);

    public override Texture? MainTexture => _atlas?.Texture;

    /// <summary>Sizes the widget to the sprite's texels.</summary>
    public void MakePixelPerfect()
    {
        if (Sprite is { } s) Size = new(s.Width, s.Height);
    }

    protected override bool NeedsRefill => _atlas is not null && _atlas.Version != _atlasVersion;

    protected override void OnFill(WidgetGeometry g)
    {
        var s = Sprite;
        if (_atlas is null || s is null) return;
        _atlasVersion = _atlas.Version;
        float tw = _atlas.Texture.Width, th = _atlas.Texture.Height;
        float u0 = s.X / tw, v0 = s.Y / th, u1 = (s.X + s.Width) / tw, v1 = (s.Y + s.Height) / th;
        var r = LocalRect;
        var color = DrawColor;
        switch (_type)
        {
            case SpriteType.Sliced when s.HasBorder:
                Sliced(g, s, r.X, r.Y, r.Z, r.W, tw, th, color);
                break;
            case SpriteType.Filled:
                float f = _fillAmount;
                switch (_fillDirection)
                {
                    case FillDirection.LeftToRight: g.AddRect(r.X, r.Y, r.X + (r.Z - r.X) * f, r.W, color, u0, v0, u0 + (u1 - u0) * f, v1); break;
                    case FillDirection.RightToLeft: g.AddRect(r.Z - (r.Z - r.X) * f, r.Y, r.Z, r.W, color, u1 - (u1 - u0) * f, v0, u1, v1); break;
                    case FillDirection.BottomToTop: g.AddRect(r.X, r.Y, r.Z, r.Y + (r.W - r.Y) * f, color, u0, v1 - (v1 - v0) * f, u1, v1); break;
                    default: g.AddRect(r.X, r.W - (r.W - r.Y) * f, r.Z, r.W, color, u0, v0, u1, v0 + (v1 - v0) * f); break;
                }
                break;
            default:
                g.AddRect(r.X, r.Y, r.Z, r.W, color, u0, v0, u1, v1);
                break;
        }
    }

    private void Sliced(WidgetGeometry g, AtlasSprite s, float x0, float y0, float x1, float y1, float tw, float th, Color color)
    {
        // Borders shrink together when the widget is smaller than both borders.
        float bl = s.BorderLeft, br = s.BorderRight, bb = s.BorderBottom, bt = s.BorderTop;
        float w = x1 - x0, h = y1 - y0;
        if (bl + br > w && bl + br > 0) { float k = w / (bl + br); bl *= k; br *= k; }
        if (bb + bt > h && bb + bt > 0) { float k = h / (bb + bt); bb *= k; bt *= k; }
        Span<float> xs = stackalloc float[] { x0, x0 + bl, x1 - br, x1 };
        Span<float> ys = stackalloc float[] { y0, y0 + bb, y1 - bt, y1 }; // bottom to top
        Span<float> us = stackalloc float[] { s.X / tw, (s.X + s.BorderLeft) / tw, (s.X + s.Width - s.BorderRight) / tw, (s.X + s.Width) / tw };
        // Texture v runs downwards: the bottom row of the widget samples the bottom of the sprite.
        Span<float> vs = stackalloc float[] { (s.Y + s.Height) / th, (s.Y + s.Height - s.BorderBottom) / th, (s.Y + s.BorderTop) / th, s.Y / th };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !_fillCenter) continue;
                g.AddRect(xs[col], ys[row], xs[col + 1], ys[row + 1], color, us[col], vs[row + 1], us[col + 1], vs[row]);
            }
    }
}
