/*
 * Tests the synchronous life of an asset bundle: opening by path, loading by name and type, and
 * unloading of the bundle or of single assets. Each test writes the sample bundle with one asset
 * of every kind into its own temporary folder. Open bundles are kept in a process-wide list keyed
 * by file, so a test unloads what it opened, in a finally block where assertions come in between.
 * The flag given to Unload decides whether assets already loaded are destroyed or stay usable.
 */
using Qel.Engine;

namespace Qel.Engine.Tests.Bundles;

public class AssetBundleTests
{
    [Fact]
    public void Loads_are_shared_until_unloaded_and_names_match_without_case()
    {
        using var dir = new TempDir();
        var b = AssetBundle.Open(Samples.WriteEveryKind(dir.File("all.bytes")))!;
        try
        {
            var t = b.LoadAsset<Texture>("hero");
            // The second load must return the same object although the case differs, so the shared
            // copy is found under a name compared without case.
            Assert.Same(t, b.LoadAsset<Texture>("HERO"));
            Assert.Same(b, AssetBundle.OwnerOf(t!));
            Assert.Null(b.LoadAsset<Texture>("nothing"));
            // An existing name with a type that does not fit counts as not found and gives null,
            // not an exception.
            Assert.Null(b.LoadAsset<AudioClip>("hero"));
            Assert.True(b.Contains("Hero"));
        }
        finally { b.Unload(true); }
    }

    [Fact]
    public void Requested_types_pick_and_project_assets()
    {
        using var dir = new TempDir();
        var b = AssetBundle.Open(Samples.WriteEveryKind(dir.File("all.bytes")))!;
        try
        {
            // A texture asked for as a sprite is the whole image, sharing the decoded texture.
            var sprite = b.LoadAsset<Sprite>("hero")!;
            Assert.Same(b.LoadAsset<Texture>("hero"), sprite.Texture);
            Assert.Equal(new PixelRect(0, 0, 16, 8), sprite.Rect);
            // Asking for the plain Template returns the one inside the loaded TemplateAsset, not a
            // second parse of it.
            Assert.Same(b.LoadAsset<TemplateAsset>("panel")!.Template, b.LoadAsset<Template>("panel"));
            // Two assets named "blur": the type decides; object takes the first in table order.
            Assert.IsType<Material>(b.LoadAsset("blur", typeof(Material)));
            Assert.IsType<Shader>(b.LoadAsset("blur", typeof(Shader)));
            Assert.IsType<Material>(b.LoadAsset("blur", typeof(object)));
            // Asked again after the object lookup, which returned the material: the loaded copies
            // have to be told apart by kind as well as by name.
            Assert.IsType<Shader>(b.LoadAsset("blur", typeof(Shader)));
            // Asset is the base of every new kind (not of textures).
            Assert.Equal(8, b.LoadAllAssets<Asset>().Length);
            // The sample bundle has nine entries. The texture is the one that is not an Asset,
            // which explains the 8 above.
            Assert.Equal(9, b.LoadAllAssets(typeof(object)).Length);
            // Only the texture entry can be viewed as a sprite; the sprites within the atlas are
            // not listed here.
            Assert.Equal(new[] { "hero" }, b.LoadAllAssets<Sprite>().Select(s => s.Name));
            Assert.Empty(b.LoadAllAssets<BundleManifest>());
        }
        finally { b.Unload(true); }
    }

    [Fact]
    public void Opening_an_open_file_again_gives_the_same_bundle_and_after_unload_a_new_one()
    {
        using var dir = new TempDir();
        var path = Samples.WriteEveryKind(dir.File("all.bytes"));
        var a = AssetBundle.Open(path)!;
        // The extra "." makes a different string for the same file, so paths have to be normalised
        // before they are compared.
        Assert.Same(a, AssetBundle.Open(Path.Combine(dir.Path, ".", "all.bytes")));
        Assert.Contains(a, AssetBundle.GetAllLoaded());
        // Even when assets are kept, the bundle leaves the open list, so the next Open reads the
        // file into a new object with a new id.
        a.Unload(false);
        Assert.True(a.IsUnloaded);
        Assert.DoesNotContain(a, AssetBundle.GetAllLoaded());
        var b = AssetBundle.Open(path)!;
        Assert.NotSame(a, b);
        Assert.NotEqual(a.Id, b.Id);
        b.Unload(true);
    }

    [Fact]
    public void Unload_without_destroying_keeps_loaded_assets_usable()
    {
        using var dir = new TempDir();
        var b = AssetBundle.Open(Samples.WriteEveryKind(dir.File("all.bytes")))!;
        var clip = b.LoadAsset<AudioClip>("click")!;
        var tex = b.LoadAsset<Texture>("hero")!;
        b.Unload(false);
        Assert.False(clip.IsDisposed);
        Assert.False(tex.IsDisposed);
        // The sample tone has 800 mono samples, and all of them must remain after the bundle is
        // gone.
        Assert.Equal(800, clip.Pcm.Length);
        using var log = new ErrorLog();
        // The clip is still alive, yet an unloaded bundle hands out nothing: it returns null and
        // logs an error with the asset's name.
        Assert.Null(b.LoadAsset<AudioClip>("click"));
        Assert.True(log.Any("was unloaded: cannot load 'click'"));
        // The asset can still be unloaded on its own later.
        AssetBundle.UnloadAsset(clip);
        Assert.True(clip.IsDisposed);
        Assert.True(clip.Pcm.IsEmpty);
    }

    [Fact]
    public void Unload_with_destroying_frees_every_loaded_asset()
    {
        using var dir = new TempDir();
        var b = AssetBundle.Open(Samples.WriteEveryKind(dir.File("all.bytes")))!;
        // Loads each entry in its own kind. The whole-image sprite and the atlas sprite fetched
        // next are derived objects outside this array, so they are checked one by one after the
        // unload.
        var all = b.LoadAllAssets(typeof(object));
        var sprite = b.LoadAsset<Sprite>("hero")!;
        var atlas = b.LoadAsset<SpriteAtlas>("common")!;
        var btn = atlas.GetSprite("btn")!;
        b.Unload(true);
        Assert.All(all.OfType<Asset>(), a => Assert.True(a.IsDisposed));
        // Textures are not of type Asset, so the check over all assets does not cover this one.
        Assert.True(all.OfType<Texture>().Single().IsDisposed);
        Assert.True(sprite.IsDisposed);
        Assert.Null(sprite.Texture);
        Assert.True(atlas.Sheet.IsDisposed);
        Assert.True(btn.IsDisposed);
    }

    [Fact]
    public void Unloading_one_asset_frees_it_and_the_next_load_decodes_afresh()
    {
        using var dir = new TempDir();
        var b = AssetBundle.Open(Samples.WriteEveryKind(dir.File("all.bytes")))!;
        try
        {
            var first = b.LoadAsset<Material>("blur")!;
            var other = b.LoadAsset<Shader>("blur")!;
            // Two assets share the name "blur". Only the material passed in may be freed, and the
            // shader must stay loaded.
            AssetBundle.UnloadAsset(first);
            Assert.True(first.IsDisposed);
            Assert.Empty(first.Floats);
            // The bundle is still open, so the material can be decoded again; its radius of 2.5
            // proves that the new object has its content, unlike the emptied first one.
            var second = b.LoadAsset<Material>("blur")!;
            Assert.NotSame(first, second);
            Assert.Equal(2.5f, second.Floats["_Radius"]);
            Assert.Same(other, b.LoadAsset<Shader>("blur"));
            Assert.False(other.IsDisposed);
        }
        finally { b.Unload(true); }
    }
}
