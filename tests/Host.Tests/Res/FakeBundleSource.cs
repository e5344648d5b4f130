/*
 * Serves JSON files as asset bundles, so loader tests run against real files with predictable
 * timing. The source keeps one open FakeBundle per full path, and a bundle reports back through
 * Closed when it unloads, after which the next open reads the file again. Asynchronous operations
 * have no work running in the background: each stores a due frame and compares it with the
 * engine's frame counter when polled. Tests therefore need a current GameEngine and must advance
 * its frames, except where CompleteNow forces an open.
 */
using System.Text.Json.Nodes;
using Qel.Engine;

namespace Qel.Host.Tests.Res;

/// <summary>An asset of a test bundle: its name and text; disposed when its bundle unloads with its assets.</summary>
public sealed class TestAsset(string name, string text) : IDisposable
{
    public string Name { get; } = name;
    public string Text { get; } = text;
    public bool IsDisposed { get; private set; }
    public void Dispose() => IsDisposed = true;
}

/// <summary>
/// Bundle files of the tests: real files holding JSON, {"assets": {"name": "text"}, "deps": {...}} where "deps"
/// is only present in the manifest bundle. Opens are counted in order; an asynchronous open or extraction finishes
/// <see cref="Frames"/> frames after it was issued. A file is open at most once, as with the engine's bundles.
/// </summary>
public sealed class FakeBundleSource : IBundleSource
{
    /// <summary>
    /// Keys are full paths compared by case, so two relative spellings of one file share an entry.
    /// </summary>
    readonly Dictionary<string, FakeBundle> _open = new(StringComparer.Ordinal);
    public List<string> Opens { get; } = new();

    /// <summary>Every asset any opened bundle held.</summary>
    public List<TestAsset> Made { get; } = new();
    public int Frames { get; set; } = 2;
    public int OpenCount => _open.Count;
    public int Sweeps { get; private set; }

    public static string BundleJson(params (string Name, string Text)[] assets)
    {
        var a = new JsonObject();
        foreach (var (n, t) in assets) a[n] = t;
        return new JsonObject { ["assets"] = a }.ToJsonString();
    }

    public static string ManifestJson(params (string Bundle, string[] Deps)[] graph)
    {
        var d = new JsonObject();
        foreach (var (b, deps) in graph) d[b] = new JsonArray(deps.Select(x => (JsonNode)JsonValue.Create(x)!).ToArray());
        // The empty "assets" object is required, because the FakeBundle constructor reads it
        // unconditionally.
        return new JsonObject { ["assets"] = new JsonObject(), ["deps"] = d }.ToJsonString();
    }

    public IBundle? Open(string path)
    {
        var full = Path.GetFullPath(path);
        // Only a real read reaches Opens: a path already open returns its bundle unrecorded, and a
        // missing file gives null unrecorded.
        if (_open.TryGetValue(full, out var b)) return b;
        if (!File.Exists(full)) return null;
        Opens.Add(full);
        b = new FakeBundle(this, full, JsonNode.Parse(File.ReadAllText(full))!.AsObject());
        _open[full] = b;
        return b;
    }

    /// <summary>
    /// The due frame is fixed here: issued at frame 10 with Frames at 2, the open is done from
    /// frame 12, even if Frames changes meanwhile.
    /// </summary>
    public IBundleOpen OpenAsync(string path) => new Op(this, path, Now + Frames);

    internal int Now => GameEngine.Current!.Time.FrameCount;

    public void UnloadAsset(object asset) => (asset as IDisposable)?.Dispose();

    public IAsyncOperation UnloadUnusedAssets()
    {
        Sweeps++;
        // A sweep takes one frame whatever Frames says, and disposes nothing; it is only counted.
        return new Later(this, Now + 1);
    }

    internal void Closed(FakeBundle b) => _open.Remove(b.Path);

