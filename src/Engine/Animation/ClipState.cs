namespace Qel.Engine;

/// <summary>
/// One clip inside an animation component: how far it has played, how fast, how much it counts in the pose, and
/// what it does past its end. <see cref="Time"/> runs on without wrapping (a looping clip at 2.5 s of a 1 s clip is
/// in its third pass); the pose is taken at the wrapped time.
/// </summary>
public sealed class ClipState
{
    private double _time;
    internal PoseChannels.Binding[]? Bindings;
    internal bool FreshStart;     // the next advance also fires events at the very start time
    internal float FadeTarget = -1; // -1: no fade running
    internal float FadeRate;
    internal bool StopWhenFaded;

    internal ClipState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        Wrap = clip.Wrap;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>How much this clip counts when several play at once (0..1).</summary>
    public float Weight { get; set; } = 1;

    /// <summary>An enabled state advances every frame and counts in the pose.</summary>
    public bool Enabled { get; set; }

    public float Speed { get; set; } = 1;
    public ClipWrap Wrap { get; set; }
    public float Length => Clip.Length;

    /// <summary>Seconds played. Setting it jumps: events between the old and the new time do not fire.</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            _time = value;
            FreshStart = false;
        }
    }

    internal double RawTime { get => _time; set => _time = value; }

    /// <summary><see cref="Time"/> in lengths of the clip (1 = one pass).</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? (float)(_time / Length) : 0;
        set => Time = value * Length;
    }

    /// <summary>The time inside the clip that the pose is taken at.</summary>
    public float LocalTime => (float)Wrapped(_time);

    internal double Wrapped(double t)
    {
        double len = Length;
        if (len <= 0) return 0;
        switch (Wrap)
        {
            case ClipWrap.Loop:
                double m = t % len;
                return m < 0 ? m + len : m;
            case ClipWrap.PingPong:
                double p = t % (2 * len);
                if (p < 0) p += 2 * len;
                return p <= len ? p : 2 * len - p;
            default:
                return Math.Clamp(t, 0, len);
        }
    }

    public override string ToString() => $"{Name} ({Clip.Name})";
}
