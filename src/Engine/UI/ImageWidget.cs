namespace Qel.Engine.UI;

/// <summary>Any texture over the widget's rectangle, showing <see cref="UvRect"/> of it (x, y, width, height in 0..1).</summary>
public sealed class ImageWidget : Widget
{
    private Texture? _texture;
    private System.Numerics.Vector4 _uvRect = new(0, 0, 1, 1);

    /// <summary>Null draws a plain rectangle of the widget's colour.</summary>
    public Texture? Texture
    {
        get => _texture;
        set { if (_texture != value) { _texture = value; MarkChanged(); } }
    }

    /// <summary>Template field: a resource path of a built-in texture of the package, loaded when set.</summary>
    public string TexturePath
    {
        get => _texture?.Name ?? "";
        set => Texture = value.Length == 0 ? null : Engine.Resources.LoadTexture(value);
    }

    /// <summary>The part of the texture shown: x, y (from the top-left), width, height, as fractions.</summary>
    public System.Numerics.Vector4 UvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; MarkChanged(); } }
    }

    public override Texture? MainTexture => _texture;

    public void MakePixelPerfect()
    {
        if (_texture is not null) Size = new(_texture.Width * _uvRect.Z, _texture.Height * _uvRect.W);
    }

    protected override void OnFill(WidgetGeometry g)
    {
        var r = LocalRect;
        g.AddRect(r.X, r.Y, r.Z, r.W, DrawColor, _uvRect.X, _uvRect.Y, _uvRect.X + _uvRect.Z, _uvRect.Y + _uvRect.W);
    }
}
