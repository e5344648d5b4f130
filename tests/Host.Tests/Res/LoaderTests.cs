/*
 * Checks how asset and bundle loaders are shared, counted, parked, collected and failed. A typical
 * test builds a ResHost from a JSON config, packages bundle files, requests a loader, calls Start
 * and, in asynchronous mode, steps frames until it completes. Release lowers the reference count,
 * and a loader at zero normally waits in an unused list, where a new request can revive it or a
 * collection pass dispose it. Those lists are static, so every test disposes its host and both
 * classes join one collection, which keeps them from running in parallel.
 */
using qel;

namespace Qel.Host.Tests.Res;

[Collection(HostStateCollection.Name)]
public class LoaderTests
{
    /// <summary>
    /// Listing "ui" in ab_dirs makes "ui/icons/hero_01.png" resolve to asset hero_01 inside
    /// ui/icons.bytes. Tests without it load "b/a" as asset "a" of b/a.bytes.
    /// </summary>
    const string UiConfig = "{\"use_rescache\": true, \"ab_dirs\": [\"ui\"]}";

    [Fact]
    public void SameKeySameModeSharesOneLoaderAndLoadsOnce()
    {
        using var host = new ResHost(UiConfig);
        host.Package("ui/icons.bytes", FakeBundleSource.BundleJson(("hero_01", "h")));
        var a = AssetLoader.Loader("ui/icons/hero_01.png", typeof(TestAsset), LoaderMode.Async)!;
        var b = AssetLoader.Loader("ui/icons/hero_01.png", typeof(TestAsset), LoaderMode.Async)!;
        Assert.Same(a, b);
        // The request takes the reference, not Start: two requests give 2 before anything has
        // loaded.
        Assert.Equal(2, a.RefCount);
        int calls = 0;
        // Counts calls rather than setting a flag, so that a second Start repeating the callback
        // would show.
        a.AddCallback((ok, _) => calls++);
        a.Start();
        b.Start();
        host.Until(() => a.IsCompleted);
        Assert.Equal(1, calls);
        Assert.Single(host.Source.Opens);
        Assert.Equal("h", ((TestAsset)a.ResultObject!).Text);

        // Start on a completed loader reports at once to the callbacks added since.
        bool? late = null;
        a.AddCallback((ok, _) => late = ok);
        a.Start();
        Assert.True(late);
    }

    [Fact]
    public void DependenciesLoadFirstSharedOnesOnceAndDisposalReleasesThem()
    {
        using var host = new ResHost(UiConfig);
        host.Manifest(("ui/a.bytes", new[] { "common.bytes", "fx.bytes" }), ("ui/b.bytes", new[] { "common.bytes" }));
        foreach (var b in new[] { "ui/a.bytes", "ui/b.bytes", "common.bytes", "fx.bytes" }) host.Package(b, FakeBundleSource.BundleJson(("x", b)));
        var la = AssetBundleLoader.Loader("ui/a.bytes", LoaderMode.Async)!;
        var lb = AssetBundleLoader.Loader("ui/b.bytes", LoaderMode.Async)!;
        la.Start();
        lb.Start();
        host.Until(() => la.IsCompleted && lb.IsCompleted);
        Assert.True(la.IsSuccess && lb.IsSuccess);
        var names = host.Source.Opens.Skip(1).Select(p => Path.GetFileName(p)).ToList(); // the manifest first
        // Dependencies open first, each once; the two dependents after them.
        Assert.Equal(new[] { "common.bytes", "fx.bytes" }, names.Take(2));
        // Sorted, because only dependencies before dependents is promised here, not an order
        // between a and b.
        Assert.Equal(new[] { "a.bytes", "b.bytes" }, names.Skip(2).Order());
        Assert.All(la.Dependencies!, d => Assert.True(d.IsSuccess));
        var common = AbstractLoader.GetCacheLoader<AssetBundleLoader>("common.bytes", Bundles.BundleType)!;
        Assert.Equal(2, common.RefCount);

        la.Release();
        Assert.Contains(la, AbstractLoader.UnusedABLoaders);
        // Disposal hands back what la held: common drops from 2 to 1 because lb still needs it,
        // and fx, needed by la alone, drops to 0.
        la.Dispose();
        Assert.Equal(1, common.RefCount);
        Assert.Equal(0, AbstractLoader.GetCacheLoader<AssetBundleLoader>("fx.bytes", Bundles.BundleType)!.RefCount);
    }

