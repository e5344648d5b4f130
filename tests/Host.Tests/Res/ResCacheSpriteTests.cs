/*
 * Puts atlas sprites and render textures from packed bundles on scene objects through ResCache,
 * and checks both what is shown and how many references the loader counts. Each test runs on a
 * fresh thread with its own ResHost; those that load call Pack first, since it writes the game,
 * packs it and loads the manifest. Call gives the two synchronous and two asynchronous setters one
 * result shape, so the theories can treat them alike. The AddChild tests need no bundles and look
 * at layers alone.
 */
using qel;
using Qel.Engine;
using static Qel.Host.Tests.Res.PackedUiGame;

namespace Qel.Host.Tests.Res;

/// <summary>
/// The setters that put atlas sprites on sprites in the scene, render textures stored in bundles, and the layer
/// that placing an object under a parent gives it.
/// </summary>
[Collection(HostStateCollection.Name)]
public class ResCacheSpriteTests
{
    private const string Target = "ui/rt/minimap.rendertexture";

    private static WorldSprite NewSprite(ResHost host, string name = "unit") => new SceneObject(name, host.Engine.Scene).AddComponent<WorldSprite>();

    /// <summary>Calls a setter by name; the asynchronous ones are waited for. (returned or delivered sprite, ok, loader).</summary>
    private static (Sprite? Sprite, bool Ok, AbstractLoader? Loader) Call(ResHost host, string setter, WorldSprite? s, string path, string name)
    {
        (bool, object?, AbstractLoader?)? heard = null;
        // heard stays null until the callback runs, which lets the wait below tell an answer of
        // failure from no answer yet.
        ResManager.LoadDelegate cb = (ok, o, l) => heard = (ok, o, l);
        switch (setter)
        {
            // A synchronous setter returns the sprite and nothing else, so success is read from it
            // being non-null and the loader slot is always null; check the setter's name before
            // judging the loader.
            case "SetSprite": { var r = ResCache.SetSprite(s, path, name); return (r, r is not null, null); }
            case "SetClipSprite": { var r = ResCache.SetClipSprite(s, path, name); return (r, r is not null, null); }
            case "SetSpriteAsync": ResCache.SetSpriteAsync(s, path, name, cb); break;
            case "SetClipSpriteAsync": ResCache.SetClipSpriteAsync(s, path, name, cb); break;
            // A mistyped setter name fails here at once instead of waiting for a callback that
            // nobody will make.
            default: throw new ArgumentException(setter);
        }
        host.UntilWorkers(() => heard is not null);
        var (ok, obj, loader) = heard!.Value;
        return (obj as Sprite, ok, loader);
    }

    /// <summary>
    /// Both setter pairs read the same atlas, so the shader column shows which of its two materials
    /// was chosen: Qel/Sprite for the plain setters, Qel/SpriteClip for the clip ones.
    /// </summary>
    [Theory]
    [InlineData("SetSprite", "btn", "Qel/Sprite")]
    [InlineData("SetSpriteAsync", "dot", "Qel/Sprite")]
    [InlineData("SetClipSprite", "btn", "Qel/SpriteClip")]
    [InlineData("SetClipSpriteAsync", "dot", "Qel/SpriteClip")]
    public void A_setter_shows_the_named_sprite_with_its_sheets_material_and_the_sprite_holds_the_atlas(string setter, string name, string shader) => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        Pack(host);
        var s = NewSprite(host);
        var (sprite, ok, _) = Call(host, setter, s, Atlas1, name);
        Assert.True(ok);
        Assert.Same(s.Sprite, sprite);
        Assert.Equal(name, sprite!.Name);
        Assert.Equal(shader, s.SharedMaterial!.Shader);
        var loader = Loader<Qel.Engine.SpriteAtlas>(Atlas1)!;
        Assert.Equal(1, loader.RefCount);

        // A second sprite of the same atlas shares the material (so the two batch); the first changing its sprite
        // keeps one reference.
        var other = NewSprite(host, "other");
        Call(host, setter, other, Atlas1, "btn");
        Assert.Same(s.SharedMaterial, other.SharedMaterial);
        Call(host, setter, s, Atlas1, "btn");
        // The two references are one for each sprite object, s and other. In the rows that start
        // with dot, s has changed from dot to btn on the same atlas and still holds 1.
        Assert.Equal((2, 1), (loader.RefCount, s.GetComponent<CacheNoClear>()!.HeldCount));

