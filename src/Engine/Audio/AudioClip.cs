using System.Buffers.Binary;

namespace Qel.Engine;

/// <summary>The encoding a clip came in.</summary>
public enum AudioFormat
{
    Wav,
    Ogg,
    Mp3,
    /// <summary>Samples pushed in while playing (a video's sound track); see <see cref="AudioClip.Feed"/>.</summary>
    Feed,
}

/// <summary>
/// A sound: WAVE (PCM or float), Ogg Vorbis or MP3, as a bundle stores the file. Short sounds are decoded once into
/// interleaved float samples; compressed sounds longer than <see cref="StreamAboveSeconds"/> (music) keep only their
/// file bytes and are decoded while they play, so a three-minute track never sits in memory as samples.
/// Disposing drops the samples and the bytes.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Compressed clips longer than this are streamed instead of decoded at load.</summary>
    public const double StreamAboveSeconds = 10;

    private float[] _pcm;
    private byte[] _encoded;

    private AudioClip(string name, AudioFormat format, int channels, int frequency, int samples, float[] pcm, byte[] encoded, AudioFeed? feed)
        : base(name)
    {
        Format = format;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
        _pcm = pcm;
        _encoded = encoded;
        Feed = feed;
    }

    public AudioFormat Format { get; }
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each); -1 for a feed, whose length is not known.</summary>
    public int Samples { get; }

    public double LengthSeconds => Samples < 0 ? -1 : (double)Samples / Frequency;

    /// <summary>Decoded while playing rather than held as samples.</summary>
    public bool Streamed => _encoded.Length > 0;

    /// <summary>Interleaved float samples (empty for streamed clips and feeds).</summary>
    public ReadOnlySpan<float> Pcm => _pcm;

    /// <summary>Where samples are pushed in, for a clip made with <see cref="CreateFeed"/>; else null.</summary>
    public AudioFeed? Feed { get; }

    /// <summary>
    /// Decodes a sound file, recognising its format by its first bytes. Throws <see cref="FormatException"/> naming
    /// the clip for anything that is not a well-formed WAVE, Ogg Vorbis or MP3 file.
    /// </summary>
    public static AudioClip Decode(string name, byte[] bytes)
    {
        var s = bytes.AsSpan();
        if (s.Length >= 12 && s[..4].SequenceEqual("RIFF"u8) && s[8..12].SequenceEqual("WAVE"u8)) return FromWav(name, bytes);
        if (s.Length >= 4 && s[..4].SequenceEqual("OggS"u8)) return FromCompressed(name, AudioFormat.Ogg, bytes);
        if (IsMp3(s)) return FromCompressed(name, AudioFormat.Mp3, bytes);
        throw new FormatException($"audio '{name}' is not a WAVE, Ogg Vorbis or MP3 file");
    }

    /// <summary>A clip over samples made in code (interleaved, -1..1).</summary>
    public static AudioClip FromPcm(string name, int channels, int frequency, float[] interleaved)
    {
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        return new AudioClip(name, AudioFormat.Wav, channels, frequency, interleaved.Length / channels, interleaved, Array.Empty<byte>(), null);
    }

    /// <summary>
    /// A clip whose samples another thread pushes in while it plays (<see cref="Feed"/>). The feed holds at most
    /// <paramref name="bufferFrames"/> frames; a writer that gets ahead of playback is told how much fitted.
    /// </summary>
    public static AudioClip CreateFeed(string name, int channels, int frequency, int bufferFrames)
    {
        if (channels <= 0 || frequency <= 0 || bufferFrames <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        return new AudioClip(name, AudioFormat.Feed, channels, frequency, -1, Array.Empty<float>(), Array.Empty<byte>(),
            new AudioFeed(channels, bufferFrames));
    }

    /// <summary>A fresh reader positioned at the start (the mixer gives every voice its own).</summary>
    internal SampleStream OpenStream()
    {
        if (IsDisposed) throw new ObjectDisposedException($"audio '{Name}'");
        if (Feed is not null) return new FeedStream(Feed, Channels);
        if (!Streamed) return new PcmStream(_pcm, Channels);
        return Format == AudioFormat.Ogg ? new VorbisStream(Name, _encoded) : new MpegStream(Name, _encoded);
    }

    private static bool IsMp3(ReadOnlySpan<byte> s) =>
        (s.Length >= 3 && s[..3].SequenceEqual("ID3"u8)) || (s.Length >= 2 && s[0] == 0xFF && (s[1] & 0xE0) == 0xE0);

    private static AudioClip FromCompressed(string name, AudioFormat format, byte[] bytes)
    {
        SampleStream probe;
        try { probe = format == AudioFormat.Ogg ? new VorbisStream(name, bytes) : new MpegStream(name, bytes); }
        catch (FormatException) { throw; }
        catch (Exception e) { throw new FormatException($"audio '{name}' is not a readable {format} file: {e.Message}", e); }
        using (probe)
        {
            int channels = probe.Channels, rate = probe.Frequency;
            if (channels is < 1 or > 8 || rate is < 1000 or > 384000)
                throw new FormatException($"audio '{name}': unsupported layout ({channels} channels, {rate} Hz)");
            long frames = probe.LengthFrames;
            if (frames > 0 && (double)frames / rate > StreamAboveSeconds)
            {
                // Streamed: decode one block now, so a file that is broken from the start is refused at load.
                var head = new float[4096 * channels];
                if (probe.Read(head) == 0) throw new FormatException($"audio '{name}' holds no decodable {format} audio");
                return new AudioClip(name, format, channels, rate, (int)Math.Min(frames, int.MaxValue), Array.Empty<float>(), bytes, null);
            }
            var pcm = DecodeAll(name, probe, frames);
            if (pcm.Length == 0) throw new FormatException($"audio '{name}' holds no decodable {format} audio");
            return new AudioClip(name, format, channels, rate, pcm.Length / channels, pcm, Array.Empty<byte>(), null);
        }
    }

    private static float[] DecodeAll(string name, SampleStream s, long framesHint)
    {
        var list = new List<float>(framesHint > 0 ? (int)Math.Min(framesHint * s.Channels, 1 << 26) : 1 << 16);
        var block = new float[4096 * s.Channels];
        try
        {
            int n;
            while ((n = s.Read(block)) > 0) list.AddRange(block.AsSpan(0, n * s.Channels));
        }
        catch (Exception e) when (e is not FormatException)
        {
            throw new FormatException($"audio '{name}': the {s.GetType().Name.Replace("Stream", "")} data is damaged: {e.Message}", e);
        }
        return list.ToArray();
    }

    /// <summary>Throws <see cref="FormatException"/> for anything but a well-formed PCM or float WAVE file.</summary>
    public static AudioClip FromWav(string name, byte[] wav)
    {
        var s = wav.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8))
            throw new FormatException($"audio '{name}' is not a RIFF WAVE file");
        int p = 12;
        int channels = 0, rate = 0, bits = 0, format = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (p + 8 <= s.Length)
        {
            var id = s.Slice(p, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(s[(p + 4)..]);
            p += 8;
            if (size > s.Length - p) throw new FormatException($"audio '{name}': chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end");
            var body = s.Slice(p, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) throw new FormatException($"audio '{name}': short format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8)) { data = body; haveData = true; }
            p += (int)size + (int)(size & 1);
        }
        bool isFloat = format == 3;
        if (format is not (1 or 3)) throw new FormatException($"audio '{name}': sample format {format} is not PCM or float");
        if (channels <= 0 || rate <= 0 || bits is not (8 or 16 or 24 or 32) || (isFloat && bits != 32))
            throw new FormatException($"audio '{name}': unsupported layout ({channels} channels, {rate} Hz, {bits} bits)");
        if (!haveData) throw new FormatException($"audio '{name}' has no data chunk");
        int bytesPer = bits / 8;
        int count = data.Length / bytesPer / channels * channels;
        var pcm = new float[count];
        for (int i = 0; i < count; i++)
        {
            var b = data.Slice(i * bytesPer, bytesPer);
            pcm[i] = bits switch
            {
                8 => (b[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                24 => ((b[0] | (b[1] << 8) | ((sbyte)b[2] << 16))) / 8388608f,
                _ => isFloat ? BinaryPrimitives.ReadSingleLittleEndian(b) : BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
            };
        }
        return new AudioClip(name, AudioFormat.Wav, channels, rate, count / channels, pcm, Array.Empty<byte>(), null);
    }

    protected override void ReleaseData()
    {
        _pcm = Array.Empty<float>();
        _encoded = Array.Empty<byte>();
        Feed?.Complete();
    }
}
