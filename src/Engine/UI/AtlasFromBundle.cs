namespace Qel.Engine.UI;

/// <summary>Widget atlases made from the sprite atlases that bundles carry.</summary>
public static class AtlasFromBundle
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SpriteAtlas, Atlas> s_shared = new();

    /// <summary>One widget atlas per sprite atlas, so every widget drawing from it shares its draw calls.</summary>
    public static Atlas Shared(SpriteAtlas atlas) => s_shared.GetValue(atlas, Create);

    /// <summary>The sheet and every named rectangle (with its slicing borders) of <paramref name="atlas"/>.</summary>
    public static Atlas Create(SpriteAtlas atlas) =>
        new(atlas.Name, atlas.Sheet, atlas.Sprites.Select(s => new AtlasSprite(s.Name, s.Rect.X, s.Rect.Y, s.Rect.Width,
            s.Rect.Height, s.Border.Left, s.Border.Bottom, s.Border.Right, s.Border.Top)));
}
