/*
 * Pins down how the static resource layer turns an asset path into a bundle URL, a file location,
 * an ordered bundle set and a version record, and how loader dispose thresholds follow device
 * memory. Each test builds its own ResHost first, because its constructor feeds in the config and
 * memory size and clears the loaders' static state. The using declaration then puts the statics
 * back.
 */
using qel;

namespace Qel.Host.Tests.Res;

[Collection(HostStateCollection.Name)]
public class ResourceIndexTests
{
    /// <summary>
    /// A path under a listed directory collapses to its parent folder, so ui/icons/hero_01.png
    /// becomes ui/icons.bytes; an unlisted one gets a bundle of its own. The directory match is
    /// case-sensitive but the result is lower-cased, which is why UI/icons misses "ui". With isAB
    /// true the name returns untouched, capitals included.
    /// </summary>
    [Theory]
    [InlineData("{\"ab_dirs\": [\"ui\"]}", "ui/icons/hero_01.png", false, "ui/icons.bytes")]
    [InlineData("{}", "ui/icons/hero_01.png", false, "ui/icons/hero_01.png.bytes")]
    [InlineData("{\"ab_dirs\": [\"ui\"]}", "UI/icons/hero_01.png", false, "ui/icons/hero_01.png.bytes")]
    [InlineData("{}", "Icons.bytes", true, "Icons.bytes")]
    [InlineData("{\"ab_dirs\": [\"shaders\"]}", "shaders", false, "shaders.bytes")]
    [InlineData("{\"ab_dirs\": [\"a\"]}", "a/b", false, "a.bytes")]
    public void BundleUrlOfAPath(string config, string path, bool isAB, string expected)
    {
        using var host = new ResHost(config);
        Assert.Equal(expected, ResModule.GetABUrl(path, isAB));
    }

    [Fact]
    public void DataCopyWinsOverPackageAndMissingIsNull()
    {
        using var host = new ResHost();
        host.Package("ui/icons.bytes", "{}");
        Assert.Equal(PathType.InApp, ResModule.GetResInfo("ui/icons.bytes", false, false)!.PathType);
        // Written only after the package copy has been found, so the same lookup now has both to
        // choose from.
        host.Data("ui/icons.bytes", "{}");
        var info = ResModule.GetResInfo("ui/icons.bytes", false, false)!;
        Assert.Equal(PathType.InData, info.PathType);
        Assert.Equal(QELDef.DataResPathNoFileProtocol + "ui/icons.bytes", info.Url);
        Assert.StartsWith("file://", ResModule.GetResInfo("ui/icons.bytes", true, false)!.Url);
        Assert.Null(ResModule.GetResInfo("nothing.bytes", false, false));
        Assert.Null(ResModule.GetResInfo("", false, false));
        Assert.True(host.Logged("GetResInfo Url is Null."));
        Assert.Equal("hero_01", ResModule.GetResName("ui/icons/Hero_01.png"));
    }

    [Fact]
    public void BundleSetsFollowTheManifestWithSharedDependenciesOnce()
    {
        using var host = new ResHost("{\"ab_dirs\": [\"ui\"]}");
        host.Manifest(("ui/a.bytes", new[] { "common.bytes.hd" }), ("ui/b.bytes", new[] { "common.bytes", "fx.bytes" }), ("fx.bytes", new[] { "deep.bytes" }));
        Assert.Equal(new[] { "ui/c.bytes" }, ResModule.GetAllABUrl("ui/c/x.png", false));
        // Each bundle is followed by its dependencies, nested ones included. The .hd suffix is
        // dropped, so common.bytes appears once, and the third path maps to ui/a.bytes again and
        // adds nothing.
        Assert.Equal(new[] { "ui/a.bytes", "common.bytes", "ui/b.bytes", "fx.bytes", "deep.bytes" },
            ResModule.GetAllABUrls(new[] { "ui/a/x.png", "ui/b/y.png", "ui/a/z.png" }, false));
        Assert.Equal(new[] { "a.bytes", "b.bytes" }, AssetBundleLoader.DeleteBundleVariantName(new[] { "a.bytes", "b.bytes.sd" }));
    }

    /// <summary>
    /// Lower bounds are inclusive: 2000, 3000 and 4000 each start a new row. A memory size of 0
    /// gets the middle row, not the smallest.
    /// </summary>
    [Theory]
    [InlineData(1999, 60, 3)]
    [InlineData(2000, 50, 3)]
    [InlineData(2999, 50, 3)]
    [InlineData(3000, 100, 10)]
    [InlineData(3999, 100, 10)]
    [InlineData(4000, 200, 30)]
    [InlineData(0, 100, 10)]
    public void ThresholdsByDeviceMemory(int mb, int loaders, int bundles)
    {
        using var host = new ResHost("{}", mb);
        Assert.Equal((loaders, bundles), (AbstractLoader.LoaderDisposeThreshold, AbstractLoader.ABLoaderDisposeThreshold));
    }

    [Theory]
    [InlineData(4096, 300, 40)]
    [InlineData(3072, 80, 5)]
    public void ConfiguredThresholdRowsFirstMatchWins(int mb, int loaders, int bundles)
    {
        using var host = new ResHost("{\"loader_dispose_threshold\": [[4000, 300, 40], [0, 80, 5]]}", mb);
        Assert.Equal((loaders, bundles), (AbstractLoader.LoaderDisposeThreshold, AbstractLoader.ABLoaderDisposeThreshold));
        // Neither memory size reaches 9000, so no row matches and 100/10 applies, even at 4096
        // where the built-in table would give 200/30.
        EngineConfig.Instance.InitConfig("{\"loader_dispose_threshold\": [[9000, 1, 1]]}");
        AbstractLoader.InitDisposeThreshold();
        Assert.Equal((100, 10), (AbstractLoader.LoaderDisposeThreshold, AbstractLoader.ABLoaderDisposeThreshold));
    }

    [Theory]
    [InlineData(1499, false)]
    [InlineData(1500, true)]
    public void VersionIndexNeedsEnoughMemory(int mb, bool found)
    {
        using var host = new ResHost("{}", mb);
        host.Package("version.json", "{\"v\": \"7\", \"r_p\": \"res/r7/\", \"l\": [[\"ui/icons\", \"ui/icons.bytes\", \"0123456789abcdef0123456789abcdef\", 2048, 0]]}");
        var record = AssetBundleLoader.GetBundleVersionInfo("ui/icons.bytes");
        Assert.Equal(found, record is not null);
        if (!found) return;
        // The URL is r_p, the row's first field, a dot and the hash.
        Assert.Equal("res/r7/ui/icons.0123456789abcdef0123456789abcdef", (string)record!["url"]!);
        Assert.Equal(2048, (long)record["size"]!);
        Assert.Null(AssetBundleLoader.GetBundleVersionInfo("other.bytes"));
        Assert.True(host.Logged("_versionJsonDict[other.bytes] is null."));
    }
}
