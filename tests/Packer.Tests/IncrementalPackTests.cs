/*
 * Checks that packing again into the same output folder rewrites only what a changed input or a
 * damaged output calls for. Each test packs once, keeps a snapshot or the bytes of one bundle,
 * alters something or nothing, then packs again and compares. The first pack has to succeed and
 * the snapshot has to be taken before the second, because both write to the same place. Some
 * checks read the packer's printed report, so its wording is part of what these tests hold fixed.
 */
namespace Qel.Packer.Tests;

public class IncrementalPackTests
{
    [Fact]
    public void Packing_the_demo_twice_writes_nothing_and_gives_identical_output()
    {
        var demo = Path.Combine(PackFixtures.RepoRoot(), "samples", "demo");
        using var tmp = new TempDir();
        var (code, first) = PackFixtures.Pack(demo, tmp.Sub("a"));
        Assert.True(code == 0, first);
        Assert.Contains("ui/panels.bytes", first);
        var before = PackFixtures.Snapshot(tmp.Sub("a"));

        var (code2, second) = PackFixtures.Pack(demo, tmp.Sub("a"));
        Assert.True(code2 == 0, second);
        // The leading space matters: without it, "10 file(s) written" would match as well.
        Assert.Contains(" 0 file(s) written", second);
        Assert.Contains(" 0 removed", second);
        var after = PackFixtures.Snapshot(tmp.Sub("a"));
        Assert.Equal(before.Keys, after.Keys);
        foreach (var (path, (bytes, written)) in before)
        {
            Assert.Equal(bytes, after[path].Bytes);
            // Equal bytes alone would not reveal a file rewritten with the same content, so the
            // write time is compared too.
            Assert.True(written == after[path].Written, $"{path} was rewritten");
        }

        // A fresh output folder gets the same bytes: nothing depends on time or on what was there.
        Assert.Equal(0, PackFixtures.Pack(demo, tmp.Sub("b")).Code);
        var fresh = PackFixtures.Snapshot(tmp.Sub("b"));
        Assert.Equal(before.Keys, fresh.Keys);
        foreach (var (path, (bytes, _)) in before) Assert.Equal(bytes, fresh[path].Bytes);

        // The demo's template depends on the texture bundle, as its reference says.
        var platform = PackFixtures.Platform;
        // The manifest bundle bears the platform's name inside the folder of the same name. It is
        // unloaded once read, so that it doesn't stay among the process's loaded bundles.
        var m = Qel.Engine.AssetBundle.Open(tmp.Sub($"a/package/Bundles/{platform}/{platform}"))!;
        Assert.Equal(new[] { "textures.bytes" }, m.LoadAsset<Qel.Engine.BundleManifest>(Qel.Engine.BundleManifest.AssetName)!.GetDirectDependencies("ui/panels.bytes"));
        m.Unload(true);

        // "cdn_only_abs": the remote bundle is listed and served, but not packaged; repacking keeps it that way.
        Assert.False(File.Exists(tmp.Sub($"a/package/Bundles/{platform}/remote.bytes")));
        Assert.Contains("\"remote.bytes\"", File.ReadAllText(tmp.Sub($"a/package/Bundles/{platform}/version.json")));
        // The served copy is matched by a wildcard because its full name is not fixed: the next
        // test shows it changing when the content does.
        Assert.Single(Directory.GetFiles(tmp.Sub($"a/cdn/{platform}"), "remote.*"));
        Assert.Contains("remote.bytes: on the content server only", second);
    }

