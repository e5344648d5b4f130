/*
 * Exercises the resource facade from load request to release, using fake bundles and the real
 * loader classes. A loaded asset is held by an owner object's `AssetPtr`, by a delayed list swept
 * every tenth frame, or by a named cache group, and most tests follow `RefCount` through one of
 * these. At zero a loader is parked in `UnusedLoaders`, where it can be revived or disposed.
 * Loader caches and counters are static, so the tests share one collection and do not run in
 * parallel with each other. The frame counter decides when sweeps happen, so the number of frames
 * run before a load matters.
 */
using qel;
using Qel.Engine;

namespace Qel.Host.Tests.Res;

[Collection(HostStateCollection.Name)]
public class FacadeTests
{
    const string UiConfig = "{\"use_rescache\": true, \"ab_dirs\": [\"ui\"]}";
    const string Hero = "ui/icons/hero_01.png";

    /// <summary>
    /// Builds a host whose icons bundle depends on `common.bytes`, so loading one icon opens two
    /// bundles. The text inside each asset, such as "package", shows which copy was loaded.
    /// </summary>
    static ResHost WithIcons(string config = UiConfig)
    {
        var host = new ResHost(config);
        host.Manifest(("ui/icons.bytes", new[] { "common.bytes" }));
        host.Package("common.bytes", FakeBundleSource.BundleJson());
        host.Package("ui/icons.bytes", FakeBundleSource.BundleJson(("hero_01", "package"), ("hero_02", "two")));
        return host;
    }

    /// <summary>
    /// Looks up the cached loader without loading anything; the result is null when the path has no
    /// loader of this type.
    /// </summary>
    static AssetLoader? Cached(string path) => AbstractLoader.GetCacheLoader<AssetLoader>(path, typeof(TestAsset));

    [Fact]
    public void TypicalLoadFromCallToCallbackAndBackToParked()
    {
        using var host = WithIcons();
        host.Data("ui/icons.bytes", FakeBundleSource.BundleJson(("hero_01", "data")));
        var owner = new SceneObject("icon", host.Engine.Scene);
        var got = new List<object?>();
        host.Facade.LoadAsync(Hero, typeof(TestAsset), o => got.Add(o), owner);
        host.Facade.LoadAsync(Hero, typeof(TestAsset), o => got.Add(o), owner);
        // The callbacks do not run inside `LoadAsync`; both arrive during later frames.
        Assert.Empty(got);
        host.Until(() => got.Count == 2);

        Assert.All(got, o => Assert.Equal("data", ((TestAsset)o!).Text)); // the data copy wins
        var loader = Cached(Hero)!;
        Assert.Equal(1, loader.RefCount); // one handle on the owner holds it, both requests shared the loader
        Assert.Equal(1, owner.GetComponent<AssetPtr>()!.HeldCount);
        // `Live` is 4 at this point: one asset loader, two bundle loaders and the manifest's
        // loader.
        Assert.Equal(2, AbstractLoader.Live - 1 - 1); // asset loader + two bundle loaders, minus the manifest
        Assert.Same(loader, host.Facade.GetLoaderByInstanceID(AssetIds.Of(got[0]!)));

        owner.Destroy();
        host.Frames(1);
        Assert.Equal(0, loader.RefCount);
        Assert.Contains(loader, AbstractLoader.UnusedLoaders);
        var bundle = AbstractLoader.GetCacheLoader<AssetBundleLoader>("ui/icons.bytes", Bundles.BundleType)!;
        // Parking does not release dependencies. The bundle stays open until the asset loader is
        // disposed, so a new request can revive the asset cheaply.
        Assert.Equal(1, bundle.RefCount); // still held by the parked asset loader
    }

