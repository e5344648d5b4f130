/*
 * Checks the bundle manifest's dependency queries and the rules that turn resource paths into
 * bundle and asset names. Build encodes a small dependency graph, stores it in a real bundle and
 * loads it back, so the queries run on data that went through the file format. The naming tests
 * call the static BundleNames methods directly and need no files.
 */
using Qel.Engine;

namespace Qel.Engine.Tests.Bundles;

public class ManifestTests
{
    /// <summary>
    /// The graph has a chain with hd and sd variants that ends in shaders.bytes, and a separate
    /// loop of two bundles. Each tuple gives the full bundle name, its variant (empty for none) and
    /// its direct dependencies.
    /// </summary>
    private static BundleManifest Build(TempDir dir)
    {
        var bytes = BundleManifest.Encode(new (string, string, IReadOnlyList<string>)[]
        {
            ("ui/icons.bytes.hd", "hd", new[] { "common.bytes.hd", "fonts.bytes" }),
            ("ui/icons.bytes.sd", "sd", new[] { "common.bytes.sd", "fonts.bytes" }),
            ("common.bytes.hd", "hd", new[] { "shaders.bytes" }),
            ("common.bytes.sd", "sd", new[] { "shaders.bytes" }),
            ("fonts.bytes", "", new[] { "shaders.bytes" }),
            ("shaders.bytes", "", Array.Empty<string>()),
            ("loop/a.bytes", "", new[] { "loop/b.bytes" }),
            ("loop/b.bytes", "", new[] { "loop/a.bytes" }),
        });
        var path = dir.File("Windows");
        File.WriteAllBytes(path, new BundleWriter().Add(BundleManifest.AssetName, AssetKind.Manifest, bytes).ToArray());
        var b = AssetBundle.Open(path)!;
        var m = b.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        // False keeps the loaded manifest alive after its bundle is gone, since the caller goes on
        // using it.
        b.Unload(false);
        return m;
    }

    [Fact]
    public void Dependency_queries_follow_variants_and_end_on_cycles()
    {
        using var dir = new TempDir();
        var m = Build(dir);
        Assert.Equal(new[] { "common.bytes.hd", "fonts.bytes" }, m.GetDirectDependencies("ui/icons.bytes.hd"));
        // Direct dependencies come first, then what they need. shaders.bytes is reached through
        // both common and fonts but is listed once.
        Assert.Equal(new[] { "common.bytes.sd", "fonts.bytes", "shaders.bytes" }, m.GetAllDependencies("ui/icons.bytes.sd"));
        Assert.Equal(new[] { "shaders.bytes" }, m.GetAllDependencies("fonts.bytes"));
        Assert.Empty(m.GetAllDependencies("shaders.bytes"));
        Assert.Empty(m.GetDirectDependencies("ui/icons.bytes")); // a variant bundle is known by its full name only
        // a needs b and b needs a: the walk must end, and the bundle asked about is left out of
        // its own result.
        Assert.Equal(new[] { "loop/b.bytes" }, m.GetAllDependencies("loop/a.bytes"));
        Assert.Equal(new[] { "ui/icons.bytes.hd", "ui/icons.bytes.sd", "common.bytes.hd", "common.bytes.sd" }, m.GetAllAssetBundlesWithVariant());
        Assert.Equal("sd", m.GetVariant("common.bytes.sd"));
        Assert.Equal(8, m.GetAllAssetBundles().Length);
        // With the suffix taken off, an hd result can be compared with names that know no variant.
        Assert.Equal(new[] { "common.bytes", "fonts.bytes", "shaders.bytes" },
            m.GetAllDependencies("ui/icons.bytes.hd").Select(BundleNames.WithoutVariant));
    }

    /// <summary>
    /// Only an ending after a first extension counts as a variant: "b.bytes.sd" loses ".sd", while
    /// "a.bytes" and "noext" stay whole.
    /// </summary>
    [Theory]
    [InlineData("a.bytes", "a.bytes")]
    [InlineData("b.bytes.sd", "b.bytes")]
    [InlineData("ui/icons.bytes.hd", "ui/icons.bytes")]
    [InlineData("noext", "noext")]
    public void Variant_suffixes_come_off(string name, string expected) => Assert.Equal(expected, BundleNames.WithoutVariant(name));

    /// <summary>
    /// When the path lies under a listed folder, the last part is dropped and its folder becomes
    /// the bundle: "ui/icons/hero_01.png" gives "ui/icons.bytes". Otherwise the whole path,
    /// extension included, names the bundle. The folder match is case-sensitive, as "UI" against
    /// "ui" shows, but the result is lower case either way. A listed name without a slash has
    /// nothing to drop.
    /// </summary>
    [Theory]
    [InlineData("ui/icons/hero_01.png", "ui", "ui/icons.bytes")]
    [InlineData("ui/icons/hero_01.png", null, "ui/icons/hero_01.png.bytes")]
    [InlineData("UI/icons/hero_01.png", "ui", "ui/icons/hero_01.png.bytes")]
    [InlineData("UI/Icons/Hero_01.png", "UI", "ui/icons.bytes")]
    [InlineData("shaders", "shaders", "shaders.bytes")]
    [InlineData("a/b", "a", "a.bytes")]
    [InlineData("Atlases/common/common", null, "atlases/common/common.bytes")]
    public void Resource_paths_map_to_bundle_urls(string path, string? dir, string expected)
    {
        // No folder means a null set, not an empty one, so the rows also cover the null argument.
        IReadOnlySet<string>? dirs = dir is null ? null : new HashSet<string> { dir };
        Assert.Equal(expected, BundleNames.BundleUrl(path, dirs));
    }

    [Fact]
    public void Bundle_urls_pass_unchanged_and_asset_names_are_lower_case_file_names()
    {
        // The capital letter survives: a name marked as a bundle URL is neither lowered nor
        // extended.
        Assert.Equal("Icons.bytes", BundleNames.BundleUrl("Icons.bytes", null, isBundleUrl: true));
        Assert.Equal("hero_01", BundleNames.AssetName("ui/icons/Hero_01.png"));
        Assert.Equal("common", BundleNames.AssetName("Atlases/common/common"));
    }
}
