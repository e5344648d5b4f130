using System.Runtime.CompilerServices;

namespace Qel.Engine;

/// <summary>
/// An opened bundle file. Opening reads the header and the asset table only; assets are read, checked and decoded
/// when first loaded and then shared: loading the same asset again gives the same object until it or the bundle is
/// unloaded. A file is open at most once per process: opening it again, synchronously or not, gives the same
/// bundle, and a synchronous open of a file whose asynchronous open is still in flight takes over that open's
/// result. Everything here runs on the engine's main thread except the background halves of the asynchronous calls.
/// </summary>
public sealed class AssetBundle
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, AssetBundle> s_open = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, BundleOpenRequest> s_pending = new(StringComparer.Ordinal);
    private static readonly ConditionalWeakTable<object, AssetBundle> s_owners = new();
    private static int s_nextId;

    private readonly BundleFile _file;
    private readonly Dictionary<(int Index, Type Type), object> _loaded = new();

    private AssetBundle(BundleFile file)
    {
        _file = file;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique per opening in this process, never reused.</summary>
    public int Id { get; }

    /// <summary>The full path of the file.</summary>
    public string Path => _file.Path;

    public string Name => System.IO.Path.GetFileName(_file.Path);
    public bool IsUnloaded { get; private set; }

    /// <summary>True once a block of this file failed its check or could not be read: the file on disk is damaged
    /// (its table was fine, or it would not have opened). Any thread.</summary>
    public bool IsDamaged => _damaged;

    private volatile bool _damaged;
    public int AssetCount => _file.Entries.Length;

    public override string ToString() => $"AssetBundle#{Id} {Path}{(IsUnloaded ? " (unloaded)" : "")}";

    // ---- opening ----------------------------------------------------------------------------------------------

    /// <summary>Opens synchronously; null with the reason logged as an engine error when the file is refused.</summary>
    public static AssetBundle? Open(string path)
    {
        if (TryOpen(path, out var bundle, out var error)) return bundle;
        EngineLog.Error(error!);
        return null;
    }

    /// <summary>Opens synchronously; on failure <paramref name="error"/> names the file and what is wrong.</summary>
    public static bool TryOpen(string path, out AssetBundle? bundle, out string? error)
    {
        var full = System.IO.Path.GetFullPath(path);
        BundleOpenRequest? pending;
        lock (s_lock)
        {
            if (s_open.TryGetValue(full, out bundle))
            {
                error = null;
                return true;
            }
            s_pending.TryGetValue(full, out pending);
        }
        if (pending is not null)
        {
            bundle = pending.CompleteNow();
            error = pending.Error;
            return bundle is not null;
        }
        BundleFile file;
        try
        {
            file = BundleFile.Open(full);
        }
        catch (BundleFormatException e)
        {
            bundle = null;
            error = e.Message;
            return false;
        }
        bundle = Register(file);
        error = null;
        return true;
    }

    /// <summary>
    /// Opens on a worker thread; the request completes in a later frame of the engine running on this thread
    /// (never during this call). Asking again for a file in flight gives the same request.
    /// </summary>
    public static BundleOpenRequest OpenAsync(string path)
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("opening a bundle asynchronously needs a GameEngine on this thread");
        var full = System.IO.Path.GetFullPath(path);
        lock (s_lock)
        {
            if (s_pending.TryGetValue(full, out var inFlight)) return inFlight;
            var request = new BundleOpenRequest(full, engine);
            if (s_open.TryGetValue(full, out var already)) request.StartCompleted(already);
            else
            {
                s_pending[full] = request;
                request.Start();
            }
            return request;
        }
    }

    /// <summary>Bundles open right now, in no particular order.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoaded()
    {
        lock (s_lock) return s_open.Values.ToList();
    }

    /// <summary>
    /// The asset a reference names, from the bundle of that url if it is open now (a dependency bundle is open
    /// before the bundles that refer to it), else null.
    /// </summary>
    public static object? ResolveFromLoaded(AssetReference reference)
    {
        var url = reference.Bundle.Replace('\\', '/');
        foreach (var b in GetAllLoaded())
        {
            var path = b.Path.Replace('\\', '/');
            if (path.EndsWith("/" + url, StringComparison.OrdinalIgnoreCase) || path.Equals(url, StringComparison.OrdinalIgnoreCase))
            {
                var type = reference.Type == nameof(Texture) ? typeof(Texture) : typeof(object);
                return b.LoadAsset(reference.Asset, type);
            }
        }
        return null;
    }

    internal static AssetBundle Register(BundleFile file)
    {
        lock (s_lock)
        {
            if (s_open.TryGetValue(file.Path, out var existing))
            {
                file.Dispose();
                return existing;
            }
            var b = new AssetBundle(file);
            s_open[file.Path] = b;
            return b;
        }
    }

    internal static void ForgetPending(BundleOpenRequest request)
    {
        lock (s_lock)
            if (s_pending.TryGetValue(request.Path, out var r) && ReferenceEquals(r, request)) s_pending.Remove(request.Path);
    }

    // ---- contents ---------------------------------------------------------------------------------------------

    /// <summary>Asset names in table order (a name appears once per stored type).</summary>
    public string[] GetAllAssetNames() => _file.Entries.Select(e => e.Name).ToArray();

    public bool Contains(string name) => _file.Entries.Any(e => string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The stored type of each asset, in table order.</summary>
    public IReadOnlyList<(string Name, AssetKind Kind)> Entries => _file.Entries.Select(e => (e.Name, e.Kind)).ToList();

    // ---- loading ----------------------------------------------------------------------------------------------

    /// <summary>
    /// The asset of that name (case-insensitive) answering <paramref name="type"/> (its own type or a base, a
    /// texture as a <see cref="Sprite"/>, a template as a plain <see cref="Template"/>; <c>typeof(object)</c> takes
    /// the first of that name). Null when there is none, the bundle is unloaded, or the data is refused (logged).
    /// </summary>
    public object? LoadAsset(string name, Type type)
    {
        if (!CheckLoaded(name)) return null;
        var e = Find(name, type);
        return e is null ? null : Extract(e, type);
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>Every asset answering <paramref name="type"/>, in table order; refused ones are left out (logged).</summary>
    public object[] LoadAllAssets(Type type)
    {
        if (!CheckLoaded("*")) return Array.Empty<object>();
        var result = new List<object>();
        foreach (var e in _file.Entries)
            if (AssetDecoding.Answers(e.Kind, type) && Extract(e, type) is { } a) result.Add(a);
        return result.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : class => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Reads and decodes on a worker thread; completes in a later frame.</summary>
    public AssetLoadRequest LoadAssetAsync(string name, Type type)
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("loading an asset asynchronously needs a GameEngine on this thread");
        var e = IsUnloaded ? null : Find(name, type);
        var request = new AssetLoadRequest(this, type, all: false, engine);
        request.Start(e is null ? Array.Empty<BundleEntry>() : new[] { e });
        if (IsUnloaded) CheckLoaded(name);
        return request;
    }

    public AssetLoadRequest LoadAllAssetsAsync(Type type)
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("loading assets asynchronously needs a GameEngine on this thread");
        var request = new AssetLoadRequest(this, type, all: true, engine);
        request.Start(IsUnloaded ? Array.Empty<BundleEntry>() : _file.Entries.Where(e => AssetDecoding.Answers(e.Kind, type)).ToArray());
        return request;
    }

    private bool CheckLoaded(string name)
    {
        if (!IsUnloaded) return true;
        EngineLog.Error($"bundle '{Path}' was unloaded: cannot load '{name}' from it");
        return false;
    }

    private BundleEntry? Find(string name, Type type)
    {
        foreach (var e in _file.Entries)
            if (string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase) && AssetDecoding.Answers(e.Kind, type)) return e;
        return null;
    }

    private object? Extract(BundleEntry e, Type requested)
    {
        var cacheType = AssetDecoding.CacheType(e.Kind, requested);
        if (TryCached(e, cacheType, out var hit)) return hit;
        var natural = TryCached(e, AssetDecoding.NaturalType(e.Kind), out var n) ? n : DecodeLogged(e);
        return natural is null ? null : Publish(e, natural, cacheType);
    }

    internal bool TryCached(BundleEntry e, Type cacheType, out object? asset)
    {
        lock (_loaded) return _loaded.TryGetValue((e.Index, cacheType), out asset);
    }

    /// <summary>Decodes on the calling thread; refusals are logged and give null. Any thread.</summary>
    internal object? DecodeLogged(BundleEntry e)
    {
        try
        {
            return AssetDecoding.Decode(e, _file.ReadBlock(e));
        }
        catch (BundleFormatException x)
        {
            _damaged = true;
            EngineLog.Error(x.Message);
        }
        catch (ObjectDisposedException)
        {
            EngineLog.Error($"bundle '{Path}' was unloaded while '{e.Name}' was being read");
        }
        catch (Exception x) when (x is FormatException or InvalidDataException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            EngineLog.Error($"bundle '{Path}': asset '{e.Name}' ({e.Kind}) cannot be decoded: {x.Message}");
        }
        return null;
    }

    /// <summary>Caches a freshly decoded natural asset (keeping an earlier one if a racing load was first) and
    /// returns its projection onto <paramref name="cacheType"/>. Main thread.</summary>
    internal object? Publish(BundleEntry e, object natural, Type cacheType)
    {
        if (IsUnloaded)
        {
            AssetDecoding.Release(natural);
            return null;
        }
        lock (_loaded)
        {
            var naturalKey = (e.Index, AssetDecoding.NaturalType(e.Kind));
            if (_loaded.TryGetValue(naturalKey, out var earlier))
            {
                if (!ReferenceEquals(earlier, natural)) AssetDecoding.Release(natural);
                natural = earlier;
            }
            else
            {
                _loaded[naturalKey] = natural;
                s_owners.AddOrUpdate(natural, this);
            }
            if (cacheType == naturalKey.Item2) return natural;
            if (_loaded.TryGetValue((e.Index, cacheType), out var projected)) return projected;
            projected = AssetDecoding.Project(e.Name, natural, cacheType);
            _loaded[(e.Index, cacheType)] = projected;
            s_owners.AddOrUpdate(projected, this);
            return projected;
        }
    }

    // ---- unloading --------------------------------------------------------------------------------------------

    /// <summary>
    /// Closes the file. With <paramref name="unloadLoadedAssets"/> every asset loaded from it is disposed as well;
    /// without, they stay usable and are freed when their holders drop them. Later loads from this bundle give
    /// null; opening the file again gives a new bundle.
    /// </summary>
    public void Unload(bool unloadLoadedAssets)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        lock (s_lock)
            if (s_open.TryGetValue(Path, out var b) && ReferenceEquals(b, this)) s_open.Remove(Path);
        _file.Dispose();
        List<object> loaded;
        lock (_loaded)
        {
            loaded = _loaded.Values.Distinct(ReferenceEqualityComparer.Instance).ToList();
            _loaded.Clear();
        }
        if (!unloadLoadedAssets) return;
        foreach (var a in loaded) AssetDecoding.Release(a);
    }

    /// <summary>
    /// Disposes one loaded asset and makes its bundle forget it (and what was made from the same stored asset), so a
    /// later load decodes it afresh. Works for assets of unloaded bundles too.
    /// </summary>
    public static void UnloadAsset(object asset)
    {
        if (s_owners.TryGetValue(asset, out var bundle)) bundle.Forget(asset);
        AssetDecoding.Release(asset);
    }

    /// <summary>The bundle an asset was loaded from, or null.</summary>
    public static AssetBundle? OwnerOf(object asset) => s_owners.TryGetValue(asset, out var b) ? b : null;

    private void Forget(object asset)
    {
        lock (_loaded)
        {
            var indexes = _loaded.Where(kv => ReferenceEquals(kv.Value, asset)).Select(kv => kv.Key.Index).ToHashSet();
            foreach (var key in _loaded.Keys.Where(k => indexes.Contains(k.Index)).ToList()) _loaded.Remove(key);
        }
    }
}
