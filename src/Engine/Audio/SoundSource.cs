namespace Qel.Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> from its object: one main sound (<see cref="Play"/>, <see cref="Pause"/>,
/// <see cref="Resume"/>, <see cref="Stop"/>, <see cref="PlaybackTime"/>) and any number of one-shots on top
/// (<see cref="PlayOneShot"/>), which neither stop the main sound nor count in <see cref="IsPlaying"/>. Volume, pitch,
/// mute and loop may change while it plays. Switching the component or its object off stops everything.
/// </summary>
public sealed class SoundSource : Component
{
    private AudioClip? _clip;
    private Voice? _voice;
    private readonly List<Voice> _oneShots = new();
    private double _pendingTime;
    private float _volume = 1, _pitch = 1;
    private int _priority = 128;

    /// <summary>The main sound. Changing it stops what was playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
        }
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>Starts playing when the component starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>0 (silent) to 1.</summary>
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0, 1); }

    /// <summary>Playback speed and pitch together, 0 to 3 (1 = as recorded).</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0, 3); }

    /// <summary>0 (most important) to 256; when too many sounds play, the least important are not heard.</summary>
    public int Priority { get => _priority; set => _priority = Math.Clamp(value, 0, 256); }

    /// <summary>The main sound is playing (not paused, not ended).</summary>
    public bool IsPlaying => _voice is { Finished: false, Paused: false };

    public bool IsPaused => _voice is { Finished: false, Paused: true };

    public int OneShotsPlaying => _oneShots.Count;

    /// <summary>Seconds into the main sound; set it to jump (before <see cref="Play"/> it sets where play starts).</summary>
    public double PlaybackTime
    {
        get => _voice?.Time ?? _pendingTime;
        set
        {
            if (_voice is not null) _voice.SetTime(value);
            else _pendingTime = Math.Max(0, value);
        }
    }

    private AudioSystem System => AudioSystem.Of(Engine);

    /// <summary>Plays the clip from the start (or from a <see cref="PlaybackTime"/> set before). Restarts a playing one.</summary>
    public void Play()
    {
        if (!CanPlay(_clip)) return;
        double start = _pendingTime;
        StopMain();
        _voice = System.Start(_clip!, this, oneShot: false, volumeScale: 1);
        if (start > 0) _voice.SetTime(start);
    }

    public void Pause()
    {
        if (_voice is not null) _voice.Paused = true;
    }

    public void Resume()
    {
        if (_voice is not null) _voice.Paused = false;
    }

    /// <summary>Stops the main sound and every one-shot; the time goes back to 0.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots) System.Remove(v);
        _oneShots.Clear();
    }

    /// <summary>Plays a clip once on top of whatever plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        if (!CanPlay(clip)) return;
        _oneShots.Add(System.Start(clip, this, oneShot: true, volumeScale: Math.Clamp(volumeScale, 0, 1)));
    }

    private bool CanPlay(AudioClip? clip)
    {
        if (clip is null || clip.IsDisposed)
        {
            EngineLog.Warning($"sound on '{Name}': no clip to play");
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"sound on '{Name}': a switched-off source cannot play");
            return false;
        }
        return true;
    }

    private void StopMain()
    {
        if (_voice is not null && EngineObject.IsAlive(SceneObject)) System.Remove(_voice);
        else _voice?.Dispose();
        _voice = null;
        _pendingTime = 0;
    }

    internal void VoiceFinished(Voice v)
    {
        if (ReferenceEquals(v, _voice)) _voice = null;
        else _oneShots.Remove(v);
    }

    protected override void OnStart()
    {
        if (PlayOnStart && _voice is null) Play();
    }

    protected override void OnDisabled() => Stop();
}
