using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

public static partial class QELUtils
{
    const int HeadIconSize = 126;
    static object? _sourceHanSansSCRegularFont;

    /// <summary>
    /// Shows a picture file of the data directory on a sprite widget: the widget's object gets (or keeps) its own
    /// one-sprite atlas named "HeadIcon" whose only sprite, <paramref name="spriteName"/>, covers the whole picture.
    /// Nothing happens without a widget or when the file is missing or not a picture.
    /// </summary>
    public static void SetHeadIcon(SpriteWidget? uiSprite, string filePath, string spriteName)
    {
        if (uiSprite is null || !EngineObject.IsAlive(uiSprite)) return;
        var decoded = ResourceLoader.Instance.CreateTexture2D(filePath, HeadIconSize, HeadIconSize, 4, false, false);
        if (decoded is null) return;
        var texture = new Texture("HeadIcon", decoded.Width, decoded.Height, decoded.Pixels);
        var holder = uiSprite.SceneObject.GetComponent<HeadIconAtlas>() ?? uiSprite.SceneObject.AddComponent<HeadIconAtlas>();
        holder.Show(texture, spriteName);
        uiSprite.Atlas = holder.Atlas;
        uiSprite.SpriteName = spriteName;
    }

    /// <summary>
    /// Shows a picture file (read with <see cref="BinaryUtils.ReadFile"/>) on an image widget as a new texture named
    /// "HeadTexture"; a missing file changes nothing, and so does one that does not decode.
    /// </summary>
    public static void SetHeadTexture(ImageWidget? uiTexture, string filePath, int width, int height)
    {
        if (uiTexture is null || !EngineObject.IsAlive(uiTexture)) return;
        if (BinaryUtils.Instance.ReadFile(filePath) is not { } bytes) return;
        Texture decoded;
        try { decoded = ImageCodec.Decode("HeadTexture", bytes); }
        catch (InvalidDataException) { return; }
        uiTexture.Texture = decoded;
    }

    /// <summary>The faces a named label font falls back through, by key ("system" is <c>UI.Font.System</c>'s).</summary>
    public static void ChangeFontNames(string key, string[] names) => FontNames.Set(key, names);

    /// <summary>A shader of the shader bundles (or the engine's built-in one) by name; null when there is none.</summary>
    public static object? LoadShader(string shaderName) => ShaderCache.LoadShader(shaderName);

    /// <summary>The font "Fonts/SourceHanSansSC-Regular", loaded once for the whole process and kept.</summary>
    public static object? SourceHanSansSCRegularFont() =>
        _sourceHanSansSCRegularFont ??= ResourceLoader.Instance.Load("Fonts/SourceHanSansSC-Regular", typeof(Font), null, LoaderCacheConsts.ALWAYS);
}

/// <summary>The one-sprite atlas a head icon widget draws from, owned by the widget's object.</summary>
public sealed class HeadIconAtlas : Component
{
    public Atlas? Atlas { get; private set; }

    internal void Show(Texture texture, string spriteName)
    {
        var sprites = new[] { new AtlasSprite(spriteName, 0, 0, texture.Width, texture.Height) };
        if (Atlas is null) Atlas = new Atlas("HeadIcon", texture, sprites);
        else
        {
            Atlas.Texture = texture;
            Atlas.SetSprites(sprites);
        }
    }
}

/// <summary>
/// Named lists of font faces (files or names below the system's font folders) that label fonts fall back through,
/// changed by <see cref="QELUtils.ChangeFontNames"/>.
/// </summary>
public static class FontNames
{
    static readonly Dictionary<string, string[]> Table = new(StringComparer.Ordinal);

    public static event Action<string>? Changed;

    public static void Set(string key, string[] names)
    {
        Table[key] = names.ToArray();
        Changed?.Invoke(key);
    }

    public static string[]? Get(string key) => Table.TryGetValue(key, out var n) ? n : null;
}