    [Fact]
    public void WithoutOwnerTheReferenceWaitsForTheTenthFrameSweep()
    {
        using var host = WithIcons();
        host.Frames(3);
        var a = host.Facade.Load(Hero, typeof(TestAsset), null);
        var b = host.Facade.Load(Hero, typeof(TestAsset), null);
        Assert.Same(a, b);
        var loader = Cached(Hero)!;
        // Two loads without an owner share one delayed entry and one reference, so the sweep has a
        // single reference to give back.
        Assert.Equal(1, loader.RefCount);
        Assert.Equal(1, host.Facade.DelayedCount);
        // The load happened at frame 3, so the sweep at frame 10 comes seven frames later, within
        // the limit of 11. Waiting for the sweep at frame 20 would exceed it.
        host.Until(() => loader.RefCount == 0, 11);
        Assert.Contains(loader, AbstractLoader.UnusedLoaders);
    }

    [Fact]
    public void LoaderEnteredJustBeforeTheSweepGetsOneMoreSweepUnlessSomeoneElseHoldsIt()
    {
        using var host = WithIcons();
        host.Frames(9); // the frame counter now reads 9
        host.Facade.Load(Hero, typeof(TestAsset), null);
        host.Facade.Load("ui/icons/hero_02.png", typeof(TestAsset), null);
        Cached("ui/icons/hero_02.png")!.Retain();
        host.Frames(1); // sweep
        // Loaded at frame 9 and swept at 10, the hero is too new and keeps its reference until
        // frame 20. The second icon had two references, the delayed one and the extra `Retain`, so
        // the same sweep can take the delayed one at once.
        Assert.Equal(1, Cached(Hero)!.RefCount);
        Assert.Equal(1, Cached("ui/icons/hero_02.png")!.RefCount);
        host.Frames(10);
        Assert.Equal(0, Cached(Hero)!.RefCount);
    }

    [Fact]
    public void GroupsHoldEveryLoadUntilReleasedTogether()
    {
        using var host = WithIcons();
        for (int i = 0; i < 3; i++) host.Facade.Load(Hero, typeof(TestAsset), null, LoaderCacheConsts.ALWAYS);
        var loader = Cached(Hero)!;
        Assert.Equal(3, loader.RefCount);
        host.Facade.Load(Hero, typeof(TestAsset), null, LoaderCacheConsts.NOCACHE);
        // Unlike the delayed list, a group adds a reference for each load, so four loads have to
        // be released together. `ReleaseLodersByType` below takes all four back in one call.
        Assert.Equal(4, loader.RefCount); // still in its group: the new cache type is ignored
        Assert.Null(host.Facade.GetLoaderByInstanceID(AssetIds.Of(loader.ResultObject!)));
        host.Frames(20);
        // Twenty frames include two sweeps, and neither touches loaders held by a group.
        Assert.Equal(4, loader.RefCount);
        host.Facade.ReleaseLodersByType(LoaderCacheConsts.ALWAYS);
        Assert.Equal(0, loader.RefCount);
        Assert.Contains(loader, AbstractLoader.UnusedLoaders);
    }

    [Theory]
    [InlineData(LoaderCacheConsts.NOCACHE, 0)]
    [InlineData(LoaderCacheConsts.AUTO, 1)]
    [InlineData(LoaderCacheConsts.CACHE, 1)]
    [InlineData(LoaderCacheConsts.QUICK_GC, 1)]
    [InlineData(LoaderCacheConsts.SCENE_BASE, 1)]
    [InlineData(LoaderCacheConsts.AUDIO, 1)]
    public void CacheTypesRightAfterASynchronousLoad(int cacheType, int refs)
    {
        using var host = WithIcons();
        host.Facade.Load(Hero, typeof(TestAsset), null, cacheType);
        Assert.Equal(refs, Cached(Hero)!.RefCount);
        host.Frames(21);
        // After 21 frames the sweeps at 10 and 20 have both passed, so an ungrouped type is back
        // at 0 while a group still holds its one reference.
        Assert.Equal(LoaderCacheConsts.IsGroup(cacheType) ? 1 : 0, Cached(Hero)!.RefCount);
    }

