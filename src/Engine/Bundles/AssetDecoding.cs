namespace Qel.Engine;

/// <summary>
/// Turns a checked block into its asset, and decides which stored kinds answer a requested type. Decoding is pure
/// (no engine state), so it runs on worker threads for asynchronous extraction.
/// </summary>
internal static class AssetDecoding
{
    public static Type NaturalType(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Font => typeof(Font),
        AssetKind.Template => typeof(TemplateAsset),
        AssetKind.AnimationClip => typeof(AnimationClip),
        AssetKind.Manifest => typeof(BundleManifest),
        AssetKind.Model => typeof(Model),
        AssetKind.AnimatorGraph => typeof(AnimatorGraph),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.RenderTexture => typeof(RenderTexture),
        _ => typeof(object),
    };

    /// <summary>
    /// Whether an entry of <paramref name="kind"/> answers a request for <paramref name="requested"/>: its own type
    /// or a base of it, a texture asked for as a sprite (the whole image), a template asked for as the plain
    /// <see cref="Template"/>.
    /// </summary>
    public static bool Answers(AssetKind kind, Type requested) =>
        requested.IsAssignableFrom(NaturalType(kind))
        || (kind == AssetKind.Texture && requested == typeof(Sprite))
        || (kind == AssetKind.Template && requested == typeof(Template));

    /// <summary>The type under which the result is cached: the requested projection or the natural type.</summary>
    public static Type CacheType(AssetKind kind, Type requested) =>
        (kind == AssetKind.Texture && requested == typeof(Sprite)) || (kind == AssetKind.Template && requested == typeof(Template))
            ? requested
            : NaturalType(kind);

    /// <summary>Throws <see cref="FormatException"/>, <see cref="InvalidDataException"/> or a JSON error when the
    /// block does not hold a valid asset of its kind.</summary>
    public static object Decode(BundleEntry e, byte[] data) => e.Kind switch
    {
        AssetKind.Texture => ImageCodec.Decode(e.Name, data),
        AssetKind.SpriteAtlas => SpriteAtlas.Decode(e.Name, data),
        AssetKind.Material => Material.Parse(e.Name, data),
        AssetKind.Shader => Shader.Parse(e.Name, System.Text.Encoding.UTF8.GetString(data)),
        AssetKind.AudioClip => AudioClip.Decode(e.Name, data),
        AssetKind.Text => new TextAsset(e.Name, data),
        AssetKind.Font => Font.FromBytes(e.Name, data),
        AssetKind.Template => TemplateAsset.Decode(e.Name, data),
        AssetKind.AnimationClip => AnimationClip.Parse(e.Name, data),
        AssetKind.Manifest => BundleManifest.Decode(data),
        AssetKind.Model => Model.Decode(e.Name, data),
        AssetKind.AnimatorGraph => AnimatorGraph.Parse(e.Name, data),
        AssetKind.Scene => SceneAsset.Decode(e.Name, data),
        AssetKind.RenderTexture => RenderTexture.Parse(e.Name, data),
        _ => throw new FormatException($"unknown asset type {e.Kind}"),
    };

    /// <summary>The projection of a natural asset onto the cache type (a sprite of the whole texture, the plain
    /// template).</summary>
    public static object Project(string name, object natural, Type cacheType) => natural switch
    {
        Texture t when cacheType == typeof(Sprite) => Sprite.Whole(name, t),
        TemplateAsset ta when cacheType == typeof(Template) => ta.Template,
        _ => natural,
    };

    public static void Release(object asset)
    {
        switch (asset)
        {
            case IDisposable d: d.Dispose(); break;
        }
    }
}
