namespace qel;

/// <summary>Bundle loaders. Until the resource system lands only the manifest reload of the boot order exists.</summary>
public static class AssetBundleLoader
{
    public static void ReloadManifest() { }
}
