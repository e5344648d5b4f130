using Qel.Engine.UI;

/// <summary>
/// One widget atlas per loaded bundle atlas, so every sprite widget showing that bundle atlas uses the same widget
/// atlas and their sprites share draw calls. The widget atlas lives exactly as long as its bundle atlas.
/// </summary>
internal static class WidgetAtlases
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Qel.Engine.SpriteAtlas, Atlas> _byAsset = new();

    public static Atlas For(Qel.Engine.SpriteAtlas atlas) => _byAsset.GetValue(atlas, AtlasFromBundle.Create);
}
