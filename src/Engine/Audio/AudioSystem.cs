namespace Qel.Engine;

/// <summary>
/// The engine's sound: every playing voice, mixed once per frame into the device. With a real device the frame
/// renders as many stereo frames as the device's free buffers take; with the null device voices only move on by
/// the frame's unscaled time, so sources keep their state and time exactly as they would when heard. At most
/// <see cref="MaxVoices"/> voices are heard at once, the most important first (lower <see cref="SoundSource.Priority"/>,
/// then the one started earlier); the others keep running silently. Made on first use
/// (<c>engine.Systems.Get&lt;AudioSystem&gt;()</c>, or <see cref="Of"/>). Main thread.
/// </summary>
public sealed class AudioSystem : IFrameSystem, IDisposable
{
    private readonly GameEngine _engine;
    private readonly List<Voice> _voices = new();
    private readonly List<Voice> _byImportance = new();
    private float[] _mix = new float[4096];
    private double _carry;
    private long _order;

    public AudioSystem(GameEngine engine)
    {
        _engine = engine;
        Device = engine.Options.AudioDevice?.Invoke() ?? OpenDefault(engine);
    }

    public static AudioSystem Of(GameEngine engine) => engine.Systems.Get<AudioSystem>();

    public IAudioDevice Device { get; }
    public int MaxVoices { get; set; } = 32;

    /// <summary>Multiplies everything heard (0..1).</summary>
    public float MasterVolume { get; set; } = 1;

    /// <summary>Voices playing (one-shots included), heard or not.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Voices mixed into the device in the last frame.</summary>
    public int AudibleVoiceCount { get; private set; }

    /// <summary>Stereo frames handed to the device so far.</summary>
    public long FramesSubmitted { get; private set; }

    private static IAudioDevice OpenDefault(GameEngine engine)
    {
        if (engine.Renderer.IsHeadless)
        {
            // Silent by design, not a fault: the start-up screens' music plays in every headless run.
            EngineLog.Log("no sound device (headless run): sound sources keep their state and time, nothing is heard");
            return new NullAudioDevice();
        }
        var device = RaylibAudioDevice.TryOpen(out var why);
        if (device is not null) return device;
        EngineLog.Warning($"no sound device ({why}): sound sources keep their state and time, nothing is heard");
        return new NullAudioDevice();
    }

    internal Voice Start(AudioClip clip, SoundSource? owner, bool oneShot, float volumeScale)
    {
        var v = new Voice(clip, owner, oneShot, volumeScale, _order++);
        _voices.Add(v);
        return v;
    }

    internal void Remove(Voice v)
    {
        if (_voices.Remove(v)) v.Dispose();
    }

    public void FrameStep()
    {
        if (_engine.IsPaused) return;
        int rate = Device.SampleRate;
        if (Device.IsAudible)
        {
            // A few refills at most per frame: a long stall must not turn into a burst of mixing.
            for (int round = 0; round < 4; round++)
            {
                int n = Device.FramesWanted();
                if (n <= 0) break;
                Mix(n, rate);
                Device.Submit(_mix, n);
                FramesSubmitted += n;
            }
        }
        else
        {
            _carry += _engine.Time.UnscaledDeltaTime * rate;
            int n = (int)Math.Floor(_carry + 1e-6); // 1/30 s of frames is 1600, not 1599.99
            _carry -= n;
            AudibleVoiceCount = 0;
            foreach (var v in _voices) Guard(v, () => v.Advance(n, rate));
        }
        RemoveFinished();
    }

    private void Mix(int frames, int rate)
    {
        if (_mix.Length < frames * 2) _mix = new float[frames * 2];
        var mix = _mix.AsSpan(0, frames * 2);
        mix.Clear();
        _byImportance.Clear();
        foreach (var v in _voices) if (!v.Paused && !v.Finished) _byImportance.Add(v);
        _byImportance.Sort(static (a, b) => a.Priority != b.Priority ? a.Priority.CompareTo(b.Priority) : a.Order.CompareTo(b.Order));
        int heard = 0;
        foreach (var v in _byImportance)
        {
            if (heard < MaxVoices)
            {
                Guard(v, () => v.Render(_mix, frames, rate));
                heard++;
            }
            else Guard(v, () => v.Advance(frames, rate));
        }
        AudibleVoiceCount = heard;
        float master = Math.Clamp(MasterVolume, 0, 1);
        for (int i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(mix[i] * master, -1f, 1f);
    }

    // A damaged stretch of a streamed file ends that voice with one error naming the clip; the rest play on.
    private static void Guard(Voice v, Action step)
    {
        try { step(); }
        catch (Exception e)
        {
            v.Fail();
            EngineLog.Error($"audio '{v.Clip.Name}' stopped: {e.Message}");
        }
    }

    private void RemoveFinished()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Finished) continue;
            _voices.RemoveAt(i);
            v.Dispose();
            v.Owner?.VoiceFinished(v);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices) v.Dispose();
        _voices.Clear();
        Device.Dispose();
    }
}
