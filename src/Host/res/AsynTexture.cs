using Qel.Engine;
using Qel.Engine.UI;

/// <summary>
/// Shows a texture loaded by resource path on an image widget, whenever the component becomes active. Changing the
/// path while active loads the new texture at once and gives back the old one's reference.
/// </summary>
public class AsynTexture : Component
{
    string url = "";
    ImageWidget? uiTexture_;
    PathAssetFill? _fill;

    PathAssetFill Fill => _fill ??= new PathAssetFill(this, typeof(Texture));

    /// <summary>Resource path of the texture; backslashes are stored as "/".</summary>
    public string Url
    {
        get => url;
        set
        {
            value ??= "";
            if (value == url) return;
            url = value.Replace('\\', '/');
            if (IsActiveAndEnabled) Refresh();
        }
    }

    public ImageWidget? uiTexture
    {
        get => uiTexture_;
        set => uiTexture_ = value;
    }

    /// <summary>The loader of the texture on the widget (tests).</summary>
    internal AbstractLoader? ShownLoader => _fill?.Shown;

    protected override void OnEnabled() => Refresh();

    void Refresh()
    {
        if (url.Length == 0 || uiTexture_ is null || !SceneObject.ActiveInHierarchy) return;
        Fill.Request(url, path => path == url && uiTexture_ is not null, asset =>
        {
            if (asset is Texture tex && uiTexture_ is not null) uiTexture_.Texture = tex;
        });
    }

    protected override void OnDestroyed() => uiTexture_ = null;
}
