using NLayer;
using NVorbis;

namespace Qel.Engine;

/// <summary>Interleaved float sample frames read in order, with a seek where the source allows one.</summary>
internal abstract class SampleStream : IDisposable
{
    public abstract int Channels { get; }
    public abstract int Frequency { get; }

    /// <summary>Frames in the whole source; -1 when not known (a feed).</summary>
    public abstract long LengthFrames { get; }

    public virtual bool CanSeek => true;

    /// <summary>Fills <paramref name="dst"/> with whole frames; returns the frames read (0 at the end).</summary>
    public abstract int Read(Span<float> dst);

    public abstract void Seek(long frame);

    public virtual void Dispose() { }
}

internal sealed class PcmStream : SampleStream
{
    private readonly float[] _pcm;
    private readonly int _channels;
    private long _frame;

    public PcmStream(float[] pcm, int channels)
    {
        _pcm = pcm;
        _channels = channels;
    }

    public override int Channels => _channels;
    public override int Frequency => 0; // the clip knows it
    public override long LengthFrames => _pcm.Length / _channels;

    public override int Read(Span<float> dst)
    {
        long left = LengthFrames - _frame;
        int frames = (int)Math.Min(left, dst.Length / _channels);
        if (frames <= 0) return 0;
        _pcm.AsSpan((int)(_frame * _channels), frames * _channels).CopyTo(dst);
        _frame += frames;
        return frames;
    }

    public override void Seek(long frame) => _frame = Math.Clamp(frame, 0, LengthFrames);
}

internal sealed class VorbisStream : SampleStream
{
    private readonly byte[] _bytes;
    private readonly string _name;
    private VorbisReader _reader;

    public VorbisStream(string name, byte[] bytes)
    {
        _name = name;
        _bytes = bytes;
        _reader = Open();
    }

    private VorbisReader Open() => new(new MemoryStream(_bytes, writable: false), closeOnDispose: true);

    public override int Channels => _reader.Channels;
    public override int Frequency => _reader.SampleRate;
    public override long LengthFrames => _reader.TotalSamples;

    public override int Read(Span<float> dst)
    {
        int want = dst.Length / Channels * Channels;
        int got = _reader.ReadSamples(dst[..want]);
        return got / Channels;
    }

    public override void Seek(long frame)
    {
        frame = Math.Clamp(frame, 0, Math.Max(0, LengthFrames));
        if (frame > 0)
        {
            try
            {
                _reader.SamplePosition = frame;
                return;
            }
            catch (Exception)
            {
                // The decoder's page search refuses some encoders' granule positions; decoding forward from the
                // start always lands on the frame, only slower.
            }
        }
        _reader.Dispose();
        _reader = Open();
        var scratch = new float[4096 * Channels];
        for (long left = frame; left > 0;)
        {
            int got = _reader.ReadSamples(scratch.AsSpan(0, (int)Math.Min(left, 4096) * Channels)) / Channels;
            if (got == 0) throw new FormatException($"audio '{_name}': cannot seek to frame {frame}");
            left -= got;
        }
    }

    public override void Dispose() => _reader.Dispose();
}

internal sealed class MpegStream : SampleStream
{
    private readonly MpegFile _file;
    private float[] _scratch = Array.Empty<float>();

    public MpegStream(string name, byte[] bytes)
    {
        _file = new MpegFile(new MemoryStream(bytes, writable: false));
        if (_file.SampleRate <= 0 || _file.Channels <= 0) throw new FormatException($"audio '{name}' has no MPEG audio frames");
    }

    public override int Channels => _file.Channels;
    public override int Frequency => _file.SampleRate;
    public override long LengthFrames => _file.Length / sizeof(float) / Math.Max(1, _file.Channels);

    public override int Read(Span<float> dst)
    {
        int want = dst.Length / Channels * Channels;
        if (_scratch.Length < want) _scratch = new float[want];
        int got = _file.ReadSamples(_scratch, 0, want);
        _scratch.AsSpan(0, got).CopyTo(dst);
        return got / Channels;
    }

    public override void Seek(long frame) => _file.Position = Math.Max(0, frame) * Channels * sizeof(float);

    public override void Dispose() => _file.Dispose();
}

/// <summary>
/// A bounded ring of interleaved samples between a producer thread (a video's sound decoder) and the mixer.
/// Never grows: a writer ahead of playback is told how many frames fitted and offers the rest later.
/// </summary>
public sealed class AudioFeed
{
    private readonly object _lock = new();
    private readonly float[] _ring;
    private readonly int _channels;
    private int _head, _count; // in samples
    private long _written;
    private bool _complete;

    internal AudioFeed(int channels, int bufferFrames)
    {
        _channels = channels;
        _ring = new float[bufferFrames * channels];
    }

    /// <summary>Frames pushed in so far.</summary>
    public long FramesWritten { get { lock (_lock) return _written; } }

    /// <summary>Frames waiting to be played.</summary>
    public int FramesQueued { get { lock (_lock) return _count / _channels; } }

    public int FreeFrames { get { lock (_lock) return (_ring.Length - _count) / _channels; } }

    /// <summary>No more samples will come; playback ends once the queued ones are played.</summary>
    public bool IsComplete { get { lock (_lock) return _complete; } }

    /// <summary>Appends as many whole frames as fit; returns the frames taken. Any thread.</summary>
    public int Write(ReadOnlySpan<float> interleaved)
    {
        lock (_lock)
        {
            if (_complete) return 0;
            int frames = Math.Min(interleaved.Length / _channels, (_ring.Length - _count) / _channels);
            int n = frames * _channels;
            int tail = (_head + _count) % _ring.Length;
            int first = Math.Min(n, _ring.Length - tail);
            interleaved[..first].CopyTo(_ring.AsSpan(tail));
            interleaved[first..n].CopyTo(_ring);
            _count += n;
            _written += frames;
            return frames;
        }
    }

    /// <summary>Marks the end of the samples. Any thread.</summary>
    public void Complete()
    {
        lock (_lock) _complete = true;
    }

    /// <summary>Drops everything queued and opens the feed again (a video that starts over).</summary>
    public void Reset()
    {
        lock (_lock)
        {
            _head = _count = 0;
            _complete = false;
        }
    }

    internal int Read(Span<float> dst, out bool ended)
    {
        lock (_lock)
        {
            int n = Math.Min(dst.Length / _channels * _channels, _count);
            int first = Math.Min(n, _ring.Length - _head);
            _ring.AsSpan(_head, first).CopyTo(dst);
            _ring.AsSpan(0, n - first).CopyTo(dst[first..]);
            _head = (_head + n) % _ring.Length;
            _count -= n;
            ended = _complete && _count == 0;
            return n / _channels;
        }
    }
}

internal sealed class FeedStream : SampleStream
{
    private readonly AudioFeed _feed;

    private readonly int _channels;

    public FeedStream(AudioFeed feed, int channels)
    {
        _feed = feed;
        _channels = channels;
    }

    public override int Channels => _channels;
    public override int Frequency => 0; // the clip knows it
    public override long LengthFrames => -1;
    public override bool CanSeek => false;

    /// <summary>True once the feed is complete and drained.</summary>
    public bool Ended { get; private set; }

    public override int Read(Span<float> dst)
    {
        int n = _feed.Read(dst, out var ended);
        Ended = ended;
        return n;
    }

    public override void Seek(long frame) { }
}
