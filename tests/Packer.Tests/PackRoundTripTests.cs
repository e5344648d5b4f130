/*
 * Packs a game containing many asset kinds and checks the result from three sides. One test opens
 * the bundles and compares the loaded assets, their cross-bundle references and the dependency
 * manifest with the sources. Another compares the package folder with the content folder, using
 * the version manifest as the list that ties them together. The last feeds in one malformed source
 * per case and expects the final output line to be an error that pinpoints it.
 */
using System.Text.Json;
using Qel.Engine;

namespace Qel.Packer.Tests;

public class PackRoundTripTests
{
    [Fact]
    public void Every_asset_kind_survives_pack_and_open()
    {
        using var game = new TempDir();
        PackFixtures.WriteEveryKindGame(game);
        var (code, output) = PackFixtures.Pack(game.Path, game.Sub("out"));
        Assert.True(code == 0, output);
        // A file of a kind the packer does not handle is reported and left out, and the pack still
        // succeeds with exit code 0.
        Assert.Contains("skipped BundleResources/ui/panels/notes.psd", output);
        var dir = game.Sub($"out/package/Bundles/{PackFixtures.Platform}");

        // Throws with the bundle or asset name, so a failure says which lookup went wrong. It is
        // called repeatedly for the same bundle, so opening one that is already loaded has to
        // work.
        T Load<T>(string bundle, string name) where T : class
        {
            var b = AssetBundle.Open(Path.Combine(dir, bundle)) ?? throw new Xunit.Sdk.XunitException($"{bundle} did not open");
            return b.LoadAsset<T>(name) ?? throw new Xunit.Sdk.XunitException($"{bundle}: no {typeof(T).Name} '{name}'");
        }
        try
        {
            // One picture yields two assets with the same name in the same bundle; the requested
            // type tells the texture from the sprite.
            Assert.Equal((8, 8), (Load<Texture>("textures/hero.png.bytes", "hero").Width, Load<Sprite>("textures/hero.png.bytes", "hero").Rect.Height));
            var atlas = Load<SpriteAtlas>("ui/common.bytes", "common");
            Assert.Equal(new SpriteBorder(2, 2, 2, 2), atlas.GetSprite("btn")!.Border);
            Assert.Equal(16, Load<Texture>("ui/common.bytes", "sheet").Width);
            var mat = Load<Material>("fx.bytes", "blur");
            Assert.Equal(("Qel/Blur", 3100, 3f), (mat.Shader, mat.RenderQueue, mat.Floats["_R"]));
            // A reference is stored as a bundle and asset pair, not as a copy of the texture, so
            // the material depends on the picture's own bundle.
            Assert.Equal(("textures/hero.png.bytes", "hero"), (mat.Textures["_MainTex"].Bundle, mat.Textures["_MainTex"].Asset));
            Assert.Contains("gl_FragColor", Load<Shader>("fx.bytes", "blur").FragmentSource);
            Assert.Equal(3f, Load<AnimationClip>("fx.bytes", "bounce").Curves[0].Evaluate(2));
            Assert.Equal(400, Load<AudioClip>("sounds/click.wav.bytes", "click").Samples);
            Assert.Equal("""{"levels": [1, 2, 3]}""", Load<TextAsset>("data/levels.json.bytes", "levels").Text);
            Assert.Equal("plain text", Load<TextAsset>("data/notes.txt.bytes", "notes").Text);
            Assert.Equal(PackFixtures.Font(), Load<Font>("fonts/sans.ttf.bytes", "sans").Data);

            var hud = Load<TemplateAsset>("ui/panels.bytes", "hud");
            // The last element of each tuple is a JSON path to the field that held the reference,
            // counted from the template's root: the root's own component first, then the one on
            // its first child.
            Assert.Equal(new[] { ("textures/hero.png.bytes", "hero", "Texture", "$.components[0].fields.Texture"), ("ui/common.bytes", "sheet", "Texture", "$.children[0].components[0].fields.Texture") },
                hud.References.Select(r => (r.Bundle, r.Asset, r.Type, r.Where)));

            // Instantiating fills the referring fields from the bundles the references name.
            using var engine = GameEngine.CreateHeadless(game.Sub("data"));
            // Registered before instantiating, because the template's components are built by
            // type.
            ComponentTypes.Register<QuadSprite>();
            // The callback is handed each reference and returns the object to put in the field.
            // Asking for Texture is enough here, since the assertion above shows both references
            // are of that type.
            var top = hud.Instantiate(engine.Scene, null, r => AssetBundle.Open(Path.Combine(dir, r.Bundle))!.LoadAsset(r.Asset, typeof(Texture)));
            // Checks identity, not equality: loading the same asset again while its bundle is
            // loaded must give the very same object.
            Assert.Same(Load<Texture>("textures/hero.png.bytes", "hero"), top.GetComponent<QuadSprite>()!.Texture);
            Assert.Equal(10, top.GetComponent<QuadSprite>()!.Width);
            Assert.Same(Load<Texture>("ui/common.bytes", "sheet"), top.Transform.GetChild(0).SceneObject.GetComponent<QuadSprite>()!.Texture);

            var manifest = Load<BundleManifest>(PackFixtures.Platform, BundleManifest.AssetName);
            Assert.Equal(new[] { "textures/hero.png.bytes", "ui/common.bytes" }, manifest.GetDirectDependencies("ui/panels.bytes"));
            // The dependency comes from the blur material's _MainTex, which lives outside the fx
            // bundle.
            Assert.Equal(new[] { "textures/hero.png.bytes" }, manifest.GetAllDependencies("fx.bytes"));
            Assert.Empty(manifest.GetDirectDependencies("ui/common.bytes"));
        }
        finally
        {
            // The list of loaded bundles is shared by the whole process, so the filter on the
            // game's folder keeps this cleanup from unloading bundles that other tests opened.
            foreach (var b in AssetBundle.GetAllLoaded().Where(b => b.Path.StartsWith(game.Path))) b.Unload(true);
        }
    }