    [Fact]
    public void SyncRequestDuringAsyncOpenTakesItOverAndTheSecondFinisherIsAbandoned()
    {
        using var host = new ResHost(UiConfig);
        host.Package("ui/icons.bytes", FakeBundleSource.BundleJson(("hero_01", "h")));
        var slow = AssetBundleLoader.Loader("ui/icons.bytes", LoaderMode.Async)!;
        object? slowResult = null;
        slow.AddCallback((ok, r) => slowResult = ok ? r : null);
        slow.Start();
        // An open takes two frames by default, so after one frame the slow loader is still in the
        // middle of it when the synchronous request arrives.
        host.Frames(1);
        var quick = AssetBundleLoader.Loader("ui/icons.bytes", LoaderMode.Sync)!;
        quick.Start();
        Assert.True(quick.IsTrulySuccess);
        Assert.Single(host.Source.Opens);
        host.Until(() => slow.IsCompleted);
        Assert.True(slow.IsAbandon);
        Assert.True(slow.IsDisposed);
        // The abandoned loader still answers its own callback, with the winner's bundle.
        Assert.Same(quick.ResultObject, slowResult);
        // One reference belongs to quick's own request and one to slow, whose holder now depends
        // on quick's bundle.
        Assert.Equal(2, quick.RefCount);
        Assert.False(((IBundle)quick.ResultObject!).IsUnloaded);

        // Releasing the abandoned loader passes through to the winner, taking it from 2 to 1; only
        // quick's own release then parks it.
        slow.Release();
        Assert.Equal(1, quick.RefCount);
        quick.Release();
        Assert.Contains(quick, AbstractLoader.UnusedABLoaders);
    }

    [Fact]
    public void ParkedLoaderRevivesWithoutReloading()
    {
        using var host = new ResHost(UiConfig);
        host.Package("ui/icons.bytes", FakeBundleSource.BundleJson(("hero_01", "h")));
        var first = AssetLoader.Loader("ui/icons/hero_01.png", typeof(TestAsset), LoaderMode.Sync)!;
        first.Start();
        first.Release();
        Assert.Equal(1, AbstractLoader.UnusedLoaderCount);
        first.Release(); // a second release of a count already at zero is ignored
        Assert.Equal(0, first.RefCount);

        // Asking again takes the loader off the unused list and counts from zero to 1. It is not
        // started again, and the single open shows that nothing was reread.
        var again = AssetLoader.Loader("ui/icons/hero_01.png", typeof(TestAsset), LoaderMode.Sync)!;
        Assert.Same(first, again);
        Assert.Equal(0, AbstractLoader.UnusedLoaderCount);
        Assert.Equal(1, again.RefCount);
        Assert.Single(host.Source.Opens);
    }

    [Fact]
    public void CollectionDisposesOldestParkedOverTheThreshold()
    {
        // The second number limits parked asset loaders and the third parked bundle loaders, as
        // the two counts checked below show.
        using var host = new ResHost("{\"use_rescache\": true, \"loader_dispose_threshold\": [[0, 100, 10]]}");
        var loaders = new List<AbstractLoader>();
        for (int i = 0; i < 103; i++)
        {
            host.Package($"b{i}/a.bytes", FakeBundleSource.BundleJson(("a", "x")));
            var l = AssetLoader.Loader($"b{i}/a", typeof(TestAsset), LoaderMode.Sync)!;
            l.Start();
            loaders.Add(l);
        }
        foreach (var l in loaders) l.Release();
        Assert.Equal(103, AbstractLoader.UnusedLoaderCount);
        AbstractLoader.ForceGCCollect();
        Assert.Equal(100, AbstractLoader.UnusedLoaderCount);
        // With 103 parked and 100 allowed, three must go, and they are the first released: indexes
        // 0 to 2.
        Assert.All(loaders.Take(3), l => Assert.True(l.IsDisposed));
        Assert.All(loaders.Skip(3), l => Assert.False(l.IsDisposed));
        // Their bundle loaders were released by the disposal and wait in the bundle list for the next pass.
        Assert.Equal(3, AbstractLoader.UnusedABLoaderCount);
        AbstractLoader.ForceGCCollect();
        Assert.Equal(3, AbstractLoader.UnusedABLoaderCount); // within the bundle threshold of 10
    }

