using Qel.Engine;
using qel;
using LoadDelegate = ResManager.LoadDelegate;

public static partial class ResCache
{
    // ---- sprites in the scene and render textures -----------------------------------------------------------------

    /// <summary>
    /// Loads the atlas at <paramref name="path"/> and shows its sprite <paramref name="name"/> on the sprite with the
    /// sheet's material as shared material; the sprite's object holds the atlas. The sprite, or null (also for a
    /// name the atlas does not have: sprite and material are then cleared).
    /// </summary>
    public static Sprite? SetSprite(WorldSprite? spriteRenderer, string? path, string? name) =>
        Setter<Qel.Engine.SpriteAtlas>(false, path, () => spriteRenderer?.SceneObject, asset => ShowWorldSprite(spriteRenderer!, asset, name, clip: false), null) as Sprite;

    public static void SetSpriteAsync(WorldSprite? spriteRenderer, string? path, string? name, LoadDelegate? callback) =>
        Setter<Qel.Engine.SpriteAtlas>(true, path, () => spriteRenderer?.SceneObject, asset => ShowWorldSprite(spriteRenderer!, asset, name, clip: false), callback);

    /// <summary>As <see cref="SetSprite"/>, with the sheet's clipping material (cut to its "_ClipRect").</summary>
    public static Sprite? SetClipSprite(WorldSprite? spriteRenderer, string? path, string? name) =>
        Setter<Qel.Engine.SpriteAtlas>(false, path, () => spriteRenderer?.SceneObject, asset => ShowWorldSprite(spriteRenderer!, asset, name, clip: true), null) as Sprite;

    public static void SetClipSpriteAsync(WorldSprite? spriteRenderer, string? path, string? name, LoadDelegate? callback) =>
        Setter<Qel.Engine.SpriteAtlas>(true, path, () => spriteRenderer?.SceneObject, asset => ShowWorldSprite(spriteRenderer!, asset, name, clip: true), callback);

    /// <summary>The render texture stored at <paramref name="path"/> (shared: every caller gets the same one while it is
    /// loaded), held by <paramref name="go"/>; null when it cannot be loaded.</summary>
    public static RenderTexture? LoadRenderTexture(SceneObject? go, string? path) =>
        Setter<RenderTexture>(false, path, () => go, asset => asset as RenderTexture, null) as RenderTexture;

    private static object? ShowWorldSprite(WorldSprite renderer, object? asset, string? name, bool clip)
    {
        if (asset is not Qel.Engine.SpriteAtlas atlas) return null;
        var sheet = WorldSpriteSheets.For(atlas);
        var sprite = sheet.GetSprite(name ?? "");
        renderer.Sprite = sprite;
        renderer.SharedMaterial = sprite is null ? null : clip ? sheet.GetClipMaterial() : sheet.GetMaterial();
        return sprite;
    }
}

/// <summary>
/// One sprite sheet per loaded bundle atlas for the sprites in the scene, with that atlas's own drawing and clipping
/// materials: every sprite of one atlas shares them (so they batch), and a clip rectangle set on one atlas's clipping
/// material cuts only that atlas's sprites. The sheet lives exactly as long as its bundle atlas.
/// </summary>
internal static class WorldSpriteSheets
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Qel.Engine.SpriteAtlas, qel.SpriteAtlas> _byAsset = new();

    public static qel.SpriteAtlas For(Qel.Engine.SpriteAtlas atlas) => _byAsset.GetValue(atlas, static a => qel.SpriteAtlas.FromBundle(a,
        new Material(a.Name + " (sprite)", ShaderLibrary.Sprite, WorldSprite.DefaultMaterial.RenderQueue),
        new Material(a.Name + " (sprite clip)", ShaderLibrary.SpriteClip, WorldSprite.DefaultClipMaterial.RenderQueue)));
}