    [Fact]
    public void Package_holds_scripts_built_ins_config_and_a_version_manifest_matching_the_content_folder()
    {
        using var game = new TempDir();
        PackFixtures.WriteEveryKindGame(game);
        Assert.Equal(0, PackFixtures.Pack(game.Path, null).Code); // default output: the game's Product folder
        var outDir = game.Sub("Product");
        var platform = PackFixtures.Platform;

        // Every script is listed with the checksum of its stored file, and decodes against that list.
        var checksums = qel.ScriptStoreChecksums.Parse(File.ReadAllBytes(Path.Combine(outDir, "package/Scripts/checksums")));
        Assert.Equal(Directory.GetFiles(Path.Combine(outDir, "package/Scripts"), "*.lua", SearchOption.AllDirectories).Length, checksums.Count);
        // Decoding takes the script's path relative to the Scripts folder, with forward slashes,
        // together with the parsed checksum list.
        Assert.Equal("return {}\n", System.Text.Encoding.UTF8.GetString(qel.ScriptStore.Decode(File.ReadAllBytes(Path.Combine(outDir, "package/Scripts/src/lib/util.lua")), "src/lib/util.lua", checksums)));
        Assert.Equal(File.ReadAllBytes(game.Sub("Resources/loading/bg.png")), File.ReadAllBytes(Path.Combine(outDir, "package/Resources/loading/bg.png")));
        Assert.Equal(File.ReadAllBytes(game.Sub("config.json")), File.ReadAllBytes(Path.Combine(outDir, $"package/Bundles/{platform}/config.json")));

        var versionBytes = File.ReadAllBytes(Path.Combine(outDir, $"package/Bundles/{platform}/version.json"));
        Assert.Equal(versionBytes, File.ReadAllBytes(Path.Combine(outDir, "cdn/version.json")));
        using var v = JsonDocument.Parse(versionBytes);
        Assert.Equal("2.3.4", v.RootElement.GetProperty("v").GetString());
        var prefix = v.RootElement.GetProperty("r_p").GetString()!;
        Assert.Equal(platform + "/", prefix);
        // Each entry is an array of five, read by position: [0] name, [1] path in the package, [2]
        // MD5 in hex, [3] length in bytes. The fifth is covered only by the length check below.
        var entries = v.RootElement.GetProperty("l").EnumerateArray().Select(e => e.EnumerateArray().ToArray()).ToList();
        // Entries must be in ordinal order of their package path, which does not vary with the
        // machine's culture.
        Assert.Equal(entries.Select(e => e[1].GetString()).Order(StringComparer.Ordinal), entries.Select(e => e[1].GetString()));
        Assert.Contains(entries, e => e[0].GetString() == "ui/panels" && e[1].GetString() == "ui/panels.bytes");
        // The dependency manifest's bundle, named after the platform, is listed alongside the
        // asset bundles, as is config.json.
        Assert.Contains(entries, e => e[1].GetString() == platform);
        Assert.Contains(entries, e => e[1].GetString() == "config.json");
        foreach (var e in entries)
        {
            Assert.Equal(5, e.Length);
            var packaged = File.ReadAllBytes(Path.Combine(outDir, $"package/Bundles/{platform}", e[1].GetString()!));
            Assert.Equal(qel.Hashes.Md5Hex(packaged), e[2].GetString());
            Assert.Equal(packaged.Length, e[3].GetInt64());
            // The served name is built from the prefix, the entry's name and its hash, so
            // ui/panels.bytes is found at PLATFORM/ui/panels.MD5. Changed content therefore gets a
            // new name, while the package keeps the plain path.
            var served = Path.Combine(outDir, "cdn", prefix + e[0].GetString() + "." + e[2].GetString());
            Assert.Equal(packaged, File.ReadAllBytes(served));
        }
        // The content folder holds exactly the listed files and the manifest.
        Assert.Equal(entries.Count + 1, Directory.EnumerateFiles(Path.Combine(outDir, "cdn"), "*", SearchOption.AllDirectories).Count());
    }

