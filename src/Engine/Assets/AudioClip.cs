/*
 * Turns the bytes of a RIFF WAVE file into an asset holding raw PCM. FromWav walks the chunks
 * once, collecting the format fields and the sample bytes, and judges them only after the walk, so
 * the two chunks may come in either order. The private constructor relies on those checks when it
 * divides by the frame size. After disposal Data is empty, but Samples and LengthSeconds keep
 * their values.
 */
using System.Buffers.Binary;

namespace Qel.Engine;

/// <summary>
/// A sound as PCM samples (interleaved, little-endian, 8/16/24/32-bit integer or 32-bit float), read from a RIFF
/// WAVE file. Disposing drops the samples.
/// </summary>
public sealed class AudioClip : Asset
{
    private AudioClip(string name, int channels, int frequency, int bitsPerSample, bool isFloat, byte[] data) : base(name)
    {
        Channels = channels;
        Frequency = frequency;
        BitsPerSample = bitsPerSample;
        IsFloat = isFloat;
        Data = data;
        // Integer division drops a trailing partial frame: 10 bytes of 16-bit stereo give 10 / (2
        // * 2) = 2 frames.
        Samples = data.Length / (channels * (bitsPerSample / 8));
    }

    public int Channels { get; }
    public int Frequency { get; }
    public int BitsPerSample { get; }
    public bool IsFloat { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Samples { get; }
    public double LengthSeconds => (double)Samples / Frequency;
    public byte[] Data { get; private set; }

    /// <summary>Throws <see cref="FormatException"/> for anything but a well-formed PCM or float WAVE file.</summary>
    public static AudioClip FromWav(string name, byte[] wav)
    {
        var s = wav.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8))
            throw new FormatException($"audio '{name}' is not a RIFF WAVE file");
        int p = 12;
        int channels = 0, rate = 0, bits = 0, format = 0;
        byte[]? data = null;
        // Fewer than 8 bytes left cannot hold a chunk header and are ignored. A repeated chunk
        // replaces the earlier one.
        while (p + 8 <= s.Length)
        {
            var id = s.Slice(p, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(s[(p + 4)..]);
            p += 8;
            // Compared as long, so a size above int.MaxValue is rejected before the cast to int
            // below.
            if (size > s.Length - p) throw new FormatException($"audio '{name}': chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end");
            var body = s.Slice(p, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) throw new FormatException($"audio '{name}': short format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE is the extensible format, whose real code opens the sub-format GUID at
                // offset 24. A shorter body keeps 0xFFFE and is rejected below.
                if (format == 0xFFFE && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8)) data = body.ToArray();
            // Chunks are padded to even length: size 5 advances 6.
            p += (int)size + (int)(size & 1);
        }
        bool isFloat = format == 3;
        // Without a format chunk, format is still 0 and fails here.
        if (format is not (1 or 3)) throw new FormatException($"audio '{name}': sample format {format} is not PCM or float");
        if (channels <= 0 || rate <= 0 || bits is not (8 or 16 or 24 or 32) || (isFloat && bits != 32))
            throw new FormatException($"audio '{name}': unsupported layout ({channels} channels, {rate} Hz, {bits} bits)");
        if (data is null) throw new FormatException($"audio '{name}' has no data chunk");
        return new AudioClip(name, channels, rate, bits, isFloat, data);
    }

    protected override void ReleaseData() => Data = Array.Empty<byte>();
}
