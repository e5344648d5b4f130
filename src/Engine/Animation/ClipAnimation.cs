namespace Qel.Engine;

/// <summary>
/// Plays animation clips by name on its object and the objects below it. Each clip added gets a
/// <see cref="ClipState"/> (weight, enabled, time, speed, wrap); <see cref="Play(string)"/> plays one alone,
/// <see cref="CrossFade"/> blends over to it, <see cref="Sample"/> poses the hierarchy from the enabled states
/// without moving time. Clip events fire as time crosses them and go to the object's components as messages
/// (function name, text) and to <see cref="EventFired"/>.
/// </summary>
public sealed class ClipAnimation : Component
{
    private readonly ClipPlayer _player;
    private AnimationClip? _default;

    public ClipAnimation() => _player = new ClipPlayer(this);

    /// <summary>The clip <see cref="Play()"/> plays; setting one adds it (under its own name) if it is not there.</summary>
    public AnimationClip? DefaultClip
    {
        get => _default;
        set
        {
            _default = value;
            if (value is not null && FindByClip(value) is null) AddClip(value, value.Name);
        }
    }

    /// <summary>Play the default clip when the component starts.</summary>
    public bool PlayAutomatically { get; set; } = true;

    public IReadOnlyList<ClipState> States => _player.States;
    public int ClipCount => _player.States.Count;

    public ClipState? this[string name] => _player.Find(name);
    public ClipState? GetState(string name) => _player.Find(name);

    /// <summary>Some state is enabled.</summary>
    public bool IsPlaying => _player.AnyPlaying;

    public bool IsPlayingClip(string name) => _player.Find(name)?.Enabled == true;

    public event Action<AnimationEvent>? EventFired
    {
        add => _player.Fired += value;
        remove => _player.Fired -= value;
    }

    /// <summary>Adds a clip under a name; a state of that name already there is replaced.</summary>
    public ClipState AddClip(AnimationClip clip, string name)
    {
        var old = _player.Find(name);
        if (old is not null) _player.States.Remove(old);
        var s = new ClipState(name, clip);
        _player.States.Add(s);
        return s;
    }

    public void RemoveClip(string name)
    {
        var s = _player.Find(name);
        if (s is null) return;
        _player.States.Remove(s);
        if (ReferenceEquals(_default, s.Clip) && FindByClip(s.Clip) is null) _default = null;
    }

    /// <summary>Removes every state playing <paramref name="clip"/>.</summary>
    public void RemoveClip(AnimationClip clip)
    {
        _player.States.RemoveAll(s => ReferenceEquals(s.Clip, clip));
        if (ReferenceEquals(_default, clip)) _default = null;
    }

    /// <summary>Plays the default clip alone; false when there is none.</summary>
    public bool Play()
    {
        var s = _default is null ? null : FindByClip(_default);
        return s is not null && Play(s.Name);
    }

    /// <summary>Plays the named clip alone from its start (the others stop); false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var s = _player.Find(name);
        if (s is null)
        {
            EngineLog.Warning($"animation on '{Name}': no clip named '{name}'");
            return false;
        }
        foreach (var o in _player.States) if (!ReferenceEquals(o, s)) _player.Stop(o);
        _player.Start(s);
        return true;
    }

    /// <summary>Fades the named clip in over <paramref name="fadeLength"/> seconds and every other playing one out.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        var s = _player.Find(name);
        if (s is null)
        {
            EngineLog.Warning($"animation on '{Name}': no clip named '{name}'");
            return false;
        }
        if (!s.Enabled)
        {
            _player.Start(s, weight: 0);
        }
        _player.Fade(s, 1, fadeLength, stopWhenDone: false);
        foreach (var o in _player.States)
            if (!ReferenceEquals(o, s) && o.Enabled) _player.Fade(o, 0, fadeLength, stopWhenDone: true);
        return true;
    }

    public void Stop()
    {
        foreach (var s in _player.States) _player.Stop(s);
    }

    public void Stop(string name)
    {
        var s = _player.Find(name);
        if (s is not null) _player.Stop(s);
    }

    /// <summary>Poses the hierarchy from the enabled states at their current times (no time passes, no events).</summary>
    public void Sample() => _player.Sample();

    /// <summary>Resolves curve targets again (after objects below were added or replaced).</summary>
    public void Rebind() => _player.Rebind();

    private ClipState? FindByClip(AnimationClip clip)
    {
        foreach (var s in _player.States) if (ReferenceEquals(s.Clip, clip)) return s;
        return null;
    }

    protected override void OnStart()
    {
        if (PlayAutomatically && _default is not null && !IsPlaying) Play();
    }

    protected override void OnFrame()
    {
        if (_player.AnyPlaying) _player.Advance((float)Time.DeltaTime);
    }
}
