using Qel.Engine;

// The loaders talk to the engine's bundles only through these few calls, so that the pool, reference and LRU
// machinery can be exercised against any bundle source, and the engine side can change without touching it.

/// <summary>Opens bundle files: synchronously, or in the background with the result published in a later frame.</summary>
public interface IBundleSource
{
    /// <summary>The opened bundle, or null when the file is refused (the source logs why).</summary>
    IBundle? Open(string path);

    /// <summary>An open running in the background; a synchronous <see cref="Open"/> of the same file takes it over.</summary>
    IBundleOpen OpenAsync(string path);

    /// <summary>Disposes one asset taken from a bundle (the single-asset unload).</summary>
    void UnloadAsset(object asset);

    /// <summary>The engine's sweep of assets that nothing references any more.</summary>
    IAsyncOperation UnloadUnusedAssets();
}

/// <summary>One opened bundle.</summary>
public interface IBundle
{
    /// <summary>The engine object scripts receive for the bundle itself.</summary>
    object Native { get; }

    bool IsUnloaded { get; }
    string[] GetAllAssetNames();
    object? LoadAsset(string name, Type type);
    object[] LoadAllAssets(Type type);
    IAssetLoad LoadAssetAsync(string name, Type type);
    IAssetLoad LoadAllAssetsAsync(Type type);

    /// <summary>The dependency graph this bundle carries when it is the manifest bundle, else null.</summary>
    IBundleManifest? LoadManifest();

    /// <summary>Closes the bundle; with <paramref name="unloadLoadedAssets"/> every asset taken from it goes too.</summary>
    void Unload(bool unloadLoadedAssets);
}

public interface IBundleOpen : IAsyncOperation
{
    IBundle? Bundle { get; }

    /// <summary>Finishes the open now and gives its bundle (null when refused).</summary>
    IBundle? CompleteNow();
}

public interface IAssetLoad : IAsyncOperation
{
    object? Asset { get; }
    object[] AllAssets { get; }
}

/// <summary>The dependency graph of a build, by bundle url.</summary>
public interface IBundleManifest
{
    string[] GetDirectDependencies(string bundle);
    string[] GetAllDependencies(string bundle);
}

/// <summary>
/// The bundle source in use and the type objects that stand for "a bundle" and "the manifest" in loader keys.
/// </summary>
public static class Bundles
{
    static IBundleSource? _source;

    /// <summary>Replaceable so tests can count opens; the engine's own bundles by default.</summary>
    public static IBundleSource Source
    {
        get => _source ??= DefaultSource();
        set => _source = value;
    }

    /// <summary>Resource type of bundle loaders.</summary>
    public static Type BundleType => typeof(IBundle);

    /// <summary>Resource type of the manifest loader.</summary>
    public static Type ManifestType => typeof(IBundleManifest);

    /// <summary>The engine's texture base type (texture unloads and the parked-texture disposal key on it).</summary>
    public static Type TextureType => typeof(Texture);

    /// <summary>What an atlas bundle's sprites are loaded as.</summary>
    public static Type SpriteType => typeof(Sprite);

    static IBundleSource DefaultSource() => new EngineBundleSource();
}

/// <summary>Stand-in until a real source is configured: every open fails, loudly.</summary>
internal sealed class MissingBundleSource : IBundleSource
{
    public IBundle? Open(string path)
    {
        EngineLog.Error($"no bundle source: cannot open '{path}'");
        return null;
    }

    public IBundleOpen OpenAsync(string path) => new Failed(Open(path));
    public void UnloadAsset(object asset) => (asset as IDisposable)?.Dispose();
    public IAsyncOperation UnloadUnusedAssets() => Done.Instance;

    sealed class Failed(IBundle? bundle) : IBundleOpen
    {
        public bool IsDone => true;
        public IBundle? Bundle => bundle;
        public IBundle? CompleteNow() => bundle;
    }
}

internal sealed class Done : IAsyncOperation
{
    public static readonly Done Instance = new();
    public bool IsDone => true;
}
