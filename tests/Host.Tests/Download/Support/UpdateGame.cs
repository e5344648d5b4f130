using qel;
using Qel.Packer;

namespace Qel.Host.Tests.Download;

/// <summary>
/// One small game packed twice: version 1.0.0 is installed (its package folder), version 1.0.1 is on the content
/// server (its CDN folder). 1.0.1 changes a bundle the package holds, adds a bundle, changes a bundle that exists
/// only on the content server, and changes config.json and the bundle manifest with them.
/// </summary>
public sealed class UpdateGame
{
    public string Root { get; }
    public string Package => Path.Combine(Root, "v1", "package");
    public string Cdn1 => Path.Combine(Root, "v1", "cdn");
    public string Cdn2 => Path.Combine(Root, "v2", "cdn");
    public string Source => Path.Combine(Root, "game");

    public VersionManifest V1 { get; }
    public VersionManifest V2 { get; }

    public UpdateGame(string root, string? signingKey = null)
    {
        Root = root;
        PackedCdnGame.Png(Path.Combine(Source, "BundleResources/ui/icons/hero.png"), 10);
        PackedCdnGame.Png(Path.Combine(Source, "BundleResources/ui/icons/shield.png"), 20);
        PackedCdnGame.Png(Path.Combine(Source, "BundleResources/far/land.png"), 30);
        Config("1.0.0");
        Pack("v1", signingKey);
        PackedCdnGame.Png(Path.Combine(Source, "BundleResources/ui/icons/hero.png"), 11);
        PackedCdnGame.Png(Path.Combine(Source, "BundleResources/far/land.png"), 31);
        PackedCdnGame.Png(Path.Combine(Source, "BundleResources/news/banner.png"), 40);
        Config("1.0.1");
        Pack("v2", signingKey);
        V1 = Manifest(Cdn1);
        V2 = Manifest(Cdn2);
    }

    void Config(string version) => File.WriteAllText(Path.Combine(Source, "config.json"),
        $$"""{"version": "{{version}}", "ab_dirs": ["ui", "far", "news"], "cdn_only_abs": ["far.bytes"]}""");

    void Pack(string into, string? key)
    {
        var log = new StringWriter();
        var outDir = Path.Combine(Root, into);
        Assert.True(PackCommand.Run(Source, outDir, log) == 0, log.ToString());
        if (key != null) ManifestSignature.SignPackOutput(outDir, Platform, key);
    }

    static string Platform => PlayerOsFacts.BuildPlatformName(PlayerOsFacts.Current);

    static VersionManifest Manifest(string cdn) =>
        VersionManifest.Parse(File.ReadAllBytes(Path.Combine(cdn, VersionManifest.FileName)), out var e) ?? throw new InvalidOperationException(e);

    /// <summary>
    /// The installed files as the host resolves them (the data directory's resource root first, then the
    /// package's), for every path of both versions and the manifest itself: their MD5, or "absent".
    /// </summary>
    public Dictionary<string, string> Installed(string dataDir)
    {
        var paths = V1.Entries.Keys.Union(V2.Entries.Keys).Append(VersionManifest.FileName).Distinct(StringComparer.Ordinal);
        string dataRes = Path.Combine(dataDir, "Bundles", Platform), appRes = Path.Combine(Package, "Bundles", Platform);
        return paths.ToDictionary(p => p, p =>
        {
            var file = File.Exists(Path.Combine(dataRes, p)) ? Path.Combine(dataRes, p) : Path.Combine(appRes, p);
            return File.Exists(file) ? Hashes.Md5Hex(File.ReadAllBytes(file)) : "absent";
        }, StringComparer.Ordinal);
    }
}
