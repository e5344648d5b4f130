using Qel.Engine;
using qel;

/// <summary>
/// The loading half of the components that show one asset by resource path on a widget. The asset comes through
/// the loading facade with the component's object as owner, so the object's handle holds its reference. When the
/// path changes, the reference the old path took goes back once the new asset is shown, so the widget never shows
/// an asset nobody holds. A reference the handle already held for some other user of the object is left alone.
/// </summary>
internal sealed class PathAssetFill
{
    readonly Component _owner;
    readonly Type _type;
    AbstractLoader? _shown;
    bool _shownIsOurs;

    public PathAssetFill(Component owner, Type type)
    {
        _owner = owner;
        _type = type;
    }

    /// <summary>The loader of the asset on the widget (tests).</summary>
    internal AbstractLoader? Shown => _shown;

    /// <summary>
    /// Loads <paramref name="path"/> and hands the asset to <paramref name="apply"/> if <paramref name="wanted"/>
    /// still holds for that path when it arrives: at once when the index resolves the path, else asynchronously.
    /// </summary>
    public void Request(string path, Func<string, bool> wanted, Action<object> apply)
    {
        var facade = ResourceLoader.Find();
        if (facade is null)
        {
            QELLog.Error(_owner.GetType().Name, "no loading facade to load {0}", path);
            return;
        }
        var go = _owner.SceneObject;
        // Decided before loading: afterwards the handle holds the loader either way.
        var before = AbstractLoader.GetCacheLoader<AssetLoader>(path, _type);
        bool ours = before is null || (before == _shown ? _shownIsOurs : !AssetPtr.Holds(go, before));
        if (ResModule.GetResInfo(path, false, false) is null)
            facade.LoadAsync(path, _type, asset => Arrived(path, asset, ours, wanted, apply), go);
        else
            Arrived(path, facade.Load(path, _type, go), ours, wanted, apply);
    }

    void Arrived(string path, object? asset, bool ours, Func<string, bool> wanted, Action<object> apply)
    {
        if (asset is null) return;
        var loader = AbstractLoader.GetCacheLoader<AssetLoader>(path, _type);
        var go = _owner.SceneObject;
        if (_owner.IsDestroyed || !wanted(path))
        {
            // Superseded while loading (or the component went): the object must not keep what it never shows.
            if (ours && loader is not null && loader != _shown && EngineObject.IsAlive(go)) AssetPtr.Drop(go, loader);
            return;
        }
        apply(asset);
        if (loader == _shown) return;
        if (_shown is not null && _shownIsOurs && EngineObject.IsAlive(go)) AssetPtr.Drop(go, _shown);
        _shown = loader;
        _shownIsOurs = ours;
    }
}
