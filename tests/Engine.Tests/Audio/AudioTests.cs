/*
 * Tests the decoding of WAV, Ogg and MP3 bytes into clips, and the refusal of damaged ones with
 * the clip's name in the message. Good input comes from generated tones or from small WAV files
 * built byte by byte; bad input is made by cutting, patching or overwriting good files. The
 * recording device at the top is for tests that need to read the mixed output sample by sample,
 * and it plays no part in the decoding tests.
 */
using Qel.Engine.Tests.Bundles;

namespace Qel.Engine.Tests.Audio;

/// <summary>A device that keeps every frame it is given, wanting <see cref="Chunk"/> frames each time it is asked once.</summary>
internal sealed class RecordingDevice : IAudioDevice
{
    /// <summary>
    /// The interleaved output is split so that an index is a frame number. Nothing is dropped by
    /// itself: a test clears a list before a frame to make index 0 the start of the next chunk.
    /// </summary>
    public readonly List<float> Left = new(), Right = new();
    public int Chunk = 480;
    public int RefillsPerFrame = 1;
    private int _asked;
    public string Name => "recording";
    public int SampleRate => 48000;
    public bool IsAudible => true;
    /// <summary>
    /// Answers Chunk for RefillsPerFrame calls and then 0 once, in a cycle. With the default of 1
    /// the answers run 480, 0, 480, 0, so a caller that asks until nothing is wanted gets one chunk
    /// per round.
    /// </summary>
    public int FramesWanted() => _asked++ % (RefillsPerFrame + 1) < RefillsPerFrame ? Chunk : 0;
    /// <summary>
    /// Frame i takes the values at 2 * i and 2 * i + 1, so the span must hold at least twice as
    /// many floats as there are frames.
    /// </summary>
    public void Submit(ReadOnlySpan<float> stereo, int frames)
    {
        for (int i = 0; i < frames; i++) { Left.Add(stereo[2 * i]); Right.Add(stereo[2 * i + 1]); }
    }
    public void Dispose() { }
}

// One collection: the null device's start warning is counted, and other classes make no sound systems.
[Collection("audio")]
public class AudioClipTests
{
    [Theory]
    [InlineData("tone.wav", AudioFormat.Wav, 1, 8000, false)]
    [InlineData("tone.ogg", AudioFormat.Ogg, 2, 44100, false)]
    [InlineData("tone.mp3", AudioFormat.Mp3, 1, 44100, false)]
    [InlineData("music.ogg", AudioFormat.Ogg, 2, 44100, true)]
    [InlineData("music.mp3", AudioFormat.Mp3, 2, 44100, true)]
    public void Decodes_each_format_and_streams_long_compressed_clips(string file, AudioFormat format, int channels, int rate, bool streamed)
    {
        using var dir = new TempDir();
        // The length decides the expected mode: compressed clips of 12 seconds are to be streamed,
        // those of 1 second decoded at once.
        double seconds = streamed ? 12 : 1;
        var bytes = Ffmpeg.Tone(dir.File(file), seconds, rate, channels);
        // The name passed has no extension, so the format has to be recognised from the bytes.
        var clip = AudioClip.Decode("tone", bytes);
        Assert.Equal(format, clip.Format);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(streamed, clip.Streamed);
        Assert.InRange(clip.LengthSeconds, seconds - 0.01, seconds + 0.08); // MP3 pads with one frame of silence
        if (!streamed)
        {
            // The tone itself came through (the generator's sine peaks at 1/8).
            float peak = 0;
            foreach (var s in clip.Pcm) peak = Math.Max(peak, Math.Abs(s));
            // One eighth is 0.125; the range around it leaves room for what lossy codecs do to the
            // peak.
            Assert.InRange(peak, 0.09f, 0.14f);
        }
    }

    [Fact]
    public void Wav_sample_widths_read_to_the_same_float_scale()
    {
        // The same three values are written at each width. For example 0.5 is stored as 192 in 8
        // bits and as 16384 in 16 bits, and both must read back as 0.5.
        foreach (var bits in new[] { 8, 16, 24, 32 })
        {
            var clip = AudioClip.FromWav("w", WavWithBits(bits, new[] { 0.5, -0.5, 0 }));
            Assert.Equal(3, clip.Samples);
            Assert.Equal(0.5f, clip.Pcm[0], 0.01f);
            Assert.Equal(-0.5f, clip.Pcm[1], 0.01f);
            Assert.Equal(0f, clip.Pcm[2], 0.01f);
        }
    }

