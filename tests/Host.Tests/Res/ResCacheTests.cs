/*
 * Gives widgets, renderers and parents their assets from packed bundles through ResCache, and
 * follows the loader's reference count from the load until the receiver is destroyed. Each test
 * runs on a fresh thread with its own ResHost and packs the game, with Pack or PackWithTemplate,
 * before its first load. After a Destroy a frame is run before counts are read. Asynchronous
 * results are waited for with UntilWorkers, except for refused paths, which must answer within the
 * call.
 */
using System.Numerics;
using qel;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Packer;
using static Qel.Host.Tests.Res.PackedUiGame;

namespace Qel.Host.Tests.Res;

/// <summary>
/// The cached setters on bundles made by the packer: references tied to the receiving object, receivers that go
/// while loading, instances from templates, preloads, the loading indicator and refused paths.
/// </summary>
[Collection(HostStateCollection.Name)]
public class ResCacheTests
{
    private const string Panel = "ui/tpl/panel.template";
    private const string Mat = "ui/fx/glow.mat", Clip = "ui/fx/wave.anim";

    /// <summary>The UI game, plus a template in a bundle of its own (showing a texture of another) and the indicator.</summary>
    private static void PackWithTemplate(ResHost host)
    {
        Bundles.Source = new EngineBundleSource();
        var game = Path.Combine(host.Dirs.Root, "game");
        var res = Path.Combine(game, "BundleResources");
        // Pack goes first because it creates the game folder with its config, atlases and
        // textures; the files below are added to that folder and it is packed again.
        Pack(host);
        Directory.CreateDirectory(Path.Combine(res, "ui/tpl"));
        File.WriteAllText(Path.Combine(res, Panel), """{"name": "Panel", "components": [{"type": "QuadSprite", "fields": {"Texture": "res:ui/bg1/day.png"}}]}""");
        Directory.CreateDirectory(Path.Combine(res, "ui/fx"));
        File.WriteAllText(Path.Combine(res, Mat), """{"shader": "Qel/Unlit", "colors": {"_Color": "#FF8800"}}""");
        File.WriteAllText(Path.Combine(res, Clip), """{"length": 1, "wrap": "loop", "curves": [{"property": "rotation.z", "keys": [[0, 0], [1, 30]]}]}""");
        // This folder lies outside BundleResources: the indicator is reached as a built-in
        // resource through LoadDefaultAsset, not through a bundle.
        Directory.CreateDirectory(Path.Combine(game, "Resources/DefaultRes"));
        File.WriteAllText(Path.Combine(game, "Resources/DefaultRes/loading.json"),
            """{"name": "loading", "components": [{"type": "SpriteWidget", "fields": {"Width": 16, "Height": 16}}]}""");
        var log = new StringWriter();
        Assert.True(PackCommand.Run(game, host.Dirs.Root, log) == 0, log.ToString());
        // Pack loaded a manifest made before the template, material and clip existed, so it is
        // loaded again after the second packing.
        Assert.True(AssetBundleLoader.LoadManifest(true));
    }

    private static SpriteWidget Sprite(ResHost host, string name = "icon") => new SceneObject(name, host.Engine.Scene).AddComponent<SpriteWidget>();

    [Fact]
    public void ASpriteSetTwiceHoldsOneReferenceForItsWidgetUntilTheWidgetGoes() => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        Pack(host);
        var w = Sprite(host);
        ResCache.SetUISprite(w, Atlas1, "btn");
        // Same atlas, other sprite: the name changes but the widget still holds one reference. The
        // width of 2 comes from dot's rect, 2, 2, 2, 2.
        ResCache.SetUISprite(w, Atlas1, "dot");
        Assert.Equal(("dot", 2), (w.SpriteName, w.Sprite!.Width));
        var loader = Loader<Qel.Engine.SpriteAtlas>(Atlas1)!;
        Assert.Equal(1, loader.RefCount);
        Assert.Equal(1, w.GetComponent<CacheNoClear>()!.HeldCount);

        var tex = new SceneObject("bg", host.Engine.Scene).AddComponent<ImageWidget>();
        ResCache.SetUITexture(tex, Tex1);
        // Pack paints each picture with its own red value, 50 for Tex1, so one pixel tells which
        // file arrived.
        Assert.Equal(50, tex.Texture!.GetPixel(0, 0).R);

