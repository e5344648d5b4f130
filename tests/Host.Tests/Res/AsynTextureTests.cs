/*
 * Checks that `AsynTexture` fills an image widget from a packed bundle and keeps the loaders'
 * reference counts right. Loading runs on workers, so each test sets a path, pumps the host with
 * `UntilWorkers` until the picture shows, and then reads the counts from the cached loaders. The
 * red value of the first pixel tells the textures apart: 50 for `Tex1` and 150 for `Tex2`.
 */
using qel;
using Qel.Engine;
using Qel.Engine.UI;
using static Qel.Host.Tests.Res.PackedUiGame;

namespace Qel.Host.Tests.Res;

/// <summary>An image widget filled from a packed texture bundle by resource path, and the references that takes.</summary>
[Collection(HostStateCollection.Name)]
public class AsynTextureTests
{
    [Fact]
    public void FillsWhenEnabledSwapsReferencesOnAPathChangeAndGivesThemBackWithItsObject() => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        Pack(host);
        var go = new SceneObject("picture", host.Engine.Scene);
        go.SetActive(false);
        var image = go.AddComponent<ImageWidget>();
        var comp = go.AddComponent<AsynTexture>();
        comp.uiTexture = image;
        comp.Url = @"ui\bg1\day.png";
        Assert.Equal(Tex1, comp.Url);
        Assert.Null(Loader<Texture>(Tex1)); // nothing before the component is active
        go.SetActive(true);
        host.UntilWorkers(() => image.Texture is not null);
        Assert.Equal(50, image.Texture!.GetPixel(0, 0).R);
        var first = Loader<Texture>(Tex1)!;
        Assert.Equal(1, first.RefCount);

        var day = image.Texture;
        comp.Url = Tex2;
        host.UntilWorkers(() => image.Texture != day);
        Assert.Equal(150, image.Texture!.GetPixel(0, 0).R);
        var second = Loader<Texture>(Tex2)!;
        // The old texture is given back as part of the swap, so the object holds one reference in
        // total and not one per path it has shown.
        Assert.Equal(0, first.RefCount);
        Assert.Equal(1, second.RefCount);

        // Re-enabling on the same path loads again but keeps one reference.
        go.SetActive(false);
        go.SetActive(true);
        host.UntilWorkers(() => ResourceLoader.AsyncLoadingAssetCount == 0);
        host.Frames(3);
        Assert.Equal(1, second.RefCount);

        go.Destroy();
        host.Frames(1);
        Assert.Equal(0, second.RefCount);
        Assert.Null(comp.uiTexture);
        Assert.Equal(0, AssetPtr.LiveHandles);
        // A parked asset loader still holds its bundle, so a second collection follows to reach
        // bundles released by the first.
        AbstractLoader.ForceGCCollect();
        AbstractLoader.ForceGCCollect();
        Assert.True(first.IsDisposed && second.IsDisposed);
        // A bundle loader that has already left the cache comes back as null, which counts as
        // disposed here.
        Assert.True(BundleLoader(Tex2)?.IsDisposed ?? true);
    });

    [Fact]
    public void AReferenceTheObjectAlreadyHeldForAnotherUserStaysWhenThePathChanges() => OnFreshThread(() =>
    {
        using var host = new ResHost(Config);
        Pack(host);
        var go = new SceneObject("picture", host.Engine.Scene);
        // A script showed the same texture on this object first; the object's handle holds that reference.
        Assert.NotNull(host.Facade.Load(Tex1, typeof(Texture), go));
        var shared = Loader<Texture>(Tex1)!;
        Assert.Equal(1, shared.RefCount);

        var image = go.AddComponent<ImageWidget>();
        var comp = go.AddComponent<AsynTexture>();
        comp.uiTexture = image;
        comp.Url = Tex1;
        comp.Enabled = false;
        comp.Enabled = true;
        host.UntilWorkers(() => image.Texture is not null);
        comp.Url = Tex2;
        host.UntilWorkers(() => image.Texture!.GetPixel(0, 0).R == 150);
        // The component gives back only a reference it added itself. Dropping the count to 0 here
        // would unload a texture the script still uses.
        Assert.Equal(1, shared.RefCount);
        Assert.Equal(1, Loader<Texture>(Tex2)!.RefCount);
    });
}