    [Fact]
    public void WithoutResCacheTheCallbackSeesTheAssetThenTheCountIsZero()
    {
        using var host = WithIcons("{\"use_rescache\": false, \"ab_dirs\": [\"ui\"]}");
        int during = -1;
        host.Facade.LoadAsync(Hero, typeof(TestAsset), _ => during = Cached(Hero)!.RefCount, null);
        host.Until(() => during >= 0);
        // The reference is held while the callback runs, so the asset can be used or cached there,
        // and it is given back right afterwards.
        Assert.Equal(1, during);
        Assert.Equal(0, Cached(Hero)!.RefCount);
    }

    [Fact]
    public void ResetDuringAsynchronousLoadsEndsThemWithoutCallback()
    {
        using var host = WithIcons();
        int calls = 0;
        host.Facade.LoadAsync(Hero, typeof(TestAsset), _ => calls++, null);
        host.Facade.LoadAssetBundleAsync("ui/icons/x.png", _ => calls++, null, LoaderCacheConsts.AUTO);
        // One frame gets the loads under way, so the reset meets unfinished work and not just
        // queued requests.
        host.Frames(1);
        host.Facade.Reset();
        host.Module.Reset();
        // These frames give late results time to arrive; they must be unloaded without calling
        // back.
        host.Frames(20);
        Assert.Equal(0, calls);
        Assert.Equal(0, AbstractLoader.Live);
        Assert.Equal(0, host.Source.OpenCount); // whatever had opened was unloaded
        Assert.Equal(0, ResourceLoader.AsyncLoadingAssetCount);
        foreach (var p in new[] { Pool.Cache, Pool.Sync, Pool.Async }) Assert.Equal(0, AbstractLoader.PoolCount(p));
    }

    [Fact]
    public void CountsReturnToZeroAfterEveryOwnerIsDestroyed()
    {
        using var host = WithIcons();
        var owners = Enumerable.Range(0, 5).Select(i => new SceneObject("o" + i, host.Engine.Scene)).ToList();
        foreach (var o in owners)
        {
            host.Facade.Load(Hero, typeof(TestAsset), o);
            host.Facade.LoadAsync("ui/icons/hero_02.png", typeof(TestAsset), null, o);
            AssetPtr.Cache(o, Cached(Hero)); // a second cache on the same object holds nothing more
        }
        host.Frames(10);
        // Each of the five owners holds one reference per asset, and the repeated `AssetPtr.Cache`
        // call added none.
        Assert.Equal(5, Cached(Hero)!.RefCount);
        Assert.Equal(5, Cached("ui/icons/hero_02.png")!.RefCount);
        foreach (var o in owners) o.Destroy();
        host.Frames(1);
        Assert.Equal(0, Cached(Hero)!.RefCount);
        Assert.Equal(0, Cached("ui/icons/hero_02.png")!.RefCount);
        Assert.Equal(0, AssetPtr.LiveHandles);
    }

    [Fact]
    public void CachingADisposedLoaderIsRefusedAndCachingAParkedOneRevivesIt()
    {
        using var host = WithIcons();
        var o = new SceneObject("o", host.Engine.Scene);
        var l = AssetLoader.Loader(Hero, typeof(TestAsset), LoaderMode.Sync)!;
        l.Start();
        l.Release();
        // The loader is parked with count 0 here. Caching takes a reference of its own and removes
        // the loader from the unused list.
        AssetPtr.Cache(o, l);
        Assert.Equal(1, l.RefCount);
        Assert.DoesNotContain(l, AbstractLoader.UnusedLoaders);
        l.ForceDispose();
        var other = new SceneObject("p", host.Engine.Scene);
        AssetPtr.Cache(other, l);
        Assert.True(host.Logged("Cache failed, url:" + Hero));
        // The remaining reference is the first object's; the refused call for the second object
        // added nothing.
        Assert.Equal(1, l.RefCount);
    }