        s.SceneObject.Destroy();
        other.SceneObject.Destroy();
        // The count is read after a frame has run, so that a release tied to the destruction can
        // take place in it.
        host.Frames(1);
        Assert.Equal(0, loader.RefCount);
    });

    /// <summary>
    /// loads says whether the atlas itself can be loaded, held how many references the receiver
    /// keeps. For "nope" the atlas loads, so the old sprite is cleared and 1 is held; for
    /// none.atlas the old sprite stays and 0 is held. Both count as failure.
    /// </summary>
    [Theory]
    [InlineData("SetSprite", Atlas1, "nope", true, 1)]                 // the atlas holds no such sprite: cleared, atlas still held
    [InlineData("SetSpriteAsync", Atlas1, "nope", true, 1)]
    [InlineData("SetClipSprite", "ui/none/none.atlas", "btn", false, 0)] // nothing to load
    [InlineData("SetClipSpriteAsync", "ui/none/none.atlas", "btn", false, 0)]
    [InlineData("SetSprite", "ui/../ui/atlas1/common.atlas", "btn", false, 0)] // refused path
    [InlineData("SetSpriteAsync", "../ui/atlas1/common.atlas", "btn", false, 0)]
    public void A_setter_that_finds_nothing_clears_or_leaves_the_sprite_and_reports_failure(string setter, string path, string name, bool loads, int held) => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        Pack(host);
        var s = NewSprite(host);
        // Starting with a sprite in place makes clearing visible; from null, a cleared sprite and
        // an untouched one would look the same.
        s.Sprite = new Sprite("old", Texture.Solid("old", 2, 2, Color.White), new PixelRect(0, 0, 2, 2));
        var (sprite, ok, loader) = Call(host, setter, s, path, name);
        Assert.False(ok);
        Assert.Null(sprite);
        Assert.Equal(loads, s.Sprite is null);
        Assert.Null(s.SharedMaterial);
        // A receiver that was never given a reference may have no CacheNoClear at all, which
        // counts as 0.
        Assert.Equal(held, s.GetComponent<CacheNoClear>()?.HeldCount ?? 0);
        // The asynchronous setters hand over the loader whenever the atlas loaded, even though ok
        // is false because the name was not in it.
        if (setter.EndsWith("Async")) Assert.Equal(loads, loader is not null);
    });

    [Fact]
    public void A_sprite_destroyed_while_its_atlas_loads_gives_the_reference_back() => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        Pack(host);
        var s = NewSprite(host);
        (bool, object?, AbstractLoader?)? heard = null;
        ResCache.SetClipSpriteAsync(s, Atlas2, "star", (ok, o, l) => heard = (ok, o, l));
        // Destroyed straight after the call and before the wait, so the load ends with its
        // receiver already gone.
        s.SceneObject.Destroy();
        host.UntilWorkers(() => heard is not null);
        Assert.Equal((false, (object?)null), (heard!.Value.Item1, heard.Value.Item2));
        // The callback still receives the loader along with the failure, which is how the returned
        // reference can be seen here.
        Assert.Equal(0, heard.Value.Item3!.RefCount);
        // A null receiver gives null and does not throw.
        Assert.Null(ResCache.SetSprite(null, Atlas2, "star"));
    });

    [Fact]
    public void A_render_texture_from_a_bundle_is_shared_and_held_by_the_object_that_loaded_it() => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        var res = Path.Combine(host.Dirs.Root, "game", "BundleResources");
        Directory.CreateDirectory(Path.Combine(res, "ui/rt"));
        // The description must be on disk before Pack runs, because the packer works from the
        // files under BundleResources.
        File.WriteAllText(Path.Combine(res, Target), """{"width": 256, "height": 128, "depth": 16, "format": "RGB24", "filter": "Point", "wrap": "Repeat"}""");
        Pack(host);
        var a = new SceneObject("a", host.Engine.Scene);
        var b = new SceneObject("b", host.Engine.Scene);
        var rt = ResCache.LoadRenderTexture(a, Target)!;
        Assert.Equal((256, 128, 16, TextureFormat.RGB24, FilterMode.Point, WrapMode.Repeat), (rt.Width, rt.Height, rt.DepthBits, rt.Format, rt.Filter, rt.Wrap));
        Assert.Same(rt, ResCache.LoadRenderTexture(b, Target));
        var loader = Loader<RenderTexture>(Target)!;
        // One reference for each of a and b, although both were given the same render texture.
        Assert.Equal(2, loader.RefCount);
        Assert.Null(ResCache.LoadRenderTexture(a, "ui/rt/none.rendertexture"));
        // This path would resolve to the existing Target, so it is the climbing step that is
        // refused, not a missing file.
        Assert.Null(ResCache.LoadRenderTexture(a, "ui/../" + Target));

        a.Destroy();
        b.Destroy();
        host.Frames(1);
        Assert.Equal(0, loader.RefCount);
    });

    [Fact]
    public void A_script_reaches_the_sprite_setters_and_layers_by_their_names() => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        Pack(host);
        using var lua = new Qel.Lua.LuaState();
        var errors = new List<string>();
        // Errors are collected in a list that is checked before the globals, so a broken script
        // shows its own message first.
        lua.ScriptError = (m, _) => errors.Add(m);
        HostBindings.RegisterAll(lua);
        // seen and sprite are left without "local" so that the test can read them back as globals.
        // The archer never sets a layer: its 8 comes from the parent through AddChild, and the
        // sprite reports the same one.
        lua.DoString($$"""
            local parent = qel.QELUtils.CreateSceneObject("army")
            parent.layer = 8
            local o = qel.QELUtils.CreateSceneObject("archer")
            ResCache.AddChild(parent, o)
            sprite = o:AddComponent("WorldSprite")
            local got = ResCache.SetClipSprite(sprite, "{{Atlas2}}", "star")
            sprite.flipX, sprite.pixelsPerUnit, sprite.sortingOrder = true, 4, 2
            sprite.sharedMaterial:SetVector(Engine.WorldSprite.ClipRectProperty, Engine.Vector4.New(-1, -1, 1, 1))
            seen = got.name .. " " .. o.layer .. " " .. sprite.layer .. " " .. sprite.size.x
            """, "sprites");
        Assert.Empty(errors);
        Assert.Equal("star 8 8 1.0", lua.GetGlobal("seen")); // the 4-pixel star at 4 pixels per unit
        var sprite = (WorldSprite)lua.GetGlobal("sprite")!;
        Assert.True(sprite.FlipX);
        Assert.Equal(new System.Numerics.Vector4(-1, -1, 1, 1), sprite.SharedMaterial!.GetVector(WorldSprite.ClipRectProperty));
    });

    [Theory]
    [InlineData(-1, 3)]  // the parent's
    [InlineData(0, 0)]
    [InlineData(31, 31)]
    [InlineData(32, 9)]  // out of range: the object's own
    [InlineData(40, 9)]
    [InlineData(-2, 9)]
    public void AddChild_gives_the_object_the_layer_asked_for_or_keeps_its_own(int asked, int expected) => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        var parent = new SceneObject("p", host.Engine.Scene) { Layer = 3 };
        var child = new SceneObject("c", host.Engine.Scene) { Layer = 9 };
        // A grandchild that also starts at 9 shows whether the layer spreads downwards: when 31 is
        // asked for, the child becomes 31 and this one stays 9.
        var below = new SceneObject("below", host.Engine.Scene) { Layer = 9 };
        below.Transform.SetParent(child.Transform);
        Assert.Same(child, ResCache.AddChild(parent, child, asked));
        Assert.Equal((expected, 9), (child.Layer, below.Layer)); // the object itself only

        var loose = new SceneObject("loose", host.Engine.Scene) { Layer = 9 };
        // Without a parent even a layer in range is not applied: asking for 0 or 31 still leaves
        // 9.
        ResCache.AddChild(null, loose, asked);
        Assert.Equal(9, loose.Layer);
    });

    [Fact]
    public void The_utilities_AddChild_and_the_two_argument_form_take_the_parents_layer() => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        var parent = new SceneObject("p", host.Engine.Scene) { Layer = 5 };
        var a = new SceneObject("a", host.Engine.Scene);
        var b = new SceneObject("b", host.Engine.Scene);
        // No layer is passed in either call, and both must end at the parent's 5, so the two entry
        // points agree.
        ResCache.AddChild(parent, a);
        QELUtils.AddChild(parent, b);
        Assert.Equal((5, 5), (a.Layer, b.Layer));
    });
}
