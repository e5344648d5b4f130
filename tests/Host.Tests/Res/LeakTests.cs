/*
 * Puts the loaders through 10,000 requests that mix four ways of holding and releasing, then
 * drains what is left and compares the live counters with what the manifest alone keeps.
 */
using qel;
using Qel.Engine;

namespace Qel.Host.Tests.Res;

[Collection(HostStateCollection.Name)]
public class LeakTests
{
    [Fact]
    public void TenThousandLoadsAndReleasesLeaveNothingAliveAfterCollection()
    {
        using var host = new ResHost("{\"use_rescache\": true, \"loader_dispose_threshold\": [[0, 0, 0]]}");
        host.Manifest(Enumerable.Range(0, 50).Select(i => ($"b{i}/a.bytes", new[] { "shared.bytes" })).ToArray());
        host.Package("shared.bytes", FakeBundleSource.BundleJson());
        for (int i = 0; i < 50; i++) host.Package($"b{i}/a.bytes", FakeBundleSource.BundleJson(("a", "x" + i)));
        var owners = new List<SceneObject>();
        for (int n = 0; n < 10_000; n++)
        {
            // The two remainders interlock: even bundles meet only cases 0 and 2, odd ones only 1
            // and 3. For example, b0 is loaded by n = 0 (case 0) and n = 50 (case 2).
            var path = $"b{n % 50}/a";
            switch (n % 4)
            {
                case 0: host.Facade.Load(path, typeof(TestAsset), null, LoaderCacheConsts.NOCACHE); break;
                case 1: host.Facade.Load(path, typeof(TestAsset), null); break; // delayed release
                case 2:
                    var o = new SceneObject("o", host.Engine.Scene);
                    owners.Add(o);
                    host.Facade.Load(path, typeof(TestAsset), o);
                    break;
                default: host.Facade.Load(path, typeof(TestAsset), null, LoaderCacheConsts.AUDIO); break;
            }
            if (n % 97 == 0) host.Frames(1); // collections and sweeps interleave with the loads
            if (owners.Count > 40)
            {
                foreach (var x in owners) x.Destroy();
                owners.Clear();
            }
        }
        // Of 2,500 owners, 60 batches of 41 were destroyed in the loop; the last 40 still hold
        // their assets here.
        foreach (var x in owners) x.Destroy();
        host.Facade.ReleaseLodersByType(LoaderCacheConsts.AUDIO);
        host.Frames(21); // two delayed-release sweeps
        // One pass per level: disposing an asset loader releases its bundle loader, and disposing
        // that releases the shared dependency, each of which then waits for a later pass.
        for (int i = 0; i < 3; i++) AbstractLoader.ForceGCCollect();

        Assert.Equal(1, AbstractLoader.Live); // the manifest loader only
        Assert.Equal(1, host.Source.OpenCount); // the manifest bundle only
        Assert.Equal(0, AbstractLoader.UnusedLoaderCount + AbstractLoader.UnusedABLoaderCount);
        Assert.Equal(0, AssetPtr.LiveHandles);
        Assert.All(host.Source.Made, a => Assert.True(a.IsDisposed)); // unloaded with their bundles
        Assert.True(host.Source.Opens.Count > 51, "bundles were reopened after collection, so the loop really freed them");
    }
}
