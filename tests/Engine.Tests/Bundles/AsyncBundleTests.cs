/*
 * Tests opening bundles and extracting assets asynchronously, with completion delivered while the
 * engine runs frames. A request is never done when the call returns, even if the result is at
 * hand, so callers can rely on a later frame. Most tests start a request, step the engine with
 * Samples.StepUntil and then read the result, and one does the same from a coroutine. The
 * remaining tests cover the overlaps: a synchronous open during an asynchronous one, and an unload
 * during an extraction.
 */
using System.Collections;
using Qel.Engine;

namespace Qel.Engine.Tests.Bundles;

public class AsyncBundleTests
{
    [Fact]
    public void Async_open_completes_in_a_later_frame_and_async_extraction_too()
    {
        using var dir = new TempDir();
        var path = Samples.WriteEveryKind(dir.File("all.bytes"));
        using var engine = GameEngine.CreateHeadless(dir.File("data"));
        var startFrame = engine.Time.FrameCount;

        var open = AssetBundle.OpenAsync(path);
        Assert.False(open.IsDone);
        // A second request for a path that is still being opened joins the first, so the file does
        // not end up open as two bundles.
        Assert.Same(open, AssetBundle.OpenAsync(path));
        Samples.StepUntil(engine, open);
        Assert.True(engine.Time.FrameCount > startFrame);
        var b = open.Bundle!;
        Assert.Null(open.Error);
        try
        {
            var load = b.LoadAssetAsync("hero", typeof(Sprite));
            Assert.False(load.IsDone);
            Samples.StepUntil(engine, load);
            var sprite = Assert.IsType<Sprite>(load.Asset);
            // Both ways of loading must share one copy, so the synchronous call finds the sprite
            // that the request produced.
            Assert.Same(b.LoadAsset<Sprite>("hero"), sprite);

            var all = b.LoadAllAssetsAsync(typeof(Asset));
            Assert.False(all.IsDone);
            Samples.StepUntil(engine, all);
            Assert.Equal(8, all.AllAssets.Length);
            Assert.Same(b.LoadAsset<AudioClip>("click"), all.AllAssets.OfType<AudioClip>().Single());

            // A missing name must still finish the request, with a null asset; otherwise a routine
            // waiting for it would hang.
            var missing = b.LoadAssetAsync("nothing", typeof(Texture));
            Samples.StepUntil(engine, missing);
            Assert.Null(missing.Asset);
        }
        finally { b.Unload(true); }
    }

    [Fact]
    public void Opening_an_open_file_asynchronously_still_completes_in_a_later_frame()
    {
        using var dir = new TempDir();
        var path = Samples.WriteEveryKind(dir.File("all.bytes"));
        using var engine = GameEngine.CreateHeadless(dir.File("data"));
        var b = AssetBundle.Open(path)!;
        var open = AssetBundle.OpenAsync(path);
        // The bundle is already open, but the request still waits for a frame, so callers see the
        // same order of events as with a first open.
        Assert.False(open.IsDone);
        engine.RunFrames(1);
        Assert.True(open.IsDone);
        Assert.Same(b, open.Bundle);
        b.Unload(true);
    }

    [Fact]
    public void A_sync_open_during_an_async_open_takes_over_its_result()
    {
        using var dir = new TempDir();
        var path = Samples.WriteEveryKind(dir.File("all.bytes"));
        using var engine = GameEngine.CreateHeadless(dir.File("data"));

        var open = AssetBundle.OpenAsync(path);
        // The synchronous call cannot wait for a frame, so it finishes the pending request itself
        // and both end up with one bundle.
        var sync = AssetBundle.Open(path);
        Assert.True(open.IsDone);
        Assert.Same(sync, open.Bundle);
        engine.RunFrames(3); // the frame's own completion finds the request done and changes nothing
        Assert.Same(sync, open.Bundle);
        // The list of open bundles is shared by the whole process, so it is filtered by path in
        // case other tests have bundles open.
        Assert.Single(AssetBundle.GetAllLoaded(), x => x.Path == path);

        var again = AssetBundle.OpenAsync(path);
        // CompleteNow finishes a request without running a frame and returns the bundle that is
        // already open.
        Assert.Same(sync, again.CompleteNow());
        sync!.Unload(true);
    }

    [Fact]
    public void A_refused_async_open_reports_the_reason_once_done()
    {
        using var dir = new TempDir();
        var path = dir.File("junk.bytes");
        File.WriteAllText(path, "definitely not a bundle, but long enough for a header");
        using var engine = GameEngine.CreateHeadless(dir.File("data"));
        // Must be listening before the open starts, because the refusal may be logged from another
        // thread.
        using var log = new ErrorLog();
        var open = AssetBundle.OpenAsync(path);
        Samples.StepUntil(engine, open);
        Assert.Null(open.Bundle);
        // The reason is kept on the request as well as logged, and the log line below has to
        // contain the same text.
        Assert.Contains($"bundle '{path}' is refused: not a bundle", open.Error);
        Assert.True(log.Any(open.Error!));
    }

    /// <summary>
    /// Drives the requests from a coroutine and leaves its results in public fields for the test to
    /// read. Path must be set before the routine starts.
    /// </summary>
    private sealed class Opener : Component
    {
        public string? Path;
        public AssetBundle? Bundle;
        public object? Asset;
        public bool Finished;

        public IEnumerator Run()
        {
            var open = AssetBundle.OpenAsync(Path!);
            // The routine resumes only once the request is done, so reading Bundle on the next
            // line gives the final result.
            yield return Wait.Until(open);
            Bundle = open.Bundle;
            var load = Bundle!.LoadAssetAsync("bounce", typeof(AnimationClip));
            yield return Wait.Until(load);
            Asset = load.Asset;
            // Set last, so it proves that both waits were passed.
            Finished = true;
        }
    }

    [Fact]
    public void A_routine_waits_for_the_open_and_the_extraction()
    {
        using var dir = new TempDir();
        var path = Samples.WriteEveryKind(dir.File("all.bytes"));
        using var engine = GameEngine.CreateHeadless(dir.File("data"));
        var opener = new SceneObject("opener").AddComponent<Opener>();
        opener.Path = path;
        var routine = opener.StartRoutine(opener.Run());
        // The routine handle is itself an asynchronous operation, so it can be stepped to its end
        // like the requests it waits for.
        Samples.StepUntil(engine, routine);
        Assert.True(opener.Finished);
        Assert.IsType<AnimationClip>(opener.Asset);
        opener.Bundle!.Unload(true);
    }

    [Fact]
    public void Unloading_while_an_extraction_is_in_flight_gives_no_asset()
    {
        using var dir = new TempDir();
        var path = Samples.WriteEveryKind(dir.File("all.bytes"));
        using var engine = GameEngine.CreateHeadless(dir.File("data"));
        var b = AssetBundle.Open(path)!;
        var load = b.LoadAssetAsync("click", typeof(AudioClip));
        // No frame has run yet, so the extraction cannot have been delivered. The request must
        // still finish, but with null, so that no asset outlives the bundle unnoticed.
        b.Unload(true);
        Samples.StepUntil(engine, load);
        Assert.Null(load.Asset);
    }
}
