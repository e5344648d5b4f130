/*
 * Tests playback by sound sources from Play to the end of a clip: time, pausing, looping, mixing,
 * pitch, streaming and pushed feeds. Timing tests use the null device and read PlaybackTime and
 * the state flags, while mixing tests plug in a recording device and read the samples it was
 * given. The engine runs on a fixed clock at 30 frames per second, so a number of frames stands
 * for an exact time. Each test runs one frame after setting up its sources and before calling
 * Play, and the expected numbers count from there.
 */
namespace Qel.Engine.Tests.Audio;

[Collection("audio")]
public class SoundSourceTests
{
    // A clip whose every sample is `level`: what the mixer makes of it is easy to read.
    private static AudioClip Constant(float level, double seconds, int rate = 48000, int channels = 1) =>
        AudioClip.FromPcm("dc", channels, rate, Enumerable.Repeat(level, (int)(seconds * rate) * channels).ToArray());

    /// <summary>
    /// Puts each source on a scene object of its own and leaves it silent; the caller sets volume,
    /// pitch or priority and then calls Play.
    /// </summary>
    private static SoundSource Source(GameEngine e, AudioClip clip, string name = "speaker")
    {
        var s = new SceneObject(name, e.Scene).AddComponent<SoundSource>();
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void The_null_device_keeps_state_and_time_and_warns_once()
    {
        // The capture starts before the engine exists, so a warning given at any point of starting
        // sound is counted.
        using var log = new LogCapture("no sound device");
        using var t = new TestEngine();
        var e = t.Engine;
        var a = Source(e, Constant(0.5f, 1.0));
        var b = Source(e, Constant(0.5f, 1.0), "loop");
        b.Loop = true;
        b.Pitch = 2;
        e.RunFrames(1);
        a.Play();
        b.Play();
        Assert.IsType<NullAudioDevice>(AudioSystem.Of(e).Device);

        e.RunFrames(15); // 0.5 s on the 30 fps test clock
        Assert.True(a.IsPlaying);
        Assert.Equal(0.5, a.PlaybackTime, 3);
        Assert.Equal(0.0, b.PlaybackTime, 3); // twice as fast: exactly one lap

        // Pausing holds the position for the next six frames, while the looping source goes on.
        // Stop, further down, resets the position to 0 instead.
        a.Pause();
        e.RunFrames(6);
        Assert.True(a.IsPaused);
        Assert.False(a.IsPlaying);
        Assert.Equal(0.5, a.PlaybackTime, 3);
        a.Resume();
        // Half a second is left, which is 15 frames; the 16th takes the source past its end.
        e.RunFrames(16);
        Assert.False(a.IsPlaying); // ran out
        Assert.Equal(0, a.PlaybackTime);
        Assert.True(b.IsPlaying);  // loops on
        // After the first 15 frames come 6 paused and 16 resumed ones, 37 in all. At double pitch
        // that is 2.467 seconds, or 0.467 into the third lap of the one-second clip.
        Assert.Equal(((22 + 15) / 30.0 * 2) % 1.0, b.PlaybackTime, 3);

        b.Stop();
        Assert.False(b.IsPlaying);
        Assert.Equal(0, b.PlaybackTime);
        Assert.Single(log.Seen); // one warning, at the start of sound, however many sources
    }

    [Fact]
    public void Time_set_before_play_starts_there_and_a_switched_off_source_stops()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var s = Source(e, Constant(0.1f, 2.0));
        e.RunFrames(1);
        s.PlaybackTime = 1.5;
        s.Play();
        e.RunFrames(6);
        // Six frames at 30 per second add 0.2 to the starting point of 1.5.
        Assert.Equal(1.7, s.PlaybackTime, 3);
        // Disabling must free the voice at once, since no frame runs before the checks.
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        Assert.Equal(0, AudioSystem.Of(e).VoiceCount);
        s.Play(); // refused with a warning, nothing starts
        Assert.Equal(0, AudioSystem.Of(e).VoiceCount);
    }

