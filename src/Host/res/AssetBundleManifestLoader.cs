/*
 * Opens the manifest bundle and extracts the dependency graph that AssetBundleLoader.LoadManifest
 * keeps. The synchronous and coroutine paths follow the same steps: find the file, open the
 * bundle, load the manifest object, and finish with null if a step fails. The opened bundle stays
 * in a field until disposal. A separate static helper opens a bundle directly, without a pooled
 * loader.
 */
using System.Collections;
using Qel.Engine;
using qel;

/// <summary>The loader of the manifest bundle (named after the build platform) and the dependency graph in it.</summary>
public sealed class AssetBundleManifestLoader : AbstractLoader
{
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>
    /// The loader's result is the manifest object, not its bundle, so the bundle is remembered here
    /// for DoDispose to unload.
    /// </summary>
    IBundle? _manifestBundle;

    public static AssetBundleManifestLoader? Loader(string url, LoaderMode loaderMode) =>
        AutoNew<AssetBundleManifestLoader>(url, Bundles.ManifestType, loaderMode);

    public IBundleManifest? Res => ResultObject as IBundleManifest;

    protected override void Load()
    {
        var info = ResModule.GetResInfo(Url, false, false);
        if (info is null)
        {
            QELLog.Error("AssetBundleManifestLoader", "res info is null.");
            OnFinish(null);
            return;
        }
        _manifestBundle = Bundles.Source.Open(ResModule.OpenPath(info));
        // A bundle that did not open gives null here, which finishes the loader as failed.
        OnFinish(_manifestBundle?.LoadManifest());
    }

    protected override void LoadAsync() => RunOnResModule(LoadRoutine());

    IEnumerator LoadRoutine()
    {
        var info = ResModule.GetResInfo(Url, false, false);
        if (info is null)
        {
            QELLog.Error("AssetBundleManifestLoader", "res info is null.");
            OnFinish(null);
            yield break;
        }
        var request = Bundles.Source.OpenAsync(ResModule.OpenPath(info));
        if (!request.IsDone) yield return Wait.Until(request);
        // Stored before the manifest is requested, so that disposal can unload the bundle even if
        // the extraction yields nothing.
        _manifestBundle = request.Bundle;
        if (_manifestBundle is null)
        {
            OnFinish(null);
            yield break;
        }
        var load = _manifestBundle.LoadAssetAsync(ManifestAssetName, Bundles.ManifestType);
        if (!load.IsDone) yield return Wait.Until(load);
        OnFinish(load.Asset as IBundleManifest);
    }

    protected override void DoDispose()
    {
        _manifestBundle?.Unload(true);
        // Cleared so that a second disposal finds nothing to unload.
        _manifestBundle = null;
    }
}

/// <summary>Opens one bundle synchronously outside the loader pools; the caller keeps and unloads it.</summary>
public static class BundleLoader
{
    /// <summary>
    /// The URL is lower-cased before the lookup, so callers may pass mixed case. Returns null when
    /// no file is found; dependencies are not loaded and no download is started.
    /// </summary>
    public static IBundle? LoadAssetBundle(string relativeUrl)
    {
        var url = relativeUrl.ToLowerInvariant();
        var info = ResModule.GetResInfo(url, false, false);
        return info is null ? null : Bundles.Source.Open(ResModule.OpenPath(info));
    }
}
