using Qel.Engine;
using Qel.Engine.UI;

/// <summary>
/// Fills a sprite widget with a sprite of an atlas loaded by resource path, whenever the component becomes active.
/// The atlas is a bundle atlas; sprite widgets of one bundle atlas share one widget atlas, so they batch together.
/// Changing the atlas path while active loads the new atlas at once and gives back the old one's reference.
/// </summary>
public class AsyncUISprite : Component
{
    string mAtlas = "";
    string mSpriteName = "";
    SpriteWidget? mSprite;
    PathAssetFill? _fill;

    PathAssetFill Fill => _fill ??= new PathAssetFill(this, typeof(Qel.Engine.SpriteAtlas));

    /// <summary>Resource path of the atlas; backslashes are stored as "/".</summary>
    public string atlas
    {
        get => mAtlas;
        set
        {
            value ??= "";
            if (value == mAtlas) return;
            mAtlas = value.Replace('\\', '/');
            if (IsActiveAndEnabled) Refresh();
        }
    }

    public string spriteName
    {
        get => mSpriteName;
        set
        {
            value ??= "";
            if (value == mSpriteName) return;
            mSpriteName = value;
        }
    }

    public SpriteWidget? uiSprite
    {
        get => mSprite;
        set { if (value != mSprite) mSprite = value; }
    }

    /// <summary>The loader of the atlas on the widget (tests).</summary>
    internal AbstractLoader? ShownLoader => _fill?.Shown;

    protected override void OnEnabled() => Refresh();

    void Refresh()
    {
        if (mAtlas.Length == 0 || mSprite is null || !SceneObject.ActiveInHierarchy) return;
        Fill.Request(mAtlas, path => path == mAtlas && mSprite is not null, asset =>
        {
            if (asset is not Qel.Engine.SpriteAtlas bundleAtlas || mSprite is null) return;
            mSprite.Atlas = WidgetAtlases.For(bundleAtlas);
            mSprite.SpriteName = mSpriteName;
        });
    }

    protected override void OnDestroyed() => mSprite = null;
}
