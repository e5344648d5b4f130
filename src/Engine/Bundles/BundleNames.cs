namespace Qel.Engine;

/// <summary>
/// How resource paths map to bundle urls and asset names; the packer and the resource system must agree on it, so
/// it lives here once.
/// </summary>
public static class BundleNames
{
    public const string Extension = ".bytes";

    /// <summary>
    /// The bundle url of a resource path: with a directory part whose first piece is one of
    /// <paramref name="bundleDirs"/> (exact, case-sensitive), the whole directory is the bundle; otherwise the path
    /// itself. Lower-cased (invariant) with ".bytes" appended. <paramref name="isBundleUrl"/> returns the argument
    /// unchanged.
    /// </summary>
    public static string BundleUrl(string resourcePath, IReadOnlySet<string>? bundleDirs, bool isBundleUrl = false)
    {
        if (isBundleUrl) return resourcePath;
        var cut = resourcePath;
        var fileName = FileName(resourcePath);
        if (resourcePath.Length - fileName.Length >= 2)
        {
            var dir = resourcePath[..(resourcePath.Length - fileName.Length - 1)];
            var first = dir.Split(Separators)[0];
            if (bundleDirs is not null && bundleDirs.Contains(first)) cut = dir;
        }
        return cut.ToLowerInvariant() + Extension;
    }

    /// <summary>The asset name of a resource path: its file name without extension, lower-cased (invariant).</summary>
    public static string AssetName(string resourcePath)
    {
        var f = FileName(resourcePath);
        var dot = f.LastIndexOf('.');
        return (dot > 0 ? f[..dot] : f).ToLowerInvariant();
    }

    /// <summary>A variant bundle's name without its variant (ui/icons.bytes.hd gives ui/icons.bytes).</summary>
    public static string WithoutVariant(string bundle)
    {
        if (bundle.EndsWith(Extension, StringComparison.Ordinal)) return bundle;
        var i = bundle.IndexOf(Extension + ".", StringComparison.Ordinal);
        return i < 0 ? bundle : bundle[..(i + Extension.Length)];
    }

    private static readonly char[] Separators = { '/' };

    private static string FileName(string path)
    {
        var i = path.LastIndexOfAny(Separators);
        return i < 0 ? path : path[(i + 1)..];
    }
}