    /// <summary>
    /// Each case breaks decoding at a different depth: no known signature, a WAV cut inside its
    /// format chunk, a data size beyond the file, and compressed data with a valid start but no
    /// usable content.
    /// </summary>
    public static TheoryData<string, byte[]> Broken()
    {
        var wav = Samples.Wav(800);
        var ogg = Ffmpeg.Tone(Path.Combine(Path.GetTempPath(), $"qel-broken-{Guid.NewGuid():N}.ogg"), 1);
        var garbledOgg = (byte[])ogg.Clone();
        // The first 40 bytes stay as they were, so the file is still recognised as Ogg and the
        // failure has to come from the decoder behind that check.
        for (int i = 40; i < garbledOgg.Length; i++) garbledOgg[i] = (byte)(i * 31);
        return new TheoryData<string, byte[]>
        {
            { "garbage", "not a sound at all, just text"u8.ToArray() },
            { "truncated wav", wav[..30] },
            { "wav data past the end", Patch(wav, 40, 0xFF) },
            { "ogg garbled after its magic", garbledOgg },
            { "mp3 sync without frames", new byte[] { 0xFF, 0xFB, 0x00, 0x01, 0x02, 0x03 } },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_with_the_clip_named(string what, byte[] bytes)
    {
        var e = Assert.Throws<FormatException>(() => AudioClip.Decode("hit_sound", bytes));
        Assert.Contains("hit_sound", e.Message);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_broken_clip_in_a_bundle_loads_as_null_with_an_error_naming_it()
    {
        using var dir = new TempDir();
        using var errors = new ErrorLog();
        var path = dir.File("sounds.bytes");
        // The cracked entry carries RIFF and WAVE at the right offsets, so it passes for a WAV
        // until its chunks are read.
        File.WriteAllBytes(path, new BundleWriter().Add("good", AssetKind.AudioClip, Samples.Wav()).Add("cracked", AssetKind.AudioClip, "RIFF....WAVEjunk"u8.ToArray()).ToArray());
        var b = AssetBundle.Open(path)!;
        try
        {
            Assert.NotNull(b.LoadAsset<AudioClip>("good"));
            // Inside a bundle the decoding failure must not reach the caller as an exception; it
            // shows as null plus a logged error with the asset's name.
            Assert.Null(b.LoadAsset<AudioClip>("cracked"));
            Assert.True(errors.Any("cracked"), string.Join("\n", errors.Errors));
        }
        finally { b.Unload(true); }
    }

    private static byte[] Patch(byte[] b, int at, byte value)
    {
        var c = (byte[])b.Clone();
        // Used at offset 40, this makes the little-endian size FF FF FF 7F, which is 2147483647:
        // positive, but far past the end of the data. The input is cloned because other cases
        // share it.
        c[at] = value; c[at + 1] = value; c[at + 2] = value; c[at + 3] = 0x7F;
        return c;
    }

    /// <summary>
    /// Builds a mono 8000 Hz PCM WAV. Values must stay below 1.0, since 1.0 itself would need one
    /// step more than the width can hold and would wrap.
    /// </summary>
    internal static byte[] WavWithBits(int bits, double[] values)
    {
        int bytesPer = bits / 8;
        var data = new byte[values.Length * bytesPer];
        for (int i = 0; i < values.Length; i++)
        {
            // WAV stores 8-bit samples unsigned around 128 and wider ones signed. The shift uses
            // 1L because at 32 bits an int shifted by 31 would turn negative.
            long v = bits == 8 ? (long)Math.Round(values[i] * 128) + 128 : (long)Math.Round(values[i] * (1L << (bits - 1)));
            // Writes the low byte first, as WAV requires; casting the shifted value keeps the
            // two's complement bytes of negative samples.
            for (int k = 0; k < bytesPer; k++) data[i * bytesPer + k] = (byte)(v >> (8 * k));
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes, so a 44-byte header counts as 36.
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(8000 * bytesPer);
        w.Write((short)bytesPer); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        return ms.ToArray();
    }
}