    [Fact]
    public void CollectionRunsFirstFrameThenAtTheInterval()
    {
        using var host = new ResHost("{\"use_rescache\": false, \"loader_dispose_threshold\": [[0, 0, 0]]}");
        host.Package("b/a.bytes", FakeBundleSource.BundleJson(("a", "x")));
        host.Frames(1); // the first check collects and starts the clock
        var l = AssetLoader.Loader("b/a", typeof(TestAsset), LoaderMode.Sync)!;
        l.Start();
        l.Release();
        // After 270 frames the interval is still running; 31 more, 301 in all, carry it past the
        // next collection. With a threshold of zero, that pass disposes the parked loader.
        host.Frames(30 * 9);
        Assert.False(l.IsDisposed);
        host.Frames(31);
        Assert.True(l.IsDisposed);
    }

    [Fact]
    public void CachedBundleUrlsAreNeverParked()
    {
        using var host = new ResHost("{\"use_rescache\": true, \"cache_abs\": [\"keep.bytes\"]}");
        host.Package("keep.bytes", FakeBundleSource.BundleJson(("a", "x")));
        var l = AssetBundleLoader.Loader("keep.bytes", LoaderMode.Sync)!;
        l.Start();
        l.Release();
        // The count is zero, yet a bundle listed in cache_abs stays out of the unused list that
        // collection works through.
        Assert.Equal(0, AbstractLoader.UnusedABLoaderCount);
        Assert.False(l.IsDisposed);
    }

    [Fact]
    public void DependencyCycleFailsInBothModesNamingTheCycle()
    {
        using var host = new ResHost(UiConfig);
        host.Manifest(("a.bytes", new[] { "b.bytes" }), ("b.bytes", new[] { "a.bytes" }));
        host.Package("a.bytes", FakeBundleSource.BundleJson());
        host.Package("b.bytes", FakeBundleSource.BundleJson());

        var a = AssetBundleLoader.Loader("a.bytes", LoaderMode.Async)!;
        // Nullable so that a callback that never came (null) fails the check below just as a
        // reported success would.
        bool? ok = null;
        a.AddCallback((s, _) => ok = s);
        a.Start();
        host.Until(() => a.IsCompleted);
        Assert.False(ok);
        Assert.True(host.Logged("dependency cycle: a.bytes -> b.bytes -> a.bytes"));
        // Gives the loader of b.bytes time to finish failing as well; it must not stay in the
        // asynchronous pool for a later request to find.
        host.Frames(3);
        Assert.True(AbstractLoader.GetPoolLoader<AssetBundleLoader>("b.bytes", Pool.Async, Bundles.BundleType) is null);

        // The synchronous path detects the loop separately and logs a different message, naming
        // the bundle at which it noticed the loop.
        var s = AssetBundleLoader.Loader("a.bytes", LoaderMode.Sync)!;
        s.Start();
        Assert.True(s.IsCompleted && s.IsError);
        Assert.True(host.Logged("Load bundle failed, maybe there are loops: b.bytes"));
        // Neither a.bytes nor b.bytes was opened, so both modes give up before touching the files
        // of the cycle.
        Assert.Single(host.Source.Opens); // only the manifest
        Assert.Equal(1, AbstractLoader.Live); // the manifest loader, held for good
    }

    [Fact]
    public void FailedLoadIsDisposedAndUnlistedSoTheNextRequestTriesAgain()
    {
        using var host = new ResHost(UiConfig);
        // The bundle file does not exist yet, which is what makes this first load fail.
        var l = AssetLoader.Loader("ui/icons/hero_01.png", typeof(TestAsset), LoaderMode.Sync)!;
        l.Start();
        Assert.True(l.IsError && l.IsDisposed);
        host.Package("ui/icons.bytes", FakeBundleSource.BundleJson(("hero_01", "h")));
        var retry = AssetLoader.Loader("ui/icons/hero_01.png", typeof(TestAsset), LoaderMode.Sync)!;
        // A failed loader left in the cache would be handed out again and keep its error, so the
        // retry must be a new object.
        Assert.NotSame(l, retry);
        retry.Start();
        Assert.True(retry.IsSuccess);
    }

