namespace Qel.Engine.UI;

/// <summary>
/// A named rectangle of an atlas texture, in texels (x, y from the top-left), with the border widths a sliced sprite
/// keeps unscaled.
/// </summary>
public sealed record AtlasSprite(string Name, int X, int Y, int Width, int Height,
    int BorderLeft = 0, int BorderBottom = 0, int BorderRight = 0, int BorderTop = 0)
{
    public bool HasBorder => (BorderLeft | BorderBottom | BorderRight | BorderTop) != 0;
}

/// <summary>
/// One texture holding many sprites by name. Sprite widgets of one atlas that follow each other in depth share one
/// draw call. Built from a texture and a table of rectangles, so atlases loaded from any asset format adapt to it.
/// </summary>
public sealed class Atlas
{
    private readonly Dictionary<string, AtlasSprite> _sprites = new(StringComparer.Ordinal);
    private Texture _texture;

    public Atlas(string name, Texture texture, IEnumerable<AtlasSprite>? sprites = null)
    {
        Name = name;
        _texture = texture;
        if (sprites is not null) foreach (var s in sprites) _sprites[s.Name] = s;
    }

    public string Name { get; }

    /// <summary>The texture; replacing it redraws every sprite widget of this atlas.</summary>
    public Texture Texture
    {
        get => _texture;
        set { _texture = value; Version++; }
    }

    /// <summary>Bumped whenever the texture or the sprite list changes (widgets compare it to know they must refill).</summary>
    public int Version { get; private set; }

    public IReadOnlyCollection<string> SpriteNames => _sprites.Keys;

    public AtlasSprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>Replaces the sprite list.</summary>
    public void SetSprites(IEnumerable<AtlasSprite> sprites)
    {
        _sprites.Clear();
        foreach (var s in sprites) _sprites[s.Name] = s;
        Version++;
    }

    /// <summary>An atlas from a table of (name, x, y, width, height) rectangles, without borders.</summary>
    public static Atlas FromRects(string name, Texture texture, params (string Name, int X, int Y, int W, int H)[] rects) =>
        new(name, texture, rects.Select(r => new AtlasSprite(r.Name, r.X, r.Y, r.W, r.H)));
}
