using Qel.Engine;
using qel;

/// <summary>
/// Builds a scene-object tree from a template loaded out of a bundle. Every asset the template refers to in
/// another bundle comes through that bundle's loader, and the new object holds the loader's counted reference,
/// so the referred assets stay loaded exactly as long as the instance lives.
/// </summary>
public static class TemplateInstances
{
    public static SceneObject Instantiate(TemplateAsset template, SceneObject? parent)
    {
        var scene = parent?.Scene ?? GameEngine.Current?.Scene ?? throw new InvalidOperationException("no engine is running");
        var held = new List<AbstractLoader>();
        SceneObject? top = null;
        try
        {
            top = template.Instantiate(scene, parent?.Transform, reference =>
            {
                var loader = AssetBundleLoader.Loader(reference.Bundle, LoaderMode.Sync);
                if (loader is null) return null;
                loader.Start();
                held.Add(loader);
                if (!loader.IsSuccess) return null;
                return (loader.ResultObject as IBundle)?.LoadAsset(reference.Asset, HostBindings.ReferencedResType(reference.Type));
            });
            return top;
        }
        finally
        {
            foreach (var loader in held)
            {
                // The instance takes a reference of its own; ours goes back at once (also when building failed),
                // so each acquisition has exactly one release.
                if (top is not null && loader.IsSuccess) AssetPtr.Cache(top, loader);
                loader.Release();
            }
        }
    }
}