    [Theory]
    [InlineData("BundleResources/textures/bad.png", "not an image", "bad.png': 'bad' is not a readable PNG or JPG image")]
    [InlineData("BundleResources/ui/x.template", """{"name": "x", "components": [{"type": "Q", "fields": {"T": "res:textures/none.png"}}]}""", "refers to 'textures/none.png', which is not among the resources")]
    [InlineData("BundleResources/ui/y.template", """{"name": "y", "bogus": 1}""", "y.template': $.bogus: unknown key")]
    [InlineData("BundleResources/ui/l.template", """{"name": "l", "components": [{"type": "Q", "fields": {"T": ["res:textures/ok.png", "plain"]}}]}""", "$.components[0].fields.T[1]: a list of references holds only \"res:PATH\" texts")]
    [InlineData("BundleResources/ui/m.template", """{"name": "m", "components": [{"type": "Q", "fields": {"T": [["res:textures/ok.png"]]}}]}""", "a reference can only be a component field value")]
    [InlineData("BundleResources/s/a.wav", "RIFF....WAVEjunk", "a.wav': audio 'a'")]
    [InlineData("BundleResources/ui/z.atlas", """{"image": "none.png", "sprites": {}}""", "atlas image 'ui/none.png' is not among the resources")]
    [InlineData("BundleResources/rt/a.rendertexture", """{"width": 0, "height": 4}""", "a.rendertexture': render texture 'a': \"width\" must be a whole number from 1 to 8192")]
    [InlineData("BundleResources/rt/b.rendertexture", """{"width": 4, "height": "tall"}""", "\"height\" must be a whole number from 1 to 8192")]
    [InlineData("BundleResources/rt/c.rendertexture", """{"width": 4, "height": 4, "format": "ARGBHalf"}""", "format ARGBHalf is not supported (ARGB32 and RGB24 are)")]
    [InlineData("BundleResources/rt/d.rendertexture", """{"width": 4, "height": 4, "depth": 8}""", "\"depth\" must be 0, 16 or 24")]
    [InlineData("BundleResources/rt/g.rendertexture", """{"width": 9000, "height": 4}""", "\"width\" must be a whole number from 1 to 8192")]
    [InlineData("BundleResources/rt/h.rendertexture", """{"width": 4, "height": 4, "depth": "24"}""", "\"depth\" must be 0, 16 or 24")]
    [InlineData("BundleResources/rt/e.rendertexture", """{"width": 4, "height": 4, "wrap": "Mirror"}""", "\"wrap\" must be one of Repeat, Clamp")]
    [InlineData("BundleResources/rt/f.rendertexture", """[4, 4]""", "the descriptor must be a JSON object")]
    [InlineData("config.json", """{"ab_dirs": "ui"}""", "\"ab_dirs\" is a text (\"ui\"); expected an array of texts")]
    [InlineData("config.json", """{"version": 2.5, "name": 42}""", "\"name\" is a number (42); expected a text; \"version\" is a number (2.5); expected a text")]
    [InlineData("config.json", """{"langs": ["en", 3], "debug": "yes"}""", "\"debug\" is a text (\"yes\"); expected true or false; \"langs[1]\" is a number (3); expected a text")]
    public void Broken_sources_stop_the_pack_naming_the_file(string file, string content, string expected)
    {
        using var game = new TempDir();
        // Gives the list cases a picture that does exist, so they fail on the shape of the
        // reference and not on a missing resource.
        game.Write("BundleResources/textures/ok.png", PackFixtures.Png(2, 2));
        game.Write(file, content);
        var (code, output) = PackFixtures.Pack(game.Path, game.Sub("out"));
        Assert.Equal(1, code);
        // Other output may come first, so only the last line is examined; it must carry both the
        // error prefix and the expected detail.
        var last = output.TrimEnd().Split('\n')[^1];
        Assert.StartsWith("qel pack: error: ", last);
        Assert.Contains(expected, last);
    }
}
