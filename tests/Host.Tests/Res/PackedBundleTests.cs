using qel;
using Qel.Engine;
using Qel.Packer;

namespace Qel.Host.Tests.Res;

/// <summary>The typical load on bundles made by the packer, opened by the engine.</summary>
[Collection(HostStateCollection.Name)]
public class PackedBundleTests
{
    static void Png(string path, byte r)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var px = new byte[4 * 4 * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 3] = 255; }
        File.WriteAllBytes(path, ImageCodec.EncodePng(4, 4, px));
    }

    /// <summary>
    /// The engine's asynchronous opens complete on the engine current on the calling thread; a fresh thread makes
    /// sure that is this test's engine, whatever other tests left on the runner's thread.
    /// </summary>
    static void OnFreshThread(Action body)
    {
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        t.Join();
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    [Fact]
    public void PackedTextureLoadsAsynchronouslyToItsCallbackAndUnloadsWhenCollected() => OnFreshThread(() =>
    {
        using var host = new ResHost("{\"use_rescache\": true, \"ab_dirs\": [\"ui\"], \"loader_dispose_threshold\": [[0, 0, 0]]}");
        Bundles.Source = new EngineBundleSource();
        var game = Path.Combine(host.Dirs.Root, "game");
        Png(Path.Combine(game, "BundleResources/ui/icons/hero_01.png"), 200);
        Png(Path.Combine(game, "BundleResources/ui/icons/hero_02.png"), 100);
        File.WriteAllText(Path.Combine(game, "config.json"), "{\"ab_dirs\": [\"ui\"]}");
        var log = new StringWriter();
        Assert.True(PackCommand.Run(game, host.Dirs.Root, log) == 0, log.ToString());
        Assert.True(AssetBundleLoader.LoadManifest(true));
        var owner = new SceneObject("icon", host.Engine.Scene);

        object? got = null;
        host.Facade.LoadAsync("ui/icons/hero_01.png", typeof(Texture), o => got = o, owner);
        host.UntilWorkers(() => got is not null);
        var tex = Assert.IsType<Texture>(got);
        Assert.Equal(200, tex.GetPixel(0, 0).R);

        var bundleLoader = AbstractLoader.GetCacheLoader<AssetBundleLoader>("ui/icons.bytes", Bundles.BundleType)!;
        var bundle = (AssetBundle)bundleLoader.Bundle!.Native;
        Assert.Contains(bundle, AssetBundle.GetAllLoaded());

        owner.Destroy();
        host.Frames(1);
        AbstractLoader.ForceGCCollect(); // asset loader over the zero threshold: disposed, bundle parked
        AbstractLoader.ForceGCCollect(); // then the bundle loader
        Assert.True(bundleLoader.IsDisposed);
        Assert.True(bundle.IsUnloaded);
        Assert.True(tex.IsDisposed); // the resource cache is on: assets go with their bundle
    });
}
