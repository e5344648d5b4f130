/*
 * Runs bundle preloads against a FakeBundleSource and checks when they end, what they hold and
 * when they let go. The first test boots a headless engine whose script starts a configured
 * preload, then asks for a restart and steps frames until both are through. The second drives the
 * module directly with named groups and follows the reference counts of their loaders. The first
 * also writes static state in AppEntry and Bundles, so it sets the flags before the boot and puts
 * everything back at the end.
 */
using System.Text;
using qel;
using Qel.Engine;

namespace Qel.Host.Tests.Res;

/// <summary>The configured start-up preload (with the restart it holds back) and group preloads.</summary>
[Collection(HostStateCollection.Name)]
public class PreloadTests
{
    [Fact]
    public void ConfiguredPreload_HoldsARestartBackUntilItEnds_ThenTheRestartSkipsItsCallback()
    {
        using var host = new TempHost();
        var source = new FakeBundleSource { Frames = 3 };
        Bundles.Source = source;
        try
        {
            foreach (var ab in new[] { "a.bytes", "b.bytes" }) host.WritePackageRes(ab, FakeBundleSource.BundleJson(("x", ab)));
            // The script counts its runs in the engine settings, and only run 1 configures and
            // starts the preload, so the run after the restart leaves AppEntry.preloading alone.
            new ScriptStoreWriter(host.Package).Write("src/main.lua", Encoding.UTF8.GetBytes("""
                local n = Engine.Settings.GetInt("starts", 0) + 1
                Engine.Settings.SetInt("starts", n)
                if n == 1 then
                  qel.EngineConfig.Instance:InitConfig('{"preload_abs": ["a.bytes", "missing.bytes", "b.bytes"]}')
                  qel.ResourceLoader.Instance:PreloadAbsAsync(function() Engine.Settings.SetInt("preloaded", 1) end)
                end
                """));
            var log = host.CaptureLog();
            using var engine = GameEngine.CreateHeadless(host.Data, host.Package);
            Prefs.UseEngineSettings(engine.Settings);
            // Both flags are static, so a value left from before would carry into this boot; they
            // are cleared before the component is created.
            AppEntry.Restart = false;
            AppEntry.preloading = false;
            var app = new SceneObject("QEL", engine.Scene).AddComponent<AppEntry>();
            engine.RunFrames(3);
            Assert.Equal(1, engine.Settings.GetInt("starts", 0));
            Assert.True(AppEntry.preloading);
            Assert.NotEmpty(ResModule.Instance.PreloadLoaders);

            AppEntry.Restart = true;
            int frames = 0;
            // The cap of 200 frames turns a preload that never ends into a failed assert showing
            // loader states and the last log lines, instead of a hang.
            while (AppEntry.preloading && frames++ < 200)
            {
                Assert.Equal(1, app.BootCount); // the restart waits for the preload
                engine.RunFrames(1);
            }
            Assert.False(AppEntry.preloading, string.Join(",", ResModule.Instance.PreloadLoaders.Select(l => l.Url + ":" + l.IsCompleted)) + " t=" + engine.Time.Time + " " + string.Join("|", log.Select(l => l.Text).TakeLast(8)));
            // Three opens 0.1 s apart (the missing bundle fails quietly), each waited for: well over one frame.
            Assert.True(frames > 6, $"preload ended after {frames} frames");
            // The filter names just the two packaged bundles, so an attempt on missing.bytes does
            // not change the count.
            Assert.Equal(2, source.Opens.Count(o => o.EndsWith("a.bytes") || o.EndsWith("b.bytes")));
            engine.RunFrames(4);
            Assert.Equal(2, app.BootCount);
            Assert.Equal(0, engine.Settings.GetInt("preloaded", 0)); // a restart was pending: no callback
            Assert.Empty(ResModule.Instance.PreloadLoaders); // the reset let go of the preload
            ResModule.ResetStatics();
        }
        finally
        {
            // Done in finally because a failed assert would otherwise leave the static flags and
            // the bundle source set for the next test.
            AppEntry.Restart = false;
            AppEntry.preloading = false;
            Bundles.Source = new FakeBundleSource();
        }
    }

    [Fact]
    public void GroupPreload_OpensEachBundleOnce_HoldsThemUntilReleased_AndIgnoresARepeat()
    {
        using var h = new ResHost();
        h.Package("a.bytes", FakeBundleSource.BundleJson(("x", "a")));
        h.Package("b.bytes", FakeBundleSource.BundleJson(("x", "b")));
        var answers = new List<bool>();
        // a.bytes is listed twice, yet the group ends with two loaders at one reference each: the
        // repeat adds neither a loader nor a reference.
        h.Module.PreloadABsAsync("scene", new[] { "a.bytes", "b.bytes", "a.bytes" }, (ok, _, _) => answers.Add(ok));
        h.Module.PreloadABsAsync("scene", new[] { "a.bytes" }, (ok, _, _) => answers.Add(ok)); // still loading: ignored
        h.Until(() => answers.Count > 0);
        // The extra frames give an unwanted second answer time to arrive before the list is
        // compared.
        h.Frames(5);
        Assert.Equal(new[] { true }, answers);
        var held = h.Module.PreloadGroup("scene")!;
        Assert.Equal(2, held.Count);
        Assert.All(held, l => Assert.Equal(1, l.RefCount));
        Assert.Equal(2, h.Source.Opens.Count);

        // The new group takes its own reference on a.bytes, so held[0], the first name of the
        // scene group, goes from 1 to 2.
        h.Module.PreloadABsAsync("partial", new[] { "a.bytes", "missing.bytes" }, (ok, _, _) => answers.Add(ok));
        h.Until(() => answers.Count > 1);
        Assert.False(answers[1]); // one failed: false, the good one is held all the same
        Assert.Equal(2, held[0].RefCount);

        // Each group gives back its own references: a.bytes goes from 2 to 1 to 0, b.bytes from 1
        // to 0.
        h.Module.ReleasePreloadLoaders("scene");
        h.Module.ReleasePreloadLoaders("partial");
        Assert.Null(h.Module.PreloadGroup("scene"));
        Assert.All(held, l => Assert.Equal(0, l.RefCount));
    }
}
