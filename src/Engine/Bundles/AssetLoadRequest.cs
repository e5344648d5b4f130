namespace Qel.Engine;

/// <summary>
/// An asynchronous extraction of one asset or of all assets of a type. Blocks are read and decoded on a worker
/// thread; the assets are published into the bundle's cache on the main thread in a later frame.
/// </summary>
public sealed class AssetLoadRequest : IAsyncOperation
{
    private readonly AssetBundle _bundle;
    private readonly Type _type;
    private readonly bool _all;
    private readonly GameEngine _engine;
    private volatile bool _isDone;

    internal AssetLoadRequest(AssetBundle bundle, Type type, bool all, GameEngine engine)
    {
        _bundle = bundle;
        _type = type;
        _all = all;
        _engine = engine;
    }

    public bool IsDone => _isDone;
    public AssetBundle Bundle => _bundle;

    /// <summary>The single asset (or the first of all) once done; null when missing or refused.</summary>
    public object? Asset { get; private set; }

    /// <summary>Every asset once done (for a single load: zero or one).</summary>
    public object[] AllAssets { get; private set; } = Array.Empty<object>();

    internal void Start(BundleEntry[] entries)
    {
        Task.Run(() =>
        {
            // Already-decoded assets are not decoded again; the main thread picks them from the cache.
            var decoded = new object?[entries.Length];
            try
            {
                for (int i = 0; i < entries.Length; i++)
                    if (!_bundle.TryCached(entries[i], AssetDecoding.NaturalType(entries[i].Kind), out _))
                        decoded[i] = _bundle.DecodeLogged(entries[i]);
            }
            catch (Exception e)
            {
                // The request completes whatever happens: a caller waiting for it must not wait for ever.
                EngineLog.Error($"bundle '{_bundle.Path}': loading failed: {e.GetType().Name}: {e.Message}");
            }
            _engine.Post(() => Finish(entries, decoded));
        });
    }

    private void Finish(BundleEntry[] entries, object?[] decoded)
    {
        try { Publish(entries, decoded); }
        catch (Exception e)
        {
            EngineLog.Error($"bundle '{_bundle.Path}': publishing loaded assets failed: {e.GetType().Name}: {e.Message}");
            AllAssets = Array.Empty<object>();
            Asset = null;
        }
        _isDone = true;
    }

    private void Publish(BundleEntry[] entries, object?[] decoded)
    {
        var result = new List<object>(entries.Length);
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            var cacheType = AssetDecoding.CacheType(e.Kind, _type);
            object? a;
            if (decoded[i] is { } fresh) a = _bundle.Publish(e, fresh, cacheType);
            else if (_bundle.IsUnloaded) a = null;
            else if (_bundle.TryCached(e, cacheType, out var hit)) a = hit;
            else a = _bundle.TryCached(e, AssetDecoding.NaturalType(e.Kind), out var nat) && nat is not null ? _bundle.Publish(e, nat, cacheType) : null;
            if (a is not null) result.Add(a);
        }
        AllAssets = result.ToArray();
        Asset = result.FirstOrDefault();
    }
}
