using System.Numerics;

namespace Qel.Engine;

/// <summary>A rectangle of a texture in pixels, origin top left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>Borders in pixels that stay unscaled when a sprite is drawn sliced (nine parts).</summary>
public readonly record struct SpriteBorder(int Left, int Bottom, int Right, int Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

/// <summary>
/// A part of a texture to draw: a whole texture, or one named rectangle of an atlas sheet. The texture belongs to
/// whoever made the sprite (the bundle or the atlas); disposing a sprite does not free it.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture texture, PixelRect rect, SpriteBorder border = default, Vector2? pivot = null)
        : base(name)
    {
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite '{name}': rectangle {rect} is not inside the {texture.Width}x{texture.Height} texture");
        if (border.Left < 0 || border.Right < 0 || border.Top < 0 || border.Bottom < 0 || border.Left + border.Right > rect.Width || border.Top + border.Bottom > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"sprite '{name}': borders {border} do not fit its {rect.Width}x{rect.Height} rectangle");
        _texture = texture;
        Rect = rect;
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    private Texture? _texture;

    /// <summary>The sheet; null once the sprite is disposed.</summary>
    public Texture? Texture => _texture;
    public PixelRect Rect { get; }
    public SpriteBorder Border { get; }
    public Vector2 Pivot { get; }

    /// <summary>The whole texture as one sprite.</summary>
    public static Sprite Whole(string name, Texture texture) => new(name, texture, new PixelRect(0, 0, texture.Width, texture.Height));

    protected override void ReleaseData() => _texture = null;
}
