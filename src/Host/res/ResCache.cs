using Qel.Engine;
using Qel.Engine.UI;
using qel;
using LoadDelegate = ResManager.LoadDelegate;

/// <summary>
/// One-call loads that put the asset straight onto the object that shows it and tie the loader's reference to that
/// object (its <see cref="CacheNoClear"/>), so the asset is freed when the object goes. A receiver destroyed while
/// its load ran gets nothing and keeps nothing. Paths go through <see cref="ResCachePaths"/>: a path that leaves
/// the resource root or climbs with ".." is a failed load. Callback errors are logged, never swallowed.
/// </summary>
public static partial class ResCache
{
    // ---- sprite and texture widgets ------------------------------------------------------------------------------

    public static void SetUISprite(SpriteWidget? uiSprite, string? path, string? spriteName) =>
        Setter<Qel.Engine.SpriteAtlas>(false, path, () => uiSprite?.SceneObject, asset => ShowSprite(uiSprite!, asset, spriteName), null);

    public static void SetUISpriteAsync(SpriteWidget? uiSprite, string? path, string? spriteName, LoadDelegate? callback,
        bool showLoading = false, int depth = 0, int offsetX = 0, int offsetY = 0, float scacale = 1)
    {
        if (showLoading) AddLoadingSprite(uiSprite, depth, offsetX, offsetY, scacale);
        Setter<Qel.Engine.SpriteAtlas>(true, path, () => uiSprite?.SceneObject, asset =>
        {
            var shown = ShowSprite(uiSprite!, asset, spriteName);
            if (shown is not null) RemoveLoadingSprite(uiSprite);
            return shown;
        }, callback);
    }

    public static void SetUITexture(ImageWidget? uiTexture, string? path) =>
        Setter<Texture>(false, path, () => uiTexture?.SceneObject, asset => ShowTexture(uiTexture!, asset), null);

    public static void SetUITextureAsync(ImageWidget? uiTexture, string? path, LoadDelegate? callback,
        bool showLoading = false, int depth = 0, int offsetX = 0, int offsetY = 0, float scacale = 1)
    {
        if (showLoading) AddLoadingSprite(uiTexture, depth, offsetX, offsetY, scacale);
        Setter<Texture>(true, path, () => uiTexture?.SceneObject, asset =>
        {
            var shown = ShowTexture(uiTexture!, asset);
            if (shown is not null) RemoveLoadingSprite(uiTexture);
            return shown;
        }, callback);
    }

    private static object? ShowSprite(SpriteWidget widget, object? asset, string? spriteName)
    {
        if (asset is not Qel.Engine.SpriteAtlas atlas) return null;
        widget.Atlas = WidgetAtlases.For(atlas);
        widget.SpriteName = spriteName ?? "";
        return atlas;
    }

    private static object? ShowTexture(ImageWidget widget, object? asset)
    {
        widget.Texture = asset as Texture;
        return widget.Texture;
    }

    // ---- scene objects from templates ----------------------------------------------------------------------------

    /// <summary>A new instance (no parent) named like the template; the instance holds the template.</summary>
    public static void LoadInstanceSceneObject(string? path, LoadDelegate? callback)
    {
        SceneObject? instance = null;
        Setter<TemplateAsset>(false, path, () => instance, asset => instance, callback, before: asset => instance = Instantiate(asset, null));
    }

    public static SceneObject? AddSceneObject(SceneObject? parent, string? path) => Place(false, parent, path, null, holdOnParent: false);

    public static void AddSceneObjectAsync(SceneObject? parent, string? path, LoadDelegate? callback) => Place(true, parent, path, callback, holdOnParent: false);

    /// <summary>Like <see cref="AddSceneObject"/>, but the parent holds the template as long as it lives.</summary>
    public static SceneObject? CacheSceneObject(SceneObject? parent, string? path) => Place(false, parent, path, null, holdOnParent: true);

    public static void CacheSceneObjectAsync(SceneObject? parent, string? path, LoadDelegate? callback) => Place(true, parent, path, callback, holdOnParent: true);

