/*
 * Plays generated clips through VideoPlayer and checks pictures, sound, event order and failures.
 * VideoClipFixture makes the clip and its raw frames once for the whole class. Each test gets a
 * player from Player, which records events in a list, then steps engine frames with StepUntil
 * until the decoding threads have delivered what it waits for.
 */
using System.Diagnostics;

namespace Qel.Engine.Tests.Video;

/// <summary>A 2 s, 320x240, 25 fps test pattern with a sine tone, made once with ffmpeg, and the pattern's own frames.</summary>
public sealed class VideoClipFixture : IDisposable
{
    public readonly Qel.Engine.Tests.TempDir Dir = new();
    public readonly string Clip;
    /// <summary>
    /// Frame n starts at byte n * 320 * 240 * 4, so frame 3 starts at 921,600.
    /// </summary>
    public readonly byte[] PatternFrames; // 50 frames of RGBA straight from the generator, not encoded

    public VideoClipFixture()
    {
        Clip = Dir.File("pattern.mp4");
        // Both commands use the same generator settings, so a raw frame and the clip's frame of
        // the same index show the same picture.
        Ffmpeg.Make(Clip, "-f", "lavfi", "-i", "testsrc=size=320x240:rate=25:duration=2", "-f", "lavfi", "-i", "sine=frequency=440:duration=2",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest");
        PatternFrames = Ffmpeg.Make(Dir.File("pattern.rgba"), "-f", "lavfi", "-i", "testsrc=size=320x240:rate=25:duration=2", "-f", "rawvideo", "-pix_fmt", "rgba");
    }

    public void Dispose() => Dir.Dispose();
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection("audio")]
public class VideoPlayerTests : IClassFixture<VideoClipFixture>
{
    private readonly VideoClipFixture _clip;

    public VideoPlayerTests(VideoClipFixture clip) => _clip = clip;

    // Decoding runs on worker threads in real time: frames are stepped until the condition holds (bounded).
    private static void StepUntil(GameEngine e, Func<bool> done, double seconds = 20)
    {
        // The condition is tested before each frame, so no frame runs if it already holds. It is
        // called once more at the end to turn a timeout into a failure, so it must bear repeated
        // calls.
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < seconds)
        {
            e.RunFrames(1);
            Thread.Sleep(1);
        }
        Assert.True(done(), $"not done after {sw.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>
    /// The handlers are attached before the caller prepares or plays, because an error can be
    /// raised inside that very call.
    /// </summary>
    private static (VideoPlayer, List<string>) Player(GameEngine e, string file)
    {
        var o = new SceneObject("video", e.Scene);
        var v = o.AddComponent<VideoPlayer>();
        v.Url = file;
        var events = new List<string>();
        v.Prepared += _ => events.Add("prepared");
        v.ErrorRaised += (_, why) => events.Add("error");
        v.EndReached += _ => events.Add("end");
        return (v, events);
    }

    [Fact]
    public void Plays_the_pattern_with_its_frames_and_sound_and_ends_once()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var (v, events) = Player(e, _clip.Clip);
        var speaker = new SceneObject("speaker", e.Scene).AddComponent<SoundSource>();
        v.AudioOutput = speaker;
        v.Prepare();
        Assert.Empty(events); // probed off the main thread: prepared in a later frame
        StepUntil(e, () => v.IsPrepared);
        Assert.Equal((50L, 25.0, 320, 240), (v.FrameCount, v.FrameRate, v.Width, v.Height));

        v.Play();
        // Stays at -1 if no frame is ever compared, which then fails the range check.
        double worst = -1;
        long compared = -1;
        StepUntil(e, () =>
        {
            // Only the first frame seen is compared. It need not be frame 0, since early frames
            // may be dropped, so its index picks the slice of the raw pattern.
            if (v.Frame >= 0 && compared < 0)
            {
                compared = v.Frame;
                worst = MeanDifference(v.Texture!.Pixels, _clip.PatternFrames.AsSpan((int)(v.Frame * 320 * 240 * 4), 320 * 240 * 4));
            }
            return events.Contains("end");
        });
        Assert.InRange(worst, 0, 6); // the frame shown is the pattern's frame of that index, up to the codec's loss
        // Extra frames give a second "end" the chance to show up.
        e.RunFrames(10);
        Assert.Equal(new[] { "prepared", "end" }, events);
        Assert.False(v.IsPlaying);
        // A slow machine may drop frames, but shown and dropped together must account for all 50,
        // and the last index is 49.
        Assert.True(v.FramesShown + v.FramesDropped == 50 && v.Frame == 49, $"{v.FramesShown} shown, {v.FramesDropped} dropped, last {v.Frame}");
        var feed = speaker.Clip!.Feed!;
        StepUntil(e, () => feed.IsComplete); // the sound track plays out after the last picture
        // Two seconds at 48,000 a second are 96,000 sample frames; the range allows 5 percent
        // either way, 91,200 to 100,800.
        Assert.InRange(feed.FramesWritten, 48000 * 19 / 10, 48000 * 21 / 10); // two seconds of the tone reached the source
    }

    [Fact]
    public void A_looping_video_ends_each_pass_and_stop_ends_decoding()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var (v, events) = Player(e, _clip.Clip);
        v.IsLooping = true;
        v.Play(); // prepares first
        // Events are checked before each frame, so Stop follows soon after the second end, well
        // before another two-second pass could finish.
        StepUntil(e, () => events.Count(x => x == "end") >= 2);
        Assert.True(v.IsPlaying);
        v.Stop();
        Assert.False(v.IsPlaying);
        e.RunFrames(3);
        Assert.Equal(new[] { "prepared", "end", "end" }, events);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    public void A_broken_file_raises_the_error_event_and_nothing_else(string kind)
    {
        var bytes = File.ReadAllBytes(_clip.Clip);
        var file = _clip.Dir.File($"{kind}.mp4");
        // Half an mp4 lacks the index that ffmpeg by default writes at the end. The garbage is
        // computed from the position, so it is the same on every run.
        File.WriteAllBytes(file, kind == "truncated" ? bytes[..(bytes.Length / 2)] : Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7919 >> 3)).ToArray());
        using var t = new TestEngine();
        var (v, events) = Player(t.Engine, file);
        v.Play();
        StepUntil(t.Engine, () => events.Count > 0);
        t.Engine.RunFrames(5);
        Assert.Equal(new[] { "error" }, events);
        Assert.Contains(file, v.LastError);
        Assert.False(v.IsPlaying);
    }

    [Fact]
    public void Without_a_decoder_the_error_comes_at_once()
    {
        var saved = MediaTools.FfmpegPath;
        // The path is static and shared by the process, so it is put back in the finally block
        // even when an assertion fails. The fixture has made its clip by now.
        MediaTools.FfmpegPath = "/nonexistent/ffmpeg";
        try
        {
            using var t = new TestEngine();
            using var log = new LogCapture("no video decoder");
            var (v, events) = Player(t.Engine, _clip.Clip);
            v.Prepare();
            Assert.Equal(new[] { "error" }, events); // inside the call
            Assert.Single(log.Seen);
            Assert.Contains("/nonexistent/ffmpeg", v.LastError);
        }
        finally { MediaTools.FfmpegPath = saved; }
    }

    /// <summary>
    /// Averages over red, green and blue and skips alpha. The second span must be at least as long
    /// as the first; an empty first span gives NaN.
    /// </summary>
    private static double MeanDifference(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        long sum = 0;
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
            for (int c = 0; c < 3; c++, n++) sum += Math.Abs(a[i + c] - b[i + c]);
        return (double)sum / n;
    }
}