        w.SceneObject.Destroy();
        host.Frames(1);
        Assert.Equal(0, loader.RefCount);
    });

    [Fact]
    public void AWidgetDestroyedWhileItsAtlasLoadsGivesTheReferenceBackAndHearsOfTheFailure() => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        Pack(host);
        var w = Sprite(host);
        var heard = new List<(bool, object?, AbstractLoader?)>();
        ResCache.SetUISpriteAsync(w, Atlas2, "star", (ok, o, l) => heard.Add((ok, o, l)));
        // The widget goes before the wait starts, so the load finishes with nobody to receive the
        // atlas.
        w.SceneObject.Destroy();
        host.UntilWorkers(() => heard.Count > 0);
        var (ok, obj, loader) = heard.Single();
        Assert.False(ok);
        Assert.Null(obj);
        Assert.NotNull(loader);
        // The loader is passed on with the failure, and its count of 0 shows that the reference
        // taken for the widget was returned.
        Assert.Equal(0, loader!.RefCount);

        // And a live one: the callback gets the atlas and its loader, which the widget holds.
        var live = Sprite(host, "live");
        // Emptied so that the next wait is for the live widget's answer and does not end at once
        // on the one already recorded.
        heard.Clear();
        ResCache.SetUISpriteAsync(live, Atlas2, "star", (ok2, o, l) => heard.Add((ok2, o, l)));
        host.UntilWorkers(() => heard.Count > 0);
        Assert.True(heard[0].Item1);
        Assert.IsType<Qel.Engine.SpriteAtlas>(heard[0].Item2);
        Assert.Equal(1, heard[0].Item3!.RefCount);
        Assert.Equal("star", live.SpriteName);
    });

    [Fact]
    public void ATemplateCachedThreeTimesUnderOneParentStaysUntilTheParentGoes() => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        PackWithTemplate(host);
        var parent = new SceneObject("parent", host.Engine.Scene);
        // ToList makes the three instances now. Select is lazy, so without it each later pass over
        // made would create three more.
        var made = Enumerable.Range(0, 3).Select(_ => ResCache.CacheSceneObject(parent, Panel)!).ToList();
        // The instances are named panel after the file, although the template's own name field
        // says Panel.
        Assert.All(made, m => Assert.Equal(("panel", parent.Transform), (m.Name, m.Transform.Parent)));
        var template = Loader<TemplateAsset>(Panel)!;
        // Three instances but one reference, held for the parent; that is why destroying all three
        // below leaves the count at 1.
        Assert.Equal(1, template.RefCount);
        foreach (var m in made) m.Destroy();
        host.Frames(1);
        Assert.Equal(1, template.RefCount);
        parent.Destroy();
        host.Frames(1);
        Assert.Equal(0, template.RefCount);

        // Added (not cached) instances hold the template themselves.
        var other = new SceneObject("other", host.Engine.Scene);
        var a = ResCache.AddSceneObject(other, Panel)!;
        var b = ResCache.AddSceneObject(other, Panel)!;
        // Here the count goes from 0 to 2, one for each instance, and destroying a leaves the 1
        // that belongs to b.
        Assert.Equal(2, template.RefCount);
        a.Destroy();
        host.Frames(1);
        Assert.Equal(1, template.RefCount);
        Assert.True(EngineObject.IsAlive(b));

        object? loose = null;
        // There is no wait before loose is read, so the callback must run within the call. The new
        // instance takes the count from b's 1 to 2.
        ResCache.LoadInstanceSceneObject(Panel, (ok, o, l) => loose = o);
        var inst = Assert.IsType<SceneObject>(loose);
        Assert.Null(inst.Transform.Parent);
        Assert.Equal(2, template.RefCount);
    });

    [Fact]
    public void APreloadHandsTheLoaderOverThenGivesItsOwnReferenceBack() => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        PackWithTemplate(host);
        AbstractLoader? seen = null;
        int refsInCallback = -1;
        ResCache.PreloadSceneObject(Panel, (ok, o, l) => { seen = l; refsInCallback = l?.RefCount ?? -1; Assert.IsType<TemplateAsset>(o); });
        host.UntilWorkers(() => seen is not null);
        // While the callback runs, the preload's own reference still counts; once it has returned,
        // nothing holds the loader and the count is 0.
        Assert.Equal(1, refsInCallback);
        Assert.Equal(0, seen!.RefCount);
        Assert.False(seen.IsDisposed); // parked until the clean-up disposes it

        // Nullable, so the wait can see an answer arrive even though the expected answer is false.
        bool? missing = null;
        ResCache.PreloadSpriteAtlas("ui/none/none.atlas", (ok, o, l) => missing = ok);
        host.UntilWorkers(() => missing is not null);
        Assert.False(missing);
    });

    /// <summary>
    /// The widget is 100 by 40, so the indicator belongs at ((0.5 − px) · 100 + ox, (0.5 − py) · 40
    /// + oy). The first row gives −50 + 5 = −45 and −20 + 0 = −20; the second gives 50 + 0 = 50 and
    /// 20 + 3 = 23.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 5, 0, -45, -20, 0)]   // top right: −w/2, −h/2, plus the offsets
    [InlineData(0f, 0f, 0, 3, 50, 23, 0)]     // bottom left
    [InlineData(0.5f, 0.5f, 0, 0, 0, 0, 7)]   // centre; depth 7 given
    [InlineData(0f, 1f, 0, 0, 50, -20, 0)]
    public void TheLoadingIndicatorSitsOnTheWidgetsCentreWhateverItsPivot(float px, float py, int ox, int oy, float x, float y, int depth) => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        PackWithTemplate(host);
        var w = new SceneObject("w", host.Engine.Scene).AddComponent<ImageWidget>();
        w.Size = new Vector2(100, 40);
        w.Pivot = new Vector2(px, py);
        // A depth of 0 asks for one above the widget's own, 4 + 1 = 5; another value is used as it
        // is, like the 7 in the third row.
        w.Depth = 4;
        ResCache.AddLoadingSprite(w, depth, ox, oy, 2);
        ResCache.AddLoadingSprite(w, depth, ox, oy, 2); // once only
        var ind = Assert.Single(w.Transform.Children);
        Assert.Equal("loading_sprite", ind.SceneObject.Name);
        var sprite = ind.SceneObject.GetComponentInChildren<SpriteWidget>()!;
        Assert.Equal(new Vector3(x, y, 0), sprite.Transform.LocalPosition);
        // The size argument of 2 scales x and y and leaves z at 1.
        Assert.Equal(new Vector3(2, 2, 1), sprite.Transform.LocalScale);
        Assert.Equal(depth == 0 ? 5 : depth, sprite.Depth);
        ResCache.RemoveLoadingSprite(w);
        // No frame is run after the removal, so the child must be gone from the list at once.
        Assert.Empty(w.Transform.Children);
    });

    [Fact]
    public void AnAsynchronousTextureShowsTheIndicatorUntilItArrives() => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        PackWithTemplate(host);
        var w = new SceneObject("w", host.Engine.Scene).AddComponent<ImageWidget>();
        // done takes the value of ok, so a failed load would not end the wait below.
        bool done = false;
        ResCache.SetUITextureAsync(w, Tex2, (ok, _, _) => done = ok, showLoading: true);
        // Checked before the wait: the indicator has to appear within the call itself.
        Assert.NotNull(w.Transform.Find("loading_sprite"));
        host.UntilWorkers(() => done);
        Assert.Null(w.Transform.Find("loading_sprite"));
        Assert.Equal(150, w.Texture!.GetPixel(0, 0).R);

        // A failed load leaves the indicator for the caller.
        var w2 = new SceneObject("w2", host.Engine.Scene).AddComponent<ImageWidget>();
        // A failure is expected here, so the wait is for an answer of either kind and not for
        // success.
        bool? ok2 = null;
        ResCache.SetUITextureAsync(w2, "ui/bg1/none.png", (ok, _, _) => ok2 = ok, showLoading: true);
        host.UntilWorkers(() => ok2 is not null);
        Assert.NotNull(w2.Transform.Find("loading_sprite"));
    });

    /// <summary>
    /// The second path would resolve to the existing day.png, so it is refused for climbing and not
    /// because the file is missing.
    /// </summary>
    [Theory]
    [InlineData("../ui/bg1/day.png")]
    [InlineData("ui/../ui/bg1/day.png")]
    [InlineData("ui\\..\\..\\x.png")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/x.png")]
    [InlineData("http://evil/x.png")]
    [InlineData("")]
    public void PathsThatClimbOrLeaveTheRootAreFailedLoads(string path) => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        Pack(host);
        var w = new SceneObject("w", host.Engine.Scene).AddComponent<ImageWidget>();
        ResCache.SetUITexture(w, path);
        Assert.Null(w.Texture);
        (bool, object?, AbstractLoader?)? heard = null;
        ResCache.SetUITextureAsync(w, path, (ok, o, l) => heard = (ok, o, l));
        // Read straight after the call with no wait: a refused path answers synchronously, and
        // with no loader, since no load was started.
        Assert.Equal((false, (object?)null, (AbstractLoader?)null), heard);
        Assert.Null(ResCache.AddSceneObject(w.SceneObject, path));
        // None of the refused calls may leave a reference holder behind on the widget.
        Assert.Null(w.GetComponent<CacheNoClear>());
    });

    [Fact]
    public void AddChildResetsThePlacementAndBuiltInResourcesAreLoadedOnce() => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        PackWithTemplate(host);
        var parent = new SceneObject("p", host.Engine.Scene);
        var child = new SceneObject("c", host.Engine.Scene);
        // The child starts inactive, moved and scaled, so that each value AddChild resets can be
        // seen to change.
        child.SetActive(false);
        child.Transform.LocalPosition = new Vector3(4, 5, 6);
        child.Transform.LocalScale = new Vector3(3, 3, 3);
        Assert.Same(child, ResCache.AddChild(parent, child, 40));
        Assert.Equal((parent.Transform, Vector3.Zero, Vector3.One, true), (child.Transform.Parent, child.Transform.LocalPosition, child.Transform.LocalScale, child.ActiveSelf));
        Assert.Null(ResCache.AddChild(parent, null));

        var t = ResCache.LoadDefaultAsset<Template>(ResCache.LoadingTemplate);
        Assert.NotNull(t);
        // The second request must return the very same object, not an equal one read again.
        Assert.Same(t, ResCache.LoadDefaultAsset<Template>(ResCache.LoadingTemplate));
        Assert.Null(ResCache.LoadDefaultAsset<Template>("DefaultRes/none"));
        // PackWithTemplate writes one file into DefaultRes, so another template added there would
        // break this count.
        Assert.Single(ResCache.LoadDefaultAllAssets<Template>("DefaultRes"));
    });

    [Fact]
    public void MaterialCopiesAreDestroyedWithTheirOwnersAndClipsJoinTheAnimationUnderTheirName() => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        PackWithTemplate(host);
        // LiveCopies is static and may already count copies made elsewhere, so the test compares
        // with this starting value and not with 0.
        int live = Material.LiveCopies;
        var r = new SceneObject("mesh", host.Engine.Scene).AddComponent<MeshRenderer>();
        var copy = ResCache.SetMaterial(r, Mat)!;
        Assert.True(copy.IsCopy);
        Assert.Same(copy, r.Material);
        var go = new SceneObject("holder", host.Engine.Scene);
        var loose = ResCache.LoadInstanceMaterial(go, Mat)!;
        Assert.NotSame(copy, loose);
        // Two copies of one material file: the renderer's and the one handed out for the holder
        // object. They are separate objects but share one loader, which counts a reference for
        // each owner.
        Assert.Equal(live + 2, Material.LiveCopies);
        var loader = Loader<Material>(Mat)!;
        Assert.Equal(2, loader.RefCount);

        r.SceneObject.Destroy();
        go.Destroy();
        host.Frames(1);
        // Destroying the owners ends both the copies and the references; neither is released by
        // hand.
        Assert.Equal(live, Material.LiveCopies);
        Assert.Equal(0, loader.RefCount);
        Assert.Null(ResCache.LoadInstanceMaterial(new SceneObject("x", host.Engine.Scene), "ui/../ui/fx/glow.mat"));

        var anim = new SceneObject("anim", host.Engine.Scene).AddComponent<ClipAnimation>();
        var clip = ResCache.AddAnimationClip(anim, Clip)!;
        Assert.NotNull(anim.GetState(clip.Name));
        // The clip's one reference is the one taken for the animation it was added to.
        Assert.Equal(1, Loader<AnimationClip>(Clip)!.RefCount);
    });
}
