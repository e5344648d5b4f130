using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

/// <summary>
/// Frees textures when its scene object is destroyed: the texture of every image widget listed in
/// <see cref="uiTextures"/> (set up in the template) is unloaded from memory, whichever bundle it came from.
/// </summary>
public sealed class MonoHelper : Component
{
    public List<ImageWidget> uiTextures = new();

    protected override void OnDestroyed()
    {
        foreach (var widget in uiTextures)
        {
            if (widget?.Texture is not { IsDisposed: false } texture) continue;
            widget.Texture = null;
            AssetBundle.UnloadAsset(texture);
        }
    }
}