    [Fact]
    public void CacheNoClearKeepsOneReferencePerLoader()
    {
        using var host = WithIcons();
        var o = new SceneObject("o", host.Engine.Scene);
        var l = AssetLoader.Loader(Hero, typeof(TestAsset), LoaderMode.Sync)!;
        l.Start();
        ReleaseOnDestroy.Register<CacheNoClear>(o, l);
        l.Retain();
        // `CacheNoClear` takes over the caller's reference, where `AssetPtr.Cache` adds one.
        // Registering the same loader again gives the extra reference back: 1, then 2 after
        // `Retain`, then 1.
        ReleaseOnDestroy.Register<CacheNoClear>(o, l);
        Assert.Equal(1, l.RefCount);
        o.Destroy();
        host.Frames(1);
        Assert.Equal(0, l.RefCount);
    }

    [Fact]
    public void CollectedHandleGivesItsReferencesBackOnTheMainThreadWithinTenFrames()
    {
        using var host = WithIcons();
        var l = AssetLoader.Loader(Hero, typeof(TestAsset), LoaderMode.Sync)!;
        l.Start();
        HoldInAForgottenHandle(l);
        l.Release();
        Assert.Equal(1, l.RefCount);
        // Finalizers run on their own thread, so the handle's reference is not returned there but
        // in one of the following frames on the main thread.
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        host.Frames(10);
        Assert.Equal(0, l.RefCount);
    }

    /// <summary>
    /// Without inlining, the handle's local variable ends with this method. Inlined, it could stay
    /// reachable from the test and the collection would not find it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void HoldInAForgottenHandle(AbstractLoader l)
    {
        // A handle component that never reaches a scene: only the memory manager will ever see it go.
        var ptr = new AssetPtr();
        ptr.Cache(l);
    }

    [Fact]
    public void UnusedAssetSweepWaitsForExtractionsInFlight()
    {
        using var host = WithIcons();
        host.Facade.LoadAsync(Hero, typeof(TestAsset), null, null);
        host.Until(() => ResourceLoader.AsyncLoadingAssetCount == 1);
        var before = host.Source.Sweeps;
        host.Facade.UnloadUnusedAssets();
        // A second request while one is waiting is merged with it, which is why the count rises by
        // one and not two.
        host.Facade.UnloadUnusedAssets();
        Assert.True(host.Facade.WaitingUnloadAsset);
        Assert.Equal(before, host.Source.Sweeps);
        host.Until(() => !host.Facade.WaitingUnloadAsset);
        Assert.Equal(before + 1, host.Source.Sweeps);
    }

    [Fact]
    public void LowMemoryReactionRunsAtMostEveryFiveMinutes()
    {
        using var host = WithIcons();
        var now = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The clock is replaced so that minutes pass without waiting. Calls at 0, 4 and 6 minutes
        // run the handler at 0 and 6, since 4 lies within five minutes of the last run. The field
        // is static and is restored in the `finally` block.
        ResourceLoader.UtcNow = () => now;
        try
        {
            int handler = 0;
            host.Facade.OnLowMem = () => handler++;
            host.Facade.test();
            now = now.AddMinutes(4);
            host.Facade.test();
            now = now.AddMinutes(2);
            host.Facade.test();
            Assert.Equal(2, handler);
            Assert.True(AbstractLoader.IsLowMemory);
        }
        finally { ResourceLoader.UtcNow = () => DateTime.UtcNow; }
    }

    [Fact]
    public void AtlasLoadsGoToGroupsWithoutInstanceEntries()
    {
        using var host = WithIcons();
        var sprites = host.Facade.LoadUAtlas("ui/icons/any", LoaderCacheConsts.SCENE_BASE, null);
        Assert.Empty(sprites); // the test bundle holds no textures
        var atlas = AbstractLoader.GetCacheLoader<AssetsLoader>("ui/icons/any", Bundles.SpriteType)!;
        // An atlas without sprites still counts as loaded: its loader is held once and listed in
        // the scene group.
        Assert.Equal(1, atlas.RefCount);
        Assert.Contains(atlas, host.Facade.GetLoadersDicByType(LoaderCacheConsts.SCENE_BASE)!);
    }
}
