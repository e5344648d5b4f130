using qel;
using Qel.Engine;
using Qel.Engine.UI;
using static Qel.Host.Tests.Res.PackedUiGame;

namespace Qel.Host.Tests.Res;

/// <summary>A sprite widget filled from a packed atlas bundle by resource path, and the references that takes.</summary>
[Collection(HostStateCollection.Name)]
public class AsyncUISpriteTests
{
    static (SpriteWidget Widget, AsyncUISprite Comp) Icon(ResHost host, string name, string atlas, string sprite)
    {
        var go = new SceneObject(name, host.Engine.Scene);
        go.SetActive(false);
        var widget = go.AddComponent<SpriteWidget>();
        var comp = go.AddComponent<AsyncUISprite>();
        comp.uiSprite = widget;
        comp.spriteName = sprite;
        comp.atlas = atlas;
        go.SetActive(true);
        return (widget, comp);
    }

    [Fact]
    public void FillsWhenEnabledSwapsReferencesOnAPathChangeAndGivesEveryReferenceBackWithItsObject() => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        Pack(host);

        var (widget, comp) = Icon(host, "icon", @"ui\atlas1\common.atlas", "btn");
        Assert.Equal(Atlas1, comp.atlas);
        host.UntilWorkers(() => widget.Atlas is not null);
        Assert.Equal("btn", widget.SpriteName);
        Assert.Equal(new AtlasSprite("btn", 0, 0, 2, 2, 1, 0, 0, 1), widget.Sprite);
        Assert.Equal(200, widget.Atlas!.Texture.GetPixel(0, 0).R);
        var first = Loader<Qel.Engine.SpriteAtlas>(Atlas1)!;
        Assert.Equal(1, first.RefCount);

        // A second object on the same atlas shares the widget atlas (one draw call) and holds a reference of its own.
        var (other, otherComp) = Icon(host, "icon2", Atlas1, "dot");
        host.UntilWorkers(() => other.Atlas is not null);
        Assert.Same(widget.Atlas, other.Atlas);
        Assert.Equal(2, first.RefCount);

        // A new path: the new atlas is shown, the old reference of this object goes back, the other object keeps its.
        var oldAtlas = widget.Atlas;
        comp.spriteName = "star";
        comp.atlas = Atlas2;
        host.UntilWorkers(() => widget.Atlas != oldAtlas);
        Assert.Equal("star", widget.SpriteName);
        Assert.Equal(100, widget.Atlas!.Texture.GetPixel(0, 0).R);
        var second = Loader<Qel.Engine.SpriteAtlas>(Atlas2)!;
        Assert.Equal(1, second.RefCount);
        Assert.Equal(1, first.RefCount);

        // The same path again (backslashed) and a re-enable keep exactly one reference.
        comp.atlas = @"ui\atlas2\icons.atlas";
        comp.Enabled = false;
        comp.Enabled = true;
        host.UntilWorkers(() => host.Engine.Time.FrameCount > 0 && ResourceLoader.AsyncLoadingAssetCount == 0);
        host.Frames(3);
        Assert.Equal(1, second.RefCount);

        var bundles = new[] { BundleLoader(Atlas1)!, BundleLoader(Atlas2)! };
        Assert.All(bundles, b => Assert.True(b.RefCount > 0));
        comp.SceneObject.Destroy();
        otherComp.SceneObject.Destroy();
        host.Frames(1);
        Assert.Equal(0, first.RefCount);
        Assert.Equal(0, second.RefCount);
        Assert.Equal(0, AssetPtr.LiveHandles);
        // Unheld asset loaders park, then a collection over the zero threshold disposes them and then their bundles.
        AbstractLoader.ForceGCCollect();
        AbstractLoader.ForceGCCollect();
        Assert.True(first.IsDisposed && second.IsDisposed);
        Assert.All(bundles, b => Assert.True(b.IsDisposed && b.RefCount == 0));
    });

    [Fact]
    public void APathSupersededWhileLoadingIsGivenBackAndTheLastPathShows() => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        Pack(host);
        var (widget, comp) = Icon(host, "icon", Atlas1, "star");
        comp.atlas = Atlas2; // before the first atlas arrived
        host.UntilWorkers(() => widget.Atlas is not null && Loader<Qel.Engine.SpriteAtlas>(Atlas1) is { IsCompleted: true } && ResourceLoader.AsyncLoadingAssetCount == 0);
        host.Frames(3);
        Assert.Equal(100, widget.Atlas!.Texture.GetPixel(0, 0).R);
        Assert.Equal(1, Loader<Qel.Engine.SpriteAtlas>(Atlas2)!.RefCount);
        Assert.True(Loader<Qel.Engine.SpriteAtlas>(Atlas1) is null or { RefCount: 0 });
    });

    [Fact]
    public void APathTheIndexResolvesFillsAtOnceAndNothingHappensWithoutAWidgetOrWhileInactive() => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        Pack(host);
        host.Dirs.WriteData(Atlas1, "loose copy"); // the index now resolves the path: the load is synchronous

        var go = new SceneObject("icon", host.Engine.Scene);
        var widget = go.AddComponent<SpriteWidget>();
        var comp = go.AddComponent<AsyncUISprite>();
        comp.spriteName = "dot";
        comp.atlas = Atlas1; // no widget yet
        Assert.Null(Loader<Qel.Engine.SpriteAtlas>(Atlas1));

        comp.uiSprite = widget;
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new AtlasSprite("dot", 2, 2, 2, 2), widget.Sprite);
        Assert.Equal(1, Loader<Qel.Engine.SpriteAtlas>(Atlas1)!.RefCount);

        go.Destroy();
        host.Frames(1);
        Assert.Equal(0, Loader<Qel.Engine.SpriteAtlas>(Atlas1)?.RefCount ?? 0);
        Assert.Null(comp.uiSprite);
    });
}
