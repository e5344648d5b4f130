using Qel.Engine;

/// <summary>The engine's own bundles behind the loaders' seam.</summary>
public sealed class EngineBundleSource : IBundleSource
{
    public IBundle? Open(string path) => Wrap(AssetBundle.Open(path));

    public IBundleOpen OpenAsync(string path) => new OpenOp(AssetBundle.OpenAsync(path));

    public void UnloadAsset(object asset)
    {
        if (asset is Texture t && AssetBundle.OwnerOf(t) is null) t.Dispose();
        else AssetBundle.UnloadAsset(asset);
    }

    /// <summary>
    /// Bundle assets are freed with their bundle or one by one; what nobody references any more goes with the
    /// memory manager's next collection, so the sweep is that collection.
    /// </summary>
    public IAsyncOperation UnloadUnusedAssets()
    {
        GC.Collect();
        return Done.Instance;
    }

    static EngineBundle? Wrap(AssetBundle? b) => b is null ? null : new EngineBundle(b);

    sealed class OpenOp(BundleOpenRequest request) : IBundleOpen
    {
        EngineBundle? _bundle;
        public bool IsDone => request.IsDone;
        public IBundle? Bundle => request.IsDone ? _bundle ??= Wrap(request.Bundle) : null;
        public IBundle? CompleteNow() => _bundle ??= Wrap(request.CompleteNow());
    }
}

internal sealed class EngineBundle(AssetBundle bundle) : IBundle
{
    public object Native => bundle;
    public bool IsUnloaded => bundle.IsUnloaded;
    public string[] GetAllAssetNames() => bundle.GetAllAssetNames();
    public object? LoadAsset(string name, Type type) => Checked(bundle.LoadAsset(name, type));
    public object[] LoadAllAssets(Type type) => Checked(bundle.LoadAllAssets(type));
    public IAssetLoad LoadAssetAsync(string name, Type type) => new LoadOp(this, bundle.LoadAssetAsync(name, type));
    public IAssetLoad LoadAllAssetsAsync(Type type) => new LoadOp(this, bundle.LoadAllAssetsAsync(type));

    /// <summary>Passes <paramref name="result"/> on; a block that failed its check on the way marks the file for repair.</summary>
    T Checked<T>(T result)
    {
        if (bundle.IsDamaged && !_reported)
        {
            _reported = true;
            AssetBundleLoader.SuspectDamaged(bundle.Path);
        }
        return result;
    }

    bool _reported;

    public IBundleManifest? LoadManifest() =>
        bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName) is { } m ? new EngineManifest(m) : null;

    public void Unload(bool unloadLoadedAssets) => bundle.Unload(unloadLoadedAssets);

    public override string ToString() => bundle.ToString();

    sealed class LoadOp(EngineBundle owner, AssetLoadRequest request) : IAssetLoad
    {
        public bool IsDone => request.IsDone;
        public object? Asset => owner.Checked(request.Asset is BundleManifest m ? new EngineManifest(m) : request.Asset);
        public object[] AllAssets => owner.Checked(request.AllAssets);
    }
}

internal sealed class EngineManifest(BundleManifest manifest) : IBundleManifest
{
    public string[] GetDirectDependencies(string bundle) => manifest.GetDirectDependencies(bundle);
    public string[] GetAllDependencies(string bundle) => manifest.GetAllDependencies(bundle);
}
