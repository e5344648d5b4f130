namespace Qel.Engine;

/// <summary>
/// One sound playing: a clip's reader and a position in it. The mixer advances it either by rendering samples (a
/// real device) or by moving the position only (the null device, or a voice over the voice limit), so its time is
/// the same either way.
/// </summary>
internal sealed class Voice : IDisposable
{
    private const int BlockFrames = 1024;

    private readonly SampleStream _stream;
    private readonly int _channels;
    private readonly long _length; // frames, -1 unknown
    private float[] _buf;
    private int _bufFrames;   // frames held in _buf
    private long _bufStart;   // clip frame of _buf[0] (may run past the length while looping)
    private double _pos;      // clip frame being played, fractional
    private bool _needSeek;
    private bool _sourceEnded;

    public Voice(AudioClip clip, SoundSource? owner, bool oneShot, float volumeScale, long order)
    {
        Clip = clip;
        Owner = owner;
        OneShot = oneShot;
        VolumeScale = volumeScale;
        Order = order;
        _stream = clip.OpenStream();
        _channels = clip.Channels;
        _length = clip.Samples;
        _buf = new float[(BlockFrames + 2) * _channels];
    }

    public AudioClip Clip { get; }
    public SoundSource? Owner { get; }
    public bool OneShot { get; }
    public float VolumeScale { get; }
    public long Order { get; }
    public bool Paused { get; set; }
    public bool Finished { get; private set; }

    public bool Loop => !OneShot && Owner is { Loop: true } && _length > 0;
    public float Volume => (Owner is null ? 1f : Owner.Mute ? 0f : Owner.Volume) * VolumeScale;
    public float Pitch => Owner?.Pitch ?? 1f;
    public int Priority => Owner?.Priority ?? 128;

    public double Time => _pos / Clip.Frequency;

    public void SetTime(double seconds)
    {
        double frame = Math.Max(0, seconds * Clip.Frequency);
        if (_length > 0) frame = Loop ? frame % _length : Math.Min(frame, _length);
        MoveTo(frame);
    }

    public void Fail() => Finished = true;

    /// <summary>Moves the position by <paramref name="outFrames"/> output frames without producing sound.</summary>
    public void Advance(int outFrames, int outRate)
    {
        if (Finished || Paused) return;
        double step = Step(outRate);
        if (!_stream.CanSeek)
        {
            // A feed cannot seek: its frames are taken and dropped, as if they had been heard.
            long want = (long)Math.Floor(_pos + outFrames * step) - (long)Math.Floor(_pos);
            var scratch = _buf.AsSpan(0, BlockFrames * _channels);
            while (want > 0)
            {
                int got = _stream.Read(scratch[..((int)Math.Min(want, BlockFrames) * _channels)]);
                if (got == 0) break;
                want -= got;
                _pos += got;
            }
            _bufFrames = 0;
            _bufStart = (long)_pos;
            if (_stream is FeedStream { Ended: true }) Finished = true;
            return;
        }
        double next = _pos + outFrames * step;
        if (_length > 0 && next >= _length)
        {
            if (Loop) next %= _length;
            else { Finished = true; next = _length; }
        }
        MoveTo(next);
    }

    /// <summary>Adds this voice's next <paramref name="frames"/> stereo frames into <paramref name="mix"/>.</summary>
    public void Render(Span<float> mix, int frames, int outRate)
    {
        if (Finished || Paused) return;
        if (_needSeek)
        {
            _stream.Seek(_bufStart);
            _needSeek = false;
            _sourceEnded = false;
        }
        double step = Step(outRate);
        float vol = Volume;
        for (int i = 0; i < frames; i++)
        {
            double local = _pos - _bufStart;
            int i0 = (int)local;
            if (i0 + 1 >= _bufFrames && !Refill(i0))
            {
                i0 = (int)(_pos - _bufStart);
                if (i0 >= _bufFrames)
                {
                    // A feed with nothing queued yet is starving, not finished: silence until samples come.
                    if (_stream is not FeedStream { Ended: false }) Finished = true;
                    return;
                }
            }
            float f = (float)(local - i0);
            int a = i0 * _channels;
            int b = Math.Min(i0 + 1, _bufFrames - 1) * _channels;
            float l0 = _buf[a], l1 = _buf[b];
            float r0 = _channels > 1 ? _buf[a + 1] : l0, r1 = _channels > 1 ? _buf[b + 1] : l1;
            mix[2 * i] += (l0 + (l1 - l0) * f) * vol;
            mix[2 * i + 1] += (r0 + (r1 - r0) * f) * vol;
            _pos += step;
            if (_length > 0 && Loop && _pos >= _length)
            {
                _pos -= _length;
                _bufStart -= _length;
            }
            else if (_length > 0 && !Loop && _pos >= _length) { Finished = true; return; }
        }
        if (_stream is FeedStream { Ended: true } && _pos - _bufStart >= _bufFrames - 1) Finished = true;
    }

    private double Step(int outRate) => (double)Clip.Frequency * Math.Max(0f, Pitch) / outRate;

    private void MoveTo(double frame)
    {
        _pos = frame;
        _bufStart = (long)Math.Floor(frame);
        _bufFrames = 0;
        _needSeek = true;
    }

    // Keeps frames from `from` on and reads more behind them; false when nothing more came.
    private bool Refill(int from)
    {
        int keep = Math.Max(0, _bufFrames - from);
        if (keep > 0) _buf.AsSpan(from * _channels, keep * _channels).CopyTo(_buf);
        _bufStart += from;
        _bufFrames = keep;
        int before = _bufFrames;
        while (_bufFrames < BlockFrames)
        {
            if (_sourceEnded)
            {
                if (!Loop) break;
                _stream.Seek(0);
                _sourceEnded = false;
            }
            int got = _stream.Read(_buf.AsSpan(_bufFrames * _channels, (BlockFrames - _bufFrames) * _channels));
            if (got == 0)
            {
                if (!_stream.CanSeek) break; // a feed that has nothing yet: try again next time
                _sourceEnded = true;
                if (!Loop) break;
                continue;
            }
            _bufFrames += got;
        }
        return _bufFrames > before;
    }

    public void Dispose() => _stream.Dispose();
}
