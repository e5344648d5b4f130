using System.Diagnostics;

namespace Qel.Engine;

/// <summary>
/// A scene load in progress (<see cref="SceneSet.LoadAsync(string, SceneLoadMode)"/>). <see cref="Progress"/> runs
/// 0 to 0.4 while the scene and its assets are read and decoded off the main thread, to 0.8 while its objects are
/// built (inactive), and to 1 while they are switched on; with <see cref="AllowActivation"/> false it waits at 0.8
/// (<see cref="IsReadyToActivate"/>). It is an <see cref="IAsyncOperation"/>, so routines can wait for it.
/// </summary>
public sealed class SceneLoadRequest : IAsyncOperation
{
    private enum Stage { Reading, Resolving, Building, Ready, Activating, Done }

    private readonly SceneSet _set;
    private readonly AssetBundle? _bundle;
    private readonly string? _bundleDir;
    private SceneAsset? _asset;
    private AssetLoadRequest? _read;
    private Stage _stage;
    private readonly Dictionary<(string Bundle, string Asset, string Type), object?> _resolved = new();
    private readonly List<RefLoad> _refLoads = new();
    private readonly List<SceneObject> _roots = new();
    private IEnumerator<SceneObject>? _builder;
    private int _rootIndex, _built, _total, _activated;

    private sealed class RefLoad
    {
        public required (string Bundle, string Asset, string Type) Key;
        public BundleOpenRequest? Open;
        public AssetLoadRequest? Load;
        public bool Done;
    }

    internal SceneLoadRequest(SceneSet set, string name, SceneLoadMode mode, AssetBundle? bundle, SceneAsset? asset, string? bundleDir)
    {
        _set = set;
        Name = name;
        Mode = mode;
        _bundle = bundle;
        _asset = asset;
        _bundleDir = bundleDir;
        Scene = set.NewPending(name);
    }

    public string Name { get; }
    public SceneLoadMode Mode { get; }

    /// <summary>The scene being loaded; valid once the load is done.</summary>
    public SceneHandle Scene { get; }

    /// <summary>Switch the objects on (and finish) as soon as they are built. Default true.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsReadyToActivate => _stage == Stage.Ready;
    public bool IsDone => _stage == Stage.Done;

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; private set; }

    public float Progress => _stage switch
    {
        Stage.Reading => 0,
        Stage.Resolving => _refLoads.Count == 0 ? 0.4f : 0.4f * _refLoads.Count(r => r.Done) / _refLoads.Count,
        Stage.Building => 0.4f + 0.4f * _built / Math.Max(1, _total),
        Stage.Ready => 0.8f,
        Stage.Activating => 0.8f + 0.2f * _activated / Math.Max(1, _roots.Count),
        _ => 1,
    };

    // Background stages: every load moves through them at once, whatever its place in the queue.
    internal void Poll()
    {
        if (_stage == Stage.Reading)
        {
            if (_asset is null)
            {
                if (_bundle is null || _bundle.IsUnloaded) { Fail("its bundle is not open"); return; }
                _read ??= _bundle.LoadAssetAsync(Name, typeof(SceneAsset));
                if (!_read.IsDone) return;
                _asset = _read.Asset as SceneAsset;
                if (_asset is null) { Fail($"it could not be read from '{_bundle.Path}'"); return; }
            }
            _total = _asset.ObjectCount;
            foreach (var r in _asset.References)
            {
                var key = (r.Bundle, r.Asset, r.Type);
                if (_resolved.ContainsKey(key)) continue;
                _resolved[key] = null;
                if (_bundleDir is not null) _refLoads.Add(new RefLoad { Key = key });
            }
            _stage = Stage.Resolving;
        }
        if (_stage == Stage.Resolving)
        {
            bool all = true;
            foreach (var l in _refLoads)
            {
                if (l.Done) continue;
                Advance(l);
                all &= l.Done;
            }
            if (all) _stage = Stage.Building;
        }
    }

    private void Advance(RefLoad l)
    {
        if (l.Load is null)
        {
            l.Open ??= AssetBundle.OpenAsync(Path.Combine(_bundleDir!, l.Key.Bundle));
            if (!l.Open.IsDone) return;
            if (l.Open.Bundle is null) { l.Done = true; return; } // the template's own warning names what is missing
            var type = Enum.TryParse<AssetKind>(l.Key.Type, ignoreCase: true, out var kind) ? AssetDecoding.NaturalType(kind) : typeof(object);
            l.Load = l.Open.Bundle.LoadAssetAsync(l.Key.Asset, type);
        }
        if (!l.Load.IsDone) return;
        _resolved[l.Key] = l.Load.Asset;
        l.Done = true;
    }

    // Main-thread stages, for the load at the head of the queue, within the frame's budget.
    internal void Work(Stopwatch clock, double budgetMs)
    {
        do
        {
            switch (_stage)
            {
                case Stage.Building:
                    BuildOne();
                    break;
                case Stage.Ready:
                    if (!AllowActivation) return;
                    _stage = Stage.Activating;
                    break;
                case Stage.Activating:
                    if (_activated < _roots.Count)
                    {
                        var r = _roots[_activated];
                        if (EngineObject.IsAlive(r)) r.SetActive(_asset!.Roots[_activated].Template.TopActive);
                        _activated++;
                    }
                    if (_activated >= _roots.Count)
                    {
                        _stage = Stage.Done;
                        _set.FinishLoad(this, Scene);
                        return;
                    }
                    break;
                default:
                    return;
            }
        } while (clock.Elapsed.TotalMilliseconds < budgetMs);
    }

    private void BuildOne()
    {
        var roots = _asset!.Roots;
        if (_builder is null)
        {
            if (_rootIndex >= roots.Count) { _stage = Stage.Ready; return; }
            _builder = roots[_rootIndex].Template.BuildInSteps(_set.World, null).GetEnumerator();
        }
        if (_builder.MoveNext())
        {
            var o = _builder.Current;
            if (o.Transform.Parent is null)
            {
                o.OwnHandle = Scene;
                _roots.Add(o);
            }
            _built++;
            return;
        }
        _builder.Dispose();
        _builder = null;
        roots[_rootIndex].ApplyReferences(_roots[_rootIndex], r => _resolved.GetValueOrDefault((r.Bundle, r.Asset, r.Type)));
        _rootIndex++;
    }

    internal void Fail(string why)
    {
        Error = $"scene '{Name}' could not be loaded: {why}";
        EngineLog.Error(Error);
        foreach (var r in _roots) r.Destroy();
        _stage = Stage.Done;
    }
}

/// <summary>A scene unload in progress (<see cref="SceneSet.UnloadAsync(SceneHandle)"/>).</summary>
public sealed class SceneUnloadRequest : IAsyncOperation
{
    internal SceneUnloadRequest(SceneHandle scene) => Scene = scene;

    public SceneHandle Scene { get; }
    public bool IsDone { get; private set; }

    /// <summary>Why the unload was refused, or null.</summary>
    public string? Error { get; private set; }

    internal void Finish(string? error)
    {
        Error = error;
        IsDone = true;
    }
}