    [Fact]
    public void WithoutResCacheTheBundleIsHeldOnlyDuringExtraction()
    {
        using var host = new ResHost("{\"use_rescache\": false, \"ab_dirs\": [\"ui\"]}");
        host.Package("ui/icons.bytes", FakeBundleSource.BundleJson(("hero_01", "h")));
        var l = AssetLoader.Loader("ui/icons/hero_01.png", typeof(TestAsset), LoaderMode.Async)!;
        l.Start();
        host.Frames(1);
        // The second condition ends the wait if the load completes without being seen extracting;
        // the next assertion then fails.
        host.Until(() => ResourceLoader.AsyncLoadingAssetCount == 1 || l.IsCompleted);
        Assert.Equal(1, ResourceLoader.AsyncLoadingAssetCount);
        host.Until(() => l.IsCompleted);
        Assert.Equal(0, ResourceLoader.AsyncLoadingAssetCount);
        var bundle = AbstractLoader.GetCacheLoader<AssetBundleLoader>("ui/icons.bytes", Bundles.BundleType)!;
        // The asset loader has let go of the bundle although it is itself still held and
        // completed.
        Assert.Equal(0, bundle.RefCount);
        Assert.Contains(bundle, AbstractLoader.UnusedABLoaders);
        bundle.Dispose();
        Assert.False(((TestAsset)l.ResultObject!).IsDisposed); // assets outlive their bundle without the cache
    }
}

/// <summary>A load whose engine call throws, whatever it throws, still calls back, and the next load of the path works.</summary>
[Collection(HostStateCollection.Name)]
public class LoaderFaultTests
{
    /// <summary>Throws from the first asynchronous open of each listed file, as a broken engine call would.</summary>
    sealed class ThrowingOnce(IBundleSource inner, params string[] files) : IBundleSource
    {
        /// <summary>
        /// Remove both tests and disarms: it returns true only the first time a file name is seen.
        /// Names are compared without their directory and by case.
        /// </summary>
        readonly HashSet<string> _armed = new(files, StringComparer.Ordinal);
        public IBundle? Open(string path) => inner.Open(path);
        public IBundleOpen OpenAsync(string path) =>
            _armed.Remove(Path.GetFileName(path)) ? throw new NullReferenceException("broken open") : inner.OpenAsync(path);
        public void UnloadAsset(object asset) => inner.UnloadAsset(asset);
        public Qel.Engine.IAsyncOperation UnloadUnusedAssets() => inner.UnloadUnusedAssets();
    }

    [Fact]
    public void AnExceptionInsideAnAsynchronousLoad_FinishesItFailed_AndALaterLoadOfThePathWorks()
    {
        using var host = new ResHost("{\"use_rescache\": true, \"ab_dirs\": [\"ui\"]}");
        host.Package("ui/icons.bytes", FakeBundleSource.BundleJson(("hero_01", "h")));
        // Wraps the host's own source, so everything but the one broken open still goes through
        // the fake.
        Bundles.Source = new ThrowingOnce(host.Source, "icons.bytes");

        var results = new List<object?>();
        host.Facade.LoadAsync("ui/icons/hero_01.png", typeof(TestAsset), o => results.Add(o), null);
        host.Until(() => results.Count == 1);
        // A failure reaches the caller as a null asset through the ordinary callback, not as an
        // exception.
        Assert.Null(results[0]);
        Assert.True(host.Logged("broken open"));

        // The file is disarmed now, so this load succeeds provided the failed loader is not handed
        // out again.
        host.Facade.LoadAsync("ui/icons/hero_01.png", typeof(TestAsset), o => results.Add(o), null);
        host.Until(() => results.Count == 2);
        Assert.Equal("h", Assert.IsType<TestAsset>(results[1]).Text);
        // Further frames would expose a late second callback from either load.
        host.Frames(5);
        Assert.Equal(2, results.Count);
    }
}
