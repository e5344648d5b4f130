namespace Qel.Engine;

/// <summary>
/// The machinery both animation components share: states advanced by the frame, weight fades, events fired as
/// time crosses them (once per pass, also across a wrap), and the blended pose written to the hierarchy.
/// </summary>
internal sealed class ClipPlayer
{
    // A frame covering more passes than this (a tiny clip after a long stall) fires the events of the last ones only.
    private const int MaxPassesPerStep = 64;

    private readonly Component _owner;
    private readonly PoseChannels _pose = new();
    private readonly List<ClipState> _states = new();
    private readonly List<(ClipState State, AnimationEvent Event)> _due = new();

    public ClipPlayer(Component owner) => _owner = owner;

    public List<ClipState> States => _states;
    public event Action<AnimationEvent>? Fired;

    public ClipState? Find(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    public bool AnyPlaying
    {
        get
        {
            foreach (var s in _states) if (s.Enabled) return true;
            return false;
        }
    }

    public void Start(ClipState s, float weight = 1)
    {
        s.Enabled = true;
        s.Weight = weight;
        s.RawTime = s.Speed < 0 ? s.Length : 0;
        s.FreshStart = true;
        s.FadeTarget = -1;
    }

    public void Stop(ClipState s)
    {
        s.Enabled = false;
        s.RawTime = 0;
        s.FadeTarget = -1;
    }

    /// <summary>Fades <paramref name="s"/> to <paramref name="target"/> over <paramref name="seconds"/>.</summary>
    public void Fade(ClipState s, float target, float seconds, bool stopWhenDone)
    {
        if (seconds <= 0)
        {
            s.Weight = target;
            if (stopWhenDone && target <= 0) Stop(s);
            return;
        }
        s.FadeTarget = target;
        s.FadeRate = Math.Abs(target - s.Weight) / seconds;
        s.StopWhenFaded = stopWhenDone;
    }

    public void Advance(float dt)
    {
        _due.Clear();
        foreach (var s in _states.ToArray())
        {
            if (!s.Enabled) continue;
            StepFade(s, dt);
            if (!s.Enabled) continue;
            double t0 = s.RawTime, t1 = t0 + dt * s.Speed;
            CollectEvents(s, t0, t1, s.FreshStart);
            s.FreshStart = false;
            s.RawTime = t1;
        }
        Sample();
        // A clip that played once has shown its last pose above; now it stops.
        foreach (var s in _states)
            if (s.Enabled && s.Wrap == ClipWrap.Once && (s.RawTime >= s.Length && s.Speed >= 0 || s.RawTime <= 0 && s.Speed < 0))
                Stop(s);
        Fire();
    }

    /// <summary>Poses the hierarchy from the enabled states at their current times; no time passes, no events.</summary>
    public void Sample()
    {
        _pose.Clear();
        bool any = false;
        foreach (var s in _states)
        {
            if (!s.Enabled || s.Weight <= 0) continue;
            s.Bindings ??= _pose.Bind(_owner.SceneObject, s.Clip);
            _pose.Accumulate(s.Bindings, s.LocalTime, s.Weight);
            any = true;
        }
        if (any) _pose.Apply();
    }

    private void StepFade(ClipState s, float dt)
    {
        if (s.FadeTarget < 0) return;
        float step = s.FadeRate * Math.Abs(dt);
        if (Math.Abs(s.FadeTarget - s.Weight) <= step)
        {
            s.Weight = s.FadeTarget;
            s.FadeTarget = -1;
            if (s.StopWhenFaded && s.Weight <= 0) Stop(s);
        }
        else s.Weight += s.Weight < s.FadeTarget ? step : -step;
    }

    // Every occurrence of an event in (t0, t1] of unwrapped time (or [t1, t0) when playing backwards), plus the
    // start instant itself on a fresh start, in the order time passes them. Pass k covers [kL, (k+1)L]: a looping
    // clip meets event e at kL + e in every pass, a ping-pong clip at kL + (L - e) in its backward passes. An event
    // at the end of one pass and one at the start of the next are two events and both fire at their shared
    // instant; the same event met twice at one instant (the turning point of a ping-pong) fires once.
    private void CollectEvents(ClipState s, double t0, double t1, bool includeStart)
    {
        var events = s.Clip.Events;
        if (events.Count == 0 || (t1 == t0 && !includeStart)) return;
        double len = s.Length;
        bool forward = t1 >= t0;
        double lo = Math.Min(t0, t1), hi = Math.Max(t0, t1);
        bool repeats = len > 0 && s.Wrap is ClipWrap.Loop or ClipWrap.PingPong;
        long first = 0, last = 0;
        if (repeats)
        {
            first = (long)Math.Floor(lo / len) - 1;
            last = (long)Math.Floor(hi / len);
            if (last - first > MaxPassesPerStep) first = last - MaxPassesPerStep;
        }
        _found.Clear();
        for (long k = first; k <= last; k++)
        {
            bool backward = s.Wrap == ClipWrap.PingPong && (k & 1) != 0;
            for (int j = 0; j < events.Count; j++)
            {
                var e = events[j];
                double at = repeats ? k * len + (backward ? len - e.Time : e.Time) : e.Time;
                bool inside = forward ? at > lo && at <= hi : at >= lo && at < hi;
                // The start instant counts only in the pass that begins (or, backwards, ends) there.
                bool atStart = includeStart && at == t0 && (!repeats || k == (forward ? (long)Math.Floor(t0 / len) : (long)Math.Ceiling(t0 / len) - 1));
                if (!inside && !atStart) continue;
                bool seen = false;
                foreach (var f in _found) if (f.At == at && ReferenceEquals(f.Event, e)) { seen = true; break; }
                if (!seen) _found.Add((at, k, backward ? events.Count - 1 - j : j, e));
            }
        }
        _found.Sort((a, b) =>
        {
            int c = a.At.CompareTo(b.At);
            if (c == 0) c = a.Pass.CompareTo(b.Pass);
            if (c == 0) c = a.Order.CompareTo(b.Order);
            return forward ? c : -c;
        });
        foreach (var f in _found) _due.Add((s, f.Event));
    }

    private readonly List<(double At, long Pass, int Order, AnimationEvent Event)> _found = new();

    private void Fire()
    {
        foreach (var (state, ev) in _due)
        {
            if (!EngineObject.IsAlive(_owner) || _owner.SceneObject.IsDestroyed) break;
            try { Fired?.Invoke(ev); }
            catch (Exception e) { EngineLog.Exception(e); }
            if (ev.Function.Length > 0) Messages.Deliver(_owner.SceneObject, ev.Function, ev.Text, warnIfNone: false);
        }
        _due.Clear();
    }

    public void Rebind()
    {
        foreach (var s in _states) s.Bindings = null;
    }
}