    sealed class Op(FakeBundleSource src, string path, int due) : IBundleOpen
    {
        IBundle? _bundle;
        bool _done;
        /// <summary>
        /// Polling does the work: the first read at or after the due frame opens the file, and
        /// Finish returns true even when the bundle is null.
        /// </summary>
        public bool IsDone => _done || (src.Now >= due && Finish());
        public IBundle? Bundle => IsDone ? _bundle : null;
        /// <summary>
        /// Ignores the due frame. Afterwards _done makes IsDone true at once, and the file is not
        /// opened again.
        /// </summary>
        public IBundle? CompleteNow()
        {
            Finish();
            return _bundle;
        }
        bool Finish()
        {
            if (!_done)
            {
                _bundle = src.Open(path);
                _done = true;
            }
            return true;
        }
    }

    internal sealed class Later(FakeBundleSource src, int due) : IAsyncOperation
    {
        public bool IsDone => src.Now >= due;
    }
}

public sealed class FakeBundle : IBundle, IBundleManifest
{
    readonly FakeBundleSource _src;
    readonly Dictionary<string, TestAsset> _assets = new(StringComparer.OrdinalIgnoreCase);
    readonly JsonObject? _deps;

    internal FakeBundle(FakeBundleSource src, string path, JsonObject json)
    {
        _src = src;
        Path = path;
        // The same instance goes into the bundle and into Made, so a test can still check its
        // disposal after the bundle is gone.
        foreach (var (k, v) in json["assets"]!.AsObject()) src.Made.Add(_assets[k] = new TestAsset(k, v!.GetValue<string>()));
        _deps = json["deps"] as JsonObject;
    }

    public string Path { get; }
    public object Native => this;
    public bool IsUnloaded { get; private set; }
    public string[] GetAllAssetNames() => _assets.Keys.ToArray();

    public object? LoadAsset(string name, Type type) =>
        !IsUnloaded && _assets.TryGetValue(name, out var a) && type.IsInstanceOfType(a) ? a : null;

    public object[] LoadAllAssets(Type type) => IsUnloaded ? Array.Empty<object>() : _assets.Values.Where(type.IsInstanceOfType).ToArray<object>();

    /// <summary>
    /// The lookup runs when the result is read, not when issued, so a bundle unloaded in between
    /// yields no asset.
    /// </summary>
    public IAssetLoad LoadAssetAsync(string name, Type type) =>
        new Load(_src, _src.Now + _src.Frames, () => LoadAsset(name, type) is { } a ? new[] { a } : Array.Empty<object>());

    public IAssetLoad LoadAllAssetsAsync(Type type) => new Load(_src, _src.Now + _src.Frames, () => LoadAllAssets(type));

    public IBundleManifest? LoadManifest() => _deps is null ? null : this;

    public void Unload(bool unloadLoadedAssets)
    {
        // Closed removes by path, so a repeated unload must stop here or it could drop a newer
        // bundle opened from the same file.
        if (IsUnloaded) return;
        IsUnloaded = true;
        _src.Closed(this);
        if (unloadLoadedAssets) foreach (var a in _assets.Values) a.Dispose();
    }

    public string[] GetDirectDependencies(string bundle) =>
        _deps?[bundle] is JsonArray a ? a.Select(x => x!.GetValue<string>()).ToArray() : Array.Empty<string>();

    public string[] GetAllDependencies(string bundle)
    {
        var result = new List<string>();
        // Seeding with the bundle itself ends cycles and keeps it out of its own result: with a ->
        // b, c and b -> a, d, the answer for a is b, c, d.
        var seen = new HashSet<string> { bundle };
        var queue = new Queue<string>();
        queue.Enqueue(bundle);
        while (queue.Count > 0)
            foreach (var d in GetDirectDependencies(queue.Dequeue()))
                if (seen.Add(d))
                {
                    result.Add(d);
                    queue.Enqueue(d);
                }
        return result.ToArray();
    }

    sealed class Load(FakeBundleSource src, int due, Func<object[]> take) : IAssetLoad
    {
        object[]? _all;
        public bool IsDone => src.Now >= due;
        /// <summary>
        /// The first read fixes the result for later reads, so wait for IsDone before reading.
        /// </summary>
        public object[] AllAssets => _all ??= IsDone ? take() : Array.Empty<object>();
        public object? Asset => AllAssets.FirstOrDefault();
    }
}