    [Fact]
    public void A_changed_resource_rewrites_its_bundle_and_what_lists_it_and_drops_the_old_served_file()
    {
        using var game = new TempDir();
        PackFixtures.WriteEveryKindGame(game);
        var outDir = game.Sub("out");
        Assert.Equal(0, PackFixtures.Pack(game.Path, outDir).Code);
        var before = PackFixtures.Snapshot(outDir);

        // The fixture writes 400 samples, which is 844 bytes; 500 samples make 1044, so both the
        // size and the content of this one input change.
        game.Write("BundleResources/sounds/click.wav", PackFixtures.Wav(500));
        var (code, output) = PackFixtures.Pack(game.Path, outDir);
        Assert.True(code == 0, output);
        var after = PackFixtures.Snapshot(outDir);
        // Picks the files that are new or whose bytes differ from the first pack. Files that have
        // disappeared can't show up here, which is why the removal is checked separately with
        // Except.
        var changed = after.Where(kv => !before.TryGetValue(kv.Key, out var b) || !b.Bytes.AsSpan().SequenceEqual(kv.Value.Bytes)).Select(kv => kv.Key).ToList();
        var platform = PackFixtures.Platform;
        Assert.Contains($"package/Bundles/{platform}/sounds/click.wav.bytes", changed);
        Assert.Contains($"package/Bundles/{platform}/version.json", changed);
        Assert.Contains("cdn/version.json", changed);
        Assert.Contains(".pack-state.json", changed);
        Assert.Single(changed, c => c.StartsWith($"cdn/{platform}/sounds/click.wav."));
        // The exact count closes the list: the packaged bundle, the two version files, the pack
        // state and the new served file. A sixth entry would mean that an unrelated output was
        // touched.
        Assert.Equal(5, changed.Count);
        // The new content is served under a new name, so the old name is in the first snapshot
        // only. This is the "1 removed" of the report.
        Assert.Single(before.Keys.Except(after.Keys), k => k.StartsWith($"cdn/{platform}/sounds/click.wav."));
        Assert.Contains("1 removed", output);

        // Bundles whose inputs did not change were not even rebuilt.
        Assert.Contains("fx.bytes: 3 asset(s)", output);
        // The three assets are the material, shader and animation under fx, which is one bundle
        // because the game's config lists that folder. Single also demands that just one report
        // line names the bundle.
        Assert.Contains("inputs unchanged", output.Split('\n').Single(l => l.Contains("fx.bytes:")));

        // A removed resource takes its bundle with it.
        File.Delete(game.Sub("BundleResources/data/notes.txt"));
        // The third pack must drop the bundle from the package and its entry from the served
        // version file, or players would be told of a resource that is gone.
        Assert.Equal(0, PackFixtures.Pack(game.Path, outDir).Code);
        Assert.False(File.Exists(Path.Combine(outDir, $"package/Bundles/{platform}/data/notes.txt.bytes")));
        Assert.DoesNotContain("data/notes.txt", File.ReadAllText(Path.Combine(outDir, "cdn/version.json")));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("one byte flipped")]
    public void A_lost_or_damaged_output_file_is_rebuilt_even_when_the_inputs_are_unchanged(string damage)
    {
        using var game = new TempDir();
        PackFixtures.WriteEveryKindGame(game);
        var outDir = game.Sub("out");
        Assert.Equal(0, PackFixtures.Pack(game.Path, outDir).Code);
        var platform = PackFixtures.Platform;
        var bundle = Path.Combine(outDir, $"package/Bundles/{platform}/fx.bytes");
        var original = File.ReadAllBytes(bundle);
        // The clone keeps original intact for the final comparison. Cutting to 10 bytes changes
        // the file's length, while flipping a bit in the last byte leaves the length as it was.
        var damaged = damage == "cut short" ? original[..10] : (byte[])original.Clone();
        if (damage == "one byte flipped") damaged[^1] ^= 0x40; // same size: only the content tells
        File.WriteAllBytes(bundle, damaged);
        var (code, output) = PackFixtures.Pack(game.Path, outDir);
        Assert.True(code == 0, output);
        // The rebuilt bundle has to match the first one byte for byte, so success of the pack
        // alone is not enough.
        Assert.Equal(original, File.ReadAllBytes(bundle));
    }
}
