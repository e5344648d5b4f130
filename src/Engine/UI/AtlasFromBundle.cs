namespace Qel.Engine.UI;

/// <summary>Widget atlases made from the sprite atlases that bundles carry.</summary>
public static class AtlasFromBundle
{
    /// <summary>The sheet and every named rectangle (with its slicing borders) of <paramref name="atlas"/>.</summary>
    public static Atlas Create(SpriteAtlas atlas) =>
        new(atlas.Name, atlas.Sheet, atlas.Sprites.Select(s => new AtlasSprite(s.Name, s.Rect.X, s.Rect.Y, s.Rect.Width,
            s.Rect.Height, s.Border.Left, s.Border.Bottom, s.Border.Right, s.Border.Top)));
}
