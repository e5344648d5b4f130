namespace Qel.Engine;

/// <summary>
/// Drives its object's hierarchy from an <see cref="AnimatorGraph"/>: one state plays at a time, parameters set by
/// code (triggers, bools, floats, ints) decide the transitions, and a transition blends the pose over its duration.
/// A trigger stays set until a transition uses it or it is reset. Clip events reach the object's components and
/// <see cref="EventFired"/> as for <see cref="ClipAnimation"/>. Switched off, it holds its pose and its state.
/// </summary>
public sealed class StateAnimator : Component
{
    private readonly ClipPlayer _player;
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorParameterKind> _kinds = new(StringComparer.Ordinal);
    private AnimatorGraph? _graph;
    private ClipState? _current;
    private ClipState? _leaving;
    private float _transitionLeft;

    public StateAnimator() => _player = new ClipPlayer(this);

    public AnimatorGraph? Graph
    {
        get => _graph;
        set
        {
            _graph = value;
            Build();
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1;

    public string? CurrentState => _current?.Name;

    /// <summary>The current state's played lengths (1 = one pass).</summary>
    public float CurrentNormalizedTime => _current?.NormalizedTime ?? 0;

    public bool InTransition => _leaving is not null;

    public event Action<AnimationEvent>? EventFired
    {
        add => _player.Fired += value;
        remove => _player.Fired -= value;
    }

    public void SetTrigger(string name) => Set(name, AnimatorParameterKind.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterKind.Trigger, 0);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterKind.Bool, value ? 1 : 0);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterKind.Float, value);
    public void SetInt(string name, int value) => Set(name, AnimatorParameterKind.Int, value);
    public bool GetBool(string name) => Get(name, AnimatorParameterKind.Bool) != 0;
    public float GetFloat(string name) => Get(name, AnimatorParameterKind.Float);
    public int GetInt(string name) => (int)Get(name, AnimatorParameterKind.Int);
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterKind.Trigger) != 0;

    /// <summary>Jumps to a state (no blend); false when the graph has no such state.</summary>
    public bool Play(string state)
    {
        var s = _player.Find(state);
        if (s is null)
        {
            EngineLog.Warning($"animator on '{Name}': no state '{state}'");
            return false;
        }
        foreach (var o in _player.States) _player.Stop(o);
        _leaving = null;
        _current = s;
        _player.Start(s);
        return true;
    }

    private void Build()
    {
        _player.States.Clear();
        _values.Clear();
        _kinds.Clear();
        _current = _leaving = null;
        if (_graph is null) return;
        foreach (var p in _graph.Parameters)
        {
            _kinds[p.Name] = p.Kind;
            _values[p.Name] = p.Kind == AnimatorParameterKind.Trigger ? 0 : p.Default;
        }
        foreach (var d in _graph.States)
            // A state that plays once holds its last pose: it is left by a transition, never by stopping.
            _player.States.Add(new ClipState(d.Name, d.Clip) { Speed = d.Speed, Wrap = d.Wrap == ClipWrap.Once ? ClipWrap.Hold : d.Wrap });
        Play(_graph.DefaultState);
    }

    private void Set(string name, AnimatorParameterKind kind, float value)
    {
        if (!_kinds.TryGetValue(name, out var k) || k != kind)
        {
            EngineLog.Warning($"animator on '{Name}': no {kind.ToString().ToLowerInvariant()} parameter '{name}'");
            return;
        }
        _values[name] = kind == AnimatorParameterKind.Int ? MathF.Truncate(value) : value;
    }

    private float Get(string name, AnimatorParameterKind kind) =>
        _kinds.TryGetValue(name, out var k) && k == kind ? _values[name] : 0;

    protected override void OnFrame()
    {
        if (_graph is null || _current is null) return;
        float dt = (float)Time.DeltaTime;
        if (_leaving is not null)
        {
            _transitionLeft -= dt;
            if (_transitionLeft <= 0) _leaving = null;
        }
        else TryTransition();
        foreach (var s in _player.States) s.Speed = SpeedOf(s) * Speed;
        _player.Advance(dt);
    }

    private float SpeedOf(ClipState s)
    {
        foreach (var d in _graph!.States) if (d.Name == s.Name) return d.Speed;
        return 1;
    }

    private void TryTransition()
    {
        foreach (var t in _graph!.Transitions)
        {
            if (t.From is not null && t.From != _current!.Name) continue;
            if (t.From is null && t.To == _current!.Name) continue; // "any" never restarts the state it is in
            if (t.ExitTime is float exit && _current!.NormalizedTime < exit) continue;
            if (!t.Conditions.All(Holds)) continue;
            foreach (var c in t.Conditions)
                if (c.Test == ConditionTest.Set) _values[c.Parameter] = 0; // a trigger is used up by the move it made
            Begin(t);
            return;
        }
    }

    private bool Holds(AnimatorCondition c)
    {
        float v = _values[c.Parameter];
        return c.Test switch
        {
            ConditionTest.Set => v != 0,
            ConditionTest.Is => (v != 0) == (c.Value != 0),
            ConditionTest.Above => v > c.Value,
            ConditionTest.Below => v < c.Value,
            ConditionTest.EqualTo => v == c.Value,
            _ => v != c.Value,
        };
    }

    private void Begin(AnimatorTransition t)
    {
        var next = _player.Find(t.To)!;
        var from = _current!;
        foreach (var o in _player.States)
            if (!ReferenceEquals(o, from) && !ReferenceEquals(o, next)) _player.Stop(o);
        if (t.Duration <= 0 || ReferenceEquals(from, next))
        {
            _player.Stop(from);
            _player.Start(next);
            _current = next;
            return;
        }
        _player.Start(next, weight: 0);
        _player.Fade(next, 1, t.Duration, stopWhenDone: false);
        _player.Fade(from, 0, t.Duration, stopWhenDone: true);
        _current = next;
        _leaving = from;
        _transitionLeft = t.Duration;
    }
}