    [Fact]
    public void Mixes_volume_mute_one_shots_and_the_voice_limit_by_priority()
    {
        var dev = new RecordingDevice();
        using var dir = new TempDir();
        // The factory hands the engine this very device object, so the test can read from dev what
        // the engine mixed.
        using var e = new GameEngine(new EngineOptions { DataDirectory = dir.Path, Clock = new FixedClock(), TargetFrameRate = 30, AudioDevice = () => dev });
        var music = Source(e, Constant(0.4f, 5), "music");
        // The clip's level of 0.4 at half volume contributes 0.2 to the mix.
        music.Volume = 0.5f;
        music.Priority = 1;
        // The stereo clip holds 0.3 in both channels and plays at full volume, so the two sources
        // add up to 0.5 on the left.
        var effect = Source(e, Constant(0.3f, 5, channels: 2), "effect");
        effect.Priority = 2;
        e.RunFrames(1);
        music.Play();
        effect.Play();
        // Clearing drops the silence of the earlier frame, so index 100 below lies in the chunk
        // mixed after Play.
        dev.Left.Clear();
        e.RunFrames(1);
        Assert.Equal(0.2f + 0.3f, dev.Left[100], 4);

        effect.PlayOneShot(Constant(0.1f, 0.005), 0.5f); // 240 frames: over within this chunk
        dev.Left.Clear();
        e.RunFrames(1);
        // The one-shot adds 0.1 * 0.5 = 0.05 on top of the source's own clip. Frame 100 is within
        // its 240 frames and frame 400 is after them.
        Assert.Equal(0.2f + 0.3f + 0.05f, dev.Left[100], 4);
        Assert.Equal(0.2f + 0.3f, dev.Left[400], 4);
        Assert.Equal(0, effect.OneShotsPlaying);
        Assert.True(effect.IsPlaying);

        AudioSystem.Of(e).MaxVoices = 1; // only the most important is heard; the other keeps its time
        double before = effect.PlaybackTime;
        dev.Left.Clear();
        e.RunFrames(1);
        Assert.Equal(0.2f, dev.Left[100], 4);
        // The unheard source still moves on by what the device took: 480 frames at 48000 Hz are
        // 0.01 seconds, not the 1/30 of the game clock. The lower priority number won the only
        // voice.
        Assert.Equal(before + 0.01, effect.PlaybackTime, 4);

        music.Mute = true;
        dev.Left.Clear();
        e.RunFrames(1);
        // The voice limit is still 1, so silence also shows that the muted source keeps its voice
        // and does not hand it to the other one.
        Assert.Equal(0f, dev.Left[100], 4);
    }

    [Fact]
    public void Pitch_resamples_and_a_lower_rate_clip_is_stretched_to_the_device()
    {
        var dev = new RecordingDevice { Chunk = 96 };
        using var dir = new TempDir();
        using var e = new GameEngine(new EngineOptions { DataDirectory = dir.Path, Clock = new FixedClock(), TargetFrameRate = 30, AudioDevice = () => dev });
        // A ramp at 24 kHz: each device frame (48 kHz) moves half a clip frame at pitch 1, one at pitch 2.
        var ramp = AudioClip.FromPcm("ramp", 1, 24000, Enumerable.Range(0, 24000).Select(i => i / 24000f).ToArray());
        var s = Source(e, ramp);
        e.RunFrames(1);
        s.Play();
        dev.Left.Clear();
        e.RunFrames(1);
        // Neighbouring clip samples differ by 1/24000. Half a step per device frame gives about
        // 0.000021, which is only possible if the mixer interpolates between samples.
        Assert.Equal(0.5f / 24000, dev.Left[1] - dev.Left[0], 6);
        s.Pitch = 2;
        dev.Left.Clear();
        e.RunFrames(1);
        // Only the difference of two neighbours is compared, so it does not matter how far the
        // ramp has already played.
        Assert.Equal(1f / 24000, dev.Left[1] - dev.Left[0], 6);
    }

    [Fact]
    public void A_streamed_music_file_plays_through_and_loops()
    {
        using var dir = new TempDir();
        var music = AudioClip.Decode("theme", Ffmpeg.Tone(dir.File("theme.ogg"), 11, 44100, 2));
        // A precondition for the rest: a clip decoded whole would not exercise looping in the
        // streaming path.
        Assert.True(music.Streamed);
        var dev = new RecordingDevice { Chunk = 2048 };
        using var e = new GameEngine(new EngineOptions { DataDirectory = dir.Path, Clock = new FixedClock(), TargetFrameRate = 30, AudioDevice = () => dev });
        using var errors = new Qel.Engine.Tests.Bundles.ErrorLog();
        var s = Source(e, music);
        s.Loop = true;
        e.RunFrames(1);
        s.PlaybackTime = 10.98; // close to the end: the next chunks cross the loop point
        s.Play();
        e.RunFrames(3);
        Assert.False(errors.Any("theme"), string.Join("\n", errors.Errors));
        Assert.True(s.IsPlaying);
        // Three chunks of 2048 frames are 0.128 seconds. Starting at 10.98 of about 11, the
        // position ends near 0.11 in the second lap, with a margin for the encoded length.
        Assert.InRange(s.PlaybackTime, 0.01, 0.2);
        // A tenth of the tone's peak of 1/8 is enough to tell sound from silence.
        Assert.Contains(dev.Left, v => Math.Abs(v) > 0.1f / 8);
    }

    [Fact]
    public void A_feed_plays_what_is_pushed_and_ends_when_completed_and_drained()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var clip = AudioClip.CreateFeed("track", 2, 48000, 48000);
        var s = Source(e, clip);
        e.RunFrames(1);
        s.Play();
        // Write counts frames, not floats: 32000 floats in two channels are 16000 frames.
        Assert.Equal(16000, clip.Feed!.Write(new float[32000]));
        e.RunFrames(1); // 1600 frames heard
        Assert.Equal(16000 - 1600, clip.Feed.FramesQueued);
        // The 14400 queued frames last 9 engine frames at 1600 each, so the remaining 11 run on an
        // empty queue.
        e.RunFrames(20); // the feed runs dry: the source waits, it has not ended
        Assert.True(s.IsPlaying);
        clip.Feed.Complete();
        e.RunFrames(1);
        // The end needs both conditions: an empty queue alone kept the source playing, and
        // completing the feed now lets it stop.
        Assert.False(s.IsPlaying);
        // A completed feed takes no more data and reports 0 frames written.
        Assert.Equal(0, clip.Feed.Write(new float[10]));
    }
}