    private static SceneObject? Place(bool async, SceneObject? parent, string? path, LoadDelegate? callback, bool holdOnParent)
    {
        SceneObject? instance = null;
        var result = Setter<TemplateAsset>(async, path, () => holdOnParent ? parent : instance, _ => instance, callback, before: asset =>
        {
            // A parent destroyed while loading gets no instance (and the reference goes back below).
            if (parent is null || !Alive(parent)) return;
            instance = Instantiate(asset, parent);
            if (instance is not null) AddChild(parent, instance);
        });
        return result as SceneObject;
    }

    private static SceneObject? Instantiate(object? asset, SceneObject? parent)
    {
        if (asset is not TemplateAsset template) return null;
        var go = TemplateInstances.Instantiate(template, parent);
        go.Name = template.Name;
        return go;
    }

    // ---- placement ------------------------------------------------------------------------------------------------

    public static SceneObject? AddChild(SceneObject? parent, SceneObject? go) => AddChild(parent, go, -1);

    /// <summary>
    /// Parents <paramref name="go"/> (when there is a parent) and resets its local placement, then activates it.
    /// With a parent, go (the object itself, not its children) takes a layer: the parent's for -1, the given one
    /// for 0 to 31; any other number leaves go's own.
    /// </summary>
    public static SceneObject? AddChild(SceneObject? parent, SceneObject? go, int layer)
    {
        if (go is null) return null;
        if (parent is not null)
        {
            if (layer == -1) go.Layer = parent.Layer;
            else if (layer is >= 0 and < 32) go.Layer = layer;
            go.Transform.SetParent(parent.Transform);
        }
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        go.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        go.SetActive(true);
        return go;
    }

    // ---- the setter pattern ---------------------------------------------------------------------------------------

    /// <summary>
    /// Loads <paramref name="path"/> as a <typeparamref name="T"/> (at once, or asynchronously), then: no loader →
    /// nothing (asynchronous: callback(false, null, null)); a receiver gone → its reference back at once (asynchronous:
    /// callback(false, null, loader)); otherwise the receiver's <see cref="CacheNoClear"/> takes the reference,
    /// <paramref name="effect"/> applies the asset, and the callback hears whether something was delivered.
    /// <paramref name="before"/> runs first on success (instances are made there, before their receiver is asked).
    /// </summary>
    private static object? Setter<T>(bool async, string? path, Func<SceneObject?> receiver, Func<object?, object?> effect,
        LoadDelegate? callback, Action<object?>? before = null) where T : class
    {
        object? result = null;
        if (!ResCachePaths.Accept(path))
        {
            if (async) Report(callback, false, null, null);
            return null;
        }
        LoadDelegate done = (ok, asset, loader) =>
        {
            if (loader is null)
            {
                if (async) Report(callback, false, null, null);
                return;
            }
            if (ok && asset is not null) before?.Invoke(asset);
            var owner = receiver();
            if (!ok || asset is null || owner is null || !Alive(owner))
            {
                loader.Release();
                if (async) Report(callback, false, null, loader);
                return;
            }
            ReleaseOnDestroy.Register<CacheNoClear>(owner, loader);
            result = effect(asset);
            if (async) Report(callback, result is not null, result, loader);
            else if (callback is not null) Report(callback, result is not null, result, loader);
        };
        if (async) ResManager.LoadAssetAsync<T>(path!, done);
        else ResManager.LoadAsset<T>(path!, done);
        return result;
    }

    private static bool Alive(SceneObject go) => EngineObject.IsAlive(go) && !go.IsDestroying;

    internal static void Report(LoadDelegate? callback, bool ok, object? obj, AbstractLoader? loader)
    {
        if (callback is null) return;
        try { callback(ok, obj, loader); }
        catch (Exception e) { QELLog.Error("ResCache", "callback failed: {0}", e); }
    }
}

/// <summary>Which resource paths the cached setters take: relative, inside the root, and with no ".." at all.</summary>
public static class ResCachePaths
{
    public static bool Accept(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        bool ok = SafePath.IsSafe(path);
        if (ok)
            foreach (var seg in path.Split('/', '\\'))
                if (seg == "..") { ok = false; break; }
        if (!ok) QELLog.Error("ResCache", "refused path \"{0}\"", path);
        return ok;
    }
}
